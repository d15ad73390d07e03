using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Utils;

/// <summary>Chooses the default render-resolution weight from the screen size, once per process.</summary>
public class DevicePerformanceSettings : MonoBehaviour
{
    public const int ANDROID_MIN_WIDTH = 540;
    public const int ANDROID_MIN_HEIGHT = 960;
    public const float ANDROID_RESOLUTION_RATE = 0.5f;
    public const float IOS_LOW_RESOLUTIOIN_RATE = 0.5f;
    public const float IOS_NORMAL_RESOLUTIOIN_RATE = 0.75f;
    public const int IOS13_SUPPORT_IPAD_DEVICE_VERSION = 5;

    // Per engine: a fresh engine context starts with the default.
    private sealed class LocalIsInitSetting { public bool value = true; }

    private static bool _isInitSetting
    {
        get => EngineContext.Current.Local<LocalIsInitSetting>().value;
        set => EngineContext.Current.Local<LocalIsInitSetting>().value = value;
    }

    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    /// <summary>Whether this process has still to choose its weight.</summary>
    public static bool IsInitSetting => _isInitSetting;

    protected override void Start()
    {
        if (!_isInitSetting || _systemManager == null) return;
        var weight = DefaultResolutionWeight(Screen.width, Screen.height);
        _systemManager.PerformanceData.DefaultResolutionWeight = weight;
        _systemManager.SettingData.ResolutionWeight = weight;
        _isInitSetting = false;
    }

    /// <summary>
    /// A screen whose halves are at least 540 x 960 renders at half resolution; a smaller one gets
    /// what keeps it near 540 x 960, between 0.5 and 1.
    /// </summary>
    public static float DefaultResolutionWeight(int width, int height)
    {
        if (width / 2f >= ANDROID_MIN_WIDTH && height / 2f >= ANDROID_MIN_HEIGHT) return ANDROID_RESOLUTION_RATE;
        var w = Math.Min((float)ANDROID_MIN_WIDTH / width, 1f);
        var h = Math.Min((float)ANDROID_MIN_HEIGHT / height, 1f);
        return Math.Max(Math.Max(w, h), ANDROID_RESOLUTION_RATE);
    }

    /// <summary>Back to the state of a new process (a fresh game, each test fixture).</summary>
    public static void Reset() => _isInitSetting = true;
}
