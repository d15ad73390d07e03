/*
 * Pins down what EngineHost.Reset clears and what it carries over. The test changes scenes, time,
 * layers, fog, input and context-local data, resets once, then reads each back at its default. The
 * preference store, log sink and console switch must come through unchanged.
 */
using Lumbra.Engine.Storage;

namespace Lumbra.Engine.Tests.Hosting;

public class EngineContextTests : EngineTest
{
    private sealed class Counter { public int value; }

    [Fact]
    public void A_reset_keeps_only_the_store_the_log_sinks_and_the_console_switch()
    {
        var store = new MemoryPreferenceStore();
        PlayerPrefs.Use(store);
        var before = EngineContext.Current;
        SceneRegistry.Register("Old", s => new GameObject("Thing").AddComponent<Light>());
        SceneManager.LoadScene("Old");
        Host.RunFrames(2);
        Time.timeScale = 0.5f;
        Layers.SetName(9, "Mine");
        RenderSettings.fog = true;
        Application.Quit();
        InputSim.KeyDown(KeyCode.A);
        // Local hands out one Counter per context, so the 7 written here must not be visible
        // through the context that replaces this one.
        EngineContext.Current.Local<Counter>().value = 7;
        var lines = new List<string>();
        Action<LogEntry> sink = e => lines.Add(e.message);
        Debug.LogSink += sink;
        Debug.LogWarning("before");

        EngineHost.Reset();

        Assert.NotSame(before, EngineContext.Current);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(-1, LayerMask.NameToLayer("Mine"));
        Assert.False(RenderSettings.fog);
        Assert.False(Application.quitRequested);
        Assert.True(InputSim.Idle);
        Assert.Empty(Light.enabledLights);
        Assert.False(SceneRegistry.Contains("Old"));
        Assert.Null(GameObject.Find("Thing"));
        Assert.Equal(0, EngineContext.Current.Local<Counter>().value);
        Assert.Empty(Debug.Errors);
        Assert.Same(store, PlayerPrefs.Store);
        Assert.False(Debug.echoToConsole); // the test's log capture switched it off before the reset
        Debug.LogWarning("after");
        Assert.Equal(new[] { "before", "after" }, lines);
        // The sink outlives a reset, so the test has to take it off itself.
        Debug.LogSink -= sink;
    }
}
