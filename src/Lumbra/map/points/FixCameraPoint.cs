/*
 * Trigger callbacks set and clear the axis locks on the main camera's CameraPosition. A player
 * entering during play goes straight to FixCamera; otherwise the entry is marked as standby and
 * OnTriggerStay retries it once play runs. FixCamera compares the player's position with the box
 * to pick the axis, and records the side as a sign. OnTriggerExit reads those signs when it
 * decides which locks to release.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// An axis-lock box (tag "FixCameraPoint", a box contact volume): while the player is inside, the
/// camera stops following along the horizontal axis whose side the player came in through. Entered
/// outside play, the lock waits until play resumes with the player still inside.
/// </summary>
public class FixCameraPoint : PointBase
{
    public const string TAG = "FixCameraPoint";
    public const string PLAYER_TAG = "Player";
    public const string LOCK_X_LOG = "Camera: X方向の移動を禁止";
    public const string LOCK_Z_LOG = "Camera: Z方向の移動を禁止";

    internal Collider? _fixCameraCollider;
    /// <summary>
    /// For both axes, 1 or -1 is the side of entry and 0 means that none is recorded.
    /// </summary>
    internal float _enterDirValueX;
    internal float _enterDirValueZ;
    internal bool _isStandBy;
    internal Collider? _standByCol;
    internal CameraPosition? _cameraPosition;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    public FixCameraPoint() : base(0, 0, string.Empty, TAG, string.Empty) { }

    public float EnterDirValueX => _enterDirValueX;

    public float EnterDirValueZ => _enterDirValueZ;

    public bool IsStandBy => _isStandBy;

    protected override void Awake() => _fixCameraCollider = GetComponent<Collider>();

    private bool IsPlaying()
    {
        // Looks the manager up only while none is held; without one the answer is false, so an
        // entry goes to standby.
        _saveManager ??= Chara.CharaServices.FindSaveManager();
        return _saveManager != null && _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Playing;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG)) return;
        if (IsPlaying()) FixCamera(other.transform);
        else
        {
            _isStandBy = true;
            _standByCol = other;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_isStandBy && other.CompareTag(PLAYER_TAG) && IsPlaying()) FixCamera(other.transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG)) return;
        var cam = Rig();
        if (cam != null && _fixCameraCollider != null)
        {
            var bounds = _fixCameraCollider.bounds;
            Vector3 c = transform.position, h = bounds.extents;
            Vector3 p = other.transform.position, s = other.bounds.size;
            // The player's full size, not half of it, pads the box on both sides: with centre 0,
            // half extent 2 and size 1, a Z between -3 and 3 takes this branch. X is released here
            // regardless, Z only if this box recorded a side for it.
            if (p.Z + s.Z > c.Z - h.Z && p.Z - s.Z < c.Z + h.Z)
            {
                cam._fixedX = false;
                _enterDirValueX = 0f;
                if (_enterDirValueZ != 0f)
                {
                    cam._fixedZ = false;
                    _enterDirValueZ = 0f;
                }
            }
            else if (p.X + s.X > c.X - h.X && p.X - s.X < c.X + h.X)
            {
                cam._fixedZ = false;
                _enterDirValueZ = 0f;
                if (_enterDirValueX != 0f)
                {
                    cam._fixedX = false;
                    _enterDirValueX = 0f;
                }
            }
            cam.MoveCameraPosition();
        }
        _isStandBy = false;
    }

    /// <summary>Locks the axis whose side t stands beyond, remembering the side it came from.</summary>
    public void FixCamera(Transform t)
    {
        var cam = Rig();
        if (cam == null || _fixCameraCollider == null) return;
        Vector3 c = transform.position, h = _fixCameraCollider.bounds.extents, p = t.position;
        // Level with the box in Z but beyond it in X means entry through an X side: with centre 0
        // and half extents 2, a player at X -2.3, Z 1 locks X with sign -1. A position inside on
        // both axes, or past a corner, locks nothing.
        if (c.Z - h.Z < p.Z && p.Z < c.Z + h.Z && MathF.Abs(p.X - c.X) > h.X)
        {
            Debug.Log(LOCK_X_LOG);
            if (_enterDirValueX == 0f) _enterDirValueX = p.X - c.X >= 0f ? 1f : -1f;
            cam._fixedX = true;
        }
        else if (c.X - h.X < p.X && p.X < c.X + h.X && MathF.Abs(p.Z - c.Z) > h.Z)
        {
            Debug.Log(LOCK_Z_LOG);
            if (_enterDirValueZ == 0f) _enterDirValueZ = p.Z - c.Z >= 0f ? 1f : -1f;
            cam._fixedZ = true;
        }
        // Reached even when no axis was locked, which ends the standby; the early return above
        // leaves it set, so OnTriggerStay tries again.
        _isStandBy = false;
    }

    private CameraPosition? Rig()
    {
        if (_cameraPosition != null) return _cameraPosition;
        var main = Camera.main;
        _cameraPosition = main != null ? main.GetComponent<CameraPosition>() : null;
        return _cameraPosition;
    }
}
