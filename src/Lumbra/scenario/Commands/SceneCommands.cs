/*
 * Scenario commands that an event executor starts through Execute; those that take time override
 * Run, which answers false until their work is over. Services such as the save, analytics and
 * sound managers come from the executor and may be null, so a command then logs, skips or goes on
 * without them. Commands that open a screen look it up in SceneRegistry first, because waiting for
 * a scene that cannot load would hold up the scenario. They then wait either on the scene
 * manager's load and unload events or by asking in Run whether the scene still exists. Wait flags
 * live on the command object, so Execute has to set them again before Run is asked.
 */
using System.Globalization;
using Lumbra.Engine;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>
/// Gives the player a collection item: it goes into the save, a count event may be sent, and a
/// preview scene may open over the map. Field items also refresh the Collection badge, which gacha
/// items do not.
/// </summary>
public class ScenarioCollectionData : ScenarioBaseData
{
    public const string COLLECTION_PREVIEW_SCENE_NAME = "CollectionPreview";

    [SerializeField] internal int _collectionID;
    [SerializeField] internal bool _addOnly;
    [SerializeField] internal bool _isGacha;

    public const string SCENE_MANAGER_NAME = "SceneManager";

    /// <summary>
    /// What Run returns. It is false only between the request for the preview scene and that
    /// scene's unloading.
    /// </summary>
    private bool _closed;
    /// <summary>
    /// Invoked when the preview has unloaded, or at once when there is no preview scene; the
    /// add-only path and the path without a save manager return before reaching it.
    /// </summary>
    internal Action? _callback;
    private Action<Scene>? _onUnloaded;

    /// <summary>Records the item and, unless only recording, shows it in the preview until that closes.</summary>
    public override void Execute(IEventExecutor exec)
    {
        // Starts as true so that each early return below leaves Run finished; only the path that
        // really opens the preview sets it to false.
        _closed = true;
        var save = exec.SaveManager;
        if (save == null)
        {
            Debug.LogError($"[ScenarioCollectionData] {name}: no save manager; item {_collectionID} not recorded.");
            return;
        }
        var item = new CollectionSavedata(_collectionID);
        if (_isGacha) item.IsNew = false;
        // The count is read after the add, so the number sent to analytics already includes this
        // item.
        var items = save.ItemData._items;
        items.Add(item);
        SendCountEvent(exec, items.Count);

        if (_addOnly) return;

        var cache = save.CacheData;
        // Written before the scene is requested, so the item and its type are already in the cache
        // when the preview starts.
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

        // From here Run holds the scenario until OnSceneUnloaded sees the preview go.
        _closed = false;
        // The assignment on the right runs first, so the delegate is kept in the field and the
        // handler can later unsubscribe that same one.
        SceneManager.sceneUnloaded += _onUnloaded ??= OnSceneUnloaded;
        // True when the preview is requested during an event; only the LoadScene component takes
        // this flag, the direct load below has no use for it.
        bool ignoreStatus = cache.GameStatus == GameCacheEntity.MainGameStatus.Event;
        var sceneManagerObject = GameObject.Find(SCENE_MANAGER_NAME);
        // The scene's LoadScene component is preferred; without that object or component the scene
        // is added directly, and the unload event ends the wait in both cases.
        var loader = sceneManagerObject != null ? sceneManagerObject.GetComponent<LoadScene>() : null;
        if (loader != null) loader.AddMenuScene(COLLECTION_PREVIEW_SCENE_NAME, ignoreStatus);
        else SceneManager.LoadSceneAsync(COLLECTION_PREVIEW_SCENE_NAME, LoadSceneMode.Additive);
    }

    public override bool Run(IEventExecutor exec) => _closed;

    private void OnSceneUnloaded(Scene scene)
    {
        // The event fires for every scene that unloads, so others are ignored and the subscription
        // stays until the preview itself goes.
        if (scene.name != COLLECTION_PREVIEW_SCENE_NAME) return;
        SceneManager.sceneUnloaded -= _onUnloaded;
        // Set before the callback, so code run from there already finds this command finished.
        _closed = true;
        _callback?.Invoke();
    }

    /// <summary>
    /// Sends at most one event per item. A count of 10 sends "collection_count_10"; a count of 11
    /// sends nothing unless 11 is the configured total. The total is compared only when the count
    /// is not one of the listed milestones.
    /// </summary>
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

/// <summary>
/// Shows the chapter caption scene at a chapter's start or end. The end also leaves the next map
/// and zone in the cached chapter data; this command does not change the map itself.
/// </summary>
public class ScenarioChapterData : ScenarioBaseData
{
    public const string CHAPTER_SCENE_NAME = "Chapter";

