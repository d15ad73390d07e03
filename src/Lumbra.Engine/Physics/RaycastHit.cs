/*
 * Defines the result of a cast and the per-query trigger choice, where UseGlobal defers to
 * Physics.queriesHitTriggers.
 */
using System.Numerics;

namespace Lumbra.Engine;

public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>Where a cast met a collider.</summary>
public struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; internal set; }
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }

    /// <summary>
    /// Reads through the collider, which is null in the default hit left by a miss, so use it only
    /// after a successful cast.
    /// </summary>
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
