using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Marks the colliders of its object and children as one moving body, which is what makes
/// trigger pairs report. Bodies are moved by their transforms (kinematic); no forces or gravity
/// are simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;
    public bool useGravity;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion r) => transform.rotation = r;
}
