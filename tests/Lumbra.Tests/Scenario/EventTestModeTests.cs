/*
 * Covers the developer mode that jumps to one event by first replaying the story before it,
 * together with chapter tracking and the frame rate check of the opening events. The mode has an
 * order of calls: InitEventTestMode clears old progress, StartEventTest picks the target and loads
 * its map, and Prepare applies the necessary rows that stand before the target in the table. The
 * tests call Prepare themselves instead of waiting for the phases to reach it. Results are read
 * from the flags and integers of the save data.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class EventTestModeTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Rows are appended in the order of the calls, and that order is the story order the replay
    /// follows. The asset name and the event title are set separately because the name list prefers
    /// the title.
    /// </summary>
    private void Row(int id, int map, bool necessary, params ScenarioBaseData[] commands)
    {
        var row = Build.Event(id);
        row._mapID = map;
        row._necessary = necessary;
        row.name = "Event_" + id;
        row._eventName = "灯台の丘：" + id;
        _w.AddEvent(row, commands);
    }

    [Fact]
    public void Preparing_replays_the_main_road_before_the_tested_event()
    {
        Row(1000, 1, true, Build.Flag(11), new ProbeCommand("not replayed"));
        Row(1500, 1, false, Build.Flag(15));
        Row(2000, 2, true, Build.Flag(20), Build.Flag(101));
        Row(2050, 2, true, Build.Flag(25));
        Row(3000, 3, true, Build.Flag(30));
        // Progress left from earlier play, from an event later than the target. It has to be gone
        // before the replay, or the tested event would start from a state the story cannot reach
        // at that point.
        _w.Main.SetEventFlag(3000);
        _w.Main.SetFlagByID(1005, true);

        _w.Exec.InitEventTestMode();
        Assert.Equal(EventExecutor.EVENTTEST_PHASE.WAITING, _w.Exec.GetTestPhase());
        Assert.False(_w.Main.GetEventFlag(3000, false));
        Assert.Equal("1500:灯台の丘：1500(map1)", _w.Exec.EventNameList()[1]);

        _w.Exec.StartEventTest(2050);
        Assert.Equal(EventExecutor.EVENTTEST_PHASE.LOADING, _w.Exec.GetTestPhase());
        Assert.Equal(1, _w.Scenes.MapLoads);
        Assert.True(_w.Exec.IsTargetEventStandby());
        Assert.Equal(2, _w.Save.CacheData.CurrentMapId);

        // With target 2050 this replays 1000 and 2000. Row 1500 is not necessary, 2050 is the
        // target itself and 3000 comes after it.
        _w.Exec.Prepare();

        Assert.True(_w.Main.GetEventFlag(1000, false));
        Assert.False(_w.Main.GetEventFlag(1500, false));
        Assert.True(_w.Main.GetEventFlag(2000, false));
        Assert.False(_w.Main.GetEventFlag(2050, false));
        Assert.True(_w.Main.GetFlag(11, false) && _w.Main.GetFlag(20, false));
        Assert.False(_w.Main.GetFlag(15, false) || _w.Main.GetFlag(25, false));
        // The fallback passed here is true, so a false answer has to come from a stored value and
        // not from a missing flag.
        Assert.False(_w.Main.GetFlag(1005, true));
        // Integer 1 holds the chapter. Row 2000 set flag 101 during the replay, which makes it
        // chapter 2.
        Assert.Equal(2, _w.Main.GetIntegerByID(1, 0));
        // The map refreshes its events once after the whole replay, not once per replayed row.
        Assert.Equal(1, _w.Map.UpdateAllEventCount);
    }

    [Fact]
    public void The_replay_follows_the_tables_story_order_not_the_ids()
    {
        Row(100, 1, true, Build.Flag(10));
        Row(10200, 1, true, Build.Flag(12)); // a higher id early in the story
        Row(101, 2, true, Build.Flag(11));
        Row(102, 2, true, Build.Flag(13));
        Row(99, 2, true, Build.Flag(9)); // a lower id later in the story
        var untitled = Build.Event(103);
        untitled._eventName = "";
        untitled.name = "Event_103";
        _w.AddEvent(untitled);

        _w.Exec.InitEventTestMode();
        Assert.Equal("103:Event_103(map0)", _w.Exec.EventNameList()[^1]); // no title: the asset name
        // The rows before 102 in the table are 100, 10200 and 101, hence flags 10, 12 and 11.
        // Ordering by id would wrongly bring in 99 and leave out 10200.
        _w.Exec.StartEventTest(102);
        _w.Exec.Prepare();

        Assert.True(_w.Main.GetFlag(10, false) && _w.Main.GetFlag(12, false) && _w.Main.GetFlag(11, false));
        Assert.False(_w.Main.GetFlag(13, false) || _w.Main.GetFlag(9, false));
        Assert.False(_w.Main.GetEventFlag(99, false));
    }

    /// <summary>
    /// In these cases the chapter is the highest set flag minus 99: 103 gives 4 and 110 gives 11,
    /// whatever order the flags were set in. With no flag set it is 1.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 101 }, 2)]
    [InlineData(new[] { 101, 103 }, 4)]
    [InlineData(new[] { 110, 102 }, 11)]
    public void Chapter_follows_the_highest_chapter_flag(int[] flags, int chapter)
    {
        foreach (var f in flags) _w.Main.SetFlagByID(f, true);
        _w.Exec.UpdateChapter();
        Assert.Equal(chapter, _w.Main.GetIntegerByID(1, 0));
    }

    [Fact]
    public void Phases_advance_only_in_a_development_build()
    {
        Row(4000, 4, true);
        Debug.isDebugBuild = false;
        _w.Exec.StartEventTest(4000);
        _w.Save.CacheData.GameStatus = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Playing;
        // Status Playing and three frames give the phase a chance to move on; with isDebugBuild
        // off it must remain at LOADING.
        _w.Step(3);
        Assert.Equal(EventExecutor.EVENTTEST_PHASE.LOADING, _w.Exec.GetTestPhase());
        _w.Exec.EndEventTestMode();
        Assert.False(_w.Exec.IsTargetEventProcess());
    }

    /// <summary>
    /// An average of 20 counts as slow and 30 does not, so the limit lies above 20 and 30 itself is
    /// still accepted.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, false)]
    public void The_opening_events_sample_the_frame_rate_and_flag_a_slow_device(float fps, bool slow)
    {
        var system = new GameObject("SystemManager(Clone)").AddComponent<Quorvel.Lumbra.SaveData.SystemManager>();
        _w.Exec._systemManager = system;
        _w.AddEvent(10200, Build.Flag(1));
        _w.AddEvent(10250, Build.Flag(2));
        _w.Exec.Execute(10200, null, null);
        _w.Step();
        // Event 10200 attaches the checker to the executor, and 10250 evaluates and removes it.
        // The two have to run in this order.
        Assert.NotNull(_w.Exec.GetComponent<Quorvel.Lumbra.Utils.PerformanceChecker>());

        // Overwrites whatever was measured, so that the verdict depends on the given average and
        // not on the speed of the headless frames.
        system.PerformanceData.FPSCount = 3;
        system.PerformanceData.FramePerSecAverage = fps;
        _w.Exec.Execute(10250, null, null);
        _w.Step(2);
        Assert.Equal(slow, _w.Main.GetFlag(350, false));
        Assert.Null(_w.Exec.GetComponent<Quorvel.Lumbra.Utils.PerformanceChecker>());
    }
}
