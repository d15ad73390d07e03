/*
 * Pins down the frame timing and end-of-event behaviour of the executor's run loop. Tests queue a
 * scenario with Execute, which sets the Event status at once, and then use Step to move frame by
 * frame. Probe commands record the frames in which they start and finish, so tests can compare
 * commands with each other instead of with absolute frame numbers. The cases cover instant
 * commands, delays, jumps, inserted and replacing scenarios, blocks and the final fade mark.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class RunLoopTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Instant_commands_run_back_to_back_and_the_event_ends_in_the_same_frame()
    {
        bool ended = false;
        _w.AddEvent(500, Build.Flag(1), Build.Flag(2), Build.Flag(3));
        _w.Exec.Execute(500, null, () => ended = true);
        // Checked before the first Step: the status changes on Execute, while the commands wait
        // for the frame.
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, _w.Status);

        _w.Step();

        Assert.True(_w.Main.GetFlag(1, false) && _w.Main.GetFlag(2, false) && _w.Main.GetFlag(3, false));
        // From here on the asserts list what a finished event leaves: end action called, status
        // back to Playing, the event's own flag set, one analytics entry, one map refresh and a
        // running id of -1.
        Assert.True(ended);
        Assert.False(_w.Exec.IsReady());
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        Assert.True(_w.Main.GetEventFlag(500, false));
        Assert.Equal(new[] { 500 }, _w.Analytics.ClearedEvents);
        Assert.Equal(1, _w.Map.UpdateAllEventCount);
        Assert.Equal(-1, _w.Exec.RunningEventID);
    }

    [Fact]
    public void A_delay_holds_the_scenario_and_its_successor_runs_in_the_frame_the_delay_finishes()
    {
        var after = new ProbeCommand("after");
        _w.Exec.Execute(Build.Scenario(0, Build.Delay(0.09f), after), null, null);

        int frames = 0;
        // The limit of 100 turns a delay that does not finish into a failed assert instead of an
        // endless loop.
        while (after.StartFrames.Count == 0 && frames < 100)
        {
            _w.Step();
            frames++;
        }

        // 0.09 s at 1/60 s per frame: the count goes below zero in the sixth frame.
        Assert.Equal(6, frames);
        Assert.Single(after.StartFrames);
        Assert.False(_w.Exec.IsReady());
    }

    [Fact]
    public void Game_speed_shortens_a_delay()
    {
        // At double speed the 0.5 s delay needs 0.25 s of real time, so it fits in the 0.3 s run;
        // at normal speed it would not.
        Time.timeScale = 2f;
        var after = new ProbeCommand("after");
        _w.Exec.Execute(Build.Scenario(0, Build.Delay(0.5f), after), null, null);
        _w.Host.RunSeconds(0.3);
        Assert.Single(after.StartFrames);
    }

    [Fact]
    public void A_jump_continues_after_the_first_label_with_that_id_and_an_unknown_id_changes_nothing()
    {
        var skipped = new ProbeCommand("skipped");
        var first = new ProbeCommand("after first label 5");
        var second = new ProbeCommand("after second label 5");
        var afterUnknown = new ProbeCommand("after unknown jump");
        // Label 99 does not exist, so the first goto falls through to its successor. The second
        // goto lands on the earlier label 5 and skips one probe; the run then passes the later
        // label 5 as an ordinary command, so both remaining probes start once.
        _w.Exec.Execute(Build.Scenario(0,
            Build.Goto(99), afterUnknown,
            Build.Goto(5), skipped,
            Build.Label(5), first,
            Build.Label(5), second), null, null);

        _w.Step();

        Assert.Single(afterUnknown.StartFrames);
        Assert.Empty(skipped.StartFrames);
        Assert.Single(first.StartFrames);
        Assert.Single(second.StartFrames);
    }

    [Fact]
    public void Goto_jumps_only_when_every_condition_holds()
    {
        _w.Main.SetFlagByID(10, true);
        var reached = new ProbeCommand("not jumped");
        // Flag 10 is set but flag 11 is not, so one of the two conditions fails and the goto must
        // fall through to the probe.
        _w.Exec.Execute(Build.Scenario(0, Build.Goto(1, (10, true), (11, true)), reached, Build.Label(1)), null, null);
        _w.Step();
        Assert.Single(reached.StartFrames);
    }

    [Fact]
    public void An_inserted_scenario_runs_next_and_its_inserter_goes_on_in_the_following_frame()
    {
        var inserted = new ProbeCommand("inserted");
        var successor = new ProbeCommand("successor");
        var inserter = new ProbeCommand("inserter") { OnExecute = e => e.InsertEvent(inserted) };
        bool ended = false;
        _w.Exec.Execute(Build.Scenario(0, inserter, successor), null, () => ended = true);

        _w.Step();
        // The inserted command starts in the inserter's own frame, yet the successor waits:
        // returning to the level below costs one frame, and the event stays open until then.
        Assert.Equal(inserter.StartFrames, inserted.StartFrames);
        Assert.Empty(successor.StartFrames);
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, _w.Status);
        Assert.False(ended);

        _w.Step();
        Assert.Equal(inserted.StartFrames[0] + 1, successor.StartFrames.Single());
        Assert.True(ended);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        // The inserted scenario does not count as an event of its own, so the whole run reports
        // one clear.
        Assert.Single(_w.Analytics.ClearedEvents);
    }

    [Fact]
    public void A_replace_ends_every_level_at_once_calls_their_end_actions_and_ends_the_event_fully()
    {
        var order = new List<string>();
        var replacing = new ProbeCommand("replacing") { OnExecute = _ => order.Add("replacing runs") };
        var neverRuns = new ProbeCommand("after replace");
        // The replace is issued from an inserted level, so two levels are open at that moment.
        // Neither the rest of the inserted level nor the rest of the bottom level may run
        // afterwards.
        var replacer = new ProbeCommand("replacer")
        {
            OnExecute = e => e.ReplaceScenario(Build.Scenario(7, replacing)),
        };
        var insertedLevel = Build.Scenario(-1, replacer, neverRuns);
        var bottomRest = new ProbeCommand("bottom rest");
        var inserter = new ProbeCommand("inserter") { OnExecute = e => e.InsertScenario(insertedLevel) };
        _w.Exec.Execute(Build.Scenario(0, inserter, bottomRest), null, () => order.Add("caller's end action"));

        _w.Step(3);

        // The order matters: the caller's end action fires when the old levels are dropped, before
        // the replacing scenario's first command.
        Assert.Equal(new[] { "caller's end action", "replacing runs" }, order);
        Assert.Empty(neverRuns.StartFrames);
        Assert.Empty(bottomRest.StartFrames);
        Assert.False(_w.Exec.IsReady());
        Assert.Equal(0, _w.Exec.InsertedLevelCount);
        Assert.Single(_w.Analytics.ClearedEvents);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
    }

    [Fact]
    public void Commands_of_a_block_start_together_and_the_command_after_it_waits_for_all()
    {
        var slow = new ProbeCommand("slow", instant: false);
        var fast = new ProbeCommand("fast", instant: false);
        var after = new ProbeCommand("after block");
        int countInBlock = -1;
        // The count is read from inside the block, after slow and fast, which are both unreleased
        // and therefore still running; hence at least 2.
        var observer = new ProbeCommand("observer") { OnExecute = e => countInBlock = e.RunningScenarioEventCount };
        _w.Exec.Execute(Build.Scenario(0, Build.Async(true), slow, fast, observer, Build.Async(false), after), null, null);

        _w.Step();
        Assert.Equal(slow.StartFrames, fast.StartFrames);
        Assert.True(countInBlock >= 2);
        Assert.Empty(after.StartFrames);

        fast.Release = true;
        // Two frames with just fast released show that one finished command does not open the way
        // past the block.
        _w.Step(2);
        Assert.Empty(after.StartFrames);

        slow.Release = true;
        _w.Step();
        Assert.Single(after.StartFrames);
        // The block closes in the frame its last command finishes, and the next command starts in
        // that same frame with no gap.
        Assert.Equal(slow.DoneFrames.Single(), after.StartFrames.Single());
        Assert.False(_w.Exec.Async);
    }

    [Fact]
    public void A_scenario_with_no_commands_ends_in_the_first_frame()
    {
        bool ended = false;
        _w.Exec.Execute(Build.Scenario(0), null, () => ended = true);
        _w.Step();
        Assert.True(ended);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
    }

    [Fact]
    public void The_final_fade_mark_is_set_only_by_the_last_251_command()
    {
        var seen = new List<bool>();
        var early = new ProbeCommand("early fade") { CommandId = 251 };
        var last = new ProbeCommand("last fade") { CommandId = 251 };
        // The mark is read while each command executes. Both have id 251, so the expected false
        // then true shows that position decides, not the id alone.
        early.OnExecute = _ => seen.Add(_w.Exec.IsFinalFadeOut);
        last.OnExecute = _ => seen.Add(_w.Exec.IsFinalFadeOut);
        _w.Exec.FireEvent(1);
        _w.Exec.Execute(Build.Scenario(1, early, last), null, null);
        _w.Step();
        Assert.Equal(new[] { false, true }, seen);
    }
}
