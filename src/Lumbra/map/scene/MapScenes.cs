using System.Globalization;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// Makes the map scenes loadable by name: "Map_{0:000}_{1}" below map 100 and "MainMap_{0:000}_{1}" from
/// 100 (zone Daytime, Evening or Night) come from content/maps/map_NNN.yaml, as does the geometry
/// template at "Prefabs/Maps/map_NNN"; "MainMapTemplate" is the shared template scene.
/// </summary>
public static class MapScenes
{
    public const string MAP_SCENE_FORMAT = "Map_{0:000}_{1}";
    public const string MAIN_MAP_SCENE_FORMAT = "MainMap_{0:000}_{1}";
    public const string ZONE_LIGHTS_PATH = "maps/zone_lights";

    private static bool s_registered;

    /// <summary>Content path of a map's asset ("maps/map_007").</summary>
    public static string AssetPath(int mapId) => "maps/map_" + mapId.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The scene name of a map and zone, as the scene flow names it.</summary>
    public static string SceneName(int mapId, GameCacheEntity.MapZoneType zone) =>
        string.Format(CultureInfo.InvariantCulture, mapId < 100 ? MAP_SCENE_FORMAT : MAIN_MAP_SCENE_FORMAT, mapId, zone);

    /// <summary>Hooks the map scenes and geometry templates into the scene registry and resources (idempotent; survives resets).</summary>
    public static void Register()
    {
        // The display scene is a code-built scene, dropped with the registry at every reset.
        Quorvel.Lumbra.UI.Hud.HudScene.Register();
        if (s_registered) return;
        s_registered = true;
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(MapScenes).Assembly);
        SceneRegistry.AddSource(SceneSource);
        Resources.AddLoader(GeometryLoader);
    }

    /// <summary>Map id and zone of a map scene name; false for any other name.</summary>
    public static bool TryParseSceneName(string name, out int mapId, out GameCacheEntity.MapZoneType zone)
    {
        mapId = 0;
        zone = GameCacheEntity.MapZoneType.Daytime;
        var parts = name.Split('_');
        if (parts.Length != 3 || parts[1].Length != 3) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out mapId)) return false;
        if (parts[0] != (mapId < 100 ? "Map" : "MainMap")) return false;
        switch (parts[2])
        {
            case "Daytime": zone = GameCacheEntity.MapZoneType.Daytime; return true;
            case "Evening": zone = GameCacheEntity.MapZoneType.Evening; return true;
            case "Night": zone = GameCacheEntity.MapZoneType.Night; return true;
            default: return false;
        }
    }

    /// <summary>The map's asset, or null (missing or broken content is logged with its file).</summary>
    public static MapSceneAsset? LoadAsset(int mapId)
    {
        var path = AssetPath(mapId);
        if (!File.Exists(Path.Combine(ContentPaths.Root, path + AssetDatabase.Extension))) return null;
        var asset = AssetDatabase.Load<MapSceneAsset>(path);
        if (asset is not null && asset._id != mapId)
        {
            Debug.LogError($"{path}{AssetDatabase.Extension}: _id {asset._id} does not match the file name");
            return null;
        }
        return asset;
    }

    private static Action<global::Lumbra.Engine.Scene>? SceneSource(string name)
    {
        if (name == MapLoder.TEMPLATE_SCENE_NAME) return _ => BuildTemplateScene();
        if (!TryParseSceneName(name, out int id, out var zone)) return null;
        var asset = LoadAsset(id);
        if (asset is null || !asset._zones.Contains(zone)) return null;
        return _ => MapSceneBuilder.BuildMapScene(asset, zone);
    }

    private static object? GeometryLoader(string path, Type requested)
    {
        const string prefix = "Prefabs/Maps/map_";
        if (!(requested == typeof(object) || requested == typeof(Template) || requested == typeof(GameObject))) return null;
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var digits = path[prefix.Length..];
        if (digits.Length != 3 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return null;
        var asset = LoadAsset(id);
        return asset is null ? null : MapSceneBuilder.BuildGeometry(asset);
    }

    // ---- the shared template scene ------------------------------------------------------

    /// <summary>
    /// "MainMapTemplate": the set-up object (map selection, zone lights, player replacement), the map
    /// folder, the light folder and the main camera that follows the player.
    /// </summary>
    public static void BuildTemplateScene()
    {
        var lights = AssetDatabase.Load<MapTemplateAsset>(ZONE_LIGHTS_PATH);

        var folder = new GameObject("MapFolder");
        var directional = new GameObject("Directional Lights");

        var cameraGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.fieldOfView = 61f;
        camera.backgroundColor = new Color(0.2f, 0.26f, 0.36f, 1f);
        // The rig keeps the authored x and z as its horizontal offset from the player.
        cameraGo.transform.localPosition = new System.Numerics.Vector3(-10f, 0f, -10f);
        cameraGo.transform.localEulerAngles = new System.Numerics.Vector3(6.14f, 45f, 0f);
        cameraGo.AddComponent<CameraPosition>();
        cameraGo.AddComponent<CameraObstacle>();
        var bg = Quorvel.Lumbra.Main.Background.SkyBackground.Build(camera);
        bg.AddComponent<SubCaremaSetting>();
        cameraGo.AddComponent<DepthOfFieldChanger>();
        cameraGo.AddComponent<CameraOffscreen>()._bgCamera = bg.GetComponent<Camera>();
        cameraGo.AddComponent<LowResolutionCamera>();
        cameraGo.AddComponent<Quorvel.Lumbra.Map.Tile.MapPointerRaycaster>();
        cameraGo.AddComponent<Quorvel.Lumbra.Main.MainGraphicsSetting>();
        cameraGo.AddComponent<CameraEffect>();

        // The screen-capture command's target.
        new GameObject(global::Quorvel.Lumbra.Datas.Scenario.ScenarioScreenCaptureData.SCREEN_SHOT_NAME).AddComponent<global::Quorvel.ScreenShot>();

        var setup = new GameObject("MapSelecter");
        setup.AddComponent<Quorvel.Lumbra.Utils.DevicePerformanceSettings>();
        var effects = setup.AddComponent<MapEffectSettings>();
        effects._mainCamera = cameraGo;
        effects._directionalFolder = directional.transform;
        var sceneLights = new GameObject("SceneLights");
        sceneLights.transform.SetParent(setup.transform, false);
        for (int z = 0; z < 3; z++)
        {
            var zone = (GameCacheEntity.MapZoneType)z;
            ZoneLightAsset? entry = null;
            if (lights is not null)
                foreach (var e in lights._zones)
                    if (e._zone == zone) { entry = e; break; }
            // A zone without lights was reported, with its line, when the file was read.
            entry ??= new ZoneLightAsset { _zone = zone };
            effects._directionalLightKeys.Add(LightTemplate(zone + "KeyLight", entry._key).root);
            effects._directionalLightFills.Add(LightTemplate(zone + "FillLight", entry._fill).root);
            effects._directionalLightBacks.Add(LightTemplate(zone + "BackLight", entry._back).root);
            var sl = new GameObject("SceneLight_" + zone);
            sl.transform.SetParent(sceneLights.transform, false);
            sl.AddComponent<SceneLight>().AmbientColor = entry._ambient;
            effects._sceneLights.Add(sl);
        }
        var replacer = setup.AddComponent<PlayerReplacer>();
        var selecter = setup.AddComponent<MapSelecter>();
        selecter._mapFolderTransform = folder.transform;
        selecter._player = CharaFigures.PlayerTemplate().root;
        selecter._playerReplacer = replacer;
    }

    private static Template LightTemplate(string name, DirectionalLightAsset a) => Template.Create(name, root =>
    {
        var light = root.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = a._color;
        light.intensity = a._intensity;
        root.transform.localEulerAngles = a._rotation;
    });

}
