/*
 * Loads the map files shipped with the game and checks them against the constant and event tables,
 * then examines a few known maps in detail. MapWorld.Load opens one map in one zone, and the tests
 * inspect the resulting objects by name. Cached state such as the entry point or the game status
 * is set before that call, since the load already uses it. Expected positions come from the map
 * asset through BlockToWorld, whose last argument is the world height.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

/// <summary>The authored maps load as scenes with their geometry, lights, player and NPCs.</summary>
public class MapContentTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Takes the id from the file name by cutting the four characters of "map_", so "map_007.yaml"
    /// gives 7. A matching file whose remainder is not a number makes int.Parse throw.
    /// </summary>
    private static IEnumerable<int> AuthoredMaps() =>
        Directory.EnumerateFiles(Path.Combine(ContentPaths.Root, "maps"), "map_*.yaml")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)[4..]));

    /// <summary>
    /// Checks both directions, name to id and zone and back again. The prefix depends on the id: 7
    /// and 90 use "Map_", while 101 uses "MainMap_".
    /// </summary>
    [Theory]
    [InlineData("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime)]
    [InlineData("Map_007_Night", 7, GameCacheEntity.MapZoneType.Night)]
    [InlineData("Map_090_Evening", 90, GameCacheEntity.MapZoneType.Evening)]
    public void Map_scene_names_give_the_map_and_zone(string name, int id, GameCacheEntity.MapZoneType zone)
    {
        Assert.True(MapScenes.TryParseSceneName(name, out int mapId, out var z));
        Assert.Equal((id, zone), (mapId, z));
        Assert.Equal(name, MapScenes.SceneName(id, zone));
    }

    /// <summary>
    /// The first two names pair an id with the wrong prefix, the third has an unknown zone and the
    /// last has no zone at all.
    /// </summary>
    [Theory]
    [InlineData("Map_101_Daytime")]
    [InlineData("MainMap_007_Daytime")]
    [InlineData("MainMap_101_Noon")]
    [InlineData("MainMap_101")]
    public void Other_names_are_not_map_scenes(string name) =>
        Assert.False(MapScenes.TryParseSceneName(name, out _, out _));

    [Fact]
    public void Every_authored_map_builds_in_each_zone_of_its_table_row_without_errors()
    {
        // The game's types are registered first, because the tables loaded next are made of them.
        DataAssets.RegisterGameTypes();
        var constant = AssetDatabase.LoadChecked<ConstantManager>(DataAssets.ConstantPath);
        var maps = AuthoredMaps().ToList();
        // Guards against an empty result: with no files found the loop below would pass without
        // checking anything.
        Assert.Contains(101, maps);
        foreach (var id in maps)
        {
            var asset = MapScenes.LoadAsset(id)!;
            var row = constant.GetMapByID(id);
            Assert.True(row is not null, $"map {id} has no table row");
            // Both sides are sorted, so the order of zones may differ between file and table, but
            // a missing, extra or repeated zone fails.
            Assert.Equal(row!.ZoneTypes.OrderBy(z => z), asset._zones.OrderBy(z => z));
            foreach (var zone in asset._zones)
            {
                _w.Load(MapScenes.SceneName(id, zone), id, zone);
                Assert.NotNull(GameObject.Find("player"));
                // The id is padded to three digits, so map 7 appears as "map_007(Clone)".
                Assert.NotNull(GameObject.Find("map_" + id.ToString("000") + "(Clone)"));
                Assert.True(SceneRegistry.Contains(MapScenes.SceneName(id, zone)));
            }
            // All zones of a map load in the same world, so an error from any of them is caught
            // here, before the next map.
            Assert.Empty(_w.Errors);
        }
    }

    [Fact]
    public void Every_point_an_event_of_an_authored_map_names_exists_in_its_zone()
    {
        DataAssets.RegisterGameTypes();
        var events = AssetDatabase.LoadChecked<EventManager>(DataAssets.EventPath);
        var constant = AssetDatabase.LoadChecked<ConstantManager>(DataAssets.ConstantPath);
        // Gaps are collected and asserted once at the end, so one run lists them all.
        var missing = new List<string>();
        foreach (var id in AuthoredMaps())
        {
            var asset = MapScenes.LoadAsset(id)!;
            // A point with an empty zone list belongs to every zone; otherwise the zone must be
            // listed.
            bool Has(MapPointKind kind, int no, GameCacheEntity.MapZoneType zone) =>
                asset._points.Any(p => p._kind == kind && p._no == no && (p._zones.Count == 0 || p._zones.Contains(zone)));
            foreach (var e in events.EventList.Where(e => e._mapID == id))
            {
                // The fire type decides which kind of point the number refers to. Types other than
                // NPC and Popup fall back to Map, and Auto events are then skipped because they
                // need no fire point.
                var fireKind = e._fireType switch
                {
                    QuorvelFireType.NPC => MapPointKind.Npc,
                    QuorvelFireType.Popup => MapPointKind.Popup,
                    _ => MapPointKind.Map,
                };
                if (e._fireType != QuorvelFireType.Auto && !Has(fireKind, e._firePoint, e._zoneType))
                    missing.Add($"event {e.Id}: {fireKind} point {e._firePoint}");
                // An execution point of 0 means the event names none. Any other number must be a
                // Map point, whatever the fire type.
                if (e._execPoint != 0 && !Has(MapPointKind.Map, e._execPoint, e._zoneType))
                    missing.Add($"event {e.Id}: execution point {e._execPoint}");
            }
            // Covers every NPC point of the map, including those no event refers to.
            foreach (var p in asset._points.Where(p => p._kind == MapPointKind.Npc))
                if (constant.GetCharacterByID(p._charaId) is null) missing.Add($"map {id}: NPC {p._no} character {p._charaId}");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_harbour_town_shows_its_zone_lights_player_and_npcs()
    {
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        var lights = GameObject.Find("Directional Lights")!.transform;
        Assert.Equal(3, lights.childCount);
        // The zone's key light is the third child; the night half of the test finds its own light
        // at the same index.
        Assert.Equal("DaytimeKeyLight(Clone)", lights.GetChild(2).name);
        Assert.Equal(0.45f, RenderSettings.ambientLight.r, 3);
        var map = GameObject.Find("map_101(Clone)")!;
        Assert.Null(map.transform.Find("StreetLamp_4_1/Point Light"));
        // Reads the emission of a house's material, which shows whether the windows are lit: black
        // by day and 0.35 in the red channel at night.
        Color Glow(GameObject m) => m.transform.Find("House_0_0/Model")!.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor;
        Assert.Equal(Color.black, Glow(map));
        // One piece per block, 17 * 23 = 391, with inactive ones counted too.
        Assert.Equal(17 * 23, map.GetComponentsInChildren<Quorvel.Lumbra.Map.Edit.MapChipMeta>(true).Length);
        // NPCs of the zone stand at their points; the layer templates stay inactive.
        var sei = GameObject.Find("chara_130(Clone)")!;
        var point = GameObject.FindIncludingInactive("Event Layer_000/npcs/PointNpc_2001")!;
        Assert.Equal(point.transform.position, sei.transform.position);
        Assert.Equal(180f, sei.transform.eulerAngles.Y, 3);
        Assert.False(point.activeInHierarchy);
        Assert.NotNull(GameObject.Find("chara_104(Clone)"));
        // Character 129 appears at night, so its absence here shows that points are filtered by
        // zone.
        Assert.Null(GameObject.Find("chara_129(Clone)"));
        // The player stands at the start block, on the floor, and the camera looks at them.
        var player = GameObject.Find("player")!;
        Assert.Equal(MapSceneBuilder.BlockToWorld(MapScenes.LoadAsset(101)!, 8, 7, 0f), player.transform.position);
        Assert.NotNull(GameObject.FindWithTag("Player"));
        var cam = GameObject.Find("Main Camera")!.transform;
        // The camera sits on the lower Z side of the player and more than 3 units above.
        Assert.True(cam.position.Z < player.transform.position.Z && cam.position.Y > player.transform.position.Y + 3f);

        // Loaded in the same world right after the day scene, so the checks below also show that
        // the day's NPC is gone.
        _w.Load("MainMap_101_Night", 101, GameCacheEntity.MapZoneType.Night);
        // Fetched again because the earlier variable refers to the day scene's map.
        map = GameObject.Find("map_101(Clone)")!;
        Assert.NotNull(map.transform.Find("StreetLamp_4_1/Point Light"));
        Assert.Equal(0.35f, Glow(map).r, 3);
        Assert.Equal("NightKeyLight(Clone)", GameObject.Find("Directional Lights")!.transform.GetChild(2).name);
        Assert.NotNull(GameObject.Find("chara_129(Clone)"));
        Assert.Null(GameObject.Find("chara_130(Clone)"));
        Assert.Single(GameObject.FindGameObjectsWithTag(MapPoint.TAG));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_transition_to_the_evening_town_enters_at_point_1()
    {
        // Point 1 stands on the start block (8, 7), so the position equals the one a plain start
        // gives; the log line proves that the point was actually used.
        _w.Cache.MapPointId = 1;
        _w.Cache.PlayerAngle = 0;
        _w.Load("MainMap_101_Evening", 101, GameCacheEntity.MapZoneType.Evening);
        Assert.Equal(MapSceneBuilder.BlockToWorld(MapScenes.LoadAsset(101)!, 8, 7, 0f), GameObject.Find("player")!.transform.position);
        Assert.True(_w.Log.Contains("Point ID: 1を発見しました。(0.00, 0.00, 11.20)に遷移します"));
    }

    [Fact]
    public void Moving_to_another_map_replaces_the_template_scene_and_the_player()
    {
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        _w.Cache.MapPointId = 2;
        _w.Load("MainMap_107_Night", 107, GameCacheEntity.MapZoneType.Night);
        var names = Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).ToList();
        // The exact list matters: the old map scene must be gone and the template must be present
        // only once.
        Assert.Equal(new[] { "MainMap_107_Night", "MainMapTemplate", "Main" }, names);
        Assert.Single(EngineObject.FindObjectsOfType<MapSelecter>());
        Assert.Null(GameObject.Find("map_101(Clone)"));
        Assert.NotNull(GameObject.Find("map_107(Clone)"));
        // Point 2 lies half a block between columns 3 and 4, on ground 0.8 high.
        Assert.Equal(MapSceneBuilder.BlockToWorld(MapScenes.LoadAsset(107)!, 3.5f, 3, 0.8f), GameObject.Find("player")!.transform.position);
        // Still three lights after the second load, so those of the first map have not piled up.
        Assert.Equal(3, GameObject.Find("Directional Lights")!.transform.childCount);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Npcs_stand_in_place_or_walk_their_route_while_playing()
    {
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        var sei = GameObject.Find("chara_130(Clone)")!;
        var walker = GameObject.Find("chara_200(Clone)")!;
        Assert.NotNull(sei.GetComponent<Quorvel.Lumbra.Chara.NpcStand>());
        Assert.NotNull(walker.GetComponent<Quorvel.Lumbra.Chara.NpcRouteWalk>());
        var seiAt = sei.transform.position;
        var start = walker.transform.position;
        // Keeps the greatest distance from the start, because a walker on a route may be back near
        // its start when the loop ends.
        var farthest = 0f;
        // 480 steps, which is eight seconds at 60 frames a second.
        for (int i = 0; i < 60 * 8; i++)
        {
            _w.Host.Step();
            farthest = MathF.Max(farthest, System.Numerics.Vector3.Distance(start, walker.transform.position));
        }
        // Compared exactly, so the standing NPC may not drift at all.
        Assert.Equal(seiAt, sei.transform.position);
        Assert.True(farthest > 0.9f, $"the route walker moved {farthest}");
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Scenes are registered per zone, so a valid map id alone is not enough for a name to be
    /// known.
    /// </summary>
    [Fact]
    public void A_zone_the_map_does_not_have_is_no_scene() =>
        Assert.False(SceneRegistry.Contains("MainMap_107_Daytime"));

    [Fact]
    public void Walkable_ground_follows_the_tiles_and_their_heights()
    {
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        var town = MapScenes.LoadAsset(101)!;
        // The radius of 0.3 is smaller than half a block (0.8), so ground on a neighbouring block
        // cannot answer for the one asked about.
        Assert.True(NavMesh.SamplePosition(MapSceneBuilder.BlockToWorld(town, 3, 1, 0f), out var street, 0.3f, NavMesh.AllAreas));
        Assert.Equal(0f, street.position.Y, 3);
        // Sea and houses offer no ground.
        Assert.False(NavMesh.SamplePosition(MapSceneBuilder.BlockToWorld(town, 10, 21, 0f), out _, 0.3f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(MapSceneBuilder.BlockToWorld(town, 8, 3, 0f), out _, 0.3f, NavMesh.AllAreas));

        // The lighthouse hill climbs in steps: its top lies two steps above the shore.
        _w.Load("MainMap_107_Night", 107, GameCacheEntity.MapZoneType.Night);
        var hill = MapScenes.LoadAsset(107)!;
        // Two steps of 0.4 give 0.8. The sampled height is checked as well, since a hit alone
        // would allow up to 0.3 of deviation.
        Assert.True(NavMesh.SamplePosition(MapSceneBuilder.BlockToWorld(hill, 5, 3, 0.8f), out var up, 0.3f, NavMesh.AllAreas));
        Assert.Equal(0.8f, up.position.Y, 3);
        Assert.True(NavMesh.SamplePosition(MapSceneBuilder.BlockToWorld(hill, 5, 16, 0f), out var down, 0.3f, NavMesh.AllAreas));
        Assert.Equal(0f, down.position.Y, 3);
    }
}
