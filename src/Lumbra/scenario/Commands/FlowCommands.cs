using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>The target of label jumps; does nothing itself.</summary>
public class ScenarioLabelData : ScenarioBaseData
{
    [SerializeField] internal int _labelId;

    public int LabelId
    {
        get => _labelId;
        set => _labelId = value;
    }

    public override void Execute(IEventExecutor exec)
    {
    }
}

/// <summary>Jumps to a label when every condition holds (an empty list holds).</summary>
public class ScenarioGotoData : ScenarioBaseData
{
    [SerializeField] internal List<FlagCondition> _flags = new();
    [SerializeField] internal int _goToLabelId;

    public List<FlagCondition> Flags => _flags;

    public int GoToLabelId
    {
        get => _goToLabelId;
        set => _goToLabelId = value;
    }

    public override void Execute(IEventExecutor exec)
    {
        if (ScenarioConditions.Holds(_flags, exec.SaveManager?.MainData))
            exec.LabelJump(_goToLabelId);
    }
}

/// <summary>Jumps to a label when the player holds at least the required coins.</summary>
public class ScenarioGotoCoinData : ScenarioBaseData
{
    public const int GACHA_COIN_PAY = 3;
    public const int GACHA_COIN_REPLACE = 1;

    [SerializeField] internal int _goToLabelId;
    [SerializeField] internal int _coinNum;

    public override void Execute(IEventExecutor exec)
    {
        // The capsule price is authored as 3 but charged as 1, so the check follows the charge.
        int required = _coinNum == GACHA_COIN_PAY ? GACHA_COIN_REPLACE : _coinNum;
        var main = exec.SaveManager?.MainData;
        if (main != null && main._coinSum >= required)
            exec.LabelJump(_goToLabelId);
    }
}

/// <summary>Jumps to a label id drawn uniformly from 16 to 36.</summary>
public class ScenarioRandomGotoData : ScenarioBaseData
{
    public const int LABEL_ID_MIN = 16;
    public const int LABEL_ID_MAX = 36;

    // Per engine: a fresh engine context starts with the default.
    private sealed class LocalRangeSource { public Func<int, int, int> value = Random.Shared.Next; }

    /// <summary>The draw; replaceable so tests can fix it.</summary>
    internal static Func<int, int, int> RangeSource
    {
        get => EngineContext.Current.Local<LocalRangeSource>().value;
        set => EngineContext.Current.Local<LocalRangeSource>().value = value;
    }

    internal static void ResetStatics() => RangeSource = Random.Shared.Next;

    public override void Execute(IEventExecutor exec)
    {
        exec.LabelJump(RangeSource(LABEL_ID_MIN, LABEL_ID_MAX + 1));
    }
}

/// <summary>Runs another event's scenario, inserted above this one or replacing the stack.</summary>
public class ScenarioCallData : ScenarioBaseData
{
    [SerializeField] internal int _eventID;
    [SerializeField] internal bool _isInsert;

    public override void Execute(IEventExecutor exec)
    {
        var row = exec.EventManager?.GetEventById(_eventID);
        if (row == null)
        {
            Debug.LogWarning($"[Scenario] {name}: no event row {_eventID} to call.");
            return;
        }
        if (_isInsert) exec.InsertScenario(row);
        else exec.ReplaceScenario(row);
    }
}

/// <summary>Opens (true) or closes (false) a block of commands started side by side.</summary>
public class ScenarioAsyncData : ScenarioBaseData
{
    [SerializeField] internal bool _async;

    public bool IsAsync
    {
        get => _async;
        set => _async = value;
    }

    public override void Execute(IEventExecutor exec)
    {
        exec.Async = _async;
    }
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public class ScenarioDelayData : ScenarioBaseData
{
    [SerializeField] internal float _delayTime;

    private float _delayCount;

    public float DelayTime
    {
        get => _delayTime;
        set => _delayTime = value;
    }

    public override void Execute(IEventExecutor exec)
    {
        _delayCount = _delayTime;
    }

    public override bool Run(IEventExecutor exec)
    {
        _delayCount -= Time.deltaTime;
        return _delayCount < 0f;
    }
}

/// <summary>Sets one flag.</summary>
public class ScenarioFlagData : ScenarioBaseData
{
    [SerializeField] internal int _flagUpdateId;
    [SerializeField] internal bool _flagUpdateIsTrue;

    public int FlagUpdateId
    {
        get => _flagUpdateId;
        set => _flagUpdateId = value;
    }

    public bool FlagUpdateIsTrue
    {
        get => _flagUpdateIsTrue;
        set => _flagUpdateIsTrue = value;
    }

    public override void Execute(IEventExecutor exec)
    {
        exec.SaveManager?.MainData?.SetFlagByID(_flagUpdateId, _flagUpdateIsTrue);
    }
}

/// <summary>Sets, or adds to, an integer or text variable.</summary>
public class ScenarioVariableData : ScenarioBaseData
{
    [SerializeField] internal int _variableID;
    [SerializeField] internal bool _isInteger;
    [SerializeField] internal bool _isAppending;
    [SerializeField] internal int _intValue;
    [SerializeField] internal string? _strValue;

    public override void Execute(IEventExecutor exec)
    {
        var main = exec.SaveManager?.MainData;
        if (main == null) return;
        if (_isInteger)
        {
            int value = _isAppending ? main.GetIntegerByID(_variableID, 0) + _intValue : _intValue;
            main.SetIntegerByID(_variableID, value);
        }
        else
        {
            // Appending puts the new text in front of the current one.
            string value = _isAppending
                ? (_strValue ?? "") + main.GetStringByID(_variableID, "")
                : _strValue ?? "";
            main.SetStringByID(_variableID, value);
        }
    }
}

/// <summary>An instant placeholder that authored scenarios may contain.</summary>
public class ScenarioSaveData : ScenarioBaseData
{
    public override void Execute(IEventExecutor exec)
    {
    }
}

/// <summary>An instant placeholder that authored scenarios may contain.</summary>
public class ScenarioTitleData : ScenarioBaseData
{
    public override void Execute(IEventExecutor exec)
    {
    }
}
