/*
 * Covers the Physics queries: ray and sphere casts, overlaps and the closest point on a collider.
 * The Box helper makes the colliders, and the expected values follow from their faces: a unit box
 * at z = 5 is met at 4.5 by a ray from the origin along +z. Queries run straight after a change,
 * with no frame stepped in between, so they must see the current state of the scene.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.PhysicsTests;

public class QueryTests : EngineTest
{
    private static GameObject Box(string name, Vector3 position, int layer, bool trigger = false, Vector3? size = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = trigger;
        // A Vector3 cannot be a constant default, so null stands for the unit cube.
        c.size = size ?? Vector3.One;
        return go;
    }

    [Fact]
    public void Raycast_takes_the_nearest_collider_on_the_mask()
    {
        Box("Near", new Vector3(0, 0, 3), layer: 0);
        Box("Build", new Vector3(0, 0, 6), layer: 9);
        Box("Far", new Vector3(0, 0, 9), layer: 9);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var any));
        Assert.Equal("Near", any.collider.name);
        Assert.Equal(2.5f, any.distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), any.normal);

        // The direction is 5 long, yet the hit point must be the same as for a unit vector, so the
        // length may not scale the distance. The mask lets the ray pass the nearer box on layer 0.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 5f, out var build, 100f, 1 << 9));
        Assert.Equal("Build", build.collider.name);
        Assert.Equal(new Vector3(0, 0, 5.5f), build.point);

        // The nearest face on layer 9 is at 5.5, half a unit beyond the given range.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, 1 << 9)); // too short
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 4));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers);
        Assert.Equal(new[] { "Near", "Build", "Far" }, Array.ConvertAll(all, h => h.collider.name));
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_ignores_them_and_the_inside_of_a_collider_is_not_a_hit()
    {
        Box("Sensor", new Vector3(0, 0, 3), layer: 0, trigger: true);
        Box("Wall", new Vector3(0, 0, 6), layer: 0);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Sensor", hit.collider.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.collider.name);

        // From inside the sensor the ray reports only what lies ahead.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.collider.name);
    }

    [Fact]
    public void Casts_skip_switched_off_and_destroyed_colliders_and_the_ignore_raycast_layer()
    {
        var a = Box("A", new Vector3(0, 0, 3), layer: 0);
        var b = Box("B", new Vector3(0, 0, 5), layer: 2); // "Ignore Raycast"
        Box("C", new Vector3(0, 0, 7), layer: 0);
        a.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("C", hit.collider.name);

        // Switched on again first, so that it is the destroy and not the switch that hides the box
        // from the next cast.
        a.GetComponent<BoxCollider>()!.enabled = true;
        EngineObject.Destroy(a);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("C", hit.collider.name);
        // AllLayers takes in layer 2, which the default mask leaves out, so B at 5 now comes
        // before C at 7.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.AllLayers));
        Assert.Equal("B", hit.collider.name);
    }

    [Fact]
    public void Sphere_cast_meets_a_box_corner_and_reports_starting_overlaps_only_in_the_all_form()
    {
        Box("Corner", new Vector3(1.2f, 0, 5), layer: 0); // its edge at x 0.7 lies within 0.5 + 0.2 of the path
        // This box starts at z = 0.7 and the sphere at the origin reaches 0.75, so they overlap
        // before the cast moves. The single form passes over it; the all form lists it first, at
        // distance 0.
        Box("Touching", new Vector3(0, 0, 0.8f), layer: 0, size: new Vector3(1, 1, 0.2f));

        Assert.True(Physics.SphereCast(Vector3.Zero, 0.75f, Vector3.UnitZ, out var hit));
        Assert.Equal("Corner", hit.collider.name);
        // The swept sphere touches the box edge (x 0.7, z 4.5) when its centre is 0.75 from it.
        float expected = 4.5f - MathF.Sqrt(0.75f * 0.75f - 0.7f * 0.7f);
        // The root is about 0.269, so the sphere travels about 4.231. A plain ray along the same
        // line would miss the box.
        Assert.Equal(expected, hit.distance, 3);

        var all = Physics.SphereCastAll(Vector3.Zero, 0.75f, Vector3.UnitZ);
        Assert.Equal("Touching", all[0].collider.name);
        Assert.Equal(0f, all[0].distance);
        Assert.Equal("Corner", all[1].collider.name);
    }

    [Fact]
    public void Casts_see_every_change_of_pose_settings_and_parents_at_once()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid");
        mid.transform.SetParent(root.transform);
        var box = Box("Box", new Vector3(0, 0, 5), layer: 0);
        box.transform.SetParent(mid.transform);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(4.5f, hit.distance, 4);

        // The box is now at 2 + 5 = 7 and its near face at 6.5.
        root.transform.position = new Vector3(0, 0, 2);        // a grandparent moves
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(6.5f, hit.distance, 4);

        mid.transform.localScale = new Vector3(1, 1, 2);       // a parent scales: centre and depth double
        Assert.True(Physics.Raycast(ray, out hit));
        // The root adds 2, the scaled offset is 5 * 2 = 10, and the doubled box is 2 deep, so its
        // face lies 1 before the centre: 11.
        Assert.Equal(2f + 10f - 1f, hit.distance, 4);

        box.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 3); // the box's own setting
        Assert.True(Physics.Raycast(ray, out hit));
        // A size of 3 under a scale of 2 is 6 deep, so the face lies 3 before the centre at 12.
        Assert.Equal(12f - 3f, hit.distance, 4);

        // With worldPositionStays false the local position (0, 0, 5) is kept and becomes the world
        // position. The size of 3 stays too, which puts the face at 3.5.
        box.transform.SetParent(null, worldPositionStays: false); // out of the hierarchy
        box.transform.localScale = Vector3.One;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(5f - 1.5f, hit.distance, 4);

        mid.transform.localEulerAngles = new Vector3(0, 90, 0); // the old parent no longer matters
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(3.5f, hit.distance, 4);
        box.transform.localEulerAngles = new Vector3(0, 90, 0); // turned: the 3-long side now lies across
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(4.5f, hit.distance, 4);
    }

    [Fact]
    public void Closest_point_bounds_and_overlap_follow_the_transform()
    {
        var go = Box("Turned", new Vector3(5, 0, 0), layer: 0, size: new Vector3(4, 1, 1));
        go.transform.rotation = Quat.Euler(0, 90, 0); // long side now along z
        var c = go.GetComponent<BoxCollider>()!;

        // After the turn the box reaches from -2 to 2 in z and from 4.5 to 5.5 in x. The rotation
        // leaves small rounding errors, hence the comparer.
        Assert.Equal(new Vector3(5, 0, 2), c.ClosestPoint(new Vector3(5, 0, 10)), new Vec3Comparer());
        Assert.Equal(new Vector3(5.5f, 0, 1), c.ClosestPoint(new Vector3(9, 0, 1)), new Vec3Comparer());
        Assert.Equal(new Vector3(5.2f, 0, 0.3f), c.ClosestPoint(new Vector3(5.2f, 0, 0.3f))); // inside: itself
        Assert.Equal(new Vector3(1, 1, 4), c.bounds.size, new Vec3Comparer());

        // The sphere reaches down to z = 1.9 and touches the turned box, which ends at 2. The next
        // one reaches x = 5.7 and misses; without the turn the box would extend to 7 and the
        // answers would be the other way round.
        Assert.Single(Physics.OverlapSphere(new Vector3(5, 0, 2.4f), 0.5f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(6.2f, 0, 0), 0.5f));
        Assert.True(c.Raycast(new Ray(new Vector3(5, 0, -10), Vector3.UnitZ), out var hit, 20f));
        Assert.Equal(8f, hit.distance, 4);
    }
}

internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Equality within a tolerance allows no finer hash: two vectors that count as equal could
    /// otherwise hash differently. A constant keeps the contract and leaves the decision to Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
