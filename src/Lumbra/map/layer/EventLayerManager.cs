/*
 * Keeps the event layers of the current map scene in step with the save data. InitLayer must run
 * first: it records the scene name, gathers the layer roots as templates and works out which ids
 * are present. ActivateLayer then copies each template, saves its state and runs the replacement
 * passes, which search by tag and link points to placed events through matching numbers.
 * DeactivateLayer destroys a copy and saves that too, while UpdateAllEvent renews the links on
 * existing tap targets. The passes share scratch lists that are refilled on each use.
 */
using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// Decides which event layers of the loaded map scene are present, makes an instance of each, keeps
/// per scene which layers were switched on or off, and turns the point markers inside the present
/// layers into NPCs and tap targets linked to the placed events. One service for the whole run
/// ("EventLayerManager(Clone)").
/// </summary>
public class EventLayerManager : MonoBehaviour, IEventLayerManager
{
    /// <summary>
    /// The engine layer index given to tap target objects; unrelated to the event layer ids below.
    /// </summary>
    public const int EVENT_LAYER = 21;
    public const string EVENT_POPUP_TRIGGER_TAG = "EventPopupTrigger";
    /// <summary>
    /// The three default ids are present in each scene unless its saved list switches them off.
    /// </summary>
    public const int DEFAULT_LAYER_NPC = 0;
    public const int DEFAULT_LAYER_ITEM = 300;
    public const int DEFAULT_LAYER_COIN = 600;
    public const string LAYER_NAME_PREFIX = "Event Layer_";
    /// <summary>
    /// Three digits with leading zeros: id 7 becomes "Event Layer_007". Lookups compare whole
    /// names, so a scene root named "Event Layer_7" is not found.
    /// </summary>
    public const string LAYER_NAME_FORMAT = "Event Layer_{0:000}";
    public const string TAP_TARGET_NAME = "EventTrigger";
    public const string MARKER_NAME = "New Game Object";
    public const float NPC_MARKER_HEIGHT = 2.5f;
    public const float NPC_MARKER_MODEL_OFFSET = 1.25f;

    /// <summary>
    /// Also the key under which the layer list is saved, so a renamed scene starts with a new list.
    /// </summary>
    internal string _activeSceneName = string.Empty;
    /// <summary>
    /// The layer roots authored in the scene, used as templates; _activeLayers holds the copies
    /// made from them.
    /// </summary>
    internal readonly List<GameObject> _layers = new();
    internal readonly List<GameObject> _activeLayers = new();
    internal List<EventLayerItem> _eventLayers = new();
    internal int _currentMapId;
    internal GameCacheEntity.MapZoneType _currentZoneType;

    [SerializeField] internal Template? _npcEventPopupAnimationPefab;
    [SerializeField] internal Template? _searchEventPopupAnimationPefab;

    [Inject(Optional = true)] internal DiContainer? _container;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal IEventTriggerKit? _triggerKit;

    // The executor points back at this service, so it is looked up when first needed.
    internal IEventExecutor? _executor;

    /// <summary>
    /// Filled and read by InitLayer alone; which layers exist afterwards is told by _activeLayers.
    /// </summary>
    private readonly List<int> _presentIds = new();
    private readonly List<IPlacedEventConfig> _npcEvents = new();
    private readonly List<IPlacedEventConfig> _talkEvents = new();
    private readonly List<IPlacedEventConfig> _popupEvents = new();

    private DiContainer Container => _container ?? DiContainer.Project;

    /// <summary>
    /// A bound kit replaces the default trigger family.
    /// </summary>
    private IEventTriggerKit Kit => _triggerKit ?? EventConfigKit.Instance;

    private IEventExecutor? Executor => _executor ??= Container.TryResolve<IEventExecutor>();

    private ConstantManager? Constants => _constant ?? Executor?.ConstantManager;

    public string ActiveSceneName => _activeSceneName;

    public IReadOnlyList<EventLayerItem> EventLayers => _eventLayers;

    public static string LayerName(int id) => string.Format(CultureInfo.InvariantCulture, LAYER_NAME_FORMAT, id);