    [SerializeField] internal bool _isStart;
    [SerializeField] internal int _mapId;
    [SerializeField] internal GameCacheEntity.MapZoneType _zoneType;

    /// <summary>
    /// True while a caption is awaited; false lets Run finish at once when the scene is missing.
    /// </summary>
    private bool _isShown;

    /// <summary>At an end, records the pending chapter change; in both cases shows the caption until it has gone.</summary>
    public override void Execute(IEventExecutor exec)
    {
        _isShown = true;
        if (_isStart)
        {
            // A start lifts the fade object before the caption is requested; an end leaves it
            // untouched.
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
            // Only the record is lost here: the caption is still shown and waited for.
            Debug.LogError($"[ScenarioChapterData] {name}: no save manager; the chapter change is not recorded.");
        }

        if (!SceneRegistry.Contains(CHAPTER_SCENE_NAME))
        {
            // No caption screen in this build: nothing to wait for.
            Debug.Log($"[ScenarioChapterData] {name}: no \"{CHAPTER_SCENE_NAME}\" scene; caption skipped.");
            _isShown = false;
            return;
        }
        // Handed to the caption scene by binding it into that scene's container as it loads, so
        // the scene can tell a start from an end.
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

/// <summary>Moves the player to another map, zone, point and facing through the normal map load.</summary>
public class ScenarioTransitionData : ScenarioBaseData
{
    [SerializeField] internal int _mapID;
    [SerializeField] internal GameCacheEntity.MapZoneType _type;
    [SerializeField] internal int _pointID;
    [SerializeField] internal int _playerAngle;

    /// <summary>
    /// Set when there is no save manager to carry the destination, so Run finishes without touching
    /// the execution point or resources.
    /// </summary>
    private bool _refused;

    public override void Execute(IEventExecutor exec)
    {
        _refused = false;
        var save = exec.SaveManager;
        if (save == null)
        {
            Debug.LogError($"[ScenarioTransitionData] {name}: no save manager; the map change to {_mapID} is skipped.");
            _refused = true;
            return;
        }
        var cache = save.CacheData;
        // Keep means no change of zone: the current TimezoneId is passed on in its place, so Keep
        // itself is never stored as the destination.
        var zone = _type == GameCacheEntity.MapZoneType.Keep ? cache.TimezoneId : _type;
        // The destination must be in the save before LoadMain is called, as that call takes no
        // arguments.
        save.SetMapTransitionDatas(_mapID, zone, _pointID, _playerAngle);
        cache.IsReplacePlayer = true;
        // Through the executor's scene flow: the executor carries the fade, so leaving the caller's map cannot cut it.
        exec.SceneFlow.LoadMain();
    }

    public override bool Run(IEventExecutor exec)
    {
        if (_refused) return true;
        var cache = exec.SaveManager?.CacheData;
        // The new map is still loading. The steps below have to wait for it, because they set the
        // execution point and reload resources for the map just reached.
        if (cache != null && cache.GameStatus == GameCacheEntity.MainGameStatus.Loading) return false;
        // The arrival point doubles as the execution point: with _pointID 3 the player is sent to
        // point 3 and the executor continues as point 3.
        exec.RunnigExecPoint = _pointID;
        exec.ReloadResources();
        return true;
    }
}

/// <summary>Plays an ending: the staff roll of the false or the true ending over the map, or the true end as the only scene.</summary>
public class ScenarioShowEndingData : ScenarioBaseData
{
    public enum EndingType
    {
        NOT_INIT = 0,
        FAKE_STAFF = 1,
        TRUE_STAFF = 2,
        /// <summary>
        /// Uses the same scene as TRUE_STAFF but loads it in Single mode, which replaces the open
        /// scenes instead of lying over them.
        /// </summary>
        TRUE_END = 3,
    }

    public const string FAKE_STAFF_SCENE_NAME = "Ending_false";
    public const string TRUE_STAFF_SCENE_NAME = "Ending_true";
    public const string ENDING_MANAGER_NAME = "ShowEndingManager";
    public const float FADE_TIME = 1f;

    [SerializeField] internal EndingType _endingType;

    /// <summary>
    /// Remembers that an ending scene has been seen, which lets Run tell "not loaded yet" from
    /// "already gone", as the scene is absent in both.
    /// </summary>
    private bool _isEnding;
    private bool _isFadeIn;
    private bool _fadeInStarted;
    /// <summary>
    /// Lets Run finish at once, either because the scene is missing or because the type has no
    /// scene.
    /// </summary>
    private bool _nothingToWait;
    private IEventExecutor? _exec;
    private Action<Scene, LoadSceneMode>? _onLoaded;
    private Action? _onFadedOut;
    private Action? _onFadedIn;

    public override void Execute(IEventExecutor exec)
    {
        _exec = exec;
        _isEnding = false;
        _isFadeIn = false;
        _fadeInStarted = false;
        _nothingToWait = false;
        var scene = SceneName(_endingType);
        // Checked before the fade, so a missing scene leaves the screen as it was rather than
        // black.
        if (scene != null && !SceneRegistry.Contains(scene))
        {
            Debug.LogError($"[ScenarioShowEndingData] {name}: no \"{scene}\" scene; the ending is skipped.");
            _nothingToWait = true;
            return;
        }
        if (scene == null)
        {
            // Nothing to show: the screen goes black and the scenario goes on.
            _nothingToWait = true;
        }
        else
        {
            // Removing first keeps a repeated Execute from subscribing twice; on the first run the
            // field is null and the removal does nothing.
            SceneManager.sceneLoaded -= _onLoaded;
            SceneManager.sceneLoaded += _onLoaded ??= OnSceneLoaded;
        }
        // The fade goes from 0 to 1, clear to black, and LoadEnding runs as its callback, so the
        // scene change is hidden. With no scene for the type the fade still plays, but Run does
        // not wait for it.
        exec.FullFade(0f, 0f, 0f, 0f, 1f, FADE_TIME, _onFadedOut ??= LoadEnding);
    }

    private static string? SceneName(EndingType type) => type switch
    {
        EndingType.FAKE_STAFF => FAKE_STAFF_SCENE_NAME,
        EndingType.TRUE_STAFF or EndingType.TRUE_END => TRUE_STAFF_SCENE_NAME,
        _ => null,
    };

    /// <summary>
    /// Runs once the screen is black. A type without a case, such as NOT_INIT, loads nothing.
    /// </summary>
    private void LoadEnding()
    {
        switch (_endingType)
        {
            case EndingType.FAKE_STAFF:
                SceneManager.LoadSceneAsync(FAKE_STAFF_SCENE_NAME, LoadSceneMode.Additive);
                break;
            case EndingType.TRUE_STAFF:
                SceneManager.LoadSceneAsync(TRUE_STAFF_SCENE_NAME, LoadSceneMode.Additive);
                break;
            case EndingType.TRUE_END:
                SceneManager.LoadSceneAsync(TRUE_STAFF_SCENE_NAME, LoadSceneMode.Single);
                break;
        }
    }

    /// <summary>
    /// Takes one load event, unsubscribes, and passes the ending type to the ShowEnding component.
    /// The true staff roll and the true end share a scene, so the scene name alone could not tell
    /// them apart.
    /// </summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneManager.sceneLoaded -= _onLoaded;
        var manager = GameObject.Find(ENDING_MANAGER_NAME);
        var ending = manager != null ? manager.GetComponent<global::Quorvel.Lumbra.Ending.ShowEnding>() : null;
        if (ending != null) ending.SetEndingType(_endingType);
        else Debug.LogError("cannot find endingManager");
    }

    /// <summary>
    /// Moves through phases over repeated calls: false until an ending scene appears, false while
    /// it is there, then true once it has gone. TRUE_STAFF adds a last phase, fading back from
    /// black to the map, and finishes only when that fade's callback has set _isFadeIn.
    /// </summary>
    public override bool Run(IEventExecutor exec)
    {
        if (_nothingToWait) return true;
        if (GameSceneManager.IsScene(TRUE_STAFF_SCENE_NAME) || GameSceneManager.IsScene(FAKE_STAFF_SCENE_NAME))
        {
            _isEnding = true;
            return false;
        }
        if (!_isEnding) return false;
        if (_endingType != EndingType.TRUE_STAFF) return true;
        // Run is asked again while the fade plays, so this flag keeps the fade from being
        // restarted on each call.
        if (!_fadeInStarted)
        {
            _fadeInStarted = true;
            exec.FullFade(0f, 0f, 0f, 1f, 0f, FADE_TIME, _onFadedIn ??= () => _isFadeIn = true);
        }
        return _isFadeIn;
    }
}

/// <summary>Marks a bad end: when the event ends the bad-ending screen loads instead of the usual end.</summary>
public class ScenarioExitBadendingData : ScenarioBaseData
{
    /// <summary>
    /// Only raises a flag in the cache; without a save manager nothing happens and nothing is
    /// logged.
    /// </summary>
    public override void Execute(IEventExecutor exec)
    {
        var cache = exec.SaveManager?.CacheData;
        if (cache != null) cache.IsBadEnd = true;
    }
}

/// <summary>Fades to black, plays the eyecatch card and, with an interstitial, fades back in.</summary>
public class ScenarioShowEyecatchData : ScenarioBaseData
{
    public const string EYECATCH_SCENE_NAME = "Eyecatch";

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsShowInterstitial { public bool value; }

