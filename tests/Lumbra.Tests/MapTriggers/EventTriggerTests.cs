/*
 * Exercises the event triggers on a small TriggerWorld: walked-into areas, automatic events, NPC
 * talks and popups. A test registers an event row whose only command is a ProbeCommand, places a
 * config with the same id, then either moves the player or calls ExecuteEvent. The probe's
 * StartFrames tell how often and when the event's commands began, while the world's status and the
 * executor's RunningEventID tell whether the game was taken and given back. Simulated time only
 * passes in Step, RunSeconds and RunUntil, so the checks between them look at one frozen moment.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests.Scenario;
using Xunit;

namespace Quorvel.Lumbra.Tests.MapTriggers;

public class EventTriggerTests
{
    /// <summary>
    /// Places an area whose box reaches 0.8 to each side in x and z. At x 4 it spans 3.2 to 4.8, so
    /// a player at the origin starts outside and has to be moved in.
    /// </summary>
    private static ScenarioEventConfig Area(TriggerWorld w, int id, Vector3 at)
    {
        var area = w.Place<ScenarioEventConfig>("EventArea", id, at);
        area.gameObject.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.5f, 1.6f);
        return area;
    }

    [Fact]
    public void An_area_fires_once_per_entry_while_playing()
    {
        using var w = new TriggerWorld();
        var probe = new ProbeCommand("area");
        w.AddEvent(10, QuorvelInitializeEffectType.None, probe);
        Area(w, 10, new Vector3(4f, 0f, 0f));
        w.Step(3);

        w.Player.transform.position = new Vector3(4f, 0f, 0f);
        w.RunSeconds(0.3);
        Assert.Single(probe.StartFrames);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, w.Status);

        // Staying inside after the event ended does not fire it again.
        w.RunSeconds(0.5);
        Assert.Single(probe.StartFrames);

        w.Player.transform.position = Vector3.Zero;
        // The time spent outside matters: without frames between the two moves the jump out and
        // back would go unnoticed and count as one stay.
        w.RunSeconds(0.1);
        w.Player.transform.position = new Vector3(4f, 0f, 0f);
        w.RunSeconds(0.3);
        Assert.Equal(2, probe.StartFrames.Count);
    }

    [Fact]
    public void An_area_entered_during_another_event_does_not_fire_until_left_and_entered_again()
    {
        using var w = new TriggerWorld();
        var probe = new ProbeCommand("area");
        w.AddEvent(10, QuorvelInitializeEffectType.None, probe);
        var area = Area(w, 10, new Vector3(4f, 0f, 0f));
        var shown = new GameObject("shown while available");
        area.ConnectedObject = shown;
        // Any id other than -1 stands for a running event; here it keeps the area inactive and its
        // connected object hidden.
        w.Exec.RunningEventID = 77;
        w.Step(2);
        Assert.False(area.Active);
        Assert.False(shown.activeSelf);

        w.Player.transform.position = new Vector3(4f, 0f, 0f);
        w.RunSeconds(0.2);
        // The other event ends while the player is already inside. The area becomes available
        // again, but the entry was used up while it was blocked.
        w.Exec.RunningEventID = -1;
        w.RunSeconds(0.5);
        Assert.True(area.Active);
        Assert.True(shown.activeSelf);
        Assert.Empty(probe.StartFrames);

        w.Player.transform.position = Vector3.Zero;
        w.RunSeconds(0.1);
        w.Player.transform.position = new Vector3(4f, 0f, 0f);
        w.RunSeconds(0.3);
        Assert.Single(probe.StartFrames);
    }

    [Fact]
    public void A_fade_event_goes_black_in_half_a_second_places_the_player_then_starts_and_fades_back()
    {
        using var w = new TriggerWorld();
        var rig = GameObject.Find("Main Camera")!.AddComponent<RecordingRig>();
        var probe = new ProbeCommand("fade", instant: false);
        w.AddEvent(20, QuorvelInitializeEffectType.Fade, probe);
        var area = Area(w, 20, new Vector3(-4f, 0f, 0f));
        // The player's destination is ExecPoint plus Origin, whose second component goes to z: x
        // is 1.6 + 0.5 = 2.1 and z is 1.6 - 0.5 = 1.1.
        area.ExecPoint = new Vector3(1.6f, 0f, 1.6f);
        area.Origin = new Vector2(0.5f, -0.5f);
        w.Step();

        area.ExecuteEvent(w.Player);
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, w.Status);
        // Just short of the half second the screen is nearly black, yet neither the move nor the
        // command may have happened, or the player would be seen jumping.
        w.RunSeconds(0.45);
        Assert.Empty(probe.StartFrames);
        Assert.Equal(Vector3.Zero, w.Player.transform.position);
        Assert.True(w.Exec.FadeAlpha > 0.8f);

        // The start must come within 0.2 seconds more, thus no later than 0.65 seconds after the
        // event was executed.
        Assert.True(w.RunUntil(() => probe.StartFrames.Count > 0, 0.2));
        Assert.Equal(new Vector3(2.1f, 0f, 1.1f), w.Player.transform.position);
        // Moving the player to an execution point releases the camera's axis locks once; the test
        // without such a point expects no release.
        Assert.Equal(1, rig.Resets);
        Assert.True(w.Exec.FadeAlpha > 0.9f);

        // The fade back is sampled halfway at 0.3 seconds and must have removed its instance by
        // 0.6. The probe is still held, so the event outlives its fade.
        w.RunSeconds(0.3);
        Assert.InRange(w.Exec.FadeAlpha, 0.05f, 0.7f);
        w.RunSeconds(0.3);
        Assert.Null(w.Exec.FadeInstance);
        Assert.True(area.IsRunningEvent);

        probe.Release = true;
        w.Step(2);
        Assert.False(area.IsRunningEvent);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, w.Status);
    }

    [Fact]
    public void An_area_event_without_an_effect_puts_the_player_on_its_execution_point_as_it_fires()
    {
        using var w = new TriggerWorld();
        var probe = new ProbeCommand("at once", instant: false);
        w.AddEvent(21, QuorvelInitializeEffectType.None, probe);
        var area = Area(w, 21, new Vector3(-4f, 0f, 0f));
        area.ExecPoint = new Vector3(1.6f, 0f, 1.6f);
        w.Step();

        // Whoever sees the event running sees the player already on the point, in the same frame.
        area.ExecuteEvent(w.Player);
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, w.Status);
        Assert.Equal(new Vector3(1.6f, 0f, 1.6f), w.Player.transform.position);
        Assert.True(area.IsRunningEvent);
        probe.Release = true;
        w.Step(2);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, w.Status);
    }

    /// <summary>
    /// Fade is left out because it delays the start and has its own timing test above.
    /// </summary>
    public static TheoryData<QuorvelInitializeEffectType> CoveringEffects => new()
    {
        QuorvelInitializeEffectType.None,
        QuorvelInitializeEffectType.Fill,
        QuorvelInitializeEffectType.FillAll,
    };

    [Theory]
    [MemberData(nameof(CoveringEffects))]
    public void Effects_without_a_fade_start_at_once_and_fills_leave_the_screen_covered(QuorvelInitializeEffectType effect)
    {
        using var w = new TriggerWorld();
        var rig = GameObject.Find("Main Camera")!.AddComponent<RecordingRig>();
        var panel = new GameObject("BlackPanel");
        var image = panel.AddComponent<Image>();
        // The panel image begins disabled, so finding it enabled at the end proves that FillAll
        // switched it on.
        image.enabled = false;
        var probe = new ProbeCommand("start", instant: false);
        w.AddEvent(30, effect, probe);
        var area = Area(w, 30, new Vector3(-4f, 0f, 0f));
        w.Step();

        area.ExecuteEvent(w.Player);
        w.Step(3);
        Assert.Single(probe.StartFrames);
        // No execution point: the player stays and the camera keeps its locks.
        Assert.Equal(Vector3.Zero, w.Player.transform.position);
        Assert.Equal(0, rig.Resets);

        // A full second leaves room for a fade back to finish, so an alpha still at 1 means the
        // cover stays.
        w.RunSeconds(1.0);
        switch (effect)
        {
            case QuorvelInitializeEffectType.None:
                Assert.Null(w.Exec.FadeInstance);
                Assert.Null(w.Exec.FullFadeInstance);
                break;
            case QuorvelInitializeEffectType.Fill:
                Assert.Equal(1f, w.Exec.FadeAlpha);
                Assert.Null(w.Exec.FullFadeInstance);
                break;
            default:
                Assert.Equal(1f, w.Exec.FullFadeAlpha);
                Assert.True(image.enabled);
                break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bad_start_effect_or_a_missing_row_logs_and_gives_the_game_back(bool hasRow)
    {
        using var w = new TriggerWorld();
        w.Log.Expect(EventConfig.UNEXPECTED_EFFECT_MESSAGE);
        var probe = new ProbeCommand("never");
        // The cast value 7 has no handling as a start effect, and without the row there is no
        // effect to read. Both cases must end in the same error message.
        if (hasRow) w.AddEvent(40, (QuorvelInitializeEffectType)7, probe);
        var area = Area(w, 40, new Vector3(-4f, 0f, 0f));
        w.Step();

        area.ExecuteEvent(w.Player);
        w.RunSeconds(0.5);

        Assert.Empty(probe.StartFrames);
        Assert.True(w.Log.Contains(EventConfig.UNEXPECTED_EFFECT_MESSAGE, LogType.Error));
        // Giving the game back means both the status returns to Playing and the running id to -1;
        // a leftover id would keep areas from becoming active.
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, w.Status);
        Assert.Equal(-1, w.Exec.RunningEventID);
    }

    [Fact]
    public void An_automatic_event_waits_for_play_unless_started_by_the_map_and_never_starts_twice()
    {
        using var w = new TriggerWorld();
        var probe = new ProbeCommand("auto");
        w.AddEvent(50, QuorvelInitializeEffectType.None, probe);
        // With the status at WaitToOpen the automatic event may not start by itself, which the 0.3
        // seconds below confirm.
        w.Status = GameCacheEntity.MainGameStatus.WaitToOpen;
        var auto = w.Place<AutoScenarioEventConfig>("EventAuto", 50, Vector3.Zero);
        w.RunSeconds(0.3);
        Assert.Empty(probe.StartFrames);
        Assert.False(auto.IsManualRunExecuteEvent(false));

        // The status is still WaitToOpen, so this start succeeds only because the map's manual run
        // does not wait for play.
        Assert.True(auto.ManualRunExecuteEvent(true));
        w.RunSeconds(0.3);
        Assert.Single(probe.StartFrames);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, w.Status);

        // The finished event has put the game into Playing, the state in which an automatic event
        // starts unasked, so this wait shows that the same component does not run again.
        w.RunSeconds(0.5);
        Assert.Single(probe.StartFrames);

        // A second placement starts by itself once play is on.
        var again = w.Place<AutoScenarioEventConfig>("EventAuto", 50, Vector3.Zero);
        w.RunSeconds(0.3);
        // The guard against a second start belongs to the component and not to the event id: the
        // new placement adds one run, from 1 to 2.
        Assert.Equal(2, probe.StartFrames.Count);
        Assert.True(again.IsInited);
    }

    [Fact]
    public void A_gate_flag_holds_the_automatic_event_until_it_has_the_wanted_value()
    {
        using var w = new TriggerWorld();
        var probe = new ProbeCommand("gated");
        w.AddEvent(51, QuorvelInitializeEffectType.None, probe);
        w.Save.MainData.SetFlagByID(5, false);
        var auto = w.Place<AutoScenarioEventConfig>("EventAuto", 51, Vector3.Zero);
        // The gate is set before any frame runs after placing, so the event has no chance to start
        // without it.
        auto.FlagID = 5;
        w.RunSeconds(0.5);
        Assert.Empty(probe.StartFrames);

        w.Save.MainData.SetFlagByID(5, true);
        w.RunSeconds(0.3);
        Assert.Single(probe.StartFrames);
    }

    [Fact]
    public void An_npc_talk_turns_both_toward_each_other_gets_no_start_effect_and_runs_through_the_talk_path()
    {
        using var w = new TriggerWorld(playerYaw: 90f);
        const int talkId = 100101001;
        var probe = new ProbeCommand("talk");
        var talk = new NpcScenarioData { _id = talkId };
        talk._eventList.Add(probe);
        talk._flagIdLists.Add(new FlagConditionList());
        w.Store._npcTalkList.Add(talk);
        // A row with the talk's id and a fade must not give the talk a start effect.
        var row = Build.Event(talkId);
        row._effectType = QuorvelInitializeEffectType.Fade;
        w.Events._eventList.Add(row);

        // The NPC stands at z 1.6 facing yaw 0 and the player at the origin faces yaw 90. To look
        // at each other the NPC must turn to 180 and the player to 0.
        var npc = Quorvel.Lumbra.Tests.Chara.MapWorld.Character<Quorvel.Lumbra.Chara.NpcMove>("chara_010(Clone)", new Vector3(0f, 0f, 1.6f), 0f);
        npc.AddComponent<Quorvel.Lumbra.Chara.NpcStand>();
        var target = new GameObject("EventTrigger");
        target.transform.SetParent(npc.transform, false);
        var config = w.Place<NpcEventConfig>("EventNpcTalk", talkId, Vector3.Zero);
        config.ConnectedObject = target;
        config.FirePoint = -1;
        w.Step();

        config.ExecuteEvent(w.Player);
        // Both turns are finished by 0.31 seconds, the talk has still not started at 0.40, and it
        // must have started by 0.50.
        w.RunSeconds(0.31);
        Assert.Equal(180f, npc.transform.eulerAngles.Y, 2);
        Assert.Equal(0f, w.Player.transform.eulerAngles.Y, 2);
        w.RunSeconds(0.09);
        Assert.Empty(probe.StartFrames);
        w.RunSeconds(0.1);
        Assert.Single(probe.StartFrames);
        Assert.Null(w.Exec.FadeInstance);
        Assert.False(w.Exec.IsScenarioEvent());
    }

    [Fact]
    public void A_popup_or_npc_trigger_without_an_event_does_nothing()
    {
        using var w = new TriggerWorld();
        // An id of -1 means that no event is attached, so executing must neither take the game
        // status nor claim the executor.
        var config = w.Place<PopupEventConfig>("EventPopup", -1, Vector3.Zero);
        w.Step();
        config.ExecuteEvent(w.Player);
        w.RunSeconds(0.5);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, w.Status);
        Assert.Equal(-1, w.Exec.RunningEventID);
    }
}

/// <summary>A camera rig that counts the releases of its axis locks.</summary>
internal sealed class RecordingRig : CameraPosition
{
    public int Resets;

    /// <summary>
    /// The base method is not called, so a release is only counted and the rig's own handling does
    /// not run.
    /// </summary>
    public override void ResetFixedTargetPos() => Resets++;
}
