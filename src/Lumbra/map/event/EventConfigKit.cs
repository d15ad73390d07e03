/*
 * Adapts the map's event and trigger components to the interfaces that placement code works with.
 * EventConfigKit adds the concrete component to a scene object, puts a link component beside it
 * and returns that link, so callers hold an interface instead of the concrete type. The links
 * store nothing except their target: reads and writes pass straight through to it. Without a
 * target, or with one of a kind that lacks the property, a read gives a fallback value and a write
 * is dropped.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Event;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>Placement's view of the <see cref="EventConfig"/> on the same object.</summary>
public sealed class EventConfigLink : MonoBehaviour, IPlacedEventConfig
{
    internal EventConfig? _config;

    public EventConfig? Config => _config;

    public int EventID
    {
        get => _config != null ? _config.EventID : -1;
        set { if (_config != null) _config.EventID = value; }
    }

    public GameObject? ConnectedObject
    {
        get => _config?.ConnectedObject;
        set { if (_config != null) _config.ConnectedObject = value; }
    }

    public Vector3 ExecPoint
    {
        get => _config != null ? _config.ExecPoint : Vector3.Zero;
        set { if (_config != null) _config.ExecPoint = value; }
    }

    public PlacedPlayerMove PlayerMove
    {
        // The cast goes through int, so both enums must keep the same number for the same move;
        // renumbering one alone would silently change how the player moves.
        get => _config != null ? (PlacedPlayerMove)(int)_config.PlayerMoveType : PlacedPlayerMove.None;
        set { if (_config != null) _config.PlayerMoveType = (EventConfig.PlayerType)(int)value; }
    }

    public int FirePoint
    {
        // Only popup-based configs hold a fire point. Others read as -1 and ignore a write, so
        // placement can set it without testing the type first.
        get => _config is PopupBaseEventConfig p ? p.FirePoint : -1;
        set { if (_config is PopupBaseEventConfig p) p.FirePoint = value; }
    }

    public bool IsTalkRotate
    {
        get => _config is NpcEventConfig n && n.IsTalkRotate;
        set { if (_config is NpcEventConfig n) n.IsTalkRotate = value; }
    }

    /// <summary>
    /// Adds a new link for every call instead of reusing one, because an object may carry several
    /// configs and each link wraps exactly one.
    /// </summary>
    internal static EventConfigLink Attach(EventConfig config)
    {
        var link = config.gameObject.AddComponent<EventConfigLink>();
        link._config = config;
        return link;
    }
}

/// <summary>The layer manager's view of the <see cref="EventPopupTrigger"/> on the same object.</summary>
public sealed class EventPopupTriggerLink : MonoBehaviour, IEventTapTarget
{
    internal EventPopupTrigger? _trigger;

    public EventPopupTrigger? Trigger => _trigger;

    public int PointId
    {
        get => _trigger != null ? _trigger.PointId : -1;
        set { if (_trigger != null) _trigger.PointId = value; }
    }

    public EventTapType EventPopupType => _trigger != null ? (EventTapType)(int)_trigger.EventPopupType : EventTapType.Popup;

    public IPlacedEventConfig? MainEvent
    {
        get => LinkOf(_trigger?.MainEventConfigObj);
        // A value that is not an EventConfigLink, null included, clears the trigger's reference.
        set { if (_trigger != null) _trigger.MainEventConfigObj = (value as EventConfigLink)?.Config; }
    }

    public IPlacedEventConfig? SubEvent
    {
        get => LinkOf(_trigger?.SubEventConfigObj);
        set { if (_trigger != null) _trigger.SubEventConfigObj = (value as EventConfigLink)?.Config; }
    }

    /// <summary>
    /// Goes from a config back to its link by comparing Config, since several links may sit on the
    /// same object. A config that never went through Attach has no link and reads as null.
    /// </summary>
    private static IPlacedEventConfig? LinkOf(EventConfig? config)
    {
        if (config == null) return null;
        var links = config.gameObject.GetComponents<EventConfigLink>();
        foreach (var link in links)
            if (link.Config == config) return link;
        return null;
    }
}

/// <summary>The map's trigger family: the components the events and tap targets run on.</summary>
public sealed class EventConfigKit : IEventTriggerKit
{
    public static readonly EventConfigKit Instance = new();

    public IPlacedEventConfig? AddEventConfig(GameObject eventObject, QuorvelFireType fireType, DiContainer container)
    {
        // A fire type outside these four adds no component and returns null before injection, so
        // the caller must be ready for an event object without a config.
        EventConfig? config = fireType switch
        {
            QuorvelFireType.Auto => eventObject.AddComponent<AutoScenarioEventConfig>(),
            QuorvelFireType.Touch => eventObject.AddComponent<ScenarioEventConfig>(),
            QuorvelFireType.Popup => eventObject.AddComponent<PopupEventConfig>(),
            QuorvelFireType.NPC => eventObject.AddComponent<NpcEventConfig>(),
            _ => null,
        };
        if (config == null) return null;
        container.Inject(config);
        return EventConfigLink.Attach(config);
    }

    public IPlacedEventConfig AddNpcTalkConfig(GameObject eventObject, DiContainer container)
    {
        var config = eventObject.AddComponent<NpcEventConfig>();
        container.Inject(config);
        return EventConfigLink.Attach(config);
    }

    public IEventTapTarget AddTapTarget(GameObject target, EventTapType type, DiContainer container)
    {
        var trigger = target.AddComponent<EventPopupTrigger>();
        // Injection precedes Init so that the trigger's services are already in place when Init
        // runs.
        container.Inject(trigger);
        trigger.Init((EventPopupTrigger.PopupType)(int)type);
        var link = target.AddComponent<EventPopupTriggerLink>();
        link._trigger = trigger;
        return link;
    }

    public IPlacedEventConfig AddPickupConfig(GameObject target, EventTapType type)
    {
        // Every tap type except Coin gets the item component.
        EventConfig config = type == EventTapType.Coin
            ? target.AddComponent<CoinEventConfig>()
            : target.AddComponent<ItemEventConfig>();
        return EventConfigLink.Attach(config);
    }
}
