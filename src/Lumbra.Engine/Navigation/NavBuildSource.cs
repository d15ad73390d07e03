using System.Numerics;

namespace Lumbra.Engine;

/// <summary>One piece of geometry a navigation surface is built from: a box in world space.
/// A walkable box offers the face a vertical line enters first (its top) as ground when that
/// face is flat enough; every box keeps the space it fills free of ground below its top.</summary>
public readonly struct NavBuildSource
{
    /// <summary>The side of a map block in world units.</summary>
    public const float TileSize = 1.6f;

    public readonly Vector3 Center;
    public readonly Vector3 Size;
    public readonly Quaternion Rotation;
    public readonly bool Walkable;
    /// <summary>The top height as authored, for unrotated boxes: keeps ground heights exact
    /// instead of recomputed from centre and size.</summary>
    internal readonly float Top;

    public NavBuildSource(Vector3 center, Vector3 size, Quaternion rotation, bool walkable = true)
        : this(center, size, rotation, walkable, center.Y + MathF.Abs(size.Y) * 0.5f) { }

    private NavBuildSource(Vector3 center, Vector3 size, Quaternion rotation, bool walkable, float top)
    {
        Center = center;
        Size = Vector3.Abs(size);
        Rotation = rotation;
        Walkable = walkable;
        Top = top;
    }

    public static NavBuildSource Box(Vector3 center, Vector3 size, bool walkable = true) =>
        new(center, size, Quaternion.Identity, walkable);

    /// <summary>A walkable floor tile (one map block square) whose top face is centred on
    /// <paramref name="topCenter"/>.</summary>
    public static NavBuildSource Tile(Vector3 topCenter, float thickness = 0.2f, float size = TileSize) =>
        new(topCenter - new Vector3(0f, thickness * 0.5f, 0f), new Vector3(size, thickness, size), Quaternion.Identity, true, topCenter.Y);

    internal WorldShape Shape => WorldShape.Box(Center, Size * 0.5f, Rotation);
}

/// <summary>Parameters of a navigation build.</summary>
public sealed class NavBuildSettings
{
    /// <summary>Side of one grid cell; finer cells follow walls more closely.</summary>
    public float cellSize = 0.1f;
    /// <summary>Highest step between neighbouring ground an agent walks up or down.</summary>
    public float maxStepHeight = 0.45f;
    /// <summary>Steepest ground still walkable, in degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Free space needed above the ground.</summary>
    public float agentHeight = 1.0f;
    /// <summary>Ground closer than this to an edge or a wall is left out (0: paths may touch walls).</summary>
    public float agentRadius = 0f;
}
