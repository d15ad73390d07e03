using System.Numerics;
using Lumbra.Engine.Text;

namespace Lumbra.Engine.UI
{
    /// <summary>One character to draw, in screen pixels with y up.</summary>
    public struct ScreenGlyph
    {
        public int codepoint;
        /// <summary>Pen position on the baseline.</summary>
        public Vector2 origin;
        /// <summary>Screen y of the line's ascender (its top). A renderer that places glyphs from the
        /// top of the line, as raylib's DrawTextCodepoint does, starts there at x = origin.X.</summary>
        public float lineTop;
        /// <summary>Em size on the screen.</summary>
        public float emSize;
        /// <summary>The size to ask of a renderer that sizes fonts by ascent minus descent (stb's
        /// pixel height; raylib's font size).</summary>
        public float pixelHeight;
        /// <summary>Ink box from the character's quad (upright; shear italics about the baseline). An
        /// effect that squeezes the quad squeezes the box: draw the glyph stretched into it.</summary>
        public Rect box;
        public Color color;
        public bool bold;
        public bool italic;
    }

    /// <summary>
    /// Text on a canvas, laid out in its rectangle (in canvas units, so wrapping never depends on the
    /// window size). The layout runs again only when the text, a setting or the rectangle's size
    /// changed. <see cref="textInfo"/> holds positions relative to the rectangle's pivot; use
    /// <see cref="RectTransform.GetLocalToScreen"/> to take them to the screen.
    /// </summary>
    public class TextElement : Graphic
    {
        // Layout buffers and cache belong to this element alone: a copied tree makes its own.
        [NonSerialized] readonly TextLayout _layout = new();
        [NonSerialized] readonly TextInfo _info = new();
        [SerializeField] string _text = "";
        [SerializeField] float _fontSize = 36f;
        [SerializeField] TextAlignment _alignment = TextAlignment.TopLeft;
        [SerializeField] FontStyles _fontStyle;
        [SerializeField] bool _enableWordWrapping = true;
        [SerializeField] bool _richText = true;
        [SerializeField] int _maxVisibleCharacters = int.MaxValue;
        FontMetrics? _font;
        [NonSerialized] bool _dirty = true;
        [NonSerialized] Rect _laidOutRect;
        [NonSerialized] Color _laidOutColor;

        public string text
        {
            get => _text;
            set
            {
                value ??= "";
                if (string.Equals(_text, value, StringComparison.Ordinal)) return;
                _text = value;
                _dirty = true;
            }
        }

        public float fontSize
        {
            get => _fontSize;
            set { if (_fontSize != value) { _fontSize = value; _dirty = true; } }
        }

        public TextAlignment alignment
        {
            get => _alignment;
            set { if (_alignment != value) { _alignment = value; _dirty = true; } }
        }

        public FontStyles fontStyle
        {
            get => _fontStyle;
            set { if (_fontStyle != value) { _fontStyle = value; _dirty = true; } }
        }

        public bool enableWordWrapping
        {
            get => _enableWordWrapping;
            set { if (_enableWordWrapping != value) { _enableWordWrapping = value; _dirty = true; } }
        }

        public bool richText
        {
            get => _richText;
            set { if (_richText != value) { _richText = value; _dirty = true; } }
        }

        /// <summary>Characters from this index on are laid out but not drawn.</summary>
        public int maxVisibleCharacters
        {
            get => _maxVisibleCharacters;
            set { if (_maxVisibleCharacters != value) { _maxVisibleCharacters = value; _dirty = true; } }
        }

        /// <summary>The font; the game font when not set.</summary>
        public FontMetrics font
        {
            get => _font ?? FontMetrics.Default;
            set { if (!ReferenceEquals(_font, value)) { _font = value; _dirty = true; } }
        }

        /// <summary>The laid-out characters and lines, up to date.</summary>
        public TextInfo textInfo
        {
            get { EnsureLayout(); return _info; }
        }

        /// <summary>Width of the widest line, unwrapped.</summary>
        public float preferredWidth
        {
            get { EnsureLayout(); return _info.preferredWidth; }
        }

