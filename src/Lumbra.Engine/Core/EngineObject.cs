using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumbra.Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}

/// <summary>
/// Base of game objects and components. A destroyed object compares equal to null at once (and is
/// false as a bool), even though its teardown runs at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId = 1;
    private readonly int _instanceId = s_nextId++;
    internal bool _destroyed;   // marked: gone from every query
    internal bool _tornDown;    // callbacks done, detached

    public virtual string name { get; set; } = "";

    /// <summary>Editor and save hints; kept for code that sets them, no effect at run time.</summary>
    public HideFlags hideFlags { get; set; }

    public int GetInstanceID() => _instanceId;

    /// <summary>False once Destroy has been called on the object (or its game object).</summary>
    public bool IsAlive => !_destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Reference identity (a destroyed object still finds itself in a dictionary); equals null once destroyed.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && _destroyed);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- instantiation -------------------------------------------------------------------

    /// <summary>Clones the object (a game object tree, or a component's game object) into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var src = SourceOf(original);
        var clone = Cloner.Clone(src, out var map);
        var st = src.transform;
        if (st.parent is not null) clone.transform.SetLocalPose(st.position, st.rotation, st.lossyScale);
        Cloner.Attach(clone, null);
        return Cloner.Result(original, clone, map);
    }

    /// <summary>Clones under parent, keeping the original's local pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var src = SourceOf(original);
        var clone = Cloner.Clone(src, out var map);
        var st = src.transform;
        if (instantiateInWorldSpace) clone.transform.SetWorldPoseUnder(parent, st.position, st.rotation);
        Cloner.Attach(clone, parent);
        return Cloner.Result(original, clone, map);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var src = SourceOf(original);
        var clone = Cloner.Clone(src, out var map);
        clone.transform.SetWorldPoseUnder(parent, position, rotation);
        Cloner.Attach(clone, parent);
        return Cloner.Result(original, clone, map);
    }

    /// <summary>Clones a template's object tree; the clone is named "Name(Clone)".</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null)
        => Instantiate(template.root, parent);

    private static GameObject SourceOf(EngineObject o) => o switch
    {
        GameObject g => g,
        Component c => c.gameObject,
        _ => throw new ArgumentException($"Cannot instantiate {o.GetType().Name}"),
    };

    // ---- destruction ---------------------------------------------------------------------

    /// <summary>Removes the object from every query now; callbacks and teardown run at the end of the frame (or after delay seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj._destroyed) return;
        if (t > 0f)
        {
            Lifecycle.DestroyLater(obj, Time.timeAsDouble + Time.Seconds(t));
            return;
        }
        if (!Lifecycle.MarkDestroyed(obj)) return;
        Lifecycle.QueueTeardown(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._tornDown) return;
        if (!obj._destroyed && !Lifecycle.MarkDestroyed(obj)) return;
        Lifecycle.Teardown(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go._destroyed) return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects: \"{go.name}\"");
            return;
        }
        go.MoveToScene(SceneManager.DontDestroyScene);
    }

    // ---- lookups -------------------------------------------------------------------------

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var root in scene._roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var root in scene._roots)
                root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class => FindObjectOfType<T>(includeInactive);
    public static T? FindAnyObjectByType<T>(bool includeInactive = false) where T : class => FindObjectOfType<T>(includeInactive);
}
