/*
 * Times one fixed scene frame by frame and prints the p50, p95 and p99 of the frame times. The
 * first argument picks the path: a replay goes to Replay.Run, a first-frame run to the local
 * function at the end, anything else carries on through the top-level statements. These load the
 * font, meshes, shader and music once, then send warm-up and timed frames through the same loop
 * and store only the timed ones. The window has to be open before any of the GPU resources load.
 */
using System.Diagnostics;
using System.Numerics;
using Lumbra.Engine.Raylib.Drawing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The demo scene's boxes, lights and typed line drawn with raylib alone: the baseline for the engine.
// Usage: BareRaylib [frames] [warmup] [fontPath]
//        BareRaylib replay FILE [frames] [warmup] [fontPath]   a frame the engine recorded (Replay.cs)
//        BareRaylib first-frame [fontPath]                      opens the window, draws one frame of text, says so, quits
if (args.Length > 0 && args[0] == "replay") return Replay.Run(args[1..]);
// Stays ahead of the parsing below, since int.Parse throws on a word.
if (args.Length > 0 && args[0] == "first-frame") return FirstFrame(args.Length > 1 ? args[1] : "content/fonts/NotoSansCJKjp-Regular-subset.otf");
int frames = args.Length > 0 ? int.Parse(args[0]) : 1200;
int warmup = args.Length > 1 ? int.Parse(args[1]) : 240;
string fontPath = args.Length > 2 ? args[2] : "content/fonts/NotoSansCJKjp-Regular-subset.otf";
string musicPath = args.Length > 3 ? args[3] : "content/audio/bgm/bgm_harbor_day.wav";
const string Line = "ようこそ、ルンブラの世界へ。星の降る町で、あなたを待っている人がいます。";

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(960, 540, "Lumbra bare");
RL.SetTargetFPS(0);
// A set, because the line repeats kana that the loop over that range has already added; the line's
// own pass brings in its kanji, which lie outside both ranges.
var cps = new HashSet<int>();
for (int c = 0x20; c < 0x7F; c++) cps.Add(c);
for (int c = 0x3041; c <= 0x30FF; c++) cps.Add(c);
foreach (var r in Line.EnumerateRunes()) cps.Add(r.Value);
int[] cpArray = cps.ToArray();
Font font = RL.LoadFontEx(fontPath, 64, cpArray, cpArray.Length);
RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
var line = new List<int>();
foreach (var r in Line.EnumerateRunes()) line.Add(r.Value);
int[] text = line.ToArray();

var shader = new LightingShader();
Mesh cube = RL.GenMeshCube(1, 1, 1);
Mesh sphere = RL.GenMeshSphere(0.5f, 12, 24);
Material mat = RL.LoadMaterialDefault();
unsafe { mat.Shader = shader.Shader; }
var cam = new Camera3D(new Vector3(-7.5f, 10.5f, 9.5f), new Vector3(0, 0, -0.5f), Vector3.UnitY, 40, CameraProjection.Perspective);

// The demo plays its music too.
RL.InitAudioDevice();
Music music = RL.LoadMusicStream(musicPath);
RL.PlayMusicStream(music);
RL.SetMusicVolume(music, 0.6f);

