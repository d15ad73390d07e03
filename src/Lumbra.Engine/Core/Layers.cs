namespace Lumbra.Engine;

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Contains(int layer) => layer >= 0 && layer < 32 && (value & (1 << layer)) != 0;

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string layerName) => Layers.IndexOf(layerName);

    public static string LayerToName(int layer) => Layers.NameOf(layer);

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = Layers.IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public override readonly string ToString() => $"LayerMask({value})";
}

/// <summary>Names of the 32 layers. The first ones are fixed; the game names its own.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Mask of every layer except "Ignore Raycast", the default for casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;

    private static readonly string[] s_names = new string[32];

    static Layers() => ResetState();

    public static void SetName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0-31");
        s_names[layer] = name ?? "";
    }

    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string NameOf(int layer) => layer >= 0 && layer < 32 ? s_names[layer] : "";

    internal static void ResetState()
    {
        Array.Fill(s_names, "");
        s_names[Default] = "Default";
        s_names[TransparentFX] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
    }
}
