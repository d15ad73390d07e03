using Lumbra.Engine;

namespace Lumbra.Tests.Data;

/// <summary>Collects what table code logs while an action runs; errors logged here are expected.</summary>
internal static class LogLines
{
    public static List<string> Capture(Action action)
    {
        using var capture = new LogCapture().Expect(string.Empty);
        action();
        var lines = new List<string>();
        foreach (var entry in capture.Entries)
        {
            lines.Add(entry.message);
        }

        return lines;
    }
}
