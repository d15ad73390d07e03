/*
 * Takes ground away from the nav grids under an obstacle's volume and gives it back later. Carving
 * starts from two sides: an obstacle being enabled carves the grids in NavMesh.Grids, and a newly
 * added grid is carved by the obstacles already in the shared active list. Each obstacle
 * remembers, per grid, the list its carve filled, and Update compares the current pose and
 * settings with those last carved.
 */
using System.Numerics;

namespace Lumbra.Engine;

public enum NavMeshObstacleShape { Capsule = 0, Box = 1 }

/// <summary>
/// Keeps agents out of its volume while it is active: the ground it covers is taken away
/// (carved) when it is switched on and given back when it is switched off or destroyed.
/// A moved obstacle carves again once it has moved more than the threshold.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    public bool carving = true;
    public float carvingMoveThreshold = 0.1f;

    [NonSerialized] private readonly Dictionary<NavGrid, List<int>> _carved = new();
    [NonSerialized] private Vector3 _carvedPosition;
    [NonSerialized] private Quaternion _carvedRotation;
    [NonSerialized] private Vector3 _carvedScale;
    [NonSerialized] private (NavMeshObstacleShape, Vector3, Vector3, float, float, bool) _carvedParams;
    [NonSerialized] private bool _active;

    private static List<NavMeshObstacle> s_active => EngineContext.Current.navObstacles;

    internal static void ResetState() => s_active.Clear();

    /// <summary>Carves every active obstacle into a newly added grid.</summary>
    internal static void CarveInto(NavGrid grid)
    {
        foreach (var o in s_active) o.Carve(grid);
    }

    internal NavCarveShape WorldShape()
    {
        var t = transform;
        Vector3 s = Vector3.Abs(t.lossyScale);
        Vector3 c = t.TransformPoint(center);
        if (shape == NavMeshObstacleShape.Box)
            return NavCarveShape.FromBox(c, size * 0.5f * s, t.rotation);
        // The wider horizontal scale sets the radius, and the rotation is not passed on. With
        // radius 0.5, height 2 and scale (2, 3, 1) the cylinder has radius 1 and half height 3.
        return NavCarveShape.Cylinder(c, radius * MathF.Max(s.X, s.Z), height * s.Y * 0.5f);
    }

    private void Carve(NavGrid grid)
    {
        if (!carving) return;
        if (!_carved.TryGetValue(grid, out var list))
        {
            list = new List<int>();
            _carved.Add(grid, list);
        }
        // The previous carve must be returned first, while the list still describes it; a grid
        // that is removed and added again comes through here with its old list.
        grid.Uncarve(list);
        grid.Carve(WorldShape(), list);
    }

    private void CarveAll()
    {
        var t = transform;
        _carvedPosition = t.position; _carvedRotation = t.rotation; _carvedScale = t.lossyScale;
        _carvedParams = Params;
        foreach (var g in NavMesh.Grids) Carve(g);
    }

    private void UncarveAll()
    {
        // Goes through the remembered grids, not NavMesh.Grids, so a grid taken out of use in the
        // meantime gets its ground back too.
        foreach (var kv in _carved) kv.Key.Uncarve(kv.Value);
        _carved.Clear();
    }

    protected override void OnEnable()
    {
        NavMesh.EnsureSystem();
        if (_active) return;
        _active = true;
        s_active.Add(this);
        CarveAll();
    }

    protected override void OnDisable()
    {
        // OnDestroy also lands here, so a second call must do nothing.
        if (!_active) return;
        _active = false;
        s_active.Remove(this);
        UncarveAll();
    }

    protected override void OnDestroy() => OnDisable();

    private (NavMeshObstacleShape, Vector3, Vector3, float, float, bool) Params => (shape, center, size, radius, height, carving);

    protected override void Update()
    {
        var t = transform;
        if (_carvedParams != Params)
        {
            // Carve returns early once carving is off, so the ground is given back here; CarveAll
            // then only records the new settings, which stops this branch repeating next frame.
            if (!carving) UncarveAll();
            CarveAll();
            return;
        }
        // Distance is measured from the last carved position, so slow drift adds up: at 0.06 a
        // frame, the second frame reaches 0.12 and passes 0.1. The rotation limit is a turn of
        // about half a degree.
        if (Vector3.Distance(t.position, _carvedPosition) > carvingMoveThreshold
            || Quaternion.Dot(t.rotation, _carvedRotation) < 0.99999f
            || t.lossyScale != _carvedScale)
            CarveAll();
    }
}
