using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// Maps YAML nodes onto objects: a mapping's keys are the serialized field names exactly as declared,
/// a tag picks the concrete class from <see cref="AssetTypes"/>, sequences become lists in order,
/// scalars become numbers, booleans, texts, enums (by name or number) or references to other assets.
/// Any mismatch throws an <see cref="AssetLoadException"/> naming the file, line and field.
/// </summary>
public static class YamlObjectReader
{
    /// <summary>Tag of a scalar that names another asset (plain scalars work too where a reference is expected).</summary>
    public const string ReferenceTag = "!ref";

    /// <summary>Key that sets a data asset's name.</summary>
    public const string NameKey = "name";

    /// <summary>Parses one YAML text into its root node; syntax errors name the file and line.</summary>
    public static YamlNode ParseDocument(TextReader text, string file)
    {
        var stream = new YamlStream();
        var parser = new TrackingParser(new Parser(text));
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            throw new AssetLoadException(file, (int)e.Start.Line, string.Empty, "bad YAML: " + Innermost(e).Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The scanner gives up on some malformed scalars without a position.
            throw new AssetLoadException(file, parser.LastLine, string.Empty, "bad YAML after this line: " + e.Message, e);
        }

        if (stream.Documents.Count == 0)
        {
            throw new AssetLoadException(file, 0, string.Empty, "the file holds no YAML document");
        }

        if (stream.Documents.Count > 1)
        {
            throw new AssetLoadException(file, (int)stream.Documents[1].RootNode.Start.Line, string.Empty, "a content file holds one YAML document");
        }

        return stream.Documents[0].RootNode;
    }

    /// <summary>Reads a whole document as an object of (a registered subclass of) <paramref name="declaredType"/>.</summary>
    public static object ReadRoot(YamlNode root, Type declaredType, YamlReadContext context, string defaultName)
    {
        if (root is not YamlMappingNode)
        {
            throw Error(context, root, string.Empty, "the document must be a mapping of field names");
        }

        var value = ReadValue(root, declaredType, context, string.Empty)
                    ?? throw Error(context, root, string.Empty, "the document is empty");
        if (value is ScriptableObject asset && !HasKey((YamlMappingNode)root, NameKey))
        {
            asset.name = defaultName;
        }

        if (value is IContentChecked checkedAsset)
        {
            checkedAsset.CheckContent(new ContentCheck(context.File, root));
        }

        return value;
    }

    /// <summary>
    /// Fills the serialized fields of <paramref name="target"/> from a mapping. Keys not present leave their
    /// field as the constructor made it. Reusable for any object (templates fill components this way).
    /// </summary>
    public static void FillFields(object target, YamlMappingNode mapping, YamlReadContext context, string path = "")
    {
        ArgumentNullException.ThrowIfNull(target);
        YamlReadPlan.ForFields(mapping, target.GetType(), path, context.Depth).Fill(target, context);
    }

    /// <summary>Deepest nesting of values accepted in one file.</summary>
    public const int MaxDepth = 128;

    /// <summary>Converts one node to a value of <paramref name="declaredType"/>.</summary>
    public static object? ReadValue(YamlNode node, Type declaredType, YamlReadContext context, string path)
        => YamlReadPlan.ForValue(node, declaredType, path, context.Depth).Run(context);

    internal static Type ConcreteType(YamlNode node, Type declaredType, YamlReadContext context, string path)
    {
        var tag = TagOf(node);
        Type concrete;
        if (tag != null)
        {
            var name = tag.Substring(1);
            var registered = AssetTypes.Resolve(name);
            if (registered == null)
            {
                var why = AssetTypes.IsAmbiguous(name) ? "names more than one class" : "is unknown";
                throw Error(context, node, path, $"tag '{tag}' {why}");
            }

            if (!declaredType.IsAssignableFrom(registered))
            {
                throw Error(context, node, path, $"tag '{tag}' is not a {declaredType.Name}");
            }

            concrete = registered;
        }
        else
        {
            if (declaredType.IsAbstract || declaredType.IsInterface)
            {
                throw Error(context, node, path, $"a {declaredType.Name} needs a tag naming its class");
            }

            concrete = declaredType;
        }

        // Untagged values take the declared class, which code chose; it must still be constructible data.
        var readable = Readability(concrete);
        if (!readable.Constructible || (tag == null && !readable.Eligible))
        {
            throw Error(context, node, path, $"{concrete.Name} cannot be read from content");
        }

        return concrete;
    }

