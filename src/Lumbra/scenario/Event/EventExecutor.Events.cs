using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Scenario.Event;

public partial class EventExecutor
{
    /// <summary>The kind of the running event; NPC talks (None) never autosave.</summary>
    public enum EventType
    {
        None = 0,
        Touch = 1,
        Popup = 2,
        NPC = 3,
    }

    public const string AfterBadEndingSceneName = "AfterBadEnding";
    public const string ChapterNextSceneName = "ChapterNext";
    private const int GachaPrizeEventFirst = 40911;
    private const int GachaPrizeEventLast = 40939;
    private const int GachaPopupEventId = 40940;

    // Per engine: a fresh engine context starts with the default.
    private sealed class LocalIsEnableEvent { public bool value = true; }

    /// <summary>Switch for starting events by id; a developer map-loading test clears it while it runs.</summary>
    public static bool _isEnableEvent
    {
        get => EngineContext.Current.Local<LocalIsEnableEvent>().value;
        set => EngineContext.Current.Local<LocalIsEnableEvent>().value = value;
    }

    private int _runningEventID = -1;
    private int _runningExecPoint;
    private EventType _eventType = EventType.None;
    private bool _isUnloadChara;
    private bool _isHideChara;
    private GameObject? _talkChara;
    private GameObject? _caller;
    private GameCacheEntity.MainGameStatus _onEndedStatus = GameCacheEntity.MainGameStatus.Playing;
    private GameCacheEntity.MainGameStatus _statusBeforeFire = GameCacheEntity.MainGameStatus.Playing;
    private bool _announced;
    private IMessageCanvas? _canvasInstance;

    /// <summary>Class-wide state back to its start values (a fresh game, each test fixture).</summary>
    public static void ResetStatics()
    {
        _isEnableEvent = true;
        ScenarioRandomGotoData.ResetStatics();
        ScenarioShowEyecatchData.ResetStatics();
    }

    public int RunningEventID
    {
        get => _runningEventID;
        set => _runningEventID = value;
    }

    public int RunnigExecPoint
    {
        get => _runningExecPoint;
        set => _runningExecPoint = value;
    }

    public GameCacheEntity.MainGameStatus OnEndedStatus
    {
        get => _onEndedStatus;
        set => _onEndedStatus = value;
    }

    public GameObject? Caller => _caller != null ? _caller : gameObject;

    public IMessageCanvas? Canvas => _canvasInstance;

    internal EventType RunningEventType => _eventType;

    internal GameObject? TalkChara => _talkChara;

    public bool IsRunningEvent() => _runningEventID != -1;

    public bool IsScenarioEvent() => _eventType != EventType.None;

    public bool IsFirstEventBGMPlay(int eventId)
    {
        var scenario = _scenarioManager?.GetScenarioById(eventId);
        return scenario != null && scenario._eventList.Count > 0 && scenario._eventList[0] is ScenarioBGMData;
    }

    /// <summary>Announces an event before its trigger's turn and start effect.</summary>
    public void FireEvent(int eventID)
    {
        SetHudButtons(false);
        var cache = _saveManager?.CacheData;
        if (cache != null)
        {
            if (_runningScenario.Count == 0 && cache.GameStatus != GameCacheEntity.MainGameStatus.Event)
                _statusBeforeFire = cache.GameStatus;
            cache.GameStatus = GameCacheEntity.MainGameStatus.Event;
        }
        _runningEventID = eventID;
        _isFinalFadeOut = false;
        _announced = true;
    }

    /// <summary>The admission test: the row's flag conditions, then the one-shot flag.</summary>
    public bool CheckEventData(EventData? data)
    {
        if (data == null) return false;
        var main = _saveManager?.MainData;
        if (!ScenarioConditions.Holds(data._flagIdList, main)) return false;
        if (data._type == QuorvelEventType.Normal) return true;
        return main == null || !main.GetEventFlag(data.Id, false);
    }

    /// <summary>True when every flag condition of the row holds, without the event-flag test.</summary>
    public bool CheckNpcEventData(EventData? data) =>
        data != null && ScenarioConditions.Holds(data._flagIdList, _saveManager?.MainData);

