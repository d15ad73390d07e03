namespace Lumbra.Engine;

/// <summary>
/// Plays one clip. Playback time is kept here, advanced after LateUpdate each frame by real (unscaled)
/// time as sound is, so a run without a device still knows when a clip ends; the backend mirrors the
/// state through <see cref="AudioOutput"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static List<AudioSource> Active => EngineContext.Current.audioSources;
    private static readonly Action AdvanceAllAction = AdvanceAll;

    static AudioSource()
    {
        EngineLoop.Add(LoopPhase.PostLateUpdate, AdvanceAllAction);
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _time;
    private bool _playing;
    private bool _paused;
    private bool _registered;

    /// <summary>Sources that are playing or paused, for the backend to walk each frame.</summary>
    public static IReadOnlyList<AudioSource> playingSources => Active;

    /// <summary>Slot the backend may keep its own handle in (a loaded sound or stream).</summary>
    public object? outputHandle { get; set; }

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            if (outputHandle != null) AudioOutput.current.Release(this);
            _clip = value;
            _time = 0f;
        }
    }

    /// <summary>Linear gain 0-1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    public bool loop { get; set; }

    public AudioMixerGroup? outputGroup { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _playing && _paused;

    /// <summary>Position in the clip in seconds; setting it seeks (clamped to the clip).</summary>
    public float time
    {
        get => _time;
        set => _time = _clip == null ? 0f : Mathf.Clamp(value, 0f, _clip.length);
    }

    /// <summary>Volume with the mixer groups applied: what the listener hears.</summary>
    public float effectiveVolume => outputGroup == null ? _volume : _volume * outputGroup.effectiveVolume;

    /// <summary>Plays the clip from the start; a source already playing restarts.</summary>
    public void Play()
    {
        if (_clip == null || !isActiveAndEnabled) return;
        _time = 0f;
        _playing = true;
        _paused = false;
        Register();
        AudioOutput.current.Play(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        AudioOutput.current.Pause(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        AudioOutput.current.UnPause(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        _time = 0f;
        Unregister();
        AudioOutput.current.Stop(this);
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> of real time; ends or wraps the clip.</summary>
    internal void Advance(float seconds)
    {
        if (!isPlaying || _clip == null) return;
        var length = _clip.length;
        if (length <= 0f)
        {
            // Nothing to hear (a missing file): a loop holds at 0, a one-shot is over at once.
            if (!loop) Stop();
            return;
        }
        _time += seconds;
        if (_time < length) return;
        if (loop) _time %= length;
        else Stop();
    }

    private static void AdvanceAll()
    {
        var dt = Time.unscaledDeltaTime;
        // Backwards: a clip that ends leaves the list.
        for (var i = Active.Count - 1; i >= 0; i--)
            if (i < Active.Count) Active[i].Advance(dt);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (outputHandle != null) AudioOutput.current.Release(this);
        outputHandle = null;
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        Active.Add(this);
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        Active.Remove(this);
    }

    /// <summary>
    /// Clears the playing list, the clip cache and the mixer (a fresh game, each test fixture; the
    /// engine reset calls it). The output stays: it is the device, not game state.
    /// </summary>
    public static void ResetAll()
    {
        Active.Clear();
        AudioClip.ResetCache();
        AudioMixer.Reset();
    }
}
