using System.Runtime.InteropServices;

/// <summary>
/// CPU time of the calling thread (Linux): what a frame costs the main thread itself, which the
/// shared machine's load moves far less than the wall time.
/// </summary>
static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU time the calling thread has used.</summary>
    public static double Ms()
    {
        if (ClockGetTime(ClockThreadCpuTime, out TimeSpec t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// Milliseconds of CPU time the software rasteriser's threads (Mesa llvmpipe) have used in this
    /// process, or 0 where there are none. Read before and after the timed frames: the picture's
    /// own cost, apart from how many cores the machine's load left it.
    /// </summary>
    public static double RasterMs()
    {
        double ms = 0;
        try
        {
            foreach (string task in Directory.GetDirectories("/proc/self/task"))
            {
                string comm = File.ReadAllText(Path.Combine(task, "comm"));
                if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                // The first field of schedstat is the time on a CPU, in nanoseconds.
                string sched = File.ReadAllText(Path.Combine(task, "schedstat"));
                int end = sched.IndexOf(' ');
                if (end > 0 && long.TryParse(sched.AsSpan(0, end), out long ns)) ms += ns / 1e6;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return ms;
    }
}
