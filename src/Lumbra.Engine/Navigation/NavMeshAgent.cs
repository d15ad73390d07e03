using System.Numerics;

namespace Lumbra.Engine;

/// <summary>
/// Walks its object over the walkable ground. Paths are found at once when a destination is
/// set; the agent then follows the corners exactly, so a walk ends exactly on its target (or on
/// the nearest reachable point when the target cannot be reached). Agents move once a frame on
/// the frame's step, and the distance covered depends only on elapsed time, not on frame rate:
/// speed ramps up by <see cref="acceleration"/>, integrated exactly.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far from ground an agent may start and still be placed on it.</summary>
    internal const float PlacementDistance = 2f;

    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float baseOffset;
    public float radius = 0.5f;
    public float height = 2f;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public bool autoRepath = true;

    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private int _corner;           // index of the corner walked towards
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private Vector3 _requested;
    [NonSerialized] private bool _isStopped;
    [NonSerialized] private float _currentSpeed;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _lastPosition;
    [NonSerialized] private bool _placed;
    [NonSerialized] private NavGrid? _grid;
    [NonSerialized] private int _gridVersion;
    [NonSerialized] private int _agentIndex = -1;
    // The last failed placement: the same spot on the same, unchanged grid fails again, so an
    // agent left off the ground does not search the grid every frame.
    [NonSerialized] private NavGrid? _missGrid;
    [NonSerialized] private int _missVersion;
    [NonSerialized] private Vector3 _missAt;

    private static List<NavMeshAgent> s_agents => EngineContext.Current.navAgents;

    internal static void ResetState()
    {
        foreach (var a in s_agents) a._agentIndex = -1;
        s_agents.Clear();
    }

    /// <summary>Moves every active agent by one frame; the host calls it after Update.</summary>
    internal static void StepAll(float deltaTime)
    {
        for (int i = 0; i < s_agents.Count; i++)
        {
            var a = s_agents[i];
            if (a) a.Step(deltaTime);
        }
    }

    // ---- state ---------------------------------------------------------------------------

    public bool isOnNavMesh => isActiveAndEnabled && EnsurePlaced();

    public bool pathPending => false;

    public bool hasPath => _hasPath;

    public NavMeshPath path => _path;

    public NavMeshPathStatus pathStatus => _path.status;

    public bool isStopped
    {
        get => _isStopped;
        set { _isStopped = value; if (value) { _velocity = Vector3.Zero; _currentSpeed = 0f; } }
    }

    /// <summary>Where the current path ends, or the last destination asked for.</summary>
    public Vector3 destination
    {
        get => _hasPath && _path._corners.Count > 0 ? _path._corners[^1] : _requested;
        set => SetDestination(value);
    }

    public Vector3 pathEndPosition => _path._corners.Count > 0 ? _path._corners[^1] : transform.position;

    public Vector3 steeringTarget => _hasPath && _corner < _path._corners.Count ? _path._corners[_corner] : transform.position;

    public Vector3 nextPosition => transform.position;

    /// <summary>Displacement per second over the last frame; zero once arrived or stopped.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector3 desiredVelocity => _hasPath && !_isStopped ? _velocity : Vector3.Zero;

    /// <summary>Length of the path still to walk; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var c = _path._corners;
            Vector3 p = Ground(transform.position);
            float sum = 0f;
            for (int i = _corner; i < c.Count; i++)
            {
                sum += Flat(c[i] - p);
                p = c[i];
            }
            return sum;
        }
    }

    // ---- requests ------------------------------------------------------------------------

    public bool SetDestination(Vector3 target)
    {
        _requested = target;
        if (!isActiveAndEnabled || !EnsurePlaced())
        {
            Debug.LogWarning($"NavMeshAgent \"{name}\": SetDestination needs an active agent placed on walkable ground");
            return false;
        }
        return Repath();
    }

    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        if (!isActiveAndEnabled || !EnsurePlaced()) { result.ClearCorners(); return false; }
        result.ClearCorners();
        if (!_grid!.FindPath(Ground(transform.position), target, PlacementDistance, result._corners, out bool complete)) return false;
        result.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _path.ClearCorners();
        _corner = 0;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    /// <summary>Puts the agent at the given x and z exactly (on the ground there when there is
    /// ground) and drops its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        ResetPath();
        var grid = NavMesh.GridAt(newPosition);
        Vector3 p = newPosition;
        bool onGround = false;
        if (grid is not null && grid.TryGetHeight(p.X, p.Z, out float y))
        {
            p.Y = y + baseOffset;
            onGround = true;
        }
        transform.position = p;
        _lastPosition = p;
        _grid = grid;
        _gridVersion = grid?.Version ?? 0;
        _placed = grid is not null && (onGround || grid.Nearest(p.X, p.Z, PlacementDistance, -1, out _, out _, out _));
        return _placed;
    }

    /// <summary>Moves by an offset, kept on walkable ground; the path stays.</summary>
    public void Move(Vector3 offset)
    {
        if (!isActiveAndEnabled || !EnsurePlaced()) return;
        Vector3 from = transform.position;
        Vector3 to = _grid!.Constrain(from, from + offset);
        to.Y += baseOffset;
        transform.position = to;
        _lastPosition = to;
    }

    // ---- lifecycle -----------------------------------------------------------------------

    protected override void OnEnable()
    {
        NavMesh.EnsureSystem();
        if (_agentIndex < 0)
        {
            _agentIndex = s_agents.Count;
            s_agents.Add(this);
        }
        _placed = false;
        EnsurePlaced();
    }

    protected override void OnDisable()
    {
        int i = s_agents.IndexOf(this);
        if (i >= 0) s_agents.RemoveAt(i);
        _agentIndex = -1;
        ResetPath();
        _placed = false;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Finds the ground under the agent and puts it there.</summary>
    private bool EnsurePlaced()
    {
        if (_placed && _grid is not null && NavMesh.Grids.Contains(_grid)) return true;
        Vector3 p = transform.position;
        var grid = NavMesh.GridAt(p);
        if (grid is null) { _placed = false; return false; }
        if (grid == _missGrid && grid.Version == _missVersion && Ground(p) == _missAt) { _placed = false; return false; }
        if (!grid.Nearest(p.X, p.Y - baseOffset, p.Z, PlacementDistance, -1, out int cell, out float x, out float z))
        {
            _missGrid = grid;
            _missVersion = grid.Version;
            _missAt = Ground(p);
            _placed = false;
            return false;
        }
        _missGrid = null;
        _grid = grid;
        _gridVersion = grid.Version;
        var placed = new Vector3(x, grid.HeightAt(cell, x, z) + baseOffset, z);
        if (updatePosition) transform.position = placed;
        _lastPosition = placed;
        _placed = true;
        return true;
    }

    private Vector3 Ground(Vector3 p) => new(p.X, p.Y - baseOffset, p.Z);

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private bool Repath()
    {
        var grid = _grid!;
        _path.ClearCorners();
        _corner = 1;
        Vector3 from = Ground(transform.position);
        if (!grid.FindPath(from, _requested, PlacementDistance, _path._corners, out bool complete))
        {
            _hasPath = false;
            return false;
        }
        _gridVersion = grid.Version;
        _path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        _hasPath = true;
        if (remainingDistance <= stoppingDistance) Arrive(snap: stoppingDistance <= 0f);
        return true;
    }

    private void Arrive(bool snap)
    {
        if (snap && updatePosition && _path._corners.Count > 0)
        {
            Vector3 end = _path._corners[^1];
            end.Y += baseOffset;
            transform.position = end;
            _lastPosition = end;
        }
        _hasPath = false;
        _corner = _path._corners.Count;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    /// <summary>One frame of walking.</summary>
    internal void Step(float dt)
    {
        if (!isActiveAndEnabled || !EnsurePlaced()) return;
        var grid = _grid!;
        Vector3 pos = transform.position;

        // Someone moved the object directly (a stick step, a teleport): keep it on the ground.
        if (pos != _lastPosition && updatePosition)
        {
            Vector3 kept = Vector3.DistanceSquared(pos, _lastPosition) <= 1f ? grid.Constrain(_lastPosition, pos) : pos;
            if (grid.TryGetHeight(kept.X, kept.Z, out float gy)) kept.Y = gy;
            kept.Y += baseOffset;
            if (kept != pos) transform.position = kept;
            pos = kept;
            _lastPosition = pos;
        }

        if (!_hasPath || _isStopped || dt <= 0f)
        {
            _velocity = Vector3.Zero;
            if (!_hasPath || _isStopped) _currentSpeed = 0f;
            return;
        }

        if (autoRepath && grid.Version != _gridVersion)
        {
            if (!Repath() || !_hasPath) { _velocity = Vector3.Zero; return; }
        }

        float distance = Advance(dt);
        Vector3 start = pos;
        Vector3 p = Ground(pos);
        var corners = _path._corners;
        bool arrived = false;
        while (distance > 0f && _corner < corners.Count)
        {
            Vector3 target = corners[_corner];
            float seg = Flat(target - p);
            if (seg <= distance)
            {
                p = target;
                distance -= seg;
                _corner++;
                if (_corner >= corners.Count) arrived = true;
            }
            else
            {
                Vector3 d = target - p;
                p += d * (distance / seg);
                distance = 0f;
            }
        }
        if (!arrived && _corner < corners.Count && grid.TryGetHeight(p.X, p.Z, out float y)) p.Y = y;

        Vector3 world = new(p.X, p.Y + baseOffset, p.Z);
        if (updatePosition) transform.position = world;
        _lastPosition = world;

        Vector3 moved = world - start;
        if (updateRotation && (moved.X * moved.X + moved.Z * moved.Z) > 1e-12f)
            Face(new Vector3(moved.X, 0f, moved.Z), dt);

        if (arrived || (stoppingDistance > 0f && remainingDistance <= stoppingDistance))
        {
            Arrive(snap: false);
            return;
        }
        _velocity = moved / dt;
    }

    /// <summary>Distance covered this frame with speed ramping up at the acceleration.</summary>
    private float Advance(float dt)
    {
        float max = MathF.Max(0f, speed);
        if (acceleration <= 0f || float.IsInfinity(acceleration) || _currentSpeed >= max)
        {
            _currentSpeed = max;
            return max * dt;
        }
        float toMax = (max - _currentSpeed) / acceleration;
        if (dt <= toMax)
        {
            float d = _currentSpeed * dt + 0.5f * acceleration * dt * dt;
            _currentSpeed += acceleration * dt;
            return d;
        }
        float ramp = _currentSpeed * toMax + 0.5f * acceleration * toMax * toMax;
        _currentSpeed = max;
        return ramp + max * (dt - toMax);
    }

    private void Face(Vector3 flatDirection, float dt)
    {
        var t = transform;
        Quaternion want = Quat.LookRotation(Vector3.Normalize(flatDirection), Vector3.UnitY);
        t.rotation = Quat.RotateTowards(t.rotation, want, angularSpeed * dt);
    }
}
