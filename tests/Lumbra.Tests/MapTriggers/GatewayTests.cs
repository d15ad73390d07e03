/*
 * Covers gateways between maps at three levels. GatewayTests builds a bare gateway and checks the
 * rules for travelling: type, game status, zone, table row and lock. GatewayAnimationTests adds
 * the approach zone, arrow and name label and checks how they follow the player's distance.
 * StoryGatewayTests walks through an authored door and lets the next scene really load. In the
 * first two, w.Scenes only counts the loads, so the cache values and recorded sounds show what a
 * gateway did.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;
using Xunit;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Quorvel.Lumbra.Tests.MapTriggers;

public class GatewayTests
{
    /// <summary>
    /// The box set up below reaches one unit to each side of this point, so a player at the origin,
    /// 4.8 away, starts outside.
    /// </summary>
    private static readonly Vector3 GatewayAt = new(4.8f, 0f, 0f);

    /// <summary>A gateway to map 102 at the map's edge, made as the map scene makes it.</summary>
    private static GatewayPoint Gateway(TriggerWorld w, GatewayPoint.GatewayType type, int targetMap = 102)
    {
        var go = new GameObject("PointGateway_1001") { layer = GameLayers.MapMeta };
        // Kept inactive until the ids and services are assigned, so that the gateway first wakes
        // fully wired.
        go.SetActive(false);
        go.transform.position = GatewayAt;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(2f, 2f, 2f);
        new GameObject("Marker").transform.SetParent(go.transform, false);
        var g = go.AddComponent<GatewayPoint>();
        g.No = 1001;
        g._gatewayType = type;
        g._mapId = targetMap;
        g._exitPointId = 1005;
        g._saveManager = w.Save;
        g._soundManager = w.Sound;
        g._executor = w.Exec;
        g._sceneFlow = w.Scenes;
        go.SetActive(true);
        return g;
    }

    /// <summary>
    /// Puts the player on map 101 in the Evening zone. The zones passed in belong to target map
    /// 102, so a test decides with them whether travel is possible.
    /// </summary>
    private static TriggerWorld World(params Zone[] targetZones)
    {
        var w = new TriggerWorld();
        var row = new MapData { _id = 102, _mapName = "灯台の丘" };
        row._zoneTypes.AddRange(targetZones);
        w.Constants._mapList.Add(row);
        w.Save.CacheData.CurrentMapId = 101;
        w.Save.CacheData.TimezoneId = Zone.Evening;
        return w;
    }

    /// <summary>
    /// Moves the player straight onto the gateway; the 0.1 seconds afterwards let the trigger
    /// notice the entry.
    /// </summary>
    private static void WalkIn(TriggerWorld w)
    {
        w.Player.transform.position = GatewayAt;
        w.RunSeconds(0.1);
    }

    private static void WalkOut(TriggerWorld w)
    {
        w.Player.transform.position = Vector3.Zero;
        w.RunSeconds(0.1);
    }

    [Theory]
    [InlineData(GatewayPoint.GatewayType.Gateway, 1)]
    [InlineData(GatewayPoint.GatewayType.Entrance, 1)]
    [InlineData(GatewayPoint.GatewayType.Exit, 0)]
    public void Walking_into_a_gateway_loads_the_target_map_in_the_same_zone(GatewayPoint.GatewayType type, int loads)
    {
        // Evening is the second zone of the target, so arriving in Evening shows that the current
        // zone is kept and not the first one listed.
        using var w = World(Zone.Daytime, Zone.Evening);
        Gateway(w, type);
        w.Step();
        WalkIn(w);

        Assert.Equal(loads, w.Scenes.MapLoads);
        var cache = w.Save.CacheData;
        // An Exit is only a place to arrive at: entering it changes neither the map nor plays the
        // sound.
        if (loads == 0)
        {
            Assert.Equal(101, cache.CurrentMapId);
            Assert.DoesNotContain("PlaySE 6", w.Sound.Calls);
            return;
        }
        Assert.Equal(102, cache.CurrentMapId);
        Assert.Equal(Zone.Evening, cache.TimezoneId);
        Assert.Equal(1005, cache.MapPointId);
        Assert.Equal(-1, cache.PlayerAngle);
        Assert.Single(w.Sound.Calls, "PlaySE 6");
    }

    [Fact]
    public void A_gateway_does_nothing_while_the_game_is_not_playing()
    {
        using var w = World(Zone.Evening);
        Gateway(w, GatewayPoint.GatewayType.Gateway);
        w.Status = GameCacheEntity.MainGameStatus.Event;
        w.Step();
        WalkIn(w);
        Assert.Equal(0, w.Scenes.MapLoads);
        // The status blocks the gateway before its sound, unlike a refused target map, where the
        // sound is still heard.
        Assert.Empty(w.Sound.Calls);
        Assert.Equal(101, w.Save.CacheData.CurrentMapId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_target_map_without_the_current_zone_or_without_a_row_logs_its_id_and_keeps_the_player(bool hasRow)
    {
        // The target has Daytime and Night but not the current Evening. With the rows cleared the
        // lookup fails earlier, and both cases must log the same target id once.
        using var w = World(Zone.Daytime, Zone.Night);
        if (!hasRow) w.Constants._mapList.Clear();
        w.Log.Expect("target map 102");
        Gateway(w, GatewayPoint.GatewayType.Gateway);
        w.Step();
        WalkIn(w);

        Assert.Equal(0, w.Scenes.MapLoads);
        Assert.Equal(101, w.Save.CacheData.CurrentMapId);
        Assert.Single(w.Log.Entries, e => e.IsError && e.message.Contains("target map 102", StringComparison.Ordinal));
        // The sound is played even though the travel is refused, so it does not prove that a map
        // was loaded.
        Assert.Contains("PlaySE 6", w.Sound.Calls);
    }

    [Fact]
    public void A_locked_way_shows_its_message_once_per_stay()
    {
        using var w = World(Zone.Evening);
        // The lock names map 102, the gateway's target, so the gateway reports itself locked
        // although Evening would be available there.
        w.Save.CacheData.LockedMaps.Add(new LockedMapData(102, 0, "まだ先へは行けない。"));
        var g = Gateway(w, GatewayPoint.GatewayType.Gateway);
        Assert.True(g.IsLocked);
        w.Step();

        // Counts shown messages through the log, where each executed sentence leaves one entry
        // with this prefix and type name.
        int Messages() => w.Log.Entries.Count(e => e.message.StartsWith("Execute Event: ", StringComparison.Ordinal) && e.message.Contains("ScenarioSentenceData", StringComparison.Ordinal));

        WalkIn(w);
        Assert.Equal(1, Messages());
        w.RunSeconds(0.5);
        // The message scenario has ended; staying inside shows nothing more.
        w.Status = GameCacheEntity.MainGameStatus.Playing;
        w.RunSeconds(0.3);
        Assert.Equal(1, Messages());

        // Leaving ends the stay, so the next entry shows the message again and the count goes from
        // 1 to 2.
        WalkOut(w);
        WalkIn(w);
        Assert.Equal(2, Messages());
        Assert.Equal(0, w.Scenes.MapLoads);
        Assert.DoesNotContain("PlaySE 6", w.Sound.Calls);
    }

    [Fact]
    public void The_gateway_names_its_target_map_from_the_map_table()
    {
        using var w = World(Zone.Evening);
        var g = Gateway(w, GatewayPoint.GatewayType.Gateway);
        Assert.Equal("灯台の丘", g.GetMapName());
        // No row has id 555, and the name then becomes an empty string instead of an error.
        g._mapId = 555;
        Assert.Equal(string.Empty, g.GetMapName());
    }
}

public class GatewayAnimationTests
{
    [Fact]
    public void The_arrow_fades_in_toward_the_gateway_names_the_map_and_falls_back_when_the_player_backs_away()
    {
        using var w = new TriggerWorld();
        var row = new MapData { _id = 102, _mapName = "灯台の丘" };
        row._zoneTypes.Add(GameCacheEntity.MapZoneType.Daytime);
        w.Constants._mapList.Add(row);

        var label = new GameObject("NextMapName");
        var text = new GameObject("Text");
        text.transform.SetParent(label.transform, false);
        text.AddComponent<global::Lumbra.Engine.UI.TextElement>();
        var name = label.AddComponent<GatewayMapName>();

        // A gateway at the far edge (z 4.3 to 5.3) with its approach zone in front (z 0.8 to 4.8).
        var go = new GameObject("PointGateway_1001") { layer = GameLayers.MapMeta, tag = "GatewayPoint" };
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, 4.8f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.5f, 0f);
        box.size = new Vector3(3f, 2f, 2f);
        new GameObject("Marker").transform.SetParent(go.transform, false);
        var approach = new GameObject("MapEntranceArrow");
        approach.transform.SetParent(go.transform, false);
        approach.transform.localPosition = new Vector3(0f, 0f, -2f);
        var zone = approach.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.center = new Vector3(0f, 0.5f, 0f);
        zone.size = new Vector3(3f, 2f, 4f);
        var arrowParent = new GameObject("MapArrow");
        arrowParent.transform.SetParent(approach.transform, false);
        var arrow = new GameObject("img_map_arrow");
        arrow.transform.SetParent(arrowParent.transform, false);
        var sprite = arrow.AddComponent<SpriteRenderer>();
        // The arrow starts fully transparent, so any alpha seen later comes from the animation.
        sprite.color = new Color(1f, 1f, 1f, 0f);
        var g = go.AddComponent<GatewayPoint>();
        g._mapId = 102;
        g._saveManager = w.Save;
        g._executor = w.Exec;
        g._sceneFlow = w.Scenes;
        var anim = approach.AddComponent<GatewayAnimation>();
        anim._saveManager = w.Save;
        go.SetActive(true);
        w.Step(2);

        // Alpha grows as |z - 0.5| / 2.75 for a player box half a unit deep.
        w.Player.transform.position = new Vector3(0f, 0f, 1.2f);
        w.RunSeconds(0.25);
        Assert.Equal(GatewayAnimation.GatewayState.FadeIn, anim.State);
        Assert.InRange(sprite.color.a, 0.2f, 0.3f);
        // The arrow's parent was created at z 4.8 - 2 = 2.8, so 3.3 means it has been moved half a
        // unit toward the gateway.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3.3f), arrowParent.transform.position) < 1e-4f);

        // Here the formula gives 3.3 / 2.75 = 1.2, which is capped at 1; full alpha brings the
        // Main state and the map name.
        w.Player.transform.position = new Vector3(0f, 0f, 3.8f);
        w.RunSeconds(0.45);
        Assert.Equal(1f, sprite.color.a);
        Assert.Equal(GatewayAnimation.GatewayState.Main, anim.State);
        Assert.True(name.IsDisplay());
        Assert.Equal("灯台の丘", name.GetMapName());

        // Stepping back to z 2 gives 1.5 / 2.75, about 0.55, and the state returns from Main to
        // FadeIn, so alpha follows the distance in both directions.
        w.Player.transform.position = new Vector3(0f, 0f, 2f);
        w.RunSeconds(0.25);
        Assert.Equal(GatewayAnimation.GatewayState.FadeIn, anim.State);
        Assert.InRange(sprite.color.a, 0.5f, 0.6f);

        // The origin lies in front of the approach zone, which begins at z 0.8, so the animation
        // goes idle and the label closes.
        w.Player.transform.position = Vector3.Zero;
        w.RunSeconds(0.25);
        Assert.Equal(GatewayAnimation.GatewayState.Idle, anim.State);
        Assert.False(name.IsDisplay());
        // The player came as close as z 3.8 without travelling: the approach zone alone must not
        // trigger the gateway.
        Assert.Equal(0, w.Scenes.MapLoads);
    }
}

public class StoryGatewayTests
{
    [Fact]
    public void Walking_through_the_room_door_opens_the_harbour_town_in_the_same_zone()
    {
        using var w = new global::Lumbra.Tests.Map.MapWorld();
        w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        w.Load("MainMap_126_Daytime", 126, GameCacheEntity.MapZoneType.Daytime);
        var gateway = GameObject.Find("PointGateway_1001")!.GetComponent<GatewayPoint>()!;
        var player = GameObject.Find("player")!;

        // The player is put directly on the door instead of walking, so the approach is skipped
        // and five frames must suffice for the load.
        player.transform.position = gateway.transform.position;
        w.Host.RunFrames(5);

        Assert.Equal(101, w.Cache.CurrentMapId);
        Assert.Equal(GameCacheEntity.MapZoneType.Daytime, w.Cache.TimezoneId);
        // The arrival point comes from the authored gateway, in contrast to the 1005 assigned by
        // hand in GatewayTests.
        Assert.Equal(1003, w.Cache.MapPointId);
        Assert.Equal("MainMap_101_Daytime", SceneManager.GetActiveScene().name);
        Assert.Empty(w.Errors);
    }
}
