using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// A character's locomotion on the navigation mesh: path walks applied in the physics step, stick
/// steps that bypass path finding, warps, timed turns about the vertical axis, pause and resume.
/// The player's and the NPCs' subclasses fill the hooks.
/// </summary>
public abstract class CharaMove : MonoBehaviour, ICharaMove
{
    public enum MoveStatus
    {
        Stop = 0,
        /// <summary>A destination waits for the physics step or for its path.</summary>
        Prepare = 1,
        Moving = 2,
        Pause = 3,
    }

    public const string MODEL_NAME = "Model";

    /// <summary>Within this path length left (and at rest) a walk counts as arrived.</summary>
    public const float ARRIVE_DISTANCE = 0.5f;

    public readonly float WALK_SPEED_KEI = 2f;

    [NonSerialized] internal NavMeshAgent? _agent;
    [NonSerialized] internal Animator? _animator;
    // A destination waiting for the next physics step, or none. Not a zero-vector mark: a walk to
    // the origin of a map at ground level is a real walk.
    [NonSerialized] internal Vector3? _stackTargetPoint;
    [NonSerialized] internal Vector3? _reserveTargetPoint;
    [NonSerialized] internal MoveStatus _moveStatus = MoveStatus.Stop;
    [NonSerialized] internal Vector3 _pathEndPosition;
    [NonSerialized] internal bool _paused;
    [NonSerialized] internal float _baseSpeed;
    [NonSerialized] internal float _animationSpeed = 1f;
    [NonSerialized] internal bool _started;
    // The frame in which the agent was given its destination: it has not stepped yet, so its rest
    // then says nothing about arrival (several physics steps share a frame at a raised time scale).
    [NonSerialized] private int _destinationFrame = -1;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    // The running timed turn (none when _rotating is clear).
    [NonSerialized] internal bool _rotating;
    [NonSerialized] private float _rotateFrom, _rotateTo, _rotateTime, _rotateT;
    [NonSerialized] private int _rotateFrame;

    public MoveStatus Status => _moveStatus;

    public NavMeshAgent? Agent => _agent;

    protected override void Start() => EnsureStarted();

