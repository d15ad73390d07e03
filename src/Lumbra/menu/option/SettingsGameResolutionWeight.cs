using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.Map;

namespace Quorvel.Lumbra.Menu.Option;

/// <summary>The render resolution slider, 10 to 100 %: a change applies to the map's camera when the options close.</summary>
public class SettingsGameResolutionWeight : MonoBehaviour
{
    [SerializeField] internal Slider? _slider;
    [SerializeField] internal TextElement? _debugSlideValueText;
    public bool isValueChanged;
    // The slider's last value: the slider itself may be gone first when the scene goes.
    private float _value = 100f;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    protected override void Start()
    {
        if (_slider == null) return;
        _slider.minValue = 10;
        _slider.maxValue = 100;
        _slider.onValueChanged.AddListener(OnSlideValueChanged);
        float weight = _systemManager?.SettingData.ResolutionWeight ?? 1f;
        _slider.value = (int)(weight * 100f + 0.5f);
        OnSlideValueChanged(_slider.value);
        isValueChanged = false;
    }

    public void OnSlideValueChanged(float value)
    {
        _value = value;
        if (_debugSlideValueText != null) _debugSlideValueText.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)value);
        isValueChanged = true;
    }

    protected override void OnDestroy()
    {
        if (!isValueChanged || _systemManager == null) return;
        float weight = _value * 0.01f;
        _systemManager.SettingData.ResolutionWeight = weight;
        var camera = EngineObject.FindObjectOfType<LowResolutionCamera>();
        camera?.SetResolution(weight, LowResolutionCamera.DirectionType.None);
    }
}

/// <summary>The options' close button: the settings are written, then the menu goes.</summary>
public class CloseOption : MonoBehaviour
{
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    public void OnClick()
    {
        _systemManager?.Save();
        UiBuild.CloseMenu(UI.SettingOpen.OPTION_SCENE_NAME);
    }
}

/// <summary>The review button: asks, and on Yes marks the review as done and opens the store page of the platform.</summary>
public class OpenReview : MonoBehaviour
{
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal IAnalyticsManager? _analyticsManager;
    private Action? _afterYesAction;

    public void OnClick() => ShowReviewDialog(_localizeManager, _systemManager, null, null);

    public void ShowReviewDialog(LocalizeMessageManager? lm, ISystemManager? sm, Action? action, Action? afterYesAction)
    {
        _localizeManager = lm;
        _systemManager = sm;
        _afterYesAction = afterYesAction;
        string title = lm?.GetSystem("DIALOG_REVIEW_TITLE") ?? "";
        string detail = lm?.GetSystem("DIALOG_REVIEW_DETAIL") ?? "";
        DialogManager.SetDialog(title, detail, DialogManager.DialogType.Normal, false, null, action, true, true);
        DialogManager.NoAction = action;
        DialogManager.YesAction = TransitionToReview;
    }

    public void TransitionToReview()
    {
        _analyticsManager?.SendLogEvent("review_count");
        _systemManager?.SetReviewedFlag(true);
        var link = GetComponent<OpenLocalizeLink>();
        // The desktop is no Android device: it takes the other platforms' store link.
        link?.OpenURL("STORE_URL_IOS", _localizeManager);
        _afterYesAction?.Invoke();
    }
}
