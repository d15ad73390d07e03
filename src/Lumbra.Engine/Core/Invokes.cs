/*
 * Keeps the delayed and repeating calls of the current engine context. Schedule resolves a method
 * name once into a delegate and adds an entry, Cancel only flags entries, and Run makes the calls
 * that are due and then removes what is flagged. Because entries leave the list only at the end of
 * Run, the calls themselves may schedule and cancel.
 */
using System.Reflection;

namespace Lumbra.Engine;

/// <summary>Delayed calls by method name (MonoBehaviour.Invoke), counted in scaled game time, run after Update.</summary>
internal static class Invokes
{
    internal sealed class Entry
    {
        public MonoBehaviour target = null!;
        public string name = "";
        public Action call = null!;
        public double due;
        public double rate;
        public bool cancelled;
    }

    /// <summary>One engine's delayed calls (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly List<Entry> entries = new();
    }

    internal static State S => EngineContext.Current.invokes;

    internal static void Schedule(MonoBehaviour target, string methodName, float delay, float rate)
    {
        var method = Find(target.GetType(), methodName);
        if (method is null)
        {
            Debug.LogError($"Trying to invoke {target.GetType().Name}.{methodName}: no method of that name without parameters");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        // A negative delay counts as zero, and an entry whose rate is not above zero runs once.
        S.entries.Add(new Entry { target = target, name = methodName, call = call, due = Time.timeAsDouble + Time.Seconds(Math.Max(0f, delay)), rate = Time.Seconds(rate) });
    }

    private static MethodInfo? Find(Type type, string name)
    {
        // Takes one class at a time, most derived first, because reflection does not return a base
        // class's private methods from the derived type.
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    internal static void Cancel(MonoBehaviour target, string? name)
    {
        foreach (var e in S.entries)
            if (ReferenceEquals(e.target, target) && (name is null || e.name == name)) e.cancelled = true;
    }

    internal static bool IsInvoking(MonoBehaviour target, string? name)
    {
        foreach (var e in S.entries)
            if (!e.cancelled && ReferenceEquals(e.target, target) && (name is null || e.name == name)) return true;
        return false;
    }

    internal static void Run()
    {
        var list = S.entries;
        if (list.Count == 0) return;
        double now = Time.timeAsDouble;
        // Entries added by the calls below lie past n and wait for the next Run.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            if (e.cancelled) continue;
            if (e.target._destroyed) { e.cancelled = true; continue; }
            if (now < e.due - 1e-9) continue;
            // Done before the call, so a one-shot no longer counts as pending inside its own
            // method. Repeats count from due, not now: due 1.0, rate 0.5 and now 2.2 give 1.5, and
            // the next Run catches up by one more call.
            if (e.rate > 0) e.due += e.rate;
            else e.cancelled = true;
            try { e.call(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].cancelled) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }
}
