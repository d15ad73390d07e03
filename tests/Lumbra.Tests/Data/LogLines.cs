using Quorvel.Lumbra.Datas;

namespace Lumbra.Tests.Data;

/// <summary>Collects what table code logs while an action runs.</summary>
internal static class LogLines
{
    public static List<string> Capture(Action action)
    {
        var lines = new List<string>();
        DataLog.Logged += lines.Add;
        try
        {
            action();
        }
        finally
        {
            DataLog.Logged -= lines.Add;
        }

        return lines;
    }
}
