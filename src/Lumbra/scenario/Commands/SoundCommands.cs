/*
 * Scenario commands for music, sound effects and the rewarded video. The music and effect commands
 * do all their work in Execute and do nothing when the executor has no sound manager. The video
 * command spans several calls: Execute subscribes to the ad controller and fades the music out,
 * the end of the fade shows the video, and an ad callback closes the command through End, which
 * jumps to the label for the outcome. Run answers false until then. What must last between these
 * calls sits in the command's own fields, so Execute resets them at the start of each showing.
 */
using System.Globalization;
using Lumbra.Engine;
using Quorvel.Ad;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

public class ScenarioBGMData : ScenarioBaseData
{
    public enum BGMOperationType
    {
        Play = 0,
        Pause = 1,
        Resume = 2,
        Stop = 3,
    }

    [SerializeField] internal BGMOperationType _type;
    [SerializeField] internal int _bgmId;
    /// <summary>
    /// Fades Play in and Stop out; Pause and Resume pass 0 and ignore it.
    /// </summary>
    [SerializeField] internal float _fadeTime;

    public override void Execute(IEventExecutor exec)
    {
        var sound = exec.SoundManager;
        if (sound == null) return;
        switch (_type)
        {
            case BGMOperationType.Play:
                // A new piece cuts the old one off at once and fades itself in.
                sound.StopBGM(0f);
                sound.PlayBGM(_bgmId, _fadeTime);
                break;
            case BGMOperationType.Pause:
                sound.PauseBGM(0f);
                break;
            case BGMOperationType.Resume:
                sound.ResumeBGM(0f);
                break;
            case BGMOperationType.Stop:
                sound.StopBGM(_fadeTime);
                break;
        }
    }
}

public class ScenarioSEData : ScenarioBaseData
{
    [SerializeField] internal int _seId;

    public override void Execute(IEventExecutor exec)
    {
        var sound = exec.SoundManager;
        if (sound == null) return;
        // An id of -1 stops effects instead of naming one; any other value, 0 included, is played.
        if (_seId == -1) sound.StopSE();
        else sound.PlaySE(_seId);
    }
}

public class ScenarioShowRewardedVideoData : ScenarioBaseData
{
    public enum RewardedState
    {
        Completed = 0,
        Canceled = 1,
        Failed = 2,
    }

    public const int CHAPTER_IDX = 1;
    public const float MusicFadeTime = 1f;

    [SerializeField] internal int _goToCompletedLabelId;
    [SerializeField] internal int _goToCanceledLabelId;
    [SerializeField] internal int _goToFailedLabelId;

    internal LocalizeMessageManager? _localizeManager;
    internal AdMobMediationController? _admobMediationController;
    internal IEventExecutor? _exec;
    /// <summary>
    /// Cleared by Execute and raised by End. It makes the first outcome win, holds Run at false
    /// until there is one, and stops OnMusicPaused from showing a video whose outcome is already
    /// settled.
    /// </summary>
    internal bool _isEnded;

    /// <summary>
    /// These delegates are created on first use and kept for later showings; End unsubscribes
    /// through the same fields.
    /// </summary>
    private Action? _onCompleted;
    private Action? _onCanceled;
    private Action? _onFailed;
    private Action? _onPaused;

    /// <summary>Shows a rewarded video with the music paused, or fails at once when none is ready.</summary>
    public override void Execute(IEventExecutor exec)
    {
        _localizeManager = exec.LocalizeManager;
        _admobMediationController = exec.AdMobMediationController;
        _exec = exec;
        _isEnded = false;

        var ads = _admobMediationController;
        if (ads == null)
        {
            Debug.LogWarning($"[ScenarioShowRewardedVideoData] {name}: no rewarded-video controller; the video failed.");
            End(RewardedState.Failed);
            return;
        }
        // Another user of the controller may have left its handlers on it.
        ads.RemoveAllListeners();
        // A closed video counts as completed and a skipped one as canceled. Subscribing comes
        // before the readiness test, so End has handlers to remove on that early failure too.
        ads.OnRewardBasedVideoClosed += _onCompleted ??= OnCompleted;
        ads.OnRewardBasedVideoSkipped += _onCanceled ??= OnCanceled;
        ads.OnRewardedBasedVideoFailedToLoad += _onFailed ??= OnFailed;

        if (!ads.IsVideoReady())
        {
            End(RewardedState.Failed);
            return;
        }
        var sound = exec.SoundManager;
        // The video waits for the fade's callback; with no sound manager there is nothing to fade,
        // so the same step runs directly.
        if (sound != null) sound.PauseBGM(MusicFadeTime, _onPaused ??= OnMusicPaused);
        else OnMusicPaused();
    }

    public override bool Run(IEventExecutor exec)
    {
        if (!_isEnded) return false;
        // Resumes after every outcome, including a failure that came before the music was paused.
        exec.SoundManager?.ResumeBGM(MusicFadeTime);
        return true;
    }

    private void OnMusicPaused()
    {
        var exec = _exec;
        // The outcome may already be known (a failed load while the music faded out).
        if (exec == null || _isEnded) return;
        Debug.Log("[AD] Showed. in event" + exec.RunningEventID.ToString(CultureInfo.InvariantCulture));
        exec.AnalyticsManager?.SendRewardLogEvent(exec.RunningEventID);
        _admobMediationController?.Show();
    }

    private void OnCompleted()
    {
        var save = _exec?.SaveManager;
        // The coin is stored before End makes the jump, so the scenario at the completed label
        // already finds it. Without a save manager the outcome is still completed, but no coin is
        // added.
        if (save != null)
            save.CoinData._gachaCoinList.Add(new GachaCoindata(0, save.MainData.GetIntegerByID(CHAPTER_IDX, 1)));
        End(RewardedState.Completed);
    }

    private void OnCanceled() => End(RewardedState.Canceled);

    private void OnFailed() => End(RewardedState.Failed);

    private void End(RewardedState state)
    {
        if (_isEnded) return;
        var ads = _admobMediationController;
        if (ads != null)
        {
            ads.OnRewardBasedVideoClosed -= _onCompleted;
            ads.OnRewardBasedVideoSkipped -= _onCanceled;
            ads.OnRewardedBasedVideoFailedToLoad -= _onFailed;
        }
        int label = state switch
        {
            RewardedState.Completed => _goToCompletedLabelId,
            RewardedState.Canceled => _goToCanceledLabelId,
            _ => _goToFailedLabelId,
        };
        // Raised before the jump, so an outcome arriving while LabelJump runs is turned away by
        // the check at the top.
        _isEnded = true;
        _exec?.LabelJump(label);
    }
}
