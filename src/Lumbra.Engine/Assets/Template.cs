namespace Lumbra.Engine;

/// <summary>
/// An object tree kept outside every scene (a prefab). Its objects never wake; <see cref="EngineObject.Instantiate(Template, Transform?)"/>
/// clones it into the current scene as "Name(Clone)".
/// </summary>
public sealed class Template
{
    public Template(GameObject root) { this.root = root; }

    public GameObject root { get; }
    public string name => root.name;

    /// <summary>Builds a template in code: game objects created inside build belong to no scene.</summary>
    public static Template Create(string name, Action<GameObject>? build = null)
    {
        using var _ = SceneManager.BeginLimbo();
        var root = new GameObject(name, true);
        build?.Invoke(root);
        return new Template(root);
    }

    public override string ToString() => $"Template \"{name}\"";
}
