/*
 * Offers the public raycast, sphere-cast and overlap queries, and the switches that steer them and
 * the trigger step. Casts normalise the direction with Dir, give up early when it has no length,
 * then let PhysicsWorld test the live colliders. Array-returning and NonAlloc queries share two
 * lists held in the current engine's State: PhysicsWorld clears and refills the list, and the
 * result is copied out before the next query overwrites it. First use of the class also makes sure
 * that the fixed step is hooked up, after which FixedStep runs trigger evaluation while
 * autoSimulation is on.
 */
using System.Numerics;

namespace Lumbra.Engine;

/// <summary>Scene queries against the live colliders, and the trigger step.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
    public const int AllLayers = Layers.AllLayers;
    /// <summary>
    /// A mask rather than a layer index: the layer number is shifted into its bit so it can be
    /// combined with other masks.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>
    /// EnsureSystem has an empty body; calling it forces PhysicsWorld's static constructor to run,
    /// and that is what registers FixedStep with the engine loop.
    /// </summary>
    static Physics() => PhysicsWorld.EnsureSystem();

    /// <summary>One engine's physics switches and query buffers (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        /// <summary>
        /// Scratch list for the multi-hit casts. Its contents last only until the next such cast on
        /// the same engine, so it must not be handed to callers.
        /// </summary>
        internal readonly List<RaycastHit> hits = new();
        internal readonly List<Collider> overlaps = new();
        /// <summary>
        /// Read by PhysicsWorld.Accepts only when a query passes UseGlobal; Ignore and Collide
        /// override it.
        /// </summary>
        internal bool queriesHitTriggers = true;
        internal bool autoSimulation = true;
    }

    /// <summary>
    /// Looked up on each access, so switches and buffers follow whichever engine context is current
    /// at that moment.
    /// </summary>
    internal static State S => EngineContext.Current.physicsQueries;


    /// <summary>Whether casts report trigger colliders unless a query says otherwise.</summary>
    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }

    /// <summary>Whether the host evaluates triggers on each fixed step. Off: trigger state
    /// stays as it was until switched on again (or <see cref="Simulate"/> is called).</summary>
    public static bool autoSimulation { get => S.autoSimulation; set => S.autoSimulation = value; }

    /// <summary>The same switch as <see cref="autoSimulation"/>.</summary>
    public static bool simulationEnabled
    {
        get => autoSimulation;
        set => autoSimulation = value;
    }

    /// <summary>Evaluates triggers once now, whatever <see cref="autoSimulation"/> says.</summary>
    public static void Simulate() => PhysicsWorld.Step();

    /// <summary>Called by the host on every fixed step, after FixedUpdate.</summary>
    internal static void FixedStep()
    {
        if (autoSimulation) PhysicsWorld.Step();
    }

    /// <summary>Forgets every collider and trigger pair and restores the defaults.</summary>
    public static void ResetState()
    {
        // This marks the colliders as unregistered, so queries no longer see them until they are
        // passed to PhysicsWorld.Add again.
        PhysicsWorld.Reset();
        queriesHitTriggers = true;
        autoSimulation = true;
    }

    /// <summary>
    /// Scales to unit length so hit distances come out in world units: (0, 3, 4) has length 5 and
    /// becomes (0, 0.6, 0.8). Lengths up to 1e-12, and NaN, give zero, which the casts treat as a
    /// miss instead of dividing by almost nothing.
    /// </summary>
    private static Vector3 Dir(Vector3 d)
    {
        float len = d.Length();
        return len > 1e-12f ? d / len : Vector3.Zero;
    }

    // ---- Raycast ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = Dir(direction);
        // An out parameter must be set on this path too; the default hit has a null collider, so
        // callers should check the return value first.
        if (d == Vector3.Zero) { hitInfo = default; return false; }
        return PhysicsWorld.RaycastClosest(origin, d, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    /// <summary>
    /// A default Ray has a zero direction and therefore misses, just like a zero vector passed to
    /// the other overloads.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first (a new array per call).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = Dir(direction);
        if (d == Vector3.Zero) return Array.Empty<RaycastHit>();
        PhysicsWorld.RaycastAll(origin, d, maxDistance, layerMask, queryTriggerInteraction, S.hits);
        // ToArray detaches the result from the shared list, so a later query cannot change it. The
        // empty case uses the shared empty array and allocates nothing.
        return S.hits.Count == 0 ? Array.Empty<RaycastHit>() : S.hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>As RaycastAll into a caller's buffer (nearest first); returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = Dir(ray.direction);
        if (d == Vector3.Zero) return 0;
        // The full hit list is built and sorted before copying, so a short buffer keeps the
        // nearest hits: five hits into an array of three yield the closest three.
        PhysicsWorld.RaycastAll(ray.origin, d, maxDistance, layerMask, queryTriggerInteraction, S.hits);
        return CopyOut(results);
    }

    // ---- SphereCast ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = Dir(direction);
        if (d == Vector3.Zero) { hitInfo = default; return false; }
        // Colliders that already touch the sphere at its origin are skipped here, whereas
        // SphereCastAll reports them at distance 0.
        return PhysicsWorld.SphereCastClosest(origin, radius, d, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = Dir(direction);
        if (d == Vector3.Zero) return Array.Empty<RaycastHit>();
        // Start contacts carry distance 0, so after sorting they come ahead of the hits met
        // further along the sweep.
        PhysicsWorld.SphereCastAll(origin, radius, d, maxDistance, layerMask, queryTriggerInteraction, S.hits);
        return S.hits.Count == 0 ? Array.Empty<RaycastHit>() : S.hits.ToArray();
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = Dir(direction);
        if (d == Vector3.Zero) return 0;
        PhysicsWorld.SphereCastAll(origin, radius, d, maxDistance, layerMask, queryTriggerInteraction, S.hits);
        return CopyOut(results);
    }

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Results follow the order in which colliders were registered, not their distance from the
        // centre.
        PhysicsWorld.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, S.overlaps);
        return S.overlaps.Count == 0 ? Array.Empty<Collider>() : S.overlaps.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, S.overlaps);
        // Extra overlaps are dropped: seven found with room for four writes the first four
        // registered and returns 4, which does not reveal that more existed.
        int n = Math.Min(results.Length, S.overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = S.overlaps[i];
        return n;
    }

    /// <summary>
    /// The default mask here is DefaultRaycastLayers, while the OverlapSphere methods default to
    /// AllLayers, so the two can disagree when no mask is given.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, S.overlaps);
        return S.overlaps.Count > 0;
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, S.overlaps);
        return S.overlaps.Count == 0 ? Array.Empty<Collider>() : S.overlaps.ToArray();
    }

    /// <summary>
    /// Uses the longer overload's defaults: all layers and the global trigger switch.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Must run straight after a cast has filled S.hits. Slots of results beyond the returned count
    /// keep their old values, so callers must read only the first n.
    /// </summary>
    private static int CopyOut(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, S.hits.Count);
        for (int i = 0; i < n; i++) results[i] = S.hits[i];
        return n;
    }
}
