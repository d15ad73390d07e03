namespace Lumbra.Engine;

/// <summary>A named bus that sources are routed to; its volume scales every source on it.</summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    public AudioMixerGroup(string name, AudioMixerGroup? parent = null)
    {
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>Linear gain 0-1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    public bool mute { get; set; }

    /// <summary>"Master/BGM" style path, used by <see cref="AudioMixer.FindMatchingGroups"/>.</summary>
    public string path => parent == null ? name : parent.path + "/" + name;

    /// <summary>This group's gain times its parents'.</summary>
    public float effectiveVolume
    {
        get
        {
            var v = 1f;
            for (var g = this; g != null; g = g.parent)
            {
                if (g.mute) return 0f;
                v *= g._volume;
            }
            return v;
        }
    }

    public override string ToString() => path;
}

/// <summary>
/// The game's mixer: a master group with the music and sound-effect groups under it. The backend
/// applies each group's volume to the sources routed to it.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterGroup = "Master";
    public const string BgmGroup = "BGM";
    public const string SeGroup = "SE";

    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name)
    {
        this.name = name;
    }

    public string name { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>The one mixer the game routes through, with "Master", "BGM" and "SE".</summary>
    public static AudioMixer main => EngineContext.Current.mixer ??= CreateDefault();

    /// <summary>A fresh default mixer for a new game or a test fixture.</summary>
    public static void Reset() => EngineContext.Current.mixer = null;

    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer("Lumbra");
        var master = mixer.AddGroup(MasterGroup);
        mixer.AddGroup(BgmGroup, master);
        mixer.AddGroup(SeGroup, master);
        return mixer;
    }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var group = new AudioMixerGroup(groupName, parent);
        _groups.Add(group);
        return group;
    }

    /// <summary>
    /// Groups whose path ends with <paramref name="subPath"/> at a '/' boundary ("BGM" matches
    /// "Master/BGM"), in the order they were added; an empty sub-path matches every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
        {
            var p = g.path;
            if (subPath.Length == 0 || p == subPath
                || (p.EndsWith(subPath, StringComparison.Ordinal) && p[p.Length - subPath.Length - 1] == '/'))
                found.Add(g);
        }
        return found.ToArray();
    }

    /// <summary>The first group with exactly this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in _groups)
            if (g.name == groupName) return g;
        return null;
    }
}
