using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// An object tree written inside a data asset (the same keys as a template file: name, tag, layer,
/// position, components, children, template). The reader keeps the YAML as it stands;
/// <see cref="ObjectTreeAssets.Instantiate"/> builds it when the object is needed, with errors naming
/// the asset's file, line and field.
/// </summary>
public sealed class ObjectTree
{
    internal ObjectTree(string file, string field, YamlMappingNode node)
    {
        File = file;
        Field = field;
        Node = node;
    }

    /// <summary>Content-relative file the tree was read from.</summary>
    public string File { get; }

    /// <summary>Field path of the tree inside its asset ("_objects[2]._object").</summary>
    public string Field { get; }

    /// <summary>1-based line where the tree starts.</summary>
    public int Line => (int)Node.Start.Line;

    internal YamlMappingNode Node { get; }

    /// <summary>The tree's own "name", or null when it sets none.</summary>
    public string? Name
    {
        get
        {
            foreach (var e in Node.Children)
                if (e.Key is YamlScalarNode { Value: "name" } && e.Value is YamlScalarNode v) return v.Value;
            return null;
        }
    }
}

/// <summary>
/// A data-asset row that wants to know where it was written, so checks done after loading can report
/// a bad entry as file:line: field.
/// </summary>
public interface ISourceLine
{
    /// <summary>Set by the reader: the content file, the row's 1-based line and its field path.</summary>
    void SetSource(string file, int line, string field);
}
