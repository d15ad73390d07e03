using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

public class ScenarioCharacterData : ScenarioBaseData
{
    [SerializeField] internal int _characterID;
    [SerializeField] internal bool _isAdd;
    [SerializeField] internal int _update;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioChangeCharaData : ScenarioCharacterTargetData
{
    /// <summary>Path of the object template whose child "Model" carries the new look.</summary>
    [SerializeField] internal string _chara = "";

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioLoadCharaData : ScenarioCharacterTargetData
{
    [SerializeField] internal Vector2 _position;
    [SerializeField] internal float _angle;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioUnloadCharaData : ScenarioCharacterTargetData
{
    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioVisibleCharaData : ScenarioCharacterTargetData
{
    [SerializeField] internal bool _visible;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioMoveData : ScenarioCharacterTargetData
{
    [SerializeField] internal List<MoveOrder> _orders = new();

    private int _orderIndex;

    public List<MoveOrder> Orders => _orders;

    internal int OrderIndex => _orderIndex;

    public override void Execute(IEventExecutor exec)
    {
        _orderIndex = 0;
        LogPending();
    }

    public override void DestroyInnerObject()
    {
        _orders.Clear();
    }
}

public class ScenarioEmoteData : ScenarioCharacterTargetData
{
    public enum EmoteType
    {
        SILENCE = 1,
        SURPRISE = 2,
        JUMPUP = 3,
        QUESTION = 4,
        TREMBLING = 5,
        FACEDOWN = 6,
        HAPPY = 7,
        MOZO = 8,
        AGREE = 9,
    }

    [SerializeField] internal int _emoteId;
    [SerializeField] internal int _emoteSpeed;
    [SerializeField] internal List<float> _emoteSpeeds = new() { 0.48f, 0.675f, 1f, 1.375f, 1.975f };

    private bool _isEmoted;

    public override void Execute(IEventExecutor exec)
    {
        _isEmoted = true;
        LogPending();
    }

    public override bool Run(IEventExecutor exec) => _isEmoted;
}

/// <summary>One step of a move command; owned by that command.</summary>
public abstract class MoveOrder : ScriptableObject
{
    [SerializeField] internal int _speed;
    [SerializeField] internal int _rotate;

    protected ICharaMove? _move;
    protected GameObject? _target;
    protected IEventExecutor? _exec;

    internal void Bind(ICharaMove? move, IEventExecutor exec, GameObject? target)
    {
        _move = move;
        _exec = exec;
        _target = target;
    }

    public abstract void Init();

    public abstract bool Update();
}

public class Moving : MoveOrder
{
    [SerializeField] internal int _centerCharaID = -1;
    [SerializeField] internal Vector2 _movePos;

    private bool _moved;

    internal bool Moved => _moved;

    public override void Init() => _moved = false;

    public override bool Update() => true;
}

public abstract class RotateOrder : MoveOrder
{
    [SerializeField] internal float _angle;

    private static readonly float[] TimeTable = { 0f, 0.00625f, 0.0052083335f, 0.004166667f, 0.003125f, 0.0010416667f };

    public float TimePerAngle => _speed >= 0 && _speed < TimeTable.Length ? TimeTable[_speed] : 0.004166667f;

    public override void Init()
    {
    }

    public override bool Update() => _move == null || !_move.IsRotating();
}

public class Rotating : RotateOrder
{
}

public class RotatingTo : RotateOrder
{
}

public class LookAt : RotateOrder
{
    [SerializeField] internal int _targetID;
}
