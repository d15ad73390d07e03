/*
 * Turns the photo menu's sliders, buttons and touches into camera movement. The components that
 * move the camera share one CameraPosition rig, found through PhotoRig unless one is already
 * assigned. The slider classes follow one cycle: Start takes the entry value and writes it to the
 * slider without notifying, the Change methods push later slider values to the rig, and OnDestroy
 * puts the entry value back. PhotoCameraPreset, PhotoLookLock and PhotoInput set themselves up in
 * their first Update instead. PhotoInput zooms through PhotoZoom's slider, and a preset sets
 * PhotoYRotate's slider as well as the rig.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Menu.Photo;

/// <summary>The photo camera's rig: the map camera's <see cref="CameraPosition"/>.</summary>
internal static class PhotoRig
{
    /// <summary>
    /// The component on the main camera wins; the scene-wide search runs only when there is no main
    /// camera or it carries no CameraPosition. Null means neither way found one, and callers then
    /// skip their rig calls.
    /// </summary>
    public static CameraPosition? Find() => Camera.main?.GetComponent<CameraPosition>() ?? EngineObject.FindObjectOfType<CameraPosition>();
}

/// <summary>Zoom by slider (-30 to 50), from the rig's zoom at entry; put back when the scene ends.</summary>
public class PhotoZoom : MonoBehaviour
{
    public const float ZOOM_MAX_VALUE = 50f;
    public const float ZOOM_MIN_VALUE = -30f;

    public CameraPosition? _cameraPosition;
    public Slider? _zoomSlider;
    public PhotoLookLock? _lookLock;
    public PhotoDoF? _dof;
    /// <summary>
    /// Read from the rig in Start, 0 without a rig. ResetZoomValue and OnDestroy both return to it,
    /// so it has to be read before anything in photo mode zooms.
    /// </summary>
    public float _defaultZoom;

    protected override void Start()
    {
        _cameraPosition ??= PhotoRig.Find();
        _defaultZoom = _cameraPosition?.CurrentZoom ?? 0f;
        if (_zoomSlider == null) return;
        _zoomSlider.minValue = ZOOM_MIN_VALUE;
        _zoomSlider.maxValue = ZOOM_MAX_VALUE;
        // Silent because the rig already stands at this zoom; a notifying write could send it back
        // as a new zoom command.
        _zoomSlider.SetValueWithoutNotify(_defaultZoom);
    }

    public void ChangeZoomValue()
    {
        if (_zoomSlider == null || _cameraPosition == null) return;
        _cameraPosition.Zoom(_zoomSlider.value, 0f);
        // The focus follows the look-at point only while the lock is on and PhotoDoF reports no
        // changed aperture; otherwise the zoom leaves the focus alone.
        if (_lookLock != null && _lookLock.GetIsLocked() && _dof != null && !_dof.GetIsChangeAperture()) _dof.UpdateDofLookAt();
    }

    public float GetZoomValue() => _zoomSlider?.value ?? 0f;
    /// <summary>
    /// Moves the slider and not the rig: the camera follows only when the slider's change event
    /// leads to ChangeZoomValue.
    /// </summary>
    public void AddZoomValue(float d) { if (_zoomSlider != null) _zoomSlider.value += d; }
    public void SetZoomValue(float v) { if (_zoomSlider != null) _zoomSlider.value = v; }
    public void ResetZoomValue() => SetZoomValue(_defaultZoom);

    protected override void OnDestroy() => _cameraPosition?.Zoom(_defaultZoom, 0f, null, true);
}

/// <summary>Sideways camera offset (-1.5 to 1.5).</summary>
public class PhotoXPosition : MonoBehaviour
{
    public const float POSITION_VALUE = 1.5f;

    public CameraPosition? _cameraPosition;
    public Slider? _positionXSlider;

    protected override void Start()
    {
        _cameraPosition ??= PhotoRig.Find();
        _positionXSlider ??= GetComponent<Slider>();
        if (_positionXSlider == null) return;
        _positionXSlider.minValue = -POSITION_VALUE;
        _positionXSlider.maxValue = POSITION_VALUE;
        // The entry offset is taken as zero rather than read from the rig, and OnDestroy goes back
        // to that same zero.
        _positionXSlider.SetValueWithoutNotify(0f);
    }

    public void ChangePositionXValue()
    {
        if (_positionXSlider != null) _cameraPosition?.SetPhotoCameraPositionX(_positionXSlider.value);
    }

    protected override void OnDestroy() => _cameraPosition?.SetPhotoCameraPositionX(0f);
}

/// <summary>Vertical camera offset (-1.5 to 1.5), refused where the camera would go below height 2.</summary>
public class PhotoYPosition : MonoBehaviour
{
    public const float POSITION_VALUE = 1.5f;
    public const float CAMERA_Y_MIN = 2.0f;

    public CameraPosition? _cameraPosition;
    public Slider? _positionYSlider;
    /// <summary>
    /// The last offset that passed the height check. A refused move falls back on it and leaves it
    /// unchanged.
    /// </summary>
    public float _beforeSliderValue;

    protected override void Start()
    {
        _cameraPosition ??= PhotoRig.Find();
        _positionYSlider ??= GetComponent<Slider>();
        if (_positionYSlider == null) return;
        _positionYSlider.minValue = -POSITION_VALUE;
        _positionYSlider.maxValue = POSITION_VALUE;
        _positionYSlider.SetValueWithoutNotify(0f);
        _beforeSliderValue = 0f;
    }

    public void ChangePositionYValue()
    {
        if (_positionYSlider == null || _cameraPosition == null) return;
        float value = _positionYSlider.value;
        // The height is predicted before the camera moves, so a refused offset is never applied. A
        // predicted height of 1.9 is refused, exactly 2.0 is accepted.
        if (_cameraPosition.GetExpectedCameraPosistion(new Vector2(0f, value)).Y < CAMERA_Y_MIN)
        {
            // The rig gets the last accepted offset together with the height floor, and the slider
            // takes whatever offset it returns. The silent write keeps this correction from
            // calling the handler again.
            _positionYSlider.SetValueWithoutNotify(_cameraPosition.SetPhotoCameraPositionYWithMin(_beforeSliderValue, CAMERA_Y_MIN));
            return;
        }
        _cameraPosition.SetPhotoCameraPositionY(value);
        _beforeSliderValue = value;
    }

    protected override void OnDestroy() => _cameraPosition?.SetPhotoCameraPositionY(0f);
}

/// <summary>Horizontal turn within 15 degrees either side of the yaw at entry.</summary>
public class PhotoXRotate : MonoBehaviour
{
    public const float ROTATE_ADD_VALUE = 15.0f;

    public CameraPosition? _cameraPosition;
    public Slider? _rotateSlider;
    public float _defaultRotate;

    protected override void Start()
    {
        _cameraPosition ??= PhotoRig.Find();
        _rotateSlider ??= GetComponent<Slider>();
        // Brings the yaw into 0 to 360, negative angles included: -30 % 360 is -30, plus 360 is
        // 330, and the last remainder keeps 330. An angle of 370 becomes 10.
        _defaultRotate = ((_cameraPosition?.GetCurrentAngle() ?? 0) % 360 + 360) % 360;
        if (_rotateSlider == null) return;
        // The limits are not wrapped again, so the slider's range stays unbroken across north: an
        // entry yaw of 5 gives -10 to 20. CameraRotateNearTo therefore has to accept values below
        // 0 and above 360.
        _rotateSlider.minValue = _defaultRotate - ROTATE_ADD_VALUE;
        _rotateSlider.maxValue = _defaultRotate + ROTATE_ADD_VALUE;
        _rotateSlider.SetValueWithoutNotify(_defaultRotate);
    }

    public void ChangeRotateXValue()
    {
        if (_rotateSlider != null) _cameraPosition?.CameraRotateNearTo(_rotateSlider.value, 0f);
    }

    protected override void OnDestroy() => _cameraPosition?.CameraRotateNearTo(_defaultRotate, 0f);
}

/// <summary>Pitch from -10.1 to 45 degrees, refused where the camera would go below height 2.</summary>
public class PhotoYRotate : MonoBehaviour
{
    public const float ROTATION_MAX_VALUE = 45.0f;
    public const float ROTATION_MIN_VALUE = -10.1f;
    public const float CAMERA_Y_MIN = 2.0f;

    public CameraPosition? _cameraPosition;
    public Slider? _positionYSlider;
    public float _defaultPositionY;
    /// <summary>
    /// The last pitch that passed the height check, starting with the pitch at entry.
    /// </summary>
    public float _beforeSliderValue;

    protected override void Start()
    {
        _cameraPosition ??= PhotoRig.Find();
        _positionYSlider ??= GetComponent<Slider>();
        _defaultPositionY = _cameraPosition?.GetCurrentAngleY() ?? 0f;
        _beforeSliderValue = _defaultPositionY;
        if (_positionYSlider == null) return;
        _positionYSlider.minValue = ROTATION_MIN_VALUE;
        _positionYSlider.maxValue = ROTATION_MAX_VALUE;
        _positionYSlider.SetValueWithoutNotify(_defaultPositionY);
    }

    public void ChangeRotateYValue()
    {
        if (_positionYSlider == null || _cameraPosition == null) return;
        float value = _positionYSlider.value;
        // Unlike the vertical offset, the pitch is tried on the camera first, and the height is
        // then read from where the camera really stands. The turn time of 0 matters: a gradual
        // turn would leave the old height to be checked.
        _cameraPosition.CameraRotateYTo(value, 0f);
        var camera = Camera.main;
        // Without a main camera there is no height to read, and the pitch is accepted unchecked.
        if (camera != null && camera.transform.position.Y < CAMERA_Y_MIN)
        {
            // Undoes the trial turn before the rig works out a pitch that respects the floor; the
            // slider then shows the returned pitch without notifying.
            _cameraPosition.CameraRotateYTo(_beforeSliderValue, 0f);
            _positionYSlider.SetValueWithoutNotify(_cameraPosition.SetPhotoCameraRotationYWithMin(_beforeSliderValue, CAMERA_Y_MIN));
            return;
        }
        _cameraPosition.CameraRotateYTo(value, 0f);
        _beforeSliderValue = value;
    }

    public void SetPositioinY(float value)
    {
        // A notifying write, so that a preset's pitch can pass through the slider's listeners like
        // a pitch set by hand.
        if (_positionYSlider != null) _positionYSlider.value = value;
    }

    protected override void OnDestroy() => _cameraPosition?.CameraRotateYTo(_defaultPositionY, 0f);
}

/// <summary>Five preset angles from looking down to looking up.</summary>
public class PhotoCameraPreset : MonoBehaviour
{
    public enum PresetType { LookingDown2 = -2, LookingDown1 = -1, Normal = 0, LookingUp1 = 1, LookingUp2 = 2 }

    public const float ANGLE_ANIMATION_TIME = 0.5f;
    public const int PRESET_MAX_VALUE = 2;
    public const int PRESET_MIN_VALUE = -2;

    public CameraPosition? _cameraPosition;
    public Slider? _presetSlider;
    public PhotoZoom? _photoZoom;
    public PhotoYRotate? _photoYRotate;
    private bool _started;

    protected override void Update()
    {
        // The setup runs once, on the first Update. PhotoZoom and PhotoYRotate record their entry
        // values in Start, and a preset applied before that would be recorded as the value to go
        // back to.
        if (_started) return;
        _started = true;
        _cameraPosition ??= PhotoRig.Find();
        _presetSlider ??= GetComponent<Slider>();
        if (_presetSlider != null)
        {
            _presetSlider.minValue = PRESET_MIN_VALUE;
            _presetSlider.maxValue = PRESET_MAX_VALUE;
            // Silent, since the call below applies the same preset at once with time 0; a
            // notifying write could start the half-second animation as well.
            _presetSlider.SetValueWithoutNotify((float)PresetType.LookingDown1);
        }
        ChangeAngle(PresetType.LookingDown1, 0f);
    }

    public void ChangePresetValue()
    {
        if (_presetSlider != null) ChangeAngle((PresetType)(int)_presetSlider.value, ANGLE_ANIMATION_TIME);
    }

    public void ChangeAngle(PresetType preset, float time)
    {
        // The preset's zoom is added to the slider's value, which is not written back, so presets
        // do not pile up. With the slider at 10, LookingDown2 asks for 50, and Normal afterwards
        // for 20.
        float zoom = (_photoZoom?.GetZoomValue() ?? 0f) + GetCameraAngleZoom(preset);
        float pitch = GetCameraAngleRotationX(preset);
        _cameraPosition?.SetPhotoCameraPresetAngle(zoom, pitch, time);
        _photoYRotate?.SetPositioinY(pitch);
    }

    public static float GetCameraAngleZoom(PresetType preset) => preset switch
    {
        PresetType.LookingDown2 => 40f,
        PresetType.LookingDown1 => 25f,
        PresetType.LookingUp1 => 0f,
        PresetType.LookingUp2 => -30f,
        _ => 10f,
    };

    public static float GetCameraAngleRotationX(PresetType preset) => preset switch
    {
        PresetType.LookingDown2 => -10f,
        PresetType.LookingDown1 => 0f,
        PresetType.LookingUp1 => 30f,
        PresetType.LookingUp2 => 50f,
        _ => 10f,
    };
}

/// <summary>Keeps the camera following the player until the player walks 5 units from where photo mode opened.</summary>
public class PhotoLookLock : MonoBehaviour
{
    public const float FOLLOWING_RADIUS = 5.0f;

    public CameraPosition? _cameraPosition;
    public GameObject? _player;
    public Vector3 _startPos;
    /// <summary>
    /// The lock in force now, which the walking distance can change without the player's say.
    /// </summary>
    public bool _isLocked = true;
    /// <summary>
    /// What the player last chose by button. SetLock leaves it alone, so a lock lost by walking
    /// away can return by itself.
    /// </summary>
    public bool _isLockedUser = true;
    public Selectable? _lockOnButton;
    public Selectable? _lockOffButton;
    public GameObject? _followingOnImg;
    public GameObject? _followingOffImg;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    private bool _started;

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            _cameraPosition ??= PhotoRig.Find();
            var tagged = GameObject.FindWithTag("Player");
            // The tagged object may be a child of the moving player, so its parent is followed
            // when it has one.
            _player = tagged?.transform.parent?.gameObject ?? tagged;
            if (_player != null) _startPos = _player.transform.position;
        }
        if (_player == null) return;
        float d = Vector3.Distance(_player.transform.position, _startPos);
        // Inside the radius a lost lock is taken again if the player wants it; at exactly 5 units
        // or more it is released. If the player had switched it off, coming back only makes the on
        // button usable again.
        if (d < FOLLOWING_RADIUS && !_isLocked && _isLockedUser) SetLock(true);
        else if (d >= FOLLOWING_RADIUS && _isLocked) SetLock(false);
        else if (d < FOLLOWING_RADIUS && !_isLocked && !_isLockedUser && _lockOnButton != null) _lockOnButton.interactable = true;
        // Must come after the lock change: SetLock(false) has just enabled the on button, and out
        // of range neither button may be pressed.
        if (d >= FOLLOWING_RADIUS)
        {
            if (_lockOnButton != null) _lockOnButton.interactable = false;
            if (_lockOffButton != null) _lockOffButton.interactable = false;
        }
    }

    public void OnSetLockButton(bool on)
    {
        _isLockedUser = on;
        SetLock(on);
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
    }

    public void SetLock(bool on)
    {
        // The flag and the buttons change even without a rig; both following images then stay
        // hidden, since the return below comes first.
        _isLocked = on;
        if (_lockOnButton != null) _lockOnButton.interactable = !on;
        if (_lockOffButton != null) _lockOffButton.interactable = on;
        _followingOnImg?.SetActive(false);
        _followingOffImg?.SetActive(false);
        if (_cameraPosition == null) return;
        if (on)
        {
            _cameraPosition.ResetTargetPosition();
            _cameraPosition.SetTargetCamera(_player);
            _followingOnImg?.SetActive(true);
        }
        else
        {
            // Hands the current target point back as a fixed target with time 0, so the view stays
            // where it was when following stopped.
            _cameraPosition.SetTargetPosition(_cameraPosition.GetTargetPosition(), 0f, null);
            _followingOffImg?.SetActive(true);
        }
    }

    public bool GetIsLocked() => _isLocked;
}

/// <summary>
/// Touches in photo mode: a tap focuses, a drag does not; two fingers pinch the zoom. On the desktop
/// the mouse wheel stands in for the pinch.
/// </summary>
public class PhotoInput : MonoBehaviour
{
    public float SCALE_KEI = 10f;
    /// <summary>Zoom per wheel notch on the desktop.</summary>
    public const float WHEEL_ZOOM = 5f;

    public PhotoZoom? _zoom;
    public PhotoDoF? _dof;
    [Inject(Optional = true)] internal IScreenTouch? _touch;
    /// <summary>
    /// Finger distance at the last pinch step, the base for the next difference.
    /// </summary>
    public float _beforeDist;
    /// <summary>
    /// Set when a touch begins and cleared once it moves, so a touch that ends with it still set
    /// counts as a tap.
    /// </summary>
    public bool _isAutoFocus;
    private bool _started;

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            Input.multiTouchEnabled = true;
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f) _zoom?.AddZoomValue(wheel * WHEEL_ZOOM);
        if (Input.touchCount <= 1)
        {
            var state = _touch?.State ?? TouchState.None;
            if (state == TouchState.None) return;
            if (state == TouchState.Moving) _isAutoFocus = false;
            else if (state == TouchState.TouchBegan) _isAutoFocus = true;
            else if (state == TouchState.TouchEnded && _isAutoFocus && _touch != null)
                _dof?.Focus(new Vector2(_touch.TouchPoint.X, _touch.TouchPoint.Y), _touch.TouchRay);
            return;
        }
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        // The second finger's landing sets the base distance; without it the first step would be
        // measured from an older pinch.
        if (b.phase == TouchPhase.Began) _beforeDist = Vector2.Distance(a.position, b.position);
        else if (a.phase == TouchPhase.Moved && b.phase == TouchPhase.Moved)
        {
            float dist = Vector2.Distance(a.position, b.position);
            // Ten units of finger distance make one unit of zoom: spreading from 200 to 260 adds
            // 6. Frames where only one finger moves keep the old base, so their change is counted
            // in the next frame where both move.
            _zoom?.AddZoomValue((dist - _beforeDist) / SCALE_KEI);
            _beforeDist = dist;
        }
    }

    /// <summary>
    /// The switch belongs to the whole input system, so it is turned off when photo mode goes.
    /// </summary>
    protected override void OnDestroy() => Input.multiTouchEnabled = false;
}
