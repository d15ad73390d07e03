using System.Numerics;

namespace Lumbra.Engine.Raylib.Drawing;

/// <summary>
/// The one place where the engine's left-handed world meets raylib's right-handed one: the world is
/// mirrored in Z. A mirrored scene seen by a mirrored camera gives the same picture, so triangle
/// winding as seen on screen is unchanged (clockwise fronts); uploads reverse it for OpenGL.
/// raylib matrices are column-vector matrices, System.Numerics row-vector ones: hence the transpose.
/// </summary>
public static class Handedness
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 FromRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>An engine local-to-world matrix as the model matrix raylib's DrawMesh expects.</summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 engine) => Matrix4x4.Transpose(Mirror * engine * Mirror);
}
