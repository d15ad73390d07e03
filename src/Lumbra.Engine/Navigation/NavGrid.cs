using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Walkable ground as a square grid over the XZ plane. Each cell holds the plane of the ground
/// at its centre (so heights inside a cell are exact for box geometry), and a count of the
/// obstacles carving it. Paths are found on cells and then straightened by line of sight.
/// </summary>
internal sealed class NavGrid
{
    public readonly float CellSize;
    public readonly float OriginX, OriginZ;
    public readonly int Width, Depth;
    public readonly float MaxStep;
    public readonly float AgentHeight;

    // Ground plane per cell: y = (d - nx*x - nz*z) / ny. ny == 0 marks a cell without ground.
    private readonly float[] _nx, _ny, _nz, _d;
    private readonly bool[] _static;     // ground left out by the build itself (walls, radius)
    private readonly bool[] _open;       // ground that is not left out: free unless carved
    private readonly float[] _h;         // ground height at the cell centre
    private readonly ushort[] _carve;    // obstacles currently covering the cell

    // Search scratch, taken at the first query that needs it (a map that never searches a path pays
    // nothing) from arrays shared by the thread's grids, so steady walking allocates nothing and a
    // map loaded again allocates no new large arrays.
    private int[] _component = null!;
    private int _componentVersion = -1;
    private float[] _g = null!;
    private int[] _from = null!;
    private int[] _stamp = null!;
    private int[] _closed = null!;
    private int _generation;
    private int[] _heap = null!;
    private int[] _heapPos = null!;
    private int _heapCount;
    private int[] _queue = null!;
    private readonly List<int> _cells = new();

    /// <summary>Changes whenever carving changes which cells are free.</summary>
    public int Version { get; private set; }

    private NavGrid(float cellSize, float originX, float originZ, int width, int depth, float maxStep, float agentHeight)
    {
        CellSize = cellSize; OriginX = originX; OriginZ = originZ; Width = width; Depth = depth;
        MaxStep = maxStep; AgentHeight = agentHeight;
        int n = width * depth;
        _nx = new float[n]; _ny = new float[n]; _nz = new float[n]; _d = new float[n];
        _static = new bool[n]; _carve = new ushort[n]; _open = new bool[n]; _h = new float[n];
    }

    /// <summary>A grid on the same ground as <paramref name="built"/>: the ground, fixed once built,
    /// is shared; carving and the search scratch are its own (none for a kept ground that only
    /// serves as the source of later grids).</summary>
    private NavGrid(NavGrid built, bool usable = true)
    {
        CellSize = built.CellSize; OriginX = built.OriginX; OriginZ = built.OriginZ; Width = built.Width; Depth = built.Depth;
        MaxStep = built.MaxStep; AgentHeight = built.AgentHeight;
        _nx = built._nx; _ny = built._ny; _nz = built._nz; _d = built._d;
        _static = built._static; _open = built._open; _h = built._h;
        _carve = new ushort[usable ? Width * Depth : 0];
    }

    /// <summary>
    /// Search arrays shared by the grids of a thread, one at a time (searches never interleave), sized
    /// for the largest grid yet: a map loaded again and again (every play-test fixture loads its map
    /// afresh) then allocates none. A grid taking them over from another starts its stamps afresh.
    /// </summary>
    private sealed class Scratch
    {
        internal int[] component = Array.Empty<int>(), from = Array.Empty<int>(), stamp = Array.Empty<int>(), closed = Array.Empty<int>();
        internal int[] heap = Array.Empty<int>(), heapPos = Array.Empty<int>(), queue = Array.Empty<int>();
        internal float[] g = Array.Empty<float>(), f = Array.Empty<float>();
        internal NavGrid? owner;

        [ThreadStatic] private static Scratch? t_shared;

        /// <summary>Whether <paramref name="grid"/> holds this thread's arrays now.</summary>
        internal static bool HeldBy(Scratch? s, NavGrid grid) => s is not null && ReferenceEquals(s, t_shared) && ReferenceEquals(s.owner, grid);

