using System.Numerics;
using Lumbra.Engine.Raylib.Drawing;

namespace Lumbra.Engine.Tests.Rendering;

public class HandednessTests
{
    [Fact]
    public void A_model_matrix_moves_mirrored_points_where_the_engine_moves_them()
    {
        // Yaw 90 (clockwise from above: forward +Z turns to +X), scaled and moved.
        Matrix4x4 engine = Matrix4x4.CreateScale(2, 1, 0.5f)
            * Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))
            * Matrix4x4.CreateTranslation(3, 4, 5);
        Matrix4x4 raylib = Handedness.ToRaylibModel(engine);
        foreach (Vector3 p in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, -2, 3) })
        {
            Vector3 worldEngine = Vector3.Transform(p, engine);
            // raylib applies column-vector matrices: M * v, i.e. v * transpose(M) in System.Numerics.
            Vector3 worldRaylib = Vector3.Transform(Handedness.ToRaylib(p), Matrix4x4.Transpose(raylib));
            Assert.True(Vector3.Distance(Handedness.ToRaylib(worldEngine), worldRaylib) < 1e-5f);
        }
        // Forward turned to +X in the engine stays +X, and +Z becomes raylib's -Z.
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.True(Vector3.Distance(Vector3.UnitX, Handedness.ToRaylib(fwd)) < 1e-5f);
        Assert.Equal(new Vector3(0, 0, -1), Handedness.ToRaylib(Vector3.UnitZ));
    }

    [Fact]
    public void A_mirrored_rotation_turns_mirrored_vectors_alike()
    {
        Quaternion q = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f);
        Vector3 v = new(0.3f, 0.5f, -0.8f);
        Vector3 expected = Handedness.ToRaylib(Vector3.Transform(v, q));
        Vector3 actual = Vector3.Transform(Handedness.ToRaylib(v), Handedness.ToRaylib(q));
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f);
    }
}

public class UvTransformTests
{
    // The shader samples at v_in * T.y + T.w with v_in = 1 - v (image rows run top down).
    private static Vector2 Sample(Vector4 t, Vector2 uv) => new(uv.X * t.X + t.Z, (1 - uv.Y) * t.Y + t.W);

    [Theory]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.75f)] // a sprite's part of an atlas
    [InlineData(2f, 1f, 0.1f, 0.3f)]       // tiling and a scroll offset
    public void Engine_texture_coordinates_reach_the_same_texel_in_files_and_render_targets(float sx, float sy, float ox, float oy)
    {
        var scale = new Vector2(sx, sy);
        var offset = new Vector2(ox, oy);
        foreach (var uv in new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.25f, 0.75f) })
        {
            Vector2 engine = uv * scale + offset;            // v up, from the bottom of the picture
            Vector2 file = Sample(SceneDrawer.UvTransform(scale, offset), uv);
            Vector2 target = Sample(SceneDrawer.UvTransformBottomUp(scale, offset), uv);
            Assert.True(Vector2.Distance(new Vector2(engine.X, 1 - engine.Y), file) < 1e-5f); // file rows top down
            Assert.True(Vector2.Distance(engine, target) < 1e-5f);                           // target rows bottom up
        }
    }
}
