/*
 * Lets callbacks destroy, hide and create objects while the engine is in the middle of running
 * them, then checks that the frames go on without a logged error. The small scripts each provoke
 * one kind of change, and one test runs them together for 30 frames. A second test covers removing
 * a single component, whose object must live on.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Core;

/// <summary>Callbacks that change the world while the engine walks it.</summary>
public class ReentrancyTests : EngineTest
{
    private sealed class SelfDestructInAwake : MonoBehaviour
    {
        /// <summary>
        /// Static, because the instance is destroyed in its own Awake; zero at the end proves that
        /// no update reached it.
        /// </summary>
        public static int Updates;
        protected override void Awake() => Destroy(gameObject);
        protected override void Update() => Updates++;
    }

    private sealed class HideInOnEnable : MonoBehaviour
    {
        public int enables;
        protected override void OnEnable()
        {
            enables++;
            // Hides the object the first time only, so the later SetActive(true) in the test
            // sticks and brings the count to 2.
            if (enables == 1) gameObject.SetActive(false);
        }
    }

    private sealed class Churn : MonoBehaviour
    {
        public int frame;
        protected override void Update()
        {
            frame++;
            var a = new GameObject("spawn" + frame);
            // Even frames spawn an enabled Churn that spawns in turn, odd frames a disabled one.
            // Frame 2 leaves an enabled copy for 0.05 s, while frame 6 destroys one inside the
            // very Update that made it.
            a.AddComponent<Churn>().enabled = frame % 2 == 0;
            if (frame % 3 == 0) DestroyImmediate(a);
            else Destroy(a, 0.05f);
            if (frame % 5 == 0) gameObject.SetActive(true);
            if (transform.childCount > 0) Destroy(transform.GetChild(0).gameObject);
            new GameObject("child").transform.SetParent(transform);
        }
        /// <summary>
        /// Creates an object during teardown; its Start count tells whether such late arrivals
        /// still join the normal life cycle.
        /// </summary>
        protected override void OnDestroy() => new GameObject("afterlife").AddComponent<Counter>();
    }

    private sealed class Counter : MonoBehaviour
    {
        public static int Starts;
        protected override void Start() => Starts++;
    }

    [Fact]
    public void WorldChangesInsideCallbacksAreSafe()
    {
        SelfDestructInAwake.Updates = 0;
        Counter.Starts = 0;
        new GameObject("gone").AddComponent<SelfDestructInAwake>();
        var hidden = new GameObject("hidden").AddComponent<HideInOnEnable>();
        new GameObject("churn").AddComponent<Churn>();
        Host.RunFrames(30);

        Assert.Equal(0, SelfDestructInAwake.Updates);
        Assert.Null(GameObject.Find("gone"));
        Assert.False(hidden.gameObject.activeSelf);
        hidden.gameObject.SetActive(true);
        Assert.Equal(2, hidden.enables);
        Assert.True(Counter.Starts > 0); // objects made in OnDestroy wake normally
        Assert.Empty(Debug.Errors);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var go = new GameObject("host");
        var p = go.AddComponent<Probe>();
        Probe.Journal.Clear();
        EngineObject.Destroy(p);
        Assert.Null(go.GetComponent<Probe>());
        Host.Step();
        // Destroyed before its first frame, the probe has no Start or Update entry; its Awake and
        // OnEnable were cleared above.
        Assert.Equal(new[] { "host:OnDisable", "host:OnDestroy" }, Probe.Journal);
        Assert.True(go);
        Log.Expect("Transform");
        EngineObject.Destroy(go.transform); // refused: the transform goes with its object
        Assert.True(go.transform);
    }
}
