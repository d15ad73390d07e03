/*
 * Tests navigation agents on a small flat map: path finding, exact arrival, carving obstacles,
 * warping, sliding, turning and queries on the mesh. Map builds the floor, with or without a wall,
 * and must run before Walker, which places an agent on that ground. A test then sets a destination
 * and steps the host until hasPath turns false, which marks the end of a walk. Positions can
 * therefore be checked against the known edges of the floor and wall.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.NavigationTests;

public class AgentTests : EngineTest
{
    /// <summary>A 10 x 10 block floor (x and z from 0 to 16) with a wall across x = 8 from z = 2 to 12.</summary>
    private static NavMeshSurface Map(bool wall = true)
    {
        var root = new GameObject("Map");
        var surface = root.AddComponent<NavMeshSurface>();
        // Tiles and wall do not exist yet at this point, so the build is left to the explicit call
        // after they have been added.
        surface.buildOnEnable = false;
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                surface.tiles.Add(new Vector3((x + 0.5f) * 1.6f, 0f, (z + 0.5f) * 1.6f));
        if (wall)
        {
            var w = new GameObject("Wall");
            w.transform.SetParent(root.transform);
            // Centre and size give x 7.5 to 8.5, y 0 to 2 and z 2 to 12, leaving gaps at both ends
            // of the wall to walk through.
            w.transform.position = new Vector3(8f, 1f, 7f);
            w.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 10f);
        }
        surface.BuildNavMesh();
        return surface;
    }

    private static NavMeshAgent Walker(Vector3 at, float speed = 2f, float acceleration = 8f)
    {
        var go = new GameObject("player");
        // The position is set before the agent is added, because the agent is put on the ground
        // beneath it as soon as it is added.
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = acceleration;
        return agent;
    }

    [Fact]
    public void A_walk_goes_around_the_wall_and_ends_exactly_on_its_target()
    {
        Map();
        var agent = Walker(new Vector3(3f, 0f, 7f));
        var goal = new Vector3(13.37f, 0f, 7.21f);

        Assert.True(agent.SetDestination(goal));
        // The path is ready when SetDestination returns, so no frame is needed before reading it.
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // The straight line is about 10.4 long and crosses the wall. Going round the end at z = 12
        // takes about 14.6, so two units more than straight can only be a detour.
        Assert.True(agent.remainingDistance > Vector3.Distance(agent.transform.position, goal) + 2f);

        bool touchedWall = false;
        // The stop condition also samples the position each time it is called. Its bounds are
        // strict, so walking along the wall's face does not count as touching.
        Host.RunUntil(() =>
        {
            var p = agent.transform.position;
            if (p.X > 7.5f && p.X < 8.5f && p.Z > 2f && p.Z < 12f) touchedWall = true;
            return !agent.hasPath;
        }, 30);

        Assert.False(touchedWall);
        // Compared without tolerance: the last step has to land on the goal itself, not merely
        // near it.
        Assert.Equal(goal, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void An_agent_off_the_ground_is_placed_once_it_is_moved_back_over_it()
    {
        Map(wall: false);
        // The floor ends at 16, so there is no ground near (40, 40) to stand on.
        var agent = Walker(new Vector3(40f, 0f, 40f));
        Host.Step();
        Host.Step();
        Assert.False(agent.isOnNavMesh);
        // The failed placement is remembered; a move makes it look again.
        agent.transform.position = new Vector3(3f, 0f, 3f);
        Host.Step();
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(12f, 0f, 12f)));
    }

    [Fact]
    public void Walking_does_not_depend_on_the_frame_rate()
    {
        (Vector3 at1s, double arrival) Walk(TimeSpan frame)
        {
            // Each walk starts from a fresh clock and map; otherwise the arrival time of the
            // second would include the first.
            EngineHost.Reset();
            var host = new HeadlessHost(frame);
            Map();
            var agent = Walker(new Vector3(3f, 0f, 1f), speed: 3f, acceleration: 4f);
            agent.SetDestination(new Vector3(3f, 0f, 15f));
            host.RunSeconds(1.0);
            var p = agent.transform.position;
            host.RunUntil(() => !agent.hasPath, 30);
            return (p, Time.timeAsDouble);
        }

        var fast = Walk(TimeSpan.FromMilliseconds(10));
        var slow = Walk(TimeSpan.FromMilliseconds(50));

        // Ramp for 0.75 s up to 3 units/s, then 0.25 s at full speed: 1.125 + 0.75 units.
        Assert.Equal(1f + 1.875f, fast.at1s.Z, 3);
        Assert.Equal(fast.at1s.Z, slow.at1s.Z, 3);
        // An arrival is noticed at the end of a frame, so the two times may differ by up to one
        // slow frame of 50 ms.
        Assert.InRange(Math.Abs(fast.arrival - slow.arrival), 0, 0.05 + 1e-6);
    }

    [Fact]
    public void A_blocked_goal_ends_at_the_nearest_reachable_point_and_the_obstacle_carves_only_while_active()
    {
        var surface = Map(wall: false);
        // A keep-out block inside the map: its solid box stays out of the build, it carves instead.
        var keepOut = new GameObject("KeepOut");
        keepOut.transform.SetParent(surface.transform);
        keepOut.transform.position = new Vector3(12f, 0.5f, 6f);
        keepOut.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        var obstacle = keepOut.AddComponent<NavMeshObstacle>();
        // The obstacle has the same extent as the collider, so the walkable edge on the west side
        // lies at x = 10.
        obstacle.size = new Vector3(4f, 1f, 4f);     // x 10..14, z 4..8
        surface.BuildNavMesh();

        var agent = Walker(new Vector3(2f, 0f, 6.3f));
        var goal = new Vector3(10.6f, 0f, 6.3f); // 0.6 inside the west face
        // A blocked goal is still accepted; pathStatus tells that the path ends short of it.
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Host.RunUntil(() => !agent.hasPath, 30);
        Vector3 stop = agent.transform.position;
        // The west face is 0.6 away and the next nearest, at z = 8, is 1.7 away, so the agent
        // stops just before x = 10 with its z unchanged.
        Assert.InRange(stop.X, 9.85f, 10f);
        Assert.Equal(6.3f, stop.Z, 3);

        // With the keep-out switched off the same walk reaches the goal exactly.
        keepOut.SetActive(false);
        // The mesh is not rebuilt: switching the obstacle off is enough for the next path to cross
        // its area.
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Host.RunUntil(() => !agent.hasPath, 30);
        Assert.Equal(goal, agent.transform.position);

        // Switched on again while the agent stands inside: the next walk starts by leaving it.
        keepOut.SetActive(true);
        // The agent stands at x 10.6, inside the carved box, so its path has to start from ground
        // that is blocked again.
        Assert.True(agent.SetDestination(new Vector3(2f, 0f, 6.3f)));
        Host.RunUntil(() => !agent.hasPath, 30);
        Assert.Equal(new Vector3(2f, 0f, 6.3f), agent.transform.position);
    }

    [Fact]
    public void Warp_places_exactly_and_drops_the_path_and_a_stopped_agent_keeps_its_path()
    {
        Map();
        var agent = Walker(new Vector3(3f, 0.4f, 7f));
        // The height of 0.4 is gone without a frame having run.
        Assert.Equal(new Vector3(3f, 0f, 7f), agent.transform.position); // placed on the ground

        agent.SetDestination(new Vector3(13f, 0f, 7f));
        Host.RunFrames(5);
        agent.isStopped = true;
        var held = agent.transform.position;
        Host.RunFrames(10);
        // Stopping holds the position and zeroes the velocity but keeps the path, whereas the warp
        // below drops it.
        Assert.Equal(held, agent.transform.position);
        Assert.True(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);

        Assert.True(agent.Warp(new Vector3(5.123f, 3f, 9.877f)));
        // Warp keeps x and z to the last digit and replaces the height of 3 with that of the
        // ground.
        Assert.Equal(new Vector3(5.123f, 0f, 9.877f), agent.transform.position);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void Direct_moves_are_kept_on_the_ground_and_a_disabled_agent_does_not_move()
    {
        Map();
        var agent = Walker(new Vector3(7f, 0f, 7f));
        agent.Move(new Vector3(2f, 0f, 0.5f));       // into the wall: slides along z only
        // Move acts at once, without a frame. The x part is dropped whole instead of carrying the
        // agent up to the face at 7.5, and the z part of 0.5 is kept.
        Assert.Equal(7f, agent.transform.position.X, 3);
        Assert.Equal(7.5f, agent.transform.position.Z, 3);

        // This writes x 7.8, inside the wall, past the agent's own checks; the next frame must
        // push it back out.
        agent.transform.position += new Vector3(0.8f, 0f, 0f); // a direct step into the wall
        Host.Step();
        Assert.True(agent.transform.position.X < 7.5f);

        agent.SetDestination(new Vector3(2f, 0f, 2f));
        agent.enabled = false;
        var p = agent.transform.position;
        Host.RunFrames(30);
        Assert.Equal(p, agent.transform.position);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 1.5f)]
    public void Agents_turn_toward_their_way_at_their_angular_speed_and_stop_short_by_the_stopping_distance(bool updateRotation, float stoppingDistance)
    {
        Map(wall: false);
        // At speed 1 the walk of 6 units takes far longer than the half second after which the
        // turn is measured.
        var agent = Walker(new Vector3(2f, 0f, 2f), speed: 1f);
        agent.angularSpeed = 90f;
        agent.updateRotation = updateRotation;
        agent.stoppingDistance = stoppingDistance;
        agent.SetDestination(new Vector3(8f, 0f, 2f)); // along +x: yaw 90

        Host.RunSeconds(0.5);
        float yaw = agent.transform.eulerAngles.Y;
        if (updateRotation) Assert.InRange(yaw, 40f, 50f); // 90 degrees a second for half a second
        else Assert.Equal(0f, yaw, 3);

        Host.RunUntil(() => !agent.hasPath, 30);
        if (updateRotation) Assert.Equal(90f, agent.transform.eulerAngles.Y, 1);
        // A stopping distance of 1.5 ends the walk at x 6.5. The check allows one decimal place,
        // unlike the exact arrivals elsewhere.
        Assert.Equal(8f - stoppingDistance, agent.transform.position.X, 1);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void Sample_position_finds_the_nearest_ground_within_reach()
    {
        Map();
        Assert.True(NavMesh.SamplePosition(new Vector3(8f, 0f, 7f), out var hit, 1f, NavMesh.AllAreas));
        // The query point is in the middle of the wall, with ground 0.5 away on both sides, so
        // either side is accepted. The wall's top, 2 units up, is beyond the reach of 1.
        Assert.InRange(MathF.Abs(hit.position.X - 8f), 0.45f, 0.51f);
        // The nearest ground is 14 units away at x = 16, so the search fails.
        Assert.False(NavMesh.SamplePosition(new Vector3(30f, 0f, 7f), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void The_walkable_ground_triangulates_to_its_area()
    {
        Map(wall: true);
        var tri = NavMesh.CalculateTriangulation();
        float area = 0f;
        for (int i = 0; i < tri.indices.Length; i += 3)
        {
            Vector3 a = tri.vertices[tri.indices[i]], b = tri.vertices[tri.indices[i + 1]], c = tri.vertices[tri.indices[i + 2]];
            // Three indices make a triangle, and half the length of the cross product of two edges
            // is its area.
            area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        // 16 x 16 floor less the wall's 1 x 10 footprint; the wall's top is ground of its own (2 units up).
        Assert.Equal(16f * 16f, area, 0);
        Assert.Contains(tri.vertices, v => v.Y == 2f);
    }
}
