/*
 * Steps through scenario data sentence by sentence and compares the line count of the laid-out
 * text with the breaks written in the message. Start has to collect the data and find the windows
 * first; StartTest then lets Update run, which calls SetText until a sentence was examined or the
 * data is used up. Those two methods share the cursor _scenarioNum and _eventNum. A finding is
 * added to _log and makes CreateUserReport build a new report; at the end SubmitUserReport fills
 * the latest report with the totals and the log and sends it.
 */
using System.Globalization;
using System.Text;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// Lays out every sentence of the product scenarios and the NPC talks in the real narration and talk
/// windows, one every 0.08 s, and reports those the window breaks onto more lines than written or
/// onto more than three lines.
/// </summary>
public class DebugEventTextTesterController : MonoBehaviour
{
    public const string THIS_SCENE_NAME = "DebugEventTextTester";
    public const float INTERVAL_TIME = 0.08f;
    public const int MAX_LINE_COUNT = 3;
    public const int MAX_RETRY = 5;
    /// <summary>
    /// Scenarios with a lower Id are skipped whole: 9999 is passed over, 10000 is checked. NPC
    /// talks go through the same test.
    /// </summary>
    public const int MIN_PRODUCT_SCENARIO_ID = 10000;
    public const string CATEGORY_NAME = "Event Text Tester";
    public const string ApplicationIdentifier = "com.quorvel.lumbra";

    [Inject(Optional = true)] internal Quorvel.Lumbra.Scenario.Event.IEventExecutor? _executor;
    internal ScenarioManager? _scenarios;
    internal ConstantManager? _constantManager;
    public readonly List<ScenarioData> _scenarioDatas = new();
    public GameObject? _testCanvas;
    public GameObject? _messageCanvas;
    public GameObject? _scenarioWindowPro;
    public GameObject? _talkWindowPro;
    public TextElement? _scenarioWindowProTMP;
    public TextElement? _talkWindowProTMP;
    public TextElement? _statusText;
    public TextElement? _infoText;
    public bool _isRunningTest;
    public bool _isPaused;
    public bool _isFinished;
    public int _scenarioNum;
    public int _eventNum;
    public float _elapsedTime;
    public int _eventSum;
    public int _autoReturnSum;
    public int _overflowSum;
    public string _log = "";
    public string _deviceName = "";
    /// <summary>
    /// Counts reports rebuilt after failed sends. Starting from 0, failures one to five each build
    /// a replacement and the sixth leaves CurrentUserReport null.
    /// </summary>
    public int _retryNum;
    public DeveloperReport? CurrentUserReport;
    public bool isCreatingUserReport;
    public bool isSubmitting;

    /// <summary>Whether the last report was written (tests and the command line read it).</summary>
    public bool? LastSendSucceeded { get; private set; }

    protected override void Start()
    {
        // Managers set beforehand win over the executor's. With neither, the list stays empty and
        // the first step ends the run with nothing examined.
        _scenarios ??= _executor?.ScenarioManager;
        _constantManager ??= _executor?.ConstantManager;
        _scenarioDatas.Clear();
        if (_scenarios != null)
        {
            _scenarioDatas.AddRange(_scenarios.ScenarioList);
            foreach (var talk in _scenarios.NpcTalkList) _scenarioDatas.Add(talk);
        }
        if (_messageCanvas != null)
        {
            // A path that is not found gives null, and TextOf passes that null on, so SetText has
            // to test both window and text before use.
            _scenarioWindowPro = _messageCanvas.transform.Find("Panel/ScenarioWindowPro")?.gameObject;
            _talkWindowPro = _messageCanvas.transform.Find("Panel/TalkWindowPro")?.gameObject;
            _scenarioWindowProTMP = TextOf(_scenarioWindowPro);
            _talkWindowProTMP = TextOf(_talkWindowPro);
        }
        _log = "";
        if (!EventSystem.exists) new GameObject("EventSystem").AddComponent<EventSystem>();
        DeveloperReportService.Ping("lumbra");
    }

    private static TextElement? TextOf(GameObject? window) =>
        window?.GetComponent<ScenarioMessageWindow>()?.MessageText?.GetComponent<TextElement>();

    public void StartTest()
    {
        _testCanvas?.SetActive(true);
        _messageCanvas?.SetActive(true);
        _isRunningTest = true;
        _eventSum = _autoReturnSum = _overflowSum = 0;
    }

