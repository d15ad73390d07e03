using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.PhysicsTests;

public class ShapeMathTests
{
    public static TheoryData<string, float> RayCases => new()
    {
        // ray from the origin along +z against shapes centred on z = 5
        { "sphere r1", 4f },
        { "capsule along z, r0.5, segment 4..6", 3.5f },
        { "capsule along x (side hit)", 4.5f },
        { "box rotated 45 about y (edge first)", 5f - MathF.Sqrt(2f) * 0.5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_entry_distance(string shape, float expected)
    {
        WorldShape s = shape switch
        {
            "sphere r1" => WorldShape.Sphere(new Vector3(0, 0, 5), 1f),
            "capsule along z, r0.5, segment 4..6" => WorldShape.Capsule(new Vector3(0, 0, 4), new Vector3(0, 0, 6), 0.5f),
            "capsule along x (side hit)" => WorldShape.Capsule(new Vector3(-2, 0, 5), new Vector3(2, 0, 5), 0.5f),
            _ => WorldShape.Box(new Vector3(0, 0, 5), new Vector3(0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)),
        };
        Assert.True(ShapeMath.Raycast(s, Vector3.Zero, Vector3.UnitZ, out float t, out Vector3 n));
        Assert.Equal(expected, t, 4);
        Assert.True(n.Z < 0f);
    }

    [Theory]
    [InlineData(0.0f, 0.6f, true)]    // capsule end cap reaches into the box face
    [InlineData(0.0f, 0.4f, false)]
    [InlineData(0.65f, 0.9f, true)]   // beside and above the box, within radius of its edge
    [InlineData(0.75f, 0.2f, false)]
    public void Capsule_against_box_overlap(float offsetX, float radius, bool overlaps)
    {
        var box = WorldShape.Box(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity);
        // Vertical capsule standing on top of the box, lowest point at y = 1 - radius... shifted sideways.
        var cap = WorldShape.Capsule(new Vector3(0.5f + offsetX, 1f, 0), new Vector3(0.5f + offsetX, 3f, 0), radius);
        float gapY = 0.5f;                 // segment bottom is 0.5 above the box top
        float gapX = offsetX;              // and offsetX beside its side
        bool byDistance = MathF.Sqrt(gapX * gapX + gapY * gapY) <= radius;
        Assert.Equal(overlaps, byDistance);
        Assert.Equal(overlaps, ShapeMath.Overlap(box, cap));
    }

    [Fact]
    public void Rotated_boxes_overlap_only_when_no_axis_separates_them()
    {
        var a = WorldShape.Box(Vector3.Zero, new Vector3(1f), Quaternion.Identity);
        var diamond = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The diamond's corner reaches 1 + sqrt(2) along x from its centre's side.
        Assert.True(ShapeMath.Overlap(a, WorldShape.Box(new Vector3(2.3f, 0, 0), new Vector3(1f), diamond)));
        Assert.False(ShapeMath.Overlap(a, WorldShape.Box(new Vector3(2.5f, 0, 0), new Vector3(1f), diamond)));
        // Aligned bounds overlap but the turned box sits clear of the corner.
        Assert.False(ShapeMath.Overlap(a, WorldShape.Box(new Vector3(2.3f, 0, 2.3f), new Vector3(1f), diamond)));
    }
}
