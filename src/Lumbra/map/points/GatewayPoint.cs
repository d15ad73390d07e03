/*
 * Awake prepares the gateway: it drops the first child, narrows the box collider and copies the
 * lock state of the map in _mapId from the save cache. The placement overrides then work from the
 * transform and that narrowed box, so the pop position differs before and after Awake. The lock
 * fields hold what the cache said at that moment, and _mapId must be set by then.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// A way to another map (1000-1999) and the entry point of arrivals through it: an arriving player
/// stands in front of the gateway, facing away from it.
/// </summary>
public partial class GatewayPoint : PointBase
{
    public const string TAG = "GatewayPoint";
    public const float PLAYER_POPUP_OFFSET = 1.0f;
    public const string ARROW_PATH = "MapEntranceArrow/MapArrow/img_map_arrow";

    public enum GatewayType
    {
        /// <summary>Leaves and receives.</summary>
        Gateway = 0,
        /// <summary>Leaves only: the player is never placed here.</summary>
        Entrance = 1,
        /// <summary>Receives only.</summary>
        Exit = 2,
    }

    public enum ArrowRotateType
    {
        Vertical = 0,
        Lateral = 1,
    }

    [SerializeField] internal GatewayType _gatewayType;
    [SerializeField] internal ArrowRotateType _arrowRotateType;
    [SerializeField] internal int _mapId = -1;
    [SerializeField] internal int _exitPointId = -1;
    internal bool _isLocked;
    internal int _talkID;
    internal string _message = string.Empty;
    internal bool _isDisplayLockMessage;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    public GatewayPoint() : base(1000, 1999, "PointGateway", TAG, string.Empty) { }

    public GatewayType GatewayPointType { get => _gatewayType; set => _gatewayType = value; }

    public ArrowRotateType ArrowRotatePointType
    {
        get => _arrowRotateType;
        set
        {
            // The value is kept even when no arrow is found. Otherwise only the arrow's local X
            // angle changes; Y and Z stay as they were.
            _arrowRotateType = value;
            var arrow = transform.Find(ARROW_PATH);
            if (arrow is null) return;
            var e = arrow.localEulerAngles;
            arrow.localEulerAngles = new Vector3(value == ArrowRotateType.Lateral ? 90f : 0f, e.Y, e.Z);
        }
    }

    public int MapId { get => _mapId; set => _mapId = value; }

    public int ExitPointId { get => _exitPointId; set => _exitPointId = value; }

    public bool IsLocked => _isLocked;

    protected override void Awake()
    {
        // The first child is an authoring marker.
        if (transform.childCount > 0) DestroyImmediate(transform.GetChild(0).gameObject);

        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            var s = box.size;
            // Takes one unit off width and depth, with 0.01 as the floor so neither becomes zero
            // or negative: 3 gives 2, 0.5 gives 0.01.
            box.size = new Vector3(s.X - 1f <= 0f ? 0.01f : s.X - 1f, s.Y, s.Z - 1f <= 0f ? 0.01f : s.Z - 1f);
        }

        if (_saveManager is not null)
        {
            foreach (var locked in _saveManager.CacheData.LockedMaps)
            {
                // The first record matching _mapId wins; later ones for the same map are not read.
                if (locked._mapID != _mapId) continue;
                _isLocked = true;
                _talkID = locked._talkID;
                _message = locked._message ?? string.Empty;
                break;
            }
        }
        _isDisplayLockMessage = false;
    }

    public override bool IsPopPlayer() => _gatewayType != GatewayType.Entrance;

    /// <summary>Half a box behind the centre and one more unit out.</summary>
    public override Vector3 GetPlayerPopPosition()
    {
        var p = transform.position;
        var b = -transform.forward;
        var box = GetComponent<BoxCollider>();
        var s = box == null ? Vector3.Zero : box.size;
        // The box size is in local axes but the offset is in world axes, so at yaw 90 or 270 width
        // and depth swap. At yaw 90 the back lies along world X, and a local depth of 2 puts the
        // player 1 + 1 = 2 units out.
        if (Mathf.Repeat(transform.eulerAngles.Y, 180f) > 45f) s = new Vector3(s.Z, s.Y, s.X);
        return new Vector3(p.X + b.X * s.X * 0.5f, p.Y, p.Z + b.Z * s.Z * 0.5f) + b * PLAYER_POPUP_OFFSET;
    }

    /// <summary>Facing away from the gateway.</summary>
    public override float GetPlayerAngle()
    {
        float a = transform.eulerAngles.Y - 180f;
        // Wraps a negative result: yaw 90 gives -90 and so 270, while yaw 270 gives 90 directly.
        return a < 0f ? a + 360f : a;
    }
}
