/*
 * Tests the lookup rules of the constant, variable and event tables on small tables built in
 * memory, so no content is loaded. Rows are added straight to the lists, and their order matters,
 * since duplicates and music rules are settled by the first match. Code that depends on flags
 * takes a reader function with a flag number and a fallback value, which lets a test supply flags
 * from a dictionary or a lambda. One test goes through the main save record instead, to show that
 * events start by the same rules there.
 */
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Variable;

namespace Lumbra.Tests.Data;

public sealed class TableLookupTests
{
    private static TalkData Talk(int id, string name) => new() { _id = id, _talkName = name };

    [Fact]
    public void Lookups_return_the_first_exact_match_or_nothing()
    {
        var constant = new ConstantManager();
        // Number 1 appears twice to show that the earlier row wins and the later one is never
        // returned.
        constant._talkList.AddRange(new[] { Talk(1, "ルミ"), Talk(2, "Lumi"), Talk(1, "later duplicate") });

        Assert.Equal("ルミ", constant.GetTalkByID(1)!.Name);
        Assert.Equal(2, constant.GetTalkByName("Lumi")!.Id);
        // Names are compared as they stand: neither a different case nor a trailing space is
        // forgiven.
        Assert.Null(constant.GetTalkByName("lumi"));
        Assert.Null(constant.GetTalkByName("Lumi "));
        Assert.Null(constant.GetTalkByID(99));
        Assert.Null(constant.GetTalkByName(null));

        // Lookups in empty tables give null and a count of 0 rather than an exception.
        var empty = new ConstantManager();
        Assert.Null(empty.GetTalkByID(1));
        Assert.Null(empty.GetColorByName("red"));
        Assert.Null(empty.GetEmoteByID(0));
        Assert.Equal(0, empty.GetCollectionCount());
    }

    [Fact]
    public void Music_and_sound_rows_match_by_asset_name_not_by_fields()
    {
        var constant = new ConstantManager();
        // The name and the file path differ on purpose: a search by path must find nothing,
        // although the row holds that path.
        constant._bgmList.Add(new BGMData { name = "bgm_field", _id = 4, _file = "audio/bgm/other" });
        constant._seList.Add(new SEData { name = "se_tap", _id = 2, _file = "audio/se/tap" });

        Assert.Equal(4, constant.GetBGMByName("bgm_field")!.Id);
        Assert.Null(constant.GetBGMByName("audio/bgm/other"));
        Assert.Equal(2, constant.GetSEByName("se_tap")!.Id);
    }

    [Fact]
    public void Game_constant_reads_first_row_and_a_missing_key_logs_instead_of_throwing()
    {
        var constant = new ConstantManager { name = "constant" };
        constant._gameConstantList.Add(new GameConstantData { _key = "SPECIAL_TITLE_CLEAR_CHAPTER", _value = "3" });
        // A second row with the same key must not override the first, so "3" is expected and not
        // "9".
        constant._gameConstantList.Add(new GameConstantData { _key = "SPECIAL_TITLE_CLEAR_CHAPTER", _value = "9" });

        Assert.Equal("3", constant.GetGameConstant("SPECIAL_TITLE_CLEAR_CHAPTER"));

        // The caller gets an empty string for a missing key; the logged line has to name the key,
        // as the return value alone does not show which one was missing.
        var logged = LogLines.Capture(() => Assert.Equal(string.Empty, constant.GetGameConstant("NOT_THERE")));
        Assert.Contains(logged, l => l.Contains("NOT_THERE"));
    }

    /// <summary>
    /// Each row holds map, zone, state of flag 40 and the expected music number. That last value is
    /// the music and not the rule: rule 1 plays music 3, rule 2 plays music 1.
    /// </summary>
    public static TheoryData<int, int, bool, int?> MusicCases => new()
    {
        { 5, 2, false, 1 },   // the flagged rule fails, the wildcard plays
        { 5, 2, true, 3 },    // the earlier, specific rule wins
        { 6, 2, true, 1 },    // another map: only the wildcard matches
        { 5, 0, true, 1 },    // another zone of map 5
    };

    [Theory]
    [MemberData(nameof(MusicCases))]
    public void Map_music_takes_the_first_matching_rule_whose_flags_hold(int map, int zone, bool flag40, int? expected)
    {
        var constant = new ConstantManager();
        // Holds only on map 5 at night and while flag 40 is true. It must stand before the
        // wildcard below, which matches everywhere and would otherwise win each time.
        var night = new MapBgmData { _id = 1, _mapID = 5, _zoneType = MapBgmData.MapBgmZoneType.Night, _bgmID = 3 };
        night._flagIdList.Add(new FlagCondition(40, true));
        constant._mapBgmList.Add(night);
        // A map number of -1 together with the zone All matches any place, and without conditions
        // the rule holds whatever the flags say.
        constant._mapBgmList.Add(new MapBgmData { _id = 2, _mapID = -1, _zoneType = MapBgmData.MapBgmZoneType.All, _bgmID = 1 });

        // Knows flag 40 only; any other flag reads as the fallback it was asked with.
        bool GetFlag(int id, bool fallback) => id == 40 ? flag40 : fallback;

        Assert.Equal(expected, constant.SelectMapBgm(map, zone, GetFlag)?.BgmID);
        // The candidate list goes by map and zone and does not look at flags: map 5, zone 2 gives
        // music 3 and 1 in table order even when flag 40 is false.
        var candidates = constant.GetMapBgmByID(map, zone);
        Assert.Equal(map == 5 && zone == 2 ? new[] { 3, 1 } : new[] { 1 }, candidates.Select(r => r.BgmID));
    }

