using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Event;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>How a placed trigger moves the player to its execution point (recorded, read by nobody).</summary>
public enum PlacedPlayerMove
{
    None = 0,
    Move = 1,
    Transport = 2,
}

/// <summary>Kind of a tap target: NPC 0, popup point 1, item point 2, coin point 3.</summary>
public enum EventTapType
{
    Npc = 0,
    Popup = 1,
    Item = 2,
    Coin = 3,
}

/// <summary>What event placement and the layer manager set and read on an event trigger.</summary>
public interface IPlacedEventConfig
{
    GameObject gameObject { get; }

    int EventID { get; set; }

    /// <summary>The tap target that fires the event (for an area, the object shown while it is available).</summary>
    GameObject? ConnectedObject { get; set; }

    Vector3 ExecPoint { get; set; }

    PlacedPlayerMove PlayerMove { get; set; }

    /// <summary>Number of the popup or NPC point whose tap target fires the event; -1 for kinds without one.</summary>
    int FirePoint { get; set; }

    /// <summary>Whether the NPC turns toward the player first; kept by NPC triggers only.</summary>
    bool IsTalkRotate { get; set; }
}

/// <summary>A tap target ("EventTrigger") as the layer manager links it to its events.</summary>
public interface IEventTapTarget
{
    GameObject gameObject { get; }

    int PointId { get; set; }

    EventTapType EventPopupType { get; }

    IPlacedEventConfig? MainEvent { get; set; }

    /// <summary>The NPC talk of an NPC target.</summary>
    IPlacedEventConfig? SubEvent { get; set; }
}

/// <summary>
/// Adds the trigger components that placement and the layer manager put on their objects. <see cref="EventConfigKit"/>
/// adds the map's trigger family; <see cref="PlainEventTriggerKit"/> adds bare data for tools and tests.
/// </summary>
public interface IEventTriggerKit
{
    /// <summary>The trigger for a fire type (Auto, Touch, Popup, NPC), its services filled; null for any other value.</summary>
    IPlacedEventConfig? AddEventConfig(GameObject eventObject, QuorvelFireType fireType, DiContainer container);

    /// <summary>The NPC trigger of an NPC talk, its services filled.</summary>
    IPlacedEventConfig AddNpcTalkConfig(GameObject eventObject, DiContainer container);

    /// <summary>The tap target component of an "EventTrigger" object, its services filled.</summary>
    IEventTapTarget AddTapTarget(GameObject target, EventTapType type, DiContainer container);

    /// <summary>The item or coin pickup trigger on a tap target itself, without injection.</summary>
    IPlacedEventConfig AddPickupConfig(GameObject target, EventTapType type);
}

/// <summary>Plain trigger data for maps run without the trigger family: placement and linking only.</summary>
public class PlainEventConfig : MonoBehaviour, IPlacedEventConfig
{
    [SerializeField] internal int _eventID;
    [SerializeField] internal int _firePoint = -1;
    [SerializeField] internal bool _isTalkRotate = true;

    public QuorvelFireType? FireType { get; internal set; }

    public int EventID { get => _eventID; set => _eventID = value; }

    public GameObject? ConnectedObject { get; set; }

    public Vector3 ExecPoint { get; set; }

    public PlacedPlayerMove PlayerMove { get; set; }

    public int FirePoint { get => _firePoint; set => _firePoint = value; }

    public bool IsTalkRotate { get => _isTalkRotate; set => _isTalkRotate = value; }
}

/// <summary>Plain tap target: remembers its point and events.</summary>
public class PlainTapTarget : MonoBehaviour, IEventTapTarget
{
    [SerializeField] internal int _pointId = -1;

    public int PointId { get => _pointId; set => _pointId = value; }

    public EventTapType EventPopupType { get; internal set; }

    public IPlacedEventConfig? MainEvent { get; set; }

    public IPlacedEventConfig? SubEvent { get; set; }
}

/// <summary>The kit of plain components.</summary>
public sealed class PlainEventTriggerKit : IEventTriggerKit
{
    public static readonly PlainEventTriggerKit Instance = new();

    public IPlacedEventConfig? AddEventConfig(GameObject eventObject, QuorvelFireType fireType, DiContainer container)
    {
        if (fireType is < QuorvelFireType.Auto or > QuorvelFireType.NPC) return null;
        var c = eventObject.AddComponent<PlainEventConfig>();
        c.FireType = fireType;
        return c;
    }

    public IPlacedEventConfig AddNpcTalkConfig(GameObject eventObject, DiContainer container)
    {
        var c = eventObject.AddComponent<PlainEventConfig>();
        c.FireType = QuorvelFireType.NPC;
        return c;
    }

    public IEventTapTarget AddTapTarget(GameObject target, EventTapType type, DiContainer container)
    {
        var t = target.AddComponent<PlainTapTarget>();
        t.EventPopupType = type;
        return t;
    }

    public IPlacedEventConfig AddPickupConfig(GameObject target, EventTapType type) =>
        target.AddComponent<PlainEventConfig>();
}
