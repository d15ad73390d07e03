namespace Lumbra.Engine.Injection;

/// <summary>
/// One child container of <see cref="DiContainer.Project"/> per loaded scene. When a scene activates, its
/// container is made, the loader's bindings (scene arguments) are added, and every component of the scene
/// is injected before any of them wakes.
/// </summary>
public static class SceneContainers
{
    private static readonly Dictionary<Scene, DiContainer> s_containers = new();
    private static readonly Dictionary<Scene, Action<DiContainer>> s_pendingBinds = new();

    /// <summary>Loads a scene whose container receives the values bind adds.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<DiContainer>? bind = null)
    {
        var op = SceneManager.Request(name, mode, sync: false, out var scene);
        if (bind is not null && scene.IsValid()) s_pendingBinds[scene] = bind;
        return op;
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<DiContainer>? bind = null)
    {
        SceneManager.Request(name, mode, sync: true, out var scene);
        if (bind is not null && scene.IsValid()) s_pendingBinds[scene] = bind;
    }

    /// <summary>The container of a scene, or the project container when the scene has none.</summary>
    public static DiContainer For(Scene scene) => s_containers.TryGetValue(scene, out var c) ? c : DiContainer.Project;

    public static DiContainer For(GameObject go) => For(go.scene);

    internal static void OnActivating(Scene scene)
    {
        var c = new DiContainer(DiContainer.Project) { OwnerScene = scene };
        s_containers[scene] = c;
        if (s_pendingBinds.Remove(scene, out var bind))
        {
            try { bind(c); }
            catch (Exception e) { Debug.LogError($"Scene \"{scene.name}\": binding its arguments failed: {e}"); }
        }
        try
        {
            c.ResolveNonLazy();
            foreach (var root in scene._roots.ToArray()) InjectTree(c, root, scene);
        }
        catch (Exception e) { Debug.LogError($"Scene \"{scene.name}\": injection failed: {e.Message}"); }
    }

    private static void InjectTree(DiContainer c, GameObject root, Scene scene)
    {
        var list = new List<Component>();
        root.CollectInChildren(list, true);
        foreach (var comp in list)
        {
            if (comp is Transform || InjectPlan.For(comp.GetType()).IsEmpty) continue;
            try { c.Inject(comp); }
            catch (InjectionException e) { Debug.LogError($"Scene \"{scene.name}\", \"{comp.name}\": {e.Message}"); }
        }
    }

    internal static void OnUnloaded(Scene scene)
    {
        s_containers.Remove(scene);
        s_pendingBinds.Remove(scene);
    }

    internal static void ResetState()
    {
        s_containers.Clear();
        s_pendingBinds.Clear();
    }
}
