using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Camera;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Cameras;

// Turning, zooming, presets and shake. Every timed operation lives in a slot: starting one cancels the
// running one of its slot and calls that one's end callback first; yaw and pitch share the rotation slot.
public partial class CameraPosition
{
    public const string NO_PRESET_WARNING = "カメラアングルデータが無いためアングル切り替えが行えませんでした";

    /// <summary>A running timed operation: progress, length and end callback.</summary>
    internal struct TimedSlot
    {
        public bool Running;
        public float T;
        public float Time;
        public Action? Callback;
    }

    private enum RotationKind { Yaw, Pitch }

    internal TimedSlot _rotationSlot, _moveSlot, _zoomSlot, _shakeSlot, _interpolationSlot;

    private RotationKind _rotationKind;
    private float _rotFrom, _rotTo;
    private Vector3 _moveFrom, _moveTo;
    private float _zoomFrom, _zoomTo;
    private bool _zoomAutoFocus;
    private float _shakeStrength, _shakeCount, _shakeDirection;
    private int _shakeFramesPerQuarter;
    private float _ipYawFrom, _ipYawTo, _ipPitchFrom, _ipPitchTo, _ipZoomFrom, _ipZoomTo, _ipFovFrom, _ipFovTo;
    private bool _ipApplyZoom;
    private int _smoothDirection;

    private static void Begin(ref TimedSlot slot, float time, Action? callback)
    {
        slot.Running = true;
        slot.T = 0f;
        slot.Time = time;
        slot.Callback = callback;
    }

    /// <summary>Stops the slot's operation and calls its end callback.</summary>
    private static void Cancel(ref TimedSlot slot)
    {
        if (!slot.Running) return;
        Finish(ref slot);
    }

    // The slot is cleared before the callback runs, so a callback that starts a new operation of the same
    // kind keeps it.
    private static void Finish(ref TimedSlot slot)
    {
        var callback = slot.Callback;
        slot.Running = false;
        slot.Callback = null;
        callback?.Invoke();
    }

    /// <summary>Whether a timed operation of any slot is running (for tests and tools).</summary>
    internal bool IsMoving => _rotationSlot.Running || _moveSlot.Running || _zoomSlot.Running
        || _shakeSlot.Running || _interpolationSlot.Running;

    // ---- rotation -----------------------------------------------------------------------

    /// <summary>Turns the yaw about the world up axis to angle.</summary>
    public void CameraRotateTo(float angle, float time, Action? callback = null)
    {
        Cancel(ref _rotationSlot);
        if (time > 0f)
        {
            angle = WithinOneTurn(angle, _toCameraAngle);
            _rotationKind = RotationKind.Yaw;
            _rotFrom = _toCameraAngle;
            _rotTo = angle;
            Begin(ref _rotationSlot, time, callback);
            return;
        }
        TurnYaw(angle - _toCameraAngle);
        _toCameraAngle = angle;
        callback?.Invoke();
    }

    /// <summary>Turns the pitch about the camera's right axis to angle.</summary>
    public void CameraRotateYTo(float angle, float time, Action? callback = null)
    {
        Cancel(ref _rotationSlot);
        if (time > 0f)
        {
            _rotationKind = RotationKind.Pitch;
            _rotFrom = _toCameraAngleY;
            _rotTo = angle;
            Begin(ref _rotationSlot, time, callback);
            return;
        }
        SetRotateX(angle);
        _toCameraAngleY = angle;
        callback?.Invoke();
    }

    /// <summary>Turns the short way to angle; false, doing nothing, when the camera already faces it.</summary>
    public bool CameraRotateNearTo(float angle, float time, Action? callback = null)
    {
        if (GetCurrentAngle() == angle) return false;
        CameraRotateTo(GetNearAngle(angle), time, callback);
        return true;
    }

    /// <summary>angle or angle − 360, whichever lies nearer the current yaw.</summary>
    public float GetNearAngle(float angle)
    {
        int a = GetCurrentAngle();
        return MathF.Abs(a - angle) < MathF.Abs(360f - angle + a) ? angle : angle - 360f;
    }

    public int GetCurrentAngle() => (int)(_toCameraAngle % ANGLE_MAX);

    public float GetCameraAngle() => _toCameraAngle;

    public float GetCurrentAngleY() => _toCameraAngleY;

    /// <summary>Sets the pitch: turns the offset about the camera's right axis by the change since the last pitch.</summary>
    public void SetRotateX(float angle)
    {
        var follow = GetTargetPosition();
        transform.position = follow + _targetOffset;
        transform.RotateAround(follow, transform.right, angle - _currentAngleXBase);
        _targetOffset = transform.position - follow;
        MoveCameraPosition();
        _currentAngleXBase = angle;
    }

