using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// State of reading one content file: its name for error messages, the objects made for anchored
/// nodes (an alias shares the anchored instance), and how scalar references to other assets resolve.
/// </summary>
public sealed class YamlReadContext
{
    private readonly Dictionary<YamlNode, object> _shared = new(ReferenceEqualityComparer.Instance);
    private readonly List<ScriptableObject> _assets = new();

    public YamlReadContext(string file, Func<Type, string, object?>? referenceResolver = null)
    {
        File = file;
        ReferenceResolver = referenceResolver;
    }

    /// <summary>Content-relative file name used in every error.</summary>
    public string File { get; }

    /// <summary>
    /// Turns a reference text (an asset path such as "tables/constant", or whatever a resolver for the
    /// field's type understands) into an object; null means the reference is missing.
    /// </summary>
    public Func<Type, string, object?>? ReferenceResolver { get; }

    /// <summary>Every data asset made while reading this file, in document order.</summary>
    public IReadOnlyList<ScriptableObject> Assets => _assets;

    /// <summary>Current nesting depth, so a list that contains itself through an alias ends in an error.</summary>
    internal int Depth { get; set; }

    internal bool TryGetShared(YamlNode node, out object value) => _shared.TryGetValue(node, out value!);

    internal void Share(YamlNode node, object value) => _shared[node] = value;

    internal void AddAsset(ScriptableObject asset) => _assets.Add(asset);
}