// Holds timed frames only; frames must be at least 1 for the percentile lookup to have an element
// to read.
var times = new double[frames];
long audioTicks = 0;
var sw = new Stopwatch();
for (int i = 0; i < warmup + frames; i++)
{
    sw.Restart();
    long a0 = Stopwatch.GetTimestamp();
    RL.UpdateMusicStream(music);
    if (i >= warmup) audioTicks += Stopwatch.GetTimestamp() - a0;
    RL.BeginDrawing();
    RL.ClearBackground(new Color(40, 60, 110, 255));
    RL.DrawRectangleGradientV(0, 0, 960, 540, new Color(42, 62, 150, 255), new Color(110, 130, 190, 255));
    shader.BeginLights(new Vector3(0.32f, 0.30f, 0.42f), new Vector3(-0.4f, -0.77f, -0.5f), new Vector3(0.75f, 0.65f, 0.54f), cam.Position);
    shader.AddPointLight(new Vector3(0.5f, 2.6f, -0.2f), new Vector3(1.6f, 1.15f, 0.6f), 7);
    shader.EndLights();
    RL.BeginMode3D(cam);
    unsafe
    {
        for (int x = -3; x <= 3; x++)
        for (int z = -3; z <= 3; z++)
        {
            // The mask keeps the low two bits, so heights run from 0.40 to 0.55 in four steps: x =
            // 1, z = 0 gives 7 & 3 = 3, a height of 0.55.
            float h = 0.4f + 0.05f * ((x * 7 + z * 13) & 3);
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(90 + 8 * z), (byte)(150 + 5 * x), (byte)90, (byte)255);
            shader.SetSurface(Vector3.Zero, false, new Vector4(1, 1, 0, 0), 0.004f);
            // Adding h / 2 puts the bottom of each box at -0.4 whatever its height.
            var m = Matrix4x4.CreateScale(1.57f, h, 1.57f) * Matrix4x4.CreateTranslation(x * 1.6f, h / 2 - 0.4f, -z * 1.6f);
            // System.Numerics keeps the translation in the last row and raylib reads it from the
            // last column, hence the transpose.
            RL.DrawMesh(cube, mat, Matrix4x4.Transpose(m));
        }
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(220, 90, 75, 255);
        RL.DrawMesh(sphere, mat, Matrix4x4.Transpose(Matrix4x4.CreateScale(0.55f, 0.84f, 0.45f) * Matrix4x4.CreateTranslation(0, 0.75f, 0)));
        for (int k = 0; k < 4; k++)
            RL.DrawMesh(sphere, mat, Matrix4x4.Transpose(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 1.2f + 0.02f * k, 0)));
    }
    RL.EndMode3D();
    // Halves the layout numbers below: the box lands at 60, 390 and measures 840 by 120, which
    // leaves 60 pixels on either side of the window.
    float s = 0.5f;
    var box = new Rectangle(120 * s, 540 - 300 * s, 1680 * s, 240 * s);
    RL.DrawRectangleRounded(box, 0.15f, 8, new Color(10, 14, 30, 220));
    RL.DrawRectangleRoundedLinesEx(box, 0.15f, 8, 3 * s, new Color(220, 220, 240, 255));
    var pos = new Vector2(box.X + 48 * s, box.Y + 40 * s);
    float size = 44 * s;
    // One more character every second frame, counted from the first warm-up frame: the 36 code
    // points are all out at i = 72, so with the default warm-up of 240 the timed frames all draw
    // the whole line.
    int visible = Math.Min(text.Length, i / 2);
    for (int c = 0; c < visible; c++)
    {
        RL.DrawTextCodepoint(font, text[c], pos, size, Color.White);
        pos.X += size * 0.96f;
    }
    RL.EndDrawing();
    sw.Stop();
    if (i >= warmup) times[i - warmup] = sw.Elapsed.TotalMilliseconds;
}
Array.Sort(times);
// Relies on the sort above. With 1200 samples, 0.50 reads index 600; the Min keeps a q of 1 on the
// last element.
double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
Console.WriteLine($"bare    p50 {P(0.50):F3} ms  p95 {P(0.95):F3} ms  p99 {P(0.99):F3} ms  ({frames} frames, 960x540), music update {audioTicks * 1000.0 / Stopwatch.Frequency / frames:F3} ms/frame");
RL.UnloadMusicStream(music);
RL.CloseAudioDevice();
RL.CloseWindow();
return 0;

// The start-up baseline: window, the game's font with ASCII and kana, one frame with a line of text.
static int FirstFrame(string fontPath)
{
    RL.SetTraceLogLevel(TraceLogLevel.Warning);
    RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    RL.InitWindow(960, 540, "Lumbra bare");
    // A list is enough here, as the two ranges share no code point; the katakana drawn below falls
    // in the second.
    var cps = new List<int>();
    for (int c = 0x20; c < 0x7F; c++) cps.Add(c);
    for (int c = 0x3041; c <= 0x30FF; c++) cps.Add(c);
    int[] cpArray = cps.ToArray();
    Font font = RL.LoadFontEx(fontPath, 64, cpArray, cpArray.Length);
    RL.BeginDrawing();
    RL.ClearBackground(new Color(40, 60, 110, 255));
    RL.DrawTextEx(font, "ルンブラ", new Vector2(40, 40), 44, 0, Color.White);
    RL.EndDrawing();
    Console.WriteLine("first frame");
    Console.Out.Flush();
    RL.UnloadFont(font);
    RL.CloseWindow();
    return 0;
}
