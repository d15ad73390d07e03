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

    private Font _font;
    private bool _isLoaded;
    private int _glyphCount;
    private int[] _codepoints = Array.Empty<int>();
    private bool _fromCache;
    // A load waiting for its first use (see LoadWhenNeeded).
    private Func<Prepared>? _pending;

    public Font Font { get { EnsureLoaded(); return _font; } }
    public int BaseSize => Font.BaseSize;
    public bool IsLoaded { get { EnsureLoaded(); return _isLoaded; } }
    public int GlyphCount { get { EnsureLoaded(); return _glyphCount; } }

    /// <summary>The characters in the atlas, in atlas order.</summary>
    public int[] Codepoints { get { EnsureLoaded(); return _codepoints; } }

    private FontAtlas(Action<string> log) { _log = log; }

    /// <summary>Pixels of empty space around each glyph in the atlas.</summary>
    public const int GlyphPadding = 4;

    /// <summary>Whether the last load came from the on-disk cache rather than rasterising the font.</summary>
    public bool FromCache { get { EnsureLoaded(); return _fromCache; } }

    /// <summary>
    /// Loads the font at <paramref name="path"/> with the glyphs of <paramref name="glyphs"/>.
    /// A missing or unreadable file logs one line and leaves raylib's default font in place.
    /// With <paramref name="cacheFolder"/>, a built atlas is kept there and reused while the font
    /// file, the pixel size and the characters stay the same.
    /// </summary>
    public static FontAtlas Load(string path, GlyphSet glyphs, int pixelSize, Action<string> log, string? cacheFolder = null) =>
        Load(Prepare(path, glyphs, pixelSize, cacheFolder), log);

    /// <summary>What loading an atlas needs before the window exists: the characters, the cache key
    /// and, on a cache hit, the atlas itself. Touches no graphics state, so it may run on another
    /// thread while the window opens.</summary>
    public sealed class Prepared
    {
        internal Prepared(string path, bool exists, int pixelSize, int[] wanted, byte[]? key, string? cacheFile, FontAtlasData? cached)
        {
            Path = path; Exists = exists; PixelSize = pixelSize; Wanted = wanted; Key = key; CacheFile = cacheFile; Cached = cached;
        }

        internal string Path { get; }
        internal bool Exists { get; }
        internal int PixelSize { get; }
        internal int[] Wanted { get; }
        internal byte[]? Key { get; }
        internal string? CacheFile { get; }
        internal FontAtlasData? Cached { get; }
    }

    public static Prepared Prepare(string path, GlyphSet glyphs, int pixelSize, string? cacheFolder)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return new Prepared(path, false, pixelSize, Array.Empty<int>(), null, null, null);
        int[] wanted = glyphs.ToSortedArray();
        // On a hit the font file itself is never read: the key names it by path, size and time.
        byte[] key = FontAtlasCache.Key(info, pixelSize, GlyphPadding, wanted);
        string? cacheFile = cacheFolder == null ? null : FontAtlasCache.FileFor(cacheFolder, key);
        FontAtlasData? data = cacheFile == null ? null : FontAtlasCache.TryRead(cacheFile, key);
        data?.GreyAlpha();
        return new Prepared(path, true, pixelSize, wanted, key, cacheFile, data);
    }

    /// <summary>Makes the atlas prepared by <see cref="Prepare"/>: uploads the cached one, or builds
    /// (and caches) it on a miss. Needs the window.</summary>
    public static FontAtlas Load(Prepared prepared, Action<string> log)
    {
        var atlas = new FontAtlas(log);
        atlas.Fill(prepared);
        return atlas;
    }

    /// <summary>
    /// An atlas that loads (uploads, or builds on a cache miss) when it is first used, or when
    /// <see cref="EnsureLoaded"/> is called: a first frame without text does not wait for it.
    /// </summary>
    public static FontAtlas LoadWhenNeeded(Func<Prepared> prepared, Action<string> log) => new(log) { _pending = prepared };

    /// <summary>Loads a deferred atlas now; nothing for one already loaded.</summary>
    public void EnsureLoaded()
    {
        if (_pending is not { } pending) return;
        _pending = null;
        Fill(pending());
    }

    private void Fill(Prepared prepared)
    {
        string path = prepared.Path;
        if (!prepared.Exists)
        {
            UseBuiltIn("Font not found: " + path);
            return;
        }

        int[] wanted = prepared.Wanted;
        string? cacheFile = prepared.CacheFile;
        FontAtlasData? data = prepared.Cached;
        if (data != null)
        {
            _fromCache = true;
            ReportLacking(wanted, data.Glyphs);
        }
        else
        {
            byte[] fontFile;
            try
            {
                fontFile = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                UseBuiltIn("Font could not be read: " + path);
                return;
            }
            int[] present = FilterToFont(fontFile, wanted, this, _log);
            data = Build(fontFile, present, prepared.PixelSize);
            if (data != null && cacheFile != null && !FontAtlasCache.Write(cacheFile, prepared.Key!, data))
                _log("Glyph atlas cache could not be written: " + cacheFile);
        }
        if (data == null || !Upload(data)) UseBuiltIn("Font could not be loaded: " + path);
    }

    private void UseBuiltIn(string why)
    {
        _log(why + "; using the built-in font");
        _font = Raylib_cs.Raylib.GetFontDefault();
    }

    // Rasterises the glyphs, packs them and makes the mip levels on the CPU, so the texture is
    // uploaded whole (building mipmaps on the GPU was most of the start-up cost here).
    private static unsafe FontAtlasData? Build(byte[] fontFile, int[] present, int pixelSize)
    {
        if (present.Length == 0) return null;
        GlyphInfo* infos;
        fixed (byte* file = fontFile)
        fixed (int* cps = present)
            infos = Raylib_cs.Raylib.LoadFontData(file, fontFile.Length, pixelSize, cps, present.Length, FontType.Default);
        if (infos == null) return null;
        Rectangle* recs = null;
        Image image = Raylib_cs.Raylib.GenImageFontAtlas(infos, &recs, present.Length, pixelSize, GlyphPadding, 0);
        try
        {
            if (image.Data == null || recs == null) return null;
            Raylib_cs.Raylib.ImageMipmaps(&image);
            var glyphs = new AtlasGlyph[present.Length];
            for (int i = 0; i < glyphs.Length; i++)
            {
                GlyphInfo g = infos[i];
                Rectangle r = recs[i];
                glyphs[i] = new AtlasGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
            }
            long pixels = FontAtlasData.PixelCount(image.Width, image.Height, image.Mipmaps);
            var alpha = new byte[pixels];
            var src = (byte*)image.Data;
            // The atlas is grey-alpha with the grey always white: only the alpha is kept.
            for (long i = 0; i < pixels; i++) alpha[i] = src[i * 2 + 1];
            return new FontAtlasData
            {
                BaseSize = pixelSize, Padding = GlyphPadding, Width = image.Width, Height = image.Height,
                Mipmaps = image.Mipmaps, Glyphs = glyphs, Alpha = alpha,
            };
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, present.Length);
            if (recs != null) Raylib_cs.Raylib.MemFree(recs);
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // Makes the raylib font: texture with every mip level, glyph table and rectangles in raylib's
    // own memory, so UnloadFont frees them as it frees a font raylib loaded itself.
    private unsafe bool Upload(FontAtlasData data)
    {
        int n = data.Glyphs.Length;
        long pixels = FontAtlasData.PixelCount(data.Width, data.Height, data.Mipmaps);
        ushort[] greyAlpha = data.GreyAlpha();
        if (greyAlpha.LongLength != pixels) return false;
        Raylib_cs.Texture2D texture;
        // The texture copies the pixels: the image only lends them for the call.
        fixed (ushort* p = greyAlpha)
        {
            var image = new Image { Width = data.Width, Height = data.Height, Mipmaps = data.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha, Data = p };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return false;
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            AtlasGlyph g = data.Glyphs[i];
            glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
            _inAtlas.Add(g.Value);
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, data.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        var codepoints = new int[n];
        for (int i = 0; i < n; i++) codepoints[i] = data.Glyphs[i].Value;
        _codepoints = codepoints;
        _font = new Font { BaseSize = data.BaseSize, GlyphCount = n, GlyphPadding = data.Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        _isLoaded = true;
        _glyphCount = n;
        return true;
    }

    private void ReportLacking(int[] wanted, AtlasGlyph[] inAtlas)
    {
        var have = new HashSet<int>();
        foreach (AtlasGlyph g in inAtlas) have.Add(g.Value);
        foreach (int c in wanted)
            if (c > 0x7E && !have.Contains(c) && _reported.Add(c))
                _log("Font lacks character U+" + c.ToString("X4") + " '" + char.ConvertFromUtf32(c) + "'");
    }

    // Asks the font file itself which characters it has, so the atlas holds no empty boxes.
    private static int[] FilterToFont(byte[] data, int[] wanted, FontAtlas atlas, Action<string> log)
    {
        try
        {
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
        catch (IndexOutOfRangeException)
        {
            return wanted;
        }
    }

    /// <summary>True when the atlas can draw the character; logs a missing one the first time.</summary>
    public bool Has(int codepoint)
    {
        EnsureLoaded();
        if (!_isLoaded) return codepoint < 0x80;
        if (_inAtlas.Contains(codepoint)) return true;
        if (codepoint > 0x20 && _reported.Add(codepoint))
            _log("Character not in the font atlas: U+" + codepoint.ToString("X4"));
        return false;
    }

    public void Dispose()
    {
        _pending = null;
        if (_isLoaded) Raylib_cs.Raylib.UnloadFont(_font);
        _isLoaded = false;
    }
}