    /// <summary>Read by the eyecatch scene's animator switch; reset for a fresh game.</summary>
    internal static bool _isShowInterstitial
    {
        get => EngineContext.Current.Local<LocalIsShowInterstitial>().value;
        set => EngineContext.Current.Local<LocalIsShowInterstitial>().value = value;
    }

    [SerializeField] public bool IsShowInterstitial;
    [SerializeField] internal float _fadeOutSpeed = 1f;

    /// <summary>
    /// Set when the card has unloaded and any fade back has finished, or at once when the scene is
    /// missing.
    /// </summary>
    private bool _isEnded;
    private IEventExecutor? _exec;
    private Action? _onFadedOut;
    private Action? _onFadedIn;
    private Action<Scene>? _onUnloaded;

    internal static void ResetStatics() => _isShowInterstitial = false;

    /// <summary>The flag the eyecatch scene's animation switch reads.</summary>
    public static bool IsShowInterstitialNow => _isShowInterstitial;

    /// <summary>
    /// Turns a speed into a duration: speed 2 gives 0.5, speed 0.5 gives 2. Zero or a negative
    /// speed gives 0, an immediate fade, and avoids dividing by zero.
    /// </summary>
    private float FadeTime => _fadeOutSpeed > 0f ? 1f / _fadeOutSpeed : 0f;

