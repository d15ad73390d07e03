using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// A sprite drawn as a quad in the object's XY plane, facing -Z (towards a camera looking down +Z),
/// sized by the sprite's pixels per unit. Billboards turn their transform to the camera themselves,
/// or set <see cref="faceCamera"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>Turn to face the drawing camera each frame (a billboard).</summary>
    public bool faceCamera { get; set; }
    /// <summary>Size in world units when there is no sprite, or to override the sprite's size.</summary>
    public Vector2? size { get; set; }

    public Vector2 worldSize => size ?? sprite?.worldSize ?? Vector2.One;


}

