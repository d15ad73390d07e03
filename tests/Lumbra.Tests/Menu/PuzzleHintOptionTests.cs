/*
 * Checks the puzzle list and its card, the hint screen with its coin tab and map, and the options
 * with their volumes, graphics level, resolution and links. The constructor opens a map for each
 * test, because Open goes through the LoadScene component found there. Tests write save data or
 * settings first and open the screen afterwards, then compare the texts and active objects with
 * that data. Changes made on a screen are read back from the managers, from a freshly loaded
 * entity or from the log.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.Menu.Hint;
using Quorvel.Lumbra.Menu.Nazo;
using Quorvel.Lumbra.Menu.Option;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;
using Level = Quorvel.Lumbra.SaveData.Entity.PerformanceEntity.GraphicOptionType;

namespace Lumbra.Tests.Menu;

/// <summary>The puzzle list and card, the hint screen and the options, pressed by their object paths.</summary>
public sealed class PuzzleHintOptionTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public PuzzleHintOptionTests()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        MenuScenes.Register();
        ShellWorld.RegisterMenuMap();
        _w.OpenMenuMap();
    }

    public void Dispose()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        _w.Dispose();
    }

    private string L(string key) => _w.Project.Resolve<LocalizeMessageManager>().GetSystem(key);

    /// <summary>
    /// Finds active objects only and throws when the path or its text is missing, so it is called
    /// once the screen is known to be up.
    /// </summary>
    private static string Text(string path) => GameObject.Find(path)!.GetComponent<TextElement>()!.text;

    /// <summary>
    /// Calls the click handlers directly, then clears QButton's static state so that the next press
    /// in the same test is not affected by this one. Three frames follow for the screen to react.
    /// </summary>
    private void Press(string path)
    {
        var go = GameObject.Find(path);
        Assert.True(go != null, "nothing at " + path);
        go!.GetComponent<Button>()!.onClick.Invoke();
        QButton.ResetStatics();
        _w.Host.RunFrames(3);
    }

    /// <summary>
    /// Uses the map object named SceneManager, not the engine class of that name, so the scene
    /// opens the way the game's own buttons ask for it. The map must be loaded.
    /// </summary>
    private void Open(string scene)
    {
        GameObject.Find("SceneManager")!.GetComponent<LoadScene>()!.AddMenuScene(scene, true);
        _w.RunUntil(() => ShellWorld.IsLoaded(scene), 3);
        _w.Host.RunFrames(3);
    }

    /// <summary>
    /// Puzzle state lies in four parallel lists where one index stands for one puzzle, so all four
    /// must grow together. The first puzzle made known has index 0 in each.
    /// </summary>
    private void Know(int id, int level, bool isNew, bool solved)
    {
        var main = _w.Save.MainData;
        main._quizList.Add(id);
        main._quizLevelList.Add(level);
        main._quizNewList.Add(isNew);
        main._quizResolveList.Add(solved);
    }

    [Fact]
    public void The_puzzle_list_puts_the_seven_wonders_first_and_a_node_opens_the_detail_of_the_saved_level()
    {
        var constants = _w.Project.Resolve<Quorvel.Lumbra.Datas.Constant.ConstantManager>();
        // Ids of a person puzzle, a wonder and another kind, known in that order.
        int person = constants.QuizList.First(q => q._type!.Id == 2).Id;
        int seven = constants.QuizList.First(q => q._type!.Id == 1).Id;
        int other = constants.QuizList.First(q => q._type!.Id == 3).Id;
        Know(person, 1, true, false);
        // The wonder is made known second but must come first in the list. It is solved and not
        // new, so it shows the stamp and no NEW mark, while the person puzzle is the reverse.
        Know(seven, 2, false, true);
        Know(other, 1, false, false);
        Open(NazoScenes.LIST_SCENE);
        var controller = GameObject.Find(NazoViewController.OBJECT_NAME)!.GetComponent<NazoViewController>()!;
        Assert.NotNull(controller.GetConstantForTest());
        Assert.Same(_w.Save, controller.GetSaveManagerForTest());
        var content = GameObject.Find("Scroll View/Viewport/Content")!.transform;
        // The clone names prove two things at once: the order, and that each kind of puzzle got
        // its own prefab.
        Assert.Equal(new[] { "NazoNode_Seven(Clone)", "NazoNode_Person(Clone)", "NazoNode_Other(Clone)" },
            Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).name));
        var wonder = content.GetChild(0);
        Assert.Equal(constants.GetQuizByID(seven)!._title, wonder.Find("Text_FlavorDetail")!.GetComponent<TextElement>()!.text);
        Assert.True(wonder.Find("Stamp")!.gameObject.activeSelf);
        Assert.False(wonder.Find("New")!.gameObject.activeSelf);
        Assert.True(content.GetChild(1).Find("New")!.gameObject.activeSelf);
        // Looked up with inactive objects included, since Find would return null for the hidden
        // text and the check would throw.
        Assert.False(GameObject.FindIncludingInactive("Text_None")!.activeSelf);

        // The person puzzle: its NEW mark goes and its card shows the detail of level 1.
        content.GetChild(1).Find("DetailButton")!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => GameObject.Find("NazoDetailWindow/CloseButton") != null, 3);
        _w.Host.RunFrames(2);
        Assert.False(content.GetChild(1).Find("New")!.gameObject.activeSelf);
        // Index 0 is the person puzzle, which was made known first, though its node is child 1 on
        // the screen.
        Assert.False(_w.Save.MainData._quizNewList[0]);
        var quiz = constants.GetQuizByID(person)!;
        Assert.Equal(quiz._title, Text("NazoDetailWindow/Label/Text_FlavorTitle"));
        Assert.Equal(quiz._type!.name, Text("NazoDetailWindow/Label/Text_FlavorKind"));
        Assert.Equal(quiz.Details[0]._detail, Text("NazoDetailWindow/Window/Text_FlavorDetail"));
        // Saved levels count from 1 and details from 0, so level 1 is logged as 0 and shows
        // Details[0].
        Assert.True(_w.Log.Contains("quizLevel=0"));
        Press("NazoDetailWindow/CloseButton");
        // The first card must be gone before the second is opened, or the wait for a CloseButton
        // would be met by the old one.
        _w.RunUntil(() => !ShellWorld.IsLoaded(NazoScenes.DETAILS_SCENE), 2);

        // The wonder at level 2 shows its second detail.
        content.GetChild(0).Find("DetailButton")!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => GameObject.Find("NazoDetailWindow/CloseButton") != null, 3);
        _w.Host.RunFrames(2);
        Assert.Equal(constants.GetQuizByID(seven)!.Details[1]._detail, Text("NazoDetailWindow/Window/Text_FlavorDetail"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_saved_level_beyond_the_puzzle_shows_its_last_detail_rather_than_failing()
    {
        var constants = _w.Project.Resolve<Quorvel.Lumbra.Datas.Constant.ConstantManager>();
        var quiz = constants.QuizList[0];
        // Level 99 would ask for index 98, far past the details, so the card must fall back to the
        // last one.
        Know(quiz.Id, 99, false, false);
        Open(NazoScenes.LIST_SCENE);
        GameObject.Find("Scroll View/Viewport/Content")!.transform.GetChild(0).Find("DetailButton")!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => GameObject.Find("NazoDetailWindow/CloseButton") != null, 3);
        _w.Host.RunFrames(2);
        Assert.Equal(quiz.Details[^1]._detail, Text("NazoDetailWindow/Window/Text_FlavorDetail"));
        Assert.Empty(_w.Errors);
    }

    // A coin layer with three points, as a map builds it.
    private void CoinLayer(params (int no, bool active)[] points)
    {
        // Map id and time zone are set first because a coin's saved id is built from the map id.
        // The caller decides how many points there are and which are active.
        _w.Cache.CurrentMapId = 990;
        _w.Cache.TimezoneId = GameCacheEntity.MapZoneType.Daytime;
        var layer = new GameObject("Event Layer_600");
        var coins = new GameObject("coins");
        coins.transform.SetParent(layer.transform, false);
        foreach (var (no, active) in points)
        {
            var p = new GameObject("PointCoin" + no);
            p.transform.SetParent(coins.transform, false);
            var coin = p.AddComponent<CoinPoint>();
            coin.No = no;
            // Dependencies are injected before the point is switched on or off, so inactive points
            // are set up in the same way.
            _w.Project.Inject(coin);
            p.SetActive(active);
        }
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void The_coin_tab_tells_the_coins_left_among_the_active_points(bool takeAll, int expected)
    {
        CoinLayer((5001, true), (5002, true), (5003, true), (5004, false));
        // A coin id is the map id times 100000 plus the point number, here 99005001. Of three
        // active points one is taken, which leaves 2. Point 5004 is inactive and not taken, so
        // counting it by mistake would give 3 here and 1 in the other row.
        _w.Save.CoinData._coins.Add(new CoinSavedata { CoinId = 990 * 100000 + 5001 });
        if (takeAll)
        {
            _w.Save.CoinData._coins.Add(new CoinSavedata { CoinId = 990 * 100000 + 5002 });
            _w.Save.CoinData._coins.Add(new CoinSavedata { CoinId = 990 * 100000 + 5003 });
        }
        Open(HintScene.SCENE_NAME);
        Press("TabR");
        var text = GameObject.Find("CoinPage/Text_FlavorDetail")!;
        Assert.Equal(expected, text.GetComponent<ShowRemainCoin>()!.CoinPlaceCount);
        // The expected text follows the count: above zero the number is put into the message, at
        // zero another message without a number is used.
        Assert.Equal(expected > 0 ? string.Format(L("HINT_COIN_COUNT"), expected) : L("HINT_COIN_NONE"), text.GetComponent<TextElement>()!.text);
        Assert.False(GameObject.FindIncludingInactive("HintPage")!.activeSelf);
        Press("CloseButton");
        _w.RunUntil(() => !ShellWorld.IsLoaded(HintScene.SCENE_NAME), 2);
    }

    [Fact]
    public void The_hint_tab_shows_the_to_do_and_clears_its_mark_and_the_map_opens_only_after_flag_183()
    {
        _w.Save.MainData._todo = 2;
        _w.Save.MainData._todoIsNew = true;
        Open(HintScene.SCENE_NAME);
        var todo = _w.Project.Resolve<Quorvel.Lumbra.Datas.Constant.ConstantManager>().GetTodoByID(2)!;
        Assert.Equal(todo._todo, Text("HintPage/Text_FlavorDetail"));
        // Showing the to-do is enough to clear its NEW mark; no button was pressed.
        Assert.False(_w.Save.MainData._todoIsNew);
        Assert.False(GameObject.FindIncludingInactive("MapButton")!.activeSelf);
        // The screen is closed and opened again around the change of the flag, so the test does
        // not ask an open screen to notice it.
        SceneManager.UnloadSceneAsync(HintScene.SCENE_NAME);
        _w.RunUntil(() => !ShellWorld.IsLoaded(HintScene.SCENE_NAME), 2);

        _w.Save.MainData.SetFlagByID(HintViewController.MAP_FLAG_ID, true);
        Open(HintScene.SCENE_NAME);
        Press("MapButton");
        // Find sees active objects only, so these checks show that the hint window and the map
        // window take turns: one is always hidden while the other is up.
        Assert.True(GameObject.Find("MapWindow") != null);
        Assert.Null(GameObject.Find("HintWindow"));
        Press("MapCloseButton");
        Assert.NotNull(GameObject.Find("HintWindow"));
        Assert.Null(GameObject.Find("MapWindow"));
    }

    [Fact]
    public void With_no_to_do_the_hint_tab_keeps_its_own_text()
    {
        // With -1 there is no to-do to look up, and the text on the page must be the general one.
        _w.Save.MainData._todo = -1;
        Open(HintScene.SCENE_NAME);
        Assert.Equal(L("HINT_TODO_NONE"), Text("HintPage/Text_FlavorDetail"));
    }

    [Fact]
    public void Volumes_open_as_stored_and_a_switch_is_heard_at_once_and_written_on_close()
    {
        var system = _w.Project.Resolve<ISystemManager>();
        system.SettingData.BGMVolume = 0.5f;
        // The cast to the concrete class is needed for GetBGMSource. Music is started before the
        // options open, so there is a playing source whose volume can be read later.
        var sound = (SoundManager)_w.Project.Resolve<ISoundManager>();
        sound.PlayBGM(1, 0f);
        _w.Host.RunFrames(3);
        Open(OptionScene.SCENE_NAME);
        // A stored music volume other than full opens as off, and is set to 0.
        Assert.Equal(0f, system.SettingData.BGMVolume);
        // The button of the chosen setting cannot be pressed, so "not interactable" is how these
        // tests read which choice is active.
        Assert.False(GameObject.Find("BGMOffButton")!.GetComponent<Button>()!.interactable);
        Assert.False(GameObject.FindIncludingInactive("BGM/Img_Lamp")!.activeSelf);
        // The sound effects open at full: ON chosen, lamp lit.
        Assert.False(GameObject.Find("SEOnButton")!.GetComponent<Button>()!.interactable);
        Assert.True(GameObject.Find("SE/Img_Lamp")!.activeSelf);

        Press("BGMOnButton");
        Assert.Equal(SettingEntity.BGM_MAX_VOLUME, system.SettingData.BGMVolume);
        // The playing source has the new volume while the options are still open, so the switch
        // does not wait for the screen to close.
        var source = sound.GetBGMSource(1);
        Assert.NotNull(source);
        Assert.Equal(SettingEntity.BGM_MAX_VOLUME, source!.volume);
        Press("SEOffButton");
        Assert.Equal(0f, system.SettingData.SEVolume);

        Press("OptionWindow/Links/CloseButton");
        _w.RunUntil(() => !ShellWorld.IsLoaded(OptionScene.SCENE_NAME), 2);
        // Loads a new entity from storage, so the values come from what was written and not from
        // the settings still in memory.
        var stored = new SettingEntity();
        stored.Load(0, SaveKey.PREF_KEY_UNIQUE);
        Assert.Equal(SettingEntity.BGM_MAX_VOLUME, stored.BGMVolume);
        Assert.Equal(0f, stored.SEVolume);
    }

    [Fact]
    public void The_graphics_level_is_shown_stored_and_applied_and_the_resolution_only_when_moved()
    {
        var system = _w.Project.Resolve<ISystemManager>();
        system.PerformanceData.GraphicOption = Level.Normal;
        // Marks the level as already chosen, so Normal is kept and no first-run choice takes its
        // place.
        system.PerformanceData.IsGraphicOption = true;
        system.SettingData.ResolutionWeight = 0.5f;
        var cameraGo = new GameObject("Main Camera");
        cameraGo.AddComponent<Camera>();
        // This component holds the resolution weight in use, which lets the test tell a stored
        // value from an applied one.
        var low = cameraGo.AddComponent<LowResolutionCamera>();
        Open(OptionScene.SCENE_NAME);
        Assert.False(GameObject.Find("NormalButton")!.GetComponent<Button>()!.interactable);
        Assert.True(GameObject.Find("NormalButton/Img_On")!.GetComponent<Image>()!.enabled);
        Press("HighButton");
        Assert.Equal(Level.High, system.PerformanceData.GraphicOption);
        Assert.False(GameObject.Find("HighButton")!.GetComponent<Button>()!.interactable);
        Assert.True(GameObject.Find("NormalButton")!.GetComponent<Button>()!.interactable);

        var slider = GameObject.Find("ResolutionSlider")!.GetComponent<Slider>()!;
        // The slider works in percent, so the stored weight 0.5 appears as 50.
        Assert.Equal(50f, slider.value);
        Assert.Equal("50%", Text("Text_Resolution"));
        // Closing without touching the slider leaves the resolution as it was.
        Press("OptionWindow/Links/CloseButton");
        _w.RunUntil(() => !ShellWorld.IsLoaded(OptionScene.SCENE_NAME), 2);
        Assert.Equal(0.5f, system.SettingData.ResolutionWeight);
        float before = low.GetCurrentResolutionWeight();

        Open(OptionScene.SCENE_NAME);
        // No frame is run before the label is read, so it must follow the slider within the
        // assignment. On closing, 73 becomes the weight 0.73, compared to four decimals because it
        // is a float.
        GameObject.Find("ResolutionSlider")!.GetComponent<Slider>()!.value = 73;
        Assert.Equal("73%", Text("Text_Resolution"));
        Press("OptionWindow/Links/CloseButton");
        _w.RunUntil(() => !ShellWorld.IsLoaded(OptionScene.SCENE_NAME), 2);
        Assert.Equal(0.73f, system.SettingData.ResolutionWeight, 4);
        Assert.Equal(0.73f, low.GetCurrentResolutionWeight(), 4);
        Assert.NotEqual(before, low.GetCurrentResolutionWeight());
    }

    /// <summary>
    /// The second row has less system memory but more graphics memory and still gets the higher
    /// level, so system memory alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(4096, 512, Level.Normal)]
    [InlineData(3072, 1024, Level.High)]
    public void The_first_run_chooses_the_level_from_the_memory_sizes(int ram, int vram, Level expected)
    {
        var system = _w.Project.Resolve<ISystemManager>();
        system.PerformanceData.IsGraphicOption = false;
        DeviceProfile.SystemMemorySizeMB = ram;
        DeviceProfile.GraphicsMemorySizeMB = vram;
        var go = new GameObject("GraphicsSettings");
        // The component is injected before the host steps, and the level is read only after that
        // step.
        _w.Project.Inject(go.AddComponent<GraphicsSettings>());
        _w.Host.Step();
        Assert.Equal(expected, system.PerformanceData.GraphicOption);
        Assert.True(system.PerformanceData.IsGraphicOption);
        // Once chosen it is never chosen again.
        DeviceProfile.GraphicsMemorySizeMB = 0;
        // A second component meets a graphics memory of 0, yet the level must stay, since the flag
        // set by the first one marks the choice as made.
        _w.Project.Inject(new GameObject("Again").AddComponent<GraphicsSettings>());
        _w.Host.Step();
        Assert.Equal(expected, system.PerformanceData.GraphicOption);
    }

    /// <summary>
    /// "Phone10,3" gives the digits before the comma, 10. "Desktop" has no comma and "Pad,3" no
    /// digits before it, so both return the fallback 7.
    /// </summary>
    [Theory]
    [InlineData("Phone10,3", 10)]
    [InlineData("Desktop", 7)]
    [InlineData("Pad,3", 7)]
    public void The_model_number_is_the_number_before_the_first_comma(string model, int expected) =>
        Assert.Equal(expected, GraphicsSettings.GetModelNo(model, 7));

    [Theory]
    [InlineData(DialogManager.BTN_YES, true)]
    [InlineData(DialogManager.BTN_NO, false)]
    public void The_review_asks_and_its_Yes_marks_it_sends_the_event_and_opens_the_store(string button, bool yes)
    {
        var opened = new List<string>();
        // Addresses to be opened are collected in a list, so no browser starts and the test can
        // count and read them.
        SafeUrl.Opener = opened.Add;
        Open(OptionScene.SCENE_NAME);
        Press("ReviewButton");
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/" + button) != null, 3);
        Assert.Equal(L("DIALOG_REVIEW_DETAIL"), DialogManager.Detail);
        Press("Canvas_UI/SafeArea/Dialog/Window_normal/" + button);
        // One expected value covers the stored mark, the logged event and the opened page: Yes
        // causes all three and No none of them.
        Assert.Equal(yes, _w.Project.Resolve<ISystemManager>().ReviewData.IsReviewed);
        Assert.Equal(yes, _w.Log.Contains("name=review_count"));
        Assert.Equal(yes ? 1 : 0, opened.Count);
        if (yes) Assert.Contains("store/ios", opened[0]);
    }

    [Fact]
    public void Over_a_map_the_options_lead_back_to_the_title_after_asking()
    {
        // Main is added before the options open, since the test expects their title button in that
        // state.
        SceneManager.LoadScene("Main", LoadSceneMode.Additive);
        _w.Host.RunFrames(3);
        Open(OptionScene.SCENE_NAME);
        Press("OptionWindow/Links/TitleBackButton");
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes") != null, 3);
        Assert.Equal(L("DIALOG_BACK_TO_TITLE_WITHOUT_SAVE_DETAIL"), DialogManager.Detail);
        Press("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes");
        // Waits until the title is the only scene left, so the map, Main, the options and the
        // dialog must all have been unloaded.
        _w.RunUntil(() => ShellWorld.IsLoaded("Title") && SceneManager.sceneCount == 1, 5);
    }
}
