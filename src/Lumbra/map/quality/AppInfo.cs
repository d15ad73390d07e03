using System.Globalization;
using System.Reflection;

namespace Quorvel.Lumbra.Utils;

/// <summary>Memory and build-date texts for the developer panel.</summary>
public static class AppInfo
{
    /// <summary>Managed memory in use.</summary>
    public static string GetMemoryUsed() => Megabytes(GC.GetTotalMemory(false));

    /// <summary>Memory the runtime holds but has not handed out.</summary>
    public static string GetMemoryUnused() => Megabytes(Math.Max(0, Committed() - GC.GetTotalMemory(false)));

    /// <summary>All memory the runtime holds for the managed heap.</summary>
    public static string GetMemoryTotal() => Megabytes(Committed());

    /// <summary>The build date carried in the application version, "yyyy/MM/dd HH:mm", or "N/A".</summary>
    public static string GetAppBuildDate() => GetAppBuildDate(ApplicationVersion());

    /// <summary>
    /// A version "a.b.c.yyMMddHHmm" gives its date: 1.2.0.1912251530 is "2019/12/25 15:30"; any other
    /// shape is "N/A".
    /// </summary>
    public static string GetAppBuildDate(string version)
    {
        var parts = version.Split('.');
        if (parts.Length != 4 || parts[3].Length != 10) return "N/A";
        var d = parts[3];
        return "20" + d[..2] + "/" + d[2..4] + "/" + d[4..6] + " " + d[6..8] + ":" + d[8..10];
    }

    /// <summary>The game's version: the informational version of the program, without a source suffix.</summary>
    public static string ApplicationVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return assembly.GetName().Version?.ToString() ?? "";
        var plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }

    private static long Committed() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    private static string Megabytes(long bytes)
        => ((bytes / 1024) / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