    [Fact]
    public void No_matching_music_rule_means_silence()
    {
        var constant = new ConstantManager();
        constant._mapBgmList.Add(new MapBgmData { _mapID = 5, _zoneType = MapBgmData.MapBgmZoneType.Daytime, _bgmID = 3 });

        // The map fits but the zone does not, so the selection is null; the candidate list for an
        // unknown map is empty rather than null.
        Assert.Null(constant.SelectMapBgm(5, 2, (_, d) => d));
        Assert.Empty(constant.GetMapBgmByID(7, 0));
    }

    [Fact]
    public void Character_list_pairs_each_index_and_fills_missing_levels_with_the_placeholder()
    {
        var constant = new ConstantManager();
        var lumi = new CharacterData { _id = 1, _characterName = "ルミ", _fileName = "chara_lumi", _libraryFlag = true };
        lumi._details.Add(new CharacterDetailData { _level = 1, _detail = "one" });
        lumi._details.Add(new CharacterDetailData { _level = 2, _detail = "two" });
        constant._characterList.Add(lumi);
        // The false library flag alone keeps this character off the cards, even when its number is
        // asked for.
        constant._characterList.Add(new CharacterData { _id = 2, _characterName = "hidden", _libraryFlag = false });
        var ren = new CharacterData { _id = 3, _characterName = "レン", _fileName = "chara_ren", _libraryFlag = true };
        ren._details.Add(new CharacterDetailData { _level = 1, _detail = "ren one" });
        constant._characterList.Add(ren);

        // Three parallel arrays: character, level and new mark. Character 1 at level 3 has no such
        // detail and gets the placeholder, 2 is hidden and 99 unknown, so both drop out, and 3 at
        // level 0 gets the placeholder again. A dropped entry still uses up its index; otherwise
        // the levels and marks after it would shift to the wrong character.
        var cards = constant.GetVisibleCharactes(new[] { 1, 2, 3, 1, 99, 3 }, new[] { 3, 1, 1, 2, 1, 0 }, new[] { false, true, true, false, true, false });

        Assert.Equal(
            new[] { ("ルミ", ConstantManager.NoDetailText, false), ("レン", "ren one", true), ("ルミ", "two", false), ("レン", ConstantManager.NoDetailText, false) },
            cards.Select(c => (c._characterName, c._detail, c._isNew)));
        // Pins the placeholder's exact wording, which the comparison above would not notice since
        // it uses the constant itself.
        Assert.Equal("設定されて居ません。", ConstantManager.NoDetailText);
    }
}

public sealed class VariableAndEventTests
{
    /// <summary>
    /// Shared by all tests of the class and must stay empty; a test that needs flags makes its own
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<int, bool> NoFlags = new();

    /// <summary>
    /// Reads the dictionary at each call, so a flag stored after the reader was made is still seen.
    /// A flag that is not stored gives the fallback d.
    /// </summary>
    private static Func<int, bool, bool> Flags(Dictionary<int, bool> flags) => (id, d) => flags.TryGetValue(id, out var v) ? v : d;

    [Fact]
    public void Flag_conditions_hold_only_when_every_flag_reads_as_required()
    {
        var flags = new Dictionary<int, bool>();
        var conditions = new List<FlagCondition> { new(12, true) };

        Assert.False(FlagCondition.AllHold(conditions, Flags(flags)));
        flags[12] = true;
        Assert.True(FlagCondition.AllHold(conditions, Flags(flags)));

        // A never-stored flag reads false, declared or not.
        Assert.True(new FlagCondition(777, false).IsHold(Flags(NoFlags)));
        Assert.False(new FlagCondition(777, true).IsHold(Flags(NoFlags)));
        // No conditions at all count as fulfilled, so a row without flags is not held back by
        // them.
        Assert.True(FlagCondition.AllHold(new List<FlagCondition>(), Flags(NoFlags)));

        // Tested in order; the first failure stops the test.
        var asked = new List<int>();
        // The reader notes each number and returns the fallback, which is false here. Flag 1 fails
        // at once, so flag 2 is never asked for.
        FlagCondition.AllHold(new List<FlagCondition> { new(1, true), new(2, true) }, (id, d) => { asked.Add(id); return d; });
        Assert.Equal(new[] { 1 }, asked);
    }

