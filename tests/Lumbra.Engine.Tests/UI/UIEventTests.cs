/*
 * Checks UIEvent calls that are bound to a component by method name. One test copies a tree and
 * shows that the copy's events, receiver and text are separate from the first tree's; the other
 * covers a method name that doesn't exist and a target that has been destroyed. Both call Invoke
 * directly, so no input or frame is involved, and read what the Receiver recorded.
 */
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.UI;

public class UIEventTests : UIFixture
{
    /// <summary>
    /// Records calls in order: ButtonPushed stores its argument, Ping stores -1. The dialog
    /// template in UIContentTests binds to it by name too.
    /// </summary>
    public class Receiver : MonoBehaviour
    {
        public readonly List<int> pushed = new();
        public void ButtonPushed(int type) => pushed.Add(type);
        public void Ping() => pushed.Add(-1);
    }

    [Fact]
    public void A_copied_tree_gets_its_own_events_text_and_bound_calls()
    {
        var canvas = MakeCanvas("Canvas");
        var window = MakeBox("Window", canvas.transform, 0, 0, 600, 400);
        // The receiver sits on the window, inside the copied tree, so the copy's bound call has a
        // copied target to move to.
        var receiver = window.gameObject.AddComponent<Receiver>();
        var button = MakeButton("Btn_yes", window, 0, 0);
        button.onClick.AddPersistentListener(receiver, nameof(Receiver.ButtonPushed), 2);
        var label = MakeBox("Label", button.transform, 0, 0, 200, 100).gameObject.AddComponent<TextElement>();
        label.text = "はい";
        // Reading textInfo lays the label out before the copy is made, so a layout shared by both
        // labels would show in the counts at the end.
        Assert.Equal(2, label.textInfo.characterCount);

        var copy = EngineObject.Instantiate(window.gameObject, canvas.transform);
        var copyButton = copy.transform.Find("Btn_yes")!.GetComponent<Button>()!;
        var copyReceiver = copy.GetComponent<Receiver>()!;
        var copyLabel = copy.transform.Find("Btn_yes/Label")!.GetComponent<TextElement>()!;
        int copyClicks = 0;
        copyButton.onClick.AddListener(() => copyClicks++);

        copyButton.onClick.Invoke();
        Assert.Equal(new[] { 2 }, copyReceiver.pushed);
        Assert.Empty(receiver.pushed);
        button.onClick.Invoke();
        Assert.Equal(new[] { 2 }, receiver.pushed);
        // The listener was added to the copy alone, so invoking the first button leaves the count
        // at 1.
        Assert.Equal(1, copyClicks);

        copyLabel.text = "いいえ";
        Assert.Equal(3, copyLabel.textInfo.characterCount);
        Assert.Equal(2, label.textInfo.characterCount);
    }

    [Fact]
    public void A_bound_method_that_is_missing_is_reported_once()
    {
        var canvas = MakeCanvas("Canvas");
        var receiver = canvas.gameObject.AddComponent<Receiver>();
        var ev = new UIEvent();
        ev.AddPersistentListener(receiver, "NoSuchMethod");
        ev.AddPersistentListener(receiver, nameof(Receiver.Ping));
        Log.Expect("NoSuchMethod");
        ev.Invoke();
        ev.Invoke();
        // The missing method doesn't stop the listener after it: Ping runs on both invokes, though
        // the error is logged once.
        Assert.Equal(new[] { -1, -1 }, receiver.pushed);
        Assert.Single(Log.Entries, e => e.message.Contains("NoSuchMethod"));

        EngineObject.Destroy(receiver);
        ev.Invoke(); // a destroyed target is skipped
        Assert.Equal(2, receiver.pushed.Count);
    }
}
