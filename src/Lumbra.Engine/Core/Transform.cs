/*
 * Stores position, rotation and scale relative to the parent and works out world values on demand
 * by walking the _parent chain, so no world pose is cached. Writes to world properties are
 * converted into the parent's space and end up in the local fields. _parent and _children hold the
 * same link from both ends and must change together, as they do in SetParent, Detach and TakeOver;
 * SetParent lists a parentless object in its scene's _roots instead. Touch carries a pose change
 * down to all descendants, and Structure.Changed() reports a changed link.
 */
using System.Collections;
using System.Numerics;

namespace Lumbra.Engine;

public enum Space { World, Self }

/// <summary>
/// Pose and place in the hierarchy. Left-handed, Y up, forward +Z. Euler angles set on the transform are
/// kept as given and read back unchanged until the rotation is set another way.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// Null for a root. Pose getters, Touch and the upward loops rely on this chain having no
    /// cycle.
    /// </summary>
    internal Transform? _parent;
    /// <summary>Bumped whenever the world pose may have changed: this transform's local pose or
    /// parent, or that of any ancestor (a change is passed down to the children), so a watcher
    /// tells "unchanged" by one number.</summary>
    internal int _version;

    /// <summary>
    /// Recursive, so a pose write costs time in proportion to the number of descendants. Moving a
    /// parent changes its children's world poses even though their local fields stay the same,
    /// which is why they are bumped too.
    /// </summary>
    internal void Touch()
    {
        _version++;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Degrees matching _localRotation, but only while _eulerValid is true. A write to the
    /// quaternion clears the flag, and the next read of localEulerAngles recomputes the angles.
    /// </summary>
    private Vector3 _localEuler;
    private bool _eulerValid = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Sets the parent. With worldPositionStays the world pose is kept, otherwise the local pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // Climbs from the new parent, itself included, so making a transform its own parent is
        // refused as well. A cycle would leave root, lossyScale and Touch without an end.
        for (var p = newParent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                Debug.LogError($"Cannot make \"{name}\" a child of its own descendant \"{newParent!.name}\"");
                return;
            }
        }
        var go = gameObject;
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Must be read before Detach: once _parent is null, these getters would return the local
        // values as if they were world values.
        if (worldPositionStays)
        {
            wp = position; wr = rotation; ws = lossyScale;
        }
        // Remembered so that an object losing its parent becomes a root of the scene it was in.
        var oldScene = go._scene;
        Detach();
        if (newParent is not null)
        {
            _parent = newParent;
            Touch();
            newParent._children.Add(this);
            // A child belongs to its parent's scene, so moving under a parent in another scene
            // takes the whole subtree along.
            if (go._scene != newParent._gameObject!._scene) go.SetSceneRecursive(newParent._gameObject._scene);
        }
        else if (oldScene is not null)
        {
            oldScene._roots.Add(this._gameObject!);
        }
        if (worldPositionStays)
        {
            SetWorldPoseUnder(newParent, wp, wr);
            // Divides out the new parent's scale per axis: a world scale of 2 under a parent of
            // scale 4 gives a local scale of 0.5.
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Detach reports only the loss of a parent, so this call is what covers a root that gains
        // one.
        Structure.Changed();
        go.RefreshLive();
    }

    /// <summary>
    /// Returns a unchanged when the divisor is practically zero, so a flattened axis yields a
    /// finite number: Div(3, 0) is 3, not infinity.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Removes this transform from its parent's children or its scene's roots.</summary>
    internal void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
            Touch();
            Structure.Changed();
        }
        else
        {
            _gameObject?._scene?._roots.Remove(_gameObject);
        }
    }

    /// <summary>Takes the place, pose and children of another transform on the same object.</summary>
    internal void TakeOver(Transform old)
    {
        _parent = old._parent;
        // Replaces the old entry in its slot, which keeps the sibling order. A root needs no such
        // step because _roots holds game objects, not transforms.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        old._children.Clear();
        old._parent = null;
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _localEuler = old._localEuler;
        _eulerValid = old._eulerValid;
        Touch();
        Structure.Changed();
    }

    /// <summary>Children by name or '/' path relative to this transform; inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        int start = 0;
        // Empty segments are skipped, so "A//B" and "A/B/" both lead to B under A. The bound
        // includes path.Length because after a trailing '/' start equals the length, and that last
        // empty segment ends the loop.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            if (seg.Length > 0)
            {
                Transform? next = null;
                var ch = t._children;
                for (int i = 0; i < ch.Count; i++)
                {
                    // Takes the first live child with the name and never backtracks: if two
                    // children are called A and only the second holds B, "A/B" returns null.
                    if (!ch[i]._destroyed && ch[i].name.AsSpan().SequenceEqual(seg)) { next = ch[i]; break; }
                }
                if (next is null) return null;
                t = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        // A path made only of slashes never leaves this transform and counts as not found.
        return ReferenceEquals(t, this) ? null : t;
    }

    /// <summary>
    /// A transform counts as a child of itself, since the climb starts at this.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return _gameObject?._scene?._roots.IndexOf(_gameObject) ?? 0;
    }

    /// <summary>
    /// Moves the entry within the parent's children or, for a root, within the scene's roots. With
    /// neither, the empty stand-by list makes IndexOf return -1 and nothing happens.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        IList list = _parent is not null ? _parent._children : (IList?)_gameObject?._scene?._roots ?? new List<Transform>();
        object self = _parent is not null ? this : _gameObject!;
        int cur = list.IndexOf(self);
        if (cur < 0) return;
        list.RemoveAt(cur);
        // Clamped after the removal, when Count is one lower, so int.MaxValue inserts at the end
        // and negative values at the front.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, self);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Each SetParent call removes the child from _children, which is what ends the loop. Working
    /// from the back adds the children to the scene's roots in reverse order.
    /// </summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    // ---- local pose ----------------------------------------------------------------------

    /// <summary>Set whenever the pose is set; whoever watches the transform clears it.</summary>
    public bool hasChanged { get; set; } = true;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            hasChanged = true;
            Touch();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalized on the way in, since the inverse and product formulas here expect a unit
            // quaternion.
            _localRotation = Quat.NormalizeSafe(value);
            _eulerValid = false;
            hasChanged = true;
            Touch();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            hasChanged = true;
            Touch();
        }
    }

    /// <summary>Local Euler angles in degrees, as they were set (computed in [0, 360) after other rotation changes).</summary>
    public Vector3 localEulerAngles
    {
        get
        {
            if (!_eulerValid)
            {
                _localEuler = Quat.ToEuler(_localRotation);
                _eulerValid = true;
            }
            return _localEuler;
        }
        set
        {
            _localEuler = value;
            _eulerValid = true;
            _localRotation = Quat.Euler(value);
            hasChanged = true;
            Touch();
        }
    }

    // ---- world pose ----------------------------------------------------------------------

    public Vector3 position
    {
        // The local position is a point in the parent's space, so the parent's scale and rotation
        // act on it: local (1, 0, 0) under an unrotated root at (10, 0, 0) with scale 2 is at (12,
        // 0, 0).
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            hasChanged = true;
            Touch();
        }
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        // Solves parent * local = value for local. Going through the localRotation setter also
        // marks the Euler angles as stale and bumps the version.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World Euler angles; kept as given while no parent rotates this transform.</summary>
    public Vector3 eulerAngles
    {
        get => ParentIsUnrotated() ? localEulerAngles : Quat.ToEuler(rotation);
        set
        {
            if (ParentIsUnrotated()) localEulerAngles = value;
            else rotation = Quat.Euler(value);
        }
    }

    /// <summary>
    /// Checks every ancestor, not just the direct parent. Only when all are exactly identity do
    /// local and world Euler angles agree.
    /// </summary>
    private bool ParentIsUnrotated()
    {
        for (var p = _parent; p is not null; p = p._parent)
            if (!p._localRotation.IsIdentity) return false;
        return true;
    }

    /// <summary>
    /// A per-axis product up the chain that ignores rotation, so it cannot express the skew that a
    /// rotated child gets under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value);
    }

    /// <summary>
    /// The setter starts from the fixed world axis, not from the current rotation, so any earlier
    /// roll around the new direction is lost. The up setter works the same way.
    /// </summary>
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        hasChanged = true;
        Touch();
        localRotation = r;
    }

    /// <summary>Copies the local pose exactly, Euler angles as they were given included.</summary>
    internal void CopyPoseFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        _localEuler = src._localEuler;
        _eulerValid = src._eulerValid;
        Touch();
    }

    internal void SetLocalPose(Vector3 p, Quaternion r, Vector3 s)
    {
        _localPosition = p;
        hasChanged = true;
        Touch();
        localRotation = r;
        _localScale = s;
    }

    /// <summary>Sets the local pose so that, under parent, the world pose is (p, r).</summary>
    internal void SetWorldPoseUnder(Transform? parent, Vector3 p, Quaternion r)
    {
        hasChanged = true;
        Touch();
        if (parent is null)
        {
            _localPosition = p;
            localRotation = r;
        }
        else
        {
            _localPosition = parent.InverseTransformPoint(p);
            localRotation = Quaternion.Inverse(parent.rotation) * r;
        }
    }

    // ---- space conversion ----------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        while (t is not null)
        {
            // Scale, then rotate, then translate, one level at a time from this transform up to
            // the root. InverseTransformPoint undoes the same steps in reverse.
            p = t._localPosition + Vector3.Transform(p * t._localScale, t._localRotation);
            t = t._parent;
        }
        return p;
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Ancestors are undone first, so p is in the parent's space before the local pose is
        // removed. With a root at x = 10 and scale 2, world x = 12 becomes (12 - 10) / 2 = 1.
        if (_parent is not null) p = _parent.InverseTransformPoint(p);
        var local = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(local.X, _localScale.X), Div(local.Y, _localScale.Y), Div(local.Z, _localScale.Z));
    }

    /// <summary>
    /// Applies rotation only, so the length is kept. TransformVector applies scale as well, and
    /// neither adds a position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v)
    {
        var t = this;
        while (t is not null)
        {
            v = Vector3.Transform(v * t._localScale, t._localRotation);
            t = t._parent;
        }
        return v;
    }

    /// <summary>Local-to-world matrix in System.Numerics (row-vector) convention: use Vector3.Transform(p, m).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor acts first: scale, rotation, translation, then
            // the parent's matrix on the right.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? m : m * _parent.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    // ---- motion --------------------------------------------------------------------------

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self moves along the transform's own axes but in world units, because TransformDirection
        // leaves scale out.
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // In a quaternion product the right factor acts first. Putting q on the right turns around
        // the object's own axes; putting it on the left, as in the world case, turns around the
        // world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quat.AngleAxis(angle, axis);
        else rotation = Quat.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Swings the offset from the pivot by q, then turns the object by the same q, so it keeps
        // the same side towards the pivot.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    // ---- children ------------------------------------------------------------------------

    public ChildEnumerator GetEnumerator() => new(this);
    /// <summary>
    /// Calls through the interfaces box the struct. Only a foreach over a value typed as Transform
    /// uses the struct directly.
    /// </summary>
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the children in order without allocating.</summary>
    public struct ChildEnumerator : IEnumerator<Transform>
    {
        private readonly Transform _t;
        private int _i;
        internal ChildEnumerator(Transform t) { _t = t; _i = -1; }
        public Transform Current => _t._children[_i];
        object IEnumerator.Current => Current;
        /// <summary>
        /// Reads the live list by index, starting from -1. If the loop body moves the current child
        /// away, the later ones shift down and the next is skipped: removing A from A, B, C while
        /// on A continues with C.
        /// </summary>
        public bool MoveNext() => ++_i < _t._children.Count;
        public void Reset() => _i = -1;
        public void Dispose() { }
    }
}
