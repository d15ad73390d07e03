/*
 * Opens the display scene and inspects its button objects directly: the sprites and colours of
 * plate and icon, the label text and the movement of the content. One test locks and unlocks all
 * buttons through CanvasUIManager, the other sends pointer events to a single footer button. Each
 * loads the scene afresh through Open and compares the look before, during and after the change.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.UI.Hud;
using Quorvel.UI;

namespace Lumbra.Tests.Hud;

/// <summary>The display's buttons as drawn: plate, icon and label, their pressed and locked looks.</summary>
public sealed class HudArtTests : IDisposable
{
    private readonly ShellWorld _w = new();

    /// <summary>
    /// QButton keeps static state, which is cleared before a scene is opened so that a press in an
    /// earlier test cannot influence this one.
    /// </summary>
    public HudArtTests() => QButton.ResetStatics();

    public void Dispose() => _w.Dispose();

    private CanvasUIManager Open()
    {
        SceneManager.LoadScene(HudScene.SCENE_NAME);
        _w.Host.RunSeconds(0.5);
        return GameObject.Find(CanvasUIManager.OBJECT_NAME)!.GetComponent<CanvasUIManager>()!;
    }

    /// <summary>
    /// Relies on the shared layout of the buttons, an Icon below Content; a button built
    /// differently fails here with a null reference.
    /// </summary>
    private static Image Icon(GameObject button) => button.transform.Find("Content/Icon")!.GetComponent<Image>()!;

    [Fact]
    public void Every_display_button_has_a_plate_and_an_icon_and_after_an_event_shows_them_again_not_a_white_block()
    {
        var hud = Open();
        // Nine buttons; the hint is two objects, with and without its NEW mark.
        Assert.Equal(10, hud._UIButtons.Count);
        var icons = new HashSet<string>();
        foreach (var button in hud._UIButtons)
        {
            Assert.NotNull(button.GetComponent<Image>()!.sprite);
            Assert.NotNull(Icon(button).sprite);
            icons.Add(Icon(button).sprite!.name);
        }
        // Every button has its own picture; the hint's two objects share the bulb.
        Assert.Equal(9, icons.Count);

        // Locking has to dim plate and icon alike, to an alpha of 0.4, since they are separate
        // images and one could be missed.
        hud.SetAllUIButtonsInteractable(false);
        foreach (var button in hud._UIButtons)
        {
            Assert.Equal(0.4f, button.GetComponent<Image>()!.color.a);
            Assert.Equal(0.4f, Icon(button).color.a);
        }
        // Unlocking must restore the colour and keep the sprite. An image with no sprite is drawn
        // as a plain rectangle in its colour, so white alone would show as a block.
        hud.SetAllUIButtonsInteractable(true);
        foreach (var button in hud._UIButtons)
        {
            var plate = button.GetComponent<Image>()!;
            // White at full alpha over a picture is the picture as drawn.
            Assert.Equal(Color.white, plate.color);
            Assert.NotNull(plate.sprite);
            Assert.Equal(Color.white, Icon(button).color);
        }
    }

    [Theory]
    [InlineData("btn_main_character", "キャラ")]
    [InlineData("btn_main_mystery", "ナゾ")]
    [InlineData("btn_main_collection", "コレクション")]
    [InlineData("btn_main_save", "セーブ")]
    [InlineData("btn_main_option", "オプション")]
    public void A_footer_button_is_labelled_in_the_players_language_and_sinks_while_pressed(string name, string label)
    {
        Open();
        var button = GameObject.Find("Canvas_UI/SafeArea/Footer/" + name)!;
        Assert.Equal(label, button.transform.Find("Content/Text_label")!.GetComponent<TextElement>()!.text);
        var content = button.transform.Find("Content")!.GetComponent<RectTransform>()!;
        // Read before the press, so that the shift of 3 and -7.5 is measured against the button's
        // own resting place and the release can be checked for an exact return.
        var rest = content.anchoredPosition;
        // The handler is called directly on the button, so no pointer position or hit test is
        // involved. While it is held down, the pressed picture lies in overrideSprite and the
        // normal sprite stays untouched beneath it.
        ExecuteEvents.Execute(button, new PointerEventData(null), ExecuteEvents.pointerDownHandler);
        Assert.Equal(rest + new Vector2(3f, -7.5f), content.anchoredPosition);
        Assert.NotNull(button.GetComponent<Image>()!.overrideSprite);
        ExecuteEvents.Execute(button, new PointerEventData(null), ExecuteEvents.pointerUpHandler);
        Assert.Equal(rest, content.anchoredPosition);
        Assert.Null(button.GetComponent<Image>()!.overrideSprite);
    }
}
