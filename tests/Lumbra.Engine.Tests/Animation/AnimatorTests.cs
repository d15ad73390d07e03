/*
 * Tests Animator against a small controller built in code: Idle and Walk switch on Speed, Jump can
 * be entered from any state, and Jump goes back to Idle after one pass. Make gives a test a new
 * object with an event receiver, an animator and that controller. The tests then set parameters or
 * call Play, advance time through Host and read the state info back. Enter and exit calls land in
 * a static journal, which Make clears, while animation events land in the receiver's own list.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.AnimationTests;

public class AnimatorTests : EngineTest
{
    public class ExitRecorder : StateMachineBehaviour
    {
        /// <summary>
        /// Static, because the recorder is created inside Controller and the tests hold no
        /// reference to it. Entries from an earlier test would remain without the Clear in Make.
        /// </summary>
        public static readonly List<string> Journal = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add("enter:" + stateInfo.name);
        /// <summary>
        /// Exit records the full path and enter the short name, so the two entries for one state
        /// read "enter:Jump" and "exit:Base Layer.Jump".
        /// </summary>
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add("exit:" + stateInfo.fullPath);
    }

    public class EventReceiver : MonoBehaviour
    {
        public readonly List<string> Calls = new();
        public void HidePanel() => Calls.Add("HidePanel");
        /// <summary>
        /// Found by its name through functionName; the event's stringParameter arrives as the
        /// argument, which gives "Step:left".
        /// </summary>
        public void Step(string foot) => Calls.Add("Step:" + foot);
    }

    private static AnimatorStateTransition To(string dest, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorStateTransition { destination = dest };
        t.conditions.AddRange(conditions);
        return t;
    }

    /// <summary>
    /// The threshold matters to Greater and Less; the If conditions test a bool or a trigger and
    /// leave it at 0.
    /// </summary>
    private static AnimatorCondition When(string p, AnimatorConditionMode mode, float threshold = 0f) =>
        new() { parameter = p, mode = mode, threshold = threshold };

    private static AnimatorController Controller()
    {
        var idle = new AnimatorState { name = "Idle", length = 1f, loop = true };
        var walk = new AnimatorState { name = "Walk", length = 0.8f, loop = true };
        var jump = new AnimatorState { name = "Jump", length = 0.5f };
        idle.transitions.Add(To("Walk", When("Speed", AnimatorConditionMode.Greater, 0.1f)));
        walk.transitions.Add(To("Idle", When("Speed", AnimatorConditionMode.Less, 0.1f)));
        // Exit time counts passes, not seconds: 1 is the end of one pass, which is 0.5 s for this
        // clip.
        jump.transitions.Add(new AnimatorStateTransition { destination = "Idle", hasExitTime = true, exitTime = 1f });
        jump.behaviours.Add(new ExitRecorder());
        jump.events.Add(new AnimationEvent { time = 0.25f, functionName = "Step", stringParameter = "left" });
        var layer = new AnimatorControllerLayer { name = "Base Layer", defaultState = "Idle" };
        layer.states.AddRange(new[] { idle, walk, jump });
        // Both conditions must hold at once, which lets a test block the jump through Grounded
        // alone. With canTransitionToSelf off, a trigger set during Jump does not restart it.
        layer.anyStateTransitions.Add(new AnimatorStateTransition
        {
            destination = "Jump",
            canTransitionToSelf = false,
            conditions = { When("Jump", AnimatorConditionMode.If), When("Grounded", AnimatorConditionMode.If) },
        });
        var c = new AnimatorController { name = "Chara" };
        c.parameters.Add(new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float });
        c.parameters.Add(new AnimatorControllerParameter { name = "Jump", type = AnimatorControllerParameterType.Trigger });
        // Starts true, so a test has to clear it before it can see a jump held back.
        c.parameters.Add(new AnimatorControllerParameter { name = "Grounded", type = AnimatorControllerParameterType.Bool, defaultBool = true });
        c.layers.Add(layer);
        return c;
    }

    private Animator Make(out EventReceiver receiver)
    {
        ExitRecorder.Journal.Clear();
        var go = new GameObject("Model");
        receiver = go.AddComponent<EventReceiver>();
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = Controller();
        return a;
    }

    [Fact]
    public void Parameters_drive_transitions_and_a_trigger_is_used_up()
    {
        var a = Make(out _);
        Host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.SetFloat("Speed", 0.5f);
        Host.Step();
        // IsName takes the layer-qualified name as well as the short one used above.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Walk"));

        a.SetBool("Grounded", false);
        a.SetTrigger("Jump");
        Host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk")); // not grounded: the trigger waits
        // GetBool reads a trigger too: it stays set while the transition is blocked and is cleared
        // once the jump uses it.
        Assert.True(a.GetBool("Jump"));

        a.SetBool("Grounded", true);
        Host.Step();
        Assert.Equal("Jump", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(a.GetBool("Jump"));
    }

    [Fact]
    public void Exit_time_ends_a_state_after_one_pass_and_behaviours_hear_enter_and_exit()
    {
        var a = Make(out var receiver);
        a.Play("Jump");
        // Play enters the state at once, so the entry is there before a frame has run.
        Assert.Equal(new[] { "enter:Jump" }, ExitRecorder.Journal);
        Host.RunSeconds(0.3);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Jump", info.name);
        // 0.3 s of a 0.5 s clip is about 0.6; the range leaves room for time advancing in whole
        // frames.
        Assert.InRange(info.normalizedTime, 0.55f, 0.7f);
        Assert.Equal(new[] { "Step:left" }, receiver.Calls);

        // The total is now about 0.55 s, past the end of the clip at 0.5 s, so the exit transition
        // has been taken. The unchanged call list shows that the event fired once.
        Host.RunSeconds(0.25);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(new[] { "enter:Jump", "exit:Base Layer.Jump" }, ExitRecorder.Journal);
        Assert.Equal(new[] { "Step:left" }, receiver.Calls);
    }

    [Fact]
    public void Normalized_time_counts_past_one_follows_speed_and_time_scale_and_play_keeps_a_playing_state()
    {
        var a = Make(out _);
        var layer = a.runtimeAnimatorController!.layers[0];
        // Index 2 is Jump by the order in which Controller adds the states. With its exit left in,
        // the state would go back to Idle after one pass and the time could not count past one.
        layer.states[2].transitions.Clear(); // Jump without a way out
        a.Play("Jump");
        a.speed = 2f;
        Time.timeScale = 0.5f;
        Host.RunSeconds(1.0); // 0.5 s of game time at speed 2 = 1 s of a 0.5 s clip
        float n = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // 1 s of playback over a 0.5 s clip is two passes, so the value is near 2 and is not
        // clamped or wrapped at 1.
        Assert.InRange(n, 1.9f, 2.1f);

        a.Play("Jump");
        Assert.Equal(n, a.GetCurrentAnimatorStateInfo(0).normalizedTime); // already playing: goes on
        // An explicit start time restarts even the state that is playing; no frame runs before the
        // check, so exactly 0 is expected.
        a.Play("Jump", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Unknown_states_and_parameters_warn_without_failing()
    {
        var a = Make(out _);
        a.Play("Nope");
        a.SetBool("IsPopup", true);
        a.SetInteger("Speed", 3); // wrong type
        Assert.True(Log.Contains("state 'Nope' could not be found", LogType.Warning));
        Assert.True(Log.Contains("Parameter 'IsPopup' does not exist.", LogType.Warning));
        // Speed is a Float, so the mistyped call leaves it at its default and does not convert the
        // 3.
        Assert.Equal(0f, a.GetFloat("Speed"));
    }

    [Fact]
    public void A_copied_animator_runs_its_own_state()
    {
        var a = Make(out _);
        a.SetFloat("Speed", 1f);
        Host.Step();
        // The copy takes the controller but not the running values: its Speed is 0, so it stays in
        // Idle after a step while the source, at Speed 1, goes on walking.
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<Animator>()!;
        Host.Step();
        Assert.Equal("Idle", copy.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(0f, copy.GetFloat("Speed"));
        Assert.Equal("Walk", a.GetCurrentAnimatorStateInfo(0).name);
    }
}
