using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Menu.Option;

/// <summary>
/// One button (ON or OFF) of a sound row: its choice is heard at once and stored in the settings
/// record; the row's lamp is lit while the sound is on. A stored volume other than full counts as off.
/// </summary>
public abstract class SoundSwitchSetting : MonoBehaviour
{
    [SerializeField] internal bool _isSwitchOn;
    [SerializeField] internal Button? _anotherButton;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    internal abstract GameObject? Lamp { get; set; }
    protected abstract float MaxVolume { get; }
    protected abstract float StoredVolume(SettingEntity setting);
    protected abstract void Store(SettingEntity setting, float volume);
    protected abstract void Apply(ISoundManager sound, float volume);

    protected override void Start()
    {
        var setting = _systemManager?.SettingData;
        if (setting == null) return;
        bool on = StoredVolume(setting) == MaxVolume;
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
        float volume = _isSwitchOn ? MaxVolume : 0f;
        if (_systemManager != null) Store(_systemManager.SettingData, volume);
        if (_soundManager != null) Apply(_soundManager, volume);
        OptionRow.Switch(this, _anotherButton, Lamp, _isSwitchOn);
    }
}

/// <summary>One button of the music row.</summary>
public class BgmSetting : SoundSwitchSetting
{
    [SerializeField] internal GameObject? _imgBgmLamp;

    internal override GameObject? Lamp { get => _imgBgmLamp; set => _imgBgmLamp = value; }
    protected override float MaxVolume => SettingEntity.BGM_MAX_VOLUME;
    protected override float StoredVolume(SettingEntity setting) => setting.BGMVolume;
    protected override void Store(SettingEntity setting, float volume) => setting.BGMVolume = volume;
    protected override void Apply(ISoundManager sound, float volume) => sound.SetBGMVolume(volume);
}

/// <summary>One button of the sound-effect row.</summary>
public class SeSetting : SoundSwitchSetting
{
    [SerializeField] internal GameObject? _imgSeLamp;

    internal override GameObject? Lamp { get => _imgSeLamp; set => _imgSeLamp = value; }
    protected override float MaxVolume => SettingEntity.SE_MAX_VOLUME;
    protected override float StoredVolume(SettingEntity setting) => setting.SEVolume;
    protected override void Store(SettingEntity setting, float volume) => setting.SEVolume = volume;
    protected override void Apply(ISoundManager sound, float volume) => sound.SetSEVolume(volume);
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
