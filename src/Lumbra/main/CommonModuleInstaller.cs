using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Ad;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// The composition root: how the application-wide container makes the sixteen long-lived services.
/// Each is made from its object template on first injection, named "Template(Clone)", and kept for the run.
/// </summary>
public class CommonModuleInstaller
{
    public const string SaveManagerTemplate = "templates/SaveManager";
    public const string SystemManagerTemplate = "templates/SystemManager";
    public const string SoundManagerTemplate = "templates/SoundManager";
    public const string LocalizeMessageManagerTemplate = "templates/LocalizeMessageManager";
    public const string EventExecutorTemplate = "templates/EventExecutor";
    public const string EventLayerManagerTemplate = "templates/EventLayerManager";
    public const string EventMapManagerTemplate = "templates/EventMapManager";
    public const string ScreenTouchTemplate = "templates/ScreenTouch";
    public const string AdMobBannerTemplate = "templates/AdMobBanner";
    public const string AdMobMediationControllerTemplate = "templates/AdMobMediationController";
    public const string AdRectangleTemplate = "templates/AdRectangle";
    public const string AdInterstitialControlerTemplate = "templates/AdInterstitialControler";
    public const string LocalNotificationTemplate = "templates/LocalNotification";
    public const string BackKeyManagerTemplate = "templates/BackKeyManager";

    /// <summary>Every service template the bindings name.</summary>
    public static readonly string[] Templates =
    {
        SaveManagerTemplate, SystemManagerTemplate, SoundManagerTemplate, LocalizeMessageManagerTemplate,
        EventExecutorTemplate, EventLayerManagerTemplate, EventMapManagerTemplate, ScreenTouchTemplate,
        AdMobBannerTemplate, AdMobMediationControllerTemplate, AdRectangleTemplate, AdInterstitialControlerTemplate,
        LocalNotificationTemplate, BackKeyManagerTemplate,
    };

    private readonly DiContainer _container;

    public CommonModuleInstaller(DiContainer container)
    {
        _container = container;
    }

    /// <summary>Installs the bindings into the project container once; later calls change nothing.</summary>
    public static DiContainer Install()
    {
        var project = DiContainer.Project;
        if (!project.HasBinding<ISaveManager>()) new CommonModuleInstaller(project).InstallBindings();
        return project;
    }

    public void InstallBindings()
    {
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(CommonModuleInstaller).Assembly);
        BindTables();

        // A service whose template is missing or broken starts bare (logged) rather than stopping the run.
        var c = _container;
        c.Bind<ISaveManager>().FromTemplateOr<SaveManager>(SaveManagerTemplate).AsSingle();
        c.Bind<ISystemManager>().FromTemplateOr<SystemManager>(SystemManagerTemplate).AsSingle();
        c.Bind<ISoundManager>().FromTemplateOr<SoundManager>(SoundManagerTemplate).AsSingle();
        c.Bind<LocalizeMessageManager>().FromTemplateOr<LocalizeMessageManager>(LocalizeMessageManagerTemplate).AsSingle();
        c.Bind<IEventExecutor>().FromTemplateOr<EventExecutor>(EventExecutorTemplate).AsSingle();
        c.Bind<IEventLayerManager>().FromTemplateOr<EventLayerManager>(EventLayerManagerTemplate).AsSingle();
        c.Bind<IEventMapManager>().FromTemplateOr<EventMapManager>(EventMapManagerTemplate).AsSingle();
        c.Bind<IScreenTouch>().FromTemplateOr<ScreenTouch>(ScreenTouchTemplate).AsSingle();
        c.Bind<AdMobBanner>().FromTemplateOr<AdMobBanner>(AdMobBannerTemplate).AsSingle();
        c.Bind<AdMobMediationController>().FromTemplateOr<AdMobMediationController>(AdMobMediationControllerTemplate).AsSingle();
        c.Bind<AdRectangle>().FromTemplateOr<AdRectangle>(AdRectangleTemplate).AsSingle();
        c.Bind<AdInterstitialControler>().FromTemplateOr<AdInterstitialControler>(AdInterstitialControlerTemplate).AsSingle();
        c.Bind<LocalNotification>().FromTemplateOr<LocalNotification>(LocalNotificationTemplate).AsSingle();
        c.Bind<IAnalyticsManager>().To<AnalyticsManager>().AsSingle();
        c.Bind<IRemoteConfigManager>().To<RemoteConfigManager>().AsSingle();
        c.Bind<BackKeyManager>().FromTemplateOr<BackKeyManager>(BackKeyManagerTemplate).AsSingle();

        // The executor reaches maps through the shell's loading screen.
        c.Bind<IEventSceneFlow>().FromMethod(static x =>
            new GameSceneFlow(x.Resolve<ISaveManager>(), () => x.Resolve<IEventExecutor>() as MonoBehaviour)).AsSingle();
    }

    // The data tables the services are made with; they never change at run time. They are read when
    // a service first asks for them, not before the first frame (a missing table still resolves to nothing).
    private void BindTables()
    {
        _container.Bind<ConstantManager>().FromMethod(static _ => AssetDatabase.Load<ConstantManager>(DataAssets.ConstantPath)!).AsSingle();
        _container.Bind<VariableManager>().FromMethod(static _ => AssetDatabase.Load<VariableManager>(DataAssets.VariablePath)!).AsSingle();
    }
}
