/*
 * Fixes the contract of LaunchOptions.Parse: valid arguments give an options object, bad ones give
 * null and a message.
 */
using Lumbra.Engine.Raylib;

namespace Lumbra.Engine.Tests.Rendering;

public class LaunchOptionsTests
{
    [Fact]
    public void All_options_are_read()
    {
        var o = LaunchOptions.Parse(new[] { "--scene", "Title", "--frames", "30", "--screenshot", "out/a.png", "--data-dir", "/tmp/d" }, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("Title", 30, "out/a.png", "/tmp/d", false), (o!.Scene, o.Frames, o.ScreenshotPath, o.DataDir, o.Smoke));
    }

    [Fact]
    public void Smoke_runs_a_fixed_number_of_frames_unless_frames_is_given()
    {
        // The value after --smoke is the screenshot path, and the frame count is filled in from
        // SmokeFrames.
        var smoke = LaunchOptions.Parse(new[] { "--smoke", "artifacts/smoke.png" }, out _)!;
        Assert.Equal((true, LaunchOptions.SmokeFrames, "artifacts/smoke.png"), (smoke.Smoke, smoke.Frames, smoke.ScreenshotPath));
        var shorter = LaunchOptions.Parse(new[] { "--smoke", "s.png", "--frames", "5" }, out _)!;
        Assert.Equal(5, shorter.Frames);
    }

    [Fact]
    public void No_options_run_until_the_window_closes()
    {
        // Zero frames stands for no limit. It is only the default: an explicit "--frames 0" is
        // refused below.
        var o = LaunchOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((0, null, false, false), (o.Frames, o.ScreenshotPath, o.Smoke, o.Verbose));
        Assert.True(LaunchOptions.Parse(new[] { "--verbose" }, out _)!.Verbose);
    }

    /// <summary>
    /// An option name is not taken as a value, so "--scene --frames 3" fails instead of loading a
    /// scene called "--frames". An empty value and an unknown option are refused too.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene")]
    [InlineData("--scene", "--frames", "3")]
    [InlineData("--screenshot")]
    [InlineData("--smoke")]
    [InlineData("--data-dir", "")]
    [InlineData("--fullscreen")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
