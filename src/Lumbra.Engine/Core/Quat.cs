/*
 * Builds, converts and compares rotations on System.Numerics quaternions, and adds the vector
 * helpers that go with them. Quat turns degrees, axes or directions into quaternions, with
 * LookRotation handing its three axes to FromBasis. Vec3 holds the vector side and calls back into
 * Quat for Slerp and into Mathf for clamping and damping. Methods take and return degrees,
 * converting to radians only inside. Inputs too short to have a direction are caught by small
 * thresholds, mostly on squared length, and give identity, zero or another plain fallback instead
 * of NaN.
 */
using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Rotation helpers for the engine's left-handed, Y-up world (forward +Z). Euler angles are degrees
/// applied Z, then X, then Y, so a positive yaw turns clockwise seen from above.
/// </summary>
public static class Quat
{
    public static Quaternion identity => Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        // The rightmost factor acts first, so this product gives the Z, X, Y order. ToEuler is
        // derived from the same order, so the two must change together.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = NormalizeSafe(q);
        var fz = Vector3.Transform(Vector3.UnitZ, q);
        var ix = Vector3.Transform(Vector3.UnitX, q);
        var iy = Vector3.Transform(Vector3.UnitY, q);
        // With the Z, X, Y order, the rotated forward axis has Y = -sin(pitch). The clamp stops
        // rounding just past 1 from making Asin return NaN.
        float sx = Math.Clamp(-fz.Y, -1f, 1f);
        // Asin only yields -90 to 90, so a steeper pitch returns as an equivalent triple:
        // Euler(100, 0, 0) reads back as (80, 180, 180).
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            // Both arguments carry the same factor cos(pitch), which cancels in Atan2; near 90
            // degrees that factor vanishes, hence the other branch from about 89.7 degrees.
            y = MathF.Atan2(fz.X, fz.Z);
            z = MathF.Atan2(ix.Y, iy.Y);
        }
        else
        {
            // Gimbal lock: fold the roll into the yaw.
            z = 0f;
            // With roll taken as zero, the rotated X axis is (cos yaw, 0, -sin yaw), which still
            // gives the yaw when forward points straight up or down.
            y = MathF.Atan2(-ix.Z, ix.X);
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    internal static float Wrap360(float deg)
    {
        // The remainder keeps the sign of deg, so -30 stays -30 here and becomes 330 on the next
        // line.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // Snaps values a rounding error below a full turn to 0, so an angle such as -0.00001 does
        // not show as 360.
        if (deg >= 359.9999f && deg < 360.0001f) deg = 0f;
        return deg;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        // Normalizing a zero axis would give NaN components, so no axis means no rotation.
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation whose +Z looks along forward and whose +Y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        // The operand order matters: up cross forward gives right, so with Y up and Z forward the
        // result is +X.
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: any right vector works; keep it stable.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
            // For a near-vertical forward, crossing with Z signed against z.Y keeps right at +X
            // both straight up and straight down. A zero up vector also reaches this fallback.
            if (MathF.Abs(z.Y) >= 0.9f) x = Vector3.Cross(Vector3.UnitZ * -MathF.Sign(z.Y), z);
        }
        // Up need not be perpendicular to forward, so the cross product can be shorter than 1; y
        // below needs no normalizing because z and x are perpendicular units.
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    /// <summary>Quaternion from the images of the X, Y and Z axes.</summary>
    public static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // The axes become matrix columns. They must be perpendicular unit vectors with x cross y
        // equal to z, or the matrix is not a rotation.
        float m00 = x.X, m01 = y.X, m02 = z.X;
        float m10 = x.Y, m11 = y.Y, m12 = z.Y;
        float m20 = x.Z, m21 = y.Z, m22 = z.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch takes the root for a component that is large enough, so dividing by s stays
        // stable. A half turn about Y has trace -1 and m11 = 1, giving s = 4 and the quaternion
        // (0, 1, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathf.Clamp01(t));
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped; Min keeps
        // rounding from pushing Acos out of range.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(NormalizeSafe(a), NormalizeSafe(b))), 1f);
        // The dot product is the cosine of half the angle, hence the factor 2. Differences below
        // about 0.16 degrees are reported as 0.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero and lands exactly on the goal. Otherwise a 30 degree step across
        // 90 degrees uses t = 1/3, capped at 1 so it cannot overshoot.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite vectors have a zero cross product, so any axis perpendicular to f serves
            // for the half turn; Y replaces X when f lies along X.
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(f, t)), MathF.Acos(dot));
    }

    /// <summary>Rotates a vector by q.</summary>
    public static Vector3 Mul(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>
    /// Maps a default, all-zero quaternion to identity, where a plain Normalize would divide by
    /// zero.
    /// </summary>
    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.LengthSquared();
        return l < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}

/// <summary>Vector helpers that System.Numerics lacks.</summary>
public static class Vec3
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
    public static readonly Vector3 up = Vector3.UnitY;
    public static readonly Vector3 down = -Vector3.UnitY;
    public static readonly Vector3 right = Vector3.UnitX;
    public static readonly Vector3 left = -Vector3.UnitX;
    public static readonly Vector3 forward = Vector3.UnitZ;
    public static readonly Vector3 back = -Vector3.UnitZ;

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static float Magnitude(Vector3 v) => v.Length();
    public static float SqrMagnitude(Vector3 v) => v.LengthSquared();

    /// <summary>Unit vector, or zero for a vector too short to have a direction.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when the turn from 'from' to 'to' is clockwise about axis (left-handed).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        var c = Vector3.Cross(from, to);
        // From +Z to +X about +Y the cross product is +Y, giving +90. Parallel and opposite
        // vectors have a zero cross product and keep the positive sign.
        return Vector3.Dot(axis, c) < 0f ? -a : a;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        // The sq test avoids dividing by zero below. A negative maxDelta must skip the snap, since
        // its square is positive, and then moves away from target.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDelta;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) onto
        // (0, 2, 0) gives 8 / 4 = 2, so (0, 4, 0).
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Comparing squares saves the root when nothing is clamped, and a zero vector never
        // reaches the division.
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var rot = Quat.FromToRotation(a, b);
        var partial = Quaternion.Slerp(Quaternion.Identity, rot, t);
        // Direction and length are blended separately: halfway from (2, 0, 0) to (0, 0, 4) points
        // 45 degrees between them with length 3.
        return Vector3.Transform(a / la, partial) * Mathf.LerpUnclamped(la, lb, t);
    }

    /// <summary>
    /// Runs three independent springs, so maxSpeed limits each axis rather than the length of the
    /// velocity.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity, float deltaTime = -1f)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}
