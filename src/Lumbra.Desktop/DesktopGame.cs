using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Engine.Raylib;
using Quorvel.Lumbra.Main;

namespace Lumbra.Desktop;

internal static class DesktopGame
{
    public static int Run(LaunchOptions options)
    {
        if (options.Verbose) Debug.verbose = true;
        DemoScene.Register();
        MapLaunch.Register();
        Quorvel.Lumbra.UI.Window.MessageDemoScene.Register();
        ShellScenes.Register();
        Quorvel.Lumbra.Chapter.ChapterScenes.Register();
        Quorvel.Lumbra.Menu.MenuScenes.Register();
        Quorvel.HouseAdScene.Register();
        // The game starts at the boot scene; the smoke run keeps the demo scene its check reads.
        string sceneName = options.Scene ?? (options.Smoke ? DemoScene.Name : ShellScenes.BOOT_SCENE_NAME);
        if (!SceneRegistry.Contains(sceneName))
        {
            Console.Error.WriteLine("Unknown scene: " + sceneName);
            return 64;
        }

        // The preference store: --data-dir, else $LUMBRA_DATA_DIR, else the XDG data folder.
        string dataDir = options.DataDir is { } dir ? Path.GetFullPath(dir) : PreferenceStoreLocation.Resolve();
        using var store = SqlitePreferenceStore.Open(dataDir);
        PlayerPrefs.Use(store);

        using var backend = new RaylibBackend(msg => Debug.LogWarning(msg), new[] { DemoScene.Line });
        var host = new EngineHost(backend);
#if DEBUG
        TitleManager.IsDebugBuild = true;
#endif
        CommonModuleInstaller.Install();
        MapLaunch.Prepare(sceneName);
        SceneManager.LoadScene(sceneName);

        // Every frame steps the same fixed 1/60 s as the headless host (the window is paced to
        // 60 fps), so walks, timers and captures match the tests whatever the real frame time.
        int frame = 0;
        while (true)
        {
            // Closing the window (or a quit request) ends the run after one more frame, which
            // carries the screenshot.
            bool closing = host.ShouldStop;
            if (closing && (options.ScreenshotPath == null || options.Frames > 0)) break;
            bool last = closing || (options.Frames > 0 && frame + 1 >= options.Frames);
            if (last && options.ScreenshotPath != null) backend.RequestWindowScreenshot(options.ScreenshotPath);
            host.RunFrame(HeadlessHost.DefaultStep);
            frame++;
            if (last) break;
        }
        host.Shutdown();
        // Values set without an explicit save still reach the disk on a normal quit.
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException)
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
}
