using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// The camera rig on the map's main camera: follows the player (or another object, or a fixed point) at a
/// stored offset, holds the follow point on world x or z while a lock box asks, and turns, zooms and shakes
/// the camera around that point. Timed operations are ticked from <see cref="LateUpdate"/> on scaled game
/// time and end with the component, without their callbacks.
/// </summary>
public partial class CameraPosition : MonoBehaviour, ICameraFixedState
{
    public enum CameraRotateType
    {
        NONE = 0,
        RIGHT = 1,
        LEFT = 2,
        TO = 3,
    }

    public const float CAMERA_ROTATE = 45.0f;
    public const float CAMERA_SMOOTH_ROTATE = 2.5f;
    public const float SHAKE_UNIT = 0.1f;
    public const int DEFAULT_FIELD_OF_VIEW = 61;
    public const int ANGLE_MAX = 360;
    public const float INIT_CAMERA_POS_Y = 4.0f;
    public const float MAP_BLOCK = 1.6f;
    public const string FIX_CAMERA_POINT_TAG = "FixCameraPoint";
    public const string NO_MAP_SETTING_WARNING = "MapCameraSettingが設定されていないためカメラアングルがデフォルト状態になります";
    public const string AREA_SEARCH_PATH = "player/AreaSearch";

    // Photo mode lowers the pitch in these steps; a follow point far above the floor would never get low
    // enough, so a full turn's worth of steps is the most it tries.
    private const float PHOTO_PITCH_STEP = 0.25f;
    private const int PHOTO_PITCH_MAX_STEPS = 1440;
    private const float PHOTO_HEIGHT_STEP = 0.1f;
    private const int PHOTO_HEIGHT_MAX_STEPS = 100_000;

    [NonSerialized] internal GameObject? _targetCamera;
    [NonSerialized] internal Vector3? _targetPosition;
    [NonSerialized] internal Vector3 _preTargetPosition;
    [NonSerialized] internal float _toCameraAngle = 45f;
    [NonSerialized] internal float _toCameraAngleY = 6.14f;
    [NonSerialized] internal float _currentAngleXBase;
    [NonSerialized] internal float _addFoV;
    [NonSerialized] internal float _zoom;
    [NonSerialized] internal float _currentZoomBase;
    [NonSerialized] internal float _shakeOffset;
    [NonSerialized] internal Vector3 _targetOffset;

    public bool _fixedX;
    public bool _fixedZ;
    public float _fixedTargetPosX;
    public float _fixedTargetPosZ;

    [NonSerialized] internal bool _backupFiexdTargetPos;
    [NonSerialized] internal bool _backupFixedTargetPosX;
    [NonSerialized] internal bool _backupFixedTargetPosZ;
    [NonSerialized] internal float _photoPosX;
    [NonSerialized] internal float _photoPosY;
    [NonSerialized] internal float _photoPresetZoom;
    [NonSerialized] internal float _photoPresetPosX;
    [NonSerialized] internal bool _IsInitInterpolationZoom = true;

    [NonSerialized] internal IAreaMapCameraSource? _areaSearch;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    private Camera? _camera;

    bool ICameraFixedState.IsFixedX => _fixedX;
    bool ICameraFixedState.IsFixedZ => _fixedZ;
    float ICameraFixedState.FixedTargetPosX => _fixedTargetPosX;
    float ICameraFixedState.FixedTargetPosZ => _fixedTargetPosZ;

    /// <summary>The camera component this rig drives.</summary>
    public Camera? MainCamera => _camera != null ? _camera : _camera = GetComponent<Camera>();

    // ---- target -------------------------------------------------------------------------

    /// <summary>The object followed; the player's root (the parent of the object tagged "Player") when none is set.</summary>
    public GameObject? GetTargetCamera()
    {
        if (_targetCamera != null) return _targetCamera;
        var player = GameObject.FindWithTag("Player");
        var root = player != null ? player.transform.parent : null;
        _targetCamera = root != null ? root.gameObject : null;
        return _targetCamera;
    }

    public virtual void SetTargetCamera(GameObject? target) => _targetCamera = target;

