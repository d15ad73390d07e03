using Lumbra.Engine;
using Lumbra.Engine.Injection;

namespace Quorvel;

/// <summary>Remote configuration. Every getter returns its key's value as served; none fails.</summary>
public interface IRemoteConfigManager
{
    int GetAdInterstitialYarukootoIntervalCoount();
    int GetAdRectangleMapIntervalCount();
    bool IsAdShowEyecatch();
    int GetAdHouseShowRate();
    int GetAdHouseShowTimeMinute();
    int GetAdHouseShowTimeCount();
    int GetGachaPopupStartSec();
    int GetGachaPopupDuration();
    int GetGachaPopupLoadSec();
    int GetFreePhotoModeIntervalHour();
}

/// <summary>
/// Tunable numbers under the names a remote-configuration service would serve. Nothing is fetched:
/// the values are the built-in defaults, filled once when the service is made.
/// </summary>
public class RemoteConfigManager : IRemoteConfigManager
{
    /// <summary>The key names, each constant named like its value.</summary>
    public static class RemoteConfigConst
    {
        public const string AD_INTERSTITIAL_YARUKOTO_INTERVAL_COUNT = "AD_INTERSTITIAL_YARUKOTO_INTERVAL_COUNT";
        public const string AD_RECTANGLE_MAP_INTERVAL_COUNT = "AD_RECTANGLE_MAP_INTERVAL_COUNT";
        public const string AD_SHOWEYECATCH = "AD_SHOWEYECATCH";
        public const string AD_HOUSE_SHOW_RATE = "AD_HOUSE_SHOW_RATE";
        public const string AD_HOUSE_SHOW_TIME_MINUTE = "AD_HOUSE_SHOW_TIME_MINUTE";
        public const string AD_HOUSE_SHOW_TIME_COUNT = "AD_HOUSE_SHOW_TIME_COUNT";
        public const string GACHA_POPUP_START_SEC = "GACHA_POPUP_START_SEC";
        public const string GACHA_POPUP_DURATION = "GACHA_POPUP_DURATION";
        public const string GACHA_POPUP_LOAD_SEC = "GACHA_POPUP_LOAD_SEC";
        public const string FREE_PHOTO_MODE_INTERVAL = "FREE_PHOTO_MODE_INTERVAL";
    }

    /// <summary>Key → value, in the order the keys are filled.</summary>
    public readonly Dictionary<string, int> defaults;

    [Inject]
    public RemoteConfigManager() : this(null) { }

    /// <summary>The defaults, with <paramref name="overrides"/> (tests, another platform's fetch) put over known keys.</summary>
    public RemoteConfigManager(IReadOnlyDictionary<string, int>? overrides)
    {
        defaults = new Dictionary<string, int>
        {
            [RemoteConfigConst.AD_INTERSTITIAL_YARUKOTO_INTERVAL_COUNT] = 4,
            [RemoteConfigConst.AD_RECTANGLE_MAP_INTERVAL_COUNT] = 4,
            [RemoteConfigConst.AD_SHOWEYECATCH] = 1,
            [RemoteConfigConst.AD_HOUSE_SHOW_RATE] = 50,
            [RemoteConfigConst.AD_HOUSE_SHOW_TIME_MINUTE] = 100,
            [RemoteConfigConst.AD_HOUSE_SHOW_TIME_COUNT] = 200,
            [RemoteConfigConst.GACHA_POPUP_START_SEC] = 30,
            [RemoteConfigConst.GACHA_POPUP_DURATION] = 60,
            [RemoteConfigConst.GACHA_POPUP_LOAD_SEC] = 180,
            [RemoteConfigConst.FREE_PHOTO_MODE_INTERVAL] = 24,
        };
        if (overrides == null) return;
        foreach (var (key, value) in overrides)
        {
            // Only known keys: a getter must never find a key missing or a stray one served.
            if (defaults.ContainsKey(key)) defaults[key] = value;
            else Debug.LogWarning("[RemoteConfigManager] unknown key ignored: " + key);
        }
    }

    public int GetAdInterstitialYarukootoIntervalCoount() => defaults[RemoteConfigConst.AD_INTERSTITIAL_YARUKOTO_INTERVAL_COUNT];
    public int GetAdRectangleMapIntervalCount() => defaults[RemoteConfigConst.AD_RECTANGLE_MAP_INTERVAL_COUNT];
    public bool IsAdShowEyecatch() => defaults[RemoteConfigConst.AD_SHOWEYECATCH] != 0;
    public int GetAdHouseShowRate() => defaults[RemoteConfigConst.AD_HOUSE_SHOW_RATE];
    public int GetAdHouseShowTimeMinute() => defaults[RemoteConfigConst.AD_HOUSE_SHOW_TIME_MINUTE];
    public int GetAdHouseShowTimeCount() => defaults[RemoteConfigConst.AD_HOUSE_SHOW_TIME_COUNT];
    public int GetGachaPopupStartSec() => defaults[RemoteConfigConst.GACHA_POPUP_START_SEC];
    public int GetGachaPopupDuration() => defaults[RemoteConfigConst.GACHA_POPUP_DURATION];
    public int GetGachaPopupLoadSec() => defaults[RemoteConfigConst.GACHA_POPUP_LOAD_SEC];
    public int GetFreePhotoModeIntervalHour() => defaults[RemoteConfigConst.FREE_PHOTO_MODE_INTERVAL];
}

/// <summary>An event with one text: a fetch result.</summary>
public class RemoteConfigEvent
{
    private readonly List<Action<string>> _listeners = new();
    public void AddListener(Action<string> listener) => _listeners.Add(listener);
    public void Invoke(string result)
    {
        foreach (var l in _listeners.ToArray()) l(result);
    }
}

/// <summary>Where a fetch would start; it only writes its lines.</summary>
public class RemoteConfigInitializer : MonoBehaviour
{
    public RemoteConfigEvent fetchCompleteEvent = new();

    protected override void Awake() => Fetch();

    public void Fetch()
    {
        Debug.Log("[RemoteConfigInitializer] Fetch Start");
        Debug.Log("[Firebase] FirebaseRemoteConfig.FetchAsync");
        Debug.Log("[RemoteConfigInitializer] Fetch End");
    }
}
