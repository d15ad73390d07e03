/*
 * Checks the authored tables against each other and against the numbers, keys and names that code
 * relies on. Each test reads the same kind of ContentPack, loaded afresh for its own instance, and
 * asks its tables through their lookup methods. The larger checks gather their problems in a list
 * and assert once at the end, so a single run shows all of them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Datas.Variable;

namespace Lumbra.Tests.Content;

/// <summary>
/// The content check: every table loads, ids are unique where lookups need them, references between
/// tables resolve, and everything the code reads by number, name or key is authored.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// The initializer runs once per test instance, so a pack that fails to load fails each test
    /// here before its body starts.
    /// </summary>
    private readonly ContentPack _pack = ContentPack.Load();

    public void Dispose() => AssetDatabase.Reset();

    /// <summary>
    /// Groups the rows by id and names each id held by more than one row: ids 1, 2, 2 give
    /// "duplicate ids 2". The table name is used only in the failure message.
    /// </summary>
    private static void AssertUniqueIds<T>(string table, IEnumerable<T> rows) where T : IDBasedData
    {
        var duplicates = rows.GroupBy(r => r.Id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(duplicates.Count == 0, $"{table}: duplicate ids {string.Join(", ", duplicates)}");
    }

    [Fact]
    public void Row_ids_are_unique_in_every_table()
    {
        var c = _pack.Constant;
        AssertUniqueIds("talks", c.TalkList);
        AssertUniqueIds("characters", c.CharacterList);
        AssertUniqueIds("emotes", c.EmoteList);
        AssertUniqueIds("music", c.BgmList);
        AssertUniqueIds("sounds", c.SeList);
        AssertUniqueIds("commands", c.CommandList);
        AssertUniqueIds("labels", c.LabelList);
        AssertUniqueIds("collections", c.CollectionList);
        AssertUniqueIds("to-dos", c.TodoList);
        AssertUniqueIds("quizzes", c.QuizList);
        AssertUniqueIds("quiz types", c.QuizTypeList);
        AssertUniqueIds("maps", c.MapList);
        AssertUniqueIds("map music", c.MapBgmList);
        AssertUniqueIds("chapters", c.ChapterList);
        AssertUniqueIds("colours", c.ColorList);
        AssertUniqueIds("capsule prizes", c.GachaList);
        AssertUniqueIds("events", _pack.Events.EventList);
        AssertUniqueIds("flags", _pack.Variables.FlagList);
        AssertUniqueIds("integers", _pack.Variables.IntegerList);
        AssertUniqueIds("strings", _pack.Variables.StringList);

        Assert.DoesNotContain(c.GameConstantList.GroupBy(r => r.Key), g => g.Count() > 1);
        // Keys are compared within one edition at a time, so two editions may both define the same
        // key.
        foreach (var edition in _pack.Editions)
        {
            Assert.Empty(edition.SystemList.GroupBy(r => r.Key).Where(g => g.Count() > 1).Select(g => g.Key));
            Assert.Empty(edition.IdsList.GroupBy(r => r.Key).Where(g => g.Count() > 1).Select(g => g.Key));
        }

        // Name lookups (text markup, the chapter display, colour tags, music by name) need unique names too.
        foreach (var names in new[]
                 {
                     _pack.Variables.FlagList.Select(r => r.Name), _pack.Variables.IntegerList.Select(r => r.Name),
                     _pack.Variables.StringList.Select(r => r.Name), c.ColorList.Select(r => r.Name),
                     c.BgmList.Select(r => r.Name), c.SeList.Select(r => r.Name), c.QuizList.Select(r => r.Name),
                 })
        {
            // Ordinal comparison means names that differ only in case count as different.
            Assert.Empty(names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key));
        }
    }

    [Fact]
    public void References_between_tables_resolve()
    {
        var c = _pack.Constant;
        var problems = new List<string>();
        bool FlagDeclared(int id) => _pack.Variables.GetFlagById(id) != null;

        foreach (var quiz in c.QuizList)
        {
            // A quiz holds its type as an object rather than an id, so the check is that the
            // object is set and is found in the type table.
            if (quiz._type == null || !c.QuizTypeList.Contains(quiz._type))
            {
                problems.Add($"quiz {quiz.Id}: its type is not a row of the quiz-type table");
            }
        }

        foreach (var prize in c.GachaList)
        {
            if (c.GetCollectionByID(prize._collectionId) == null) problems.Add($"prize {prize.Id}: no collection {prize._collectionId}");
            if (_pack.Events.GetEventById(prize._eventId) == null) problems.Add($"prize {prize.Id}: no event {prize._eventId}");
            // Series 1, 2 and 3 are accepted; 0 or 4 is reported.
            if (prize._typeId is < 1 or > 3) problems.Add($"prize {prize.Id}: series {prize._typeId}");
        }

        foreach (var rule in c.MapBgmList)
        {
            if (c.GetBGMByID(rule._bgmID) == null) problems.Add($"map music {rule.Id}: no music {rule._bgmID}");
            // A map id of -1 names no single map, so it is exempt from the lookup.
            if (rule._mapID != -1 && c.GetMapByID(rule._mapID) == null) problems.Add($"map music {rule.Id}: no map {rule._mapID}");
            // Each undeclared flag adds its own line, so one rule can be reported several times.
            problems.AddRange(rule._flagIdList.Where(f => !FlagDeclared(f.FlagNeedId)).Select(f => $"map music {rule.Id}: undeclared flag {f.FlagNeedId}"));
        }

        foreach (var row in _pack.Events.EventList)
        {
            // Accepted ids run from 1 to 99999999.
            if (row.Id is <= 0 or >= 100000000) problems.Add($"event {row.Id}: outside the event id space");
            // Map id 0 means the event names no map, so both the map and the zone check are
            // skipped. For other ids the zone is looked at only once the map is found, since there
            // is no row to ask otherwise.
            if (row._mapID != 0)
            {
                var map = c.GetMapByID(row._mapID);
                if (map == null) problems.Add($"event {row.Id}: no map {row._mapID}");
                else if (!map.HasZone(row._zoneType)) problems.Add($"event {row.Id}: map {row._mapID} has no {row._zoneType} zone");
            }

            // Both sides of the range must be above zero for a touch event: 2 by 0 is reported.
            // Other fire types may leave the range empty.
            if (row._fireType == QuorvelFireType.Touch && (row._fireRange.X <= 0 || row._fireRange.Y <= 0))
            {
                problems.Add($"event {row.Id}: a touch event needs a fire range");
            }

            problems.AddRange(row._flagIdList.Where(f => !FlagDeclared(f.FlagNeedId)).Select(f => $"event {row.Id}: undeclared flag {f.FlagNeedId}"));
        }

        foreach (var map in c.MapList)
        {
            if (map.ZoneTypes.Count == 0) problems.Add($"map {map.Id}: exists in no zone");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Numbers_and_names_the_game_reads_are_declared()
    {
        var c = _pack.Constant;
        var v = _pack.Variables;

        // The name must lead to id 1, and the next line requires the integer to start at 1.
        Assert.Equal(1, v.GetIntegerIDByName(VariableManager.CurrentChapterName));
        Assert.Equal(1, v.GetIntegerById(VariableManager.CurrentChapterIntegerId)!.Value);
        Assert.Equal(0, v.GetIntegerById(VariableManager.SpecialNightIntegerId)!.Value);
        foreach (var flag in new[] { VariableManager.CapsulePopupFlagId, VariableManager.HintMapButtonFlagId, VariableManager.SlowDeviceFlagId, 2, 12, 999, 1000 })
        {
            Assert.NotNull(v.GetFlagById(flag));
        }

        Assert.Equal(1000, v.GetFlagIDByName("MAP内ローカルフラグ01"));
        // The lookup must not come back with -1, the value that stands for a name that isn't
        // found.
        Assert.NotEqual(-1, v.GetStringIDByName("名前"));

        // The list has gaps on purpose: 8 is not required, so its absence would not fail here.
        foreach (var se in new[] { 1, 2, 3, 4, 5, 6, 7, 9, 10, 31 })
        {
            Assert.True(c.GetSEByID(se) != null, $"sound effect {se}");
        }

        foreach (var bgm in new[] { 1, 106, 107, 108, 110 })
        {
            Assert.True(c.GetBGMByID(bgm) != null, $"music {bgm}");
        }

        foreach (var id in new[] { 10, 100, 101, 104, 129, 130, 998 })
        {
            Assert.True(c.GetCharacterByID(id) != null, $"character {id}");
        }

        Assert.Equal("chara_010", c.GetCharacterByID(10)!._fileName);
        Assert.Null(c.GetTalkByID(0)); // talk id 0 is the narration window
        Assert.All(Enumerable.Range(1, 9), id => Assert.NotNull(c.GetEmoteByID(id)));
        Assert.All(new[] { 0, 1 }, id => Assert.NotNull(c.GetColorByID(id)));
        Assert.All(new[] { 0, 1, 2, 4 }, id => Assert.NotNull(c.GetQuizByID(id)));
        Assert.All(new[] { 1, 2, 3 }, id => Assert.NotNull(c.GetQuizTypeByID(id)));
        Assert.All(new[] { 1, 3, 4 }, id => Assert.NotNull(c.GetCollectionByID(id)));
        Assert.NotNull(c.GetTodoByID(1));

        // The number of chapters comes from the content itself. With a value of 12, rows 1 to 12
        // must all exist without a gap, so raising the constant also calls for new chapter rows.
        var lastChapter = int.Parse(c.GetGameConstant("SPECIAL_TITLE_CLEAR_CHAPTER"), CultureInfo.InvariantCulture);
        Assert.All(Enumerable.Range(1, lastChapter), id => Assert.NotNull(c.GetChapterByID(id)));
        var reminders = int.Parse(c.GetGameConstant("LOCALNOTIFICATION_MES_TIME_NUM"), CultureInfo.InvariantCulture);
        // Without this, a count of zero would make the range below empty and the check would pass
        // without looking at anything.
        Assert.True(reminders >= 1);
        foreach (var edition in _pack.Editions)
        {
            // Keys are numbered from 1, so a count of 3 needs the keys ending in _1, _2 and _3 in
            // each edition.
            Assert.All(Enumerable.Range(1, reminders), n => Assert.NotNull(DataManager.GetByKey(edition.SystemList, "LOCALNOTIFICATION_MES_TIME_" + n)));
        }

        // Capsule prizes, the capsule popup and the frame-rate check are event ids with a meaning in code.
        Assert.All(Enumerable.Range(40911, 29), id => Assert.NotNull(_pack.Events.GetEventById(id)));
        // 40940 comes right after the prize events, which end at 40939 (40911 plus 29, less one).
        Assert.All(new[] { 40940, 10200, 10250, 1 }, id => Assert.NotNull(_pack.Events.GetEventById(id)));
        // Comparing the sorted ids with the full range ties prizes and events one to one: a prize
        // too few, a prize too many or two prizes sharing an event all fail.
        Assert.Equal(Enumerable.Range(40911, 29), c.GachaList.Select(g => g._eventId).OrderBy(i => i));
    }

    [Fact]
    public void Every_music_and_sound_row_names_a_clip_in_content()
    {
        var rows = _pack.Constant.BgmList.Select(r => (r.Name, r._file)).Concat(_pack.Constant.SeList.Select(r => (r.Name, r._file)));
        var missing = new List<string>();
        foreach (var (name, file) in rows)
        {
            // Rows name the clip without its extension, and the search below adds ".*", so a clip
            // in any format will do.
            var stem = Path.Combine(ContentPaths.Root, file);
            var folder = Path.GetDirectoryName(stem)!;
            // The folder is tested first because listing the files of a folder that doesn't exist
            // throws, which would hide the remaining rows.
            if (!Directory.Exists(folder) || !Directory.EnumerateFiles(folder, Path.GetFileName(stem) + ".*").Any())
            {
                missing.Add($"{name}: {file}");
            }
        }

        Assert.True(missing.Count == 0, "no clip for " + string.Join(", ", missing));
    }

    /// <summary>
    /// Each name holds a three-digit map id and a zone, and becomes a test case of its own.
    /// </summary>
    public static TheoryData<string> SceneNames => new()
    {
        "Map_001_Daytime", "Map_071_Daytime", "Map_072_Daytime", "Map_073_Evening", "Map_074_Evening", "Map_082_Daytime",
        "Map_084_Daytime", "Map_090_Daytime", "Map_090_Evening", "Map_090_Night", "Map_091_Daytime", "Map_091_Evening",
        "Map_092_Daytime", "Map_092_Evening", "Map_092_Night", "Map_093_Daytime", "Map_093_Evening", "Map_093_Night",
        "Map_094_Evening", "Map_095_Evening", "MainMap_101_Daytime", "MainMap_107_Night", "MainMap_109_Night",
        "MainMap_110_Daytime", "MainMap_110_Night", "MainMap_111_Night", "MainMap_113_Night", "MainMap_126_Night",
        "MainMap_130_Evening",
    };

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_map_scene_the_game_visits_has_its_map_and_zone(string scene)
    {
        // MainMap_107_Night gives id 107 and zone Night. A name that doesn't fit the pattern
        // leaves the groups empty, and int.Parse then throws.
        var match = Regex.Match(scene, "^(?:Main)?Map_([0-9]{3})_(Daytime|Evening|Night)$");
        var id = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        var zone = Enum.Parse<GameCacheEntity.MapZoneType>(match.Groups[2].Value);

        var map = _pack.Constant.GetMapByID(id);

        Assert.NotNull(map);
        Assert.True(map!.HasZone(zone), $"map {id} lacks {zone}");
        // The prefix and the id must agree both ways: ids from 100 up use MainMap_, lower ones use
        // Map_.
        Assert.Equal(id >= 100, scene.StartsWith("MainMap_", StringComparison.Ordinal));
    }

    [Fact]
    public void Map_music_follows_the_rules_the_music_tests_expect()
    {
        var c = _pack.Constant;
        // These stand in for the flag lookup. The first returns the default it is given, as if no
        // flag had been stored; the second does the same but reports flag 301 as set.
        var noFlags = new Func<int, bool, bool>((_, d) => d);
        var afterEvent = new Func<int, bool, bool>((id, d) => id == 301 || d);

        // Same map and zone, two answers: 110 by default and 106 once flag 301 is set, so the
        // flagged rule has to win over the plain one.
        Assert.Equal(110, c.SelectMapBgm(93, (int)GameCacheEntity.MapZoneType.Daytime, noFlags)!.BgmID);
        Assert.Equal(106, c.SelectMapBgm(93, (int)GameCacheEntity.MapZoneType.Daytime, afterEvent)!.BgmID);
        Assert.Equal(108, c.SelectMapBgm(93, (int)GameCacheEntity.MapZoneType.Evening, noFlags)!.BgmID);

        // Every map and zone has some music.
        foreach (var map in c.MapList)
        {
            // Run with no flags stored, so each pair needs a rule that applies without story
            // progress.
            Assert.All(map.ZoneTypes, zone => Assert.NotNull(c.SelectMapBgm(map.Id, (int)zone, noFlags)));
        }
    }
}
