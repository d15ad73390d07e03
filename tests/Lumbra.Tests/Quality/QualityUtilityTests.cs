/*
 * Checks the helpers around device quality: version and memory texts, the default resolution
 * weight, time differences, frame rate measuring, the back key and material blend modes. Pure
 * functions are called directly, the sampling classes are fed frame times by hand, and the
 * components are run in a HeadlessHost with a chosen frame length and injected fakes. Several
 * helpers keep static state, so the constructor and Dispose both reset it; otherwise one test's
 * result would depend on the tests before it.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Utils;

namespace Lumbra.Tests.Quality;

public sealed class QualityUtilityTests : IDisposable
{
    public QualityUtilityTests()
    {
        EngineHost.Reset();
        Utility.Reset();
        DevicePerformanceSettings.Reset();
    }

    public void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Utility.Reset();
        DevicePerformanceSettings.Reset();
        EngineHost.Reset();
    }

    /// <summary>
    /// The fourth part reads as year, month, day, hour and minute with two digits each: 1912251530
    /// gives 2019/12/25 15:30. It must have ten digits and be the last of exactly four parts,
    /// otherwise the answer is N/A.
    /// </summary>
    [Theory]
    [InlineData("1.2.0.1912251530", "2019/12/25 15:30")]
    [InlineData("1.0.0", "N/A")]
    [InlineData("1.0.0.191225153", "N/A")]
    [InlineData("1.0.0.1912251530.1", "N/A")]
    public void Build_date_comes_from_the_fourth_part_of_the_version(string version, string expected)
        => Assert.Equal(expected, AppInfo.GetAppBuildDate(version));

    [Fact]
    public void Memory_texts_are_megabytes_with_one_decimal()
    {
        foreach (var text in new[] { AppInfo.GetMemoryUsed(), AppInfo.GetMemoryUnused(), AppInfo.GetMemoryTotal() })
            Assert.Matches(@"^\d+\.\d MB$", text);
    }

    /// <summary>
    /// The values follow 960 divided by the height, held between 0.5 and 1: 960 / 1280 = 0.75,
    /// while 960 / 540 is cut to 1 and 960 / 3840 is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f)]
    [InlineData(720, 1280, 0.75f)]
    [InlineData(1920, 1080, 960f / 1080f)]
    [InlineData(960, 540, 1f)]
    [InlineData(2160, 3840, 0.5f)]
    public void Default_resolution_weight_follows_the_screen(int width, int height, float expected)
        => Assert.Equal(expected, DevicePerformanceSettings.DefaultResolutionWeight(width, height), 5);

    [Fact]
    public void Diff_of_date_times_is_whole_seconds_truncated()
    {
        // 2.9 seconds leaves a tenth of a second for the call itself before the result would
        // become 3.
        var ticks = Utility.GetCurrentDateTime() - (long)(2.9 * TimeSpan.TicksPerSecond);
        Assert.Equal(2f, Utility.GetDiffCurrentDateTime(ticks));
        // A time in the future gives a negative difference, cut towards zero: -2.5 becomes -2,
        // where rounding down would give -3.
        Assert.Equal(-2f, Utility.GetDiffCurrentDateTime(Utility.GetCurrentDateTime() + (long)(2.5 * TimeSpan.TicksPerSecond)));
    }

    [Fact]
    public void Frame_sampler_keeps_a_running_mean_and_drops_samples_outside_play()
    {
        var data = new PerformanceEntity();
        var checker = new GameObject("checker").AddComponent<PerformanceChecker>();

        // 32 frames of 1/32 s: one sample of 32 fps.
        for (var i = 0; i < 32; i++) checker.Sample(1f / 32f, counting: true, data);
        Assert.Equal(1, data.FPSCount);
        Assert.Equal(32f, data.FramePerSecAverage);
        Assert.False(checker.IsLowDevice()); // no system manager: nothing to judge

        // Half a second of play, then a menu: the half sample is thrown away.
        for (var i = 0; i < 8; i++) checker.Sample(1f / 16f, counting: true, data);
        checker.Sample(1f / 16f, counting: false, data);
        Assert.Equal(1, data.FPSCount);
        for (var i = 0; i < 16; i++) checker.Sample(1f / 16f, counting: true, data);
        Assert.Equal(2, data.FPSCount);
        // The second sample is 16 frames in one second, and the mean of 32 and 16 is 24.
        Assert.Equal(24f, data.FramePerSecAverage);
    }

    [Fact]
    public void FrameRateCalculator_rounds_to_one_decimal_at_the_end_of_its_window()
    {
        var calc = new UniFPSCounter.FrameRateCalculator(0.5f);
        // 29 ticks make 0.49 s and the 30th passes the window of 0.5 s, so the rate is set on the
        // last tick.
        for (var i = 0; i < 30; i++) calc.Tick(1f / 59f);
        Assert.Equal(59.0, calc.FrameRate, 6);
        for (var i = 0; i < 8; i++) calc.Tick(0.07f);
        // Eight ticks of 0.07 s pass the window again; 1 / 0.07 = 14.2857, rounded to 14.3.
        Assert.Equal(14.3, calc.FrameRate, 6);
    }

    [Fact]
    public void Back_key_answers_true_once_per_frame_it_went_down()
    {
        var host = new HeadlessHost();
        host.Step();
        InputSim.KeyDown(KeyCode.Escape);
        host.Step();
        Assert.True(Utility.IsDownBackKey());
        // The first call uses up the key press for this frame, so a second caller in the same
        // frame does not act on it again.
        Assert.False(Utility.IsDownBackKey());
        host.Step(); // still held: not down again
        Assert.False(Utility.IsDownBackKey());
        InputSim.KeyUp(KeyCode.Escape);
        // The release gets a frame of its own, so the next key down counts as a new press.
        host.Step();
        InputSim.KeyDown(KeyCode.Escape);
        Time.timeScale = 0f; // a frame with no game time still counts as a new frame
        host.Step();
        Assert.True(Utility.IsDownBackKey());
    }

    /// <summary>
    /// The columns follow the theory's parameters: source factor, destination factor, depth write,
    /// the three keywords and the render queue. At most one keyword is on in a row, and Opaque has
    /// none.
    /// </summary>
    public static TheoryData<ShaderUtils.RenderMode, int, int, int, bool, bool, bool, int> BlendModes => new()
    {
        { ShaderUtils.RenderMode.Opaque, 1, 0, 1, false, false, false, 2000 },
        { ShaderUtils.RenderMode.Cutout, 1, 0, 1, true, false, false, 2450 },
        { ShaderUtils.RenderMode.Fade, 5, 10, 0, false, true, false, 3000 },
        { ShaderUtils.RenderMode.Transparent, 1, 10, 0, false, false, true, 3000 },
    };

    [Theory]
    [MemberData(nameof(BlendModes))]
    public void Blend_modes_set_factors_depth_writes_keywords_and_queue(ShaderUtils.RenderMode mode, int src, int dst, int zWrite,
        bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        // Start from another mode so every value has to change.
        var material = new Material();
        // Fade is one of the tested modes, so it starts from Cutout instead of from itself.
        ShaderUtils.SetBlendMode(material, mode == ShaderUtils.RenderMode.Fade ? ShaderUtils.RenderMode.Cutout : ShaderUtils.RenderMode.Fade);
        ShaderUtils.SetBlendMode(material, mode);
        Assert.Equal(mode, ShaderUtils.GetRenderMode(material));
        Assert.Equal(src, material.GetInt("_SrcBlend"));
        Assert.Equal(dst, material.GetInt("_DstBlend"));
        Assert.Equal(zWrite, material.GetInt("_ZWrite"));
        Assert.Equal(alphaTest, material.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(alphaBlend, material.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(premultiply, material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(queue, material.renderQueue);
    }

    /// <summary>
    /// Frames of 50 ms are 20 fps and count as slow, frames of 20 ms are 50 fps and do not. In the
    /// menu the same slow frames give no samples, so there is nothing to judge the device by.
    /// </summary>
    [Theory]
    [InlineData(GameCacheEntity.MainGameStatus.Menu, 50, 0, false)]
    [InlineData(GameCacheEntity.MainGameStatus.Event, 50, 3, true)]
    [InlineData(GameCacheEntity.MainGameStatus.Playing, 20, 3, false)]
    public void Performance_check_samples_only_in_play_and_marks_a_slow_device(
        GameCacheEntity.MainGameStatus status, int frameMs, int samples, bool low)
    {
        var host = new HeadlessHost(TimeSpan.FromMilliseconds(frameMs));
        var performance = new PerformanceEntity();
        var cache = new GameCacheEntity { GameStatus = status };
        var container = new DiContainer();
        container.BindInstance(Lumbra.Tests.Sound.Fake<ISystemManager>.Create(("PerformanceData", performance)));
        container.BindInstance(Lumbra.Tests.Sound.Fake<ISaveManager>.Create(("CacheData", cache)));
        var checker = new GameObject("EventExecutor(Clone)").AddComponent<PerformanceChecker>();
        container.Inject(checker);
        Time.timeScale = 10f; // the message speed does not make the device look slow
        // Just over three seconds, so the third one-second sample has closed and a fourth has not.
        host.RunSeconds(3.01);
        Assert.Equal(samples, performance.FPSCount);
        Assert.Equal(low, checker.IsLowDevice());
    }

    [Fact]
    public void Default_resolution_is_stored_once_per_process()
    {
        var setting = new SettingEntity();
        var performance = new PerformanceEntity();
        var container = new DiContainer();
        container.BindInstance(Lumbra.Tests.Sound.Fake<ISystemManager>.Create(("SettingData", setting), ("PerformanceData", performance)));
        var host = new HeadlessHost();
        Screen.SetSize(720, 1280);
        // 960 / 1280 = 0.75 is stored both as the current weight and as the device's default.
        container.Inject(new GameObject("a").AddComponent<DevicePerformanceSettings>());
        host.Step();
        Assert.Equal(0.75f, setting.ResolutionWeight);
        Assert.Equal(0.75f, performance.DefaultResolutionWeight);

        // Stands for a choice made later. The new screen would give 0.5, so both asserts below
        // fail if the second component stores its default again.
        setting.ResolutionWeight = 0.3f;
        Screen.SetSize(1080, 1920);
        container.Inject(new GameObject("b").AddComponent<DevicePerformanceSettings>());
        host.Step();
        Assert.Equal(0.3f, setting.ResolutionWeight);
        Assert.Equal(0.75f, performance.DefaultResolutionWeight);
    }

    [Fact]
    public void An_engine_reset_is_a_new_process_for_the_default_resolution()
    {
        var setting = new SettingEntity();
        var container = new DiContainer();
        container.BindInstance(Lumbra.Tests.Sound.Fake<ISystemManager>.Create(("SettingData", setting), ("PerformanceData", new PerformanceEntity())));
        var host = new HeadlessHost();
        container.Inject(new GameObject("a").AddComponent<DevicePerformanceSettings>());
        host.Step();
        // True means that the default still has to be stored; the first component's frame has
        // turned it off.
        Assert.False(DevicePerformanceSettings.IsInitSetting);

        // The play-test runner and each fixture start from here without knowing this component.
        EngineHost.Reset();
        Assert.True(DevicePerformanceSettings.IsInitSetting);
    }

    [Fact]
    public void Frame_rate_counter_shows_both_windows_in_its_box()
    {
        var host = new HeadlessHost(TimeSpan.FromMilliseconds(20));
        var counter = new GameObject("UniFPSCounter").AddComponent<UniFPSCounter>();
        Time.timeScale = 5f; // the device's rate, not the game's speed
        // Long enough for both averaging windows to have ended at least once, so neither number is
        // still at its starting value.
        host.RunSeconds(3.2);
        Assert.Equal(50.0, counter.GetFPS1(), 1);
        // The path names the children the counter builds for itself, so renaming one of them
        // breaks this lookup.
        var text = counter.transform.Find("FPSCounterCanvas/Box/Text_FPS")!.GetComponent<Lumbra.Engine.UI.TextElement>()!;
        Assert.Equal("FPS 50.0 / 50.0", text.text);
    }
}