    /// <summary>The follow point: the fixed point, else the target's position, else last frame's point; locked axes keep last frame's value.</summary>
    public Vector3 GetTargetPosition()
    {
        Vector3 p;
        if (_targetPosition is { } fixedPoint) p = fixedPoint;
        else
        {
            var target = GetTargetCamera();
            p = target != null ? target.transform.position : _preTargetPosition;
        }
        if (_fixedX) p.X = _preTargetPosition.X;
        if (_fixedZ) p.Z = _preTargetPosition.Z;
        _fixedTargetPosX = p.X;
        _fixedTargetPosZ = p.Z;
        return p;
    }

    public virtual void ResetTargetPosition() => _targetPosition = null;

    /// <summary>Moves the fixed follow point to position over baseTime seconds per map block along x plus z.</summary>
    public void SetTargetPosition(Vector3 position, float baseTime, Action? callback)
    {
        Cancel(ref _moveSlot);
        var current = GetTargetPosition();
        if (_fixedX) position.X = current.X;
        if (_fixedZ) position.Z = current.Z;
        var d = position - current;
        float time = (MathF.Abs(d.X) / MAP_BLOCK + MathF.Abs(d.Z) / MAP_BLOCK) * baseTime;
        if (time > 0f)
        {
            _moveFrom = current;
            _moveTo = position;
            Begin(ref _moveSlot, time, callback);
            return;
        }
        _targetPosition = position;
        callback?.Invoke();
    }

    /// <summary>As <see cref="SetTargetPosition"/>, keeping the height of the followed object.</summary>
    public void SetTargetHorizontalPosition(Vector3 position, float baseTime, Action? callback)
    {
        var target = GetTargetCamera();
        position.Y = target != null ? target.transform.position.Y : GetTargetPosition().Y;
        SetTargetPosition(position, baseTime, callback);
    }

    private void TickMove(float dt)
    {
        if (_moveSlot.T > 1f)
        {
            _targetPosition = _moveTo;
            Finish(ref _moveSlot);
            return;
        }
        _targetPosition = Vector3.Lerp(_moveFrom, _moveTo, _moveSlot.T);
        _moveSlot.T += dt / _moveSlot.Time;
    }

    // ---- placement ----------------------------------------------------------------------

    /// <summary>Places the camera at the follow point plus the zoomed offset, the shake and the photo offsets.</summary>
    public void MoveCameraPosition()
    {
        transform.position = GetTargetPosition() + _targetOffset * (100f - _zoom) / 100f
            + transform.right * _shakeOffset + new Vector3(_photoPosX, _photoPosY, 0f);
    }

    protected override void Start()
    {
        if (_saveManager == null) _saveManager = FindService<ISaveManager>("SaveManager(Clone)");
        if (_systemManager == null) _systemManager = FindService<ISystemManager>("SystemManager(Clone)");

        var follow = GetTargetPosition();
        var p = transform.position;
        p.Y = follow.Y + INIT_CAMERA_POS_Y;
        transform.position = p;
        // x and z stay the camera's own world position: the scene authors the horizontal offset that way.
        _targetOffset = new Vector3(p.X, p.Y - follow.Y, p.Z);
        float fov = _systemManager?.PerformanceData?.CameraFoV ?? DEFAULT_FIELD_OF_VIEW;
        _addFoV = fov - DEFAULT_FIELD_OF_VIEW;

        var map = GameObject.FindWithTag("Map");
        var setting = map != null ? map.GetComponent<MapCameraSetting>() : null;
        if (setting != null && setting.MapCameraData != null)
            ChangeMapCamera(setting.MapCameraData);
        else
        {
            var target = GetTargetCamera();
            float yaw = target != null ? target.transform.eulerAngles.Y : 0f;
            CameraRotateTo(yaw + CAMERA_ROTATE, 0f, null);
            _toCameraAngleY = _currentAngleXBase = transform.eulerAngles.X;
            Debug.LogWarning(NO_MAP_SETTING_WARNING);
        }

        if (_areaSearch == null)
        {
            var searchObject = GameObject.Find(AREA_SEARCH_PATH);
            _areaSearch = searchObject != null ? searchObject.GetComponent<IAreaMapCameraSource>() : null;
        }
        var areaData = _areaSearch?.GetAreaMapCameraData();
        if (areaData != null) InterpolationMapCamera(areaData, 0f, null);

        CheckSavedCameraData(false);
        _preTargetPosition = GetTargetPosition();
        Refocus();
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (_moveSlot.Running) TickMove(dt);
        if (_rotationSlot.Running) TickRotation(dt);
        if (_zoomSlot.Running) TickZoom(dt);
        if (_interpolationSlot.Running) TickInterpolation(dt);
        if (_shakeSlot.Running) TickShake(dt);
        if (_smoothDirection != 0) CameraRotateTo(_toCameraAngle + _smoothDirection * CAMERA_SMOOTH_ROTATE, 0f, null);
        MoveCameraPosition();
        _preTargetPosition = GetTargetPosition();
    }

