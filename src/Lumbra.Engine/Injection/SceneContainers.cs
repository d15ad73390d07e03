namespace Lumbra.Engine.Injection;

/// <summary>
/// One child container of <see cref="DiContainer.Project"/> per loaded scene. When a scene activates, its
/// container is made, the loader's bindings (scene arguments) are added, and every component of the scene
/// is injected before any of them wakes.
/// </summary>
public static class SceneContainers
{
    /// <summary>One engine's scene containers (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly Dictionary<Scene, DiContainer> containers = new();
        internal readonly Dictionary<Scene, Action<DiContainer>> pendingBinds = new();
    }

    internal static State S => EngineContext.Current.sceneContainers;

    /// <summary>Loads a scene whose container receives the values bind adds.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<DiContainer>? bind = null)
    {
        var op = SceneManager.Request(name, mode, sync: false, out var scene);
        if (bind is not null && scene.IsValid()) S.pendingBinds[scene] = bind;
        return op;
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<DiContainer>? bind = null)
    {
        SceneManager.Request(name, mode, sync: true, out var scene);
        if (bind is not null && scene.IsValid()) S.pendingBinds[scene] = bind;
    }

    /// <summary>The container of a scene, or the project container when the scene has none.</summary>
    public static DiContainer For(Scene scene) => S.containers.TryGetValue(scene, out var c) ? c : DiContainer.Project;

    public static DiContainer For(GameObject go) => For(go.scene);

    internal static void OnActivating(Scene scene)
    {
        var c = new DiContainer(DiContainer.Project) { OwnerScene = scene };
        S.containers[scene] = c;
        if (S.pendingBinds.Remove(scene, out var bind))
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
        S.containers.Remove(scene);
        S.pendingBinds.Remove(scene);
    }
}
