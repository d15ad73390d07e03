// Play-test speed: game time the headless fixtures simulate per wall-clock second, each fixture alone
// (a fresh process, cold as a single test run is) and the whole suite in one process.
// Run: dotnet run -c Release --project bench/Lumbra.Bench.PlaySuite [-- FIXTURE [RUNS] | --suite]  (--suite: only the whole suite in one process)
using System.Diagnostics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;

const double Goal = 100;
// The young generation's budget a play-test process runs with (tests/play.runsettings sets the same).
const string Gen0Variable = "DOTNET_GCgen0size", Gen0Budget = "0x2000000";
if (Environment.GetEnvironmentVariable(Gen0Variable) is null)
{
    // Every process of the bench, this one too, runs as a test run starts its process.
    var psi = ThisBench(args);
    psi.Environment[Gen0Variable] = Gen0Budget;
    using var self = Process.Start(psi)!;
    self.WaitForExit();
    return self.ExitCode;
}
Lumbra.Engine.Debug.echoToConsole = false;
var fixtures = PlayTestDiscovery.FindFixtures(typeof(Quorvel.Lumbra.Main.CommonModuleInstaller).Assembly, "PlayMode");

bool suiteOnly = args.Length == 1 && args[0] == "--suite";
if (args.Length == 2)
{
    // One fixture run again and again in one process, to look at it warm (in a profiler, say).
    var fixture = fixtures.First(f => f.FullName == args[0]);
    for (int i = 0, n = int.Parse(args[1]); i < n; i++)
    {
        var (game, wall, failed) = RunFixture(fixture);
        Console.WriteLine($"{fixture.FullName} run {i + 1}: {game:F1} s of game time in {wall:F4} s = {game / wall:F0}x{(failed > 0 ? $", {failed} failed" : "")}");
    }
    return 0;
}

if (args.Length == 1 && !suiteOnly)
{
    // A child run: one fixture, one line "game wall".
    var (game, wall, failed) = RunFixture(fixtures.First(f => f.FullName == args[0]));
    Console.WriteLine($"{game:R} {wall:R} {failed}");
    return 0;
}

Console.WriteLine($"{"fixture",-58} {"game s",8} {"wall s",8} {"ratio",8}");
if (!suiteOnly)
{
    foreach (var f in fixtures)
    {
        var psi = ThisBench([f.FullName]);
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi)!;
        string[] parts = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        if (parts.Length < 3) { Console.WriteLine($"{f.FullName,-58} (did not report)"); continue; }
        double game = double.Parse(parts[0]), wall = double.Parse(parts[1]);
        Console.WriteLine($"{f.FullName,-58} {game,8:F1} {wall,8:F3} {game / wall,7:F0}x  alone{(parts[2] != "0" ? $", {parts[2]} failed" : "")}");
    }
}

double totalGame = 0, totalWall = 0, worst = double.MaxValue;
foreach (var f in fixtures)
{
    var (game, wall, _) = RunFixture(f);
    totalGame += game;
    totalWall += wall;
    if (game > 0) worst = Math.Min(worst, game / wall);
    Console.WriteLine($"{f.FullName,-58} {game,8:F1} {wall,8:F3} {game / wall,7:F0}x  in the suite");
}
Console.WriteLine($"whole suite: {totalGame:F1} s of game time in {totalWall:F2} s = {totalGame / totalWall:F0}x (goal {Goal:F0}x per fixture; slowest in the suite {worst:F0}x)");
return 0;

static (double Game, double Wall, int Failed) RunFixture(PlayFixtureInfo fixture)
{
    var sw = Stopwatch.StartNew();
    var results = PlayFixtureRun.RunAll(fixture);
    sw.Stop();
    double game = 0;
    int failed = 0;
    foreach (var r in results)
    {
        game += r.GameSeconds;
        if (r.Outcome == PlayTestOutcome.Failed) failed++;
    }
    return (game, sw.Elapsed.TotalSeconds, failed);
}

// Another process of this bench, with these arguments.
static ProcessStartInfo ThisBench(IEnumerable<string> arguments)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
    psi.ArgumentList.Add(typeof(Program).Assembly.Location);
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    return psi;
}

partial class Program { }
