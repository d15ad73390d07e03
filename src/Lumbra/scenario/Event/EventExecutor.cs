using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Scenario.Event;

/// <summary>
/// The scenario interpreter: a stack of running scenarios whose commands it starts and polls once a
/// frame. One per game, created by the composition root and found as "EventExecutor(Clone)".
/// </summary>
public partial class EventExecutor : MonoBehaviour, IEventExecutor
{
    /// <summary>Instant commands one frame may start before the scenario is stopped as a runaway.</summary>
    public const int MaxCommandsPerFrame = 10000;

    /// <summary>Levels the stack may hold before a push is refused as a runaway.</summary>
    public const int MaxStackDepth = 1000;

    // Configuration (set in the object template).
    [SerializeField] internal EventManager? _eventManager;
    [SerializeField] internal ScenarioManager? _scenarioManager;
    [SerializeField] internal ConstantManager? _constantManager;
    [SerializeField] internal VariableManager? _variableManager;
    [SerializeField] internal Template? _canvas;
    [SerializeField] internal Template? _fadeObject;
    [SerializeField] internal Template? _fullFadeCanvas;

    // Services filled by the container; a service that is not bound stays absent and is skipped.
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal IEventLayerManager? _eventLayerManager;
    [Inject(Optional = true)] internal IEventMapManager? _eventMapManager;
    [Inject(Optional = true)] internal IRemoteConfigManager? _remoteConfigManager;
    [Inject(Optional = true)] internal IAnalyticsManager? _analyticsManager;
    [Inject(Optional = true)] internal DiContainer? _container;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    // The stack: three parallel lists, the last element of each is the top.
    private readonly List<ScenarioData> _runningScenario = new();
    private readonly List<int> _runningScenarioNo = new();
    private readonly List<Action?> _endedActions = new();
    private readonly List<ScenarioBaseData> _runningScenarioEvent = new();
    private readonly List<Action?> _pendingCallbacks = new();
    private int _isRunningInsertScenario;
    private bool _async;
    private int _asyncLevel;
    private bool _isFinalFadeOut;

    // Runaway guard state.
    private int _startedThisFrame;
    private bool _halted;

    public EventManager? EventManager => _eventManager;
    public ScenarioManager? ScenarioManager => _scenarioManager;
    public ConstantManager? ConstantManager => _constantManager;
    public LocalizeMessageManager? LocalizeManager => _localizeManager;
    public VariableManager? VariableManager => _variableManager;
    public ISaveManager? SaveManager => _saveManager;
    public ISystemManager? SystemManager => _systemManager;
    public ISoundManager? SoundManager => _soundManager;
    public IEventLayerManager? EventLayerManager => _eventLayerManager;
    public IEventMapManager? EventMapManager => _eventMapManager;
    public IAnalyticsManager? AnalyticsManager => _analyticsManager;
    public IRemoteConfigManager? RemoteConfigManager => _remoteConfigManager;
    public DiContainer? Container => _container;
    public ContainerSceneLoader ZSceneLoader { get; } = new();

    public ScenarioData? RunningScenario => _runningScenario.Count == 0 ? null : _runningScenario[^1];

    public int RunningScenarioNo
    {
        get => _runningScenarioNo.Count == 0 ? -1 : _runningScenarioNo[^1];
        set
        {
            if (_runningScenarioNo.Count > 0) _runningScenarioNo[^1] = value;
        }
    }

    public int RunningScenarioEventCount => _runningScenarioEvent.Count;

    /// <summary>Number of inserted levels on the stack.</summary>
    internal int InsertedLevelCount => _isRunningInsertScenario;

    /// <summary>Number of levels on the stack.</summary>
    internal int StackDepth => _runningScenario.Count;

    internal bool IsFinalFadeOut => _isFinalFadeOut;

    /// <summary>
    /// While set, commands start side by side. The block belongs to the level that opened it and is
    /// closed with it, so a block whose closing record never ran cannot outlive its scenario.
    /// </summary>
    public bool Async
    {
        get => _async;
        set
        {
            if (value && !_async) _asyncLevel = _runningScenario.Count;
            _async = value;
        }
    }

