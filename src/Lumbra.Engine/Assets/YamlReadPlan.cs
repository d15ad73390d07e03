using System.Collections;
using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// How <see cref="YamlObjectReader"/> turns one node into objects, worked out once per node and kept
/// with the parsed tree: which class each mapping makes, which field each key fills, every scalar
/// already converted. Running a plan makes fresh objects each time (a fresh engine reads its content
/// again) and resolves references through the reading context, so nothing made is ever shared
/// between two reads; a file whose text changes is parsed into new nodes and gets new plans. A fault
/// found while planning is raised only when the read reaches it, so faults surface in document order
/// with the same file, line and field as ever.
/// </summary>
internal static class YamlReadPlan
{
    // Plans by node, then by what was asked of it (type, field path, nesting depth). The table lets a
    // plan go with its parsed tree.
    private static readonly ConditionalWeakTable<YamlNode, Dictionary<(Type, string, int, bool), Entry>> s_plans = new();

    // The planning helpers raise faults naming a file; a plan raises them again under the reading file.
    private static readonly YamlReadContext s_planning = new(string.Empty);

    public static Step ForValue(YamlNode node, Type declared, string path, int depth)
        => (Step)Cached(node, (declared, path, depth, false), planner => planner.Value(node, declared, path, depth));

    public static FieldsPlan ForFields(YamlMappingNode mapping, Type type, string path, int depth)
        => (FieldsPlan)Cached(mapping, (type, path, depth, true), planner => planner.Fields(mapping, type, path, depth));

    private static object Cached(YamlNode node, (Type, string, int, bool) key, Func<Planner, object> plan)
    {
        var table = s_plans.GetOrCreateValue(node);
        Entry? found;
        lock (table) table.TryGetValue(key, out found);
        if (found is not null && found.Current()) return found.Plan;
        var planner = new Planner();
        var made = plan(planner);
        lock (table) table[key] = new Entry(made, planner.Tags.ToArray());
        return made;
    }

    /// <summary>A plan with what each tag in it named when it was made.</summary>
    private sealed record Entry(object Plan, (string Name, Type? Class, bool Ambiguous)[] Tags)
    {
        // The tag registry can change between reads (cleared, a class added, a name made ambiguous):
        // a plan whose tags would now name other classes, or fail otherwise, is made again.
        public bool Current()
        {
            foreach (var (name, type, ambiguous) in Tags)
                if (AssetTypes.Resolve(name) != type || (type is null && AssetTypes.IsAmbiguous(name) != ambiguous)) return false;
            return true;
        }
    }

    // ---- steps ---------------------------------------------------------------------------

    internal abstract class Step
    {
        public abstract object? Run(YamlReadContext context);
    }

    private sealed class Const(object? value) : Step
    {
        public override object? Run(YamlReadContext context) => value;
    }

    private sealed class Fail(AssetLoadException fault) : Step
    {
        public override object? Run(YamlReadContext context) => throw Again(fault, context);
    }

    private static AssetLoadException Again(AssetLoadException e, YamlReadContext context)
        => new(context.File, e.Line, e.Field, e.Problem, e.InnerException);

    /// <summary>An anchored node: an alias met later stands for the value made at the anchor.</summary>
    private sealed class Shared : Step
    {
        private readonly YamlNode _node;
        private readonly Type _declared;
        private readonly string _path;
        internal Step? Inner;

        public Shared(YamlNode node, Type declared, string path, Step? inner)
        {
            _node = node; _declared = declared; _path = path; Inner = inner;
        }

        public override object? Run(YamlReadContext context)
        {
            if (context.TryGetShared(_node, out var shared))
            {
                if (!_declared.IsInstanceOfType(shared))
                    throw YamlObjectReader.Error(context, _node, _path, $"the shared value is a {shared.GetType().Name}, not a {_declared.Name}");
                return shared;
            }
            return Inner!.Run(context);
        }
    }

    private sealed class Component(YamlNode node, string path, int depth) : Step
    {
        public override object? Run(YamlReadContext context)
        {
            int outer = context.Depth;
            context.Depth = depth;
            try { return ComponentEntry.Read(node, context, path); }
            finally { context.Depth = outer; }
        }
    }

