/*
 * Turns the frame's sorted list of UI graphics into raylib and rlgl draw calls. Draw collects the
 * list, sets the scissor for each graphic's scroll view, and hands the graphic to the routine for
 * text, images or raw images; each returns whether it drew something, which feeds the frame's
 * count. The view height stored at the start of Draw is shared by the routines that flip y, so
 * they only work from inside it. Scratch lists and the quad array are reused between graphics, and
 * their contents last only until the next fill.
 */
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
using Texture2D = Raylib_cs.Texture2D;
using Image = Lumbra.Engine.UI.Image;

/// <summary>
/// Draws the UI model over the scene: canvases in their sort order, images (simple, sliced,
/// filled) and text glyph by glyph from the layout, with each character's colour and visibility.
/// UI positions are screen pixels with y up; the view is drawn y down, hence the flips here.
/// </summary>
public sealed class UiDrawer : IDisposable
{
    private readonly List<Graphic> _graphics = new();
    /// <summary>
    /// Room for the nine quads of a 3 by 3 sliced image; GetQuads returns how many entries are
    /// valid, and the rest may be left over from an earlier image.
    /// </summary>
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

    /// <summary>When set, every UI quad is written into it (benchmarks).</summary>
    public FrameRecording? Recording { get; set; }

    /// <summary>
    /// Corners go in as top left, bottom left, bottom right, top right, the same order Quad uses
    /// for glyphs, so a replay can treat both alike.
    /// </summary>
    private void RecordQuad(FrameRecording.UiKind kind, string? texture, Rectangle src, Rectangle dest, RColor tint) =>
        Recording?.Ui.Add(new FrameRecording.UiDraw(kind, texture, src, new Vector2(dest.X, dest.Y), new Vector2(dest.X, dest.Y + dest.Height),
            new Vector2(dest.X + dest.Width, dest.Y + dest.Height), new Vector2(dest.X + dest.Width, dest.Y), tint));

    /// <summary>
    /// A texture object takes precedence: if it has no file path the result is null, even when the
    /// sprite has a texturePath. Callers record a null path as a plain rectangle.
    /// </summary>
    private static string? PathOf(Sprite? sprite) => sprite == null ? null
        : sprite.texture is Lumbra.Engine.Texture2D { filePath: { } f } ? f
        : sprite.texture == null ? GpuResources.PathOf(sprite.texturePath) : null;

    public void Draw(int width, int height)
    {
        _height = height;
        UISystem.CollectDrawList(_graphics);
        int drawn = 0;
        // No scissor is open at this point, and SetClip relies on _clip saying so.
        _clip = null;
        for (int i = 0; i < _graphics.Count; i++)
        {
            Graphic g = _graphics[i];
            SetClip(ClipOf(g));
            if (g is TextElement text) { if (DrawText(text)) drawn++; }
            else if (g is Image image) { if (DrawImage(image)) drawn++; }
            else if (g is RawImage raw) { if (DrawRaw(raw)) drawn++; }
        }
        // Closes a scissor left open by the last graphic, so that whatever is drawn after the UI
        // is not cut off.
        SetClip(null);
        _graphics.Clear();
        GraphicsDrawnLastFrame = drawn;
    }

    private RectTransform? _clip;

