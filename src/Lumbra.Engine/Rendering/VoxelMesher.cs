using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Turns a grid of coloured voxels into one mesh per colour, keeping only the faces that border
/// empty space (faces between two filled voxels are never seen). The grid is indexed [x, y, z],
/// 0 meaning empty; voxel (x, y, z) fills the cube from origin + (x, y, z) * size.
/// </summary>
public static class VoxelMesher
{
    // Normal, and two in-face axes wound as the built-in cube winds them (clockwise seen from outside).
    private static readonly (Vector3 n, Vector3 u, Vector3 v, int dx, int dy, int dz)[] Faces =
    {
        (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0), 0, 0, -1),
        (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0), 0, 0, 1),
        (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0), 1, 0, 0),
        (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0), -1, 0, 0),
        (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1), 0, 1, 0),
        (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1), 0, -1, 0),
    };

    /// <summary>One mesh per colour index 1..colourCount (null where that colour has no visible face).</summary>
    public static Mesh?[] Build(byte[,,] cells, int colourCount, float size, Vector3 origin)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var verts = new List<Vector3>?[colourCount + 1];
        var normals = new List<Vector3>?[colourCount + 1];
        var uvs = new List<Vector2>?[colourCount + 1];
        var tris = new List<int>?[colourCount + 1];
        int sx = cells.GetLength(0), sy = cells.GetLength(1), sz = cells.GetLength(2);
        for (int x = 0; x < sx; x++)
        for (int y = 0; y < sy; y++)
        for (int z = 0; z < sz; z++)
        {
            int c = cells[x, y, z];
            if (c == 0 || c > colourCount) continue;
            var centre = origin + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * size;
            foreach (var (n, u, v, dx, dy, dz) in Faces)
            {
                int nx = x + dx, ny = y + dy, nz = z + dz;
                bool open = nx < 0 || ny < 0 || nz < 0 || nx >= sx || ny >= sy || nz >= sz || cells[nx, ny, nz] == 0;
                if (!open) continue;
                var vl = verts[c] ??= new List<Vector3>();
                var nl = normals[c] ??= new List<Vector3>();
                var ul = uvs[c] ??= new List<Vector2>();
                var tl = tris[c] ??= new List<int>();
                float h = size * 0.5f;
                var fc = centre + n * h;
                int i0 = vl.Count;
                vl.Add(fc - u * h - v * h);
                vl.Add(fc - u * h + v * h);
                vl.Add(fc + u * h + v * h);
                vl.Add(fc + u * h - v * h);
                for (int k = 0; k < 4; k++) nl.Add(n);
                ul.Add(new Vector2(0, 0));
                ul.Add(new Vector2(0, 1));
                ul.Add(new Vector2(1, 1));
                ul.Add(new Vector2(1, 0));
                tl.Add(i0); tl.Add(i0 + 1); tl.Add(i0 + 2);
                tl.Add(i0); tl.Add(i0 + 2); tl.Add(i0 + 3);
            }
        }
        var meshes = new Mesh?[colourCount + 1];
        for (int c = 1; c <= colourCount; c++)
        {
            if (verts[c] is not { } vl) continue;
            var m = new Mesh
            {
                name = "voxels_" + c,
                vertices = vl.ToArray(),
                normals = normals[c]!.ToArray(),
                uv = uvs[c]!.ToArray(),
                triangles = tris[c]!.ToArray(),
            };
            m.RecalculateBounds();
            meshes[c] = m;
        }
        return meshes;
    }
}
