using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Base of what draws in the world. Enabled renderers of live objects are kept in one list that
/// the backend walks each frame without allocating.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal static List<Renderer> Enabled => EngineContext.Current.rendering.renderers;
    private Material? _material;
    private bool _instanced;

    /// <summary>The material shared with other renderers; changing it changes them all.</summary>
    public Material? sharedMaterial
    {
        get => _material;
        set { _material = value; _instanced = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material material
    {
        get
        {
            if (_material == null) { _material = new Material(); _instanced = true; }
            else if (!_instanced) { _material = new Material(_material) { name = _material.name + " (Instance)" }; _instanced = true; }
            return _material;
        }
        set { _material = value; _instanced = true; }
    }

    /// <summary>Sort order among blended renderers of the same queue (higher draws later).</summary>
    public int sortingOrder { get; set; }

    public bool isVisible => isActiveAndEnabled;

    public static IReadOnlyList<Renderer> enabledRenderers => Enabled;

    protected override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected override void OnDisable() => Enabled.Remove(this);
    protected override void OnDestroy() => Enabled.Remove(this);

}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>, or a built-in primitive.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>A built-in mesh used when the object has no mesh filter with a mesh.</summary>
    public PrimitiveType? primitive { get; set; }

    /// <summary>The mesh drawn this frame, or null.</summary>
    public Mesh? currentMesh
    {
        get
        {
            // A destroyed filter compares equal to null, so a replaced one is found again.
            if (_filter == null) _filter = GetComponent<MeshFilter>();
            Mesh? m = _filter?.sharedMesh;
            if (m != null) return m;
            return primitive is PrimitiveType p ? PrimitiveMeshes.Get(p) : null;
        }
    }
}

/// <summary>Builds objects with a primitive mesh, as authors and tests make quick shapes.</summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString());
        if (parent != null) go.transform.SetParent(parent, false);
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = PrimitiveMeshes.Get(type);
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        return go;
    }
}
