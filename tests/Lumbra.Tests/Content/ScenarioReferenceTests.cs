/*
 * Cross-checks the scenario store against the event, constant and variable tables of the content
 * pack. Four tests each compare one kind of link: events with scenarios, scenarios with events,
 * library characters with scenarios and portraits, and talk ids with maps. The last walks the
 * scenario objects by reflection and looks up the ids it finds in fields with known names.
 * Problems are collected and asserted at the end, so one run lists them all.
 */
using System.Collections;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;

namespace Lumbra.Tests.Content;

/// <summary>Every table id that a scenario command names exists in the tables.</summary>
public sealed class ScenarioReferenceTests : IDisposable
{
    /// <summary>
    /// Must stay above _store: field initializers run in written order, and loading the pack resets
    /// the paths and registers the types that the scenario load depends on.
    /// </summary>
    private readonly ContentPack _pack = ContentPack.Load();
    private readonly ScenarioManager _store = AssetDatabase.LoadChecked<ScenarioManager>(ScenarioAssets.ScenarioPath);

    public void Dispose() => AssetDatabase.Reset();

    [Fact]
    public void Story_events_and_events_the_code_starts_have_their_scenario()
    {
        // Only the events selected below need a scenario: those on maps numbered 100 or more, id
        // 1, and the two id ranges, both ends included. Other events may go without one.
        var scenarioIds = new HashSet<int>(_store.ScenarioList.Select(s => s.Id));
        var missing = _pack.Events.EventList
            .Where(e => e._mapID >= 100 || e.Id == 1 || e.Id is >= 10200 and <= 10250 || e.Id is >= 40911 and <= 40940)
            .Where(e => !scenarioIds.Contains(e.Id))
            .Select(e => $"{e.Id} {e.Name}")
            .ToList();

        Assert.True(missing.Count == 0, "no scenario for events " + string.Join(", ", missing));
    }

    /// <summary>
    /// Covers scenario ids below 100000000; higher ids are not expected to have an event row.
    /// </summary>
    [Fact]
    public void Every_event_scenario_has_its_event_row()
    {
        // A scenario whose event row was removed would never run, and nothing else would say so.
        var orphans = _store.ScenarioList
            .Where(s => s.Id < 100000000 && _pack.Events.GetEventById(s.Id) == null)
            .Select(s => s.Id)
            .ToList();

        Assert.True(orphans.Count == 0, "scenarios without an event row: " + string.Join(", ", orphans));
    }

