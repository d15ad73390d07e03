using System.Collections;

namespace Lumbra.Engine.Testing;

/// <summary>
/// Runs a test routine under the engine's routine scheduler while keeping its own stack of
/// nested routines, so an exception anywhere inside the test ends it as a failure instead of
/// being logged and lost. Waits (seconds, frames, conditions, other routines) pass through to
/// the scheduler unchanged.
/// </summary>
internal sealed class RoutineRunner : IEnumerator
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _current;

    public RoutineRunner(IEnumerator root) => _stack.Push(root);

    public bool Finished { get; private set; }
    public Exception? Failure { get; private set; }

    public object? Current => _current;

    public bool MoveNext()
    {
        _current = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Failure = ex;
                Finish();
                return false;
            }
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            object? y = top.Current;
            // Nested routines run here (at once, as the scheduler would); everything else waits there.
            if (y is IEnumerator nested && y is not CustomYieldInstruction)
            {
                _stack.Push(nested);
                continue;
            }
            _current = y;
            return true;
        }
        Finish();
        return false;
    }

    private void Finish()
    {
        Finished = true;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception) { /* the test has already ended */ }
            }
        }
    }

    /// <summary>Ends the routine from outside (time limit), disposing its stack.</summary>
    public void Abort() => Finish();

    public void Reset() => throw new NotSupportedException();
}