        internal static Scratch TakeFor(NavGrid grid)
        {
            var s = t_shared ??= new Scratch();
            int n = grid.CellCount;
            if (s.stamp.Length < n)
            {
                s.component = new int[n]; s.from = new int[n]; s.stamp = new int[n]; s.closed = new int[n];
                s.heap = new int[n]; s.heapPos = new int[n]; s.queue = new int[n];
                s.g = new float[n]; s.f = new float[n];
            }
            else if (s.owner is not null)
            {
                // Another grid's stamps would read as this one's: only stamps and closed marks are read
                // before a search writes them.
                Array.Clear(s.stamp, 0, n);
                Array.Clear(s.closed, 0, n);
            }
            s.owner = grid;
            return s;
        }
    }

    private Scratch? _scratch;

    private void EnsureScratch()
    {
        // Another thread's arrays are never searched in, even when this grid last took them there.
        if (Scratch.HeldBy(_scratch, this)) return;
        var s = _scratch = Scratch.TakeFor(this);
        _component = s.component; _g = s.g; _from = s.from; _stamp = s.stamp; _closed = s.closed;
        _heap = s.heap; _heapPos = s.heapPos; _queue = s.queue; _f = s.f;
        // What the arrays held belongs to another grid (or to this one before another took them).
        _componentVersion = -1;
        _generation = 0;
    }

    public int CellCount => Width * Depth;

    /// <summary>True when both grids stand on one ground array (the build was reused).</summary>
    internal bool SharesGroundWith(NavGrid other) => ReferenceEquals(_ny, other._ny);

    // ---- building ------------------------------------------------------------------------

    /// <summary>Most cells one grid may have; a larger area gets coarser cells.</summary>
    public const int MaxCells = 4_000_000;

    public static NavGrid? Build(IReadOnlyList<NavBuildSource> sources, NavBuildSettings settings) =>
        Build(sources, settings, out _);

    /// <param name="coarsened">Set when the area needed coarser cells than asked for.</param>
    public static NavGrid? Build(IReadOnlyList<NavBuildSource> sources, NavBuildSettings settings, out bool coarsened)
    {
        // A map scene builds the same ground from the same boxes each time it loads (every play-test
        // fixture loads its map afresh): the ground of a recent build from equal sources is reused.
        var key = new NavBuildKey(sources, settings);
        if (NavBuildCache.TryGet(key, out var built, out coarsened)) return new NavGrid(built);
        var grid = BuildNew(sources, settings, out coarsened);
        if (grid is not null) NavBuildCache.Add(key, new NavGrid(grid, usable: false), coarsened);
        return grid;
    }

    private static NavGrid? BuildNew(IReadOnlyList<NavBuildSource> sources, NavBuildSettings settings, out bool coarsened)
    {
        coarsened = false;
        if (sources.Count == 0) return null;
        float cs = MathF.Max(0.01f, settings.cellSize);
        var all = new Bounds(sources[0].Center, Vector3.Zero);
        for (int i = 0; i < sources.Count; i++) all.Encapsulate(sources[i].Shape.GetBounds());
        double area = (double)(all.size.X + 2 * cs) * (all.size.Z + 2 * cs);
        if (area / ((double)cs * cs) > MaxCells)
        {
            // Stray geometry far away must not exhaust memory: trade detail for size.
            cs = (float)Math.Sqrt(area / MaxCells) * 1.01f;
            coarsened = true;
        }
        float ox = all.min.X - cs, oz = all.min.Z - cs;
        int w = (int)MathF.Ceiling((all.max.X - ox) / cs) + 1;
        int dpt = (int)MathF.Ceiling((all.max.Z - oz) / cs) + 1;
        var grid = new NavGrid(cs, ox, oz, w, dpt, settings.maxStepHeight, settings.agentHeight);
        float cosSlope = MathF.Cos(Math.Clamp(settings.maxSlope, 0f, 89.9f) * MathF.PI / 180f);
        float agentHeight = settings.agentHeight;
        float topY = all.max.Y + 1f;

        var bestY = new float[w * dpt];
        Array.Fill(bestY, float.NegativeInfinity);

        // Pass 1: the highest flat-enough face entered from above, per cell.
        for (int s = 0; s < sources.Count; s++)
        {
            // One copy of the source per box, not one list call per cell.
            var source = sources[s];
            if (!source.Walkable) continue;
            WorldShape shape = source.Shape;
            bool upright = source.Rotation == Quaternion.Identity;
            grid.CellRange(shape.GetBounds(), out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    grid.CellCenter(x, z, out float cx, out float cz);
                    if (!VerticalSpan(shape, cx, cz, topY, out float yTop, out _, out Vector3 n)) continue;
                    if (upright) { yTop = source.Top; n = Vector3.UnitY; }
                    int i = z * w + x;
                    if (yTop <= bestY[i]) continue;
                    if (n.Y < cosSlope) continue; // steep: handled as a blocker below
                    bestY[i] = yTop;
                    grid._nx[i] = n.X; grid._ny[i] = n.Y; grid._nz[i] = n.Z;
                    grid._d[i] = n.X == 0f && n.Z == 0f ? yTop : n.X * cx + n.Y * yTop + n.Z * cz;
                }
        }

        // Pass 2: anything filling the space just above the chosen ground takes it away,
        // including steep faces higher than it.
        for (int s = 0; s < sources.Count; s++)
        {
            WorldShape shape = sources[s].Shape;
            grid.CellRange(shape.GetBounds(), out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * w + x;
                    if (grid._ny[i] == 0f || grid._static[i]) continue;
                    grid.CellCenter(x, z, out float cx, out float cz);
                    if (!VerticalSpan(shape, cx, cz, topY, out float yTop, out float yBottom, out _)) continue;
                    float ground = bestY[i];
                    if (yTop > ground + 1e-3f && yBottom < ground + agentHeight) grid._static[i] = true;
                }
        }

        if (settings.agentRadius > 0f) grid.Erode(settings.agentRadius);
        for (int i = 0; i < grid.CellCount; i++)
        {
            grid._open[i] = grid._ny[i] != 0f && !grid._static[i];
            if (grid._ny[i] != 0f)
            {
                grid.CellCenter(i % w, i / w, out float cx, out float cz);
                grid._h[i] = grid.HeightAt(i, cx, cz);
            }
        }
        return grid;
    }

