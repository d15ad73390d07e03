namespace Lumbra.Engine;

public enum PlayState { Paused = 0, Playing = 1 }

public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

/// <summary>What a timeline clip does while playback is inside it.</summary>
public abstract class PlayableBehaviour
{
    /// <summary>Playback entered the clip (a clip of zero length: playback passed its time).</summary>
    public virtual void OnBehaviourPlay() { }
    /// <summary>Playback left the clip or stopped inside it.</summary>
    public virtual void OnBehaviourPause() { }
    /// <summary>Each frame inside the clip, with the time since the clip's start.</summary>
    public virtual void ProcessFrame(double clipTime) { }
}

/// <summary>The asset placed on a timeline clip; it makes one behaviour per playback.</summary>
public abstract class PlayableAsset : ScriptableObject
{
    public abstract PlayableBehaviour CreatePlayable(GameObject owner);
}

/// <summary>A clip placed on the timeline: when, for how long, and what.</summary>
[Serializable]
public sealed class TimelineClip
{
    public double start;
    public double duration;
    public PlayableAsset? asset;
}

/// <summary>A sequence of timed clips.</summary>
public class TimelineAsset : ScriptableObject
{
    public List<TimelineClip> clips = new();
    /// <summary>Length in seconds; 0 takes the end of the last clip.</summary>
    public double length;

    public double duration
    {
        get
        {
            if (length > 0) return length;
            double end = 0;
            foreach (var c in clips) end = Math.Max(end, c.start + c.duration);
            return end;
        }
    }
}

