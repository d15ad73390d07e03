/*
 * Covers how a host drives the engine: the order of phases within a frame, simulated input, pause
 * and quit messages, time limits, and repeatable runs. Tests queue input or register callbacks
 * first, then step a HeadlessHost and look at what the scripts recorded. RunWorld and Dump turn a
 * whole scripted run into text, so two runs can be compared as strings.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Lumbra.Engine;
using R3;

namespace Lumbra.Engine.Tests.Hosting;

public class FrameLoopTests : EngineTest
{
    private sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> log = new();
        protected override void FixedUpdate() => log.Add("FixedUpdate");
        protected override void Update() => log.Add("Update");
        protected override void LateUpdate() => log.Add("LateUpdate");
    }

    [Fact]
    public void PhasesRunInTheFrameOrder()
    {
        // The expected list holds one FixedUpdate, so the frame length has to let just one fixed
        // step fall into the recorded frame.
        var host = new HeadlessHost(TimeSpan.FromMilliseconds(20));
        var r = new GameObject("R").AddComponent<Recorder>();
        host.Step(); // Start
        // Entries from the first frame are dropped, so the log holds the second frame alone.
        r.log.Clear();
        // The delegates are kept in variables so that the finally block removes the same instances
        // it added, even when the assertion fails.
        Action early = () => r.log.Add("EarlyUpdate"), fixedStep = () => r.log.Add("FixedStep"),
            post = () => r.log.Add("PostUpdate"), end = () => r.log.Add("EndOfFrame");
        EngineLoop.Add(LoopPhase.EarlyUpdate, early);
        EngineLoop.Add(LoopPhase.FixedStep, fixedStep);
        EngineLoop.Add(LoopPhase.PostUpdate, post);
        EngineLoop.Add(LoopPhase.EndOfFrame, end);
        try
        {
            Observable.EveryUpdate(EngineProviders.Frame).Subscribe(_ => r.log.Add("FrameTick")).AddTo(r);
            r.StartCoroutine(EndOfFrame());
            IEnumerator EndOfFrame()
            {
                yield return new WaitForEndOfFrame();
                r.log.Add("WaitForEndOfFrame");
            }
            host.Step();
            Assert.Equal(new[]
            {
                "EarlyUpdate", "FixedUpdate", "FixedStep", "Update", "PostUpdate", "FrameTick", "LateUpdate",
                "WaitForEndOfFrame", "EndOfFrame",
            }, r.log);
        }
        finally
        {
            EngineLoop.Remove(LoopPhase.EarlyUpdate, early);
            EngineLoop.Remove(LoopPhase.FixedStep, fixedStep);
            EngineLoop.Remove(LoopPhase.PostUpdate, post);
            EngineLoop.Remove(LoopPhase.EndOfFrame, end);
        }
    }

    [Fact]
    public void PointerIsASingleTouchWithYUpAndEscapeIsTheBackKey()
    {
        var phases = new List<string>();
        // Two steps from x 10 to 30 give a press at 10, moves to 20 and 30, and a release at 30,
        // one per frame.
        InputSim.Drag(new Vector2(10, 20), new Vector2(30, 20), steps: 2);
        InputSim.Back();
        for (int i = 0; i < 7; i++)
        {
            Host.Step();
            phases.Add(Input.touchCount == 0 ? "-" : $"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.X}");
            // The back key goes down in the fifth frame, after the release, so that frame adds
            // both "-" and "back". Seven frames thus give eight entries.
            if (Input.GetKeyDown(KeyCode.Escape)) phases.Add("back");
        }
        Assert.Equal(new[] { "Began@10", "Moved@20", "Moved@30", "Ended@30", "-", "back", "-", "-" }, phases);
        Assert.True(InputSim.Idle);

        Input.pointerOverUIHandler = p => p.Y > 100;
        InputSim.Press(5, 150);
        Host.Step();
        // The handler sees y 150, above its limit of 100. Being over UI does not swallow the
        // press: the button edge is still reported.
        Assert.True(Input.IsPointerOverUI());
        Assert.True(Input.GetMouseButtonDown(0));
    }

    private sealed class PauseWatcher : MonoBehaviour
    {
        public readonly List<string> seen = new();
        /// <summary>
        /// Neither message overrides a base method, and one is private while the other is public;
        /// both must be reached.
        /// </summary>
        private void OnApplicationPause(bool pauseStatus) => seen.Add("pause " + pauseStatus);
        public void OnApplicationQuit() => seen.Add("quit");
    }

    [Fact]
    public void PauseAndQuitReachScriptsOnActiveObjectsInEveryScene()
    {
        var kept = new GameObject("Service").AddComponent<PauseWatcher>();
        // One watcher lives outside the active scene and the other is inactive, so the test
        // separates reach across scenes from the check for active objects.
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        var asleep = new GameObject("Asleep").AddComponent<PauseWatcher>();
        asleep.gameObject.SetActive(false);
        Application.SetPaused(true);
        Application.SetPaused(true); // no change, no message
        Application.SetPaused(false);
        Application.NotifyQuitting();
        Assert.Equal(new[] { "pause True", "pause False", "quit" }, kept.seen);
        Assert.Empty(asleep.seen);
    }

    [Fact]
    public void RunUntilStopsAtTheGameTimeLimit()
    {
        int frames = 0;
        Assert.False(Host.RunUntil(() => false, 0.5));
        frames = (int)Host.FramesRun;
        // Half a second of game time is 30 frames at the default step of a sixtieth of a second.
        // The condition never held, hence the false result.
        Assert.Equal(30, frames);
        Assert.True(Host.RunUntil(() => Time.frameCount >= 40, 5));
        Assert.Equal(40, Time.frameCount);
    }

    /// <summary>A small world with timers, routines, spawning, destroying and input.</summary>
    private sealed class Spinner : MonoBehaviour
    {
        public Template? spawn;
        public int spawned;
        protected override void Start()
        {
            Observable.Interval(TimeSpan.FromSeconds(0.35), EngineProviders.GameTime)
                .Subscribe(_ =>
                {
                    var go = Instantiate(spawn!, transform);
                    go.transform.localPosition = new Vector3(spawned++ * 0.5f, 0, 0);
                    // A clone lives 1.1 s and a new one comes every 0.35 s of game time, so three
                    // or four exist at once after the start.
                    Destroy(go, 1.1f);
                }).AddTo(this);
            StartCoroutine(Slow());
        }

        private IEnumerator Slow()
        {
            yield return new WaitForSeconds(1.3f);
            Time.timeScale = 2.5f;
            // This wait ignores timeScale: 0.7 real seconds at scale 2.5 cover 1.75 game seconds.
            // With the 1.3 before it, that is 3.05 game seconds, so the last scale is set before a
            // four-second run ends.
            yield return new WaitForSecondsRealtime(0.7f);
            Time.timeScale = 0.5f;
        }

        protected override void Update()
        {
            transform.Rotate(0, 90 * Time.deltaTime, 0);
            // A drag of 200 in ten steps moves x by 20 a frame, which shifts the object 0.2 along
            // z.
            if (Input.touchCount > 0) transform.position += new Vector3(0, 0, Input.GetTouch(0).deltaPosition.X * 0.01f);
        }

        /// <summary>
        /// The scale compounds with each fixed step, so a differing number of steps shows up in the
        /// dump.
        /// </summary>
        protected override void FixedUpdate() => transform.localScale *= 1.001f;
    }

    private static string RunWorld()
    {
        // The reset comes first because it clears the clock, input and scene registry; anything
        // registered before it would be lost.
        EngineHost.Reset();
        var host = new HeadlessHost();
        var spawn = Template.Create("Spark", r => new GameObject("Tail").transform.SetParent(r.transform));
        // The template is assigned after AddComponent returns, which is early enough because the
        // timer set up in Start reads it on its first tick.
        SceneRegistry.Register("World", s => new GameObject("Spinner").AddComponent<Spinner>().spawn = spawn);
        SceneManager.LoadScene("World");
        InputSim.Drag(new Vector2(0, 0), new Vector2(200, 50), steps: 10);
        host.RunSeconds(4);
        var sb = new StringBuilder();
        // The R format writes enough digits to restore the number, so even a difference in the
        // last bit makes the strings unequal.
        sb.Append($"t={Time.timeAsDouble:R} f={Time.frameCount} scale={Time.timeScale:R}\n");
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Dump(root.transform, sb, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Writes one line per transform, parents before children and children in sibling order,
    /// indented by depth, so a change in the hierarchy also changes the text.
    /// </summary>
    private static void Dump(Transform t, StringBuilder sb, int depth)
    {
        sb.Append(' ', depth).Append(t.name).Append(' ').Append(t.position.ToString("R", null))
          .Append(' ').Append(t.rotation.ToString()).Append(' ').Append(t.lossyScale.ToString("R", null)).Append('\n');
        foreach (Transform c in t) Dump(c, sb, depth + 1);
    }

    [Fact]
    public void SameHeadlessRunTwiceGivesTheSameState()
    {
        var first = RunWorld();
        var second = RunWorld();
        Assert.Equal(first, second);
        Assert.Contains("Spark(Clone)", first); // the run did something worth comparing
        Assert.Contains("scale=0.5", first);
    }
}
