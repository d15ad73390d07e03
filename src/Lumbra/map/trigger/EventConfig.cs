using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;
using Quorvel.Lumbra.Scenario.Event;
using R3;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>
/// A map event's trigger: keeps its availability, notices the player, and hands the event to the
/// executor after its kind's delay and the event's start effect.
/// </summary>
public abstract class EventConfig : MonoBehaviour, IEventTrigger
{
    public enum PlayerType
    {
        None = 0,
        Move = 1,
        Transport = 2,
    }

    public const float INIT_FADE_OUT_TIME = 0.5f;
    public const float INIT_FADE_IN_TIME = 0.5f;
    public const string PLAYER_TAG = "Player";
    public const string PLAYER_NAME = "player";
    public const string BLACK_PANEL_NAME = "BlackPanel";
    public const string HUD_NAME = "CanvasUIManager";
    public const string UNEXPECTED_EFFECT_MESSAGE = "INITIALIZE_EFFECT_TYPEコマンドに予期せぬ値が設定されています";

    /// <summary>Event ids from here on are NPC talks.</summary>
    public const int NPC_TALK_ID_ORIGIN = 100000000;

    [SerializeField] internal int _eventID;
    [SerializeField] internal GameObject? _connectedObject;
    [SerializeField] internal int _flagId = -1;
    [SerializeField] internal bool _isSet = true;
    [SerializeField] internal PlayerType _playerType;
    [SerializeField] internal Vector3 _execPoint;
    [SerializeField] internal Vector2 _origin;

    internal FlagVariable? _flag;
    internal bool? _active;
    internal bool _exited = true;
    internal bool _runningEvent;

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal IEventExecutor? _executor;

    public int EventID { get => _eventID; set => _eventID = value; }

    public GameObject? ConnectedObject { get => _connectedObject; set => _connectedObject = value; }

    public int FlagID { get => _flagId; set => _flagId = value; }

    public bool IsSet { get => _isSet; set => _isSet = value; }

    public PlayerType PlayerMoveType { get => _playerType; set => _playerType = value; }

    public Vector3 ExecPoint { get => _execPoint; set => _execPoint = value; }

    public Vector2 Origin { get => _origin; set => _origin = value; }

    /// <summary>The availability last passed to <see cref="ChangeActive(bool)"/>; null before the first change.</summary>
    public bool? Active => _active;

    public bool IsRunningEvent => _runningEvent;

    protected override void Start()
    {
        if (_flagId != -1 && _saveManager != null) _flag = _saveManager.MainData.GetFlagVariable(_flagId);
    }

    protected override void Update()
    {
        if (_runningEvent) return;
        bool s = IsSatisfyFlag();
        if (_active != true && s) ChangeActive(true);
        else if (_active != false && !s) ChangeActive(false);
    }

    public virtual bool IsSatisfyFlag()
    {
        if (_flag != null && _flag._value != _isSet) return false;
        return _executor == null || _executor.RunningEventID == -1;
    }

    public virtual void ChangeActive(bool active) => _active = active;

    /// <summary>Seconds to wait between announcing the event and starting it.</summary>
    public abstract float ExecuteBeforeProcessing();

    /// <summary>Starts the event's work once the player is in place.</summary>
    public abstract void ExecuteProcessing();

    public abstract void OnEnter(GameObject? player);

    public abstract void OnExit(GameObject? player);

    public static bool IsPlayer(Collider other) => other != null && other.CompareTag(PLAYER_TAG);

    /// <summary>The player's root: the parent of the object tagged "Player".</summary>
    public static GameObject? FindPlayerRoot()
    {
        var tagged = GameObject.FindWithTag(PLAYER_TAG);
        var parent = tagged != null ? tagged.transform.parent : null;
        return parent != null ? parent.gameObject : null;
    }

