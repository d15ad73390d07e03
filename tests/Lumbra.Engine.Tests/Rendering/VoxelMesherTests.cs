/*
 * Checks VoxelMesher.Build on grids of one or two cells, by counting the vertices and indices of
 * the meshes it returns by colour value and by comparing one voxel with the built-in cube.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Rendering;

public sealed class VoxelMesherTests
{
    /// <summary>
    /// Two touching cells of one colour hide a pair of faces, so 12 - 2 = 10 remain in mesh 1; with
    /// two colours each mesh keeps 5, which is 20 vertices and 30 indices.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 10, 0)]
    [InlineData(1, 2, 5, 5)]
    public void Only_faces_that_border_empty_space_are_built_one_mesh_per_colour(byte a, byte b, int facesOfFirst, int facesOfSecond)
    {
        var cells = new byte[2, 1, 1];
        cells[0, 0, 0] = a;
        cells[1, 0, 0] = b;
        var meshes = VoxelMesher.Build(cells, 2, 0.5f, Vector3.Zero);
        Assert.Equal(facesOfFirst * 4, meshes[1]!.vertexCount);
        Assert.Equal(facesOfFirst * 6, meshes[1]!.triangles.Length);
        if (facesOfSecond == 0) Assert.Null(meshes[2]);
        else Assert.Equal(facesOfSecond * 4, meshes[2]!.vertexCount);
        Assert.Null(meshes[1]!.Validate());
    }

    [Fact]
    public void Faces_wind_as_the_built_in_cube_and_the_grid_sits_on_its_origin()
    {
        var cells = new byte[1, 1, 1];
        cells[0, 0, 0] = 1;
        var voxel = VoxelMesher.Build(cells, 1, 2f, new Vector3(-1, -1, -1))[1]!;
        var cube = PrimitiveMeshes.Build(PrimitiveType.Cube);
        // A voxel of size 2 from (-1,-1,-1) is the unit cube scaled by 2, face for face.
        Assert.Equal(cube.vertices.Select(v => v * 2), voxel.vertices);
        Assert.Equal(cube.triangles, voxel.triangles);
        Assert.Equal(cube.normals, voxel.normals);
    }
}
