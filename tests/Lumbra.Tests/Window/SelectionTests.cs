/*
 * Checks questions with choices, from typing the question to the jump that the answer causes. Ask
 * builds the command, a tap completes the question and enables the buttons, and Click answers it.
 * Probe commands placed between labels record which parts of the scenario ran. The selection
 * window and its buttons are reused by later questions, so some tests ask twice to catch state
 * left over from the first.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Tests.Scenario;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class SelectionTests : IDisposable
{
    private readonly WindowRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Texts and labels are split into two lists of equal order, so one index serves both: choice 1
    /// of A/10, B/20 shows B and jumps to 20. A talk ID of -1 puts the question in the narration
    /// window.
    /// </summary>
    private static ScenarioSelectionData Ask(int talk, string question, params (string text, int label)[] choices) => new()
    {
        _talkID = talk,
        _message = question,
        _messages = choices.Select(c => c.text).ToList(),
        _goToLabelIds = choices.Select(c => c.label).ToList(),
    };

    private static void Click(Button b) => InputSim.Tap(b.GetComponent<Image>()!.GetScreenRect().center);

    [Fact]
    public void A_choice_jumps_to_its_label_and_logs_the_choice()
    {
        var atA = new ProbeCommand("A");
        var atB = new ProbeCommand("B");
        var atC = new ProbeCommand("C");
        _r.Run(Ask(2, "どれにする？", ("A", 10), ("B", 20), ("C", 30)),
            Build.Label(10), atA, Build.Label(20), atB, Build.Label(30), atC);
        _r.Step();
        var sel = _r.Canvas.SelectionWindow!;
        var question = _r.Canvas.TalkWindow!;
        Assert.Same(question, sel.MessageWindow);
        Assert.True(question.IsFixed);
        // The common prefix cancels out, so this compares only the name of the button; the lookup
        // below checks the real path.
        Assert.Equal("MessageCanvas(Clone)/Panel/SelectionWindow/Selection(Clone)",
            "MessageCanvas(Clone)/Panel/SelectionWindow/" + sel.Buttons[0].name);
        Assert.NotNull(GameObject.Find("MessageCanvas(Clone)/Panel/SelectionWindow/Selection(Clone)"));

        // Taps while the question types only complete it; the choices then show and further taps do nothing.
        Assert.All(sel.Buttons, b => Assert.False(b.enabled));
        _r.Tap();
        Assert.True(question.Done());
        Assert.All(sel.Buttons, b => Assert.True(b.enabled));
        Assert.False(GameObject.Find("MessageCanvas(Clone)/Panel/Cursor") != null, "a question shows no cursor");
        _r.Tap();
        Assert.False(sel.IsClosed());
        Assert.False(question.IsClosed());

        Click(sel.Buttons[1]);
        _r.Step(3);
        Assert.True(sel.IsClosed());
        Assert.Equal(1, sel.Selected);
        // The jump to label 20 passes over A. Labels do not stop the run, so after B it goes on
        // through label 30 to C.
        Assert.Empty(atA.StartFrames);
        Assert.Single(atB.StartFrames);
        Assert.Single(atC.StartFrames);
        Assert.Contains("PlaySE 2", _r.W.Sound.Calls);
        Assert.Equal(new[] { "トマじいさん :\nどれにする？", "選択 :\nB" }, _r.Log);
    }

    [Fact]
    public void Buttons_are_reused_by_position_and_stack_over_every_slot_made()
    {
        var after = new ProbeCommand("after");
        _r.Run(Ask(-1, "四つ", ("1", 1), ("2", 1), ("3", 1), ("4", 1)), Build.Label(1),
            Ask(-1, "三つ", ("a", 2), ("b", 2), ("c", 2)), Build.Label(2), after);
        _r.Step();
        var sel = _r.Canvas.SelectionWindow!;
        Assert.Same(_r.Canvas.NormalWindow, sel.MessageWindow);
        _r.Tap();
        var first = sel.Buttons.ToList();
        // All four choices lead to label 1, so the answer only moves on to the second question,
        // which needs three of the four buttons.
        Click(first[3]);
        _r.Step(3);
        // Completes the second question, since its buttons take no click until then.
        _r.Tap();

        Assert.Equal(4, sel.Buttons.Count);
        Assert.Equal(first, sel.Buttons);
        // Buttons are spaced by their height plus a gap of 5, so dividing by this turns positions
        // into slot units.
        float step = ((RectTransform)first[0].transform).sizeDelta.Y + 5f;
        var ys = sel.Buttons.Take(3).Select(b => b.transform.localPosition.Y / step).ToArray();
        // The stack is centred over the four slots made, not the three shown: they run 1.5, 0.5,
        // -0.5, -1.5, and the last is hidden. Centring on three would give 1, 0, -1.
        Assert.Equal(new[] { 1.5f, 0.5f, -0.5f }, ys);
        Assert.False(sel.Buttons[3].gameObject.activeSelf);
        Assert.Equal(new[] { "a", "b", "c" }, sel.Buttons.Take(3).Select(b => b.GetComponentInChildren<TextElement>()!.text));

        Click(sel.Buttons[2]);
        _r.Step(3);
        Assert.Single(after.StartFrames);
        Assert.Equal(2, sel.Selected);
    }

    [Fact]
    public void A_selection_closed_without_a_choice_goes_on_without_a_stale_jump()
    {
        var skipped = new ProbeCommand("skipped");
        var next = new ProbeCommand("next");
        // A first question answered with its second choice leaves Selected = 1 behind.
        _r.Run(Ask(-1, "一", ("x", 1), ("y", 1)), Build.Label(1),
            Ask(-1, "二", ("p", 5), ("q", 6)), next, Build.Label(6), skipped);
        _r.Step();
        var sel = _r.Canvas.SelectionWindow!;
        _r.Tap();
        Click(sel.Buttons[1]);
        _r.Step(3);
        Assert.False(sel.IsClosed());
        sel.Close(); // the window goes away with no click
        _r.Step(2);
        // A stale index of 1 would pick label 6 and pass over this command. It ran, so there was
        // no jump, and the other probe was reached in order.
        Assert.Single(next.StartFrames);
        Assert.Single(skipped.StartFrames);
        Assert.True(_r.W.Log.Contains("closed without a choice"));
    }

    [Fact]
    public void A_question_without_choices_is_an_error_and_the_scenario_goes_on()
    {
        // Only a choice closes a selection: asked with none, the event would wait forever.
        var after = new ProbeCommand("after");
        // The error is announced before the run that raises it, so that the log treats it as
        // expected.
        _r.W.Log.Expect("no choices");
        _r.Run(new ScenarioSelectionData { name = "noChoices", _message = "どれ？" }, after);
        _r.Step(3);
        Assert.Single(after.StartFrames);
        Assert.Contains(_r.W.Errors, e => e.Contains("noChoices") && e.Contains("no choices"));
    }
}
