using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Engine.Raylib;
using Quorvel.Lumbra.Main;

namespace Lumbra.Desktop;

internal static class DesktopGame
{
    /// <summary>Exit code of a copy started on a data folder that another running copy holds.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static int Run(LaunchOptions options)
    {
        if (options.Verbose) Debug.verbose = true;
        // The scene registries (and with them the game's type registries) are filled on a worker
        // while the window opens; the scene asked for is checked once both are done.
        var registered = Task.Run(RegisterScenes);

        // The preference store: --data-dir, else $LUMBRA_DATA_DIR, else the XDG data folder.
        string dataDir = options.DataDir is { } dir ? Path.GetFullPath(dir) : PreferenceStoreLocation.Resolve();
        // One running game per data folder: a second copy would show stale slots and overwrite saves.
        if (DataFolderLock.TryAcquire(dataDir, out var folderLock, out string lockDetail) == DataFolderLock.Outcome.HeldByOther)
        {
            registered.GetAwaiter().GetResult();
            Console.Error.WriteLine("Lumbra is already running: " + lockDetail + ". Close the other copy first.");
            ShowAlreadyRunning(options);
            return AlreadyRunningExitCode;
        }
        using var heldLock = folderLock;
        // Never fails: a store that cannot be used is moved aside or replaced by one that refuses saves,
        // and the title tells the player which. It opens on another thread while the window opens.
        var opened = Task.Run(() => SqlitePreferenceStore.OpenForGame(dataDir, msg => Console.Error.WriteLine(msg)));
        RaylibBackend? backend = null;
        try
        {
            backend = new RaylibBackend(msg => Debug.LogWarning(msg), GlyphTexts());
            registered.GetAwaiter().GetResult();
        }
        catch
        {
            // A registration fault closes the window that already opened, as well as the store.
            backend?.Dispose();
            opened.GetAwaiter().GetResult().Store.Dispose();
            throw;
        }
        using var backendOwned = backend;
        var opening = opened.GetAwaiter().GetResult();
        using var store = opening.Store;

        // The game starts at the boot scene; the smoke run keeps the demo scene its check reads.
        string sceneName = options.Scene ?? (options.Smoke ? DemoScene.Name : ShellScenes.BOOT_SCENE_NAME);
        string? mapScene = DirectMapLoad.CanonicalName(sceneName);
        sceneName = mapScene ?? sceneName;
        if (mapScene != null && !SceneRegistry.Contains(mapScene))
        {
            // A map whose file is missing or broken (the content error is logged above): the game goes on at the title.
            Console.Error.WriteLine($"Map scene \"{mapScene}\" cannot be opened; the title opens instead.");
            sceneName = ShellScenes.TITLE_SCENE_NAME;
        }
        if (!SceneRegistry.Contains(sceneName))
        {
            Console.Error.WriteLine("Unknown scene: " + sceneName);
            return 64;
        }
        PlayerPrefs.Use(opening);

        var host = new EngineHost(backend);
        // Developer tools show in a developer build (a debug build, --developer or LUMBRA_DEVELOPER=1).
        if (options.Developer) Debug.isDebugBuild = true;
        TitleManager.IsDebugBuild = Debug.isDebugBuild;
        CommonModuleInstaller.Install();
        // A map opened straight starts as if the loading screen had just gone.
        DirectMapLoad.Prepare(sceneName);
        SceneManager.LoadScene(sceneName);

        RunFrames(host, backend, options, options.Frames);
        host.Shutdown();
        // Values set without an explicit save still reach the disk on a normal quit.
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine("Preferences could not be saved: " + e.Message);
        }
        if (backend.ScreenshotFailed)
        {
            Console.Error.WriteLine("Screenshot could not be saved: " + options.ScreenshotPath);
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Steps the game until the window closes or <paramref name="maxFrames"/> frames have run (0: no
    /// limit); the last frame carries the screenshot when one was asked for.
    /// </summary>
    private static void RunFrames(EngineHost host, RaylibBackend backend, LaunchOptions options, int maxFrames)
    {
        // Game time follows the clock in whole steps of the same fixed 1/60 s as the headless host:
        // a slow frame runs more steps (at most four), only the last of which is drawn, so walks,
        // typing and timers keep their real-time speed at any frame rate.
        var pacer = new FramePacer(HeadlessHost.DefaultStep);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frame = 0;
        while (true)
        {
            int steps = pacer.StepsFor(clock.Elapsed);
            if (steps == 0)
            {
                Thread.Sleep(pacer.UntilNextStep());
                continue;
            }
            // Closing the window (or a quit request) ends the run after one more frame, which
            // carries the screenshot.
            bool closing = host.ShouldStop;
            if (closing && (options.ScreenshotPath == null || maxFrames > 0)) break;
            bool last = closing || (maxFrames > 0 && frame + 1 >= maxFrames);
            if (last && options.ScreenshotPath != null) backend.RequestWindowScreenshot(options.ScreenshotPath);
            for (int i = 0; i < steps; i++)
            {
                backend.DrawThisFrame = i == steps - 1;
                host.RunFrame(HeadlessHost.DefaultStep);
            }
            frame++;
            if (frame == 1)
                Debug.Log("[Startup] first frame presented " + (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");
            if (last) break;
        }
    }

    private static void RegisterScenes()
    {
        DemoScene.Register();
        Quorvel.Lumbra.UI.Window.MessageDemoScene.Register();
        GameScenes.Register();
        // Then, while the window opens, the service templates the boot scene builds its services
        // from are parsed, with the files they name. Nothing waits for that: a file the game asks
        // for before it is done is simply parsed where it is asked for.
        _ = Task.Run(() => ObjectTreeAssets.ParseAhead(CommonModuleInstaller.Templates));
    }

    // Read when the glyph set is made, on the font's worker: the game's texts are not touched before.
    private static IEnumerable<string> GlyphTexts()
    {
        yield return DemoScene.Line;
        foreach (string text in Quorvel.Lumbra.Debugs.DebugScenes.CodeTexts) yield return text;
    }

    /// <summary>The second copy's window: says that another copy runs on this data folder, then closes.</summary>
    private static void ShowAlreadyRunning(LaunchOptions options)
    {
        using var backend = new RaylibBackend(msg => Debug.LogWarning(msg), new[] { DemoScene.Line });
        var host = new EngineHost(backend);
        AlreadyRunningScene.Register();
        SceneManager.LoadScene(AlreadyRunningScene.SCENE_NAME);
        RunFrames(host, backend, options, options.Frames > 0 ? options.Frames : AlreadyRunningScene.SHOW_FRAMES);
        host.Shutdown();
    }
}
