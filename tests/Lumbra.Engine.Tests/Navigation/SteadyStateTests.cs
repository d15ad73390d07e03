/*
 * Runs a small scene with a walking agent, an obstacle, a trigger area, an animator and two
 * physics casts per frame, and requires that the thread allocates no bytes once it is warmed up.
 * Frame does one frame's work; it runs 120 times unmeasured and then 300 times between two
 * readings of the allocation counter.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.NavigationTests;

/// <summary>The simulation systems allocate nothing per frame once running.</summary>
public class SteadyStateTests : EngineTest
{
    public class Listener : MonoBehaviour
    {
        public int Calls;
        protected override void OnTriggerStay(Collider other) => Calls++;
    }

    [Fact]
    public void Walking_triggers_casts_and_animation_allocate_nothing_per_frame()
    {
        var map = new GameObject("map");
        var surface = map.AddComponent<NavMeshSurface>();
        surface.buildOnEnable = false;
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                surface.tiles.Add(new Vector3((x + 0.5f) * 1.6f, 0f, (z + 0.5f) * 1.6f));
        // Built by hand, because the tiles are added only after the component is already on its
        // object.
        surface.BuildNavMesh();
        for (int i = 0; i < 40; i++)
        {
            var wall = new GameObject("wall" + i) { layer = 9 };
            wall.transform.position = new Vector3(2f + (i % 10) * 3f, 1f, 4f + (i / 10) * 6f);
            wall.AddComponent<BoxCollider>();
        }
        var area = new GameObject("Area");
        area.transform.position = new Vector3(16f, 0f, 16f);
        var box = area.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Around (16, 16) this spans -4 to 36 and so covers the whole 32 x 32 floor: the player
        // stays inside and OnTriggerStay keeps being called.
        box.size = new Vector3(40f, 4f, 40f);
        var listener = area.AddComponent<Listener>();
        var keepOut = new GameObject("KeepOut");
        keepOut.transform.position = new Vector3(20f, 0.5f, 20f);
        keepOut.AddComponent<NavMeshObstacle>();

        var player = new GameObject("player");
        player.transform.position = new Vector3(1f, 0f, 1f);
        player.AddComponent<CapsuleCollider>();
        player.AddComponent<Rigidbody>();
        var agent = player.AddComponent<NavMeshAgent>();
        agent.speed = 0.5f;
        var anim = player.AddComponent<Animator>();
        var state = new AnimatorState { name = "Walk", loop = true, length = 0.7f };
        var layer = new AnimatorControllerLayer();
        layer.states.Add(state);
        var controller = new AnimatorController();
        controller.parameters.Add(new AnimatorControllerParameter { name = "Speed" });
        controller.layers.Add(layer);
        anim.runtimeAnimatorController = controller;

        agent.SetDestination(new Vector3(30f, 0f, 30f));
        // One buffer serves all frames, since a new array per cast would itself show up in the
        // count.
        var hits = new RaycastHit[8];
        void Frame()
        {
            anim.SetFloat("Speed", agent.velocity.LengthSquared());
            Physics.Raycast(player.transform.position + Vector3.UnitY, Vector3.UnitX, out _, 10f, 1 << 9);
            Physics.SphereCastNonAlloc(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, hits, 50f);
            Host.Step();
        }
        // One-time costs, such as first calls and buffers growing to size, fall into these frames
        // and stay out of the measurement.
        for (int i = 0; i < 120; i++) Frame();

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks show that the measured frames did real work: at speed 0.5 the agent is
        // still far from its goal, and the area kept reporting. They come after the second reading
        // so that their own allocations are not counted.
        Assert.True(agent.hasPath);
        Assert.True(listener.Calls > 100);
        Assert.Equal(0, allocated);
    }
}
