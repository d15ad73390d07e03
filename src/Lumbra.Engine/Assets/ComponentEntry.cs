using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// A component written inline in a data asset: its class by tag (a registered component class) and
/// its serialized fields, checked when the asset is read and set afresh on each object it is added
/// to. <code>_component: !DoorScript { _speed: 2 }</code>
/// </summary>
public sealed class ComponentEntry
{
    private readonly YamlMappingNode? _fields;
    private readonly YamlReadContext _context;
    private readonly string _path;

    private ComponentEntry(Type type, YamlMappingNode? fields, YamlReadContext context, string path)
    {
        Type = type;
        _fields = fields;
        _context = context;
        _path = path;
    }

    public Type Type { get; }

    /// <summary>Adds the component to the object and fills its fields (references resolved again).</summary>
    public Component AddTo(GameObject go)
    {
        var c = go.AddComponent(Type);
        if (_fields is not null) YamlObjectReader.FillFields(c, _fields, _context, _path);
        return c;
    }

    internal static ComponentEntry Read(YamlNode node, YamlReadContext context, string path)
    {
        var tag = node.Tag.IsEmpty ? null : node.Tag.Value;
        if (tag is null || tag.Length < 2)
            throw new AssetLoadException(context.File, (int)node.Start.Line, path, "a component needs a tag naming its class, such as !BoxCollider");
        var name = tag[1..];
        var type = ComponentTypes.Resolve(name)
                   ?? throw new AssetLoadException(context.File, (int)node.Start.Line, path,
                       ComponentTypes.IsAmbiguous(name) ? $"tag '{tag}' names more than one class" : $"tag '{tag}' is unknown");
        YamlMappingNode? fields = null;
        if (node is YamlMappingNode m) fields = m;
        else if (node is not YamlScalarNode { Value: "" or null })
            throw new AssetLoadException(context.File, (int)node.Start.Line, path, "expected the component's fields as a mapping");
        if (fields is not null) Check(type, fields, context, path);
        return new ComponentEntry(type, fields, context, path);
    }

    // Every key names a serialized field and every value reads as that field's type.
    private static void Check(Type type, YamlMappingNode fields, YamlReadContext context, string path)
    {
        foreach (var entry in fields.Children)
        {
            var key = (entry.Key as YamlScalarNode)?.Value ?? string.Empty;
            var fieldPath = path.Length == 0 ? key : path + "." + key;
            var field = SerializedFields.Find(type, key)
                        ?? throw new AssetLoadException(context.File, (int)entry.Key.Start.Line, fieldPath, $"{type.Name} has no serialized field '{key}'");
            YamlObjectReader.ReadValue(entry.Value, field.FieldType, context, fieldPath);
        }
    }
}
