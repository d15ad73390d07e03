namespace Lumbra.Engine;

/// <summary>
/// Runs frames with a fixed, tick-exact step and no window, as fast as the CPU allows. The same frame
/// loop as the window; two runs with the same input give the same state.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>1/60 s rounded to whole ticks.</summary>
    public static readonly TimeSpan DefaultStep = TimeSpan.FromTicks(166_667);

    public HeadlessHost() : this(DefaultStep) { }

    public HeadlessHost(TimeSpan frameStep, IBackend? backend = null) : base(backend ?? new NullBackend())
    {
        if (frameStep <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(frameStep));
        FrameStep = frameStep;
    }

    public TimeSpan FrameStep { get; }

    /// <summary>Frames run by this host.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Simulated unscaled seconds run by this host.</summary>
    public double ElapsedSeconds => FramesRun * FrameStep.Ticks / (double)TimeSpan.TicksPerSecond;

    public void Step()
    {
        RunFrame(FrameStep);
        FramesRun++;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs whole frames covering the given unscaled seconds.</summary>
    public void RunSeconds(double seconds)
    {
        long frames = (long)Math.Ceiling(seconds * TimeSpan.TicksPerSecond / FrameStep.Ticks - 1e-9);
        for (long i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until condition holds (checked before each frame); false if maxSeconds of unscaled time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        long limit = (long)Math.Ceiling(maxSeconds * TimeSpan.TicksPerSecond / FrameStep.Ticks);
        for (long i = 0; i <= limit; i++)
        {
            if (condition()) return true;
            if (i == limit) break;
            Step();
        }
        return false;
    }
}
