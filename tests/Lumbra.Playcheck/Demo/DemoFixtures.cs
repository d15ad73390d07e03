using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;

namespace Lumbra.Playcheck.Demo;

/// <summary>A small map fixture showing the runner: a scene loaded once, a walk checked
/// exactly, a routine that fails through its own failure text.</summary>
public class DemoMapFixture
{
    public static readonly List<string> Journal = new();
    private NavMeshAgent? _player;

    /// <summary>True once the first test has run: the fixture runs as a whole.</summary>
    private bool _isAllRun;

    [OneTimeSetUp]
    public void LoadMap()
    {
        Journal.Clear();
        Journal.Add("OneTimeSetUp");
        SceneRegistry.Register("DemoMap", _ =>
        {
            var map = new GameObject("map_001");
            var surface = map.AddComponent<NavMeshSurface>();
            surface.buildOnEnable = false;
            for (int x = 0; x < 6; x++)
                for (int z = 0; z < 6; z++)
                    surface.tiles.Add(new Vector3((x + 0.5f) * 1.6f, 0.24f, (z + 0.5f) * 1.6f));
            surface.BuildNavMesh();
            var player = new GameObject("player") { tag = "Player" };
            player.transform.position = new Vector3(0.8f, 0.24f, 0.8f);
            player.AddComponent<NavMeshAgent>().speed = 4f;
        });
        SceneManager.LoadScene("DemoMap");
    }

    [SetUp] public void Clear() => Journal.Add("SetUp");

    [PlayTest, Order(0)]
    public IEnumerator SceneStarts()
    {
        _isAllRun = true;
        for (int i = 0; i < 60 && GameObject.Find("player") is null; i++) yield return new WaitForSeconds(0.5f);
        PlayAssert.IsTrue(SceneManager.GetActiveScene().name == "DemoMap", "DemoMapが起動しませんでした");
    }

    [PlayTest, Order(1), Timeout(10000)]
    public IEnumerator WalkEndsOnItsTarget()
    {
        // Run alone, the scene is waited for first: it loads over a few frames.
        if (!_isAllRun) yield return SceneStarts();
        _player = GameObject.Find("player")!.GetComponent<NavMeshAgent>();
        var target = new Vector3(8.1f, 0.24f, 6.5f);
        _player!.SetDestination(target);
        yield return new WaitUntil(() => !_player.hasPath);
        PlayAssert.AreEqual(target, _player.transform.position, "playerの座標");
    }

    [PlayTest, Order(2), Timeout(10000)]
    public IEnumerator KeepsStateFromTheEarlierTest()
    {
        // Run alone, the walk plays first: its end is the state this test reads.
        if (!_isAllRun) yield return WalkEndsOnItsTarget();
        yield return null;
        PlayAssert.IsTrue(_player is not null && _player.transform.position.X == 8.1f, "the earlier test's walk is kept");
    }

    [OneTimeTearDown] public void Done() => Journal.Add("OneTimeTearDown");
}

[Ignore("demonstrates a fixture ignored as a whole")]
public class DemoIgnoredFixture
{
    [PlayTest] public void NeverRuns() => throw new InvalidOperationException("ignored fixtures do not run");
}
