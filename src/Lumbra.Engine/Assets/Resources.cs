namespace Lumbra.Engine;

/// <summary>
/// Assets by resource path ("templates/SoundManager", no extension). Entries are registered in code or
/// produced by loaders (template and scene files); a missing path gives null and a warning naming it.
/// </summary>
public static class Resources
{
    /// <summary>One engine's registered and loaded resources (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    }

    internal static State S => EngineContext.Current.resources;

    private static readonly List<Func<string, Type, object?>> s_loaders = new();
    static Resources() => ObjectTreeAssets.EnsureRegistered();

    private static readonly string[] s_extensions = { ".yaml", ".yml", ".png", ".jpg", ".wav", ".ogg", ".mp3", ".asset", ".prefab" };

    /// <summary>Registers (or replaces) an asset at path. Cleared by <see cref="EngineHost.Reset"/>.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        S.assets[Normalize(path)] = asset;
    }

    /// <summary>Adds a loader consulted for paths not registered (kept across resets; results are cached until reset).</summary>
    public static void AddLoader(Func<string, Type, object?> loader)
    {
        if (!s_loaders.Contains(loader)) s_loaders.Add(loader);
    }

    public static T? Load<T>(string path) where T : class
    {
        var asset = Find(path, typeof(T));
        var result = Convert<T>(asset);
        if (result is null)
            Debug.LogWarning(asset is null
                ? $"Resource \"{path}\" not found"
                : $"Resource \"{path}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return result;
    }

    /// <summary>As <see cref="Load{T}"/> without the warning for a missing path.</summary>
    public static T? TryLoad<T>(string path) where T : class => Convert<T>(Find(path, typeof(T)));

    public static bool Exists(string path) => Find(path, typeof(object)) is not null;

    /// <summary>Registered assets under a folder (direct and nested), in path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var keys = new List<string>();
        foreach (var k in S.assets.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        keys.Sort(StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var k in keys)
            if (Convert<T>(S.assets[k]) is { } t) list.Add(t);
        return list.ToArray();
    }

    private static object? Find(string path, Type type)
    {
        var key = Normalize(path);
        if (S.assets.TryGetValue(key, out var a)) return a;
        foreach (var loader in s_loaders)
        {
            object? loaded;
            try { loaded = loader(key, type); }
            catch (Exception e)
            {
                Debug.LogError($"Resource \"{path}\" failed to load: {e.Message}");
                return null;
            }
            if (loaded is not null)
            {
                S.assets[key] = loaded;
                return loaded;
            }
        }
        return null;
    }

    private static T? Convert<T>(object? asset) where T : class => asset switch
    {
        null => null,
        T t => t,
        Template tpl when typeof(T) == typeof(GameObject) => tpl.root as T,
        Template tpl when tpl.root.GetComponent<T>() is { } c => c,
        _ => null,
    };

    /// <summary>Releases assets nothing references; memory is managed here, so this completes at once.</summary>
    public static AsyncOperation UnloadUnusedAssets() => AsyncOperation.Done();

    internal static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        foreach (var ext in s_extensions)
            if (p.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return p[..^ext.Length];
        return p;
    }
}
