/*
 * Exercises the disk cache for font atlases: a key is made from the font, size, padding and glyph
 * list, a file path from folder and key, and a read gives data back only when the file is whole
 * and was stored under that key. Failures come back as null or false, so callers can carry on
 * without a cache. Every test instance works in a temporary folder with a unique name, which
 * Dispose removes.
 */
using Lumbra.Engine.Raylib.Text;

namespace Lumbra.Engine.Tests.Rendering;

public class FontAtlasCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumbra-fontcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before anything is written leaves no folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static FontAtlasData Sample()
    {
        // The count covers the whole mipmap chain: 8x4, 4x2, 2x1 and 1x1 give 32 + 8 + 2 + 1 = 43
        // bytes.
        long pixels = FontAtlasData.PixelCount(8, 4, 4);
        var alpha = new byte[pixels];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = (byte)(i * 7);
        return new FontAtlasData
        {
            BaseSize = 64, Padding = 4, Width = 8, Height = 4, Mipmaps = 4, Alpha = alpha,
            Glyphs = new[] { new AtlasGlyph('A', 1, 2, 30, 0, 0, 4, 4), new AtlasGlyph(0x3042, -1, 3, 64, 4, 0, 4, 4) },
        };
    }

    [Fact]
    public void A_stored_atlas_comes_back_only_for_its_own_key_and_intact()
    {
        Assert.Equal(8 * 4 + 4 * 2 + 2 * 1 + 1 * 1, FontAtlasData.PixelCount(8, 4, 4));
        byte[] font = "not really a font"u8.ToArray();
        int[] glyphs = { 'A', 0x3042 };
        byte[] key = FontAtlasCache.Key(font, 64, 4, glyphs);
        string file = FontAtlasCache.FileFor(_dir, key);
        // Nothing has been written yet, so a missing file must read as null, not as an exception.
        Assert.Null(FontAtlasCache.TryRead(file, key));
        Assert.True(FontAtlasCache.Write(file, key, Sample()));

        FontAtlasData? back = FontAtlasCache.TryRead(file, key);
        Assert.NotNull(back);
        // Sample builds new arrays on each call, so these comparisons are by content, not by
        // reference.
        Assert.Equal(Sample().Glyphs, back!.Glyphs);
        Assert.Equal(Sample().Alpha, back.Alpha);
        Assert.Equal((64, 4, 8, 4, 4), (back.BaseSize, back.Padding, back.Width, back.Height, back.Mipmaps));

        // Another font file, size or character set is another key, and the stored file does not answer it.
        Assert.NotEqual(key, FontAtlasCache.Key(font, 48, 4, glyphs));
        Assert.NotEqual(key, FontAtlasCache.Key(font, 64, 4, new[] { 'A', 0x3043 }));
        byte[] otherFont = FontAtlasCache.Key("another font"u8, 64, 4, glyphs);
        Assert.Null(FontAtlasCache.TryRead(file, otherFont));

        // One flipped byte or a cut-off file is rejected, never half-read.
        byte[] bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        Assert.Null(FontAtlasCache.TryRead(file, key));
        File.WriteAllBytes(file, bytes.AsSpan(0, bytes.Length - 10).ToArray());
        Assert.Null(FontAtlasCache.TryRead(file, key));
        File.WriteAllBytes(file, Array.Empty<byte>());
        Assert.Null(FontAtlasCache.TryRead(file, key));
    }

    [Fact]
    public void A_font_file_that_changes_on_disk_gets_a_new_key()
    {
        Directory.CreateDirectory(_dir);
        string font = Path.Combine(_dir, "font.otf");
        File.WriteAllBytes(font, new byte[] { 1, 2, 3 });
        int[] glyphs = { 65 };
        byte[] before = FontAtlasCache.Key(new FileInfo(font), 64, 4, glyphs);
        Assert.Equal(before, FontAtlasCache.Key(new FileInfo(font), 64, 4, glyphs));
        // The length changes as well, from 3 to 4 bytes, so the two states differ even if both
        // writes get the same timestamp.
        File.WriteAllBytes(font, new byte[] { 1, 2, 3, 4 });
        Assert.NotEqual(before, FontAtlasCache.Key(new FileInfo(font), 64, 4, glyphs));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_is_reported_not_thrown()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where a parent folder is needed, so the folder "sub" below it cannot
        // be created.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        byte[] key = FontAtlasCache.Key("f"u8, 64, 4, new[] { 65 });
        Assert.False(FontAtlasCache.Write(FontAtlasCache.FileFor(Path.Combine(blocker, "sub"), key), key, Sample()));
    }
}
