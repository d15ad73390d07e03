/*
 * Holds one frame as lists of meshes, camera passes and UI quads, and saves or loads it as a
 * binary file. Write and Read are mirror images: the format has no field names or offsets, so both
 * must handle the same fields in the same order and with the same widths. Lists are stored as a
 * count followed by their entries. The small V2, V3 and C helpers come in writer and reader pairs
 * that keep the two sides matched.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lumbra.Engine.Raylib.Drawing;

/// <summary>
/// What one frame drew, as plain data: the game view's camera and lights, every mesh draw (one per
/// renderer, whatever the batching) and every UI quad. The frame benchmark replays it with bare
/// raylib, one draw call per entry, to compare the engine's frame against a naive program.
/// </summary>
public sealed class FrameRecording
{
    /// <summary>
    /// Texture comes last with a default because Read builds the draw first and adds the name
    /// afterwards.
    /// </summary>
    public record struct MeshDraw(int Mesh, Matrix4x4 Transform, RColor Color, Vector3 Emission, bool Unlit, Vector4 Uv, float Cutoff, bool TwoSided, bool Blended, string? Texture = null);

    /// <summary>Vertices, normals, texture coordinates and indices as uploaded (raylib's space).</summary>
    public sealed record MeshData(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, ushort[] Indices);

    /// <summary>
    /// Stored in the file as a byte, so reordering the members would change the meaning of saved
    /// recordings.
    /// </summary>
    public enum UiKind : byte { Rect, Texture, Glyph }

    /// <summary>A UI quad: for a glyph, Source holds the atlas uv (u0, v0, u1, v1) and the corners are exact.</summary>
    public record struct UiDraw(UiKind Kind, string? Texture, Rectangle Source, Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, RColor Color);

    public record struct PointLight(Vector3 Position, Vector3 Color, float Range);

    /// <summary>One camera's picture in the game view: how it cleared, its lights and its draws.</summary>
    public sealed class Pass
    {
        public Camera3D Camera;
        public float Near = 0.01f, Far = 1000f;
        /// <summary>0 keeps the picture, 1 clears depth only, 2 clears to <see cref="Clear"/>, 3 draws the sky picture, 4 a gradient.</summary>
        public int ClearKind;
        public RColor Clear;
        public string? Sky;
        public Rectangle SkySource;
        public RColor SkyTint, GradientTop, GradientBottom;
        public Vector3 Ambient, DirDirection, DirColor, ViewPos;
        public Vector4 FogColor;
        public float FogStart, FogEnd = 1;
        public readonly List<PointLight> Points = new();
        public readonly List<MeshDraw> Draws = new();
    }

    public int Width, Height;
    public readonly List<Pass> Passes = new();
    public readonly List<MeshData> Meshes = new();
    public readonly List<UiDraw> Ui = new();
    /// <summary>The codepoints and pixel size of the font atlas the glyph quads sample.</summary>
    public int[] FontCodepoints = Array.Empty<int>();
    public int FontPixels;

    public int DrawCount
    {
        get
        {
            int n = 0;
            // Counts mesh draws over all passes; UI quads are not included.
            foreach (Pass p in Passes) n += p.Draws.Count;
            return n;
        }
    }

    // ---- file ----------------------------------------------------------------------------------

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The tag is checked by Read before anything else. A changed layout needs a changed tag,
        // or older files would be read with shifted fields.
        w.Write("LUMBRAFRAME1");
        w.Write(Width); w.Write(Height);
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Vertices.Length);
            // Just one count is stored for the three arrays, so Normals and Uv need at least as
            // many entries as Vertices; a shorter one throws here. Each vertex takes eight floats,
            // 32 bytes.
            for (int i = 0; i < m.Vertices.Length; i++) { V3(w, m.Vertices[i]); V3(w, m.Normals[i]); w.Write(m.Uv[i].X); w.Write(m.Uv[i].Y); }
            w.Write(m.Indices.Length);
            foreach (ushort i in m.Indices) w.Write(i);
        }
        w.Write(Passes.Count);
        foreach (Pass p in Passes)
        {
            V3(w, p.Camera.Position); V3(w, p.Camera.Target); V3(w, p.Camera.Up); w.Write(p.Camera.FovY); w.Write((int)p.Camera.Projection);
            w.Write(p.Near); w.Write(p.Far);
            w.Write(p.ClearKind); C(w, p.Clear);
            // A null name is saved as an empty string, as BinaryWriter cannot write null; Read
            // turns it back into null.
            w.Write(p.Sky ?? ""); w.Write(p.SkySource.X); w.Write(p.SkySource.Y); w.Write(p.SkySource.Width); w.Write(p.SkySource.Height);
            C(w, p.SkyTint); C(w, p.GradientTop); C(w, p.GradientBottom);
            V3(w, p.Ambient); V3(w, p.DirDirection); V3(w, p.DirColor); V3(w, p.ViewPos);
            w.Write(p.FogColor.X); w.Write(p.FogColor.Y); w.Write(p.FogColor.Z); w.Write(p.FogColor.W); w.Write(p.FogStart); w.Write(p.FogEnd);
            w.Write(p.Points.Count);
            foreach (var l in p.Points) { V3(w, l.Position); V3(w, l.Color); w.Write(l.Range); }
            w.Write(p.Draws.Count);
            foreach (var d in p.Draws)
            {
                // A draw takes 107 bytes plus its texture name: 4 for the mesh number, 64 for the
                // matrix, 4 for colour, 12 for emission, 16 for uv, 4 for cutoff and 3 for the
                // flags.
                w.Write(d.Mesh);
                Matrix4x4 t = d.Transform;
                // Row by row, the order in which the Matrix4x4 constructor takes its arguments in
                // Read.
                w.Write(t.M11); w.Write(t.M12); w.Write(t.M13); w.Write(t.M14);
                w.Write(t.M21); w.Write(t.M22); w.Write(t.M23); w.Write(t.M24);
                w.Write(t.M31); w.Write(t.M32); w.Write(t.M33); w.Write(t.M34);
                w.Write(t.M41); w.Write(t.M42); w.Write(t.M43); w.Write(t.M44);
                C(w, d.Color); V3(w, d.Emission); w.Write(d.Unlit);
                w.Write(d.Uv.X); w.Write(d.Uv.Y); w.Write(d.Uv.Z); w.Write(d.Uv.W);
                w.Write(d.Cutoff); w.Write(d.TwoSided); w.Write(d.Blended); w.Write(d.Texture ?? "");
            }
        }
        w.Write(Ui.Count);
        foreach (var u in Ui)
        {
            // The cast picks the one-byte overload, matching ReadByte on the other side.
            w.Write((byte)u.Kind); w.Write(u.Texture ?? "");
            w.Write(u.Source.X); w.Write(u.Source.Y); w.Write(u.Source.Width); w.Write(u.Source.Height);
            V2(w, u.TopLeft); V2(w, u.BottomLeft); V2(w, u.BottomRight); V2(w, u.TopRight);
            C(w, u.Color);
        }
        w.Write(FontPixels);
        w.Write(FontCodepoints.Length);
        foreach (int c in FontCodepoints) w.Write(c);
    }

    public static FrameRecording Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // Rejects other files before their bytes can be taken for counts and array sizes. A file
        // cut short after the tag fails later with an end-of-stream exception.
        if (r.ReadString() != "LUMBRAFRAME1") throw new InvalidDataException(path + " is not a recorded frame");
        var f = new FrameRecording { Width = r.ReadInt32(), Height = r.ReadInt32() };
        // The count is read once, in the loop's initialiser, before the first entry.
        for (int n = r.ReadInt32(), i = 0; i < n; i++)
        {
            int vc = r.ReadInt32();
            // The arrays are filled in place, but the index count follows the vertices in the
            // file, so the indices start empty and are swapped in by the with expression below.
            var m = new MeshData(new Vector3[vc], new Vector3[vc], new Vector2[vc], Array.Empty<ushort>());
            for (int k = 0; k < vc; k++) { m.Vertices[k] = V3(r); m.Normals[k] = V3(r); m.Uv[k] = new Vector2(r.ReadSingle(), r.ReadSingle()); }
            var idx = new ushort[r.ReadInt32()];
            for (int k = 0; k < idx.Length; k++) idx[k] = r.ReadUInt16();
            f.Meshes.Add(m with { Indices = idx });
        }
        for (int np = r.ReadInt32(), pi = 0; pi < np; pi++)
        {
            var p = new Pass();
            // C# runs initialisers and arguments in written order, and these calls rely on it:
            // rearranging them would assign the wrong bytes to each field.
            p.Camera = new Camera3D { Position = V3(r), Target = V3(r), Up = V3(r), FovY = r.ReadSingle(), Projection = (CameraProjection)r.ReadInt32() };
            p.Near = r.ReadSingle(); p.Far = r.ReadSingle();
            p.ClearKind = r.ReadInt32(); p.Clear = C(r);
            string sky = r.ReadString();
            p.Sky = sky.Length == 0 ? null : sky;
            p.SkySource = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            p.SkyTint = C(r); p.GradientTop = C(r); p.GradientBottom = C(r);
            p.Ambient = V3(r); p.DirDirection = V3(r); p.DirColor = V3(r); p.ViewPos = V3(r);
            p.FogColor = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()); p.FogStart = r.ReadSingle(); p.FogEnd = r.ReadSingle();
            for (int n = r.ReadInt32(), i = 0; i < n; i++) p.Points.Add(new PointLight(V3(r), V3(r), r.ReadSingle()));
            for (int n = r.ReadInt32(), i = 0; i < n; i++)
            {
                int mesh = r.ReadInt32();
                var t = new Matrix4x4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                // Stops short of the texture name, which is the next item in the stream and needs
                // its empty-to-null step first.
                var d = new MeshDraw(mesh, t, C(r), V3(r), r.ReadBoolean(), new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                    r.ReadSingle(), r.ReadBoolean(), r.ReadBoolean());
                string tex = r.ReadString();
                p.Draws.Add(d with { Texture = tex.Length == 0 ? null : tex });
            }
            f.Passes.Add(p);
        }
        for (int n = r.ReadInt32(), i = 0; i < n; i++)
        {
            var kind = (UiKind)r.ReadByte();
            string tex = r.ReadString();
            var src = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            // The four corners are read in the order Write stores them: top left, bottom left,
            // bottom right, top right.
            f.Ui.Add(new UiDraw(kind, tex.Length == 0 ? null : tex, src, V2(r), V2(r), V2(r), V2(r), C(r)));
        }
        f.FontPixels = r.ReadInt32();
        // The array is sized from the stored count, then filled by the loop.
        f.FontCodepoints = new int[r.ReadInt32()];
        for (int i = 0; i < f.FontCodepoints.Length; i++) f.FontCodepoints[i] = r.ReadInt32();
        return f;
    }

    private static void V3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void V2(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    /// <summary>
    /// Four bytes in the order red, green, blue, alpha; the reader passes them to the colour
    /// constructor in that same order.
    /// </summary>
    private static void C(BinaryWriter w, RColor c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector2 V2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
    private static RColor C(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
}
