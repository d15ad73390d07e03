using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using R3;

namespace Quorvel.Lumbra.Main;

/// <summary>Scene loads bound to buttons; on the scene object "SceneManager".</summary>
public class LoadScene : MonoBehaviour
{
    public const string TITLE_SCENE_NAME = "Title";
    public const string MESSAGE_LOGS_SCENE_NAME = "MessageLogs";
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(100);

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    private IDisposable? _disposable;

    public void Load(string sceneName) => SceneManager.LoadScene(sceneName, LoadSceneMode.Single);

    public void AddLoad(string sceneName) => SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);

    public void AddMenuScene(string sceneName) => AddMenuScene(sceneName, false);

    public void AddMenuSceneIgnoreStatus(string sceneName, bool isIgnoreGameStatus) => AddMenuScene(sceneName, isIgnoreGameStatus);

    /// <summary>Opens a menu over the map: only in status Playing unless told to ignore it; the map camera goes off once the menu is there.</summary>
    public void AddMenuScene(string sceneName, bool isIgnoreGameStatus) => AddMenuScene(sceneName, isIgnoreGameStatus, null);

    /// <summary>As above; bind adds the menu's argument to the new scene's container.</summary>
    public void AddMenuScene(string sceneName, bool isIgnoreGameStatus, Action<DiContainer>? bind)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Debug.Log("no sceneName");
            return;
        }
        var cache = _saveManager?.CacheData;
        if (!isIgnoreGameStatus)
        {
            // A menu outside Playing is refused without a word.
            if (cache == null || cache.GameStatus != GameCacheEntity.MainGameStatus.Playing) return;
            cache.GameStatus = GameCacheEntity.MainGameStatus.Menu;
        }
        int count = SceneManager.sceneCount;
        if (bind == null) AddLoad(sceneName);
        else SceneContainers.LoadSceneAsync(sceneName, LoadSceneMode.Additive, bind);
        bool culling = TargetCameraCullingScene(sceneName);
        _disposable = Observable.Interval(PollPeriod, EngineProviders.GameTime).Subscribe(_ =>
        {
            if (SceneManager.sceneCount <= count || !culling) return;
            var cam = Camera.main;
            if (cam != null) cam.enabled = false;
            _disposable?.Dispose();
        }).AddTo(this);
    }

    /// <summary>False for the menus that leave the map camera on.</summary>
    public static bool TargetCameraCullingScene(string sceneName) =>
        sceneName != "Hint" && sceneName != "CollectionPreview" && sceneName != "Debug";

    public void OnTitle() => SceneManager.LoadScene(TITLE_SCENE_NAME, LoadSceneMode.Single);

    /// <summary>Opens the message log showing the one localised text of the key instead of the saved lines.</summary>
    public void AddLoadLogs(string localizeKey)
    {
        if (string.IsNullOrEmpty(localizeKey))
        {
            Debug.Log("no localizeKey");
            return;
        }
        global::Quorvel.Lumbra.MessageLog.MessageLogList.LocalizeSystemKey = localizeKey;
        AddLoad(MESSAGE_LOGS_SCENE_NAME);
    }
}

/// <summary>Scene unloads bound to buttons; on the scene object "SceneManager".</summary>
public class UnloadScene : MonoBehaviour
{
    public const string MAIN_CAMERA_NAME = "Main Camera";

    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    public void Unload(string sceneName)
    {
        SceneManager.UnloadSceneAsync(sceneName);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Closes a menu; the last menu over the map gives back status Playing and the map camera.</summary>
    public void UnloadMenu(string sceneName)
    {
        var save = SaveManager();
        if (save != null && GameSceneManager.IsMainScene() && save.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Menu)
        {
            if (CountOverMap(sceneName) == 1) save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
            if (save.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Playing)
            {
                var camGo = GameObject.Find(MAIN_CAMERA_NAME);
                var cam = camGo != null ? camGo.GetComponent<Camera>() : null;
                if (cam != null) cam.enabled = true;
            }
        }
        SceneManager.UnloadSceneAsync(sceneName);
        Resources.UnloadUnusedAssets();
    }

    // The scenes above the map (the closing menu counts): the map scene, its template scene and the
    // heads-up display sit below every menu, however many of them a map keeps loaded. A panel whose
    // unload was asked just before (a developer panel closing the menu it came from) is already gone.
    private static int CountOverMap(string closing)
    {
        int n = 0;
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (!s.isLoaded) continue;
            if (s.name != closing && SceneManager.IsUnloadPending(s)) continue;
            if (s.name == "Main" || s.name == "MainMapTemplate" || s.name.Contains("Map_", StringComparison.Ordinal)) continue;
            n++;
        }
        return n;
    }

    private ISaveManager? SaveManager()
    {
        if (_saveManager == null)
            _saveManager = GameObject.Find("SaveManager(Clone)")?.GetComponent<SaveData.SaveManager>();
        return _saveManager;
    }
}

/// <summary>In a map scene: adds the heads-up display scene "Main".</summary>
public class AutoAddMainScene : MonoBehaviour
{
    public const string MAIN_SCENE_NAME = "Main";

    protected override void Awake() => StartCoroutine(Add());

    private static System.Collections.IEnumerator Add()
    {
        var op = SceneManager.LoadSceneAsync(MAIN_SCENE_NAME, LoadSceneMode.Additive);
        while (!op.isDone) yield return null;
    }
}

/// <summary>Loads the map the cache record names.</summary>
public class AutoAddMapScene : MonoBehaviour
{
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    protected override void Awake()
    {
        if (_saveManager != null) GameSceneManager.LoadMap(this, _saveManager);
    }
}