    // ---- axis locks ---------------------------------------------------------------------

    /// <summary>Sets the locks aside while an event moves the player.</summary>
    public virtual void ResetFixedTargetPos()
    {
        _backupFixedTargetPosX = _fixedX;
        _backupFixedTargetPosZ = _fixedZ;
        _backupFiexdTargetPos = true;
        _fixedX = false;
        _fixedZ = false;
    }

    /// <summary>Takes the locks back after an event, unless the target now stands outside every lock box.</summary>
    public virtual void RestoreFixedTargetPos()
    {
        if (!_backupFiexdTargetPos) return;
        _backupFiexdTargetPos = false;
        var target = GetTargetCamera();
        if (target != null && !IsInsideFixBox(target.transform.position)) return;
        _fixedX = _backupFixedTargetPosX;
        _fixedZ = _backupFixedTargetPosZ;
    }

    private static bool IsInsideFixBox(Vector3 position)
    {
        foreach (var box in GameObject.FindGameObjectsWithTag(FIX_CAMERA_POINT_TAG))
        {
            var collider = box.GetComponent<BoxCollider>();
            if (collider != null && collider.bounds.Contains(position)) return true;
        }
        return false;
    }

    /// <summary>Takes the locks of a loaded save; final clears the stored mark.</summary>
    public void CheckSavedCameraData(bool final)
    {
        if (_saveManager == null) return;
        if (_saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Event) return;
        var main = _saveManager.MainData;
        if (!main._hasCameraFixed) return;
        _fixedX = main._cameraFixedX;
        _fixedZ = main._cameraFixedZ;
        _fixedTargetPosX = _preTargetPosition.X = main._cameraFixedTargetPosX;
        _fixedTargetPosZ = _preTargetPosition.Z = main._cameraFixedTargetPosZ;
        main._hasCameraFixed = !final;
    }

    // ---- photo mode ---------------------------------------------------------------------

    /// <summary>Where the camera would stand with the photo offsets photoPos, without moving it.</summary>
    public Vector3 GetExpectedCameraPosistion(Vector2 photoPos, Transform? t = null)
    {
        var basis = t ?? transform;
        return GetTargetPosition() + _targetOffset * (100f - _zoom) / 100f
            + basis.right * _shakeOffset + new Vector3(photoPos.X, photoPos.Y, 0f);
    }

    public void SetPhotoCameraPositionX(float x) => _photoPosX = x;

    public void SetPhotoCameraPositionY(float y) => _photoPosY = y;

    /// <summary>Lowers y in steps of 0.1 until the expected camera height is at most minY.</summary>
    public float SetPhotoCameraPositionYWithMin(float y, float minY)
    {
        for (int i = 0; i < PHOTO_HEIGHT_MAX_STEPS && GetExpectedCameraPosistion(new Vector2(0f, y)).Y > minY; i++)
            y -= PHOTO_HEIGHT_STEP;
        _photoPosY = y;
        return y;
    }

    /// <summary>Lowers the pitch in steps of 0.25 until the camera stands at most at minY.</summary>
    public float SetPhotoCameraRotationYWithMin(float pitch, float minY)
    {
        for (int i = 0; i < PHOTO_PITCH_MAX_STEPS && transform.position.Y > minY; i++)
        {
            pitch -= PHOTO_PITCH_STEP;
            SetRotateX(pitch);
            _toCameraAngleY = pitch;
        }
        return pitch;
    }

    public void ResetPhotoCameraPresetAngle()
    {
        _photoPresetZoom = 0f;
        _photoPresetPosX = 0f;
    }

    private void Refocus() => GetComponent<IDepthOfFieldFocus>()?.UpdateDofLookAt();

    private static T? FindService<T>(string objectName) where T : class
    {
        var go = GameObject.Find(objectName);
        return go != null ? go.GetComponent<T>() : null;
    }
}
