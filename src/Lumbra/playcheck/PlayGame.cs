using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests;

/// <summary>
/// The game as a play-test fixture starts it on the runner's fresh engine: an empty in-memory
/// preference store, the game's statics reset, every scene registered; then the fixture's scene
/// loaded straight as the only scene, a map scene primed to start in Playing as a direct load is.
/// </summary>
public static class PlayGame
{
    private static int s_readAhead;

    /// <summary>A fresh game on the engine the runner has just reset (before the fixture's data set-up).</summary>
    public static void Begin()
    {
        // The first fixture of a process reads the service templates and the files they name on a
        // worker while it sets up, as the desktop game does while its window opens; a file asked
        // for before the worker has it is read where it is asked for.
        if (Interlocked.Exchange(ref s_readAhead, 1) == 0) _ = Task.Run(() => ObjectTreeAssets.ParseAhead(CommonModuleInstaller.Templates));
        PlayerPrefs.Use(new MemoryPreferenceStore());
        GameSceneManager.ResetStatics();
        GameManager.ResetStatics();
        GameManager.CollectGarbageOnMapStart = false;
        TitleManager.ResetStatics();
        EventExecutor.ResetStatics();
        LoadViewController.ResetStatics();
        EventPopupTrigger.ResetStatics();
        GameScenes.Register();
    }

    /// <summary>
    /// The registered name for a scene name in any letter case ("Map_084_daytime" gives
    /// "Map_084_Daytime"); the name itself when nothing matches.
    /// </summary>
    public static string Resolve(string sceneName)
    {
        if (SceneRegistry.Contains(sceneName)) return sceneName;
        return DirectMapLoad.CanonicalName(sceneName) ?? sceneName;
    }

    /// <summary>Installs the game's services and requests the scene as the only scene (it is there a frame later).</summary>
    public static void LoadOnly(string sceneName)
    {
        CommonModuleInstaller.Install();
        var name = Resolve(sceneName);
        if (DirectMapLoad.Prepare(name) is { } map) name = map;
        if (!SceneRegistry.Contains(name))
        {
            Debug.LogError($"[PlayGame] \"{sceneName}\" is not a scene of this game");
            return;
        }
        SceneManager.LoadScene(name, LoadSceneMode.Single);
    }

    /// <summary>Whether any loaded scene, the active one or one added on top, bears the name (letter case aside).</summary>
    public static bool IsLoaded(string sceneName)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && string.Equals(s.name, sceneName, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
