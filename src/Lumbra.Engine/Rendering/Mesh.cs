using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Triangle mesh data in the engine's left-handed space: front faces wind clockwise seen from the
/// front. A backend uploads it once and again after each change (<see cref="version"/>).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    // Where each sub-mesh's indices start in _triangles; one sub-mesh covers the whole list.
    private int[] _subMeshStarts = { 0 };

    public string name { get; set; } = "";

    /// <summary>Counts changes so a backend knows when to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Set by a backend for its own upload; engine code never reads it.</summary>
    public object? backendHandle { get; set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); version++; } }
    /// <summary>Every sub-mesh's triangle indices in order; setting it leaves one sub-mesh.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            _subMeshStarts = new[] { 0 };
            version++;
        }
    }

    /// <summary>Second to fourth texture coordinates, tangents (w: handedness), vertex colours and skin
    /// weights: each empty or one per vertex. The backend draws with the first coordinates; the rest serve tools.</summary>
    public Vector2[] uv2 { get => _uv2; set { _uv2 = value ?? Array.Empty<Vector2>(); version++; } }
    public Vector2[] uv3 { get => _uv3; set { _uv3 = value ?? Array.Empty<Vector2>(); version++; } }
    public Vector2[] uv4 { get => _uv4; set { _uv4 = value ?? Array.Empty<Vector2>(); version++; } }
    public Vector4[] tangents { get => _tangents; set { _tangents = value ?? Array.Empty<Vector4>(); version++; } }
    public Color32[] colors32 { get => _colors32; set { _colors32 = value ?? Array.Empty<Color32>(); version++; } }
    public BoneWeight[] boneWeights { get => _boneWeights; set { _boneWeights = value ?? Array.Empty<BoneWeight>(); version++; } }

    private Vector2[] _uv2 = Array.Empty<Vector2>(), _uv3 = Array.Empty<Vector2>(), _uv4 = Array.Empty<Vector2>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color32[] _colors32 = Array.Empty<Color32>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();

    /// <summary>16-bit indices reach 65535 vertices; larger meshes need 32-bit ones.</summary>
    public IndexFormat indexFormat { get; set; } = IndexFormat.UInt16;

    public int subMeshCount
    {
        get => _subMeshStarts.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            var starts = new int[value];
            for (int i = 0; i < value; i++) starts[i] = i < _subMeshStarts.Length ? _subMeshStarts[i] : _triangles.Length;
            _subMeshStarts = starts;
            version++;
        }
    }

    /// <summary>The triangle indices of one sub-mesh (a copy).</summary>
    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshStarts.Length) throw new ArgumentOutOfRangeException(nameof(submesh));
        int start = _subMeshStarts[submesh];
        int end = submesh + 1 < _subMeshStarts.Length ? _subMeshStarts[submesh + 1] : _triangles.Length;
        return _triangles[start..end];
    }

    /// <summary>Replaces one sub-mesh's triangle indices, keeping the others.</summary>
    public void SetTriangles(int[] indices, int submesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if ((uint)submesh >= (uint)_subMeshStarts.Length) throw new ArgumentOutOfRangeException(nameof(submesh));
        int start = _subMeshStarts[submesh];
        int end = submesh + 1 < _subMeshStarts.Length ? _subMeshStarts[submesh + 1] : _triangles.Length;
        var all = new int[_triangles.Length - (end - start) + indices.Length];
        Array.Copy(_triangles, 0, all, 0, start);
        Array.Copy(indices, 0, all, start, indices.Length);
        Array.Copy(_triangles, end, all, start + indices.Length, _triangles.Length - end);
        int delta = indices.Length - (end - start);
        for (int i = submesh + 1; i < _subMeshStarts.Length; i++) _subMeshStarts[i] += delta;
        _triangles = all;
        version++;
    }

    public int vertexCount => _vertices.Length;

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _triangles = Array.Empty<int>();
        _subMeshStarts = new[] { 0 };
        _uv2 = _uv3 = _uv4 = Array.Empty<Vector2>();
        _tangents = Array.Empty<Vector4>();
        _colors32 = Array.Empty<Color32>();
        _boneWeights = Array.Empty<BoneWeight>();
        boundsMin = boundsMax = Vector3.Zero;
        version++;
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Clockwise in a left-handed space: (b-a) x (c-a) points out of the front.
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>
    /// Checks the mesh before upload: every index in range, whole triangles, per-vertex arrays of the
    /// vertex count or empty. Returns null when sound, else what is wrong.
    /// </summary>
    public string? Validate()
    {
        if (_triangles.Length % 3 != 0) return "triangle index count " + _triangles.Length + " is not a multiple of 3";
        foreach (int t in _triangles)
            if ((uint)t >= (uint)_vertices.Length) return "triangle index " + t + " is out of range (" + _vertices.Length + " vertices)";
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) return "normal count differs from vertex count";
        if (_uv.Length != 0 && _uv.Length != _vertices.Length) return "uv count differs from vertex count";
        if (_colors32.Length != 0 && _colors32.Length != _vertices.Length) return "colour count differs from vertex count";
        if (indexFormat == IndexFormat.UInt16 && _vertices.Length > 65536) return "more than 65536 vertices need 32-bit indices";
        return null;
    }
}

/// <summary>The size of a mesh's triangle indices.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}

/// <summary>Up to four bones that move one vertex, with their weights.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3
        && weight0 == o.weight0 && weight1 == o.weight1 && weight2 == o.weight2 && weight3 == o.weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);
}
