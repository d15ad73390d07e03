using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.Utils;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>
/// The display's photo button ("btn_camera"): starts the photo event, and once per game draws the
/// player's eye to the icon while free photo mode has never been used.
/// </summary>
public sealed class LauncherPhotoMode : MonoBehaviour
{
    public const string OBJECT_NAME = "btn_camera";
    public const int PHOTO_LAUNCH_EVENT_NUM = 10050;
    public const int PHOTO_MODE_NOT_AVAILABLE_FLAG = 301;
    public const string ANIMATION_TRIGER_NAME = "play";
    public const float CHECK_INTERVAL = 1.5f;
    public const long LAST_SHOW_PHOTO_MODE_INIT_VALUE = 0;
    public const int LAUNCH_SE_ID = 2;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsHaveAnimate { public bool value; }

    private static bool _isHaveAnimate
    {
        get => EngineContext.Current.Local<LocalIsHaveAnimate>().value;
        set => EngineContext.Current.Local<LocalIsHaveAnimate>().value = value;
    }

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal IEventExecutor? _eventExecutor;
    internal float _elapsedTime;

    /// <summary>Whether the icon has animated in this game.</summary>
    public static bool IsHaveAnimate => _isHaveAnimate;

    /// <summary>A game started from the title may animate the icon again.</summary>
    public static void ResetStatics() => _isHaveAnimate = false;

    public void LaunchPhotoMode()
    {
        if (_eventExecutor == null || _eventExecutor.IsRunningEvent()) return;
        _soundManager?.PlaySE(LAUNCH_SE_ID);
        _eventExecutor.FireEvent(PHOTO_LAUNCH_EVENT_NUM);
        _eventExecutor.Execute(PHOTO_LAUNCH_EVENT_NUM, null, null);
    }

    /// <summary>The photo menu is closing: the photo event goes on and ends as events do.</summary>
    public void FinishPhotoMode()
    {
        if (_saveManager != null) _saveManager.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Event;
    }

    /// <summary>Whether the free photo mode's interval (remote configuration, hours) has passed since its last use.</summary>
    public static bool IsAvailablePhotoModeForFree(IEventExecutor executor)
    {
        var save = executor.SaveManager;
        if (save == null) return false;
        long hours = executor.RemoteConfigManager?.GetFreePhotoModeIntervalHour() ?? 24;
        return Utility.GetDiffCurrentDateTime(save.LastShowFreePhotoMode) >= hours * 3600;
    }

    protected override void Update()
    {
        if (_isHaveAnimate) return;
        bool due = _elapsedTime >= CHECK_INTERVAL;
        _elapsedTime += Time.deltaTime;
        if (!due) return;
        _elapsedTime = 0f;
        var save = _saveManager;
        if (save == null || save.LastShowFreePhotoMode != LAST_SHOW_PHOTO_MODE_INIT_VALUE) return;
        // A flag missing from the save keeps the icon still.
        if (save.MainData.GetFlag(PHOTO_MODE_NOT_AVAILABLE_FLAG, true)) return;
        if (save.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Playing) return;
        Debug.Log("[LauncherPhotoMode] フォトアイコンのアニメ再生");
        var animator = GetComponent<Animator>();
        if (animator != null) animator.SetTrigger(ANIMATION_TRIGER_NAME);
        _isHaveAnimate = true;
    }
}
