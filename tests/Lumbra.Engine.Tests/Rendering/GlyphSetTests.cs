/*
 * Checks how GlyphSet collects characters from its default set, a folder of text files and a plain
 * string, and returns them as sorted code points.
 */
using Lumbra.Engine.Raylib.Text;

namespace Lumbra.Engine.Tests.Rendering;

public class GlyphSetTests
{
    [Fact]
    public void Default_set_has_ascii_and_kana_and_content_adds_its_characters()
    {
        var set = GlyphSet.CreateDefault();
        Assert.True(set.Contains('A') && set.Contains('~') && set.Contains('あ') && set.Contains('ヴ') && set.Contains('。'));
        Assert.False(set.Contains('謎'));

        string dir = Path.Combine(Path.GetTempPath(), "lumbra-glyphs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenarios"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenarios", "a.yaml"), "_text: 謎の扉\n");
            File.WriteAllText(Path.Combine(dir, "skip.png"), "龍");
            // The result counts files, not characters: only the yaml file is read, and it is found
            // in a subfolder.
            Assert.Equal(1, set.AddFolder(dir));
            Assert.True(set.Contains('謎') && set.Contains('扉'));
            Assert.False(set.Contains('龍')); // not a text file
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Control_characters_and_surrogates_are_not_glyphs_and_order_is_stable()
    {
        var set = new GlyphSet();
        // The surrogate pair becomes the single code point 0x1F600, while the line break, tab and
        // byte order mark are dropped.
        set.AddText("b\n\ta\uFEFF😀");
        Assert.Equal(new[] { 'a', 'b', 0x1F600 }, set.ToSortedArray());
    }
}
