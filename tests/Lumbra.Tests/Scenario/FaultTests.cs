/*
 * Pins down how the interpreter behaves in awkward situations: blocks left open, scenarios started
 * inside others, refused events, end actions that throw, degenerate fades and scripts that do not
 * stop. The tests share a pattern: probe commands note the frames in which they start, and
 * non-instant ones wait until Release is set. Stepping the host frame by frame then shows what ran
 * together and what ran in turn. Several tests start a second event afterwards to prove that the
 * executor is still usable and that nothing leaked into it.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

/// <summary>Faults of the interpreter as first described, each with the sound behaviour.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    public enum BlockExit { Replaced, JumpedOut, Ended }

    [Theory]
    [InlineData(BlockExit.Replaced)]
    [InlineData(BlockExit.JumpedOut)]
    [InlineData(BlockExit.Ended)]
    public void An_open_block_does_not_outlive_its_scenario(BlockExit exit)
    {
        // This command keeps the block occupied until it is released. The two later ones also
        // wait, so that the start of the second shows whether they run side by side or one by one.
        var waiting = new ProbeCommand("waiting", instant: false);
        var laterA = new ProbeCommand("later a", instant: false);
        var laterB = new ProbeCommand("later b", instant: false);
        var next = Build.Scenario(9, laterA, laterB);
        // Three ways to leave a block without passing its closing command: the scenario is
        // replaced, a jump leads past the close, or the commands run out.
        ScenarioBaseData leave = exit switch
        {
            BlockExit.Replaced => new ProbeCommand("replacer") { OnExecute = e => e.ReplaceScenario(next) },
            BlockExit.JumpedOut => Build.Goto(3),
            _ => new ProbeCommand("last"),
        };
        var commands = new List<ScenarioBaseData> { Build.Async(true), waiting, leave };
        // Label 3 stands behind Async(false), so the jump skips the command that would have closed
        // the block.
        if (exit == BlockExit.JumpedOut)
            commands.AddRange(new ScenarioBaseData[] { Build.Async(false), Build.Label(3), laterA, laterB });
        _w.Exec.Execute(Build.Scenario(0, commands.ToArray()), null, null);
        if (exit == BlockExit.Ended) _w.Exec.Execute(next, null, null);

        _w.Step();
        // The block is closed although the waiting command has not finished.
        Assert.False(_w.Exec.Async);

        // What ran in the block finishes first; after it, commands run one after another again.
        waiting.Release = true;
        // Two frames leave room for the waiting command to finish and for the next one to begin.
        _w.Step(2);
        Assert.Single(laterA.StartFrames);
        // This is the telling check: in a block that was still open, both later commands would
        // have started together.
        Assert.Empty(laterB.StartFrames);
        laterA.Release = true;
        _w.Step();
        Assert.Single(laterB.StartFrames);
    }

    [Fact]
    public void A_jump_inside_an_open_block_keeps_it_open()
    {
        var a = new ProbeCommand("a", instant: false);
        var b = new ProbeCommand("b", instant: false);
        var after = new ProbeCommand("after");
        _w.Exec.Execute(Build.Scenario(0, Build.Async(true), Build.Goto(1), Build.Label(1), a, b, Build.Async(false), after), null, null);
        _w.Step();
        // Equal start frames mean that the two ran side by side, so the jump to a label within the
        // block did not close it. The command behind Async(false) has to wait for both.
        Assert.Equal(a.StartFrames, b.StartFrames);
        Assert.Empty(after.StartFrames);
    }

    [Fact]
    public void A_scenario_started_on_a_running_stack_ends_like_an_inserted_level()
    {
        bool coinMessageEnded = false;
        var rest = new ProbeCommand("rest of the event");
        var coin = new ProbeCommand("coin")
        {
            OnExecute = e => e.Execute(Build.Scenario(0, Build.Flag(80)), null, () => coinMessageEnded = true),
        };
        _w.AddEvent(800, coin, rest);
        _w.Exec.FireEvent(800);
        _w.Exec.Execute(800, null, null);

        _w.Step();
        // After one frame the inner scenario is over and its own callback has run. The event
        // underneath has not ended: its status is kept and no clear is reported.
        Assert.True(coinMessageEnded);
        Assert.True(_w.Main.GetFlag(80, false));
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, _w.Status);
        Assert.Empty(_w.Analytics.ClearedEvents);

        _w.Step();
        Assert.Single(rest.StartFrames);
        // The clear is sent once, for the event itself, when its last command has run.
        Assert.Equal(new[] { 800 }, _w.Analytics.ClearedEvents);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        Assert.Equal(0, _w.Exec.InsertedLevelCount);
    }

    [Fact]
    public void An_announced_event_that_is_refused_gives_the_game_back()
    {
        var hudObject = new GameObject("CanvasUIManager");
        var hud = hudObject.AddComponent<RecordingHud>();
        // The row requires flag 5, which is not set, so the event is announced but will be
        // refused.
        _w.AddEvent(Build.Event(900, Quorvel.Lumbra.Datas.Event.QuorvelEventType.Normal, (5, true)), Build.Flag(1));

        _w.Exec.FireEvent(900);
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, _w.Status);
        _w.Exec.Execute(900, null, null);

        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        // Announcing the event disabled the buttons and refusing it enabled them again. Both the
        // buttons and the status are restored inside Execute, as no frame is run here; without
        // that the player would be locked out.
        Assert.Equal(new[] { false, true }, hud.Calls);
        Assert.Equal(-1, _w.Exec.RunningEventID);
    }

    [Fact]
    public void An_admitted_event_without_a_scenario_is_refused_logged_and_never_pushed()
    {
        // Added to the event table directly, because AddEvent would also register a scenario under
        // the same id.
        _w.Events._eventList.Add(Build.Event(901));
        _w.Log.Expect("901");
        bool ended = false;
        _w.Exec.FireEvent(901);
        _w.Exec.Execute(901, null, () => ended = true);
        _w.Step();

        Assert.False(_w.Exec.IsReady());
        // The end action stays unused, as for a missing row: it belongs to a scenario that was
        // pushed, and none was.
        Assert.False(ended);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        Assert.Contains(_w.Errors, e => e.Contains("901"));
    }

    [Fact]
    public void The_final_fade_mark_does_not_reach_the_next_event()
    {
        // Starts as true so that the test also fails if the probe below does not run.
        bool markSeenByCoinMessage = true;
        var finalFade = new ProbeCommand("final fade") { CommandId = 251 };
        _w.Exec.FireEvent(1);
        _w.Exec.Execute(Build.Scenario(1, finalFade), null, null);
        _w.Step();

        // A coin message is not announced by a trigger.
        var probe = new ProbeCommand("coin message") { OnExecute = _ => markSeenByCoinMessage = _w.Exec.IsFinalFadeOut };
        _w.Exec.Execute(Build.Scenario(0, probe), null, null);
        _w.Step();
        Assert.False(markSeenByCoinMessage);
    }

    /// <summary>
    /// A speed computed as (end - start) / time shows why these cases are special: it is 0 when
    /// start equals end, so the alpha would make no progress, and 1 to 0 over no time gives an
    /// infinite speed, which times a zero time step is NaN.
    /// </summary>
    [Theory]
    [InlineData("start equals end", 0.6f, 0.6f, 1f, 1f)]
    [InlineData("fade-in from 0", 0f, 0f, 1f, 1f)]
    [InlineData("over no time at time scale 0", 1f, 0f, 0f, 0f)]
    [InlineData("speed 0 at time scale 0", 0.5f, 0.5f, 2f, 0f)]
    public void Every_fade_ends_on_its_next_step(string why, float start, float end, float time, float timeScale)
    {
        int calls = 0;
        Time.timeScale = timeScale;
        _w.Exec.Fade(0, 0, 0, start, end, time, () => calls++);
        _w.Step();
        Assert.True(calls == 1, why);
        Assert.False(_w.Exec.IsFading, why);
        Assert.False(float.IsNaN(_w.Exec.FadeAlpha), why);
        // The overlay is removed when the fade ends fully transparent; at 0.6 or 0.5 it has to
        // stay on screen.
        Assert.Equal(end == 0f, _w.Exec.FadeInstance == null);
    }

    [Fact]
    public void A_black_fade_reaches_its_end_alpha_and_holds_the_overlay()
    {
        int calls = 0;
        _w.Exec.Fade(0, 0, 0, 0, 1, 0.5f, () => calls++);
        Assert.NotNull(_w.Exec.FadeInstance);
        Assert.Equal("FadeObject", _w.Exec.FadeInstance!.name);
        // The picture element is on the object named "FadeObject" itself, where the play tests look.
        Assert.NotNull(GameObject.Find("FadeObject")!.GetComponent<global::Lumbra.Engine.UI.Image>());
        Assert.Equal(0f, _w.Exec.FadeAlpha);
        // After 0.45 of 0.5 seconds the fade must still be running; the next 0.1 seconds carry it
        // past its end.
        _w.Host.RunSeconds(0.45);
        Assert.Equal(0, calls);
        _w.Host.RunSeconds(0.1);
        Assert.Equal(1, calls);
        Assert.Equal(1f, _w.Exec.FadeAlpha);
        Assert.NotNull(_w.Exec.FadeInstance);
        Assert.Equal(1f, _w.Exec.FadeInstance!.GetComponentInChildren<global::Lumbra.Engine.UI.Image>()!.color.a);

        // A second fade while one runs completes the first at once.
        int second = 0;
        _w.Exec.Fade(0, 0, 0, 1, 0, 1f, () => second++);
        _w.Exec.Fade(0, 0, 0, 1, 0, 1f, () => second += 10);
        // The two callbacks add different amounts: 1 means that the first has run, and 11 later
        // means that each ran exactly once.
        Assert.Equal(1, second);
        _w.Host.RunSeconds(1.1);
        Assert.Equal(11, second);
        Assert.Null(_w.Exec.FadeInstance);
    }

    [Fact]
    public void A_second_hide_adds_to_the_first_set()
    {
        var first = new GameObject("keep out 1") { tag = EventExecutor.KEEP_OUT_TAG };
        var box1 = new GameObject("box 1") { tag = EventExecutor.GACHA_BOX_TAG };
        // The long delay keeps the event running, so the first pair stays hidden while the second
        // pair is created.
        _w.AddEvent(10, Build.Delay(10));
        _w.Exec.Execute(10, null, null);
        Assert.False(first.activeSelf);

        var second = new GameObject("keep out 2") { tag = EventExecutor.KEEP_OUT_TAG };
        var box2 = new GameObject("box 2") { tag = EventExecutor.GACHA_BOX_TAG };
        var anim1 = box1.AddComponent<RecordingGachaBox>();
        var anim2 = box2.AddComponent<RecordingGachaBox>();
        // Hides the objects that appeared since the event began. They must join those already
        // hidden; if the new set took the place of the old one, "keep out 1" would stay inactive
        // after the show calls.
        _w.Exec.ReloadResources();
        Assert.False(second.activeSelf);

        _w.Exec.ShowKeepOut();
        _w.Exec.ShowGachaBox();
        Assert.True(first.activeSelf);
        Assert.True(second.activeSelf);
        // Each box is shown exactly once, so no object was entered in the set twice.
        Assert.Equal(1, anim1.Shown);
        Assert.Equal(1, anim2.Shown);
    }

    public enum EndActionKind { LevelEnded, Replaced }

    // An end action belongs to the caller (a trigger); when it throws, the event must still end,
    // or the running id stays set and no trigger can start another event.
    [Theory]
    [InlineData(EndActionKind.LevelEnded)]
    [InlineData(EndActionKind.Replaced)]
    public void An_end_action_that_throws_still_ends_the_event(EndActionKind kind)
    {
        _w.Log.Expect("end action");
        var replacing = new ProbeCommand("replacing");
        // With Replaced, the end action runs at the moment of replacement. Its exception must not
        // keep the new scenario from starting, and flag 81 belongs to the commands that are
        // dropped.
        var first = kind == EndActionKind.Replaced
            ? new ProbeCommand("replacer") { OnExecute = e => e.ReplaceScenario(Build.Scenario(0, replacing)) }
            : new ProbeCommand("only");
        _w.AddEvent(810, first, Build.Flag(81));
        _w.Exec.FireEvent(810);
        _w.Exec.Execute(810, null, () => throw new InvalidOperationException("broken trigger"));

        _w.Step(2);

        Assert.False(_w.Exec.IsReady());
        Assert.Equal(-1, _w.Exec.RunningEventID);
        Assert.True(_w.Main.GetEventFlag(810, false));
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        if (kind == EndActionKind.Replaced) Assert.Single(replacing.StartFrames);
        Assert.Contains(_w.Errors, e => e.Contains("end action") && e.Contains("broken trigger"));

        // A second event has to start and run normally, which would be impossible if the running
        // id were still set.
        _w.AddEvent(811, Build.Flag(82));
        _w.Exec.Execute(811, null, null);
        _w.Step();
        Assert.True(_w.Main.GetFlag(82, false));
    }

    // The kind of an event (touch, popup, NPC) belongs to that event. A scenario that no trigger
    // started afterwards (a coin-found message) is none of those kinds and must not autosave, also
    // when the event before it ended with automatic saving off or in a bad end.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scenario_after_an_event_that_did_not_autosave_does_not_autosave(bool badEnd)
    {
        var cache = _w.Save.CacheData;
        if (badEnd) _w.AddEvent(820, new Quorvel.Lumbra.Datas.Scenario.ScenarioExitBadendingData());
        else
        {
            cache.IsAutoSave = false;
            _w.AddEvent(820, Build.Flag(1));
        }
        _w.Exec.FireEvent(820);
        _w.Exec.Execute(820, null, null);
        _w.Step();
        Assert.Equal(0, _w.AutoSaveCount);
        // Automatic saving is on again at this point, so it cannot be what prevents a save below.
        // The scenario started next simply has no event kind that would call for one.
        Assert.True(cache.IsAutoSave);

        _w.Exec.Execute(Build.Scenario(0, Build.Flag(2)), null, null);
        _w.Step();

        Assert.True(_w.Main.GetFlag(2, false));
        Assert.Equal(0, _w.AutoSaveCount);
        Assert.False(_w.Exec.IsScenarioEvent());
    }

    [Fact]
    public void A_runaway_loop_stops_after_ten_thousand_commands_and_the_game_goes_on()
    {
        _w.Log.Expect("runaway_loop");
        bool ended = false;
        // The jump leads back to the label without any waiting command between them, so the loop
        // would not leave its frame by itself.
        var scenario = Build.Scenario(55, Build.Label(1), Build.Goto(1));
        scenario.name = "runaway_loop";
        _w.Exec.FireEvent(55);
        _w.Exec.Execute(scenario, null, () => ended = true);

        _w.Step();

        Assert.False(_w.Exec.IsReady());
        // The end action does run when a loop is cut off, unlike for a refused event: this
        // scenario was pushed, so its caller is told that it is over.
        Assert.True(ended);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        var error = Assert.Single(_w.Errors);
        // The single error names the scenario and the command type, which is what a script author
        // needs to find the loop.
        Assert.Contains("runaway_loop", error);
        Assert.Contains("ScenarioGotoData", error);

        // The next event runs normally.
        _w.Exec.Execute(Build.Scenario(0, Build.Flag(2)), null, null);
        _w.Step();
        Assert.True(_w.Main.GetFlag(2, false));
    }

    [Fact]
    public void Exactly_ten_thousand_instant_commands_fit_in_one_frame()
    {
        // The limit is inclusive: exactly MaxCommandsPerFrame commands finish in one frame without
        // an error. The flag ids just cycle through 0 to 49 and have no bearing on the result.
        var commands = new ScenarioBaseData[EventExecutor.MaxCommandsPerFrame];
        for (int i = 0; i < commands.Length; i++) commands[i] = Build.Flag(i % 50);
        _w.Exec.Execute(Build.Scenario(0, commands), null, null);
        _w.Step();
        Assert.False(_w.Exec.IsReady());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_scenario_that_calls_itself_stops_at_a_thousand_levels()
    {
        _w.Log.Expect("self_call");
        // The scenario's sole command inserts event 66 again, so each call adds a level and none
        // of them returns.
        var call = new ScenarioCallData { _eventID = 66, _isInsert = true };
        var row = _w.AddEvent(66, call);
        _w.Store.GetScenarioById(66)!.name = "self_call";
        _w.Exec.FireEvent(66);
        _w.Exec.Execute(66, null, null);

        _w.Step();

        Assert.False(_w.Exec.IsReady());
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        var error = Assert.Single(_w.Errors);
        Assert.Contains("self_call", error);
        Assert.Contains("ScenarioCallData", error);
        // The whole stack is cleared, not just the top level; otherwise the levels left underneath
        // would go on running in later frames.
        Assert.Equal(0, _w.Exec.StackDepth);
    }
}

internal sealed class RecordingHud : MonoBehaviour, IEventHud
{
    /// <summary>
    /// Keeps the sequence of values, so a test can check that the buttons were disabled first and
    /// enabled afterwards.
    /// </summary>
    public readonly List<bool> Calls = new();

    public void SetAllUIButtonsInteractable(bool flag) => Calls.Add(flag);
}

internal sealed class RecordingGachaBox : MonoBehaviour, IGachaBoxAnimation
{
    /// <summary>
    /// Counted separately from Shown, so that a hide cannot be mistaken for a show.
    /// </summary>
    public int Hidden;
    public int Shown;

    public void HideGachaAnimation() => Hidden++;

    public void ShowGachaAnimation() => Shown++;
}
