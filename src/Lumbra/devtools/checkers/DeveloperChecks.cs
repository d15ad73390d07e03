using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Main;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// The developer checkers run headless over all content, for a content author's command line and CI:
/// every sentence laid out in its window, every production map loaded. No save data is touched.
/// </summary>
public static class DeveloperChecks
{
    /// <summary>Lays out every sentence; 0 when all fit, 1 when any breaks or overflows.</summary>
    public static int CheckText(TextWriter output, string? reportFolder = null)
    {
        using var run = new Run(reportFolder);
        SceneManager.LoadScene(DebugScenes.EVENT_TEXT_TESTER);
        run.Host.RunFrames(2);
        var checker = EngineObject.FindObjectOfType<DebugEventTextTesterController>();
        if (checker == null)
        {
            output.WriteLine("text check: the checker scene did not load");
            return 2;
        }
        checker.StartTest();
        if (!run.Host.RunUntil(() => checker._isFinished, maxSeconds: 24 * 3600))
        {
            output.WriteLine("text check: did not finish");
            return 2;
        }
        var (examined, breaks, overflows) = checker.Totals;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "text check: {0} sentences, {1} automatic line breaks, {2} overflows",
            examined, breaks, overflows));
        if (breaks + overflows > 0) output.WriteLine(checker._log.TrimEnd());
        return breaks + overflows > 0 ? 1 : 0;
    }

    /// <summary>Loads every production map scene once; 0 when all came up without an error, else 1.</summary>
    public static int CheckMaps(TextWriter output, string? reportFolder = null)
    {
        using var run = new Run(reportFolder);
        SceneManager.LoadScene(DebugScenes.MAP_LOAD_TESTER);
        run.Host.RunFrames(2);
        var checker = EngineObject.FindObjectOfType<DebugMapLoadTesterController>();
        if (checker == null || checker._productSceneData == null)
        {
            output.WriteLine("map check: the checker scene or its scene list did not load");
            return 2;
        }
        int scenes = checker._productSceneData.SceneNames.Count;
        checker.StartTestNormal();
        bool done = run.Host.RunUntil(() => checker.IsCompleted, maxSeconds: 60.0 * Math.Max(1, scenes));
        var errors = new List<string>();
        foreach (var e in run.Log.Entries)
            if (e.IsError) errors.Add(e.message);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "map check: {0} scenes, {1} failed to load, {2} errors logged",
            scenes, checker.FailedScenes.Count, errors.Count));
        foreach (var s in checker.FailedScenes) output.WriteLine("  did not load: " + s);
        foreach (var e in errors) output.WriteLine("  error: " + e);
        if (!done) output.WriteLine("  the run did not finish");
        return done && checker.FailedScenes.Count == 0 && errors.Count == 0 ? 0 : 1;
    }

    /// <summary>A fresh headless engine with the game's services, an in-memory store and quiet logs.</summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly LogCapture Log;
        private readonly bool _echo;

        public Run(string? reportFolder)
        {
            EngineHost.Reset();
            _echo = Debug.echoToConsole;
            Debug.echoToConsole = false;
            Log = new LogCapture();
            PlayerPrefs.Use(new MemoryPreferenceStore());
            DeveloperReportService.Folder = reportFolder;
            Host = new HeadlessHost();
            CommonModuleInstaller.Install();
            GameScenes.Register();
        }

        public void Dispose()
        {
            Log.Dispose();
            Debug.echoToConsole = _echo;
        }
    }
}
