/*
 * Checks that R3 timers and frame streams follow the engine: game time obeys Time.timeScale, real
 * time does not, and a subscription tied to a component ends when its object is destroyed.
 */
using Lumbra.Engine;
using R3;

namespace Lumbra.Engine.Tests.Reactive;

public class ProviderTests : EngineTest
{
    [Fact]
    public void IntervalOnGameTimeFollowsTimeScale()
    {
        var host = new HeadlessHost(TimeSpan.FromMilliseconds(50));
        int game = 0, real = 0;
        using var a = Observable.Interval(TimeSpan.FromSeconds(1), EngineProviders.GameTime).Subscribe(_ => game++);
        using var b = Observable.Interval(TimeSpan.FromSeconds(1), EngineProviders.RealTime).Subscribe(_ => real++);

        Time.timeScale = 0f;
        host.RunSeconds(3);
        Assert.Equal(0, game);
        Assert.Equal(3, real);

        // Three more seconds at double speed are six game seconds, so game goes from 0 to 6 while
        // real goes from 3 to 6.
        Time.timeScale = 2f;
        host.RunSeconds(3);
        Assert.Equal(6, game);
        Assert.Equal(6, real);
    }

    [Fact]
    public void SubscriptionEndsWithItsComponent()
    {
        var go = new GameObject("Owner");
        var owner = go.AddComponent<Owner>();
        int frames = 0, timer = 0;
        Observable.EveryUpdate(EngineProviders.Frame).Subscribe(_ => frames++).AddTo(owner);
        Observable.Timer(TimeSpan.FromSeconds(10), EngineProviders.GameTime).Subscribe(_ => timer++).AddTo(owner);
        Host.RunFrames(5);
        Assert.Equal(5, frames);
        EngineObject.Destroy(go);
        Host.RunFrames(5);
        Assert.Equal(6, frames); // the frame of the destroy still ticks; teardown is at its end
        // Runs past the 10 seconds at which the timer was due. The count of active timers then
        // shows that it was removed, not merely kept quiet.
        Host.RunSeconds(11);
        Assert.Equal(0, timer);
        Assert.Equal(0, EngineProviders.GameTime.ActiveTimerCount);
    }

    private sealed class Owner : MonoBehaviour { }
}
