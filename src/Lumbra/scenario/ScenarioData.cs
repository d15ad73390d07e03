using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>One scenario: an id and the commands in running order.</summary>
public class ScenarioData : IDBasedData
{
    [SerializeField] internal List<ScenarioBaseData> _eventList = new();

    private string? _endedLogLine;
    private Dictionary<int, int>? _labelIndex;
    private int _labelIndexCount = -1;

    public ScenarioData()
    {
    }

    public ScenarioData(int id, params ScenarioBaseData[] commands)
    {
        SetId(id);
        _eventList.AddRange(commands);
    }

    public List<ScenarioBaseData> EventList => _eventList;

    internal void SetId(int id) => _id = id;

    /// <summary>
    /// Index of the first label with that id, or -1. The index is built on the first jump and again
    /// whenever the list's length changed; command lists do not change while they run.
    /// </summary>
    internal int FindLabel(int labelId)
    {
        if (_labelIndex == null || _labelIndexCount != _eventList.Count)
        {
            _labelIndex ??= new Dictionary<int, int>();
            _labelIndex.Clear();
            for (int i = 0; i < _eventList.Count; i++)
            {
                if (_eventList[i] is ScenarioLabelData label) _labelIndex.TryAdd(label._labelId, i);
            }
            _labelIndexCount = _eventList.Count;
        }
        return _labelIndex.TryGetValue(labelId, out int index) ? index : -1;
    }

    internal string EndedLogLine => _endedLogLine ??= "Scenario ended: " + ToString();

    public override string ToString() => $"{name} ({GetType().Name} {Id})";
}

/// <summary>An NPC talk: each command is present only while the condition list at its index holds.</summary>
public class NpcScenarioData : ScenarioData
{
    [SerializeField] internal string _title = "";
    [SerializeField] internal List<FlagConditionList> _flagIdLists = new();

    public List<FlagConditionList> FlagIdLists => _flagIdLists;
}

/// <summary>A list of flag conditions that holds when all hold (an empty list holds).</summary>
[Serializable]
public class FlagConditionList
{
    [SerializeField] internal List<FlagCondition> _flagIdList = new();

    public FlagConditionList()
    {
    }

    public FlagConditionList(List<FlagCondition> list)
    {
        _flagIdList = list;
    }

    public List<FlagCondition> FlagIdList => _flagIdList;

    public bool IsSatisfied(MainEntity? main) => ScenarioConditions.Holds(_flagIdList, main);
}

/// <summary>Passed into the chapter caption scene: the caption at a chapter's start or end.</summary>
public sealed class ChapterParam
{
    public ChapterParam(bool isStart)
    {
        IsStart = isStart;
    }

    public bool IsStart { get; }
}

/// <summary>The flag-condition rule shared by events, jumps and NPC talk lines.</summary>
public static class ScenarioConditions
{
    public static bool Holds(FlagCondition? condition, MainEntity? main)
    {
        if (condition == null) return true;
        bool value = main != null && main.GetFlag(condition.FlagNeedId, false);
        return value == condition.FlagNeedIsTrue;
    }

    public static bool Holds(List<FlagCondition>? conditions, MainEntity? main)
    {
        if (conditions == null) return true;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i], main)) return false;
        }
        return true;
    }
}
