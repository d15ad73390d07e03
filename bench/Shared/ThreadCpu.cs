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
}
