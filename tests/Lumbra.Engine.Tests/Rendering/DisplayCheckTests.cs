using Lumbra.Engine.Raylib.Window;

namespace Lumbra.Engine.Tests.Rendering;

public class DisplayCheckTests
{
    // raylib aborts the process when it cannot open a window, so the program must say no first.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4711")] // a display no server answers
    public void No_reachable_X_display_is_reported_before_raylib_runs(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Assert.False(DisplayCheck.HasDisplay());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }
}
