/*
 * Queues scene loads and unloads and carries them out in ProcessOperations. Request lists a new
 * Scene at once and adds an Op; a later pass runs its builder in Build, then Activate makes its
 * objects live, and Unload tears a scene down. All of this shares the State of the current engine
 * context, including the active scene and the scene being built. The same state decides which
 * scene a new game object joins and which scenes a search visits. User handlers run in the middle
 * of these steps, so the order of state changes and the copying of lists matter.
 */
namespace Lumbra.Engine;

/// <summary>
/// Loads and unloads scenes. Loads are carried out at the end of a frame: a synchronous load completes at
/// the end of the frame it was asked in; an asynchronous one is built there (progress 0.9) and activated
/// at a later frame end once <see cref="AsyncOperation.allowSceneActivation"/> is true.
/// </summary>
public static class SceneManager
{
    /// <summary>
    /// One queued load or unload. A load goes from queued to built to finished, while an unload
    /// goes straight to finished; builder is set only for loads.
    /// </summary>
    internal sealed class Op
    {
        public Scene scene = null!;
        public AsyncOperation async = null!;
        public LoadSceneMode mode;
        public Action<Scene>? builder;
        public bool unload, sync, built, finished;
    }

    /// <summary>One engine's scenes and pending loads (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        /// <summary>
        /// Holds scenes from the moment they are requested, so code that needs a usable scene must
        /// also check isLoaded.
        /// </summary>
        internal readonly List<Scene> scenes = new();
        internal readonly List<Op> ops = new();
        internal Scene? active;
        /// <summary>
        /// Kept out of the scenes list, which is why a single load does not unload it and lookups
        /// by name or index do not find it.
        /// </summary>
        internal Scene ddol = NewDontDestroyScene();
        internal Scene? building;
        /// <summary>
        /// A counter rather than a flag, so that limbo scopes can nest.
        /// </summary>
        internal int limboDepth;
        internal Action<Scene, LoadSceneMode>? sceneLoaded;
        internal Action<Scene>? sceneUnloaded;
        internal Action<Scene, Scene>? activeSceneChanged;
    }

    internal static State S => EngineContext.Current.scenes;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => S.sceneUnloaded += value; remove => S.sceneUnloaded -= value; }
    public static event Action<Scene, Scene>? activeSceneChanged { add => S.activeSceneChanged += value; remove => S.activeSceneChanged -= value; }

    /// <summary>Scenes loaded or still loading.</summary>
    public static int sceneCount => S.scenes.Count;

    public static int loadedSceneCount
    {
        get
        {
            int n = 0;
            foreach (var s in S.scenes) if (s.isLoaded) n++;
            return n;
        }
    }

    public static Scene GetSceneAt(int index) => S.scenes[index];

    public static Scene GetSceneByName(string name)
    {
        // The first match wins, so with the same scene loaded twice the earlier request is
        // returned, even if it is still loading.
        foreach (var s in S.scenes)
            if (s.name == name) return s;
        return Scene.Invalid;
    }

    public static Scene GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in S.scenes)
            if (s.buildIndex == buildIndex) return s;
        return Scene.Invalid;
    }

    public static Scene GetActiveScene() => S.active ?? Scene.Invalid;

    public static bool SetActiveScene(Scene scene)
    {
        // A scene that is listed but still loading is refused, so only an activated one can be
        // chosen here.
        if (!scene.IsValid() || !scene.isLoaded || !S.scenes.Contains(scene)) return false;
        SetActive(scene);
        return true;
    }

    internal static Scene DontDestroyScene => S.ddol;

    // ---- loading -------------------------------------------------------------------------

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => Request(name, mode, sync: true, out _);

    /// <summary>
    /// An index without a name becomes a text such as "#7", so the failure is reported by Request
    /// like any unknown name.
    /// </summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => LoadScene(SceneRegistry.NameAt(buildIndex) ?? $"#{buildIndex}", mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => Request(name, mode, sync: false, out _);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => LoadSceneAsync(SceneRegistry.NameAt(buildIndex) ?? $"#{buildIndex}", mode);

    /// <summary>Starts a load and hands back the scene it will fill (invalid when the name is unknown).</summary>
    internal static AsyncOperation Request(string name, LoadSceneMode mode, bool sync, out Scene scene)
    {
        if (!SceneRegistry.TryGet(name, out var builder))
        {
            Debug.LogError($"Scene \"{name}\" cannot be loaded: no scene of that name is registered");
            scene = Scene.Invalid;
            // An operation that is already done lets code waiting on it carry on after the error.
            return AsyncOperation.Done();
        }
        // Scenes that come from a source rather than a code registration get build index -1.
        scene = new Scene(name, SceneRegistry.BuildIndexOf(name));
        S.scenes.Add(scene);
        var op = new Op { scene = scene, async = new AsyncOperation(), mode = mode, builder = builder, sync = sync };
        S.ops.Add(op);
        return op.async;
    }

    /// <summary>Whether an unload of the scene has been asked and not yet carried out (it is still loaded until the frame ends).</summary>
    public static bool IsUnloadPending(Scene scene)
    {
        foreach (var o in S.ops)
            if (o.unload && !o.finished && o.scene == scene) return true;
        return false;
    }

    public static AsyncOperation UnloadSceneAsync(string name) => UnloadSceneAsync(GetSceneByName(name));

    public static AsyncOperation UnloadSceneAsync(int buildIndex) => UnloadSceneAsync(GetSceneByBuildIndex(buildIndex));

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (scene is null || !scene.IsValid() || !S.scenes.Contains(scene))
        {
            Debug.LogWarning($"Cannot unload {(scene is null ? "a missing scene" : scene.ToString())}: it is not loaded");
            return AsyncOperation.Done();
        }
        // Asking again for the same unload returns the operation already queued, so the scene is
        // torn down once and callers share one completion.
        foreach (var o in S.ops)
            if (o.unload && o.scene == scene && !o.finished) return o.async;
        var op = new Op { scene = scene, async = new AsyncOperation(), unload = true };
        S.ops.Add(op);
        return op.async;
    }

    /// <summary>Runs pending loads and unloads; called by the host at the end of each frame.</summary>
    internal static void ProcessOperations()
    {
        // The count is taken up front so that operations queued by builders or handlers during
        // this pass wait for the next one; the second bound covers the list shrinking meanwhile.
        int n = S.ops.Count;
        for (int i = 0; i < n && i < S.ops.Count; i++)
        {
            var op = S.ops[i];
            if (op.finished) continue;
            if (op.unload)
            {
                // A load of this scene may still be queued; unless it is finished first, it would
                // later activate a scene already removed from the list.
                CancelLoadOf(op.scene);
                Unload(op.scene, null);
                op.finished = true;
                op.async.Complete();
                continue;
            }
            if (!op.built)
            {
                Build(op);
                // An asynchronous load stops here, so it activates in a later pass at the
                // earliest; a synchronous one goes on to activation in this pass.
                if (!op.sync) continue;
            }
            if (op.sync || op.async.allowSceneActivation)
            {
                // Marked before activation so that code run from handlers sees this load as
                // carried out and cannot cancel or repeat it.
                op.finished = true;
                Activate(op);
            }
        }
        // Finished entries are removed only after the loop, so indices stay valid while it runs.
        S.ops.RemoveAll(static o => o.finished);
    }

    internal static bool HasPendingOperations => S.ops.Count > 0;

    private static void CancelLoadOf(Scene scene)
    {
        foreach (var o in S.ops)
        {
            if (o.unload || o.finished || o.scene != scene) continue;
            o.finished = true;
            // Completing the cancelled load releases whoever waits on it, although the scene never
            // activated.
            o.async.Complete();
        }
    }

    private static void Build(Op op)
    {
        // Set before the builder runs, so a builder that throws is not run again; the scene still
        // goes on to activation with the objects made so far.
        op.built = true;
        // The previous value is restored in the finally block, so new objects stop joining this
        // scene even when the builder throws.
        var prev = S.building;
        S.building = op.scene;
        try { op.builder!(op.scene); }
        catch (Exception e) { Debug.LogError($"Scene \"{op.scene.name}\" failed to build: {e}"); }
        finally { S.building = prev; }
        op.async.progress = 0.9f;
    }

    private static void Activate(Op op)
    {
        var scene = op.scene;
        if (op.mode == LoadSceneMode.Single)
        {
            // Goes backwards because Unload removes entries, and rechecks the index because
            // handlers may remove more. Scenes still loading are skipped and stay queued.
            for (int i = S.scenes.Count - 1; i >= 0; i--)
            {
                if (i >= S.scenes.Count) continue;
                var other = S.scenes[i];
                if (other != scene && other.isLoaded) Unload(other, scene);
            }
        }
        scene.isLoaded = true;
        Injection.SceneContainers.OnActivating(scene);
        scene._live = true;
        // Works on a copy so that roots may be added or removed while objects go live; the check
        // below skips those destroyed or moved to another scene since.
        var roots = scene._roots.ToArray();
        foreach (var r in roots)
            if (!r._destroyed && r._scene == scene) r.RefreshLive();
        // An additive load takes over as active only when no loaded scene holds that role.
        if (op.mode == LoadSceneMode.Single || S.active is null || !S.active.isLoaded)
        {
            SetActive(scene);
            Time.MarkLevelLoad();
        }
        Raise(S.sceneLoaded, scene, op.mode);
        // Completed last, so sceneLoaded handlers run before the operation reports that it is
        // done.
        op.async.Complete();
    }

    /// <param name="replacement">the scene that becomes active if this one was (the scene a single load brings)</param>
    private static void Unload(Scene scene, Scene? replacement = null)
    {
        // Cleared first, so the search for a replacement below cannot pick this scene and searches
        // no longer visit it.
        scene.isLoaded = false;
        scene._live = false;
        // Switch the active scene first so objects made by OnDestroy handlers land in a scene that stays.
        if (S.active == scene)
        {
            Scene? next = replacement;
            if (next is null)
                foreach (var s in S.scenes)
                    if (s.isLoaded) { next = s; break; }
            // With no loaded scene left, next is null and there is no active scene until
            // EnsureActiveScene makes one.
            SetActive(next);
        }
        while (scene._roots.Count > 0)
        {
            var roots = scene._roots.ToArray();
            // Emptying the list before teardown lets roots added by that teardown show up as new
            // entries, which the outer loop then handles.
            scene._roots.Clear();
            foreach (var r in roots)
            {
                // Tearing down an earlier root may already have torn this one down.
                if (r._tornDown) continue;
                Lifecycle.MarkDestroyed(r);
                Lifecycle.Teardown(r);
            }
        }
        // Removed only after teardown, so code run while objects are destroyed can still find the
        // scene by name, with isLoaded false.
        S.scenes.Remove(scene);
        Injection.SceneContainers.OnUnloaded(scene);
        var handler = S.sceneUnloaded;
        if (handler is not null)
        {
            // Handlers are invoked one by one, so an exception in one is logged and the rest still
            // run.
            foreach (var d in handler.GetInvocationList())
            {
                try { ((Action<Scene>)d)(scene); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    private static void Raise(Action<Scene, LoadSceneMode>? handler, Scene scene, LoadSceneMode mode)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)d)(scene, mode); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void SetActive(Scene? scene)
    {
        if (S.active == scene) return;
        // Handlers receive the invalid scene in place of null, for both the old and the new scene.
        var old = S.active ?? Scene.Invalid;
        // Assigned before the event is raised, so a handler that asks for the active scene gets
        // the new one.
        S.active = scene;
        var handler = S.activeSceneChanged;
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<Scene, Scene>)d)(old, scene ?? Scene.Invalid); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- where new objects go ------------------------------------------------------------

    /// <summary>The scene a new game object joins: the one being built, else the active one (made on demand); null while a template is built.</summary>
    internal static Scene? ConstructionTarget()
    {
        if (S.limboDepth > 0) return null;
        if (S.building is not null) return S.building;
        return EnsureActiveScene();
    }

    internal static Scene EnsureActiveScene()
    {
        if (S.active is not null) return S.active;
        // Skips the queue: the scene is loaded and live from the start, so an object can join it
        // immediately and sceneLoaded is not raised.
        var s = new Scene("Untitled", -1) { isLoaded = true, _live = true };
        S.scenes.Add(s);
        SetActive(s);
        return s;
    }

    /// <summary>While the scope is open, new game objects belong to no scene (templates).</summary>
    internal static LimboScope BeginLimbo()
    {
        S.limboDepth++;
        return new LimboScope();
    }

    internal readonly struct LimboScope : IDisposable
    {
        /// <summary>
        /// Dispose each scope exactly once, since it only lowers the shared counter.
        /// </summary>
        public void Dispose() => S.limboDepth--;
    }

    /// <summary>Scenes whose objects queries see, in order: loaded scenes, then the keep-across-loads scene.</summary>
    internal static SearchEnumerable SearchOrder() => default;

    internal readonly struct SearchEnumerable
    {
        public SearchEnumerator GetEnumerator() => new();
    }

    internal struct SearchEnumerator
    {
        private int _i;
        private Scene? _current;
        // Looked up once per search, not at every step of it.
        private readonly State _state;
        public SearchEnumerator() { _i = -1; _current = null; _state = S; }
        public readonly Scene Current => _current!;
        public bool MoveNext()
        {
            var scenes = _state.scenes;
            // Indexes the live list instead of using its enumerator, which would throw if a scene
            // were added or removed during the search.
            while (++_i < scenes.Count)
            {
                var s = scenes[_i];
                if (s.isLoaded && s._live) { _current = s; return true; }
            }
            // With two scenes, indices 0 and 1 are tried, 2 yields the keep-across-loads scene and
            // 3 ends the search.
            if (_i == scenes.Count) { _current = _state.ddol; return true; }
            return false;
        }
    }

    // ---- reset ---------------------------------------------------------------------------

    private static Scene NewDontDestroyScene() => new("DontDestroyOnLoad", -1) { isLoaded = true, _live = true };

    /// <summary>
    /// Includes scenes still loading. It is lazy, so changing the scene list while enumerating it
    /// makes the list's enumerator throw; copy the result first if that can happen.
    /// </summary>
    internal static IEnumerable<Scene> AllScenesForReset()
    {
        foreach (var s in S.scenes) yield return s;
        yield return S.ddol;
    }
}
