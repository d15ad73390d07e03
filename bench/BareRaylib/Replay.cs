/*
 * Loads a recorded frame's meshes, font and textures once, then draws that same frame over and
 * over and reports wall time, main-thread CPU time and rasteriser time. Run owns the window, the
 * loop and the timing; in each iteration it hands the recorded passes to DrawPass in order and
 * then the UI quads to DrawUi, so the UI lies on top. Both look textures up by path in one
 * dictionary without checking, so Run has to load each path the recording names before the loop
 * starts. One material is shared by all mesh draws and rewritten before each.
 */
using System.Diagnostics;
using System.Numerics;
using Lumbra.Engine.Raylib.Drawing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Replays a frame the engine recorded (bench/Lumbra.Bench --record) with raylib alone, straight to
/// the window: each mesh draw its own DrawMesh call with the same lit shader, each UI quad drawn as
/// raylib draws rectangles, textures and glyphs. The naive program the engine's frame is held to.
/// </summary>
static class Replay
{
    /// <summary>
    /// Takes the arguments after the word replay: the recording, frames, warm-up, font path and,
    /// fifth, an image path for a screenshot of the last frame. frames must be at least 1, as the
    /// percentiles index into the samples.
    /// </summary>
    public static int Run(string[] args)
    {
        string path = args[0];
        int frames = args.Length > 1 ? int.Parse(args[1]) : 1200;
        int warmup = args.Length > 2 ? int.Parse(args[2]) : 240;
        string fontPath = args.Length > 3 ? args[3] : "content/fonts/NotoSansCJKjp-Regular-subset.otf";
        var rec = FrameRecording.Read(path);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(rec.Width, rec.Height, "Lumbra bare replay");
        RL.SetTargetFPS(0);

        // Keeps the recording's order, because each draw refers to its mesh by index.
        var meshes = new Mesh[rec.Meshes.Count];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(rec.Meshes[i]);
        var shader = new LightingShader();
        Material mat = RL.LoadMaterialDefault();
        unsafe { mat.Shader = shader.Shader; }
        int[] cps = rec.FontCodepoints;
        Font font = cps.Length > 0 ? RL.LoadFontEx(fontPath, rec.FontPixels, cps, cps.Length) : RL.GetFontDefault();
        // Sampled as the engine samples its glyph atlas: with mip levels, so text drawn smaller stays smooth.
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Keyed by path, so a file used by several draws, skies or quads is loaded once.
        var textures = new Dictionary<string, Texture2D>();
        foreach (var u in rec.Ui)
            if (u.Texture != null && !textures.ContainsKey(u.Texture)) textures[u.Texture] = Load(u.Texture);
        foreach (var p in rec.Passes)
        {
            if (p.Sky != null && !textures.ContainsKey(p.Sky)) textures[p.Sky] = Load(p.Sky);
            foreach (var d in p.Draws)
                if (d.Texture != null && !textures.ContainsKey(d.Texture)) textures[d.Texture] = Load(d.Texture);
        }
        Image whiteImage = RL.GenImageColor(1, 1, Color.White);
        Texture2D white = RL.LoadTextureFromImage(whiteImage);
        RL.UnloadImage(whiteImage);
        // The key DrawPass falls back to when a draw names no texture: sampling white leaves the
        // draw's own colour unchanged.
        textures[""] = white;
        string? shot = args.Length > 4 ? args[4] : null;
        // The engine streams the map's music while it draws; with REPLAY_MUSIC set the replay streams
        // a track too, so both frames carry the same audio work.
        string? musicPath = Environment.GetEnvironmentVariable("REPLAY_MUSIC");
        Music music = default;
        if (!string.IsNullOrEmpty(musicPath))
        {
            RL.InitAudioDevice();
            music = RL.LoadMusicStream(musicPath);
            RL.PlayMusicStream(music);
        }

        var times = new double[frames];
        var cpu = new double[frames];
        long audioTicks = 0;
        var sw = new Stopwatch();
        double raster0 = 0;
        for (int i = 0; i < warmup + frames; i++)
        {
            // Read at the first timed frame, so the difference taken after the loop leaves out the
            // rasteriser time spent on loading and warm-up.
            if (i == warmup) raster0 = ThreadCpu.RasterMs();
            double c0 = ThreadCpu.Ms();
            sw.Restart();
            if (!string.IsNullOrEmpty(musicPath))
            {
                long a0 = Stopwatch.GetTimestamp();
                RL.UpdateMusicStream(music);
                if (i >= warmup) audioTicks += Stopwatch.GetTimestamp() - a0;
            }
            RL.BeginDrawing();
            foreach (var pass in rec.Passes) DrawPass(pass, meshes, shader, ref mat, textures, rec.Width, rec.Height);
            DrawUi(rec, font.Texture, textures);
            if (shot != null && i == warmup + frames - 1)
            {
                // raylib queues 2D quads, so the last of the UI may still be waiting; it must be
                // flushed before the screen is read back, and read back before EndDrawing swaps
                // the buffers.
                Rlgl.DrawRenderBatchActive();
                Image img = RL.LoadImageFromScreen();
                RL.ExportImage(img, shot);
                RL.UnloadImage(img);
            }
            RL.EndDrawing();
            sw.Stop();
            if (i >= warmup)
            {
                times[i - warmup] = sw.Elapsed.TotalMilliseconds;
                cpu[i - warmup] = ThreadCpu.Ms() - c0;
            }
        }
        double raster = (ThreadCpu.RasterMs() - raster0) / frames;
        // The two arrays are sorted separately, so from here on the same index no longer means the
        // same frame.
        Array.Sort(times);
        Array.Sort(cpu);
        double P(double[] a, double q) => a[Math.Min(a.Length - 1, (int)(q * a.Length))];
        Console.WriteLine($"bare    p50 {P(times, 0.50):F3} ms  p95 {P(times, 0.95):F3} ms  p99 {P(times, 0.99):F3} ms  ({frames} frames, {rec.Width}x{rec.Height}, replay of {rec.DrawCount} mesh draws in {rec.Passes.Count} pass(es), {rec.Ui.Count} UI quads)");
        Console.WriteLine($"        main-thread CPU per frame: p50 {P(cpu, 0.50):F3} ms  p99 {P(cpu, 0.99):F3} ms; rasteriser threads {raster:F3} ms (mean); music update {audioTicks * 1000.0 / Stopwatch.Frequency / frames:F3} ms (mean)");
        if (!string.IsNullOrEmpty(musicPath))
        {
            RL.UnloadMusicStream(music);
            RL.CloseAudioDevice();
        }
        RL.CloseWindow();
        return 0;
    }

