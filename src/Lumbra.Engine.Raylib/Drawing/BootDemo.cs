/*
 * Draws a lit field of blocks with a message box typed over it. The constructor builds one unit
 * cube, puts the lighting shader in its material and splits the line into codepoints; Draw then
 * reuses them each frame. Lights are set before the 3D block, and the box comes after it so that
 * it lies on top. The caller supplies the frame number that drives the typing.
 */
using System.Numerics;
using Lumbra.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

/// <summary>First-light demo drawn straight with raylib until the engine scene graph is wired.</summary>
public sealed class BootDemo : IDisposable
{
    public const string DemoLine = "ようこそ、ルンブラの世界へ。星の降る町で、あなたを待っている人がいます。";
    private readonly FontAtlas _font;
    private readonly LightingShader _shader;
    private readonly Mesh _cube;
    private Material _material;
    private readonly int[] _line;

    public BootDemo(FontAtlas font, LightingShader shader)
    {
        _font = font;
        _shader = shader;
        _cube = RL.GenMeshCube(1, 1, 1);
        _material = RL.LoadMaterialDefault();
        _material.Shader = shader.Shader;
        var cps = new List<int>();
        // Runes rather than chars, so a character outside the basic plane stays one glyph instead
        // of two surrogates.
        foreach (var r in DemoLine.EnumerateRunes()) cps.Add(r.Value);
        _line = cps.ToArray();
    }

    public unsafe void Draw(int width, int height, int frame)
    {
        RL.ClearBackground(new Color(40, 60, 110, 255));
        var cam = new Camera3D(new Vector3(6, 9, 10), new Vector3(0, 0, 0), Vector3.UnitY, 40, CameraProjection.Perspective);
        _shader.BeginLights(new Vector3(0.35f, 0.35f, 0.45f), new Vector3(-0.4f, -1f, -0.3f), new Vector3(0.8f, 0.75f, 0.7f), cam.Position);
        _shader.AddPointLight(new Vector3(0, 2.5f, 0), new Vector3(1.2f, 0.8f, 0.4f), 8);
        _shader.EndLights();
        RL.BeginMode3D(cam);
        for (int x = -3; x <= 3; x++)
        for (int z = -3; z <= 3; z++)
        {
            // Alternate tiles differ in height: x + z = -6 gives 0.4, -5 gives 0.3. The h / 2 -
            // 0.4 offset below puts every base at -0.4, so the tops lie at 0 and -0.1.
            float h = ((x + z) & 1) == 0 ? 0.4f : 0.3f;
            byte g = (byte)(140 + 12 * (x + 3));
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(90 + 10 * (z + 3)), g, (byte)100, (byte)255);
            Matrix4x4 m = Matrix4x4.CreateScale(1.6f, h, 1.6f) * Matrix4x4.CreateTranslation(x * 1.6f, h / 2 - 0.4f, z * 1.6f);
            // System.Numerics keeps translation in the last row, raylib in the last column, hence
            // the transpose.
            RL.DrawMesh(_cube, _material, Matrix4x4.Transpose(m));
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(230, 120, 90, 255);
        RL.DrawMesh(_cube, _material, Matrix4x4.Transpose(Matrix4x4.CreateScale(0.6f, 1.4f, 0.6f) * Matrix4x4.CreateTranslation(0, 0.7f, 0)));
        RL.EndMode3D();

        // Layout is in units of a 1920-wide screen; at 1280 wide, s is 0.667 and the 44-unit text
        // is about 29 pixels.
        float s = width / 1920f;
        var box = new Rectangle(120 * s, height - 300 * s, 1680 * s, 240 * s);
        RL.DrawRectangleRounded(box, 0.15f, 8, new Color(10, 14, 30, 220));
        RL.DrawRectangleRoundedLinesEx(box, 0.15f, 8, 3 * s, new Color(220, 220, 240, 255));
        // One more character every two frames: frame 21 shows 10.
        int visible = Math.Min(_line.Length, frame / 2);
        float size = 44 * s;
        float scale = size / _font.BaseSize;
        var pos = new Vector2(box.X + 48 * s, box.Y + 40 * s);
        float x0 = pos.X;
        for (int i = 0; i < visible; i++)
        {
            int cp = _line[i];
            int gi = RL.GetGlyphIndex(_font.Font, cp);
            GlyphInfo gInfo = _font.Font.Glyphs[gi];
            // A zero advance means the glyph's width in the atlas is used instead.
            float adv = (gInfo.AdvanceX == 0 ? _font.Font.Recs[gi].Width : gInfo.AdvanceX) * scale;
            // Wraps before drawing, so no glyph crosses the right margin. At full scale the line
            // holds 1584 units, or 36 glyphs of advance 44.
            if (pos.X + adv > box.X + box.Width - 48 * s) { pos.X = x0; pos.Y += size * 1.3f; }
            RL.DrawTextCodepoint(_font.Font, cp, pos, size, Color.White);
            pos.X += adv;
        }
    }

    public void Dispose()
    {
        RL.UnloadMesh(_cube);
    }
}
