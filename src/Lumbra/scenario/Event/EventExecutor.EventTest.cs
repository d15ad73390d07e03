using Lumbra.Engine;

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
        FLAG_ONLY = 0,
        EXECUTE_EVENT = 1,
    }

    private const int PerformanceCheckFirst = 10200;
    private const int PerformanceCheckLast = 10249;
    private const int PerformanceCheckEnd = 10250;
    private const int SlowDeviceFlag = 350;

    private EVENTTEST_PHASE _testphase = EVENTTEST_PHASE.NULL;
    private EVENTTEST_RUN_MODE _runmode = EVENTTEST_RUN_MODE.EXECUTE_EVENT;
    private int _testeventid = -1;
    private readonly List<string> _eventnameList = new();

    /// <summary>Creates the frame-rate sampler on the executor's object; set by the composition root.</summary>
    internal Func<GameObject, IPerformanceCheck?>? PerformanceCheckerFactory;

    private IPerformanceCheck? _performanceChecker;

    public bool IsTargetEventProcess() => _testphase != EVENTTEST_PHASE.NULL;

    public bool IsTargetEventStandby() =>
        _testphase is EVENTTEST_PHASE.INIT or EVENTTEST_PHASE.WAITING or EVENTTEST_PHASE.LOADING or EVENTTEST_PHASE.STARTING_EVENT;

    public bool IsFlagOnly() => _runmode == EVENTTEST_RUN_MODE.FLAG_ONLY;

    public List<string> EventNameList() => _eventnameList;

    public EVENTTEST_PHASE GetTestPhase() => _testphase;

    public void SetRunmode(EVENTTEST_RUN_MODE mode) => _runmode = mode;

    public void EndEventTestMode() => _testphase = EVENTTEST_PHASE.NULL;

    internal int TestEventId => _testeventid;

    private void OnDebugTargetEventTest()
    {
        // The developer event tester drives the later phases; without it nothing advances here.
    }

    /// <summary>Samples the frame rate around the opening events and flags a slow device at their end.</summary>
    private void CheckPerformanceCheck()
    {
        int id = _runningEventID;
        if (id > PerformanceCheckEnd) return;
        if (_performanceChecker == null && id >= PerformanceCheckFirst && id <= PerformanceCheckLast)
        {
            _performanceChecker = PerformanceCheckerFactory?.Invoke(gameObject);
        }
        else if (id == PerformanceCheckEnd)
        {
            if (_performanceChecker != null && _performanceChecker.IsLowDevice())
            {
                _saveManager?.MainData?.SetFlagByID(SlowDeviceFlag, true);
                Debug.Log("[Event Executor] 低FPS端末のフラグを立てました");
            }
            if (_performanceChecker is Component component) Destroy(component);
            _performanceChecker = null;
        }
    }
}