        /// <summary>Height of the text as wrapped in the current width.</summary>
        public float preferredHeight
        {
            get { EnsureLayout(); return _info.preferredHeight; }
        }

        public bool isTextOverflowing
        {
            get { EnsureLayout(); return _info.isTextOverflowing; }
        }

        /// <summary>
        /// The characters to draw this frame, in screen pixels (y up), with their final colour (the
        /// character's colour times the canvas renderer's colour and the canvas groups' alpha). Fills
        /// <paramref name="output"/> (cleared first) and returns the count; allocates nothing once the
        /// list has grown.
        /// </summary>
        public int GetScreenGlyphs(List<ScreenGlyph> output)
        {
            output.Clear();
            var info = textInfo;
            if (info.visibleCharacterCount == 0) return 0;
            var rt = rectTransform;
            rt.GetLocalToScreen(out var origin, out float scale);
            var tint = GetDrawTint();
            var f = font;
            for (int i = 0; i < info.characterCount; i++)
            {
                ref var ci = ref info.characterInfo[i];
                if (!ci.isVisible) continue;
                // Vertices and colours as the mesh holds them, so effects that move or recolour them show.
                var mesh = info.meshInfo[ci.materialReferenceIndex];
                int v = ci.vertexIndex;
                var c = (Color)mesh.colors32[v] * tint;
                if (c.a <= 0f) continue;
                float size = ci.pointSize * scale;
                float x0 = MathF.Min(MathF.Min(mesh.vertices[v].X, mesh.vertices[v + 1].X), MathF.Min(mesh.vertices[v + 2].X, mesh.vertices[v + 3].X));
                float x1 = MathF.Max(MathF.Max(mesh.vertices[v].X, mesh.vertices[v + 1].X), MathF.Max(mesh.vertices[v + 2].X, mesh.vertices[v + 3].X));
                float y0 = MathF.Min(MathF.Min(mesh.vertices[v].Y, mesh.vertices[v + 1].Y), MathF.Min(mesh.vertices[v + 2].Y, mesh.vertices[v + 3].Y));
                float y1 = MathF.Max(MathF.Max(mesh.vertices[v].Y, mesh.vertices[v + 1].Y), MathF.Max(mesh.vertices[v + 2].Y, mesh.vertices[v + 3].Y));
                output.Add(new ScreenGlyph
                {
                    codepoint = ci.codepoint,
                    origin = origin + ci.origin * scale,
                    lineTop = origin.Y + ci.ascender * scale,
                    emSize = size,
                    pixelHeight = f.PixelHeightForEm(size),
                    box = Rect.MinMaxRect(origin.X + x0 * scale, origin.Y + y0 * scale, origin.X + x1 * scale, origin.Y + y1 * scale),
                    color = c,
                    bold = ci.bold,
                    italic = ci.italic,
                });
            }
            return output.Count;
        }

        /// <summary>The text without its tags.</summary>
        public string GetParsedText() => textInfo.GetParsedText();

        /// <summary>Tells the renderer the mesh vertices or colours were changed in place. The drawing
        /// model reads the mesh every frame, so this only exists for effects written against it.</summary>
        public void UpdateVertexData() { }

        /// <summary>Lays the text out now (the mesh back as laid out).</summary>
        public void ForceMeshUpdate()
        {
            _dirty = true;
            EnsureLayout();
        }

        void EnsureLayout()
        {
            var rect = rectTransform.rect;
            var c = color;
            if (!_dirty && rect == _laidOutRect && c == _laidOutColor) return;
            var settings = new TextSettings
            {
                font = font,
                fontSize = _fontSize,
                color = c,
                alignment = _alignment,
                fontStyle = _fontStyle,
                wordWrapping = _enableWordWrapping,
                richText = _richText,
                maxVisibleCharacters = _maxVisibleCharacters,
            };
            _layout.Layout(_text, settings, rect, _info);
            _laidOutRect = rect;
            _laidOutColor = c;
            _dirty = false;
        }
    }
}
