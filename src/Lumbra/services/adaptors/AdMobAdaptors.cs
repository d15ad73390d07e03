/*
 * Supplies the concrete ad adaptors: banner, rectangle, interstitial and three rewarded-video
 * networks. The calls an ad SDK would receive are written as log lines, so nothing here loads or
 * plays an ad. Each adaptor is built by its createInstance, which puts it on a game object of its
 * own and stores its settings; Initalize, Prepare and Show are then meant to be called in that
 * order. The rewarded adaptors are driven by AdRewardControler, which draws among those that
 * report ready. A reward travels back when a plug-in event text, sorted by AppLovinEvents, reaches
 * the adaptor's completeDelegate.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel;

/// <summary>The banner through the mediation network; the desktop has none, so it never loads.</summary>
public class AdBannerAdaptorAdMob : AdBannerAdaptor
{
    public string adId = "";
    public Vector4 adPosition;
    public bool isLoaded;

    public static AdBannerAdaptorAdMob createInstance(string unitId, Vector4 rect)
    {
        // Make adds the component to a new game object named after the type, here
        // AdBannerAdaptorAdMobObject. The settings are assigned only after that, so anything that
        // runs while the component is being added still sees an empty id and a zero rectangle.
        var a = AdIds.Make<AdBannerAdaptorAdMob>();
        a.adId = unitId;
        a.adPosition = rect;
        return a;
    }

    public override string GetAdName() => "AdMob (Mediation)";
    /// <summary>
    /// Follows the public field, which starts false and which no method of this class changes.
    /// </summary>
    public override bool IsReady() => isLoaded;

    public override void Initalize()
    {
        Debug.Log("[AdBannerAdaptorAdMob] Initalize Start");
        Debug.Log("[AdBannerAdaptorAdMob] Initalize End");
    }

    public override void Prepare()
    {
        Debug.Log("[AdBannerAdaptorAdMob] Prepare Start ");
        Debug.Log("[AdBannerAdaptorAdMob] Prepare End");
    }

    public override void Show()
    {
        Debug.Log("[AdBannerAdaptorAdMob] Show Start");
        Debug.Log("[AdMob Banner (Mediation)] BannerView.Show");
        Debug.Log("[AdBannerAdaptorAdMob] Show End");
    }

    public override void Hide()
    {
        Debug.Log("[AdBannerAdaptorAdMob] Hide Start");
        Debug.Log("[AdMob Banner (Mediation)] BannerView.Hide");
        Debug.Log("[AdBannerAdaptorAdMob] Hide End");
    }
}

/// <summary>The rectangle ad through the mediation network; never loads on the desktop.</summary>
public class AdRectangleAdaptorAdMob : AdRectangleAdaptor
{
    public string adId = "";
    public Vector4 adPosition;
    public bool isLoaded;

    public static AdRectangleAdaptorAdMob createInstance(string unitId, Vector4 rect)
    {
        var a = AdIds.Make<AdRectangleAdaptorAdMob>();
        a.adId = unitId;
        a.adPosition = rect;
        return a;
    }

    public override string GetAdName() => "AdMob (Mediation)";
    public override bool IsReady() => isLoaded;

    public override void Initalize()
    {
        Debug.Log("[AdRectangleAdaptorAdMob] Initalize Start");
        // Masked keeps at most the last four characters: an id ending in 12345 is logged as
        // ****2345, one of four characters or fewer as **** alone, and an empty one as (none).
        Debug.Log("[AdMob Banner (Mediation)] new BannerView id = " + AdIds.Masked(adId) + " pos = " + RectText(adPosition));
        Debug.Log("[AdRectangleAdaptorAdMob] Initalize End");
    }

    public override void Prepare()
    {
        Debug.Log("[AdRectangleAdaptorAdMob] Prepare Start ");
        Debug.Log("[AdRectangleAdaptorAdMob] Prepare End");
    }

    public override void Show()
    {
        Debug.Log("[AdRectangleAdaptorAdMob] Show Start");
        Debug.Log("[AdMob Banner (Mediation)] BannerView.Show");
        Debug.Log("[AdRectangleAdaptorAdMob] Show End");
    }

    public override void Hide()
    {
        Debug.Log("[AdRectangleAdaptorAdMob] Hide Start");
        Debug.Log("[AdMob Banner (Mediation)] BannerView.Hide");
        Debug.Log("[AdRectangleAdaptorAdMob] Hide End");
    }

    /// <summary>
    /// Reads the vector as x, y, width, height, in that order. The invariant culture keeps a point
    /// as the decimal mark on every system, so (0, 10, 300, 250) gives (x:0.00, y:10.00,
    /// width:300.00, height:250.00).
    /// </summary>
    private static string RectText(Vector4 r) =>
        FormattableString.Invariant($"(x:{r.X:0.00}, y:{r.Y:0.00}, width:{r.Z:0.00}, height:{r.W:0.00})");
}

/// <summary>The interstitial through the mediation network: never ready, so a show ends at once.</summary>
public class AdInterstitialAdaptorAdMob : AdInterstitialAdaptor
{
    public const int RYTRY_INTERVAL = 60;

    public string adId = "";
    public bool isLoaded;
    /// <summary>
    /// Permission for one delayed load. It starts false, Initalize grants it and Retry uses it up,
    /// so a LoadAdRetry made before Initalize only logs its start.
    /// </summary>
    public bool isRetry;

    public static AdInterstitialAdaptorAdMob createInstance(string unitId)
    {
        var a = AdIds.Make<AdInterstitialAdaptorAdMob>();
        a.adId = unitId;
        return a;
    }

    public override string GetAdName() => "AdMob (Mediation)";
    public override bool IsReady() => false;

    public override void Initalize()
    {
        Debug.Log("[AdInterstitialAdaptorAdMob] Initalize Start");
        isRetry = true;
        Debug.Log("[AdMob Interstitial (Mediation)] new InterstitialAd id = " + AdIds.Masked(adId));
        Debug.Log("[AdInterstitialAdaptorAdMob] Initalize End");
    }

    public override void Prepare()
    {
        Debug.Log("[AdInterstitialAdaptorAdMob] Prepare Start ");
        Load();
        Debug.Log("[AdInterstitialAdaptorAdMob] Prepare End");
    }

    private void Load() => Debug.Log("[AdMob Interstitial (Mediation)] InterstitialAd.LoadAd id = " + AdIds.Masked(adId));

    public override void Show()
    {
        Debug.Log("[AdInterstitialAdaptorAdMob] Show Start");
        Debug.Log("[AdMob Interstitial (Mediation)] InterstitialAd.Show");
        Debug.Log("[AdInterstitialAdaptorAdMob] Show End");
    }

    /// <summary>Loads again once <paramref name="seconds"/> whole seconds have passed; at most once per Initalize.</summary>
    public void LoadAdRetry(int seconds) => StartCoroutine(Retry(seconds));

    private System.Collections.IEnumerator Retry(int seconds)
    {
        Debug.Log("[AdInterstitialAdaptorAdMob]Retry Start");
        if (!isRetry) yield break;
        // Cleared before the wait, not after it, so a second LoadAdRetry made while this one is
        // still waiting ends at the check above instead of loading twice. Another Initalize during
        // the wait grants a new retry that runs beside this one.
        isRetry = false;
        double start = Time.realtimeSinceStartupAsDouble;
        // The cast drops the fraction: with seconds = 60, an elapsed 59.9 counts as 59 and waits
        // on, and 60.0 ends the loop. Zero or a negative number loads without waiting a frame.
        while ((int)(Time.realtimeSinceStartupAsDouble - start) < seconds)
            yield return null;
        Load();
        Debug.Log("[AdInterstitialAdaptorAdMob]Retry End");
    }
}

/// <summary>The rewarded video through the mediation network, for the reward draw; never ready here.</summary>
public class AdRewardAdaptorAdMob : AdRewardAdaptor
{
    public string adId = "";
    public bool isReward;

    public static AdRewardAdaptorAdMob createInstance(string unitId)
    {
        var a = AdIds.Make<AdRewardAdaptorAdMob>();
        a.adId = unitId;
        return a;
    }

    public override string GetAdName() => "AdMob";
    public override string GetRemoteConfigKey() => "AD_REWARD_WEIGHT_ADMOB";
    public override bool IsReady() => false;
    public override void Prepare() => Debug.Log("[AdMob] LoadAd() adId = " + AdIds.Masked(adId));

    public override void Show()
    {
        Debug.Log("[AdMob] Show()");
        isReward = false;
    }
}

/// <summary>A second rewarded-video network for the draw; its SDK key is a setting and is never logged.</summary>
public class AdRewardAdaptorAppLovin : AdRewardAdaptor
{
    public string sdkKey = "";

    public static AdRewardAdaptorAppLovin createInstance(string key)
    {
        var a = AdIds.Make<AdRewardAdaptorAppLovin>();
        a.sdkKey = key;
        return a;
    }

    public override string GetAdName() => "AppLovin";
    public override string GetRemoteConfigKey() => "AD_REWARD_WEIGHT_APPLOVIN";
    public override bool IsReady() => false;

    public override void Initalize()
    {
        // Tells only whether a key is present. An empty key is reported as missing and the start
        // goes on; a null one would throw here, which AdRewardControler.Init catches and logs.
        Debug.Log("[AppLovin] SetSdkKey (" + (sdkKey.Length > 0 ? "set" : "missing") + ")");
        // The plug-in finds its receiver by this object name, which Make set to
        // AdRewardAdaptorAppLovinObject. Renaming the object, the class or onAppLovinEventReceived
        // breaks that link without a compile error.
        Debug.Log("[AppLovin] SetUnityAdListener " + gameObject.name);
        Debug.Log("[AppLovin] InitializeSdk");
    }

    public override void Prepare() => Debug.Log("[AppLovin] LoadRewardedInterstitial");
    public override void Show() => Debug.Log("[AppLovin] ShowRewardedInterstitial");

    /// <summary>Called by the network's plug-in by object and method name.</summary>
    public void onAppLovinEventReceived(string ev)
    {
        string word = AppLovinEvents.Match(ev);
        Debug.Log("[AppLovin] onAppLovinEventReceived " + word);
        // The reward is given when the video is hidden, not when it is approved: a text with
        // REWARDAPPROVEDINFO is logged and goes no further.
        if (word != AppLovinEvents.HiddenRewarded) return;
        // Init of the controller sets this delegate; before that it is null and the reward is
        // dropped quietly. The next video is prepared after the listeners have run, so a listener
        // that throws also prevents that load.
        completeDelegate?.Invoke(Result.REWARDED);
        Prepare();
    }
}

/// <summary>A further network for the draw; its name is a setting of the adaptor.</summary>
public class AdRewardAdaptorVendorAds : AdRewardAdaptor
{
    public const string DefaultNetworkName = "Vendor";

    public string appId = "";
    /// <summary>
    /// Serves as display name, log prefix and source of the draw key. Set it before
    /// AdRewardControler.Init, which stores the key for its log line, and keep it different from
    /// the other networks' names.
    /// </summary>
    public string networkName = DefaultNetworkName;

    public static AdRewardAdaptorVendorAds createInstance(string applicationId)
    {
        var a = AdIds.Make<AdRewardAdaptorVendorAds>();
        a.appId = applicationId;
        return a;
    }

    public override string GetAdName() => networkName;
    /// <summary>
    /// Upper-cased without regard to the system language, so the key is the same everywhere; the
    /// default name gives AD_REWARD_WEIGHT_VENDOR.
    /// </summary>
    public override string GetRemoteConfigKey() => "AD_REWARD_WEIGHT_" + networkName.ToUpperInvariant();
    public override bool IsReady() => false;
    public override void Initalize() => Debug.Log("[" + networkName + "] initalize ids = " + AdIds.Masked(appId));
}

/// <summary>The network's event texts, tested in a fixed order: the first word found wins.</summary>
internal static class AppLovinEvents
{
    public const string HiddenRewarded = "HIDDENREWARDED";
    /// <summary>
    /// The order matters when a text holds several words: one with both LOADEDREWARDED and
    /// HIDDENREWARDED matches the former, and so pays no reward.
    /// </summary>
    private static readonly string[] Words = { "REWARDAPPROVEDINFO", "LOADEDREWARDED", "LOADREWARDEDFAILED", HiddenRewarded };

    /// <summary>The first known word the text contains, else the whole text.</summary>
    public static string Match(string ev)
    {
        foreach (var word in Words)
            if (ev.Contains(word, StringComparison.Ordinal)) return word;
        // An unknown text comes back unchanged so that the caller can log it. It cannot equal
        // HiddenRewarded, since the loop would have matched it.
        return ev;
    }
}
