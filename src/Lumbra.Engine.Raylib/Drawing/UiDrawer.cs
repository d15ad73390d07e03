using System.Numerics;
using Lumbra.Engine.Raylib.Text;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

using EColor = Lumbra.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Image = Lumbra.Engine.UI.Image;

/// <summary>
/// Draws the UI model over the scene: canvases in their sort order, images (simple, sliced,
/// filled) and text glyph by glyph from the layout, with each character's colour and visibility.
/// UI positions are screen pixels with y up; the view is drawn y down, hence the flips here.
/// </summary>
public sealed class UiDrawer : IDisposable
{
    private readonly List<Graphic> _graphics = new();
    private readonly ImageQuad[] _quads = new ImageQuad[9];
    private readonly GpuResources _gpu;
    private readonly FontAtlas _font;
    private readonly Action<string> _log;
    private int _height;

    public UiDrawer(GpuResources gpu, FontAtlas font, Action<string> log)
    {
        _gpu = gpu;
        _font = font;
        _log = log;
    }

    public int GraphicsDrawnLastFrame { get; private set; }

    public void Draw(int width, int height)
    {
        _height = height;
        UISystem.CollectDrawList(_graphics);
        int drawn = 0;
        for (int i = 0; i < _graphics.Count; i++)
        {
            Graphic g = _graphics[i];
            if (g is TextElement text) { if (DrawText(text)) drawn++; }
            else if (g is Image image) { if (DrawImage(image)) drawn++; }
        }
        _graphics.Clear();
        GraphicsDrawnLastFrame = drawn;
    }

    private bool DrawImage(Image image)
    {
        EColor c = image.GetDrawColor();
        if (c.a <= 0.002f) return false;
        RColor tint = SceneDrawer.ToRaylib(c, c.a);
        Sprite? sprite = image.activeSprite;
        RTexture tex = sprite == null ? _gpu.White : TextureOf(sprite);
        float texHeight = tex.Height;
        int n = image.GetQuads(_quads);
        for (int i = 0; i < n; i++)
        {
            Rect s = _quads[i].screenRect;
            var dest = new Rectangle(s.x, _height - s.y - s.height, s.width, s.height);
            if (sprite == null)
            {
                RL.DrawRectangleRec(dest, tint);
                continue;
            }
            Rect src = _quads[i].TopDownSource(texHeight);
            RL.DrawTexturePro(tex, new Rectangle(src.x, src.y, src.width, src.height), dest, Vector2.Zero, 0, tint);
        }
        return n > 0;
    }

    private RTexture TextureOf(Sprite sprite)
    {
        if (sprite.texture != null) return _gpu.GetTexture(sprite.texture);
        return _gpu.TextureAt(sprite.texturePath);
    }

    private bool DrawText(TextElement text)
    {
        TextInfo info = text.textInfo;
        if (info.characterCount == 0) return false;
        EColor tint = text.GetDrawTint();
        if (tint.a <= 0.002f) return false;
        text.rectTransform.GetLocalToScreen(out Vector2 origin, out float scale);
        FontMetrics metrics = text.font;
        float emToPixelHeight = metrics.unitsPerEm > 0 ? (metrics.ascent - metrics.descent) / (float)metrics.unitsPerEm : 1f;
        float ascentShare = metrics.ascent - metrics.descent != 0 ? metrics.ascent / (float)(metrics.ascent - metrics.descent) : 0.88f;
        Font font = _font.Font;
        bool drewAny = false;
        for (int i = 0; i < info.characterCount; i++)
        {
            ref CharacterInfo ch = ref info.characterInfo[i];
            if (!ch.isVisible) continue;
            EColor c = ch.color * tint;
            if (c.a <= 0.002f) continue;
            if (!_font.Has(ch.codepoint)) continue;
            float size = ch.pointSize * emToPixelHeight * scale;
            float x = origin.X + ch.origin.X * scale;
            float baselineDown = _height - (origin.Y + ch.origin.Y * scale);
            var pos = new Vector2(x, baselineDown - size * ascentShare);
            RColor rc = SceneDrawer.ToRaylib(c, c.a);
            RL.DrawTextCodepoint(font, ch.codepoint, pos, size, rc);
            if (ch.bold) RL.DrawTextCodepoint(font, ch.codepoint, pos + new Vector2(MathF.Max(0.6f, size * 0.03f), 0), size, rc);
            drewAny = true;
        }
        return drewAny;
    }

    public void Dispose() { }
}
