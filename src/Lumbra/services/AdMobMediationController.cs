using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using R3;

namespace Quorvel.Ad;

/// <summary>What the rewarded-video controller needs of the platform's video handler.</summary>
public interface IRewardedVideoHandler
{
    bool IsLoaded { get; }
    /// <summary>The video has been closed (watched to the end or not).</summary>
    bool IsClosed { get; }
    /// <summary>The player earned the reward before closing.</summary>
    bool IsRewarded { get; }
    void LoadVideo(string unitId);
    void ShowVideo();
    void ClearMarks();
    /// <summary>Raised when a load fails.</summary>
    event Action? FailedToLoad;
}

/// <summary>
/// The desktop has no ad network: a video is always there, "plays" at once and is rewarded, so the
/// scenario branches that a video unlocks stay reachable.
/// </summary>
public sealed class DesktopRewardedVideo : IRewardedVideoHandler
{
    // Loaded from the start: there is nothing to fetch, so the first offer of a video must not fail.
    public bool IsLoaded { get; private set; } = true;
    public bool IsClosed { get; private set; }
    public bool IsRewarded { get; private set; }
    public event Action? FailedToLoad { add { } remove { } }

    public void LoadVideo(string unitId) => IsLoaded = true;

    public void ShowVideo()
    {
        IsRewarded = true;
        IsClosed = true;
        IsLoaded = false;
    }

    public void ClearMarks()
    {
        IsClosed = false;
        IsRewarded = false;
    }
}

/// <summary>
/// The rewarded-video controller, one for the whole run. After a show that started, exactly one of
/// rewarded-then-closed, skipped or failed-to-load follows.
/// </summary>
public class AdMobMediationController : MonoBehaviour
{
    public const string VideoUnitKey = "AD_ADMOB_VIDEO_ID_ANDROID";
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(100);

    private IRewardedVideoHandler _handler = new DesktopRewardedVideo();
    private LocalizeMessageManager? _localize;
    private IDisposable? _poll;

    public event Action? OnRewardBasedVideoLoaded;
    public event Action? OnRewardedBasedVideoFailedToLoad;
    public event Action? OnRewardBasedVideoOpened;
    public event Action? OnRewardBasedVideoStarted;
    public event Action? OnRewardBasedVideoRewarded;
    public event Action? OnRewardBasedVideoClosed;
    public event Action? OnRewardBasedVideoSkipped;
#pragma warning disable CS0414 // the desktop never leaves the game for an ad; the event is kept for its listeners
    public event Action? OnRewardBasedVideoLeftApplication;
#pragma warning restore CS0414

    /// <summary>The localised ids (the video unit) and, for tests or another platform, the video handler.</summary>
    [Inject]
    public void Construct([Inject(Optional = true)] LocalizeMessageManager? localize,
        [Inject(Optional = true)] IRewardedVideoHandler? handler = null)
    {
        _localize = localize;
        if (handler is not null)
            Use(handler);
    }

    private void Use(IRewardedVideoHandler handler)
    {
        _handler.FailedToLoad -= RaiseFailedToLoad;
        _handler = handler;
        _handler.FailedToLoad += RaiseFailedToLoad;
    }

    private void RaiseFailedToLoad() => OnRewardedBasedVideoFailedToLoad?.Invoke();

    /// <summary>True when a video is loaded; otherwise asks for one and answers false.</summary>
    public bool IsVideoReady()
    {
        if (_handler.IsLoaded)
            return true;
        RequestVideo();
        return false;
    }

    public void Show()
    {
        _handler.ClearMarks();
        if (!_handler.IsLoaded)
            return;
        _poll?.Dispose();
        _poll = Observable.Interval(PollPeriod, EngineProviders.GameTime).Subscribe(_ => Poll()).AddTo(this);
        _handler.ShowVideo();
        OnRewardBasedVideoOpened?.Invoke();
        OnRewardBasedVideoStarted?.Invoke();
    }

    private void Poll()
    {
        if (!_handler.IsClosed)
            return;
        if (_handler.IsRewarded)
        {
            OnRewardBasedVideoRewarded?.Invoke();
            OnRewardBasedVideoClosed?.Invoke();
        }
        else
        {
            OnRewardBasedVideoSkipped?.Invoke();
        }
        _handler.ClearMarks();
        RequestVideo();
        _poll?.Dispose();
        _poll = null;
    }

    private void RequestVideo()
    {
        _handler.LoadVideo(_localize?.GetId(VideoUnitKey) ?? "");
        if (_handler.IsLoaded)
            OnRewardBasedVideoLoaded?.Invoke();
    }

    public void RemoveAllListeners()
    {
        OnRewardBasedVideoLoaded = null;
        OnRewardedBasedVideoFailedToLoad = null;
        OnRewardBasedVideoOpened = null;
        OnRewardBasedVideoStarted = null;
        OnRewardBasedVideoRewarded = null;
        OnRewardBasedVideoClosed = null;
        OnRewardBasedVideoSkipped = null;
        OnRewardBasedVideoLeftApplication = null;
    }
}