    /// <summary>A trigger that carries no event: firing it does nothing at all.</summary>
    internal virtual bool IsEmpty => false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!enabled || _active == false || !IsPlayer(other) || !_exited) return;
        OnEnter(ParentOf(other));
        _exited = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!enabled || !IsPlayer(other)) return;
        OnExit(ParentOf(other));
        _exited = true;
    }

    private static GameObject? ParentOf(Collider other)
    {
        var parent = other.transform.parent;
        return parent != null ? parent.gameObject : null;
    }

    /// <summary>Announces the event, waits for the kind's delay, applies the start effect and runs it.</summary>
    public void ExecuteEvent(GameObject player)
    {
        if (IsEmpty) return;
        var exec = _executor;
        if (exec == null)
        {
            Debug.LogError($"[EventConfig] {name}: event {_eventID} has no event executor; not started.");
            return;
        }
        exec.FireEvent(_eventID);
        float delay = ExecuteBeforeProcessing();
        // Without a delay the player is on the execution point in the frame the event fires, so
        // nothing sees the event running with the player still where the area was entered.
        if (delay <= 0f)
        {
            OnExecuteTimer(player);
            return;
        }
        Observable.Timer(TimeSpan.FromSeconds(delay), EngineProviders.GameTime)
            .Subscribe((self: this, player), static (_, s) => s.self.OnExecuteTimer(s.player))
            .AddTo(this);
    }

    private void OnExecuteTimer(GameObject? player)
    {
        var exec = _executor!;
        var store = exec.ScenarioManager;
        bool isScenarioEvent = store != null ? store.IsScenarioEvent(_eventID) : _eventID < NPC_TALK_ID_ORIGIN && _eventID != -1;
        var row = exec.EventManager?.GetEventById(_eventID);
        QuorvelInitializeEffectType? effect = row != null ? row._effectType : null;
        if (!isScenarioEvent || effect == QuorvelInitializeEffectType.None)
        {
            ExecuteEventActioin(player, false);
            return;
        }
        switch (effect)
        {
            case QuorvelInitializeEffectType.Fade:
                exec.Fade(0f, 0f, 0f, 0f, 1f, INIT_FADE_OUT_TIME, () => ExecuteEventActioin(player, true));
                break;
            case QuorvelInitializeEffectType.Fill:
                exec.Fade(0f, 0f, 0f, 0f, 1f, 0f, () => ExecuteEventActioin(player, false));
                break;
            case QuorvelInitializeEffectType.FillAll:
                var panel = GameObject.Find(BLACK_PANEL_NAME);
                var image = panel != null ? panel.GetComponent<Image>() : null;
                if (image != null) image.enabled = true;
                exec.FullFade(0f, 0f, 0f, 0f, 1f, 0f, () => ExecuteEventActioin(player, false));
                break;
            default:
                Debug.LogError(UNEXPECTED_EFFECT_MESSAGE);
                ReleaseAnnouncement(exec);
                break;
        }
    }

    /// <summary>
    /// An announced event that cannot start gives the game back, so the player is not left frozen in
    /// the event status with the display's buttons off.
    /// </summary>
    private void ReleaseAnnouncement(IEventExecutor exec)
    {
        if (exec.RunningScenario != null || exec.RunningEventID != _eventID) return;
        exec.RunningEventID = -1;
        var cache = exec.SaveManager?.CacheData ?? _saveManager?.CacheData;
        if (cache != null && cache.GameStatus == GameCacheEntity.MainGameStatus.Event)
            cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        var hud = GameObject.Find(HUD_NAME);
        hud?.GetComponent<IEventHud>()?.SetAllUIButtonsInteractable(true);
    }

    /// <summary>The last step of starting: the player to the execution point, the event, the fade back.</summary>
    public void ExecuteEventActioin(GameObject? player, bool fadeIn)
    {
        var exec = _executor!;
        if (_execPoint != Vector3.Zero)
        {
            var move = player != null ? player.GetComponent<ICharaMove>() : null;
            move?.Transport(_execPoint + new Vector3(_origin.X, 0f, _origin.Y));
            var cam = exec.GetCamera();
            var rig = cam != null ? cam.GetComponent<CameraPosition>() : null;
            rig?.ResetFixedTargetPos();
        }
        ExecuteProcessing();
        if (fadeIn) exec.Fade(0f, 0f, 0f, 1f, 0f, INIT_FADE_IN_TIME, null);
    }

    /// <summary>Starts the event with the executor and keeps the trigger still until it ends.</summary>
    protected void RunScenario(Action endedAction, bool asNpcTalk)
    {
        var exec = _executor!;
        if (asNpcTalk) exec.ExecuteNpc(_eventID, gameObject, endedAction);
        else exec.Execute(_eventID, gameObject, endedAction);
        // A refused event never calls its end action; the trigger must not wait for it.
        _runningEvent = exec.IsRunningEvent();
    }

    /// <summary>Turns the player (the scene object "player") toward a point over the turn time.</summary>
    protected static void TurnPlayerToward(Transform? target, float time)
    {
        if (target == null) return;
        var player = GameObject.Find(PLAYER_NAME);
        var input = player != null ? player.GetComponent<ICharaInput>() : null;
        input?.FoceRotate(target.position, time);
    }
}
