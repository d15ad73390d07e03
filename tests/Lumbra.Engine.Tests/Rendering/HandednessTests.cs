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