    public bool IsReady() => _runningScenario.Count > 0;

    protected override void Update()
    {
        OnDebugTargetEventTest();
        RunFrame();
        StepFades(Time.deltaTime);
    }

    /// <summary>One pass of the run loop (the component's per-frame update).</summary>
    internal void RunFrame()
    {
        _startedThisFrame = 0;
        _halted = false;
        bool hudLookedUp = false;
        while (true)
        {
            if (_runningScenario.Count == 0) return;

            if (_async || _runningScenarioEvent.Count == 0)
            {
                while (true)
                {
                    int top = _runningScenario.Count - 1;
                    var scenario = _runningScenario[top];
                    var list = scenario._eventList;
                    int no = _runningScenarioNo[top] + 1;
                    _runningScenarioNo[top] = no;
                    if (no >= list.Count) break;

                    var command = list[no];
                    if (command == null)
                    {
                        Debug.LogError($"[EventExecutor] {scenario}: command {no} is missing; skipped.");
                        if (_async) continue;
                        break;
                    }

                    if (++_startedThisFrame > MaxCommandsPerFrame)
                    {
                        Halt($"more than {MaxCommandsPerFrame} commands started in one frame", scenario, no, command);
                        return;
                    }

                    if (!hudLookedUp)
                    {
                        hudLookedUp = true;
                        SetHudButtons(false);
                    }

                    if (Debug.isDebugLogEnabled) Debug.Log(command.ExecuteLogLine);
                    if (command._commandId == ScenarioBaseData.FinalFadeOutCommandId && IsLastFinalFade(list, no))
                        _isFinalFadeOut = true;

                    try
                    {
                        command.Execute(this);
                    }
                    catch (Exception e)
                    {
                        Debug.LogError($"[EventExecutor] {scenario}: command {no} {command} failed: {e.Message}");
                        if (_halted) return;
                        if (_async) continue;
                        break;
                    }
                    if (_halted) return;
                    _runningScenarioEvent.Add(command);
                    if (!_async) break;
                }
            }

            for (int i = _runningScenarioEvent.Count - 1; i >= 0; i--)
            {
                if (i >= _runningScenarioEvent.Count) continue;
                var running = _runningScenarioEvent[i];
                bool done;
                try
                {
                    done = running.Run(this);
                }
                catch (Exception e)
                {
                    Debug.LogError($"[EventExecutor] {running} failed while running: {e.Message}");
                    done = true;
                }
                if (_halted) return;
                if (done && i < _runningScenarioEvent.Count) _runningScenarioEvent.RemoveAt(i);
            }

            if (_runningScenarioEvent.Count > 0) return;
            if (_runningScenario.Count == 0) return;

            int last = _runningScenario.Count - 1;
            if (_runningScenarioNo[last] < _runningScenario[last]._eventList.Count) continue;

            var ended = _runningScenario[last];
            Debug.Log(ended.EndedLogLine);
            _runningScenario.RemoveAt(last);
            _runningScenarioNo.RemoveAt(last);
            CloseAsyncAbove(_runningScenario.Count);
            OnEndedEvent();
            return;
        }
    }

    private static bool IsLastFinalFade(List<ScenarioBaseData> list, int index)
    {
        for (int i = list.Count - 1; i > index; i--)
        {
            var c = list[i];
            if (c != null && c._commandId == ScenarioBaseData.FinalFadeOutCommandId) return false;
        }
        return true;
    }

    /// <summary>Ends an open block whose level is gone (levels at or above <paramref name="depth"/> + 1).</summary>
    private void CloseAsyncAbove(int depth)
    {
        if (_async && _asyncLevel > depth) _async = false;
    }

    public void LabelJump(int id)
    {
        if (_runningScenario.Count == 0) return;
        int top = _runningScenario.Count - 1;
        var scenario = _runningScenario[top];
        int index = scenario.FindLabel(id);
        if (index < 0) return;
        _runningScenarioNo[top] = index;
        if (_async && _asyncLevel == _runningScenario.Count && !IsInsideBlock(scenario._eventList, index))
            _async = false;
    }

