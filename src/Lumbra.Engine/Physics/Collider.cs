using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// A volume that casts hit and triggers overlap. Solid colliders only stop casts; trigger
/// colliders report enter, stay and exit on fixed steps to both objects of a pair, when one of
/// the two belongs to a rigidbody.
/// </summary>
public abstract class Collider : Behaviour
{
    [NonSerialized] internal int _worldIndex = -1;
    [NonSerialized] internal int _physicsId;

    public bool isTrigger;

    /// <summary>The rigidbody on this object or the nearest parent, if any.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            // Looked up again only after the structure changed.
            int epoch = Structure.Version;
            if (_bodyEpoch != epoch)
            {
                _body = GetComponentInParent<Rigidbody>(true);
                _bodyEpoch = epoch;
            }
            return _body;
        }
    }

    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private int _bodyEpoch;

    internal abstract WorldShape GetWorldShape();

    /// <summary>The collider's own settings (centre, size, radius...) packed for change checks.</summary>
    private protected abstract void GetSettings(out Vector4 a, out Vector4 b);

    [NonSerialized] private WorldShape _shape;
    [NonSerialized] private Bounds _shapeBounds;
    [NonSerialized] private bool _hasShape;
    [NonSerialized] private Transform? _poseOf;
    [NonSerialized] private int _poseVersion;
    [NonSerialized] private Vector4 _settingsA, _settingsB;

    /// <summary>
    /// The world shape, computed again only when the world pose or a setting may have changed
    /// since the last time: comparing those is cheaper than composing them.
    /// </summary>
    internal ref readonly WorldShape Shape(out Bounds shapeBounds)
    {
        if (!_hasShape || !Unchanged())
        {
            _shape = GetWorldShape();
            _shapeBounds = _shape.GetBounds();
            Remember();
            _hasShape = true;
        }
        shapeBounds = _shapeBounds;
        return ref _shape;
    }

    private bool Unchanged()
    {
        GetSettings(out Vector4 a, out Vector4 b);
        if (a != _settingsA || b != _settingsB) return false;
        var t = transform;
        return ReferenceEquals(t, _poseOf) && t._version == _poseVersion;
    }

    private void Remember()
    {
        GetSettings(out _settingsA, out _settingsB);
        _poseOf = transform;
        _poseVersion = _poseOf._version;
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public Bounds bounds
    {
        get
        {
            Shape(out Bounds b);
            return b;
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/>; the
    /// position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ShapeMath.ClosestPoint(Shape(out _), position);

    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>A ray against this collider alone, whatever its layer and trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        ref readonly var s = ref Shape(out _);
        if (!ShapeMath.Raycast(s, ray.origin, ray.direction, out float t, out Vector3 n) || t > maxDistance) return false;
        hitInfo = new RaycastHit(this, ray.origin + ray.direction * t, n, t);
        return true;
    }

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    protected override void OnDestroy() => PhysicsWorld.Remove(this);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private protected override void GetSettings(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(center, 0f);
        b = new Vector4(size, 0f);
    }

    internal override WorldShape GetWorldShape()
    {
        var t = transform;
        Vector3 half = size * 0.5f * Vector3.Abs(t.lossyScale);
        return WorldShape.Box(t.TransformPoint(center), half, t.rotation);
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private protected override void GetSettings(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(center, radius);
        b = Vector4.Zero;
    }

    internal override WorldShape GetWorldShape()
    {
        var t = transform;
        Vector3 s = t.lossyScale;
        float scale = MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
        return WorldShape.Sphere(t.TransformPoint(center), radius * scale);
    }
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Axis of the capsule: 0 X, 1 Y, 2 Z.</summary>
    public int direction = 1;

    private protected override void GetSettings(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(center, radius);
        b = new Vector4(height, direction, 0f, 0f);
    }

    internal override WorldShape GetWorldShape()
    {
        var t = transform;
        Vector3 s = t.lossyScale;
        float axisScale, radiusScale;
        Vector3 axis;
        switch (direction)
        {
            case 0: axis = Vector3.UnitX; axisScale = MathF.Abs(s.X); radiusScale = MaxAbs(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; axisScale = MathF.Abs(s.Z); radiusScale = MaxAbs(s.X, s.Y); break;
            default: axis = Vector3.UnitY; axisScale = MathF.Abs(s.Y); radiusScale = MaxAbs(s.X, s.Z); break;
        }
        float r = radius * radiusScale;
        float halfSegment = MathF.Max(0f, height * axisScale * 0.5f - r);
        Vector3 c = t.TransformPoint(center);
        Vector3 d = Vector3.Transform(axis, t.rotation) * halfSegment;
        return WorldShape.Capsule(c - d, c + d, r);
    }
}
