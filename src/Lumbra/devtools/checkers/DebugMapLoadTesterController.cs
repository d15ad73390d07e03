/*
 * Drives a chain of scene loads from one object that survives them and averages the measured frame
 * rates over several passes. StartTest fills the queue _sceneNames and calls LoadNextScene;
 * LoadScene starts a load, the sceneLoaded handler sets _isLoading, and Update waits for the game
 * status and then for _settleAt before SceneCompleted records the rate and asks for the next
 * scene. A load that times out goes from Update straight to the next one. When queue and passes
 * are used up, EndTest builds and submits the report. The static event switches stay off from
 * StartTest until EndTest or OnDestroy.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Debugs;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Utils;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// Loads every production map scene in turn the way the game loads maps, waits for it to settle,
/// measures the frame rate there and writes a table of frames per second by scene. Automatic and
/// touch events are off meanwhile, so every map is measured standing still.
/// </summary>
public class DebugMapLoadTesterController : MonoBehaviour
{
    public const int MAX_RETRY = 5;
    public const string SLIDER_VALUE_TEXT = "ValueText";
    public const string CATEGORY_NAME = "Map load tester";
    public const string NamingRuleMessage = "シーン名の命名規則に反しています。 SceneName={0}";

    public ProductSceneSelectData? _productSceneData;
    public GameObject? _fpsCounter;
    public GameObject? _intervalSlider;
    public GameObject? _iterationSlider;
    public GameObject? _ignoreSlider;
    public float _waitTime = 1.5f;
    public int _iterationNum = 3;
    public int _ignoreNum = 1;
    public int _remainIterationNum;
    public readonly List<string> _sceneNames = new();
    public readonly Dictionary<string, double> _fpsRecords = new();
    public string _nowTestingScene = "";
    /// <summary>
    /// True only from the sceneLoaded event of the tested scene until the game status is Playing or
    /// Event, not while the load itself is still under way.
    /// </summary>
    public bool _isLoading;
    public string _log = "";
    public string _deviceName = "";
    public int _retryNum;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    public DeveloperReport? CurrentUserReport;
    public bool isCreatingUserReport;
    public bool isSubmitting;

    /// <summary>Scenes that did not come up; the command line fails on any.</summary>
    public readonly List<string> FailedScenes = new();
    public bool IsCompleted { get; private set; }
    public bool? LastSendSucceeded { get; private set; }

    private Action<Scene, LoadSceneMode>? _onLoaded;
    private double _settleAt = -1;
    private double _loadStartedAt;
    /// <summary>Game seconds a scene may take to come up before it counts as failed.</summary>
    internal double _loadTimeout = 30;

    protected override void Start()
    {
        if (_intervalSlider != null) OnSliderChanged();
        if (_iterationSlider != null) OnIterationSliderChanged();
        if (_ignoreSlider != null) OnIgnoreSliderChanged();
        if (!EventSystem.exists) new GameObject("EventSystem").AddComponent<EventSystem>();
        DeveloperReportService.Ping("lumbra");
    }

    private static Slider? SliderOf(GameObject? o) => o?.GetComponent<Slider>();

    private static void ShowValue(GameObject? o, string text)
    {
        var label = o?.transform.Find(SLIDER_VALUE_TEXT)?.GetComponent<TextElement>();
        if (label != null) label.text = text;
    }

    public void OnSliderChanged()
    {
        if (SliderOf(_intervalSlider) is { } s) _waitTime = s.value;
        ShowValue(_intervalSlider, _waitTime.ToString("F1", CultureInfo.InvariantCulture));
    }

    public void OnIterationSliderChanged()
    {
        if (SliderOf(_iterationSlider) is { } s) _iterationNum = (int)s.value;
        ShowValue(_iterationSlider, _iterationNum.ToString(CultureInfo.InvariantCulture));
    }

    public void OnIgnoreSliderChanged()
    {
        if (SliderOf(_ignoreSlider) is { } s) _ignoreNum = (int)s.value;
        ShowValue(_ignoreSlider, _ignoreNum.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// With one pass and none ignored, the first measurement is already the final record, and its
    /// row is written at once.
    /// </summary>
    public void StartTestNormal()
    {
        _iterationNum = 1;
        _ignoreNum = 0;
        StartTest();
    }

    /// <summary>
    /// _iterationNum and _ignoreNum are read again at each scene, so they must not change during a
    /// run; _remainIterationNum is the counter that moves.
    /// </summary>
    public void StartTest()
    {
        Debug.Log("[MapLoadTester] Starting Test...");
        _remainIterationNum = _iterationNum;
        _log = "";
        IsCompleted = false;
        FailedScenes.Clear();
        // DontDestroyOnLoad works on root objects, so the checker leaves its parent first. Without
        // this the first map load could destroy it and end the run.
        if (transform.parent != null) transform.SetParent(null, true);
        DontDestroyOnLoad(gameObject);
        _fpsCounter?.SetActive(true);
        GameManager._isEnableAutoEvent = false;
        EventExecutor._isEnableEvent = false;
        _sceneNames.Clear();
        if (_productSceneData != null) _sceneNames.AddRange(_productSceneData.SceneNames);
        _fpsRecords.Clear();
        _deviceName = DeviceName(Environment.MachineName);
        Line("Device:, " + _deviceName);
        Line("OS:, " + System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        Line("Screen Size:, " + Screen.width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.height.ToString(CultureInfo.InvariantCulture));
        Line(_iterationNum <= 1
            ? "Mode:, Single Mode"
            : "Mode:, Iteration Mode(" + (_iterationNum - _ignoreNum).ToString(CultureInfo.InvariantCulture) + "/" +
              _iterationNum.ToString(CultureInfo.InvariantCulture) + " avg.)");
        Line(",");
        Line("Scene Name, " + _deviceName + "FPS");
        LoadNextScene();
    }

    /// <summary>The device model with ",", "." and " " made "_" (a file name and a table header).</summary>
    public static string DeviceName(string model) => model.Replace(',', '_').Replace('.', '_').Replace(' ', '_');

    private void Line(string text) => _log += text + "\n";

    /// <summary>
    /// Shortens only the current queue, from the front: 60 names leave 6, and 54 or fewer leave
    /// none. A later pass starts with the full list again.
    /// </summary>
    public void forDebugRemoveScene()
    {
        int n = Math.Min(54, _sceneNames.Count);
        _sceneNames.RemoveRange(0, n);
    }

    private void LoadNextScene()
    {
        if (_sceneNames.Count > 0)
        {
            string next = _sceneNames[0];
            _sceneNames.RemoveAt(0);
            LoadScene(next);
            return;
        }
        // The old value is tested, and 1 means the pass just ended was the last. Starting from 3,
        // the ends of the passes see 3, 2 and 1, so the third ends the test.
        int was = _remainIterationNum;
        _remainIterationNum--;
        if (was <= 1)
        {
            EndTest();
            return;
        }
        if (_productSceneData != null) _sceneNames.AddRange(_productSceneData.SceneNames);
        if (_sceneNames.Count == 0)
        {
            EndTest();
            return;
        }
        string first = _sceneNames[0];
        _sceneNames.RemoveAt(0);
        LoadScene(first);
        Debug.Log("[MapLoadTester] Next iteration: " + (_iterationNum - _remainIterationNum + 1).ToString(CultureInfo.InvariantCulture) + "/" +
                  _iterationNum.ToString(CultureInfo.InvariantCulture));
    }

    private void LoadScene(string name)
    {
        _nowTestingScene = name;
        // Takes the first run of ASCII digits and the first zone word, case-sensitive: a name with
        // 12 and Night gives map 12 at Night. Without both, or without a save manager, the scene
        // is loaded directly by name.
        var id = Regex.Match(name, "[0-9]+");
        var zone = Regex.Match(name, "Daytime|Evening|Night");
        // Subscribed before the load begins, so the event cannot be missed even if it fires at
        // once.
        Listen();
        _loadStartedAt = Time.timeAsDouble;
        if (zone.Success && id.Success && _saveManager != null)
        {
            _saveManager.SetMapTransitionDatas(int.Parse(id.Value, CultureInfo.InvariantCulture), Enum.Parse<GameCacheEntity.MapZoneType>(zone.Value), -1, -1);
            GameSceneManager.LoadMain(this, _saveManager, true);
        }
        else
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, NamingRuleMessage, name));
            SceneManager.LoadScene(name);
        }
    }

    private void Listen()
    {
        // Keeping the delegate lets Unlisten remove it later. Removing it before adding leaves a
        // single subscription, and events of other scenes are ignored by name.
        _onLoaded ??= (scene, _) =>
        {
            if (scene.name != _nowTestingScene) return;
            Unlisten();
            _isLoading = true;
        };
        SceneManager.sceneLoaded -= _onLoaded;
        SceneManager.sceneLoaded += _onLoaded;
    }

    private void Unlisten()
    {
        if (_onLoaded != null) SceneManager.sceneLoaded -= _onLoaded;
    }

    protected override void OnDestroy()
    {
        Unlisten();
        GameManager._isEnableAutoEvent = true;
        EventExecutor._isEnableEvent = true;
    }

    protected override void Update()
    {
        // Applies only while sceneLoaded is still awaited; once the scene is up, the status and
        // settling checks below take over.
        if (_nowTestingScene.Length > 0 && !_isLoading && _settleAt < 0 && !IsCompleted &&
            Time.timeAsDouble - _loadStartedAt > _loadTimeout)
        {
            // A map that never comes up is recorded and the run goes on with the next.
            Debug.LogError("[MapLoadTester] " + _nowTestingScene + " did not load.");
            FailedScenes.Add(_nowTestingScene);
            Unlisten();
            _nowTestingScene = "";
            LoadNextScene();
            return;
        }
        if (_isLoading && _saveManager != null &&
            _saveManager.CacheData.GameStatus is GameCacheEntity.MainGameStatus.Playing or GameCacheEntity.MainGameStatus.Event)
        {
            _isLoading = false;
            // The wait starts when the game is playable, not when the scene loaded: at 10.0 s with
            // a wait of 1.5 s, the rate is read from 11.5 s on.
            _settleAt = Time.timeAsDouble + _waitTime;
        }
        if (_settleAt >= 0 && Time.timeAsDouble >= _settleAt)
        {
            // Cleared because a value left here would measure again on the next frame and hold off
            // the timeout of the next load.
            _settleAt = -1;
            SceneCompleted();
        }
    }

    private void SceneCompleted()
    {
        double fps = _fpsCounter?.GetComponent<UniFPSCounter>()?.GetFPS1() ?? 0;
        Debug.Log("[MapLoadTester] " + _nowTestingScene + " is loaded. Fps=" + fps.ToString(CultureInfo.InvariantCulture));
        // Passes completed before this one. With 3 passes and 1 ignored, d is 0 (ignored), 1
        // (first record) and 2 (averaged with n = 1): rates of 60 and then 50 give (50 + 60 * 1) /
        // 2 = 55.
        int d = _iterationNum - _remainIterationNum;
        if (d == _ignoreNum)
        {
            _fpsRecords[_nowTestingScene] = fps;
            Debug.Log("[MapLoadTester] Initial Record.(" + fps.ToString(CultureInfo.InvariantCulture) + ")");
        }
        else if (d > _ignoreNum)
        {
            int n = d - _ignoreNum;
            // With no record yet, as when the scene failed to load on the first counted pass, fps
            // is used for it and the mean comes out as fps itself.
            double record = _fpsRecords.TryGetValue(_nowTestingScene, out var r) ? r : fps;
            record = (fps + record * n) / (n + 1);
            _fpsRecords[_nowTestingScene] = record;
            Debug.Log("[MapLoadTester] Average Record.(this:" + fps.ToString(CultureInfo.InvariantCulture) + " => avg.: " +
                      record.ToString(CultureInfo.InvariantCulture) + ")");
        }
        else
        {
            Debug.Log("[MapLoadTester] This is ignored.");
        }
        // Rows are written only in the last pass, when the mean is final; a scene without a record
        // gets none.
        if (_remainIterationNum == 1 && _fpsRecords.TryGetValue(_nowTestingScene, out var value))
            Line(_nowTestingScene + ", " + value.ToString(CultureInfo.InvariantCulture));
        LoadNextScene();
    }

    private void EndTest()
    {
        GameManager._isEnableAutoEvent = true;
        EventExecutor._isEnableEvent = true;
        _nowTestingScene = "";
        Debug.Log(_log);
        // Set before the report is built, so it says that measuring is over, not that the report
        // was sent.
        IsCompleted = true;
        CreateUserReport();
    }

    public void SendTestLog()
    {
        _log = "test";
        CreateUserReport();
    }

    /// <summary>
    /// Builds the report and submits it in the same call. The table is attached as CSV in UTF-8
    /// without a byte order mark, and SubmitUserReport puts the same text in the description.
    /// </summary>
    public void CreateUserReport()
    {
        if (isCreatingUserReport) return;
        Debug.Log("[MapLoadTester] Creating data...");
        isCreatingUserReport = true;
        var report = DeveloperReportService.CreateReport();
        if (string.IsNullOrEmpty(report.ProjectIdentifier)) Debug.LogWarning("[MapLoadTester] the report has no project identifier");
        report.AttachFile("PerformanceLog_" + _deviceName + ".csv", "PerformanceLog_" + _deviceName + ".csv", "text/csv",
            new UTF8Encoding(false).GetBytes(_log));
        string platform = report.Metadata.TryGetValue("Platform", out var p) ? p : "Unknown";
        string version = report.Metadata.TryGetValue("Version", out var v) ? v : "0.0";
        report.AddDimension("Platform.Version", platform + "." + version);
        CurrentUserReport = report;
        isCreatingUserReport = false;
        SubmitUserReport();
    }

    public void SubmitUserReport()
    {
        if (CurrentUserReport == null || isSubmitting) return;
        Debug.Log("[MapLoadTester] Submiting data...");
        isSubmitting = true;
        var report = CurrentUserReport;
        report.Summary = _deviceName;
        report.AddDimension("Category", CATEGORY_NAME);
        report.AddField("Category", CATEGORY_NAME);
        report.AddField("Description", _log);
        DeveloperReportService.Send(report, ok =>
        {
            LastSendSucceeded = ok;
            // Both are cleared before the retry, because CreateUserReport submits at once and
            // SubmitUserReport would return early if isSubmitting were still true. With _retryNum
            // starting at 0, a report that keeps failing is sent six times at most.
            CurrentUserReport = null;
            isSubmitting = false;
            if (ok)
            {
                Debug.Log("[MapLoadTester] Success!");
                BackTopScene();
            }
            else
            {
                Debug.LogError("[MapLoadTester] Failed to send report.");
                if (_retryNum < MAX_RETRY)
                {
                    _retryNum++;
                    CreateUserReport();
                }
            }
        });
    }

    public void CancelUserReport() => CurrentUserReport = null;
    public bool IsSubmitting() => isSubmitting;

    /// <summary>Back to the developer menu with a fresh checker.</summary>
    public void BackTopScene()
    {
        Debug.Log("[MapLoadTester] Test completed.");
        if (!SceneRegistry.Contains(DebugScenes.DEBUG)) return;
        SceneManager.LoadScene(DebugScenes.DEBUG);
        SceneManager.LoadSceneAsync(DebugScenes.MAP_LOAD_TESTER, LoadSceneMode.Additive);
        // This object is kept across scene loads, so loading the menu does not remove it. It is
        // destroyed here because the additive load brings in a new checker, and two would
        // otherwise exist.
        Destroy(gameObject);
    }

    public void Close() => SceneManager.UnloadSceneAsync(DebugScenes.MAP_LOAD_TESTER);
}
