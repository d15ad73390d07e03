namespace Lumbra.Engine;

/// <summary>A named clip of the simple animation component.</summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = string.Empty;
    public float length = 1f;
    public bool loop;
}

/// <summary>The simple animation component: plays one named clip at a time by scaled time.</summary>
public sealed class Animation : Behaviour
{
    public List<AnimationClip> clips = new();
    /// <summary>Clip played when the object comes alive, or empty.</summary>
    public string clip = string.Empty;
    public bool playAutomatically = true;

    [NonSerialized] private AnimationClip? _playing;
    [NonSerialized] private float _time;

    public bool isPlaying => _playing is not null;

    public bool IsPlaying(string name) => _playing is not null && _playing.name == name;

    public bool Play() => !string.IsNullOrEmpty(clip) && Play(clip);

    public bool Play(string name)
    {
        foreach (var c in clips)
            if (c.name == name) { _playing = c; _time = 0f; return true; }
        Debug.LogWarning($"Animation \"{this.name}\": no clip named '{name}'");
        return false;
    }

    public void Stop() => _playing = null;

    protected override void OnEnable()
    {
        if (playAutomatically && !string.IsNullOrEmpty(clip)) Play(clip);
    }

    protected override void Update()
    {
        if (_playing is null) return;
        _time += Time.deltaTime;
        if (!_playing.loop && _time >= _playing.length) _playing = null;
    }
}
