/*
 * Holds one node of the scene tree and decides when its components run. Each node keeps two
 * derived flags: _activeInHierarchy, which follows the active flags of the node and its ancestors,
 * and _live, which also needs an activated scene and gates the component callbacks. SetActive and
 * MoveToSceneRoot call RefreshLive, which reads the parent's state and lets Propagate push it down
 * the subtree, going through Lifecycle wherever _live changes. A component added to a live object
 * is activated at once; otherwise it waits for Propagate. Component lookups walk _components and
 * the transform's children or parents.
 */
using System.Diagnostics.CodeAnalysis;

namespace Lumbra.Engine;

/// <summary>
/// A node of the scene graph: a name, tag, layer, active flag, an ordered list of children (through its
/// <see cref="Transform"/>) and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal Transform _transform;
    /// <summary>
    /// The constructor puts the transform in first and ReplaceTransform keeps its place; Attach
    /// appends. Lookups and activation therefore go in the order of attachment.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _live;           // active in hierarchy inside an activated scene: components run
    internal Scene? _scene;        // null while the object is part of a template or under construction
    private string _tag = "Untagged";
    private int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, true) { }

    public GameObject(string name, params Type[] components) : this(name, true)
    {
        // The object is already placed by now, so in a live scene each component wakes as it is
        // added and cannot yet find the types later in the list.
        foreach (var t in components) AddComponent(t);
    }

    /// <param name="place">false for clones and templates, which are attached later.</param>
    internal GameObject(string name, bool place)
    {
        base.name = name;
        _transform = new Transform();
        _transform._gameObject = this;
        _components.Add(_transform);
        if (place)
        {
            var target = SceneManager.ConstructionTarget();
            if (target is not null) MoveToSceneRoot(target);
            else _activeInHierarchy = _activeSelf;
        }
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so _tag is never null and CompareTag(null) is
        // false.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    /// <summary>Layer index 0-31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0-31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Marking an object destroyed leaves _activeInHierarchy as it was; the second test makes it
    /// read as inactive straight away.
    /// </summary>
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>The scene the object lives in; an invalid scene for templates.</summary>
    public Scene scene => _scene ?? Scene.Invalid;

    public bool isStatic { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The flag is stored even under an inactive parent. RefreshLive then has no callbacks to
        // run, and the value takes effect once the parent becomes active.
        _activeSelf = value;
        RefreshLive();
    }

    // ---- components ----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        // An object has one transform, so asking for a transform type swaps the present one
        // instead of adding a second.
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            return (T)(Component)ReplaceTransform(typeof(T));
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        return c;
    }

    /// <summary>For content: the existing component of exactly that type on a template instance, else a new one.</summary>
    internal Component GetOrAdd(Type type, bool fromTemplate)
    {
        if (fromTemplate)
            foreach (var c in _components)
                if (c.GetType() == type) return c;
        return AddComponent(type);
    }

    /// <summary>
    /// Both links are made before Activate, which returns early without _gameObject, and so that
    /// Awake can already look the component up. On a live object Awake and, if the component is
    /// enabled, OnEnable have run before AddComponent returns; Start waits for Lifecycle.RunStarts.
    /// </summary>
    internal void Attach(Component c)
    {
        c._gameObject = this;
        _components.Add(c);
        Structure.Changed();
        if (_live) Lifecycle.Activate(c);
    }

    /// <summary>Swaps the plain transform for a subclass (such as a rect transform), keeping pose and children.</summary>
    private Transform ReplaceTransform(Type type)
    {
        if (_transform.GetType() == type) return _transform;
        var old = _transform;
        var t = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        t._gameObject = this;
        t.TakeOver(old);
        _transform = t;
        // Written into the old slot rather than appended, so the transform keeps its position in
        // lookups and callback order.
        _components[_components.IndexOf(old)] = t;
        if (_live) Lifecycle.Activate(t);
        return t;
    }

    /// <summary>
    /// The type test also accepts base classes and interfaces, and the first match in list order
    /// wins. Components marked destroyed stay in the list until teardown, so they are passed over
    /// here.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, own components before children. An inactive node ends the search of
    /// its whole branch, because nothing below it can be active in the hierarchy.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_destroyed || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i]._gameObject!.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (_destroyed || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i]._gameObject!.GetComponentInChildren(type, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, so FindObjectsOfType can gather several roots into one list; the
    /// public overload that takes a list clears it first.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (_destroyed || (!includeInactive && !_activeInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i]._gameObject!.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject!;
            // An inactive level is skipped rather than ending the walk, since an ancestor can be
            // active while this object is not.
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outwards to the root, in list order within each level.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject!;
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T x && !c._destroyed) list.Add(x);
        }
        return list.ToArray();
    }

    // ---- lookups -------------------------------------------------------------------------

    /// <summary>Finds an active object by name or by '/' path ("Parent/Child"; a leading '/' anchors at a root) across all loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath) => SceneQuery.Find(nameOrPath, false);

    /// <summary>As <see cref="Find"/>, inactive objects included.</summary>
    public static GameObject? FindIncludingInactive(string nameOrPath) => SceneQuery.Find(nameOrPath, true);

    /// <summary>The first active object with the tag (inactive ones too when asked) across all loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag, bool includeInactive = false) => SceneQuery.FindWithTag(tag, includeInactive);
    public static GameObject? FindGameObjectWithTag(string tag) => SceneQuery.FindWithTag(tag, false);
    public static GameObject[] FindGameObjectsWithTag(string tag, bool includeInactive = false) => SceneQuery.FindAllWithTag(tag, includeInactive);

    // ---- hierarchy state -----------------------------------------------------------------

    /// <summary>Recomputes active-in-hierarchy and liveness for this subtree and runs the callbacks it implies.</summary>
    internal void RefreshLive()
    {
        var p = _transform._parent;
        bool parentActive = p is null || p._gameObject!._activeInHierarchy;
        // A root takes its liveness from its scene. Example: a root without a scene gets
        // parentActive true and parentLive false, so with _activeSelf on it ends up active in
        // hierarchy but not live.
        bool parentLive = p is null ? _scene is not null && _scene._live : p._gameObject!._live;
        Propagate(parentActive, parentLive);
    }

    private void Propagate(bool parentActive, bool parentLive)
    {
        _activeInHierarchy = parentActive && _activeSelf;
        // The _tornDown test keeps an object from coming back to life when a callback during its
        // teardown sets it active.
        bool live = parentLive && _activeSelf && !_tornDown;
        if (live && !_live)
        {
            // Set before the callbacks, since Activate refuses components of an object that is not
            // live.
            _live = true;
            // Count is read on each turn because an Awake may add components; Activate does
            // nothing for one that is already awake and enabled.
            for (int i = 0; i < _components.Count; i++)
            {
                // A callback may have switched the object off through a nested Propagate, and the
                // remaining components must then stay asleep.
                if (!_live) break;
                Lifecycle.Activate(_components[i]);
            }
        }
        else if (!live && _live)
        {
            _live = false;
            for (int i = 0; i < _components.Count; i++)
            {
                // The reverse case: an OnDisable switched the object back on, so the remaining
                // components must not be disabled.
                if (_live) break;
                Lifecycle.Deactivate(_components[i], true);
            }
        }
        // Children get the fields as they stand now, so they follow whatever state the callbacks
        // left. Example: a node with _activeSelf off hands down false twice, and a child whose own
        // flag is on becomes inactive but keeps that flag for later.
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i]._gameObject!.Propagate(_activeInHierarchy, _live);
    }

    /// <summary>Makes this (detached) object a root of scene, in last place.</summary>
    internal void MoveToSceneRoot(Scene scene)
    {
        // The scene is set first because RefreshLive reads it for a root, and the object joins
        // _roots before any Awake runs, so searches over the scene's roots can find it from there.
        SetSceneRecursive(scene);
        scene._roots.Add(this);
        RefreshLive();
    }

    /// <summary>Moves a root object (with its subtree) into another scene.</summary>
    internal void MoveToScene(Scene scene)
    {
        // A move between two activated scenes fires no callbacks, since _live does not change; a
        // move into a scene that is not activated disables the components.
        if (_scene == scene) return;
        _scene?._roots.Remove(this);
        MoveToSceneRoot(scene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject!.SetSceneRecursive(scene);
    }
}
