/*
 * Checks the engine's clocks and what runs on them: fixed steps, coroutines and invokes by name.
 * The timing tests drive their own HeadlessHost with a fixed frame length, so frame counts and
 * times can be worked out exactly, and change Time.timeScale to separate scaled from real time.
 * Others check that routines end when their object is deactivated and invokes when it is
 * destroyed.
 */
using System.Collections;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Core;

public class TimeAndRoutineTests : EngineTest
{
    private sealed class Host_ : MonoBehaviour
    {
        public int fixedSteps;
        protected override void FixedUpdate() => fixedSteps++;
    }

    [Fact]
    public void ScaledAndUnscaledClocksAndFixedSteps()
    {
        var h = new GameObject("H").AddComponent<Host_>();
        var host = new HeadlessHost(TimeSpan.FromMilliseconds(20));
        host.RunFrames(50); // 1 s
        Assert.Equal(1.0, Time.timeAsDouble, 9);
        Assert.Equal(50, h.fixedSteps);
        Time.timeScale = 2f;
        host.RunFrames(50);
        // Fifty frames of 20 ms at scale 2 add 2 s to the scaled clock but 1 s to the real one,
        // giving 3 and 2. The fixed steps grow by 100, from 50 to 150.
        Assert.Equal(3.0, Time.timeAsDouble, 9);
        Assert.Equal(2.0, Time.unscaledTimeAsDouble, 9);
        Assert.Equal(150, h.fixedSteps); // fixed steps follow scaled time
        Assert.Equal(0.04f, Time.deltaTime, 6);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 6);

        Time.fixedStepEnabled = false;
        host.RunFrames(10);
        Time.fixedStepEnabled = true;
        host.RunFrames(1);
        // The one frame after switching on covers 0.04 s of scaled time and so runs two steps, 150
        // to 152; the ten frames before it are not made up.
        Assert.Equal(152, h.fixedSteps); // no catch-up burst for the switched-off span
        Assert.Equal(111, Time.frameCount);
    }

    [Fact]
    public void RoutinesWaitInScaledRealFramesAndConditions()
    {
        var mb = new GameObject("R").AddComponent<Host_>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            yield return new WaitForFrames(2);
            log.Add($"inner@{Time.frameCount}");
        }
        IEnumerator Routine()
        {
            log.Add($"start@{Time.frameCount}");
            yield return null;
            log.Add($"next@{Time.frameCount}");
            yield return new WaitForSeconds(1f);          // 0.5 s real at scale 2
            log.Add($"scaled@{Time.unscaledTime:F2}");
            yield return new WaitForSecondsRealtime(1f);
            log.Add($"real@{Time.unscaledTime:F2}");
            yield return Inner();
            yield return new WaitUntil(() => flag);
            log.Add("flag");
        }
        var host = new HeadlessHost(TimeSpan.FromMilliseconds(100));
        host.Step();
        Time.timeScale = 2f;
        var co = mb.StartCoroutine(Routine());
        Assert.Equal(new[] { "start@1" }, log); // runs at once up to the first yield
        host.RunFrames(30);
        flag = true;
        host.Step();
        // The routine resumes in frame 2 at 0.2 s. One scaled second at scale 2 ends at 0.7 s, one
        // real second at 1.7 s, which is frame 17, and the inner wait of two frames ends in frame
        // 19. The flag is set after frame 31 and seen in the next.
        Assert.Equal(new[] { "start@1", "next@2", "scaled@0.70", "real@1.70", "inner@19", "flag" }, log);
        Assert.True(co.isDone);
    }

    [Fact]
    public void DeactivationStopsRoutinesAndInactiveObjectsCannotStartThem()
    {
        var mb = new GameObject("R").AddComponent<Host_>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        mb.StartCoroutine(Count());
        Host.RunFrames(3);
        mb.gameObject.SetActive(false);
        mb.gameObject.SetActive(true);
        Host.RunFrames(3);
        // One tick at the start and three from the frames make 4. Activating the object again does
        // not bring the routine back, so the later frames add none.
        Assert.Equal(4, ticks);

        Log.Expect("inactive");
        mb.gameObject.SetActive(false);
        // Starting on an inactive object logs an error and returns a routine that is already done,
        // so waiting code is not left hanging.
        Assert.True(mb.StartCoroutine(Count()).isDone);
    }
}

public class InvokeTests : EngineTest
{
    private sealed class Caller : MonoBehaviour
    {
        public readonly List<double> at = new();
        /// <summary>
        /// Private and reached by its name as a string, so renaming it breaks the calls in the test
        /// without a compile error. Rounding removes the drift of summed frame times.
        /// </summary>
        private void Ping() => at.Add(Math.Round(Time.timeAsDouble, 3));
    }

    [Fact]
    public void InvokeByNameCountsScaledTimeAndEndsWithTheObject()
    {
        var host = new HeadlessHost(TimeSpan.FromMilliseconds(100));
        var c = new GameObject("C").AddComponent<Caller>();
        c.Invoke("Ping", 0.3f);
        c.InvokeRepeating("Ping", 1f, 0.5f);
        c.enabled = false; // invokes still run for a disabled behaviour
        host.RunSeconds(2.05);
        // The single call falls at 0.3 s; the repeating one starts at 1 s and comes every 0.5 s.
        // The run ends near 2.05 s, before the next call at 2.5 s.
        Assert.Equal(new[] { 0.3, 1.0, 1.5, 2.0 }, c.at);
        // With scaled time stopped, five real seconds bring no call, but the invoke stays pending;
        // destroying the object is what ends it.
        Time.timeScale = 0f;
        host.RunSeconds(5);
        Assert.Equal(4, c.at.Count);
        Assert.True(c.IsInvoking("Ping"));
        EngineObject.Destroy(c.gameObject);
        Time.timeScale = 1f;
        host.RunSeconds(2);
        Assert.Equal(4, c.at.Count);

        Log.Expect("Nope");
        new GameObject("D").AddComponent<Caller>().Invoke("Nope", 1f);
    }
}
