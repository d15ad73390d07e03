using Lumbra.Engine;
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
        Utility.Reset();
        DevicePerformanceSettings.Reset();
        EngineHost.Reset();
    }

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
        var ticks = Utility.GetCurrentDateTime() - (long)(2.9 * TimeSpan.TicksPerSecond);
        Assert.Equal(2f, Utility.GetDiffCurrentDateTime(ticks));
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
        Assert.Equal(24f, data.FramePerSecAverage);
    }

    [Fact]
    public void FrameRateCalculator_rounds_to_one_decimal_at_the_end_of_its_window()
    {
        var calc = new UniFPSCounter.FrameRateCalculator(0.5f);
        for (var i = 0; i < 30; i++) calc.Tick(1f / 59f);
        Assert.Equal(59.0, calc.FrameRate, 6);
        for (var i = 0; i < 8; i++) calc.Tick(0.07f);
        Assert.Equal(14.3, calc.FrameRate, 6);
    }
}
