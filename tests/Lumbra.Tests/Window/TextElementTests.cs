/*
 * Tests the text components one by one on bare game objects, without a scene or message canvas:
 * rich text on its renderer, a line that centres words, a block that spreads text over lines, and
 * the overlay text. Word stands in for a real text where only sizes and contents matter. The
 * engine is reset around each test because objects are created in its global state.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class TextElementTests : IDisposable
{
    public TextElementTests() => EngineHost.Reset();

    public void Dispose() => EngineHost.Reset();

    /// <summary>
    /// Every word is 10 wide whatever it holds, so expected positions and widths can be worked out
    /// by hand.
    /// </summary>
    private sealed class Word : TextCommon
    {
        private string _text = "";
        public override string GetText() => _text;
        public override void SetText(string text) => _text = text;
        public override float GetWidth() => 10f;
        public override float GetHeight() => _text.Length;
    }

    private static T Make<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    [Fact]
    public void Rich_text_appends_keep_the_whole_text_on_the_renderer()
    {
        var go = new GameObject("Text");
        var renderer = go.AddComponent<TextElement>();
        var text = go.AddComponent<ScenarioTextPro>();
        text.SetText("<b>あ</b>");
        text.AddText("い");
        text.AddText("<color=#FF0000>う</color>");
        Assert.Equal("<b>あ</b>い<color=#FF0000>う</color>", renderer.text);
        Assert.Equal(renderer.text, text.GetText());
        Assert.Equal("あいう", renderer.GetParsedText());
        // Init switches the renderer off, so the text stays hidden until Show.
        text.Init();
        Assert.False(renderer.enabled);
        text.Show();
        Assert.True(renderer.enabled);
    }

    [Fact]
    public void A_line_centres_its_words_on_the_position()
    {
        var line = Make<TextLine>("Line");
        foreach (var x in new[] { 10f, 20f, 30f })
        {
            var w = Make<Word>("W");
            w.transform.localPosition = new Vector3(x, 0, 0);
            line.AddWord(w);
        }
        line.Centering(100);
        // Three words of 10 span 30, so centred on 100 they begin at 85 and follow at steps of 10.
        Assert.Equal(new[] { 85f, 95f, 105f }, line._words.Select(w => w.transform.localPosition.X));
    }

    [Fact]
    public void A_block_hands_each_line_a_run_as_long_as_it_shows()
    {
        var block = Make<AllText>("Block");
        foreach (var shown in new[] { "xyz", "uv" })
        {
            var line = Make<TextLine>("Line");
            foreach (char c in shown)
            {
                var w = Make<Word>("W");
                w.SetText(c.ToString());
                line.AddWord(w);
            }
            block.AddLine(line);
        }
        // The lines show 3 and 2 characters, so the new text is cut into ABC and DE.
        block.SetText("ABCDE");
        Assert.Equal("ABC\nDE\n", block.GetText());
        // The block is as wide as its widest line, three words of 10, not the sum of both lines.
        Assert.Equal(30f, block.GetWidth());
    }

    [Fact]
    public void An_overlay_text_with_no_time_shows_at_once_and_stays_incomplete()
    {
        var go = new GameObject("Overlay");
        var renderer = go.AddComponent<TextElement>();
        var text = go.AddComponent<OverlayTextPro>();
        text.Init();
        text.Show();
        Assert.True(renderer.enabled);
        Assert.Equal(1f, renderer.canvasRenderer.GetAlpha());
        // Full alpha alone does not count as complete; with no fade time set, only ShowComplete
        // marks the text so.
        Assert.False(text.IsComplete);
        text.ShowComplete();
        Assert.True(text.IsComplete);
    }
}
