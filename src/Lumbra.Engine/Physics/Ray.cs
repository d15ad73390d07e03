/*
 * Holds a ray whose direction is normalised in both the constructor and the setter, so GetPoint's
 * argument is a world distance. Directions no longer than 1e-12 are stored as zero, and GetPoint
 * then returns the origin for finite distances.
 */
using System.Numerics;

namespace Lumbra.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = SafeNormalize(direction);
    }

    public Vector3 origin;

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = SafeNormalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }
}
