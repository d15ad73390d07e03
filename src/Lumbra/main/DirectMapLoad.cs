using Lumbra.Engine;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// Opening a map scene without the loading screen (the desktop launcher's --scene, play tests,
/// developer tools): the game's services are installed, the cache record names that map and zone,
/// and the map starts in status Playing (or Event while its automatic event runs) as if the
/// loading screen had just gone. One road for every such caller.
/// </summary>
public static class DirectMapLoad
{
    /// <summary>
    /// The canonical scene name of a map scene name in any letter case ("mainmap_084_daytime" gives
    /// "MainMap_084_Daytime"); null for a name that is not a map scene name.
    /// </summary>
    public static string? CanonicalName(string sceneName)
    {
        if (MapScenes.TryParseSceneName(sceneName, out _, out _)) return sceneName;
        var parts = sceneName.Split('_');
        if (parts.Length != 3) return null;
        string head = parts[0].Equals(GameSceneManager.MAP_HEADER_NAME, StringComparison.OrdinalIgnoreCase)
            ? GameSceneManager.MAP_HEADER_NAME
            : parts[0].Equals(GameSceneManager.DEBUG_MAP_HEADER_NAME, StringComparison.OrdinalIgnoreCase)
                ? GameSceneManager.DEBUG_MAP_HEADER_NAME : parts[0];
        string zone = parts[2].Length == 0 ? parts[2] : char.ToUpperInvariant(parts[2][0]) + parts[2][1..].ToLowerInvariant();
        string name = head + "_" + parts[1] + "_" + zone;
        return MapScenes.TryParseSceneName(name, out _, out _) ? name : null;
    }

    /// <summary>
    /// Primes the game for a direct start of the map scene: services installed, map id and zone in
    /// the cache record, status Playing. Returns the canonical scene name, or null (and changes
    /// nothing) when the name is not a map scene name.
    /// </summary>
    public static string? Prepare(string sceneName)
    {
        var name = CanonicalName(sceneName);
        if (name is null || !MapScenes.TryParseSceneName(name, out int mapId, out var zone)) return null;
        MapScenes.Register();
        var project = CommonModuleInstaller.Install();
        var save = project.Resolve<ISaveManager>();
        // Made before the map wakes: its player input and placed events look for them at once.
        project.Resolve<IScreenTouch>();
        project.Resolve<IEventExecutor>();
        var cache = save.CacheData;
        cache.CurrentMapId = mapId;
        cache.TimezoneId = zone;
        cache.IsReplacePlayer = true;
        cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        GameSceneManager._backupGameStatus = GameCacheEntity.MainGameStatus.Playing;
        return name;
    }

    /// <summary>
    /// Prepares and loads the map scene as the only scene; it is there after the next frame.
    /// False (with one error line) when the name is not a map scene with a scene for its zone.
    /// </summary>
    public static bool Load(string sceneName)
    {
        var name = Prepare(sceneName);
        if (name is null || !SceneRegistry.Contains(name))
        {
            Debug.LogError($"[DirectMapLoad] \"{sceneName}\" is not a map scene of this game");
            return false;
        }
        SceneManager.LoadScene(name, LoadSceneMode.Single);
        return true;
    }
}