    /// <summary>
    /// A step needs at least 0.08 s of gathered game time, and the surplus is dropped afterwards: a
    /// frame of 0.2 s examines one sentence, not two.
    /// </summary>
    protected override void Update()
    {
        if (!_isRunningTest || _isPaused || _isFinished) return;
        _elapsedTime += Time.deltaTime;
        if (_elapsedTime < INTERVAL_TIME) return;
        if (_infoText != null) _infoText.text = "";
        bool examined;
        // Commands that are not sentences and skipped scenarios return false, so they cost no
        // waiting time. _eventNum moves on after every call, which SetText relies on when it sets
        // -1.
        do
        {
            examined = SetText();
            _eventNum++;
        } while (!examined);
        _elapsedTime = 0f;
    }

    /// <summary>One step: whether it examined a sentence or finished.</summary>
    internal bool SetText()
    {
        _scenarioWindowPro?.SetActive(false);
        _talkWindowPro?.SetActive(false);
        // Moves on by one scenario per call. If the next one is empty too, the bounds test further
        // down returns false and the following call moves on again.
        if (_scenarioNum < _scenarioDatas.Count && _eventNum >= _scenarioDatas[_scenarioNum].EventList.Count)
        {
            _scenarioNum++;
            _eventNum = 0;
        }
        if (_scenarioNum >= _scenarioDatas.Count)
        {
            _isFinished = true;
            Debug.Log("[EventTextTester] チェックが終了しました。");
            // Each finding has already built a report, so there is one to send here unless it was
            // cancelled.
            if (_autoReturnSum + _overflowSum > 0)
            {
                Info("レポートを送信中です...");
                SubmitUserReport();
            }
            else
            {
                Info("エラーはありませんでした。\n「中止」から終了してください。");
            }
            return true;
        }
        var scenario = _scenarioDatas[_scenarioNum];
        if (scenario.Id < MIN_PRODUCT_SCENARIO_ID)
        {
            _scenarioNum++;
            // The step after this one starts the next scenario at its first command.
            _eventNum = -1;
            return false;
        }
        var list = scenario.EventList;
        if (_eventNum < 0 || _eventNum >= list.Count || list[_eventNum] is not ScenarioSentenceData sentence) return false;

        Debug.Log(_scenarioNum.ToString(CultureInfo.InvariantCulture) + "-" + _eventNum.ToString(CultureInfo.InvariantCulture) + " " +
                  sentence.name + "を表示します(ID: " + scenario.Id.ToString(CultureInfo.InvariantCulture) + ")");
        _eventSum++;
        if (_statusText != null) _statusText.text = sentence.name;

        // No talk for the ID, or no constant manager, selects the narration window.
        var talk = _constantManager?.GetTalkByID(sentence.TalkID);
        var windowObject = talk == null ? _scenarioWindowPro : _talkWindowPro;
        var text = talk == null ? _scenarioWindowProTMP : _talkWindowProTMP;
        if (windowObject == null || text == null) return true;
        windowObject.SetActive(true);
        // TextOf reached the text through this same component, so a text that is not null means
        // the component is there.
        var window = windowObject.GetComponent<ScenarioMessageWindow>()!;
        if (talk != null && window is TalkWindow talkWindow) talkWindow.TalkName = talk.Name;
        window.SetTextAll(sentence.Message);

        // A message without a newline is one line, and a trailing newline counts as one more, so
        // "A" gives 1 and "A" plus a newline gives 2.
        int explicitLines = 1;
        foreach (char c in sentence.Message) if (c == '\n') explicitLines++;
        // Forces the layout now, so that lineCount describes the message just set and not an
        // earlier one.
        text.ForceMeshUpdate();
        int lines = text.textInfo.lineCount;

        string suffix;
        // Overflow is tested first, so a sentence lands in one sum only. Written as 2 lines, it is
        // an automatic break when laid out as 3 (3 > 2) and an overflow when laid out as 4 (4 >
        // 3). Four written lines overflow as well, without any automatic break.
        if (lines > MAX_LINE_COUNT)
        {
            Debug.LogError("[EventTextTester]" + sentence.name + "で行があふれました。");
            suffix = "...\n行があふれました";
            _overflowSum++;
        }
        else if (lines > explicitLines)
        {
            Debug.LogError("[EventTextTester] " + sentence.name + "で自動改行です。");
            suffix = "...\n自動改行です";
            _autoReturnSum++;
        }
        else
        {
            return true;
        }

        // Holds Update back until CreateUserReport, called below, has built the report and clears
        // the flag.
        _isPaused = true;
        var now = DateTime.Now;
        string head = sentence.Message.Length > 10 ? sentence.Message[..10] : sentence.Message;
        string finding = now.Year.ToString(CultureInfo.InvariantCulture) + "/" + now.Month.ToString(CultureInfo.InvariantCulture) + "/" +
                         now.Day.ToString(CultureInfo.InvariantCulture) + " " + now.ToString("T", CultureInfo.CurrentCulture) + "\n" +
                         ApplicationIdentifier + "\n" + sentence.name + "\n" + head + suffix;
        Info(finding);
        _log += finding + "\n\n";
        CreateUserReport();
        return true;
    }

