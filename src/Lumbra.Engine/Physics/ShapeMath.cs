/*
 * Describes boxes, spheres and capsules in world space as WorldShape values and answers
 * closest-point, overlap, ray and swept-sphere questions about them. Overlap, Raycast and
 * SphereCast are the entry points that choose a routine by shape kind. A swept sphere is treated
 * as a ray against the shape grown by the sphere's radius, so the ray routines serve both kinds of
 * cast. Ray directions must have unit length, because t is used directly as a distance. Results
 * depend on the arguments alone; no state is kept between calls.
 */
using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// The order matters: Overlap swaps its arguments so the lower kind comes first and lists cases
/// only for that order.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape resolved into world space.</summary>
internal readonly struct WorldShape
{
    /// <summary>
    /// Decides which of the other fields carry meaning; the factories fill the rest with neutral
    /// values.
    /// </summary>
    public readonly ShapeKind Kind;
    public readonly Vector3 Center;
    public readonly Vector3 Half;          // box half size
    public readonly Quaternion Rotation;   // box orientation
    public readonly Vector3 A, B;          // capsule segment ends
    public readonly float Radius;          // sphere and capsule radius

    private WorldShape(ShapeKind kind, Vector3 center, Vector3 half, Quaternion rotation, Vector3 a, Vector3 b, float radius)
    {
        Kind = kind; Center = center; Half = half; Rotation = rotation; A = a; B = b; Radius = radius;
    }

    /// <summary>
    /// Half sizes are made non-negative, so (-1, 2, 3) becomes (1, 2, 3). ClosestPointOnBox and the
    /// slab test rely on -half being no greater than half.
    /// </summary>
    public static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation) =>
        new(ShapeKind.Box, center, Vector3.Abs(half), rotation, center, center, 0f);

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, Vector3.Zero, Quaternion.Identity, center, center, MathF.Abs(radius));

    /// <summary>
    /// The ends are the centres of the round caps, so the capsule reaches a further radius beyond
    /// each of them. Equal ends give a sphere.
    /// </summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(ShapeKind.Capsule, (a + b) * 0.5f, Vector3.Zero, Quaternion.Identity, a, b, MathF.Abs(radius));

    public Bounds GetBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                // Bounds takes a full size, hence the doubling: radius 0.5 gives a cube of side 1.
                return new Bounds(Center, new Vector3(Radius * 2f));
            case ShapeKind.Capsule:
                {
                    var r = new Vector3(Radius);
                    return Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
                }
            default:
                {
                    // Extent of a rotated box along each world axis.
                    Vector3 ax = Vector3.Transform(Vector3.UnitX, Rotation) * Half.X;
                    Vector3 ay = Vector3.Transform(Vector3.UnitY, Rotation) * Half.Y;
                    Vector3 az = Vector3.Transform(Vector3.UnitZ, Rotation) * Half.Z;
                    // Absolute values add up the reach of the three half axes. A box with half
                    // size (2, 1, 1) turned 45 degrees about Z gets about (2.12, 2.12, 1).
                    Vector3 e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
                    return new Bounds(Center, e * 2f);
                }
        }
    }
}