    public override void Execute(IEventExecutor exec)
    {
        _exec = exec;
        // Remote configuration can only switch the interstitial off; without its manager the
        // command's own setting stands.
        if (exec.RemoteConfigManager is { } remote && !remote.IsAdShowEyecatch()) IsShowInterstitial = false;
        // Published before the scene is requested, because the eyecatch scene reads this shared
        // flag and not the command.
        _isShowInterstitial = IsShowInterstitial;
        _isEnded = false;
        if (!SceneRegistry.Contains(EYECATCH_SCENE_NAME))
        {
            Debug.LogError($"[ScenarioShowEyecatchData] {name}: no \"{EYECATCH_SCENE_NAME}\" scene; the eyecatch is skipped.");
            _isEnded = true;
            return;
        }
        exec.FullFade(0f, 0f, 0f, 0f, 1f, FadeTime, _onFadedOut ??= OpenEyecatch);
    }

    /// <summary>
    /// Called when the fade to black has ended, so the card loads behind a black screen. The unload
    /// handler is removed before it is added, leaving one subscription.
    /// </summary>
    private void OpenEyecatch()
    {
        SceneManager.LoadSceneAsync(EYECATCH_SCENE_NAME, LoadSceneMode.Additive);
        SceneManager.sceneUnloaded -= _onUnloaded;
        SceneManager.sceneUnloaded += _onUnloaded ??= OnSceneUnloaded;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.name != EYECATCH_SCENE_NAME) return;
        SceneManager.sceneUnloaded -= _onUnloaded;
        // With an interstitial the command ends only after the fade from 1 back to 0. Without one
        // it ends right away and does not lift the black itself, so whatever follows begins on a
        // dark screen.
        if (IsShowInterstitial && _exec != null)
            _exec.FullFade(0f, 0f, 0f, 1f, 0f, FadeTime, _onFadedIn ??= () => _isEnded = true);
        else
            _isEnded = true;
    }

