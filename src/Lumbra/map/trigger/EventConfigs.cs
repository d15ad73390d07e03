/*
 * Defines how each kind of map event starts, building on the base class's path from ExecuteEvent
 * through a delay to ExecuteProcessing. Auto events start from Update or an outside call, areas
 * from the player's entry, and popups and NPCs after a short turn toward the target. Those hand
 * over to RunScenario, whose end action clears _runningEvent so availability updates resume. Items
 * and coins bypass that path: their Search methods run a timer and then execute a collection or
 * coin command directly.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using R3;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>An event that starts by itself once per placement (tag "EventAuto").</summary>
public class AutoScenarioEventConfig : EventConfig
{
    [SerializeField] internal int _layerID;
    internal bool _inited;
    [Inject(Optional = true)] internal IEventLayerManager? _layerManager;
    private Action? _onEnded;

    public int LayerID { get => _layerID; set => _layerID = value; }

    public bool IsInited => _inited;

    protected override void Update()
    {
        base.Update();
        // Without a main camera or an executor the start is put off, and the next Update tries
        // again.
        if (_inited || Camera.main == null || _executor == null) return;
        // An event on standby holds this one back unless the executor also reports flag only.
        if (_executor.IsTargetEventStandby() && !_executor.IsFlagOnly()) return;
        ManualRunExecuteEvent(false);
    }

    public bool IsManualRunExecuteEvent(bool isExternal)
    {
        // The flag and the idle executor are required of every caller; an external one skips just
        // the Playing check, so it can start the event in another game status.
        if (!IsSatisfyFlag()) return false;
        if (isExternal) return true;
        return _saveManager != null && _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Playing;
    }

    /// <summary>Starts the event when allowed; the map start calls it with isExternal true.</summary>
    public bool ManualRunExecuteEvent(bool isExternal)
    {
        // A refusal leaves _inited false, so Update keeps trying until a start is allowed.
        if (!IsManualRunExecuteEvent(isExternal)) return false;
        var player = FindPlayerRoot();
        if (player == null) Debug.LogWarning($"[AutoScenarioEventConfig] {name}: no player found; the event starts without moving anyone.");
        ExecuteEvent(player!);
        _inited = true;
        return true;
    }

    public override float ExecuteBeforeProcessing() => 0f;

    public override void ExecuteProcessing()
    {
        _onEnded ??= OnEnded;
        RunScenario(_onEnded, false);
    }

    private void OnEnded()
    {
        // Done while _runningEvent is still true, which holds back the base Update's own
        // availability changes until the end action is complete.
        ChangeActive(false);
        _runningEvent = false;
    }

    public override void OnEnter(GameObject? player)
    {
    }

    public override void OnExit(GameObject? player)
    {
    }
}

/// <summary>A walk-in area (tag "EventArea"): fires once per entry while playing.</summary>
public class ScenarioEventConfig : EventConfig
{
    private Action? _onEnded;

    protected override void Start()
    {
        // Fetches the flag variable. Without this call _flag stays null and IsSatisfyFlag ignores
        // the flag condition.
        base.Start();
        // The player's body is a solid box, so the area itself must be the trigger volume.
        var box = GetComponent<BoxCollider>();
        if (box != null) box.isTrigger = true;
    }

    public override void ChangeActive(bool active)
    {
        base.ChangeActive(active);
        // The connected object appears and disappears with the area's availability.
        if (_connectedObject != null) _connectedObject.SetActive(active);
    }

    public override float ExecuteBeforeProcessing() => 0f;

    public override void ExecuteProcessing()
    {
        _onEnded ??= OnEnded;
        RunScenario(_onEnded, false);
    }

    private void OnEnded() => _runningEvent = false;

    public override void OnEnter(GameObject? player)
    {
        // Checked again here because the trigger callback rejects only a false _active: before the
        // first Update it is still null, and the executor may have become busy since the last one.
        if (player == null || !IsSatisfyFlag()) return;
        if (_saveManager == null || _saveManager.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Playing) return;
        ExecuteEvent(player);
    }

    public override void OnExit(GameObject? player)
    {
    }
}

/// <summary>An event fired by a tap on a point's tap target.</summary>
public abstract class PopupBaseEventConfig : EventConfig
{
    public const float ROTATE_TIME = 0.3f;
    public const float EVENT_WAIT_TIME = 0.125f;

    [SerializeField] internal int _firePoint;
    private Action? _onEnded;

    public int FirePoint { get => _firePoint; set => _firePoint = value; }

    /// <summary>
    /// With id -1 ExecuteEvent returns before announcing anything, so the game is not put into an
    /// event.
    /// </summary>
    internal override bool IsEmpty => _eventID == -1;

    /// <summary>
    /// The base Update calls this overload from the flag; leaving it empty reserves availability
    /// for the overload that also receives the tap target.
    /// </summary>
    public override void ChangeActive(bool active)
    {
    }

    public virtual void ChangeActive(bool active, GameObject? connectedObject)
    {
        _active = active;
        _connectedObject = connectedObject;
    }

    protected Action EndedAction => _onEnded ??= OnEnded;

    private void OnEnded() => _runningEvent = false;

    protected void DismissTarget()
    {
        var target = _connectedObject != null ? _connectedObject.GetComponent<EventPopupTrigger>() : null;
        target?.Dismiss();
    }

    public override void OnEnter(GameObject? player)
    {
    }

    public override void OnExit(GameObject? player)
    {
    }
}

/// <summary>A popup point's event (tag "EventPopup").</summary>
public class PopupEventConfig : PopupBaseEventConfig
{
    public override void ChangeActive(bool active)
    {
    }

    /// <summary>
    /// Stores the target alone; unlike the base overload it does not record availability in
    /// _active.
    /// </summary>
    public override void ChangeActive(bool active, GameObject? connectedObject) => _connectedObject = connectedObject;

    public override float ExecuteBeforeProcessing()
    {
        // The tap target hangs below the object it belongs to, so the player faces the target's
        // parent.
        TurnPlayerToward(_connectedObject != null ? _connectedObject.transform.parent : null, ROTATE_TIME);
        // 0.3 s for the turn plus 0.125 s of pause starts the event after 0.425 s.
        return ROTATE_TIME + EVENT_WAIT_TIME;
    }

    public override void ExecuteProcessing()
    {
        RunScenario(EndedAction, false);
        // The target is dismissed even if the executor refused the event.
        DismissTarget();
    }
}

/// <summary>An NPC's event (tag "EventNpc") or talk (tag "EventNpcTalk").</summary>
public class NpcEventConfig : PopupBaseEventConfig, INpcEventConfig
{
    [SerializeField] internal bool _isTalkRotate = true;

    public bool IsTalkRotate { get => _isTalkRotate; set => _isTalkRotate = value; }

    public override float ExecuteBeforeProcessing()
    {
        var npc = _connectedObject != null ? _connectedObject.transform.parent : null;
        if (npc != null)
        {
            var player = GameObject.Find(PLAYER_NAME);
            // The flag governs the NPC's turn only; the player turns to the NPC either way.
            if (_isTalkRotate && player != null) npc.GetComponent<ICharaInput>()?.FoceRotate(player.transform.position, ROTATE_TIME);
            TurnPlayerToward(npc, ROTATE_TIME);
        }
        // The delay applies even when there is no NPC to turn to.
        return ROTATE_TIME + EVENT_WAIT_TIME;
    }

    public override void ExecuteProcessing()
    {
        var store = _executor!.ScenarioManager;
        // Without a scenario manager the id decides: 99999999 is an ordinary event, 100000000 a
        // talk.
        bool isTalk = store != null ? store.IsNpcTalkEvent(_eventID) : _eventID >= NPC_TALK_ID_ORIGIN;
        RunScenario(EndedAction, isTalk);
        DismissTarget();
    }
}

/// <summary>A collection item lying on the map; lives on the item point's tap target.</summary>
public class ItemEventConfig : EventConfig
{
    public const float ROTATE_TIME = 0.3f;
    public const float EVENT_WAIT_TIME = 0.125f;
    public const string EXECUTOR_NAME = "EventExecutor(Clone)";
    public const string PLAYER_EYE_PATH = "player/Eye";

    [SerializeField] internal int _itemID;

    public int ItemID { get => _itemID; set => _itemID = value; }

    public override float ExecuteBeforeProcessing()
    {
        TurnPlayerToward(_connectedObject != null ? _connectedObject.transform.parent : null, ROTATE_TIME);
        return ROTATE_TIME + EVENT_WAIT_TIME;
    }

    /// <summary>
    /// Empty because the pickup happens in OnSearched, reached through SearchItem.
    /// </summary>
    public override void ExecuteProcessing()
    {
    }

    /// <summary>Turns the player to the item, then adds it through the collection command.</summary>
    public void SearchItem()
    {
        float delay = ExecuteBeforeProcessing();
        // Bound to this component, so an item destroyed during the 0.425 s wait is not added.
        Observable.Timer(TimeSpan.FromSeconds(delay), EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.OnSearched())
            .AddTo(this);
    }

    private void OnSearched()
    {
        var point = transform.parent != null ? transform.parent.GetComponent<ItemPoint>() : null;
        // The parent point's id replaces the serialized one, which remains the fallback when there
        // is no ItemPoint.
        if (point != null) _itemID = point.ItemId;
        var exec = FindExecutor();
        if (exec != null) new ScenarioCollectionData { _collectionID = _itemID }.Execute(exec);
        else Debug.LogError($"[ItemEventConfig] {name}: no \"{EXECUTOR_NAME}\"; item {_itemID} not added.");
        Collected(gameObject);
    }

    /// <summary>
    /// Looks the executor up by scene name on each call, giving null if the object or its component
    /// is absent; coins use it too.
    /// </summary>
    internal static EventExecutor? FindExecutor()
    {
        var go = GameObject.Find(EXECUTOR_NAME);
        return go != null ? go.GetComponent<EventExecutor>() : null;
    }

    /// <summary>A used pickup leaves the eye's candidates and the map.</summary>
    internal static void Collected(GameObject target)
    {
        var eye = GameObject.Find(PLAYER_EYE_PATH);
        var playerEye = eye != null ? eye.GetComponent<PlayerEye>() : null;
        // The eye drops its reference while the object still exists.
        playerEye?.RemoveTriggerObj(target);
        // Takes the pickup off the map at once, whenever the destruction itself takes effect.
        target.SetActive(false);
        Destroy(target);
    }

    public override void OnEnter(GameObject? player)
    {
    }

    public override void OnExit(GameObject? player)
    {
    }
}

/// <summary>Hidden coins; lives on the coin point's tap target.</summary>
public class CoinEventConfig : EventConfig
{
    public const float ROTATE_TIME = 0.3f;
    public const float EVENT_WAIT_TIME = 0.125f;

    [SerializeField] internal int _coinID;
    internal int _coin;

    public int CoinID { get => _coinID; set => _coinID = value; }

    public int Coin => _coin;

    public override float ExecuteBeforeProcessing()
    {
        TurnPlayerToward(_connectedObject != null ? _connectedObject.transform.parent : null, ROTATE_TIME);
        return ROTATE_TIME + EVENT_WAIT_TIME;
    }

    public override void ExecuteProcessing()
    {
    }

    /// <summary>Turns the player to the coin, then adds it through the coin command.</summary>
    public void SearchCoin()
    {
        float delay = ExecuteBeforeProcessing();
        // Not tied to the object: the tick checks that the trigger still exists.
        Observable.Timer(TimeSpan.FromSeconds(delay), EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.OnSearched());
    }

    private void OnSearched()
    {
        // The subscription can outlive the object. A destroyed component compares equal to null
        // through the engine's operator, so this must come before transform is touched.
        if (this == null) return;
        var point = transform.parent != null ? transform.parent.GetComponent<CoinPoint>() : null;
        if (point != null)
        {
            _coinID = point.CoinId;
            // The amount comes from the CoinPoint on the parent; without one, the id and amount
            // already held go to the command.
            _coin = point.Coin;
        }
        var exec = ItemEventConfig.FindExecutor();
        if (exec != null) new ScenarioCoinData { _coinID = _coinID, _coin = _coin }.Execute(exec);
        else Debug.LogError($"[CoinEventConfig] {name}: no \"{ItemEventConfig.EXECUTOR_NAME}\"; coin {_coinID} not added.");
        ItemEventConfig.Collected(gameObject);
    }

    public override void OnEnter(GameObject? player)
    {
    }

    public override void OnExit(GameObject? player)
    {
    }
}