    /// <summary>Turns the yaw by yawDelta, then sets the pitch.</summary>
    public void SetCameraRotateXY(float yawDelta, float pitch)
    {
        var follow = GetTargetPosition();
        transform.position = follow + _targetOffset;
        transform.RotateAround(follow, Vector3.UnitY, yawDelta);
        transform.RotateAround(follow, transform.right, pitch - _currentAngleXBase);
        _targetOffset = transform.position - follow;
        MoveCameraPosition();
        _currentAngleXBase = pitch;
    }

    private void TurnYaw(float delta)
    {
        var follow = GetTargetPosition();
        transform.position = follow + _targetOffset;
        transform.RotateAround(follow, Vector3.UnitY, delta);
        _targetOffset = transform.position - follow;
        MoveCameraPosition();
    }

    /// <summary>A target a full turn or more away is moved by the whole turns of the current yaw.</summary>
    private static float WithinOneTurn(float angle, float yaw)
    {
        if (angle <= yaw - ANGLE_MAX || angle >= yaw + ANGLE_MAX)
            angle += MathF.Round(yaw / ANGLE_MAX, MidpointRounding.ToEven) * ANGLE_MAX;
        return angle;
    }

    private void TickRotation(float dt)
    {
        bool over = _rotationSlot.T > 1f;
        float value = over ? _rotTo : Mathf.Lerp(_rotFrom, _rotTo, _rotationSlot.T);
        if (_rotationKind == RotationKind.Yaw)
        {
            TurnYaw(value - _toCameraAngle);
            _toCameraAngle = value;
        }
        else
        {
            _toCameraAngleY = value;
            SetRotateX(value);
        }
        if (value == _rotTo)
        {
            Finish(ref _rotationSlot);
            return;
        }
        _rotationSlot.T += dt / _rotationSlot.Time;
    }

    // ---- heads-up display buttons -------------------------------------------------------

    private bool IsPlaying => _saveManager != null && _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Playing;

    public void OnCameraRotateRight()
    {
        if (IsPlaying) CameraRotateTo(_toCameraAngle - CAMERA_ROTATE, 0.1f);
    }

    public void OnCameraRotateLeft()
    {
        if (IsPlaying) CameraRotateTo(_toCameraAngle + CAMERA_ROTATE, 0.1f);
    }

    public void OnCameraRotateSmoothRightBegin()
    {
        if (!IsPlaying) return;
        _smoothDirection = -1;
    }

    public void OnCameraRotateSmoothLeftBegin()
    {
        if (!IsPlaying) return;
        _smoothDirection = 1;
    }

    public void OnCameraRotateSmoothEnd() => _smoothDirection = 0;

    /// <summary>Sets the yaw at once.</summary>
    public void CameraRotateSmooth(float angle) => CameraRotateTo(angle, 0f);

    // ---- zoom ---------------------------------------------------------------------------

    public float CurrentZoom => _zoom;

    /// <summary>Blends the zoom percentage; with isAutoFocus the depth of field follows the player.</summary>
    public void Zoom(float zoom, float time, Action? callback = null, bool isAutoFocus = false)
    {
        Cancel(ref _zoomSlot);
        if (time > 0f)
        {
            _zoomFrom = _zoom;
            _zoomTo = zoom;
            _zoomAutoFocus = isAutoFocus;
            Begin(ref _zoomSlot, time, callback);
            return;
        }
        _zoom = zoom;
        MoveCameraPosition();
        if (isAutoFocus) Refocus();
        callback?.Invoke();
    }

    private void TickZoom(float dt)
    {
        if (_zoomAutoFocus) Refocus();
        if (_zoomSlot.T > 1f)
        {
            _zoom = _zoomTo;
            Finish(ref _zoomSlot);
            return;
        }
        _zoom = Mathf.Lerp(_zoomFrom, _zoomTo, _zoomSlot.T);
        _zoomSlot.T += dt / _zoomSlot.Time;
    }

    /// <summary>Bakes a preset zoom into the offset: 0.1 units along the view line per step, closer for more.</summary>
    public void SetZoomOffset(float changeZoom)
    {
        float length = _targetOffset.Length();
        if (length > 0f) _targetOffset += _targetOffset / length * ((_currentZoomBase - changeZoom) * 0.1f);
        _currentZoomBase = changeZoom;
    }

    // ---- presets ------------------------------------------------------------------------

    /// <summary>Applies a preset at once.</summary>
    public void ChangeMapCamera(MapCameraData? data)
    {
        if (data == null)
        {
            Debug.LogWarning(NO_PRESET_WARNING);
            return;
        }
        if (data._fieldOfView > 0f && MainCamera is { } cam) cam.fieldOfView = data._fieldOfView + _addFoV;
        CameraRotateTo(data._angleY, 0f);
        CameraRotateYTo(data._angleX, 0f);
        SetZoomOffset(data._zoom);
    }

    /// <summary>Blends to a preset (the camera areas' way); the field of view is applied whatever it is.</summary>
    public void InterpolationMapCamera(MapCameraData? data, float time, Action? callback = null)
    {
        if (data == null)
        {
            Debug.LogWarning(NO_PRESET_WARNING);
            return;
        }
        CameraAngleInterpolation(data._angleY, data._angleX, data._zoom, data._fieldOfView + _addFoV, time, callback);
    }

