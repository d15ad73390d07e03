namespace Lumbra.Engine;

/// <summary>What a layer is playing: its state and how far through it.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _layer;

    internal AnimatorStateInfo(string layer, string name, float normalizedTime, float length, float speed, bool loop)
    {
        _layer = layer;
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's own name ("show").</summary>
    public string name { get; }

    /// <summary>Layer and state ("Base Layer.show").</summary>
    public string fullPath => string.IsNullOrEmpty(name) ? string.Empty : _layer + "." + name;

    /// <summary>Time in the state divided by its length: 1 means played through once; it goes on
    /// counting past 1, also for states that do not loop.</summary>
    public float normalizedTime { get; }

    public float length { get; }
    public float speed { get; }
    public bool loop { get; }

    public int shortNameHash => Animator.StringToHash(name);
    public int fullPathHash => Animator.StringToHash(fullPath);

    /// <summary>Matches the state's name or its "Layer.State" path.</summary>
    public bool IsName(string stateName)
    {
        if (string.IsNullOrEmpty(name) || stateName is null) return false;
        if (string.Equals(stateName, name, StringComparison.Ordinal)) return true;
        return stateName.Length == _layer.Length + 1 + name.Length
            && stateName.StartsWith(_layer, StringComparison.Ordinal)
            && stateName[_layer.Length] == '.'
            && stateName.EndsWith(name, StringComparison.Ordinal);
    }
}
