using Lumbra.Engine;

namespace Quorvel.Plugins.Desktop;

/// <summary>How the desktop's stand-in rewarded video ends.</summary>
public enum RewardedVideoOutcome
{
    /// <summary>Loads, plays and rewards.</summary>
    Complete,
    /// <summary>Loads, plays and is closed before the reward.</summary>
    Skip,
    /// <summary>Every load fails.</summary>
    FailedLoad,
    /// <summary>The network has nothing to show: a load never completes.</summary>
    NoFill,
}

/// <summary>
/// What the desktop's stand-in plug-ins did: the notifications a phone would show, the share sheets it
/// would open, the banner's state. Nothing here reaches the network. Reset with the engine.
/// </summary>
public static class DesktopDevice
{
    /// <summary>Environment variable that picks the stand-in video's outcome (complete, skip, fail, nofill).</summary>
    public const string RewardedVideoSetting = "LUMBRA_REWARDED_VIDEO";

    /// <summary>Frames a stand-in video "plays" before it closes.</summary>
    public const int VideoFrames = 30;

    public readonly record struct Notification(string Title, string Message, int DelaySeconds);
    public readonly record struct Share(string Message, string Url, string? ImagePath);

    static DesktopDevice()
    {
        EngineLoop.OnReset(Reset);
        Reset();
    }

    public static RewardedVideoOutcome VideoOutcome { get; set; }
    public static HashSet<string> Channels { get; } = new();
    public static Dictionary<int, Notification> Notifications { get; } = new();
    /// <summary>Every cancel asked for, in order.</summary>
    public static List<int> Cancels { get; } = new();
    public static List<Share> Shares { get; } = new();
    public static bool BannerShown { get; set; }
    public static int AdNetworkInits { get; set; }
    public static int ExitFlows { get; set; }

    public static void Reset()
    {
        VideoOutcome = ParseOutcome(Environment.GetEnvironmentVariable(RewardedVideoSetting));
        Channels.Clear();
        Notifications.Clear();
        Cancels.Clear();
        Shares.Clear();
        BannerShown = false;
        AdNetworkInits = 0;
        ExitFlows = 0;
    }

    /// <summary>Reads the developer setting; anything unknown keeps the default, a video that pays.</summary>
    public static RewardedVideoOutcome ParseOutcome(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "skip" => RewardedVideoOutcome.Skip,
        "fail" or "failed" or "failedload" => RewardedVideoOutcome.FailedLoad,
        "nofill" or "no-fill" => RewardedVideoOutcome.NoFill,
        _ => RewardedVideoOutcome.Complete,
    };

    /// <summary>Runs <paramref name="action"/> <paramref name="frames"/> frames from now, as a platform callback would arrive.</summary>
    internal static void Later(int frames, Action action)
    {
        int left = Math.Max(1, frames);
        EngineProviders.Frame.Register(new FrameCall(left, action));
    }

    private sealed class FrameCall : R3.IFrameRunnerWorkItem
    {
        private int _left;
        private readonly Action _action;
        public FrameCall(int frames, Action action) { _left = frames; _action = action; }

        public bool MoveNext(long frameCount)
        {
            if (--_left > 0) return true;
            _action();
            return false;
        }
    }
}
