/*
 * Drives a text input through simulated typing, key presses and taps, and checks its text, its
 * focus and the events it raises. Field builds one input at the screen centre and returns it with
 * two lists that its listeners fill. Simulated input only takes effect once the host runs frames,
 * so each step is followed by a few.
 */
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.UI;

public class InputFieldTests : UIFixture
{
    private (InputField Field, TextElement Text, List<string> Changes, List<string> Ends) Field(InputField.ContentType type = InputField.ContentType.Standard)
    {
        var canvas = MakeCanvas("Canvas");
        var box = MakeBox("Input", canvas.transform, 0, 0, 400, 80);
        box.gameObject.AddComponent<Image>();
        var field = box.gameObject.AddComponent<InputField>();
        var text = MakeBox("Text", box, 0, 0, 400, 80).gameObject.AddComponent<TextElement>();
        field.textComponent = text;
        field.contentType = type;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        return (field, text, changes, ends);
    }

    [Fact]
    public void A_clicked_field_takes_typed_text_and_backspace_and_ends_on_return()
    {
        var (field, text, changes, ends) = Field();
        InputSim.Type("無視"); // not focused yet
        Host.RunFrames(2);
        Assert.Equal("", field.text);

        Tap(Screen.width / 2f, Screen.height / 2f);
        Assert.True(field.isFocused);
        InputSim.Type("港町😀");
        Host.RunFrames(2);
        Assert.Equal("港町😀", field.text);
        // The emoji is two UTF-16 units; removing one would leave half a character behind.
        InputSim.PressKey(KeyCode.Backspace); // a surrogate pair goes as one
        Host.RunFrames(2);
        Assert.Equal("港町", field.text);
        // Only the start is compared, since a caret may follow the text while the field has focus.
        Assert.StartsWith("港町", text.text);

        InputSim.PressKey(KeyCode.Return);
        Host.RunFrames(2);
        Assert.False(field.isFocused);
        Assert.Equal("港町", text.text); // no caret once the edit ended
        // The typed string arrives as one change, not one per character, and what was typed before
        // focus left no trace.
        Assert.Equal(new[] { "港町😀", "港町" }, changes);
        Assert.Equal(new[] { "港町" }, ends);
    }

    [Fact]
    public void A_number_field_keeps_digits_and_a_leading_minus_and_a_click_elsewhere_ends_the_edit()
    {
        var (field, _, _, ends) = Field(InputField.ContentType.IntegerNumber);
        field.characterLimit = 4;
        field.ActivateInputField();
        // The letter and the second minus are dropped; the leading minus counts towards the limit
        // of 4, so typing stops after the 3.
        InputSim.Type("-1a2-3456");
        Host.RunFrames(2);
        Assert.Equal("-123", field.text);

        // Far outside the 400 by 80 box at the centre, so the field loses focus and reports its
        // end once.
        Tap(10, 10);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "-123" }, ends);
    }
}
