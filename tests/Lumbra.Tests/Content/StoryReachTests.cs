/*
 * Checks the story content as data, without playing it. The constructor loads the content pack,
 * the scenario store and every map scene file, and the tests compare these sources with each
 * other. Arrival decides for one map, zone and entry point whether the player can land there,
 * while Commands finds the scenario commands of one type together with the scenario that holds
 * them. Four tests gather their findings in a list and assert only at the end, so one run names
 * every broken place; the test of the endings asserts directly.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map.Scene;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Content;

/// <summary>
/// The content check for a story that can be played through: every way onto another map leads to a
/// map scene with the zone and the entry point it asks for, every flag a condition waits for can be
/// raised, every talk has its NPC, everything the tables list is granted somewhere, and both endings
/// are reached by an event on a map.
/// </summary>
public sealed class StoryReachTests : IDisposable
{
    /// <summary>Where the screen after the bad end sends the game (its pending chapter change).</summary>
    private const int AFTER_BAD_END_MAP = 123;

    /// <summary>Flags that the game itself raises, not a scenario.</summary>
    private static readonly int[] s_flagsTheGameRaises = { 170, 183, 301, 350 };

    private readonly ContentPack _pack = ContentPack.Load();
    private readonly ScenarioManager _store = AssetDatabase.LoadChecked<ScenarioManager>(ScenarioAssets.ScenarioPath);
    /// <summary>
    /// Map scenes by map number, taken from the file name. A number without an entry here is a map
    /// without a scene.
    /// </summary>
    private readonly Dictionary<int, MapSceneAsset> _maps = new();

    public StoryReachTests()
    {
        // xUnit builds a new instance for each test, so this loading runs before every one of
        // them.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentPaths.Root, "maps"), "map_*.yaml"))
        {
            // Drops the four characters of "map_", so map_126.yaml gives 126. A name whose rest is
            // not a number throws here and fails the tests at construction.
            int id = int.Parse(Path.GetFileNameWithoutExtension(file)[4..]);
            _maps[id] = MapScenes.LoadAsset(id)!;
        }
    }

    public void Dispose() => AssetDatabase.Reset();

    /// <summary>
    /// Story scenarios and NPC talks together, since a talk can carry the same commands as an
    /// event, such as raising a flag or granting an item.
    /// </summary>
    private IEnumerable<ScenarioData> AllScenarios => _store.ScenarioList.Concat(_store.NpcTalkList);

    /// <summary>
    /// Pairs each command with its scenario so that a problem can name where the command stands.
    /// </summary>
    private IEnumerable<(ScenarioData Scenario, T Command)> Commands<T>() where T : ScenarioBaseData =>
        AllScenarios.SelectMany(s => s.EventList.OfType<T>().Select(c => (s, c)));

    /// <summary>
    /// A point with an empty zone list is present in every zone of its map.
    /// </summary>
    private static bool InZone(MapPointAsset p, Zone zone) => p._zones.Count == 0 || p._zones.Contains(zone);

    /// <summary>Null when the map scene exists in the zone and can receive the player at the point (-1: none named).</summary>
    private string? Arrival(int mapId, Zone zone, int pointId)
    {
        // The checks run from the map down to the point and the first failure is the one reported,
        // so a missing scene hides a missing point until the scene exists.
        if (!_maps.TryGetValue(mapId, out var map)) return $"map {mapId} has no scene";
        if (!map._zones.Contains(zone)) return $"map {mapId} has no {zone} scene";
        // The scene file and the map table each list zones on their own; both must know the zone,
        // or the arrival counts as broken.
        if (_pack.Constant.GetMapByID(mapId) is not { } row || !row.HasZone(zone)) return $"map {mapId} has no {zone} zone in the map table";
        // Any negative number ends the check here, before the search for a point.
        if (pointId < 0) return null;
        // The number itself tells which kind of point is meant: 1003 is looked up among the
        // gateways, 12 among the plain map points.
        var kind = pointId is >= 1000 and <= 1999 ? MapPointKind.Gateway : MapPointKind.Map;
        // Number, kind and zone must agree on one and the same point. A gateway of type Entrance
        // does not count as a place to arrive, though its own target is still checked as a way
        // out.
        bool found = map._points.Any(p => p._kind == kind && p._no == pointId && InZone(p, zone)
            && (kind != MapPointKind.Gateway || p._gatewayType != Quorvel.Lumbra.Map.GatewayPoint.GatewayType.Entrance));
        return found ? null : $"map {mapId} ({zone}) has no point {pointId} that receives the player";
    }

    [Fact]
    public void Every_gateway_and_map_change_leads_to_a_map_scene_with_its_zone_and_entry_point()
    {
        var problems = new List<string>();
        // A gateway is checked once for each zone of its map in which it is present, because each
        // of those zones must also exist at the target.
        foreach (var (id, map) in _maps)
        foreach (var gateway in map._points.Where(p => p._kind == MapPointKind.Gateway))
        foreach (var zone in map._zones.Where(z => InZone(gateway, z)))
        {
            // An Exit gateway is not followed to a target; it can still be the arrival point of
            // another gateway.
            if (gateway._gatewayType == Quorvel.Lumbra.Map.GatewayPoint.GatewayType.Exit) continue;
            // A gateway keeps the zone: the target map must have the zone the player walks in.
            if (Arrival(gateway._mapId, zone, gateway._exitPointId) is { } why)
                problems.Add($"map {id} ({zone}) gateway {gateway._no}: {why}");
        }

        // Unlike a gateway, this command names its own target zone, so one check for each command
        // is enough.
        foreach (var (scenario, change) in Commands<ScenarioTransitionData>())
        {
            if (Arrival(change._mapID, change._type, change._pointID) is { } why)
                problems.Add($"{scenario.name}: map change: {why}");
        }

        // Chapter commands are checked for map and zone only, hence the -1 for the point.
        foreach (var (scenario, chapter) in Commands<ScenarioChapterData>())
        {
            if (Arrival(chapter._mapId, chapter._zoneType, -1) is { } why)
                problems.Add($"{scenario.name}: chapter {(chapter._isStart ? "start" : "end")}: {why}");
        }

        if (Arrival(AFTER_BAD_END_MAP, Zone.Evening, -1) is { } after) problems.Add($"after the bad end: {after}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_flag_an_event_or_talk_waits_for_is_raised_somewhere()
    {
        // Only commands that set a flag to true count; one that clears a flag cannot satisfy a
        // condition that waits for it.
        var raised = new HashSet<int>(Commands<ScenarioFlagData>().Where(x => x.Command._flagUpdateIsTrue).Select(x => x.Command._flagUpdateId));
        raised.UnionWith(s_flagsTheGameRaises);
        // Flags already set in the variable table need no scenario to raise them.
        raised.UnionWith(_pack.Variables.FlagList.Where(f => f.IsSet).Select(f => f.Id));

        var problems = new List<string>();
        // The story's events; the test maps' events are raised by their suites' own triggers.
        foreach (var row in _pack.Events.EventList.Where(e => e._mapID >= 100))
        foreach (var condition in row._flagIdList.Where(c => c.FlagNeedIsTrue && !raised.Contains(c.FlagNeedId)))
            problems.Add($"event {row.Id} ({row.Name}) waits for flag {condition.FlagNeedId}, which no scenario raises");

        // Each of a talk's flag lists is checked on its own, so a flag nobody raises is reported
        // even if another list of the same talk could hold.
        foreach (var talk in _store.NpcTalkList)
        foreach (var list in talk.FlagIdLists)
        foreach (var condition in list._flagIdList.Where(c => c.FlagNeedIsTrue && !raised.Contains(c.FlagNeedId)))
            problems.Add($"talk {talk.Id} waits for flag {condition.FlagNeedId}, which no scenario raises");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_talk_belongs_to_an_npc_point_of_its_map_and_zone()
    {
        var problems = new List<string>();
        foreach (var talk in _store.NpcTalkList)
        {
            // The talk number packs map, zone and point. After the origin is taken off, 12630007
            // splits into map 126 (divided by 100000), zone value 3 (the digit below that) and
            // point 7 (the last four digits).
            var rest = talk.Id - ScenarioManager.NPC_TALK_ID_ORIGIN;
            var (mapId, zone, point) = (rest / 100000, (Zone)(rest / 10000 % 10), rest % 10000);
            if (!_maps.TryGetValue(mapId, out var map) || !map._zones.Contains(zone)
                || !map._points.Any(p => p._kind == MapPointKind.Npc && p._no == point && InZone(p, zone)))
                problems.Add($"talk {talk.Id} ({talk.name}): map {mapId} ({zone}) has no NPC point {point}");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_item_puzzle_and_to_do_of_the_tables_is_granted_in_play()
    {
        var c = _pack.Constant;
        // An item counts as granted through any of three sources: a scenario command, an item
        // point on a map, or a prize of the capsule machine.
        var granted = new HashSet<int>(Commands<ScenarioCollectionData>().Select(x => x.Command._collectionID));
        granted.UnionWith(_maps.Values.SelectMany(m => m._points).Where(p => p._kind == MapPointKind.Item).Select(p => p._itemId));
        granted.UnionWith(c.GachaList.Select(g => g._collectionId));
        // Keeps every event with a map number other than 0, which is wider than the limit of 100
        // used for the flags and the endings.
        var placedEvents = new HashSet<int>(_pack.Events.EventList.Where(e => e._mapID != 0).Select(e => e.Id));
        // The prizes were counted as granted above without asking whether the machine can be
        // reached, so that is proved here. A scenario counts when its number equals that of a
        // placed event and it either runs the machine itself or calls event 40940.
        bool machineOnAMap = AllScenarios.Where(s => placedEvents.Contains(s.Id))
            .Any(s => s.EventList.Any(x => x is ScenarioExecuteGachaData || x is ScenarioCallData { _eventID: 40940 }));

        var problems = new List<string>();
        foreach (var item in c.CollectionList.Where(i => !granted.Contains(i.Id)))
            problems.Add($"collection item {item.Id} ({item.Name}) is granted by no event, item point or capsule prize");
        if (!machineOnAMap) problems.Add("no event on a map runs the capsule machine, so its prizes cannot be won");

        // Only commands with the add mark count, so a puzzle that is merely named by another quiz
        // command is still reported.
        var puzzles = new HashSet<int>(Commands<ScenarioQuizData>().Where(x => x.Command._isAdd).Select(x => x.Command._quizID));
        foreach (var quiz in c.QuizList.Where(q => !puzzles.Contains(q.Id)))
            problems.Add($"puzzle {quiz.Id} ({quiz.Name}) is added by no event");

        // Any update command that names the to-do is enough, whatever else it carries.
        var todos = new HashSet<int>(Commands<ScenarioUpdateTodoData>().Select(x => x.Command._todoID));
        foreach (var todo in c.TodoList.Where(t => !todos.Contains(t.Id)))
            problems.Add($"to-do {todo.Id} is given by no event");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_true_end_and_the_bad_end_are_reached_by_events_on_a_map()
    {
        // Event rows and scenarios are joined by equal numbers: the row says on which map the
        // event stands, the scenario holds its commands. The limit of 100 keeps an ending on a
        // test map from passing for one in the story.
        var onMaps = new HashSet<int>(_pack.Events.EventList.Where(e => e._mapID >= 100).Select(e => e.Id));
        var placed = _store.ScenarioList.Where(s => onMaps.Contains(s.Id)).ToList();
        Assert.Contains(placed, s => s.EventList.OfType<ScenarioShowEndingData>().Any(e => e._endingType == ScenarioShowEndingData.EndingType.TRUE_END));
        Assert.Contains(placed, s => s.EventList.OfType<ScenarioExitBadendingData>().Any());
    }
}
