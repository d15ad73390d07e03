using Raylib_cs;
using StbTrueTypeSharp;

namespace Lumbra.Engine.Raylib.Text;

/// <summary>
/// The game font loaded into one glyph atlas. Characters the font lacks are logged once each,
/// when the atlas is built and when text asks for a character the atlas was not built with.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const string DefaultRelativePath = "fonts/NotoSansCJKjp-Regular-subset.otf";

    private readonly HashSet<int> _reported = new();
    private readonly HashSet<int> _inAtlas = new();
    private readonly Action<string> _log;

    public Font Font { get; private set; }
    public int BaseSize => Font.BaseSize;
    public bool IsLoaded { get; private set; }
    public int GlyphCount { get; private set; }

    private FontAtlas(Action<string> log) { _log = log; }

    /// <summary>
    /// Loads the font at <paramref name="path"/> with the glyphs of <paramref name="glyphs"/>.
    /// A missing or unreadable file logs one line and leaves raylib's default font in place.
    /// </summary>
    public static FontAtlas Load(string path, GlyphSet glyphs, int pixelSize, Action<string> log)
    {
        var atlas = new FontAtlas(log);
        if (!File.Exists(path))
        {
            log("Font not found: " + path + "; using the built-in font");
            atlas.Font = Raylib_cs.Raylib.GetFontDefault();
            return atlas;
        }

        int[] wanted = glyphs.ToSortedArray();
        int[] present = FilterToFont(path, wanted, atlas, log);
        Font font = Raylib_cs.Raylib.LoadFontEx(path, pixelSize, present, present.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            log("Font could not be loaded: " + path + "; using the built-in font");
            atlas.Font = Raylib_cs.Raylib.GetFontDefault();
            return atlas;
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        atlas.Font = font;
        atlas.IsLoaded = true;
        atlas.GlyphCount = font.GlyphCount;
        foreach (int c in present) atlas._inAtlas.Add(c);
        return atlas;
    }

    // Asks the font file itself which characters it has, so the atlas holds no empty boxes.
    private static int[] FilterToFont(string path, int[] wanted, FontAtlas atlas, Action<string> log)
    {
        try
        {
            byte[] data = File.ReadAllBytes(path);
            StbTrueType.stbtt_fontinfo info = StbTrueType.CreateFont(data, 0);
            if (info == null) return wanted;
            var present = new List<int>(wanted.Length);
            foreach (int c in wanted)
            {
                if (c == ' ' || StbTrueType.stbtt_FindGlyphIndex(info, c) != 0) present.Add(c);
                else if (c > 0x7E && atlas._reported.Add(c))
                    log("Font lacks character U+" + c.ToString("X4") + " '" + char.ConvertFromUtf32(c) + "'");
            }
            return present.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return wanted;
        }
    }

    /// <summary>True when the atlas can draw the character; logs a missing one the first time.</summary>
    public bool Has(int codepoint)
    {
        if (!IsLoaded) return codepoint < 0x80;
        if (_inAtlas.Contains(codepoint)) return true;
        if (codepoint > 0x20 && _reported.Add(codepoint))
            _log("Character not in the font atlas: U+" + codepoint.ToString("X4"));
        return false;
    }

    public void Dispose()
    {
        if (IsLoaded) Raylib_cs.Raylib.UnloadFont(Font);
        IsLoaded = false;
    }
}
