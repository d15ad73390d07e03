using System.Numerics;

namespace Lumbra.Engine;

public enum CollectObjects { All = 0, Volume = 1, Children = 2 }

/// <summary>Leaves its object and children out of navigation builds, or makes their boxes
/// block instead of offering ground.</summary>
public sealed class NavMeshModifier : Behaviour
{
    public bool ignoreFromBuild;
    public bool notWalkable;
}

/// <summary>
/// Builds walkable ground from walkable tiles (one map block, 1.6 units, square each) and from
/// the solid box colliders of its children (or of all loaded objects); colliders of objects with
/// a <see cref="NavMeshObstacle"/> are left out, they carve instead. Building replaces this
/// surface's previous ground; the ground is used while the surface is enabled.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public CollectObjects collectObjects = CollectObjects.Children;
    public int layerMask = Layers.AllLayers;
    /// <summary>Top centres of walkable tiles in world space.</summary>
    public List<Vector3> tiles = new();
    public float tileSize = NavBuildSource.TileSize;
    public float tileThickness = 0.2f;
    public float cellSize = 0.1f;
    public float maxStepHeight = 0.45f;
    public float maxSlope = 45f;
    public float agentHeight = 1f;
    public float agentRadius = 0f;
    /// <summary>Build when the surface comes alive without ground yet.</summary>
    public bool buildOnEnable = true;

    [NonSerialized] private NavGrid? _grid;
    private static List<Collider> s_colliders => EngineContext.Current.navScratch;

    public bool hasData => _grid is not null;

    internal NavGrid? Grid => _grid;

    public void BuildNavMesh()
    {
        var sources = CollectSources();
        var grid = NavGrid.Build(sources, new NavBuildSettings
        {
            cellSize = cellSize,
            maxStepHeight = maxStepHeight,
            maxSlope = maxSlope,
            agentHeight = agentHeight,
            agentRadius = agentRadius,
        }, out bool coarsened);
        if (coarsened)
            Debug.LogWarning($"NavMeshSurface \"{name}\": the geometry spans too large an area for cells of {cellSize}; built with coarser cells");
        if (_grid is not null) NavMesh.RemoveGrid(_grid);
        _grid = grid;
        if (grid is null)
        {
            Debug.LogWarning($"NavMeshSurface \"{name}\": nothing to build walkable ground from");
            return;
        }
        if (isActiveAndEnabled) NavMesh.AddGrid(grid);
    }

    public void RemoveData()
    {
        if (_grid is not null) NavMesh.RemoveGrid(_grid);
        _grid = null;
    }

    private List<NavBuildSource> CollectSources()
    {
        var sources = new List<NavBuildSource>();
        foreach (var t in tiles)
            sources.Add(NavBuildSource.Tile(t, tileThickness, tileSize));

        s_colliders.Clear();
        if (collectObjects == CollectObjects.All) s_colliders.AddRange(EngineObject.FindObjectsOfType<Collider>());
        else GetComponentsInChildren(false, s_colliders);
        foreach (var c in s_colliders)
        {
            if (c.isTrigger || !c.enabled) continue;
            var go = c.gameObject;
            if ((layerMask & (1 << go.layer)) == 0) continue;
            bool notWalkable = false, ignore = false;
            foreach (var m in go.GetComponentsInParent<NavMeshModifier>(true))
            {
                if (!m.enabled) continue;
                ignore |= m.ignoreFromBuild;
                notWalkable |= m.notWalkable;
            }
            if (ignore) continue;
            // Obstacles carve while they are active; baked in they would block for good.
            if (go.GetComponentInParent<NavMeshObstacle>(true) is not null) continue;
            var shape = c.GetWorldShape();
            if (c is BoxCollider)
                sources.Add(new NavBuildSource(shape.Center, shape.Half * 2f, shape.Rotation, !notWalkable));
            else
            {
                // Round shapes block by their bounds; they never offer ground.
                Bounds b = shape.GetBounds();
                sources.Add(NavBuildSource.Box(b.center, b.size, walkable: false));
            }
        }
        s_colliders.Clear();
        return sources;
    }

    protected override void OnEnable()
    {
        NavMesh.EnsureSystem();
        if (_grid is null && buildOnEnable) BuildNavMesh();
        else if (_grid is not null) NavMesh.AddGrid(_grid);
    }

    protected override void OnDisable()
    {
        if (_grid is not null) NavMesh.RemoveGrid(_grid);
    }
}
