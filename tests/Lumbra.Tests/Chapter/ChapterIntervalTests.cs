/*
 * Checks the interval between two chapters: the coin gift, the offer to save, the chapter backup
 * and the move to the next map. Pending writes a chapter change into the save and cache, Open
 * loads the interval scene, OpenOffer also waits for the dialog, and AssertMovedOn waits for the
 * next map and checks that the pending state was used up. Some tests come in through the normal
 * map load or through a chapter-end event, so the ways into the interval are covered too. Dialog
 * and save-menu state is static and is reset around the tests.
 */
using Lumbra.Engine;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Chapter;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.UI;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Chapter;

public sealed class ChapterIntervalTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public ChapterIntervalTests()
    {
        DialogManager.ResetStatics();
        ChapterScenes.Register();
    }

    public void Dispose()
    {
        DialogManager.ResetStatics();
        Quorvel.Lumbra.Menu.SaveViewController.ResetStatics();
        _w.Dispose();
    }

    /// <summary>
    /// The chapter counter is integer 1 of the save; −1 comes back when it was never set.
    /// </summary>
    private int Chapter => _w.Save.MainData.GetIntegerByID(1, -1);

    /// <summary>
    /// Besides the change itself, this plants leftovers (a stored player transform, the redo flag,
    /// map point 7) that the move to the next map must clear, so AssertMovedOn can tell clearing
    /// from never having been set.
    /// </summary>
    private void Pending(int chapter, int coins, bool confSave)
    {
        var main = _w.Save.MainData;
        main.SetIntegerByID(1, chapter);
        main._coinSum = coins;
        main._hasPlayerTransform = true;
        _w.Cache.IsRedoChapter = true;
        var next = _w.Cache.ChapterData;
        next.IsChapterNext = true;
        next.IsConfSave = confSave;
        next.NextMapId = 101;
        next.NextZoneType = Zone.Daytime;
        _w.Cache.MapPointId = 7;
    }

    private void Open()
    {
        SceneManager.LoadScene(ChapterScenes.CHAPTER_NEXT_SCENE_NAME);
        _w.Host.RunFrames(2);
    }

    /// <summary>
    /// Needs a change made with confSave true; without it no dialog is opened.
    /// </summary>
    private DialogManager OpenOffer()
    {
        Open();
        _w.RunUntil(() => ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME), 1);
        return GameObject.FindObjectOfType<DialogManager>()!;
    }

    private void AssertMovedOn(int chapter)
    {
        // Either scene proves the move, because the loading screen may already have given way to
        // the map when the condition is polled.
        _w.RunUntil(() => ShellWorld.IsLoaded("NowLoading") || ShellWorld.IsLoaded("MainMap_101_Daytime"));
        Assert.Equal(chapter, Chapter);
        Assert.False(_w.Cache.ChapterData.IsChapterNext);
        Assert.Equal(101, _w.Cache.CurrentMapId);
        Assert.Equal(Zone.Daytime, _w.Cache.TimezoneId);
        // Point and angle both return to −1 and the stored transform is dropped, so no position
        // from the old map is carried into the new one.
        Assert.Equal(-1, _w.Cache.MapPointId);
        Assert.Equal(-1, _w.Cache.PlayerAngle);
        Assert.False(_w.Save.MainData._hasPlayerTransform);
        Assert.False(_w.Cache.IsRedoChapter);
        // The chapter was backed up before the counter moved on.
        Assert.True(_w.Save.IsRestoreChapter());
        Assert.Equal(101, _w.Cache.ChapterData.BackupNextMapId);
    }

    /// <summary>
    /// The gift is 10 coins, given only when chapter 1 ends with fewer than ten: 9 becomes 19, 10
    /// stays 10, and chapter 2 gets nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 14)]
    [InlineData(1, 9, 19)]
    [InlineData(1, 10, 10)]
    [InlineData(2, 4, 4)]
    public void The_first_chapter_gift_tops_up_a_player_with_fewer_than_ten_coins(int chapter, int coins, int expected)
    {
        Pending(chapter, coins, confSave: true);
        Open();
        // The coins are already there before the offer is answered, so a game saved from the offer
        // includes them.
        Assert.Equal(expected, _w.Save.MainData._coinSum);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void From_the_game_it_offers_to_save_and_goes_on_once_No_has_closed_the_dialog()
    {
        Pending(1, 4, confSave: true);
        var dialog = OpenOffer();
        Assert.Equal(DialogManager.DialogType.Normal, DialogManager.Type);
        var lm = _w.Project.Resolve<Quorvel.Lumbra.Common.LocalizeMessageManager>();
        Assert.Equal(lm.GetSystem("DIALOG_CHAPTER_SAVE_DETAIL"), DialogManager.Detail);
        Assert.Equal(lm.GetSystem("COM_DIALOG_CONF_TITLE"), DialogManager.Title);
        // The flag is cleared as soon as the offer is made, so a save written from now on resumes
        // without asking again.
        Assert.False(_w.Cache.ChapterData.IsConfSave);

        // While the dialog is up the interval waits.
        _w.Host.RunSeconds(1);
        Assert.True(_w.Cache.ChapterData.IsChapterNext);
        Assert.Equal(1, Chapter);

        dialog.Press((int)DialogManager.ButtonType.No);
        AssertMovedOn(2);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_back_key_answers_the_offer_like_No()
    {
        Pending(2, 0, confSave: true);
        OpenOffer().BackKeyPushed();
        AssertMovedOn(3);
    }

    [Fact]
    public void Yes_without_a_save_menu_in_the_build_logs_and_goes_on()
    {
        Pending(1, 20, confSave: true);
        // The menu scenes are not registered in this test, so Yes finds no "Save" scene; that is
        // logged without counting as an error, and the interval must not get stuck.
        OpenOffer().Press((int)DialogManager.ButtonType.Yes);
        AssertMovedOn(2);
        Assert.True(_w.Log.Contains("no \"Save\" scene"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Yes_opens_the_save_menu_and_a_game_saved_there_resumes_in_the_interval_without_asking()
    {
        // With the menu scenes registered, Yes can open the real save menu.
        Quorvel.Lumbra.Menu.MenuScenes.Register();
        Pending(1, 4, confSave: true);
        OpenOffer().Press((int)DialogManager.ButtonType.Yes);
        _w.RunUntil(() => GameObject.Find("SaveViewController") != null, 2);
        _w.Host.RunFrames(2);
        // The interval's save menu has no back-to-title control.
        Assert.False(GameObject.FindIncludingInactive("TitleBackButton")!.activeSelf);

        var content = GameObject.Find("Canvas_UI/SafeArea/Scroll View/Viewport/Content")!.transform;
        content.Find("SaveNode(Clone)/Select_Button")!.GetComponent<global::Lumbra.Engine.UI.Button>()!.onClick.Invoke();
        // The scene counting as loaded is not enough; the dialog object must exist too before its
        // OK button can be looked up.
        _w.RunUntil(() => ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME) && GameObject.Find("SafeArea/Dialog") != null, 3);
        GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_ok/Btn_ok")!.GetComponent<global::Lumbra.Engine.UI.Button>()!.onClick.Invoke();
        _w.Host.RunSeconds(1);
        // Still in the interval while the menu is open.
        Assert.True(_w.Cache.ChapterData.IsChapterNext);
        // Closing the menu, not the save itself, is what lets the interval go on.
        GameObject.Find("Canvas_UI/SafeArea/BackButton")!.GetComponent<global::Lumbra.Engine.UI.Button>()!.onClick.Invoke();
        AssertMovedOn(2);

        // Loading that save: the change is pending again, the coins were saved with the gift, no offer.
        Assert.True(_w.Save.Load(1));
        // The save was written before the counter moved, so it holds chapter 1 and a pending
        // change. Its coins are 4 + 10 = 14, no longer below ten, so going through the interval
        // again gives no second gift.
        Assert.True(_w.Cache.ChapterData.IsChapterNext);
        Assert.False(_w.Cache.ChapterData.IsConfSave);
        Assert.Equal(1, Chapter);
        Assert.Equal(14, _w.Save.MainData._coinSum);
        GameSceneManager_LoadMain();
        _w.RunUntil(() => ShellWorld.IsLoaded(ChapterScenes.CHAPTER_NEXT_SCENE_NAME), 2);
        _w.Host.RunFrames(3);
        Assert.False(ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME));
        AssertMovedOn(2);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Resumed_from_a_save_made_in_the_offer_it_asks_nothing_and_goes_on_at_once()
    {
        // confSave false is the state a save made during the offer is left in, since the offer
        // clears the flag before the menu opens.
        Pending(1, 4, confSave: false);
        // Through the road every map load takes: a pending change opens the interval.
        GameSceneManager_LoadMain();
        _w.Host.RunFrames(2);
        // With nothing to ask, two frames may be enough to leave the interval, so the loading
        // screen is accepted as well.
        Assert.True(ShellWorld.IsLoaded(ChapterScenes.CHAPTER_NEXT_SCENE_NAME) || ShellWorld.IsLoaded("NowLoading"));
        Assert.False(ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME));
        // The gift does not depend on the offer: 4 coins still become 14.
        Assert.Equal(14, _w.Save.MainData._coinSum);
        AssertMovedOn(2);
        Assert.Empty(_w.Errors);
    }

    private void GameSceneManager_LoadMain()
    {
        var runner = _w.Runner();
        Quorvel.Lumbra.Main.GameSceneManager.LoadMain(runner, _w.Save);
    }

    [Fact]
    public void A_chapter_end_in_an_event_shows_the_caption_then_the_interval_offers_to_save_and_moves_on()
    {
        _w.Save.MainData.SetIntegerByID(1, 1);
        _w.Save.MainData._coinSum = 3;
        _w.Cache.GameStatus = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Playing;
        var end = new Quorvel.Lumbra.Datas.Scenario.ScenarioChapterData { _isStart = false, _mapId = 101, _zoneType = Zone.Daytime };
        // Run by the executor like any event, so the caption, the end of the event and the opening
        // of the interval follow with no help from the test.
        _w.Executor.Execute(new Quorvel.Lumbra.Datas.Scenario.ScenarioData(990001, end), null, null);

        _w.RunUntil(() => ShellWorld.IsLoaded(ChapterScenes.CHAPTER_SCENE_NAME), 1);
        _w.RunUntil(() => ShellWorld.IsLoaded(ChapterScenes.CHAPTER_NEXT_SCENE_NAME), 10);
        Assert.False(ShellWorld.IsLoaded(ChapterScenes.CHAPTER_SCENE_NAME));
        _w.RunUntil(() => ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME), 1);
        // The gift has been added (3 + 10), but the chapter stays at 1 until the offer is
        // answered.
        Assert.Equal(13, _w.Save.MainData._coinSum);
        Assert.Equal(1, Chapter);

        GameObject.FindObjectOfType<DialogManager>()!.Press((int)DialogManager.ButtonType.No);
        AssertMovedOn(2);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Ending chapter 3 switches the special title off; ending chapter 2 leaves it on.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void Ending_the_special_title_chapter_switches_the_special_title_off_and_saves(int chapter, bool expected)
    {
        var system = _w.Project.Resolve<ISystemManager>();
        system.SpecialTitle = true;
        Pending(chapter, 0, confSave: false);
        Open();
        AssertMovedOn(chapter + 1);
        Assert.Equal(expected, system.SpecialTitle);
        // The log entry is looked for only when the setting changed, as the sign that the system
        // data was written.
        if (!expected) Assert.True(_w.Log.Contains("[SystemManager]"));
    }
}
