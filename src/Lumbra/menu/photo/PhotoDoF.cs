/*
 * Drives the camera's DepthOfFieldChanger from the photo interface. The first Update finds the
 * changer on the main camera, stores the map's focus, aperture and on/off state, and sets the
 * slider and buttons to match. After that, ChangeBlurType picks a strength and UpdateBlurType
 * brings buttons, effect and aperture in line with it, while the slider reaches the changer
 * through ChangeFocusValue. Focus turns a tap into a distance, and OnDestroy uses the stored
 * values to restore the map's setting.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.UI.Hud;

namespace Quorvel.Lumbra.Menu.Photo;

/// <summary>
/// Depth of field in photo mode: four blur strengths, a focus slider (0 to 60) and tap to focus on
/// the map's buildings; everything goes back to the map's own setting when the scene ends.
/// </summary>
public class PhotoDoF : MonoBehaviour
{
    public enum BlurType { Non = 0, Little = 1, Normal = 2, Many = 3, Max = 4 }

    public const float DOF_FOCUS_DISTANCE_MAX_VALUE = 60.0f;
    public const float DOF_FOCUS_DISTANCE_MIN_VALUE = 0.0f;
    public const string AUTO_FOCUS_ANIMATION_START = "AutoFocus_fadein";
    /// <summary>
    /// Bits 8 to 13 (256 + 512 + 1024 + 2048 + 4096 + 8192 = 16128), so the focus ray only hits
    /// colliders on those six layers.
    /// </summary>
    public const int LAYER_MASK_MAP_CHIP = 16128;

    public Slider? _focusDistanceSlider;
    public GameObject? _autoFocusFrameObj;
    public Animator? _autoFocusFrameAnimator;
    public Button? _dofNonButton, _dofLittleButton, _dofNormalButton, _dofManyButton;
    public DepthOfFieldChanger? _ppsChanger;
    public float _defaultFocusDistance;
    public float _defaultAperture;
    public bool _isUseDoF;
    /// <summary>
    /// Stays as read at the start, while _isUseDoF follows the player's choice; OnDestroy compares
    /// the two.
    /// </summary>
    public bool _isDefaultPpsDoF;
    public Transform? _cameraTransform;
    public BlurType _currentBlurType;
    public bool _isChangeAperture;
    public bool _isFirstChangeFocusValue;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    private bool _started;

    private Button?[] Buttons => new[] { _dofNonButton, _dofLittleButton, _dofNormalButton, _dofManyButton };

    protected override void Update()
    {
        // Setup waits for the first frame, because the scene builder fills in the slider and
        // buttons after adding this component.
        if (_started) return;
        _started = true;
        foreach (var b in Buttons) if (b != null) b.interactable = true;
        var camera = Camera.main;
        _cameraTransform = camera?.transform;
        _ppsChanger = camera?.GetComponent<DepthOfFieldChanger>();
        // With no camera or changer both defaults are 0 and the effect counts as off.
        _defaultFocusDistance = _ppsChanger?.GetCurrentDoFFocusDistance() ?? 0f;
        _defaultAperture = _ppsChanger?.GetCurrentDoFAperture() ?? 0f;
        _isDefaultPpsDoF = _isUseDoF = _ppsChanger != null && _ppsChanger.IsDoF();
        if (_focusDistanceSlider != null)
        {
            _focusDistanceSlider.minValue = DOF_FOCUS_DISTANCE_MIN_VALUE;
            _focusDistanceSlider.maxValue = DOF_FOCUS_DISTANCE_MAX_VALUE;
            _focusDistanceSlider.value = _defaultFocusDistance;
        }
        // A map with its own blur starts as Normal whatever its aperture is; that aperture stays
        // until another strength is applied.
        _currentBlurType = _isUseDoF ? BlurType.Normal : BlurType.Non;
        var start = ButtonOf(_currentBlurType);
        if (start != null)
        {
            start.interactable = false;
            start.GetComponent<ButtonPressEffect>()?.SwitchButtonState(true);
        }
        _autoFocusFrameObj?.SetActive(false);
    }

    private Button? ButtonOf(BlurType type) => type switch
    {
        BlurType.Little => _dofLittleButton,
        BlurType.Normal => _dofNormalButton,
        BlurType.Many => _dofManyButton,
        _ => _dofNonButton,
    };

    public void ChangeFocusValue()
    {
        // The first call only raises this flag; from the second on, the change is recorded in
        // _isChangeAperture. The distance is passed on either way.
        if (!_isFirstChangeFocusValue) _isFirstChangeFocusValue = true;
        else _isChangeAperture = true;
        if (_focusDistanceSlider != null) _ppsChanger?.ChangeDoFFocusDistance(_focusDistanceSlider.value);
    }

    public void ChangeBlurType(int type)
    {
        var next = (BlurType)type;
        // Choosing the current strength again does nothing, so there is no sound either.
        if (next == _currentBlurType) return;
        _currentBlurType = next;
        UpdateBlurType();
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
    }

    public void UpdateBlurType()
    {
        // All buttons are released before the chosen one is pressed, so the previous choice cannot
        // stay held down.
        foreach (var b in Buttons)
        {
            if (b == null) continue;
            b.interactable = true;
            b.GetComponent<ButtonPressEffect>()?.SwitchButtonState(false);
        }
        var chosen = ButtonOf(_currentBlurType);
        if (chosen != null)
        {
            chosen.interactable = false;
            chosen.GetComponent<ButtonPressEffect>()?.SwitchButtonState(true);
        }
        if (_currentBlurType == BlurType.Non)
        {
            SetDoFEnabled(false);
            return;
        }
        SetDoFEnabled(true);
        _ppsChanger?.ChangeDoFAperture(_currentBlurType switch { BlurType.Little => 2.5f, BlurType.Many => 0.5f, _ => 1.5f });
    }

    public void Focus(Vector2 touchPos, Ray ray)
    {
        // With blur off a tap has nothing to focus, so not even the frame appears.
        if (_currentBlurType == BlurType.Non) return;
        _isChangeAperture = true;
        // The frame is shown before the ray is cast, so a tap that misses the buildings still gets
        // its animation but keeps the old focus.
        if (_autoFocusFrameObj != null)
        {
            if (_autoFocusFrameObj.transform is RectTransform rt) rt.position = new Vector3(touchPos, 0f);
            _autoFocusFrameObj.SetActive(true);
            _autoFocusFrameAnimator?.Play(AUTO_FOCUS_ANIMATION_START, -1, 0f);
        }
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, LAYER_MASK_MAP_CHIP)) return;
        // A hit raises Little to Normal, which takes the aperture from 2.5 to 1.5.
        if (_currentBlurType == BlurType.Little)
        {
            _currentBlurType = BlurType.Normal;
            UpdateBlurType();
        }
        float distance = _cameraTransform != null ? Vector3.Distance(_cameraTransform.position, hit.point) : hit.distance;
        // Moving the slider is enough when there is one: its change event calls ChangeFocusValue,
        // which hands the distance to the changer.
        if (_focusDistanceSlider != null) _focusDistanceSlider.value = distance;
        else _ppsChanger?.ChangeDoFFocusDistance(distance);
    }

    public void SetDoFEnabled(bool on)
    {
        // Switching off only deactivates the effect; removing it is left to OnDestroy.
        _isUseDoF = on;
        if (on) _ppsChanger?.AddDoF();
        else _ppsChanger?.SetActiveDoF(false);
    }

    public bool GetIsChangeAperture() => _isChangeAperture;

    public void UpdateDofLookAt() => _ppsChanger?.UpdateDofLookAt();

    protected override void OnDestroy()
    {
        if (_ppsChanger == null) return;
        _ppsChanger.ChangeDoFFocusDistance(_defaultFocusDistance);
        _ppsChanger.ChangeDoFAperture(_defaultAperture);
        // Only a difference needs action: on now but off at the start removes the effect, the
        // reverse adds it back.
        if (_isUseDoF && !_isDefaultPpsDoF) _ppsChanger.RemoveDoF();
        else if (!_isUseDoF && _isDefaultPpsDoF) _ppsChanger.AddDoF();
    }
}
