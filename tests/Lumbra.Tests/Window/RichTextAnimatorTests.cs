/*
 * Checks how RichTextAnimator reveals and colours text by reading the vertices it produces. Make
 * builds an animator under a canvas, steps advance its clock, and Width is compared with
 * LaidOutWidth, the full width of the same character. In typewriter mode the duration is split
 * evenly among the characters, spaces included, and each unfolds within its own slot. The expected
 * times in the tests follow from that split.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class RichTextAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host;

    public RichTextAnimatorTests()
    {
        EngineHost.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose() => EngineHost.Reset();

    private RichTextAnimator Make(string text, float duration, float offset = 0f, RichTextAnimator.AnimeType type = RichTextAnimator.AnimeType.TypeWriter)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Text");
        // The object stays inactive while it is built, so the animator first becomes active with
        // its text, timing and colours already set.
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        var t = go.AddComponent<TextElement>();
        t.rectTransform.sizeDelta = new System.Numerics.Vector2(1600, 200);
        t.text = text;
        var a = go.AddComponent<RichTextAnimator>();
        a._duration = duration;
        a._offset = offset;
        a._animeType = type;
        a._baseColor = new Color32(255, 0, 0, 255);
        a._gradationColor = new Color32(0, 0, 255, 255);
        a._colorCurve = AnimationCurve.Linear(0, 0, 1, 1);
        go.SetActive(true);
        return a;
    }

    /// <summary>
    /// Vertices 1 and 2 lie on opposite sides of the character, so a folded character measures 0.
    /// </summary>
    private static float Width(RichTextAnimator a, int i) => a.GetVertex(i, 2).X - a.GetVertex(i, 1).X;

    private static float LaidOutWidth(RichTextAnimator a, int i)
    {
        var ci = a.richText!.textInfo;
        // The layout is rebuilt before it is read, which gives the width the character has without
        // animation.
        a.richText.ForceMeshUpdate();
        return ci.characterInfo[i].topRight.X - ci.characterInfo[i].bottomLeft.X;
    }

    /// <summary>Steps until the animation clock has passed <paramref name="seconds"/> in the last drawn frame.</summary>
    private void RunTo(RichTextAnimator a, float seconds)
    {
        // Subtracting deltaTime gives the clock value the last frame was drawn with. The clock is
        // not restarted, so later calls continue from earlier ones, and 600 steps bound the loop.
        for (int i = 0; i < 600 && a._time - Time.deltaTime < seconds - 1e-4f; i++) _host.Step();
    }

    [Fact]
    public void Typewriter_unfolds_each_character_in_its_slot()
    {
        // Ten characters in 2 s get 0.2 s each: character 5 unfolds from 1.0 to 1.2 s and
        // character 9 from 1.8 to 2.0 s.
        var a = Make("あいうえおかきくけこ", duration: 2f);
        float full5 = LaidOutWidth(a, 5);
        RunTo(a, 0.99f);
        Assert.Equal(0f, Width(a, 5), 2);
        RunTo(a, 1.1f);
        Assert.InRange(Width(a, 5), full5 * 0.3f, full5 * 0.7f);
        RunTo(a, 1.21f);
        Assert.Equal(full5, Width(a, 5), 2);
        Assert.Equal(new Color32(255, 0, 0, 255), a.GetVertexColor(5, 0));
        RunTo(a, 1.95f);
        Assert.True(Width(a, 9) < LaidOutWidth(a, 9));
        RunTo(a, 2.02f);
        Assert.Equal(LaidOutWidth(a, 9), Width(a, 9), 2);
    }

    [Fact]
    public void A_space_keeps_its_time_slot()
    {
        var a = Make("あいう えお", duration: 1.2f); // 6 characters: 0.2 s each
        // Character 4 follows the space, whose slot runs from 0.6 to 0.8 s, so it is still folded
        // here.
        RunTo(a, 0.79f);
        Assert.Equal(0f, Width(a, 4), 2); // would have started at 0.6 s without the space's slot
        RunTo(a, 0.85f);
        Assert.True(Width(a, 4) > 0f);
    }

    [Fact]
    public void During_the_delay_the_text_shows_as_laid_out_then_the_rest_collapses()
    {
        var a = Make("あいうえお", duration: 1f, offset: 0.5f);
        // 25 steps are 0.42 s, inside the 0.5 s delay; the 8 after them reach 0.55 s, when the
        // last character's slot is still far off.
        for (int i = 0; i < 25; i++) _host.Step();
        Assert.Equal(0f, a._time);
        for (int i = 0; i < 8; i++) _host.Step();
        Assert.Equal(0f, Width(a, 4), 2);
        Assert.True(a._time > 0f);
    }

    [Fact]
    public void Gradation_ends_in_the_second_colour()
    {
        var a = Make("あいう", duration: 0.6f, type: RichTextAnimator.AnimeType.Gradation);
        _host.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), a.GetVertexColor(2, 3));
        // Going past the 0.6 s duration shows that the final colour holds once the animation is
        // over.
        RunTo(a, 1f);
        for (int i = 0; i < 3; i++) Assert.Equal(new Color32(0, 0, 255, 255), a.GetVertexColor(i, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)a.richText!.textInfo.characterInfo[1].color);
    }

    [Fact]
    public void A_zero_duration_shows_every_character_at_once()
    {
        // With no duration there are no slots to wait for, so the last character must have its
        // full width after one step.
        var a = Make("あい", duration: 0f);
        _host.Step();
        Assert.Equal(LaidOutWidth(a, 1), Width(a, 1), 2);
    }
}
