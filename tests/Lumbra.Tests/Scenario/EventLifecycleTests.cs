/*
 * Takes events through an EventExecutor from admission to their end and checks both sides: which
 * rows are let in, and what the game looks like after the last command. Each test fills the flag,
 * event and scenario tables of an ExecutorWorld, starts an event, steps the headless host and
 * reads the outcome from save data, recorded service calls and the log. The set-up has to come
 * before Execute, because admission is decided there, and the effects of commands are read after
 * Step. The id and talk tests query the scenario store directly and run no event.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class EventLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no flag, table row or engine
    /// object carries over from one case to the next.
    /// </summary>
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    // Flags 10 and 11 set, 12 clear; event flag of 300 set.
    [Theory]
    [InlineData("no conditions, Normal", QuorvelEventType.Normal, "", false, true)]
    [InlineData("all conditions hold", QuorvelEventType.Normal, "10:1,11:1,12:0", false, true)]
    [InlineData("one condition fails", QuorvelEventType.Normal, "10:1,12:1", false, false)]
    [InlineData("a flag never set reads false", QuorvelEventType.Normal, "999:0", false, true)]
    [InlineData("Normal runs again after it was seen", QuorvelEventType.Normal, "10:1", true, true)]
    [InlineData("Once, not yet seen", QuorvelEventType.Once, "10:1", false, true)]
    [InlineData("Once, already seen", QuorvelEventType.Once, "10:1", true, false)]
    [InlineData("OnceAndDestroy, already seen", QuorvelEventType.OnceAndDestroy, "", true, false)]
    public void Admission_follows_the_rows_conditions_and_one_shot_flag(string why, QuorvelEventType type, string conditions, bool seen, bool admitted)
    {
        _w.Main.SetFlagByID(10, true);
        _w.Main.SetFlagByID(11, true);
        // Flag 12 is stored as false while flag 999 is not written at all; the cases "12:0" and
        // "999:0" therefore separate a stored false from a missing one.
        _w.Main.SetFlagByID(12, false);
        // "10:1,12:0" becomes (10, true), (12, false). A text of length zero is handled apart,
        // because Split would still return one empty piece and int.Parse throws on that.
        var parsed = conditions.Length == 0
            ? Array.Empty<(int, bool)>()
            : conditions.Split(',').Select(c => (int.Parse(c.Split(':')[0]), c.Split(':')[1] == "1")).ToArray();
        int id = seen ? 300 : 301;
        if (seen) _w.Main.SetEventFlag(300);
        // The row's single command sets flag 50, so that flag shows whether the scenario ran,
        // whichever way it was started.
        var row = _w.AddEvent(Build.Event(id, type, parsed), Build.Flag(50));

        Assert.True(admitted == _w.Exec.CheckEventData(row), why);

        // The call command admits the same way and does nothing when refused.
        var after = new ProbeCommand("after call");
        _w.Exec.Execute(Build.Scenario(0, new ScenarioCallData { _eventID = id, _isInsert = true }, after), null, null);
        // Two frames are needed: an inserted level uses up the first, and the calling scenario
        // goes on with its next command in the second.
        _w.Step(2);
        Assert.True(admitted == _w.Main.GetFlag(50, false), why);
        Assert.Single(after.StartFrames);

        // Cleared so that the direct start below cannot pass on the result of the call command. An
        // unseen Once row must be admitted here a second time, which means that running 301
        // through the call did not mark it as seen.
        _w.Main.SetFlagByID(50, false);
        _w.Exec.Execute(id, null, null);
        _w.Step();
        Assert.True(admitted == _w.Main.GetFlag(50, false), why);
        Assert.Single(after.StartFrames);
    }

    [Fact]
    public void A_missing_row_is_refused_and_the_ended_action_never_runs()
    {
        bool ended = false;
        // No row 12345 exists, so the request ends at the lookup: nothing is pushed, the status
        // stays Playing and the callback is dropped rather than called.
        _w.Exec.Execute(12345, null, () => ended = true);
        _w.Step();
        Assert.False(ended);
        Assert.False(_w.Exec.IsReady());
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
    }

    public enum EndKind { Touch, Popup, NpcTalk, BadEnd, ChapterPending, AutoSaveOff, AutoMusicOff }

    /// <summary>
    /// The columns after the kind are: map music played, autosave made, IsAutoSave back on, scene
    /// loaded. For example, BadEnd expects no music, no save and the scene "AfterBadEnding", while
    /// ChapterPending still saves before "ChapterNext" takes over from the map music.
    /// </summary>
    [Theory]
    [InlineData(EndKind.Touch, true, true, false, null)]
    [InlineData(EndKind.Popup, true, true, false, null)]
    [InlineData(EndKind.NpcTalk, true, false, false, null)]
    [InlineData(EndKind.BadEnd, false, false, false, "AfterBadEnding")]
    [InlineData(EndKind.ChapterPending, false, true, false, "ChapterNext")]
    [InlineData(EndKind.AutoSaveOff, true, false, true, null)]
    [InlineData(EndKind.AutoMusicOff, false, true, false, null)]
    public void End_of_event_sequence(EndKind kind, bool mapMusic, bool autoSaved, bool autoSaveSetAgain, string? scene)
    {
        var cache = _w.Save.CacheData;
        var flagCommand = Build.Flag(60);
        GameObject? caller = null;
        var rig = new GameObject("player rig");
        new GameObject("player") { tag = "Player" }.transform.SetParent(rig.transform);
        // The component sits on the parent of the object tagged Player. A lookup confined to the
        // tagged object itself would count no delay.
        var input = rig.AddComponent<RecordingInputDelay>();
        switch (kind)
        {
            case EndKind.Popup:
                // The caller's tag decides the running type: "EventPopup" gives Popup, and the
                // null caller of the other kinds gives Touch.
                caller = new GameObject("popup trigger") { tag = "EventPopup" };
                break;
            case EndKind.BadEnd:
                // Map music is explicitly allowed here, so its absence in the expected result
                // comes from the bad end and not from this switch.
                cache.IsAutoMapMusic = true;
                break;
            case EndKind.ChapterPending:
                cache.ChapterData.IsChapterNext = true;
                break;
            case EndKind.AutoSaveOff:
                cache.IsAutoSave = false;
                break;
            case EndKind.AutoMusicOff:
                cache.IsAutoMapMusic = false;
                break;
        }

        // The id lies in the talk range and follows the encoding of GetNpcTalkId: 100000000 + 1 *
        // 100000 + 0 * 10000 + 2001 is map 1, zone 0, point 2001.
        const int talkId = 100102001;
        if (kind == EndKind.NpcTalk)
        {
            var talk = new NpcScenarioData { _id = talkId };
            talk._eventList.Add(flagCommand);
            // Conditions are paired with commands by position. The empty list holds without any
            // flag, so the command is part of the talk.
            talk._flagIdLists.Add(new FlagConditionList());
            _w.Store._npcTalkList.Add(talk);
            _w.Exec.FireEvent(talkId);
            _w.Exec.ExecuteNpc(talkId, null, null);
        }
        else
        {
            var commands = new List<ScenarioBaseData> { flagCommand };
            if (kind == EndKind.BadEnd) commands.Add(new ScenarioExitBadendingData());
            _w.AddEvent(700, commands.ToArray());
            _w.Exec.FireEvent(700);
            _w.Exec.Execute(700, caller, null);
            // Read before the step, while the event is still running; the step below carries it to
            // its end.
            Assert.Equal(kind == EndKind.Popup ? EventExecutor.EventType.Popup : EventExecutor.EventType.Touch, _w.Exec.RunningEventType);
        }

        _w.Step();

        Assert.True(_w.Main.GetFlag(60, false));
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
        // The event is marked as seen under its own id, and a talk under its talk id. One-shot
        // rows are refused later on the strength of this mark.
        Assert.True(_w.Main.GetEventFlag(kind == EndKind.NpcTalk ? talkId : 700, false));
        Assert.Equal(mapMusic, _w.Sound.Calls.Contains("PlayMapBGM"));
        Assert.Equal(autoSaved ? 1 : 0, _w.AutoSaveCount);
        Assert.Equal(scene == null ? Array.Empty<string>() : new[] { scene }, _w.LoadedScenes);
        Assert.False(cache.IsBadEnd);
        // The switches for music and saving last for one event. Whatever a case turned off above
        // must be on again here, or the following event would inherit it.
        Assert.True(cache.IsAutoMapMusic);
        if (autoSaveSetAgain) Assert.True(cache.IsAutoSave);
        Assert.Equal(-1, _w.Exec.RunningEventID);
        // The bad end stops before the player's input is delayed.
        Assert.Equal(kind == EndKind.BadEnd ? 0 : 1, input.Delays);
    }

    [Fact]
    public void The_status_asked_for_is_set_at_the_end_of_the_event_and_only_once()
    {
        _w.AddEvent(710, Build.Flag(71));
        _w.Exec.OnEndedStatus = GameCacheEntity.MainGameStatus.Menu;

        // An inserted level's end is not the event's end.
        _w.Exec.Execute(710, null, null);
        // Pushed on top of event 710, which is already on the stack but has not run a command yet.
        // The first step finishes this level alone, so the requested Menu status has to stay
        // pending.
        _w.Exec.InsertEvent(Build.Flag(72));
        _w.Step();
        Assert.Equal(GameCacheEntity.MainGameStatus.Event, _w.Status);
        Assert.Equal(GameCacheEntity.MainGameStatus.Menu, _w.Exec.OnEndedStatus);

        _w.Step();
        Assert.Equal(GameCacheEntity.MainGameStatus.Menu, _w.Status);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Exec.OnEndedStatus);

        // Without a new request the second run ends in Playing, which shows that Menu was used up
        // by the first.
        _w.Exec.Execute(710, null, null);
        _w.Step();
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
    }

    [Fact]
    public void Npc_talk_is_assembled_from_the_lines_whose_conditions_hold()
    {
        var always = new ProbeCommand("always");
        var beforeFlag = new ProbeCommand("before flag 3");
        var afterFlag = new ProbeCommand("after flag 3");
        var talk = new NpcScenarioData { _id = 100102001 };
        talk._eventList.AddRange(new ScenarioBaseData[] { always, beforeFlag, afterFlag });
        talk._flagIdLists.Add(new FlagConditionList());
        talk._flagIdLists.Add(new FlagConditionList(new List<FlagCondition> { new(3, false) }));
        // Both conditions of one list must hold. Flag 4 is not set anywhere in the test and reads
        // false, so flag 3 alone decides whether this line appears.
        talk._flagIdLists.Add(new FlagConditionList(new List<FlagCondition> { new(3, true), new(4, false) }));
        _w.Store._npcTalkList.Add(talk);
        var save = (Quorvel.Lumbra.SaveData.ISaveManager)_w.Save;

        var early = _w.Store.GetNpcTalkById(100102001, ref save);
        _w.Main.SetFlagByID(3, true);
        // The same stored talk gives a different result once flag 3 is set: conditions are
        // evaluated at each request, and the first assembly left the table as it was.
        var late = _w.Store.GetNpcTalkById(100102001, ref save);

        Assert.Equal(new ScenarioBaseData[] { always, beforeFlag }, early.EventList);
        Assert.Equal(new ScenarioBaseData[] { always, afterFlag }, late.EventList);
        Assert.Equal(100102001, late.Id);
        // An unknown id yields a scenario with an empty list instead of null, so the caller can
        // read EventList without a check.
        Assert.Empty(_w.Store.GetNpcTalkById(100999999, ref save).EventList);
    }

    /// <summary>
    /// The cases sit on the edges: 0 to 99999999 are scenario events, 100000000 to 199999999 are
    /// talks, and ids outside both ranges belong to neither.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(99999999, true, false)]
    [InlineData(100000000, false, true)]
    [InlineData(100322001, false, true)]
    [InlineData(199999999, false, true)]
    [InlineData(200000000, false, false)]
    public void Id_ranges(int id, bool scenarioEvent, bool npcTalk)
    {
        Assert.Equal(scenarioEvent, _w.Store.IsScenarioEvent(id));
        Assert.Equal(npcTalk, _w.Store.IsNpcTalkEvent(id));
    }

    [Fact]
    public void Npc_talk_id_encodes_map_zone_and_point()
    {
        // The sum is 100322001, the id that the range test above expects to be a talk.
        Assert.Equal(100000000 + 3 * 100000 + 2 * 10000 + 2001, _w.Store.GetNpcTalkId(3, 2, 2001));
    }

    [Fact]
    public void First_event_music_is_only_a_music_command_in_first_place()
    {
        _w.AddEvent(1, new ScenarioBGMData(), Build.Flag(1));
        // The music command comes second, behind a label, and does not count. Row 3 has no
        // commands and id 4 has no row; both must answer false without throwing.
        _w.AddEvent(2, Build.Label(1), new ScenarioBGMData());
        _w.AddEvent(3);
        Assert.True(_w.Exec.IsFirstEventBGMPlay(1));
        Assert.False(_w.Exec.IsFirstEventBGMPlay(2));
        Assert.False(_w.Exec.IsFirstEventBGMPlay(3));
        Assert.False(_w.Exec.IsFirstEventBGMPlay(4));
    }
}

internal sealed class RecordingInputDelay : MonoBehaviour, IPlayerInputDelay
{
    /// <summary>
    /// A count rather than a switch, so that a delay applied twice at the end of one event would be
    /// noticed.
    /// </summary>
    public int Delays;

    public void DelayInput() => Delays++;
}
