/*
 * Checks the link between the executor and the message layer by using fakes that log the calls
 * they receive. The canvas template is set on the executor before the first Execute, which creates
 * the instance; later scenarios reuse it, so its log spans both runs. A second test shows that
 * message commands do not hold up a scenario.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class MessageLayerTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Derives from MonoBehaviour because the template attaches it with AddComponent.
    /// </summary>
    private sealed class FakeCanvas : MonoBehaviour, IMessageCanvas
    {
        public readonly List<string> Calls = new();

        public void SwitchWindow(IMessageWindow window) => Calls.Add("switch");

        public void StopEvent() => Calls.Add("stop");
    }

    private sealed class FakeWindow : IScenarioMessageWindow
    {
        public readonly List<string> Calls = new();

        public void SetText(string text) => Calls.Add("text " + text);

        public void Show(bool isNextShowWindow) => Calls.Add("show " + isNextShowWindow);

        public bool IsClosed() => true;
    }

    [Fact]
    public void The_canvas_is_made_on_the_first_scenario_kept_and_told_when_each_event_ends()
    {
        _w.Exec._canvas = Template.Create("MessageCanvas", root => root.AddComponent<FakeCanvas>());
        Assert.Null(_w.Exec.Canvas);

        var window = new FakeWindow();
        var show = new ProbeCommand("show") { OnExecute = e => e.ShowMessage("こんにちは", window, true) };
        _w.Exec.Execute(Build.Scenario(0, show), null, null);
        // Read before any Step, so the canvas must already exist when Execute returns.
        var canvas = Assert.IsType<FakeCanvas>(_w.Exec.Canvas);
        Assert.Equal("MessageCanvas(Clone)", canvas.gameObject.name);
        _w.Step();

        _w.Exec.Execute(Build.Scenario(0, Build.Flag(1)), null, null);
        _w.Step();

        Assert.Same(canvas, _w.Exec.Canvas);
        // One "switch" comes from the single ShowMessage call, and one "stop" from the end of each
        // of the two scenarios, including the second, which showed no message.
        Assert.Equal(new[] { "switch", "stop", "stop" }, canvas.Calls);
        Assert.Equal(new[] { "text こんにちは", "show True" }, window.Calls);
    }

    [Fact]
    public void Message_commands_complete_at_once_until_the_message_layer_runs_them()
    {
        var after = new ProbeCommand("after");
        _w.Exec.Execute(Build.Scenario(0,
            new ScenarioSentenceData { _message = "…" },
            new ScenarioOverlaySentence { _message = "…" },
            new ScenarioSelectionData(),
            new ScenarioShowCollectionHintData(),
            after), null, null);
        _w.Step();
        // The probe comes last, so its start within one frame proves that the four message
        // commands before it finished at once.
        Assert.Single(after.StartFrames);
        Assert.True(_w.Log.Contains("ScenarioSentenceData"));
    }
}
