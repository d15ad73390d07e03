/*
 * Answers plug-in calls on the desktop by changing the state of DesktopDevice instead of reaching
 * a platform. Install, which PluginRuntime.ResetStatics calls after emptying its tables, ties each
 * relative class name to a factory or a static function. A call then arrives as a method name with
 * an argument array and throws PluginException when nothing matches. The rewarded video alone
 * keeps state in its own object: a load must finish before a show, and its listener hears back
 * through DesktopDevice.Later.
 */
using System.Globalization;
using Lumbra.Engine;
using Tessaly;

namespace Quorvel.Plugins.Desktop;

/// <summary>
/// The desktop's stand-ins for the platform's plug-in classes: they keep the effects the callers rely
/// on (see <see cref="DesktopDevice"/>) and send nothing anywhere.
/// </summary>
public static class DesktopPlugins
{
    /// <summary>
    /// These names carry no package: PluginRuntime strips the maker's or publisher's prefix before
    /// it looks them up, so they must match the callers' relative names exactly, case included.
    /// </summary>
    public const string NotificationClass = "localnotification.LocalNotification";
    public const string ShareClass = "postsns.AbstractSender";
    public const string AdNetworkClass = "ads.ApplovinPlugin";
    public const string BannerClass = "GDTAdWarpper.AdHelper";
    public const string RewardVideoClass = "GDTAdWarpper.RewardVideoHandler";
    public const string ExitGameClass = "CommonWrapper.ExitGameHandler";

    internal static void Install()
    {
        PluginRuntime.Register(NotificationClass, _ => new Methods(NotificationCall));
        PluginRuntime.Register(ShareClass, _ => new Methods(ShareCall));
        PluginRuntime.Register(AdNetworkClass, _ => new Methods(AdNetworkCall));
        PluginRuntime.Register(BannerClass, _ => new Methods(BannerCall));
        // The listener is checked when the object is made, so CallOnce, which passes no
        // constructor arguments, cannot make this class.
        PluginRuntime.Register(RewardVideoClass, args =>
            new DesktopRewardVideo(args.Length > 0 && args[0] is IRewardVideoAdapter listener
                ? listener
                : throw new PluginException("RewardVideoHandler needs its listener")));
        PluginRuntime.RegisterStatic(ExitGameClass, ExitGameCall);
    }

    private static object? NotificationCall(string method, object?[] a)
    {
        switch (method)
        {
            case "createChannel":
                DesktopDevice.Channels.Add(Text(a, 0));
                return null;
            case "addLocalNotification":
                // Argument 3 is the key, so a repeated id replaces the earlier entry. The call
                // ("hi", "Title", 60, 7) stores Notification("Title", "hi", 60) under 7.
                DesktopDevice.Notifications[Int(a, 3)] = new DesktopDevice.Notification(Text(a, 1), Text(a, 0), Int(a, 2));
                return null;
            case "cancelLocalNotification":
                DesktopDevice.Cancels.Add(Int(a, 0));
                DesktopDevice.Notifications.Remove(Int(a, 0));
                return null;
        }
        throw Unknown(NotificationClass, method);
    }

    private static object? ShareCall(string method, object?[] a)
    {
        switch (method)
        {
            case "execShare":
                // A null third value marks a share without an image; Text turns null into an empty
                // string, so execShareWithImage never stores null there.
                DesktopDevice.Shares.Add(new DesktopDevice.Share(Text(a, 0), Text(a, 1), null));
                return null;
            case "execShareWithImage":
                DesktopDevice.Shares.Add(new DesktopDevice.Share(Text(a, 0), Text(a, 1), Text(a, 2)));
                return null;
        }
        throw Unknown(ShareClass, method);
    }

    private static object? AdNetworkCall(string method, object?[] a)
    {
        if (method != "init") throw Unknown(AdNetworkClass, method);
        DesktopDevice.AdNetworkInits++;
        return null;
    }

