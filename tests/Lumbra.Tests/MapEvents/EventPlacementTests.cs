/*
 * Checks how event and talk rows become trigger objects under the events root, and how those
 * objects change when an event ends, a flag is set or the scene is set up again. Rows are added
 * before Load, since loading is what places them, and the results are read from tags, configs and
 * transforms. The remaining tests cover the neighbouring lookups: block offsets turned into world
 * positions, and scene names split into map and zone.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.MapEvents;

/// <summary>Events and talks of the loaded map and zone become trigger objects under "Events".</summary>
public sealed class EventPlacementTests : IDisposable
{
    private readonly EventMapWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives 100510000, the first talk id of map 5 in zone 1. Adding a point number below 10000
    /// stays within this zone.
    /// </summary>
    private const int TalkBase = 100000000 + 5 * 100000 + 1 * 10000;

    [Fact]
    public void Only_the_loaded_map_and_zone_are_placed_each_kind_with_its_tag_settings_and_position()
    {
        _w.AddEvent(10, QuorvelFireType.Auto);
        _w.AddEvent(11, QuorvelFireType.Touch, firePoint: 2, execPoint: 1);
        _w.AddEvent(12, QuorvelFireType.Popup, firePoint: 3001, execPoint: 3001);
        _w.AddEvent(13, QuorvelFireType.NPC, firePoint: 2001, execPoint: 2);
        // Seven is not one of the handled fire types, so this row tests what is placed when the
        // kind is unknown.
        _w.AddEvent(14, (QuorvelFireType)7);
        _w.AddEvent(20, QuorvelFireType.Auto, zone: GameCacheEntity.MapZoneType.Night);
        _w.AddEvent(21, QuorvelFireType.Auto, map: 6);
        _w.AddTalk(TalkBase);            // point number 0 of the zone
        _w.AddTalk(TalkBase + 2001);
        _w.AddTalk(TalkBase + 10000);    // the next zone
        _w.AddTalk(TalkBase + 100000);   // another map
        // The message has to be announced before Load, which logs it; otherwise it would count
        // among the errors checked at the end.
        _w.Log.Expect("fire type 7");
        _w.Load();

        var root = GameObject.FindWithTag(EventMapManager.EVENT_ROOT_TAG)!;
        Assert.Equal("Events", root.name);
        // Event 20 belongs to the Night zone and event 21 to map 6, so both are missing.
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, _w.Map.AllEvents.Select(e => e.Id));
        Assert.Equal(new[] { TalkBase, TalkBase + 2001 }, _w.Map.AllNpcTalks.Select(t => t.Id));
        // Five events and two talks of this map and zone make the seven children.
        Assert.Equal(7, root.transform.childCount);

        var auto = EventMapWorld.EventObject(10);
        Assert.Equal("Event_000010 (ev10)", auto.name);
        Assert.Equal("EventAuto", auto.tag);
        Assert.Equal(21, auto.layer);
        var autoConfig = auto.GetComponent<IPlacedEventConfig>()!;
        Assert.Equal(10, autoConfig.EventID);
        // Execution point 2 has been resolved to its world position, while the object itself
        // stands at fire point 1, the origin.
        Assert.Equal(new Vector3(3.2f, 0f, -1.6f), autoConfig.ExecPoint);
        Assert.Equal(PlacedPlayerMove.Transport, autoConfig.PlayerMove);
        Assert.Equal(Vector3.Zero, auto.transform.position);

        var area = EventMapWorld.EventObject(11);
        Assert.Equal("EventArea", area.tag);
        Assert.Equal(new Vector3(3.2f, 0f, -1.6f), area.transform.position);
        // The row's fire range of 3.2 by 1.6 becomes the width and depth of the box, with a height
        // of 0.5.
        Assert.Equal(new Vector3(3.2f, 0.5f, 1.6f), area.GetComponent<BoxCollider>()!.size);

        var popup = EventMapWorld.EventObject(12).GetComponent<IPlacedEventConfig>()!;
        Assert.Equal("EventPopup", popup.gameObject.tag);
        Assert.Equal(3001, popup.FirePoint);
        // Event 12 names its own popup point 3001 as execution point and leaves the player where
        // they are. Event 13 names map point 2 and gets a transport.
        Assert.Equal(PlacedPlayerMove.None, popup.PlayerMove);
        var npc = EventMapWorld.EventObject(13).GetComponent<IPlacedEventConfig>()!;
        Assert.Equal("EventNpc", npc.gameObject.tag);
        Assert.Equal(PlacedPlayerMove.Transport, npc.PlayerMove);

        // The unknown kind still gets an active object, but without a config, so code that walks
        // the children must expect a missing one.
        var bare = EventMapWorld.EventObject(14);
        Assert.True(bare.activeSelf);
        Assert.Null(bare.GetComponent<IPlacedEventConfig>());

        var talk = root.transform.Find($"Event_{TalkBase + 2001} (talk{TalkBase + 2001})")!.gameObject;
        Assert.Equal("EventNpcTalk", talk.tag);
        var talkConfig = talk.GetComponent<IPlacedEventConfig>()!;
        // A talk has no fire point or execution point in its row, and -1 and zero show that in its
        // config.
        Assert.Equal(-1, talkConfig.FirePoint);
        Assert.Equal(Vector3.Zero, talkConfig.ExecPoint);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Setting_up_the_same_scene_again_replaces_the_root_and_its_layers()
    {
        _w.AddEvent(13, QuorvelFireType.NPC, firePoint: 2001);
        _w.Load();
        var first = GameObject.FindWithTag(EventMapManager.EVENT_ROOT_TAG);
        // The two calls repeat the set-up of Load, in the same order, without loading the scene
        // again.
        _w.Map.InitEvent();
        _w.Layers.InitLayer();
        Assert.Single(GameObject.FindGameObjectsWithTag(EventMapManager.EVENT_ROOT_TAG));
        // A count of one could also mean that the old root was kept, so the identity is compared
        // as well.
        Assert.NotSame(first, GameObject.FindWithTag(EventMapManager.EVENT_ROOT_TAG));
        Assert.Single(GameObject.FindGameObjectsWithTag(EventMapManager.EVENT_NPC_TAG));
        // The frame shows that the layer list still holds one entry for layer 0 once the engine
        // has moved on.
        _w.Host.Step();
        Assert.Single(_w.Layers._activeLayers, l => l.name == "Event Layer_000");
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void After_a_one_shot_event_ends_its_object_goes_and_its_popup_loses_the_event_while_talks_stay()
    {
        _w.AddEvent(12, QuorvelFireType.Popup, firePoint: 3001, type: QuorvelEventType.Once);
        // Event 15 is one-shot too but is not run, so it shows that ending one event does not
        // remove the others.
        _w.AddEvent(15, QuorvelFireType.Auto, type: QuorvelEventType.Once);
        _w.AddTalk(TalkBase + 2001);
        _w.Load();
        var target = GameObject.Find("Event Layer_000/popups/PointPopup_3001/EventTrigger")!.GetComponent<IEventTapTarget>()!;
        Assert.NotNull(target.MainEvent);

        _w.Exec.Execute(12, EventMapWorld.EventObject(12), null);
        _w.Host.RunFrames(3);

        // The finished event is switched off and not destroyed, which is why it can still be
        // looked up here.
        Assert.False(EventMapWorld.EventObject(12).activeSelf);
        Assert.True(EventMapWorld.EventObject(15).activeSelf);
        Assert.True(GameObject.Find($"Events/Event_{TalkBase + 2001} (talk{TalkBase + 2001})")!.activeSelf);
        Assert.Null(target.MainEvent);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Events_whose_conditions_fail_are_placed_inactive_and_come_back_when_they_hold()
    {
        var row = _w.AddEvent(16, QuorvelFireType.Touch);
        // The event needs flag 40 to be true, and a fresh save does not have it set, so loading
        // must place the event inactive.
        row._flagIdList.Add(new Quorvel.Lumbra.Datas.Variable.FlagCondition(40, true));
        _w.Load();
        Assert.False(EventMapWorld.EventObject(16).activeSelf);
        _w.Main.SetFlagByID(40, true);
        // Setting the flag does not by itself bring the event back in this test; the update
        // evaluates the conditions again.
        _w.Map.UpdateAllEvent();
        Assert.True(EventMapWorld.EventObject(16).activeSelf);
    }

    [Fact]
    public void Scenario_positions_in_blocks_turn_into_world_positions_from_a_point_or_a_character()
    {
        _w.Load();
        // One block is 1.6 long, and the second component runs towards negative Z, so (1, 1) from
        // point 1 at the origin gives (1.6, 0, -1.6). The -1 stands for no character.
        Assert.Equal(new Vector3(1.6f, 0f, -1.6f), _w.Map.ConvertAbsolutePointToRelative(1, new Vector2(1f, 1f), -1));
        // From point 2 at (3.2, 0, -1.6), one block back and two blocks down give (1.6, 0, -4.8).
        Assert.Equal(new Vector3(3.2f - 1.6f, 0f, -1.6f - 3.2f), _w.Map.ConvertAbsolutePointToRelative(2, new Vector2(-1f, 2f), -1));
        // There is no map point 49 in the scene, and an unknown number gives the origin.
        Assert.Equal(Vector3.Zero, _w.Map.GetMapPoint(49));
        // The NPC placed at (1.6, 0, 0) by the layer manager.
        Assert.Equal(new Vector3(3.2f, 0f, 0f), _w.Map.ConvertAbsolutePointToRelative(1, new Vector2(1f, 0f), 130));
    }

    [Fact]
    public void A_character_not_on_the_map_is_reported_and_the_execution_point_used()
    {
        _w.Load();
        _w.Log.Expect("Character 131 is not on the map");
        // With character 131 missing, the offset is taken from point 2: 3.2 plus one block of 1.6
        // gives 4.8, and Z stays at -1.6.
        Assert.Equal(new Vector3(4.8f, 0f, -1.6f), _w.Map.ConvertAbsolutePointToRelative(2, new Vector2(1f, 0f), 131));
    }

    /// <summary>
    /// Both prefixes are accepted, leading zeros are dropped from the number, and the zone is
    /// matched whatever its case.
    /// </summary>
    [Theory]
    [InlineData("Map_012_Evening", 12, GameCacheEntity.MapZoneType.Evening)]
    [InlineData("MainMap_101_night", 101, GameCacheEntity.MapZoneType.Night)]
    [InlineData("Map_005_DAYTIME", 5, GameCacheEntity.MapZoneType.Daytime)]
    public void Scene_names_give_map_and_zone_in_any_case(string name, int map, GameCacheEntity.MapZoneType zone)
    {
        Assert.True(MapSceneLookup.TryParse(name, out int id, out var z));
        Assert.Equal((map, zone), (id, z));
    }

    /// <summary>
    /// The cases fail at different places: no map pattern, a number that is none, and two zones
    /// that do not exist. The bare 7 matters because Enum.TryParse on its own accepts a number
    /// without a named value.
    /// </summary>
    [Theory]
    [InlineData("Title")]
    [InlineData("Map_x_Evening")]
    [InlineData("Map_012_Keep2")]
    [InlineData("Map_012_7")]
    public void Other_names_are_refused_with_a_clear_error(string name)
    {
        _w.Log.Expect("is not a map scene");
        Assert.False(MapSceneLookup.TryParse(name, out _, out _));
    }
}
