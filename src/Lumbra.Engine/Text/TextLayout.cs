using System.Numerics;

namespace Lumbra.Engine.Text
{
    public enum TextAlignment
    {
        TopLeft, Top, TopRight,
        Left, Center, Right,
        BottomLeft, Bottom, BottomRight,
    }

    [Flags]
    public enum FontStyles
    {
        Normal = 0,
        Bold = 1,
        Italic = 2,
    }

    /// <summary>Everything besides the text that decides a layout.</summary>
    public struct TextSettings
    {
        /// <summary>Null: <see cref="FontMetrics.Default"/>.</summary>
        public FontMetrics? font;
        /// <summary>Em size in layout units.</summary>
        public float fontSize;
        /// <summary>Colour of characters outside colour tags; its alpha also scales tagged colours.</summary>
        public Color color;
        public TextAlignment alignment;
        public FontStyles fontStyle;
        public bool wordWrapping;
        public bool richText;
        /// <summary>Characters at this index and later are laid out but not drawn.</summary>
        public int maxVisibleCharacters;

        public static TextSettings Default(FontMetrics font, float fontSize) => new TextSettings
        {
            font = font,
            fontSize = fontSize,
            color = new Color(1f, 1f, 1f, 1f),
            alignment = TextAlignment.TopLeft,
            wordWrapping = true,
            richText = true,
            maxVisibleCharacters = int.MaxValue,
        };
    }

    /// <summary>One laid-out character. Positions are in the space of the rectangle given to the
    /// layout, y up.</summary>
    public struct CharacterInfo
    {
        /// <summary>The character (its first UTF-16 unit for a code point beyond the basic plane).</summary>
        public char character;
        public int codepoint;
        /// <summary>Index of the character in the tagged source text.</summary>
        public int index;
        public int lineNumber;
        /// <summary>Drawn: it has ink, the font has it, and it is within <c>maxVisibleCharacters</c>.</summary>
        public bool isVisible;
        /// <summary>Has ink and the font has it, whatever the visible count (spaces and line
        /// breaks do not).</summary>
        public bool hasGlyph;
        /// <summary>The font lacks the character; nothing is drawn for it.</summary>
        public bool isMissing;
        public bool bold;
        public bool italic;
        public Color color;
        /// <summary>Em size the character was laid out at.</summary>
        public float pointSize;
        /// <summary>Pen position on the baseline.</summary>
        public Vector2 origin;
        public float advance;
        /// <summary>Ink box corners (upright; italics are sheared by the renderer).</summary>
        public Vector2 bottomLeft;
        public Vector2 topRight;
        /// <summary>First of the character's four vertices in <see cref="TextInfo.meshInfo"/>
        /// (bottom-left, top-left, top-right, bottom-right).</summary>
        public int vertexIndex;
        /// <summary>Which entry of <see cref="TextInfo.meshInfo"/> holds the vertices (one font: 0).</summary>
        public int materialReferenceIndex;
        /// <summary>Baseline and the line's ascender and descender lines.</summary>
        public float baseLine;
        public float ascender;
        public float descender;
    }

    public struct LineInfo
    {
        public int firstCharacterIndex;
        public int lastCharacterIndex;
        public int characterCount;
        /// <summary>Width up to the last character that is not white space.</summary>
        public float width;
        public float baseline;
        public float ascender;
        public float descender;
    }

    /// <summary>
    /// The quads of the laid-out characters: four vertices each (bottom-left, top-left, top-right,
    /// bottom-right, in the layout's space) with 8-bit colours. Effects may move and recolour them;
    /// laying the text out again (<c>ForceMeshUpdate</c>) restores them. Renderers draw each visible
    /// character's glyph into its quad.
    /// </summary>
    public sealed class MeshInfo
    {
        public Vector3[] vertices = new Vector3[64];
        public Color32[] colors32 = new Color32[64];
        public int vertexCount;

        internal void Ensure(int count)
        {
            if (vertices.Length >= count) return;
            int n = Math.Max(count, vertices.Length * 2);
            Array.Resize(ref vertices, n);
            Array.Resize(ref colors32, n);
        }
    }

