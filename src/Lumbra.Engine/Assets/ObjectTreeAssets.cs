using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// Templates and scenes written as YAML object trees.
/// <code>
/// # content/templates/Door.yaml                # content/scenes/Title.yaml (or content/maps/...)
/// name: Door          # default: file name      roots:
/// tag: Untagged                                  - name: Main Camera
/// layer: Default      # name or 0-31               position: [0, 1, -10]
/// active: true                                   - template: templates/Door   # a template instance
/// position: [0, 0, 0]                              name: Door1
/// rotation: [0, 90, 0]   # Euler degrees, kept as given
/// scale: [1, 1, 1]
/// components:
///   - !DoorScript           # a registered component class
///     _speed: 2             # serialized fields as declared
///     _hinge: Hinge         # an object in the same tree by path (from the template root; "." is the root)
/// children:
///   - name: Hinge
/// </code>
/// In a scene, paths start with a root's name. Other references (data assets, templates) go by content path.
/// Errors name the file, line and field.
/// </summary>
public static class ObjectTreeAssets
{
    private static readonly string[] s_objectKeys =
        { "name", "tag", "layer", "active", "static", "position", "rotation", "scale", "components", "children", "template" };

    private static bool s_registered;

    /// <summary>Hooks template files into <see cref="Resources"/> and <see cref="AssetDatabase"/> references, and scene files into the scene registry.</summary>
    internal static void EnsureRegistered()
    {
        if (s_registered) return;
        s_registered = true;
        Resources.AddLoader(LoadForResources);
        SceneRegistry.AddSource(SceneSource);
        AssetDatabase.RegisterReferenceResolver(typeof(Template), p => Resources.TryLoad<Template>(p));
        AssetDatabase.RegisterReferenceResolver(typeof(GameObject), p => Resources.TryLoad<Template>(p)?.root);
    }

    /// <summary>Folders searched for a scene name, in order.</summary>
    public static readonly string[] SceneFolders = { "scenes", "maps" };

