/*
 * Lays out every sentence command of the scenario list, the NPC talk list and the demo scenario in
 * the window that would show it, and compares its line count with the authored one. Misfits are
 * collected, so one failure names them all.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Tests.Window;

/// <summary>Every authored sentence fits its window: at most three lines, and no line the window has to break.</summary>
public sealed class SentenceFitTests : IDisposable
{
    private readonly WindowRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Every_sentence_of_the_content_fits_its_window()
    {
        var store = AssetDatabase.Load<ScenarioManager>("scenarios/scenario")!;
        // A dummy sentence brings up the canvas and its windows, which the loop then fills
        // directly.
        _r.Run(WindowRig.Say("…"));
        _r.Step();
        var canvas = _r.Canvas;
        var bad = new List<string>();
        var scenarios = store.ScenarioList.Concat(store.NpcTalkList.Cast<ScenarioData>())
            .Append(AssetDatabase.Load<ScenarioData>(MessageDemoScene.ScenarioPath)!);
        foreach (var scenario in scenarios)
        foreach (var command in scenario.EventList)
        {
            if (command is not ScenarioSentenceData s) continue;
            var talk = _r.W.Exec.ConstantManager!.GetTalkByID(s.TalkID);
            ScenarioMessageWindow window = talk != null ? canvas.TalkWindow! : _r.Narration;
            canvas.SwitchWindow(window);
            window.SetTextAll(s.Message);
            var text = window.MessageText!.GetComponent<global::Lumbra.Engine.UI.TextElement>()!;
            // No frame is stepped between sentences, so the layout must be forced or the line
            // count would be out of date.
            text.ForceMeshUpdate();
            int lines = text.textInfo.lineCount;
            // One line break means two authored lines; a count of three then shows that the window
            // broke one.
            int authored = s.Message.Count(c => c == '\n') + 1;
            if (lines > 3 || lines > authored) bad.Add($"{scenario.name} ({scenario.Id}): {lines} lines for {authored}: {s.Message}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
