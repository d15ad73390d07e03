namespace Lumbra.Engine;

/// <summary>One effect of a post-processing profile; <see cref="active"/> switches it.</summary>
public abstract class PostProcessEffectSettings
{
    public bool active { get; set; } = true;
    /// <summary>The effect's type name ("DepthOfField", "Bloom", ...), which code matches against.</summary>
    public string name => GetType().Name;
}

public enum KernelSize { Small = 0, Medium = 1, Large = 2, VeryLarge = 3 }

public sealed class DepthOfField : PostProcessEffectSettings
{
    /// <summary>How wide the blur reaches.</summary>
    public KernelSize kernelSize { get; set; } = KernelSize.Medium;
    public float focusDistance { get; set; } = 10f;
    public float aperture { get; set; } = 5.6f;
    public float focalLength { get; set; } = 50f;
}

public sealed class Bloom : PostProcessEffectSettings
{
    public float intensity { get; set; } = 1f;
    public float threshold { get; set; } = 1f;
}

public sealed class ColorGrading : PostProcessEffectSettings
{
    public float saturation { get; set; }        // -100 .. 100
    public float contrast { get; set; }          // -100 .. 100
    public float postExposure { get; set; }      // EV
    public Color colorFilter { get; set; } = Color.white;
}

public sealed class Vignette : PostProcessEffectSettings
{
    public float intensity { get; set; } = 0.3f;
    public Color color { get; set; } = Color.black;
}

/// <summary>The effects a volume applies, looked up by type.</summary>
public sealed class PostProcessProfile
{
    public List<PostProcessEffectSettings> settings { get; } = new();

    public bool TryGetSettings<T>(out T value) where T : PostProcessEffectSettings
    {
        foreach (PostProcessEffectSettings s in settings)
            if (s is T t) { value = t; return true; }
        value = null!;
        return false;
    }

    public T? GetSetting<T>() where T : PostProcessEffectSettings => TryGetSettings(out T v) ? v : null;

    public bool HasSettings<T>() where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        if (TryGetSettings(out T existing)) return existing;
        var s = new T();
        settings.Add(s);
        return s;
    }

    public void RemoveSettings<T>() where T : PostProcessEffectSettings => settings.RemoveAll(s => s is T);
}

/// <summary>A global post-processing volume: the enabled one of highest priority is drawn.</summary>
public sealed class PostProcessVolume : Behaviour
{
    internal static List<PostProcessVolume> Enabled => EngineContext.Current.rendering.volumes;

    public PostProcessProfile? profile { get; set; }
    public PostProcessProfile? sharedProfile { get => profile; set => profile = value; }
    public bool isGlobal { get; set; } = true;
    public float weight { get; set; } = 1f;
    public float priority { get; set; }

    protected override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected override void OnDisable() => Enabled.Remove(this);
    protected override void OnDestroy() => Enabled.Remove(this);

    /// <summary>The volume drawn this frame, or null.</summary>
    public static PostProcessVolume? current
    {
        get
        {
            PostProcessVolume? best = null;
            foreach (PostProcessVolume v in Enabled)
                if (v.profile != null && v.weight > 0 && (best == null || v.priority > best.priority)) best = v;
            return best;
        }
    }

}

/// <summary>A colour treatment of the whole picture.</summary>
public enum ColorTone
{
    Normal = 0,
    Sepia = 1,
    Monochrome = 2,
    FilmNoise = 3,
}

/// <summary>
/// Screen-wide passes drawn after the cameras: a colour tone and a fill overlay (fades to and from
/// a colour). UI drawn after the overlay stays visible unless <see cref="overlayCoversUI"/> is set.
/// </summary>
public static class PostProcessSettings
{
    /// <summary>One engine's colour tone and overlay (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal ColorTone tone;
        internal float toneStrength = 1f;
        internal Color overlayColor = Color.clear;
        internal bool overlayCoversUI;
    }

    internal static State S => EngineContext.Current.postProcess;

    public static ColorTone tone { get => S.tone; set => S.tone = value; }
    /// <summary>0 .. 1: how much of the tone is applied.</summary>
    public static float toneStrength { get => S.toneStrength; set => S.toneStrength = value; }
    /// <summary>The fill colour; its alpha is the amount (0 = no overlay, 1 = solid).</summary>
    public static Color overlayColor { get => S.overlayColor; set => S.overlayColor = value; }
    public static bool overlayCoversUI { get => S.overlayCoversUI; set => S.overlayCoversUI = value; }

    /// <summary>The tone a post-effect material stands for, from its shader or material name.</summary>
    public static ColorTone ToneOf(Material? material)
    {
        if (material == null) return ColorTone.Normal;
        string n = material.shader.name + " " + material.name;
        if (n.Contains("Sepia", StringComparison.OrdinalIgnoreCase)) return ColorTone.Sepia;
        if (n.Contains("Mono", StringComparison.OrdinalIgnoreCase) || n.Contains("Gray", StringComparison.OrdinalIgnoreCase)
            || n.Contains("Grey", StringComparison.OrdinalIgnoreCase)) return ColorTone.Monochrome;
        if (n.Contains("Noise", StringComparison.OrdinalIgnoreCase)) return ColorTone.FilmNoise;
        return ColorTone.Normal;
    }
}

/// <summary>One engine's enabled cameras, lights, renderers and post-processing volumes (see <see cref="EngineContext"/>).</summary>
internal sealed class RenderingState
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<PostProcessVolume> volumes = new();
}
