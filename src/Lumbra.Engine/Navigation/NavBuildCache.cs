namespace Lumbra.Engine;

/// <summary>The inputs of one navigation build, compared bit for bit.</summary>
internal readonly struct NavBuildKey
{
    private readonly NavBuildSource[] _sources;
    private readonly float _cellSize, _maxStep, _maxSlope, _agentHeight, _agentRadius;
    private readonly int _hash;

    public NavBuildKey(IReadOnlyList<NavBuildSource> sources, NavBuildSettings settings)
    {
        _sources = new NavBuildSource[sources.Count];
        for (int i = 0; i < _sources.Length; i++) _sources[i] = sources[i];
        _cellSize = settings.cellSize; _maxStep = settings.maxStepHeight; _maxSlope = settings.maxSlope;
        _agentHeight = settings.agentHeight; _agentRadius = settings.agentRadius;
        var h = new HashCode();
        h.Add(Bits(_cellSize)); h.Add(Bits(_maxStep)); h.Add(Bits(_maxSlope)); h.Add(Bits(_agentHeight)); h.Add(Bits(_agentRadius));
        h.Add(_sources.Length);
        foreach (var s in _sources)
        {
            h.Add(Bits(s.Center.X)); h.Add(Bits(s.Center.Y)); h.Add(Bits(s.Center.Z));
            h.Add(Bits(s.Size.X)); h.Add(Bits(s.Size.Z)); h.Add(Bits(s.Top)); h.Add(s.Walkable);
        }
        _hash = h.ToHashCode();
    }

    public int Hash => _hash;

    public bool Matches(in NavBuildKey o)
    {
        if (_hash != o._hash || _sources.Length != o._sources.Length) return false;
        if (Bits(_cellSize) != Bits(o._cellSize) || Bits(_maxStep) != Bits(o._maxStep) || Bits(_maxSlope) != Bits(o._maxSlope)
            || Bits(_agentHeight) != Bits(o._agentHeight) || Bits(_agentRadius) != Bits(o._agentRadius)) return false;
        for (int i = 0; i < _sources.Length; i++)
            if (!Same(_sources[i], o._sources[i])) return false;
        return true;
    }

    private static bool Same(in NavBuildSource a, in NavBuildSource b) =>
        a.Walkable == b.Walkable && Bits(a.Top) == Bits(b.Top)
        && Bits(a.Center.X) == Bits(b.Center.X) && Bits(a.Center.Y) == Bits(b.Center.Y) && Bits(a.Center.Z) == Bits(b.Center.Z)
        && Bits(a.Size.X) == Bits(b.Size.X) && Bits(a.Size.Y) == Bits(b.Size.Y) && Bits(a.Size.Z) == Bits(b.Size.Z)
        && Bits(a.Rotation.X) == Bits(b.Rotation.X) && Bits(a.Rotation.Y) == Bits(b.Rotation.Y)
        && Bits(a.Rotation.Z) == Bits(b.Rotation.Z) && Bits(a.Rotation.W) == Bits(b.Rotation.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

/// <summary>
/// The ground of the most recent navigation builds, for the whole process: a build from sources equal
/// bit for bit to a recent one reuses its ground (which never changes once built) instead of
/// computing it again. Shared by every engine context; bounded, least recently used dropped first.
/// </summary>
internal static class NavBuildCache
{
    /// <summary>Builds kept at most; a map scene has one surface, so this covers every map of a test run.</summary>
    public const int Capacity = 64;

    /// <summary>Cells kept at most over all builds (about 22 bytes each): every map of the game fits
    /// (0.9 million cells), while stray huge builds push the oldest out rather than pile up.</summary>
    public const long CellBudget = 1_500_000;

    private static long s_cells;

    private static readonly List<(NavBuildKey Key, NavGrid Ground, bool Coarsened)> s_entries = new();
    private static readonly object s_lock = new();

    public static bool TryGet(in NavBuildKey key, out NavGrid ground, out bool coarsened)
    {
        lock (s_lock)
        {
            for (int i = 0; i < s_entries.Count; i++)
            {
                if (!s_entries[i].Key.Matches(key)) continue;
                var e = s_entries[i];
                s_entries.RemoveAt(i);
                s_entries.Add(e);
                ground = e.Ground;
                coarsened = e.Coarsened;
                return true;
            }
        }
        ground = null!;
        coarsened = false;
        return false;
    }

    public static void Add(in NavBuildKey key, NavGrid ground, bool coarsened)
    {
        // A build larger than the whole budget is not kept, and pushes nothing out.
        if (ground.CellCount > CellBudget) return;
        lock (s_lock)
        {
            while (s_entries.Count > 0 && (s_entries.Count >= Capacity || s_cells + ground.CellCount > CellBudget))
            {
                s_cells -= s_entries[0].Ground.CellCount;
                s_entries.RemoveAt(0);
            }
            s_entries.Add((key, ground, coarsened));
            s_cells += ground.CellCount;
        }
    }

    /// <summary>Builds and cells kept now (tests).</summary>
    internal static (int Builds, long Cells) Held
    {
        get { lock (s_lock) return (s_entries.Count, s_cells); }
    }

    /// <summary>Forgets every kept build (tests).</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            s_entries.Clear();
            s_cells = 0;
        }
    }
}
