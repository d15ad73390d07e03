using Lumbra.Engine;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

public class ScenarioCollectionData : ScenarioBaseData
{
    public const string COLLECTION_PREVIEW_SCENE_NAME = "CollectionPreview";

    [SerializeField] internal int _collectionID;
    [SerializeField] internal bool _addOnly;
    [SerializeField] internal bool _isGacha;

    private bool _closed;
    internal Action? _callback;

    public override void Execute(IEventExecutor exec)
    {
        _closed = true;
        LogPending();
    }

    public override bool Run(IEventExecutor exec) => _closed;
}

public class ScenarioChapterData : ScenarioBaseData
{
    public const string CHAPTER_SCENE_NAME = "Chapter";

    [SerializeField] internal bool _isStart;
    [SerializeField] internal int _mapId;
    [SerializeField] internal GameCacheEntity.MapZoneType _zoneType;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioTransitionData : ScenarioBaseData
{
    [SerializeField] internal int _mapID;
    [SerializeField] internal GameCacheEntity.MapZoneType _type;
    [SerializeField] internal int _pointID;
    [SerializeField] internal int _playerAngle;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioShowEndingData : ScenarioBaseData
{
    public enum EndingType
    {
        NOT_INIT = 0,
        FAKE_STAFF = 1,
        TRUE_STAFF = 2,
        TRUE_END = 3,
    }

    public const string FAKE_STAFF_SCENE_NAME = "Ending_false";
    public const string TRUE_STAFF_SCENE_NAME = "Ending_true";
    public const string ENDING_MANAGER_NAME = "ShowEndingManager";

    [SerializeField] internal EndingType _endingType;

    public override void Execute(IEventExecutor exec) => LogPending();
}

/// <summary>Marks a bad end: when the event ends the bad-ending screen loads instead of the usual end.</summary>
public class ScenarioExitBadendingData : ScenarioBaseData
{
    public override void Execute(IEventExecutor exec)
    {
        var cache = exec.SaveManager?.CacheData;
        if (cache != null) cache.IsBadEnd = true;
    }
}

public class ScenarioShowEyecatchData : ScenarioBaseData
{
    public const string EYECATCH_SCENE_NAME = "Eyecatch";

    /// <summary>Read by the eyecatch scene's animator switch; reset for a fresh game.</summary>
    internal static bool _isShowInterstitial;

    [SerializeField] public bool IsShowInterstitial;
    [SerializeField] internal float _fadeOutSpeed = 1f;

    static ScenarioShowEyecatchData()
    {
        EngineLoop.OnReset(ResetStatics);
    }

    internal static void ResetStatics() => _isShowInterstitial = false;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioShowFreePhotoModeData : ScenarioBaseData
{
    public const string PHOTO_SCENE_NAME = "Photo";
    public const long LAST_SHOW_PHOTO_MODE_INIT_VALUE = 0;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioCheckFreePhotoModeData : ScenarioBaseData
{
    [SerializeField] internal int _noRewardLabel;
    [SerializeField] internal int _rewardLabel;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioShowMapData : ScenarioBaseData
{
    public const string MAP_SCENE_NAME = "Map";

    [SerializeField] public bool IsShow;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioShowOperationData : ScenarioBaseData
{
    public const string TUTORIAL_SCENE_NAME = "Tutorial";

    [SerializeField] public bool IsShowOperation;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioSpecialNightData : ScenarioBaseData
{
    [SerializeField] internal int _variableID;
    [SerializeField] internal int _intValue;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioScreenCaptureData : ScenarioBaseData
{
    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioChangeGraphicOptionData : ScenarioBaseData
{
    [SerializeField] internal int _graphicOption = 1;

    public override void Execute(IEventExecutor exec) => LogPending();
}
