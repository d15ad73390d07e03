/*
 * Builds the shared surroundings for the event map tests: an engine host, a fresh save, the data
 * managers, the executor and the two map services, wired to one another by hand. A test creates
 * the world, adds rows with AddEvent and AddTalk, and then calls Load, which registers and loads a
 * scene made by BuildScene and sets up events before layers. The rows must be in place before Load
 * if the set-up is to find them. Dispose clears the static state for the next test.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.MapEvents;

/// <summary>
/// A small map scene built in code ("Map_005_Evening" unless told): map points 1 at the origin and 2
/// at (3.2, 0, -1.6); NPC point 2001 (character 130) and popup point 3001 in layer 0, item point 4001
/// (item 77) in layer 300, coin point 5001 in layer 600, popup point 3005 in layer 5; with the real
/// executor, both map services and a fresh save.
/// </summary>
internal sealed class EventMapWorld : IDisposable
{
    /// <summary>
    /// Goes with the 005 in the default scene name and with the map part of talk and coin ids;
    /// these have to change together.
    /// </summary>
    public const int MapId = 5;
    public readonly HeadlessHost Host;
    public readonly SaveManager Save = new();
    public readonly EventManager Events = new();
    public readonly ScenarioManager Store = new();
    public readonly ConstantManager Constants = new();
    public readonly EventExecutor Exec;
    public readonly EventMapManager Map;
    public readonly EventLayerManager Layers;
    public readonly LogCapture Log;

    public EventMapWorld()
    {
        // The engine and the executor hold static state, so both are cleared before any object is
        // made; otherwise objects from an earlier test could be found by name.
        EngineHost.Reset();
        EventExecutor.ResetStatics();
        Log = new LogCapture();
        Host = new HeadlessHost();
        // This is the one character with a row. Ids such as 999 and 131 have none, and the tests
        // use them for the unknown case.
        Constants._characterList.Add(new CharacterData { _id = 130, _characterName = "セイ" });

        var services = new GameObject("Services");
        // Load replaces the scene, and these services must outlive that; without this call the
        // managers and the executor would go with the old scene.
        EngineObject.DontDestroyOnLoad(services);
        Exec = services.AddComponent<EventExecutor>();
        Exec._saveManager = Save;
        Exec._eventManager = Events;
        Exec._scenarioManager = Store;
        Exec._constantManager = Constants;
        Map = services.AddComponent<EventMapManager>();
        Layers = services.AddComponent<EventLayerManager>();
        // The references run in a circle between executor, map manager and layer manager, so they
        // are set after the three components exist.
        Map._saveManager = Save;
        Map._executor = Exec;
        Map._layerManager = Layers;
        Layers._saveManager = Save;
        Layers._executor = Exec;
        Layers._constant = Constants;
        Exec._eventMapManager = Map;
        Exec._eventLayerManager = Layers;
        var project = DiContainer.Project;
        // The container gets the same save and executor instances as the fields above, so objects
        // that resolve them by interface share one state with the test.
        project.BindInstance<ISaveManager>(Save);
        project.BindInstance<IEventExecutor>(Exec);
        Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        Save.CacheData.CurrentMapId = MapId;
        Save.CacheData.TimezoneId = GameCacheEntity.MapZoneType.Evening;
    }

    public MainEntity Main => Save.MainData;

    /// <summary>
    /// Messages announced beforehand with Log.Expect are not listed, so an empty list means nothing
    /// unplanned was logged.
    /// </summary>
    public List<string> Errors => Log.UnexpectedErrors().Select(e => e.message).ToList();

    /// <summary>
    /// Adds an event row together with an empty scenario of the same id, so the event can be both
    /// placed and executed. By default it fires at map point 1 and runs at point 2, in the map and
    /// zone that Load brings up.
    /// </summary>
    public EventData AddEvent(int id, QuorvelFireType fire, int firePoint = 1, int execPoint = 2,
        QuorvelEventType type = QuorvelEventType.Normal, int map = MapId,
        GameCacheEntity.MapZoneType zone = GameCacheEntity.MapZoneType.Evening)
    {
        var row = new EventData
        {
            _id = id, _eventName = "ev" + id, _mapID = map, _zoneType = zone, _fireType = fire,
            _firePoint = firePoint, _execPoint = execPoint, _type = type, _fireRange = new Vector2(3.2f, 1.6f),
        };
        Events._eventList.Add(row);
        Store._scenarioList.Add(new ScenarioData(id));
        return row;
    }

    /// <summary>
    /// The id carries map, zone and point number, so the caller picks the place of the talk through
    /// the id alone.
    /// </summary>
    public NpcScenarioData AddTalk(int id)
    {
        var talk = new NpcScenarioData { _title = "talk" + id };
        talk.SetId(id);
        Store._npcTalkList.Add(talk);
        return talk;
    }

    /// <summary>Loads the scene and sets it up as the map's first frame does.</summary>
    public void Load(string name = "Map_005_Evening")
    {
        SceneRegistry.Register(name, _ => BuildScene());
        SceneManager.LoadScene(name);
        Host.Step();
        // Events come first because the layer set-up creates the tap targets and links them to
        // events that must already be placed.
        Map.InitEvent();
        Layers.InitLayer();
    }

    /// <summary>
    /// Positions are multiples of 1.6, the length of one map block, so expected values in the tests
    /// can be worked out in whole blocks.
    /// </summary>
    private static void BuildScene()
    {
        var points = new GameObject("MapPoints");
        MapPointAt(points.transform, 1, Vector3.Zero);
        MapPointAt(points.transform, 2, new Vector3(3.2f, 0f, -1.6f));

        var layer0 = Layer(0);
        var npc = LayerPoint<NpcPoint>(layer0, "npcs", 2001, new Vector3(1.6f, 0f, 0f));
        npc.CharaId = 130;
        npc.IsTalkRotate = false;
        npc.gameObject.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        // Character 999 has no row in the constants, so this marker must be left as it is.
        LayerPoint<NpcPoint>(layer0, "npcs", 2002, new Vector3(0f, 0f, 1.6f)).CharaId = 999;
        LayerPoint<PopupPoint>(layer0, "popups", 3001, new Vector3(-1.6f, 0f, 0f));
        LayerPoint<ItemPoint>(Layer(300), "items", 4001, new Vector3(0f, 0f, -3.2f)).ItemId = 77;
        LayerPoint<CoinPoint>(Layer(600), "coins", 5001, new Vector3(4.8f, 0f, 0f)).Coin = 1;
        // Layer 5 is built like the others but is not shown by default, which lets tests switch on
        // a layer that was never present.
        LayerPoint<PopupPoint>(Layer(5), "popups", 3005, new Vector3(-3.2f, 0f, 0f));
    }

    private static void MapPointAt(Transform parent, int no, Vector3 pos)
    {
        var go = new GameObject("Point_" + no) { tag = MapPoint.TAG };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.AddComponent<MapPoint>().No = no;
    }

    private static Transform Layer(int id)
    {
        var layer = new GameObject(EventLayerManager.LayerName(id));
        // Layers are built inactive because they serve as templates; the layer manager shows its
        // own objects made from them.
        layer.SetActive(false);
        return layer.transform;
    }

    /// <summary>
    /// Creates a numbered marker below a folder of the layer and returns it, so the caller can set
    /// what is particular to its kind, such as the character or item id.
    /// </summary>
    private static T LayerPoint<T>(Transform layer, string folderName, int no, Vector3 pos) where T : PointBase, new()
    {
        var folder = layer.Find(folderName);
        // The folder is made once and reused, so points 2001 and 2002 end up side by side under
        // the same "npcs".
        if (folder == null)
        {
            var f = new GameObject(folderName);
            f.transform.SetParent(layer, false);
            folder = f.transform;
        }
        var go = new GameObject("Point");
        go.transform.SetParent(folder, false);
        go.transform.localPosition = pos;
        var point = go.AddComponent<T>();
        // The number must be set before Rename, which turns the placeholder name into one that
        // contains it, such as "PointNpc_2001". The tests find markers by these names.
        point.No = no;
        go.tag = point.TagName;
        point.Rename();
        return point;
    }

    /// <summary>
    /// Finds a placed event by the name built from its id and the "ev" title that AddEvent gives.
    /// Inactive events are found as well, which lets tests check that one was switched off; an id
    /// that was not placed ends in a null reference.
    /// </summary>
    public static GameObject EventObject(int id) =>
        GameObject.FindIncludingInactive(EventMapManager.EVENT_ROOT_NAME)!.transform.Find(
            string.Format(EventMapManager.EVENT_NAME_FORMAT, id, "ev" + id))!.gameObject;

    public void Dispose()
    {
        Log.Dispose();
        EventExecutor.ResetStatics();
        EngineHost.Reset();
    }
}
