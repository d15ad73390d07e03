/*
 * Tests three small interface components on the headless engine: the button with a shared press
 * interval, the safe area fitter and the version label. Each class builds its objects in a fresh
 * DialogWorld, steps the host so the components start, and reads back click counts, anchors or
 * text. The button tests depend on real time between presses, and the safe area tests on the
 * static screen rectangle, which is put back before the world is disposed.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.UI;
using Quorvel.UI;

namespace Lumbra.Tests.UiShell;

public sealed class QButtonTests : IDisposable
{
    private readonly DialogWorld _d = new();
    private readonly QButton _a;
    private readonly QButton _b;
    private int _clicksA, _clicksB;

    public QButtonTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        // The buttons are 300 wide and centred 800 apart, so a tap at the centre of one cannot hit
        // the other.
        _a = Make(canvas.transform, "A", -400);
        _b = Make(canvas.transform, "B", 400);
        _a.onClick.AddListener(() => _clicksA++);
        _b.onClick.AddListener(() => _clicksB++);
        // Past the start-up interval, so the first press counts.
        _d.W.Host.RunSeconds(1);
    }

    public void Dispose() => _d.Dispose();

    private static QButton Make(Transform parent, string name, float x)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(300, 200);
        rt.anchoredPosition = new Vector2(x, 0);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<QButton>();
    }

    /// <summary>
    /// Aims at the centre of the button's image on screen and goes through simulated input, then
    /// runs frames so that the press and the release are both handled.
    /// </summary>
    private void Tap(QButton b)
    {
        InputSim.Tap(b.GetComponent<Image>()!.GetScreenRect().center);
        _d.W.Host.RunFrames(3);
    }

    [Theory]
    [InlineData(0.2, 0)]
    [InlineData(0.31, 1)]
    public void A_press_on_any_button_blocks_every_button_for_0_3_s(double gap, int secondClicks)
    {
        // Taken before the first tap, because the interval counts from the press and the frames
        // inside Tap use up part of the gap. At 0.2 s the second button is still blocked by the
        // first; at 0.31 s it counts.
        double start = Time.realtimeSinceStartupAsDouble;
        Tap(_a);
        // The tap itself takes frames; wait the rest of the gap between the two presses.
        _d.W.Host.RunSeconds(gap - (Time.realtimeSinceStartupAsDouble - start));
        Tap(_b);
        Assert.Equal(1, _clicksA);
        Assert.Equal(secondClicks, _clicksB);
    }

    [Fact]
    public void The_interval_is_real_time_whatever_the_game_speed()
    {
        // At ten times the speed, 0.1 s of real time is a full second of game time. An interval
        // measured on the game clock would have passed and the second tap would count.
        Time.timeScale = 10f;
        Tap(_a);
        _d.W.Host.RunSeconds(0.1);
        Tap(_a);
        // Put back before the assert, so a failed check does not leave the static scale at 10.
        Time.timeScale = 1f;
        Assert.Equal(1, _clicksA);
    }

    [Fact]
    public void A_refused_press_does_not_leave_the_button_looking_pressed()
    {
        var pressed = _b.colors.pressedColor;
        Tap(_a);
        // Pressed and held while the interval started by the other button still runs. The tint is
        // read before the release, since only a held button could show the pressed colour.
        InputSim.Press(_b.GetComponent<Image>()!.GetScreenRect().center);
        _d.W.Host.RunFrames(2);
        Assert.NotEqual(pressed, _b.GetComponent<Image>()!.transitionTint);
        InputSim.Release();
        _d.W.Host.RunFrames(2);
        Assert.Equal(0, _clicksB);
    }
}

public sealed class SafeAreaTests : IDisposable
{
    private readonly DialogWorld _d = new();

    public void Dispose()
    {
        // The safe area is static and would otherwise carry over into the next test.
        Screen.Reset();
        _d.Dispose();
    }

    private static SafeArea Make(Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject("SafeArea");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        return go.AddComponent<SafeArea>();
    }

    [Fact]
    public void With_no_notch_the_anchors_stay_as_authored()
    {
        // The safe area is left at its default here, and odd anchors are used so that any
        // rewriting of them would show.
        var safe = Make(new Vector2(0.1f, 0.2f), new Vector2(0.9f, 1f));
        _d.W.Host.Step();
        var rt = safe.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0.1f, 0.2f), rt.anchorMin);
        Assert.Equal(new Vector2(0.9f, 1f), rt.anchorMax);
    }

    [Fact]
    public void A_full_screen_rectangle_lands_on_the_safe_area_and_refitting_changes_nothing()
    {
        // On a 1920 by 1080 screen this leaves 96 off each side and 54 off the top: 96 / 1920 =
        // 0.05, 1824 / 1920 = 0.95 and 1026 / 1080 = 0.95.
        Screen.safeArea = new Rect(96, 0, 1920 - 192, 1080 - 54);
        var safe = Make(Vector2.Zero, Vector2.One);
        _d.W.Host.Step();
        var rt = safe.GetComponent<RectTransform>()!;
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        Assert.Equal(0.05f, min.X, 5);
        Assert.Equal(0f, min.Y, 5);
        Assert.Equal(0.95f, max.X, 5);
        Assert.Equal(0.95f, max.Y, 5);
        // Fitting the already fitted anchors once more would shrink them further, so equal values
        // show that the fit starts from the authored ones.
        safe.ApplySafeArea();
        Assert.Equal(min, rt.anchorMin);
        Assert.Equal(max, rt.anchorMax);
    }

    [Fact]
    public void Refitting_after_the_safe_area_changed_starts_from_the_authored_anchors()
    {
        Screen.safeArea = new Rect(192, 0, 1920 - 192, 1080);
        var safe = Make(Vector2.Zero, Vector2.One);
        _d.W.Host.Step();
        // The cut-out moves from the left edge to the right. The first area spans 0.1 to 1 of the
        // width and the second 0 to 0.9; a minimum of 0 is reached only from the authored anchors.
        Screen.safeArea = new Rect(0, 0, 1920 - 192, 1080);
        safe.ApplySafeArea();
        var rt = safe.GetComponent<RectTransform>()!;
        Assert.Equal(0f, rt.anchorMin.X, 5);
        Assert.Equal(0.9f, rt.anchorMax.X, 5);
    }
}

public sealed class AppVersionTextTests : IDisposable
{
    private readonly DialogWorld _d = new();

    public void Dispose() => _d.Dispose();

    [Fact]
    public void The_label_shows_the_version()
    {
        var go = new GameObject("Text_Version");
        // The text element is added first, on the same object, so it is there when the label
        // component starts.
        var text = go.AddComponent<TextElement>();
        go.AddComponent<AppVersionText>();
        _d.W.Host.Step();
        Assert.Equal("v" + Application.version, text.text);
    }
}

