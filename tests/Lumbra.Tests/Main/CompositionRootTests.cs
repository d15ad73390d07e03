/*
 * Checks how the game's services are put together: what the project container hands out, under
 * which object names, and how they are wired to each other. Each test gets a fresh ShellWorld,
 * which supplies the container and the save manager and executor read from it. Services must stay
 * the same instance across repeated resolves, a scene change and a second Install, because other
 * objects hold references to them.
 */
using Lumbra.Engine;
using Quorvel;
using Quorvel.Ad;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.UI;

namespace Lumbra.Tests.Main;

public sealed class CompositionRootTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The second value is the name of the scene object that carries the service. Null marks a
    /// service for which no object is looked up.
    /// </summary>
    public static TheoryData<Type, string?> Services => new()
    {
        { typeof(ISaveManager), "SaveManager(Clone)" },
        { typeof(ISystemManager), "SystemManager(Clone)" },
        { typeof(ISoundManager), "SoundManager(Clone)" },
        { typeof(LocalizeMessageManager), "LocalizeMessageManager(Clone)" },
        { typeof(IEventExecutor), "EventExecutor(Clone)" },
        { typeof(IEventLayerManager), "EventLayerManager(Clone)" },
        { typeof(IEventMapManager), "EventMapManager(Clone)" },
        { typeof(IScreenTouch), "ScreenTouch(Clone)" },
        { typeof(AdMobBanner), "AdMobBanner(Clone)" },
        { typeof(AdMobMediationController), "AdMobMediationController(Clone)" },
        { typeof(AdRectangle), "AdRectangle(Clone)" },
        { typeof(AdInterstitialControler), "AdInterstitialControler(Clone)" },
        { typeof(LocalNotification), "LocalNotification(Clone)" },
        { typeof(IAnalyticsManager), null },
        { typeof(IRemoteConfigManager), null },
        { typeof(BackKeyManager), "BackKeyManager(Clone)" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Each_service_is_one_instance_for_the_run_found_by_its_clone_name(Type type, string? objectName)
    {
        var first = _w.Project.Resolve(type);
        Assert.Same(first, _w.Project.Resolve(type));
        if (objectName != null)
        {
            var go = GameObject.Find(objectName);
            Assert.NotNull(go);
            // The lookup is by the registered type, often an interface, so the component on the
            // named object must be the very instance the container returned.
            Assert.Same(first, go!.GetComponent(type));
        }
        // A new scene does not make another one.
        SceneRegistry.Register("Empty", _ => { });
        // This load replaces the open scenes, so a service object that belonged to an ordinary
        // scene would be destroyed here.
        SceneManager.LoadScene("Empty");
        _w.Host.RunFrames(2);
        Assert.Same(first, _w.Project.Resolve(type));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_executor_is_made_with_the_other_services_and_reaches_maps_through_the_shell()
    {
        // The cast reaches the executor's own fields, to compare them with what the container
        // resolves.
        var exec = (EventExecutor)_w.Executor;
        Assert.Same(_w.Save, exec.SaveManager);
        Assert.IsType<GameSceneFlow>(exec._sceneFlow);
        Assert.Same(_w.Project.Resolve<IAnalyticsManager>(), exec._analyticsManager);
        // The save manager was seeded from the variable table: a new game's chapter is 1.
        Assert.Equal(1, _w.Save.MainData.GetIntegerByID(1, -1));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Installing_twice_keeps_the_services_already_made()
    {
        // Taken before the second Install, so a service made anew would show up as a different
        // instance.
        var save = _w.Save;
        CommonModuleInstaller.Install();
        Assert.Same(save, _w.Save);
    }
}
