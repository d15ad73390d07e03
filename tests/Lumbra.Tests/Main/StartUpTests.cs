/*
 * Walks the start-up path through the headless engine and checks its order and its timing in game
 * seconds. The tests load a shell scene by name, then step frames until a state appears, so the
 * differences between the times RunUntil returns are what get measured. The anti-touch panel links
 * most of them: while it is active the title's buttons are blocked, and its going inactive marks
 * the title as ready. xUnit builds the class anew for each test, so each one starts from a freshly
 * reset ShellWorld.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;

namespace Lumbra.Tests.Main;

public sealed class StartUpTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up afresh on each use, because the panel exists only once the title has loaded. The
    /// search includes inactive objects since the tests wait for the panel to be switched off, and
    /// it must still be found then.
    /// </summary>
    private static GameObject? AntiTouch => GameObject.FindIncludingInactive("AntiTouchPanel");

    [Fact]
    public void Boot_splash_and_title_come_up_in_order_with_their_timings()
    {
        SceneManager.LoadScene(ShellScenes.BOOT_SCENE_NAME);
        _w.Host.Step();
        // The clock starts after the first step, so the splash is timed from a running boot scene
        // and not from the load request.
        double booted = _w.Now;

        double splash = _w.RunUntil(() => ShellWorld.IsLoaded("SplashScreen"));
        Assert.InRange(splash - booted, 2.95, 3.1);
        Assert.False(ShellWorld.IsLoaded("Boot"));

        double title = _w.RunUntil(() => ShellWorld.IsLoaded("Title"));
        Assert.InRange(title - splash, 0, 0.1);
        // The title waits under the splash with its buttons blocked.
        Assert.True(AntiTouch!.activeSelf);

        // The process belongs to the splash, so it is fetched while that scene is still loaded.
        var process = GameObject.Find("TitleLoadingProcess")!.GetComponent<TitleLoadingProcess>()!;
        double fade = _w.RunUntil(() => process.IsFade);
        var logo = process.GetComponent<AudioSource>()!;
        Assert.False(logo.isPlaying);
        // The title is up within 0.1 s of the splash, so what holds the fade back here is the
        // sound logo interval and not the loading.
        Assert.True(fade - splash >= ShellScenes.SOUND_LOGO_INTERVAL, "the fade waits for the sound logo");

        double gone = _w.RunUntil(() => !ShellWorld.IsLoaded("SplashScreen"));
        Assert.InRange(gone - fade, 1.95, 2.1);
        Assert.True(ShellWorld.IsLoaded("Title"));
        Assert.True(AntiTouch!.activeSelf);

        double ready = _w.RunUntil(() => !AntiTouch!.activeSelf);
        // The wait counts from the moment the splash is gone. The same 2.15 to 2.22 s is measured
        // from the first frame when the title opens without a splash, so under a splash the
        // title's animation starts only after the unload.
        Assert.InRange(ready - gone, 2.15, 2.22);
        Assert.True(_w.Log.Contains("TitleLoadingProcess::UnloadThis後"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_logo_plays_at_the_stored_sound_effect_volume_or_at_085()
    {
        SceneManager.LoadScene(ShellScenes.SPLASH_SCENE_NAME);
        _w.Host.RunFrames(2);
        // PlayerPrefs was reset by ShellWorld and holds no volume yet, so this is the fallback
        // value.
        Assert.Equal(0.85f, GameObject.Find("TitleLoadingProcess")!.GetComponent<AudioSource>()!.volume);

        PlayerPrefs.SetFloat(TitleLoadingProcess.SE_VOLUME_KEY, 0.3f);
        // The splash is loaded again because the stored volume has to reach a new audio source.
        SceneManager.LoadScene(ShellScenes.SPLASH_SCENE_NAME);
        _w.Host.RunFrames(2);
        Assert.Equal(0.3f, GameObject.Find("TitleLoadingProcess")!.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void The_splash_fade_waits_for_a_late_sound_logo_although_the_title_is_there()
    {
        SceneManager.LoadScene(ShellScenes.SPLASH_SCENE_NAME);
        _w.Host.Step();
        var process = GameObject.Find("TitleLoadingProcess")!.GetComponent<TitleLoadingProcess>()!;
        // Overridden one frame into the splash, so the process must read the interval while it
        // waits and not only at its start.
        process._soundLogoInterval = 4f;
        double start = _w.Now;
        _w.RunUntil(() => process.IsLoaded);
        // The title loads almost at once, so three more seconds still end before the 4 s interval:
        // loaded is true, yet the splash must stay fully opaque.
        _w.Host.RunSeconds(3);
        Assert.False(process.IsFade);
        Assert.Equal(1f, process.Alpha);
        double fade = _w.RunUntil(() => process.IsFade);
        Assert.True(fade - start > 4f);
        Assert.False(process.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void The_title_opened_from_the_game_animates_at_once()
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.Step();
        double start = _w.Now;
        double ready = _w.RunUntil(() => !AntiTouch!.activeSelf);
        Assert.InRange(ready - start, 2.15, 2.22);
        Assert.Equal("つづきから", GameObject.Find("Canvas/Buttons/ContinueButton/Text")!.GetComponent<global::Lumbra.Engine.UI.TextElement>()!.text);
    }

    [Fact]
    public void A_tap_on_a_title_button_counts_only_once_the_panel_is_gone()
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        // Playing serves as a marker here: a tap that gets through would turn it into Loading.
        _w.Cache.GameStatus = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Playing;
        var at = GameObject.Find("Canvas/NewGameButton")!.GetComponent<global::Lumbra.Engine.UI.RectTransform>()!.GetScreenRect().center;
        // One second lies well inside the 2.15 s or more during which the panel blocks input.
        _w.Host.RunSeconds(1);
        InputSim.Tap(at);
        _w.Host.RunFrames(5);
        Assert.Equal(Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Playing, _w.Status);

        _w.RunUntil(() => !AntiTouch!.activeSelf);
        // The same screen point is tapped again, so the panel's state is what separates the two
        // results.
        InputSim.Tap(at);
        _w.Host.RunFrames(5);
        Assert.Equal(Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Loading, _w.Status);
        Assert.Equal(126, _w.Cache.CurrentMapId);
    }

    /// <summary>
    /// The two rows set opposite values, which shows that neither switch drives the other's
    /// objects.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_special_title_and_the_developer_buttons_follow_their_switches(bool special, bool debugBuild)
    {
        _w.Project.Resolve<ISystemManager>().SpecialTitle = special;
        TitleManager.IsDebugBuild = debugBuild;
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        // In the row with the switch off these objects are inactive, so the search has to include
        // inactive ones.
        Assert.Equal(special, GameObject.FindIncludingInactive("BgFalse")!.activeSelf);
        Assert.Equal(special, GameObject.FindIncludingInactive("MapFalse")!.activeSelf);
        Assert.Equal(special, GameObject.Find("Buttons")!.GetComponent<Animator>()!.GetBool("isFalseTitle"));
        Assert.Equal(debugBuild, GameObject.FindIncludingInactive("DebugButtons")!.activeSelf);
        Assert.Equal(special, AudioSource.playingSources.Any(a => a.clip != null && a.clip.name.Contains("bgm_title_special")));
    }
}
