using System.Diagnostics;
using Lumbra.Desktop;
using Lumbra.Engine;
using Lumbra.Engine.Raylib;
using Lumbra.Engine.Raylib.Window;

// Frame time of the demo scene through the whole engine, unpaced, at 960x540.
// Usage: Lumbra.Bench [frames] [warmup]; prints one line of p50/p95/p99 (ms) and bytes allocated per frame.
int frames = args.Length > 0 ? int.Parse(args[0]) : 1200;
int warmup = args.Length > 1 ? int.Parse(args[1]) : 240;
if (!DisplayCheck.HasDisplay()) { Console.Error.WriteLine(DisplayCheck.Message); return 2; }

DemoScene.Register();
using var backend = new RaylibBackend(msg => Console.Error.WriteLine(msg), new[] { DemoScene.Line }, paced: false);
var timed = new TimedBackend(backend);
var host = new EngineHost(timed);
SceneManager.LoadScene(DemoScene.Name);

var times = new double[frames];
long allocStart = 0;
var sw = new Stopwatch();
for (int i = 0; i < warmup + frames; i++)
{
    if (i == warmup) { allocStart = GC.GetAllocatedBytesForCurrentThread(); timed.Clear(); }
    sw.Restart();
    host.RunFrame(HeadlessHost.DefaultStep);
    sw.Stop();
    if (i >= warmup) times[i - warmup] = sw.Elapsed.TotalMilliseconds;
}
long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
int playing = AudioSource.playingSources.Count;
Array.Sort(times);
double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
Console.WriteLine($"engine  p50 {P(0.50):F3} ms  p95 {P(0.95):F3} ms  p99 {P(0.99):F3} ms  alloc {alloc / (double)frames:F1} B/frame  ({frames} frames, {backend.Window.Letterbox.Width}x{backend.Window.Letterbox.Height})");
Console.WriteLine($"        per frame: input {timed.Ms(0, frames):F3}  audio {timed.Ms(1, frames):F3}  draw {timed.Ms(2, frames):F3}  present {timed.Ms(3, frames):F3} ms (means), {playing} audio source(s) playing");
return 0;

/// <summary>Splits the frame time between the backend's steps; the rest is the engine's own loop.</summary>
sealed class TimedBackend : IBackend
{
    private readonly IBackend _inner;
    private readonly long[] _ticks = new long[4];
    public TimedBackend(IBackend inner) { _inner = inner; }
    public bool ShouldClose => _inner.ShouldClose;
    public void Clear() => Array.Clear(_ticks);
    public double Ms(int i, int frames) => _ticks[i] * 1000.0 / Stopwatch.Frequency / frames;
    public void BeginFrame() { long t = Stopwatch.GetTimestamp(); _inner.BeginFrame(); _ticks[0] += Stopwatch.GetTimestamp() - t; }
    public void UpdateAudio() { long t = Stopwatch.GetTimestamp(); _inner.UpdateAudio(); _ticks[1] += Stopwatch.GetTimestamp() - t; }
    public void Draw() { long t = Stopwatch.GetTimestamp(); _inner.Draw(); _ticks[2] += Stopwatch.GetTimestamp() - t; }
    public void EndFrame() { long t = Stopwatch.GetTimestamp(); _inner.EndFrame(); _ticks[3] += Stopwatch.GetTimestamp() - t; }
}