    [Fact]
    public void Variable_name_lookups_give_the_first_number_or_minus_one()
    {
        var variables = new VariableManager();
        variables._integers.Add(new IntegerData { _id = 1, _name = VariableManager.CurrentChapterName, _value = 1 });
        variables._integers.Add(new IntegerData { _id = 7, _name = "twin" });
        variables._integers.Add(new IntegerData { _id = 8, _name = "twin" });
        // This flag has the same number and name as the chapter integer, yet each lookup stays
        // within its own table: "twin" is an integer name and gives -1 among the strings.
        variables._flags.Add(new FlagData { _id = 1, _flagName = "現在の章" });

        Assert.Equal(1, variables.GetIntegerIDByName("現在の章"));
        Assert.Equal(7, variables.GetIntegerIDByName("twin"));
        Assert.Equal(-1, variables.GetIntegerIDByName("nobody"));
        Assert.Equal(-1, variables.GetStringIDByName("twin"));
        Assert.Equal(1, variables.GetFlagById(1)!.Id);
        Assert.Null(variables.GetStringById(1));
    }

    [Theory]
    [InlineData(QuorvelEventType.Normal, false, true)]
    [InlineData(QuorvelEventType.Normal, true, true)]
    [InlineData(QuorvelEventType.Once, false, true)]
    [InlineData(QuorvelEventType.Once, true, false)]
    [InlineData(QuorvelEventType.OnceAndDestroy, true, false)]
    public void Event_start_rule_follows_repetition_and_own_event_flag(QuorvelEventType type, bool alreadyRan, bool expected)
    {
        var row = new EventData { _id = 10100, _type = type };

        // The last argument tells whether an event has run. It answers true for 10100 only, so the
        // rule must ask with the row's own number for the Once cases to fail.
        Assert.Equal(expected, EventData.CanStart(row, Flags(NoFlags), id => alreadyRan && id == 10100));
    }

    [Fact]
    public void Event_with_failing_condition_or_no_row_never_starts()
    {
        var row = new EventData { _id = 1 };
        row._flagIdList.Add(new FlagCondition(3, true));

        // Only the flag condition can stop this row, as the event is reported as not yet run; with
        // flag 3 stored as true it starts. A null row gives false instead of an exception.
        Assert.False(EventData.CanStart(row, Flags(NoFlags), _ => false));
        Assert.True(EventData.CanStart(row, Flags(new Dictionary<int, bool> { [3] = true }), _ => false));
        Assert.False(EventData.CanStart(null, Flags(NoFlags), _ => false));

        var events = new EventManager();
        events._eventList.Add(new EventData { _id = 5, _eventName = "first" });
        events._eventList.Add(new EventData { _id = 5, _eventName = "second" });
        Assert.Equal("first", events.GetEventById(5)!.Name);
    }

    [Fact]
    public void Events_start_by_the_main_record_of_a_fresh_game()
    {
        var variables = new VariableManager();
        variables._flags.Add(new FlagData { _id = 12, _flagName = "gate", _isSet = false });
        var main = new Quorvel.Lumbra.SaveData.Entity.MainEntity();
        // Seeding takes over the declared flags, so flag 12 starts out false and blocks the event.
        main.Seed(variables);
        var row = new EventData { _id = 40, _type = QuorvelEventType.Once };
        row._flagIdList.Add(new FlagCondition(12, true));

        Assert.False(EventData.CanStart(row, main));
        main.SetFlagByID(12, true);
        Assert.True(EventData.CanStart(row, main));
        // The mark that event 40 has run is kept apart from the flags: the condition on flag 12
        // still holds, but a Once event does not start a second time.
        main.SetEventFlag(40);
        Assert.False(EventData.CanStart(row, main));
    }

    [Fact]
    public void Copying_an_event_row_copies_every_field_and_shares_the_conditions()
    {
        // Values differ from the defaults so that a field CopyData forgets shows up as a
        // difference. A new field needs a value here too, or the loop below compares two defaults
        // and proves nothing.
        var source = new EventData
        {
            _id = 9, _eventName = "e", _mapID = 84, _zoneType = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType.Night,
            _fireRange = new System.Numerics.Vector2(1, 2), _fireType = QuorvelFireType.Touch, _firePoint = 3000, _execPoint = 1,
            _execAngle = 90, _type = QuorvelEventType.Once, _necessary = true, _unloadChara = true, _hideChara = true,
            _effectType = QuorvelInitializeEffectType.FillAll,
        };
        var target = new EventData();

        source.CopyData(target);

        foreach (var field in Lumbra.Engine.SerializedFields.Of(typeof(EventData)))
        {
            Assert.Equal(field.GetValue(source), field.GetValue(target));
        }

        // Both rows hold the very same list, so a condition added through one also appears in the
        // other.
        Assert.Same(source._flagIdList, target._flagIdList);
    }
}
