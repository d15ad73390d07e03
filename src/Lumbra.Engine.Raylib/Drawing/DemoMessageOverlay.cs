/*
 * Types one line of text into a panel at the bottom of the screen. The constructor turns the line
 * into codepoints once, and each Draw advances the private frame counter, then draws the panel and
 * as many characters as that count allows. Typing speed therefore follows the number of Draw
 * calls, not elapsed time.
 */
using System.Numerics;
using Lumbra.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

using Color = Raylib_cs.Color;

/// <summary>
/// The demo's message window drawn straight with raylib, typing one line, until the UI model's
/// canvases draw it (the same place and look: a dark panel at the bottom, white text).
/// </summary>
public sealed class DemoMessageOverlay : IDisposable
{
    private readonly FontAtlas _font;
    private readonly int[] _line;
    private int _frame;

    public DemoMessageOverlay(FontAtlas font, string line)
    {
        _font = font;
        var cps = new List<int>();
        foreach (var r in line.EnumerateRunes()) cps.Add(r.Value);
        _line = cps.ToArray();
    }

    public unsafe void Draw(int width, int height)
    {
        _frame++;
        float s = width / 1920f;
        var box = new Rectangle(120 * s, height - 300 * s, 1680 * s, 240 * s);
        RL.DrawRectangleRounded(box, 0.15f, 8, new Color(10, 14, 30, 220));
        RL.DrawRectangleRoundedLinesEx(box, 0.15f, 8, 3 * s, new Color(220, 220, 240, 255));
        // The first character appears on the second call, since 1 / 2 is 0.
        int visible = Math.Min(_line.Length, _frame / 2);
        float size = 44 * s;
        float scale = size / _font.BaseSize;
        var pos = new Vector2(box.X + 48 * s, box.Y + 40 * s);
        float x0 = pos.X;
        for (int i = 0; i < visible; i++)
        {
            int cp = _line[i];
            int gi = RL.GetGlyphIndex(_font.Font, cp);
            GlyphInfo gInfo = _font.Font.Glyphs[gi];
            float adv = (gInfo.AdvanceX == 0 ? _font.Font.Recs[gi].Width : gInfo.AdvanceX) * scale;
            // The break is decided per glyph, not per word, and the new line starts at x0.
            if (pos.X + adv > box.X + box.Width - 48 * s) { pos.X = x0; pos.Y += size * 1.3f; }
            RL.DrawTextCodepoint(_font.Font, cp, pos, size, Color.White);
            pos.X += adv;
        }
    }

    /// <summary>
    /// Nothing to free: the font is handed in by the caller.
    /// </summary>
    public void Dispose() { }
}
