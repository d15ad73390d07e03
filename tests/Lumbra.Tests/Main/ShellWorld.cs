using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Lumbra.Tests.Main;

/// <summary>The game as the program starts it: the composition root installed and the shell and map scenes registered.</summary>
internal sealed class ShellWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly DiContainer Project;

    public ShellWorld()
    {
        EngineHost.Reset();
        ContentPaths.Reset();
        AssetDatabase.Reset();
        PlayerPrefs.Reset();
        ResetStatics();
        Log = new LogCapture();
        Host = new HeadlessHost();
        MapScenes.Register();
        ShellScenes.Register();
        Project = CommonModuleInstaller.Install();
    }

    public ISaveManager Save => Project.Resolve<ISaveManager>();

    public IEventExecutor Executor => Project.Resolve<IEventExecutor>();

    public GameCacheEntity Cache => Save.CacheData;

    public GameCacheEntity.MainGameStatus Status => Cache.GameStatus;

    public double Now => Time.timeAsDouble;

    public List<string> Errors => Log.UnexpectedErrors().Select(e => e.message).ToList();

    public static bool IsLoaded(string name)
    {
        var s = SceneManager.GetSceneByName(name);
        return s.IsValid() && s.isLoaded;
    }

    /// <summary>Steps frames until the condition holds; the game time at that moment.</summary>
    public double RunUntil(Func<bool> condition, double maxSeconds = 20)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now > end) throw new TimeoutException("condition not met within " + maxSeconds + " s");
            Host.Step();
        }
        return Now;
    }

    public const string MenuMapScene = "MainMap_990_Daytime";

    /// <summary>Registers a map to open the menus over, with the scene-flow helpers the menus and dialogs find by name.</summary>
    public static void RegisterMenuMap() => SceneRegistry.Register(MenuMapScene, _ =>
    {
        var go = new GameObject("SceneManager");
        go.AddComponent<LoadScene>();
        go.AddComponent<UnloadScene>();
    });

    /// <summary>Opens that map and puts the game in play, as the menus expect to find it.</summary>
    public void OpenMenuMap()
    {
        SceneManager.LoadScene(MenuMapScene);
        Host.RunFrames(2);
        Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
    }

    /// <summary>A component to carry the scene-flow routines, as a title button would.</summary>
    public MonoBehaviour Runner()
    {
        var go = new GameObject("Runner");
        return go.AddComponent<RoutineCarrier>();
    }

    private static void ResetStatics()
    {
        GameSceneManager.ResetStatics();
        GameManager.ResetStatics();
        TitleManager.ResetStatics();
        EventExecutor.ResetStatics();
    }

    public void Dispose()
    {
        Log.Dispose();
        ResetStatics();
        PlayerPrefs.Reset();
        EngineHost.Reset();
        AssetDatabase.Reset();
    }
}

internal sealed class RoutineCarrier : MonoBehaviour
{
}