    /// <summary>Names of the scene files in the scene folders (file names without extension, ordinal order).</summary>
    public static IReadOnlyList<string> SceneFileNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in SceneFolders)
            foreach (var file in AssetDatabase.EnumerateFiles(folder))
                if (file.Count(static c => c == '/') == 1) names.Add(Path.GetFileNameWithoutExtension(file));
        return names.ToList();
    }

    // ---- templates -----------------------------------------------------------------------

    private static object? LoadForResources(string path, Type requested)
    {
        if (typeof(ScriptableObject).IsAssignableFrom(requested))
            return File.Exists(FullPath(path)) ? AssetDatabase.Load<ScriptableObject>(path) : null;
        if (!(requested == typeof(object) || requested == typeof(Template) || requested == typeof(GameObject)
              || typeof(Component).IsAssignableFrom(requested) || requested.IsInterface))
            return null;
        var full = FullPath(path, out var stamp);
        if (full is null || (stamp is null && !File.Exists(full))) return null;
        try
        {
            string file = path + AssetDatabase.Extension;
            return ReadTemplate(AssetDatabase.ParsedDocument(full, file, stamp), file);
        }
        catch (AssetLoadException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads and parses templates (resource paths without extension) ahead of their first load,
    /// with the templates and data assets they name, on any thread: it touches no engine state but
    /// the parse caches. Faults are left for the load itself to report.
    /// </summary>
    public static void ParseAhead(IEnumerable<string> paths)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(paths);
        var nodes = new Stack<YamlNode>();
        while (pending.Count > 0)
        {
            string path = pending.Pop();
            if (!seen.Add(path)) continue;
            string file = path + AssetDatabase.Extension;
            if (!path.StartsWith("templates/", StringComparison.Ordinal))
            {
                AssetDatabase.ParseAhead(file);
                continue;
            }
            YamlNode root;
            try
            {
                var full = ContentPaths.ResolveFile(file, out _);
                if (full is null) continue;
                root = AssetDatabase.ParsedDocument(full, file);
            }
            catch (Exception)
            {
                // Only a head start: the load itself reads the file again and reports what is wrong.
                continue;
            }
            // Every scalar that names a content file ("tables/event") is read ahead too.
            nodes.Push(root);
            while (nodes.Count > 0)
            {
                switch (nodes.Pop())
                {
                    case YamlScalarNode { Value: { } v } when v.IndexOf('/') > 0 && v.IndexOf(' ') < 0 && !v.Contains("..", StringComparison.Ordinal)
                                                             && File.Exists(Path.Combine(ContentPaths.Root, v + AssetDatabase.Extension)):
                        pending.Push(v);
                        break;
                    case YamlMappingNode m:
                        foreach (var e in m.Children) nodes.Push(e.Value);
                        break;
                    case YamlSequenceNode q:
                        foreach (var e in q.Children) nodes.Push(e);
                        break;
                }
            }
        }
    }

    /// <summary>Reads a template from YAML text (tests and tools). Throws <see cref="AssetLoadException"/> on bad content.</summary>
    public static Template TemplateFromText(string yaml, string file)
        => ReadTemplate(new StringReader(yaml), file);

    private static Template ReadTemplate(TextReader text, string file) => ReadTemplate(YamlObjectReader.ParseDocument(text, file), file);

    private static Template ReadTemplate(YamlNode root, string file)
    {
        if (root is not YamlMappingNode map) throw Error(file, root, "", "a template is a mapping describing its root object");
        using var _ = SceneManager.BeginLimbo();
        var tree = new TreeBuild(file, null);
        var go = tree.CreateObject(map, null, "", Path.GetFileNameWithoutExtension(file));
        tree.FillAll();
        return new Template(go);
    }

    /// <summary>
    /// Builds an object tree read inside a data asset under parent (null: a root of the scene being built,
    /// else of the active scene). References by path start at the tree's own root. Throws
    /// <see cref="AssetLoadException"/> naming the asset's file, line and field; nothing is placed then.
    /// </summary>
    public static GameObject Instantiate(ObjectTree tree, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(tree);
        GameObject go;
        using (SceneManager.BeginLimbo())
        {
            var build = new TreeBuild(tree.File, null);
            go = build.CreateObject(tree.Node, null, tree.Field, "GameObject");
            try
            {
                build.FillAll();
            }
            catch
            {
                EngineObject.DestroyImmediate(go);
                throw;
            }
        }
        if (parent is null && SceneManager.ConstructionTarget() is null) go.MoveToSceneRoot(SceneManager.EnsureActiveScene());
        else Cloner.Attach(go, parent);
        return go;
    }

    // ---- scenes --------------------------------------------------------------------------

    private static Action<Scene>? SceneSource(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        foreach (var folder in SceneFolders)
        {
            var rel = folder + "/" + name + AssetDatabase.Extension;
            var full = FullPath(folder + "/" + name);
            if (full is not null && File.Exists(full)) return scene => BuildSceneFile(scene, full, rel);
        }
        return null;
    }

    private static void BuildSceneFile(Scene scene, string full, string rel)
    {
        try
        {
            BuildScene(scene, AssetDatabase.ParsedDocument(full, rel), rel);
        }
        catch (AssetLoadException e) { Debug.LogError($"Scene \"{scene.name}\": {e.Message}"); }
        catch (IOException e) { Debug.LogError($"Scene \"{scene.name}\": cannot read {rel}: {e.Message}"); }
    }

    /// <summary>Fills a scene (being built) from YAML text; throws <see cref="AssetLoadException"/> on bad content.</summary>
    public static void BuildScene(Scene scene, TextReader text, string file)
        => BuildScene(scene, YamlObjectReader.ParseDocument(text, file), file);

    private static void BuildScene(Scene scene, YamlNode root, string file)
    {
        if (root is not YamlMappingNode map) throw Error(file, root, "", "a scene is a mapping with a 'roots' list");
        var tree = new TreeBuild(file, scene);
        foreach (var entry in map.Children)
        {
            var key = (entry.Key as YamlScalarNode)?.Value;
            if (key == "name") continue;
            if (key != "roots") throw Error(file, entry.Key, key ?? "", $"a scene has no field '{key}'");
            if (entry.Value is not YamlSequenceNode seq) throw Error(file, entry.Value, "roots", "expected a list of objects");
            int i = 0;
            foreach (var item in seq)
            {
                if (item is not YamlMappingNode m) throw Error(file, item, $"roots[{i}]", "expected an object mapping");
                var go = tree.CreateObject(m, null, $"roots[{i}]", "GameObject");
                go.MoveToSceneRoot(scene);
                tree.roots.Add(go);
                i++;
            }
        }
        tree.FillAll();
    }

    /// <summary>Registers a scene built from YAML text under a name (tests and tools).</summary>
    public static void RegisterSceneText(string name, string yaml)
        => SceneRegistry.Register(name, scene => BuildScene(scene, new StringReader(yaml), name + AssetDatabase.Extension));

    // ---- building ------------------------------------------------------------------------

    private sealed class TreeBuild
    {
        private readonly string _file;
        private readonly Scene? _scene;
        private readonly List<(Component target, YamlMappingNode fields, string path)> _pending = new();
        internal readonly List<GameObject> roots = new();
        private GameObject? _templateRoot;
        private readonly YamlReadContext _context;

        internal TreeBuild(string file, Scene? scene)
        {
            _file = file;
            _scene = scene;
            _context = new YamlReadContext(file, Resolve);
        }

        internal GameObject CreateObject(YamlMappingNode map, Transform? parent, string path, string defaultName)
        {
            foreach (var entry in map.Children)
            {
                var key = (entry.Key as YamlScalarNode)?.Value ?? "";
                if (Array.IndexOf(s_objectKeys, key) < 0)
                    throw Error(_file, entry.Key, Join(path, key), $"an object has no field '{key}'");
            }

            GameObject go;
            var templateNode = Get(map, "template");
            if (templateNode is not null)
            {
                var tplPath = Scalar(templateNode, Join(path, "template"));
                var tpl = Resources.TryLoad<Template>(tplPath)
                          ?? throw Error(_file, templateNode, Join(path, "template"), $"missing template '{tplPath}'");
                go = Cloner.Clone(tpl.root, out _);
                go.name = tpl.name;
            }
            else
            {
                go = new GameObject(defaultName, false);
            }
            _templateRoot ??= _scene is null ? go : null;

            if (Get(map, "name") is { } n) go.name = Scalar(n, Join(path, "name"));
            if (Get(map, "tag") is { } t) go.tag = Scalar(t, Join(path, "tag"));
            if (Get(map, "layer") is { } l) go.layer = ReadLayer(l, Join(path, "layer"));
            if (Get(map, "active") is { } a) go._activeSelf = (bool)YamlObjectReader.ReadValue(a, typeof(bool), _context, Join(path, "active"))!;
            if (Get(map, "static") is { } st) go.isStatic = (bool)YamlObjectReader.ReadValue(st, typeof(bool), _context, Join(path, "static"))!;
            var tr = go.transform;
            if (Get(map, "position") is { } p) tr.localPosition = ReadVector(p, Join(path, "position"));
            if (Get(map, "rotation") is { } r) tr.localEulerAngles = ReadVector(r, Join(path, "rotation"));
            if (Get(map, "scale") is { } s) tr.localScale = ReadVector(s, Join(path, "scale"));

            if (parent is not null)
            {
                tr._parent = parent;
                tr.Touch();
                parent._children.Add(tr);
            }

            if (Get(map, "components") is { } comps)
            {
                if (comps is not YamlSequenceNode seq) throw Error(_file, comps, Join(path, "components"), "expected a list of components");
                int i = 0;
                foreach (var item in seq)
                {
                    var cpath = $"{Join(path, "components")}[{i++}]";
                    var tag = item.Tag.IsEmpty ? null : item.Tag.Value;
                    if (tag is null || tag.Length < 2) throw Error(_file, item, cpath, "a component needs a tag naming its class, such as !BoxCollider");
                    var name = tag[1..];
                    var type = ComponentTypes.Resolve(name)
                               ?? throw Error(_file, item, cpath, ComponentTypes.IsAmbiguous(name) ? $"tag '{tag}' names more than one class" : $"tag '{tag}' is unknown");
                    var comp = typeof(Transform).IsAssignableFrom(type) ? go.AddComponent(type) : go.GetOrAdd(type, fromTemplate: templateNode is not null);
                    if (item is YamlMappingNode fields) _pending.Add((comp, fields, cpath));
                    else if (item is not YamlScalarNode { Value: "" or null }) throw Error(_file, item, cpath, "expected the component's fields as a mapping");
                }
            }

            if (Get(map, "children") is { } kids)
            {
                if (kids is not YamlSequenceNode seq) throw Error(_file, kids, Join(path, "children"), "expected a list of objects");
                int i = 0;
                foreach (var item in seq)
                {
                    var cpath = $"{Join(path, "children")}[{i++}]";
                    if (item is not YamlMappingNode m) throw Error(_file, item, cpath, "expected an object mapping");
                    CreateObject(m, go.transform, cpath, "GameObject"); // a rect transform may have replaced tr
                }
            }
            return go;
        }

        internal void FillAll()
        {
            foreach (var (target, fields, path) in _pending)
                YamlObjectReader.FillFields(target, fields, _context, path);
            // Fields written behind the setters' backs: nothing found or measured before stays.
            Structure.Changed();
        }

        private object? Resolve(Type type, string text)
        {
            if (typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !typeof(ScriptableObject).IsAssignableFrom(type)))
            {
                var go = FindInTree(text);
                if (go is not null)
                {
                    if (type == typeof(GameObject)) return go;
                    return go.GetComponent(type);
                }
                var tpl = Resources.TryLoad<Template>(text);
                if (tpl is null) return null;
                return type == typeof(GameObject) ? tpl.root : tpl.root.GetComponent(type);
            }
            if (type == typeof(Template)) return Resources.TryLoad<Template>(text);
            if (typeof(ScriptableObject).IsAssignableFrom(type) || type == typeof(object))
            {
                // A broken referenced file is reported at its own line; only a missing one at the referring node.
                return AssetDatabase.LoadReference(typeof(ScriptableObject), text, _file);
            }
            if (type == typeof(Sprite)) return Resources.TryLoad<Sprite>(text); // an image file answers as a texture otherwise
            return Resources.TryLoad<object>(text);
        }

        private GameObject? FindInTree(string path)
        {
            if (_scene is null)
            {
                if (_templateRoot is null) return null;
                if (path is "." or "") return _templateRoot;
                return _templateRoot.transform.Find(path)?.gameObject;
            }
            var p = path.TrimStart('/');
            int slash = p.IndexOf('/');
            var first = slash < 0 ? p : p[..slash];
            foreach (var r in roots)
            {
                if (r.name != first) continue;
                if (slash < 0) return r;
                var found = r.transform.Find(p[(slash + 1)..]);
                if (found is not null) return found.gameObject;
            }
            return null;
        }

        private int ReadLayer(YamlNode node, string path)
        {
            var text = Scalar(node, path);
            if (int.TryParse(text, out int n))
            {
                if (n < 0 || n > 31) throw Error(_file, node, path, "a layer is 0-31");
                return n;
            }
            int idx = Layers.IndexOf(text);
            return idx >= 0 ? idx : throw Error(_file, node, path, $"unknown layer '{text}'");
        }

        private Vector3 ReadVector(YamlNode node, string path)
            => (Vector3)YamlObjectReader.ReadValue(node, typeof(Vector3), _context, path)!;

        private string Scalar(YamlNode node, string path)
            => node is YamlScalarNode s ? s.Value ?? "" : throw Error(_file, node, path, "expected a text");
    }

    private static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var e in map.Children)
            if (e.Key is YamlScalarNode s && s.Value == key) return e.Value;
        return null;
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    private static AssetLoadException Error(string file, YamlNode node, string field, string problem)
        => new(file, (int)node.Start.Line, field, problem);

    /// <summary>The file for a content-relative path, or null when the path would leave the content folder.</summary>
    private static string? FullPath(string path) => FullPath(path, out _);

    private static string? FullPath(string path, out FileStamp? stamp)
    {
        var p = path.Replace('\\', '/').Trim();
        if (!p.EndsWith(AssetDatabase.Extension, StringComparison.OrdinalIgnoreCase)) p += AssetDatabase.Extension;
        var full = ContentPaths.ResolveFile(p, out var problem, out stamp);
        // A file that is there but cannot be used (a pipe, a link out of the folder) is said; a missing one is simply not there.
        if (full == null && problem.Length > 0 && !problem.Contains("not found", StringComparison.Ordinal)
            && !problem.Contains("not a content-relative", StringComparison.Ordinal))
            Debug.LogError($"{p}: {problem}");
        return full;
    }
}
