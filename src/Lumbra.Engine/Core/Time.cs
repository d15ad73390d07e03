namespace Lumbra.Engine;

/// <summary>
/// Frame clock. Scaled values follow <see cref="timeScale"/>; unscaled and real-time values do not. The
/// host advances it; inside a fixed step deltaTime and time report the fixed step.
/// </summary>
public static class Time
{
    /// <summary>One engine's clock (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal long unscaledTicks, scaledTicks;
        internal double time, fixedTime, levelLoadTime;
        internal float deltaTime, unscaledDeltaTime;
        internal bool inFixed;
        internal float timeScale = 1f;
        internal float fixedDeltaTime = 0.02f;
        internal int frameCount;
        internal float maximumDeltaTime = 1f / 3f;
        internal bool fixedStepEnabled = true;
    }

    internal static State S => EngineContext.Current.time;

    public static float deltaTime => S.inFixed ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.inFixed ? S.fixedDeltaTime : S.unscaledDeltaTime;
    public static float smoothDeltaTime => deltaTime;
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => S.inFixed ? S.fixedTime : S.time;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble => S.unscaledTicks / (double)TimeSpan.TicksPerSecond;
    /// <summary>Seconds since start on the host's clock (simulated in headless runs).</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static double realtimeSinceStartupAsDouble => unscaledTimeAsDouble;
    public static float fixedTime => (float)S.fixedTime;
    public static float timeSinceLevelLoad => (float)(S.time - S.levelLoadTime);
    public static int frameCount { get => S.frameCount; internal set => S.frameCount = value; }
    public static bool inFixedTimeStep => S.inFixed;

    /// <summary>Frames longer than this are clamped before scaling so a stall does not jump the game.</summary>
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    public static float timeScale
    {
        get => S.timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Debug.LogError($"Time.timeScale must be 0 or more (got {value})");
                return;
            }
            S.timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Switch for the fixed step (physics, triggers, FixedUpdate). Off skips it without catching up later.</summary>
    public static bool fixedStepEnabled { get => S.fixedStepEnabled; set => S.fixedStepEnabled = value; }

    internal static void BeginFrame(TimeSpan unscaled)
    {
        frameCount++;
        S.unscaledTicks += unscaled.Ticks;
        S.unscaledDeltaTime = (float)(unscaled.Ticks / (double)TimeSpan.TicksPerSecond);
        // Scaled time is kept in whole ticks so waits and timers land on the same frame every run.
        long clamped = Math.Min(unscaled.Ticks, (long)(maximumDeltaTime * (double)TimeSpan.TicksPerSecond));
        long scaled = (long)Math.Round(clamped * (double)S.timeScale);
        S.scaledTicks += scaled;
        S.deltaTime = (float)(scaled / (double)TimeSpan.TicksPerSecond);
        S.time = S.scaledTicks / (double)TimeSpan.TicksPerSecond;
    }

    /// <summary>A float duration as seconds rounded to whole ticks, so 0.3f means 0.3 s on the tick clock.</summary>
    internal static double Seconds(float s) => Math.Round(s * (double)TimeSpan.TicksPerSecond) / TimeSpan.TicksPerSecond;

    internal static void MarkLevelLoad() => S.levelLoadTime = S.time;
}
