/*
 * Runs an animator controller as a state machine, with no knowledge of game objects. The
 * constructor indexes parameters and states and picks each layer's start state; after that, Update
 * moves time forward, fires clip events and evaluates transitions layer by layer. Transitions and
 * explicit Play calls both end in Switch, which reports exit and entry to the sink. Parameter
 * values are shared by all layers, so a trigger used up by one layer is gone for the layers after
 * it. Callbacks run in the middle of an update and may call Play, so the current state is read
 * again after them.
 */
namespace Lumbra.Engine;

/// <summary>What the playback reports to the component that owns it.</summary>
internal interface IAnimatorPlaybackSink
{
    void StateEntered(int layer, AnimatorState state);
    void StateExited(int layer, AnimatorState state);
    void ClipEvent(AnimationEvent e);
    void Warning(string message);
}

/// <summary>
/// The running state machine of one animator: parameter values and, per layer, the current
/// state and its time. Independent of the object model so its rules can be tested alone.
/// </summary>
internal sealed class AnimatorPlayback
{
    private sealed class Layer
    {
        public required AnimatorControllerLayer Data;
        /// <summary>
        /// Maps a state name to its index in Data.states; for duplicate names the first state wins.
        /// </summary>
        public required Dictionary<string, int> StateIndex;
        /// <summary>
        /// Stays -1 only for a layer without states, which Update then skips.
        /// </summary>
        public int Current = -1;
        public float Time;      // seconds of state time (already scaled by speeds)
        /// <summary>
        /// False while the start state is chosen but its entry not yet reported; it keeps the sink
        /// from getting an exit without an entry.
        /// </summary>
        public bool Entered;
    }

    private readonly AnimatorController _controller;
    private readonly IAnimatorPlaybackSink _sink;
    private readonly Dictionary<string, int> _paramByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _paramByHash = new();
    private readonly AnimatorControllerParameterType[] _types;
    /// <summary>
    /// One float per parameter, parallel to _types: ints are converted, and bools and triggers are
    /// 1 or 0.
    /// </summary>
    private readonly float[] _values;
    private readonly Layer[] _layers;