    // Content of a scroll view shows only inside its viewport.
    private static RectTransform? ClipOf(Graphic g)
    {
        // The walk starts at the parent, so a graphic on the scroll view's own object is not
        // clipped by it. The nearest viewport that qualifies wins.
        for (Transform? t = g.transform.parent; t != null; t = t.parent)
        {
            ScrollRect? sr = t.GetComponent<ScrollRect>();
            // Scroll bars and other graphics outside the content stay unclipped, as does the
            // viewport's own graphic. Without a content transform, everything below the viewport
            // counts as content.
            if (sr?.viewport is RectTransform vp && vp != g.transform && IsUnder(g.transform, sr.content ?? vp)) return vp;
        }
        return null;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    private void SetClip(RectTransform? viewport)
    {
        // Neighbours in the draw list with the same viewport share one scissor; each change of
        // scissor forces raylib to flush its batch.
        if (viewport == _clip) return;
        if (_clip != null) RL.EndScissorMode();
        _clip = viewport;
        if (viewport == null) return;
        Rect r = viewport.GetScreenRect();
        // The scissor's origin is the top left corner, so the top comes from yMax: in a view 1080
        // high, a viewport with yMax 900 starts at 180.
        RL.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(_height - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    private bool DrawImage(Image image)
    {
        EColor c = image.GetDrawColor();
        // 0.002 is about half a step of an 8-bit alpha (0.002 * 255 = 0.51), so nothing visible is
        // lost by skipping the image.
        if (c.a <= 0.002f) return false;
        RColor tint = SceneDrawer.ToRaylib(c, c.a);
        Sprite? sprite = image.activeSprite;
        RTexture tex = sprite == null ? _gpu.White : TextureOf(sprite);
        float texHeight = tex.Height;
        int n = image.GetQuads(_quads);
        // Only a partial radial fill needs triangles. At fillAmount 1 the image takes the ordinary
        // quad path below; at 0 it draws nothing and is not counted.
        if (n == 1 && image.type == Image.Type.Filled && image.fillMethod == Image.FillMethod.Radial360 && image.fillAmount < 1f)
        {
            if (image.fillAmount > 0f) DrawRadial(image, _quads[0], tex, sprite != null, texHeight, tint);
            return image.fillAmount > 0f;
        }
        for (int i = 0; i < n; i++)
        {
            Rect s = _quads[i].screenRect;
            // The rectangle's top edge in y-down pixels: with a view height of 1080, y 100 and
            // height 50 give 930.
            var dest = new Rectangle(s.x, _height - s.y - s.height, s.width, s.height);
            if (sprite == null)
            {
                RL.DrawRectangleRec(dest, tint);
                if (Recording != null) RecordQuad(FrameRecording.UiKind.Rect, null, default, dest, tint);
                continue;
            }
            Rect src = _quads[i].TopDownSource(texHeight);
            RL.DrawTexturePro(tex, new Rectangle(src.x, src.y, src.width, src.height), dest, Vector2.Zero, 0, tint);
            if (Recording != null)
            {
                string? path = PathOf(sprite);
                RecordQuad(path == null ? FrameRecording.UiKind.Rect : FrameRecording.UiKind.Texture, path, new Rectangle(src.x, src.y, src.width, src.height), dest, tint);
            }
        }
        return n > 0;
    }

    private bool DrawRaw(RawImage raw)
    {
        EColor c = raw.GetDrawColor();
        if (c.a <= 0.002f) return false;
        Rect s = raw.GetScreenRect();
        var dest = new Rectangle(s.x, _height - s.y - s.height, s.width, s.height);
        Texture? texture = raw.texture;
        RColor tint = SceneDrawer.ToRaylib(c, c.a);
        if (texture == null)
        {
            RL.DrawRectangleRec(dest, tint);
            if (Recording != null) RecordQuad(FrameRecording.UiKind.Rect, null, default, dest, tint);
            return true;
        }
        RTexture tex = _gpu.GetTexture(texture);
        Rect uv = raw.uvRect;
        float tw = tex.Width, th = tex.Height;
        // Files load top row first, render targets bottom row first.
        Rectangle src = texture is RenderTexture
            ? new Rectangle(uv.x * tw, uv.y * th, uv.width * tw, -uv.height * th)
            : new Rectangle(uv.x * tw, (1 - uv.yMax) * th, uv.width * tw, uv.height * th);
        RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
        if (Recording != null)
        {
            string? path = texture is Lumbra.Engine.Texture2D { filePath: { } f } ? f : null;
            RecordQuad(path == null ? FrameRecording.UiKind.Rect : FrameRecording.UiKind.Texture, path, src, dest, tint);
        }
        return true;
    }

    private RTexture TextureOf(Sprite sprite)
    {
        if (sprite.texture != null) return _gpu.GetTexture(sprite.texture);
        return _gpu.TextureAt(sprite.texturePath);
    }

    // A clockwise (or counter-clockwise) sweep from the fill origin, as triangles from the centre.
    private void DrawRadial(Image image, ImageQuad q, RTexture tex, bool textured, float texHeight, RColor tint)
    {
        Rect s = q.screenRect;
        Rect src = q.TopDownSource(texHeight);
        var c = new Vector2(s.x + s.width / 2, s.y + s.height / 2);
        // Angles are taken with y up: 1 starts at the right, 2 at the top, 3 at the left, and
        // other values at the bottom.
        float start = image.fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        // With y up, a negative angle turns clockwise.
        float sweep = 2 * MathF.PI * image.fillAmount * (image.fillClockwise ? -1 : 1);
        const int Steps = 48;
        // A full circle has 48 steps, so 0.3 gives 14.4, rounded up to 15. At least one step keeps
        // a tiny fill visible and the division below valid.
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * image.fillAmount));
        // rlgl batches vertices, and culling applies when the batch is flushed. Earlier geometry
        // must go out before the change, and the sweep itself before culling is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // the sweep's direction decides the winding
        Rlgl.SetTexture(textured ? tex.Id : _gpu.White.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 prev = Edge(s, c, start);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 next = Edge(s, c, start + sweep * i / steps);
            Vertex(c, s, src, tex); Vertex(next, s, src, tex); Vertex(prev, s, src, tex);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // The point where a ray from the centre at angle a leaves the rectangle.
    private static Vector2 Edge(Rect s, Vector2 c, float a)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // A ray almost parallel to an axis never meets the sides across it; the huge distance lets
        // the other axis win. In a 100 by 40 rectangle, angle 0 gives tx 50, the middle of the
        // right side.
        float tx = MathF.Abs(d.X) > 1e-6f ? s.width / 2 / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? s.height / 2 / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private void Vertex(Vector2 p, Rect s, Rect src, RTexture tex)
    {
        // Maps the point's fraction across the rectangle into the source area, then to 0 to 1
        // texture coordinates. The lower limits prevent division by zero for an empty rectangle or
        // texture.
        float u = (src.x + (p.X - s.x) / Math.Max(1e-6f, s.width) * src.width) / Math.Max(1, tex.Width);
        float v = (src.y + (s.yMax - p.Y) / Math.Max(1e-6f, s.height) * src.height) / Math.Max(1, tex.Height);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    private readonly List<ScreenGlyph> _glyphs = new();

    // Each glyph's atlas image goes into the ink box the layout gives (moved and recoloured by text
    // effects), sheared for italics and drawn twice, a hair apart, for bold.
    private bool DrawText(TextElement text)
    {
        int n = text.GetScreenGlyphs(_glyphs);
        // Leaves before the atlas is touched, so empty text does not ask for a font.
        if (n == 0) return false;
        Font font = _font.Font;
        Texture2D atlas = font.Texture;
        float aw = Math.Max(1, atlas.Width), ah = Math.Max(1, atlas.Height);
        bool drewAny = false;
        for (int i = 0; i < n; i++)
        {
            ScreenGlyph g = _glyphs[i];
            Rect box = g.box;
            // The Has test comes before the index lookup, because raylib gives a fallback glyph
            // for an unknown codepoint.
            if (box.width <= 0 || box.height <= 0 || !_font.Has(g.codepoint)) continue;
            int gi = RL.GetGlyphIndex(font, g.codepoint);
            Rectangle rec;
            unsafe { rec = font.Recs[gi]; }
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            // The quad takes in the atlas padding around the ink, mapped as the ink is: a thin glyph
            // ("_", "-" at small sizes) is less than a pixel tall and would cover no pixel centre.
            float pad = font.GlyphPadding;
            // Screen pixels per atlas pixel, taken before padding is added. A 20 pixel glyph in a
            // 10 pixel box gives 0.5, so 4 pixels of padding widen the box by 2 on each side.
            float kx = box.width / rec.Width, ky = box.height / rec.Height;
            rec = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            box = Rect.MinMaxRect(box.xMin - pad * kx, box.yMin - pad * ky, box.xMax + pad * kx, box.yMax + pad * ky);
            RColor c = SceneDrawer.ToRaylib(g.color, g.color.a);
            float shear = g.italic ? 0.2f : 0f;
            Quad(atlas, rec, aw, ah, box, g.origin.Y, shear, 0, c);
            // The second copy moves right by 3% of the em size, but at least 0.6 pixels: size 40
            // gives 1.2, while size 20 and below give 0.6.
            if (g.bold) Quad(atlas, rec, aw, ah, box, g.origin.Y, shear, MathF.Max(0.6f, g.emSize * 0.03f), c);
            drewAny = true;
        }
        _glyphs.Clear();
        return drewAny;
    }

    private void Quad(Texture2D atlas, Rectangle rec, float aw, float ah, Rect box, float baseline, float shear, float dx, RColor c)
    {
        float u0 = rec.X / aw, u1 = (rec.X + rec.Width) / aw;
        float v0 = rec.Y / ah, v1 = (rec.Y + rec.Height) / ah;
        // Screen y up; the slant grows with height above the baseline.
        float xb = box.x + dx + (box.yMin - baseline) * shear;
        // With a shear of 0.2, a top edge 30 pixels above the baseline moves 6 pixels right; an
        // edge below the baseline moves left.
        float xt = box.x + dx + (box.yMax - baseline) * shear;
        float yTop = _height - box.yMax, yBottom = _height - box.yMin;
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // The corners run counter-clockwise on screen, which is the front face; the reverse order
        // would be culled.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(xt, yTop);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(xb, yBottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(xb + box.width, yBottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(xt + box.width, yTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // For glyphs the source rectangle holds the two corners u0, v0, u1, v1, not a position and
        // size in pixels.
        Recording?.Ui.Add(new FrameRecording.UiDraw(FrameRecording.UiKind.Glyph, null, new Rectangle(u0, v0, u1, v1),
            new Vector2(xt, yTop), new Vector2(xb, yBottom), new Vector2(xb + box.width, yBottom), new Vector2(xt + box.width, yTop), c));
    }

    /// <summary>
    /// Nothing to release: the GPU resources and the font are passed in, and the backend that
    /// created them disposes them.
    /// </summary>
    public void Dispose() { }
}
