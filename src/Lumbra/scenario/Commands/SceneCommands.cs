using System.Globalization;
using Lumbra.Engine;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

public class ScenarioCollectionData : ScenarioBaseData
{
    public const string COLLECTION_PREVIEW_SCENE_NAME = "CollectionPreview";

    [SerializeField] internal int _collectionID;
    [SerializeField] internal bool _addOnly;
    [SerializeField] internal bool _isGacha;

    public const string SCENE_MANAGER_NAME = "SceneManager";

    private bool _closed;
    internal Action? _callback;
    private Action<Scene>? _onUnloaded;

    /// <summary>Records the item and, unless only recording, shows it in the preview until that closes.</summary>
    public override void Execute(IEventExecutor exec)
    {
        _closed = true;
        var save = exec.SaveManager;
        if (save == null)
        {
            Debug.LogError($"[ScenarioCollectionData] {name}: no save manager; item {_collectionID} not recorded.");
            return;
        }
        var item = new CollectionSavedata(_collectionID);
        if (_isGacha) item.IsNew = false;
        var items = save.ItemData._items;
        items.Add(item);
        SendCountEvent(exec, items.Count);

        if (_addOnly) return;

        var cache = save.CacheData;
        cache.PreviewCollectionId = _collectionID;
        cache.PreviewCollectionType = _isGacha
            ? GameCacheEntity.CollectionPreviewType.Gacha
            : GameCacheEntity.CollectionPreviewType.Field;
        if (!_isGacha) ProgressHud.UpdateNewBadge(NewBadgeType.Collection);

        if (!SceneRegistry.Contains(COLLECTION_PREVIEW_SCENE_NAME))
        {
            // No preview screen in this build: the item is recorded and what follows it runs now.
            Debug.Log($"[ScenarioCollectionData] {name}: no \"{COLLECTION_PREVIEW_SCENE_NAME}\" scene; preview of {_collectionID} skipped.");
            _callback?.Invoke();
            return;
        }

        _closed = false;
        SceneManager.sceneUnloaded += _onUnloaded ??= OnSceneUnloaded;
        bool ignoreStatus = cache.GameStatus == GameCacheEntity.MainGameStatus.Event;
        var sceneManagerObject = GameObject.Find(SCENE_MANAGER_NAME);
        var loader = sceneManagerObject != null ? sceneManagerObject.GetComponent<LoadScene>() : null;
        if (loader != null) loader.AddMenuScene(COLLECTION_PREVIEW_SCENE_NAME, ignoreStatus);
        else SceneManager.LoadSceneAsync(COLLECTION_PREVIEW_SCENE_NAME, LoadSceneMode.Additive);
    }

    public override bool Run(IEventExecutor exec) => _closed;

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.name != COLLECTION_PREVIEW_SCENE_NAME) return;
        SceneManager.sceneUnloaded -= _onUnloaded;
        _closed = true;
        _callback?.Invoke();
    }

    private static void SendCountEvent(IEventExecutor exec, int count)
    {
        var analytics = exec.AnalyticsManager;
        if (analytics == null) return;
        if (count is 1 or 5 or 10 or 20 or 30 or 40 or 50 or 60 or 70)
            analytics.SendLogEvent("collection_count_" + count.ToString(CultureInfo.InvariantCulture));
        else if (exec.ConstantManager != null && count == exec.ConstantManager.GetCollectionCount())
            analytics.SendLogEvent("colleciton_complete");
    }
}

public class ScenarioChapterData : ScenarioBaseData
{
    public const string CHAPTER_SCENE_NAME = "Chapter";

    [SerializeField] internal bool _isStart;
    [SerializeField] internal int _mapId;
    [SerializeField] internal GameCacheEntity.MapZoneType _zoneType;

    private bool _isShown;

    /// <summary>At an end, records the pending chapter change; in both cases shows the caption until it has gone.</summary>
    public override void Execute(IEventExecutor exec)
    {
        _isShown = true;
        if (_isStart)
        {
            exec.HideFadeObject();
        }
        else if (exec.SaveManager is { } save)
        {
            var chapter = save.CacheData.ChapterData;
            chapter.IsChapterNext = true;
            chapter.IsConfSave = true;
            chapter.NextMapId = _mapId;
            chapter.NextZoneType = _zoneType;
        }
        else
        {
            Debug.LogError($"[ScenarioChapterData] {name}: no save manager; the chapter change is not recorded.");
        }

        if (!SceneRegistry.Contains(CHAPTER_SCENE_NAME))
        {
            // No caption screen in this build: nothing to wait for.
            Debug.Log($"[ScenarioChapterData] {name}: no \"{CHAPTER_SCENE_NAME}\" scene; caption skipped.");
            _isShown = false;
            return;
        }
        var param = new ChapterParam(_isStart);
        exec.ZSceneLoader.LoadSceneAsync(CHAPTER_SCENE_NAME, LoadSceneMode.Additive, c => c.BindInstance(param));
    }

    /// <summary>True once the caption scene has come and gone.</summary>
    public override bool Run(IEventExecutor exec)
    {
        if (!_isShown) return true;
        if (GameSceneManager.IsScene(CHAPTER_SCENE_NAME)) return false;
        // Still loading: the scene is counted but not yet there. Once it is neither, it has come and
        // gone (or its load was dropped by a single-scene load), and the scenario goes on.
        return !SceneManager.GetSceneByName(CHAPTER_SCENE_NAME).IsValid();
    }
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