    public override bool Run(IEventExecutor exec)
    {
        if (!_isEnded) return false;
        // Reached on the skipped path too, so the music resumes whether or not the card was shown.
        exec.SoundManager?.ResumeBGM(1f);
        return true;
    }
}

/// <summary>Opens free photo mode over the map and waits until it has closed.</summary>
public class ScenarioShowFreePhotoModeData : ScenarioBaseData
{
    public const string PHOTO_SCENE_NAME = "Photo";
    public const long LAST_SHOW_PHOTO_MODE_INIT_VALUE = 0;
    public const string UNAVAILABLE_TITLE = "COM_DIALOG_INFO_TITLE";
    public const string UNAVAILABLE_DETAIL = "DIALOG_PHOTO_MODE_UNAVAILABLE_DETAIL";

    /// <summary>
    /// Chooses what Run waits for: the notice dialog when true, the photo scene otherwise.
    /// </summary>
    private bool _waitDialog;
    private bool _photoRequested;

    public override void Execute(IEventExecutor exec)
    {
        _waitDialog = false;
        _photoRequested = false;
        Debug.Log("[ShowPhotoMode] フリーフォトモードを起動します。");
        var analytics = exec.AnalyticsManager;
        var save = exec.SaveManager;
        analytics?.SendLogEvent("photo_used");
        // Must be tested before the next statement stores the current time, since the initial
        // value 0 is the only sign that photo mode has not been opened before.
        if (save != null && save.LastShowFreePhotoMode == LAST_SHOW_PHOTO_MODE_INIT_VALUE)
            analytics?.SendLogEvent("photo_first_open");
        if (save != null) save.LastShowFreePhotoMode = global::Quorvel.Lumbra.Utils.Utility.GetCurrentDateTime();

        if (!SceneRegistry.Contains(PHOTO_SCENE_NAME))
        {
            // This build has no photo mode yet: say so and go on once the player has read it.
            Debug.Log($"[ShowPhotoMode] no \"{PHOTO_SCENE_NAME}\" scene in this build.");
            var localize = exec.LocalizeManager;
            // Without a localize manager, or when it returns null, the text key itself is shown,
            // so the dialog always has something to display.
            global::Quorvel.Lumbra.UI.DialogManager.SetDialog(
                localize?.GetSystem(UNAVAILABLE_TITLE) ?? UNAVAILABLE_TITLE,
                localize?.GetSystem(UNAVAILABLE_DETAIL) ?? UNAVAILABLE_DETAIL,
                global::Quorvel.Lumbra.UI.DialogManager.DialogType.OK, isBackKey: true);
            _waitDialog = true;
            return;
        }
        // Set only once the scene is known to exist, so the missing-scene path leaves the game
        // status alone.
        if (save != null) save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Photo;
        SceneManager.LoadSceneAsync(PHOTO_SCENE_NAME, LoadSceneMode.Additive);
        _photoRequested = true;
    }

    public override bool Run(IEventExecutor exec)
    {
        if (_waitDialog) return !global::Quorvel.Lumbra.UI.DialogManager.IsOpen;
        // A requested scene counts from the request on (it is in the scene list while it loads).
        if (_photoRequested && SceneManager.GetSceneByName(PHOTO_SCENE_NAME).IsValid()) return false;
        // Covers the loaded scene; the check above covers the time between the request and the end
        // of loading.
        return !GameSceneManager.IsScene(PHOTO_SCENE_NAME);
    }
}

/// <summary>Photo mode is offered without a video: always goes on at the free label.</summary>
public class ScenarioCheckFreePhotoModeData : ScenarioBaseData
{
    [SerializeField] internal int _noRewardLabel;
    [SerializeField] internal int _rewardLabel;

    public override void Execute(IEventExecutor exec)
    {
        long last = exec.SaveManager?.LastShowFreePhotoMode ?? ScenarioShowFreePhotoModeData.LAST_SHOW_PHOTO_MODE_INIT_VALUE;
        // Dividing by 3600 gives hours, so a difference of 5400 is logged as 1.5. The figure goes
        // only to the log and has no say in the jump below.
        double hours = global::Quorvel.Lumbra.Utils.Utility.GetDiffCurrentDateTime(last) / 3600.0;
        Debug.Log("[CheckPhotoMode] 前回使用時からの経過時間: " + hours.ToString(CultureInfo.InvariantCulture) + "時間");
        exec.LabelJump(_noRewardLabel);
    }
}

/// <summary>Adds or removes a screen over the map without waiting: the world map or the operation guide.</summary>
internal static class OverlayScene
{
    /// <summary>
    /// Safe to repeat: showing a scene that is already there and hiding one that is not both do
    /// nothing. The command name is used only in the error message.
    /// </summary>
    public static void Show(string sceneName, bool show, string command)
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        if (show)
        {
            if (scene.IsValid()) return;
            if (!SceneRegistry.Contains(sceneName))
            {
                Debug.LogError($"[Scenario] {command}: no \"{sceneName}\" scene.");
                return;
            }
            SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        }
        else if (scene.IsValid())
        {
            SceneManager.UnloadSceneAsync(scene);
        }
    }
}