    /// <summary>Result of a layout; arrays grow as needed and are reused.</summary>
    public sealed class TextInfo
    {
        /// <summary>One mesh for the one font.</summary>
        public readonly MeshInfo[] meshInfo = { new MeshInfo() };
        public CharacterInfo[] characterInfo = new CharacterInfo[16];
        public LineInfo[] lineInfo = new LineInfo[4];
        public int characterCount;
        public int lineCount;
        /// <summary>Characters with ink within the visible count.</summary>
        public int visibleCharacterCount;
        public float lineHeight;
        /// <summary>Width of the widest explicit line without wrapping.</summary>
        public float preferredWidth;
        /// <summary>Height of the lines as wrapped in the given width.</summary>
        public float preferredHeight;
        /// <summary>The lines do not fit the rectangle (too many lines, or a line too wide).</summary>
        public bool isTextOverflowing;
        /// <summary>Rectangle the text was laid out in.</summary>
        public Rect rect;

        internal void Clear()
        {
            characterCount = 0;
            lineCount = 0;
            meshInfo[0].vertexCount = 0;
            visibleCharacterCount = 0;
            preferredWidth = 0;
            preferredHeight = 0;
            isTextOverflowing = false;
        }

        internal ref CharacterInfo AddCharacter()
        {
            if (characterCount == characterInfo.Length) Array.Resize(ref characterInfo, characterInfo.Length * 2);
            return ref characterInfo[characterCount++];
        }

        internal ref LineInfo AddLine()
        {
            if (lineCount == lineInfo.Length) Array.Resize(ref lineInfo, lineInfo.Length * 2);
            return ref lineInfo[lineCount++];
        }

        /// <summary>The characters without tags (allocates; for tests and tools).</summary>
        public string GetParsedText()
        {
            var sb = new System.Text.StringBuilder(characterCount);
            for (int i = 0; i < characterCount; i++)
            {
                int cp = characterInfo[i].codepoint;
                if (cp > 0xFFFF) sb.Append(char.ConvertFromUtf32(cp));
                else sb.Append((char)cp);
            }
            return sb.ToString();
        }
    }

    /// <summary>
    /// Lays text out in a rectangle from the font's own metrics: greedy line filling, breaks after
    /// spaces and between CJK characters (not before 、。」 and similar, not after 「), a forced break
    /// inside a word longer than the line, explicit "\n". The result depends only on the font, the
    /// settings, the text and the rectangle, so a headless run and the window agree.
    /// </summary>
    public sealed class TextLayout
    {
        const float Epsilon = 0.001f;

        readonly RichTextParser _parser = new();
        readonly List<StyledChar> _chars = new();
        float[] _advance = new float[16];
        float[] _kernBefore = new float[16];

