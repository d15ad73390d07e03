using System.Globalization;
using Lumbra.Engine;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Map;

/// <summary>The loaded map scene and the map id and zone its name carries.</summary>
public static class MapSceneLookup
{
    /// <summary>The first loaded scene whose name contains "Map_"; else logs and answers the active scene.</summary>
    public static global::Lumbra.Engine.Scene GetMapScene()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (scene.isLoaded && scene.name.Contains("Map_", StringComparison.Ordinal)) return scene;
        }
        Debug.LogError("Mapシーンが見つかりませんでした");
        return SceneManager.GetActiveScene();
    }

    /// <summary>
    /// Element 1 of the name split at "_" as the map id, element 2 as the zone (any case). False, with
    /// the reason logged, for a name that does not follow that pattern.
    /// </summary>
    public static bool TryParse(string sceneName, out int mapId, out GameCacheEntity.MapZoneType zone)
    {
        mapId = 0;
        zone = GameCacheEntity.MapZoneType.Daytime;
        var parts = sceneName.Split('_');
        if (parts.Length >= 3
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out mapId)
            && Enum.TryParse(parts[2], ignoreCase: true, out zone)
            && Enum.IsDefined(zone)
            && !int.TryParse(parts[2], out _))
            return true;
        Debug.LogError($"Scene \"{sceneName}\" is not a map scene (Map_<id>_<zone>); its events and layers are not set up.");
        return false;
    }
}
