/*
 * Tests when trigger calls are sent, to whom and in which order. The constructor sets up a trigger
 * area around x = 10 and a kinematic player at the origin, each with a TriggerJournal. A test then
 * moves, switches or destroys objects, lets fixed steps run through StepFixed and compares the
 * journals. xUnit creates the class anew for each test, so the journals start empty.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.PhysicsTests;

/// <summary>Writes every trigger call it receives as "Event:other".</summary>
public class TriggerJournal : MonoBehaviour
{
    public readonly List<string> Calls = new();
    protected override void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.name);
    protected override void OnTriggerStay(Collider other) => Calls.Add("Stay:" + other.name);
    protected override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.name);
}

public class TriggerTests : EngineTest
{
    private readonly GameObject _area;
    private readonly TriggerJournal _areaLog;
    private readonly GameObject _player;
    private readonly TriggerJournal _playerLog;

    public TriggerTests()
    {
        _area = new GameObject("Area");
        _area.transform.position = new Vector3(10f, 0f, 0f);
        var box = _area.AddComponent<BoxCollider>();
        // Spans x from 9 to 11, so the tests use 10 or 10.5 for inside and 20 for outside.
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        _areaLog = _area.AddComponent<TriggerJournal>();

        _player = new GameObject("Player") { tag = "Player" };
        _player.AddComponent<CapsuleCollider>().radius = 0.3f;
        // One body in the pair is enough for both sides to be called. Kinematic, so that the
        // player stays where the tests put it.
        _player.AddComponent<Rigidbody>().isKinematic = true;
        _playerLog = _player.AddComponent<TriggerJournal>();
    }

    /// <summary>
    /// The margin of 1e-6 absorbs rounding in the sum, which could otherwise cost one step too
    /// many. The loop ends only when fixedTime advances, so the fixed step must be enabled when
    /// this is called.
    /// </summary>
    private void StepFixed(int steps = 1)
    {
        // The default frame (1/60 s) runs a fixed step (0.02 s) on most frames; step until enough ran.
        double target = Time.fixedTime + steps * Time.fixedDeltaTime - 1e-6;
        while (Time.fixedTime < target) Host.Step();
    }

    [Fact]
    public void Enter_once_stay_while_inside_exit_on_leaving_for_both_objects()
    {
        StepFixed();
        Assert.Empty(_areaLog.Calls);

        _player.transform.position = new Vector3(10.5f, 0f, 0f);
        StepFixed();
        // The step that finds the overlap reports Enter alone; Stay begins with the following
        // step, once per step.
        Assert.Equal(new[] { "Enter:Player" }, _areaLog.Calls);
        Assert.Equal(new[] { "Enter:Area" }, _playerLog.Calls);

        StepFixed(2);
        Assert.Equal(new[] { "Enter:Player", "Stay:Player", "Stay:Player" }, _areaLog.Calls);

        _player.transform.position = new Vector3(20f, 0f, 0f);
        StepFixed();
        Assert.Equal("Exit:Player", _areaLog.Calls[^1]);
        Assert.Equal("Exit:Area", _playerLog.Calls[^1]);
        // The count is taken after the exit, so a repeated Exit or a late Stay in the next three
        // steps would show.
        int count = _areaLog.Calls.Count;
        StepFixed(3);
        Assert.Equal(count, _areaLog.Calls.Count);
    }

    [Fact]
    public void Pairs_without_a_rigidbody_report_nothing()
    {
        var wall = new GameObject("Wall");
        // The wall sits right on the area, so only the missing Rigidbody keeps the pair silent.
        wall.transform.position = new Vector3(10f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        StepFixed(2);
        Assert.Empty(_areaLog.Calls);
    }

    [Fact]
    public void Switched_off_simulation_holds_trigger_state_until_switched_on()
    {
        Physics.autoSimulation = false;
        _player.transform.position = new Vector3(10f, 0f, 0f);
        StepFixed(3);
        Assert.Empty(_areaLog.Calls);

        Physics.autoSimulation = true;
        // The overlap has existed for three steps, but it is first noticed now and so comes as an
        // Enter, not a Stay.
        StepFixed();
        Assert.Equal(new[] { "Enter:Player" }, _areaLog.Calls);

        // The player loop's fixed step switched off stops triggers as well.
        Time.fixedStepEnabled = false;
        _player.transform.position = new Vector3(20f, 0f, 0f);
        // Plain frames are used, because StepFixed would wait for fixedTime to advance.
        Host.RunFrames(10);
        Assert.Equal(new[] { "Enter:Player" }, _areaLog.Calls);
        Time.fixedStepEnabled = true;
        StepFixed();
        Assert.Equal("Exit:Player", _areaLog.Calls[^1]);
    }

    [Fact]
    public void A_switched_off_area_drops_the_pair_silently_and_enters_again_when_back()
    {
        _player.transform.position = new Vector3(10f, 0f, 0f);
        StepFixed();
        _area.SetActive(false);
        StepFixed(2);
        Assert.Equal(new[] { "Enter:Area" }, _playerLog.Calls); // no exit while switched off

        _area.SetActive(true);
        StepFixed();
        // The pair was forgotten while the area was off, so its return counts as a new entry. Stay
        // calls are filtered out, as only the two entries matter here.
        Assert.Equal(new[] { "Enter:Area", "Enter:Area" }, _playerLog.Calls.FindAll(c => !c.StartsWith("Stay")));
    }

    [Fact]
    public void Disabled_behaviours_still_hear_triggers_and_handlers_may_destroy_objects()
    {
        // The journal is switched off and must still record the call, while the second behaviour
        // destroys the player from inside its own handler.
        _areaLog.enabled = false;
        var killer = _area.AddComponent<DestroyOnEnter>();
        _player.transform.position = new Vector3(10f, 0f, 0f);
        StepFixed();
        Assert.Equal(new[] { "Enter:Player" }, _areaLog.Calls);
        Assert.True(killer.Fired);
        StepFixed(2); // the destroyed player leaves no exit and no error behind
        Assert.Single(_areaLog.Calls);
    }

    [Fact]
    public void A_copy_of_a_live_body_is_a_body_of_its_own()
    {
        _player.transform.position = new Vector3(10f, 0f, 0f);
        StepFixed();
        // Copied while the player is inside and already reported. The copy must get an Enter of
        // its own, and the original must not be entered a second time.
        var copy = EngineObject.Instantiate(_player);
        copy.transform.position = new Vector3(10.2f, 0f, 0f);
        StepFixed();
        Assert.Contains("Enter:Player(Clone)", _areaLog.Calls);
        Assert.Single(_areaLog.Calls, c => c == "Enter:Player");

        EngineObject.Destroy(copy);
        // Lets the destroy take effect before the original leaves. The copy then goes without an
        // Exit, while the original still gets its own.
        Host.Step();
        _player.transform.position = new Vector3(20f, 0f, 0f);
        StepFixed();
        Assert.Equal("Exit:Player", _areaLog.Calls[^1]);
        Assert.DoesNotContain("Exit:Player(Clone)", _areaLog.Calls);
    }

    [Fact]
    public void A_collider_follows_parents_and_bodies_that_change_after_it_came_alive()
    {
        var holder = new GameObject("Holder");
        var probe = new GameObject("Probe");
        probe.transform.SetParent(holder.transform, false);
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        sphere.isTrigger = true;
        holder.transform.position = new Vector3(10f, 0f, 0f);
        StepFixed();
        Assert.Empty(_areaLog.Calls); // two triggers and no body

        // The body is added to the parent after the child's collider is alive, and the collider
        // must find it there. With a body present, two triggers do report each other.
        var body = holder.AddComponent<Rigidbody>();
        StepFixed();
        Assert.Same(body, sphere.attachedRigidbody);
        Assert.Equal(new[] { "Enter:Probe" }, _areaLog.Calls);

        holder.transform.position = new Vector3(20f, 0f, 0f); // the parent moves, the child's shape with it
        StepFixed();
        Assert.Equal("Exit:Probe", _areaLog.Calls[^1]);

        holder.transform.position = new Vector3(10f, 0f, 0f);
        holder.transform.position = new Vector3(20f, 0f, 0f); // set and set back within a step: still away
        StepFixed();
        Assert.Equal("Exit:Probe", _areaLog.Calls[^1]);

        EngineObject.Destroy(body);
        // No step runs between the changes and these checks, so attachedRigidbody has to follow a
        // destroyed body and a new parent at once.
        Assert.Null(sphere.attachedRigidbody);
        probe.transform.SetParent(_player.transform, false);
        Assert.Same(_player.GetComponent<Rigidbody>(), sphere.attachedRigidbody);
    }

    public class DestroyOnEnter : MonoBehaviour
    {
        public bool Fired;
        protected override void OnTriggerEnter(Collider other)
        {
            Fired = true;
            Destroy(other.gameObject);
        }
    }
}
