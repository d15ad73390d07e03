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
    internal static List<Light> Enabled => EngineContext.Current.rendering.lights;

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

}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide lighting: ambient colour and fog.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.212f, 0.227f, 0.259f, 1f);

    /// <summary>One engine's ambient light, fog and sky (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal Color ambientLight = DefaultAmbient;
        internal float ambientIntensity = 1f;
        internal bool fog;
        internal Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
        internal FogMode fogMode = FogMode.Linear;
        internal float fogStartDistance;
        internal float fogEndDistance = 300f;
        internal float fogDensity = 0.01f;
        internal float shadowDistance = 50f;
        internal Material? skybox;
    }

    internal static State S => EngineContext.Current.renderSettings;

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float shadowDistance { get => S.shadowDistance; set => S.shadowDistance = value; }
    /// <summary>The sky drawn by cameras that clear to the skybox: its texture fills the view.</summary>
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }
}
