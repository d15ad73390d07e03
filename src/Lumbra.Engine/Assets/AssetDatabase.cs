namespace Lumbra.Engine;

/// <summary>
/// YAML data assets under <see cref="ContentPaths.Root"/>, one file per asset (a holder with its rows
/// inline). Loaded once and shared: every caller of the same path gets the same object, so every
/// component referencing a holder sees the same rows. Paths are content-relative, '/'-separated, with or
/// without the ".yaml" extension; "path#name" names a nested asset of that file.
/// </summary>
public static class AssetDatabase
{
    public const string Extension = ".yaml";

    /// <summary>One engine's loaded assets (see <see cref="EngineContext"/>): a fresh engine starts from freshly loaded content.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
        internal readonly HashSet<string> loading = new(StringComparer.Ordinal);
        // The data assets made from each loaded file, for "path#name" references.
        internal readonly Dictionary<object, IReadOnlyList<ScriptableObject>> nested = new(ReferenceEqualityComparer.Instance);
        internal Dictionary<string, List<string>>? namesIndex;
    }

    private static State S => EngineContext.Current.assets;
    private static Dictionary<string, object> Loaded => S.loaded;
    private static HashSet<string> Loading => S.loading;
    private static Dictionary<object, IReadOnlyList<ScriptableObject>> Nested => S.nested;
    private static readonly List<(Type Type, Func<string, object?> Resolve)> Resolvers = new();
    private static readonly List<(Type Type, Func<string, object?> Resolve)> BuiltInResolvers = new();

    /// <summary>Raised for every content failure that a quiet load logged and skipped.</summary>
    public static event Action<AssetLoadException>? LoadFailed;

    /// <summary>
    /// Lets references to non-asset types (audio clips, templates, sprites) resolve from a scalar text;
    /// the resolver returns null for a missing target. Later registrations win for the same type.
    /// </summary>
    public static void RegisterReferenceResolver(Type type, Func<string, object?> resolve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(resolve);
        Resolvers.Insert(0, (type, resolve));
    }

    /// <summary>A resolver the engine itself provides; it survives <see cref="ResetResolvers"/>.</summary>
    public static void RegisterBuiltInReferenceResolver(Type type, Func<string, object?> resolve)
    {
        RegisterReferenceResolver(type, resolve);
        BuiltInResolvers.Insert(0, (type, resolve));
    }

    /// <summary>
    /// The asset at <paramref name="path"/>, or null when it is missing or broken: the failure is logged
    /// with the file, line and field, and the caller goes on without it.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        try
        {
            return LoadChecked<T>(path);
        }
        catch (AssetLoadException e)
        {
            Report(e);
            return null;
        }
    }

    /// <summary>The asset at <paramref name="path"/>; throws <see cref="AssetLoadException"/> when missing or broken.</summary>
    public static T LoadChecked<T>(string path) where T : class
    {
        var value = LoadObject(typeof(T), path, requester: null);
        return value as T ?? throw new AssetLoadException(NormalisePath(path, null), 0, string.Empty,
            $"the asset is a {value.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>
    /// The asset a reference in <paramref name="requester"/> names. A reference that names no file (or
    /// no nested asset) is reported as the requester's fault at line 0, for the reader to point at the
    /// referring node; a fault inside the referenced file is reported at that file's own line.
    /// </summary>
    public static object LoadReference(Type type, string path, string requester) => LoadObject(type, path, requester);

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> in a folder (and its subfolders), in ordinal path order.
    /// Broken files are logged and skipped; files holding other types are left out.
    /// </summary>
    public static IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        foreach (var path in EnumerateFiles(folder))
        {
            try
            {
                if (LoadObject(typeof(object), path, requester: null) is T asset)
                {
                    result.Add(asset);
                }
            }
            catch (AssetLoadException e)
            {
                Report(e);
            }
        }

        return result;
    }

    /// <summary>Content-relative paths of every asset file below a folder, in ordinal order.</summary>
    public static IReadOnlyList<string> EnumerateFiles(string folder)
    {
        var relative = folder.Replace('\\', '/').Trim('/');
        var full = relative.Length == 0 ? ContentPaths.Root : FullPath(relative, null);
        var list = new List<string>();
        if (!Directory.Exists(full))
        {
            return list;
        }

        foreach (var file in Directory.EnumerateFiles(full, "*" + Extension, SearchOption.AllDirectories))
        {
            list.Add(Path.GetRelativePath(ContentPaths.Root, file).Replace('\\', '/'));
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// The asset whose file is named <paramref name="name"/> (without extension) anywhere under the content
    /// root; the first in ordinal path order when several share the name. Null (and a log line) when none.
    /// </summary>
    public static T? LoadByName<T>(string name) where T : class
    {
        S.namesIndex ??= BuildNamesIndex();
        if (S.namesIndex.TryGetValue(name, out var paths))
        {
            foreach (var path in paths)
            {
                var asset = Load<T>(path);
                if (asset != null)
                {
                    return asset;
                }
            }
        }

        Report(new AssetLoadException(name, 0, string.Empty, $"no {typeof(T).Name} asset is named '{name}'"));
        return null;
    }

    /// <summary>Reads an asset from text (tests and tools); nothing is cached. References still resolve by path.</summary>
    public static T LoadFromText<T>(string yaml, string file) where T : class
    {
        var root = YamlObjectReader.ParseDocument(new StringReader(yaml), file);
        var context = new YamlReadContext(file, (type, text) => ResolveReference(type, text, file));
        var value = YamlObjectReader.ReadRoot(root, typeof(T), context, Path.GetFileNameWithoutExtension(file));
        return value as T ?? throw new AssetLoadException(file, 0, string.Empty, $"the asset is a {value.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Forgets every loaded asset (a fresh game, each test fixture). Resolvers stay registered.</summary>
    public static void Reset()
    {
        Loaded.Clear();
        Loading.Clear();
        Nested.Clear();
        S.namesIndex = null;
    }

    /// <summary>Forgets every resolver but the engine's own (tests that register their own).</summary>
    public static void ResetResolvers()
    {
        Resolvers.Clear();
        Resolvers.AddRange(BuiltInResolvers);
    }

    private static object LoadObject(Type declared, string path, string? requester)
    {
        var (file, fragment) = SplitFragment(path);
        var key = NormalisePath(file, requester);
        if (!Loaded.TryGetValue(key, out var value))
        {
            value = ReadFile(key, fragment == null ? declared : typeof(ScriptableObject), requester);
        }

        if (fragment == null)
        {
            return value;
        }

        return FindNested(value, key, fragment)
               ?? throw new AssetLoadException(requester ?? key, 0, string.Empty, $"'{key}' has no nested asset named '{fragment}'");
    }

    private static object ReadFile(string key, Type declared, string? requester)
    {
        FullPath(key, requester);
        var full = ContentPaths.ResolveFile(key, out var problem, out var stamp);
        if (full == null)
        {
            // A missing file is the referring entry's fault; a file that is there but unusable is its own.
            if (!File.Exists(Path.Combine(ContentPaths.Root, key)) && !Directory.Exists(Path.Combine(ContentPaths.Root, key)))
            {
                throw new AssetLoadException(requester ?? key, 0, string.Empty, $"asset file '{key}' not found under {ContentPaths.Root}");
            }

            throw new AssetLoadException(key, 0, string.Empty, problem);
        }

        if (!Loading.Add(key))
        {
            throw new AssetLoadException(key, 0, string.Empty, "the asset refers back to itself through its references");
        }

        try
        {
            YamlReadContext context = new(key, (type, text) => ResolveReference(type, text, key));
            var root = ParsedDocument(full, key, stamp);
            object value = YamlObjectReader.ReadRoot(root, declared == typeof(object) ? typeof(ScriptableObject) : declared, context, Path.GetFileNameWithoutExtension(key));

            Loaded[key] = value;
            Nested[value] = context.Assets;
            return value;
        }
        catch (IOException e)
        {
            throw new AssetLoadException(key, 0, string.Empty, "cannot read the file: " + e.Message, e);
        }
        finally
        {
            Loading.Remove(key);
        }
    }

    // Parsed documents (data assets and templates alike) outlive resets: a fresh game or test fixture
    // gets fresh objects, read again from the same tree, while a file is parsed once per run (again
    // only when its text changed), and not at all while the disk cache holds its tree.
    // Settled: the file's stamp when its bytes were last seen, if it had stood unchanged for a while then.
    private readonly record struct ParsedFile(byte[] Bytes, YamlDotNet.RepresentationModel.YamlNode Root, FileStamp? Settled);
    private static readonly Dictionary<string, ParsedFile> Parsed = new(StringComparer.Ordinal);
    private static readonly object ParsedLock = new();

    /// <summary>
    /// Reads and parses a data asset (a content-relative file name) ahead of its first load, on any
    /// thread: it touches nothing but the parse cache. Faults are left for the load to report.
    /// </summary>
    public static void ParseAhead(string key)
    {
        try
        {
            var full = ContentPaths.ResolveFile(key, out _);
            if (full != null) ParsedDocument(full, key);
        }
        catch (Exception)
        {
            // Only a head start: the load itself reads the file again and reports what is wrong.
        }
    }

    internal static YamlDotNet.RepresentationModel.YamlNode ParsedDocument(string full, string key) => ParsedDocument(full, key, null);

    /// <param name="looked">the file's stamp from a look just before, if the caller took one</param>
    internal static YamlDotNet.RepresentationModel.YamlNode ParsedDocument(string full, string key, FileStamp? looked)
    {
        // The file is compared byte for byte with the parsed one, so an edit is always seen, unless it
        // had stood unchanged for a while when last compared and its stamp (size, identity, change
        // times) is still the same; only a changed file is decoded and parsed again. Strict UTF-8: a
        // byte sequence that is not text is reported at its line, never replaced.
        ParsedFile p;
        bool known;
        lock (ParsedLock) known = Parsed.TryGetValue(full, out p);
        // The stamp is taken before the content is looked at: a write after it makes the next stamp differ.
        var stamp = looked ?? FileStamp.Probe(full);
        // A settled file whose stamp is the one it had when its bytes were last seen holds those bytes.
        if (known && p.Settled is { } settled && stamp == settled) return p.Root;
        var seen = stamp is { } st && st.SettledAt(DateTime.UtcNow) ? stamp : null;
        // An unchanged file is compared where it lies, through a small buffer: no copy of it is made.
        if (known && ContentText.Matches(full, p.Bytes))
        {
            lock (ParsedLock)
            {
                // Unless another thread has read the file anew meanwhile.
                if (Parsed.TryGetValue(full, out var now) && ReferenceEquals(now.Bytes, p.Bytes)) Parsed[full] = now with { Settled = seen };
            }
            return p.Root;
        }
        byte[] bytes = ContentText.ReadBytes(full, key);
        lock (ParsedLock)
        {
            if (Parsed.TryGetValue(full, out p) && bytes.AsSpan().SequenceEqual(p.Bytes))
            {
                Parsed[full] = p with { Settled = seen };
                return p.Root;
            }
        }
        // A fresh process finds the tree of an unchanged file in the disk cache.
        string text = ContentText.Decode(bytes, key);
        var root = ParsedYamlCache.TryRead(full, text);
        if (root == null)
        {
            root = YamlObjectReader.ParseDocument(new StringReader(text), key);
            ParsedYamlCache.Write(full, text, root);
        }
        lock (ParsedLock) Parsed[full] = new ParsedFile(bytes, root, seen);
        return root;
    }

    /// <summary>Forgets the parsed documents, as a new process starts without them (tests).</summary>
    internal static void ForgetParsed()
    {
        lock (ParsedLock) Parsed.Clear();
    }

    private static object? FindNested(object root, string key, string name)
    {
        if (!Nested.TryGetValue(root, out var assets))
        {
            return null;
        }

        foreach (var asset in assets)
        {
            if (asset.name == name)
            {
                return asset;
            }
        }

        return null;
    }

    private static object? ResolveReference(Type type, string text, string requester)
    {
        foreach (var (resolverType, resolve) in Resolvers)
        {
            if (resolverType.IsAssignableFrom(type) || type.IsAssignableFrom(resolverType))
            {
                var value = resolve(text);
                if (value != null)
                {
                    return value;
                }
            }
        }

        if (typeof(ScriptableObject).IsAssignableFrom(type) || type == typeof(object))
        {
            return LoadObject(type, text, requester);
        }

        return null;
    }

    private static (string File, string? Fragment) SplitFragment(string path)
    {
        var hash = path.IndexOf('#');
        return hash < 0 ? (path, null) : (path.Substring(0, hash), path.Substring(hash + 1));
    }

    /// <summary>Content-relative key with extension; refuses paths that leave the content folder.</summary>
    private static string NormalisePath(string path, string? requester)
    {
        var text = path.Replace('\\', '/').Trim();
        if (text.Length == 0 || Path.IsPathRooted(text) || text.StartsWith('/'))
        {
            throw new AssetLoadException(requester ?? path, 0, string.Empty, $"'{path}' is not a content-relative asset path");
        }

        foreach (var segment in text.Split('/'))
        {
            if (segment is ".." or "." or "")
            {
                throw new AssetLoadException(requester ?? path, 0, string.Empty, $"'{path}' is not a content-relative asset path");
            }
        }

        return text.EndsWith(Extension, StringComparison.Ordinal) ? text : text + Extension;
    }

    private static string FullPath(string key, string? requester)
    {
        var root = Path.GetFullPath(ContentPaths.Root);
        var full = Path.GetFullPath(Path.Combine(root, key));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new AssetLoadException(requester ?? key, 0, string.Empty, $"'{key}' lies outside the content folder");
        }

        return full;
    }

    private static Dictionary<string, List<string>> BuildNamesIndex()
    {
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in EnumerateFiles(string.Empty))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!index.TryGetValue(name, out var list))
            {
                index[name] = list = new List<string>();
            }

            list.Add(path);
        }

        return index;
    }

    /// <summary>Logs a content fault that does not stop its asset from loading (a bad entry that is skipped).</summary>
    internal static void ReportProblem(AssetLoadException e) => Report(e);

    private static void Report(AssetLoadException e)
    {
        Debug.LogError("[AssetDatabase] " + e.Message);
        LoadFailed?.Invoke(e);
    }
}
