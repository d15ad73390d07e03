/*
 * Exercises the life of engine objects from creation to teardown: destruction, lookup,
 * instantiation, activation, failing callbacks and layers. The tests change the world directly,
 * then advance frames through Host, because Start, updates and destroy callbacks wait for a frame.
 * Probe writes callback names to a static journal, so the order of calls can be compared as a
 * list. DoorScript and DoorRecord carry the references and private state that show what
 * instantiation copies, redirects or shares.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Core;

public class ObjectTests : EngineTest
{
    /// <summary>
    /// The journal is static and outlives a test, while xUnit builds a new instance per test, so it
    /// is emptied here.
    /// </summary>
    public ObjectTests() => Probe.Journal.Clear();

    [Fact]
    public void DestroyLeavesQueriesAtOnceAndTearsDownAtFrameEnd()
    {
        var parent = new GameObject("Parent") { tag = "Player" };
        var child = new GameObject("Kid");
        child.transform.SetParent(parent.transform);
        var probe = child.AddComponent<Probe>();
        // Gets Awake, Start and the first updates over with; after the next Clear the journal can
        // hold just what follows the destroy.
        Host.Step();
        Probe.Journal.Clear();

        EngineObject.Destroy(parent);
        // The variable still refers to an object, so Assert.Null would fail here; the overloaded
        // == and the bool conversion are what report destruction.
        Assert.True(parent == null);
        Assert.True(probe == null);
        Assert.False(parent);
        Assert.Null(GameObject.Find("Parent/Kid"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Empty(Probe.Journal); // callbacks wait for the end of the frame

        Host.Step();
        Assert.Equal(new[] { "Kid:OnDisable", "Kid:OnDestroy" }, Probe.Journal);
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void DelayedDestroyCountsScaledTime()
    {
        var go = new GameObject("Later");
        // At half speed the 1 s delay takes 2 s of real time: after 1.9 s the scaled clock has
        // moved 0.95 s and the object lives, after 2.1 s it has moved 1.05 s and the object is
        // gone.
        Time.timeScale = 0.5f;
        EngineObject.Destroy(go, 1f);
        Host.RunSeconds(1.9);
        Assert.True(go);
        Host.RunSeconds(0.2);
        Assert.False(go);
    }

    [Fact]
    public void FindByNamePathAndTagSeesActiveObjectsOnly()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.transform.SetParent(a.transform);
        var c = new GameObject("C") { tag = "Item" };
        c.transform.SetParent(b.transform);
        // A second C, at the root, shares its name with the nested one, so "/C" and "B/C" must
        // lead to different objects.
        var other = new GameObject("C");

        Assert.Same(c, GameObject.Find("A/B/C"));
        Assert.Same(c, GameObject.Find("B/C"));
        Assert.Same(c, GameObject.Find("/A/B/C"));
        Assert.Null(GameObject.Find("/B/C")); // a leading '/' anchors at a root
        Assert.Same(other, GameObject.Find("/C"));
        Assert.Same(c, GameObject.FindWithTag("Item"));
        Assert.Same(c.transform, a.transform.Find("B/C"));

        b.SetActive(false);
        Assert.False(c.activeInHierarchy);
        Assert.True(c.activeSelf);
        Assert.Null(GameObject.Find("A/B/C"));
        Assert.Null(GameObject.FindWithTag("Item"));
        Assert.Same(c, GameObject.FindWithTag("Item", includeInactive: true));
        Assert.Same(c, GameObject.FindIncludingInactive("A/B/C"));
        Assert.Same(c.transform, a.transform.Find("B/C")); // Transform.Find includes inactive children
        // C is inactive through its parent B, so the search that skips inactive objects does not
        // return even C's own Transform.
        Assert.Null(a.GetComponentInChildren<Transform>()?.Find("B/C")?.GetComponentInChildren<Transform>());
    }

    [Fact]
    public void InstantiateNamesCloneAndPointsInnerReferencesAtTheCopy()
    {
        // The counter is static and may hold wakes from an earlier test, so it must be zeroed
        // before the counts below mean anything.
        DoorScript.Awakes = 0;
        var template = Template.Create("Door", root =>
        {
            var hinge = new GameObject("Hinge");
            hinge.transform.SetParent(root.transform);
            hinge.transform.localPosition = new Vector3(1, 2, 3);
            var d = root.AddComponent<DoorScript>();
            d.hinge = hinge.transform;
            d.Hidden = 5;
            // Created inside the builder but not parented to root, so it lies outside the copied
            // tree and the clone must keep this same reference.
            d.Outside = new GameObject("Outside").transform;
            d.items.Add("key");
            d.record = new DoorRecord { code = 7 };
        });
        Assert.Equal(0, SceneManager.sceneCount); // template objects live in no scene
        Assert.Equal(0, DoorScript.Awakes);

        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var clone = EngineObject.Instantiate(template, parent.transform);
        var cd = clone.GetComponent<DoorScript>()!;
        var td = template.root.GetComponent<DoorScript>()!;

        Assert.Equal("Door(Clone)", clone.name);
        Assert.Equal("Hinge", cd.hinge!.name);
        Assert.Same(clone.transform.Find("Hinge"), cd.hinge);
        // The local position (1, 2, 3) is copied unchanged; under a parent at (10, 0, 0) it gives
        // the world position (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), cd.hinge.position);
        Assert.Same(td.Outside, cd.Outside);   // [SerializeField] private field, outside reference shared
        Assert.Equal(0, cd.NotSerialized);     // plain private state is not copied
        Assert.NotSame(td.items, cd.items);
        Assert.Equal(new[] { "key" }, cd.items);
        Assert.NotSame(td.record, cd.record);
        Assert.Equal(7, cd.record!.code);
        Assert.NotNull(cd.record.runtime);                       // run-time state starts fresh
        Assert.NotSame(td.record!.runtime, cd.record.runtime);
        Assert.Equal(1, DoorScript.Awakes);    // only the clone wakes
        Assert.Same(clone, GameObject.Find("Parent/Door(Clone)"));
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndStartRunsOnce()
    {
        var go = new GameObject("Sleeper");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        Host.Step();
        // A component added to an inactive object gets no callback at all, not even Awake, however
        // many frames pass.
        Assert.Empty(Probe.Journal);

        go.SetActive(true);
        Host.Step();
        go.SetActive(false);
        go.SetActive(true);
        p.enabled = false;
        Host.Step();
        // The first activation gives Awake and OnEnable, and the step gives Start and both
        // updates. Switching off and on again adds OnDisable and OnEnable without a second Start.
        // Disabling the component adds the last OnDisable, and the final step adds nothing.
        Assert.Equal(new[]
        {
            "Sleeper:Awake", "Sleeper:OnEnable", "Sleeper:Start", "Sleeper:Update", "Sleeper:LateUpdate",
            "Sleeper:OnDisable", "Sleeper:OnEnable", "Sleeper:OnDisable",
        }, Probe.Journal);
        Assert.False(p.isActiveAndEnabled);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOthersKeepRunning()
    {
        Log.Expect("boom");
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Probe>();
        Host.RunFrames(2);
        // Both objects live through the same two frames, so this entry shows that the throw ended
        // Bad's own callback and not the frame.
        Assert.Contains("Good:Update", Probe.Journal);
        Assert.True(Log.Contains("boom", LogType.Exception));
    }

    [Fact]
    public void LayersAndMasks()
    {
        Layers.SetName(8, "Ground");
        Assert.Equal(8, LayerMask.NameToLayer("Ground"));
        // A layer number is a bit position: Ground at 8 gives 256 and UI at 5 gives 32, so the
        // mask is 288.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Ground", "UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // The mask has 32 bits, so layers run from 0 to 31 and 32 is the first number refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").layer = 32);
        // Layer names are engine-wide state; a reset drops those added at run time, so they do not
        // leak into the next test.
        EngineHost.Reset();
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Nested data that is copied by value of its fields: code travels to the clone, while runtime is
/// left out and gets a new list from its initialiser.
/// </summary>
[Serializable]
public sealed class DoorRecord
{
    public int code;
    [NonSerialized] public List<int> runtime = new();
}

public sealed class DoorScript : MonoBehaviour
{
    /// <summary>
    /// Counts wakes over all instances, which lets a test see that template objects stay asleep and
    /// that the clone wakes once.
    /// </summary>
    public static int Awakes;
    public Transform? hinge;
    [SerializeField] private Transform? _outside;
    public List<string> items = new();
    public DoorRecord? record;
    private int _hidden;

    public Transform? Outside { get => _outside; set => _outside = value; }
    public int Hidden { set => _hidden = value; }
    public int NotSerialized => _hidden;

    protected override void Awake() => Awakes++;
}
