/*
 * Checks line breaking, tag parsing and glyph placement of the text layout against the default
 * font. Most tests go through Layout, which lays a string out in a box with one corner at the
 * origin and returns the filled TextInfo. Lines then cuts that into one string per line for
 * comparison, and Width measures a string unwrapped so that the Latin tests can derive their box
 * widths from the font. The colour resolver is static, so the test that replaces it also puts it
 * back.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;

namespace Lumbra.Engine.Tests.Text;

public class TextLayoutTests
{
    // Kana and kanji of this font advance exactly one em, so at size 10 a 40-wide box holds four.
    const float Size = 10f;
    static readonly FontMetrics Font = FontMetrics.Default;

    /// <summary>
    /// The default height of 1000 is far more than these texts need, so vertical overflow only
    /// matters to tests that pass their own height. Each call fills a fresh TextInfo, which lets a
    /// test compare two layouts side by side.
    /// </summary>
    static TextInfo Layout(string text, float width, float height = 1000f, TextAlignment alignment = TextAlignment.TopLeft,
        int maxVisible = int.MaxValue, bool wrap = true)
    {
        var settings = TextSettings.Default(Font, Size);
        settings.alignment = alignment;
        settings.maxVisibleCharacters = maxVisible;
        settings.wordWrapping = wrap;
        var info = new TextInfo();
        new TextLayout().Layout(text, settings, new Rect(0, 0, width, height), info);
        return info;
    }

    /// <summary>
    /// Line indices count characters while Substring counts UTF-16 units, so this only suits text
    /// without surrogate pairs. Only the newline is trimmed: a carriage return or a hanging space
    /// stays in the result.
    /// </summary>
    static string[] Lines(TextInfo info)
    {
        var text = info.GetParsedText();
        var lines = new string[info.lineCount];
        for (int l = 0; l < info.lineCount; l++)
        {
            var line = info.lineInfo[l];
            lines[l] = line.characterCount == 0 ? "" : text.Substring(line.firstCharacterIndex, line.characterCount).TrimEnd('\n');
        }
        return lines;
    }

    /// <summary>
    /// The widths worked out by hand in the other tests rest on this: an advance of 1000 in an em
    /// of 1000 is 10 units at size 10. A failure here explains failures there.
    /// </summary>
    [Fact]
    public void The_committed_font_loads_with_its_own_metrics()
    {
        Assert.True(Font.isLoaded);
        Assert.Equal(1000, Font.unitsPerEm);
        Assert.True(Font.HasGlyph('あ'));
        Assert.True(Font.HasGlyph('汉'));
        Assert.Equal(1000, Font.Advance('あ'));
        Assert.True(Font.LineHeight(Size) > Size);
    }

    /// <summary>
    /// In the second row あいうえ would fill the line, but then the full stop would open the next one,
    /// so え moves down too. An opening bracket may not end a line, so 「 goes down to join え. A
    /// trailing newline opens an empty last line, while empty text has no lines at all.
    /// </summary>
    [Theory]
    [InlineData("あいうえおかきく", 40f, new[] { "あいうえ", "おかきく" })]
    // A full stop never starts a line: the character before it comes down with it.
    [InlineData("あいうえ。かき", 40f, new[] { "あいう", "え。かき" })]
    [InlineData("あいう「えお", 40f, new[] { "あいう", "「えお" })]
    [InlineData("あいう\nえお", 40f, new[] { "あいう", "えお" })]
    [InlineData("あ\n\nい", 40f, new[] { "あ", "", "い" })]
    [InlineData("あ\n", 40f, new[] { "あ", "" })]
    [InlineData("あいう\r\nえお", 40f, new[] { "あいう\r", "えお" })] // a carriage return takes no room
    [InlineData("あいうえ\r\nお", 40f, new[] { "あいうえ\r", "お" })]
    [InlineData("", 40f, new string[0])]
    public void Japanese_wraps_between_characters_with_kinsoku(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Layout(text, width)));
    }

    /// <summary>
    /// These inputs leave no good place to break: runs made only of characters that may not start
    /// or may not end a line, a word wider than the box, a box narrower than one glyph. The layout
    /// must then break its own rules rather than lose or repeat a character.
    /// </summary>
    [Theory]
    [InlineData("。。。。。。。。。。", 25f)]
    [InlineData("「「「「「「「「", 25f)]
    [InlineData("supercalifragilisticexpialidocious", 20f)]
    [InlineData("a b c d e f g h i j k l m n o p", 5f)]
    [InlineData("あ。い、う」え\n\nお「か」", 15f)]
    [InlineData("wide", 0.5f)]
    public void Every_character_lands_on_exactly_one_line_whatever_the_width(string text, float width)
    {
        var info = Layout(text, width);
        Assert.Equal(text.Length, info.characterCount);
        int next = 0;
        for (int l = 0; l < info.lineCount; l++)
        {
            var line = info.lineInfo[l];
            Assert.Equal(next, line.firstCharacterIndex);
            // Only the last line may be empty. A blank line in the middle still holds its own
            // newline, and a box too narrow for one glyph still takes one per line.
            Assert.True(line.characterCount >= 1 || l == info.lineCount - 1);
            for (int c = line.firstCharacterIndex; c <= line.lastCharacterIndex; c++)
                Assert.Equal(l, info.characterInfo[c].lineNumber);
            next = line.lastCharacterIndex + 1;
        }
        Assert.Equal(text.Length, next);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_breaks_a_word_longer_than_the_line()
    {
        // Half a unit more than the wider part needs, yet too narrow for both words; the next line
        // proves that, so the test cannot pass without wrapping.
        float width = MathF.Max(Width("hello "), Width("world")) + 0.5f;
        Assert.True(width < Width("hello world"));
        var info = Layout("hello world", width);
        Assert.Equal(new[] { "hello ", "world" }, Lines(info));
        Assert.Equal(Width("hello"), info.lineInfo[0].width, 3); // the hanging space is not counted

        // With no space to break at, the word is cut where the sixth letter no longer fits. The
        // extra 0.01 keeps rounding from pushing the fifth one down.
        var forced = Layout("abcdefghij", Width("abcde") + 0.01f);
        Assert.Equal(new[] { "abcde", "fghij" }, Lines(forced));
    }

    /// <summary>
    /// The preferred width leaves out a trailing space, so its advance is added back, but only one
    /// however many end the string. With wrapping off, the box width of 0 has no effect on the
    /// result.
    /// </summary>
    static float Width(string s)
    {
        var info = Layout(s, 0f, wrap: false);
        return info.preferredWidth + (s.EndsWith(' ') ? Font.Advance(' ') * Font.Scale(Size) : 0f);
    }

    [Fact]
    public void Tags_are_stripped_and_colour_bold_italic_are_per_character()
    {
        var info = Layout("<b>強</b><color=#FF000080>赤<i>斜</i></color>白", 100f);
        Assert.Equal("強赤斜白", info.GetParsedText());
        var c = info.characterInfo;
        Assert.True(c[0].bold);
        Assert.False(c[1].bold);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), c[1].color);
        Assert.True(c[2].italic);
        Assert.Equal(c[1].color, c[2].color);
        Assert.Equal(new Color(1, 1, 1, 1), c[3].color);
        Assert.Equal(3, c[0].index); // index into the tagged source
        // 強 and its two tags fill 0 to 7 and the 17 characters of the colour tag fill 8 to 24,
        // which puts 赤 at 25.
        Assert.Equal(25, c[1].index);
        // Tags take no room: the second character starts one em after the first.
        Assert.Equal(Size, c[1].origin.X - c[0].origin.X, 3);
    }

    /// <summary>
    /// A tag that is not recognised stays as text, be it for its case, its name or a colour that
    /// cannot be read. A closing tag goes even when its opening one is absent or was left in, so
    /// the nocolour row loses only its end tag. A br tag becomes a newline.
    /// </summary>
    [Theory]
    [InlineData("</b>x", "x")]
    [InlineData("<B>x", "<B>x")]
    [InlineData("<size=3>x", "<size=3>x")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("a<b", "a<b")]
    [InlineData("a<br>b<br>", "a\nb\n")]
    [InlineData("a<BR>b", "a<BR>b")]
    [InlineData("<color=red>x</color><color=\"#00FF00\">y", "xy")]
    public void Only_the_known_lower_case_tags_are_taken_out(string text, string shown)
    {
        Assert.Equal(shown, RichTextParser.StripTags(text));
    }

    [Fact]
    public void Colour_values_the_game_knows_are_resolved_by_its_resolver()
    {
        try
        {
            // Null means the value is unknown, and the tag then stays in the shown text, as the
            // one with 4 does below.
            RichTextParser.colorResolver = v => v == "3" ? new Color(0, 0, 1, 1) : null;
            var info = Layout("<color=3>a</color><color=4>b", 100f);
            Assert.Equal("a<color=4>b", info.GetParsedText());
            Assert.Equal(new Color(0, 0, 1, 1), info.characterInfo[0].color);
        }
        finally
        {
            // In a finally block so that a failed assertion cannot leave this resolver in place
            // for later tests.
            RichTextParser.Reset();
        }
    }

    [Fact]
    public void A_surrogate_pair_is_one_character_even_when_tags_split_it()
    {
        // The capture has to be open before the first layout, because that is when the missing
        // glyph is reported.
        using var log = new LogCapture();
        FontMetrics.Reset();
        var info = Layout("a\U0001F600b", 100f);
        Assert.Equal(3, info.characterCount);
        Assert.Equal(0x1F600, info.characterInfo[1].codepoint);
        Assert.True(info.characterInfo[1].isMissing);
        Assert.False(info.characterInfo[1].isVisible);
        // The pair fills source positions 1 and 2, so b is character 2 but starts at index 3.
        Assert.Equal(3, info.characterInfo[2].index);

        // The two halves only become neighbours once the tags are taken out, and must still join
        // into one character.
        var split = Layout("<b>\uD83D</b><b>\uDE00</b>", 100f);
        Assert.Equal(1, split.characterCount);
        Assert.Equal(0x1F600, split.characterInfo[0].codepoint);

        // The font lacks it: reported once, however often it is laid out.
        Assert.Single(log.Entries, e => e.message.Contains("U+1F600") && e.type == LogType.Warning);
    }

    /// <summary>
    /// The limit clears isVisible and nothing else: the whole text is still laid out, so characters
    /// revealed later do not shift those already shown.
    /// </summary>
    [Fact]
    public void Visible_count_hides_later_characters_but_keeps_their_place()
    {
        var all = Layout("ab cd", 100f);
        var some = Layout("ab cd", 100f, maxVisible: 2);
        Assert.Equal(4, all.visibleCharacterCount); // the space has no ink
        Assert.Equal(2, some.visibleCharacterCount);
        Assert.True(some.characterInfo[1].isVisible);
        Assert.False(some.characterInfo[3].isVisible);
        Assert.True(some.characterInfo[3].hasGlyph);
        Assert.Equal(all.characterInfo[4].origin, some.characterInfo[4].origin);
    }

    [Fact]
    public void Preferred_size_and_overflow()
    {
        float lh = Font.LineHeight(Size);
        // Seven characters in a 30-wide box give lines of 3, 3 and 1, one line more than the
        // height holds. The preferred width is that of the unwrapped text, 7 × 10, while the
        // preferred height counts the wrapped lines.
        var info = Layout("あいうえおかき", 30f, height: lh * 2);
        Assert.Equal(3, info.lineCount);
        Assert.Equal(70f, info.preferredWidth, 3);
        Assert.Equal(3 * lh, info.preferredHeight, 3);
        Assert.True(info.isTextOverflowing);

        // Six characters fill two lines exactly; text just as tall as its box does not overflow.
        var fits = Layout("あいうえおか", 30f, height: lh * 2);
        Assert.False(fits.isTextOverflowing);

        var tooWide = Layout("あいうえ", 30f, wrap: false);
        Assert.Equal(1, tooWide.lineCount);
        Assert.True(tooWide.isTextOverflowing);
    }

    /// <summary>
    /// The line is 40 wide in a box of 100, so 60 units are free: none, half or all of them go to
    /// its left. The last value does the same for the free height, from 0 at the top to 1 at the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 30f, 0.5f)]
    [InlineData(TextAlignment.BottomRight, 60f, 1f)]
    public void Alignment_places_lines_in_the_rectangle(TextAlignment alignment, float x, float down)
    {
        float lh = Font.LineHeight(Size);
        float height = 100f;
        var info = Layout("あいうえ", 100f, height, alignment);
        var c = info.characterInfo[0];
        Assert.Equal(x, c.origin.X, 3);
        float top = height - (height - lh) * down;
        Assert.Equal(top - Font.ascent * Font.Scale(Size), c.baseLine, 3);
        Assert.Equal(top, c.ascender, 3);
        // y is up: the ink box sits around the baseline inside the line.
        Assert.True(c.topRight.Y > c.origin.Y && c.bottomLeft.Y < c.origin.Y);
        Assert.True(c.topRight.X > c.bottomLeft.X);
    }
}
