using System.Globalization;
using System.Net.NetworkInformation;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Common;

namespace Quorvel.Ads;

/// <summary>Names of the house ad's own preference keys, stored without the save store's prefix.</summary>
public static class HouseAdPrefDef
{
    public const string HOUSEAD_INIT = "HOUSEAD_INIT";
    public const string HOUSEAD_SHOW_TIME = "HOUSEAD_SHOW_TIME";
    public const string HOUSEAD_SHOW_COUNT = "HOUSEAD_SHOW_COUNT";
}

/// <summary>
/// Inside the house-ad scene: decides once per load whether the dialog shows, by the remote
/// configuration's rate and a count of shows per time window, and unloads the scene when it does not.
/// </summary>
public class HouseAdManager : MonoBehaviour
{
    public GameObject? _dialog;
    public GameObject? _localBanner;
    public string houseAdId = "";
    public string storeUrl = "";
    public bool isLoadRequested;

    [Inject(Optional = true)] internal IRemoteConfigManager? _remoteConfigManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    /// <summary>Whether the machine has a network connection (tests replace it).</summary>
    internal Func<bool> _network = static () => NetworkInterface.GetIsNetworkAvailable();
    /// <summary>The draw of a whole number from 1 to 99 (tests fix it).</summary>
    internal Func<int> _draw = static () => Random.Shared.Next(1, 100);
    /// <summary>Local time in 100-nanosecond ticks (tests fix it).</summary>
    internal Func<long> _now = static () => DateTime.Now.Ticks;

    /// <summary>Localisation ids of the store pages the banner may open; any other link is refused.</summary>
    public static readonly string[] StoreLinkKeys = { "QUORVEL_STORE_TITLE_URL_ANDROID", "STORE_URL_ANDROID", "STORE_URL_IOS" };

    protected override void Awake()
    {
        _localBanner?.SetActive(false);
        _dialog?.SetActive(false);
    }

    public void setParam(string id, string url)
    {
        houseAdId = id;
        storeUrl = url;
    }

    public bool IsNetwork() => _network();

    protected override void Update()
    {
        if (isLoadRequested || string.IsNullOrEmpty(houseAdId)) return;
        // Decide once: every IsShowHouseAd draws and counts anew.
        isLoadRequested = true;
        bool shown = false;
        if (PlayerPrefs.GetInt(HouseAdPrefDef.HOUSEAD_INIT, 0) == 0)
        {
            PlayerPrefs.SetInt(HouseAdPrefDef.HOUSEAD_INIT, 1);
            Flush();
        }
        else if (IsNetwork() && IsShowHouseAd())
        {
            _dialog?.SetActive(true);
            _localBanner?.SetActive(true);
            shown = true;
        }
        if (!shown) CloseDialog();
    }

    public bool IsShowHouseAd()
    {
        int r = _draw();
        int rate = _remoteConfigManager?.GetAdHouseShowRate() ?? 50;
        if (r > rate) return false;

        long now = _now() / TimeSpan.TicksPerSecond;
        long last = long.TryParse(PlayerPrefs.GetString(HouseAdPrefDef.HOUSEAD_SHOW_TIME, "0"), NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var stored) ? stored : 0;
        int count = PlayerPrefs.GetInt(HouseAdPrefDef.HOUSEAD_SHOW_COUNT, 0);
        long window = (long)(_remoteConfigManager?.GetAdHouseShowTimeMinute() ?? 100) * 60;
        int allowed = _remoteConfigManager?.GetAdHouseShowTimeCount() ?? 200;
        if (now - last > window)
        {
            PlayerPrefs.SetString(HouseAdPrefDef.HOUSEAD_SHOW_TIME, now.ToString(CultureInfo.InvariantCulture));
            count = 1;
        }
        else if (count >= allowed)
        {
            return false;
        }
        else
        {
            count++;
        }
        PlayerPrefs.SetInt(HouseAdPrefDef.HOUSEAD_SHOW_COUNT, count);
        Flush();
        return true;
    }

    public void CloseDialog()
    {
        if (SceneManager.GetSceneByName(HouseAdController.SceneName).isLoaded)
            SceneManager.UnloadSceneAsync(HouseAdController.SceneName);
    }

    public void OnClickClosed() => CloseDialog();

    /// <summary>Opens the store page, when it is one of the game's own https store links.</summary>
    public void OnClickBanner()
    {
        if (!IsAllowedStoreLink(storeUrl))
        {
            Debug.LogWarning("[HouseAdManager] refused to open a link that is not one of the store pages: " + storeUrl);
            return;
        }
        SafeUrl.Open(storeUrl);
    }

    internal bool IsAllowedStoreLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return false;
        if (_localizeManager == null) return false;
        foreach (var key in StoreLinkKeys)
        {
            if (Uri.TryCreate(_localizeManager.GetId(key), UriKind.Absolute, out var allowed) &&
                allowed.Scheme == Uri.UriSchemeHttps &&
                string.Equals(allowed.Host, uri.Host, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    private static void Flush()
    {
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Debug.LogWarning("[HouseAdManager] the show count could not be written: " + e.Message);
        }
    }
}
