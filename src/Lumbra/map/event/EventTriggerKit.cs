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
/// Adds the trigger components that placement and the layer manager put on their objects; the map's
/// trigger family comes through <see cref="EventConfigKit"/> unless another kit is bound.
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
