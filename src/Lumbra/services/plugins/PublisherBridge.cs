using Lumbra.Engine;
using Quorvel.Plugins;
using Quorvel.Plugins.Desktop;

namespace Tessaly;

/// <summary>The listener the publisher's rewarded-video handler calls back (from any thread).</summary>
public interface IRewardVideoAdapter
{
    void OnVideoLoadSuccess();
    void OnVideoLoadFailure();
    void OnVideoOpened();
    void OnVideoStarted();
    void OnVideoRewarded();
    void OnVideoClosed();
}

/// <summary>The listener of the publisher's exit flow.</summary>
public interface IExitGameAdapter
{
    void OnExitGame();
}

/// <summary>
/// Bridge to the publisher's rewarded-video handler: one for the run, made when first used. Each
/// callback only raises its event.
/// </summary>
public sealed class RewardVideoAdHandler : IRewardVideoAdapter
{
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalS_instance { public RewardVideoAdHandler? value; }

    private static RewardVideoAdHandler? s_instance
    {
        get => EngineContext.Current.Local<LocalS_instance>().value;
        set => EngineContext.Current.Local<LocalS_instance>().value = value;
    }

    public static void ResetStatics() => s_instance = null;

    public static RewardVideoAdHandler Instance => s_instance ??= new RewardVideoAdHandler();

    /// <summary>The platform object; lives as long as the bridge.</summary>
    public readonly IPluginObject handler;

    public event Action? OnAdLoaded;
    public event Action? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;

    private RewardVideoAdHandler()
    {
        handler = PluginRuntime.New(PluginRuntime.Publisher(DesktopPlugins.RewardVideoClass), this);
    }

    /// <summary>Requests a video for the unit; the outcome comes back as a callback.</summary>
    public void LoadAd(string unitId) => handler.Call("LoadRewardVideo", unitId);

    public void Show() => handler.Call("ShowRewardVideo");

    public bool IsLoaded() => handler.Call("IsRewardVideoLoaded") is true;

    public void OnVideoLoadSuccess() => OnAdLoaded?.Invoke();
    public void OnVideoLoadFailure() => OnAdFailedToLoad?.Invoke();
    public void OnVideoOpened() => OnAdOpening?.Invoke();
    public void OnVideoStarted() => OnAdStarted?.Invoke();
    public void OnVideoRewarded() => OnAdRewarded?.Invoke();
    public void OnVideoClosed() => OnAdClosed?.Invoke();
}

/// <summary>Bridge to the publisher's banner: one platform object, made when the bridge is first used.</summary>
public static class BannerAdHandler
{
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalS_helper { public IPluginObject? value; }

    private static IPluginObject? s_helper
    {
        get => EngineContext.Current.Local<LocalS_helper>().value;
        set => EngineContext.Current.Local<LocalS_helper>().value = value;
    }

    public static void ResetStatics() => s_helper = null;

    private static IPluginObject Helper => s_helper ??= PluginRuntime.New(PluginRuntime.Publisher(DesktopPlugins.BannerClass));

    public static void ShowBanner() => Helper.Call("ShowBanner");
    public static void HideBanner() => Helper.Call("HideBanner");
}

/// <summary>
/// Bridge to the publisher's exit flow. Off in this game (<see cref="Enabled"/> is false), so there is
/// no instance and the quit button shows the game's own quit dialog.
/// </summary>
public sealed class ExitGameHandler : IExitGameAdapter
{
    public static bool Enabled { get; private set; }
    public static ExitGameHandler? Instance { get; private set; }

    static ExitGameHandler()
    {
        EngineLoop.OnReset(ResetStatics);
        ResetStatics();
    }

    public static void ResetStatics()
    {
        Enabled = false;
        Instance = Enabled ? new ExitGameHandler() : null;
    }

    /// <summary>Raised when the player chose to leave in the publisher's flow.</summary>
    public event Action? OnExitGameEvent;

    public ExitGameHandler() => OnExitGameEvent = null;

    public void ClearListeners() => OnExitGameEvent = null;

    public void TryExitGame() =>
        PluginRuntime.CallStatic(PluginRuntime.Publisher(DesktopPlugins.ExitGameClass), "TryExitGame", this);

    public void OnExitGame() => OnExitGameEvent?.Invoke();
}
