// Start-up benchmark: time from starting the process to its first presented frame, the game against a
// bare raylib program that opens the same window and draws one frame of text. Run under a display
// (bench/run.sh startup does), after building both programs in Release:
//   dotnet bench/Lumbra.Bench.Startup/bin/Release/net10.0/Lumbra.Bench.Startup.dll [rounds=6]
using System.Diagnostics;

int rounds = args.Length > 0 ? int.Parse(args[0]) : 6;
string root = Directory.GetCurrentDirectory();
string bare = Path.Combine(root, "bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll");
string game = Path.Combine(root, "src/Lumbra.Desktop/bin/Release/net10.0/Lumbra.Desktop.dll");
string published = Path.Combine(root, "out/lumbra/Lumbra.Desktop.dll");
string data = Directory.CreateTempSubdirectory("lumbra-bench-start-").FullName;
var env = new Dictionary<string, string> { ["LUMBRA_CACHE_DIR"] = Path.Combine(data, "cache") };

const string BareMarker = "first frame";
const string GameMarker = "[Startup] first frame presented";
string[] gameArgs = { "--frames", "1", "--verbose", "--data-dir", Path.Combine(data, "saves") };

// One run each first: the glyph atlas cache is built, files are in the page cache.
Time(bare, new[] { "first-frame" }, BareMarker);
Time(game, gameArgs, GameMarker);
var b = new List<double>();
var g = new List<double>();
var p = new List<double>();
for (int r = 0; r < rounds; r++)
{
    b.Add(Time(bare, new[] { "first-frame" }, BareMarker));
    g.Add(Time(game, gameArgs, GameMarker));
    if (File.Exists(published)) p.Add(Time(published, gameArgs, GameMarker));
}
double bm = Median(b), gm = Median(g);
Console.WriteLine($"bare raylib first frame   median {bm,6:F0} ms  ({string.Join(", ", b.Select(x => x.ToString("F0")))})");
Console.WriteLine($"game (dotnet build)       median {gm,6:F0} ms  ratio {gm / bm:F2}x  (goal <= 1.5x)");
if (p.Count > 0)
{
    double pm = Median(p);
    Console.WriteLine($"game (published, R2R)     median {pm,6:F0} ms  ratio {pm / bm:F2}x  (goal <= 1.5x)");
}
else Console.WriteLine("  (publish out/lumbra to measure the ReadyToRun build: see the README)");
Directory.Delete(data, recursive: true);
return 0;

double Time(string dll, string[] arguments, string marker)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
    psi.ArgumentList.Add(dll);
    foreach (string a in arguments) psi.ArgumentList.Add(a);
    foreach (var (k, v) in env) psi.Environment[k] = v;
    var sw = Stopwatch.StartNew();
    using var proc = Process.Start(psi)!;
    proc.ErrorDataReceived += (_, _) => { };
    proc.BeginErrorReadLine();
    double at = double.NaN;
    string? line;
    while ((line = proc.StandardOutput.ReadLine()) != null)
    {
        if (double.IsNaN(at) && line.Contains(marker, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
    }
    proc.WaitForExit();
    if (double.IsNaN(at)) throw new InvalidOperationException(dll + " never reported its first frame");
    return at;
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}