    /// <summary>Blends yaw (angleX), pitch (angleY), zoom and field of view together.</summary>
    public void CameraAngleInterpolation(float angleX, float angleY, float zoom, float fieldOfView, float time, Action? callback = null)
    {
        Cancel(ref _interpolationSlot);
        bool applyZoom = !_IsInitInterpolationZoom;
        _IsInitInterpolationZoom = false;
        zoom -= _currentZoomBase;
        var cam = MainCamera;
        if (time <= 0f)
        {
            if (applyZoom) _zoom = zoom;
            SetCameraRotateXY(angleX - _toCameraAngle, _toCameraAngleY);
            SetRotateX(angleY);
            _toCameraAngle = angleX;
            _toCameraAngleY = angleY;
            if (cam != null) cam.fieldOfView = fieldOfView;
            callback?.Invoke();
            return;
        }
        _ipApplyZoom = applyZoom;
        _ipYawFrom = _toCameraAngle;
        _ipYawTo = WithinOneTurn(angleX, _toCameraAngle);
        _ipPitchFrom = _toCameraAngleY;
        _ipPitchTo = angleY;
        _ipZoomFrom = _zoom;
        _ipZoomTo = zoom;
        _ipFovFrom = cam != null ? cam.fieldOfView : fieldOfView;
        _ipFovTo = fieldOfView;
        Begin(ref _interpolationSlot, time, callback);
    }

    private void TickInterpolation(float dt)
    {
        float t = _interpolationSlot.T;
        bool over = t > 1f;
        float yaw = over ? _ipYawTo : Mathf.Lerp(_ipYawFrom, _ipYawTo, t);
        float pitch = over ? _ipPitchTo : Mathf.Lerp(_ipPitchFrom, _ipPitchTo, t);
        float zoom = over ? _ipZoomTo : Mathf.Lerp(_ipZoomFrom, _ipZoomTo, t);
        float fov = over ? _ipFovTo : Mathf.Lerp(_ipFovFrom, _ipFovTo, t);
        if (_ipApplyZoom) _zoom = zoom;
        var cam = MainCamera;
        if (cam != null) cam.fieldOfView = fov;
        SetCameraRotateXY(yaw - _toCameraAngle, pitch);
        // The held angles follow the blend, so a blend cut short leaves them where the camera is.
        _toCameraAngle = yaw;
        _toCameraAngleY = pitch;
        if (yaw == _ipYawTo && pitch == _ipPitchTo)
        {
            if (_ipApplyZoom) _zoom = _ipZoomTo;
            if (cam != null) cam.fieldOfView = _ipFovTo;
            Finish(ref _interpolationSlot);
            return;
        }
        _interpolationSlot.T += dt / _interpolationSlot.Time;
    }

    /// <summary>Photo mode's preset: zoom and pitch blended at the current yaw and field of view.</summary>
    public void SetPhotoCameraPresetAngle(float zoom, float pitch, float time, Action? callback = null)
    {
        _photoPresetZoom = zoom;
        _photoPresetPosX = pitch;
        var cam = MainCamera;
        CameraAngleInterpolation(_toCameraAngle, pitch, zoom, cam != null ? cam.fieldOfView : DEFAULT_FIELD_OF_VIEW, time, callback);
    }

    // ---- shake --------------------------------------------------------------------------

    /// <summary>Swings the camera along its right axis in a triangle wave of 0.1 × shake units for time seconds.</summary>
    public void Shake(float shake, float time, Action? callback = null)
    {
        Cancel(ref _shakeSlot);
        // A negative time would never reach the end and never call back; it ends at once like 0.
        if (time <= 0f)
        {
            callback?.Invoke();
            return;
        }
        _shakeStrength = shake;
        _shakeCount = 0f;
        _shakeDirection = 1f;
        // At least one frame per quarter swing: a strength of 0 would divide by zero.
        _shakeFramesPerQuarter = Math.Max(1, (int)MathF.Ceiling(shake / 3f));
        Begin(ref _shakeSlot, time, callback);
    }

    private void TickShake(float dt)
    {
        if (_shakeSlot.T > 1f)
        {
            _shakeOffset = 0f;
            Finish(ref _shakeSlot);
            return;
        }
        _shakeCount += _shakeDirection / _shakeFramesPerQuarter;
        if (_shakeCount < 0f)
        {
            _shakeCount = -_shakeCount;
            _shakeDirection = 1f;
        }
        if (_shakeCount > 2f)
        {
            _shakeCount = 4f - _shakeCount;
            _shakeDirection = -1f;
        }
        _shakeOffset = (_shakeCount - 1f) * _shakeStrength * SHAKE_UNIT;
        _shakeSlot.T += dt / _shakeSlot.Time;
    }
}