    private void Info(string text)
    {
        if (_infoText != null) _infoText.text = text;
    }

    public void SendTestLog()
    {
        _log = "テスト送信です。";
        CreateUserReport();
    }

    /// <summary>
    /// Builds a fresh report in place of any earlier one and lifts the pause. Totals and log are
    /// not put in here; SubmitUserReport reads them when it sends, so the last report can cover all
    /// findings.
    /// </summary>
    public void CreateUserReport()
    {
        if (isCreatingUserReport) return;
        Debug.Log("[EventTextTester] Creating data...");
        isCreatingUserReport = true;
        var report = DeveloperReportService.CreateReport();
        if (string.IsNullOrEmpty(report.ProjectIdentifier)) Debug.LogWarning("[EventTextTester] the report has no project identifier");
        string platform = report.Metadata.TryGetValue("Platform", out var p) ? p : "Unknown";
        string version = report.Metadata.TryGetValue("Version", out var v) ? v : "0.0";
        report.AddDimension("Platform.Version", platform + "." + version);
        CurrentUserReport = report;
        isCreatingUserReport = false;
        _isPaused = false;
    }

    public void SubmitUserReport()
    {
        if (CurrentUserReport == null || isSubmitting) return;
        Debug.Log("[EventTextTester] Submiting data...");
        isSubmitting = true;
        var report = CurrentUserReport;
        report.Summary = _deviceName;
        report.AddDimension("Category", CATEGORY_NAME);
        report.AddField("Category", CATEGORY_NAME);
        int examined = _eventSum, breaks = _autoReturnSum, overflows = _overflowSum;
        report.AddField("Description", "対象全イベント: " + examined + " 件中\n自動改行: " + breaks + " 件, 行のあふれ: " + overflows +
                                       " 件, 計 " + (breaks + overflows) + " 件\n\n" + _log);
        // isSubmitting stays true until the end of this callback, so a submit made from inside it
        // would return at once.
        DeveloperReportService.Send(report, ok =>
        {
            LastSendSucceeded = ok;
            if (ok)
            {
                Debug.Log("[EventTextTester] Success!");
                if (SceneManager.GetSceneByName(THIS_SCENE_NAME).isLoaded) SceneManager.UnloadSceneAsync(THIS_SCENE_NAME);
                _isRunningTest = false;
            }
            else
            {
                Debug.LogError("[EventTextTester] Failed to send report.");
                CurrentUserReport = null;
                if (_retryNum < MAX_RETRY)
                {
                    _retryNum++;
                    CreateUserReport();
                }
            }
            // A written report is done with; a rebuilt one waits to be sent again.
            if (ok) CurrentUserReport = null;
            isSubmitting = false;
        });
    }

    /// <summary>
    /// Drops only this reference; a send already begun holds the report in its own local and is not
    /// told to stop.
    /// </summary>
    public void CancelUserReport() => CurrentUserReport = null;
    public bool IsSubmitting() => isSubmitting;

    /// <summary>The "中止" button: leaves the checker.</summary>
    public void Close() => SceneManager.UnloadSceneAsync(THIS_SCENE_NAME);

    /// <summary>Sentences examined, automatic breaks and overflows.</summary>
    public (int Examined, int Breaks, int Overflows) Totals => (_eventSum, _autoReturnSum, _overflowSum);
}
