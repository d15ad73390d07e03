using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests;
using Stopwatch = System.Diagnostics.Stopwatch;

// Play-test speed: game seconds simulated per wall second over fixtures that load the small test
// map, walk the player into test events and press them through, each run on a fresh engine as the
// xunit adapter runs them. Reports the one-time set-up (engine, content, scene) apart from the tests.
int runs = args.Length > 0 ? int.Parse(args[0]) : 5;
Debug.echoToConsole = false;

var fixtures = new[]
{
    PlayTestDiscovery.Describe(typeof(Map_001_Daytimeシーンでの歩行とイベント)),
    PlayTestDiscovery.Describe(typeof(PlayMode.Events.Map_001_Daytimeシーンでのテストイベントの実行)),
    PlayTestDiscovery.Describe(typeof(Map_001_Daytimeシーンでの待機)),
};

// Warm-up: JIT, content files, templates.
foreach (var f in fixtures) Run(f, out _, out _, out _);

foreach (var f in fixtures)
{
    double game = 0, wall = 0, setupWall = 0;
    long frames = 0;
    for (int i = 0; i < runs; i++)
    {
        var clock = Stopwatch.StartNew();
        Run(f, out double g, out long n, out double s);
        clock.Stop();
        game += g;
        frames += n;
        wall += clock.Elapsed.TotalSeconds;
        setupWall += s;
    }
    Console.WriteLine($"{f.Type.Name}: {runs} runs, {game / runs:F1} game s and {frames / runs} frames per run");
    Console.WriteLine($"  wall per run {wall / runs * 1000:F0} ms (start-up check with the scene load {setupWall / runs * 1000:F0} ms)");
    Console.WriteLine($"  speed {game / wall:F0}x real time; {wall / frames * 1e6:F1} us per frame");
}
return 0;

static void Run(PlayFixtureInfo fixture, out double gameSeconds, out long frames, out double setupWall)
{
    setupWall = 0;
    using var run = new PlayFixtureRun(fixture);
    foreach (var t in fixture.Tests)
    {
        var clock = Stopwatch.StartNew();
        var r = run.Run(t);
        if (t.Name == "起動確認") setupWall = clock.Elapsed.TotalSeconds;
        if (r.Outcome != PlayTestOutcome.Passed) throw new InvalidOperationException(r + "\n" + string.Join("\n", r.Log.TakeLast(25)));
    }
    gameSeconds = run.Host!.ElapsedSeconds;
    frames = run.Host.FramesRun;
}

/// <summary>
/// Walks the player to six test events in turn (along the free row below each, then up into its box)
/// and presses each through.
/// </summary>
public class Map_001_Daytimeシーンでの歩行とイベント : SceneBaseTest
{
    private const float Block = 1.6f;

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() { }

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 歩いてイベントを実行する()
    {
        foreach (var name in new[] { "MessageTest", "CameraZoomTest", "FadeTest", "CameraRotateTest", "EmoteTest", "BGMTest" })
        {
            var at = GameObject.Find("Triggers/" + name)!.transform.position;
            var row = at + new Vector3(0f, 0f, -Block);
            GetPlayer().GetComponent<Quorvel.Lumbra.Chara.ICharaMove>()!.Transport(new Vector3(at.X < 6 * Block ? 12 * Block : 0f, 0f, row.Z));
            yield return new WaitForFixedUpdate();
            yield return MoveChara(GetPlayer(), row, true);
            yield return MoveEventPoint(GetPlayer(), at);
            yield return CheckEventStart();
            if (_errorMes.Length > 0) PlayAssert.Fail(name + ": " + _errorMes);
            yield return SkipEventMessage();
            yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
            if (_errorMes.Length > 0) PlayAssert.Fail(name + ": " + _errorMes);
        }
    }
}

/// <summary>The map standing still for two minutes of game time: the cost of a frame with nothing to do.</summary>
public class Map_001_Daytimeシーンでの待機 : SceneBaseTest
{
    public override void OneTimeSetupTestData() { }

    public override void OneTimeTearDownData() { }

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 待つ()
    {
        yield return new WaitForSeconds(120f);
    }
}