    /// <summary>Whether the command after <paramref name="index"/> still lies inside a side-by-side block.</summary>
    private static bool IsInsideBlock(List<ScenarioBaseData> list, int index)
    {
        for (int i = index + 1; i < list.Count; i++)
        {
            if (list[i] is ScenarioAsyncData a) return !a._async;
        }
        return false;
    }

    public void InsertEvent(ScenarioBaseData eventData)
    {
        if (eventData == null) return;
        InsertScenario(new ScenarioData(-1, eventData));
    }

    public void InsertScenario(ScenarioData data)
    {
        if (data == null) return;
        if (!CanPush(data)) return;
        _isRunningInsertScenario++;
        PushLevel(data, null);
    }

    public void InsertScenario(EventData data)
    {
        if (!CheckEventData(data)) return;
        var scenario = FindScenario(data!);
        if (scenario != null) InsertScenario(scenario);
    }

    public void ReplaceScenario(EventData data)
    {
        if (!CheckEventData(data)) return;
        var scenario = FindScenario(data!);
        if (scenario != null) ReplaceScenario(scenario);
    }

    public void ReplaceScenario(ScenarioData data)
    {
        if (data == null) return;
        _runningScenario.Clear();
        _runningScenarioNo.Clear();
        _async = false;
        _pendingCallbacks.Clear();
        _pendingCallbacks.AddRange(_endedActions);
        _endedActions.Clear();
        _isRunningInsertScenario = 0;
        for (int i = 0; i < _pendingCallbacks.Count; i++)
        {
            InvokeEndAction(_pendingCallbacks[i]);
        }
        _pendingCallbacks.Clear();
        PushLevel(data, null);
    }

    /// <summary>
    /// Calls a level's end action. The action is the caller's code; one that throws is logged, so the
    /// stack and the event still end and the next event can start.
    /// </summary>
    private void InvokeEndAction(Action? action)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            var caller = _caller != null ? _caller.name : "no caller";
            Debug.LogError($"[EventExecutor] The end action of the scenario started by {caller} failed: {e.Message}");
        }
    }

    private ScenarioData? FindScenario(EventData row)
    {
        var scenario = _scenarioManager?.GetScenarioById(row.Id);
        if (scenario == null)
            Debug.LogError($"[EventExecutor] Event {row.Id} ({row.name}) has no scenario.");
        return scenario;
    }

    private bool CanPush(ScenarioData data)
    {
        if (_runningScenario.Count < MaxStackDepth) return true;
        int top = _runningScenario.Count - 1;
        var scenario = _runningScenario[top];
        int no = _runningScenarioNo[top];
        var command = no >= 0 && no < scenario._eventList.Count ? scenario._eventList[no] : null;
        Halt($"more than {MaxStackDepth} scenario levels (pushing {data})", scenario, no, command);
        return false;
    }

    private void PushLevel(ScenarioData data, Action? endedAction)
    {
        // Content that left the list out runs as an empty scenario.
        data._eventList ??= new List<ScenarioBaseData>();
        _runningScenario.Add(data);
        _runningScenarioNo.Add(-1);
        _endedActions.Add(endedAction);
    }

    /// <summary>
    /// Stops a runaway scenario: logs which scenario and command ran away, drops the whole stack,
    /// calls the pending end actions and restores the game as at any event end.
    /// </summary>
    private void Halt(string reason, ScenarioData scenario, int commandIndex, ScenarioBaseData? command)
    {
        Debug.LogError($"[EventExecutor] Scenario {scenario} stopped at command {commandIndex} ({command?.ToString() ?? "none"}): {reason}.");
        _halted = true;
        _runningScenario.Clear();
        _runningScenarioNo.Clear();
        _runningScenarioEvent.Clear();
        _async = false;
        _isRunningInsertScenario = 0;
        _pendingCallbacks.Clear();
        _pendingCallbacks.AddRange(_endedActions);
        _endedActions.Clear();
        RestoreAfterEvent();
        for (int i = 0; i < _pendingCallbacks.Count; i++)
        {
            InvokeEndAction(_pendingCallbacks[i]);
        }
        _pendingCallbacks.Clear();
        EndOfEvent();
    }
}
