/*
 * Tests two display components on bare objects, without loading the display scene. LongPressButton
 * is driven through its EventTrigger while the headless host runs the clock, and ButtonPressEffect
 * is driven by calling its pointer handlers directly. The engine is reset before and after each
 * test, because the time scale and the scene objects are shared global state.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.UI.Hud;

namespace Lumbra.Tests.Hud;

public sealed class HudComponentTests : IDisposable
{
    private readonly HeadlessHost _host;

    public HudComponentTests()
    {
        EngineHost.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        EngineHost.Reset();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void A_button_held_for_2_1_seconds_fires_six_times_whatever_the_game_speed(float timeScale)
    {
        Time.timeScale = timeScale;
        var go = new GameObject("Hold");
        var hold = go.AddComponent<LongPressButton>();
        int fired = 0;
        hold.onLongPress.AddListener(() => fired++);
        // Only LongPressButton was added by hand; the EventTrigger comes along with it and passes
        // pointer events on.
        go.GetComponent<EventTrigger>()!.OnPointerDown(new PointerEventData(null));
        Assert.True(hold._isPressing);
        _host.RunSeconds(0.95);
        Assert.Equal(0, fired);
        _host.RunSeconds(1.15);
        // Nothing has fired by 0.95 s and six calls have by 2.1 s, at speed 1 and at speed 5
        // alike.
        Assert.Equal(6, fired);
        go.GetComponent<EventTrigger>()!.OnPointerUp(new PointerEventData(null));
        _host.RunSeconds(1);
        Assert.Equal(6, fired);
    }

    [Fact]
    public void The_pressed_look_moves_the_label_follows_the_pointer_and_a_kept_press_stays()
    {
        var go = new GameObject("Button");
        go.AddComponent<RectTransform>();
        var label = new GameObject("Text").AddComponent<RectTransform>();
        label.SetParent(go.transform, false);
        label.anchoredPosition = new Vector2(10, 20);
        // The object is off while the effect is added, so _textObject is set before the effect
        // becomes active.
        go.SetActive(false);
        var effect = go.AddComponent<ButtonPressEffect>();
        effect._textObject = label;
        go.SetActive(true);
        var e = new PointerEventData(null);

        effect.OnPointerDown(e);
        // Pressing shifts the label by (+3, -7.5): 10 + 3 = 13 and 20 - 7.5 = 12.5.
        Assert.Equal(new Vector2(13, 12.5f), label.anchoredPosition);
        effect.OnPointerExit(e);
        Assert.Equal(new Vector2(10, 20), label.anchoredPosition);
        Assert.True(effect._isPressed);
        effect.OnPointerEnter(e);
        Assert.Equal(new Vector2(13, 12.5f), label.anchoredPosition);
        effect.OnPointerUp(e);
        Assert.Equal(new Vector2(10, 20), label.anchoredPosition);
        Assert.False(effect._isPressed);

        effect._isPressedKeep = true;
        effect.OnPointerDown(e);
        effect.OnPointerUp(e);
        Assert.True(effect._isPressed);
        Assert.Equal(new Vector2(13, 12.5f), label.anchoredPosition);
    }
}
