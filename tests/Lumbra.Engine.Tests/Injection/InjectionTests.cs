/*
 * Exercises dependency injection into components, templates, scenes and plain classes. The test
 * constructor binds a sound service to the project container and registers two scenes; the tests
 * then resolve, load or instantiate and inspect what arrived. The helper components copy their
 * injected members in Awake, which proves that injection ran before it. Scene and child containers
 * add bindings of their own and fall back to the project container for the rest.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;

namespace Lumbra.Engine.Tests.Injection;

public interface ISound { int Plays { get; } }

public sealed class SoundService : MonoBehaviour, ISound
{
    /// <summary>
    /// Being static, the count carries over from test to test until the InjectionTests constructor
    /// zeroes it.
    /// </summary>
    public static int Created;
    public int Plays { get; set; }
    protected override void Awake() => Created++;
}

public sealed record MapArgs(int mapId);

public sealed class Clock
{
    public int ticks;
}

public sealed class MapScript : MonoBehaviour
{
    [Inject] private ISound? _sound = null;
    [Inject] public MapArgs? Args { get; private set; }
    /// <summary>
    /// Optional, so an unbound Clock leaves the field null; a missing MapArgs is logged as an error
    /// instead.
    /// </summary>
    [Inject(Optional = true)] private Clock? _clock = null;
    /// <summary>
    /// Stays -1 if Awake never ran, and is set to -1 if Awake ran without arguments.
    /// </summary>
    public int argAtAwake = -1;
    public string soundName = "";
    public Clock? clockSeen;

    protected override void Awake()
    {
        argAtAwake = Args?.mapId ?? -1;
        // The interface has no name, so the service is viewed as a Component to tell which object
        // was injected.
        soundName = (_sound as Component)?.name ?? "";
        clockSeen = _clock;
    }
}

public sealed class Spawned : MonoBehaviour
{
    public Clock? clock;
    public bool injectedBeforeAwake;

    [Inject]
    private void Construct(Clock c) => clock = c;

    protected override void Awake() => injectedBeforeAwake = clock is not null;
}

public class InjectionTests : EngineTest
{
    /// <summary>
    /// The test framework creates the class anew for each test, and the base constructor resets the
    /// engine first, so these bindings start from an empty project container.
    /// </summary>
    public InjectionTests()
    {
        SoundService.Created = 0;
        Resources.Register("templates/SoundManager", Template.Create("SoundManager", r => r.AddComponent<SoundService>()));
        var p = DiContainer.Project;
        p.Bind<ISound>().FromTemplate("templates/SoundManager").AsSingle();
        p.Bind<SoundService>().FromTemplate("SoundManager").AsSingle(); // a bare name looks under templates/
        SceneRegistry.Register("Map", s => new GameObject("Logic").AddComponent<MapScript>());
        SceneRegistry.Register("Title", s => new GameObject("Title"));
    }

    [Fact]
    public void SingleFromTemplateIsOneCloneKeptForTheRun()
    {
        var a = DiContainer.Project.Resolve<ISound>();
        var b = DiContainer.Project.Resolve<SoundService>();
        // The interface and the class are bound separately, yet both lead to the same template and
        // must share one clone; Created confirms that a single Awake ran.
        Assert.Same(a, b);
        Assert.Equal("SoundManager(Clone)", b.name);
        Assert.Equal(1, SoundService.Created);
        Assert.Equal("DontDestroyOnLoad", b.gameObject.scene.name);

        SceneManager.LoadScene("Title");
        Host.RunFrames(2);
        // Tests that the engine object is still alive after the scene change, which a plain null
        // check would not show.
        Assert.True(b);
        Assert.Same(b, DiContainer.Project.Resolve<ISound>());
        Assert.Same(b.gameObject, GameObject.Find("SoundManager(Clone)"));
    }

    [Fact]
    public void SceneContainerCarriesArgumentsIntoComponentsBeforeAwake()
    {
        // The callback adds the arguments to the new scene's container before its objects are
        // built. The load finishes in a later frame, so the test steps until the object appears.
        SceneContainers.LoadSceneAsync("Map", LoadSceneMode.Single, c => c.BindInstance(new MapArgs(42)));
        Assert.True(Host.RunUntil(() => GameObject.Find("Logic") is not null, 1));
        var m = GameObject.Find("Logic")!.GetComponent<MapScript>()!;
        Assert.Equal(42, m.argAtAwake);
        Assert.Equal("SoundManager(Clone)", m.soundName);
        Assert.Null(m.clockSeen);
        Assert.Same(SceneContainers.For(m.gameObject).Resolve<MapArgs>(), m.Args);

        // The arguments belong to that load only.
        Log.Expect("MapArgs");
        SceneManager.LoadScene("Map");
        Host.RunFrames(2);
        // Args is required, so its absence logs the expected error, but the component still wakes
        // and records -1.
        Assert.Equal(-1, GameObject.Find("Logic")!.GetComponent<MapScript>()!.argAtAwake);
        Assert.Throws<InjectionException>(() => DiContainer.Project.Resolve<MapArgs>());
    }

    [Fact]
    public void InstantiateTemplateInjectsBeforeAwake()
    {
        var clock = new Clock();
        DiContainer.Project.BindInstance(clock);
        var template = Template.Create("Spawner", r => r.AddComponent<Spawned>());
        var go = DiContainer.Project.InstantiateTemplate(template);
        var s = go.GetComponent<Spawned>()!;
        Assert.True(s.injectedBeforeAwake);
        Assert.Same(clock, s.clock);
        Assert.Equal("Spawner(Clone)", go.name);
    }

    [Fact]
    public void PlainClassesGetConstructorAndMemberInjection()
    {
        // The child container supplies the Clock itself and gets ISound from its parent, so the
        // sound must be the project's own instance.
        var c = new DiContainer(DiContainer.Project);
        c.BindInstance(new Clock { ticks = 3 });
        c.Bind<Needs>().AsSingle();
        var n = c.Resolve<Needs>();
        Assert.Equal(3, n.clock.ticks);
        Assert.Same(n, c.Resolve<Needs>());
        Assert.Same(DiContainer.Project.Resolve<ISound>(), n.sound);
    }

    [Fact]
    public void EngineProvidersAreInjected()
    {
        // UsesTime was never bound; Instantiate builds it directly and fills its members from
        // bindings the project container already has.
        var u = DiContainer.Project.Instantiate<UsesTime>();
        Assert.Same(EngineProviders.Frame, u.frames);
        Assert.Same(EngineProviders.GameTime, u.time);
    }

    public sealed class UsesTime
    {
        [Inject] public R3.FrameProvider? frames;
        [Inject] public TimeProvider? time;
    }

    public sealed class Needs
    {
        public readonly Clock clock;
        [Inject] public ISound? sound;
        public Needs(Clock clock) { this.clock = clock; }
    }
}
