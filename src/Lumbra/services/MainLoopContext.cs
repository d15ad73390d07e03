using System.Collections.Concurrent;
using Lumbra.Engine;
using R3;

namespace Quorvel;

/// <summary>
/// A synchronization context for the game's main loop: work posted from any thread runs on the main
/// thread at the next frame. The engine's loop installs none of its own, so services that must come
/// back to it (a platform callback resuming music) make one while they are on the main thread.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Call, object? State)> _posted = new();

    /// <summary>Made on the main thread; it drains on every frame of the engine it was made in.</summary>
    public MainLoopContext() => EngineProviders.Frame.Register(new Drain(this));

    public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the main loop cannot be waited on");

    public override SynchronizationContext CreateCopy() => this;

    private sealed class Drain : IFrameRunnerWorkItem
    {
        private readonly MainLoopContext _owner;
        public Drain(MainLoopContext owner) => _owner = owner;

        public bool MoveNext(long frameCount)
        {
            while (_owner._posted.TryDequeue(out var item))
            {
                try { item.Call(item.State); }
                catch (Exception e) { Debug.LogException(e); }
            }
            return true;
        }
    }
}