/// <summary>
/// Plays a timeline on its object by scaled game time: clips start and stop their behaviours as
/// playback enters and leaves them. With <see cref="playOnAwake"/> it starts whenever its object
/// is switched on.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    [SerializeField] private TimelineAsset? _playableAsset;
    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;

    [NonSerialized] private PlayableBehaviour?[]? _behaviours;
    [NonSerialized] private bool[]? _inside;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _paused;
    [NonSerialized] private double _time;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    public TimelineAsset? playableAsset
    {
        get => _playableAsset;
        set
        {
            if (_playing) Stop();
            _playableAsset = value;
        }
    }

    public PlayState state => _playing && !_paused ? PlayState.Playing : PlayState.Paused;
    public double duration => _playableAsset?.duration ?? 0;

    public double time
    {
        get => _time;
        set => _time = Math.Max(0, value);
    }

    public void Play(TimelineAsset asset)
    {
        playableAsset = asset;
        Play();
    }

    public void Play()
    {
        if (_playableAsset is null) return;
        if (_playing && !_paused) return;
        if (!_playing)
        {
            int n = _playableAsset.clips.Count;
            _behaviours = new PlayableBehaviour?[n];
            _inside = new bool[n];
            for (int i = 0; i < n; i++)
                _behaviours[i] = _playableAsset.clips[i].asset?.CreatePlayable(gameObject);
            _playing = true;
            _time = Math.Max(0, _time);
        }
        _paused = false;
        played?.Invoke(this);
        Evaluate(_time, _time, entering: true);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        paused?.Invoke(this);
    }

    public void Resume()
    {
        if (_playing && _paused) { _paused = false; played?.Invoke(this); }
    }

    public void Stop()
    {
        if (!_playing) { _time = 0; return; }
        for (int i = 0; _inside is not null && i < _inside.Length; i++)
            if (_inside[i]) { _inside[i] = false; Safe(_behaviours![i], b => b.OnBehaviourPause()); }
        _playing = false;
        _paused = false;
        _time = 0;
        _behaviours = null;
        _inside = null;
        stopped?.Invoke(this);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _playableAsset is not null)
        {
            _time = 0;
            Play();
        }
    }

    protected override void OnDisable()
    {
        if (_playing) Stop();
    }

    protected override void Update()
    {
        if (!_playing || _paused) return;
        Advance(Time.deltaTime);
    }

    /// <summary>Moves playback on by dt seconds, as a frame would.</summary>
    public void Advance(double dt)
    {
        if (!_playing || _paused || _playableAsset is null) return;
        double before = _time, after = _time + dt, end = duration;
        if (after >= end)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop when end > 0:
                    Evaluate(before, end, entering: false);
                    LeaveAll();
                    _time = after % end;
                    Evaluate(0, _time, entering: true);
                    return;
                case DirectorWrapMode.Hold:
                    _time = end;
                    Evaluate(before, end, entering: false);
                    return;
                default:
                    Evaluate(before, end, entering: false);
                    Stop();
                    return;
            }
        }
        _time = after;
        Evaluate(before, after, entering: false);
    }

    private void LeaveAll()
    {
        for (int i = 0; i < _inside!.Length; i++)
            if (_inside[i]) { _inside[i] = false; Safe(_behaviours![i], b => b.OnBehaviourPause()); }
    }

    private void Evaluate(double before, double after, bool entering)
    {
        var clips = _playableAsset!.clips;
        for (int i = 0; i < clips.Count && _inside is not null; i++)
        {
            var c = clips[i];
            var b = _behaviours![i];
            double s = c.start, e = c.start + c.duration;
            if (c.duration <= 0)
            {
                // A cue: fires once when playback reaches or passes its time.
                bool reached = entering ? after >= s && before <= s : before < s && after >= s;
                if (reached) { Safe(b, x => x.OnBehaviourPlay()); Safe(b, x => x.OnBehaviourPause()); }
                continue;
            }
            bool inside = after >= s && after < e;
            bool passed = !inside && before < s && after >= e; // skipped over within one frame
            if (inside && !_inside[i]) { _inside[i] = true; Safe(b, x => x.OnBehaviourPlay()); }
            if (passed) { Safe(b, x => x.OnBehaviourPlay()); Safe(b, x => x.OnBehaviourPause()); }
            if (inside && b is not null)
            {
                try { b.ProcessFrame(after - s); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
            if (!inside && _inside[i]) { _inside[i] = false; Safe(b, x => x.OnBehaviourPause()); }
        }
    }

    private static void Safe(PlayableBehaviour? b, Action<PlayableBehaviour> call)
    {
        if (b is null) return;
        try { call(b); }
        catch (Exception ex) { Debug.LogException(ex); }
    }
}

/// <summary>
/// A cue that calls a method by name when playback reaches it: the public method without
/// parameters of that name on every component of the target object. The target is the
/// director's own object, or the object at <see cref="targetPath"/> below it (else anywhere).
/// </summary>
public sealed class SignalAsset : PlayableAsset
{
    public string method = string.Empty;
    public string targetPath = string.Empty;

    public override PlayableBehaviour CreatePlayable(GameObject owner) => new Signal(this, owner);

    private sealed class Signal : PlayableBehaviour
    {
        private readonly SignalAsset _asset;
        private readonly GameObject _owner;

        public Signal(SignalAsset asset, GameObject owner)
        {
            _asset = asset;
            _owner = owner;
        }

        public override void OnBehaviourPlay()
        {
            GameObject? target = _owner;
            if (_asset.targetPath.Length > 0)
                target = _owner.transform.Find(_asset.targetPath)?.gameObject ?? GameObject.Find(_asset.targetPath);
            if (target is null)
            {
                Debug.LogWarning($"Timeline signal '{_asset.method}': no object at '{_asset.targetPath}'");
                return;
            }
            bool found = false;
            foreach (var comp in target.GetComponents<Component>())
            {
                var m = comp.GetType().GetMethod(_asset.method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                if (m is null) continue;
                found = true;
                try { m.Invoke(comp, null); }
                catch (System.Reflection.TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
            }
            if (!found) Debug.LogWarning($"Timeline signal '{_asset.method}': nothing on \"{target.name}\" receives it");
        }
    }
}