    /// <summary>The first-frame set-up; requests made before it run it first.</summary>
    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _moveStatus = MoveStatus.Stop;
        _stackTargetPoint = null;
        _agent = GetComponent<NavMeshAgent>();
        if (_agent != null)
        {
            _agent.enabled = true;
            _baseSpeed = _agent.speed;
        }
        var model = transform.Find(MODEL_NAME);
        _animator = model != null ? model.GetComponent<Animator>() : null;
        Init();
    }

    // ---- ICharaMove ------------------------------------------------------------------------

    public bool TryWalkTo(Vector3 destination, bool ignoreCanMove)
    {
        EnsureStarted();
        if (!ignoreCanMove && !CanMove(destination)) return false;
        var own = transform.localPosition;
        if (destination.X == own.X && destination.Z == own.Z) return false;
        _moveStatus = MoveStatus.Prepare;
        _stackTargetPoint = new Vector3(destination.X, own.Y, destination.Z);
        OnStartMove(destination);
        return true;
    }

    public bool TryAdditionalWalkTo(Vector3 delta)
    {
        EnsureStarted();
        if (!CanMove(delta)) return false;
        if (_agent != null && _agent.isActiveAndEnabled) _agent.Move(delta);
        else transform.position += delta;
        var position = transform.position;
        TurnToward(position + 10f * delta);
        if (_agent != null && _agent.isActiveAndEnabled)
        {
            _agent.SetDestination(position + delta);
            _agent.isStopped = false;
        }
        return true;
    }

    public bool TryNotNavMeshWalkTo(Vector3 delta)
    {
        EnsureStarted();
        if (!CanMove(delta)) return false;
        bool onAgent = _agent != null && _agent.isActiveAndEnabled;
        if (onAgent) _agent!.isStopped = true;
        TurnToward(transform.position + 10f * delta);
        // The agent keeps the step on walkable ground.
        if (onAgent) _agent!.Move(delta);
        else transform.position += delta;
        return true;
    }

    public void SetIsUpdateRoration(bool isUpdate)
    {
        EnsureStarted();
        if (_agent != null) _agent.updateRotation = isUpdate;
    }

    public virtual void Transport(Vector3 position)
    {
        EnsureStarted();
        if (_agent != null && _agent.isActiveAndEnabled) _agent.Warp(position);
        else transform.position = position;
        OnStartMove(position);
        OnFinishMoved();
    }

    public void Rotate(float angle, float time)
    {
        _rotating = true;
        _rotateFrom = transform.eulerAngles.Y;
        _rotateTo = _rotateFrom + angle;
        _rotateTime = time;
        _rotateT = 0f;
        _rotateFrame = Time.frameCount;
    }

    public void Pause()
    {
        EnsureStarted();
        _paused = true;
        if (_moveStatus is MoveStatus.Prepare or MoveStatus.Moving)
            _reserveTargetPoint = _stackTargetPoint ?? (_agent != null ? _agent.destination : null);
        else
            _reserveTargetPoint = null;
        _stackTargetPoint = null;
        if (_agent != null && _agent.isActiveAndEnabled)
        {
            _agent.isStopped = true;
            _agent.ResetPath();
        }
        _moveStatus = MoveStatus.Pause;
    }

    public void Resume()
    {
        EnsureStarted();
        _paused = false;
        if (_agent != null && _agent.isActiveAndEnabled) _agent.isStopped = false;
        if (_reserveTargetPoint is { } target)
        {
            _reserveTargetPoint = null;
            TryWalkTo(target, false);
        }
        else
        {
            _moveStatus = MoveStatus.Stop;
        }
    }

    public bool IsAgent() => GetAgent() != null;

    public void SetSpeed(float factor)
    {
        EnsureStarted();
        if (_agent != null) _agent.speed = _baseSpeed * factor;
    }

    public void ResetSpeed()
    {
        EnsureStarted();
        if (_agent != null) _agent.speed = _baseSpeed;
    }

    public void SetAnimationSpeed(float speed) => _animationSpeed = speed;

    public void ResetAnimationSpeed() => _animationSpeed = 1f;

    public bool CanAccepted()
    {
        var save = GetSaveManager();
        if (save == null) return false;
        var status = save.CacheData.GameStatus;
        return (!_paused && status == GameCacheEntity.MainGameStatus.Playing) || status == GameCacheEntity.MainGameStatus.Photo;
    }

    public bool IsMoving() => GetAgent() != null && !_agent!.pathPending && _moveStatus is not (MoveStatus.Stop or MoveStatus.Pause);

    public bool IsMoveFinish() => !IsMoving() && _moveStatus != MoveStatus.Prepare;

    public bool IsRotating() => _rotating;

    // ---- hooks -----------------------------------------------------------------------------

    public virtual bool CanMove(Vector3 target) => true;

    protected abstract void Init();

    protected abstract void SetMoveAnimationSpeed(float speed);

    protected abstract void OnStartMove(Vector3 target);

    protected abstract void OnMoving();

    protected abstract void OnPause();

    protected virtual void OnFinishMoved()
    {
        if (_paused) _moveStatus = MoveStatus.Pause;
    }

    // ---- per frame -------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (!_started || _agent == null || !_agent.isActiveAndEnabled) return;

        if (_stackTargetPoint is { } stacked)
        {
            // A new walk releases an agent that a stick step stopped.
            if (!_paused) _agent.isStopped = false;
            _agent.SetDestination(stacked);
            _stackTargetPoint = null;
            _destinationFrame = Time.frameCount;
        }

        float speed = _agent.velocity.LengthSquared() * WALK_SPEED_KEI;
        SetMoveAnimationSpeed(speed);
        if (speed > 0f && _animator != null) _animator.speed = _animationSpeed;

        switch (_moveStatus)
        {
            case MoveStatus.Pause:
                OnPause();
                break;
            case MoveStatus.Prepare:
                if (!_agent.pathPending)
                {
                    _moveStatus = MoveStatus.Moving;
                    _pathEndPosition = _agent.pathEndPosition;
                }
                break;
            case MoveStatus.Moving:
                if (speed == 0f && _agent.remainingDistance < ARRIVE_DISTANCE && _destinationFrame != Time.frameCount)
                {
                    _moveStatus = MoveStatus.Stop;
                    OnFinishMoved();
                }
                else
                {
                    var end = _agent.pathEndPosition;
                    if (end != _pathEndPosition)
                    {
                        _pathEndPosition = end;
                        OnStartMove(end);
                    }
                    OnMoving();
                }
                break;
        }
    }

    protected override void Update() => StepRotation();

    private void StepRotation()
    {
        if (!_rotating || _rotateFrame == Time.frameCount) return;
        float dt = Time.deltaTime;
        if (_rotateT > 1f || _rotateTime == 0f)
        {
            // The turn ends on its target exactly, so the yaw read back is the yaw asked for.
            SetYaw(Mathf.Repeat(_rotateTo, 360f));
            _rotating = false;
            return;
        }
        float step = (_rotateTo - _rotateFrom) * dt / _rotateTime;
        if (step != 0f && !float.IsNaN(step)) SetYaw(Mathf.Repeat(transform.eulerAngles.Y + step, 360f));
        _rotateT += dt / _rotateTime;
    }

    private void SetYaw(float yaw)
    {
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    /// <summary>One fifth of the way toward facing the point (flat), as the stick and additional steps turn.</summary>
    internal void TurnToward(Vector3 target)
    {
        Vector3 v = target - transform.position;
        if (v.Length() <= 0.01f) return;
        v.Y = 0f;
        if (v.LengthSquared() < 1e-12f) return;
        transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(v, Vector3.UnitY), 0.2f);
    }

    private NavMeshAgent? GetAgent()
    {
        if (_agent == null) _agent = GetComponent<NavMeshAgent>();
        return _agent;
    }

    internal ISaveManager? GetSaveManager()
    {
        if (_saveManager == null) _saveManager = CharaServices.FindSaveManager();
        return _saveManager;
    }
}

/// <summary>Services the characters find by their object names when injection gave none.</summary>
public static class CharaServices
{
    public const string SAVE_MANAGER_NAME = "SaveManager(Clone)";
    public const string PLAYER_NAME = "player";

    public static ISaveManager? FindSaveManager()
    {
        var go = GameObject.Find(SAVE_MANAGER_NAME);
        return go != null ? go.GetComponent<ISaveManager>() : null;
    }
}
