/*
 * Drives the save and load menus in a hosted game world: it opens the scenes, presses the buttons
 * a player would press, and reads back bar captions, dialog state and stored slots.
 * SaveLoadMenuTests opens the menus over a menu map, while SaveMenuLauncherTests goes in through
 * the save tab of the main scene. The world moves only when its host is stepped, so presses that
 * open scenes or dialogs are followed by a wait before the checks. Dialog type, texts and the
 * chosen slot are static, so the fixtures reset them around a test.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Menu;

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor and Dispose bracket a single
/// case, including each row of a theory.
/// </summary>
public sealed class SaveLoadMenuTests : IDisposable
{
    private readonly ShellWorld _w = new();

    /// <summary>
    /// The chosen slot survives the closing of its scene, so it is cleared here or it would leak in
    /// from an earlier test. The scenes and the map are registered before the map is opened.
    /// </summary>
    public SaveLoadMenuTests()
    {
        DialogManager.ResetStatics();
        SaveViewController.ResetStatics();
        LoadViewController.ResetStatics();
        MenuScenes.Register();
        ShellWorld.RegisterMenuMap();
        _w.OpenMenuMap();
    }

    /// <summary>
    /// Clears the statics while the world still exists and disposes the world last.
    /// </summary>
    public void Dispose()
    {
        DialogManager.ResetStatics();
        SaveViewController.ResetStatics();
        LoadViewController.ResetStatics();
        _w.Dispose();
    }

    /// <summary>
    /// Fetches expected texts from the game's own message table, so the assertions compare keys and
    /// not fixed wording.
    /// </summary>
    private string L(string key) => _w.Project.Resolve<LocalizeMessageManager>().GetSystem(key);

    /// <summary>
    /// Opening takes several frames: this waits for the controller object to exist, then runs two
    /// more frames so the list is ready to be read.
    /// </summary>
    private void OpenSave(bool titleButton = true, bool toTitle = false)
    {
        new SaveSceneParam(titleButton, toTitle).Open();
        _w.RunUntil(() => GameObject.Find("SaveViewController") != null);
        _w.Host.RunFrames(2);
    }

    private void OpenLoad()
    {
        // Additive, so the menu map stays loaded underneath, as it would in play.
        SceneManager.LoadSceneAsync("Load", LoadSceneMode.Additive);
        _w.RunUntil(() => GameObject.Find("LoadViewController") != null);
        _w.Host.RunFrames(2);
    }

    /// <summary>
    /// Turns a slot number, counted from 1, into a child index, counted from 0. With 21 children
    /// slot 3 is child 3, because child 0 is the auto-save; with any other count slot 3 is child 2.
    /// </summary>
    private static GameObject Bar(int slot)
    {
        var content = GameObject.Find("Canvas_UI/SafeArea/Scroll View/Viewport/Content")!.transform;
        // The load menu's auto-save bar heads the list.
        int offset = content.childCount == 21 ? 1 : 0;
        return content.GetChild(slot - 1 + offset).gameObject;
    }

    /// <summary>
    /// A missing child or component ends the test with a null reference, so a renamed node shows up
    /// here and not as an empty text.
    /// </summary>
    private static string Text(GameObject bar, string child) => bar.transform.Find(child)!.GetComponent<TextElement>()!.text;

    /// <summary>
    /// Reads the child's own flag, so a hidden parent does not make it false.
    /// </summary>
    private static bool Active(GameObject bar, string child) => bar.transform.Find(child)!.gameObject.activeSelf;

    /// <summary>
    /// Raises the click event directly instead of simulating a pointer, and runs no frames; callers
    /// step the host themselves if the effect needs time.
    /// </summary>
    private static void Press(GameObject bar, string child) => bar.transform.Find(child)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// The dialog must already be up, since the button is looked up at once. The three frames
    /// afterwards let the dialog close or move on to its next question before the caller checks.
    /// </summary>
    private void PressDialog(string window, string button)
    {
        var go = GameObject.Find("Canvas_UI/SafeArea/Dialog/" + window + "/" + button)!;
        go.GetComponent<Button>()!.onClick.Invoke();
        _w.Host.RunFrames(3);
    }

    /// <summary>
    /// Needs both the loaded scene and a findable dialog node. It returns at once if a dialog is
    /// already showing, so a test in which one dialog replaces another has to run further frames
    /// itself.
    /// </summary>
    private void WaitDialog() => _w.RunUntil(() => ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME) && GameObject.Find("SafeArea/Dialog") != null, 3);

    [Fact]
    public void With_no_save_the_load_menu_lists_the_auto_save_and_twenty_empty_slots_and_no_quick_load()
    {
        OpenLoad();
        var content = GameObject.Find("Canvas_UI/SafeArea/Scroll View/Viewport/Content")!.transform;
        // One auto-save bar plus twenty numbered slots.
        Assert.Equal(21, content.childCount);
        // Instantiated objects carry a "(Clone)" suffix, which is stripped before comparing with
        // the prefab's name.
        Assert.Equal(MenuScenes.AUTO_SAVE_SLOT_BAR_NAME, content.GetChild(0).name.Replace("(Clone)", ""));
        for (int slot = 1; slot <= 20; slot++)
        {
            var bar = Bar(slot);
            Assert.Equal(slot.ToString(), Text(bar, "Text_fileNo"));
            Assert.True(Active(bar, "Text_nonedata"));
            Assert.False(Active(bar, "DeleteButton"));
            Assert.Equal("", Text(bar, "Text_savetime"));
            Assert.Equal(SaveLoadViewController.EMPTY_THUMBNAIL, bar.transform.Find("Img_thumbnail")!.GetComponent<SlotThumbnail>()!.SpriteName);
        }
        // The panel is expected to be inactive, and the plain Find looks only among active
        // objects.
        Assert.False(GameObject.FindIncludingInactive("Canvas_UI/SafeArea/LoadStartDialog")!.activeSelf);
        Assert.Equal(Status.Menu, _w.Status);
        // An empty slot asks nothing.
        Press(Bar(4), "Select_Button");
        // Gives a wrongly raised dialog time to load, so that its absence means something.
        _w.Host.RunFrames(3);
        Assert.False(ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME));
    }

    [Fact]
    public void Saving_an_empty_slot_asks_nothing_then_confirms_and_fills_the_bar_and_an_overwrite_asks_first()
    {
        // Integer 1 supplies the number in the chapter caption. Map 123 and Evening give the
        // thumbnail name img_savemap_123_E expected below.
        _w.Save.MainData.SetIntegerByID(1, 3);
        _w.Cache.CurrentMapId = 123;
        _w.Cache.TimezoneId = GameCacheEntity.MapZoneType.Evening;
        OpenSave();
        Press(Bar(3), "Select_Button");
        // Checked before any frame has run: the click handler itself writes the slot, and only the
        // dialog comes later.
        Assert.Equal(3, SaveViewController.Slot);
        Assert.True(SaveLoadViewController.HasData(3));
        Assert.Contains(_w.Log.Entries, e => e.message == "Save slot 3");
        WaitDialog();
        // OK marks a plain notice with one button; a question would have the type Normal, as in
        // the overwrite further down.
        Assert.Equal(DialogManager.DialogType.OK, DialogManager.Type);
        Assert.Equal(L("DIALOG_SAVE_SUCCESS_DETAIL"), DialogManager.Detail);
        var bar = Bar(3);
        Assert.False(Active(bar, "Text_nonedata"));
        Assert.True(Active(bar, "DeleteButton"));
        Assert.Equal(string.Format(L("CHAPTER_NUMBER"), 3), Text(bar, "Text_chapterNo"));
        Assert.NotEqual("", Text(bar, "Text_savetime"));
        Assert.Equal("img_savemap_123_E", bar.transform.Find("Img_thumbnail")!.GetComponent<SlotThumbnail>()!.SpriteName);
        // The thumbnail comes from the atlas by that name; a name the atlas lacks leaves no sprite.
        var controller = GameObject.Find("SaveViewController")!.GetComponent<SaveViewController>()!;
        var atlas = new SpriteAtlas();
        var sprite = new Sprite("textures/none", new Rect(0, 0, 1, 1)) { name = "img_savemap_123_E" };
        atlas.Add(sprite);
        controller._saveMapAtlas = atlas;
        // Redraws both bars from the new atlas. Slot 4 is empty and its thumbnail name is not in
        // the one-sprite atlas, so its sprite must become null. The bar fetched earlier is still
        // valid, because a reload updates it in place.
        controller.ReloadSlotData(3);
        controller.ReloadSlotData(4);
        Assert.Same(sprite, bar.transform.Find("Img_thumbnail")!.GetComponent<Image>()!.sprite);
        Assert.Null(Bar(4).transform.Find("Img_thumbnail")!.GetComponent<Image>()!.sprite);
        PressDialog("Window_ok", "Btn_ok");
        Assert.False(ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME));

        // Into a slot with data: the overwrite question first; only Yes saves.
        _w.Save.MainData.SetIntegerByID(1, 4);
        Press(Bar(3), "Select_Button");
        WaitDialog();
        Assert.Equal(DialogManager.DialogType.Normal, DialogManager.Type);
        Assert.Equal(string.Format(L("DIALOG_SAVE_OVERWRITE_DETAIL"), 3), DialogManager.Detail);
        Assert.Equal(string.Format(L("CHAPTER_NUMBER"), 3), Text(Bar(3), "Text_chapterNo"));
        PressDialog("Window_normal", "Btn_yes");
        WaitDialog();
        Assert.Equal(L("DIALOG_SAVE_SUCCESS_DETAIL"), DialogManager.Detail);
        Assert.Equal(string.Format(L("CHAPTER_NUMBER"), 4), Text(Bar(3), "Text_chapterNo"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_failed_save_shows_the_error_dialog_and_never_the_success()
    {
        OpenSave();
        // Announced before the press, because the failure is logged while the click is being
        // handled.
        _w.Log.Expect("Save of slot 5 failed");
        ((MemoryPreferenceStore)PlayerPrefs.Store).FailNextSave = new IOException("disk full");
        Press(Bar(5), "Select_Button");
        WaitDialog();
        // Further frames give a success dialog the chance to replace the error one, which the next
        // checks would then catch.
        _w.Host.RunFrames(3);
        Assert.Equal(L("COM_DIALOG_ERROR_TITLE"), DialogManager.Title);
        Assert.Equal(L("DIALOG_SAVE_ERROR_DETAIL"), DialogManager.Detail);
        // The bar must still look empty, since nothing was stored.
        Assert.True(Active(Bar(5), "Text_nonedata"));
    }

    [Fact]
    public void The_back_to_title_control_warns_until_a_save_succeeds_and_the_back_key_is_off()
    {
        OpenSave();
        var titleBack = GameObject.Find("Canvas_UI/SafeArea/TitleBackButton")!;
        // Nothing has been saved since the menu opened, so the question must carry the warning
        // text.
        titleBack.GetComponent<Button>()!.onClick.Invoke();
        WaitDialog();
        Assert.Equal(L("DIALOG_BACK_TO_TITLE_WITHOUT_SAVE_DETAIL"), DialogManager.Detail);
        Assert.False(DialogManager.IsEnableBackKey);
        // The control is disabled while its question is open and comes back after No, so a second
        // press cannot stack another dialog.
        Assert.False(titleBack.GetComponent<Button>()!.interactable);
        PressDialog("Window_normal", "Btn_no");
        Assert.True(titleBack.GetComponent<Button>()!.interactable);

        // Slot 1 is empty, so the save goes through without a question and only its notice has to
        // be closed. From then on the title control asks the plain question.
        Press(Bar(1), "Select_Button");
        WaitDialog();
        PressDialog("Window_ok", "Btn_ok");
        titleBack.GetComponent<Button>()!.onClick.Invoke();
        WaitDialog();
        Assert.Equal(L("COM_DIALOG_BACK_TO_TITLE"), DialogManager.Detail);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_opener_decides_the_title_control(bool visible)
    {
        OpenSave(titleButton: visible);
        // With visible false the button is inactive, so it has to be searched for among inactive
        // objects too.
        Assert.Equal(visible, GameObject.FindIncludingInactive("TitleBackButton")!.activeSelf);
    }

    [Fact]
    public void Deleting_asks_twice_and_only_the_second_delete_empties_the_bar()
    {
        // Stored before the menu opens, so the list is built with slot 6 already filled.
        _w.Save.Save(6);
        OpenLoad();
        Press(Bar(6), "DeleteButton");
        WaitDialog();
        Assert.Equal(string.Format(L("DIALOG_LOAD_DELETE_DETAIL"), 6), DialogManager.Detail);
        // The second question replaces the first within PressDialog's three frames, so no
        // WaitDialog is needed; the data must still be there at this point.
        PressDialog("Window_delete", "Btn_delete");
        Assert.True(SaveLoadViewController.HasData(6));
        Assert.Equal(L("DIALOG_LOAD_DELETE_DETAIL_REALLY"), DialogManager.Detail);
        PressDialog("Window_delete", "Btn_delete");
        Assert.False(SaveLoadViewController.HasData(6));
        Assert.True(Active(Bar(6), "Text_nonedata"));
        Assert.False(Active(Bar(6), "DeleteButton"));
    }

    [Fact]
    public void A_delete_the_store_refuses_shows_the_error_dialog()
    {
        _w.Save.Save(6);
        OpenLoad();
        Press(Bar(6), "DeleteButton");
        WaitDialog();
        PressDialog("Window_delete", "Btn_delete");
        ((MemoryPreferenceStore)PlayerPrefs.Store).FailNextSave = new IOException("disk full");
        // The store is set to fail only after the first confirmation, so the failure falls on the
        // deletion itself, which the second press starts.
        _w.Log.Expect("disk full");
        PressDialog("Window_delete", "Btn_delete");
        WaitDialog();
        // The question may still satisfy WaitDialog, so extra frames let the error window take its
        // place.
        _w.Host.RunFrames(5);
        Assert.Equal(L("DIALOG_DELETE_ERROR_DETAIL"), DialogManager.Detail);
        // The static Detail could be right while the wrong window is showing, so the text is also
        // read from the visible OK window.
        var window = GameObject.Find("SafeArea/Dialog/Window_ok");
        Assert.NotNull(window);
        Assert.Equal(L("DIALOG_DELETE_ERROR_DETAIL"), window!.transform.Find("Text_FlavorDetail")!.GetComponent<TextElement>()!.text);
    }

    /// <summary>
    /// Slot 0 is the auto-save and 7 a numbered slot; the panel has a separate node for each kind.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void The_quick_load_panel_offers_the_latest_slot(int latest)
    {
        _w.Save.SetMapTransitionDatas(101, GameCacheEntity.MapZoneType.Daytime, -1, -1);
        _w.Save.Save(latest);
        OpenLoad();
        // The plain Find succeeds only if the panel is active, so this line also proves that it
        // opened by itself.
        var panel = GameObject.Find("Canvas_UI/SafeArea/LoadStartDialog/Window_AutoSaveload")!.transform;
        var auto = panel.Find("AutoSaveNode")!.gameObject;
        var save = panel.Find("SaveNode")!.gameObject;
        // Exactly one of the two nodes may show: the auto-save one for 0, the numbered one
        // otherwise.
        Assert.Equal(latest == 0, auto.activeSelf);
        Assert.Equal(latest != 0, save.activeSelf);
        if (latest != 0)
        {
            Assert.Equal("7", Text(save, "Text_fileNo"));
            // The same kind of bar shows its delete button in the list once it has data, but not
            // in this panel.
            Assert.False(Active(save, "DeleteButton"));
        }
        // The slot is chosen before Yes is pressed, so the button can load it without a selection.
        Assert.Equal(latest, LoadViewController.Slot);
        Assert.Equal(L("DIALOG_LOAD_NEW_DATA_DETAIL"), Text(panel.gameObject, "Text_FlavorDetail"));
        // The panel is the question itself: its Yes resumes that slot.
        panel.Find("Btn_yes")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Contains(_w.Log.Entries, e => e.message == "Load slot " + latest);
        Assert.Equal(Status.Loading, _w.Status);
    }

    [Fact]
    public void Loading_a_slot_asks_then_goes_to_its_map_through_the_loading_screen()
    {
        // Slot 2 is saved on map 126 and the running game is then moved to 5, so finding 126 after
        // the load proves that it came from the slot.
        _w.Cache.CurrentMapId = 126;
        _w.Save.Save(2);
        _w.Cache.CurrentMapId = 5;
        OpenLoad();
        Press(Bar(2), "Select_Button");
        WaitDialog();
        Assert.Equal(string.Format(L("DIALOG_LOAD_DETAIL"), 2), DialogManager.Detail);
        PressDialog("Window_normal", "Btn_yes");
        Assert.Equal(126, _w.Cache.CurrentMapId);
        Assert.Contains(_w.Log.Entries, e => e.message == "Load slot 2");
        Assert.Equal(Status.Loading, _w.Status);
        _w.RunUntil(() => ShellWorld.IsLoaded(GameSceneManager.NOW_LOADING_SCENE_NAME), 5);
    }

    [Fact]
    public void A_bar_shows_the_map_name_or_the_chapter_end_caption_and_the_clear_mark()
    {
        _w.Cache.CurrentMapId = 126;
        _w.Save.Save(1);
        // Both flags are raised only after slot 1 is stored, so slot 2 alone carries them: slot 1
        // shows its map name, slot 2 the chapter-end caption and the clear mark.
        _w.Cache.ChapterData.IsChapterNext = true;
        _w.Save.IsGameClear = true;
        _w.Save.Save(2);
        OpenLoad();
        // An unknown map gives an empty string, which the next line rejects, so the caption cannot
        // pass by comparing two blanks.
        var map = _w.Project.Resolve<Quorvel.Lumbra.Datas.Constant.ConstantManager>().GetMapByID(126)?.Name ?? "";
        Assert.NotEqual("", map);
        Assert.Equal(map, Text(Bar(1), "Text_map"));
        Assert.False(Active(Bar(1), "Icon_clear"));
        Assert.Equal(L("SAVE_CHAPTER_CLEAR"), Text(Bar(2), "Text_map"));
        Assert.True(Active(Bar(2), "Icon_clear"));
        Assert.Equal("", Text(Bar(3), "Text_map"));
    }

    [Fact]
    public void The_last_chosen_save_slot_outlives_the_menu()
    {
        OpenSave();
        Press(Bar(9), "Select_Button");
        // Unloading runs over several frames; the static slot is read only once the scene has had
        // time to go.
        SceneManager.UnloadSceneAsync("Save");
        _w.Host.RunFrames(3);
        Assert.Equal(9, SaveViewController.Slot);
    }

    [Fact]
    public void The_title_load_button_opens_the_load_menu()
    {
        // Loads in single mode, so Title replaces the menu map opened by the constructor.
        SceneManager.LoadScene("Title");
        _w.Host.RunFrames(2);
        GameObject.Find("Canvas/Buttons/LoadGameButton")!.GetComponent<GameContinue>()!.OnContinue();
        _w.RunUntil(() => ShellWorld.IsLoaded("Load"), 3);
        Assert.NotNull(GameObject.Find("Content"));
    }

    /// <summary>
    /// The name is the plain map number plus a letter for the zone: D for Daytime, E for Evening, N
    /// for Night. The number is not padded, so map 5 gives img_savemap_5_D.
    /// </summary>
    [Theory]
    [InlineData(123, GameCacheEntity.MapZoneType.Evening, "img_savemap_123_E")]
    [InlineData(5, GameCacheEntity.MapZoneType.Daytime, "img_savemap_5_D")]
    [InlineData(126, GameCacheEntity.MapZoneType.Night, "img_savemap_126_N")]
    public void Thumbnails_are_named_by_map_and_zone(int map, GameCacheEntity.MapZoneType zone, string expected) =>
        Assert.Equal(expected, SaveLoadViewController.ThumbnailName(map, zone));

    [Fact]
    public void Save_times_read_year_month_day_and_clock()
    {
        // Month, day and clock are padded to two digits but the year is not, hence 1/01/01 for the
        // earliest date. Negative ticks are outside DateTime's range and its constructor would
        // throw on them, so -5 has to fall back to that date.
        Assert.Equal("2019/03/05 07:08:09", SaveLoadViewController.SaveTimeText(new DateTime(2019, 3, 5, 7, 8, 9).Ticks));
        // A corrupt stored time must not throw while the list is built.
        Assert.Equal("1/01/01 00:00:00", SaveLoadViewController.SaveTimeText(-5));
    }
}

/// <summary>
/// Covers the way in from the main scene: when the tab may open the save menu, and what closing it
/// must restore.
/// </summary>
public sealed class SaveMenuLauncherTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public SaveMenuLauncherTests()
    {
        DialogManager.ResetStatics();
        MenuScenes.Register();
        ShellWorld.RegisterMenuMap();
        // Registers a scene with just a tagged main camera, whose enabled flag shows whether the
        // map is being drawn.
        SceneRegistry.Register("MainMapTemplate", _ => new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
        SceneRegistry.Register("Main", _ => new GameObject("SaveTab").AddComponent<SaveMainLauncher>());
        // The first load replaces what was there and the next two add to it. Loading the map last
        // in single mode would drop the camera and the tab.
        SceneManager.LoadScene("MainMap_990_Daytime");
        SceneManager.LoadScene("MainMapTemplate", LoadSceneMode.Additive);
        SceneManager.LoadScene("Main", LoadSceneMode.Additive);
        _w.Host.RunFrames(2);
    }

    public void Dispose()
    {
        DialogManager.ResetStatics();
        _w.Dispose();
    }

    private static SaveMainLauncher Tab => GameObject.Find("SaveTab")!.GetComponent<SaveMainLauncher>()!;

    [Theory]
    [InlineData(Status.Event)]
    [InlineData(Status.Loading)]
    [InlineData(Status.Menu)]
    public void The_save_tab_is_refused_outside_Playing(Status status)
    {
        _w.Cache.GameStatus = status;
        Tab.OnClickSaveTab();
        // Long enough for a wrongly accepted press to start loading Save before its absence is
        // checked.
        _w.Host.RunSeconds(0.3);
        Assert.False(ShellWorld.IsLoaded("Save"));
        Assert.Equal(status, _w.Status);
    }

    [Fact]
    public void The_save_tab_opens_the_menu_with_its_title_control_and_closing_gives_back_Playing()
    {
        _w.Cache.GameStatus = Status.Playing;
        Tab.OnClickSaveTab();
        _w.RunUntil(() => GameObject.Find("SaveViewController") != null, 2);
        // The controller appears before the opening has run its course; status and camera are read
        // after this pause.
        _w.Host.RunSeconds(0.3);
        Assert.Equal(Status.Menu, _w.Status);
        Assert.True(GameObject.Find("TitleBackButton")!.activeSelf);
        // Only the Camera component is switched off. Its object stays active, which is why Find
        // still reaches it.
        Assert.False(GameObject.Find("Main Camera")!.GetComponent<Camera>()!.enabled);

        GameObject.Find("Canvas_UI/SafeArea/BackButton")!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => !ShellWorld.IsLoaded("Save"), 2);
        Assert.Equal(Status.Playing, _w.Status);
        Assert.True(GameObject.Find("Main Camera")!.GetComponent<Camera>()!.enabled);
        Assert.Empty(_w.Errors);
    }
}
