/*
 * Ties an animator controller to a game object and lets it run with the frame loop. OnEnable and
 * OnDisable keep the animator in the current context's active list, and StepAll, registered for
 * the PostUpdate phase, advances that list. Parameters, state queries and Play go through the
 * Playback property, which builds the state machine on first use and rebuilds it when the
 * controller or owner no longer matches. The state machine reports back through the sink
 * interface, where state changes reach the animator's own copies of the behaviours and clip events
 * reach methods found by reflection.
 */
using System.Reflection;

namespace Lumbra.Engine;

/// <summary>Code attached to animator states: told when its state is entered and left.</summary>
public abstract class StateMachineBehaviour : ScriptableObject
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>
    /// Called after the playback has advanced, for the state that is current by then, so a state
    /// entered during this update gets its first OnStateUpdate in the same frame.
    /// </summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Each animator works on its own copy of the behaviours of its controller.</summary>
    internal StateMachineBehaviour Copy() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>
/// Plays an animator controller: parameters, states with their normalized time, transitions,
/// state behaviours and clip events. Advances once a frame by the scaled frame time times
/// <see cref="speed"/>.
/// </summary>
public sealed class Animator : Behaviour, IAnimatorPlaybackSink
{
    [SerializeField] private AnimatorController? _controller;
    [NonSerialized] private AnimatorPlayback? _playback;
    /// <summary>
    /// Behaviour copies by state, filled when a state first needs them. It is reset together with
    /// _playback, so a restarted controller also starts with fresh behaviour copies.
    /// </summary>
    [NonSerialized] private Dictionary<AnimatorState, StateMachineBehaviour[]>? _behaviours;

    public float speed = 1f;

