using StbTrueTypeSharp;

namespace Lumbra.Engine.Text
{
    /// <summary>Bounds of a glyph in font units, y up from the baseline.</summary>
    public readonly struct GlyphBox
    {
        public readonly int xMin, yMin, xMax, yMax;
        public GlyphBox(int xMin, int yMin, int xMax, int yMax) { this.xMin = xMin; this.yMin = yMin; this.xMax = xMax; this.yMax = yMax; }
        public bool isEmpty => xMax <= xMin || yMax <= yMin;
    }

    /// <summary>
    /// Glyph metrics of one font file, read with stb_truetype so that layout needs no window.
    /// Sizes are em sizes: a font size of 36 maps the font's em square to 36 units. The backend
    /// draws the same file, placing each glyph where the layout put it, so both agree exactly.
    /// </summary>
    public sealed class FontMetrics
    {
        public const string DefaultFontFile = "NotoSansCJKjp-Regular-subset.otf";

        static readonly object s_lock = new();
        static FontMetrics? s_default;

        readonly StbTrueType.stbtt_fontinfo? _info;
        readonly byte[]? _data; // pinned: stb keeps a raw pointer into it
        readonly Dictionary<int, Glyph> _glyphs = new();
        readonly Dictionary<long, int> _kerning = new();
        readonly HashSet<int> _reportedMissing = new();

        struct Glyph
        {
            public int index;
            public int advance;
            public GlyphBox box;
        }

        /// <summary>Path of the font file, or "" for the built-in fallback.</summary>
        public string path { get; }
        public string name { get; }
        public int unitsPerEm { get; }
        /// <summary>Ascent above the baseline, font units (positive).</summary>
        public int ascent { get; }
        /// <summary>Descent below the baseline, font units (negative).</summary>
        public int descent { get; }
        public int lineGap { get; }
        /// <summary>False for the fallback used when the font file could not be read.</summary>
        public bool isLoaded => _info != null;

        FontMetrics(string path, byte[] data, StbTrueType.stbtt_fontinfo info, int unitsPerEm, int ascent, int descent, int lineGap)
        {
            this.path = path;
            name = Path.GetFileName(path);
            _data = data;
            _info = info;
            this.unitsPerEm = unitsPerEm;
            this.ascent = ascent;
            this.descent = descent;
            this.lineGap = lineGap;
        }

        // Fixed metrics so that layout still works (and tests still see text) without the file.
        FontMetrics()
        {
            path = "";
            name = "(fallback)";
            unitsPerEm = 1000;
            ascent = 880;
            descent = -120;
            lineGap = 0;
        }

        /// <summary>The game font from content/fonts, loaded once. A missing or broken file logs an
        /// error and gives fixed fallback metrics.</summary>
        public static FontMetrics Default
        {
            get
            {
                lock (s_lock)
                {
                    if (s_default != null) return s_default;
                    string file = Path.Combine(ContentPaths.Root, "fonts", DefaultFontFile);
                    s_default = TryLoad(file) ?? new FontMetrics();
                    return s_default;
                }
            }
        }

        /// <summary>Forgets which characters were already reported missing, so a fresh game logs
        /// them again. The font data itself is immutable and stays loaded.</summary>
        public static void Reset()
        {
            lock (s_lock)
            {
                s_default?._reportedMissing.Clear();
                if (s_default != null && !s_default.isLoaded) s_default = null; // retry a missing file
            }
        }

        /// <summary>Loads a font file; logs an error naming the file and returns null when it cannot.</summary>
        public static unsafe FontMetrics? TryLoad(string file)
        {
            byte[] data;
            try
            {
                long length = new FileInfo(file).Length;
                data = GC.AllocateArray<byte>(checked((int)length), pinned: true);
                using var stream = File.OpenRead(file);
                stream.ReadExactly(data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
            {
                Debug.LogError($"[Font] cannot read {file}: {e.Message}");
                return null;
            }

            var info = new StbTrueType.stbtt_fontinfo();
            int ascent, descent, lineGap;
            fixed (byte* p = data)
            {
                if (data.Length < 12 || StbTrueType.stbtt_InitFont(info, p, 0) == 0)
                {
                    Debug.LogError($"[Font] {file} is not a font stb_truetype can read");
                    return null;
                }
                StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            }
            // The em square follows from the scale stb uses to map it to one unit.
            float emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
            int unitsPerEm = emScale > 0 ? (int)MathF.Round(1f / emScale) : 1000;
            return new FontMetrics(file, data, info, unitsPerEm, ascent, descent, lineGap);
        }

        /// <summary>Font units to layout units at an em size.</summary>
        public float Scale(float fontSize) => fontSize / unitsPerEm;

        /// <summary>Distance between two baselines at an em size.</summary>
        public float LineHeight(float fontSize) => (ascent - descent + lineGap) * Scale(fontSize);

        /// <summary>Pixel height in the sense of stb's ScaleForPixelHeight (ascent - descent) that
        /// gives this em size: what a renderer that sizes fonts that way should ask for.</summary>
        public float PixelHeightForEm(float fontSize) => (ascent - descent) * Scale(fontSize);

        /// <summary>Whether the font has a glyph for the code point.</summary>
        public bool HasGlyph(int codepoint) => _info == null || Get(codepoint).index != 0;

        /// <summary>Glyph index of the code point (0 when the font lacks it).</summary>
        public int GlyphIndex(int codepoint) => Get(codepoint).index;

        /// <summary>Horizontal advance in font units.</summary>
        public int Advance(int codepoint) => Get(codepoint).advance;

        /// <summary>Ink bounds in font units, y up from the baseline.</summary>
        public GlyphBox Box(int codepoint) => Get(codepoint).box;

        /// <summary>Kerning between two code points in font units (usually 0 or negative).</summary>
        public unsafe int Kerning(int left, int right)
        {
            if (_info == null) return 0;
            int gl = Get(left).index, gr = Get(right).index;
            if (gl == 0 || gr == 0) return 0;
            long key = ((long)gl << 32) | (uint)gr;
            if (_kerning.TryGetValue(key, out int k)) return k;
            fixed (byte* p = _data)
            {
                k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, gl, gr);
            }
            _kerning[key] = k;
            return k;
        }

        /// <summary>Logs, once per font and code point, that the font has no glyph for it.</summary>
        public void ReportMissing(int codepoint)
        {
            if (!_reportedMissing.Add(codepoint)) return;
            Debug.LogWarning($"[Font] {name} has no glyph for U+{codepoint:X4}");
        }

        unsafe Glyph Get(int codepoint)
        {
            if (_glyphs.TryGetValue(codepoint, out var g)) return g;
            if (_info == null)
            {
                g = new Glyph { index = 1, advance = unitsPerEm / 2, box = new GlyphBox(50, 0, 450, 700) };
            }
            else
            {
                fixed (byte* p = _data)
                {
                    int index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
                    int advance, lsb, x0, y0, x1, y1;
                    StbTrueType.stbtt_GetGlyphHMetrics(_info, index, &advance, &lsb);
                    if (StbTrueType.stbtt_GetGlyphBox(_info, index, &x0, &y0, &x1, &y1) == 0) x0 = y0 = x1 = y1 = 0;
                    g = new Glyph { index = index, advance = advance, box = new GlyphBox(x0, y0, x1, y1) };
                }
            }
            _glyphs[codepoint] = g;
            return g;
        }
    }
}