    // raylib samples a loaded texture's nearest texel by default; the engine filters its picture
    // files bilinearly, so the replay does too (nearest is both blockier and cheaper to draw).
    private static Texture2D Load(string path)
    {
        Texture2D t = RL.LoadTexture(path);
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>
    /// Copies the recorded arrays into buffers raylib allocates, which must exist before the spans
    /// over them are taken. Three indices make a triangle: 36 indices give 12. Normals and texture
    /// coordinates may not outnumber the vertices, or CopyTo throws.
    /// </summary>
    private static unsafe Mesh Upload(FrameRecording.MeshData d)
    {
        var m = new Mesh(d.Vertices.Length, d.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        d.Vertices.CopyTo(m.VerticesAs<Vector3>());
        d.Normals.CopyTo(m.NormalsAs<Vector3>());
        d.Uv.CopyTo(m.TexCoordsAs<Vector2>());
        d.Indices.CopyTo(m.IndicesAs<ushort>());
        RL.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe void DrawPass(FrameRecording.Pass p, Mesh[] meshes, LightingShader shader, ref Material mat,
        Dictionary<string, Texture2D> textures, int width, int height)
    {
        // The clear kinds differ in what survives from the pass before: 2 fills with a colour, 3
        // paints a sky texture, 4 a gradient, 1 keeps the picture and resets depth only, and any
        // other value clears nothing.
        if (p.ClearKind == 2) RL.ClearBackground(p.Clear);
        else if (p.ClearKind == 3)
        {
            RL.DrawTexturePro(textures[p.Sky!], p.SkySource, new Rectangle(0, 0, width, height), Vector2.Zero, 0, p.SkyTint);
            // The sky quad is only queued until this flush. The clear after it acts at once on
            // colour and depth, so colour writes are masked off to keep the sky while depth is
            // reset.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else if (p.ClearKind == 4)
        {
            // Clearing first means the gradient goes over the result, so no colour mask is needed
            // here.
            Rlgl.ClearScreenBuffers();
            RL.DrawRectangleGradientV(0, 0, width, height, p.GradientTop, p.GradientBottom);
        }
        else if (p.ClearKind == 1)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        shader.BeginLights(p.Ambient, p.DirDirection, p.DirColor, p.ViewPos);
        foreach (var l in p.Points) shader.AddPointLight(l.Position, l.Color, l.Range);
        shader.EndLights();
        shader.SetFog(p.FogColor, p.FogStart, p.FogEnd);
        // Must come before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(p.Near, p.Far);
        RL.BeginMode3D(p.Camera);
        bool blending = false;
        foreach (var d in p.Draws)
        {
            // The first blended draw turns depth writes off for the rest of the pass, so the
            // recording has to list opaque draws first. With two opaque and two blended draws, the
            // mask goes off once, at the third.
            if (d.Blended && !blending)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = textures[d.Texture ?? ""];
            shader.SetSurface(d.Emission, d.Unlit, d.Uv, d.Cutoff);
            if (d.TwoSided) Rlgl.DisableBackfaceCulling();
            // Passed without a transpose, so the recorded matrix must already be in raylib's
            // layout.
            RL.DrawMesh(meshes[d.Mesh], mat, d.Transform);
            if (d.TwoSided) Rlgl.EnableBackfaceCulling();
        }
        // A depth clear obeys the depth mask, so leaving it off would stop the next pass from
        // resetting depth.
        if (blending) Rlgl.EnableDepthMask();
        RL.EndMode3D();
    }

    private static void DrawUi(FrameRecording rec, Texture2D atlas, Dictionary<string, Texture2D> textures)
    {
        // List order is paint order: later quads cover earlier ones.
        foreach (var u in rec.Ui)
        {
            var dest = new Rectangle(u.TopLeft.X, u.TopLeft.Y, u.BottomRight.X - u.TopLeft.X, u.BottomRight.Y - u.TopLeft.Y);
            switch (u.Kind)
            {
                case FrameRecording.UiKind.Rect:
                    RL.DrawRectangleRec(dest, u.Color);
                    break;
                case FrameRecording.UiKind.Texture:
                    RL.DrawTexturePro(textures[u.Texture!], u.Source, dest, Vector2.Zero, 0, u.Color);
                    break;
                default:
                    // For this kind, Width and Height hold the right and bottom texture
                    // coordinates, not a size: X = 0.25 with Width = 0.5 spans 0.25 to 0.5.
                    float u0 = u.Source.X, v0 = u.Source.Y, u1 = u.Source.Width, v1 = u.Source.Height;
                    Rlgl.SetTexture(atlas.Id);
                    // Emits the four recorded corners instead of dest, so a slanted quad keeps its
                    // shape. They run top left, bottom left, bottom right, top right, the winding
                    // raylib treats as front-facing; another order could be culled.
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(u.Color.R, u.Color.G, u.Color.B, u.Color.A);
                    Rlgl.Normal3f(0, 0, 1);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(u.TopLeft.X, u.TopLeft.Y);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(u.BottomLeft.X, u.BottomLeft.Y);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(u.BottomRight.X, u.BottomRight.Y);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(u.TopRight.X, u.TopRight.Y);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
            }
        }
    }
}
