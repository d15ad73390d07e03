/*
 * Tests what happens when the template scene is loaded on top of a map scene: geometry is loaded
 * by map id, the zone's lights are made and the player replaces the placeholder. A test registers
 * the geometry and fills the save cache first, then calls MapScene and after it TemplateScene,
 * because the set-up reads what the earlier steps left behind. TemplateScene returns the selecter
 * for inspection. Some tests skip both scenes and call PlayerReplacer directly, with its save
 * manager set by hand.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Save;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

/// <summary>The map template scene's set-up on small scenes built in code.</summary>
public class MapSetupTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Differs from the places of the point and the gateway below, so a position shows which source
    /// was used.
    /// </summary>
    private static readonly Vector3 PlaceholderPos = new(1f, 0f, -1f);

    /// <summary>A map scene with a placeholder at yaw 30, map point 2 (yaw 45 on the point) and gateway 1003.</summary>
    private void MapScene(int mapId)
    {
        SceneRegistry.Register("TestMap", _ =>
        {
            // The set-up learns map id and zone from this object: id 5 leads to
            // Prefabs/Maps/map_005.
            var src = new GameObject(MapDataSouce.OBJECT_NAME).AddComponent<MapDataSouce>();
            src.MapData = new SaveMapData();
            src.MapData.SetData(mapId, SaveMapData.MapZoneType.Daytime);
            var ph = new GameObject(PlayerReplacer.PLACEHOLDER_NAME);
            ph.transform.localPosition = PlaceholderPos;
            ph.transform.localEulerAngles = new Vector3(0f, 30f, 0f);
            // The point keeps its default rotation; the yaw of a player arriving here comes from
            // the transition or the placeholder.
            var p2 = new GameObject("Point_2") { tag = MapPoint.TAG };
            p2.transform.position = new Vector3(5f, 0f, 5f);
            p2.AddComponent<MapPoint>().No = 2;
            var g = new GameObject("PointGateway_1003") { tag = GatewayPoint.TAG };
            g.transform.position = new Vector3(-8f, 0f, 0f);
            g.transform.eulerAngles = new Vector3(0f, 90f, 0f);
            // With this size the player stands 2 in front of the gateway. Its yaw of 90 looks
            // along +X, so he lands at X -10.
            g.AddComponent<BoxCollider>().size = new Vector3(3f, 2f, 3f);
            g.AddComponent<GatewayPoint>().No = 1003;
        });
        SceneManager.LoadScene("TestMap");
        // The map scene must be live before the template scene is loaded, as the set-up searches
        // it for the placeholder and the points.
        _w.Host.Step();
    }

    private static Template Geometry() => Template.Create("map_005", root =>
    {
        var chip = new GameObject("Chip");
        chip.transform.SetParent(root.transform, false);
        // The lamp is a sibling of the model that carries MapChipLight. Tests look for it by the
        // path Chip/Point Light, so both names matter.
        var lamp = new GameObject("Point Light");
        lamp.transform.SetParent(chip.transform, false);
        var model = new GameObject("Model") { tag = MapSelecter.MAP_OBSTACLE_TAG };
        model.transform.SetParent(chip.transform, false);
        model.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        model.AddComponent<Quorvel.Lumbra.Map.Lights.MapChipLight>();
    });

    /// <summary>The template scene: set-up object with or without the zone lights.</summary>
    private MapSelecter TemplateScene(bool withSettings)
    {
        // Filled in by the scene callback, so it is null until the load below has run it.
        MapSelecter? selecter = null;
        SceneRegistry.Register("TestTemplate", _ =>
        {
            var folder = new GameObject("MapFolder");
            var go = new GameObject("MapSelecter");
            // Without this component the set-up takes another course: no geometry is loaded and
            // the zone turns to Evening.
            if (withSettings)
            {
                var fx = go.AddComponent<MapEffectSettings>();
                fx._directionalFolder = new GameObject("Lights").transform;
                for (int z = 0; z < 3; z++)
                {
                    // The for variable is shared by the lambdas made in the loop and would read 3
                    // once the loop is over; the copy keeps each key light at its own 10, 11 or
                    // 12.
                    int zone = z;
                    // The position in each list is the zone number, so the three lights and the
                    // scene light of one zone must be added in the same pass.
                    fx._directionalLightBacks.Add(Template.Create("Back" + z, r => r.AddComponent<Light>()).root);
                    fx._directionalLightFills.Add(Template.Create("Fill" + z, r => r.AddComponent<Light>()).root);
                    fx._directionalLightKeys.Add(Template.Create("Key" + z, r => r.AddComponent<Light>().intensity = 10 + zone).root);
                    var sl = new GameObject("SceneLight" + z);
                    sl.AddComponent<SceneLight>().AmbientColor = new Color(0.1f * (z + 1), 0f, 0f, 1f);
                    fx._sceneLights.Add(sl);
                }
            }
            var replacer = go.AddComponent<PlayerReplacer>();
            selecter = go.AddComponent<MapSelecter>();
            selecter._mapFolderTransform = folder.transform;
            selecter._player = Template.Create("player", r => new GameObject("Model") { tag = "Player" }.transform.SetParent(r.transform, false)).root;
            selecter._playerReplacer = replacer;
        });
        // An additive load keeps the map scene, with its data object, placeholder and points,
        // alongside the template scene.
        SceneManager.LoadScene("TestTemplate", LoadSceneMode.Additive);
        _w.Host.Step();
        return selecter!;
    }

    /// <summary>
    /// The placed player carries the template's plain name, unlike the geometry with its "(Clone)"
    /// ending. The template itself is not found by this search, so a null result means nobody was
    /// placed.
    /// </summary>
    private static GameObject Player() => GameObject.Find("player")!;

    [Theory]
    [InlineData(105, "Prefabs/Maps/map_105")]
    [InlineData(5, "Prefabs/Maps/map_005")]
    [InlineData(7, "Prefabs/Maps/map_007")]
    public void The_geometry_path_pads_the_map_id_to_three_digits(int id, string path) =>
        Assert.Equal(path, MapSelecter.MapPath(id));

    [Fact]
    public void The_set_up_loads_the_geometry_lights_the_zone_and_places_the_player()
    {
        // The geometry has to be registered under the padded path before the set-up runs, or the
        // set-up stops with an error.
        Resources.Register("Prefabs/Maps/map_005", Geometry());
        MapScene(5);
        var selecter = TemplateScene(withSettings: true);

        Assert.True(_w.Log.Contains("Prefabs/Maps/map_005マップを読み込み"));
        Assert.Equal("map_005(Clone)", selecter.LoadedMap!.name);
        Assert.Equal("MapFolder", selecter.LoadedMap.transform.parent!.name);
        var lights = GameObject.Find("Lights")!.transform;
        // Only the Daytime entry of each list is made, in the order back, fill, key.
        Assert.Equal(new[] { "Back0(Clone)", "Fill0(Clone)", "Key0(Clone)" },
            Enumerable.Range(0, lights.childCount).Select(i => lights.GetChild(i).name));
        // The sun is the key light: 10 plus zone 0. The ambient red of 0.1 below likewise belongs
        // to the first scene light.
        Assert.Equal(10f, selecter.GetComponent<MapEffectSettings>()!.Sun!.intensity);
        Assert.Equal(0.1f, RenderSettings.ambientLight.r, 4);
        // Daytime: the chip's lamp is gone.
        Assert.Null(selecter.LoadedMap.transform.Find("Chip/Point Light"));
        Assert.Equal(PlaceholderPos, Player().transform.position);
        Assert.Equal(30f, Player().transform.eulerAngles.Y, 3);
        // The placeholder is removed once the player stands in its place.
        Assert.Null(GameObject.Find(PlayerReplacer.PLACEHOLDER_NAME));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_missing_geometry_template_stops_the_set_up_before_lights_and_player()
    {
        _w.Log.Expect("マップ読み込みに失敗");
        // No template is registered for map 9, so loading fails; the empty light folder and the
        // absent player show that nothing after it was run.
        MapScene(9);
        TemplateScene(withSettings: true);
        Assert.True(_w.Log.Contains("マップ読み込みに失敗", LogType.Error));
        Assert.Equal(0, GameObject.Find("Lights")!.transform.childCount);
        Assert.Null(GameObject.Find("player"));
    }

    [Fact]
    public void Without_zone_lights_the_zone_becomes_Evening_and_no_geometry_is_loaded()
    {
        // Registered on purpose, so that the missing map below can't be put down to a missing
        // template.
        Resources.Register("Prefabs/Maps/map_005", Geometry());
        MapScene(5);
        var selecter = TemplateScene(withSettings: false);
        Assert.Null(selecter.LoadedMap);
        // The zone was set to Daytime by MapScene, and the set-up has overwritten it in the shared
        // data object.
        Assert.Equal(SaveMapData.MapZoneType.Evening, GameObject.Find(MapDataSouce.OBJECT_NAME)!.GetComponent<MapDataSouce>()!.MapData!.ZoneType);
        Assert.NotNull(GameObject.Find("player"));
    }

    /// <summary>
    /// An angle of -1 means none was given. The yaw is taken from the transition first, then from
    /// the point, then from the placeholder. Gateway 1003 at yaw 90 therefore gives 270 unless the
    /// transition says 90, while map point 2 offers -1 and leaves the placeholder's 30.
    /// </summary>
    public static TheoryData<int, int, Vector3, float> Entries => new()
    {
        // point, transition angle, position, yaw
        { 2, -1, new Vector3(5f, 0f, 5f), 30f },          // a map point keeps the placeholder's yaw (its angle is -1)
        { 2, 90, new Vector3(5f, 0f, 5f), 90f },          // the transition's angle wins
        { 1003, -1, new Vector3(-8f - 1f - 1f, 0f, 0f), 270f }, // gateway: in front, facing away, the point's angle taken
        { 1003, 90, new Vector3(-10f, 0f, 0f), 90f },
        { 2001, -1, PlaceholderPos, 30f },                // no map point has that number: the placeholder's place
        { 2001, 45, PlaceholderPos, 45f },
        { -1, -1, PlaceholderPos, 30f },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_player_enters_at_the_transition_point_with_its_angle(int pointId, int angle, Vector3 pos, float yaw)
    {
        // The transition goes into the cache before the scenes load, because the player is placed
        // while the template scene is set up.
        _w.Cache.MapPointId = pointId;
        _w.Cache.PlayerAngle = angle;
        Resources.Register("Prefabs/Maps/map_005", Geometry());
        MapScene(5);
        TemplateScene(withSettings: true);

        var p = Player().transform;
        Assert.Equal(pos.X, p.position.X, 3);
        Assert.Equal(pos.Z, p.position.Z, 3);
        Assert.Equal(yaw, p.eulerAngles.Y, 3);
        // The message appears for each number from 0 up, even 2001, which no point in this map
        // has; only -1 means that no transition was asked for.
        Assert.Equal(pointId >= 0, _w.Log.Contains($"Point ID: {pointId}に遷移準備"));
        // The flag is set in the -1 row too, where the player simply takes the placeholder's
        // place.
        Assert.True(_w.Cache.IsReplacePlayer);
    }

    [Fact]
    public void A_loaded_save_puts_the_player_at_its_saved_transform_once()
    {
        // Point 2 and angle 90 are set as rivals: the saved transform must win over both.
        _w.Cache.MapPointId = 2;
        _w.Cache.PlayerAngle = 90;
        var main = _w.Save.MainData;
        (main._playerPosX, main._playerPosY, main._playerPosZ) = (3f, 0.4f, -7f);
        main._playerRotY = 135f;
        // The saved numbers count only while this flag is set. Placing the player clears it, so a
        // later map entry goes by its transition again.
        main._hasPlayerTransform = true;
        Resources.Register("Prefabs/Maps/map_005", Geometry());
        MapScene(5);
        TemplateScene(withSettings: true);

        Assert.Equal(new Vector3(3f, 0.4f, -7f), Player().transform.position);
        Assert.Equal(135f, Player().transform.eulerAngles.Y, 3);
        Assert.False(main._hasPlayerTransform);
    }

    [Fact]
    public void Without_the_placeholder_no_player_is_made()
    {
        var replacer = new GameObject("r").AddComponent<PlayerReplacer>();
        replacer._saveManager = _w.Save;
        Assert.Null(replacer.ReplacePlayer(Template.Create("player").root));
        Assert.True(_w.Log.Contains("Playerの置き換えに失敗"));
        Assert.Null(GameObject.Find("player"));
    }

    [Fact]
    public void A_point_that_may_not_receive_the_player_is_passed_over_with_a_warning()
    {
        // The placeholder stays at the origin and the entrance at (9, 0, 9), so a player at zero
        // shows that the point was passed over.
        new GameObject(PlayerReplacer.PLACEHOLDER_NAME);
        var entrance = new GameObject("PointGateway_1001") { tag = GatewayPoint.TAG };
        entrance.transform.position = new Vector3(9f, 0f, 9f);
        var g = entrance.AddComponent<GatewayPoint>();
        g.No = 1001;
        g.GatewayPointType = GatewayPoint.GatewayType.Entrance;
        _w.Cache.MapPointId = 1001;
        var replacer = new GameObject("r").AddComponent<PlayerReplacer>();
        replacer._saveManager = _w.Save;
        var player = replacer.ReplacePlayer(Template.Create("player").root)!;
        Assert.Equal(Vector3.Zero, player.transform.position);
        Assert.True(_w.Log.Contains("Point ID: 1001はplayerが出現不可能なポイントです。種類を確認ください", LogType.Warning));
    }

    [Theory]
    [InlineData(2001, true)]   // an NPC point's number
    [InlineData(5003, true)]   // a coin point's number
    [InlineData(7, false)]     // a map point this map does not have
    [InlineData(1500, false)]  // a gateway this map does not have
    public void A_transition_naming_a_point_kind_that_never_receives_the_player_is_warned_about(int pointId, bool warned)
    {
        _w.Cache.MapPointId = pointId;
        Resources.Register("Prefabs/Maps/map_005", Geometry());
        MapScene(5);
        TemplateScene(withSettings: true);

        Assert.Equal(PlaceholderPos, Player().transform.position);
        Assert.Equal(warned, _w.Log.Contains($"Point ID: {pointId}はplayerが出現不可能なポイントです。種類を確認ください", LogType.Warning));
    }

    [Theory]
    [InlineData(GameCacheEntity.MapZoneType.Daytime, false)]
    [InlineData(GameCacheEntity.MapZoneType.Night, true)]
    public void Buildings_and_objects_take_the_zone_look_when_the_map_is_made(GameCacheEntity.MapZoneType zone, bool lampsStay)
    {
        // No map scene is loaded here, so the zone can only come from the save cache.
        _w.Cache.TimezoneId = zone;
        var geometry = Template.Create("map_x", root =>
        {
            root.AddComponent<Quorvel.Lumbra.Map.Lights.LightInitializer>();
            // The two tags stand for separate groups of chips; each gets its own lamp, so a group
            // left out would show up in its own assertion.
            foreach (var tag in new[] { "Build", "Obj" })
            {
                var chip = new GameObject(tag);
                chip.transform.SetParent(root.transform, false);
                new GameObject("Point Light").transform.SetParent(chip.transform, false);
                var model = new GameObject("Model") { tag = tag };
                model.transform.SetParent(chip.transform, false);
                model.AddComponent<MeshRenderer>().sharedMaterial = new Material();
                model.AddComponent<Quorvel.Lumbra.Map.Lights.MapChipLight>();
            }
        });
        // The project container holds the save manager bound by MapWorld. No frame is run
        // afterwards, so the lamps must already be settled when this call returns.
        var map = DiContainer.Project.InstantiateTemplate(geometry);
        Assert.Equal(lampsStay, map.transform.Find("Build/Point Light") is not null);
        Assert.Equal(lampsStay, map.transform.Find("Obj/Point Light") is not null);
    }

    [Fact]
    public void A_map_point_numbered_like_an_npc_point_receives_the_player_without_a_warning()
    {
        new GameObject(PlayerReplacer.PLACEHOLDER_NAME);
        var marker = new GameObject("Point_2001") { tag = MapPoint.TAG };
        marker.transform.position = new Vector3(4f, 0f, -2f);
        // 2001 lies in the NPC range and outside the map point range of 1 to 50, yet a real map
        // point bears it. The point that is found decides, so the range check must not warn.
        marker.AddComponent<MapPoint>().No = 2001;
        _w.Cache.MapPointId = 2001;
        var replacer = new GameObject("r").AddComponent<PlayerReplacer>();
        replacer._saveManager = _w.Save;
        var player = replacer.ReplacePlayer(Template.Create("player").root)!;
        Assert.Equal(new Vector3(4f, 0f, -2f), player.transform.position);
        Assert.DoesNotContain(_w.Log.Entries, e => e.type == LogType.Warning);
    }
}
