/*
 * Tests the map point components on objects built in code, without loading a scene. The theory
 * over Kinds pins each kind's number range, object name, tag, folder and player rule. The
 * numbering tests then show how a point picks a free number among its peers, and the last tests
 * cover coin ids and the place a gateway gives an arriving player. The constructor and Dispose
 * both reset the engine host, so objects from one test can't take numbers in the next.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

public class MapPointTests : IDisposable
{
    private readonly LogCapture _log;

    public MapPointTests()
    {
        EngineHost.Reset();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    public static TheoryData<Type, int, int, string, string, string, bool> Kinds => new()
    {
        { typeof(MapPoint), 1, 50, "Point", "MapPoint", "", true },
        { typeof(GatewayPoint), 1000, 1999, "PointGateway", "GatewayPoint", "", true },
        { typeof(NpcPoint), 2000, 2999, "PointNpc", "NpcPoint", "npcs", false },
        { typeof(PopupPoint), 3000, 3999, "PointPopup", "PopupPoint", "popups", false },
        { typeof(ItemPoint), 4000, 4999, "PointItem", "ItemPoint", "items", false },
        { typeof(CoinPoint), 5000, 5999, "PointCoin", "CoinPoint", "coins", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_has_its_range_name_tag_folder_and_player_rule(Type kind, int origin, int max, string prefix, string tag, string folder, bool pop)
    {
        var point = (PointBase)new GameObject("p").AddComponent(kind);
        // One above the origin lies inside the range of each listed kind, so the NPC row must end
        // up named PointNpc_2001.
        point.No = origin + 1;
        Assert.Equal((origin, max, tag, folder), (point.NumberOrigin, point.NumberMax, point.TagName, point.FolderName));
        Assert.Equal(pop, point.IsPopPlayer());
        // A gateway works its angle out from its own rotation, so its row compares -1 with itself;
        // the gateway angle is checked in the arrival test below.
        Assert.Equal(-1f, kind == typeof(GatewayPoint) ? -1f : point.GetPlayerAngle());
        point.Rename();
        Assert.Equal(prefix + "_" + (origin + 1), point.gameObject.name);
        Assert.Equal(origin + 1, point.GetNo());
    }

    private static NpcPoint Npc(Transform folder, int no)
    {
        var go = new GameObject("npc") { tag = NpcPoint.TAG };
        go.transform.SetParent(folder, false);
        var p = go.AddComponent<NpcPoint>();
        p.No = no;
        return p;
    }

    [Fact]
    public void Numbering_skips_the_numbers_other_points_of_the_kind_use_in_the_event_layers()
    {
        // The layer name and the "npcs" folder matter: NPC points are counted through the folder
        // of their kind under an event layer.
        var layer = new GameObject("Event Layer_000");
        var folder = new GameObject("npcs");
        folder.transform.SetParent(layer.transform, false);
        Npc(folder.transform, 2000);
        Npc(folder.transform, 2001);
        var fresh = Npc(folder.transform, -1);

        fresh.AutoNumbering();
        Assert.Equal(2002, fresh.No);
        Assert.Equal("PointNpc_2002", fresh.gameObject.name);
        Assert.Equal(new List<int> { 2000, 2001 }, fresh.GetPointNumbrers());
        Assert.DoesNotContain(2001, fresh.GetCandidateNumber());
        // The range 2000 to 2999 holds 1000 numbers and two are taken, leaving 998. The point's
        // own 2002 still counts as a candidate.
        Assert.Equal(998, fresh.GetCandidateNumber().Count);
        Assert.Equal(1000, fresh.GetAllNumber().Count);

        // 2001 belongs to another point, so the request is refused and the present number stays.
        fresh.ManualNumbering(2001);
        Assert.Equal(2002, fresh.No);
        // Even an out-of-range 7 survives a refused request, and the object's name follows it.
        fresh.No = 7;
        fresh.ManualNumbering(2001);
        Assert.Equal(7, fresh.No);
        Assert.Equal("PointNpc_7", fresh.gameObject.name);

        // A point outside an event layer's folder takes no number from the map's points.
        var loose = new GameObject("Loose") { tag = NpcPoint.TAG }.AddComponent<NpcPoint>();
        // The loose point holds the very number that is free in the layer; if it were counted, the
        // next call would give 2003.
        loose.No = 2002;
        fresh.AutoNumbering();
        Assert.Equal(2002, fresh.No);
    }

    [Fact]
    public void Map_points_number_by_tag_across_the_scene()
    {
        for (int no = 1; no <= 2; no++)
        {
            var go = new GameObject("p") { tag = MapPoint.TAG };
            // These points have no layer or folder above them, so the tag alone makes them count;
            // with 1 and 2 taken the next is 3.
            go.AddComponent<MapPoint>().No = no;
        }
        var next = new GameObject("p") { tag = MapPoint.TAG }.AddComponent<MapPoint>();
        next.AutoNumbering();
        Assert.Equal(3, next.No);
        Assert.Equal("Point_3", next.name);
    }

    [Fact]
    public void A_coin_id_is_fixed_when_first_asked_for()
    {
        var save = new SaveManager();
        save.CacheData.CurrentMapId = 12;
        save.CacheData.TimezoneId = GameCacheEntity.MapZoneType.Evening;
        var coin = new GameObject("c").AddComponent<CoinPoint>();
        // The save manager is handed over directly and must be there before CoinId is first read,
        // since map and zone come from its cache.
        coin._saveManager = save;
        coin.No = 5003;
        // Map 12 gives 1200000, Evening adds 10000 and the point number 5003, making 1215003. The
        // later change to Night must not alter it.
        Assert.Equal(12 * 100000 + 1 * 10000 + 5003, coin.CoinId);
        save.CacheData.TimezoneId = GameCacheEntity.MapZoneType.Night;
        Assert.Equal(1215003, coin.CoinId);
    }

    [Theory]
    [InlineData(90f, new[] { 4f, 2f, 3f }, -2f, 0f, 270f)]
    [InlineData(0f, new[] { 4f, 2f, 3f }, 0f, -2f, 180f)]
    [InlineData(180f, new[] { 1f, 2f, 1f }, 0f, 1.005f, 0f)]
    public void An_arriving_player_stands_in_front_of_the_gateway_facing_away(float yaw, float[] size, float dx, float dz, float angle)
    {
        var go = new GameObject("PointGateway_1001");
        go.transform.position = new Vector3(10f, 1f, 20f);
        go.transform.eulerAngles = new Vector3(0f, yaw, 0f);
        new GameObject("Marker").transform.SetParent(go.transform, false);
        go.AddComponent<BoxCollider>().size = new Vector3(size[0], size[1], size[2]);
        var gateway = go.AddComponent<GatewayPoint>();

        // Adding the gateway component has already removed the Marker child.
        Assert.Equal(0, go.transform.childCount);
        var pos = gateway.GetPlayerPopPosition();
        Assert.Equal(10f + dx, pos.X, 3);
        Assert.Equal(1f, pos.Y, 3);
        Assert.Equal(20f + dz, pos.Z, 3);
        Assert.Equal(angle, gateway.GetPlayerAngle(), 3);
    }

    [Fact]
    public void Entrances_never_receive_the_player()
    {
        var g = new GameObject("g").AddComponent<GatewayPoint>();
        g.GatewayPointType = GatewayPoint.GatewayType.Entrance;
        Assert.False(g.IsPopPlayer());
        g.GatewayPointType = GatewayPoint.GatewayType.Exit;
        Assert.True(g.IsPopPlayer());
    }
}
