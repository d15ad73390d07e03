using System.Globalization;

namespace Lumbra.Engine.Text
{
    /// <summary>One character of a text after its tags were taken out, with the style in force.</summary>
    public struct StyledChar
    {
        /// <summary>Unicode code point; a surrogate pair is one character.</summary>
        public int codepoint;
        /// <summary>Index of its first UTF-16 unit in the tagged source text.</summary>
        public int sourceIndex;
        public bool bold;
        public bool italic;
        /// <summary>Whether a colour tag is open; then <see cref="color"/> holds its colour.</summary>
        public bool hasColor;
        public Color color;
    }

    /// <summary>
    /// Parser for the rich-text tags the game writes: "&lt;b&gt;", "&lt;/b&gt;", "&lt;i&gt;",
    /// "&lt;/i&gt;", "&lt;color=value&gt;", "&lt;/color&gt;", lower case only. Anything else,
    /// including a colour tag whose value cannot be resolved, stays as text.
    /// </summary>
    public sealed class RichTextParser
    {
        /// <summary>Resolves colour values that are neither "#RRGGBB[AA]" nor a named colour (the
        /// game maps colour-table ids and names). Null: such a tag stays as text.</summary>
        public static Func<string, Color?>? colorResolver { get => EngineContext.Current.colorResolver; set => EngineContext.Current.colorResolver = value; }

        /// <summary>Clears the colour resolver.</summary>
        public static void Reset() => colorResolver = null;

        readonly List<Color> _colorStack = new();

        /// <summary>Fills <paramref name="output"/> with the characters of <paramref name="text"/>.
        /// With <paramref name="richText"/> false every unit is text.</summary>
        public void Parse(string? text, List<StyledChar> output, bool richText = true)
        {
            output.Clear();
            _colorStack.Clear();
            if (string.IsNullOrEmpty(text)) return;
            int bold = 0, italic = 0;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                int tagEnd = i;
                // "<br>" is a line break written in the tables' one-line texts.
                if (c == '<' && richText && Matches(text, i, "<br>"))
                {
                    c = '\n';
                    tagEnd = i + 3;
                }
                else if (c == '<' && richText && TryTag(text, i, ref bold, ref italic, out int next))
                {
                    i = next;
                    continue;
                }
                var sc = new StyledChar
                {
                    codepoint = c,
                    sourceIndex = i,
                    bold = bold > 0,
                    italic = italic > 0,
                    hasColor = _colorStack.Count > 0,
                    color = _colorStack.Count > 0 ? _colorStack[^1] : default,
                };
                // A pair split by tags (typing wraps each unit separately) still joins up here.
                int n = output.Count;
                if (char.IsLowSurrogate(c) && n > 0 && output[n - 1].codepoint is >= 0xD800 and <= 0xDBFF)
                {
                    var high = output[n - 1];
                    high.codepoint = char.ConvertToUtf32((char)high.codepoint, c);
                    output[n - 1] = high;
                }
                else
                {
                    output.Add(sc);
                }
                i = tagEnd + 1;
            }
        }

        bool TryTag(string text, int at, ref int bold, ref int italic, out int next)
        {
            next = at;
            if (Matches(text, at, "<b>")) { bold++; next = at + 3; return true; }
            if (Matches(text, at, "</b>")) { if (bold > 0) bold--; next = at + 4; return true; }
            if (Matches(text, at, "<i>")) { italic++; next = at + 3; return true; }
            if (Matches(text, at, "</i>")) { if (italic > 0) italic--; next = at + 4; return true; }
            if (Matches(text, at, "</color>"))
            {
                if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1);
                next = at + 8;
                return true;
            }
            if (Matches(text, at, "<color="))
            {
                int start = at + 7;
                int end = text.IndexOf('>', start);
                if (end < 0) return false;
                var value = text.AsSpan(start, end - start);
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                if (!TryResolveColor(value, out var color)) return false;
                _colorStack.Add(color);
                next = end + 1;
                return true;
            }
            return false;
        }

        static bool Matches(string text, int at, string tag) =>
            at + tag.Length <= text.Length && string.CompareOrdinal(text, at, tag, 0, tag.Length) == 0;

        static bool TryResolveColor(ReadOnlySpan<char> value, out Color color)
        {
            if (TryParseColor(value, out color)) return true;
            var resolver = colorResolver;
            if (resolver != null && value.Length > 0)
            {
                var resolved = resolver(value.ToString());
                if (resolved.HasValue) { color = resolved.Value; return true; }
            }
            return false;
        }

        /// <summary>"#RRGGBB", "#RRGGBBAA" (hex, either case) or a named colour.</summary>
        public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
        {
            color = default;
            if (value.Length > 0 && value[0] == '#')
            {
                var hex = value[1..];
                if ((hex.Length != 6 && hex.Length != 8) ||
                    !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                    return false;
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                return true;
            }
            foreach (var (name, c) in s_named)
            {
                if (value.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
            }
            return false;
        }

        static readonly (string, Color)[] s_named =
        {
            ("white", new Color(1f, 1f, 1f, 1f)),
            ("black", new Color(0f, 0f, 0f, 1f)),
            ("red", new Color(1f, 0f, 0f, 1f)),
            ("green", new Color(0f, 1f, 0f, 1f)),
            ("blue", new Color(0f, 0f, 1f, 1f)),
            ("yellow", new Color(1f, 0.92156863f, 0.015686275f, 1f)),
            ("cyan", new Color(0f, 1f, 1f, 1f)),
            ("magenta", new Color(1f, 0f, 1f, 1f)),
            ("orange", new Color(1f, 0.5f, 0f, 1f)),
            ("purple", new Color(0.627451f, 0.1254902f, 0.9411765f, 1f)),
            ("brown", new Color(0.64705884f, 0.16470589f, 0.16470589f, 1f)),
            ("grey", new Color(0.5f, 0.5f, 0.5f, 1f)),
            ("gray", new Color(0.5f, 0.5f, 0.5f, 1f)),
            ("clear", new Color(0f, 0f, 0f, 0f)),
        };

        /// <summary>The text with its recognised tags removed.</summary>
        public static string StripTags(string? text)
        {
            if (string.IsNullOrEmpty(text)) return "";
            var parser = new RichTextParser();
            var chars = new List<StyledChar>(text.Length);
            parser.Parse(text, chars);
            var sb = new System.Text.StringBuilder(chars.Count);
            foreach (var c in chars)
            {
                if (c.codepoint > 0xFFFF) sb.Append(char.ConvertFromUtf32(c.codepoint));
                else sb.Append((char)c.codepoint);
            }
            return sb.ToString();
        }
    }
}
