/*
 * Redirects both console streams into string writers and checks which log lines reach them in
 * quiet and verbose runs, and what an active LogCapture changes. Console and Debug settings are
 * process-wide, so set-up and Dispose bracket a test with engine resets and put the real writers
 * back.
 */
namespace Lumbra.Engine.Tests.Core;

public class DebugLogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real writers before
    /// SetOut and SetError replace them.
    /// </summary>
    private readonly TextWriter _out = Console.Out, _err = Console.Error;
    private readonly StringWriter _stdout = new(), _stderr = new();

    public DebugLogTests()
    {
        EngineHost.Reset();
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        Debug.echoToConsole = true;
        EngineHost.Reset();
    }

    [Fact]
    public void Routine_lines_reach_the_console_only_when_verbose_while_warnings_and_errors_always_do()
    {
        Debug.echoToConsole = true;
        Debug.verbose = false;
        Assert.False(Debug.isDebugLogEnabled);
        Debug.Log("routine one");
        Debug.LogWarning("careful");
        Debug.verbose = true;
        Assert.True(Debug.isDebugLogEnabled);
        Debug.Log("routine two");
        Debug.verbose = false;
        EngineHost.Reset();

        Assert.DoesNotContain("routine one", _stdout.ToString());
        Assert.Contains("routine two", _stdout.ToString());
        Assert.Contains("careful", _stderr.ToString());
    }

    [Fact]
    public void A_sink_receives_routine_lines_in_a_quiet_run()
    {
        Debug.verbose = false;
        using var log = new LogCapture();
        // With verbose off this was false in the test above; the listening capture turns it on,
        // yet stdout stays empty.
        Assert.True(Debug.isDebugLogEnabled);
        Debug.Log("for the test");
        Assert.True(log.Contains("for the test", LogType.Log));
        Assert.Equal("", _stdout.ToString());
    }
}