        public void Layout(string? text, in TextSettings settings, Rect rect, TextInfo info)
        {
            info.Clear();
            info.rect = rect;
            var font = settings.font ?? FontMetrics.Default;
            float size = settings.fontSize;
            float scale = font.Scale(size);
            float lineHeight = font.LineHeight(size);
            float ascent = font.ascent * scale;
            float descent = font.descent * scale;
            info.lineHeight = lineHeight;

            _parser.Parse(text, _chars, settings.richText);
            int n = _chars.Count;
            if (n == 0) return;
            if (_advance.Length < n)
            {
                _advance = new float[Math.Max(n, _advance.Length * 2)];
                _kernBefore = new float[_advance.Length];
            }

            for (int i = 0; i < n; i++)
            {
                int cp = _chars[i].codepoint;
                if (cp == '\n') { _advance[i] = 0; _kernBefore[i] = 0; continue; }
                // A lone surrogate is half of a pair still being typed: not worth a report.
                if (!IsWhiteSpace(cp) && !font.HasGlyph(cp) && cp is < 0xD800 or > 0xDFFF) font.ReportMissing(cp);
                _advance[i] = cp switch
                {
                    '\r' or 0x200B => 0f,                       // "\r\n" breaks once; zero-width space
                    '\t' => font.Advance(' ') * 4 * scale,
                    _ => font.Advance(cp) * scale,
                };
                // Full-width characters keep to their grid: no kerning next to them.
                int prev = i > 0 ? _chars[i - 1].codepoint : '\n';
                _kernBefore[i] = prev != '\n' && !IsCjk(prev) && !IsCjk(cp) ? font.Kerning(prev, cp) * scale : 0f;
            }

            // Preferred width: the widest explicit line.
            float preferred = 0, run = 0, ink = 0;
            for (int i = 0; i < n; i++)
            {
                int cp = _chars[i].codepoint;
                if (cp == '\n') { preferred = MathF.Max(preferred, ink); run = 0; ink = 0; continue; }
                run += (run > 0 ? _kernBefore[i] : 0) + _advance[i];
                if (!IsWhiteSpace(cp)) ink = run;
            }
            info.preferredWidth = MathF.Max(preferred, ink);

            // Break into lines; characters get x relative to the line start and their line number.
            bool wrap = settings.wordWrapping && rect.width > 0;
            float limit = rect.width + Epsilon;
            int lineStart = 0;
            float x = 0;
            int iChar = 0;
            while (iChar < n)
            {
                int cp = _chars[iChar].codepoint;
                if (cp == '\n')
                {
                    Place(info, iChar, x);
                    EndLine(info, lineStart, iChar);
                    lineStart = iChar + 1;
                    x = 0;
                    iChar++;
                    continue;
                }
                float kern = iChar > lineStart ? _kernBefore[iChar] : 0f;
                if (wrap && iChar > lineStart && x + kern + _advance[iChar] > limit && !IsWhiteSpace(cp))
                {
                    int b = FindBreak(lineStart, iChar);
                    EndLine(info, lineStart, b - 1);
                    info.characterCount = b; // characters from b are placed again on the new line
                    lineStart = b;
                    x = 0;
                    iChar = b;
                    continue;
                }
                Place(info, iChar, x + kern);
                x += kern + _advance[iChar];
                iChar++;
            }
            if (lineStart < n || _chars[n - 1].codepoint == '\n') EndLine(info, lineStart, n - 1);

            // Vertical and horizontal placement.
            float contentHeight = info.lineCount * lineHeight;
            info.preferredHeight = contentHeight;
            float top = rect.yMax;
            switch (settings.alignment)
            {
                case TextAlignment.Left: case TextAlignment.Center: case TextAlignment.Right:
                    top -= (rect.height - contentHeight) * 0.5f;
                    break;
                case TextAlignment.BottomLeft: case TextAlignment.Bottom: case TextAlignment.BottomRight:
                    top -= rect.height - contentHeight;
                    break;
            }
            float maxWidth = 0;
            int maxVisible = settings.maxVisibleCharacters;
            var mesh = info.meshInfo[0];
            mesh.Ensure(info.characterCount * 4);
            mesh.vertexCount = info.characterCount * 4;
            var baseColor = settings.color;
            bool styleBold = (settings.fontStyle & FontStyles.Bold) != 0;
            bool styleItalic = (settings.fontStyle & FontStyles.Italic) != 0;
            for (int l = 0; l < info.lineCount; l++)
            {
                ref var line = ref info.lineInfo[l];
                float baseline = top - ascent - l * lineHeight;
                line.baseline = baseline;
                line.ascender = baseline + ascent;
                line.descender = baseline + descent;
                maxWidth = MathF.Max(maxWidth, line.width);
                float offset = rect.x + HorizontalOffset(settings.alignment, rect.width, line.width);
                for (int c = line.firstCharacterIndex; c <= line.lastCharacterIndex; c++)
                {
                    ref var ci = ref info.characterInfo[c];
                    var sc = _chars[c];
                    var box = font.Box(sc.codepoint);
                    ci.origin = new Vector2(offset + ci.origin.X, baseline);
                    ci.bottomLeft = ci.origin + new Vector2(box.xMin * scale, box.yMin * scale);
                    ci.topRight = ci.origin + new Vector2(box.xMax * scale, box.yMax * scale);
                    ci.baseLine = baseline;
                    ci.ascender = line.ascender;
                    ci.descender = line.descender;
                    ci.bold = sc.bold || styleBold;
                    ci.italic = sc.italic || styleItalic;
                    ci.color = sc.hasColor ? new Color(sc.color.r, sc.color.g, sc.color.b, sc.color.a * baseColor.a) : baseColor;
                    ci.hasGlyph = !ci.isMissing && !IsWhiteSpace(sc.codepoint) && !box.isEmpty;
                    ci.isVisible = ci.hasGlyph && c < maxVisible;
                    if (ci.isVisible) info.visibleCharacterCount++;
                    ci.materialReferenceIndex = 0;
                    ci.vertexIndex = c * 4;
                    Color32 c32 = ci.color;
                    mesh.vertices[c * 4] = new Vector3(ci.bottomLeft.X, ci.bottomLeft.Y, 0);
                    mesh.vertices[c * 4 + 1] = new Vector3(ci.bottomLeft.X, ci.topRight.Y, 0);
                    mesh.vertices[c * 4 + 2] = new Vector3(ci.topRight.X, ci.topRight.Y, 0);
                    mesh.vertices[c * 4 + 3] = new Vector3(ci.topRight.X, ci.bottomLeft.Y, 0);
                    mesh.colors32[c * 4] = mesh.colors32[c * 4 + 1] = mesh.colors32[c * 4 + 2] = mesh.colors32[c * 4 + 3] = c32;
                }
            }
            info.isTextOverflowing = contentHeight > rect.height + Epsilon || maxWidth > rect.width + Epsilon;

            void Place(TextInfo ti, int index, float px)
            {
                var sc = _chars[index];
                ref var ci = ref ti.AddCharacter();
                ci = default;
                ci.codepoint = sc.codepoint;
                ci.character = sc.codepoint > 0xFFFF ? (char)(((sc.codepoint - 0x10000) >> 10) + 0xD800) : (char)sc.codepoint;
                ci.index = sc.sourceIndex;
                ci.lineNumber = ti.lineCount;
                ci.pointSize = size;
                ci.advance = _advance[index];
                ci.isMissing = sc.codepoint != '\n' && !IsWhiteSpace(sc.codepoint) && !font.HasGlyph(sc.codepoint);
                ci.origin = new Vector2(px, 0);
            }
        }

