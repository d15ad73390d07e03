/*
 * Loads, switches and unloads scenes and checks the order of callbacks and events. The constructor
 * registers two scenes in code and writes load and unload events to the same static journal that
 * Probe uses, so object callbacks and scene events fall into one sequence. A load call just queues
 * the work, and a following Host.Step or RunFrames carries it out. Async loads, routines waiting
 * on them and objects kept across loads are covered as well.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Core;

public class SceneLifecycleTests : EngineTest
{
    public SceneLifecycleTests()
    {
        Probe.Journal.Clear();
        // The builder runs when the scene is loaded, not here, so registering creates no objects
        // and leaves the journal empty.
        SceneRegistry.Register("First", s =>
        {
            var root = new GameObject("Root");
            root.AddComponent<Probe>();
            var child = new GameObject("Child");
            child.transform.SetParent(root.transform);
            child.AddComponent<Probe>();
        });
        SceneRegistry.Register("Second", s => new GameObject("Other").AddComponent<Probe>());
        SceneManager.sceneLoaded += (s, m) => Probe.Journal.Add($"loaded:{s.name}");
        SceneManager.sceneUnloaded += s => Probe.Journal.Add($"unloaded:{s.name}");
    }

    [Fact]
    public void LifecycleRunsInOrderAcrossASingleLoad()
    {
        SceneManager.LoadScene("First");
        Assert.Empty(Probe.Journal); // loads happen at the end of the frame
        Host.Step();
        // Root is awake and enabled before Child exists, because AddComponent runs both callbacks
        // at once. Start is absent: it waits for the next frame.
        Assert.Equal(new[] { "Root:Awake", "Root:OnEnable", "Child:Awake", "Child:OnEnable", "loaded:First" }, Probe.Journal);
        Probe.Journal.Clear();

        Host.Step();
        // The callbacks go phase by phase over all objects, not object by object: both Starts,
        // then both Updates, then both LateUpdates.
        Assert.Equal(new[] { "Root:Start", "Child:Start", "Root:Update", "Child:Update", "Root:LateUpdate", "Child:LateUpdate" }, Probe.Journal);
        Probe.Journal.Clear();

        SceneManager.LoadScene("Second");
        Host.Step();
        // The old scene still gets its full frame before the switch. Then all its objects are
        // disabled before the first is destroyed, and the unload event precedes the first wake in
        // the new scene.
        Assert.Equal(new[]
        {
            "Root:Update", "Child:Update", "Root:LateUpdate", "Child:LateUpdate",
            "Root:OnDisable", "Child:OnDisable", "Root:OnDestroy", "Child:OnDestroy", "unloaded:First",
            "Other:Awake", "Other:OnEnable", "loaded:Second",
        }, Probe.Journal);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Root"));
        Assert.NotNull(GameObject.Find("Other"));
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        SceneManager.LoadScene("First");
        Host.Step();
        var op = SceneManager.LoadSceneAsync("Second", LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        bool completed = false;
        op.completed += _ => completed = true;

        Assert.Equal(2, SceneManager.sceneCount); // the loading scene counts
        Assert.False(SceneManager.GetSceneByName("Second").isLoaded);
        // However many frames pass, the operation stays at 0.9 and its objects stay out of reach
        // until activation is allowed.
        Host.RunFrames(10);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.False(completed);
        Assert.Null(GameObject.Find("Other")); // not reachable before activation
        Assert.DoesNotContain("Other:Awake", Probe.Journal);

        op.allowSceneActivation = true;
        // Activation happens within a frame, so setting the flag needs one more step before
        // isDone, the completed event and the new objects can be seen.
        Host.Step();
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Equal("First", SceneManager.GetActiveScene().name); // additive keeps the active scene
        Assert.Equal(2, SceneManager.loadedSceneCount);

        var unload = SceneManager.UnloadSceneAsync("Second");
        Host.Step();
        Assert.True(unload.isDone);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Contains("unloaded:Second", Probe.Journal);
    }

    [Fact]
    public void RoutineWaitsForAsyncOperation()
    {
        var go = new GameObject("Loader");
        EngineObject.DontDestroyOnLoad(go); // the single load would otherwise end the routine with its scene
        var runner = go.AddComponent<Runner>();
        bool after = false;
        // The routine runs at once up to its yield, which starts the load; it goes on when the
        // yielded operation is done.
        runner.StartCoroutine(Load());
        IEnumerator<object?> Load()
        {
            yield return SceneManager.LoadSceneAsync("Second");
            after = true;
        }
        Assert.True(Host.RunUntil(() => after, 1));
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void UnknownSceneIsAnErrorNotACrash()
    {
        Log.Expect("\"Nowhere\"");
        var op = SceneManager.LoadSceneAsync("Nowhere");
        // The operation is finished on return, without a frame step, so code that waits on it does
        // not hang on a scene that does not exist.
        Assert.True(op.isDone);
        Assert.Equal(0, SceneManager.sceneCount);
        Assert.Single(Debug.Errors);
    }

    [Fact]
    public void DontDestroyOnLoadSurvivesSingleLoads()
    {
        var keep = new GameObject("Keeper");
        keep.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(keep);
        SceneManager.LoadScene("First");
        // The first frame ends with the load, and the second gives the new scene's objects their
        // first updates.
        Host.RunFrames(2);
        SceneManager.LoadScene("Second");
        Host.RunFrames(2);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.Equal("DontDestroyOnLoad", keep.scene.name);
        Assert.Equal(1, SceneManager.sceneCount); // the keep-alive scene is not counted
        Assert.DoesNotContain("Keeper:OnDestroy", Probe.Journal);
    }

    [Fact]
    public void SingleLoadSwitchesTheActiveSceneOnceAndObjectsMadeWhileUnloadingJoinTheNewScene()
    {
        SceneRegistry.Register("Third", s => new GameObject("Spawner").AddComponent<SpawnOnDestroy>());
        SceneManager.LoadScene("Third");
        Host.Step();
        // Subscribed after Third has become active, so the list starts with the switch under test;
        // a detour through an empty scene would add an entry.
        var changes = new List<string>();
        SceneManager.activeSceneChanged += (a, b) => changes.Add($"{a.name}->{b.name}");
        SceneManager.LoadScene("Second");
        Host.RunFrames(2);
        Assert.Equal(new[] { "Third->Second" }, changes);
        // Leftover is created while Third is being torn down, yet it must belong to Second and not
        // vanish with the old scene.
        Assert.Equal("Second", GameObject.Find("Leftover")!.scene.name);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    private sealed class SpawnOnDestroy : MonoBehaviour
    {
        protected override void OnDestroy() => new GameObject("Leftover");
    }

    private sealed class Runner : MonoBehaviour { }
}
