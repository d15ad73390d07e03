/*
 * Builds the engine's basic shapes as meshes in code. Get returns one shared mesh per type and
 * calls Build on first use, while Build itself makes a new mesh on every call. Each shape method
 * fills a MeshBuilder, adding vertices with Add and joining their indices with Tri, and ToMesh
 * then copies the lists into a Mesh. Triangles must wind clockwise seen from outside, so the order
 * of Tri's arguments matters throughout.
 */
using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Get uses the values as indices into Cache, so they run from 0 without gaps; a new type needs a
/// larger Cache and a case in Build.
/// </summary>
public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>
/// The built-in meshes, shared and built once each, with the usual sizes: unit cube, sphere of
/// diameter 1, cylinder and capsule 2 high and 1 across, plane 10 x 10 facing up, quad 1 x 1 facing -Z.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Mesh?[] Cache = new Mesh?[6];
    /// <summary>
    /// Steps around the vertical axis; Rings counts those from pole to pole and must stay even so
    /// that BuildSphere has a ring exactly on the equator.
    /// </summary>
    private const int Segments = 24;
    private const int Rings = 12;

    /// <summary>
    /// Callers share the instance, so a change to it shows wherever the shape is used; call Build
    /// for a mesh to edit.
    /// </summary>
    public static Mesh Get(PrimitiveType type)
    {
        int i = (int)type;
        // The cast turns a negative value into a large one, so one comparison checks both ends.
        if ((uint)i >= Cache.Length) throw new ArgumentOutOfRangeException(nameof(type));
        return Cache[i] ??= Build(type);
    }

    public static Mesh Build(PrimitiveType type)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube: BuildCube(b); break;
            case PrimitiveType.Plane: BuildGrid(b, 10, 10); break;
            case PrimitiveType.Quad: BuildQuad(b); break;
            case PrimitiveType.Sphere: BuildSphere(b, 0.5f, 0); break;
            case PrimitiveType.Capsule: BuildSphere(b, 0.5f, 0.5f); break;
            case PrimitiveType.Cylinder: BuildCylinder(b); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
        Mesh m = b.ToMesh();
        m.name = type.ToString();
        return m;
    }

    private static void BuildCube(MeshBuilder b)
    {
        // One quad per face: normal n, and two in-face axes u, v with u x v = n in a left-handed
        // sense so that (0,1,2)(0,2,3) winds clockwise seen from outside.
        Face(b, new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        Face(b, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0));
        Face(b, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        Face(b, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0));
        Face(b, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Face(b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1));
    }

    /// <summary>
    /// Needs unit vectors with Cross(v, u) equal to n, or the face winds the wrong way. Each face
    /// has its own four vertices, 24 for the cube, because a shared corner could hold only one
    /// normal.
    /// </summary>
    private static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v)
    {
        Vector3 c = n * 0.5f;
        int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
        int i1 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
        int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
        int i3 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
    }

    private static void BuildQuad(MeshBuilder b)
    {
        // Uses the corner order of Face, but lies in the plane z = 0 instead of half a unit out
        // along the normal.
        var n = new Vector3(0, 0, -1);
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
    }

    private static void BuildGrid(MeshBuilder b, float size, int cells)
    {
        int row = cells + 1;
        for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
            b.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY,
                new Vector2(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            // Vertices were added along x first, then z. With 10 cells row is 11, so cell x = 2, z
            // = 1 has a = 13 and gives triangles 13, 24, 25 and 13, 25, 14.
            int a = z * row + x;
            b.Tri(a, a + row, a + row + 1);
            b.Tri(a, a + row + 1, a + 1);
        }
    }

    // A sphere split at the equator and pulled apart by 2 * halfStretch: a capsule when > 0.
    private static void BuildSphere(MeshBuilder b, float r, float halfStretch)
    {
        int row = Segments + 1;
        // A capsule needs one more ring because its equator appears twice.
        int rings = halfStretch > 0 ? Rings + 1 : Rings;
        for (int i = 0; i <= rings; i++)
        {
            // With Rings = 12, i = 6 and i = 7 both give ring 6. The offset below lifts the first
            // and lowers the second, and the strip between them becomes the straight wall.
            int ring = halfStretch > 0 && i > Rings / 2 ? i - 1 : i;
            float lat = MathF.PI * ring / Rings; // 0 at top
            float y = MathF.Cos(lat) * r;
            float ry = MathF.Sin(lat) * r;
            float offset = halfStretch > 0 ? (i <= Rings / 2 ? halfStretch : -halfStretch) : 0;
            // The last column repeats the first one's position with u = 1, so the texture does not
            // run backwards across the seam.
            for (int s = 0; s <= Segments; s++)
            {
                float lon = 2 * MathF.PI * s / Segments;
                // The offset is left out: it only shifts the halves vertically, and the horizontal
                // normals at the equator also suit the capsule's wall.
                var n = new Vector3(MathF.Sin(lon) * MathF.Sin(lat), MathF.Cos(lat), MathF.Cos(lon) * MathF.Sin(lat));
                var p = new Vector3(MathF.Sin(lon) * ry, y + offset, MathF.Cos(lon) * ry);
                b.Add(p, n, new Vector2(s / (float)Segments, 1 - i / (float)rings));
            }
        }
        for (int i = 0; i < rings; i++)
        for (int s = 0; s < Segments; s++)
        {
            // The next row lies below this one. At a pole a whole row meets in one point, so one
            // triangle of each pair there has practically no area.
            int a = i * row + s;
            b.Tri(a, a + row + 1, a + 1);
            b.Tri(a, a + row, a + row + 1);
        }
    }

    private static void BuildCylinder(MeshBuilder b)
    {
        const float r = 0.5f, h = 1f;
        int row = Segments + 1;
        // i = 0 is the top edge and i = 1 the bottom one. The caps add rim vertices of their own,
        // since their normals point along the axis instead of outwards.
        for (int i = 0; i <= 1; i++)
        for (int s = 0; s <= Segments; s++)
        {
            float lon = 2 * MathF.PI * s / Segments;
            var n = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
            b.Add(new Vector3(n.X * r, i == 0 ? h : -h, n.Z * r), n, new Vector2(s / (float)Segments, 1 - i));
        }
        for (int s = 0; s < Segments; s++)
        {
            b.Tri(s, row + s + 1, s + 1);
            b.Tri(s, row + s, row + s + 1);
        }
        Cap(b, h, Vector3.UnitY, r);
        Cap(b, -h, -Vector3.UnitY, r);
    }

    private static void Cap(MeshBuilder b, float y, Vector3 n, float r)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Only the sign is tested: it stays negative until the rim has a vertex. Triangles reach
        // the previous rim vertex as i - 1, which holds because the loop adds nothing else.
        int first = -1;
        for (int s = 0; s <= Segments; s++)
        {
            float lon = 2 * MathF.PI * s / Segments;
            int i = b.Add(new Vector3(MathF.Sin(lon) * r, y, MathF.Cos(lon) * r), n,
                new Vector2(0.5f + MathF.Sin(lon) * 0.5f, 0.5f + MathF.Cos(lon) * 0.5f));
            if (first >= 0)
            {
                // The rim order that is clockwise seen from above is counter-clockwise from below,
                // so the bottom cap swaps its two rim vertices.
                if (n.Y > 0) b.Tri(centre, i - 1, i);
                else b.Tri(centre, i, i - 1);
            }
            first = i;
        }
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        /// <summary>
        /// The three lists grow together, so the returned index fits them all.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        public Mesh ToMesh()
        {
            var m = new Mesh { vertices = _v.ToArray(), normals = _n.ToArray(), uv = _uv.ToArray(), triangles = _t.ToArray() };
            // Setting the vertices does not update a mesh's bounds, so this has to come after the
            // assignment.
            m.RecalculateBounds();
            return m;
        }
    }
}
