namespace Lumbra.Engine;

/// <summary>
/// Base of every data asset. Assets are plain objects filled by the YAML loader; they are not part of
/// the scene graph, so data code does not depend on the object model.
/// </summary>
public abstract class ScriptableObject
{
    /// <summary>The asset's name: the file name for a file's root asset, the "name" key for a nested one.</summary>
    public string name { get; set; } = string.Empty;

    public override string ToString() => $"{name} ({GetType().Name})";
}
