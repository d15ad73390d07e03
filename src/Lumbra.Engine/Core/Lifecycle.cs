/*
 * Takes components from waking to teardown and makes their per-frame calls. Activate wakes and
 * enables a component, registers it in the update lists its type needs and queues its Start;
 * RunStarts must run before a list will call it, as the lists skip components not yet started.
 * Destruction has two steps: MarkDestroyed hides the object at once, and Teardown, usually through
 * FlushTeardown, runs the callbacks. RunDelayedDestroys feeds the same queue, so it has to precede
 * FlushTeardown for objects now due to go in that flush. Exceptions from the component callbacks
 * are logged, so one failure does not stop the rest.
 */
using System.Reflection;

namespace Lumbra.Engine;

/// <summary>
/// Per-frame bookkeeping: which components receive FixedUpdate/Update/LateUpdate, pending Start calls and
/// destruction. Lists are arrays with holes filled in place, so the steady frame allocates nothing.
/// </summary>
internal static class Lifecycle
{
    /// <summary>One engine's per-frame call lists, pending Start calls and destruction (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly List<Component> pendingStart = new();
        internal readonly List<EngineObject> teardown = new();
        internal readonly List<(EngineObject obj, double time)> delayed = new();
        /// <summary>
        /// The number tells a list which slot field and which callback it uses.
        /// </summary>
        internal readonly UpdateList Fixed = new(0), Updates = new(1), Late = new(2);
    }

    internal static UpdateList Fixed => S.Fixed;
    internal static UpdateList Updates => S.Updates;
    internal static UpdateList Late => S.Late;

    internal static State S => EngineContext.Current.lifecycle;

    /// <summary>
    /// Bit mask of overridden per-frame methods: 1 FixedUpdate, 2 Update, 4 LateUpdate, so a type
    /// with Update and LateUpdate has 6. It depends on the type alone, so contexts can share it.
    /// </summary>
    private static readonly Dictionary<Type, int> s_overrides = new();

    // ---- activation ----------------------------------------------------------------------

    internal static void Activate(Component c)
    {
        var go = c._gameObject;
        if (c._destroyed || go is null || !go._live) return;
        if (!c._awoken)
        {
            // Set before the call, so an Awake that throws, or that switches its object off and
            // on, is not run again.
            c._awoken = true;
            try { c.InvokeAwake(); }
            catch (Exception e) { Debug.LogException(e); }
            // Awake may have destroyed the component or deactivated its object; in the second case
            // OnEnable waits for the next activation.
            if (c._destroyed || !go._live) return;
        }
        if (c.EnabledSelf && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Register(c);
            try { c.InvokeOnEnable(); }
            catch (Exception e) { Debug.LogException(e); }
            // OnEnable may have disabled the component again, which clears _enabledCalled.
            // _startQueued prevents a second entry when a component is toggled before its Start
            // has run.
            if (!c._started && !c._startQueued && c._enabledCalled)
            {
                c._startQueued = true;
                S.pendingStart.Add(c);
            }
        }
    }

    internal static void Deactivate(Component c, bool byObject)
    {
        // _enabledCalled pairs the callbacks: OnDisable runs only if OnEnable was called, and once
        // for it.
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Unregister(c);
            try { c.InvokeOnDisable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Coroutines stop when the whole object goes off or the component is torn down; with
        // byObject false they are left alone.
        if (byObject && c is MonoBehaviour mb) Coroutines.StopAll(mb);
    }

    internal static void RunStarts()
    {
        var list = S.pendingStart;
        // Count is read on each turn, so components enabled by a Start call here get theirs in the
        // same pass.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Cleared even when Start is skipped, so a component that was disabled meanwhile is
            // queued again when next enabled.
            c._startQueued = false;
            if (c._destroyed || !c._enabledCalled || c._started) continue;
            c._started = true;
            try { c.InvokeStart(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        list.Clear();
    }

    private static void Register(Component c)
    {
        int f = Overrides(c.GetType());
        if ((f & 1) != 0) Fixed.Add(c);
        if ((f & 2) != 0) Updates.Add(c);
        if ((f & 4) != 0) Late.Add(c);
    }

    private static void Unregister(Component c)
    {
        // Remove ignores a component that is not in the list, so the type's mask is not needed
        // here.
        Fixed.Remove(c);
        Updates.Remove(c);
        Late.Remove(c);
    }

    private static int Overrides(Type t)
    {
        if (s_overrides.TryGetValue(t, out int f)) return f;
        f = 0;
        if (Declares(t, "FixedUpdate")) f |= 1;
        if (Declares(t, "Update")) f |= 2;
        if (Declares(t, "LateUpdate")) f |= 4;
        s_overrides[t] = f;
        return f;
    }

    /// <summary>
    /// True only for a real override of a virtual method declared on Component, found in the type
    /// or a base class below Component. An Update that hides the base method with new, or that
    /// takes arguments, does not count.
    /// </summary>
    private static bool Declares(Type t, string method)
    {
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            var m = k.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    // ---- destruction ---------------------------------------------------------------------

    /// <summary>Marks obj (and for a game object its whole subtree) destroyed. False when it cannot be destroyed.</summary>
    internal static bool MarkDestroyed(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go._destroyed) return false;
                MarkTree(go);
                return true;
            case Transform t:
                Debug.LogError($"Cannot destroy the Transform of \"{t.name}\"; destroy the game object instead");
                return false;
            case Component c:
                if (c._destroyed) return false;
                c._destroyed = true;
                Structure.Changed();
                return true;
            default:
                obj._destroyed = true;
                return true;
        }
    }

    /// <summary>
    /// Only sets flags and leaves the tree intact for the callbacks at teardown. The components
    /// still sit in the update lists, where Run skips them by _destroyed.
    /// </summary>
    private static void MarkTree(GameObject go)
    {
        Structure.Changed();
        go._destroyed = true;
        foreach (var c in go._components) c._destroyed = true;
        foreach (var ch in go._transform._children) MarkTree(ch._gameObject!);
    }

    internal static void QueueTeardown(EngineObject obj) => S.teardown.Add(obj);

    internal static void DestroyLater(EngineObject obj, double time) => S.delayed.Add((obj, time));

    internal static void RunDelayedDestroys()
    {
        var list = S.delayed;
        if (list.Count == 0) return;
        double now = Time.timeAsDouble;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var (obj, t) = list[i];
            // Entries not yet due are packed to the front in their order. Example: times 1, 3, 2
            // at now 2 destroy the first and third, keep 3 at index 0 and cut the list to one.
            if (t <= now + 1e-9) EngineObject.Destroy(obj);
            else list[w++] = list[i];
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal static void FlushTeardown()
    {
        var list = S.teardown;
        // Objects destroyed by the callbacks are appended and torn down in this same flush, as
        // Count is read on each turn.
        for (int i = 0; i < list.Count; i++) Teardown(list[i]);
        list.Clear();
    }

    internal static void Teardown(EngineObject obj)
    {
        // An object can arrive twice, for instance queued by Destroy and then torn down early by
        // DestroyImmediate or together with its parent.
        if (obj._tornDown) return;
        switch (obj)
        {
            case GameObject go:
                // The order matters: sealing the whole tree first stops callbacks from making it
                // live again, every OnDisable comes before the first OnDestroy, and detaching last
                // lets the callbacks still see the hierarchy.
                SealTree(go);
                DisableTree(go);
                DestroyTree(go);
                go._transform.Detach();
                break;
            case Component c:
                // Set first, so a callback that calls DestroyImmediate on this same component
                // returns at the guard.
                c._tornDown = true;
                Deactivate(c, true);
                // A component that never woke gets no OnDestroy.
                if (c._awoken)
                {
                    try { c.InvokeOnDestroy(); }
                    catch (Exception e) { Debug.LogException(e); }
                }
                c.EndLifetime();
                c._gameObject?._components.Remove(c);
                Structure.Changed();
                break;
            default:
                obj._tornDown = true;
                break;
        }
    }

    private static void SealTree(GameObject go)
    {
        go._tornDown = true;
        foreach (var ch in go._transform._children) SealTree(ch._gameObject!);
    }

    private static void DisableTree(GameObject go)
    {
        if (go._live)
        {
            // Cleared before the callbacks, so Activate refuses any component that an OnDisable
            // tries to enable on this object.
            go._live = false;
            for (int i = 0; i < go._components.Count; i++) Deactivate(go._components[i], true);
        }
        var ch = go._transform._children;
        for (int i = 0; i < ch.Count; i++) DisableTree(ch[i]._gameObject!);
    }

    private static void DestroyTree(GameObject go)
    {
        for (int i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (c._tornDown) continue;
            // Needed for a component that a callback added after the tree was marked.
            c._destroyed = true;
            c._tornDown = true;
            if (c._awoken)
            {
                try { c.InvokeOnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            c.EndLifetime();
        }
        var ch = go._transform._children;
        for (int i = 0; i < ch.Count; i++) DestroyTree(ch[i]._gameObject!);
    }

    // ---- reset ---------------------------------------------------------------------------

    /// <summary>Drops every object of the current context without callbacks (subscriptions tied to components are disposed).</summary>
    internal static void Retire()
    {
        foreach (var scene in SceneManager.AllScenesForReset())
            foreach (var r in scene._roots) Silence(r);
        // Silence does not unregister components, so the lists are emptied here; Clear also resets
        // the slots.
        Fixed.Clear();
        Updates.Clear();
        Late.Clear();
        S.pendingStart.Clear();
        S.teardown.Clear();
        S.delayed.Clear();
    }

    private static void Silence(GameObject go)
    {
        go._destroyed = go._tornDown = true;
        go._live = false;
        foreach (var c in go._components)
        {
            c._destroyed = c._tornDown = true;
            // Cleared without calling OnDisable, so a later Deactivate stays silent too.
            c._enabledCalled = false;
            try { c.EndLifetime(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        foreach (var ch in go._transform._children) Silence(ch._gameObject!);
    }
}

/// <summary>Components receiving one of the per-frame calls, in the order they were enabled.</summary>
internal sealed class UpdateList
{
    private readonly int _kind;
    private Component?[] _items = new Component?[64];
    /// <summary>
    /// End of the used part of _items, holes included; Count subtracts the holes.
    /// </summary>
    private int _count;
    private int _holes;
    /// <summary>
    /// Number of Run calls in progress. Compact waits until it is zero, since moving items under a
    /// running loop would make it skip components.
    /// </summary>
    private int _iterating;

    internal UpdateList(int kind) { _kind = kind; }

    internal int Count => _count - _holes;

    /// <summary>
    /// The slot is the component's index in _items, negative when it is not in this list. It is
    /// returned by reference so that callers can write it.
    /// </summary>
    private ref int Slot(Component c)
    {
        if (_kind == 0) return ref c._fixedSlot;
        if (_kind == 1) return ref c._updateSlot;
        return ref c._lateSlot;
    }

    internal void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        // Goes at the end even when there are holes, so a component that is disabled and enabled
        // again moves to last place.
        slot = _count;
        _items[_count++] = c;
    }

    internal void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        // Leaves a hole instead of shifting the rest, so a Run in progress keeps its indices.
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    internal void Run()
    {
        if (_holes > 0 && _iterating == 0) Compact();
        _iterating++;
        try
        {
            // Components added during the pass lie past n and wait for the next one.
            int n = _count;
            var items = _items;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is null || c._destroyed || !c._started) continue;
                try
                {
                    switch (_kind)
                    {
                        case 0: c.InvokeFixedUpdate(); break;
                        case 1: c.InvokeUpdate(); break;
                        default: c.InvokeLateUpdate(); break;
                    }
                }
                catch (Exception e) { Debug.LogException(e); }
                // An Add in the callback may have replaced the array with a larger one, and later
                // removals put their nulls only in the new one.
                items = _items;
            }
        }
        finally { _iterating--; }
    }

    private void Compact()
    {
        // Keeps the order and rewrites each slot, which Remove relies on. Example: A, null, C with
        // _count 3 becomes A, C with slots 0 and 1; the stale third entry is cleared and _count is
        // 2.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            Slot(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    internal void Clear()
    {
        // Slots must go back to -1, or a later Add would take the component for one already listed
        // and ignore it.
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } c) Slot(c) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
