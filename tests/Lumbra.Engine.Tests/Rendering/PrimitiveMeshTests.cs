/*
 * Checks the built-in primitive meshes for size, array lengths, winding and normals, and then
 * Mesh's own validation and normal calculation. The shapes come straight from
 * PrimitiveMeshes.Build, so no scene or host is needed.
 */
using System.Numerics;

namespace Lumbra.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// The numbers are minimum and maximum pairs for X, Y and Z. Capsule and cylinder are 2 high,
    /// while the plane is flat in Y and the quad in Z.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, -0.5f, 0.5f, -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, -0.5f, 0.5f, -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData(PrimitiveType.Capsule, -0.5f, 0.5f, -1f, 1f, -0.5f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, -0.5f, 0.5f, -1f, 1f, -0.5f, 0.5f)]
    [InlineData(PrimitiveType.Plane, -5f, 5f, 0f, 0f, -5f, 5f)]
    [InlineData(PrimitiveType.Quad, -0.5f, 0.5f, -0.5f, 0.5f, 0f, 0f)]
    public void Primitives_have_their_usual_size_and_are_sound(PrimitiveType type, float x0, float x1, float y0, float y1, float z0, float z1)
    {
        Mesh m = PrimitiveMeshes.Build(type);
        // Validate returns null for a sound mesh and a message otherwise.
        Assert.Null(m.Validate());
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        AssertNear(new Vector3(x0, y0, z0), m.boundsMin);
        AssertNear(new Vector3(x1, y1, z1), m.boundsMax);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Triangles_wind_clockwise_toward_their_outward_normals(PrimitiveType type)
    {
        Mesh m = PrimitiveMeshes.Build(type);
        int checkedFaces = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            // With Y up and Z forward in a left-handed space, this product points at a viewer who
            // sees a, b, c clockwise. Corners (-0.5, -0.5), (-0.5, 0.5), (0.5, 0.5) at z = 0 give
            // (0, 0, -1).
            Vector3 face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            if (face.LengthSquared() < 1e-10f) continue; // pole slivers
            // Only the sign of the dot product counts, so the sum need not be averaged or
            // normalised.
            Vector3 n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} faces inward");
            checkedFaces++;
        }
        // Without this, a mesh with no triangles, or only slivers, would pass.
        Assert.True(checkedFaces > 0);
        // These two shapes surround the origin, so a vertex position itself points outward. On the
        // flat plane and quad the product would be 0.
        if (type is PrimitiveType.Cube or PrimitiveType.Sphere)
            for (int v = 0; v < m.vertexCount; v++)
                Assert.True(Vector3.Dot(m.normals[v], m.vertices[v]) > 0);
    }

    [Fact]
    public void Recalculated_normals_agree_with_the_built_ones_and_bad_indices_are_reported()
    {
        Mesh m = PrimitiveMeshes.Build(PrimitiveType.Quad);
        m.RecalculateNormals();
        foreach (Vector3 n in m.normals) AssertNear(new Vector3(0, 0, -1), n);

        // Three vertices allow indices 0 to 2, so 3 is just past the end.
        var bad = new Mesh { vertices = new Vector3[3], triangles = new[] { 0, 1, 3 } };
        Assert.Contains("out of range", bad.Validate());
        bad.triangles = new[] { 0, 1 };
        Assert.Contains("multiple of 3", bad.Validate());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
