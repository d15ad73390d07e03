using System.Numerics;

namespace Lumbra.Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view of the world. Cameras draw in order of <see cref="depth"/> into the screen or their
/// <see cref="targetTexture"/>; each draws the renderers whose layer is in its culling mask.
/// Screen points are pixels from the bottom left of the camera's target, z = distance along forward.
/// </summary>
public sealed class Camera : Behaviour
{
    internal static List<Camera> Enabled => EngineContext.Current.rendering.cameras;

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    public int cullingMask { get; set; } = -1;
    public float depth { get; set; }
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public RenderTexture? targetTexture { get; set; }
    /// <summary>The part of the target drawn into, as fractions (x, y, width, height) from the bottom left.</summary>
    public Vector4 rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>A full-screen pass applied after this camera drew (sepia, monochrome, film noise by shader name).</summary>
    public Material? postEffectMaterial { get; set; }
    /// <summary>Layers drawn again after <see cref="postEffectMaterial"/>'s pass, so they keep their own colours.</summary>
    public int postEffectExcludeMask { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in Enabled)
                if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static int allCamerasCount => Enabled.Count;

    /// <summary>The enabled cameras (no copy: do not modify).</summary>
    public static IReadOnlyList<Camera> enabledCameras => Enabled;

    public static Camera[] allCameras => Enabled.ToArray();

    public int pixelWidth => Math.Max(1, (int)MathF.Round((targetTexture?.width ?? Screen.width) * rect.Z));
    public int pixelHeight => Math.Max(1, (int)MathF.Round((targetTexture?.height ?? Screen.height) * rect.W));
    public float aspect => pixelWidth / (float)pixelHeight;

    protected override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected override void OnDisable() => Enabled.Remove(this);
    protected override void OnDestroy() => Enabled.Remove(this);


    private Vector2 ViewOrigin => new((targetTexture?.width ?? Screen.width) * rect.X, (targetTexture?.height ?? Screen.height) * rect.Y);

    /// <summary>Half extents of the view at distance 1 (perspective) or absolute (orthographic).</summary>
    private Vector2 HalfExtents(float distance)
    {
        float halfH = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * distance;
        return new Vector2(halfH * aspect, halfH);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Transform t = transform;
        Vector3 local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        float d = local.Z;
        Vector2 half = HalfExtents(MathF.Abs(d) < 1e-6f ? 1e-6f : d);
        float nx = local.X / half.X, ny = local.Y / half.Y;
        Vector2 o = ViewOrigin;
        return new Vector3(o.X + (nx + 1) * 0.5f * pixelWidth, o.Y + (ny + 1) * 0.5f * pixelHeight, d);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 o = ViewOrigin;
        float nx = (screen.X - o.X) / pixelWidth * 2 - 1;
        float ny = (screen.Y - o.Y) / pixelHeight * 2 - 1;
        Vector2 half = HalfExtents(screen.Z);
        var local = new Vector3(nx * half.X, ny * half.Y, screen.Z);
        Transform t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        Vector2 o = ViewOrigin;
        return new Vector3((s.X - o.X) / pixelWidth, (s.Y - o.Y) / pixelHeight, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 o = ViewOrigin;
        return ScreenToWorldPoint(new Vector3(o.X + viewport.X * pixelWidth, o.Y + viewport.Y * pixelHeight, viewport.Z));
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            Vector3 p = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
            return new Ray(p, transform.forward);
        }
        Vector3 near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        return new Ray(near, near - transform.position);
    }
}