    [Fact]
    public void Every_library_character_is_met_in_a_scenario_and_has_a_portrait()
    {
        // A character no scenario adds never reaches the list; one without a picture shows the bare icon.
        var added = new HashSet<int>(_store.ScenarioList.SelectMany(s => s.EventList)
            .OfType<ScenarioCharacterData>().Where(c => c._isAdd && c._update == 1).Select(c => c._characterID));
        var problems = new List<string>();
        // Characters without the library flag need neither a scenario nor a picture.
        foreach (var row in _pack.Constant.CharacterList.Where(r => r._libraryFlag))
        {
            if (!added.Contains(row.Id)) problems.Add($"{row.Id} {row._characterName}: no scenario adds it");
            if (!File.Exists(Path.Combine(ContentPaths.Root, "textures", "charas", row._fileName + ".png")))
                problems.Add($"{row.Id} {row._characterName}: no picture textures/charas/{row._fileName}");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Npc_talk_ids_name_a_map_zone_and_npc_point_that_exist()
    {
        var problems = new List<string>();
        foreach (var talk in _store.NpcTalkList)
        {
            // A talk id is the origin plus map * 100000 + zone * 10000 + point. A rest of 10712001
            // splits into map 107, zone 1 and point 2001.
            var rest = talk.Id - ScenarioManager.NPC_TALK_ID_ORIGIN;
            var (map, zone, point) = (rest / 100000, rest / 10000 % 10, rest % 10000);
            var row = _pack.Constant.GetMapByID(map);
            // A rest of zero or less means the id does not lie above the origin. The map row must
            // exist and have the zone, while the point is checked only for the range 2000 to 2999.
            if (rest <= 0 || row == null || !row.HasZone((Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType)zone) || point is < 2000 or > 2999)
            {
                problems.Add($"talk {talk.Id}: map {map}, zone {zone}, point {point}");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Scenario_commands_name_only_authored_rows()
    {
        var c = _pack.Constant;
        // An _eventID may name either an event row or a scenario, so both sets are consulted.
        var scenarioIds = new HashSet<int>(_store.ScenarioList.Select(s => s.Id));

        // Field name -> whether a value refers to an authored row (non-positive values mean "none" where allowed).
        var checks = new Dictionary<string, Func<int, bool>>(StringComparer.Ordinal)
        {
            ["_talkID"] = v => v <= 0 || c.GetTalkByID(v) != null,
            ["_flagUpdateId"] = v => _pack.Variables.GetFlagById(v) != null,
            ["_quizID"] = v => c.GetQuizByID(v) != null,
            ["_todoID"] = v => v < 0 || c.GetTodoByID(v) != null,
            ["_collectionID"] = v => c.GetCollectionByID(v) != null,
            ["_bgmId"] = v => v <= 0 || c.GetBGMByID(v) != null,
            ["_seId"] = v => v <= 0 || c.GetSEByID(v) != null,
            ["_emoteId"] = v => c.GetEmoteByID(v) != null,
            ["_mapID"] = v => c.GetMapByID(v) != null,
            ["_mapId"] = v => c.GetMapByID(v) != null,
            ["_eventID"] = v => _pack.Events.GetEventById(v) != null || scenarioIds.Contains(v),
            ["_gachaTypeId"] = v => v is >= 1 and <= 3,
        };

        // The checks go by field name alone, whatever type declares the field, and names are
        // case-sensitive, hence both _mapID and _mapId. The "none" limit differs: _talkID accepts
        // 0, while _todoID accepts only negative values and looks 0 up.
        var problems = new List<string>();
        var checkedReferences = 0;
        // Compares by reference, so two commands with equal content are both visited, while a
        // shared object is visited once and a cycle ends. A problem in a shared object is
        // therefore listed under the first scenario that reaches it.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);

        void Visit(object record, string where)
        {
            if (!seen.Add(record))
            {
                return;
            }

            // A condition exposes its flag through FlagNeedId, so it is recognised by type and its
            // fields are not walked.
            if (record is FlagCondition condition)
            {
                if (_pack.Variables.GetFlagById(condition.FlagNeedId) == null)
                {
                    problems.Add($"{where}: undeclared flag {condition.FlagNeedId}");
                }

                return;
            }

            foreach (var field in SerializedFields.Of(record.GetType()))
            {
                var value = field.GetValue(record);
                // An int whose field name is not in the table matches none of the branches and is
                // passed over.
                if (value is int number && checks.TryGetValue(field.Name, out var exists))
                {
                    checkedReferences++;
                    if (!exists(number))
                    {
                        problems.Add($"{where} {record.GetType().Name}.{field.Name}: no row {number}");
                    }
                }
                else if (value is IEnumerable list and not string)
                {
                    foreach (var item in list)
                    {
                        // Numbers and strings in a list have no fields to follow, so they are
                        // skipped.
                        if (item != null && !item.GetType().IsPrimitive && item is not string)
                        {
                            Visit(item, where);
                        }
                    }
                }
                else if (value != null && value.GetType().IsClass && value is not string && value.GetType().Assembly == typeof(DataAssets).Assembly)
                {
                    // Single objects are followed only if their type belongs to the game's
                    // assembly, which keeps the walk out of engine and library objects.
                    Visit(value, where);
                }
            }
        }

        // NPC talks are walked with the same rules as story scenarios.
        foreach (var scenario in _store.ScenarioList.Concat(_store.NpcTalkList))
        {
            Visit(scenario, $"scenario {scenario.Id} ({scenario.name})");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // The walk must have reached the commands: a renamed field would otherwise pass unseen.
        Assert.True(checkedReferences > 50, $"only {checkedReferences} references checked");
    }
}
