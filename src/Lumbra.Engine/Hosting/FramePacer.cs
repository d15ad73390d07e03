namespace Lumbra.Engine;

/// <summary>
/// Turns real elapsed time into whole fixed steps for a windowed run: game time follows the clock
/// while every step stays the same tick-exact length as a headless run. A frame that came a little
/// early or late (vsync jitter) still gets one step; a long stall runs at most <see cref="MaxSteps"/>
/// steps and the rest is dropped, so the game slows down rather than spiralling.
/// </summary>
public sealed class FramePacer
{
    public FramePacer(TimeSpan step, int maxSteps = 4)
    {
        if (step <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(step));
        if (maxSteps < 1) throw new ArgumentOutOfRangeException(nameof(maxSteps));
        Step = step;
        MaxSteps = maxSteps;
        _slack = step.Ticks / 4;
    }

    public TimeSpan Step { get; }
    public int MaxSteps { get; }

    private readonly long _slack;
    private long _owed;
    private long _last = -1;

    /// <summary>Real time owed to the game that no step has run yet (may be slightly negative).</summary>
    public TimeSpan Owed => TimeSpan.FromTicks(_owed);

    /// <summary>
    /// How many steps to run for a frame that starts at <paramref name="now"/> (a monotonic clock).
    /// The first call gives one step.
    /// </summary>
    public int StepsFor(TimeSpan now)
    {
        if (_last < 0)
        {
            _last = now.Ticks;
            return 1;
        }
        long elapsed = now.Ticks - _last;
        _last = now.Ticks;
        if (elapsed > 0) _owed += elapsed;
        long steps = (_owed + _slack) / Step.Ticks;
        if (steps <= 0) return 0;
        if (steps > MaxSteps)
        {
            _owed = 0;
            return MaxSteps;
        }
        _owed -= steps * Step.Ticks;
        return (int)steps;
    }

    /// <summary>Real time until the next step is due (zero when one is due now).</summary>
    public TimeSpan UntilNextStep()
    {
        long wait = Step.Ticks - _slack - _owed;
        return wait > 0 ? TimeSpan.FromTicks(wait) : TimeSpan.Zero;
    }
}
