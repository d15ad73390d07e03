/*
 * Loads and plays a rewarded video through the shared ad handler and tells listeners how each
 * showing ended. Callers ask IsVideoReady, which also requests a video when none is loaded, and
 * then call Show, which starts the poll and plays the ad. HandleRewarded and HandleClosed record
 * what the platform reports; Tick reads those two marks, raises the outcome, requests the next
 * video and stops the poll. The load, open and start events take a shorter path and are raised
 * directly inside the platform's callback.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Plugins;
using Quorvel.Plugins.Desktop;
using R3;
using Tessaly;

namespace Quorvel.Ad;

/// <summary>
/// The rewarded-video controller, one for the whole run. The platform's callbacks only set marks; a
/// 100 ms poll on the main loop turns a close into exactly one of rewarded-then-closed or skipped.
/// </summary>
public class AdMobMediationController : MonoBehaviour
{
    public const string VideoUnitKey = "AD_ADMOB_VIDEO_ID_ANDROID";
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(100);

    public event Action? OnRewardedVideoLoaded;
    public event Action? OnRewardedBasedVideoFailedToLoad;
    public event Action? OnRewardBasedVideoOpened;
    public event Action? OnRewardBasedVideoStarted;
    public event Action? OnRewardBasedVideoRewarded;
    public event Action? OnRewardBasedVideoClosed;
    public event Action? OnRewardBasedVideoSkipped;
#pragma warning disable CS0067, CS0414 // nothing leaves the application for a video; the event keeps its listeners
    public event Action? OnRewardBasedVideoLeftApplication;
#pragma warning restore CS0067, CS0414

    internal RewardVideoAdHandler? mRewardedBasedVideo;
    /// <summary>
    /// True while this component's handlers are subscribed. It lets RequestRewardBasedVideo run any
    /// number of times without subscribing twice, which would raise each load or open event twice.
    /// </summary>
    internal bool rewardBasedEventHandlersSet;
    // Set from the platform's callbacks, which may come from another thread.
    private volatile bool isRewardReady;
    private volatile bool isClosed;
    /// <summary>
    /// The poll of the current showing; null before the first one and again once Tick has reported
    /// an outcome.
    /// </summary>
    internal IDisposable? _rewarder;

    private LocalizeMessageManager? _localize;

    [Inject]
    public void Construct([Inject(Optional = true)] LocalizeMessageManager? localize) => _localize = localize;

    /// <summary>Asks for the first video and starts the ad network; once per run (the ad start-up calls it).</summary>
    public void Init()
    {
        RequestRewardBasedVideo();
        // The plug-in object only carries the init call; using releases it when Init ends, even if
        // the call throws.
        using var plugin = PluginRuntime.New(PluginRuntime.Maker(DesktopPlugins.AdNetworkClass));
        Debug.Log("[Applovin] init start");
        plugin.Call("init");
        Debug.Log("[Applovin] init end");
    }

    public void RequestRewardBasedVideo()
    {
        var handler = mRewardedBasedVideo = RewardVideoAdHandler.Instance;
        if (!rewardBasedEventHandlersSet)
        {
            handler.OnAdLoaded += HandleLoaded;
            handler.OnAdFailedToLoad += HandleFailedToLoad;
            handler.OnAdOpening += HandleOpening;
            handler.OnAdStarted += HandleStarted;
            handler.OnAdRewarded += HandleRewarded;
            handler.OnAdClosed += HandleClosed;
            rewardBasedEventHandlersSet = true;
        }
        handler.LoadAd(_localize?.GetId(VideoUnitKey) ?? "");
    }

    /// <summary>True when a video is loaded; otherwise asks for one (every time) and answers false.</summary>
    public bool IsVideoReady()
    {
        if (mRewardedBasedVideo != null && mRewardedBasedVideo.IsLoaded())
            return true;
        RequestRewardBasedVideo();
        return false;
    }

    public void Show()
    {
        // A reward reported after the last Tick would leave its mark set and make a skipped video
        // count as rewarded, so both marks are cleared before the ad plays.
        isRewardReady = false;
        isClosed = false;
        Debug.Log("Show, isRewardReady=" + (isRewardReady ? "True" : "False"));
        var handler = mRewardedBasedVideo;
        // Without a loaded video no poll starts and no outcome event follows, so a caller waiting
        // for one should ask IsVideoReady first.
        if (handler == null || !handler.IsLoaded())
            return;
        Debug.Log("ShowRewardedVideo()");
        // A showing that never reported its close may still have a poll running; it is dropped so
        // that a single poll reads the marks.
        _rewarder?.Dispose();
        _rewarder = Observable.Interval(PollPeriod, EngineProviders.GameTime).Subscribe(_ => Tick()).AddTo(this);
        handler.Show();
    }

    private void Tick()
    {
        // Only a close settles a showing; a reward alone keeps waiting. With ticks at 200 and 300
        // ms, a close at 230 ms is handled at 300 ms, and a reward arriving at 270 ms still
        // counts.
        if (!isClosed)
            return;
        if (isRewardReady)
        {
            Debug.Log("動画広告 報酬を得た");
            OnRewardBasedVideoRewarded?.Invoke();
            OnRewardBasedVideoClosed?.Invoke();
        }
        else
        {
            Debug.Log("動画広告 スキップ");
            // An unrewarded close raises this event instead of the closed one, so a listener that
            // must react to both endings needs both events.
            OnRewardBasedVideoSkipped?.Invoke();
        }
        isRewardReady = false;
        isClosed = false;
        RequestRewardBasedVideo();
        _rewarder?.Dispose();
        _rewarder = null;
    }

    /// <summary>
    /// Drops the listeners of this controller's own events only. The subscriptions to the ad
    /// handler stay, so marks, poll and reloading go on working.
    /// </summary>
    public void RemoveAllListeners()
    {
        OnRewardedVideoLoaded = null;
        OnRewardedBasedVideoFailedToLoad = null;
        OnRewardBasedVideoOpened = null;
        OnRewardBasedVideoStarted = null;
        OnRewardBasedVideoRewarded = null;
        OnRewardBasedVideoClosed = null;
        OnRewardBasedVideoSkipped = null;
        OnRewardBasedVideoLeftApplication = null;
    }

    /// <summary>
    /// Runs on whatever thread the platform calls from, as do the failed, opening and started
    /// handlers; their listeners cannot count on the main loop.
    /// </summary>
    private void HandleLoaded()
    {
        OnRewardedVideoLoaded?.Invoke();
        Debug.Log("OnRewardedVideoLoaded()");
    }

    private void HandleFailedToLoad()
    {
        OnRewardedBasedVideoFailedToLoad?.Invoke();
        Debug.Log("OnRewardedBasedVideoFailedToLoad()");
    }

    private void HandleOpening()
    {
        OnRewardBasedVideoOpened?.Invoke();
        Debug.Log("OnRewardBasedVideoOpened()");
    }

    private void HandleStarted()
    {
        OnRewardBasedVideoStarted?.Invoke();
        Debug.Log("OnRewardBasedVideoStarted()");
    }

    private void HandleRewarded()
    {
        Debug.Log("OnRewardBasedVideoRewarded(), isClosed = " + (isClosed ? "True" : "False"));
        isRewardReady = true;
    }

    private void HandleClosed()
    {
        Debug.Log("OnRewardBasedVideoClosed(), isRewardReady=" + (isRewardReady ? "True" : "False"));
        isClosed = true;
    }

    protected override void OnDestroy()
    {
        // The bridge outlives this component: leave no handler pointing at it.
        var handler = mRewardedBasedVideo;
        if (handler != null && rewardBasedEventHandlersSet)
        {
            handler.OnAdLoaded -= HandleLoaded;
            handler.OnAdFailedToLoad -= HandleFailedToLoad;
            handler.OnAdOpening -= HandleOpening;
            handler.OnAdStarted -= HandleStarted;
            handler.OnAdRewarded -= HandleRewarded;
            handler.OnAdClosed -= HandleClosed;
            // Cleared together with the subscriptions, so the flag keeps matching the real state
            // and a later request would subscribe again.
            rewardBasedEventHandlersSet = false;
        }
    }
}
