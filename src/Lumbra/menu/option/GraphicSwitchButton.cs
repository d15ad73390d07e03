using System.Text.RegularExpressions;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;
using Level = Quorvel.Lumbra.SaveData.Entity.PerformanceEntity.GraphicOptionType;

namespace Quorvel.Lumbra.Menu.Option;

/// <summary>The graphics level buttons (Low, Normal, High): the chosen one lit and not pressable, stored and applied to the running map.</summary>
public class GraphicSwitchButton : MonoBehaviour
{
    [SerializeField] internal Button? _lowButton;
    [SerializeField] internal Button? _normalButton;
    [SerializeField] internal Button? _highButton;
    [SerializeField] internal Image? _lowOnImage, _lowOffImage, _normalOnImage, _normalOffImage, _highOnImage, _highOffImage;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;

    protected override void Start()
    {
        if (_systemManager != null) UpdateGraphicUI(_systemManager.PerformanceData.GraphicOption);
    }

    public void OnClickLow() => OnClickEvent(Level.Low);

    public void OnClickNormal() => OnClickEvent(Level.Normal);

    public void OnClickHigh() => OnClickEvent(Level.High);

    public void OnClickEvent(Level level)
    {
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        UpdateGraphicUI(level);
        if (_systemManager == null) return;
        _systemManager.PerformanceData.GraphicOption = level;
        // The map under the menu takes the level now rather than at its next start.
        foreach (var setting in EngineObject.FindObjectsOfType<MainGraphicsSetting>()) setting.ApplyPps(false);
    }

    public void UpdateGraphicUI(Level level)
    {
        if (level is not (Level.Low or Level.Normal or Level.High)) return;
        Set(_lowButton, _lowOnImage, _lowOffImage, level == Level.Low);
        Set(_normalButton, _normalOnImage, _normalOffImage, level == Level.Normal);
        Set(_highButton, _highOnImage, _highOffImage, level == Level.High);
    }

    private static void Set(Button? button, Image? on, Image? off, bool chosen)
    {
        if (button != null) button.interactable = !chosen;
        if (on != null) on.enabled = chosen;
        if (off != null) off.enabled = !chosen;
    }
}

/// <summary>What the device says of itself; the desktop reports its own memory and a fixed model name.</summary>
public static class DeviceProfile
{
    // The program never resets its engine, so the values are also filled when the class is first used.
    static DeviceProfile()
    {
        Reset();
        EngineLoop.OnReset(Reset);
    }

    public static int GraphicsMemorySizeMB { get; set; }
    public static int SystemMemorySizeMB { get; set; }
    public static string DeviceModel { get; set; } = "";

    public static void Reset()
    {
        // A desktop GPU has more than the threshold; raylib cannot tell how much.
        GraphicsMemorySizeMB = 2048;
        SystemMemorySizeMB = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        DeviceModel = "Desktop";
    }
}

/// <summary>Chooses the graphics level once, on the first run, from the device's memory sizes.</summary>
public class GraphicsSettings : MonoBehaviour
{
    public const int VRAM_THRESHOLD = 1024;
    public const int RAM_THRESHOLD = 3072;
    public const int IOS13_SUPPORT_IPOD_DEVICE_VERSION = 8;
    public const int IOS13_SUPPORT_IPHONE_DEVICE_VERSION = 8;
    public const int IOS13_SUPPORT_IPAD_DEVICE_VERSION = 5;
    private static readonly Regex ModelNumber = new("[0-9]+,", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    protected override void Start()
    {
        var system = _systemManager;
        if (system == null || system.PerformanceData.IsGraphicOption) return;
        system.PerformanceData.GraphicOption =
            DeviceProfile.GraphicsMemorySizeMB >= VRAM_THRESHOLD && DeviceProfile.SystemMemorySizeMB >= RAM_THRESHOLD ? Level.High : Level.Normal;
        system.PerformanceData.IsGraphicOption = true;
        system.Save();
    }

    /// <summary>The number before the first comma of the model name ("Phone10,3" gives 10), else the default.</summary>
    public static int GetModelNo(int defaultModelNo) => GetModelNo(DeviceProfile.DeviceModel, defaultModelNo);

    public static int GetModelNo(string model, int defaultModelNo)
    {
        var m = ModelNumber.Match(model ?? "");
        if (!m.Success) return defaultModelNo;
        return int.TryParse(m.Value.TrimEnd(','), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : defaultModelNo;
    }
}
