using System.Diagnostics;
using Lumbra.Desktop;
using Lumbra.Engine;
using Lumbra.Engine.Raylib;
using Lumbra.Engine.Raylib.Drawing;
using Lumbra.Engine.Raylib.Window;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map.Scene;
using UnityObject = Lumbra.Engine.EngineObject;

// Frame time through the whole engine, unpaced, at 960x540.
// Usage: Lumbra.Bench [frames] [warmup]                       the demo scene
//        Lumbra.Bench [frames] [warmup] --map NAME [--record FILE] [--screenshot PNG]
//                                                            a map scene; FILE gets the frame for BareRaylib,
//                                                            PNG the last frame's picture
//        Lumbra.Bench [frames] [warmup] --all-maps           bytes per steady frame of every authored map zone
// Prints p50/p95/p99 (ms) and bytes allocated per frame.
int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1200;
int warmup = args.Length > 1 && int.TryParse(args[1], out int w) ? w : 240;
string? map = Option("--map");
string? record = Option("--record");
string? screenshot = Option("--screenshot");
bool allMaps = Array.IndexOf(args, "--all-maps") >= 0;
// The replay draws no post effects: --no-post switches the map's volume off for a like-for-like frame.
bool noPost = Array.IndexOf(args, "--no-post") >= 0;
if (!DisplayCheck.HasDisplay()) { Console.Error.WriteLine(DisplayCheck.Message); return 2; }
Lumbra.Engine.Debug.echoToConsole = true;

DemoScene.Register();
MapScenes.Register();
ShellScenes.Register();
Quorvel.Lumbra.Chapter.ChapterScenes.Register();
Quorvel.Lumbra.Menu.MenuScenes.Register();
using var store = new MemoryPreferenceStore();
PlayerPrefs.Use(store);
using var backend = new RaylibBackend(msg => Console.Error.WriteLine(msg), new[] { DemoScene.Line }, paced: false);
var timed = new TimedBackend(backend);
var host = new EngineHost(timed);

if (allMaps)
{
    int worst = 0;
    foreach (string file in Directory.GetFiles(Path.Combine(ContentPaths.Root, "maps"), "map_*.yaml").Order())
    {
        if (!int.TryParse(Path.GetFileNameWithoutExtension(file)[4..], out int id)) continue;
        foreach (var zone in new[] { "Daytime", "Evening", "Night" })
        {
            string name = DirectMapLoad.CanonicalName((id < 100 ? "Map_" : "MainMap_") + id.ToString("000") + "_" + zone) ?? "";
            if (!SceneRegistry.Contains(name)) continue;
            DirectMapLoad.Load(name);
            // Twenty seconds first: a map's opening event, typing and first fades are not its steady state.
            for (int i = 0; i < Math.Max(warmup, 1200); i++) host.RunFrame(HeadlessHost.DefaultStep);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) host.RunFrame(HeadlessHost.DefaultStep);
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - a0) / frames;
            worst = (int)Math.Max(worst, perFrame);
            Console.WriteLine($"alloc   {name,-22} {perFrame,6} B/frame  ({backend.DrawnRenderers} renderers in {backend.DrawCalls} draw calls)");
        }
    }
    Console.WriteLine($"alloc   worst map: {worst} B per steady frame (goal 0 B)");
    return 0;
}

