using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Lumbra.Desktop;

/// <summary>
/// Opening a map scene straight from the command line (--scene MainMap_101_Daytime): the game's own
/// services, with a fresh save state placed at that map and zone and the game in status Playing.
/// </summary>
internal static class MapLaunch
{
    public static void Register() => MapScenes.Register();

    /// <summary>Prepares the save state when the scene is a map scene; false for any other scene.</summary>
    public static bool Prepare(string sceneName)
    {
        if (!MapScenes.TryParseSceneName(sceneName, out int mapId, out var zone)) return false;
        var project = CommonModuleInstaller.Install();
        var save = project.Resolve<ISaveManager>();
        // Made before the map wakes: its player input and placed events look for them at once.
        project.Resolve<IScreenTouch>();
        project.Resolve<IEventExecutor>();
        save.CacheData.CurrentMapId = mapId;
        save.CacheData.TimezoneId = zone;
        save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        return true;
    }
}
