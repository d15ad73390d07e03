/*
 * Drives the developer menu's screens on a headless engine and checks what they change in time
 * scale, save data, rendering settings and loaded scenes. DeveloperMenuTests builds its own log
 * capture and host, while the other classes each hold a ShellWorld that supplies host, log, save
 * data, cache and event executor. Time moves only when a test asks the host to run, so scene loads
 * and clicks are followed by some frames before their result is looked up. Much of the state is
 * static or lives in the project container, so it is set up before a screen opens and torn down in
 * Dispose.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Debugs;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;

namespace Lumbra.Tests.Devtools;

public class DeveloperMenuTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them. The reset
    /// comes first so that the host, the installed modules and the registered scenes are not built
    /// on top of static engine state left by an earlier test.
    /// </summary>
    public DeveloperMenuTests()
    {
        EngineHost.Reset();
        _log = new LogCapture();
        _host = new HeadlessHost();
        CommonModuleInstaller.Install();
        GameScenes.Register();
    }

    public void Dispose()
    {
        // Turns any error that no Expect announced into a test failure. It has to be read before
        // the capture is disposed on the next line, and it is why a test that provokes an error
        // calls Expect first.
        Assert.Empty(_log.UnexpectedErrors());
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// Loads additively, so scenes already open stay open, and runs two frames before searching for
    /// the screen's main component by type. The result is not checked here: if the component is
    /// missing, the caller gets null and fails at its first use.
    /// </summary>
    private T Open<T>(string scene) where T : class
    {
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        _host.RunFrames(2);
        return EngineObject.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// The first press gives 2, so the scale counts as 1 after the reset. CurrentGameSpeed returns
    /// a code and not the scale itself: 5 answers 3, and 4, which is not listed, answers 5. A press
    /// at scale 5 falls back to 1 because 5 is no step of the cycle.
    /// </summary>
    [Fact]
    public void The_speed_button_goes_1_2_10_and_back_to_1_from_any_other_speed()
    {
        var speed = new GameObject("Speed").AddComponent<DebugGameSpeed>();
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            speed.OnToggleChangeGameSpeed();
            seen.Add(Time.timeScale);
        }
        Assert.Equal(new float[] { 2, 10, 1, 2 }, seen);
        Time.timeScale = 5;
        Assert.Equal(3, speed.CurrentGameSpeed());
        speed.OnToggleChangeGameSpeed();
        Assert.Equal(1, Time.timeScale);
        Time.timeScale = 4;
        Assert.Equal(5, speed.CurrentGameSpeed()); // not listed
    }

    [Fact]
    public void The_frame_rate_cap_cycles_and_its_label_says_so()
    {
        // The refresh rate is fixed before the screen opens because the cap is expressed through
        // vSyncCount, whose frame rate depends on it: at 60 Hz a count of 2 waits for every second
        // refresh, which is 30 FPS.
        Screen.refreshRate = 60;
        var perf = Open<DebugPerformanceManager>(DebugScenes.PERFORMANCE_MANAGER);
        var labels = new List<string> { perf.fpsLimitButtonText!.text };
        for (int i = 0; i < 3; i++)
        {
            perf.ToggleFpsLimit();
            labels.Add(perf.fpsLimitButtonText.text);
        }
        Assert.Equal(new[] { "FPS上限 60FPS", "FPS上限 無制限", "FPS上限 30FPS", "FPS上限 60FPS" }, labels);
        // Shows that the next step is taken from the engine's current count and not from the last
        // label. The label reads 60FPS here, whose successor is unlimited, yet after the count is
        // set to 0 by hand the press gives 2, the step that follows unlimited.
        Application.vSyncCount = 0;
        perf.ToggleFpsLimit();
        Assert.Equal(2, Application.vSyncCount);

        perf.ToggleFPS();
        Assert.NotNull(GameObject.Find(DebugFps.ObjectName)); // the counter shows
        perf.ToggleFPS();
        Assert.Null(GameObject.Find(DebugFps.ObjectName));
    }

    /// <summary>
    /// The button's own counter starts hidden while a foreign object with the same name is active.
    /// The first press only removes the stray and leaves the own counter hidden; the second press
    /// shows it.
    /// </summary>
    [Fact]
    public void A_second_active_counter_is_destroyed_by_the_first_press()
    {
        var own = new GameObject(DebugFps.ObjectName);
        own.SetActive(false);
        var fps = new GameObject("Button").AddComponent<DebugFps>();
        fps._uniFpsCounterObj = own;
        var stray = new GameObject(DebugFps.ObjectName);
        fps.OnClickFps();
        // Destruction is deferred to the end of the frame, so one has to pass before the stray is
        // gone.
        _host.RunFrames(1);
        // The variable still holds a reference, so this relies on the engine object's own
        // equality, under which a destroyed object equals null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(stray == null);
        Assert.False(own.activeSelf);
        fps.OnClickFps();
        Assert.True(own.activeSelf);
    }

    [Fact]
    public void The_variable_editor_edits_the_live_slot_and_the_coin_row_comes_last()
    {
        // The container hands out the same save manager that the screen edits, so the assertions
        // below read the live data and not a copy.
        var save = Lumbra.Engine.Injection.DiContainer.Project.Resolve<ISaveManager>();
        save.MainData._intList.Add(new IntegerVariable(7, 3));
        save.MainData._flagList.Add(new FlagVariable(12, false));
        save.MainData._eventFlags.Add(100);
        save.MainData._coinSum = 40;
        var vars = Open<DebugVarManager>(DebugScenes.VAR_MANAGER);

        vars.ExpandNumber();
        var inputs = vars._parentNode!.GetComponentsInChildren<InputField>();
        var labels = vars._parentNode.GetComponentsInChildren<Lumbra.Engine.UI.TextElement>();
        Assert.Equal(DebugVarManager.COIN_LABEL, labels.Last(l => l.name == "Label").text);
        // The coin row is last, so its field is the last input. Emptying it turns 40 into 0
        // straight away, with no confirm or close in between; the first input belongs to the
        // integer variable added above.
        inputs[^1].text = "";
        Assert.Equal(0, save.MainData._coinSum); // an emptied field is 0 at once
        inputs[0].text = "12";
        Assert.Equal(12, save.MainData._intList[0]._value);

        vars.CloseItem();
        // Both lists are shown under the same parent node, so a frame passes after closing one for
        // its rows to go before the next is expanded and searched.
        _host.RunFrames(1);
        vars.ExpandFlag();
        // Rows follow the order of the flag list, so the last toggle belongs to flag 12, which was
        // added at the end.
        var toggle = vars._parentNode.GetComponentsInChildren<Toggle>().Last();
        toggle.isOn = true;
        Assert.True(save.MainData._flagList.Last()._value);

        vars.EventReset();
        Assert.Empty(save.MainData._eventFlags);
    }

    /// <summary>
    /// A row takes its target from the scene name: MainMap_107_Night becomes map 107, zone Night
    /// and map point -1, written to the cache. Map_084_daytime has a number too but breaks the
    /// naming rule, so it ends in an error message.
    /// </summary>
    [Fact]
    public void A_scene_list_row_loads_by_map_target_or_reports_a_name_that_breaks_the_rule()
    {
        var save = Lumbra.Engine.Injection.DiContainer.Project.Resolve<ISaveManager>();
        var list = new GameObject("List").AddComponent<DebugSceneList>();
        var row = new GameObject("Row").AddComponent<DebugSceneListRow>();
        row.transform.SetParent(list.transform, false);
        row._saveManager = save;
        _host.RunFrames(1);

        row.SetMapName("MainMap_107_Night");
        row.Jump();
        Assert.Equal((107, GameCacheEntity.MapZoneType.Night, -1), (save.CacheData.CurrentMapId, save.CacheData.TimezoneId, save.CacheData.MapPointId));

        row.SetMapName("Map_084_daytime");
        // Announced before the jump so that the check in Dispose does not count it as unexpected;
        // the assertion after the jump then makes sure it was really logged, and as an error.
        _log.Expect("シーン名の命名規則に反しています。 SceneName=Map_084_daytime");
        row.Jump(); // production list: only the error
        Assert.True(_log.Contains("SceneName=Map_084_daytime", LogType.Error));
    }

    [Fact]
    public void The_event_tester_lists_events_by_id_prefix_and_clears_the_event_flags_when_opened()
    {
        var save = Lumbra.Engine.Injection.DiContainer.Project.Resolve<ISaveManager>();
        save.MainData._eventFlags.Add(100);
        // The returned executor is not used; the call matters only for having it resolved in the
        // container before the screen opens.
        Lumbra.Engine.Injection.DiContainer.Project.Resolve<Quorvel.Lumbra.Scenario.Event.IEventExecutor>();
        var tester = Open<DebugEventTester>(DebugScenes.EVENT_TESTER);
        Assert.Empty(save.MainData._eventFlags);
        int all = Rows(tester);
        Assert.True(all > 3);

        // The filter compares the id as text, not as a number: with "10" an id such as 109 stays
        // and 112 drops out.
        tester._eventIdInput!.text = "10";
        _host.RunFrames(1);
        var ids = tester._parentNode!.GetComponentsInChildren<Lumbra.Engine.UI.TextElement>()
            .Where(t => t.name == "Text_Id").Select(t => t.text).ToList();
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.StartsWith("10", id));
        Assert.True(ids.Count < all);
    }

    /// <summary>
    /// Takes one button per row, so the number of buttons under the parent node is the number of
    /// listed events. The frame beforehand lets the list settle.
    /// </summary>
    private int Rows(DebugEventTester tester)
    {
        _host.RunFrames(1);
        return tester._parentNode!.GetComponentsInChildren<Button>().Length;
    }
}

/// <summary>
/// Tests the way from the button on a map's display into the developer menu and on to the event
/// tester. Debug.isDebugBuild is set before the map loads, because the display that comes up with
/// the map has or lacks the button from then on.
/// </summary>
public sealed class DeveloperButtonTests : IDisposable
{
    private readonly Lumbra.Tests.Main.ShellWorld _w = new();

    public void Dispose() => _w.Dispose(); // the engine reset restores the build's own setting

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_display_offers_the_developer_menu_only_in_a_developer_build(bool developer)
    {
        Debug.isDebugBuild = developer;
        DebugScenes.Register();
        Assert.True(DirectMapLoad.Load("MainMap_101_Daytime"));
        _w.Host.RunFrames(3);
        var button = GameObject.Find(Quorvel.Lumbra.UI.Hud.HudScene.DEBUG_BUTTON_NAME);
        Assert.Equal(developer, button != null);
        // Without the button there is nothing to press, so the second half runs for the developer
        // build only: opening the menu loads its scene, closing it unloads the scene and leaves
        // the game in Playing.
        if (!developer) return;

        button!.GetComponent<Quorvel.Lumbra.UI.Hud.HudMenuButton>()!.Open();
        _w.Host.RunFrames(3);
        Assert.True(Lumbra.Tests.Main.ShellWorld.IsLoaded(DebugScenes.DEBUG));
        EngineObject.FindObjectOfType<DebugManager>()!.Close();
        _w.Host.RunFrames(3);
        Assert.False(Lumbra.Tests.Main.ShellWorld.IsLoaded(DebugScenes.DEBUG));
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
    }

    /// <summary>
    /// A refused event must not leave the tester or the menu open, nor the game stuck outside
    /// Playing. Events are switched off only once the tester is open, so the refusal meets the
    /// click and not the way there.
    /// </summary>
    [Fact]
    public void A_refused_event_test_on_the_loaded_map_leaves_the_developer_menu_working()
    {
        Debug.isDebugBuild = true;
        DebugScenes.Register();
        Assert.True(DirectMapLoad.Load("MainMap_101_Daytime"));
        _w.Host.RunFrames(3);
        var button = GameObject.Find(Quorvel.Lumbra.UI.Hud.HudScene.DEBUG_BUTTON_NAME)!.GetComponent<Quorvel.Lumbra.UI.Hud.HudMenuButton>()!;
        button.Open();
        _w.Host.RunFrames(3);
        EngineObject.FindObjectOfType<DebugManager>()!.OpenEventTest();
        _w.Host.RunFrames(3);

        Quorvel.Lumbra.Scenario.Event.EventExecutor._isEnableEvent = false; // whatever the state, the event is refused
        EngineObject.FindObjectOfType<DebugEventTester>()!.OnClick(116); // a townsperson of this map: no reload
        _w.Host.RunSeconds(3);
        Assert.True(_w.Log.Contains("Event 116 was announced but refused."));
        Assert.False(Lumbra.Tests.Main.ShellWorld.IsLoaded(DebugScenes.EVENT_TESTER));
        Assert.False(Lumbra.Tests.Main.ShellWorld.IsLoaded(DebugScenes.DEBUG));
        Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);

        // The same button object found at the start is pressed again, which works only because the
        // map was not reloaded, and shows that the refusal did not block a second opening.
        button.Open();
        _w.Host.RunFrames(3);
        Assert.True(Lumbra.Tests.Main.ShellWorld.IsLoaded(DebugScenes.DEBUG));
    }

    /// <summary>
    /// For each necessary event the story before it is replayed in test mode and the event's own
    /// conditions are then checked. Ids are collected instead of asserted one by one, so a failure
    /// names all refused events at once.
    /// </summary>
    [Fact]
    public void Every_main_road_event_of_the_story_may_start_after_the_replay_of_the_story_before_it()
    {
        _w.Log.Expect("Mapシーンが見つかりませんでした"); // no map is loaded for the refresh after each replay
        var exec = (Quorvel.Lumbra.Scenario.Event.EventExecutor)_w.Executor;
        var refused = new List<int>();
        foreach (var row in exec.EventManager!.EventList)
        {
            if (!row._necessary) continue;
            // Starts each round from fresh save data. Without it the flags and variables set by
            // the previous replay would carry over and could hide a condition that the replay at
            // hand fails to meet.
            _w.Save.MainData.Initialize(exec.VariableManager!);
            exec.InitEventTestMode();
            exec.StartEventTest(row.Id);
            exec.Prepare();
            if (!exec.CheckEventData(row)) refused.Add(row.Id);
        }
        Assert.Empty(refused);
    }

    /// <summary>
    /// Integer variable 1 holds the chapter. It does not follow from the event id: 117 is played in
    /// chapter 1, while the smaller 109 belongs to chapter 2 and 112 to chapter 3. The value is
    /// read after Prepare, with the event itself not yet run.
    /// </summary>
    [Theory]
    [InlineData(117, 1)] // the end of the first night
    [InlineData(109, 2)]
    [InlineData(119, 2)]
    [InlineData(112, 3)] // the post office, first event of the third chapter
    [InlineData(121, 3)] // after the bad end
    public void The_event_tester_gives_a_story_event_the_chapter_it_is_played_in(int eventId, int chapter)
    {
        _w.Log.Expect("Mapシーンが見つかりませんでした");
        var exec = (Quorvel.Lumbra.Scenario.Event.EventExecutor)_w.Executor;
        _w.Save.MainData.Initialize(exec.VariableManager!);
        exec.InitEventTestMode();
        exec.StartEventTest(eventId);
        exec.Prepare();
        Assert.Equal(chapter, _w.Save.MainData.GetIntegerByID(1, 0));
    }

    [Fact]
    public void Testing_the_post_office_event_on_its_map_shows_the_third_chapter_on_the_display()
    {
        Debug.isDebugBuild = true;
        DebugScenes.Register();
        Assert.True(DirectMapLoad.Load("MainMap_101_Daytime"));
        _w.Host.RunSeconds(1);
        // Kept across the click on purpose: the same text object shows "1" now and must show "3"
        // later, so the display on screen has to refresh itself.
        var chapterNo = EngineObject.FindObjectOfType<Quorvel.Lumbra.UI.Hud.CanvasUIManager>()!._chapterNoText!;
        Assert.Equal("1", chapterNo.text);
        GameObject.Find(Quorvel.Lumbra.UI.Hud.HudScene.DEBUG_BUTTON_NAME)!.GetComponent<Quorvel.Lumbra.UI.Hud.HudMenuButton>()!.Open();
        _w.Host.RunFrames(3);
        EngineObject.FindObjectOfType<DebugManager>()!.OpenEventTest();
        _w.Host.RunFrames(3);

        EngineObject.FindObjectOfType<DebugEventTester>()!.OnClick(112);
        _w.Host.RunFrames(10);
        // The event has to be running still, so the chapter is checked during play and not after
        // the event ended. The save data and the label are then compared separately, because the
        // first could be right with the second out of date.
        Assert.Equal(Quorvel.Lumbra.Scenario.Event.EventExecutor.EVENTTEST_PHASE.RUNNING,
            ((Quorvel.Lumbra.Scenario.Event.EventExecutor)_w.Executor).GetTestPhase());
        Assert.Equal(3, _w.Save.MainData.GetIntegerByID(1, 0));
        Assert.Equal("3", chapterNo.text);
    }
}

public sealed class MessageSkipTests : IDisposable
{
    private readonly Lumbra.Tests.Main.ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Loads a map in a developer build, so that the display carries the skip button, and starts a
    /// scenario of two messages. Ended is a function because the flag changes after this method
    /// returns; a plain bool would stay false.
    /// </summary>
    private (Quorvel.Lumbra.Scenario.Event.IEventExecutor Exec, Func<bool> Ended) Talk()
    {
        Debug.isDebugBuild = true;
        Assert.True(DirectMapLoad.Load("MainMap_101_Daytime"));
        _w.Host.RunFrames(3);
        var exec = _w.Project.Resolve<Quorvel.Lumbra.Scenario.Event.IEventExecutor>();
        bool ended = false;
        // Set by hand because the scenario is handed straight to the executor; the test that calls
        // this likewise puts the status back to Playing itself.
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Event;
        exec.Execute(Quorvel.Lumbra.Tests.Scenario.Build.Scenario(900001,
            Quorvel.Lumbra.Tests.Window.WindowRig.Say("一つ目"), Quorvel.Lumbra.Tests.Window.WindowRig.Say("二つ目")), null,
            () => ended = true);
        return (exec, () => ended);
    }

    /// <summary>
    /// Three seconds without a tap leave the event unfinished, which proves that the messages wait
    /// for a press. With the skip on, the event must end within the limit of 20, and the skip stays
    /// on until the status returns to Playing. The text colour mirrors the state: red for on, black
    /// for off.
    /// </summary>
    [Fact]
    public void Switched_on_it_presses_through_an_events_messages_and_turns_itself_off_back_in_Playing()
    {
        var (_, ended) = Talk();
        var skip = GameObject.Find(Quorvel.Lumbra.UI.Hud.HudScene.DEBUG_SKIP_BUTTON_NAME)!.GetComponent<DebugMessageSkip>()!;
        _w.Host.RunSeconds(3);
        Assert.False(ended()); // nobody taps

        skip.OnClickSkip();
        Assert.Equal(Color.red, skip._skipText!.color);
        Assert.True(_w.Host.RunUntil(ended, 20));
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Host.RunSeconds(1);
        Assert.False(skip._isAllSkip);
        Assert.Equal(Color.black, skip._skipText.color);
    }
}

public sealed class ModelSwitcherTests : IDisposable
{
    private readonly Lumbra.Tests.Main.ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The MapChipMeta component is what makes an object count as a chip: the eight made here give
    /// the switcher eight items.
    /// </summary>
    private static GameObject Chip(Transform root, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.AddComponent<Quorvel.Lumbra.Map.Edit.MapChipMeta>();
        return go;
    }

    [Fact]
    public void Same_name_switching_hides_every_chip_whose_name_begins_with_the_base_name()
    {
        DebugScenes.Register();
        GameObject[] chips = Array.Empty<GameObject>();
        // The builder runs when the scene is loaded, not here, so the array is still empty until
        // then. The order of the names fixes the indexes used in the assertions.
        SceneRegistry.Register("ChipTestMap", _ =>
        {
            var root = new GameObject("map_999");
            chips = new[] { "Tree", "Tree (1)", "Tree (2)", "Tree (3)", "TreeLarge", "Rock", "Rocky", "Bush" }
                .Select(n => Chip(root.transform, n)).ToArray();
        });
        SceneManager.LoadScene("ChipTestMap");
        _w.Host.RunFrames(1);
        SceneManager.LoadScene(DebugScenes.MODEL_SWITCHER, LoadSceneMode.Additive);
        _w.Host.RunFrames(2);
        var switcher = EngineObject.FindObjectOfType<DebugModelSwitcher>()!;
        Assert.Equal(8, switcher._itemList.Count);
        Assert.False(switcher._errorMesObj!.activeSelf);

        // Looks the row up anew on each call, so a list rebuilt in between does no harm. Single
        // also fails when a label is missing or appears twice.
        DebugModelSwitcherItem Row(string label) => switcher._itemList.Single(i => i._itemText!.text == label);
        switcher._toggleSwitchSameNameObject!.isOn = true;
        // "Tree (3)" is cut at " (" to the base name "Tree", which then hides indexes 0 to 4.
        // TreeLarge goes too because only the beginning of the name is compared.
        Row("Tree (3)")._itemToggle!.isOn = false;
        Assert.Equal(new[] { false, false, false, false, false, true, true, true }, chips.Select(c => c.activeSelf));
        Assert.All(new[] { "Tree", "Tree (1)", "Tree (2)", "Tree (3)", "TreeLarge" }, l => Assert.False(Row(l)._itemToggle!.isOn));

        Row("Rock")._itemToggle!.isOn = false; // no " (": every name beginning with Rock
        // Index 6 is Rocky, hidden together with Rock; index 7 is Bush, which shares no beginning
        // with it.
        Assert.False(chips[6].activeSelf);
        Assert.True(chips[7].activeSelf);

        switcher._toggleSortObject!.isOn = true; // rebuilt, sorted; hidden chips stay hidden and unticked
        _w.Host.RunFrames(1);
        Assert.Equal("Bush", switcher._mapChips[0].gameObject.name);
        Assert.False(switcher._itemList.Single(i => i._itemText!.text == "TreeLarge")._itemToggle!.isOn);
    }
}

public sealed class RenderingSwitchTests : IDisposable
{
    private readonly Lumbra.Tests.Main.ShellWorld _w = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the scenes are registered in the
    /// world that _w has already set up.
    /// </summary>
    public RenderingSwitchTests() => DebugScenes.Register();

    public void Dispose() => _w.Dispose();

    private T Open<T>(string scene) where T : class
    {
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        _w.Host.RunFrames(2);
        return EngineObject.FindObjectOfType<T>()!;
    }

    [Fact]
    public void Over_a_map_the_light_panel_switches_its_effects_and_steps_the_resolution()
    {
        Assert.True(DirectMapLoad.Load("MainMap_101_Night"));
        _w.Host.RunFrames(3);
        var light = Open<DebugLightManager>(DebugScenes.LIGHT_MANAGER);
        Assert.False(light._errorMesObj!.activeSelf);
        // The slider value is brought to a multiple of five: 3 becomes 5, 57 becomes 55 and 100
        // stays.
        Assert.Equal((5, 55, 100), (light.ScaleOf(3), light.ScaleOf(57), light.ScaleOf(100)));

        bool fog = RenderSettings.fog;
        // Each switch is flipped from its present position and compared with the earlier setting,
        // so the test does not depend on what the map starts with. Bloom is checked only if the
        // map supplies its settings.
        light._ppsFogToggle!.isOn = !light._ppsFogToggle.isOn;
        Assert.Equal(!fog, RenderSettings.fog);
        if (light._ppsBloomSettings is { } bloom)
        {
            bool was = bloom.active;
            light._ppsBloomToggle!.isOn = !light._ppsBloomToggle.isOn;
            Assert.Equal(!was, bloom.active);
        }
        light.OnScaleChanged(57);
        Assert.Equal("55", light._dpsScaleText!.text);
        // The stored weight is the stepped percentage over 100, so 57 ends as 0.55. It is compared
        // to three decimals because it is a float.
        Assert.Equal(0.55f, _w.Project.Resolve<Quorvel.Lumbra.SaveData.ISystemManager>().SettingData.ResolutionWeight, 3);
    }

    /// <summary>
    /// The toggles still exist without a map; their objects are merely inactive, so code that reads
    /// them finds no null.
    /// </summary>
    [Fact]
    public void Without_a_map_the_light_panel_says_so_and_hides_the_effect_switches()
    {
        var light = Open<DebugLightManager>(DebugScenes.LIGHT_MANAGER);
        Assert.True(light._errorMesObj!.activeSelf);
        Assert.False(light._ppsBloomToggle!.gameObject.activeSelf);
        Assert.False(light._ppsDofToggle!.gameObject.activeSelf);
        Assert.False(light._ppsColorGradingToggle!.gameObject.activeSelf);
    }

    [Fact]
    public void Four_samples_switch_anti_aliasing_on_and_closing_stores_them()
    {
        var keep = Open<DebugKeepSceneManager>(DebugScenes.KEEP_SCENE_MANAGER);
        // The value is the position in the drop-down, not the sample count: entry 2 stands for
        // four samples, and choosing it also ticks the toggle.
        keep._antialiasingRenderTextureDropDown!.value = 2;
        Assert.True(keep._antialiasingToggle!.isOn);
        keep.OnClosed();
        var debug = _w.Project.Resolve<Quorvel.Lumbra.SaveData.ISystemManager>().DebugData;
        // Mind the name: IsAntialiasingDisabled is true here while the toggle is on.
        Assert.Equal((4, true), (debug.RenderTextureAntiAliasing, debug.IsAntialiasingDisabled));
    }
}
