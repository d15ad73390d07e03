using Lumbra.Engine;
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

    [SerializeField] internal int _goToCompletedLabelId;
    [SerializeField] internal int _goToCanceledLabelId;
    [SerializeField] internal int _goToFailedLabelId;

    public override void Execute(IEventExecutor exec) => LogPending();
}
