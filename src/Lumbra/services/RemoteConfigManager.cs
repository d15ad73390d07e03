namespace Quorvel;

/// <summary>Remote configuration. Every getter returns its key's value as served; none fails.</summary>
public interface IRemoteConfigManager
{
    bool IsAdShowEyecatch();
    int GetGachaPopupStartSec();
    int GetGachaPopupDuration();
    int GetGachaPopupLoadSec();
    int GetFreePhotoModeIntervalHour();
}

/// <summary>The desktop has no remote configuration service: the built-in defaults are what is served.</summary>
public class RemoteConfigManager : IRemoteConfigManager
{
    public const string AD_SHOWEYECATCH = "AD_SHOWEYECATCH";
    public const string GACHA_POPUP_START_SEC = "GACHA_POPUP_START_SEC";
    public const string GACHA_POPUP_DURATION = "GACHA_POPUP_DURATION";
    public const string GACHA_POPUP_LOAD_SEC = "GACHA_POPUP_LOAD_SEC";
    public const string FREE_PHOTO_MODE_INTERVAL = "FREE_PHOTO_MODE_INTERVAL";

    private static readonly Dictionary<string, long> Defaults = new()
    {
        [AD_SHOWEYECATCH] = 1,
        [GACHA_POPUP_START_SEC] = 30,
        [GACHA_POPUP_DURATION] = 60,
        [GACHA_POPUP_LOAD_SEC] = 180,
        [FREE_PHOTO_MODE_INTERVAL] = 24,
    };

    public bool IsAdShowEyecatch() => Get(AD_SHOWEYECATCH) != 0;
    public int GetGachaPopupStartSec() => (int)Get(GACHA_POPUP_START_SEC);
    public int GetGachaPopupDuration() => (int)Get(GACHA_POPUP_DURATION);
    public int GetGachaPopupLoadSec() => (int)Get(GACHA_POPUP_LOAD_SEC);
    public int GetFreePhotoModeIntervalHour() => (int)Get(FREE_PHOTO_MODE_INTERVAL);

    private static long Get(string key) => Defaults[key];
}
