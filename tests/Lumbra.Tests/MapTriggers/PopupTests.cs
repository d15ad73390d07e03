/*
 * Checks how the player's eye finds tap targets on a map, which one it offers, and what a tap then
 * sets going. A test builds a TriggerWorld, places targets through it or through Offered and
 * PopupEvent, and lets simulated time pass, because the eye's choice and the effects of a tap show
 * up frames later. Results are read from the target's IsShow, the eye's lists, the game status,
 * recorded sounds, log lines and the probe's start frames. In these tests a target is offered once
 * its MainEventConfigObj is set, and PlayerEyeListTests changes that link midway.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests.Scenario;
using Xunit;

namespace Quorvel.Lumbra.Tests.MapTriggers;

public class PopupTests
{
    /// <summary>
    /// Links event and target both ways: the target reaches its event through MainEventConfigObj,
    /// the event reaches its target through ConnectedObject, and FirePoint repeats the target's
    /// point number. The id becomes the EventID, so pass the one given to AddEvent when a tap
    /// should start that scenario.
    /// </summary>
    private static PopupEventConfig PopupEvent(TriggerWorld w, int id, EventPopupTrigger target)
    {
        var config = w.Place<PopupEventConfig>("EventPopup", id, Vector3.Zero);
        config.FirePoint = target.PointId;
        config.ConnectedObject = target.gameObject;
        target.MainEventConfigObj = config;
        return config;
    }

    /// <summary>A target of that type carrying a trigger, so the eye offers it.</summary>
    private static EventPopupTrigger Offered(TriggerWorld w, Vector3 at, EventPopupTrigger.PopupType type, int no)
    {
        var target = type switch
        {
            EventPopupTrigger.PopupType.Item => w.Target<ItemPoint>(at, type, no),
            EventPopupTrigger.PopupType.Coin => w.Target<CoinPoint>(at, type, no),
            EventPopupTrigger.PopupType.Npc => w.Target<NpcPoint>(at, type, no),
            _ => w.Target<PopupPoint>(at, type, no),
        };
        // Popup shares the default arm with Npc, so a Popup target gets a PopupPoint but an
        // NpcEventConfig. The config sits on the target's own object, and the save manager and
        // executor that TriggerWorld.Place fills in are not set here.
        EventConfig config = type switch
        {
            EventPopupTrigger.PopupType.Item => target.gameObject.AddComponent<ItemEventConfig>(),
            EventPopupTrigger.PopupType.Coin => target.gameObject.AddComponent<CoinEventConfig>(),
            _ => target.gameObject.AddComponent<NpcEventConfig>(),
        };
        config.ConnectedObject = target.gameObject;
        target.MainEventConfigObj = config;
        return target;
    }

    [Fact]
    public void A_popup_tap_turns_the_player_for_0_3_s_starts_the_event_at_0_425_s_and_dismisses_the_popup()
    {
        // The player looks along +x; the popup point lies ahead-left at +z.
        using var w = new TriggerWorld(playerYaw: 90f);
        // Not instant, so the event stays open until Release is set further down, which leaves
        // time to check the state while it runs.
        var probe = new ProbeCommand("popup", instant: false);
        w.AddEvent(60, QuorvelInitializeEffectType.None, probe);
        var target = w.Target<PopupPoint>(new Vector3(0f, 0f, 1.5f), EventPopupTrigger.PopupType.Popup, 3001);
        var config = PopupEvent(w, 60, target);

        Assert.True(w.RunUntil(() => target.IsShow, 1));
        Assert.Same(target.gameObject, w.Eye.CurrentPopupEventObj);

        double tap = w.Now;
        Assert.True(w.Eye.OnFire());
        Assert.Equal(new[] { "PlaySE 9", "PlaySE 10" }, w.Sound.Calls.Where(c => c.StartsWith("PlaySE")));
        // The status changes within the tap itself, before the turn is done and before the event
        // starts.
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, w.Status);

        // Just past the 0.3 s turn: the yaw has gone from 90 to 0, the heading from the origin to
        // (0, 0, 1.5).
        w.RunSeconds(0.31);
        Assert.Equal(0f, w.Player.transform.eulerAngles.Y, 3);
        Assert.True(w.RunUntil(() => probe.StartFrames.Count > 0, 1));
        // The start is noticed on a frame boundary, so two frames of 1/60 s are allowed: 0.425 to
        // about 0.458 s after the tap.
        Assert.InRange(w.Now - tap, 0.425, 0.425 + 2 / 60.0);
        Assert.False(target.IsShow);
        Assert.True(config.IsRunningEvent);

        // While the event runs the eye searches nothing and a tap fires nothing.
        w.RunSeconds(0.3);
        Assert.False(target.IsShow);
        Assert.False(w.Eye.OnFire());

        probe.Release = true;
        w.Step(2);
        Assert.False(config.IsRunningEvent);
        // The target is still linked to its event, so the marker comes back once the event has
        // ended.
        Assert.True(w.RunUntil(() => target.IsShow, 1));
    }

    [Fact]
    public void A_shown_marker_is_dismissed_on_the_next_frame_once_an_event_runs()
    {
        using var w = new TriggerWorld();
        var target = Offered(w, new Vector3(0f, 0f, 1f), EventPopupTrigger.PopupType.Npc, 2001);
        Assert.True(w.RunUntil(() => target.IsShow, 1));
        // Held in a local so the same object can be examined after the dismissal. It goes from not
        // null to equal to null without being assigned, which works through the engine's
        // overloaded == for destroyed objects.
        var front = EventPopupTrigger.FrontCamera;
        Assert.NotNull(front);
        // Setting the status alone is enough to play a running event; no scenario is executed
        // here.
        w.Status = GameCacheEntity.MainGameStatus.Event;
        w.Step();
        Assert.False(target.IsShow);
        Assert.True(front == null);
    }

    /// <summary>
    /// A row holds a label, the position and type of targets a and b, and the winner: 0 for a, 1
    /// for b. The quoted scores fit distance plus the angle off the view direction divided by 40: 1
    /// + 180/40 = 5.5 and 1 + 90/40 = 3.25. By the same sum the coin scores 1.5 + 2.25 = 3.75
    /// against 0.6 for the popup, so it wins by its type alone, while the last row is decided by 1
    /// against 2.
    /// </summary>
    public static TheoryData<string, Vector3, EventPopupTrigger.PopupType, Vector3, EventPopupTrigger.PopupType, int> Contests => new()
    {
        // An item straight behind at 1 (score 5.5) beats an NPC straight ahead at 0.5: items come first.
        { "item behind", new Vector3(0f, 0f, -1f), EventPopupTrigger.PopupType.Item, new Vector3(0f, 0f, 0.5f), EventPopupTrigger.PopupType.Npc, 0 },
        // An NPC 2 ahead (score 2) beats one at 1 and 90 degrees (score 3.25).
        { "npc ahead", new Vector3(0f, 0f, 2f), EventPopupTrigger.PopupType.Npc, new Vector3(1f, 0f, 0f), EventPopupTrigger.PopupType.Npc, 0 },
        { "coin and popup", new Vector3(1.5f, 0f, 0f), EventPopupTrigger.PopupType.Coin, new Vector3(0f, 0f, 0.6f), EventPopupTrigger.PopupType.Popup, 0 },
        { "nearer npc", new Vector3(0f, 0f, 2f), EventPopupTrigger.PopupType.Npc, new Vector3(0f, 0f, 1f), EventPopupTrigger.PopupType.Npc, 1 },
    };

    [Theory]
    [MemberData(nameof(Contests))]
    public void The_eye_picks_items_and_coins_first_then_the_lowest_score(
        string label, Vector3 a, EventPopupTrigger.PopupType aType, Vector3 b, EventPopupTrigger.PopupType bType, int winner)
    {
        using var w = new TriggerWorld();
        var ta = Offered(w, a, aType, 1);
        var tb = Offered(w, b, bType, 2);
        w.RunSeconds(0.3);
        var expected = winner == 0 ? ta : tb;
        var other = winner == 0 ? tb : ta;
        Assert.True(expected.IsShow, label);
        Assert.False(other.IsShow, label);
        Assert.Same(expected.gameObject, w.Eye.CurrentPopupEventObj);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_building_hides_a_target_unless_it_is_the_model_the_target_is_seen_through(bool overTheTarget)
    {
        using var w = new TriggerWorld();
        var near = Offered(w, new Vector3(0f, 0f, 1.4f), EventPopupTrigger.PopupType.Npc, 1);
        // Farther off and behind the player, so it loses to the near target unless that one is
        // hidden. Its marker then shows that the eye moves on to the next candidate.
        var far = Offered(w, new Vector3(0f, 0f, -2f), EventPopupTrigger.PopupType.Npc, 2);
        var wall = new GameObject("house") { layer = GameLayers.Build };
        // Either a wall between the player and the near target, or a roof right over it.
        wall.transform.position = overTheTarget ? new Vector3(0f, 1f, 1.4f) : new Vector3(0f, 1f, 0.7f);
        // The wall spans z 0.6 to 0.8 and cuts the line from the player at 0 to the target at 1.4.
        // The roof spans z 1.1 to 1.7 and y 0 to 2, so the target lies within it.
        wall.AddComponent<BoxCollider>().size = overTheTarget ? new Vector3(1f, 2f, 0.6f) : new Vector3(2f, 2f, 0.2f);
        w.RunSeconds(0.3);

        Assert.Equal(overTheTarget, near.IsShow);
        Assert.Equal(!overTheTarget, far.IsShow);
        if (overTheTarget) Assert.Same(wall, near.IgnoreCollisionModel);
    }

    [Fact]
    public void A_picked_item_turns_the_player_adds_it_and_leaves_the_map()
    {
        using var w = new TriggerWorld();
        var target = Offered(w, new Vector3(0f, 0f, 1f), EventPopupTrigger.PopupType.Item, 4001);
        // The trigger is a child of its point, so the item number is set on the parent. The last
        // assertion expects the same 12 on the event config.
        target.transform.parent!.GetComponent<ItemPoint>()!.ItemId = 12;
        Assert.True(w.RunUntil(() => target.IsShow, 1));

        Assert.True(w.Eye.OnFire());
        Assert.Contains("PlaySE 10", w.Sound.Calls);
        w.RunSeconds(0.4);
        // The checks at 0.4 s and 0.45 s bracket the 0.425 s wait: the item is still on the map at
        // the first and gone at the second.
        Assert.True(target != null);
        w.RunSeconds(0.05);
        Assert.True(target == null);
        Assert.Empty(w.Eye._stayObjs);
        Assert.True(w.Log.Contains("ScenarioCollectionData"));
        // A destroyed object compares equal to null, but the reference itself remains, so its
        // fields can still be read.
        Assert.Equal(12, ((ItemEventConfig)target!.MainEventConfigObj!).ItemID);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_coin_plays_no_sound_and_a_coin_destroyed_during_the_wait_does_nothing(bool destroyedMeanwhile)
    {
        using var w = new TriggerWorld();
        var target = Offered(w, new Vector3(0f, 0f, 1f), EventPopupTrigger.PopupType.Coin, 5001);
        target.transform.parent!.GetComponent<CoinPoint>()!.Coin = 3;
        Assert.True(w.RunUntil(() => target.IsShow, 1));

        Assert.True(w.Eye.OnFire());
        // The whole list is compared, so PlaySE 10, which the popup and item taps record, must be
        // absent.
        Assert.Equal(new[] { "PlaySE 9" }, w.Sound.Calls.Where(c => c.StartsWith("PlaySE")));
        if (destroyedMeanwhile) EngineObject.Destroy(target.gameObject);
        w.RunSeconds(0.5);

        Assert.True(target == null);
        // The target is gone in both cases, so the log line is what tells a collected coin from
        // one destroyed during the wait.
        Assert.Equal(!destroyedMeanwhile, w.Log.Contains("ScenarioCoinData"));
    }

    [Fact]
    public void Tapping_an_npc_starts_its_talk_when_it_has_no_main_event_and_nothing_without_either()
    {
        using var w = new TriggerWorld();
        var probe = new ProbeCommand("talk");
        // Used both as the talk's _id and as the sub event's EventID; the two must agree for the
        // target to lead to this talk.
        const int talkId = 100101002;
        var talk = new Quorvel.Lumbra.Datas.Scenario.NpcScenarioData { _id = talkId };
        talk._eventList.Add(probe);
        talk._flagIdLists.Add(new Quorvel.Lumbra.Datas.Scenario.FlagConditionList());
        w.Store._npcTalkList.Add(talk);
        var target = w.Target<NpcPoint>(new Vector3(0f, 0f, 1f), EventPopupTrigger.PopupType.Npc, 2002);
        var empty = w.Target<NpcPoint>(new Vector3(3f, 0f, 0f), EventPopupTrigger.PopupType.Npc, 2003);
        var sub = w.Place<NpcEventConfig>("EventNpcTalk", talkId, Vector3.Zero);
        sub.ConnectedObject = target.gameObject;
        target.SubEventConfigObj = sub;
        w.Step(2);

        // OnFire is called on the trigger directly, without the eye. The target without events
        // goes first, while the status is still Playing, so an unchanged status shows that nothing
        // started.
        empty.OnFire();
        w.RunSeconds(0.5);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, w.Status);
        Assert.False(empty.IsActive());

        target.OnFire();
        w.RunSeconds(0.5);
        Assert.Single(probe.StartFrames);
    }
}

public class PlayerEyeListTests
{
    [Fact]
    public void A_target_linked_to_an_event_after_it_came_into_view_is_offered_once_the_eye_is_refreshed()
    {
        using var w = new TriggerWorld();
        var target = w.Target<PopupPoint>(new Vector3(0f, 0f, 1f), EventPopupTrigger.PopupType.Popup, 3002);
        w.RunSeconds(0.3);
        // With no event linked the eye still keeps track of the target, but among the inactive
        // ones.
        Assert.Contains(target.gameObject, w.Eye._inactiveObjs);
        Assert.False(target.IsShow);

        var config = w.Place<PopupEventConfig>("EventPopup", 61, Vector3.Zero);
        target.MainEventConfigObj = config;
        // The target is already in view, so the eye is told to look at its link again; the 0.2 s
        // that follow give it time to choose.
        w.Eye.UpdateEventTrigger();
        w.RunSeconds(0.2);
        Assert.True(target.IsShow);

        // Unlinked again (its one-shot event has run): no longer offered.
        target.MainEventConfigObj = null;
        w.Eye.UpdateEventTrigger();
        w.RunSeconds(0.2);
        Assert.False(target.IsShow);
        Assert.Null(w.Eye.CurrentPopupEventObj);
        Assert.False(w.Eye.OnFire());

        // Leaving the eye's volume forgets it.
        target.transform.parent!.position = new Vector3(0f, 0f, 8f);
        w.RunSeconds(0.1);
        Assert.Empty(w.Eye._inactiveObjs);
        Assert.Empty(w.Eye._stayObjs);
    }
}
