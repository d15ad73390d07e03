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

    public string name { get; set; } = "";

    /// <summary>Counts changes so a backend knows when to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Set by a backend for its own upload; engine code never reads it.</summary>
    public object? backendHandle { get; set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); version++; } }
    public int[] triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); version++; } }

    public int vertexCount => _vertices.Length;

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _triangles = Array.Empty<int>();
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
        return null;
    }
}
