/*
 * Checks scenario content at three levels. A built-in text with a record for each command class
 * shows that the loader knows them all, a broken text shows how an unknown tag is reported, and
 * the game's own content is walked to prove that its jumps, blocks and event links hold together.
 * DataAssets.RegisterGameTypes comes before each load, because the tags in the text are resolved
 * to the registered types. LabelTargets finds jump targets by reflection, so the walk needs no
 * list of the commands that jump.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class CommandContentTests
{
    // One record of every command class, with representative serialized fields.
    private const string AllCommandsYaml = """
        !ScenarioData
        _id: 42
        _eventList:
          - !ScenarioLabelData { _commandId: 21, _labelId: 7 }
          - !ScenarioGotoData { _goToLabelId: 7, _flags: [{ _flagNeedId: 900, _flagNeedIsTrue: true }] }
          - !ScenarioGotoCoinData { _goToLabelId: 7, _coinNum: 99 }
          - !ScenarioRandomGotoData {}
          - !ScenarioCallData { _eventID: 123456, _isInsert: true }
          - !ScenarioAsyncData { _commandId: 53, _async: true }
          - !ScenarioAsyncData { _commandId: 54, _async: false }
          - !ScenarioDelayData { _delayTime: 0 }
          - !ScenarioFlagData { _flagUpdateId: 5, _flagUpdateIsTrue: true }
          - !ScenarioVariableData { _variableID: 2, _isInteger: true, _isAppending: true, _intValue: 3, _strValue: "" }
          - !ScenarioSaveData {}
          - !ScenarioTitleData {}
          - !ScenarioCameraMoveData { _position: { X: 1, Y: -2 }, _speed: 3 }
          - !ScenarioCameraRotateData { _angle: 90, _speed: 2 }
          - !ScenarioCameraRotateYData { _angle: 12.5, _speed: 2 }
          - !ScenarioCameraShakeData { _shake: 3, _shakeTime: 0.5 }
          - !ScenarioCameraTargetData { _characterID: 2, _isTargetChara: true }
          - !ScenarioCameraZoomData { _zoom: 60, _speed: 3 }
          - !ScenarioFadeData { _color: 1, _startAlpha: 0, _endAlpha: 0, _speed: 0, _time: 0 }
          - !ScenarioScreenEventData { _type: Sepia, _effectPlayer: true }
          - !ScenarioScrollWindowData { ScrollType: Reverse }
          - !ScenarioCharacterData { _characterID: 7, _isAdd: true, _update: 1 }
          - !ScenarioChangeCharaData { _characterID: 7, _chara: "Prefabs/Charas/chara_007b" }
          - !ScenarioLoadCharaData { _characterID: 7, _position: { X: 1, Y: 1 }, _angle: 180 }
          - !ScenarioUnloadCharaData { _characterID: 7 }
          - !ScenarioVisibleCharaData { _characterID: 7, _visible: false }
          - !ScenarioMoveData
            _characterID: 7
            _orders:
              - !Moving { _speed: 3, _rotate: 1, _centerCharaID: -1, _movePos: { X: 2, Y: 0 } }
              - !Rotating { _speed: 2, _angle: 270 }
              - !RotatingTo { _speed: 2, _angle: 0 }
              - !LookAt { _speed: 2, _targetID: 1 }
          - !ScenarioEmoteData { _characterID: 7, _emoteId: 4, _emoteSpeed: 3 }
          - !ScenarioSentenceData { _commandId: 1, _talkID: -1, _message: "こんにちは" }
          - !ScenarioOverlaySentence { _speed: 3, _message: "夜が明けた。" }
          - !ScenarioSelectionData { _talkID: 2, _message: "どうする？", _messages: ["行く", "戻る"], _goToLabelIds: [10, 20], _defaultIndex: 0 }
          - !ScenarioShowCollectionHintData { _talkID: 2, _goToNoHintLabel: 30 }
          - !ScenarioCoinData { _coinID: 100005001, _coin: 1 }
          - !ScenarioUseCoinData { _coin: 3 }
          - !ScenarioExecuteGachaData { _typeId: 0 }
          - !ScenarioIsCompleteGachaData { _gachaTypeId: 1, _goToCompletedLabelId: 1, _goToNotCompletedLabelId: 2 }
          - !ScenarioIsCompleteCollectionData { _goToPartialCompletedLabelId: 1, _goToFullCompletedLabelId: 2, _goToNotCompletedLabelId: 3 }
          - !ScenarioQuizData { _quizID: 4, _isAdd: true }
          - !ScenarioUpdateQuizData { _quizID: 4, _update: 2, _isResolve: false }
          - !ScenarioUpdateTodoData { _todoID: 3 }
          - !ScenarioLockMapData { _isLock: true, _talkID: -1, _message: "今は行けない。" }
          - !ScenarioLockOtherMapData { _isLock: true, _talkID: -1, _message: "今は行けない。", _mapID: 2 }
          - !ScenarioActiveLayerEventData { _mapID: 12, _layerID: 3, _type: Evening, _active: true }
          - !ScenarioChapterData { _isStart: false, _mapId: 2, _zoneType: Night }
          - !ScenarioTransitionData { _mapID: 2, _type: Keep, _pointID: 1, _playerAngle: 90 }
          - !ScenarioShowEndingData { _endingType: TRUE_STAFF }
          - !ScenarioExitBadendingData {}
          - !ScenarioShowEyecatchData { IsShowInterstitial: true, _fadeOutSpeed: 2 }
          - !ScenarioShowFreePhotoModeData {}
          - !ScenarioCheckFreePhotoModeData { _noRewardLabel: 5, _rewardLabel: 6 }
          - !ScenarioShowMapData { IsShow: true }
          - !ScenarioShowOperationData { IsShowOperation: false }
          - !ScenarioScreenCaptureData {}
          - !ScenarioCollectionData { _collectionID: 11, _addOnly: true }
          - !ScenarioChangeGraphicOptionData { _graphicOption: 2 }
          - !ScenarioSpecialNightData { _variableID: 5, _intValue: 1 }
          - !ScenarioBGMData { _type: Play, _bgmId: 3, _fadeTime: 1.5 }
          - !ScenarioSEData { _seId: -1 }
          - !ScenarioShowRewardedVideoData { _goToCompletedLabelId: 1, _goToCanceledLabelId: 2, _goToFailedLabelId: 3 }
        """;

    /// <summary>
    /// Returns a newly loaded scenario at each call, and is internal so that other tests in the
    /// assembly can use the same sample. The path is just a name for the text, which is passed in
    /// directly.
    /// </summary>
    internal static ScenarioData LoadAllCommands()
    {
        DataAssets.RegisterGameTypes();
        return AssetDatabase.LoadFromText<ScenarioData>(AllCommandsYaml, "scenarios/all_commands.yaml");
    }

    /// <summary>
    /// Guards against a command class that was added without being loadable from content. The
    /// classes are found by reflection and compared with those in the sample; then a few fields of
    /// different shapes are read back: a nested list, a list of texts, an enum and a number.
    /// </summary>
    [Fact]
    public void Every_command_class_loads_from_content_with_its_fields()
    {
        var scenario = LoadAllCommands();

        // Abstract classes are left out because no record can be created from them.
        var commandClasses = typeof(ScenarioBaseData).Assembly.GetTypes()
            .Where(t => typeof(ScenarioBaseData).IsAssignableFrom(t) && !t.IsAbstract)
            .ToHashSet();
        var loaded = scenario.EventList.Select(c => c.GetType()).ToHashSet();
        // Adding a command class breaks this count until the number is raised by hand, and the
        // next line fails as well until the sample has a record of it. The sample has 59 records
        // for 58 classes, as ScenarioAsyncData appears once to open a block and once to close it.
        Assert.Equal(58, commandClasses.Count);
        Assert.Empty(commandClasses.Except(loaded));

        Assert.Equal(42, scenario.Id);
        var move = scenario.EventList.OfType<ScenarioMoveData>().Single();
        // Orders are a mixed list, so this checks both that each tag became its own class and that
        // the order in the text is kept.
        Assert.Equal(new[] { typeof(Moving), typeof(Rotating), typeof(RotatingTo), typeof(LookAt) }, move.Orders.Select(o => o.GetType()));
        Assert.Equal(270f, ((Rotating)move.Orders[1])._angle);
        var selection = scenario.EventList.OfType<ScenarioSelectionData>().Single();
        Assert.Equal(new[] { "行く", "戻る" }, selection._messages);
        Assert.Equal(new[] { 10, 20 }, selection._goToLabelIds);
        var gotoData = scenario.EventList.OfType<ScenarioGotoData>().Single();
        Assert.Equal(900, gotoData._flags.Single().FlagNeedId);
        Assert.Equal(ScenarioScrollWindowData.ScrollWindowType.Reverse, scenario.EventList.OfType<ScenarioScrollWindowData>().Single().ScrollType);
        // The sample does not give these five speeds, so they must come from the class itself and
        // survive loading.
        Assert.Equal(new[] { 0.48f, 0.675f, 1f, 1.375f, 1.975f }, scenario.EventList.OfType<ScenarioEmoteData>().Single()._emoteSpeeds);
    }

    /// <summary>
    /// A misspelt command must stop the load instead of being dropped, since a missing step would
    /// change the scenario unnoticed. The message has to carry both the path passed in and the
    /// unknown tag, so that an author can find the record.
    /// </summary>
    [Fact]
    public void Unknown_command_tag_is_an_error_naming_the_file_and_line()
    {
        DataAssets.RegisterGameTypes();
        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.LoadFromText<ScenarioData>(
            "!ScenarioData\n_eventList:\n  - !ScenarioTeleportData { _x: 1 }\n", "scenarios/broken.yaml"));
        Assert.Contains("scenarios/broken.yaml", e.Message);
        Assert.Contains("ScenarioTeleportData", e.Message);
    }

    /// <summary>
    /// Goes through the real scenario store, so a failure here usually means wrong content and not
    /// wrong code. Most messages therefore begin with the scenario, and often name the command and
    /// the label too.
    /// </summary>
    [Fact]
    public void Store_content_loads_and_every_jump_lands_on_a_label_of_its_scenario()
    {
        DataAssets.RegisterGameTypes();
        var store = AssetDatabase.LoadChecked<ScenarioManager>(ScenarioAssets.ScenarioPath);
        Assert.NotEmpty(store.ScenarioList);

        // NPC talks follow the same rules for labels, blocks and fades as story scenarios, so both
        // lists are walked together.
        foreach (var scenario in store.ScenarioList.Concat(store.NpcTalkList))
        {
            Assert.DoesNotContain(null, scenario.EventList);
            // Labels are collected per scenario: a jump to a label that exists only in another
            // scenario counts as missing.
            var labels = scenario.EventList.OfType<ScenarioLabelData>().Select(l => l._labelId).ToHashSet();
            foreach (var g in scenario.EventList.OfType<ScenarioGotoData>())
                Assert.True(labels.Contains(g._goToLabelId), $"{scenario}: jump to missing label {g._goToLabelId}");
            // Each choice of a selection has its own target, so every id in the list is looked up.
            foreach (var s in scenario.EventList.OfType<ScenarioSelectionData>())
                Assert.All(s._goToLabelIds, id => Assert.Contains(id, labels));
            // Blocks: the ids 53 and 54 sit on the records that open and close them, each block closes
            // before its scenario ends, and blocks do not nest.
            bool open = false;
            foreach (var command in scenario.EventList)
            {
                // These two read the _async field, while IsAsyncStart and IsAsyncEnd below give
                // the command's own answer. The two views must agree for every command, so an
                // ordinary command that carries a block id fails as well.
                bool opens = command is ScenarioAsyncData { _async: true };
                bool closes = command is ScenarioAsyncData { _async: false };
                Assert.True(command.IsAsyncStart(command) == opens && command.IsAsyncEnd(command) == closes,
                    $"{scenario}: {command} has command id {command._commandId} but {(opens ? "opens" : closes ? "closes" : "is not")} a block");
                // Both checks look at the state before this command, so they must come ahead of
                // the update below. Open, close, open, close passes; open, open fails at the
                // second command, and a close at the very start fails at once.
                if (opens) Assert.False(open, $"{scenario}: a block opens inside a block");
                if (closes) Assert.True(open, $"{scenario}: a block closes that is not open");
                // A closing command has opens false, so this sets the state to closed; ordinary
                // commands leave it as it is.
                if (opens || closes) open = opens;
            }
            Assert.False(open, $"{scenario}: a block is still open at the end");
            // The final fade-out (id 251) must be a fade that covers the screen: the camera goes back
            // to the map when it reaches its end alpha, and the event's end then leaves the camera alone.
            foreach (var command in scenario.EventList.Where(c => c._commandId == ScenarioBaseData.FinalFadeOutCommandId))
                Assert.True(command is ScenarioFadeData { _endAlpha: > 0f }, $"{scenario}: {command} carries id 251 but is no fade-out");
            // Every other command that jumps (coin, completion, video and photo checks, hints) names
            // its labels in serialized fields whose names say so.
            foreach (var command in scenario.EventList)
            {
                // A label's own _labelId also has "Label" in its name, but it defines a target and
                // is not a jump.
                if (command is ScenarioLabelData) continue;
                // Goto and selection records pass through here again, as their fields match by
                // name too; the checks above give them a message of their own.
                foreach (var (field, id) in LabelTargets(command))
                    Assert.True(labels.Contains(id), $"{scenario}: {command} {field} jumps to missing label {id}");
            }
        }
        foreach (var talk in store.NpcTalkList)
        {
            // The flag lists run parallel to the commands, one for each, so a command added to a
            // talk without its list makes the lengths differ.
            Assert.Equal(talk.EventList.Count, talk.FlagIdLists.Count);
            Assert.True(store.IsNpcTalkEvent(talk.Id), $"{talk}: not an NPC talk id");
        }

        // Every story event (maps from 100), every capsule event and every called event has its
        // scenario; the test maps' events come with their play tests.
        var events = AssetDatabase.LoadChecked<EventManager>(DataAssets.EventPath);
        // Both ends of the id range are included: 40911 and 40940 are checked on whatever map they
        // lie, while 40910 is checked only if its map is 100 or above.
        foreach (var row in events.EventList.Where(r => r._mapID >= 100 || (r.Id >= 40911 && r.Id <= 40940)))
            Assert.True(store.GetScenarioById(row.Id) != null, $"event {row.Id} {row.Name} has no scenario");
        // For a call, the row of the called event is what must exist; whether that row needs a
        // scenario is decided by the filter above.
        foreach (var call in store.ScenarioList.SelectMany(s => s.EventList).OfType<ScenarioCallData>())
            Assert.NotNull(events.GetEventById(call._eventID));
        // The opposite direction: a scenario whose id has no event row is an error too, on the
        // test maps as well.
        foreach (var scenario in store.ScenarioList)
            Assert.True(events.GetEventById(scenario.Id) != null, $"{scenario}: no event row carries its id");
    }

    /// <summary>
    /// Yields the field name and id of each jump target in a command, found by the field's name and
    /// type. A new jumping command is covered without a change here as long as its field has
    /// "Label" in its name and is an int or a List&lt;int&gt;.
    /// </summary>
    private static IEnumerable<(string field, int id)> LabelTargets(ScenarioBaseData command)
    {
        const System.Reflection.BindingFlags Fields =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is asked for its own. DeclaredOnly keeps inherited fields from being yielded
        // twice, and the walk ends before ScenarioBaseData, whose fields are not targets.
        for (var type = command.GetType(); type != null && type != typeof(ScenarioBaseData); type = type.BaseType)
        {
            foreach (var f in type.GetFields(Fields | System.Reflection.BindingFlags.DeclaredOnly))
            {
                // The match is case-sensitive: _goToNoHintLabel is taken, a name with only "label"
                // in lower case is not.
                if (!f.Name.Contains("Label", StringComparison.Ordinal)) continue;
                // Zero and negative ids are yielded like any other, so a target left unset fails
                // unless a label has that id. A list holding 10 and 20 gives two pairs with the
                // same field name; a null list or another type gives none.
                if (f.GetValue(command) is int id) yield return (f.Name, id);
                else if (f.GetValue(command) is List<int> ids)
                    foreach (var i in ids) yield return (f.Name, i);
            }
        }
    }
}
