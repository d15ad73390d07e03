/*
 * Runs the two developer checkers, for sentence layout and for map loading, in a headless engine
 * and reads their totals, logs and report files. The constructor resets the engine, starts log
 * capture and the host, registers the scenes and points the report service at a temporary folder,
 * all before a checker scene is loaded. A test then loads the scene, fills the controller's input,
 * calls StartTest and runs frames until the controller says it is done. Dispose fails any test
 * that logged an error it had not announced with Expect.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Debugs;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Debugs;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.Tests.Scenario;

namespace Lumbra.Tests.Devtools;

public class CheckerTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly HeadlessHost _host;
    /// <summary>
    /// A folder of its own for each test, which is why the tests can count the report files in it.
    /// </summary>
    private readonly string _reports = Directory.CreateTempSubdirectory("lumbra-reports-").FullName;

    public CheckerTests()
    {
        EngineHost.Reset();
        _log = new LogCapture();
        _host = new HeadlessHost();
        CommonModuleInstaller.Install();
        GameScenes.Register();
        DeveloperReportService.Folder = _reports;
    }

    public void Dispose()
    {
        Assert.Empty(_log.UnexpectedErrors());
        _log.Dispose();
        EngineHost.Reset();
        Directory.Delete(_reports, true);
    }

    private static ScenarioSentenceData Say(string name, string text)
    {
        // The sentence's name matters as well as its text: the checker's log puts it in front of
        // the passage it complains about.
        var s = new ScenarioSentenceData { _message = text, _talkID = -1 };
        s.name = name;
        return s;
    }

    private DebugEventTextTesterController TextChecker(params ScenarioData[] scenarios)
    {
        SceneManager.LoadScene(DebugScenes.EVENT_TEXT_TESTER);
        // The controller is looked up only after the scene has had frames to come up; its own
        // scenario list is then replaced by the test's.
        _host.RunFrames(2);
        var checker = EngineObject.FindObjectOfType<DebugEventTextTesterController>()!;
        checker._scenarioDatas.Clear();
        checker._scenarioDatas.AddRange(scenarios);
        return checker;
    }

    [Fact]
    public void The_text_checker_finds_overflows_and_automatic_breaks_in_product_scenarios_only()
    {
        // Scenario 9999 lies below the product range: its four lines would overflow, but it is not
        // examined. That leaves three sentences, of which "four" and "wraps" overflow.
        var checker = TextChecker(
            Build.Scenario(9999, Say("test", "一\n二\n三\n四")),
            Build.Scenario(10000, Say("four", "一\n二\n三\n四"), Say("fine", "短い")),
            Build.Scenario(10001, Say("wraps", new string('港', 120))));
        // Has to be announced before the run, or Dispose would treat the checker's error as
        // unexpected.
        _log.Expect("で行があふれました。");
        checker.StartTest();
        Assert.True(_host.RunUntil(() => checker._isFinished, 30));

        Assert.Equal((3, 0, 2), (checker.Totals.Examined, checker.Totals.Breaks, checker.Totals.Overflows)); // 120 characters wrap past three lines
        Assert.Contains("four\n一\n二\n三\n四...\n行があふれました", checker._log);
        var report = Assert.Single(Directory.GetFiles(_reports, "*.txt"));
        Assert.Contains("対象全イベント: 3 件中\n自動改行: 0 件, 行のあふれ: 2 件, 計 2 件", File.ReadAllText(report));
    }

    [Fact]
    public void A_sentence_the_window_wraps_once_is_an_automatic_break_and_a_clean_run_sends_nothing()
    {
        // Fifty characters are too wide for one line but still fit the window once wrapped, so
        // this counts as a break and not as an overflow.
        var checker = TextChecker(Build.Scenario(10000, Say("wrap", new string('港', 50))));
        _log.Expect("で自動改行です。");
        checker.StartTest();
        Assert.True(_host.RunUntil(() => checker._isFinished, 30));
        Assert.Equal(1, checker.Totals.Breaks);

        // Loads the scene again, so the second run has a fresh controller whose totals do not
        // include the first.
        var clean = TextChecker(Build.Scenario(10000, Say("fine", "短い")));
        clean.StartTest();
        Assert.True(_host.RunUntil(() => clean._isFinished, 30));
        Assert.Equal("エラーはありませんでした。\n「中止」から終了してください。", clean._infoText!.text);
        Assert.Single(Directory.GetFiles(_reports, "*.txt")); // only the first run's report
    }

    [Fact]
    public void The_map_checker_ignores_the_first_pass_averages_the_rest_and_writes_its_table()
    {
        SceneManager.LoadScene(DebugScenes.MAP_LOAD_TESTER);
        _host.RunFrames(2);
        var checker = EngineObject.FindObjectOfType<DebugMapLoadTesterController>()!;
        checker._productSceneData = new ProductSceneSelectData { SceneNames = { "MainMap_126_Night" } };
        // Three passes with the first one ignored leave two for the average, which the log shows
        // as 2/3.
        checker._iterationNum = 3;
        checker._ignoreNum = 1;
        checker._waitTime = 0.2f;
        checker.StartTest();
        Assert.True(_host.RunUntil(() => checker.IsCompleted, 120));

        Assert.Contains("Mode:, Iteration Mode(2/3 avg.)\n", checker._log);
        Assert.Contains("[MapLoadTester] This is ignored.", _log.Entries.Select(e => e.message));
        Assert.Contains(_log.Entries, e => e.message.StartsWith("[MapLoadTester] Initial Record.(", StringComparison.Ordinal));
        Assert.Contains(_log.Entries, e => e.message.StartsWith("[MapLoadTester] Average Record.(this:", StringComparison.Ordinal));
        // The load time differs from run to run, so only its form is checked: digits, perhaps with
        // an exponent, on the table's last line.
        Assert.Matches(@"\nMainMap_126_Night, [0-9.E+-]+\n$", checker._log);
        var csv = Assert.Single(Directory.GetFiles(_reports, "*.csv"));
        Assert.EndsWith("PerformanceLog_" + checker._deviceName + ".csv", csv);
        Assert.Empty(checker.FailedScenes);
    }

    [Fact]
    public void The_device_name_becomes_a_file_name()
    {
        // Each unsuitable character becomes its own underscore: the comma and the space after it
        // give two in a row, and the dot in "rev.2" gives one.
        Assert.Equal("Phone_X1__rev_2", DebugMapLoadTesterController.DeviceName("Phone X1, rev.2"));
    }

    [Fact]
    public void The_scene_lists_name_map_scenes_and_the_production_list_holds_every_story_map_scene()
    {
        var product = AssetDatabase.Load<ProductSceneSelectData>(ProductSceneSelectData.Path)!;
        var debug = AssetDatabase.Load<DebugSceneSelectData>(DebugSceneSelectData.Path)!;
        // First direction: a listed name must belong to a registered scene, in the production list
        // as well as in the debug list.
        foreach (var name in product.SceneNames.Concat(debug.SceneNames))
            Assert.True(SceneRegistry.Contains(name), name + " is not a map scene of the content");

        // Second direction: story maps on disk must appear in the production list. Names are
        // gathered so that the failure message shows all the entries to add.
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.Root, "maps"), "map_*.yaml"))
        {
            // Skips files whose name does not end in a number, and maps below 100, which are not
            // part of the story.
            if (!int.TryParse(Path.GetFileNameWithoutExtension(file)[4..], out int id) || id < 100) continue;
            var asset = MapScenes.LoadAsset(id);
            if (asset == null) continue;
            // Each zone is a scene of its own, so a map with two zones needs two entries in the
            // list.
            foreach (var zone in asset._zones)
            {
                string scene = MapScenes.SceneName(id, zone);
                if (!product.SceneNames.Contains(scene)) missing.Add(scene);
            }
        }
        Assert.True(missing.Count == 0, "add to content/debug/product_scene_select.yaml: " + string.Join(", ", missing));
    }
}
