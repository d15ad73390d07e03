using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// The live colliders and the trigger pairs touching at the last fixed step. Enter, stay and
/// exit are found first and sent afterwards, so handlers may freely move, switch off or destroy
/// objects. A pair whose collider is switched off or destroyed is dropped without an exit, and
/// enters again when it comes back while still overlapping.
/// </summary>
internal static class PhysicsWorld
{
    internal sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int Stamp;
    }

    internal enum Kind : byte { Enter, Stay, Exit }

    internal readonly struct PendingEvent
    {
        public PendingEvent(Kind kind, Collider a, Collider b) { Type = kind; A = a; B = b; }
        public readonly Kind Type;
        public readonly Collider A, B;
    }

    /// <summary>One engine's colliders, trigger pairs and step buffers (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly List<Collider> colliders = new();
        internal readonly Dictionary<long, Pair> pairs = new();
        internal readonly List<long> stale = new();
        internal readonly List<PendingEvent> events = new();
        internal readonly Stack<Pair> pairPool = new();
        internal WorldShape[] shapes = new WorldShape[64];
        internal Rigidbody?[] bodies = new Rigidbody?[64];
        internal Collider[] snapshot = new Collider[64];
        internal int[] withBody = new int[64];
        internal Vector3[] lo = new Vector3[64], hi = new Vector3[64];
        internal bool[] trigger = new bool[64];
        internal int stamp;
        internal int nextId = 1;
    }

    internal static State S => EngineContext.Current.physics;

    static PhysicsWorld()
    {
        EngineLoop.Add(LoopPhase.FixedStep, Physics.FixedStep);
    }

    /// <summary>Makes sure the fixed step evaluates triggers.</summary>
    internal static void EnsureSystem() { }

    public static IReadOnlyList<Collider> Colliders => S.colliders;

    public static void Add(Collider c)
    {
        if (IsRegistered(c)) return;
        c._worldIndex = S.colliders.Count;
        S.colliders.Add(c);
        c._physicsId = S.nextId++;
    }

    public static void Remove(Collider c)
    {
        if (!IsRegistered(c)) { c._worldIndex = -1; return; }
        int i = c._worldIndex;
        // Keep registration order: queries and events then follow the order objects came alive.
        S.colliders.RemoveAt(i);
        for (int k = i; k < S.colliders.Count; k++) S.colliders[k]._worldIndex = k;
        c._worldIndex = -1;
    }

    // A copied index (a clone of a live collider) must not count as registered.
    private static bool IsRegistered(Collider c) =>
        c._worldIndex >= 0 && c._worldIndex < S.colliders.Count && ReferenceEquals(S.colliders[c._worldIndex], c);

    public static bool IsLive(Collider c) => IsRegistered(c);

    public static void Reset()
    {
        foreach (var c in S.colliders) c._worldIndex = -1;
        S.colliders.Clear();
        S.pairs.Clear();
        S.pairPool.Clear();
        S.events.Clear();
        S.nextId = 1;
        S.stamp = 0;
    }

    private static long Key(Collider a, Collider b)
    {
        long x = a._physicsId, y = b._physicsId;
        return x < y ? (x << 32) | y : (y << 32) | x;
    }

    /// <summary>One fixed step of trigger evaluation.</summary>
    public static void Step()
    {
        // Looked up once: the pair loop below is quadratic in the colliders.
        var s = S;
        int n = s.colliders.Count;
        if (s.shapes.Length < n)
        {
            int cap = Math.Max(n, s.shapes.Length * 2);
            s.shapes = new WorldShape[cap]; s.bodies = new Rigidbody?[cap]; s.snapshot = new Collider[cap];
            s.withBody = new int[cap]; s.lo = new Vector3[cap]; s.hi = new Vector3[cap]; s.trigger = new bool[cap];
        }
        int live = 0, withBody = 0;
        for (int i = 0; i < n; i++)
        {
            var c = s.colliders[i];
            if (!c || !c.gameObject.activeInHierarchy) continue; // destroyed this frame
            s.snapshot[live] = c;
            s.shapes[live] = c.Shape(out Bounds b);
            s.lo[live] = b.min;
            s.hi[live] = b.max;
            s.trigger[live] = c.isTrigger;
            if ((s.bodies[live] = c.attachedRigidbody) is not null) s.withBody[withBody++] = live;
            live++;
        }
        int total = n;
        n = live;
        s.stamp++;
        var lo = s.lo; var hi = s.hi; var trigger = s.trigger; var bodies = s.bodies;
        for (int i = 0; i < n; i++)
        {
            if (!trigger[i]) continue;
            var a = s.snapshot[i];
            var ra = bodies[i];
            Vector3 loI = lo[i], hiI = hi[i];
            // A pair needs a body: a trigger without one meets only the colliders that have one.
            bool free = ra is null;
            int count = free ? withBody : n;
            for (int k = 0; k < count; k++)
            {
                int j = free ? s.withBody[k] : k;
                if (j == i) continue;
                // The bounds first, from the step's own arrays: most pairs end here without
                // touching either collider.
                Vector3 loJ = lo[j], hiJ = hi[j];
                if (!(loI.X <= hiJ.X && hiI.X >= loJ.X && loI.Y <= hiJ.Y && hiI.Y >= loJ.Y && loI.Z <= hiJ.Z && hiI.Z >= loJ.Z)) continue;
                if (trigger[j] && j < i) continue; // trigger pairs are visited once
                var rb = bodies[j];
                if (ra is null && rb is null) continue;
                if (ra is not null && ReferenceEquals(ra, rb)) continue; // parts of one body
                if (!ShapeMath.Overlap(s.shapes[i], s.shapes[j])) continue;
                var b = s.snapshot[j];
                long key = Key(a, b);
                if (s.pairs.TryGetValue(key, out var pair))
                {
                    pair.Stamp = s.stamp;
                    s.events.Add(new PendingEvent(Kind.Stay, pair.A, pair.B));
                }
                else
                {
                    pair = s.pairPool.Count > 0 ? s.pairPool.Pop() : new Pair();
                    pair.A = a; pair.B = b; pair.Stamp = s.stamp;
                    s.pairs.Add(key, pair);
                    s.events.Add(new PendingEvent(Kind.Enter, a, b));
                }
            }
        }
        foreach (var kv in s.pairs)
            if (kv.Value.Stamp != s.stamp) s.stale.Add(kv.Key);
        foreach (long key in s.stale)
        {
            var pair = s.pairs[key];
            s.pairs.Remove(key);
            if (IsRegistered(pair.A) && IsRegistered(pair.B) && pair.A && pair.B)
                s.events.Add(new PendingEvent(Kind.Exit, pair.A, pair.B));
            pair.A = null!; pair.B = null!;
            s.pairPool.Push(pair);
        }
        s.stale.Clear();
        Array.Clear(s.snapshot, 0, total);
        Array.Clear(s.bodies, 0, total);

        for (int e = 0; e < s.events.Count; e++)
        {
            var ev = s.events[e];
            Send(ev.Type, ev.A, ev.B);
            Send(ev.Type, ev.B, ev.A);
        }
        s.events.Clear();
    }

    /// <summary>Tells every component of the collider's object (and of its body's object),
    /// switched off ones included, about the other collider.</summary>
    private static void Send(Kind kind, Collider self, Collider other)
    {
        if (!self || !other) return;
        var go = self.gameObject;
        Deliver(kind, go, other);
        var body = self.attachedRigidbody;
        if (body is not null && !ReferenceEquals(body.gameObject, go)) Deliver(kind, body.gameObject, other);
    }

    private static void Deliver(Kind kind, GameObject go, Collider other)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: comp.InvokeTriggerEnter(other); break;
                    case Kind.Stay: comp.InvokeTriggerStay(other); break;
                    default: comp.InvokeTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
            if (list.Count <= i) break;
        }
    }

    // ---- queries -------------------------------------------------------------------------

    private static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        // Destroyed objects leave queries at once, before their teardown at the end of the frame.
        if (!c || !c.gameObject.activeInHierarchy) return false;
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger)
        {
            bool hitTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);
            if (!hitTriggers) return false;
        }
        return true;
    }

    public static bool RaycastClosest(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < S.colliders.Count; i++)
        {
            var c = S.colliders[i];
            if (!Accepts(c, mask, q)) continue;
            ref readonly var s = ref c.Shape(out Bounds b);
            if (!RayMayHit(b, origin, dir, MathF.Min(maxDistance, best), 0f)) continue;
            if (!ShapeMath.Raycast(s, origin, dir, out float t, out Vector3 n)) continue;
            if (t > maxDistance || t >= best) continue;
            best = t;
            hit = new RaycastHit(c, origin + dir * t, n, t);
            found = true;
        }
        return found;
    }

    /// <summary>All hits into <paramref name="results"/> (cleared first), nearest first.</summary>
    public static void RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        for (int i = 0; i < S.colliders.Count; i++)
        {
            var c = S.colliders[i];
            if (!Accepts(c, mask, q)) continue;
            ref readonly var s = ref c.Shape(out Bounds b);
            if (!RayMayHit(b, origin, dir, maxDistance, 0f)) continue;
            if (!ShapeMath.Raycast(s, origin, dir, out float t, out Vector3 n) || t > maxDistance) continue;
            results.Add(new RaycastHit(c, origin + dir * t, n, t));
        }
        SortByDistance(results);
    }

    public static bool SphereCastClosest(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < S.colliders.Count; i++)
        {
            var c = S.colliders[i];
            if (!Accepts(c, mask, q)) continue;
            ref readonly var s = ref c.Shape(out Bounds b);
            if (!RayMayHit(b, origin, dir, MathF.Min(maxDistance, best), radius)) continue;
            // Colliders already touching the sphere at its start are not reported by a single cast.
            if (!ShapeMath.SphereCast(s, origin, dir, radius, out float t, out Vector3 n, out Vector3 p, out bool initial) || initial) continue;
            if (t > maxDistance || t >= best) continue;
            best = t;
            hit = new RaycastHit(c, p, n, t);
            found = true;
        }
        return found;
    }

    /// <summary>All colliders the swept sphere meets, nearest first. Those touching it at the
    /// start come with distance 0, the zero point and the normal against the sweep.</summary>
    public static void SphereCastAll(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        for (int i = 0; i < S.colliders.Count; i++)
        {
            var c = S.colliders[i];
            if (!Accepts(c, mask, q)) continue;
            ref readonly var s = ref c.Shape(out Bounds b);
            if (!RayMayHit(b, origin, dir, maxDistance, radius)) continue;
            if (!ShapeMath.SphereCast(s, origin, dir, radius, out float t, out Vector3 n, out Vector3 p, out bool initial)) continue;
            if (t > maxDistance) continue;
            results.Add(initial ? new RaycastHit(c, Vector3.Zero, -dir, 0f) : new RaycastHit(c, p, n, t));
        }
        SortByDistance(results);
    }

    public static void OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction q, List<Collider> results)
    {
        results.Clear();
        var probe = WorldShape.Sphere(center, radius);
        for (int i = 0; i < S.colliders.Count; i++)
        {
            var c = S.colliders[i];
            if (!Accepts(c, mask, q)) continue;
            if (ShapeMath.Overlap(probe, c.Shape(out _))) results.Add(c);
        }
    }

    public static void OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction q, List<Collider> results)
    {
        results.Clear();
        var probe = WorldShape.Box(center, halfExtents, orientation);
        for (int i = 0; i < S.colliders.Count; i++)
        {
            var c = S.colliders[i];
            if (!Accepts(c, mask, q)) continue;
            if (ShapeMath.Overlap(probe, c.Shape(out _))) results.Add(c);
        }
    }

    /// <summary>Cheap cull: can a ray (grown by radius) reach the bounds within the distance?</summary>
    private static bool RayMayHit(Bounds b, Vector3 origin, Vector3 dir, float maxDistance, float radius)
    {
        if (radius > 0f) b.extents += new Vector3(radius);
        if (!ShapeMath.RayAabb(origin, dir, b.min, b.max, out float t, out _, allowInside: true)) return false;
        return t <= maxDistance;
    }

    // Insertion sort: stable and allocation-free; hit lists are short.
    private static void SortByDistance(List<RaycastHit> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].distance > item.distance) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}
