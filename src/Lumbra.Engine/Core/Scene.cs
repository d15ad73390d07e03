namespace Lumbra.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: a named list of root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle = 1;
    internal readonly List<GameObject> _roots = new();
    internal bool _live;
    private readonly bool _valid;

    internal static readonly Scene Invalid = new("", -1, valid: false);

    internal Scene(string name, int buildIndex, bool valid = true)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        _valid = valid;
        handle = valid ? s_nextHandle++ : 0;
    }

    public string name { get; }
    public int buildIndex { get; }
    public string path => name;
    public int handle { get; }

    /// <summary>True once the scene is activated (and until it is unloaded).</summary>
    public bool isLoaded { get; internal set; }

    public bool IsValid() => _valid;

    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>(_roots.Count);
        GetRootGameObjects(list);
        return list.ToArray();
    }

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        foreach (var r in _roots)
            if (!r._destroyed) results.Add(r);
    }

    public override string ToString() => $"Scene \"{name}\"";
}

/// <summary>
/// Progress of a scene load or unload. A load holds at 0.9 while <see cref="allowSceneActivation"/> is
/// false; it is done after activation (progress 1).
/// </summary>
public sealed class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public float progress { get; internal set; }
    public bool isDone { get; private set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }
}

/// <summary>The scenes the game can load, by name: built in code or from scene assets.</summary>
public static class SceneRegistry
{
    /// <summary>One engine's code-built scenes (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
        internal readonly List<string> order = new();
    }

    internal static State S => EngineContext.Current.sceneRegistry;

    private static readonly List<Func<string, Action<Scene>?>> s_sources = new();

    static SceneRegistry() => ObjectTreeAssets.EnsureRegistered();

    /// <summary>Registers (or replaces) a scene built by code. The build index is the registration order.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!S.builders.ContainsKey(name)) S.order.Add(name);
        S.builders[name] = builder;
    }

    /// <summary>Takes a code-built scene out again (a build without it).</summary>
    public static void Unregister(string name)
    {
        if (S.builders.Remove(name)) S.order.Remove(name);
    }

    /// <summary>Adds a lookup consulted for names no builder has (scene assets). Kept across resets.</summary>
    public static void AddSource(Func<string, Action<Scene>?> source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static bool Contains(string name) => TryGet(name, out _);

    /// <summary>Scenes registered in code, in registration (build index) order.</summary>
    public static IReadOnlyList<string> Names => S.order;

    /// <summary>Every loadable name: code-built scenes, then scene files not shadowed by one.</summary>
    public static IReadOnlyList<string> AllNames()
    {
        var list = new List<string>(S.order);
        foreach (var n in ObjectTreeAssets.SceneFileNames())
            if (!S.builders.ContainsKey(n)) list.Add(n);
        return list;
    }

    public static int BuildIndexOf(string name) => S.order.IndexOf(name);

    public static string? NameAt(int buildIndex) => buildIndex >= 0 && buildIndex < S.order.Count ? S.order[buildIndex] : null;

    internal static bool TryGet(string name, out Action<Scene>? builder)
    {
        if (S.builders.TryGetValue(name, out builder)) return true;
        foreach (var s in s_sources)
        {
            builder = s(name);
            if (builder is not null) return true;
        }
        return false;
    }
}
