/*
 * Resolves the executor from its service template through the container and plays an event of the
 * real content pack to its end, where the other scenario tests wire an executor by hand. Data and
 * component types are registered first, then the services are bound, and after that the executor
 * is resolved.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class ExecutorTemplateTests : IDisposable
{
    public ExecutorTemplateTests()
    {
        EngineHost.Reset();
        // Asset and component types have to be known before Resolve, since the template and the
        // content pack are built from them.
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(EventExecutor).Assembly);
    }

    public void Dispose()
    {
        EngineHost.Reset();
        // This test loads real assets, so the asset database is cleared along with the engine.
        AssetDatabase.Reset();
    }

    [Fact]
    public void The_service_template_runs_the_content_pack_with_injected_services()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost();
        var save = new SaveManager();
        save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        var map = new NullEventMapManager();
        var container = new DiContainer();
        container.BindInstance<ISaveManager>(save);
        container.BindInstance<IEventMapManager>(map);
        container.Bind<IEventExecutor>().FromTemplate("templates/EventExecutor").AsSingle();

        var exec = container.Resolve<IEventExecutor>();
        // The container must hand out the component of the instantiated template and not a second
        // executor beside it.
        Assert.Same(exec, GameObject.Find("EventExecutor(Clone)")!.GetComponent<IEventExecutor>());
        Assert.Same(save, exec.SaveManager);
        Assert.Same(container, exec.Container);
        Assert.NotNull(exec.ScenarioManager!.GetScenarioById(100));

        exec.FireEvent(100);
        exec.Execute(100, null, null);
        // The event's messages wait for the player: tap through them.
        for (int i = 0; i < 400 && exec.IsRunningEvent(); i++)
        {
            InputSim.Tap(960, 700);
            // At most 400 rounds of 0.1 seconds, about 40 simulated seconds: an event that does
            // not end fails the assertion below instead of hanging the run.
            host.RunSeconds(0.1);
        }
        Assert.False(exec.IsRunningEvent());
        Assert.NotNull(GameObject.Find("MessageCanvas(Clone)"));
        Assert.True(save.MainData.GetFlag(PlayMode.Stories.StoryFlags.Of(100), false));
        Assert.Equal(1, map.UpdateAllEventCount);
    }
}
