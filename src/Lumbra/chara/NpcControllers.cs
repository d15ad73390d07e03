using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Chara;

/// <summary>Base of the NPC controllers: the random source and the "idle and in play" test.</summary>
public abstract class NpcInput : CharaInput
{
    /// <summary>Walks go at this share of the agent's base speed.</summary>
    public const float WALK_SPEED = 0.4f;

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [NonSerialized] internal Random? _random;

    /// <summary>The generator of this controller (the shared one unless given its own).</summary>
    public Random RandomSource
    {
        get => _random ?? NpcRandom.Shared;
        set => _random = value;
    }

    protected float RandomRange(float min, float max) => NpcRandom.Range(RandomSource, min, max);

    /// <summary>The game is being played, the NPC accepts input and it is not walking.</summary>
    protected bool IsIdleInPlay()
    {
        if (_saveManager == null) _saveManager = CharaServices.FindSaveManager();
        if (_saveManager == null || _move == null) return false;
        return _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Playing
               && _move.CanAccepted() && !_move.IsMoving();
    }

    protected bool WalkStep(Vector2 step)
    {
        var p = transform.localPosition;
        return TryWalkTo(new Vector2(p.X + step.X, p.Z + step.Y), WALK_SPEED);
    }

    protected override void OnResetRotateion()
    {
    }
}

/// <summary>Stands still; after a talk it turns back to the facing it had at start.</summary>
public class NpcStand : NpcInput
{
    public const float HALF_TURN = 180f;
    public const float FULL_TURN = 360f;
    public const float ROTATE_TIME = 0.3f;

    [NonSerialized] internal float _defaultRotationY;

    // The mover is found by the first FoceRotate (the talk turning the NPC to the player).
    protected override void Start() => _defaultRotationY = transform.eulerAngles.Y;

    protected override void OnResetRotateion()
    {
        float angle = _defaultRotationY - transform.eulerAngles.Y;
        if (angle > HALF_TURN) angle -= FULL_TURN;
        else if (angle < -HALF_TURN) angle += FULL_TURN;
        TryRotate(angle, ROTATE_TIME);
    }
}

/// <summary>Turns by quarter turns now one way, now the other, at random intervals.</summary>
public class NpcLookAround : NpcInput
{
    [SerializeField] internal float _intervalMin = 1f;
    [SerializeField] internal float _intervalMax = 3f;
    [SerializeField] internal float _lookingTime = 1f;
    [NonSerialized] internal float _timer;
    [NonSerialized] internal int _clockwise = 1;

    public float IntervalMin { set => _intervalMin = value; }

    public float IntervalMax { set => _intervalMax = value; }

    public float LookingTime { set => _lookingTime = value; }

    // The timer runs whatever the game status; the turn itself needs the NPC to accept input.
    protected override void Update()
    {
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;
        _timer = _lookingTime + RandomRange(_intervalMin, _intervalMax);
        float y = transform.eulerAngles.Y;
        float a = (y + _clockwise * 90f) / 90f;
        float target = (_clockwise == 1 ? MathF.Ceiling(a) : MathF.Floor(a)) * 90f;
        TryRotate(target - y, _lookingTime);
        _clockwise = RandomRange(0f, 1f) < 0.5f ? 1 : -1;
    }
}

/// <summary>Wanders one unit at a time along x or z inside a box around its start.</summary>
public class NpcRandomWalk : NpcInput
{
    [SerializeField] internal Vector2 _range = new(3f, 3f);
    [SerializeField] internal float _intervalMin = 1.5f;
    [SerializeField] internal float _intervalMax = 3f;
    [NonSerialized] internal Vector3 _initPos;
    [NonSerialized] internal float _timer;

    public Vector2 Range { set => _range = value; }

    public float IntervalMin { set => _intervalMin = value; }

    public float IntervalMax { set => _intervalMax = value; }

    protected override void Start()
    {
        StartInput();
        _initPos = transform.localPosition;
    }

    protected override void Update()
    {
        if (!IsIdleInPlay()) return;
        _timer -= Time.deltaTime;
        if (_timer >= 0f) return;

        int k = (int)MathF.Floor(RandomRange(0f, 4f));
        var step = new Vector2(Fmod(k - 1, 2), Fmod(k - 2, 2));
        var p = transform.localPosition;
        float x = p.X + step.X, z = p.Z + step.Y;
        if (x < _initPos.X - _range.X / 2f || x > _initPos.X + _range.X / 2f) return;
        if (z < _initPos.Z - _range.Y / 2f || z > _initPos.Z + _range.Y / 2f) return;
        if (TryWalkTo(new Vector2(x, z), WALK_SPEED)) _timer = RandomRange(_intervalMin, _intervalMax);
    }

    // The C remainder: the sign follows the dividend, so k = 0 gives (-1, 0) and k = 1 gives (0, -1).
    private static float Fmod(int a, int b) => a % b;
}

/// <summary>Walks a fixed cross out and back, one unit a step, waiting 3 s between steps.</summary>
public class NpcRouteWalk : NpcInput
{
    public const float MOVE_WAIT_TIME = 3.0f;

    [SerializeField] internal List<Vector2> _route = new();
    [NonSerialized] internal int _currentRouteIndex;
    [NonSerialized] internal float _timer;

    protected override void Start()
    {
        StartInput();
        _route.Add(new Vector2(0, 1));
        _route.Add(new Vector2(0, -1));
        _route.Add(new Vector2(0, -1));
        _route.Add(new Vector2(0, 1));
        _route.Add(new Vector2(1, 0));
        _route.Add(new Vector2(-1, 0));
        _route.Add(new Vector2(-1, 0));
        _route.Add(new Vector2(1, 0));
    }

    protected override void Update()
    {
        if (!IsIdleInPlay()) return;
        _timer -= Time.deltaTime;
        if (_timer >= 0f) return;
        if (_currentRouteIndex < 0 || _currentRouteIndex >= _route.Count) return;
        if (!WalkStep(_route[_currentRouteIndex])) return;
        _currentRouteIndex = (_currentRouteIndex + 1) % _route.Count;
        _timer = MOVE_WAIT_TIME;
    }
}
