using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Menu.Option;

/// <summary>
/// One button (ON or OFF) of the music row: its choice is heard at once and stored in the settings
/// record; the row's lamp is lit while the music is on. A stored volume other than full counts as off.
/// </summary>
public class BgmSetting : MonoBehaviour
{
    [SerializeField] internal bool _isSwitchOn;
    [SerializeField] internal Button? _anotherButton;
    [SerializeField] internal GameObject? _imgBgmLamp;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    protected override void Start()
    {
        var setting = _systemManager?.SettingData;
        if (setting == null) return;
        bool on = setting.BGMVolume == SettingEntity.BGM_MAX_VOLUME;
        if (on == _isSwitchOn) ClickProcess();
    }

    public void OnClick()
    {
        var own = GetComponent<Button>();
        if (own != null && own.interactable) _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        ClickProcess();
    }

    public void ClickProcess()
    {
        float volume = _isSwitchOn ? SettingEntity.BGM_MAX_VOLUME : 0f;
        if (_systemManager != null) _systemManager.SettingData.BGMVolume = volume;
        _soundManager?.SetBGMVolume(volume);
        OptionRow.Switch(this, _anotherButton, _imgBgmLamp, _isSwitchOn);
    }
}

/// <summary>One button (ON or OFF) of the sound-effect row; as <see cref="BgmSetting"/> with the effects' full volume.</summary>
public class SeSetting : MonoBehaviour
{
    [SerializeField] internal bool _isSwitchOn;
    [SerializeField] internal Button? _anotherButton;
    [SerializeField] internal GameObject? _imgSeLamp;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    protected override void Start()
    {
        var setting = _systemManager?.SettingData;
        if (setting == null) return;
        bool on = setting.SEVolume == SettingEntity.SE_MAX_VOLUME;
        if (on == _isSwitchOn) ClickProcess();
    }

    public void OnClick()
    {
        var own = GetComponent<Button>();
        if (own != null && own.interactable) _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        ClickProcess();
    }

    public void ClickProcess()
    {
        float volume = _isSwitchOn ? SettingEntity.SE_MAX_VOLUME : 0f;
        if (_systemManager != null) _systemManager.SettingData.SEVolume = volume;
        _soundManager?.SetSEVolume(volume);
        OptionRow.Switch(this, _anotherButton, _imgSeLamp, _isSwitchOn);
    }
}

internal static class OptionRow
{
    public const string CHOSEN_MARK = "Img_On";

    /// <summary>The chosen button can't be pressed again, the other can; the lamp shows ON.</summary>
    public static void Switch(Component self, Button? other, GameObject? lamp, bool isOn)
    {
        var own = self.GetComponent<Button>();
        if (own != null) own.interactable = false;
        if (other != null) other.interactable = true;
        lamp?.SetActive(isOn);
        // The chosen button is underlined.
        own?.transform.Find(CHOSEN_MARK)?.gameObject.SetActive(true);
        other?.transform.Find(CHOSEN_MARK)?.gameObject.SetActive(false);
    }
}
