/*
 * Drives the approach arrow of a gateway from trigger callbacks and a timer rather than from a
 * per-frame update. Awake takes the GatewayPoint from the parent object and Start caches that
 * point's position, name, lock and colliders, so both must have run before the player enters.
 * Entering the zone starts a subscription that runs Tick, and leaving disposes it and returns to
 * Idle. Each Tick starts from the state the previous one left in _state, turns two raycasts into
 * an alpha, and moves between FadeIn and Main. The label is a shared scene object, found by name
 * on first use.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using R3;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// The arrow of a gateway (child "MapEntranceArrow" with its own approach box): while the player is
/// in the approach zone it fades in with the distance to the gateway and shows the next map's name.
/// </summary>
public class GatewayAnimation : MonoBehaviour
{
    /// <summary>
    /// The number is passed unchanged to the animator's "State" parameter, so the controller's
    /// transitions depend on these values.
    /// </summary>
    public enum GatewayState
    {
        Idle = 0,
        FadeIn = 1,
        Main = 2,
        Exit = 99,
    }

    public const string GATEWAY_STATE_PARAMETER = "State";
    public const float COLLIDER_MASS_SIZE = 1.25f;
    /// <summary>
    /// A bit mask for the raycast, not a layer index: 1048576 is 1 &lt;&lt; 20, which selects layer
    /// 20.
    /// </summary>
    public const int LAYER_MAP_META = 1048576;
    public const string TAG_GATEWAY_POINT = "GatewayPoint";
    public const string PLAYER_TAG = "Player";
    public const string ARROW_PARENT_PATH = "MapArrow";
    public const string ARROW_PATH = "MapArrow/img_map_arrow";
    public const string MAP_NAME_LABEL = "NextMapName";

    public static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(200);

    internal GatewayPoint? _gatewayPoint;
    internal Vector3 _gatewayCenterPos;
    internal SpriteRenderer? _arrowSprite;
    internal Transform? _arrowParentTransform;
    internal Animator? _animator;
    internal BoxCollider? _animationCollider;
    internal BoxCollider? _gatewayCollider;
    internal Collider? _playerCollider;
    internal float _playerColliderSize;
    internal Vector3 _arrowPosKei;
    internal GatewayMapName? _gatewayMapName;
    internal string _mapName = string.Empty;
    internal IDisposable? _disposables;
    internal bool _isLocked;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    // The animator's "State" as last set here; the animator only reads it.
    private GatewayState _state = GatewayState.Idle;
    /// <summary>
    /// Set even when the search finds nothing, so a scene without the label is searched once and
    /// not on every tick.
    /// </summary>
    private bool _labelLookedUp;
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    public GatewayState State => _state;

    /// <summary>The lock commands switch a loaded gateway's arrow off or on directly.</summary>
    public bool IsLocked { get => _isLocked; set => _isLocked = value; }

    protected override void Awake()
    {
        var parent = transform.parent;
        _gatewayPoint = parent != null ? parent.GetComponent<GatewayPoint>() : null;
        // Gateways of type Exit lead nowhere, so their arrow object removes itself.
        if (_gatewayPoint != null && _gatewayPoint.GatewayPointType == GatewayPoint.GatewayType.Exit) Destroy(gameObject);
    }

    protected override void Start()
    {
        if (_gatewayPoint == null) return;
        _gatewayCenterPos = _gatewayPoint.transform.position;
        var arrow = transform.Find(ARROW_PATH);
        _arrowSprite = arrow != null ? arrow.GetComponent<SpriteRenderer>() : null;
        _arrowParentTransform = arrow != null ? arrow.parent : transform.Find(ARROW_PARENT_PATH);
        _animator = _arrowParentTransform != null ? _arrowParentTransform.GetComponent<Animator>() : null;
        // One unit against the forward direction; Tick adds it to the gateway contact point to
        // place the arrow.
        _arrowPosKei = -transform.forward;
        _mapName = _gatewayPoint.GetMapName();
        _animationCollider = GetComponent<BoxCollider>();
        _gatewayCollider = _gatewayPoint.GetComponent<BoxCollider>();
        // A copy taken once; later lock changes reach the arrow through IsLocked.
        _isLocked = _gatewayPoint.IsLocked;
    }

    /// <summary>Arrow alpha = the ratio clamped to 0..1.</summary>
    public void SetArrowTransparent(float ratio)
    {
        if (_arrowSprite == null) return;
        var c = _arrowSprite.color;
        _arrowSprite.color = new Color(c.r, c.g, c.b, Mathf.Clamp01(ratio));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG) || _isLocked) return;
        _playerCollider = other;
        // Half the player's depth, used by Tick as a radius.
        _playerColliderSize = other.bounds.size.Z * 0.5f;
        // A second enter without an exit would otherwise leave two timers running.
        _disposables?.Dispose();
        _disposables = Observable.Interval(TickInterval, EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.Tick())
            .AddTo(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The lock is not checked here, so a gateway locked during the stay still stops its timer.
        if (!other.CompareTag(PLAYER_TAG)) return;
        _disposables?.Dispose();
        _disposables = null;
        SetState(GatewayState.Idle);
        HideLabel();
    }

    /// <summary>One approach tick (every 200 ms while the player is in the zone).</summary>
    internal void Tick()
    {
        bool playing = _saveManager != null && _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Playing;
        if (!playing || _isLocked)
        {
            // The timer keeps running while locked or not playing, so the arrow can come back
            // during the same stay.
            SetArrowTransparent(0f);
            SetState(GatewayState.FadeIn);
            HideLabel();
            return;
        }

        // The state before this tick. The later branches test this value and not _state, which the
        // next lines may already have changed.
        var a = _state;
        if (a == GatewayState.Exit) return;
        if (a == GatewayState.Idle) SetState(GatewayState.FadeIn);
        bool rising = a is GatewayState.Idle or GatewayState.FadeIn;

        // The tick that leaves Idle keeps the label hidden; it can appear from the following tick
        // on.
        if (a == GatewayState.Idle) HideLabel();
        else if (_mapName.Length > 0)
        {
            var label = Label();
            if (label != null && !label.IsDisplay()) label.Show(_mapName);
        }

        if (_playerCollider == null || _gatewayCollider == null || _animationCollider == null) return;
        Vector3 q = _playerCollider.transform.position;
        Vector3 c = _gatewayCollider.ClosestPoint(q);
        Vector3 flat = new(c.X - q.X, 0f, c.Z - q.Z);
        float flatLength = flat.Length();
        // With the player on or inside the gateway box the closest point has no horizontal offset,
        // and dividing by its length would give NaN.
        if (flatLength < 1e-6f) return;
        Vector3 d = flat / flatLength;

        int count = Physics.RaycastNonAlloc(new Ray(q, c - q), _hits, float.PositiveInfinity, LAYER_MAP_META);
        // Starts 1000 units behind the player so that the ray comes from outside the zone box and
        // hits its near face, which is where the approach begins.
        var from = new Vector3(q.X, transform.position.Y + _animationCollider.center.Y, q.Z) - d * 1000f;
        if (!_animationCollider.Raycast(new Ray(from, d), out var zoneHit, 1100f)) return;
        Vector3 e = zoneHit.point;

        float u = _playerColliderSize;
        float mass = u * COLLIDER_MASS_SIZE * 2f;
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            if (hit.collider == null || !hit.collider.CompareTag(TAG_GATEWAY_POINT)) continue;
            // Fade length: zone edge to gateway, less the player's mass. With half depth 0.4 the
            // mass is 0.4 * 1.25 * 2 = 1, so an edge 5 units away gives m = 4. The floor of 0.001
            // prevents a division by zero.
            float m = MathF.Max(0.001f, Vector3.Distance(c, new Vector3(e.X, c.Y, e.Z)) - mass);
            // Continuing with m = 4: a hit at 5 gives (4 - 3.6) / 4 = 0.1, at 3.4 gives 0.5, and
            // at 1.4 gives 1, the full arrow.
            float alpha = Mathf.Clamp01(MathF.Abs((m - (hit.distance - mass - u)) / m));
            SetArrowTransparent(alpha);
            // The arrow is placed on the tick that leaves Idle and then stays put; its own height
            // is kept.
            if (a == GatewayState.Idle && _arrowParentTransform != null)
            {
                var p = _arrowParentTransform.position;
                _arrowParentTransform.position = new Vector3(c.X + _arrowPosKei.X, p.Y, c.Z + _arrowPosKei.Z);
            }
            // Main is entered at full alpha and left as soon as alpha drops below 1. Going by the
            // state at the start of the tick allows one direction of change per tick.
            if (rising && alpha >= 1f)
            {
                if (_state != GatewayState.Main) SetState(GatewayState.Main);
            }
            else if (!rising && alpha < 1f)
            {
                if (_state != GatewayState.FadeIn) SetState(GatewayState.FadeIn);
            }
        }
    }

    private void SetState(GatewayState state)
    {
        _state = state;
        _animator?.SetInteger(GATEWAY_STATE_PARAMETER, (int)state);
    }

    private GatewayMapName? Label()
    {
        if (!_labelLookedUp)
        {
            _labelLookedUp = true;
            var go = GameObject.Find(MAP_NAME_LABEL);
            _gatewayMapName = go != null ? go.GetComponent<GatewayMapName>() : null;
        }
        return _gatewayMapName;
    }

    private void HideLabel()
    {
        var label = Label();
        if (label != null && label.IsDisplay()) label.Hide();
    }
}
