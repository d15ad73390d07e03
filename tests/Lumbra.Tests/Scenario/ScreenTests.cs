/*
 * Drives the scenario executor through single events and direct calls, and checks what happens on
 * screen: fades, the camera hand-back, character lookup and the hiding of characters during an
 * event. An event is added to the ExecutorWorld, opened with FireEvent, started with Execute, and
 * then moved forward by stepping the host. xUnit builds a new instance for each test case, so each
 * case has its own world, which Dispose releases. Tests that use a fade colour must call
 * AddColours before the event runs.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class ScreenTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class RecordingRig : CameraPosition
    {
        public int HandedBack;

        /// <summary>
        /// The base call keeps the real camera behaviour. A null target is what counts as handing
        /// the camera back; setting a real target leaves the counter alone.
        /// </summary>
        public override void SetTargetCamera(GameObject? target)
        {
            base.SetTargetCamera(target);
            if (target == null) HandedBack++;
        }
    }

    /// <summary>
    /// speedStep is not a time but a step that ScenarioFadeData.Time turns into seconds: 5 gives
    /// one second, 0 gives none. Colour 3 must match the id added in AddColours.
    /// </summary>
    private static ScenarioFadeData FadeToBlack(int commandId, int speedStep) => new()
    {
        _commandId = commandId, _color = 3, _startAlpha = 0, _endAlpha = 1, _speed = speedStep,
    };

    /// <summary>
    /// Replaces the executor's whole constant manager, so constants set on it earlier are no longer
    /// seen.
    /// </summary>
    private void AddColours()
    {
        var constants = new ConstantManager();
        constants._colorList.Add(new ColorData { _id = 3, _color = new Vector4(0.2f, 0.4f, 0.6f, 1f) });
        _w.Exec._constantManager = constants;
    }

    [Fact]
    public void The_final_fade_out_hands_the_camera_back_while_the_screen_is_black_and_not_again_at_the_end()
    {
        AddColours();
        var rig = new GameObject("Main Camera").AddComponent<RecordingRig>();
        var chara = new GameObject("chara_2");
        chara.AddComponent<CharacterIdentifier>().CharacterID = 2;
        _w.AddEvent(700, FadeToBlack(251, 5));
        _w.Exec.FireEvent(700);
        _w.Exec.Execute(700, null, null);

        // Step 5 lasts one second: at 0.9 s the fade still runs and the camera is untouched, while
        // at 1.1 s both the fade and the event are over. A count of exactly 1 then shows that the
        // event's end did not hand the camera back again.
        _w.Host.RunSeconds(0.9);
        Assert.Equal(0, rig.HandedBack);
        Assert.True(_w.Exec.IsReady());

        _w.Host.RunSeconds(0.2);
        Assert.Equal(1, rig.HandedBack);
        Assert.False(_w.Exec.IsReady());
        Assert.Equal(1f, _w.Exec.FadeAlpha);
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
    }

    [Fact]
    public void An_event_without_the_final_fade_hands_the_camera_back_at_its_end()
    {
        AddColours();
        var rig = new GameObject("Main Camera").AddComponent<RecordingRig>();
        _w.AddEvent(701, FadeToBlack(30, 0));
        _w.Exec.FireEvent(701);
        _w.Exec.Execute(701, null, null);
        // Step 0 takes no time, so three steps cover the fade and the end of the event.
        _w.Step(3);
        Assert.Equal(1, rig.HandedBack);
        Assert.False(_w.Exec.IsReady());
    }

    [Fact]
    public void A_full_fade_in_switches_the_black_panel_off_and_hide_ends_running_fades_at_the_next_step()
    {
        var panel = new GameObject("BlackPanel").AddComponent<global::Lumbra.Engine.UI.Image>();
        int full = 0, normal = 0;
        _w.Exec.FullFade(0, 0, 0, 1, 0, 1f, () => full++);
        _w.Exec.Fade(0, 0, 0, 0, 1, 1f, () => normal++);
        // No frame has run yet, so the panel is switched off inside the calls above and not by a
        // later fade step.
        Assert.False(panel.enabled);

        // Hiding does not run the callbacks itself. Both fades had a full second to go, so their
        // completion after one step comes from the hide.
        _w.Exec.HideFadeObject();
        Assert.Equal((0, 0), (full, normal));
        _w.Step();
        Assert.Equal((1, 1), (full, normal));
        Assert.Null(_w.Exec.FadeInstance);
        Assert.Null(_w.Exec.FullFadeInstance);
    }

    /// <summary>
    /// 9 and -1 both give 2 seconds, so odd step values still yield a usable time instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1, 3.0)]
    [InlineData(5, 1.0)]
    [InlineData(9, 2.0)]
    [InlineData(-1, 2.0)]
    public void Fade_speed_steps(int step, double seconds)
    {
        Assert.Equal((float)seconds, new ScenarioFadeData { _speed = step }.Time);
    }

    [Fact]
    public void Characters_are_found_by_id_among_active_objects_with_the_model_check()
    {
        var hiddenModel = new GameObject("five without model");
        hiddenModel.AddComponent<CharacterIdentifier>().CharacterID = 5;
        var model = new GameObject("Model");
        model.transform.SetParent(hiddenModel.transform, false);
        model.SetActive(false);

        // Cleared so that the message checked below can come from this lookup alone.
        _w.Log.Clear();
        Assert.Null(_w.Exec.GetCharacter(5, isCheckModel: true));
        Assert.True(_w.Log.Contains("Couldn't find character. ID is 5"));
        // The root object is active and only its Model child is off, so the same character is
        // found once the model check is dropped.
        Assert.Same(hiddenModel, _w.Exec.GetCharacter(5, isCheckModel: false));

        model.SetActive(true);
        Assert.Same(hiddenModel, _w.Exec.GetCharacter(5, isCheckModel: true));
    }

    private sealed class NpcConfig : MonoBehaviour, Quorvel.Lumbra.Scenario.Event.INpcEventConfig
    {
        public GameObject? Target;

        public GameObject? ConnectedObject => Target;
    }

    /// <summary>
    /// Builds the shape the hiding works on: a root with the id and a child called Model, which is
    /// the part switched off. The root itself stays active.
    /// </summary>
    private static GameObject Character(string name, int id)
    {
        var root = new GameObject(name);
        root.AddComponent<CharacterIdentifier>().CharacterID = id;
        var model = new GameObject("Model") { tag = "Chara" };
        model.transform.SetParent(root.transform, false);
        return root;
    }

    [Fact]
    public void Characters_hidden_in_events_are_hidden_except_the_talking_partner_and_come_back_after()
    {
        var constants = new ConstantManager();
        constants._characterList.Add(new CharacterData { _id = 1, _eventHideFlag = true });
        constants._characterList.Add(new CharacterData { _id = 2, _eventHideFlag = true });
        constants._characterList.Add(new CharacterData { _id = 3, _eventHideFlag = false });
        _w.Exec._constantManager = constants;
        var hidden = Character("villager", 1);
        var partner = Character("gatekeeper", 2);
        var shown = Character("child", 3);
        // The trigger carries no CharacterIdentifier. The executor has to get from it to its
        // parent, the gatekeeper, to know who is talking.
        var target = new GameObject("EventTrigger");
        target.transform.SetParent(partner.transform, false);
        var caller = new GameObject("Event_000800") { tag = "EventNpc" };
        caller.AddComponent<NpcConfig>().Target = target;

        var row = Build.Event(800);
        row._hideChara = true;
        bool seenHidden = false;
        // Records the model's state while the event's command runs, because by the time the step
        // returns the model is visible again.
        var probe = new ProbeCommand("during") { OnExecute = _ => seenHidden = !hidden.transform.Find("Model")!.gameObject.activeSelf };
        _w.AddEvent(row, probe);
        _w.Exec.FireEvent(800);
        _w.Exec.Execute(800, caller, null);

        // Checked before any step, so Execute itself does the hiding. Characters 1 and 2 both
        // carry the hide flag, but 2 is the partner and stays; 3 has no flag.
        Assert.False(hidden.transform.Find("Model")!.gameObject.activeSelf);
        Assert.True(partner.transform.Find("Model")!.gameObject.activeSelf);
        Assert.True(shown.transform.Find("Model")!.gameObject.activeSelf);
        Assert.Same(partner, _w.Exec.TalkChara);

        _w.Step();
        Assert.True(seenHidden);
        Assert.True(hidden.transform.Find("Model")!.gameObject.activeSelf);
        Assert.Null(_w.Exec.TalkChara);
    }
}