    public void Execute(int id, GameObject? caller, Action? endedAction)
    {
        if (!_isEnableEvent)
        {
            RefuseAnnounced(id);
            return;
        }
        var row = _eventManager?.GetEventById(id);
        if (!CheckEventData(row))
        {
            RefuseAnnounced(id);
            return;
        }
        var scenario = _scenarioManager?.GetScenarioById(row!.Id);
        if (scenario == null)
        {
            Debug.LogError($"[EventExecutor] Event {id} ({row!.name}) has no scenario; not started.");
            RefuseAnnounced(id);
            return;
        }

        Debug.Log($"Event ID={id} start.");
        _runningEventID = row!.Id;
        _runningExecPoint = row._execPoint;
        _isUnloadChara = row._unloadChara;
        _isHideChara = row._hideChara;
        _eventType = EventType.Touch;
        _talkChara = null;
        if (caller != null)
        {
            if (caller.CompareTag("EventNpc"))
            {
                _eventType = EventType.NPC;
                _talkChara = TalkPartnerOf(caller);
            }
            else if (caller.CompareTag("EventPopup"))
            {
                _eventType = EventType.Popup;
            }
        }

        HideNPC();
        HideKeepOut();
        Execute(scenario, caller, endedAction);
    }

    public void ExecuteNpc(int id, GameObject? caller, Action? endedAction)
    {
        _eventType = EventType.None;
        _talkChara = caller != null ? TalkPartnerOf(caller) : null;
        var store = _scenarioManager;
        if (store == null || _saveManager == null)
        {
            Debug.LogError($"[EventExecutor] NPC talk {id} cannot start: no scenario store or save manager.");
            RefuseAnnounced(id);
            return;
        }
        var saveManager = _saveManager;
        Execute(store.GetNpcTalkById(id, ref saveManager), caller, endedAction);
    }

    public void Execute(ScenarioData data, GameObject? caller, Action? endedAction)
    {
        if (data == null)
        {
            Debug.LogError("[EventExecutor] Execute was given no scenario.");
            return;
        }
        if (!CanPush(data)) return;

        _caller = caller;
        bool onEmptyStack = _runningScenario.Count == 0;
        if (onEmptyStack)
        {
            var cache = _saveManager?.CacheData;
            if (cache != null)
            {
                if (!_announced) _statusBeforeFire = cache.GameStatus;
                cache.GameStatus = GameCacheEntity.MainGameStatus.Event;
            }
            EnsureCanvas();
        }
        _announced = false;

        HideGachaBox();
        int id = data.Id;
        if (_eventType != EventType.None || (id >= GachaPrizeEventFirst && id <= GachaPrizeEventLast))
            SetActiveGachaPopupTimer(false, false);
        else
            SetInteractiveGachaPopup(false);

        // A scenario pushed above a running one belongs to the same event: it ends like an
        // inserted level, and only the bottom level's end runs the end-of-event sequence.
        if (!onEmptyStack) _isRunningInsertScenario++;
        PushLevel(data, endedAction);
    }

    /// <summary>
    /// An announced event that is then refused gives the game back: the status the announcement
    /// took, the display's buttons, and no running event id.
    /// </summary>
    private void RefuseAnnounced(int id)
    {
        if (!_announced || _runningScenario.Count > 0 || _runningEventID != id) return;
        _announced = false;
        Debug.LogWarning($"[EventExecutor] Event {id} was announced but refused.");
        var cache = _saveManager?.CacheData;
        if (cache != null)
        {
            cache.GameStatus = _statusBeforeFire == GameCacheEntity.MainGameStatus.Event
                ? GameCacheEntity.MainGameStatus.Playing
                : _statusBeforeFire;
        }
        SetHudButtons(true);
        _runningEventID = -1;
        _eventType = EventType.None;
        _talkChara = null;
    }

    private static GameObject? TalkPartnerOf(GameObject caller)
    {
        var config = caller.GetComponent<INpcEventConfig>();
        var connected = config?.ConnectedObject;
        if (connected == null) return null;
        var parent = connected.transform.parent;
        return parent != null ? parent.gameObject : null;
    }