/// <summary>
/// Shows or hides the map scene according to IsShow; the request is made and the command does not
/// wait for the scene.
/// </summary>
public class ScenarioShowMapData : ScenarioBaseData
{
    public const string MAP_SCENE_NAME = "Map";

    [SerializeField] public bool IsShow;

    public override void Execute(IEventExecutor exec) => OverlayScene.Show(MAP_SCENE_NAME, IsShow, name);
}

/// <summary>
/// The same request as for the map, made for the operation guide's scene.
/// </summary>
public class ScenarioShowOperationData : ScenarioBaseData
{
    public const string TUTORIAL_SCENE_NAME = "Tutorial";

    [SerializeField] public bool IsShowOperation;

    public override void Execute(IEventExecutor exec) => OverlayScene.Show(TUTORIAL_SCENE_NAME, IsShowOperation, name);
}

/// <summary>Sets the special-night variable and switches the night sky to match.</summary>
public class ScenarioSpecialNightData : ScenarioBaseData
{
    [SerializeField] internal int _variableID;
    [SerializeField] internal int _intValue;

    public override void Execute(IEventExecutor exec)
    {
        var save = exec.SaveManager;
        if (save == null)
        {
            Debug.LogError($"[ScenarioSpecialNightData] {name}: no save manager; variable {_variableID} not set.");
            return;
        }
        // The variable is stored first and does not depend on the sky, so a map without the
        // background camera still records the change.
        save.MainData.SetIntegerByID(_variableID, _intValue);
        var bg = GameObject.Find(global::Quorvel.Lumbra.Main.Background.SkyBackground.BG_CAMERA_NAME);
        var sky = bg != null ? bg.GetComponent<global::Quorvel.Lumbra.Main.Background.BackgroundScrollManager>() : null;
        // Only the value 1 turns the special night on; 0, 2 or any other value is stored as given
        // but switches the sky back.
        sky?.ChangeSpecialNight(_intValue == 1, save.CacheData);
    }
}

/// <summary>A whole-screen capture to a file.</summary>
public class ScenarioScreenCaptureData : ScenarioBaseData
{
    public const string SCREEN_SHOT_NAME = "ScreenShot";

    public override void Execute(IEventExecutor exec)
    {
        var go = GameObject.Find(SCREEN_SHOT_NAME);
        var shot = go != null ? go.GetComponent<global::Quorvel.ScreenShot>() : null;
        // Starts the capture and returns; the command keeps no state to wait for its end.
        if (shot != null) shot.StartCapture();
        else Debug.LogError("[ScreenCapture] ScreenShotオブジェクトが見つかりません。");
    }
}

/// <summary>Stores the graphics level (0 low, 1 medium, 2 high) in the system record and applies it to the map.</summary>
public class ScenarioChangeGraphicOptionData : ScenarioBaseData
{
    [SerializeField] internal int _graphicOption = 1;

    public override void Execute(IEventExecutor exec)
    {
        var system = exec.SystemManager;
        if (system == null)
        {
            Debug.LogError($"[ScenarioChangeGraphicOptionData] {name}: no system manager; the graphics option is unchanged.");
            return;
        }
        var perf = system.PerformanceData;
        // A level outside 0 to 2 matches no case and leaves the stored option as it was; the save
        // and the apply below still run.
        switch (_graphicOption)
        {
            case 0:
                perf.GraphicOption = PerformanceEntity.GraphicOptionType.Low;
                Debug.Log("[GOP] 低に設定されました");
                break;
            case 1:
                perf.GraphicOption = PerformanceEntity.GraphicOptionType.Normal;
                Debug.Log("[GOP] 中に設定されました");
                break;
            case 2:
                perf.GraphicOption = PerformanceEntity.GraphicOptionType.High;
                Debug.Log("[GOP] 高に設定されました");
                break;
        }
        system.Save();
        // The level is already saved at this point, so a missing camera or settings component
        // skips only the immediate change to the picture.
        var camera = exec.GetCamera();
        var setting = camera != null ? camera.GetComponent<MainGraphicsSetting>() : null;
        setting?.ApplyPps(false);
    }
}
