using System.Numerics;
using Lumbra.Engine;

namespace Mv;

/// <summary>Mesh tools: one sub-mesh as a mesh of its own.</summary>
public static class MeshExtension
{
    /// <summary>Per-vertex lists of a mesh; a list the source lacks stays null.</summary>
    public sealed class Vertices
    {
        public List<Vector3>? verts;
        public List<Vector2>? uv1, uv2, uv3, uv4;
        public List<Vector3>? normals;
        public List<Vector4>? tangents;
        public List<Color32>? colors;
        public List<BoneWeight>? boneWeights;

        public Vertices()
        {
        }

        /// <summary>Empty lists for every attribute the source has.</summary>
        public Vertices(Mesh source)
        {
            verts = new List<Vector3>();
            if (source.uv.Length > 0) uv1 = new List<Vector2>();
            if (source.uv2.Length > 0) uv2 = new List<Vector2>();
            if (source.uv3.Length > 0) uv3 = new List<Vector2>();
            if (source.uv4.Length > 0) uv4 = new List<Vector2>();
            if (source.normals.Length > 0) normals = new List<Vector3>();
            if (source.tangents.Length > 0) tangents = new List<Vector4>();
            if (source.colors32.Length > 0) colors = new List<Color32>();
            if (source.boneWeights.Length > 0) boneWeights = new List<BoneWeight>();
        }

        /// <summary>Copies every attribute of the source's vertex i that the lists hold.</summary>
        public void Add(Mesh source, int i)
        {
            verts!.Add(source.vertices[i]);
            uv1?.Add(source.uv[i]);
            uv2?.Add(source.uv2[i]);
            uv3?.Add(source.uv3[i]);
            uv4?.Add(source.uv4[i]);
            normals?.Add(source.normals[i]);
            tangents?.Add(source.tangents[i]);
            colors?.Add(source.colors32[i]);
            boneWeights?.Add(source.boneWeights[i]);
        }

        public void AssignTo(Mesh target)
        {
            target.indexFormat = verts!.Count > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16;
            target.vertices = verts.ToArray();
            if (uv1 != null) target.uv = uv1.ToArray();
            if (uv2 != null) target.uv2 = uv2.ToArray();
            if (uv3 != null) target.uv3 = uv3.ToArray();
            if (uv4 != null) target.uv4 = uv4.ToArray();
            if (normals != null) target.normals = normals.ToArray();
            if (tangents != null) target.tangents = tangents.ToArray();
            if (colors != null) target.colors32 = colors.ToArray();
            if (boneWeights != null) target.boneWeights = boneWeights.ToArray();
        }
    }

    /// <summary>A new mesh holding only that sub-mesh, its vertices in the order its triangles first use them; null for an index out of range.</summary>
    public static Mesh? GetSubmesh(this Mesh mesh, int subMeshIndex)
    {
        if (subMeshIndex < 0 || subMeshIndex >= mesh.subMeshCount) return null;
        var indices = mesh.GetTriangles(subMeshIndex);
        var source = new Vertices(mesh);
        var map = new Dictionary<int, int>();
        var triangles = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            if (!map.TryGetValue(v, out int n))
            {
                n = source.verts!.Count;
                source.Add(mesh, v);
                map[v] = n;
            }
            triangles[i] = n;
        }
        var result = new Mesh { name = mesh.name + "_" + subMeshIndex };
        source.AssignTo(result);
        result.triangles = triangles;
        result.RecalculateBounds();
        return result;
    }

    /// <summary>Every sub-mesh as a mesh of its own.</summary>
    public static Mesh?[] GetAllSubmeshes(this Mesh mesh)
    {
        var all = new Mesh?[mesh.subMeshCount];
        for (int i = 0; i < all.Length; i++) all[i] = mesh.GetSubmesh(i);
        return all;
    }
}

/// <summary>A settings file of the mesh tools; the desktop build writes nothing.</summary>
public sealed class MvConfig
{
    public string path;

    public MvConfig(string path) => this.path = path;

    public void WriteInt(string key, int value) { }
    public void WriteFloat(string key, float value) { }
    public void WriteBool(string key, bool value) { }
    public void WriteString(string key, string value) { }
    public void WriteColor(string key, Color value) { }
    public void WriteVector3(string key, Vector3 value) { }
}

/// <summary>Watches the light on its object for changes the light tools redraw on.</summary>
public class MvLight : MonoBehaviour
{
    public LightType type;
    public Color color;
    public float intensity;
    public float range;
    public float spotAngle;
    public Light? light;

    protected override void Awake() => light ??= GetComponent<Light>();

    /// <summary>Whether the light changed since the last call (its values are stored), else whether the transform moved (the report is cleared).</summary>
    public bool HasChanged()
    {
        light ??= GetComponent<Light>();
        bool changed = false;
        if (light != null)
        {
            if (type != light.type) { type = light.type; changed = true; }
            if (color != light.color) { color = light.color; changed = true; }
            if (!Mathf.Approximately(intensity, light.intensity)) { intensity = light.intensity; changed = true; }
            if (!Mathf.Approximately(range, light.range)) { range = light.range; changed = true; }
            if (!Mathf.Approximately(spotAngle, light.spotAngle)) { spotAngle = light.spotAngle; changed = true; }
        }
        if (changed) return true;
        if (!transform.hasChanged) return false;
        transform.hasChanged = false;
        return true;
    }
}