    internal static object ReadScalar(YamlNode node, Type type, YamlReadContext context, string path)
    {
        if (node is not YamlScalarNode scalar || scalar.Value == null)
        {
            throw Error(context, node, path, $"expected a {Describe(type)}");
        }

        var text = scalar.Value;
        if (type.IsEnum)
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                var value = Enum.ToObject(type, number);
                if (Enum.IsDefined(type, value))
                {
                    return value;
                }
            }
            else if (Enum.TryParse(type, text, ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
            {
                return named!;
            }

            throw Error(context, node, path, $"'{text}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }

        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var flag))
            {
                return flag;
            }

            throw Error(context, node, path, $"'{text}' is not true or false");
        }

        try
        {
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                return Convert.ChangeType(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
            }

            if (type == typeof(char))
            {
                return text.Length == 1 ? text[0] : throw new FormatException();
            }

            return Convert.ChangeType(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw Error(context, node, path, $"'{text}' is not a {Describe(type)}");
        }
    }

    // What reflection answers about a class never changes within a run: asked once per class.
    private static readonly ConcurrentDictionary<Type, (bool Constructible, bool Eligible)> ReadableTypes = new();
    private static readonly ConcurrentDictionary<Type, Type?> ListElements = new();

    private static (bool Constructible, bool Eligible) Readability(Type type) => ReadableTypes.GetOrAdd(type, static t =>
        (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null, AssetTypes.IsEligible(t)));

    internal static Type? ListElementType(Type type) => type.IsGenericType ? ListElements.GetOrAdd(type, static t => FindListElementType(t)) : null;

    private static Type? FindListElementType(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(IEnumerable<>) || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>))
        {
            return type.GetGenericArguments()[0];
        }

        return null;
    }

    internal static FieldInfo? FindIgnoringCase(Type type, string key)
    {
        foreach (var field in SerializedFields.Of(type))
        {
            if (string.Equals(field.Name, key, StringComparison.OrdinalIgnoreCase))
            {
                return field;
            }
        }

        return null;
    }

    internal static string? TagOf(YamlNode node)
    {
        if (node.Tag.IsEmpty || node.Tag.IsNonSpecific)
        {
            return null;
        }

        var tag = node.Tag.Value;
        // Standard YAML tags (!!str, !!int ...) say nothing about classes.
        return tag.StartsWith("tag:yaml.org,2002:", StringComparison.Ordinal) ? null : tag;
    }

    internal static bool IsNull(YamlNode node)
        => node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } scalar
           && (scalar.Value is null or "" or "~" or "null" or "Null" or "NULL");

    private static bool HasKey(YamlMappingNode mapping, string key)
    {
        foreach (var entry in mapping.Children)
        {
            if (entry.Key is YamlScalarNode scalar && scalar.Value == key)
            {
                return true;
            }
        }

        return false;
    }

    private static string Describe(Type type) => type == typeof(float) || type == typeof(double) ? "number" : type == typeof(bool) ? "true or false" : type.IsEnum ? type.Name : "whole number";

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is YamlException inner)
        {
            e = inner;
        }

        return e;
    }

    /// <summary>Remembers where the last good event ended, for errors that come without a position.</summary>
    private sealed class TrackingParser : IParser
    {
        private readonly IParser _inner;

        public TrackingParser(IParser inner) => _inner = inner;

        public int LastLine { get; private set; }

        public YamlDotNet.Core.Events.ParsingEvent? Current => _inner.Current;

        public bool MoveNext()
        {
            var moved = _inner.MoveNext();
            if (_inner.Current != null)
            {
                LastLine = (int)_inner.Current.End.Line;
            }

            return moved;
        }
    }

    internal static AssetLoadException Error(YamlReadContext context, YamlNode node, string path, string problem, Exception? inner = null)
        => new(context.File, (int)node.Start.Line, path, problem, inner);
}
