namespace Lumbra.Engine;

/// <summary>
/// Frame clock. Scaled values follow <see cref="timeScale"/>; unscaled and real-time values do not. The
/// host advances it; inside a fixed step deltaTime and time report the fixed step.
/// </summary>
public static class Time
{
    internal static long s_unscaledTicks, s_scaledTicks;
    internal static double s_time, s_fixedTime, s_levelLoadTime;
    internal static float s_deltaTime, s_unscaledDeltaTime;
    internal static bool s_inFixed;
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;

    public static float deltaTime => s_inFixed ? s_fixedDeltaTime : s_deltaTime;
    public static float unscaledDeltaTime => s_inFixed ? s_fixedDeltaTime : s_unscaledDeltaTime;
    public static float smoothDeltaTime => deltaTime;
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => s_inFixed ? s_fixedTime : s_time;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble => s_unscaledTicks / (double)TimeSpan.TicksPerSecond;
    /// <summary>Seconds since start on the host's clock (simulated in headless runs).</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static double realtimeSinceStartupAsDouble => unscaledTimeAsDouble;
    public static float fixedTime => (float)s_fixedTime;
    public static float timeSinceLevelLoad => (float)(s_time - s_levelLoadTime);
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep => s_inFixed;

    /// <summary>Frames longer than this are clamped before scaling so a stall does not jump the game.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Debug.LogError($"Time.timeScale must be 0 or more (got {value})");
                return;
            }
            s_timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Switch for the fixed step (physics, triggers, FixedUpdate). Off skips it without catching up later.</summary>
    public static bool fixedStepEnabled { get; set; } = true;

    internal static void BeginFrame(TimeSpan unscaled)
    {
        frameCount++;
        s_unscaledTicks += unscaled.Ticks;
        s_unscaledDeltaTime = (float)(unscaled.Ticks / (double)TimeSpan.TicksPerSecond);
        // Scaled time is kept in whole ticks so waits and timers land on the same frame every run.
        long clamped = Math.Min(unscaled.Ticks, (long)(maximumDeltaTime * (double)TimeSpan.TicksPerSecond));
        long scaled = (long)Math.Round(clamped * (double)s_timeScale);
        s_scaledTicks += scaled;
        s_deltaTime = (float)(scaled / (double)TimeSpan.TicksPerSecond);
        s_time = s_scaledTicks / (double)TimeSpan.TicksPerSecond;
    }

    /// <summary>A float duration as seconds rounded to whole ticks, so 0.3f means 0.3 s on the tick clock.</summary>
    internal static double Seconds(float s) => Math.Round(s * (double)TimeSpan.TicksPerSecond) / TimeSpan.TicksPerSecond;

    internal static void MarkLevelLoad() => s_levelLoadTime = s_time;

    internal static void ResetState()
    {
        s_unscaledTicks = s_scaledTicks = 0;
        s_time = s_fixedTime = s_levelLoadTime = 0;
        s_deltaTime = s_unscaledDeltaTime = 0;
        s_inFixed = false;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        fixedStepEnabled = true;
        frameCount = 0;
    }
}