    private void EnsureCanvas()
    {
        if (_canvasInstance is Component live && live != null) return;
        _canvasInstance = null;
        if (_canvas == null) return;
        var instance = _container != null ? _container.InstantiateTemplate(_canvas) : Instantiate(_canvas);
        _canvasInstance = instance != null ? instance.GetComponent<IMessageCanvas>() : null;
        if (_canvasInstance == null)
            Debug.LogError($"[EventExecutor] Message canvas template {_canvas.name} has no message canvas.");
    }

    /// <summary>The end-of-level step, run each time a level has ended and been removed.</summary>
    private void OnEndedEvent()
    {
        if (_runningScenario.Count == 0) RestoreAfterEvent();

        int last = _endedActions.Count - 1;
        if (last >= 0)
        {
            var callback = _endedActions[last];
            _endedActions.RemoveAt(last);
            InvokeEndAction(callback);
        }

        if (_isRunningInsertScenario > 0)
        {
            _isRunningInsertScenario--;
            return;
        }
        EndOfEvent();
    }

    /// <summary>What the bottom level's end gives back at once: status, display, characters, capsule popup.</summary>
    private void RestoreAfterEvent()
    {
        var cache = _saveManager?.CacheData;
        if (cache != null) cache.GameStatus = _onEndedStatus;
        _onEndedStatus = GameCacheEntity.MainGameStatus.Playing;
        SetHudButtons(true);
        ShowNPC();
        if (_eventType != EventType.None) SetActiveGachaPopupTimer(true, _runningEventID == GachaPopupEventId);
        SetInteractiveGachaPopup(true);
    }

    /// <summary>The end-of-event sequence after the last level has ended.</summary>
    private void EndOfEvent()
    {
        _async = false;
        _analyticsManager?.SendEventClearLogEvent(_runningEventID);
        _canvasInstance?.StopEvent();

        if (_talkChara != null)
        {
            _talkChara.GetComponent<ICharaInput>()?.ResetRotation();
            _talkChara = null;
        }

        for (int i = 0; i < _unloadCharas.Count; i++)
        {
            var chara = _unloadCharas[i];
            if (chara != null) Destroy(chara);
        }
        _unloadCharas.Clear();

        if (!_isFinalFadeOut)
        {
            ShowNPC();
            LoadFirstCameraData();
        }
        // The mark belongs to this event only; a later scenario that no event announced starts clear.
        _isFinalFadeOut = false;

        ShowGachaBox();
        ShowKeepOut();
        CheckPerformanceCheck();

        var main = _saveManager?.MainData;
        main?.SetEventFlag(_runningEventID);
        _eventMapManager?.UpdateAllEvent();
        _runningEventID = -1;

        var cache = _saveManager?.CacheData;
        if (cache != null && cache.IsBadEnd)
        {
            Debug.Log("BadEnd");
            cache.IsBadEnd = false;
            _eventType = EventType.None;
            LoadSingleScene(AfterBadEndingSceneName);
            return;
        }

        bool chapterNext = cache != null && cache.ChapterData != null && cache.ChapterData.IsChapterNext;
        if (cache != null)
        {
            if (cache.IsAutoMapMusic)
            {
                if (!chapterNext) _soundManager?.PlayMapBGM();
            }
            else
            {
                cache.IsAutoMapMusic = true;
            }
        }

        if (_eventType != EventType.None && cache != null)
        {
            if (cache.IsAutoSave)
            {
                _saveManager!.AutoSave();
                _eventType = EventType.None;
            }
            else
            {
                cache.IsAutoSave = true;
            }
        }
        // The kind belongs to this event: a scenario that no trigger starts next (a coin-found
        // message) is not a touch, popup or NPC event and must not autosave or restart the popup timer.
        _eventType = EventType.None;

        DelayPlayerInput();

        if (chapterNext) LoadSingleScene(ChapterNextSceneName);
    }

    /// <summary>Scene changes the executor asks for; the game shell binds its own flow.</summary>
    [Inject(Optional = true)] internal IEventSceneFlow? _sceneFlow;

    public IEventSceneFlow SceneFlow => _sceneFlow ??= new EngineSceneFlow();

    private void LoadSingleScene(string sceneName) => SceneFlow.LoadSingleScene(sceneName);
}
