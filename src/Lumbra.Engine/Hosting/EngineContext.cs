namespace Lumbra.Engine;

/// <summary>
/// The state of one running engine: clock, scenes and the lists that drive their objects, routines and
/// delayed calls, input, reactive providers, layer names, code-built scenes, resources, containers,
/// rendering lists and settings, the screen, the log and the preference store binding. The static API
/// (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Input"/>, <see cref="Camera.main"/>, ...)
/// reads and writes the current context; <see cref="EngineHost.Reset"/> puts a fresh one in its place.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext s_current = new(null);

    /// <summary>The context the static API works on.</summary>
    public static EngineContext Current => s_current;

    internal readonly Time.State time = new();
    internal readonly SceneManager.State scenes = new();
    internal readonly SceneRegistry.State sceneRegistry = new();
    internal readonly Lifecycle.State lifecycle = new();
    internal readonly Coroutines.State coroutines = new();
    internal readonly Invokes.State invokes = new();
    internal readonly Application.State application = new();
    internal readonly Input.State input = new();
    internal readonly EngineProviders.State providers = new();
    internal readonly Layers.State layers = new();
    internal readonly Resources.State resources = new();
    internal readonly AssetDatabase.State assets = new();
    internal Injection.DiContainer? project;
    internal readonly Injection.SceneContainers.State sceneContainers = new();
    internal readonly RenderingState rendering = new();
    internal readonly RenderSettings.State renderSettings = new();
    internal readonly PostProcessSettings.State postProcess = new();
    internal readonly ScreenCapture.State capture = new();
    internal readonly Screen.State screen = new();
    internal readonly List<NavGrid> navGrids = new();
    internal readonly List<NavMeshAgent> navAgents = new();
    internal readonly List<NavMeshObstacle> navObstacles = new();
    internal readonly List<Collider> navScratch = new();
    internal readonly List<Animator> animators = new();
    internal Animator[] animatorsStepping = new Animator[16];
    internal readonly List<AudioSource> audioSources = new();
    internal readonly Dictionary<string, AudioClip> audioClips = new(StringComparer.Ordinal);
    internal AudioMixer? mixer;
    internal IAudioOutput audioOutput = SilentAudioOutput.Instance;
    internal readonly Physics.State physicsQueries = new();
    internal readonly PhysicsWorld.State physics = new();
    internal int structureVersion = 1;
    internal readonly UI.UISystem.State ui = new();
    internal Func<string, Color?>? colorResolver;
    internal EngineHost? host;
    internal readonly Debug.State log;
    internal readonly Storage.PlayerPrefs.State prefs;

    /// <param name="previous">the context being replaced: the host, where log lines and sound go, and the preference store carry over</param>
    private EngineContext(EngineContext? previous)
    {
        log = new Debug.State(previous?.log);
        prefs = new Storage.PlayerPrefs.State(previous?.prefs);
        if (previous is null) return;
        audioOutput = previous.audioOutput;
        host = previous.host;
    }

    private object?[] _locals = new object?[64];
    private static int s_localTypes;

    private static class LocalSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref s_localTypes) - 1;
    }

    /// <summary>
    /// The state a game system keeps per engine, made on first use in this context: a fresh context
    /// starts every such system afresh, with nothing to reset by hand.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.Index;
        if (i >= _locals.Length) Array.Resize(ref _locals, Math.Max(i + 1, _locals.Length * 2));
        return (T)(_locals[i] ??= new T());
    }

    /// <summary>Replaces the current context by a fresh one (the old one's objects are already silenced).</summary>
    internal static void Renew() => s_current = new EngineContext(s_current);
}
