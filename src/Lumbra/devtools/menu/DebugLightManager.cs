/*
 * Holds two developer panels for rendering. The first works on live objects: Start looks up the
 * effects, fog and camera of the loaded map, sets the controls to match, and then adds listeners
 * that change those objects at once. The second edits the switches kept in the system manager's
 * developer record: Start copies them into the controls, and OnClosed writes them back just before
 * the scene is unloaded. Both fill their controls without notifying, so that showing the present
 * state changes nothing.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Map;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// Switches the loaded map's post-processing effects and fog on and off and sets the render
/// resolution, on the live objects of the map.
/// </summary>
public class DebugLightManager : MonoBehaviour
{
    public GameObject? _errorMesObj;
    public Toggle? _ppsBloomToggle;
    public Toggle? _ppsDofToggle;
    public Toggle? _ppsColorGradingToggle;
    public Dropdown? _ppsDofKernelSizeDropdown;
    public Toggle? _ppsFogToggle;
    public Toggle? _ppsAntiAliasToggle;
    public Toggle? _ppsCameraToggle;
    public Slider? _dpsScaleSlider;
    public TextElement? _dpsScaleText;
    /// <summary>
    /// Step of the resolution slider in percent, and also its lowest result. ScaleOf divides by it,
    /// so it must not be zero, and Math.Clamp throws if it is above 100.
    /// </summary>
    public int _dpsScaleInterval = 5;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    public Bloom? _ppsBloomSettings;
    public DepthOfField? _ppsDoFSettings;
    public ColorGrading? _ppsColorGradingSettings;
    public GameObject? _ppsCamera;
    public LowResolutionCamera? _lowResolutionCamera;
    public SubCaremaSetting? _bgSubCamera;

    protected override void Start()
    {
        // The map counts as loaded when some loaded scene has "Map" in its name; the comparison is
        // case-sensitive.
        bool hasMap = false;
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name.Contains("Map", StringComparison.Ordinal)) { hasMap = true; break; }
        if (!hasMap)
        {
            _errorMesObj?.SetActive(true);
        }
        else
        {
            var stack = GameObject.Find(MainGraphicsSetting.POST_PROCESSING_OBJECT_NAME);
            var profile = stack?.GetComponent<PostProcessVolume>()?.profile;
            if (profile != null)
            {
                foreach (var effect in profile.settings)
                {
                    Debug.Log("pps name=" + effect.name);
                    // An effect must match by both name and type before it is kept, because the
                    // listeners below need the typed settings object.
                    if (effect.name.Contains("Bloom", StringComparison.Ordinal) && effect is Bloom bloom)
                    {
                        _ppsBloomSettings = bloom;
                        Debug.Log("Bloom setting name: " + effect.name);
                        // The toggle has to start equal to the effect's state, because its
                        // listener flips the effect and does not copy the toggle's value.
                        _ppsBloomToggle?.SetIsOnWithoutNotify(bloom.active);
                    }
                    else if (effect.name.Contains("DepthOfField", StringComparison.Ordinal) && effect is DepthOfField dof)
                    {
                        _ppsDoFSettings = dof;
                        Debug.Log("DepthOfField setting name: " + effect.name);
                        _ppsDofToggle?.SetIsOnWithoutNotify(dof.active);
                        _ppsDofKernelSizeDropdown?.SetValueWithoutNotify((int)dof.kernelSize);
                    }
                    else if (effect.name.Contains("ColorGrading", StringComparison.Ordinal) && effect is ColorGrading grading)
                    {
                        _ppsColorGradingSettings = grading;
                        Debug.Log("ColorGrading setting name: " + effect.name);
                        _ppsColorGradingToggle?.SetIsOnWithoutNotify(grading.active);
                    }
                }
            }
            _ppsCamera = GameObject.Find(UnloadScene.MAIN_CAMERA_NAME);
            _lowResolutionCamera = _ppsCamera?.GetComponent<LowResolutionCamera>();
            if (_lowResolutionCamera != null)
            {
                // The weight is a fraction and the slider works in percent: 0.75 becomes 75, and
                // 0.625 becomes 62.5, which rounds up to 63.
                int percent = (int)MathF.Round(_lowResolutionCamera.GetCurrentResolutionWeight() * 100f, MidpointRounding.AwayFromZero);
                _dpsScaleSlider?.SetValueWithoutNotify(percent);
                if (_dpsScaleText != null) _dpsScaleText.text = percent.ToString(CultureInfo.InvariantCulture);
            }
            _bgSubCamera = GameObject.Find("BgCamera")?.GetComponent<SubCaremaSetting>();
            _ppsFogToggle?.SetIsOnWithoutNotify(RenderSettings.fog);
        }

        // An effect that was not found has nothing to switch, so its toggle is hidden. Without a
        // map all three settings are still null and all three toggles disappear.
        _ppsBloomToggle?.gameObject.SetActive(_ppsBloomSettings != null);
        _ppsDofToggle?.gameObject.SetActive(_ppsDoFSettings != null);
        _ppsColorGradingToggle?.gameObject.SetActive(_ppsColorGradingSettings != null);
        // The post pass of this renderer has no switch or anti-aliasing of its own to flip.
        _ppsAntiAliasToggle?.gameObject.SetActive(false);
        _ppsCameraToggle?.gameObject.SetActive(false);

        // The listeners go on after the controls were filled. Each one ignores the toggle's new
        // value and inverts the current state, so toggle and effect stay in step only while
        // nothing else changes the effect.
        _ppsBloomToggle?.onValueChanged.AddListener(_ => { if (_ppsBloomSettings != null) _ppsBloomSettings.active = !_ppsBloomSettings.active; });
        _ppsDofToggle?.onValueChanged.AddListener(_ => { if (_ppsDoFSettings != null) _ppsDoFSettings.active = !_ppsDoFSettings.active; });
        _ppsColorGradingToggle?.onValueChanged.AddListener(_ =>
        {
            if (_ppsColorGradingSettings != null) _ppsColorGradingSettings.active = !_ppsColorGradingSettings.active;
        });
        // The dropdown position is cast straight to KernelSize, so the options must stand in the
        // enum's numeric order; the clamp keeps the cast within 0 to 3.
        _ppsDofKernelSizeDropdown?.onValueChanged.AddListener(v => { if (_ppsDoFSettings != null) _ppsDoFSettings.kernelSize = (KernelSize)Math.Clamp(v, 0, 3); });
        _ppsFogToggle?.onValueChanged.AddListener(_ => RenderSettings.fog = !RenderSettings.fog);
        _dpsScaleSlider?.onValueChanged.AddListener(OnScaleChanged);
    }

    /// <summary>The resolution in whole steps of the interval, from the interval to 100 percent.</summary>
    public int ScaleOf(float value)
    {
        // The cast comes first, then a whole-number division drops the remainder: with a step of
        // 5, 73.9 becomes 73, then 14 steps, then 70. A value of 3 gives 0, which the clamp lifts
        // to 5.
        int v = (int)value / _dpsScaleInterval * _dpsScaleInterval;
        return Math.Clamp(v, _dpsScaleInterval, 100);
    }

    /// <summary>
    /// Applies a slider move to the camera and also stores the weight in the system settings, so
    /// the two agree. The label shows the stepped percentage, not the raw slider position: 73.9
    /// shows 70 and sets a weight of about 0.7.
    /// </summary>
    public void OnScaleChanged(float value)
    {
        int percent = ScaleOf(value);
        if (_dpsScaleText != null) _dpsScaleText.text = percent.ToString(CultureInfo.InvariantCulture);
        float weight = percent * 0.01f;
        _lowResolutionCamera?.SetResolution(weight, LowResolutionCamera.DirectionType.None);
        if (_systemManager != null) _systemManager.SettingData.ResolutionWeight = weight;
        // Comes last, so the background camera's texture is updated when the new resolution has
        // already been set.
        _bgSubCamera?.UpdateTargetTexture();
    }

    public void Close() => SceneManager.UnloadSceneAsync(DebugScenes.LIGHT_MANAGER);
}

/// <summary>Edits the run's rendering switches of the developer record.</summary>
public class DebugKeepSceneManager : MonoBehaviour
{
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    public Toggle? _ppsToggle;
    public Toggle? _antialiasingToggle;
    public Dropdown? _antialiasingRenderTextureDropDown;
    public Toggle? _colorGradingToggle;
    public Toggle? _bloomToggle;
    public Toggle? _dofToggle;
    public Toggle? _fogToggle;

    /// <summary>
    /// Sample count by dropdown position. The order must match the options "x1", "x2", "x4", "x8"
    /// in DebugScenes.BuildKeepSceneManager and the reverse mapping in Start.
    /// </summary>
    private static readonly int[] Samples = { 1, 2, 4, 8 };

    protected override void Start()
    {
        var d = _systemManager?.DebugData;
        if (d == null) return;
        // The record's switches say what is disabled, so a ticked toggle means the effect is off.
        _ppsToggle?.SetIsOnWithoutNotify(d.IsPpsDisabled);
        _antialiasingToggle?.SetIsOnWithoutNotify(d.IsAntialiasingDisabled);
        _colorGradingToggle?.SetIsOnWithoutNotify(d.IsColorGradingDisabled);
        _bloomToggle?.SetIsOnWithoutNotify(d.IsBloomDisabled);
        _dofToggle?.SetIsOnWithoutNotify(d.IsDoFDisabled);
        _fogToggle?.SetIsOnWithoutNotify(d.IsFogDisabled);
        // Reverse of Samples: a stored 4 selects position 2, and a count outside the table selects
        // position 0.
        _antialiasingRenderTextureDropDown?.SetValueWithoutNotify(d.RenderTextureAntiAliasing switch { 2 => 1, 4 => 2, 8 => 3, _ => 0 });
    }

    /// <summary>
    /// Picking x2, x4 or x8 also ticks the toggle that OnClosed stores as "antialiasing disabled".
    /// Going back to position 0 leaves that toggle as it is.
    /// </summary>
    public void OnChangeRenderTextureAntiAliasing()
    {
        if (_antialiasingRenderTextureDropDown != null && _antialiasingRenderTextureDropDown.value != 0 && _antialiasingToggle != null)
            _antialiasingToggle.isOn = true;
    }

    public void OnClosed()
    {
        var d = _systemManager?.DebugData;
        if (d != null)
        {
            // A control that is missing leaves the record's present value in place, so a panel
            // with fewer toggles does not reset the other switches.
            d.IsPpsDisabled = _ppsToggle?.isOn ?? d.IsPpsDisabled;
            d.IsAntialiasingDisabled = _antialiasingToggle?.isOn ?? d.IsAntialiasingDisabled;
            d.IsColorGradingDisabled = _colorGradingToggle?.isOn ?? d.IsColorGradingDisabled;
            d.IsBloomDisabled = _bloomToggle?.isOn ?? d.IsBloomDisabled;
            d.IsDoFDisabled = _dofToggle?.isOn ?? d.IsDoFDisabled;
            d.IsFogDisabled = _fogToggle?.isOn ?? d.IsFogDisabled;
            int position = _antialiasingRenderTextureDropDown?.value ?? 0;
            Debug.Log("_antialiasingRenderTextureDropDown.value=" + position.ToString(CultureInfo.InvariantCulture));
            // Position 2 stores 4 samples. A missing dropdown was read as position 0, and that,
            // like a position outside the table, stores 1.
            d.RenderTextureAntiAliasing = position is >= 0 and < 4 ? Samples[position] : 1;
        }
        SceneManager.UnloadSceneAsync(DebugScenes.KEEP_SCENE_MANAGER);
    }
}