string scene = map is null ? DemoScene.Name : DirectMapLoad.Prepare(map) ?? map;
SceneManager.LoadScene(scene);
var times = new double[frames];
var cpu = new double[frames];
string? recordedScene = null;
long allocStart = 0;
double raster0 = 0;
var sw = new Stopwatch();
for (int i = 0; i < warmup + frames; i++)
{
    if (i == warmup)
    {
        if (noPost)
            foreach (var v in UnityObject.FindObjectsOfType<PostProcessVolume>()) v.enabled = false;
        if (record != null)
        {
            // The recorded frame is the first timed one's predecessor: what the replay draws is what was just timed against.
            var rec = new FrameRecording();
            backend.RecordNextFrame = rec;
            host.RunFrame(HeadlessHost.DefaultStep);
            rec.Write(record);
            recordedScene = SceneManager.GetActiveScene().name;
            Console.WriteLine($"        recorded {rec.Passes.Count} camera pass(es), {rec.DrawCount} mesh draws and {rec.Ui.Count} UI quads into {record}");
        }
        // Read before the allocation count starts: listing the threads allocates.
        raster0 = ThreadCpu.RasterMs();
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        timed.Clear();
    }
    // The last frame is saved when asked (after the timing: a saved frame goes through the off-screen view).
    if (screenshot != null && i == warmup + frames - 1) backend.RequestWindowScreenshot(screenshot);
    double c0 = ThreadCpu.Ms();
    sw.Restart();
    host.RunFrame(HeadlessHost.DefaultStep);
    sw.Stop();
    if (i >= warmup)
    {
        times[i - warmup] = sw.Elapsed.TotalMilliseconds;
        cpu[i - warmup] = ThreadCpu.Ms() - c0;
    }
}
long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
double raster = (ThreadCpu.RasterMs() - raster0) / frames;
int playing = AudioSource.playingSources.Count;
Array.Sort(times);
Array.Sort(cpu);
double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
double C(double q) => cpu[Math.Min(cpu.Length - 1, (int)(q * cpu.Length))];
Console.WriteLine($"engine  p50 {P(0.50):F3} ms  p95 {P(0.95):F3} ms  p99 {P(0.99):F3} ms  alloc {alloc / (double)frames:F1} B/frame  ({frames} frames, {backend.Window.Letterbox.Width}x{backend.Window.Letterbox.Height}, {scene})");
Console.WriteLine($"        per frame: input {timed.Ms(0, frames):F3}  audio {timed.Ms(1, frames):F3}  draw {timed.Ms(2, frames):F3}  present {timed.Ms(3, frames):F3} ms (means), {playing} audio source(s) playing, {backend.DrawnRenderers} renderers in {backend.DrawCalls} draw calls");
Console.WriteLine($"        allocated in the backend per frame: {timed.Bytes(frames)}");
Console.WriteLine($"        main-thread CPU per frame: p50 {C(0.50):F3} ms  p99 {C(0.99):F3} ms; rasteriser threads {raster:F3} ms (mean)");
// A map whose opening event leaves for another map draws that one in the timed frames, not the recorded one.
string endScene = SceneManager.GetActiveScene().name;
if (recordedScene != null && endScene != recordedScene)
    Console.WriteLine($"        not comparable: the recorded frame is {recordedScene}'s, but the timed frames ended on {endScene}");
return 0;

string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>Splits the frame time between the backend's steps; the rest is the engine's own loop.</summary>
sealed class TimedBackend : IBackend
{
    private readonly IBackend _inner;
    private readonly long[] _ticks = new long[4];
    private readonly long[] _bytes = new long[4];
    public TimedBackend(IBackend inner) { _inner = inner; }
    public bool ShouldClose => _inner.ShouldClose;
    public void Clear() { Array.Clear(_ticks); Array.Clear(_bytes); }
    public string Bytes(int frames) => $"input {_bytes[0] / frames} B, audio {_bytes[1] / frames} B, draw {_bytes[2] / frames} B, present {_bytes[3] / frames} B";
    public double Ms(int i, int frames) => _ticks[i] * 1000.0 / Stopwatch.Frequency / frames;
    public void BeginFrame() { long b = GC.GetAllocatedBytesForCurrentThread(); long t = Stopwatch.GetTimestamp(); _inner.BeginFrame(); _ticks[0] += Stopwatch.GetTimestamp() - t; _bytes[0] += GC.GetAllocatedBytesForCurrentThread() - b; }
    public void UpdateAudio() { long b = GC.GetAllocatedBytesForCurrentThread(); long t = Stopwatch.GetTimestamp(); _inner.UpdateAudio(); _ticks[1] += Stopwatch.GetTimestamp() - t; _bytes[1] += GC.GetAllocatedBytesForCurrentThread() - b; }
    public void Draw() { long b = GC.GetAllocatedBytesForCurrentThread(); long t = Stopwatch.GetTimestamp(); _inner.Draw(); _ticks[2] += Stopwatch.GetTimestamp() - t; _bytes[2] += GC.GetAllocatedBytesForCurrentThread() - b; }
    public void EndFrame() { long b = GC.GetAllocatedBytesForCurrentThread(); long t = Stopwatch.GetTimestamp(); _inner.EndFrame(); _ticks[3] += Stopwatch.GetTimestamp() - t; _bytes[3] += GC.GetAllocatedBytesForCurrentThread() - b; }
}
