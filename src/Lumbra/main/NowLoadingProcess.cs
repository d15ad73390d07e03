/*
 * Brings the player from the loading picture into the map through two gates. Awake starts the load
 * with its activation held back and sets up a poll; each Tick first releases the activation when
 * the load is far enough, then waits for both a finished load and a cached game status that means
 * the map is open. EndLoading then starts the fade and the DestrySelf coroutine, which restores
 * the status and removes the object. _asyncScene and _isMapSceneLaunching carry the progress from
 * one tick to the next.
 */
using System.Collections;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using R3;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// The loading screen of "NowLoading": loads the map scene as the only scene, waits until the map has
/// started, fades its picture away and restores the game status. Its object outlives the map's load.
/// </summary>
public class NowLoadingProcess : MonoBehaviour
{
    public const float FADE_IN_TIME = 1.5f;
    /// <summary>
    /// Compared with &gt;=, so a load that halts at exactly 0.9 while its activation is held back
    /// still gets through.
    /// </summary>
    public const float ASYNC_SCENE_LOAD_PROCESS = 0.9f;
    public const string CAMERA_NAME = "NowLoadingCamera";
    public const string DISPLAY_CANVAS_NAME = "LoadingDisplayCanvas";
    public const string FOREGROUND_PATH = "SafeArea/Foreground";
    public const string BACKGROUND_CANVAS_NAME = "LoadingBackgroundCanvas";
    public const string BACKGROUND_NAME = "Background";
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(100);

    private AsyncOperation? _asyncScene;
    private bool _isMapSceneLaunching;
    private IDisposable? _disposable;
    [Inject] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal IEventExecutor? _eventExecuter;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    /// <summary>The map scene's activation has been allowed.</summary>
    public bool IsMapSceneLaunching => _isMapSceneLaunching;

    protected override void Awake()
    {
        // Comes before the load: a Single load would otherwise take this object away with its
        // scene, and the polling with it.
        DontDestroyOnLoad(gameObject);
        if (_saveManager == null)
        {
            Debug.LogError("[NowLoadingProcess] no save manager: the map to load is unknown");
            return;
        }
        if (GameSceneManager.RefuseIfMissing(_saveManager))
        {
            Destroy(gameObject);
            return;
        }
        _asyncScene = SceneManager.LoadSceneAsync(GameSceneManager.GetLoadMap(_saveManager), LoadSceneMode.Single);
        _asyncScene.allowSceneActivation = false;
        // Real time keeps the poll running while the game clock is stopped; AddTo ends it if the
        // object is destroyed first.
        _disposable = Observable.Interval(PollPeriod, EngineProviders.RealTime).Subscribe(_ => Tick()).AddTo(this);
    }

    private void Tick()
    {
        var op = _asyncScene;
        if (op == null || _saveManager == null) return;
        // The flag lets this branch run once. A load that is already done passes here and can meet
        // the second condition in the same tick.
        if ((op.isDone || op.progress >= ASYNC_SCENE_LOAD_PROCESS) && !_isMapSceneLaunching)
        {
            _isMapSceneLaunching = true;
            op.allowSceneActivation = true;
        }
        var status = _saveManager.CacheData.GameStatus;
        if (op.isDone && _isMapSceneLaunching
            && (status == GameCacheEntity.MainGameStatus.WaitToOpen
                || status == GameCacheEntity.MainGameStatus.Playing
                || status == GameCacheEntity.MainGameStatus.Event))
        {
            // Ends the poll before the fade, or ticks during the 1.5 seconds would call EndLoading
            // again.
            _disposable?.Dispose();
            _disposable = null;
            EndLoading();
        }
    }

    private void EndLoading()
    {
        _systemManager?.Save();
        ShowFadeIn();
        StartCoroutine(DestrySelf());
    }

    private void ShowFadeIn()
    {
        var display = transform.Find(DISPLAY_CANVAS_NAME);
        var foreground = display != null ? display.Find(FOREGROUND_PATH) : null;
        // Text and lamp vanish at once; only the background picture fades.
        if (foreground != null) foreground.gameObject.SetActive(false);

        var back = transform.Find(BACKGROUND_CANVAS_NAME);
        var background = back != null ? back.Find(BACKGROUND_NAME) : null;
        var image = background != null ? background.GetComponent<Image>() : null;
        if (image == null) return;
        var rt = image.rectTransform;
        rt.sizeDelta = new System.Numerics.Vector2(Screen.width, Screen.height);
        rt.SetSiblingIndex(999);
        var fade = image.GetComponent<AlphaFade>() ?? image.gameObject.AddComponent<AlphaFade>();
        fade.Begin(1f, 0f, FADE_IN_TIME);
    }

    private IEnumerator DestrySelf()
    {
        // Waits as long as the fade is set to last, so the status is restored only when the map
        // should be in full view.
        yield return new WaitForSeconds(FADE_IN_TIME);
        var cam = transform.Find(CAMERA_NAME);
        if (cam != null) Destroy(cam.gameObject);
        if (_saveManager != null) GameSceneManager.UpdateRestoreGameStatus(_saveManager, _eventExecuter);
        Destroy(gameObject);
    }
}
