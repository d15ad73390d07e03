/*
 * Runs scenario commands inside the whole headless game and checks the scenes, saved data, status
 * and log they leave behind. SceneWorld.Run starts the commands as one event scenario and clears
 * Ended, which its end callback sets again; RunUntil then moves the host on until a condition
 * holds and returns that time. Dialogs are answered by clicking their buttons through the world.
 * xUnit makes a new instance per test case, so no SceneWorld is shared between cases. Many tests
 * put a flag command last, as a raised flag proves that the scenario got past the command before
 * it.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Ending;
using Quorvel.Lumbra.Eyecatch;
using Quorvel.Lumbra.Guide;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.SceneCommands;

public sealed class MapChangeCommandTests : IDisposable
{
    /// <summary>
    /// Created in the test body because the starting map differs between tests. It stays null if a
    /// test fails before that, hence the null check in Dispose.
    /// </summary>
    private SceneWorld? _s;

    public void Dispose() => _s?.Dispose();

    /// <summary>
    /// Zone.Keep carries the present zone over, so 101 at Night leads to 107 at Night. The second
    /// case names Daytime and so changes both map and zone.
    /// </summary>
    [Theory]
    [InlineData("MainMap_101_Night", 107, Zone.Keep, 2, 270, "MainMap_107_Night")]
    [InlineData("MainMap_101_Night", 126, Zone.Daytime, 1, 90, "MainMap_126_Daytime")]
    public void A_map_change_ends_on_the_point_and_facing_in_Playing(string from, int map, Zone zone, int point, int angle, string scene)
    {
        _s = new SceneWorld(from);
        _s.Run(new ScenarioTransitionData { _mapID = map, _type = zone, _pointID = point, _playerAngle = angle });
        // Waits for all three conditions, since the checks below need the change to be completely
        // over, with the loading scene gone as well.
        _s.RunUntil(() => _s.Ended && _s.W.Status == Status.Playing && !SceneWorld.Present(GameSceneManager.NOW_LOADING_SCENE_NAME));

        Assert.True(SceneWorld.Loaded(scene));
        Assert.False(SceneWorld.Present(from));
        var cache = _s.W.Cache;
        Assert.Equal(map, cache.CurrentMapId);
        Assert.Equal(GameSceneManager.GetMapSceneName(map, cache.TimezoneId), scene);
        // Points are looked up by tag and number. Single throws when the number is missing or
        // found twice, so the old map must already be gone, as checked above.
        var target = GameObject.FindGameObjectsWithTag(PlayerReplacer.MAP_POINT_TAG)
            .Select(g => g.GetComponent<PointBase>()!).Single(p => p.No == point);
        var player = GameObject.Find("player")!;
        var expected = target.GetPlayerPopPosition();
        // The position may differ by up to 0.3 from the point, and the angle is compared to one
        // decimal place, not exactly.
        Assert.True(Vector3.Distance(expected, player.transform.position) < 0.3f, $"player at {player.transform.position}, point at {expected}");
        Assert.Equal(angle, player.transform.eulerAngles.Y, 1);
        Assert.Equal(point, _s.W.Executor.RunnigExecPoint);
        Assert.Empty(_s.W.Errors);
    }

    [Fact]
    public void A_page_after_a_map_change_is_shown_on_the_new_map()
    {
        _s = new SceneWorld("MainMap_101_Night");
        _s.Run(new ScenarioTransitionData { _mapID = 126, _type = Zone.Daytime, _pointID = 1, _playerAngle = 90 },
            new ScenarioSentenceData { _talkID = 90, _message = "着きました。" });
        // The pattern needs both a message canvas and a running window, so the wait ends when the
        // page is really open and not merely when the map has loaded.
        _s.RunUntil(() => SceneWorld.Loaded("MainMap_126_Daytime") && _s.W.Executor.Canvas is MessageCanvas { RunningWindow: not null });

        var canvas = (MessageCanvas)_s.W.Executor.Canvas!;
        Assert.Equal("MainMap_126_Daytime", canvas.gameObject.scene.name);
        // The page is still waiting for the player, so the scenario must not have ended.
        Assert.False(_s.Ended);
        Assert.Empty(_s.W.Errors);
        Assert.DoesNotContain(_s.W.Log.Entries, e => e.message.Contains("no message canvas"));
    }

    [Fact]
    public void A_map_change_to_a_map_without_that_scene_leaves_the_player_and_goes_on()
    {
        _s = new SceneWorld("MainMap_101_Daytime");
        // The refusal is part of the expected result, so its message is announced to the log
        // before the command runs.
        _s.W.Log.Expect("Map 130 has no scene for the Night zone");
        var at = GameObject.Find("player")!.transform.position;
        _s.Run(new ScenarioTransitionData { _mapID = 130, _type = Zone.Night, _pointID = 1 },
            new ScenarioFlagData { _flagUpdateId = 900, _flagUpdateIsTrue = true });
        // A dialog opens but nobody answers it here. The scenario must still reach its end and
        // raise flag 900 without a button press.
        _s.D.WaitOpen();
        _s.RunUntil(() => _s.Ended);
        Assert.True(_s.W.Save.MainData.GetFlag(900, false));
        Assert.True(SceneWorld.Loaded("MainMap_101_Daytime"));
        // Map and zone must both keep their old values; a half-made change, such as the zone
        // alone, would show up here.
        Assert.Equal((101, Zone.Daytime), (_s.W.Cache.CurrentMapId, _s.W.Cache.TimezoneId));
        Assert.Equal(at, GameObject.Find("player")!.transform.position);
        Assert.Equal(Status.Playing, _s.W.Status);
    }
}

public sealed class EndingCommandTests : IDisposable
{
    private readonly SceneWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up anew on every read, so it tells whether the fade canvas exists at that moment.
    /// </summary>
    private static bool FullFadeShown => GameObject.Find("FullFadeCanvas") != null;

    [Fact]
    public void The_false_staff_roll_plays_over_the_map_and_ends_with_the_screen_black()
    {
        _s.Run(new ScenarioShowEndingData { _endingType = ScenarioShowEndingData.EndingType.FAKE_STAFF });
        // RunUntil returns times on the same clock as W.Now, so later times can be subtracted from
        // this one. The scene is expected after about one second, not at once.
        double shown = _s.RunUntil(() => SceneWorld.Loaded(ScenarioShowEndingData.FAKE_STAFF_SCENE_NAME));
        var ending = GameObject.Find(ScenarioShowEndingData.ENDING_MANAGER_NAME)!.GetComponent<ShowEnding>()!;
        Assert.Equal(ScenarioShowEndingData.EndingType.FAKE_STAFF, ending.EndingType);
        Assert.True(SceneWorld.Loaded("MainMap_101_Daytime"));
        Assert.InRange(shown, 0.9, 1.3);

        double gone = _s.RunUntil(() => !SceneWorld.Present(ScenarioShowEndingData.FAKE_STAFF_SCENE_NAME));
        // The roll's length is measured from scene loaded to scene gone, with 0.2 s of slack below
        // and 0.5 s above.
        Assert.InRange(gone - shown, EndingScenes.STAFF_ROLL_TIME - 0.2, EndingScenes.STAFF_ROLL_TIME + 0.5);
        _s.RunUntil(() => _s.Ended, 1);
        // Ending within 0.1 s of the scene's removal leaves no time for a fade back in, which is
        // why the canvas is still there.
        Assert.True(_s.W.Now - gone < 0.1);
        Assert.True(FullFadeShown);
        Assert.Empty(_s.W.Errors);
    }

    [Fact]
    public void The_true_staff_roll_fades_back_in_a_second_after_it_has_gone()
    {
        _s.Run(new ScenarioShowEndingData { _endingType = ScenarioShowEndingData.EndingType.TRUE_STAFF });
        _s.RunUntil(() => SceneWorld.Loaded(ScenarioShowEndingData.TRUE_STAFF_SCENE_NAME));
        double gone = _s.RunUntil(() => !SceneWorld.Present(ScenarioShowEndingData.TRUE_STAFF_SCENE_NAME));
        double ended = _s.RunUntil(() => _s.Ended, 3);
        // Unlike the false roll, the command holds the scenario for about one more second after
        // the scene has gone, while the picture fades back in.
        Assert.InRange(ended - gone, 0.9, 1.2);
        Assert.True(SceneWorld.Loaded("MainMap_101_Daytime"));
        Assert.Equal(Status.Playing, _s.W.Status);
        Assert.Empty(_s.W.Errors);
    }

    [Fact]
    public void The_true_end_opens_the_share_screen_and_its_title_button_ends_the_story_on_the_title()
    {
        _s.Run(new ScenarioShowEndingData { _endingType = ScenarioShowEndingData.EndingType.TRUE_END });
        _s.RunUntil(() => SceneWorld.Loaded(ShowEnding.SHARE_SCENE_NAME));
        // The share screen replaces the map, where the staff rolls leave it loaded. The scenario
        // is still open at this point, so the status stays Event.
        Assert.False(SceneWorld.Present("MainMap_101_Daytime"));
        Assert.False(_s.W.Cache.IsAutoSave);
        Assert.False(_s.W.Cache.IsAutoMapMusic);
        Assert.Equal(Status.Event, _s.W.Status);

        var share = GameObject.Find(EndingScenes.SHARE_CONTROLLER_NAME)!.GetComponent<ShareEndingController>()!;
        // One click forward moves to picture 2. The log line ending in visual_b and the file
        // compared below both belong to that choice.
        share.OnArrowClicked(true);
        _s.W.Host.RunFrames(3);
        Assert.Equal(2, share.PictureIdx);
        Assert.True(GameObject.Find("SelectArea")!.transform.Find("Picture_2")!.gameObject.activeSelf);
        // The share writes its file below the cache folder, so the variable is pointed at a fresh
        // temporary folder. It applies to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        string cache = Path.Combine(Path.GetTempPath(), "lumbra-share-" + Guid.NewGuid().ToString("N"));
        string? before = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
        try
        {
            share.OnShareButtonClicked();
            _s.W.Host.RunFrames(2);
            Assert.Contains(_s.W.Log.Entries, e => e.message.EndsWith("true_end_share_visual_b_count", StringComparison.Ordinal));
            var written = Path.Combine(cache, "lumbra", ShareEndingController.SHARE_FILE_NAME);
            // Comparing the bytes shows that the shared file is an unchanged copy of the chosen
            // picture.
            Assert.Equal(File.ReadAllBytes(ShareEndingController.SharePicturePath(2)), File.ReadAllBytes(written));
            Assert.Contains(_s.W.Log.Entries, e => e.message == "[Share] " + written);
        }
        finally
        {
            // A null value removes the variable again, which is right when it was not set before.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", before);
            // The folder is made by the share itself, so it may be missing if the test failed
            // earlier.
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
        }

        // The button first asks for confirmation. The scenario ends on the way to the title, after
        // Yes is pressed.
        share.OnToTitleButtonClicked();
        _s.PressDialog(DialogManager.WINDOW_NORMAL, DialogManager.BTN_YES);
        _s.RunUntil(() => SceneWorld.Loaded(GameSceneManager.TITLE_SCENE_NAME), 5);
        Assert.True(_s.Ended);
        Assert.Empty(_s.W.Errors);
    }

    /// <summary>
    /// The first question is always answered No, which brings up a second one in the same window.
    /// Yes there leads to the title, while a second No leads to the save menu.
    /// </summary>
    [Theory]
    [InlineData(false, "Title")]
    [InlineData(true, "Save")]
    public void After_a_bad_end_the_save_question_leads_to_the_title_or_the_save_menu(bool noTwice, string next)
    {
        _s.Run(new ScenarioExitBadendingData());
        _s.RunUntil(() => SceneWorld.Loaded(AfterBadEnding.BAD_END_SCENE_NAME), 5);
        // The next chapter, the special title and variable 1 are checked while the question is
        // open, so they must be in place before the player answers.
        _s.D.WaitOpen();
        var chapter = _s.W.Cache.ChapterData;
        Assert.True(chapter.IsChapterNext);
        Assert.Equal((AfterBadEnding.BAD_END_MAP_ID, Zone.Evening), (chapter.NextMapId, chapter.NextZoneType));
        Assert.True(_s.W.Project.Resolve<Quorvel.Lumbra.SaveData.ISystemManager>().SpecialTitle);
        Assert.Equal(3, _s.W.Save.MainData.GetIntegerByID(1, 0));
        Assert.True(GameSceneManager.HasMapScene(AfterBadEnding.BAD_END_MAP_ID, AfterBadEnding.BAD_END_ZONE));

        _s.PressDialog(DialogManager.WINDOW_CONF_SAVE, DialogManager.BTN_NO);
        // The second question uses the same window as the first, so only the button differs
        // between the two cases.
        DialogWorldPress(noTwice ? DialogManager.BTN_NO : DialogManager.BTN_YES);
        _s.RunUntil(() => SceneWorld.Loaded(next), 5);
        Assert.Empty(_s.W.Errors);
    }

    /// <summary>
    /// Follows the pending chapter change through a restart. The bad end leaves variable 1 at 3
    /// with a next chapter waiting; loading the main game uses up that change, raises the variable
    /// to 4, clears the special title and lands on map 123 in the evening.
    /// </summary>
    [Fact]
    public void A_game_after_a_bad_end_goes_on_at_the_bad_end_map_in_the_evening_past_the_special_chapter()
    {
        _s.Run(new ScenarioExitBadendingData());
        _s.RunUntil(() => SceneWorld.Loaded(AfterBadEnding.BAD_END_SCENE_NAME), 5);
        _s.PressDialog(DialogManager.WINDOW_CONF_SAVE, DialogManager.BTN_NO);
        DialogWorldPress(DialogManager.BTN_YES);
        _s.RunUntil(() => SceneWorld.Loaded(GameSceneManager.TITLE_SCENE_NAME), 5);

        // As "continue" would: the pending chapter change first, then the map it names.
        GameSceneManager.LoadMain(_s.W.Runner(), _s.W.Save);
        _s.RunUntil(() => SceneWorld.Loaded("MainMap_123_Evening") && _s.W.Status == Status.Playing, 30);
        Assert.False(_s.W.Cache.ChapterData.IsChapterNext);
        Assert.Equal(4, _s.W.Save.MainData.GetIntegerByID(1, 0));
        Assert.False(_s.W.Project.Resolve<Quorvel.Lumbra.SaveData.ISystemManager>().SpecialTitle);
        Assert.Empty(_s.W.Errors);
    }

    /// <summary>
    /// Answers the second question. It does not wait for a dialog to open as PressDialog does, but
    /// gives the window two frames to move on from the first question, then clicks and lets two
    /// more frames handle the click.
    /// </summary>
    private void DialogWorldPress(string button)
    {
        _s.W.Host.RunFrames(2);
        Lumbra.Tests.UiShell.DialogWorld.Click(DialogManager.WINDOW_CONF_SAVE, button);
        _s.W.Host.RunFrames(2);
    }
}

public sealed class EyecatchAndOverlayCommandTests : IDisposable
{
    private readonly SceneWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// With an interstitial the normal animation plays and the picture fades back afterwards.
    /// Without one the ending animation plays, and the scenario ends with the screen still black.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_eyecatch_plays_and_unloads_then_the_screen_fades_back_only_with_an_interstitial(bool interstitial, bool endingExpected)
    {
        _s.Run(new ScenarioShowEyecatchData { IsShowInterstitial = interstitial });
        double shown = _s.RunUntil(() => SceneWorld.Loaded(EyecatchScenes.EYECATCH_SCENE_NAME), 3);
        Assert.InRange(shown, 0.9, 1.3);
        // A few frames let the animator parameter be set after the scene has loaded.
        _s.W.Host.RunFrames(3);
        var animator = GameObject.Find(EyecatchScenes.EYECATCH_LOADING_NAME)!.GetComponent<Animator>()!;
        Assert.Equal(endingExpected, animator.GetBool(EyecatchAnimatorChanger.IS_ENDING_PARAMETER));
        double gone = _s.RunUntil(() => !SceneWorld.Present(EyecatchScenes.EYECATCH_SCENE_NAME), 10);
        // The two variants have their own running times, so the expected range is picked by the
        // same flag.
        Assert.InRange(gone - shown, interstitial ? EyecatchScenes.EYECATCH_TIME - 0.2 : EyecatchScenes.EYECATCH_ENDING_TIME - 0.2,
            (interstitial ? EyecatchScenes.EYECATCH_TIME : EyecatchScenes.EYECATCH_ENDING_TIME) + 0.5);
        double ended = _s.RunUntil(() => _s.Ended, 3);
        // The fade back takes about a second and holds the scenario. The other variant ends at
        // once and leaves the fade canvas in place.
        if (interstitial) Assert.InRange(ended - gone, 0.9, 1.2);
        else
        {
            Assert.True(ended - gone < 0.1);
            Assert.NotNull(GameObject.Find("FullFadeCanvas"));
        }
        Assert.Empty(_s.W.Errors);
    }

    [Fact]
    public void The_world_map_and_the_guide_come_and_go_without_holding_the_scenario()
    {
        _s.Run(new ScenarioShowMapData { IsShow = true }, new ScenarioShowOperationData { IsShowOperation = true },
            new ScenarioFlagData { _flagUpdateId = 901, _flagUpdateIsTrue = true });
        // A limit of one second shows that neither command waits for its scene. The extra frames
        // after it are there for the scenes to finish loading.
        _s.RunUntil(() => _s.Ended, 1);
        _s.W.Host.RunFrames(3);
        Assert.True(SceneWorld.Loaded(GuideScenes.MAP_SCENE_NAME));
        Assert.True(SceneWorld.Loaded(GuideScenes.TUTORIAL_SCENE_NAME));
        var view = GameObject.Find("WorldMap")!.GetComponent<WorldMapView>()!;
        Assert.Equal(101, view.CurrentMapId);
        Assert.Equal("港町ルンブラ", GameObject.Find("WorldMap")!.transform.Find("Place_101/Text_Name")!.GetComponent<global::Lumbra.Engine.UI.TextElement>()!.text);

        // Run sets Ended back to false, so the next wait is for this second scenario and not the
        // first.
        _s.Run(new ScenarioShowMapData { IsShow = false }, new ScenarioShowOperationData { IsShowOperation = false });
        _s.RunUntil(() => _s.Ended, 1);
        _s.W.Host.RunFrames(3);
        Assert.False(SceneWorld.Present(GuideScenes.MAP_SCENE_NAME));
        Assert.False(SceneWorld.Present(GuideScenes.TUTORIAL_SCENE_NAME));
        Assert.Empty(_s.W.Errors);
    }

    [Fact]
    public void Free_photo_mode_without_its_scene_tells_the_player_and_waits_for_the_answer()
    {
        // Done after the world exists, because building it registers the scenes, this one
        // included.
        SceneRegistry.Unregister(ScenarioShowFreePhotoModeData.PHOTO_SCENE_NAME); // a build without photo mode
        _s.Run(new ScenarioShowFreePhotoModeData(), new ScenarioFlagData { _flagUpdateId = 902, _flagUpdateIsTrue = true });
        _s.D.WaitOpen();
        _s.W.Host.RunFrames(5);
        // The open dialog holds the scenario, so flag 902 can only be raised after the answer.
        Assert.False(_s.Ended);
        Assert.Equal(Status.Event, _s.W.Status);
        // The time of use is stored even though the scene could not be opened.
        Assert.NotEqual(0, _s.W.Save.LastShowFreePhotoMode);
        var lines = _s.W.Log.Entries.Select(e => e.message).ToList();
        // Both lines must be present, and the "used" line must come first: FindIndex gives -1 for
        // a missing line, which either comparison would reject.
        int used = lines.FindIndex(l => l.EndsWith("photo_used", StringComparison.Ordinal));
        int first = lines.FindIndex(l => l.EndsWith("photo_first_open", StringComparison.Ordinal));
        Assert.True(used >= 0 && first > used);
        _s.PressDialog(DialogManager.WINDOW_OK, DialogManager.BTN_OK);
        _s.RunUntil(() => _s.Ended, 2);
        Assert.True(_s.W.Save.MainData.GetFlag(902, false));
        Assert.Equal(Status.Playing, _s.W.Status);
        Assert.Empty(_s.W.Errors);
    }

    [Fact]
    public void Free_photo_mode_waits_while_its_scene_is_open()
    {
        SceneRegistry.Register(ScenarioShowFreePhotoModeData.PHOTO_SCENE_NAME, _ => new GameObject("PhotoMenu"));
        // A stored time other than zero means the mode was used before, so no "first open" line
        // may be logged.
        _s.W.Save.LastShowFreePhotoMode = 5;
        _s.Run(new ScenarioShowFreePhotoModeData());
        _s.W.Host.RunFrames(3);
        Assert.True(SceneWorld.Loaded(ScenarioShowFreePhotoModeData.PHOTO_SCENE_NAME));
        Assert.Equal(Status.Photo, _s.W.Status);
        Assert.False(_s.Ended);
        Assert.DoesNotContain(_s.W.Log.Entries, e => e.message.EndsWith("photo_first_open", StringComparison.Ordinal));
        // Nothing in the registered scene closes it, so the test unloads it itself. That is what
        // lets the command finish.
        SceneManager.UnloadSceneAsync(ScenarioShowFreePhotoModeData.PHOTO_SCENE_NAME);
        _s.RunUntil(() => _s.Ended, 1);
        Assert.Empty(_s.W.Errors);
    }

    /// <summary>
    /// Only zero or not zero matters. 0 leaves the last use unset, while -1 does not mean one hour
    /// but stores a time 30 hours back.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void The_free_photo_check_always_takes_the_free_label(long hoursAgo)
    {
        _s.W.Save.LastShowFreePhotoMode = hoursAgo == 0 ? 0 : DateTime.Now.AddHours(-30).Ticks;
        // Label 6 stands before label 5, so a jump to 6 would run on and raise both flags. Flag
        // 904 raised without 903 therefore proves the jump to 5.
        _s.Run(new ScenarioCheckFreePhotoModeData { _noRewardLabel = 5, _rewardLabel = 6 },
            new ScenarioLabelData { _labelId = 6 },
            new ScenarioFlagData { _flagUpdateId = 903, _flagUpdateIsTrue = true },
            new ScenarioLabelData { _labelId = 5 },
            new ScenarioFlagData { _flagUpdateId = 904, _flagUpdateIsTrue = true });
        _s.RunUntil(() => _s.Ended, 1);
        Assert.False(_s.W.Save.MainData.GetFlag(903, false));
        Assert.True(_s.W.Save.MainData.GetFlag(904, false));
        var line = _s.W.Log.Entries.Single(e => e.message.StartsWith("[CheckPhotoMode] 前回使用時からの経過時間: ", StringComparison.Ordinal)).message;
        Assert.EndsWith("時間", line);
        // Slightly more than 30 hours have passed by the time the command runs, so only the start
        // of the number is compared.
        if (hoursAgo != 0) Assert.StartsWith("[CheckPhotoMode] 前回使用時からの経過時間: 30", line);
    }
}

public sealed class SettingCommandTests : IDisposable
{
    private readonly SceneWorld _s = new("MainMap_101_Night");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Option 3 is outside the three named settings. The stored value must read High, as it did
    /// before, yet the record is still saved.
    /// </summary>
    [Theory]
    [InlineData(0, PerformanceEntity.GraphicOptionType.Low, "[GOP] 低に設定されました")]
    [InlineData(1, PerformanceEntity.GraphicOptionType.Normal, "[GOP] 中に設定されました")]
    [InlineData(2, PerformanceEntity.GraphicOptionType.High, "[GOP] 高に設定されました")]
    [InlineData(3, PerformanceEntity.GraphicOptionType.High, null)]
    public void The_graphics_option_is_stored_in_the_system_record_and_saved(int option, PerformanceEntity.GraphicOptionType expected, string? line)
    {
        var system = _s.W.Project.Resolve<Quorvel.Lumbra.SaveData.ISystemManager>();
        // Starting from High makes options 0 and 1 show a real change. For option 2 the value
        // cannot tell, so its log line does.
        system.PerformanceData.GraphicOption = PerformanceEntity.GraphicOptionType.High;
        var store = (global::Lumbra.Engine.Storage.MemoryPreferenceStore)global::Lumbra.Engine.Storage.PlayerPrefs.Store;
        // Taken right before the run, so that saves made while the game started are not counted.
        int saves = store.SaveCount;
        _s.Run(new ScenarioChangeGraphicOptionData { _graphicOption = option });
        _s.RunUntil(() => _s.Ended, 1);
        Assert.Equal(expected, system.PerformanceData.GraphicOption);
        Assert.True(store.SaveCount > saves);
        if (line != null) Assert.Contains(_s.W.Log.Entries, e => e.message == line);
        Assert.Empty(_s.W.Errors);
    }

    [Fact]
    public void The_special_night_sets_variable_5_and_the_screen_capture_writes_the_screen()
    {
        _s.Run(new ScenarioSpecialNightData { _variableID = 5, _intValue = 1 }, new ScenarioScreenCaptureData());
        _s.RunUntil(() => _s.Ended, 1);
        // The capture does not hold the scenario, so it gets two more frames to write the screen
        // after the end.
        _s.W.Host.RunFrames(2);
        Assert.Equal(1, _s.W.Save.MainData.GetIntegerByID(5, 0));
        Assert.Contains(_s.W.Log.Entries, e => e.message.StartsWith("[ScreenShot]", StringComparison.Ordinal));
        Assert.Empty(_s.W.Errors);
    }
}
