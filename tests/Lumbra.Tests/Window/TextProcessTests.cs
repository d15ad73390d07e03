/*
 * Checks the text helpers of ScenarioTextProcess against exact strings. Split cuts marked-up text
 * into chunks, fills a list the caller passes in and returns the visible text. ExpandVariables
 * replaces ${name} with saved values, and ColorDigits turns a colour into six hex digits. The
 * Split tests share one constant table, loaded once for the class, while the variable test builds
 * its own small tables in memory.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class TextProcessTests
{
    /// <summary>
    /// Supplies the colours the Split rows look up: id 3 must give FF0000, and both id 4 and the
    /// name sea must give 3373CC, so editing that table can break these rows.
    /// </summary>
    private static readonly ConstantManager Constants;

    /// <summary>
    /// Runs once before the first test. The game types are registered before the load, and the ! is
    /// only a compile-time mark, so a null result would not be reported here.
    /// </summary>
    static TextProcessTests()
    {
        DataAssets.RegisterGameTypes();
        Constants = AssetDatabase.Load<ConstantManager>(DataAssets.ConstantPath)!;
    }

    // Chunks joined by "|"; the log line is the visible text alone.
    [Theory]
    [InlineData("plain", "AB", "A|B", "AB")]
    [InlineData("bold in the middle", "A<b>BC</b>D", "A|<b>B</b>|<b>C</b>|D", "ABCD")]
    [InlineData("colour by id", "<color=3>R</color>x", "<color=#FF0000>R</color>|x", "Rx")]
    [InlineData("colour by name", "<color=sea>S", "<color=#3373CC>S</color>", "S")]
    [InlineData("unknown colour is white", "<color=nope>W", "<color=#FFFFFF>W</color>", "W")]
    [InlineData("bold and italic, bold first", "<b><i>X", "<b><i>X</i></b>", "X")]
    [InlineData("italic first, same order of tags", "<i><b>X", "<b><i>X</i></b>", "X")]
    [InlineData("unclosed tags wrap to the end", "<b>AB", "<b>A</b>|<b>B</b>", "AB")]
    [InlineData("closing outside its style shows the rest", "</b>A", "|/|b|>|A", "/b>A")]
    [InlineData("upper case is not a tag", "<B>A", "|B|>|A", "B>A")]
    [InlineData("a lone < is dropped but still takes a beat", "a<b", "a||b", "ab")]
    [InlineData("colour tag open to the end of the text", "A<color=3", "A", "A")]
    [InlineData("a new colour replaces the open one", "<color=3>a<color=4>b</color>c", "<color=#FF0000>a</color>|<color=#3373CC>b</color>|c", "abc")]
    [InlineData("empty text is one empty chunk", "", "", "")]
    [InlineData("tags only are one empty chunk", "<b></b>", "", "")]
    public void Markup_splits_into_self_contained_chunks(string why, string text, string chunks, string log)
    {
        // Split reports through two channels, the list for the chunks and the return value for the
        // log line. The joined chunks go into the failure message so that a failing row shows what
        // it really got.
        var list = new List<string>();
        string line = ScenarioTextProcess.Split(text, false, Constants, list);
        Assert.True(chunks == string.Join("|", list), why + ": " + string.Join("|", list));
        Assert.Equal(log, line);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_types_in_two_steps_each_wrapped()
    {
        const string hi = "\uD842", lo = "\uDFB7";
        var list = new List<string>();
        Assert.Equal("𠮷x", ScenarioTextProcess.Split("𠮷x", false, Constants, list));
        Assert.Equal(new[] { hi, lo, "x" }, list);
        // The list still holds three chunks from the first call, yet two are expected next, so
        // Split has to empty the list before filling it.
        ScenarioTextProcess.Split("<b>𠮷", false, Constants, list);
        Assert.Equal(new[] { "<b>" + hi + "</b>", "<b>" + lo + "</b>" }, list);
        // Joined up, the text element still sees one character.
        Assert.Equal("𠮷", global::Lumbra.Engine.Text.RichTextParser.StripTags(string.Concat(list)));
    }

    [Fact]
    public void Whole_text_is_one_chunk_with_every_unit_wrapped()
    {
        var list = new List<string>();
        // With the flag set to true the tags are still closed and reopened around a and b
        // separately, inside a single list entry.
        Assert.Equal("ab", ScenarioTextProcess.Split("<b>ab</b>", true, Constants, list));
        Assert.Equal(new[] { "<b>a</b><b>b</b>" }, list);
    }

    [Theory]
    [InlineData("${count}と${count}", "7と7")]
    [InlineData("${COUNT}", "${COUNT}")] // names match exactly as declared
    [InlineData("${minus}と${minus}", "${minus}と${minus}")]
    [InlineData("${hero}さん", "ユウさん")]
    [InlineData("${empty}", "${empty}")]
    [InlineData("${nobody}", "${nobody}")]
    [InlineData("${unclosed", "${unclosed")]
    [InlineData("${count}${hero}${nobody}", "7ユウ${nobody}")]
    public void Variables_expand_by_name_and_unknown_ones_stay(string text, string expected)
    {
        var vars = new VariableManager();
        vars._integers.Add(new IntegerData { _id = 11, _name = "count" });
        vars._integers.Add(new IntegerData { _id = 12, _name = "minus" });
        vars._strings.Add(new StringData { _id = 21, _name = "hero" });
        vars._strings.Add(new StringData { _id = 22, _name = "empty" });
        var main = new MainEntity();
        main.SetIntegerByID(11, 7);
        // A stored -1 counts as nothing to show, so ${minus} must stay in the text, just as the
        // empty string leaves ${empty} in place.
        main.SetIntegerByID(12, -1);
        main.SetStringByID(21, "ユウ");
        main.SetStringByID(22, "");
        Assert.Equal(expected, ScenarioTextProcess.ExpandVariables(text, vars, main));
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")] // 127.5 rounds to even (128)
    [InlineData(0.2f, 0.45f, 0.8f, "3373CC")]
    [InlineData(1.5f, -1f, 0.002f, "FF0001")] // clamped; 0.51 rounds up
    public void Colour_digits_round_half_to_even_and_clamp(float r, float g, float b, string hex)
    {
        // The alpha of 0.3 must leave no trace in the six digits. For the second row, 0.45 * 255 =
        // 114.75 rounds to 115, which is 73 in hex.
        Assert.Equal(hex, ScenarioTextProcess.ColorDigits(new Color(r, g, b, 0.3f)));
    }
}
