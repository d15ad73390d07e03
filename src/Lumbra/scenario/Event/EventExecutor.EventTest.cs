/*
 * Developer mode for testing a single event, plus the chapter calculation and a frame-rate check.
 * A test runs from InitEventTestMode to StartEventTest, after which calls to
 * OnDebugTargetEventTest move it on: it waits for the target scene, then isolates the event's
 * object, replays the earlier story with Prepare and triggers the event. _testphase carries the
 * progress between these calls and _testeventid the event under test. CheckPerformanceCheck does
 * not depend on the test mode: EndOfEvent calls it while _runningEventID still holds the event
 * that ended.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Utils;

namespace Quorvel.Lumbra.Scenario.Event;

public partial class EventExecutor
{
    public enum EVENTTEST_PHASE
    {
        NULL = 0,
        INIT = 1,
        WAITING = 2,
        LOADING = 3,
        STARTING_EVENT = 4,
        RUNNING = 5,
        END = 6,
        ERROR = 7,
    }

    public enum EVENTTEST_RUN_MODE
    {
        /// <summary>
        /// Replays the earlier story and activates the event's object, but does not start the
        /// event.
        /// </summary>
        FLAG_ONLY = 0,
        EXECUTE_EVENT = 1,
    }

    /// <summary>
    /// The end of an event from 10200 to 10249 attaches the checker; the end of 10250 reads its
    /// verdict and removes it.
    /// </summary>
    private const int PerformanceCheckFirst = 10200;
    private const int PerformanceCheckLast = 10249;
    private const int PerformanceCheckEnd = 10250;
    private const int SlowDeviceFlag = 350;

    private const int ChapterVariableId = 1;
    private const int FirstChapterFlag = 101;
    private const int LastChapterFlag = 110;
    private const string ChapterNumberPath = "Canvas_UI/SafeArea/txt_number_chapter";

    private EVENTTEST_PHASE _testphase = EVENTTEST_PHASE.NULL;
    private string _targetscenename = "";
    private EVENTTEST_RUN_MODE _runmode = EVENTTEST_RUN_MODE.EXECUTE_EVENT;
    private int _testeventid = -1;
    private readonly List<string> _eventnameList = new();

    private PerformanceChecker? _performanceChecker;

    public bool IsTargetEventProcess() => _testphase != EVENTTEST_PHASE.NULL;

    public bool IsTargetEventStandby() =>
        _testphase is EVENTTEST_PHASE.INIT or EVENTTEST_PHASE.WAITING or EVENTTEST_PHASE.LOADING or EVENTTEST_PHASE.STARTING_EVENT;

    public bool IsFlagOnly() => _runmode == EVENTTEST_RUN_MODE.FLAG_ONLY;

    /// <summary>
    /// Hands out the executor's own list, not a copy; a caller that empties it makes the next
    /// InitEventTestMode build it again.
    /// </summary>
    public List<string> EventNameList() => _eventnameList;

    public EVENTTEST_PHASE GetTestPhase() => _testphase;

    public void SetRunmode(EVENTTEST_RUN_MODE mode) => _runmode = mode;

    public void EndEventTestMode() => _testphase = EVENTTEST_PHASE.NULL;

    internal int TestEventId => _testeventid;

    internal string TargetSceneName => _targetscenename;

    /// <summary>Every event counts as not yet seen; the tester's list of events is built once.</summary>
    public void InitEventTestMode()
    {
        _testphase = EVENTTEST_PHASE.INIT;
        // CheckEventData refuses a row that is not Normal once its event flag is set, so old flags
        // would block a test. This clears them in the live save data.
        _saveManager?.MainData?._eventFlags.Clear();
        // Without an event manager the list stays empty and the next call tries again. A row with
        // id 12, title Intro and map 3 reads 12:Intro(map3).
        if (_eventnameList.Count == 0 && _eventManager != null)
        {
            // The event's title tells a developer which event a row is; rows without one show their asset name.
            foreach (var row in _eventManager.EventList)
                _eventnameList.Add(string.Format("{0}:{1}(map{2})", row.Id, string.IsNullOrEmpty(row.Name) ? row.name : row.Name, row._mapID));
        }
        _testphase = EVENTTEST_PHASE.WAITING;
    }

    /// <summary>Goes to the event's map (when not there yet) and then starts the event there.</summary>
    public void StartEventTest(int eventid)
    {
        _testeventid = eventid;
        var row = _eventManager?.GetEventById(eventid);
        if (row == null)
        {
            Debug.LogError($"[EventExecutor] Event test: no event row {eventid}.");
            return;
        }
        // The map id is padded to three digits, so map 7 gives MainMap_007_ and then the zone
        // type. The MainMap name wins when both scenes are registered.
        var mainMap = string.Format("MainMap_{0:000}_{1}", row._mapID, row._zoneType);
        var map = string.Format("Map_{0:000}_{1}", row._mapID, row._zoneType);
        if (SceneRegistry.Contains(mainMap)) _targetscenename = mainMap;
        else if (SceneRegistry.Contains(map)) _targetscenename = map;

        if (SceneManager.GetActiveScene().name == _targetscenename)
        {
            _testphase = EVENTTEST_PHASE.STARTING_EVENT;
            return;
        }
        // The destination is stored before the load begins. The zone passes through int to get
        // from the row's type to the cache's.
        _saveManager?.SetMapTransitionDatas(row._mapID, (GameCacheEntity.MapZoneType)(int)row._zoneType, -1, -1);
        SceneFlow.LoadMain();
        Debug.Log("load scene start");
        _testphase = EVENTTEST_PHASE.LOADING;
    }

    private void OnDebugTargetEventTest()
    {
        if (!Debug.isDebugBuild) return;
        // One step per call: the call that sees the scene ready only changes the phase, and the
        // next one starts the event.
        if (_testphase == EVENTTEST_PHASE.STARTING_EVENT) CallExecuteEvent();
        else if (_testphase == EVENTTEST_PHASE.LOADING) OnDebugTargetEventSceneLoading();
    }

    private void OnDebugTargetEventSceneLoading()
    {
        var cache = _saveManager?.CacheData;
        // An active scene is not enough; the game status must also have reached Playing.
        if (SceneManager.GetActiveScene().name == _targetscenename &&
            cache != null && cache.GameStatus == GameCacheEntity.MainGameStatus.Playing)
            _testphase = EVENTTEST_PHASE.STARTING_EVENT;
    }

    private void CallExecuteEvent()
    {
        // Set before the lookups, so a missing Events root or an unmatched id is not retried on
        // the next call.
        _testphase = EVENTTEST_PHASE.RUNNING;
        var player = GameObject.Find("player");
        var root = GameObject.Find("Events");
        if (root == null) return;
        var events = root.transform;
        for (int i = 0; i < events.childCount; i++)
        {
            var child = events.GetChild(i).gameObject;
            // Switches off the other event objects so that they cannot trigger during the test;
            // objects tagged EventNpcTalk stay as they are.
            if (!child.CompareTag("EventNpcTalk")) child.SetActive(false);
        }
        // Event 350 gives Event_000350. Only the start of the name has to match, so a suffix is
        // allowed, and the first match ends the search.
        var prefix = string.Format("Event_{0:000000}", _testeventid);
        for (int i = 0; i < events.childCount; i++)
        {
            var child = events.GetChild(i).gameObject;
            if (!child.name.Trim().StartsWith(prefix, StringComparison.Ordinal)) continue;
            child.SetActive(true);
            // Must come before ExecuteEvent, because the event's flag conditions are tested
            // against the state replayed here.
            Prepare();
            if (_runmode == EVENTTEST_RUN_MODE.EXECUTE_EVENT && _runningEventID != _testeventid && player != null)
                child.GetComponent<IEventTrigger>()?.ExecuteEvent(player);
            return;
        }
    }

    /// <summary>
    /// Replays the story state the main-road events before the tested one would have left. The table
    /// is in story order, not id order: the events before the tested row are the earlier story.
    /// </summary>
    internal void Prepare()
    {
        var main = _saveManager?.MainData;
        if (_eventManager == null || main == null) return;
        int prev = -1;
        foreach (var row in _eventManager.EventList)
        {
            // Stops before the tested row's own flag is set, since that flag would mark the event
            // as already seen.
            if (row.Id == _testeventid)
            {
                UpdateChapter();
                _eventMapManager?.UpdateAllEvent();
                return;
            }
            // Local values last only while consecutive rows share a map: rows on maps 3, 3 and 5
            // cause one reset, at the third. Rows that are not necessary count here too, because
            // prev is updated before they are skipped.
            if (prev != -1 && prev != row._mapID) main.InitLocalValue();
            prev = row._mapID;
            if (!row._necessary) continue;

            Debug.Log("イベント=" + row.Id);
            main.SetEventFlag(row.Id);
            if (_scenarioManager == null) continue;
            foreach (var scenario in _scenarioManager.ScenarioList)
            {
                if (scenario == null || scenario.Id != row.Id) continue;
                foreach (var command in scenario.EventList)
                {
                    if (command == null) continue;
                    // Only flag and layer commands are replayed; the rest, such as sound or video,
                    // are passed over. The exact type is compared, so a class derived from either
                    // would be skipped as well.
                    if (command.GetType() == typeof(ScenarioFlagData))
                    {
                        var flag = (ScenarioFlagData)command;
                        main.SetFlagByID(flag._flagUpdateId, flag._flagUpdateIsTrue);
                    }
                    else if (command.GetType() == typeof(ScenarioActiveLayerEventData))
                    {
                        command.Execute(this);
                    }
                }
            }
        }

        // Reached only when no row in the list has the tested id, after the whole table has been
        // replayed.
        UpdateChapter();
        var tested = _eventManager.GetEventById(_testeventid);
        if (tested == null || prev != tested._mapID) main.InitLocalValue();
        Time.fixedStepEnabled = true;
        _eventMapManager?.UpdateAllEvent();
    }

    /// <summary>
    /// The chapter follows from the highest chapter flag set (101 gives 2, 110 gives 11). The map's
    /// display was drawn before the replay, so its chapter number is refreshed too.
    /// </summary>
    internal void UpdateChapter()
    {
        var main = _saveManager?.MainData;
        if (main == null) return;
        // Chapter 1 is the result when none of the flags is set.
        main.SetIntegerByID(ChapterVariableId, 1);
        // Scans downward and stops at the first hit: with 101 and 104 set it stops at 104 and
        // gives chapter 5.
        for (int flag = LastChapterFlag; flag >= FirstChapterFlag; flag--)
        {
            if (!main.GetFlag(flag, false)) continue;
            int chapter = flag - 99;
            main.SetIntegerByID(ChapterVariableId, chapter);
            var label = GameObject.Find(ChapterNumberPath);
            var text = label != null ? label.GetComponent<global::Lumbra.Engine.UI.TextElement>() : null;
            if (text != null) text.text = chapter.ToString();
            break;
        }
        // Runs even when no flag was found, and only after the variable has its final value.
        ProgressHud.ShowCurrentChapterNo();
    }

    /// <summary>Samples the frame rate around the opening events and flags a slow device at their end.</summary>
    private void CheckPerformanceCheck()
    {
        int id = _runningEventID;
        if (id > PerformanceCheckEnd) return;
        // Attached once; later events in the range keep the same checker, so its sampling spans
        // them.
        if (_performanceChecker == null && id >= PerformanceCheckFirst && id <= PerformanceCheckLast)
        {
            _performanceChecker = gameObject.AddComponent<PerformanceChecker>();
            // Without a container, the checker's two managers are handed over by hand.
            if (_container != null) _container.Inject(_performanceChecker);
            else
            {
                _performanceChecker._systemManager = _systemManager;
                _performanceChecker._saveManager = _saveManager;
            }
        }
        else if (id == PerformanceCheckEnd)
        {
            if (_performanceChecker != null && _performanceChecker.IsLowDevice())
            {
                _saveManager?.MainData?.SetFlagByID(SlowDeviceFlag, true);
                Debug.Log("[Event Executor] 低FPS端末のフラグを立てました");
            }
            // Removed whatever the verdict, so sampling ends here; a device that is not slow
            // leaves the flag untouched.
            if (_performanceChecker != null) Destroy(_performanceChecker);
            _performanceChecker = null;
        }
    }
}