    /// <summary>
    /// Covers popup, item and coin points found without any layer being activated; NPC points are
    /// replaced by ActivateLayer.
    /// </summary>
    protected override void Start()
    {
        ReplacePopups();
        ReplaceItemsAndCoins();
    }

    public GameObject? GetEventLayer(int id)
    {
        var name = LayerName(id);
        foreach (var layer in _activeLayers)
            if (layer != null && layer.name == name) return layer;
        return null;
    }

    /// <summary>
    /// Finds the template, which exists whether or not the layer is present.
    /// </summary>
    public GameObject? GetOriginalEventLayer(int id)
    {
        var name = LayerName(id);
        foreach (var layer in _layers)
            if (layer != null && layer.name == name) return layer;
        return null;
    }

    /// <summary>
    /// Rebuilds everything for the loaded map scene, so it can be called again for the same scene.
    /// </summary>
    public void InitLayer()
    {
        var scene = MapSceneLookup.GetMapScene();
        _activeSceneName = scene.name;
        // "Map_12_Daytime" gives map 12 and zone Daytime. The result is not tested: after a failed
        // parse, set-up goes on with whatever the out values hold.
        MapSceneLookup.TryParse(_activeSceneName, out _currentMapId, out _currentZoneType);

        // Instances left from a set-up of this same scene would otherwise be taken for templates.
        var previous = _activeLayers.ToArray();
        // Cleared before any activation, because ActivateLayer does nothing for an id that still
        // has an instance here.
        _activeLayers.Clear();
        foreach (var old in previous)
            if (old != null) Destroy(old);

        _layers.Clear();
        if (scene.IsValid())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                if (root == null || !root.name.StartsWith(LAYER_NAME_PREFIX, StringComparison.Ordinal)) continue;
                // Destroy takes effect later, so the old copies are still among the scene's roots
                // at this point.
                if (Array.IndexOf(previous, root) >= 0) continue;
                _layers.Add(root);
            }
        }

        _presentIds.Clear();
        _presentIds.Add(DEFAULT_LAYER_NPC);
        _presentIds.Add(DEFAULT_LAYER_ITEM);
        _presentIds.Add(DEFAULT_LAYER_COIN);

        _eventLayers = _saveManager?.MainData.GetEventLayer(_activeSceneName) ?? new List<EventLayerItem>();
        for (int i = 0; i < 3; i++)
        {
            int id = _presentIds[i];
            // An entry is added where the save has none; a default saved as off keeps its value.
            if (FindItem(_eventLayers, id) == null) _eventLayers.Add(new EventLayerItem(id, true));
        }

        foreach (var item in _eventLayers)
        {
            // Saved ids without a template in this scene are passed over but stay in the list.
            if (item == null || GetOriginalEventLayer(item._layerId) == null) continue;
            if (item._isActive)
            {
                if (!_presentIds.Contains(item._layerId)) _presentIds.Add(item._layerId);
            }
            else
            {
                // This also applies to defaults. With templates for all ids, saved entries 300 off
                // and 5 on turn 0, 300, 600 into 0, 600, 5.
                _presentIds.Remove(item._layerId);
            }
        }

        var ids = _presentIds.ToArray();
        foreach (var id in ids) ActivateLayer(id);
    }

    /// <summary>
    /// Does nothing for an id without a template or one already present, so repeated calls make no
    /// second copy.
    /// </summary>
    public void ActivateLayer(int id)
    {
        var template = GetOriginalEventLayer(id);
        if (template == null || GetEventLayer(id) != null) return;

        // Made under the template so that it lands in the template's scene, then moved to the top.
        var instance = Container.InstantiateTemplate(template, template.transform);
        instance.transform.SetParent(null, false);
        // Instantiating changes the name, and GetEventLayer finds a layer by its exact name.
        instance.name = template.name;
        instance.SetActive(true);
        _activeLayers.Add(instance);

        // Without save data this changes nothing, and the layer lasts only for the current set-up.
        RecordLayer(id, true);

        // These passes cover all tagged points found, not just the new layer's, so each must
        // tolerate points handled earlier.
        ReplaceNpcs();
        ReplacePopups();
        ReplaceItemsAndCoins();
    }

    public void DeactivateLayer(int id)
    {
        Debug.Log("deactiveLayer:" + id);
        var instance = GetEventLayer(id);
        // When the layer is not present nothing is saved either, and its stored state stays as it
        // was.
        if (instance == null) return;
        Destroy(instance);
        _activeLayers.Remove(instance);
        RecordLayer(id, false);
    }

    /// <summary>Writes the layer list back as this scene's saved group.</summary>
    public void SaveLayerData() => _saveManager?.MainData.SetEventLayer(_activeSceneName, _eventLayers);

    private void RecordLayer(int id, bool active)
    {
        var main = _saveManager?.MainData;
        if (main == null) return;
        main.SetEventLayerItem(_activeSceneName, id, active);
        // Read back after the write so that EventLayers reflects the stored state.
        _eventLayers = main.GetEventLayer(_activeSceneName);
        SaveLayerData();
    }

    private static EventLayerItem? FindItem(List<EventLayerItem> items, int id)
    {
        foreach (var item in items)
            if (item != null && item._layerId == id) return item;
        return null;
    }

    // ---- replacements --------------------------------------------------------------------

    private static void CollectEvents(string tag, List<IPlacedEventConfig> into)
    {
        into.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
        {
            var config = go.GetComponent<IPlacedEventConfig>();
            if (config != null) into.Add(config);
        }
    }

    /// <summary>
    /// Swaps each NPC marker for a character and links it to its event and its talk. Markers
    /// without an NpcPoint or a character row are left in place.
    /// </summary>
    private void ReplaceNpcs()
    {
        CollectEvents(EventMapManager.EVENT_NPC_TAG, _npcEvents);
        CollectEvents(EventMapManager.EVENT_NPC_TALK_TAG, _talkEvents);
        var store = Executor?.ScenarioManager;
        var constants = Constants;
        foreach (var go in GameObject.FindGameObjectsWithTag(NpcPoint.TAG))
        {
            var point = go.GetComponent<NpcPoint>();
            if (point == null) continue;
            var row = constants?.GetCharacterByID(point.CharaId);
            if (row == null) continue;

            var template = CharaFigures.CharaTemplate(point.CharaId, row._template);
            // Placed under the marker's parent, so the marker's local position and rotation can be
            // copied as they are, and the NPC goes away with its layer.
            var chara = Container.InstantiateTemplate(template, point.transform.parent);
            chara.name = "chara_" + point.CharaId.ToString("000", CultureInfo.InvariantCulture) + "(Clone)";
            chara.transform.localPosition = point.transform.localPosition;
            chara.transform.localRotation = point.transform.localRotation;
            var agent = chara.GetComponent<NavMeshAgent>();
            if (agent != null) agent.enabled = false;
            // A template may already carry an identifier; adding one only when missing avoids two
            // on the same character.
            var identifier = chara.GetComponent<CharacterIdentifier>() ?? chara.AddComponent<CharacterIdentifier>();
            identifier.CharacterID = point.CharaId;

            var stand = chara.GetComponent<NpcStand>();
            if (point.MoveType == NpcPoint.NpcMoveType.Stand)
            {
                if (stand == null) NpcBehaviour.AddController(chara, NpcPoint.NpcMoveType.Stand, Container);
            }
            else
            {
                // Removed at once, so the stand controller is gone before the one for the point's
                // move type is added.
                if (stand != null) DestroyImmediate(stand);
                NpcBehaviour.AddController(chara, point.MoveType, Container);
            }

            var target = NpcTapTarget(chara, point.No);
            // The talk event id comes from the scenario store, or else from the same kind of key
            // worked out here: map 12, zone 1, point 3 adds 1200000 + 10000 + 3 = 1210003 to the
            // origin.
            int talkId = store != null
                ? store.GetNpcTalkId(_currentMapId, (int)_currentZoneType, point.No)
                : ScenarioManager.NPC_TALK_ID_ORIGIN + _currentMapId * 100000 + (int)_currentZoneType * 10000 + point.No;
            foreach (var e in _npcEvents)
            {
                // The main event is matched by point number and the talk below by event id; in
                // both loops the first match wins.
                if (e.FirePoint != point.No) continue;
                target.MainEvent = e;
                Link(e, target, point.IsTalkRotate);
                break;
            }
            foreach (var e in _talkEvents)
            {
                if (e.EventID != talkId) continue;
                target.SubEvent = e;
                Link(e, target, point.IsTalkRotate);
                break;
            }

            // Switched off first because Destroy is delayed: the next layer activated in the same
            // frame would find the marker again and make a second NPC.
            go.SetActive(false);
            Destroy(go);
        }
        _npcEvents.Clear();
        _talkEvents.Clear();
    }

    private static void Link(IPlacedEventConfig e, IEventTapTarget target, bool isTalkRotate)
    {
        e.ConnectedObject = target.gameObject;
        e.IsTalkRotate = isTalkRotate;
    }

    private IEventTapTarget NpcTapTarget(GameObject chara, int pointNo)
    {
        var existing = chara.transform.Find(TAP_TARGET_NAME);
        // A character template may bring its own tap target, which is then used with its own
        // number and marker.
        var found = existing?.GetComponent<IEventTapTarget>();
        if (found != null) return found;

        var target = NewTapTarget(chara.transform, EventTapType.Npc, pointNo);
        float height = NPC_MARKER_HEIGHT;
        var mesh = chara.transform.Find("Model")?.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh != null)
        {
            mesh.RecalculateBounds();
            // A model 3 units tall puts the marker at 3 - 1.25 = 1.75; without a mesh the fixed
            // 2.5 applies.
            height = mesh.boundsMax.Y - mesh.boundsMin.Y - NPC_MARKER_MODEL_OFFSET;
        }
        var marker = Marker(_npcEventPopupAnimationPefab, target.gameObject.transform);
        marker.transform.localPosition = new Vector3(0f, height, 0f);
        marker.transform.localRotation = Quaternion.Identity;
        return target;
    }

    private IEventTapTarget NewTapTarget(Transform parent, EventTapType type, int pointNo)
    {
        var go = new GameObject(TAP_TARGET_NAME);
        go.transform.SetParent(parent, false);
        go.layer = EVENT_LAYER;
        // UpdateAllEvent finds tap targets by this tag.
        go.tag = EVENT_POPUP_TRIGGER_TAG;
        var target = Kit.AddTapTarget(go, type, Container);
        target.PointId = pointNo;
        return target;
    }

    private GameObject Marker(Template? template, Transform parent)
    {
        GameObject marker;
        if (template != null)
        {
            // Named like the bare marker, so a tap target's marker is found by one name.
            marker = Container.InstantiateTemplate(template, parent);
            marker.name = MARKER_NAME;
        }
        else
        {
            marker = new GameObject(MARKER_NAME);
            marker.transform.SetParent(parent, false);
        }
        // Added when the template lacks it, so bare and templated markers both have the tap
        // component.
        if (marker.GetComponent<PopupMarkerTap>() == null) marker.AddComponent<PopupMarkerTap>();
        return marker;
    }

    /// <summary>The point's tap target, made with the search marker at its origin when missing.</summary>
    private IEventTapTarget? PointTapTarget(GameObject point, EventTapType type, bool create)
    {
        var existing = point.transform.Find(TAP_TARGET_NAME);
        // Null when a child has the name but no tap target component, so callers that reuse
        // children must test the result.
        if (existing != null) return existing.GetComponent<IEventTapTarget>();
        if (!create) return null;
        var target = NewTapTarget(point.transform, type, -1);
        Marker(_searchEventPopupAnimationPefab, target.gameObject.transform);
        return target;
    }

    private void ReplacePopups()
    {
        var root = GameObject.Find(EventMapManager.EVENT_ROOT_NAME);
        if (root == null) return;
        var events = root.transform;
        foreach (var go in GameObject.FindGameObjectsWithTag(PopupPoint.TAG))
        {
            var point = go.GetComponent<PopupPoint>();
            if (point == null) continue;
            // Walks the children of the event root instead of searching by tag, so inactive events
            // are seen as well.
            for (int i = 0; i < events.childCount; i++)
            {
                var child = events.GetChild(i).gameObject;
                if (!child.CompareTag(EventMapManager.EVENT_POPUP_TAG)) continue;
                var e = child.GetComponent<IPlacedEventConfig>();
                if (e == null || e.FirePoint != point.No) continue;
                var target = PointTapTarget(go, EventTapType.Popup, create: true);
                if (target == null) continue;
                // Every event with this point number gets the object, active or not, so an event
                // switched on later already has its target.
                e.ConnectedObject = target.gameObject;
                target.PointId = point.No;
                // An active event becomes the one fired; if several share the number, the last
                // child wins.
                if (child.activeSelf) target.MainEvent = e;
            }
        }
    }

    private void ReplaceItemsAndCoins()
    {
        var save = _saveManager;
        foreach (var go in GameObject.FindGameObjectsWithTag(ItemPoint.TAG))
        {
            var point = go.GetComponent<ItemPoint>();
            // Items already owned get no pickup. Without a save manager nothing counts as owned
            // and each point gets one.
            if (point == null || (save != null && save.ItemData.IsExsist(point.ItemId))) continue;
            Pickup(go, point.No, EventTapType.Item);
        }
        foreach (var go in GameObject.FindGameObjectsWithTag(CoinPoint.TAG))
        {
            var point = go.GetComponent<CoinPoint>();
            if (point == null || (save != null && save.IsGotCoin(point.CoinId))) continue;
            Pickup(go, point.No, EventTapType.Coin);
        }
    }

    private void Pickup(GameObject point, int pointNo, EventTapType type)
    {
        // Repeated passes stop here, which keeps a second pickup trigger off the same target. It
        // also means the call below always creates, hence the "!".
        if (point.transform.Find(TAP_TARGET_NAME) != null) return;
        var target = PointTapTarget(point, type, create: true)!;
        target.PointId = pointNo;
        var config = Kit.AddPickupConfig(target.gameObject, type);
        // A pickup trigger sits on the tap target itself, so both links point at the same object.
        config.ConnectedObject = target.gameObject;
        target.MainEvent = config;
    }

    /// <summary>
    /// Matches NPC and popup tap targets with the placed events again, for use after events were
    /// switched on or off. NPC talks in SubEvent are left alone.
    /// </summary>
    public void UpdateAllEvent()
    {
        CollectEvents(EventMapManager.EVENT_NPC_TAG, _npcEvents);
        CollectEvents(EventMapManager.EVENT_POPUP_TAG, _popupEvents);
        foreach (var go in GameObject.FindGameObjectsWithTag(EVENT_POPUP_TRIGGER_TAG))
        {
            var target = go.GetComponent<IEventTapTarget>();
            if (target == null) continue;
            var list = target.EventPopupType switch
            {
                EventTapType.Npc => _npcEvents,
                EventTapType.Popup => _popupEvents,
                _ => null,
            };
            // Item and coin targets keep the pickup trigger they were given.
            if (list == null) continue;
            IPlacedEventConfig? main = null;
            foreach (var e in list)
            {
                if (e.FirePoint != target.PointId) continue;
                main = e;
                e.ConnectedObject = go;
                break;
            }
            // Assigned even when no event matched, so a target whose event has gone stops firing
            // it.
            target.MainEvent = main;
        }
        _npcEvents.Clear();
        _popupEvents.Clear();

        var player = GameObject.FindWithTag(CharaFigures.PLAYER_TAG);
        // "Eye" is looked up beside the player, under the same parent. It is refreshed last, once
        // the links it may read are up to date.
        var eye = player?.transform.parent?.Find("Eye");
        eye?.GetComponent<PlayerEye>()?.UpdateEventTrigger();
    }
}