        void EndLine(TextInfo info, int first, int last)
        {
            ref var line = ref info.AddLine();
            line = default;
            line.firstCharacterIndex = first;
            line.lastCharacterIndex = last;
            line.characterCount = last - first + 1;
            float width = 0;
            for (int c = last; c >= first; c--)
            {
                int cp = _chars[c].codepoint;
                if (cp == '\n' || IsWhiteSpace(cp)) continue;
                width = info.characterInfo[c].origin.X + _advance[c];
                break;
            }
            line.width = width;
        }

        static float HorizontalOffset(TextAlignment alignment, float width, float lineWidth) => alignment switch
        {
            TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => (width - lineWidth) * 0.5f,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => width - lineWidth,
            _ => 0f,
        };

        /// <summary>Index that starts the next line when character <paramref name="at"/> does not fit.</summary>
        int FindBreak(int lineStart, int at)
        {
            for (int b = at; b > lineStart; b--)
            {
                if (CanBreakBetween(_chars[b - 1].codepoint, _chars[b].codepoint)) return b;
            }
            // No opportunity: break inside the word, still keeping a closing mark off the line start.
            if (IsNoLineStart(_chars[at].codepoint) && at - 1 > lineStart) return at - 1;
            return at;
        }

        internal static bool CanBreakBetween(int before, int after)
        {
            if (IsNoLineStart(after) || IsNoLineEnd(before)) return false;
            if (IsWhiteSpace(before)) return true;
            if (IsWhiteSpace(after)) return false;
            return IsCjk(before) || IsCjk(after);
        }

        internal static bool IsNoLineStart(int cp) => cp is '、' or '。' or '」' or '』' or '）' or '，' or '．' or '！' or '？' or '・' or 'ー'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ'
            or '…' or ',' or '.' or '!' or '?' or ')';

        internal static bool IsNoLineEnd(int cp) => cp is '「' or '『' or '（' or '(';

        internal static bool IsWhiteSpace(int cp) => cp is ' ' or '\t' or '\r' or '\n' or 0x3000 or 0xA0 or 0x200B;

        internal static bool IsCjk(int cp) =>
            (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
            (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);
    }
}