    private static object? BannerCall(string method, object?[] a)
    {
        switch (method)
        {
            case "ShowBanner": DesktopDevice.BannerShown = true; return null;
            case "HideBanner": DesktopDevice.BannerShown = false; return null;
        }
        throw Unknown(BannerClass, method);
    }

    // The publisher's exit flow on the desktop: the player has already chosen to leave.
    private static object? ExitGameCall(string method, object?[] a)
    {
        // A missing or wrong listener is reported as an unknown method too, before anything is
        // counted.
        if (method != "TryExitGame" || a.Length < 1 || a[0] is not IExitGameAdapter listener)
            throw Unknown(ExitGameClass, method);
        DesktopDevice.ExitFlows++;
        listener.OnExitGame();
        return null;
    }

    /// <summary>
    /// A null argument becomes an empty string, but an index past the end throws.
    /// </summary>
    private static string Text(object?[] a, int i) =>
        i < a.Length ? Convert.ToString(a[i], CultureInfo.InvariantCulture) ?? "" : throw new PluginException("missing argument " + i);

    /// <summary>
    /// Only a boxed int passes: 5L, "5" and null throw rather than being converted.
    /// </summary>
    private static int Int(object?[] a, int i) =>
        i < a.Length && a[i] is int n ? n : throw new PluginException("argument " + i + " must be an int");

    internal static PluginException Unknown(string cls, string method) => new("No method " + method + " on " + cls);

    private sealed class Methods : IPluginObject
    {
        private readonly Func<string, object?[], object?> _call;
        public Methods(Func<string, object?[], object?> call) => _call = call;
        public object? Call(string method, params object?[] args) => _call(method, args);
        public void Dispose() { }
    }
}

/// <summary>
/// The publisher's rewarded-video handler on the desktop: loads and plays a pretend video whose
/// outcome is <see cref="DesktopDevice.VideoOutcome"/>, calling its listener back on later frames as
/// the platform would.
/// </summary>
internal sealed class DesktopRewardVideo : IPluginObject
{
    private readonly IRewardVideoAdapter _listener;
    /// <summary>
    /// Stays true through playback and is cleared at the close, so one load serves one showing.
    /// </summary>
    private bool _loaded;
    private bool _loading;
    private bool _playing;

    public DesktopRewardVideo(IRewardVideoAdapter listener) => _listener = listener;

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "LoadRewardVideo": Load(); return null;
            case "IsRewardVideoLoaded": return _loaded && !_playing;
            case "ShowRewardVideo": Play(); return null;
        }
        throw DesktopPlugins.Unknown(DesktopPlugins.RewardVideoClass, method);
    }

    private void Load()
    {
        if (_loaded || _loading) return;
        // The outcome is fixed at the request; changing VideoOutcome before the callback does not
        // alter this load. NoFill ends here with no callback and no flag set, so a later request
        // can try again.
        var outcome = DesktopDevice.VideoOutcome;
        if (outcome == RewardedVideoOutcome.NoFill) return;
        _loading = true;
        DesktopDevice.Later(1, () =>
        {
            // Cleared before the listener is told, so a failure handler can request again at once.
            _loading = false;
            if (outcome == RewardedVideoOutcome.FailedLoad)
            {
                _listener.OnVideoLoadFailure();
                return;
            }
            _loaded = true;
            _listener.OnVideoLoadSuccess();
        });
    }

    private void Play()
    {
        if (!_loaded || _playing) return;
        _playing = true;
        // Read at the start of play, separately from the load. Only Skip withholds the reward.
        bool rewards = DesktopDevice.VideoOutcome != RewardedVideoOutcome.Skip;
        DesktopDevice.Later(1, () =>
        {
            _listener.OnVideoOpened();
            _listener.OnVideoStarted();
        });
        DesktopDevice.Later(DesktopDevice.VideoFrames, () =>
        {
            // Both flags drop before the callbacks, so a listener can load the next video from
            // inside them. The reward comes before the close.
            _playing = false;
            _loaded = false;
            if (rewards) _listener.OnVideoRewarded();
            _listener.OnVideoClosed();
        });
    }

    public void Dispose() { }
}