    /// <summary>Leaves out ground within <paramref name="radius"/> of any cell without ground.</summary>
    private void Erode(float radius)
    {
        int r = (int)MathF.Ceiling(radius / CellSize);
        var edge = new bool[CellCount];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (!HasGround(i)) { edge[i] = true; continue; }
            }
        var keep = (bool[])_static.Clone();
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (!HasGround(i) || _static[i]) continue;
                bool near = false;
                for (int dz = -r; dz <= r && !near; dz++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        if ((dx * dx + dz * dz) * CellSize * CellSize > radius * radius) continue;
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) { near = true; break; }
                        if (edge[nz * Width + nx] || _static[nz * Width + nx]) { near = true; break; }
                    }
                if (near) keep[i] = true;
            }
        Array.Copy(keep, _static, keep.Length);
    }

    /// <summary>Where a vertical line through (x, z) crosses the box: top and bottom heights
    /// and the outward normal of the face it enters from above.</summary>
    internal static bool VerticalSpan(in WorldShape box, float x, float z, float fromY, out float yTop, out float yBottom, out Vector3 normal)
    {
        if (box.Rotation == Quaternion.Identity)
        {
            // Unturned boxes (tiles, most walls) need no rotation maths.
            Vector3 c = box.Center, h = box.Half;
            normal = Vector3.UnitY;
            if (MathF.Abs(x - c.X) > h.X || MathF.Abs(z - c.Z) > h.Z) { yTop = yBottom = 0f; return false; }
            yTop = c.Y + h.Y;
            yBottom = c.Y - h.Y;
            return true;
        }
        Quaternion inv = Quaternion.Conjugate(box.Rotation);
        Vector3 o = Vector3.Transform(new Vector3(x, fromY, z) - box.Center, inv);
        Vector3 d = Vector3.Transform(-Vector3.UnitY, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisIn = -1; float signIn = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float h = a == 0 ? box.Half.X : a == 1 ? box.Half.Y : box.Half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h) { yTop = yBottom = 0f; normal = default; return false; }
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; axisIn = a; signIn = sign; }
            if (t2 < tmax) tmax = t2;
        }
        if (tmin > tmax || axisIn < 0) { yTop = yBottom = 0f; normal = default; return false; }
        yTop = fromY - tmin;
        yBottom = fromY - tmax;
        Vector3 ln = axisIn == 0 ? new Vector3(signIn, 0, 0) : axisIn == 1 ? new Vector3(0, signIn, 0) : new Vector3(0, 0, signIn);
        normal = Vector3.Normalize(Vector3.Transform(ln, box.Rotation));
        return true;
    }

    // ---- cells ---------------------------------------------------------------------------

    public void CellCenter(int x, int z, out float cx, out float cz)
    {
        cx = OriginX + (x + 0.5f) * CellSize;
        cz = OriginZ + (z + 0.5f) * CellSize;
    }

    public bool CellOf(float x, float z, out int cx, out int cz)
    {
        // Far points (or not a number) stay one cell outside the grid rather than overflowing.
        float fx = MathF.Floor((x - OriginX) / CellSize), fz = MathF.Floor((z - OriginZ) / CellSize);
        cx = float.IsNaN(fx) ? -1 : (int)Math.Clamp(fx, -1f, Width);
        cz = float.IsNaN(fz) ? -1 : (int)Math.Clamp(fz, -1f, Depth);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    public int IndexOf(float x, float z) => CellOf(x, z, out int cx, out int cz) ? cz * Width + cx : -1;

    private void CellRange(Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        CellOf(b.min.X, b.min.Z, out x0, out z0);
        CellOf(b.max.X, b.max.Z, out x1, out z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1); z1 = Math.Min(Depth - 1, z1);
    }

    private bool HasGround(int i) => _ny[i] != 0f;

    /// <summary>Ground that is there and not covered by a wall or an active obstacle.</summary>
    public bool IsFree(int i) => i >= 0 && _open[i] && _carve[i] == 0;

    public float HeightAt(int i, float x, float z) => (_d[i] - _nx[i] * x - _nz[i] * z) / _ny[i];

    public float CellHeight(int i) => _h[i];

    public bool TryGetHeight(float x, float z, out float y)
    {
        int i = IndexOf(x, z);
        if (!IsFree(i)) { y = 0f; return false; }
        y = HeightAt(i, x, z);
        return true;
    }

    private bool Passable(int a, int b) => _open[b] && _carve[b] == 0 && MathF.Abs(_h[a] - _h[b]) <= MaxStep;

    // ---- carving -------------------------------------------------------------------------

    /// <summary>Marks the cells an obstacle covers; returns them so the carve can be undone.</summary>
    public void Carve(in NavCarveShape shape, List<int> carved)
    {
        Bounds b = shape.GetBounds();
        CellRange(b, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if (!HasGround(i)) continue;
                CellCenter(x, z, out float cx, out float cz);
                float ground = HeightAt(i, cx, cz);
                if (!shape.CoversColumn(cx, cz, ground, ground + AgentHeight)) continue;
                if (_carve[i] < ushort.MaxValue) _carve[i]++;
                carved.Add(i);
            }
        if (carved.Count > 0) Version++;
    }

    public void Uncarve(List<int> carved)
    {
        for (int k = 0; k < carved.Count; k++)
        {
            int i = carved[k];
            if (_carve[i] > 0) _carve[i]--;
        }
        if (carved.Count > 0) Version++;
        carved.Clear();
    }

    // ---- connectivity --------------------------------------------------------------------

    private void EnsureComponents()
    {
        EnsureScratch();
        if (_componentVersion == Version) return;
        _componentVersion = Version;
        Array.Fill(_component, -1, 0, CellCount);
        int label = 0;
        int w = Width, n = CellCount;
        // Four-way flooding gives the same regions as the eight-way moves: a diagonal move needs
        // both side cells passable, so its ends are always joined through a side as well.
        for (int s = 0; s < n; s++)
        {
            if (_component[s] >= 0 || !_open[s] || _carve[s] != 0) continue;
            int head = 0, tail = 0;
            _queue[tail++] = s;
            _component[s] = label;
            while (head < tail)
            {
                int c = _queue[head++];
                int cx = c % w;
                if (cx + 1 < w) Visit(c, c + 1, label, ref tail);
                if (cx > 0) Visit(c, c - 1, label, ref tail);
                if (c + w < n) Visit(c, c + w, label, ref tail);
                if (c - w >= 0) Visit(c, c - w, label, ref tail);
            }
            label++;
        }
    }

    private void Visit(int from, int to, int label, ref int tail)
    {
        if (_component[to] >= 0 || !Passable(from, to)) return;
        _component[to] = label;
        _queue[tail++] = to;
    }

    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The k-th neighbour reachable from cell c, or -1. Diagonals need both
    /// sides free so paths never squeeze between two corners.</summary>
    private int Neighbour(int c, int cx, int cz, int k)
    {
        int nx = cx + Dx[k], nz = cz + Dz[k];
        if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) return -1;
        int n = nz * Width + nx;
        if (!Passable(c, n)) return -1;
        if (k >= 4)
        {
            if (!Passable(c, cz * Width + nx) || !Passable(c, nz * Width + cx)) return -1;
        }
        return n;
    }

    // ---- nearest cells -------------------------------------------------------------------

    /// <summary>Nearest point (in XZ) to (x, z) lying in a free cell, optionally only cells of
    /// one connected region; searched in growing rings up to maxDistance.</summary>
    public bool Nearest(float x, float z, float maxDistance, int component, out int cell, out float px, out float pz) =>
        Nearest(x, float.NaN, z, maxDistance, component, out cell, out px, out pz);

    /// <summary>As above; with a height given, distances are measured in 3D so ground far
    /// above or below (a wall's top) loses against ground beside the point.</summary>
    public bool Nearest(float x, float y, float z, float maxDistance, int component, out int cell, out float px, out float pz)
    {
        if (component >= 0) EnsureComponents();
        cell = -1; px = x; pz = z;
        if (!float.IsFinite(x) || !float.IsFinite(z)) return false;
        CellOf(x, z, out int gx, out int gz);
        float best = float.PositiveInfinity;
        int limit = Math.Max(Width, Depth) + Math.Max(Math.Abs(gx), Math.Abs(gz));
        float cells = maxDistance / CellSize + 1f;
        int maxR = cells >= limit ? limit : (int)MathF.Ceiling(cells);
        float inset = CellSize * 1e-3f;
        for (int r = 0; r <= maxR; r++)
        {
            if ((r - 1) * CellSize > best) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int step = (dz == -r || dz == r) ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(1, step))
                {
                    int cx = gx + dx, cz = gz + dz;
                    if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) continue;
                    int i = cz * Width + cx;
                    if (!IsFree(i) || (component >= 0 && _component[i] != component)) continue;
                    float minX = OriginX + cx * CellSize, maxX = OriginX + (cx + 1) * CellSize;
                    float minZ = OriginZ + cz * CellSize, maxZ = OriginZ + (cz + 1) * CellSize;
                    float qx, qz;
                    if (IndexOf(x, z) == i)
                    {
                        // Already on free ground: the float cell edges may round past the point, so
                        // clamping to them would nudge an exact authored position.
                        qx = x; qz = z;
                    }
                    else
                    {
                        qx = Math.Clamp(x, minX, maxX); qz = Math.Clamp(z, minZ, maxZ);
                    }
                    if (IndexOf(qx, qz) != i)
                    {
                        // On a shared edge the point would fall into the neighbour: keep it just inside.
                        qx = Math.Clamp(x, minX + inset, maxX - inset);
                        qz = Math.Clamp(z, minZ + inset, maxZ - inset);
                    }
                    float dy = float.IsNaN(y) ? 0f : HeightAt(i, qx, qz) - y;
                    float dist = MathF.Sqrt((qx - x) * (qx - x) + (qz - z) * (qz - z) + dy * dy);
                    if (dist < best) { best = dist; cell = i; px = qx; pz = qz; }
                }
            }
        }
        return cell >= 0 && best <= maxDistance;
    }

    // ---- paths ---------------------------------------------------------------------------

    /// <summary>
    /// A path from start to goal as corner points (start first). When the goal cannot be
    /// reached it ends at the nearest point of the start's region; <paramref name="complete"/>
    /// then is false. Returns false when the start is not near any ground.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, float startSnap, List<Vector3> corners, out bool complete)
    {
        corners.Clear();
        complete = false;
        EnsureComponents();

        int s = IndexOf(start.X, start.Z);
        float sx = start.X, sz = start.Z;
        if (!IsFree(s))
        {
            if (!Nearest(start.X, start.Z, startSnap, -1, out s, out sx, out sz)) return false;
        }
        int region = _component[s];

        int g = IndexOf(goal.X, goal.Z);
        float gx = goal.X, gz = goal.Z;
        if (IsFree(g) && _component[g] == region) complete = true;
        else if (!Nearest(goal.X, goal.Z, float.PositiveInfinity, region, out g, out gx, out gz)) return false;

        if (!AStar(s, g)) return false;

        // _cells now runs goal..start; straighten it by line of sight.
        corners.Add(new Vector3(start.X, HeightAt(s, sx, sz), start.Z));
        if (sx != start.X || sz != start.Z) corners.Add(new Vector3(sx, HeightAt(s, sx, sz), sz));
        float ax = sx, az = sz;
        int k = _cells.Count - 1; // index of the anchor's cell in _cells
        while (true)
        {
            if (LineOfSight(ax, az, gx, gz)) break;
            int j = k - 1;
            int lastGood = -1;
            for (; j >= 0; j--)
            {
                CellCenter(_cells[j] % Width, _cells[j] / Width, out float cx, out float cz);
                if (LineOfSight(ax, az, cx, cz)) lastGood = j; else break;
            }
            if (lastGood < 0) lastGood = Math.Max(0, k - 1);
            int c = _cells[lastGood];
            CellCenter(c % Width, c / Width, out ax, out az);
            corners.Add(new Vector3(ax, HeightAt(c, ax, az), az));
            if (lastGood == 0) break; // at the goal cell's centre; the goal point is inside it
            k = lastGood;
        }
        corners.Add(new Vector3(gx, HeightAt(g, gx, gz), gz));
        return true;
    }

    private bool AStar(int s, int g)
    {
        EnsureScratch();
        _cells.Clear();
        _generation++;
        if (_generation == int.MaxValue) { Array.Clear(_stamp, 0, CellCount); Array.Clear(_closed, 0, CellCount); _generation = 1; }
        _heapCount = 0;
        int gxCell = g % Width, gzCell = g / Width;
        _stamp[s] = _generation; _g[s] = 0f; _from[s] = -1;
        Push(s, Heuristic(s, gxCell, gzCell));
        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == g)
            {
                for (int p = g; p >= 0; p = _from[p]) _cells.Add(p);
                return true;
            }
            _closed[c] = _generation;
            int cx = c % Width, cz = c / Width;
            for (int k = 0; k < 8; k++)
            {
                int n = Neighbour(c, cx, cz, k);
                if (n < 0 || _closed[n] == _generation) continue;
                float cost = _g[c] + (k < 4 ? 1f : 1.41421356f);
                if (_stamp[n] == _generation && cost >= _g[n]) continue;
                bool inHeap = _stamp[n] == _generation && _heapPos[n] >= 0;
                _stamp[n] = _generation; _g[n] = cost; _from[n] = c;
                float f = cost + Heuristic(n, gxCell, gzCell);
                if (inHeap) DecreaseKey(n, f); else Push(n, f);
            }
        }
        return false;
    }

    private const float HeuristicWeight = 1.2f;

    private float Heuristic(int i, int gx, int gz)
    {
        int dx = Math.Abs(i % Width - gx), dz = Math.Abs(i / Width - gz);
        // Slightly over-estimated: far fewer cells are opened on open floor, and the paths found
        // are straightened afterwards anyway.
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * HeuristicWeight;
    }

    // Indexed binary heap on f = _f[i]. Ties go to the node farther along (larger g), which keeps
    // the search from widening over open floor, then to the lower cell index, so results never
    // depend on insertion history.
    private float[] _f = null!;
    private bool Less(int a, int b)
    {
        float fa = _f[a], fb = _f[b];
        if (fa != fb) return fa < fb;
        float ga = _g[a], gb = _g[b];
        if (ga != gb) return ga > gb;
        return a < b;
    }

    private void Push(int i, float f)
    {
        _f[i] = f;
        int k = _heapCount++;
        _heap[k] = i; _heapPos[i] = k;
        SiftUp(k);
    }

    private void DecreaseKey(int i, float f)
    {
        _f[i] = f;
        SiftUp(_heapPos[i]);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last; _heapPos[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int k)
    {
        int item = _heap[k];
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            if (!Less(item, _heap[p])) break;
            _heap[k] = _heap[p]; _heapPos[_heap[k]] = k;
            k = p;
        }
        _heap[k] = item; _heapPos[item] = k;
    }

    private void SiftDown(int k)
    {
        int item = _heap[k];
        while (true)
        {
            int l = 2 * k + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && Less(_heap[r], _heap[l]) ? r : l;
            if (!Less(_heap[m], item)) break;
            _heap[k] = _heap[m]; _heapPos[_heap[k]] = k;
            k = m;
        }
        _heap[k] = item; _heapPos[item] = k;
    }

    /// <summary>Whether a straight walk from (ax, az) to (bx, bz) stays on free ground with no
    /// step higher than allowed. Crossing a cell corner exactly needs both side cells.</summary>
    public bool LineOfSight(float ax, float az, float bx, float bz)
    {
        if (!CellOf(ax, az, out int x, out int z)) return false;
        if (!CellOf(bx, bz, out int ex, out int ez)) return false;
        int c = z * Width + x;
        if (!IsFree(c)) return false;
        float dx = bx - ax, dz = bz - az;
        int stepX = ex > x ? 1 : ex < x ? -1 : (dx > 0 ? 1 : -1), stepZ = ez > z ? 1 : ez < z ? -1 : (dz > 0 ? 1 : -1);
        float tDeltaX = dx != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        float nextX = OriginX + (x + (stepX > 0 ? 1 : 0)) * CellSize;
        float nextZ = OriginZ + (z + (stepZ > 0 ? 1 : 0)) * CellSize;
        float tMaxX = dx != 0 ? (nextX - ax) / dx : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (nextZ - az) / dz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            int prev = c;
            // Never step past the end cell on an axis: rounding must not make the walk miss it.
            bool canX = x != ex, canZ = z != ez;
            if (canX && canZ && MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be walkable.
                if (!Passable(prev, z * Width + x + stepX) || !Passable(prev, (z + stepZ) * Width + x)) return false;
                x += stepX; z += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (canX && (!canZ || tMaxX < tMaxZ)) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (x < 0 || z < 0 || x >= Width || z >= Depth) return false;
            c = z * Width + x;
            if (!Passable(prev, c)) return false;
        }
        return x == ex && z == ez;
    }

    /// <summary>Where a move from <paramref name="from"/> by a small step may end on free ground:
    /// the full step, else sliding along x or z, else staying.</summary>
    public Vector3 Constrain(Vector3 from, Vector3 to)
    {
        int a = IndexOf(from.X, from.Z);
        if (Accept(a, from, to.X, to.Z, out float y)) return new Vector3(to.X, y, to.Z);
        if (Accept(a, from, to.X, from.Z, out y)) return new Vector3(to.X, y, from.Z);
        if (Accept(a, from, from.X, to.Z, out y)) return new Vector3(from.X, y, to.Z);
        return IsFree(a) ? new Vector3(from.X, HeightAt(a, from.X, from.Z), from.Z) : from;
    }

    private bool Accept(int from, Vector3 start, float x, float z, out float y)
    {
        int b = IndexOf(x, z);
        y = 0f;
        if (!IsFree(b)) return false;
        if (IsFree(from))
        {
            if (MathF.Abs(CellHeight(from) - CellHeight(b)) > MaxStep) return false;
            if (from != b && !LineOfSight(start.X, start.Z, x, z)) return false;
        }
        y = HeightAt(b, x, z);
        return true;
    }
}

