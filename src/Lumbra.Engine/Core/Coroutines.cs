/*
 * Runs iterator methods as cooperative routines that pause on the values they yield. Start
 * registers a Coroutine and steps it at once; Step advances it until a yielded value needs waiting
 * for, and records that wait on the Coroutine. Three passes over the shared running list, after
 * Update, after fixed steps and at end of frame, then resume the routines whose wait belongs to
 * that pass and is over. Stopping only marks a routine done, and the list is compacted after the
 * Update pass. The list belongs to the current engine context, so calls act on that context's
 * routines.
 */
using System.Collections;

namespace Lumbra.Engine;

/// <summary>Base of values a routine can yield to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    /// <summary>
    /// Read once, when the instance is yielded; changing it during the wait does not move the
    /// deadline.
    /// </summary>
    public float waitTime;
    public WaitForSecondsRealtime(float time) { waitTime = time; }
}

/// <summary>Waits a number of frames (1 = the next frame).</summary>
public sealed class WaitForFrames : YieldInstruction
{
    public readonly int frames;
    /// <summary>
    /// Zero and negative counts become 1, so this wait always gives up at least one frame.
    /// </summary>
    public WaitForFrames(int frames) { this.frames = Math.Max(1, frames); }
}

/// <summary>
/// Resumes once the predicate returns true. It is first polled in a later frame's Update pass, not
/// at the yield, so even a condition that already holds costs a frame.
/// </summary>
public sealed class WaitUntil : YieldInstruction
{
    internal readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>
/// Resumes once the predicate returns false, with the same polling as WaitUntil.
/// </summary>
public sealed class WaitWhile : YieldInstruction
{
    internal readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>Resumes at the end of the frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait defined by a condition the routine polls once per frame.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    /// <summary>
    /// Lets the instance also run as a routine itself: each true yields a null Current, which Step
    /// treats as a one-frame wait.
    /// </summary>
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour? owner;
    internal readonly IEnumerator root;
    /// <summary>
    /// Nested enumerators, innermost on top. Only the top one advances; when it ends, the one
    /// beneath continues.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    /// <summary>
    /// Tells which of the next three fields is in use; the others may hold leftovers from earlier
    /// waits.
    /// </summary>
    internal Wait wait;
    /// <summary>
    /// Deadline in scaled time for Seconds and in unscaled time for Realtime.
    /// </summary>
    internal double waitUntil;
    internal int waitFrames;
    internal object? waitTarget;
    /// <summary>
    /// Frame of the latest step. It keeps the Update pass from resuming a routine that has already
    /// run in that frame.
    /// </summary>
    internal int lastStepFrame;
    internal bool done;

    internal Coroutine(MonoBehaviour? owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        stack.Push(root);
    }

    /// <summary>
    /// The handle never enters the running list, and a routine that yields it carries on without
    /// waiting.
    /// </summary>
    internal static Coroutine Finished(MonoBehaviour owner) => new(owner, EmptyEnumerator.Instance) { done = true };

    public bool isDone => done;

    internal enum Wait { NextFrame, Seconds, Realtime, Frames, Until, While, EndOfFrame, Fixed, Coroutine, Operation, Custom }

    private sealed class EmptyEnumerator : IEnumerator
    {
        public static readonly EmptyEnumerator Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}

/// <summary>Schedules routines: after Update each frame, after fixed steps and at end of frame.</summary>
internal static class Coroutines
{
    /// <summary>One engine's running routines (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly List<Coroutine?> running = new();
        internal bool dirty;
    }

    internal static State S => EngineContext.Current.coroutines;

    /// <summary>
    /// Includes finished routines that have not been compacted yet.
    /// </summary>
    internal static int Count => S.running.Count;

    /// <summary>
    /// The routine is listed before its first step, so it sits ahead of any routine that step
    /// starts. If it waits on such a child and the child ends during an Update pass, the parent was
    /// already polled and resumes a frame later.
    /// </summary>
    internal static Coroutine Start(MonoBehaviour? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        S.running.Add(co);
        Step(co);
        return co;
    }

    internal static void Stop(Coroutine co)
    {
        // Only sets flags, so it can be called while Run or another loop is walking the list;
        // removing the entry here would shift the indexes.
        if (co.done) return;
        co.done = true;
        S.dirty = true;
    }

    internal static void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        // The cast forces a reference comparison. The routine must be the same enumerator instance
        // given to Start; a new call to the same iterator method does not match.
        foreach (var co in S.running)
            if (co is not null && !co.done && co.owner == (object)owner && co.root == routine) Stop(co);
    }

