using System.Numerics;

namespace Lumbra.Engine;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A computed route as corner points, start first.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> _corners = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners as a new array.</summary>
    public Vector3[] corners => _corners.ToArray();

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Count);
        for (int i = 0; i < n; i++) results[i] = _corners[i];
        return n;
    }

    public void ClearCorners()
    {
        _corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}

public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>Triangles of the walkable ground (two per strip of free cells), for drawing.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();
}

/// <summary>Queries on the walkable ground of every built surface.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static List<NavGrid> s_grids => EngineContext.Current.navGrids;

    static NavMesh()
    {
        // Agents walk after Update and routines, before animators read their speed.
        EngineLoop.Add(LoopPhase.PostUpdate, StepAgents, -10);
    }

    /// <summary>Makes sure the frame loop moves agents.</summary>
    internal static void EnsureSystem() { }

    private static void StepAgents() => NavMeshAgent.StepAll(Time.deltaTime);

    internal static IReadOnlyList<NavGrid> Grids => s_grids;

    internal static void AddGrid(NavGrid grid)
    {
        if (s_grids.Contains(grid)) return;
        s_grids.Add(grid);
        NavMeshObstacle.CarveInto(grid);
    }

    internal static void RemoveGrid(NavGrid grid) => s_grids.Remove(grid);

    /// <summary>The grid holding ground under (x, z), else one near it, else none.</summary>
    internal static NavGrid? GridAt(Vector3 p)
    {
        NavGrid? inside = null;
        for (int i = 0; i < s_grids.Count; i++)
        {
            var g = s_grids[i];
            int c = g.IndexOf(p.X, p.Z);
            if (c < 0) continue;
            if (g.IsFree(c)) return g;
            inside ??= g;
        }
        return inside ?? (s_grids.Count > 0 ? s_grids[0] : null);
    }

    public static void ResetState()
    {
        s_grids.Clear();
        NavMeshAgent.ResetState();
        NavMeshObstacle.ResetState();
    }

    /// <summary>The nearest walkable point within maxDistance (measured across the ground).</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < s_grids.Count; i++)
        {
            var g = s_grids[i];
            if (!g.Nearest(sourcePosition.X, sourcePosition.Y, sourcePosition.Z, maxDistance, -1, out int cell, out float x, out float z)) continue;
            var p = new Vector3(x, g.HeightAt(cell, x, z), z);
            float d = Vector3.Distance(p, sourcePosition);
            if (d > maxDistance || d >= best) continue;
            best = d;
            hit = new NavMeshHit { position = p, distance = d, hit = true };
        }
        return hit.hit;
    }

    /// <summary>A path between two points. A goal that cannot be reached gives a partial path to
    /// the nearest reachable point; false only when the start is nowhere near ground.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var grid = GridAt(sourcePosition);
        if (grid is null || !grid.FindPath(sourcePosition, targetPosition, NavMeshAgent.PlacementDistance, path._corners, out bool complete))
        {
            path._corners.Clear();
            return false;
        }
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    public static NavMeshTriangulation CalculateTriangulation()
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        foreach (var g in s_grids)
        {
            for (int z = 0; z < g.Depth; z++)
            {
                int x = 0;
                while (x < g.Width)
                {
                    int i = z * g.Width + x;
                    if (!g.IsFree(i)) { x++; continue; }
                    float h = g.CellHeight(i);
                    int end = x + 1;
                    while (end < g.Width && g.IsFree(z * g.Width + end) && MathF.Abs(g.CellHeight(z * g.Width + end) - h) < 1e-4f) end++;
                    float x0 = g.OriginX + x * g.CellSize, x1 = g.OriginX + end * g.CellSize;
                    float z0 = g.OriginZ + z * g.CellSize, z1 = z0 + g.CellSize;
                    int b = verts.Count;
                    verts.Add(new Vector3(x0, h, z0)); verts.Add(new Vector3(x0, h, z1));
                    verts.Add(new Vector3(x1, h, z1)); verts.Add(new Vector3(x1, h, z0));
                    idx.Add(b); idx.Add(b + 1); idx.Add(b + 2);
                    idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
                    x = end;
                }
            }
        }
        return new NavMeshTriangulation { vertices = verts.ToArray(), indices = idx.ToArray() };
    }
}
