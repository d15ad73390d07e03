/*
 * Checks, on a map built by EventMapWorld, that placed event objects carry the trigger component
 * matching their fire type and that tap targets refer back to those components. Each test adds its
 * event rows first, then calls Load, then looks the results up by event id or scene path. The
 * second test goes on to fire a tap target and follows the event until its flag is set and the
 * target no longer offers it.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.MapEvents;

/// <summary>The placed objects carry the map's real triggers, and an event fired through them is re-evaluated when it ends.</summary>
public sealed class PlacedTriggerTests : IDisposable
{
    private readonly EventMapWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Each_kind_gets_its_trigger_component_and_tap_targets_point_at_them()
    {
        _w.AddEvent(10, QuorvelFireType.Auto);
        _w.AddEvent(11, QuorvelFireType.Touch);
        // The fire point ties a row to a placed point: 3001 is found again below as
        // PointPopup_3001, while 2001 leads to the character chara_130.
        _w.AddEvent(12, QuorvelFireType.Popup, firePoint: 3001);
        _w.AddEvent(13, QuorvelFireType.NPC, firePoint: 2001);
        _w.Load();
        Assert.NotNull(EventMapWorld.EventObject(10).GetComponent<AutoScenarioEventConfig>());
        Assert.NotNull(EventMapWorld.EventObject(11).GetComponent<ScenarioEventConfig>());
        var popup = EventMapWorld.EventObject(12).GetComponent<PopupEventConfig>()!;
        var npc = EventMapWorld.EventObject(13).GetComponent<NpcEventConfig>()!;
        Assert.Equal((3001, 2001), (popup.FirePoint, npc.FirePoint));
        Assert.Same(_w.Exec, popup._executor);

        var popupTarget = GameObject.Find("Event Layer_000/popups/PointPopup_3001/EventTrigger")!.GetComponent<EventPopupTrigger>()!;
        Assert.Same(popup, popupTarget.MainEventConfigObj);
        // The link must hold both ways, from target to config and from config back to the target's
        // object.
        Assert.Same(popupTarget.gameObject, popup.ConnectedObject);
        var npcTarget = GameObject.Find("chara_130(Clone)/EventTrigger")!.GetComponent<EventPopupTrigger>()!;
        Assert.Equal(EventPopupTrigger.PopupType.Npc, npcTarget.EventPopupType);
        Assert.Same(npc, npcTarget.MainEventConfigObj);
        Assert.False(npc.IsTalkRotate);

        // No row was added for the item or the coin; their config and tap target sit on the same
        // object.
        var item = GameObject.Find("Event Layer_300/items/PointItem_4001/EventTrigger")!;
        Assert.Same(item.GetComponent<ItemEventConfig>(), item.GetComponent<EventPopupTrigger>()!.MainEventConfigObj);
        var coin = GameObject.Find("Event Layer_600/coins/PointCoin_5001/EventTrigger")!;
        Assert.Same(coin.GetComponent<CoinEventConfig>(), coin.GetComponent<EventPopupTrigger>()!.MainEventConfigObj);
    }

    [Fact]
    public void A_one_shot_popup_fired_by_its_target_runs_once_and_is_then_no_longer_offered()
    {
        _w.AddEvent(12, QuorvelFireType.Popup, firePoint: 3001, execPoint: 2, type: QuorvelEventType.Once);
        _w.Load();
        var player = new GameObject("player");
        new GameObject("Model") { tag = "Player" }.transform.SetParent(player.transform, false);
        _w.Host.Step();
        var target = GameObject.Find("Event Layer_000/popups/PointPopup_3001/EventTrigger")!.GetComponent<EventPopupTrigger>()!;
        Assert.True(target.IsActive());

        target.OnFire();
        // No frame runs between firing and this check, so OnFire itself must switch the status.
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, _w.Save.CacheData.GameStatus);
        _w.Host.RunSeconds(1.0);

        Assert.True(_w.Main.GetEventFlag(12, false));
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Save.CacheData.GameStatus);
        // UpdateAllEvent is not called here, so the event's own end must hide the object and
        // silence the target.
        Assert.False(EventMapWorld.EventObject(12).activeSelf);
        Assert.False(target.IsActive());
        Assert.Empty(_w.Errors);
    }
}
