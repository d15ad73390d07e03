/*
 * Supplies the components behind the ad, video and remote-config test buttons, plus handlers that
 * write ad results to the log. The banner, interstitial and rewarded-video buttons drive real
 * controllers behind null checks, so a press without a controller does nothing harmful and throws
 * nothing. The AdMob, AppLovin and Firebase components call no SDK: they log the steps by name.
 * ServiceTestScenes adds most of these components to a canvas and wires their OnClick methods to
 * buttons.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Ad;

namespace Quorvel.Lumbra.Debugs;

/// <summary>Shows and hides a test banner through the mediation adaptor.</summary>
public class AdBannerTestButton : MonoBehaviour
{
    /// <summary>
    /// SetLabel finds the button by this name and BuildAd creates it under the same constant, so
    /// the caption changes only while both use it.
    /// </summary>
    public const string ButtonName = "Button_AdBanner";

    // The publisher account's test units are settings of this component.
    public string ADMOB_BANNER_ID_IOS = "lumbra-test-banner-ios";
    public string ADMOB_BANNER_ID_ANDROID = "lumbra-test-banner-android";
    public AdBannerAdaptorAdMob? adaptor;
    /// <summary>
    /// Starts false, so the first press shows the banner; each press that finds an adaptor flips
    /// it.
    /// </summary>
    public bool isShow;

    protected override void Start()
    {
        SetLabel("Banner Show");
        adaptor = AdBannerAdaptorAdMob.createInstance(ADMOB_BANNER_ID_ANDROID, Vector4.Zero);
        // Without an adaptor the caption stays "Banner Show" and OnClick returns early.
        if (adaptor == null) return;
        // Initialisation and preparation run here, in this order, so that a later press only has
        // to show or hide the banner.
        adaptor.Initalize();
        adaptor.Prepare();
    }

    public void OnClick()
    {
        if (adaptor == null) return;
        // The caption names what the next press will do: after Show it reads "Banner Hide", after
        // Hide "Banner Show".
        if (isShow)
        {
            adaptor.Hide();
            SetLabel("Banner Show");
        }
        else
        {
            adaptor.Show();
            SetLabel("Banner Hide");
        }
        isShow = !isShow;
    }

    private static void SetLabel(string text)
    {
        // Looked up afresh on each call, since no reference is kept; a missing button or label
        // leaves the caption as it was, without an error.
        var button = GameObject.Find(ButtonName);
        var label = button != null ? button.GetComponentInChildren<TextElement>(true) : null;
        if (label != null) label.text = text;
    }
}

/// <summary>Asks the interstitial controller for an interstitial (none shows here).</summary>
public class AdInterstitialTestButton : MonoBehaviour
{
    /// <summary>
    /// Optional injection may leave this null, which is why OnClick uses a null-conditional call.
    /// </summary>
    [Inject(Optional = true)] internal AdInterstitialControler? _interstitial;

    public void OnClick() => _interstitial?.Show(false);
    public void Reward() => Debug.Log("Interstitial reward.");
}

public class AdInterstitialEventHandler : MonoBehaviour
{
    public void AdInterstitialCallback(string result, string adName) =>
        Debug.Log("AdInterstitialCallback result = " + result + " adName = " + adName);
}

/// <summary>Plays a rewarded video through the game's controller.</summary>
public class AdRewardControlerTestButton : MonoBehaviour
{
    [Inject(Optional = true)] internal AdMobMediationController? _controller;

    public void OnClick()
    {
        if (_controller == null) return;
        // The test screen runs without the game's start-up: ask for a video first.
        if (!_controller.IsVideoReady())
        {
            Debug.Log("[AdRewardControlerTestButton] no video yet: asked for one, press again");
            return;
        }
        _controller.Show();
    }

    public void Reward() => Debug.Log("Video reward.");
}

public class AdRewardEventHandler : MonoBehaviour
{
    public void AdRewardCallback(string result, string adName) =>
        Debug.Log("AdRewardCallback result = " + result + " adName = " + adName);
}

public class AdMobTestButton : MonoBehaviour
{
    public string admobVideoIos = "lumbra-test-video-ios";
    public string admobVideoAndroid = "lumbra-test-video-android";

    protected override void Start() => Debug.Log("[AdMob] LoadAd id = " + AdIds.Masked(admobVideoIos));
    public void OnClick() { }
}

public class AppLovinTestButton : MonoBehaviour
{
    public string sdkKey = "";

    protected override void Start()
    {
        // Logs only whether a key is set, so the key itself stays out of the log.
        Debug.Log("[AppLovin] SetSdkKey (" + (sdkKey.Length > 0 ? "set" : "missing") + ")");
        Debug.Log("[AppLovin] SetUnityAdListener " + gameObject.name);
        Debug.Log("[AppLovin] InitializeSdk");
        Debug.Log("[AppLovin] LoadRewardedInterstitial");
    }

    public void OnClick()
    {
        Debug.Log("[AppLovin] ShowRewardedInterstitial");
        Debug.Log("[AppLovin] IsIncentInterstitialReady false");
    }

    public void onAppLovinEventReceived(string ev)
    {
        string word = AppLovinEvents.Match(ev);
        Debug.Log("[AppLovin] onAppLovinEventReceived " + word);
        // A rewarded video that has been closed is used up, so this event alone is followed by the
        // log line for loading the next one.
        if (word == AppLovinEvents.HiddenRewarded) Debug.Log("[AppLovin] LoadRewardedInterstitial");
    }
}

public class FirebaseTestButton : MonoBehaviour
{
    public string admobValue = "def";
    public string applovinValue = "def";
    public string vendorValue = "def";
    public string nendValue = "def";

    public void OnClick()
    {
        Debug.Log("[Firebase] Firebase.RemoteConfig.FirebaseRemoteConfig.FetchAsync");
        // Nothing is fetched here: the fetch is done at once.
        FetchComplete(Task.CompletedTask);
    }

    public void FetchComplete(Task task)
    {
        Debug.Log("[Firebase] fetchComplete");
        // The order matters: IsCompleted is also true for a cancelled or faulted task, so testing
        // it first would report those as successes. A task still running matches no branch and
        // logs only the line above.
        if (task.IsCanceled) Debug.Log("[Firebase] Fetch canceled.");
        else if (task.IsFaulted) Debug.Log("[Firebase] Fetch encountered an error.");
        else if (task.IsCompleted) Debug.Log("[Firebase] Fetch completed successfully!");
    }
}

/// <summary>Placeholders the test scenes may carry; they do nothing.</summary>
public class AdMobInterstitial : MonoBehaviour { }

public class BannerTestButton : MonoBehaviour
{
    public string admobBannerIos = "lumbra-test-banner-ios";
    public string admobBannerAndroid = "lumbra-test-banner-android";
}

public class AdNetworkTestButton : MonoBehaviour
{
    public string adId = "lumbra-test-network";
}

public class testAnalytics : MonoBehaviour { }
