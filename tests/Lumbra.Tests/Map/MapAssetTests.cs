/*
 * Builds small maps from YAML text to pin down how the scene builder turns blocks, heights and
 * points into world positions, and how it treats bad entries. Asset parses the text, Build
 * registers the result as a scene and requests its load, and the frames run afterwards let that
 * load take effect before anything is looked up. One block is 1.6 units wide, columns run along +X
 * and rows along -Z, and block (0, 0) has its centre at the origin.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.Map.Tile;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

/// <summary>Map assets written by hand: exact positions, and bad entries reported with the file and skipped.</summary>
public class MapAssetTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts a fixed header before the given YAML, so each test writes only the keys it is about.
    /// The path is the name under which errors in the text are reported.
    /// </summary>
    private static MapSceneAsset Asset(string yaml) =>
        AssetDatabase.LoadFromText<MapSceneAsset>("!MapSceneAsset\n_id: 42\n_zones: [Daytime]\n" + yaml, "maps/map_042.yaml");

    private static void Build(MapSceneAsset a)
    {
        SceneRegistry.Register("Map_042_Daytime", _ => MapSceneBuilder.BuildMapScene(a, GameCacheEntity.MapZoneType.Daytime));
        SceneManager.LoadScene("Map_042_Daytime");
    }

    [Fact]
    public void Points_take_exact_world_positions_or_blocks_on_the_floor_height()
    {
        var a = Asset("""
            _tiles: ["gg", "gg"]
            _heights: ["01", "00"]
            _chips: [{ _key: "g", _kind: Floor }]
            _points:
              - { _kind: Map, _no: 1, _position: [1.25, 0.5, -3.75], _angle: 90 }
              - { _kind: Map, _no: 2, _at: [1, 0] }
              - { _kind: Popup, _no: 3001, _at: [0.5, 1.5, 2] }
              - { _kind: Item, _no: 4001, _at: [0, 0], _itemId: 6 }
            """);
        Build(a);
        _w.Host.RunFrames(1);
        var p1 = GameObject.FindIncludingInactive("MapPoints/Point_1")!;
        Assert.Equal(new Vector3(1.25f, 0.5f, -3.75f), p1.transform.position);
        Assert.Equal(90f, p1.transform.eulerAngles.Y);
        // Block (1, 0) gives x = 1 * 1.6. Its height digit is the second one of "01", and one
        // default step of 0.4 gives y = 0.4.
        Assert.Equal(new Vector3(1.6f, 0.4f, 0f), GameObject.FindIncludingInactive("MapPoints/Point_2")!.transform.position);
        var popup = GameObject.FindIncludingInactive("Event Layer_000/popups/PointPopup_3001")!;
        // Fractions of a block are allowed: x = 0.5 * 1.6 = 0.8 and z = -1.5 * 1.6 = -2.4, while
        // the third value of _at gives the height.
        Assert.Equal(new Vector3(0.8f, 2f, -2.4f), popup.transform.position);
        Assert.Equal(PopupPoint.TAG, popup.tag);
        var item = GameObject.FindIncludingInactive("Event Layer_300/items/PointItem_4001")!.GetComponent<ItemPoint>()!;
        Assert.Equal(6, item.ItemId);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_height_base_raises_every_floor_and_the_walking_player_stands_on_it()
    {
        var a = Asset("""
            _tiles: ["gggg"]
            _heights: ["3456"]
            _heightBase: 0.125
            _heightStep: 0.3
            _chips: [{ _key: "g", _kind: Floor }]
            _points:
              - { _kind: Map, _no: 2, _at: [3, 0] }
            """);
        // Floor height is the base plus digit times step: 0.125 + 3 * 0.3 = 1.025 here, and 0.125
        // + 6 * 0.3 = 1.925 for the last column.
        Assert.Equal(1.025f, MapSceneBuilder.FloorHeight(a, 0, 0), 4);
        Assert.Equal(1.925f, MapSceneBuilder.FloorHeight(a, 3, 0), 4);
        // Outside the levels a block stands on the base alone.
        Assert.Equal(0.125f, MapSceneBuilder.FloorHeight(a, 9, 0), 4);
        Build(a);
        _w.Host.RunFrames(1);
        Assert.Equal(1.925f, GameObject.FindIncludingInactive("MapPoints/Point_2")!.transform.position.Y, 4);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_keep_out_area_takes_its_block_off_the_walkable_ground()
    {
        var a = Asset("""
            _tiles: ["ggg"]
            _chips: [{ _key: "g", _kind: Floor }]
            _keepOuts: [{ _at: [1, 0] }]
            """);
        // Registered before Build, under the resource name that carries the map's number, so that
        // the scene has ground to walk on.
        Resources.Register("Prefabs/Maps/map_042", MapSceneBuilder.BuildGeometry(a));
        Build(a);
        _w.Host.RunFrames(2);
        var keepOut = GameObject.FindWithTag(MapSceneBuilder.KEEP_OUT_TAG)!;
        Assert.Equal(new Vector3(1.6f, 0f, 0f), keepOut.transform.position);
        // The search radius of 0.2 is far below half a block (0.8), so a hit has to come from the
        // block asked about and not from its neighbour.
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0f, 0f), out _, 0.2f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(1.6f, 0f, 0f), out _, 0.2f, NavMesh.AllAreas));
        // Switching the area off gives the ground back at once, with no frame in between.
        keepOut.SetActive(false);
        Assert.True(NavMesh.SamplePosition(new Vector3(1.6f, 0f, 0f), out _, 0.2f, NavMesh.AllAreas));
    }

    [Fact]
    public void Bad_entries_are_reported_with_the_file_and_skipped()
    {
        // Has to come before the asset is parsed, because entries may be reported from that point
        // on.
        _w.Log.Expect("maps/map_042.yaml");
        var a = Asset("""
            _tiles: ["gx"]
            _chips: [{ _key: "g", _kind: Floor }]
            _points:
              - { _kind: Npc, _no: 12, _at: [0, 0] }
              - { _kind: Map, _no: 1, _at: [0, 0] }
              - { _kind: Map, _no: 1, _at: [1, 0] }
              - { _kind: Map, _no: 2 }
            """);
        var geometry = MapSceneBuilder.BuildGeometry(a);
        // Of the two tiles only "g" has a chip, so the geometry holds a single child.
        Assert.Equal(1, geometry.root.transform.childCount);
        Build(a);
        _w.Host.RunFrames(1);
        // Of the three Map entries one survives: the repeated number 1 and the entry without a
        // position are dropped.
        Assert.Single(GameObject.FindGameObjectsWithTag(MapPoint.TAG));
        // The only point for this layer was the rejected Npc, so the layer is not created at all.
        Assert.Null(GameObject.FindIncludingInactive("Event Layer_000"));
        // Read from the raw entries, because the errors expected above are left out of the
        // unexpected ones.
        var errors = _w.Log.Entries.Where(e => e.IsError).Select(e => e.message).ToList();
        Assert.Contains(errors, m => m.Contains("tile 'x' at column 1, row 0"));
        Assert.Contains(errors, m => m.Contains("Npc point number 12 is outside 2000-2999"));
        Assert.Contains(errors, m => m.Contains("Map point number 1 is used twice"));
        Assert.Contains(errors, m => m.Contains("point 2 needs _at"));
    }

    [Fact]
    public void Each_arch_roof_clears_on_its_own_as_the_player_walks_from_one_to_the_next()
    {
        var a = Asset("""
            _tiles: ["aaa"]
            _chips: [{ _key: "a", _name: "Awning", _kind: Arch, _height: 2.0 }]
            """);
        var map = DiContainer.Project.InstantiateTemplate(MapSceneBuilder.BuildGeometry(a));
        var player = new GameObject("Model") { tag = "Player" };
        // The box is 0.6 wide on a 1.6 block, so a player at a block's centre overlaps one roof at
        // a time.
        player.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.8f, 0.6f);
        // Kinematic, so the body stays where the test puts it and does not fall.
        player.AddComponent<Rigidbody>().isKinematic = true;
        // Pieces are named by chip name, column and row, so the middle roof is under "Awning_1_0".
        TileThrough Roof(int c) => map.transform.Find($"Awning_{c}_0/Roof")!.GetComponent<TileThrough>()!;
        float[] Alphas() => new[] { Roof(0).Alpha, Roof(1).Alpha, Roof(2).Alpha };

        player.transform.position = MapSceneBuilder.BlockToWorld(0, 0, 0f);
        _w.Host.RunFrames(2);
        Assert.Equal(new[] { 0.5f, 1f, 1f }, Alphas());
        player.transform.position = MapSceneBuilder.BlockToWorld(1, 0, 0f);
        _w.Host.RunFrames(2);
        Assert.Equal(new[] { 1f, 0.5f, 1f }, Alphas());
        // Column 5 lies beyond the three arches, so the last roof must become opaque again as
        // well.
        player.transform.position = MapSceneBuilder.BlockToWorld(5, 0, 0f);
        _w.Host.RunFrames(2);
        Assert.Equal(new[] { 1f, 1f, 1f }, Alphas());
    }
}