    internal static void StopAll(MonoBehaviour owner)
    {
        var list = S.running;
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            if (co is not null && !co.done && ReferenceEquals(co.owner, owner)) Stop(co);
        }
    }

    /// <summary>Resumes routines whose per-frame wait is over (runs after Update).</summary>
    internal static void RunFrame() => Run(false, false);
    internal static void RunEndOfFrame() => Run(true, false);
    internal static void RunFixed() => Run(false, true);

    private static void Run(bool endOfFrame, bool fixedStep)
    {
        var list = S.running;
        // The count is taken up front so that routines started during this pass, which have
        // already had their first step, are not visited until a later one.
        int n = list.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var co = list[i];
            if (co is null || co.done) continue;
            // Ends routines whose owner was destroyed, detached or is on an object that is not
            // live. The owner's enabled flag is not consulted. Routines without an owner skip this
            // check.
            if (co.owner is not null && (co.owner._destroyed || co.owner._gameObject is null || !co.owner._gameObject._live))
            {
                Stop(co);
                continue;
            }
            bool ready;
            switch (co.wait)
            {
                case Coroutine.Wait.EndOfFrame: ready = endOfFrame; break;
                case Coroutine.Wait.Fixed: ready = fixedStep; break;
                default:
                    // Other waits are polled only in the Update pass, and not in a frame where the
                    // routine has already stepped: one started during Update in frame 10 and
                    // yielding null resumes in frame 11.
                    if (endOfFrame || fixedStep || co.lastStepFrame == frame) { ready = false; break; }
                    ready = IsReady(co);
                    break;
            }
            if (ready) Step(co);
        }
        // Compacting waits until the loop is over because removal moves entries.
        if (S.dirty && !endOfFrame && !fixedStep) Compact();
    }

    private static bool IsReady(Coroutine co)
    {
        switch (co.wait)
        {
            case Coroutine.Wait.NextFrame: return true;
            case Coroutine.Wait.Seconds: return Time.timeAsDouble >= co.waitUntil - 1e-9;
            case Coroutine.Wait.Realtime: return Time.unscaledTimeAsDouble >= co.waitUntil - 1e-9;
            // Polling changes the count, so this must be called once per frame. With 3 frames
            // yielded in frame 10, the count falls to 2, 1 and 0 in frames 11, 12 and 13, and the
            // routine resumes in 13.
            case Coroutine.Wait.Frames: return --co.waitFrames <= 0;
            case Coroutine.Wait.Until: return Safe(((WaitUntil)co.waitTarget!).predicate, co, true);
            // If the predicate throws, this reports ready, but Fail has already marked the routine
            // done, so Step does not advance it.
            case Coroutine.Wait.While: return !Safe(((WaitWhile)co.waitTarget!).predicate, co, false);
            case Coroutine.Wait.Coroutine: return ((Coroutine)co.waitTarget!).done;
            case Coroutine.Wait.Operation: return ((AsyncOperation)co.waitTarget!).isDone;
            case Coroutine.Wait.Custom:
                try { return !((CustomYieldInstruction)co.waitTarget!).keepWaiting; }
                catch (Exception e) { Fail(co, e); return false; }
            default: return true;
        }
    }

    private static bool Safe(Func<bool> f, Coroutine co, bool onError)
    {
        try { return f(); }
        catch (Exception e) { Fail(co, e); return onError && false; }
    }

    /// <summary>
    /// An exception ends only the routine that raised it; it is logged and the pass goes on to the
    /// others.
    /// </summary>
    private static void Fail(Coroutine co, Exception e)
    {
        Debug.LogException(e);
        Stop(co);
    }

    /// <summary>
    /// Each return leaves a wait recorded or the routine done, while continue advances again within
    /// the same call.
    /// </summary>
    private static void Step(Coroutine co)
    {
        co.lastStepFrame = Time.frameCount;
        while (!co.done)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(co, e); return; }
            // The routine's own code may have stopped it during MoveNext, in which case its
            // yielded value is ignored.
            if (co.done) return;
            if (!moved)
            {
                // The enclosing enumerator resumes in this same step, so returning from a nested
                // one costs no frame.
                co.stack.Pop();
                if (co.stack.Count == 0) { Stop(co); return; }
                continue;
            }
            switch (top.Current)
            {
                case null: co.wait = Coroutine.Wait.NextFrame; return;
                case WaitForSeconds w:
                    co.wait = Coroutine.Wait.Seconds; co.waitUntil = Time.timeAsDouble + Time.Seconds(w.seconds); return;
                case WaitForSecondsRealtime w:
                    co.wait = Coroutine.Wait.Realtime; co.waitUntil = Time.unscaledTimeAsDouble + Time.Seconds(w.waitTime); return;
                case WaitForFrames w:
                    co.wait = Coroutine.Wait.Frames; co.waitFrames = w.frames; return;
                case WaitUntil w: co.wait = Coroutine.Wait.Until; co.waitTarget = w; return;
                case WaitWhile w: co.wait = Coroutine.Wait.While; co.waitTarget = w; return;
                case WaitForEndOfFrame: co.wait = Coroutine.Wait.EndOfFrame; return;
                case WaitForFixedUpdate: co.wait = Coroutine.Wait.Fixed; return;
                case Coroutine other:
                    if (other.done) continue;
                    co.wait = Coroutine.Wait.Coroutine; co.waitTarget = other; return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    co.wait = Coroutine.Wait.Operation; co.waitTarget = op; return;
                // Must come before the IEnumerator case, since this type implements that interface
                // and would otherwise be pushed as a nested routine. The condition is tested at
                // once, so one already met costs no frame.
                case CustomYieldInstruction c:
                    bool keep;
                    try { keep = c.keepWaiting; }
                    catch (Exception e) { Fail(co, e); return; }
                    if (!keep) continue;
                    co.wait = Coroutine.Wait.Custom; co.waitTarget = c; return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default: co.wait = Coroutine.Wait.NextFrame; return;
            }
        }
    }

    private static void Compact()
    {
        S.dirty = false;
        S.running.RemoveAll(static c => c is null || c.done);
    }

    /// <summary>Ends the current context's routines (their handles report done).</summary>
    internal static void Retire()
    {
        // Marking each routine done before clearing lets outside holders of a handle see that it
        // ended, and stops a Step still in progress from advancing further.
        foreach (var c in S.running) if (c is not null) c.done = true;
        S.running.Clear();
        S.dirty = false;
    }
}
