using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Localize;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.UI.Window;

/// <summary>
/// A scene that shows the message layer on its own: a narration line, a talk line with its speaker
/// plate, a choice and an overlay, played again and again. Started with "--scene MessageDemo".
/// </summary>
public static class MessageDemoScene
{
    public const string Name = "MessageDemo";

    /// <summary>Makes the game's classes nameable in content and registers the scene (idempotent).</summary>
    public static void Register()
    {
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(MessageDemoScene).Assembly);
        SceneRegistry.Register(Name, Build);
    }

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.10f, 0.14f, 0.26f);
        new GameObject("MessageDemo").AddComponent<MessageDemo>();
    }

    /// <summary>The demo's scenario (authored content, so the window's glyph atlas has its characters).</summary>
    public const string ScenarioPath = "scenarios/message_demo";
}

/// <summary>Sets up the services the message layer needs and replays the demo scenario.</summary>
public class MessageDemo : MonoBehaviour
{
    public const float RestartDelay = 1f;

    private IEventExecutor? _executor;
    private ScenarioData? _scenario;
    private float _idle;

    public IEventExecutor? Executor => _executor;

    protected override void Start()
    {
        var constants = AssetDatabase.Load<ConstantManager>(DataAssets.ConstantPath);
        var variables = AssetDatabase.Load<VariableManager>(DataAssets.VariablePath);
        var localize = new GameObject("LocalizeMessageManager").AddComponent<LocalizeMessageManager>();
        localize._localizeManager = AssetDatabase.Load<LocalizeManager>(DataAssets.LocalizePath);
        var save = new GameObject("SaveManager(Clone)").AddComponent<SaveManager>();
        save.Construct(variables, null, localize, constants);
        save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        var system = new GameObject("SystemManager(Clone)").AddComponent<SystemManager>();

        var container = new DiContainer();
        container.BindInstance<ISaveManager>(save);
        container.BindInstance<ISystemManager>(system);
        container.BindInstance(localize);
        container.Bind<ISoundManager>().FromTemplate("templates/SoundManager").AsSingle();
        container.Bind<IEventExecutor>().FromTemplate("templates/EventExecutor").AsSingle();
        _executor = container.Resolve<IEventExecutor>();
        _scenario = AssetDatabase.Load<ScenarioData>(MessageDemoScene.ScenarioPath);
        if (_scenario == null) Debug.LogError("[MessageDemo] " + MessageDemoScene.ScenarioPath + " did not load.");
        Play();
    }

    protected override void Update()
    {
        if (_executor == null || _executor.RunningScenario != null) return;
        _idle += Time.deltaTime;
        if (_idle >= RestartDelay) Play();
    }

    private void Play()
    {
        _idle = 0f;
        if (_executor != null && _scenario != null) _executor.Execute(_scenario, gameObject, null);
    }
}
