using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas.Variable;

/// <summary>A declared flag: its number is the row id, <see cref="IsSet"/> its initial value.</summary>
public sealed class FlagData : NamedBaseData
{
    [SerializeField] internal string _flagName = string.Empty;
    [SerializeField] internal bool _isSet;

    public override string Name => _flagName;

    public bool IsSet => _isSet;

    public void SetInitialFlag(bool value) => _isSet = value;
}

/// <summary>A declared integer variable with its initial value.</summary>
public sealed class IntegerData : NamedBaseData
{
    [SerializeField] internal string _name = string.Empty;
    [SerializeField] internal int _value;

    public override string Name => _name;

    public int Value => _value;
}

/// <summary>A declared text variable with its initial value.</summary>
public sealed class StringData : NamedBaseData
{
    [SerializeField] internal string _name = string.Empty;
    [SerializeField] internal string _value = string.Empty;

    public override string Name => _name;

    public string Value => _value;
}

/// <summary>A flag that must have a given value. A list of them holds when every one holds.</summary>
[Serializable]
public sealed class FlagCondition
{
    [SerializeField] internal int _flagNeedId;
    [SerializeField] internal bool _flagNeedIsTrue;

    public FlagCondition(int flagNeedId, bool flagNeedIsTrue)
    {
        _flagNeedId = flagNeedId;
        _flagNeedIsTrue = flagNeedIsTrue;
    }

    // For the asset loader.
    private FlagCondition()
    {
    }

    public int FlagNeedId => _flagNeedId;

    public bool FlagNeedIsTrue => _flagNeedIsTrue;

    /// <summary>
    /// True when the flag reads as required; <paramref name="getFlag"/> is the main record's
    /// GetFlag(id, default), asked with default false so a never-stored flag reads false.
    /// </summary>
    public bool IsHold(Func<int, bool, bool> getFlag) => getFlag(_flagNeedId, false) == _flagNeedIsTrue;

    /// <summary>Every condition holds, tested in order up to the first failure; an empty or absent list holds.</summary>
    public static bool AllHold(IReadOnlyList<FlagCondition>? conditions, Func<int, bool, bool> getFlag)
    {
        if (conditions == null)
        {
            return true;
        }

        for (var i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i];
            if (condition != null && !condition.IsHold(getFlag))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Declarations of the scenario variables; the three id spaces are separate.</summary>
public sealed class VariableManager : DataManager
{
    /// <summary>Integer variable holding the current chapter, counted from 1.</summary>
    public const int CurrentChapterIntegerId = 1;

    /// <summary>Name of the current-chapter integer, by which the chapter display finds it.</summary>
    public const string CurrentChapterName = "現在の章";

    /// <summary>Integer variable that marks the special night when non-zero.</summary>
    public const int SpecialNightIntegerId = 5;

    /// <summary>Flags in this range are local to the current map.</summary>
    public const int MapLocalFlagFirst = 1000;
    public const int MapLocalFlagLast = 1999;

    /// <summary>Flag that allows the capsule popup to be offered.</summary>
    public const int CapsulePopupFlagId = 170;

    /// <summary>Flag that shows the hint screen's map button.</summary>
    public const int HintMapButtonFlagId = 183;

    /// <summary>Flag set when the frame-rate check finds a slow device.</summary>
    public const int SlowDeviceFlagId = 350;

    [SerializeField] internal List<IntegerData> _integers = new();
    [SerializeField] internal List<StringData> _strings = new();
    [SerializeField] internal List<FlagData> _flags = new();

    public IReadOnlyList<IntegerData> IntegerList
    {
        get => _integers;
        set => _integers = new List<IntegerData>(value);
    }

    public IReadOnlyList<StringData> StringList
    {
        get => _strings;
        set => _strings = new List<StringData>(value);
    }

    public IReadOnlyList<FlagData> FlagList
    {
        get => _flags;
        set => _flags = new List<FlagData>(value);
    }

    public static bool IsMapLocalFlag(int id) => id >= MapLocalFlagFirst && id <= MapLocalFlagLast;

    public IntegerData? GetIntegerById(int id) => GetById(_integers, id);

    public StringData? GetStringById(int id) => GetById(_strings, id);

    public FlagData? GetFlagById(int id) => GetById(_flags, id);

    public int GetIntegerIDByName(string? name) => GetByName(_integers, name)?._id ?? -1;

    public int GetStringIDByName(string? name) => GetByName(_strings, name)?._id ?? -1;

    public int GetFlagIDByName(string? name) => GetByName(_flags, name)?._id ?? -1;

    /// <summary>Authoring tools only.</summary>
    public void DestroyAll()
    {
        _integers.Clear();
        _strings.Clear();
        _flags.Clear();
    }
}
