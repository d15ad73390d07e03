/*
 * Runs the layer manager on the small map of EventMapWorld and checks which event layers are
 * present, what the save records about them, and what becomes of their markers. Tests add events
 * and talks first, then call Load, which places the events and sets up the layers, and then switch
 * layers or click markers. Results are read from the scene by object path and from the save by
 * scene name. The second class does the same through the scenario command, including commands
 * aimed at scenes that are not loaded.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.MapEvents;

/// <summary>Which layers are present, their saved state per scene, and the NPCs and tap targets made from their markers.</summary>
public sealed class EventLayerTests : IDisposable
{
    private readonly EventMapWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const string Scene = "Map_005_Evening";

    /// <summary>
    /// Lists active layer roots in scene order. The world builds its layers as inactive roots with
    /// the same names, so the activeSelf test is what keeps those templates out of the result.
    /// </summary>
    private static string[] Present() =>
        SceneManager.GetSceneByName(Scene).GetRootGameObjects()
            .Where(r => r.activeSelf && r.name.StartsWith("Event Layer_", StringComparison.Ordinal))
            .Select(r => r.name).ToArray();

    /// <summary>
    /// Keeps the order in which the save holds the layers, so the tests can also see where a new
    /// entry was added.
    /// </summary>
    private (int, bool)[] Saved() => _w.Main.GetEventLayer(Scene).Select(i => (i._layerId, i._isActive)).ToArray();

    [Fact]
    public void A_fresh_slot_has_the_default_layers_present_and_recorded_active()
    {
        _w.Load();
        // Layer 5 has a template in the scene too, but it is not among the defaults and must be
        // missing here.
        Assert.Equal(new[] { "Event Layer_000", "Event Layer_300", "Event Layer_600" }, Present());
        Assert.Equal(new[] { (0, true), (300, true), (600, true) }, Saved());
        Assert.Equal(Scene, _w.Layers.ActiveSceneName);
        Assert.Same(_w.Layers.GetEventLayer(300), GameObject.Find("Event Layer_300"));
        Assert.Null(_w.Layers.GetEventLayer(5));
        // The template stays inactive beside the layer made from it; GetEventLayer returns the
        // present layer and GetOriginalEventLayer the template.
        Assert.False(_w.Layers.GetOriginalEventLayer(300)!.activeSelf);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Switched_layers_keep_their_state_across_visits_and_switched_on_ones_come_after_the_defaults()
    {
        _w.Load();
        _w.Layers.DeactivateLayer(300);
        _w.Layers.ActivateLayer(5);
        _w.Host.Step();
        Assert.Equal(new[] { "Event Layer_000", "Event Layer_600", "Event Layer_005" }, Present());
        // Layer 300 keeps its place and turns false instead of being removed, while layer 5 is
        // appended at the end.
        Assert.Equal(new[] { (0, true), (300, false), (600, true), (5, true) }, Saved());

        // Leave and come back: the saved state decides.
        SceneRegistry.Register("Title_Stub_For_Test", _ => { });
        SceneManager.LoadScene("Title_Stub_For_Test");
        _w.Host.Step();
        _w.Load();
        Assert.Equal(new[] { "Event Layer_000", "Event Layer_600", "Event Layer_005" }, Present());
        // The last three characters of the name are the layer number, so "Event Layer_005" gives
        // 5. The manager's own list must agree with the scene order.
        Assert.Equal(new[] { 0, 600, 5 }, _w.Layers._activeLayers.Select(l => int.Parse(l.name[^3..])));

        // Activating twice or a layer without a template changes nothing; switching off an absent layer only logs.
        _w.Layers.ActivateLayer(5);
        _w.Layers.ActivateLayer(42);
        _w.Layers.DeactivateLayer(300);
        Assert.Equal(3, _w.Layers._activeLayers.Count);
        // Layer 42 has no template, so recording it as active would leave the save naming a layer
        // that cannot be shown.
        Assert.DoesNotContain((42, true), Saved());
        Assert.True(_w.Log.Contains("deactiveLayer:300"));
    }

    [Fact]
    public void An_npc_marker_becomes_its_character_with_a_tap_target_linked_to_its_event_and_talk()
    {
        _w.AddEvent(13, QuorvelFireType.NPC, firePoint: 2001);
        // The talk id encodes where it belongs: map 5 times 100000, zone 1 times 10000, and the
        // point number, on a base of 100000000. Here that gives 100512001, the talk of point 2001.
        int talkId = 100000000 + 5 * 100000 + 10000 + 2001;
        var talk = _w.AddTalk(talkId);
        _w.Load();

        var sei = GameObject.Find("chara_130(Clone)")!;
        Assert.Equal("npcs", sei.transform.parent!.name);
        Assert.Equal(new System.Numerics.Vector3(1.6f, 0f, 0f), sei.transform.position);
        Assert.Equal(180f, sei.transform.eulerAngles.Y, 3);
        Assert.NotNull(sei.GetComponent<NpcStand>());
        Assert.Equal(130, sei.GetComponent<CharacterIdentifier>()!.CharacterID);
        // The character takes the marker's place, so the marker must no longer be found under its
        // old name.
        Assert.Null(GameObject.Find("Event Layer_000/npcs/PointNpc_2001"));

        var trigger = sei.transform.Find("EventTrigger")!.gameObject;
        Assert.Equal(("EventPopupTrigger", 21), (trigger.tag, trigger.layer));
        var target = trigger.GetComponent<IEventTapTarget>()!;
        Assert.Equal((EventTapType.Npc, 2001), (target.EventPopupType, target.PointId));
        Assert.Equal(2.5f, trigger.transform.Find("New Game Object")!.localPosition.Y);
        // Two different links meet on one target: the event found by its fire point 2001 is the
        // main one, and the talk found by its encoded id is the sub event. Both must point back to
        // this trigger as their connected object.
        Assert.Equal(13, target.MainEvent!.EventID);
        Assert.Equal(talkId, target.SubEvent!.EventID);
        Assert.Same(trigger, target.MainEvent.ConnectedObject);
        Assert.Same(trigger, target.SubEvent.ConnectedObject);
        // The flag comes from the marker, which the world builds with IsTalkRotate set to false.
        Assert.False(target.MainEvent.IsTalkRotate);

        // A marker whose character has no row stays as it is.
        Assert.NotNull(GameObject.Find("Event Layer_000/npcs/PointNpc_2002"));
        Assert.Null(GameObject.Find("Event Layer_000/npcs/PointNpc_2002/EventTrigger"));
        // FindGameObjectsWithTag spans the scene, so the filter by parent is needed to count this
        // character's triggers alone.
        Assert.Single(GameObject.FindGameObjectsWithTag("EventPopupTrigger"), t => t.transform.parent == sei.transform);
    }

    [Fact]
    public void Switching_a_layer_off_takes_its_npcs_and_tap_targets_with_it_and_on_again_brings_them_back()
    {
        _w.AddEvent(13, QuorvelFireType.NPC, firePoint: 2001);
        _w.AddEvent(12, QuorvelFireType.Popup, firePoint: 3001);
        _w.Load();
        Assert.NotNull(GameObject.Find("chara_130(Clone)"));
        _w.Layers.DeactivateLayer(0);
        // No frame is run between the switch and this check, so the character must be out of reach
        // as soon as DeactivateLayer returns.
        Assert.Null(GameObject.Find("chara_130(Clone)"));
        Assert.Null(GameObject.Find("Event Layer_000"));
        Assert.DoesNotContain(GameObject.FindGameObjectsWithTag("EventPopupTrigger"), t => t.transform.parent!.name == "PointPopup_3001");

        _w.Layers.ActivateLayer(0);
        // The trigger is looked up again because the earlier one went with its layer. Event 13
        // itself lives under the events root, outside the layer, and must be linked to the new
        // trigger.
        var sei = GameObject.Find("chara_130(Clone)/EventTrigger")!.GetComponent<IEventTapTarget>()!;
        Assert.Equal(13, sei.MainEvent!.EventID);
        Assert.Single(GameObject.FindGameObjectsWithTag("EventPopupTrigger"), t => t.transform.parent!.name == "PointPopup_3001");
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Items_and_coins_not_yet_found_get_exactly_one_pickup_target()
    {
        _w.Load();
        // Layer 5 is switched on, off and on while the item's layer 300 stays present. None of
        // these changes may give the item a second target.
        _w.Layers.ActivateLayer(5);
        _w.Layers.DeactivateLayer(5);
        _w.Layers.ActivateLayer(5);
        var item = GameObject.Find("Event Layer_300/items/PointItem_4001")!;
        // Children are counted by name because Find would stop at the first match and hide a
        // duplicate.
        Assert.Single(Enumerable.Range(0, item.transform.childCount), i => item.transform.GetChild(i).name == "EventTrigger");
        var target = item.transform.Find("EventTrigger")!.GetComponent<IEventTapTarget>()!;
        Assert.Equal((EventTapType.Item, 4001), (target.EventPopupType, target.PointId));
        // A pickup has no row in the event list. Its event sits on the target object itself and is
        // connected to that same object, unlike popup and character events, which sit under the
        // events root.
        Assert.Same(target.gameObject, target.MainEvent!.gameObject);
        Assert.Same(target.gameObject, target.MainEvent.ConnectedObject);
        var coin = GameObject.Find("Event Layer_600/coins/PointCoin_5001/EventTrigger")!.GetComponent<IEventTapTarget>()!;
        Assert.Equal(EventTapType.Coin, coin.EventPopupType);
    }

    [Fact]
    public void Items_collected_and_coins_found_on_another_visit_get_no_target()
    {
        // An item counts as collected by its own id, 77, which the world gives to point 4001.
        _w.Save.ItemData._items.Add(new CollectionSavedata { CollectionId = 77 });
        // A coin is known by its place: map 5, zone 1 and point 5001 give the id 515001. A save
        // with the bare point number would not match this scheme.
        _w.Save.CoinData._coins.Add(new CoinSavedata { CoinId = 5 * 100000 + 1 * 10000 + 5001 });
        _w.Load();
        Assert.Null(GameObject.Find("Event Layer_300/items/PointItem_4001/EventTrigger"));
        Assert.Null(GameObject.Find("Event Layer_600/coins/PointCoin_5001/EventTrigger"));
        // The point object remains; what is left out is the trigger below it.
        Assert.NotNull(GameObject.Find("Event Layer_300/items/PointItem_4001"));
    }

    [Fact]
    public void A_click_on_a_marker_is_a_tap_firing_the_target_the_eye_shows_and_nothing_else()
    {
        _w.AddEvent(30, QuorvelFireType.Popup, firePoint: 3001);
        _w.Load();
        _w.Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        var player = new GameObject("player");
        new GameObject("Model") { tag = "Player" }.transform.SetParent(player.transform, false);
        var eye = new GameObject("Eye").AddComponent<PlayerEye>();
        eye.transform.SetParent(player.transform, false);
        var trigger = GameObject.Find("Event Layer_000/popups/PointPopup_3001/EventTrigger")!;
        var marker = trigger.transform.Find("New Game Object")!.gameObject;
        var click = new global::Lumbra.Engine.UI.PointerEventData(null);

        // The eye has no current object yet, so this click must change nothing and the game stays
        // in Playing.
        marker.GetComponent<PopupMarkerTap>()!.OnPointerClick(click);
        _w.Host.RunFrames(2);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Save.CacheData.GameStatus);

        // The eye's current object is set by hand, so the test needs no movement or collision to
        // bring the marker into view.
        eye._currentPopupEventObj = trigger;
        marker.GetComponent<PopupMarkerTap>()!.OnPointerClick(click);
        _w.Host.RunFrames(2);
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, _w.Save.CacheData.GameStatus);
        // The event started is the one linked to the clicked point, which shows that the tap goes
        // through the trigger's own event.
        Assert.Equal(30, _w.Exec.RunningEventID);
    }

    [Fact]
    public void Of_two_popup_events_on_one_point_placement_links_the_later_and_reevaluation_the_first()
    {
        _w.AddEvent(30, QuorvelFireType.Popup, firePoint: 3001);
        _w.AddEvent(31, QuorvelFireType.Popup, firePoint: 3001);
        // Event 32 fires on point 3005, which belongs to layer 5 and so has no trigger after
        // loading.
        _w.AddEvent(32, QuorvelFireType.Popup, firePoint: 3005);
        _w.Load();
        var target = GameObject.Find("Event Layer_000/popups/PointPopup_3001/EventTrigger")!.GetComponent<IEventTapTarget>()!;
        Assert.Equal(31, target.MainEvent!.EventID);
        Assert.Equal(EventTapType.Popup, target.EventPopupType);
        // Placement left event 31 on the target; the update goes over the events again and the
        // link ends on event 30. A change to either pass can therefore alter which event a shared
        // point fires.
        _w.Layers.UpdateAllEvent();
        Assert.Equal(30, target.MainEvent!.EventID);

        // A popup point of a layer that is not present has no target until its layer comes.
        Assert.Null(GameObject.Find("Event Layer_005/popups/PointPopup_3005/EventTrigger"));
        _w.Layers.ActivateLayer(5);
        var late = GameObject.Find("Event Layer_005/popups/PointPopup_3005/EventTrigger")!.GetComponent<IEventTapTarget>()!;
        Assert.Equal(32, late.MainEvent!.EventID);
        // The link must also be set on the event's side, although the event was placed before its
        // trigger existed.
        Assert.Same(late.gameObject, EventMapWorld.EventObject(32).GetComponent<IPlacedEventConfig>()!.ConnectedObject);
    }
}

/// <summary>The scenario command that switches layers, on the loaded map and on another.</summary>
public sealed class LayerCommandTests : IDisposable
{
    private readonly EventMapWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Fills the command's fields directly, as a loaded scenario row would hold them.
    /// </summary>
    private static Quorvel.Lumbra.Datas.Scenario.ScenarioActiveLayerEventData Command(int map, GameCacheEntity.MapZoneType zone, int layer, bool active) =>
        new() { _mapID = map, _type = zone, _layerID = layer, _active = active };

    [Fact]
    public void On_the_loaded_map_the_layer_switches_at_once_and_elsewhere_only_its_saved_state()
    {
        _w.Load();
        Command(5, GameCacheEntity.MapZoneType.Evening, 5, true).Execute(_w.Exec);
        Assert.NotNull(_w.Layers.GetEventLayer(5));
        Command(5, GameCacheEntity.MapZoneType.Evening, 300, false).Execute(_w.Exec);
        Assert.Null(_w.Layers.GetEventLayer(300));
        // On the loaded map the command changes both the scene and the save, so the layer stays
        // off on the next visit.
        Assert.Contains(_w.Main.GetEventLayer("Map_005_Evening"), i => i._layerId == 300 && !i._isActive);

        // The same map in another zone is another scene with its own saved layers, so this must go
        // to the Night entry and not to the Evening one on screen.
        Command(5, GameCacheEntity.MapZoneType.Night, 5, true).Execute(_w.Exec);
        Command(120, GameCacheEntity.MapZoneType.Daytime, 600, false).Execute(_w.Exec);
        Assert.Contains(_w.Main.GetEventLayer("Map_005_Night"), i => i._layerId == 5 && i._isActive);
        // The scene name depends on the map: map 120 is saved under the "MainMap_" prefix, map 5
        // under "Map_".
        Assert.Contains(_w.Main.GetEventLayer("MainMap_120_Daytime"), i => i._layerId == 600 && !i._isActive);
        // Layer 600 was switched off for map 120. The loaded map has a layer with the same number,
        // which must stay.
        Assert.NotNull(_w.Layers.GetEventLayer(600));
        Assert.Empty(_w.Errors);
    }
}