    private sealed class Tree(YamlMappingNode node, string path) : Step
    {
        public override object? Run(YamlReadContext context) => new ObjectTree(context.File, path, node);
    }

    private sealed class ArrayOf : Step
    {
        private readonly Step[] _items;
        private readonly Func<Step[], YamlReadContext, object> _make;
        public ArrayOf(Type element, Step[] items) { _items = items; _make = Makers<object>.For(typeof(ArrayMaker<>), element); }
        public override object? Run(YamlReadContext context) => _make(_items, context);
    }

    private sealed class ListOf : Step
    {
        private readonly Step[] _items;
        private readonly Func<Step[], YamlReadContext, object> _make;
        public ListOf(Type element, Step[] items) { _items = items; _make = Makers<object>.For(typeof(ListMaker<>), element); }
        public override object? Run(YamlReadContext context) => _make(_items, context);
    }

    // Typed makers, one per element class: the items go straight into a list or array of the right
    // size, with no boxed array of values in between and no reflection per item.
    private static class Makers<TResult>
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, Type), Func<Step[], YamlReadContext, TResult>> s_made = new();

        public static Func<Step[], YamlReadContext, TResult> For(Type maker, Type element)
            => s_made.GetOrAdd((maker, element), static k => k.Item1.MakeGenericType(k.Item2)
                .GetMethod("Make", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public)!
                .CreateDelegate<Func<Step[], YamlReadContext, TResult>>());
    }

    private static class ListMaker<T>
    {
        public static object Make(Step[] items, YamlReadContext context)
        {
            var list = new List<T>(items.Length);
            for (int i = 0; i < items.Length; i++) list.Add((T)items[i].Run(context)!);
            return list;
        }
    }

    private static class ArrayMaker<T>
    {
        public static object Make(Step[] items, YamlReadContext context)
        {
            var array = new T[items.Length];
            for (int i = 0; i < items.Length; i++) array[i] = (T)items[i].Run(context)!;
            return array;
        }
    }

    private sealed class Struct : Step
    {
        private readonly Type _type;
        private readonly FieldsPlan _fields;
        public Struct(Type type, FieldsPlan fields) { _type = type; _fields = fields; }

        public override object? Run(YamlReadContext context)
        {
            var boxed = Activator.CreateInstance(_type)!;
            _fields.Fill(boxed, context);
            return boxed;
        }

        /// <summary>A struct of constants is made once: a boxed struct is copied wherever it is stored.</summary>
        public Step Folded()
        {
            if (!_fields.AllConstant) return this;
            var boxed = Activator.CreateInstance(_type)!;
            _fields.Fill(boxed, s_planning);
            return new Const(boxed);
        }
    }

    private sealed class Make : Step
    {
        private readonly Type _type;
        private readonly YamlNode _node;
        private readonly bool _anchored, _located;
        private readonly string _path;
        internal FieldsPlan? Fields;

        public Make(Type type, YamlNode node, string path)
        {
            _type = type; _node = node; _path = path;
            _anchored = !node.Anchor.IsEmpty;
            _located = typeof(ISourceLine).IsAssignableFrom(type);
        }

        public override object? Run(YamlReadContext context)
        {
            var instance = Activator.CreateInstance(_type, nonPublic: true)!;
            if (_anchored) context.Share(_node, instance);
            if (instance is ScriptableObject asset) context.AddAsset(asset);
            if (_located) ((ISourceLine)instance).SetSource(context.File, (int)_node.Start.Line, _path);
            Fields!.Fill(instance, context);
            return instance;
        }
    }

    private sealed class Reference(YamlScalarNode scalar, Type declared, string path) : Step
    {
        public override object? Run(YamlReadContext context)
        {
            var text = scalar.Value ?? string.Empty;
            object? resolved;
            try
            {
                resolved = context.ReferenceResolver?.Invoke(declared, text);
            }
            catch (AssetLoadException e) when (e.File == context.File && e.Line == 0)
            {
                // A path-level problem of this very reference: point at the node that holds it.
                throw YamlObjectReader.Error(context, scalar, path, e.Problem, e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                throw YamlObjectReader.Error(context, scalar, path, $"reference '{text}' cannot be read: {e.Message}", e);
            }

            if (resolved == null) throw YamlObjectReader.Error(context, scalar, path, $"missing reference '{text}' (a {declared.Name})");
            if (!declared.IsInstanceOfType(resolved))
                throw YamlObjectReader.Error(context, scalar, path, $"reference '{text}' is a {resolved.GetType().Name}, not a {declared.Name}");
            if (!scalar.Anchor.IsEmpty) context.Share(scalar, resolved);
            return resolved;
        }
    }

    /// <summary>The keys of one mapping, each a field to set (or the asset's name, or a fault), in order.</summary>
    internal sealed class FieldsPlan
    {
        private readonly (System.Reflection.FieldInfo? Field, Step Value)[] _sets;
        public FieldsPlan((System.Reflection.FieldInfo? Field, Step Value)[] sets) => _sets = sets;

        public bool AllConstant
        {
            get
            {
                foreach (var (target, value) in _sets)
                    if (target is null || value is not Const) return false;
                return true;
            }
        }

        public void Fill(object target, YamlReadContext context)
        {
            foreach (var (field, value) in _sets)
            {
                var v = value.Run(context);
                if (field is not null) field.SetValue(target, v);
                else ((ScriptableObject)target).name = v as string ?? string.Empty;
            }
        }
    }

    // ---- planning ------------------------------------------------------------------------

    /// <summary>Plans one read, mirroring the order in which the reader meets the nodes.</summary>
    private sealed class Planner
    {
        // Anchored mappings being made in this plan: an alias inside one (a cycle) finds its value shared.
        private readonly Dictionary<YamlNode, Make> _making = new(ReferenceEqualityComparer.Instance);

        // Every tag name looked up while planning, with what the registry answered.
        public readonly List<(string Name, Type? Class, bool Ambiguous)> Tags = new();

        private static Step Faulty(AssetLoadException e) => new Fail(e);

        private static Step Faulty(YamlNode node, string path, string problem)
            => new Fail(YamlObjectReader.Error(s_planning, node, path, problem));

        public Step Value(YamlNode node, Type declared, string path, int depth)
        {
            if (depth >= YamlObjectReader.MaxDepth)
                return Faulty(node, path, "values nest too deep (a list that contains itself through an alias?)");
            depth++;
            var underlying = Nullable.GetUnderlyingType(declared);
            if (underlying != null)
                return YamlObjectReader.IsNull(node) ? new Const(null) : Value(node, underlying, path, depth);
            if (node.Anchor.IsEmpty) return Core(node, declared, path, depth);
            var shared = new Shared(node, declared, path, null);
            if (_making.TryGetValue(node, out var making)) shared.Inner = making;
            else shared.Inner = Core(node, declared, path, depth);
            return shared;
        }

        private Step Core(YamlNode node, Type declared, string path, int depth)
        {
            if (declared == typeof(ComponentEntry)) return new Component(node, path, depth);
            if (declared == typeof(string))
                return node is YamlScalarNode text ? new Const(YamlObjectReader.IsNull(text) ? null : text.Value) : Faulty(node, path, "expected a text");
            if (declared.IsPrimitive || declared.IsEnum || declared == typeof(decimal))
            {
                try { return new Const(YamlObjectReader.ReadScalar(node, declared, s_planning, path)); }
                catch (AssetLoadException e) { return Faulty(e); }
            }
            if (declared == typeof(ObjectTree))
                return node is YamlMappingNode tree ? new Tree(tree, path) : Faulty(node, path, "expected an object mapping (name, position, components, children)");
            if (declared.IsArray)
            {
                var element = declared.GetElementType()!;
                return Sequence(node, element, path, depth, out var items) ?? new ArrayOf(element, items);
            }
            var listElement = YamlObjectReader.ListElementType(declared);
            if (listElement != null)
                return Sequence(node, listElement, path, depth, out var items) ?? new ListOf(listElement, items);
            if (declared.IsValueType) return Struct(node, declared, path, depth);
            return Object(node, declared, path, depth);
        }

        private Step? Sequence(YamlNode node, Type element, string path, int depth, out Step[] items)
        {
            items = Array.Empty<Step>();
            if (YamlObjectReader.IsNull(node)) return null;
            if (node is not YamlSequenceNode sequence) return Faulty(node, path, "expected a list");
            items = new Step[sequence.Children.Count];
            for (int i = 0; i < items.Length; i++) items[i] = Value(sequence.Children[i], element, $"{path}[{i}]", depth);
            return null;
        }

        private Step Struct(YamlNode node, Type type, string path, int depth)
        {
            switch (node)
            {
                case YamlMappingNode mapping:
                    return new Struct(type, Fields(mapping, type, path, depth)).Folded();
                case YamlSequenceNode sequence:
                {
                    // [x, y, z] fills the public fields in declaration order: the short form for vectors and colours.
                    var fields = SerializedFields.Of(type);
                    if (sequence.Children.Count > fields.Count)
                        return Faulty(node, path, $"a {type.Name} has {fields.Count} values, not {sequence.Children.Count}");
                    var sets = new (System.Reflection.FieldInfo?, Step)[sequence.Children.Count];
                    for (int i = 0; i < sets.Length; i++)
                        sets[i] = (fields[i], Value(sequence.Children[i], fields[i].FieldType, $"{path}[{i}]", depth));
                    return new Struct(type, new FieldsPlan(sets)).Folded();
                }
                default:
                    return Faulty(node, path, $"expected a mapping or a sequence for a {type.Name}");
            }
        }

        private Step Object(YamlNode node, Type declared, string path, int depth)
        {
            if (node is YamlScalarNode scalar)
            {
                var tag = YamlObjectReader.TagOf(scalar);
                if (YamlObjectReader.IsNull(scalar) && tag == null) return new Const(null);
                if (tag != null && tag != YamlObjectReader.ReferenceTag)
                    return Faulty(scalar, path, $"tag '{tag}' cannot stand on a text; use a mapping, or {YamlObjectReader.ReferenceTag} for a reference");
                return new Reference(scalar, declared, path);
            }
            if (node is not YamlMappingNode mapping) return Faulty(node, path, $"expected a mapping for a {declared.Name}");
            if (YamlObjectReader.TagOf(node) is { } tagged)
            {
                var name = tagged.Substring(1);
                Tags.Add((name, AssetTypes.Resolve(name), AssetTypes.IsAmbiguous(name)));
            }
            Type concrete;
            try { concrete = YamlObjectReader.ConcreteType(node, declared, s_planning, path); }
            catch (AssetLoadException e) { return Faulty(e); }
            var make = new Make(concrete, node, path);
            if (!node.Anchor.IsEmpty) _making[node] = make;
            make.Fields = Fields(mapping, concrete, path, depth);
            return make;
        }

        public FieldsPlan Fields(YamlMappingNode mapping, Type type, string path, int depth)
        {
            var sets = new List<(System.Reflection.FieldInfo?, Step)>(mapping.Children.Count);
            foreach (var entry in mapping.Children)
            {
                if (entry.Key is not YamlScalarNode keyNode || keyNode.Value == null)
                {
                    sets.Add((null, Faulty(entry.Key, path, "a field name must be a plain text key")));
                    break;
                }

                var key = keyNode.Value;
                var fieldPath = path.Length == 0 ? key : path + "." + key;
                var field = SerializedFields.Find(type, key);
                if (field == null && type.IsValueType) field = YamlObjectReader.FindIgnoringCase(type, key);
                if (field == null)
                {
                    if (key == YamlObjectReader.NameKey && typeof(ScriptableObject).IsAssignableFrom(type))
                    {
                        sets.Add((null, Value(entry.Value, typeof(string), fieldPath, depth)));
                        continue;
                    }
                    sets.Add((null, Faulty(keyNode, fieldPath, $"{type.Name} has no serialized field '{key}'")));
                    break;
                }
                sets.Add((field, Value(entry.Value, field.FieldType, fieldPath, depth)));
            }
            return new FieldsPlan(sets.ToArray());
        }
    }
}
