/*
 * Fills a loaded map with trigger objects built from the event and NPC talk tables, and switches
 * them on or off as events become available. InitEvent reads map and zone from the scene name,
 * gathers the matching rows and the scene's map points, then has PlaceEvents build one object per
 * row through the trigger kit. UpdateAllEvent later repeats the admission test on the placed
 * objects and passes the call on to the layer manager. Point lookups search the array that
 * InitEvent fills, so it must run before positions are asked for.
 */
using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// Turns the event table into trigger objects when a map scene starts, one per event and NPC talk of
/// the map and zone under a fresh "Events" root, and re-evaluates them after every event. One service
/// for the whole run ("EventMapManager(Clone)").
/// </summary>
public class EventMapManager : MonoBehaviour, IEventMapManager
{
    public const int EVENT_LAYER = 21;
    public const string EVENT_AREA_TAG = "EventArea";
    public const string EVENT_AUTO_TAG = "EventAuto";
    public const string EVENT_NPC_TAG = "EventNpc";
    public const string EVENT_NPC_TALK_TAG = "EventNpcTalk";
    public const string EVENT_POPUP_TAG = "EventPopup";
    public const float MOVE_BLOCK_SIZE = 1.6f;
    public const string EVENT_ROOT_NAME = "Events";
    public const string EVENT_ROOT_TAG = "EventRoot";
    public const string EVENT_NAME_FORMAT = "Event_{0:000000} ({1})";

    internal readonly List<EventData> _allEvents = new();
    internal readonly List<NpcScenarioData> _allNpcTalkDatas = new();
    /// <summary>
    /// Empty until InitEvent finds the tagged objects, and emptied again at the start of each run;
    /// until it is filled, GetMapPoint answers with the world origin.
    /// </summary>
    internal GameObject[] _mapPointObjs = Array.Empty<GameObject>();

    // Tables used when no executor supplies them.
    [SerializeField] internal EventManager? _eventManager;
    [SerializeField] internal ScenarioManager? _scenarioManager;

    [Inject(Optional = true)] internal DiContainer? _container;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal IEventTriggerKit? _triggerKit;

    // The executor and the layer manager point back at this service, so they are looked up when
    // first needed rather than injected at creation.
    internal IEventExecutor? _executor;
    internal IEventLayerManager? _layerManager;

    internal bool _isInit;

    /// <summary>
    /// Scratch list for UpdateAllEvent, kept as a field so that repeated calls reuse its storage;
    /// it holds nothing between calls.
    /// </summary>
    private readonly List<GameObject> _children = new();

    private DiContainer Container => _container ?? DiContainer.Project;

    private IEventTriggerKit Kit => _triggerKit ?? EventConfigKit.Instance;

    /// <summary>
    /// A failed lookup leaves the field null, so the next access tries again; the first success is
    /// kept.
    /// </summary>
    private IEventExecutor? Executor => _executor ??= Container.TryResolve<IEventExecutor>();

    private IEventLayerManager? LayerManager => _layerManager ??= Container.TryResolve<IEventLayerManager>();

    /// <summary>
    /// The executor's own table wins over the serialized one, which serves only while there is no
    /// executor or it has no table.
    /// </summary>
    private EventManager? Events => Executor?.EventManager ?? _eventManager;

    private ScenarioManager? Store => Executor?.ScenarioManager ?? _scenarioManager;

    public IReadOnlyList<EventData> AllEvents => _allEvents;

    public IReadOnlyList<NpcScenarioData> AllNpcTalks => _allNpcTalkDatas;

    public void InitEvent()
    {
        // The old data goes before the scene name is parsed, so a scene that is not a map leaves
        // the lists and points empty.
        _allEvents.Clear();
        _allNpcTalkDatas.Clear();
        _mapPointObjs = Array.Empty<GameObject>();

        var scene = MapSceneLookup.GetMapScene();
        if (!MapSceneLookup.TryParse(scene.name, out int mapId, out var zone)) return;

        var events = Events;
        if (events != null)
        {
            foreach (var row in events.EventList)
                if (row != null && row._mapID == mapId && row._zoneType == zone) _allEvents.Add(row);
        }
        else
        {
            Debug.LogWarning("[EventMapManager] No event table: no events placed.");
        }

        var store = Store;
        if (store != null)
        {
            int first = store.GetNpcTalkId(mapId, (int)zone, 0);
            // Asks for index -1 of the following zone to get the upper bound, which relies on ids
            // counting up by index: if that zone began at 2000, last would be 1999.
            int last = store.GetNpcTalkId(mapId, (int)zone + 1, -1);
            foreach (var talk in store.NpcTalkList)
                if (talk != null && talk.Id >= first && talk.Id <= last) _allNpcTalkDatas.Add(talk);
        }

        // Points must be collected before PlaceEvents, which positions events by searching them.
        // The save's local values are also initialised first, because the admission test may read
        // the save data.
        _mapPointObjs = GameObject.FindGameObjectsWithTag(MapPoint.TAG);
        _saveManager?.MainData.InitLocalValue();
        PlaceEvents();
    }

    private void PlaceEvents()
    {
        var old = GameObject.Find(EVENT_ROOT_NAME);
        if (old != null) Destroy(old);
        var root = new GameObject(EVENT_ROOT_NAME) { tag = EVENT_ROOT_TAG };

        // Events come from table rows and are tested for admission; the talks below are neither
        // positioned nor tested, and stay active.
        foreach (var row in _allEvents) PlaceEvent(root.transform, row);

        foreach (var talk in _allNpcTalkDatas)
        {
            var go = NewEventObject(root.transform, talk.Id, talk._title);
            var config = Kit.AddNpcTalkConfig(go, Container);
            go.tag = EVENT_NPC_TALK_TAG;
            config.EventID = talk.Id;
            config.PlayerMove = PlacedPlayerMove.None;
            config.FirePoint = -1;
        }
    }