    public AnimatorPlayback(AnimatorController controller, IAnimatorPlaybackSink sink)
    {
        _controller = controller;
        _sink = sink;
        int n = controller.parameters.Count;
        // Types and starting values are copied here, so a parameter added to the controller later
        // is unknown to a running playback. Layer data is kept by reference instead.
        _types = new AnimatorControllerParameterType[n];
        _values = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = controller.parameters[i];
            _types[i] = p.type;
            _values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
            _paramByName.TryAdd(p.name, i);
            // TryAdd keeps the first parameter when two names are equal or hash to the same id.
            _paramByHash.TryAdd(Animator.StringToHash(p.name), i);
        }
        _layers = new Layer[controller.layers.Count];
        for (int l = 0; l < _layers.Length; l++)
        {
            var data = controller.layers[l];
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int s = 0; s < data.states.Count; s++) index.TryAdd(data.states[s].name, s);
            // An empty or unknown default state falls back to the first state.
            int start = data.states.Count == 0 ? -1
                : string.IsNullOrEmpty(data.defaultState) ? 0
                : index.TryGetValue(data.defaultState, out int d) ? d : 0;
            _layers[l] = new Layer { Data = data, StateIndex = index, Current = start };
        }
    }

    public AnimatorController Controller => _controller;
    public IAnimatorPlaybackSink Sink => _sink;
    public int LayerCount => _layers.Length;

    // ---- parameters ----------------------------------------------------------------------

    public int FindParameter(string name) => name != null && _paramByName.TryGetValue(name, out int i) ? i : -1;
    public int FindParameter(int hash) => _paramByHash.TryGetValue(hash, out int i) ? i : -1;

    public bool Check(int index, AnimatorControllerParameterType type, string label)
    {
        if (index < 0)
        {
            _sink.Warning($"Parameter '{label}' does not exist.");
            return false;
        }
        // The exception works one way: a trigger may be accessed as a bool, but a bool may not be
        // set or reset as a trigger.
        if (_types[index] != type && !(type == AnimatorControllerParameterType.Bool && _types[index] == AnimatorControllerParameterType.Trigger))
        {
            _sink.Warning($"Parameter '{label}' is not a {type}.");
            return false;
        }
        return true;
    }

    public float GetValue(int index) => _values[index];
    public void SetValue(int index, float value) => _values[index] = value;

    // ---- states --------------------------------------------------------------------------

    public AnimatorStateInfo GetStateInfo(int layer)
    {
        // The cast to uint turns a negative layer into a huge number, so a single comparison
        // rejects both ends of the range.
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Current < 0) return default;
        var l = _layers[layer];
        var s = l.Data.states[l.Current];
        float len = Length(s);
        // Normalized time keeps counting over the passes of a loop: 5 seconds into a 2 second
        // state gives 2.5. The speed is the state's own, without its speed parameter.
        return new AnimatorStateInfo(l.Data.name, s.name, l.Time / len, len, s.speed, s.loop);
    }

    /// <summary>
    /// Being above zero for any state, the result can be used as a divisor.
    /// </summary>
    private static float Length(AnimatorState s) => s.length > 0f ? s.length : 1f;

    public AnimatorState? CurrentState(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Current < 0) return null;
        return _layers[layer].Data.states[_layers[layer].Current];
    }

    /// <summary>Finds a state by "Name" or "Layer.Name"; the layer argument -1 searches all.</summary>
    public bool Resolve(string stateName, int layer, out int layerIndex, out int stateIndex)
    {
        for (int l = 0; l < _layers.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var data = _layers[l].Data;
            string shortName = stateName;
            // For layer "Base Layer" the name "Base Layer.Run" has its dot at index 10 and
            // shortens to "Run". The lookup below also tries the full name, so a state whose own
            // name contains such a prefix is still found.
            if (stateName.Length > data.name.Length + 1 && stateName.StartsWith(data.name, StringComparison.Ordinal) && stateName[data.name.Length] == '.')
                shortName = stateName.Substring(data.name.Length + 1);
            if (_layers[l].StateIndex.TryGetValue(shortName, out stateIndex) || _layers[l].StateIndex.TryGetValue(stateName, out stateIndex))
            {
                layerIndex = l;
                return true;
            }
        }
        layerIndex = -1; stateIndex = -1;
        return false;
    }

    /// <summary>Switches a layer to a state. A negative-infinite time keeps the time when the
    /// state already plays and starts from 0 otherwise.</summary>
    public void Play(int layer, int state, float normalizedTime)
    {
        // Expects indices that Resolve returned; they are not checked here.
        var l = _layers[layer];
        var target = l.Data.states[state];
        // A start state not yet entered does not count as playing, so Play on it before the first
        // Update goes through Switch and reports the entry.
        bool same = l.Current == state && l.Entered;
        if (same && float.IsNegativeInfinity(normalizedTime)) return;
        // Converts to seconds: 0.5 in a 2 second state starts at 1. Any explicit time restarts a
        // state that already plays, with exit and entry reported.
        float time = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * Length(target);
        Switch(l, layer, state, time);
    }

    private void Switch(Layer l, int layer, int state, float time)
    {
        // The exit goes out before the fields change, so the sink can still query the old state.
        if (l.Current >= 0 && l.Entered) _sink.StateExited(layer, l.Data.states[l.Current]);
        l.Current = state;
        l.Time = time;
        // Set before the report, so a Play call made from the entry callback sees this state as
        // playing.
        l.Entered = true;
        _sink.StateEntered(layer, l.Data.states[state]);
    }

    /// <summary>Advances every layer by dt seconds (the animator's speed already applied):
    /// state time and clip events first, then at most one transition per layer.</summary>
    public void Update(float dt)
    {
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Current < 0) continue;
            if (!l.Entered)
            {
                l.Entered = true;
                _sink.StateEntered(li, l.Data.states[l.Current]);
            }
            // Read after the entry report, because its callback may have switched the state.
            var s = l.Data.states[l.Current];
            float speed = s.speed;
            if (!string.IsNullOrEmpty(s.speedParameter))
            {
                int p = FindParameter(s.speedParameter);
                // The parameter multiplies the speed whatever its type; a name that is not found
                // leaves the speed as it is.
                if (p >= 0) speed *= _values[p];
            }
            float before = l.Time;
            l.Time += dt * speed;
            FireEvents(s, before, l.Time);
            // When an event handler switched to another state, before belongs to the old one, so
            // the new state's transitions wait for the next update.
            if (l.Current >= 0 && ReferenceEquals(l.Data.states[l.Current], s))
                EvaluateTransitions(l, li, before);
        }
    }

    private void FireEvents(AnimatorState s, float before, float after)
    {
        // Time that stands still or runs backwards, as with zero or negative speed, fires nothing.
        if (s.events.Count == 0 || after <= before) return;
        float len = Length(s);
        for (int i = 0; i < s.events.Count; i++)
        {
            var e = s.events[i];
            if (!s.loop)
            {
                // The start is excluded and the end included, so an event on a frame boundary
                // fires in one of the two frames, not in both.
                if (e.time > before && e.time <= after) _sink.ClipEvent(e);
                continue;
            }
            // Each pass of a looping clip calls its events again.
            float first = MathF.Floor(before / len);
            float last = MathF.Floor(after / len);
            // One update looks at 64 passes at most, which bounds the work when a long step meets
            // a very short clip.
            for (float k = first; k <= last && k - first < 64; k++)
            {
                // With length 2, an event at 0.5 and a step from 1.8 to 4.6, passes 0 to 2 give
                // 0.5, 2.5 and 4.5; the last two fall in the step and fire.
                float t = k * len + e.time;
                if (t > before && t <= after) _sink.ClipEvent(e);
            }
        }
    }

    private void EvaluateTransitions(Layer l, int li, float before)
    {
        var s = l.Data.states[l.Current];
        float len = Length(s);
        float prevN = before / len, nowN = l.Time / len;
        // Any-state transitions come before the state's own, and within a list the first that can
        // be taken wins. Destinations are looked up in this layer only, and unknown ones are
        // skipped.
        for (int i = 0; i < l.Data.anyStateTransitions.Count; i++)
        {
            var t = l.Data.anyStateTransitions[i];
            if (!l.StateIndex.TryGetValue(t.destination, out int dest)) continue;
            if (dest == l.Current && !t.canTransitionToSelf) continue;
            // The new state starts at 0, so time past the exit point is not carried over.
            // Returning here limits the layer to one transition per update.
            if (Take(t, s, prevN, nowN)) { Switch(l, li, dest, 0f); return; }
        }
        for (int i = 0; i < s.transitions.Count; i++)
        {
            var t = s.transitions[i];
            if (!l.StateIndex.TryGetValue(t.destination, out int dest)) continue;
            if (Take(t, s, prevN, nowN)) { Switch(l, li, dest, 0f); return; }
        }
    }

    private bool Take(AnimatorStateTransition t, AnimatorState s, float prevN, float nowN)
    {
        // Exit time and conditions are both tested before any trigger is cleared, so a trigger
        // whose transition is not taken stays set for a later update.
        if (t.hasExitTime && !ExitTimeReached(t.exitTime, s.loop, prevN, nowN)) return false;
        if (!t.hasExitTime && t.conditions.Count == 0) return false; // would fire every frame
        for (int c = 0; c < t.conditions.Count; c++)
            if (!Holds(t.conditions[c])) return false;
        // Triggers are used up by the transition that consumed them.
        for (int c = 0; c < t.conditions.Count; c++)
        {
            int p = FindParameter(t.conditions[c].parameter);
            if (p >= 0 && _types[p] == AnimatorControllerParameterType.Trigger) _values[p] = 0f;
        }
        return true;
    }

    private static bool ExitTimeReached(float exit, bool loop, float prevN, float nowN)
    {
        // From 1 upward the exit time counts total passes, so 2.5 in a looping state means two and
        // a half. In this branch the test stays true once reached, and the transition can still
        // wait for its conditions.
        if (!loop || exit >= 1f) return nowN >= exit;
        // A looping state reaches its exit time once in every pass.
        float k = MathF.Floor(nowN);
        // True only in the update that crosses the point, so conditions that fail then wait for
        // the next pass. With exit 0.75, a step from 1.7 to 1.8 crosses 1.75 in the current pass;
        // a step from 0.7 to 1.1 crossed 0.75 in the previous pass, which the second half catches.
        return (nowN - k >= exit && (prevN < k + exit)) || (prevN < k - 1 + exit && nowN >= k - 1 + exit);
    }

    private bool Holds(AnimatorCondition c)
    {
        int p = FindParameter(c.parameter);
        // A missing parameter fails each mode, including IfNot and NotEqual, so a misspelt name
        // blocks the transition.
        if (p < 0) return false;
        float v = _values[p];
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }
}
