using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas.Localize;

/// <summary>A display text; may hold composite-format placeholders.</summary>
public sealed class SystemData : KeyBasedData
{
    [SerializeField] internal string _value = string.Empty;

    public string Value => _value;
}

/// <summary>An identifier of the edition: a URL or an advertising unit id.</summary>
public sealed class IdsData : KeyBasedData
{
    [SerializeField] internal string _value = string.Empty;

    public string Value => _value;
}

/// <summary>The localisation tables of one edition.</summary>
public sealed class LocalizeManager : DataManager
{
    [SerializeField] internal List<SystemData> _systemList = new();
    [SerializeField] internal List<IdsData> _idsList = new();

    public IReadOnlyList<SystemData> SystemList
    {
        get => _systemList;
        set => _systemList = new List<SystemData>(value);
    }

    public IReadOnlyList<IdsData> IdsList
    {
        get => _idsList;
        set => _idsList = new List<IdsData>(value);
    }

    /// <summary>The text of a key. A missing key is an authoring fault: it is logged and the key itself is shown.</summary>
    public string GetSystem(string key)
    {
        var row = GetByKey(_systemList, key);
        if (row == null)
        {
            DataLog.Error($"[LocalizeManager] missing system text '{key}' in {name}");
            return key;
        }

        return row._value;
    }

    /// <summary>The identifier of a key; a missing key is logged and yields an empty text.</summary>
    public string GetId(string key)
    {
        var row = GetByKey(_idsList, key);
        if (row == null)
        {
            DataLog.Error($"[LocalizeManager] missing id '{key}' in {name}");
            return string.Empty;
        }

        return row._value;
    }

    /// <summary>Authoring tools only.</summary>
    public void DestroyAll()
    {
        _systemList.Clear();
        _idsList.Clear();
    }
}