/// <summary>The volume an obstacle keeps agents out of: an oriented box or an upright cylinder.</summary>
internal readonly struct NavCarveShape
{
    public readonly bool IsBox;
    public readonly WorldShape Box;
    public readonly Vector3 Center;
    public readonly float Radius, HalfHeight;

    private NavCarveShape(bool isBox, WorldShape box, Vector3 center, float radius, float halfHeight)
    {
        IsBox = isBox; Box = box; Center = center; Radius = radius; HalfHeight = halfHeight;
    }

    public static NavCarveShape FromBox(Vector3 center, Vector3 half, Quaternion rotation) =>
        new(true, WorldShape.Box(center, half, rotation), center, 0f, 0f);

    public static NavCarveShape Cylinder(Vector3 center, float radius, float halfHeight) =>
        new(false, default, center, MathF.Abs(radius), MathF.Abs(halfHeight));

    public Bounds GetBounds() => IsBox
        ? Box.GetBounds()
        : new Bounds(Center, new Vector3(Radius * 2f, HalfHeight * 2f, Radius * 2f));

    public bool CoversColumn(float x, float z, float yLow, float yHigh)
    {
        if (IsBox)
        {
            Bounds b = Box.GetBounds();
            if (!NavGrid.VerticalSpan(Box, x, z, b.max.Y + 1f, out float top, out float bottom, out _)) return false;
            return top >= yLow && bottom <= yHigh;
        }
        float dx = x - Center.X, dz = z - Center.Z;
        if (dx * dx + dz * dz > Radius * Radius) return false;
        return Center.Y + HalfHeight >= yLow && Center.Y - HalfHeight <= yHigh;
    }
}
