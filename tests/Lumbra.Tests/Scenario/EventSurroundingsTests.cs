/*
 * Places recording components where a running event looks for its surroundings, plays one short
 * event and compares the calls they received, in order. The popup recorder is shared by the whole
 * class, whereas the talking partner and the loaded character are built inside their own tests.
 * What is expected depends on the kind of event: a touch event hides the popup and restarts its
 * timer, while a talk merely switches its interaction off and on.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

/// <summary>What an event does to the capsule popup, the talking partner and the characters it loads.</summary>
public sealed class EventSurroundingsTests : IDisposable
{
    private readonly ExecutorWorld _w = new();
    private readonly RecordingPopup _popup;

    public EventSurroundingsTests()
    {
        // Field initialisers run before this body, so ExecutorWorld has already reset the engine
        // when the popup object is created. The object's name matches the canvas object that
        // carries the game's UI.
        _popup = new GameObject("CanvasUIManager").AddComponent<RecordingPopup>();
    }

    public void Dispose() => _w.Dispose();

    private sealed class RecordingPopup : MonoBehaviour, IGachaPopupControl
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// A bool is written as "True" or "False", which is why the expected lists contain "start
        /// False" and "start True".
        /// </summary>
        public void StartGachaPopupTimer(bool isLoadOrRestart) => Calls.Add("start " + isLoadOrRestart);

        public void HideGachaPopup(bool isImmediate) => Calls.Add("hide");

        public void SetInteractiveGachaPopup(bool val) => Calls.Add("interactive " + val);
    }

    private sealed class RecordingInput : MonoBehaviour, ICharaInput
    {
        /// <summary>
        /// Resets is the one thing recorded; the movement methods report failure and the others do
        /// nothing, so the partner stays where it is.
        /// </summary>
        public int Resets;

        public bool TryWalkTo(Vector2 pos, float speedC) => false;
        public bool TryWalkTo(Vector3 point, float speedC) => false;
        public bool TryAdditionalWalkTo(Vector3 delta) => false;
        public bool TryTransport(Vector2 pos) => false;
        public bool TryTransport(Vector3 point) => false;
        public bool TryRotate(Vector3 point, float time) => false;
        public bool TryRotate(float angle, float time) => false;
        public void FoceRotate(Vector3 point, float time) { }
        public void Pause() { }
        public void Resume() { }
        public void ResetRotation() => Resets++;
    }

    private sealed class NpcConfig : MonoBehaviour, INpcEventConfig
    {
        public GameObject? Target;

        public GameObject? ConnectedObject => Target;
    }

    /// <summary>
    /// The whole sequence is compared, so a changed order fails as well. Id 40940 differs from 700
    /// in a single argument: its timer start is passed true for isLoadOrRestart.
    /// </summary>
    [Theory]
    [InlineData(700, new[] { "hide", "start False", "interactive True" })]
    [InlineData(40940, new[] { "hide", "start True", "interactive True" })]
    public void A_touch_event_hides_the_capsule_popup_and_restarts_its_timer(int id, string[] calls)
    {
        _w.AddEvent(id, Build.Flag(1));
        _w.Exec.FireEvent(id);
        _w.Exec.Execute(id, null, null);
        _w.Step();
        Assert.Equal(calls, _popup.Calls);
    }

    [Fact]
    public void An_npc_talk_only_pauses_the_popup_resets_the_partner_and_records_its_id()
    {
        var npc = new GameObject("npc");
        var input = npc.AddComponent<RecordingInput>();
        var target = new GameObject("EventTrigger");
        // The trigger's config names this child, while the input component is on its parent. The
        // rotation reset therefore has to climb from the connected object to the npc.
        target.transform.SetParent(npc.transform, false);
        var caller = new GameObject("talk trigger") { tag = "EventNpcTalk" };
        caller.AddComponent<NpcConfig>().Target = target;
        var talk = new NpcScenarioData { _id = 110722001 };
        talk._eventList.Add(Build.Flag(1));
        talk._flagIdLists.Add(new FlagConditionList());
        _w.Store._npcTalkList.Add(talk);

        _w.Exec.FireEvent(110722001);
        _w.Exec.ExecuteNpc(110722001, caller, null);
        _w.Step();

        Assert.Equal(new[] { "interactive False", "interactive True" }, _popup.Calls);
        Assert.Equal(1, input.Resets);
        Assert.True(_w.Main.GetEventFlag(110722001, false));
        // A talk marks its id as seen but does not autosave, unlike a touch event.
        Assert.Equal(0, _w.AutoSaveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Characters_an_event_loads_are_removed_at_its_end_when_its_row_asks(bool unload)
    {
        var loaded = new GameObject("chara_100");
        var row = Build.Event(800);
        row._unloadChara = unload;
        // The character is registered by the command while the event runs; the row's _unloadChara
        // then decides at the end whether it goes.
        var load = new ProbeCommand("load") { OnExecute = e => e.AddUnloadChara(ref loaded) };
        _w.AddEvent(row, load);
        _w.Exec.Execute(800, null, null);
        _w.Step();
        Assert.Equal(unload, loaded == null);
    }
}