/// <summary>Intersection and distance maths for boxes, spheres and capsules.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Mostly compared with squared lengths, so a segment shorter than roughly 0.0003 counts as a
    /// point.
    /// </summary>
    private const float Epsilon = 1e-7f;

    // ---- closest points ------------------------------------------------------------------

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // The projection is clamped to the segment: with a = (0, 0, 0), b = (4, 0, 0) and p = (1,
        // 2, 0), t is 4 / 16 = 0.25 and the result is (1, 0, 0). A degenerate segment yields a,
        // avoiding a division by zero.
        t = len2 > Epsilon ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 center, Vector3 half, Quaternion rotation)
    {
        // The conjugate equals the inverse only for a unit quaternion, so rotation must be
        // normalised.
        Quaternion inv = Quaternion.Conjugate(rotation);
        Vector3 local = Vector3.Transform(p - center, inv);
        Vector3 clamped = Vector3.Clamp(local, -half, half);
        if (clamped == local) return p; // inside: the point itself, without rounding through the rotation
        return center + Vector3.Transform(clamped, rotation);
    }

    /// <summary>Closest point of the shape's volume to p (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    Vector3 d = p - s.Center;
                    float len = d.Length();
                    // A zero length takes the first branch because the radius is never negative,
                    // so the division is reached only with a positive length.
                    return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
                }
            case ShapeKind.Capsule:
                {
                    Vector3 c = ClosestPointOnSegment(p, s.A, s.B, out _);
                    Vector3 d = p - c;
                    float len = d.Length();
                    return len <= s.Radius ? p : c + d * (s.Radius / len);
                }
            default:
                return ClosestPointOnBox(p, s.Center, s.Half, s.Rotation);
        }
    }

    public static float Distance(in WorldShape s, Vector3 p) => Vector3.Distance(p, ClosestPoint(s, p));

    /// <summary>Closest points between segments p1q1 and p2q2; returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1; c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        // The first segment is a point, so this reduces to projecting p1 onto the second one.
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Approaches zero as the segments become parallel. Many pairs of points are then
                // equally close, so s starts at 0 and t is worked out from it.
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is pushed back to an end, the old s no longer matches it, so s is solved
                // again for that end. For (0,0,0)-(2,0,0) against (3,1,0)-(3,3,0), t is -0.5 and
                // becomes 0, s clamps to 1, and the squared distance is 2.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Distance between a segment and a box; the distance along the segment is convex,
    /// so a golden-section search finds its minimum.</summary>
    public static float SegmentBoxDistance(Vector3 a, Vector3 b, Vector3 center, Vector3 half, Quaternion rotation, out Vector3 onSegment)
    {
        // With the golden ratio, one of the two probes lands where the next, smaller interval
        // needs it, so each step costs only one new distance.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxDist(Vector3.Lerp(a, b, x1), center, half, rotation);
        float f2 = PointBoxDist(Vector3.Lerp(a, b, x2), center, half, rotation);
        // Each pass keeps about 0.618 of the interval; 48 passes shrink it to around 1e-10, below
        // what a float near 1 can resolve.
        for (int i = 0; i < 48; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxDist(Vector3.Lerp(a, b, x1), center, half, rotation); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxDist(Vector3.Lerp(a, b, x2), center, half, rotation); }
        }
        float best = (lo + hi) * 0.5f;
        float fb = PointBoxDist(Vector3.Lerp(a, b, best), center, half, rotation);
        // The ends are candidates too: the search interval shrinks towards them only asymptotically.
        float fa = PointBoxDist(a, center, half, rotation);
        float fe = PointBoxDist(b, center, half, rotation);
        // Ties favour an end, a first, so a segment wholly inside the box reports a with distance
        // 0.
        if (fa <= fb && fa <= fe) { onSegment = a; return fa; }
        if (fe <= fb) { onSegment = b; return fe; }
        onSegment = Vector3.Lerp(a, b, best);
        return fb;
    }

    private static float PointBoxDist(Vector3 p, Vector3 center, Vector3 half, Quaternion rotation) =>
        Vector3.Distance(p, ClosestPointOnBox(p, center, half, rotation));

    // ---- overlap -------------------------------------------------------------------------

    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        // Cheap rejection by axis-aligned bounds before the exact test, which matters most for the
        // costlier box cases.
        if (!x.GetBounds().Intersects(y.GetBounds())) return false;
        // The swap happens at most once, since the second call has its kinds in ascending order.
        if (x.Kind > y.Kind) return Overlap(y, x);
        switch (x.Kind, y.Kind)
        {
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(x, y);
            case (ShapeKind.Box, ShapeKind.Sphere):
                // Comparing squares avoids a root, and <= makes shapes that merely touch count as
                // overlapping.
                return Vector3.DistanceSquared(y.Center, ClosestPointOnBox(y.Center, x.Center, x.Half, x.Rotation)) <= y.Radius * y.Radius;
            case (ShapeKind.Box, ShapeKind.Capsule):
                return SegmentBoxDistance(y.A, y.B, x.Center, x.Half, x.Rotation, out _) <= y.Radius;
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                {
                    float r = x.Radius + y.Radius;
                    return Vector3.DistanceSquared(x.Center, y.Center) <= r * r;
                }
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                {
                    Vector3 c = ClosestPointOnSegment(x.Center, y.A, y.B, out _);
                    float r = x.Radius + y.Radius;
                    return Vector3.DistanceSquared(x.Center, c) <= r * r;
                }
            default: // capsule-capsule
                {
                    float r = x.Radius + y.Radius;
                    return SegmentSegment(x.A, x.B, y.A, y.B, out _, out _) <= r * r;
                }
        }
    }

    /// <summary>
    /// Separating-axis test: two boxes are apart exactly when some axis among their six face
    /// normals and nine edge cross products shows a gap. One such axis is enough to stop.
    /// </summary>
    private static bool BoxBox(in WorldShape p, in WorldShape q)
    {
        Span<Vector3> axP = stackalloc Vector3[3];
        Span<Vector3> axQ = stackalloc Vector3[3];
        axP[0] = Vector3.Transform(Vector3.UnitX, p.Rotation);
        axP[1] = Vector3.Transform(Vector3.UnitY, p.Rotation);
        axP[2] = Vector3.Transform(Vector3.UnitZ, p.Rotation);
        axQ[0] = Vector3.Transform(Vector3.UnitX, q.Rotation);
        axQ[1] = Vector3.Transform(Vector3.UnitY, q.Rotation);
        axQ[2] = Vector3.Transform(Vector3.UnitZ, q.Rotation);
        // Centre offset from p to q, projected onto each candidate axis in Separated.
        Vector3 t = q.Center - p.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axP[i], t, p, q, axP, axQ)) return false;
            if (Separated(axQ[i], t, p, q, axP, axQ)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(axP[i], axQ[j]);
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by face axes
                if (Separated(axis, t, p, q, axP, axQ)) return false;
            }
        return true;
    }

    /// <summary>
    /// Compares the projected centre distance with the sum of both projected half widths. The axis
    /// need not be unit length, since both sides scale with it. Touching is not separated: half
    /// widths 1 and 1 at distance 2 test 2 &gt; 2, which is false.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, in WorldShape p, in WorldShape q, ReadOnlySpan<Vector3> axP, ReadOnlySpan<Vector3> axQ)
    {
        float rp = p.Half.X * MathF.Abs(Vector3.Dot(axP[0], axis)) + p.Half.Y * MathF.Abs(Vector3.Dot(axP[1], axis)) + p.Half.Z * MathF.Abs(Vector3.Dot(axP[2], axis));
        float rq = q.Half.X * MathF.Abs(Vector3.Dot(axQ[0], axis)) + q.Half.Y * MathF.Abs(Vector3.Dot(axQ[1], axis)) + q.Half.Z * MathF.Abs(Vector3.Dot(axQ[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > rp + rq;
    }

    // ---- rays ----------------------------------------------------------------------------

    /// <summary>Slab test against an axis-aligned box. A ray starting inside reports its exit
    /// only when <paramref name="allowInside"/>, with distance 0.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal, bool allowInside)
    {
        // Starting at zero limits the test to the forward half of the line; a box behind has a
        // negative exit, so tmin exceeds tmax and it is rejected.
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axisIn = -1; float signIn = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(min, i), hi = Get(max, i);
            // The ray runs parallel to this pair of faces, so it either stays between them for its
            // whole length or misses; dividing by di is avoided.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) { t = 0f; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // A ray travelling in the negative direction meets the high face first, so the times
            // are swapped and the normal points along the positive axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The latest entry over the three axes is where the ray enters the box. From (-5, 0,
            // 0) along +X into a box of half size 1, X gives 4 and 6, so t is 4 with normal (-1,
            // 0, 0).
            if (t1 > tmin) { tmin = t1; axisIn = i; signIn = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0f; normal = default; return false; }
        }
        // No face is entered at a positive distance, which also covers an origin lying on the
        // surface.
        if (axisIn < 0)
        {
            // Origin inside the box.
            t = 0f; normal = -d;
            return allowInside;
        }
        t = tmin;
        normal = axisIn switch { 0 => new Vector3(signIn, 0, 0), 1 => new Vector3(0, signIn, 0), _ => new Vector3(0, 0, signIn) };
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Moves the ray into the box's own frame, where the slab test applies. Rotation keeps lengths,
    /// so t holds in world space unchanged and only the normal is turned back.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 center, Vector3 half, Quaternion rotation, out float t, out Vector3 normal)
    {
        Quaternion inv = Quaternion.Conjugate(rotation);
        Vector3 lo = Vector3.Transform(o - center, inv);
        Vector3 ld = Vector3.Transform(d, inv);
        if (!RayAabb(lo, ld, -half, half, out t, out Vector3 ln, allowInside: false)) { normal = default; return false; }
        normal = Vector3.Transform(ln, rotation);
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        Vector3 m = o - c;
        // Half the linear term of the quadratic in t; this short form is valid only for a unit d.
        // With o = (-5, 0, 0), d = +X, c = 0 and r = 1: b = -5, cc = 24, disc = 1 and t = 4.
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0f; normal = default;
        if (cc <= 0f) return false; // starts inside
        if (b > 0f) return false;   // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        // Infinity lets the side and both caps compete by a plain t comparison; a miss resets it
        // to 0 at the end.
        t = float.PositiveInfinity; normal = default;
        Vector3 onSeg = ClosestPointOnSegment(o, a, b, out _);
        if (Vector3.DistanceSquared(o, onSeg) <= r * r) return false; // starts inside

        bool hit = false;
        Vector3 ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > Epsilon)
        {
            // Infinite cylinder around ab, then keep the hit if it lies between the caps.
            Vector3 m = o - a;
            float md = Vector3.Dot(m, ab), nd = Vector3.Dot(d, ab);
            // The quadratic is multiplied through by abLen2 to avoid normalising ab. It tends to
            // zero for a ray parallel to the axis, which can then enter only through a cap.
            float qa = abLen2 - nd * nd;                  // |d|=1
            float qb = abLen2 * Vector3.Dot(m, d) - nd * md;
            float qc = abLen2 * (Vector3.Dot(m, m) - r * r) - md * md;
            if (MathF.Abs(qa) > Epsilon)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        // Position along the axis scaled by the segment's length, so the far end
                        // is abLen2 rather than 1. For a = (0,0,0), b = (0,2,0), r = 1 and a ray
                        // from (-5,1,0) along +X, tc is 4 and s is 2, within 0 to 4.
                        float s = md + tc * nd;
                        if (s >= 0f && s <= abLen2)
                        {
                            t = tc;
                            Vector3 p = o + d * tc;
                            normal = Vector3.Normalize(p - (a + ab * (s / abLen2)));
                            hit = true;
                        }
                    }
                }
            }
        }
        // The caps are tested as whole spheres; a cap replaces the side hit only when it is met
        // earlier.
        if (RaySphere(o, d, a, r, out float ta, out Vector3 na) && ta < t) { t = ta; normal = na; hit = true; }
        if (RaySphere(o, d, b, r, out float tb, out Vector3 nb) && tb < t) { t = tb; normal = nb; hit = true; }
        if (!hit) t = 0f;
        return hit;
    }

    /// <summary>First entry of a ray into the shape. A ray starting inside reports nothing.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.Center, s.Radius, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, d, s.A, s.B, s.Radius, out t, out normal);
            default: return RayBox(o, d, s.Center, s.Half, s.Rotation, out t, out normal);
        }
    }

    /// <summary>A sphere of radius <paramref name="radius"/> swept from o along d: the first
    /// contact with the shape. Contact at the start is reported apart (initialOverlap).</summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, Vector3 d, float radius, out float t, out Vector3 normal, out Vector3 point, out bool initialOverlap)
    {
        point = default;
        // Checked first because the ray routines report nothing for a start inside the grown
        // shape, which would turn a touching start into a miss.
        initialOverlap = Distance(s, o) <= radius;
        if (initialOverlap)
        {
            t = 0f; normal = -d;
            return true;
        }
        bool hit;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                hit = RaySphere(o, d, s.Center, s.Radius + radius, out t, out normal);
                break;
            case ShapeKind.Capsule:
                hit = RayCapsule(o, d, s.A, s.B, s.Radius + radius, out t, out normal);
                break;
            default:
                hit = SweepBox(s, o, d, radius, out t, out normal);
                break;
        }
        if (hit)
        {
            Vector3 c = o + d * t;
            // The sphere's centre stops one radius off the surface, so stepping back along the
            // normal finds the contact. Sweeping radius 0.5 from (-5, 0, 0) along +X at a unit
            // sphere at the origin stops at x = -1.5 and touches at x = -1.
            point = c - normal * radius;
        }
        return hit;
    }

    /// <summary>Ray against a box grown by a sphere: the union of the box grown along each
    /// axis and capsules on its twelve edges is exactly that rounded box.</summary>
    private static bool SweepBox(in WorldShape s, Vector3 o, Vector3 d, float radius, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        bool hit = false;
        Vector3 h = s.Half;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 grown = h + (axis == 0 ? new Vector3(radius, 0, 0) : axis == 1 ? new Vector3(0, radius, 0) : new Vector3(0, 0, radius));
            // Growing one axis at a time keeps corners from being squared off; the capsules supply
            // the rounding. The start is outside each grown box, since SphereCast has already
            // handled initial overlap.
            if (RayBox(o, d, s.Center, grown, s.Rotation, out float ti, out Vector3 ni) && ti < t) { t = ti; normal = ni; hit = true; }
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the sign on X, Y and Z; corner 5 is (+X, -Y, +Z).
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            corners[i] = s.Center + Vector3.Transform(local, s.Rotation);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Corners joined by an edge differ in one bit. Starting only from the end with
                // that bit clear visits each of the twelve edges once.
                if ((i & bit) != 0) continue;
                int j = i | bit;
                if (RayCapsule(o, d, corners[i], corners[j], radius, out float te, out Vector3 ne) && te < t) { t = te; normal = ne; hit = true; }
            }
        if (!hit) t = 0f;
        return hit;
    }
}