    /// <summary>The controller played; setting one starts it from its default states.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            // Dropping the playback loses parameter values and state times, and the state that was
            // playing gets no OnStateExit. Assigning the same controller again restarts it too.
            _controller = value;
            _playback = null;
            _behaviours = null;
        }
    }

    public bool hasBoundPlayables => _controller is not null;

    public int layerCount => Playback?.LayerCount ?? 0;

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and platforms, unlike string.GetHashCode.
        unchecked
        {
            // Mixes in whole UTF-16 chars, not bytes, and relies on the multiplication wrapping.
            // The final cast can give a negative id; a null name hashes like an empty one.
            uint h = 2166136261;
            foreach (char c in name ?? string.Empty) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    private AnimatorPlayback? Playback
    {
        get
        {
            // A copied object may carry its original's playback: each animator runs its own.
            if (_playback is not null && (!ReferenceEquals(_playback.Sink, this) || !ReferenceEquals(_playback.Controller, _controller)))
            {
                _playback = null;
                _behaviours = null;
            }
            // Building the playback reports nothing to this sink: the default states count as
            // entered only in the first Update, or when Play switches to them earlier.
            if (_playback is null && _controller is not null) _playback = new AnimatorPlayback(_controller, this);
            return _playback;
        }
    }

    // ---- parameters ----------------------------------------------------------------------

    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(id, AnimatorControllerParameterType.Float, value);
    /// <summary>
    /// Values of each parameter type are stored as float, so an integer beyond 16,777,216 in
    /// magnitude may come back rounded.
    /// </summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(id, AnimatorControllerParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(id, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(id, AnimatorControllerParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);
    public float GetFloat(int id) => Get(id, AnimatorControllerParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);
    public int GetInteger(int id) => (int)Get(id, AnimatorControllerParameterType.Int);
    /// <summary>
    /// Also accepts a trigger parameter, because Check lets a trigger be accessed as a bool; the
    /// result tells whether the trigger is still waiting to be used up.
    /// </summary>
    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;
    public bool GetBool(int id) => Get(id, AnimatorControllerParameterType.Bool) != 0f;

    private void Set(string name, AnimatorControllerParameterType type, float v)
    {
        var p = Playback;
        if (p is null) { Warning($"Animator \"{this.name}\" has no controller (parameter '{name}')"); return; }
        int i = p.FindParameter(name);
        // Check also handles index -1 from a failed lookup: it warns and returns false, so an
        // unknown or wrongly typed parameter changes nothing.
        if (p.Check(i, type, name)) p.SetValue(i, v);
    }

    private void Set(int id, AnimatorControllerParameterType type, float v)
    {
        var p = Playback;
        if (p is null) { Warning($"Animator \"{name}\" has no controller (parameter id {id})"); return; }
        int i = p.FindParameter(id);
        if (p.Check(i, type, id.ToString())) p.SetValue(i, v);
    }

    private float Get(string name, AnimatorControllerParameterType type)
    {
        var p = Playback;
        // A missing controller reads as 0 without a warning, unlike in Set; an unknown or wrongly
        // typed parameter also reads as 0, but Check warns about it.
        if (p is null) return 0f;
        int i = p.FindParameter(name);
        return p.Check(i, type, name) ? p.GetValue(i) : 0f;
    }

    private float Get(int id, AnimatorControllerParameterType type)
    {
        var p = Playback;
        if (p is null) return 0f;
        int i = p.FindParameter(id);
        return p.Check(i, type, id.ToString()) ? p.GetValue(i) : 0f;
    }

    // ---- states --------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Playback?.GetStateInfo(layerIndex) ?? default;

    /// <summary>
    /// Accepts the same names as Play, "State" or "Layer.State", and a negative layer searches all
    /// layers, but a miss gives no warning.
    /// </summary>
    public bool HasState(int layerIndex, string stateName) => Playback?.Resolve(stateName, layerIndex, out _, out _) ?? false;

    /// <summary>Switches to a state by name or "Layer.State". With the default time a state that
    /// already plays goes on; another one starts from its beginning.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var p = Playback;
        if (p is null) { Warning($"Animator \"{name}\" has no controller to play '{stateName}'"); return; }
        if (!p.Resolve(stateName, layer, out int l, out int s))
        {
            Warning($"Animator \"{name}\": state '{stateName}' could not be found");
            return;
        }
        // The exit and enter callbacks run inside this call, so behaviours have already reacted
        // when Play returns.
        p.Play(l, s, normalizedTime);
    }

    public void Rebind()
    {
        // The next use of Playback starts over from the default states and default parameter
        // values. The state being left gets no OnStateExit.
        _playback = null;
        _behaviours = null;
    }

    /// <summary>Advances by deltaTime seconds (already scaled), as a frame would.</summary>
    public void Update(float deltaTime)
    {
        // Behaviours are updated second so that they see the time and state this step produced.
        Playback?.Update(deltaTime * speed);
        UpdateBehaviours();
    }

    private static List<Animator> s_active => EngineContext.Current.animators;

    static Animator()
    {
        // A static constructor runs once per process, so StepAll is registered a single time
        // however many animators exist.
        EngineLoop.Add(LoopPhase.PostUpdate, StepAll);
    }

    /// <summary>Advances every active animator by the scaled frame time, after Update.</summary>
    private static void StepAll()
    {
        var ctx = EngineContext.Current;
        // Held by reference so that a larger array assigned below is stored in the context and
        // reused in later frames.
        ref var stepping = ref ctx.animatorsStepping;
        float dt = Time.deltaTime;
        // Behaviours and clip events may switch animators off: step a copy of the list.
        int n = s_active.Count;
        // Grows to at least double: with 4 slots and 5 animators the new array has 8, so a slowly
        // growing scene seldom allocates here.
        if (stepping.Length < n) stepping = new Animator[Math.Max(n, stepping.Length * 2)];
        s_active.CopyTo(stepping);
        for (int i = 0; i < n; i++)
        {
            var a = stepping[i];
            // Clearing the slot keeps the reused array from holding on to animators that are
            // destroyed later.
            stepping[i] = null!;
            // Checked at its turn, not when the list was copied, because a callback of an earlier
            // animator may have disabled or destroyed this one. Animators enabled during the pass
            // are not in the copy and wait for the next frame.
            if (a && a.isActiveAndEnabled && a._controller is not null) a.Update(dt);
        }
    }

    protected override void OnEnable()
    {
        // A duplicate entry would be stepped twice a frame and run at double speed.
        if (!s_active.Contains(this)) s_active.Add(this);
    }

    protected override void OnDisable() => s_active.Remove(this);

    /// <summary>
    /// Removing an animator that OnDisable already took out does nothing, so both may run for the
    /// same object.
    /// </summary>
    protected override void OnDestroy() => s_active.Remove(this);

    private void UpdateBehaviours()
    {
        var p = _playback;
        if (p is null) return;
        for (int l = 0; l < p.LayerCount; l++)
        {
            var state = p.CurrentState(l);
            if (state is null || state.behaviours.Count == 0) continue;
            // Taken once before the loop: if a behaviour calls Play, the remaining behaviours of
            // this state still get their update with the info from before the switch.
            var info = p.GetStateInfo(l);
            foreach (var b in BehavioursOf(state))
            {
                // Caught per behaviour, so one that throws stops neither the others nor the
                // remaining layers.
                try { b.OnStateUpdate(this, info, l); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
    }

    // ---- playback reports ----------------------------------------------------------------

    private StateMachineBehaviour[] BehavioursOf(AnimatorState state)
    {
        _behaviours ??= new Dictionary<AnimatorState, StateMachineBehaviour[]>(ReferenceEqualityComparer.Instance);
        if (!_behaviours.TryGetValue(state, out var list))
        {
            list = new StateMachineBehaviour[state.behaviours.Count];
            // The copies are shallow: plain fields belong to this animator, but objects they refer
            // to, such as lists, are shared with the controller's behaviour.
            for (int i = 0; i < list.Length; i++) list[i] = state.behaviours[i].Copy();
            _behaviours.Add(state, list);
        }
        return list;
    }

    void IAnimatorPlaybackSink.StateEntered(int layer, AnimatorState state)
    {
        if (state.behaviours.Count == 0) return;
        // The playback has already switched when it reports, so the info describes the state just
        // entered.
        var info = _playback!.GetStateInfo(layer);
        foreach (var b in BehavioursOf(state))
        {
            try { b.OnStateEnter(this, info, layer); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    void IAnimatorPlaybackSink.StateExited(int layer, AnimatorState state)
    {
        if (state.behaviours.Count == 0) return;
        // Reported before the switch, so the info still describes the state being left, with its
        // final time.
        var info = _playback!.GetStateInfo(layer);
        foreach (var b in BehavioursOf(state))
        {
            try { b.OnStateExit(this, info, layer); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>Calls the public method of that name on the components of this object, with
    /// the event's parameter when the method takes one.</summary>
    void IAnimatorPlaybackSink.ClipEvent(AnimationEvent e)
    {
        bool found = false;
        var list = gameObject._components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp || comp is not Behaviour) continue;
            var m = FindHandler(comp.GetType(), e.functionName);
            if (m is null) continue;
            // Set before the call, so a handler that throws still counts as a receiver and only
            // its exception is logged. The loop goes on, so several components can receive one
            // event.
            found = true;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object>() : new object?[] { Argument(ps[0].ParameterType, e) };
            // Reflection wraps what the handler throws; the inner exception is logged because it
            // carries the handler's own message and stack.
            try { m.Invoke(comp, args); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
        }
        if (!found) Warning($"Animator \"{name}\": no receiver for animation event '{e.functionName}'");
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        // Covers inherited public methods too. With several overloads the first suitable one in
        // reflection order is used, and that order is not guaranteed, so a handler name is best
        // kept unique.
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int)
                || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(AnimationEvent))) return m;
        }
        return null;
    }

    /// <summary>
    /// Falls through to the event itself, which is right only because FindHandler admits no
    /// parameter types but these three and AnimationEvent. A type added there needs a case here.
    /// </summary>
    private static object? Argument(Type t, AnimationEvent e) =>
        t == typeof(string) ? e.stringParameter : t == typeof(int) ? e.intParameter : t == typeof(float) ? e.floatParameter : e;

    void IAnimatorPlaybackSink.Warning(string message) => Warning(message);

    private static void Warning(string message) => Debug.LogWarning(message);

}
