using R3;

namespace Lumbra.Engine;

/// <summary>
/// R3 providers driven by the engine clock (never the global defaults): <see cref="Frame"/> ticks once per
/// frame after Update, <see cref="GameTime"/> follows scaled time, <see cref="RealTime"/> unscaled time.
/// Pass them explicitly: <c>Observable.Interval(period, EngineProviders.GameTime)</c>.
/// </summary>
public static class EngineProviders
{
    /// <summary>One engine's providers (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly EngineFrameProvider Frame = new();
        internal readonly EngineTimeProvider GameTime = new();
        internal readonly EngineTimeProvider RealTime = new();
    }

    public static EngineFrameProvider Frame => EngineContext.Current.providers.Frame;
    public static EngineTimeProvider GameTime => EngineContext.Current.providers.GameTime;
    public static EngineTimeProvider RealTime => EngineContext.Current.providers.RealTime;

    internal static void Tick()
    {
        GameTime.AdvanceTo(Time.S.scaledTicks);
        RealTime.AdvanceTo(Time.S.unscaledTicks);
        Frame.Tick(Time.frameCount);
    }
}

/// <summary>Frame provider stepped by the host; work items added during a tick first run on the next.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[32];
    private int _count;
    private long _frame;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = callback;
    }

    /// <summary>Number of live work items (for tests and diagnostics).</summary>
    public int WorkItemCount => _count;

    internal void Tick(long frame)
    {
        _frame = frame;
        int n = _count;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var item = _items[i]!;
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e)
            {
                Debug.LogException(e);
                keep = false;
            }
            if (keep) _items[w++] = item;
        }
        // Items registered during this tick sit after n; move them down behind the kept ones.
        for (int i = n; i < _count; i++) _items[w++] = _items[i];
        Array.Clear(_items, w, _count - w);
        _count = w;
    }
}

/// <summary>
/// A <see cref="TimeProvider"/> whose clock only moves when the host advances it. Timers fire inside that
/// advance, in due-time order, on the main thread; a periodic timer fires once for each period passed.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset s_epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<ManualTimer> _timers = new();
    private long _now;
    private long _sequence;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _now;
    public override DateTimeOffset GetUtcNow() => s_epoch.AddTicks(_now);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Current clock in seconds.</summary>
    public double Seconds => _now / (double)TimeSpan.TicksPerSecond;

    public int ActiveTimerCount
    {
        get
        {
            int n = 0;
            foreach (var t in _timers) if (t.Due >= 0) n++;
            return n;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        _timers.Add(t);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Moves the clock forward to ticks, firing every timer that falls due on the way.</summary>
    public void AdvanceTo(long ticks)
    {
        if (ticks < _now) ticks = _now;
        while (true)
        {
            ManualTimer? next = null;
            for (int i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Due < 0 || t.Due > ticks) continue;
                if (next is null || t.Due < next.Due || (t.Due == next.Due && t.Seq < next.Seq)) next = t;
            }
            if (next is null) break;
            _now = next.Due;
            if (next.Period > 0) { next.Due += next.Period; next.Seq = ++_sequence; }
            else next.Due = -1;
            next.Fire();
        }
        _now = ticks;
        for (int i = _timers.Count - 1; i >= 0; i--)
            if (_timers[i].Disposed) _timers.RemoveAt(i);
    }

    public void Advance(TimeSpan delta) => AdvanceTo(_now + delta.Ticks);

    private sealed class ManualTimer : ITimer
    {
        private readonly EngineTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        internal long Due = -1;
        internal long Period;
        internal long Seq;
        internal bool Disposed;

        public ManualTimer(EngineTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            Due = dueTime == Timeout.InfiniteTimeSpan || dueTime < TimeSpan.Zero ? -1 : _owner._now + dueTime.Ticks;
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            Seq = ++_owner._sequence;
            return true;
        }

        internal void Fire()
        {
            try { _callback(_state); }
            catch (Exception e) { Debug.LogException(e); }
        }

        public void Dispose()
        {
            Disposed = true;
            Due = -1;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Ties subscriptions to a component's lifetime.</summary>
public static class LifetimeExtensions
{
    /// <summary>Disposes the subscription when the component is destroyed (or at once if it already is).</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(component);
        component.AddLifetime(disposable);
        return disposable;
    }

    /// <summary>Disposes the subscription when the game object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, GameObject gameObject) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.transform.AddLifetime(disposable);
        return disposable;
    }
}
