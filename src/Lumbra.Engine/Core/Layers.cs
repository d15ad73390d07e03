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

    /// <summary>One engine's layer names (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly string[] names = DefaultNames();
    }

    internal static State S => EngineContext.Current.layers;


    public static void SetName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0-31");
        S.names[layer] = name ?? "";
    }

    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (string.Equals(S.names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string NameOf(int layer) => layer >= 0 && layer < 32 ? S.names[layer] : "";

    private static string[] DefaultNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        return names;
    }
}
