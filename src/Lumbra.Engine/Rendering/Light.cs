namespace Lumbra.Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A light in the scene. Directional lights shine along the transform's forward.</summary>
public sealed class Light : Behaviour
{
    internal static readonly List<Light> Enabled = new();

    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;

    /// <summary>A spot light's cone in degrees (kept for tools; the backend lights spots as points).</summary>
    public float spotAngle { get; set; } = 30f;
    public int cullingMask { get; set; } = -1;

    /// <summary>The lights enabled in live objects, in the order they came on (no copy: do not modify).</summary>
    public static IReadOnlyList<Light> enabledLights => Enabled;

    protected override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected override void OnDisable() => Enabled.Remove(this);
    protected override void OnDestroy() => Enabled.Remove(this);

    internal static void ResetAll() => Enabled.Clear();
}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide lighting: ambient colour and fog.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.212f, 0.227f, 0.259f, 1f);

    public static Color ambientLight { get; set; } = DefaultAmbient;
    public static float ambientIntensity { get; set; } = 1f;
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode fogMode { get; set; } = FogMode.Linear;
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;
    public static float fogDensity { get; set; } = 0.01f;
    public static float shadowDistance { get; set; } = 50f;
    /// <summary>The sky drawn by cameras that clear to the skybox: its texture fills the view.</summary>
    public static Material? skybox { get; set; }

    public static void Reset()
    {
        ambientLight = DefaultAmbient;
        ambientIntensity = 1f;
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.Linear;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        fogDensity = 0.01f;
        shadowDistance = 50f;
        skybox = null;
    }
}
