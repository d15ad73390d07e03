using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Datas.Variable;

namespace Quorvel.Lumbra.Datas.Event;

/// <summary>How an event fires, i.e. which trigger map set-up places for it.</summary>
public enum QuorvelFireType
{
    Auto = 0,
    Touch = 1,
    Popup = 2,
    NPC = 3,
}

/// <summary>Repetition; Once and OnceAndDestroy behave alike.</summary>
public enum QuorvelEventType
{
    Normal = 0,
    Once = 1,
    OnceAndDestroy = 2,
}

/// <summary>Screen effect applied before the event's scenario starts.</summary>
public enum QuorvelInitializeEffectType
{
    None = 0,
    Fade = 1,
    Fill = 2,
    FillAll = 3,
}

/// <summary>One event row: when and how the scenario with the same id starts.</summary>
public sealed class EventData : NamedBaseData
{
    [SerializeField] internal string _eventName = string.Empty;
    [SerializeField] internal int _mapID;
    [SerializeField] internal GameCacheEntity.MapZoneType _zoneType;
    [SerializeField] internal Vector2 _fireRange;
    [SerializeField] internal List<FlagCondition> _flagIdList = new();
    [SerializeField] internal QuorvelFireType _fireType;
    [SerializeField] internal int _firePoint;
    [SerializeField] internal int _execPoint;
    [SerializeField] internal float _execAngle;
    [SerializeField] internal QuorvelEventType _type;
    [SerializeField] internal bool _necessary;
    [SerializeField] internal bool _unloadChara;
    [SerializeField] internal bool _hideChara;
    [SerializeField] internal QuorvelInitializeEffectType _effectType;

    public override string Name => _eventName;

    /// <summary>
    /// Whether the event may start: every condition holds and, unless it is Normal, its own event flag is
    /// not yet set. <paramref name="getFlag"/> reads a flag (id, default); <paramref name="isEventFlagSet"/>
    /// tells whether the save holds an event id among its event flags.
    /// </summary>
    public static bool CanStart(EventData? row, Func<int, bool, bool> getFlag, Func<int, bool> isEventFlagSet)
    {
        if (row == null || !FlagCondition.AllHold(row._flagIdList, getFlag))
        {
            return false;
        }

        return row._type == QuorvelEventType.Normal || !isEventFlagSet(row._id);
    }

    /// <summary>The start rule against the main record: its flags and its event flags.</summary>
    public static bool CanStart(EventData? row, MainEntity main)
        => CanStart(row, main.GetFlag, id => main.GetEventFlag(id, false));

    /// <summary>Authoring tools only: copies every field, id included; the condition list is shared.</summary>
    public void CopyData(EventData target)
    {
        target._id = _id;
        target._eventName = _eventName;
        target._mapID = _mapID;
        target._zoneType = _zoneType;
        target._fireRange = _fireRange;
        target._flagIdList = _flagIdList;
        target._fireType = _fireType;
        target._firePoint = _firePoint;
        target._execPoint = _execPoint;
        target._execAngle = _execAngle;
        target._type = _type;
        target._necessary = _necessary;
        target._unloadChara = _unloadChara;
        target._hideChara = _hideChara;
        target._effectType = _effectType;
    }
}

/// <summary>The event table.</summary>
public sealed class EventManager : DataManager
{
    [SerializeField] internal List<EventData> _eventList = new();

    public IReadOnlyList<EventData> EventList
    {
        get => _eventList;
        set => _eventList = new List<EventData>(value);
    }

    public EventData? GetEventById(int id) => GetById(_eventList, id);

    public EventData? GetEventByName(string? name) => GetByName(_eventList, name);

    /// <summary>Authoring tools only.</summary>
    public void DestroyAll() => _eventList.Clear();
}
