using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// The map-scene manager: at creation it starts the map's automatic event, if any; on the first frame it
/// lets the loading screen end (status WaitToOpen) and starts the map music.
/// </summary>
public class GameManager : MonoBehaviour
{
    public const string EVENT_AUTO_TAG = "EventAuto";

    // The switch belongs to one engine: a fresh engine context has it on.
    private sealed class State { public bool isEnableAutoEvent = true; public bool collectOnStart = true; }

    /// <summary>Switch for automatic events at map start (developer tools turn it off).</summary>
    public static bool _isEnableAutoEvent
    {
        get => EngineContext.Current.Local<State>().isEnableAutoEvent;
        set => EngineContext.Current.Local<State>().isEnableAutoEvent = value;
    }

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal IEventExecutor? _executor;
    private bool _isAutoEvent;
    private bool _isMapBGM = true;
    private int _awakeEventId = -1;

    /// <summary>
    /// Whether the first frame of a map forces a full garbage collection (on by default: memory the
    /// load left behind goes before play). Headless play tests turn it off: a forced collection of a
    /// test process holding the whole run's content costs milliseconds per fixture and changes nothing
    /// a test can see.
    /// </summary>
    public static bool CollectGarbageOnMapStart
    {
        get => EngineContext.Current.Local<State>().collectOnStart;
        set => EngineContext.Current.Local<State>().collectOnStart = value;
    }

    public static void ResetStatics() => _isEnableAutoEvent = true;

    public bool IsAutoEvent => _isAutoEvent;

    protected override void Awake()
    {
        if (_saveManager != null) GameSceneManager.NoteMapStarted(_saveManager);
        _awakeEventId = _executor?.RunningEventID ?? -1;
        if (_executor != null && _executor.IsTargetEventStandby() && !_executor.IsFlagOnly()) return;
        if (_awakeEventId != -1 || !_isEnableAutoEvent) return;

        var autos = GameObject.FindGameObjectsWithTag(EVENT_AUTO_TAG);
        for (int i = 0; i < autos.Length; i++)
        {
            var config = autos[i].GetComponent<AutoScenarioEventConfig>();
            if (config == null) continue;
            _isAutoEvent = config.IsManualRunExecuteEvent(true);
            if (!_isAutoEvent) continue;
            // An event that opens with a music command brings its own music.
            _isMapBGM = !(_executor?.IsFirstEventBGMPlay(config.EventID) ?? false);
            config.ManualRunExecuteEvent(true);
            break;
        }
    }

    protected override void Start()
    {
        if (CollectGarbageOnMapStart) GC.Collect();
        if (_isAutoEvent) GameSceneManager._backupGameStatus = GameCacheEntity.MainGameStatus.Event;
        // Only a load through the loading screen waits for this; a map opened straight (developer
        // tools, tests) keeps the status it was given rather than stopping in WaitToOpen for good.
        else if (_saveManager != null && _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Loading)
            _saveManager.CacheData.GameStatus = GameCacheEntity.MainGameStatus.WaitToOpen;
        if (_isMapBGM && _awakeEventId == -1) _soundManager?.PlayMapBGM();
    }
}
