/*
 * Checks that the save services work when a DiContainer makes them, instead of being assembled by
 * hand as SaveFixture does. The tables and texts are bound as ready instances, the three services
 * as templates, and resolving an interface must give the component on the cloned game object. The
 * asserts then look for values that are present only if set-up and injection have run.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Storage;
using Quorvel;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;

namespace Lumbra.Tests.SaveData;

public class ServiceBindingTests : IDisposable
{
    private readonly LogCapture _log;

    public ServiceBindingTests()
    {
        EngineHost.Reset();
        PlayerPrefs.Reset();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        PlayerPrefs.Reset();
        EngineHost.Reset();
    }

    [Fact]
    public void The_save_services_come_from_their_templates_seeded_before_they_wake()
    {
        var c = new DiContainer();
        c.BindInstance(SaveFixture.Variables());
        c.BindInstance(SaveFixture.Constants());
        c.BindInstance(SaveFixture.Texts());
        // The save manager needs a LocalNotification, so it is bound here too, although the test
        // does not resolve it directly.
        c.Bind<LocalNotification>().FromTemplate(Template.Create("LocalNotification", r => r.AddComponent<LocalNotification>())).AsSingle();
        c.Bind<ISaveManager>().FromTemplate(Template.Create("SaveManager", r => r.AddComponent<SaveManager>())).AsSingle();
        c.Bind<ISystemManager>().FromTemplate(Template.Create("SystemManager", r => r.AddComponent<SystemManager>())).AsSingle();

        var save = c.Resolve<ISaveManager>();
        Assert.Same(save, GameObject.Find("SaveManager(Clone)")!.GetComponent<SaveManager>());
        var system = c.Resolve<ISystemManager>();
        Assert.Same(system, GameObject.Find("SystemManager(Clone)")!.GetComponent<SystemManager>());
        Assert.Equal(0.5f, system.SettingData.ResolutionWeight);
        // This name exists only in the variable table, so reading it back proves that the bound
        // table reached the manager.
        Assert.Equal("ルミ", save.MainData.GetStringByID(2, null));
        Assert.True(_log.Contains("[SaveManager] Save data init done."));
        Assert.True(save.Save(1));
    }
}
