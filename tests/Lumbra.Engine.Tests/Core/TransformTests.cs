/*
 * Checks rotations, the transform hierarchy and the math helpers against values worked out by
 * hand. Each test builds its own objects on the engine state that EngineTest has just reset, acts
 * on them directly without running frames, and reads the result back at once. Vectors that went
 * through trigonometry are compared by distance in Near, while values that must come back
 * untouched are compared exactly. Together the cases fix the conventions other code relies on:
 * left-handed axes, y up, angles in degrees.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// The error is measured over the three components together and must stay strictly below eps; a
    /// NaN component fails too, since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, -90, 0)]
    [InlineData(0, 370, 0)]
    [InlineData(89, 180, -45)]
    public void EulerAnglesAreKeptAsGivenAndRoundTripThroughTheRotation(float x, float y, float z)
    {
        var t = new GameObject("T").transform;
        var e = new Vector3(x, y, z);
        t.localEulerAngles = e;
        // Exact equality needs the given angles to be stored: computing them from the rotation
        // could not return 370 or -20 as such. Without a parent the world angles are the same
        // triple.
        Assert.Equal(e, t.localEulerAngles);
        Assert.Equal(e, t.eulerAngles);

        // The computed angles describe the same rotation.
        var back = Quat.ToEuler(t.rotation);
        // Rotations are compared instead of angles because many triples describe one rotation,
        // such as yaw 370 and yaw 10.
        Assert.True(Quat.Angle(t.rotation, Quat.Euler(back)) < 0.01f);
        Assert.InRange(back.X, 0f, 360f);

        t.rotation = t.rotation; // set another way: now computed, same rotation
        Assert.True(Quat.Angle(Quat.Euler(e), Quat.Euler(t.eulerAngles)) < 0.01f);
    }

    [Fact]
    public void WorldIsLeftHandedYUpWithEulerOrderZThenXThenY()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));   // yaw turns clockwise seen from above
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));  // positive pitch looks down
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 0, 90)));   // positive roll lifts +X
        // Z first, then X, then Y: roll 90 then yaw 90 sends +X to +Y; yaw acts last on the result.
        var q = Quat.Euler(0, 90, 90);
        // The roll takes +X to +Y, which the yaw about Y leaves alone. In the opposite order the
        // yaw would send +X to -Z and the roll would keep it there.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(90f, Vec3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void LookRotationAndLookAt()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.LookRotation(Vector3.UnitX)));
        Near(new Vector3(0, 90, 0), Quat.ToEuler(Quat.LookRotation(Vector3.UnitX)), 1e-3f);
        var t = new GameObject("Eye").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, -5));
        Near(-Vector3.UnitZ, t.forward);
        Near(Vector3.UnitY, t.up);
        // Forward is parallel to the y axis here, so crossing the two gives no usable right
        // vector.
        var down = Quat.LookRotation(-Vector3.UnitY); // straight down keeps a valid basis
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down));
    }

    [Fact]
    public void ParentingKeepsWorldPoseAndConvertsSpaces()
    {
        var p = new GameObject("P").transform;
        p.position = new Vector3(10, 0, 0);
        p.localEulerAngles = new Vector3(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("C").transform;
        c.position = new Vector3(10, 0, 2);
        c.SetParent(p);
        Near(new Vector3(10, 0, 2), c.position);
        Near(new Vector3(-1, 0, 0), c.localPosition); // +Z world is -X in the parent's yawed frame, halved by scale
        // The point is scaled to (0, 0, 2), yawed to (2, 0, 0), then moved by 10 along x.
        Near(new Vector3(12, 0, 0), p.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction ignores position and scale, so its length stays 1 under a parent scaled by
        // 2.
        Near(Vector3.UnitX, p.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(12, 0, 0), Vector3.Transform(new Vector3(0, 0, 1), p.localToWorldMatrix));

        c.SetParent(null, worldPositionStays: false);
        // With worldPositionStays false the local position is kept as it was and now counts from
        // the world origin.
        Near(new Vector3(-1, 0, 0), c.position);

        c.position = new Vector3(1, 0, 0);
        c.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), c.position);
    }

    [Fact]
    public void SiblingOrderAndEnumeration()
    {
        var p = new GameObject("P").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(p);
        p.GetChild(2).SetSiblingIndex(0);
        var seen = new List<string>();
        foreach (Transform ch in p) seen.Add(ch.name);
        Assert.Equal(new[] { "c", "a", "b" }, seen);
        Assert.Equal(1, p.Find("a")!.GetSiblingIndex());

        // The expected error must be announced before the call that logs it, or the test would
        // fail on it.
        Log.Expect("own descendant");
        p.SetParent(p.GetChild(0)); // a cycle is refused
        Assert.Null(p.parent);
    }

    [Fact]
    public void MathHelpers()
    {
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350));
        // The turn from 10 to 350 is -20, within the step of 30, so the target itself comes back,
        // not -10.
        Assert.Equal(350f, Mathf.MoveTowardsAngle(10, 350, 30));
        Assert.Equal(0.25f, Mathf.InverseLerp(0, 8, 2));
        Assert.Equal(1f, Mathf.PingPong(3, 2));
        Assert.Equal(1f, Mathf.Repeat(-1, 2));
        // A vector this short counts as zero instead of being blown up to unit length.
        Assert.Equal(Vector3.Zero, Vec3.Normalize(new Vector3(1e-7f, 0, 0)));
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, Quat.Euler(0, 45, 0)), 3);
        Near(new Vector3(0, 0, 5), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 5));
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        // 0.5 * 255 is 127.5, which the conversion rounds up to 128.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
    }
}