    private void PlaceEvent(Transform root, EventData row)
    {
        var go = NewEventObject(root, row.Id, row._eventName);
        go.transform.position = GetMapPoint(row._firePoint);
        var config = Kit.AddEventConfig(go, row._fireType, Container);
        // The object stays under the root, untagged and without a config, so UpdateAllEvent passes
        // over it.
        if (config == null)
        {
            Debug.LogWarning($"[EventMapManager] Event {row.Id} ({row._eventName}) has fire type {(int)row._fireType}; placed without a trigger.");
            return;
        }

        switch (row._fireType)
        {
            case QuorvelFireType.Auto:
                go.tag = EVENT_AUTO_TAG;
                break;
            case QuorvelFireType.Touch:
                go.tag = EVENT_AREA_TAG;
                // Tested here as well as at the end, so an area whose event cannot start yet
                // receives its collider while inactive.
                go.SetActive(CheckEvent(row));
                // Areas report contact without blocking anyone.
                var box = go.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // The range's X becomes the width and its Y the depth: a range of (2, 3) gives a
                // box of 2 by 0.5 by 3.
                box.size = new Vector3(row._fireRange.X, 0.5f, row._fireRange.Y);
                break;
            case QuorvelFireType.Popup:
                go.tag = EVENT_POPUP_TAG;
                break;
            case QuorvelFireType.NPC:
                go.tag = EVENT_NPC_TAG;
                break;
        }

        go.layer = EVENT_LAYER;
        config.EventID = row.Id;
        // Transport is the default. A popup or NPC event drops it when it fires and runs at the
        // same point: fire point 3 with execution point 3 gives None, while 3 with 5 keeps
        // Transport.
        config.PlayerMove = PlacedPlayerMove.Transport;
        config.ExecPoint = GetMapPoint(row._execPoint);
        if (row._fireType is QuorvelFireType.Popup or QuorvelFireType.NPC)
        {
            config.FirePoint = row._firePoint;
            if (row._firePoint == row._execPoint) config.PlayerMove = PlacedPlayerMove.None;
        }
        // A rejected event is kept as an inactive child, not removed, so that UpdateAllEvent can
        // switch it on later.
        go.SetActive(CheckEvent(row));
    }

    private static GameObject NewEventObject(Transform root, int id, string? title)
    {
        // The id is padded to six digits in the invariant culture: id 42 titled Door becomes
        // "Event_000042 (Door)".
        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, EVENT_NAME_FORMAT, id, title ?? string.Empty));
        go.transform.SetParent(root, false);
        go.layer = EVENT_LAYER;
        return go;
    }

    public void UpdateAllEvent()
    {
        var root = GameObject.FindWithTag(EVENT_ROOT_TAG);
        if (root != null)
        {
            _children.Clear();
            var t = root.transform;
            // The children are copied first, so code that runs on activation can change the root's
            // hierarchy without disturbing the loop below.
            for (int i = 0; i < t.childCount; i++) _children.Add(t.GetChild(i).gameObject);
            foreach (var child in _children)
            {
                if (child.CompareTag(EVENT_NPC_TALK_TAG)) continue;
                var config = child.GetComponent<IPlacedEventConfig>();
                if (config == null) continue;
                // An id with no table row passes null to CheckEvent, which without an executor
                // means the object is switched off.
                child.SetActive(CheckEvent(Events?.GetEventById(config.EventID)));
            }
            _children.Clear();
        }
        LayerManager?.UpdateAllEvent();
    }

    /// <summary>The executor's admission test; the table's own rule when no executor serves.</summary>
    private bool CheckEvent(EventData? row)
    {
        var executor = Executor;
        if (executor != null) return executor.CheckEventData(row);
        if (row == null) return false;
        var main = _saveManager?.MainData;
        // With no save data, the rule runs on callbacks that hand back the default they are given
        // and answer false.
        return main == null ? EventData.CanStart(row, (_, d) => d, _ => false) : EventData.CanStart(row, main);
    }

    /// <summary>
    /// Returns the position of the first point with this number, skipping objects that are gone. An
    /// unknown number gives the world origin, not an error.
    /// </summary>
    public Vector3 GetMapPoint(int no)
    {
        foreach (var go in _mapPointObjs)
        {
            if (go == null) continue;
            var point = go.GetComponent<MapPoint>();
            if (point != null && point.No == no) return go.transform.position;
        }
        return Vector3.Zero;
    }

    public Vector3 ConvertAbsolutePointToRelative(int execPointId, Vector2 pos, int centerCharaId)
    {
        Vector3 basePos;
        if (centerCharaId == -1)
        {
            basePos = GetMapPoint(execPointId);
        }
        else
        {
            var chara = Executor?.GetCharacter(centerCharaId, true);
            if (chara != null)
            {
                basePos = chara.transform.position;
            }
            else
            {
                // A scenario naming a character that is not on the map moves relative to the event instead.
                Debug.LogError($"[EventMapManager] Character {centerCharaId} is not on the map; the position is taken from execution point {execPointId}.");
                basePos = GetMapPoint(execPointId);
            }
        }
        // Scenario Y runs against world Z, so it is subtracted, and the height stays that of the
        // base. From base (10, 0, 10), a position of (2, 1) gives (13.2, 0, 8.4).
        return new Vector3(basePos.X + pos.X * MOVE_BLOCK_SIZE, basePos.Y, basePos.Z - pos.Y * MOVE_BLOCK_SIZE);
    }
}
