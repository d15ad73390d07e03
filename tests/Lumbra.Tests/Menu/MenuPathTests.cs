/*
 * Presses the title, display, save menu and dialog buttons by their full object paths, so a
 * renamed or moved object fails here. A test opens the title or map 101, calls click handlers
 * through Press, and waits for the next window before pressing on. The game status is followed
 * along the way: Playing on the map, Menu while the save menu is open, and Playing again once it
 * has closed.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Hud;
using Quorvel.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Menu;

/// <summary>The title, display, save menu and dialog pressed by the object paths the play tests use.</summary>
public sealed class MenuPathTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public MenuPathTests()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        MenuScenes.Register();
    }

    public void Dispose()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        _w.Dispose();
    }

    private string L(string key) => _w.Project.Resolve<LocalizeMessageManager>().GetSystem(key);

    /// <summary>
    /// Fails with the path in its message when nothing active is there. QButton's static state is
    /// cleared after the click so that one press does not affect the next, and three frames let the
    /// result appear.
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
    /// The map id and time zone in the cache are set before the load and must agree with the scene
    /// name: 101 and Daytime give MainMap_101_Daytime. The status is set last, once the canvas
    /// exists and has run two frames.
    /// </summary>
    private void OpenMap()
    {
        _w.Cache.CurrentMapId = 101;
        _w.Cache.TimezoneId = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType.Daytime;
        SceneManager.LoadScene("MainMap_101_Daytime");
        _w.RunUntil(() => GameObject.Find(CanvasUIManager.OBJECT_NAME) != null, 5);
        _w.Host.RunFrames(2);
        _w.Cache.GameStatus = Status.Playing;
    }

    [Fact]
    public void The_title_buttons_sit_at_their_paths()
    {
        SceneManager.LoadScene("Title");
        _w.Host.RunFrames(2);
        Assert.Equal(GameContinue.StartGameType.NewGame, GameObject.Find("Canvas/NewGameButton")!.GetComponent<GameContinue>()!.Type);
        Assert.Equal(GameContinue.StartGameType.LoadGame, GameObject.Find("Canvas/Buttons/LoadGameButton")!.GetComponent<GameContinue>()!.Type);
        Assert.Equal(GameContinue.StartGameType.RestartGame, GameObject.Find("Canvas/Buttons/ContinueButton")!.GetComponent<GameContinue>()!.Type);
    }

    [Fact]
    public void The_display_save_button_opens_the_menu_whose_first_slot_saves_and_whose_back_button_closes_it()
    {
        OpenMap();
        // Writes the field directly, so the display only learns of the 12 coins from the explicit
        // update on the next line.
        _w.Save.MainData._coinSum = 12;
        GameObject.Find("Text_CoinCount")!.GetComponent<CurrentCoinText>()!.UpdateCoinDisplay();
        Assert.Equal("12", GameObject.Find("Text_CoinCount")!.GetComponent<TextElement>()!.text);

        Press("Canvas_UI/SafeArea/Footer/btn_main_save");
        // Bars cloned from one prefab share this name, and the lookup gives the first. That is
        // slot 1, as the HasData check further down confirms.
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Scroll View/Viewport/Content/SaveNode(Clone)/Select_Button") != null, 3);
        _w.Host.RunFrames(2);
        Assert.Equal(Status.Menu, _w.Status);
        // Opened from the map, the menu offers the way back to the title.
        Assert.NotNull(GameObject.Find("Canvas_UI/SafeArea/TitleBackButton"));

        Press("Canvas_UI/SafeArea/Scroll View/Viewport/Content/SaveNode(Clone)/Select_Button");
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_ok/Btn_ok") != null, 3);
        Assert.Equal(L("DIALOG_SAVE_SUCCESS_DETAIL"), DialogManager.Detail);
        Assert.True(SaveLoadViewController.HasData(1));
        Press("Canvas_UI/SafeArea/Dialog/Window_ok/Btn_ok");
        // The dialog has to be gone before the back button is pressed, so that the press acts on
        // the menu alone.
        _w.RunUntil(() => !ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME), 2);

        Press("Canvas_UI/SafeArea/BackButton");
        _w.RunUntil(() => !ShellWorld.IsLoaded(SaveViewController.SAVE_SCENE_NAME), 2);
        Assert.Equal(Status.Playing, _w.Status);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Pairs a button's path with the scene it must open. The hint button is looked up by its bare
    /// name, the others by their path under the footer.
    /// </summary>
    [Theory]
    [InlineData("Canvas_UI/SafeArea/Footer/btn_main_character", "Characters")]
    [InlineData("Canvas_UI/SafeArea/Footer/btn_main_mystery", "Nazos")]
    [InlineData("Canvas_UI/SafeArea/Footer/btn_main_collection", "Collections")]
    [InlineData("Canvas_UI/SafeArea/Footer/btn_main_save", "Save")]
    [InlineData("Canvas_UI/SafeArea/Footer/btn_main_option", "Option")]
    [InlineData("btn_hint_off", "Hint")]
    public void Every_display_button_opens_its_menu_and_the_back_key_closes_it(string button, string scene)
    {
        OpenMap();
        Press(button);
        _w.RunUntil(() => ShellWorld.IsLoaded(scene), 3);
        _w.Host.RunFrames(3);
        // Checked while the menu is open, so a missing scene shows up as its own log message and
        // not only as a later failure.
        Assert.False(_w.Log.Contains("No menu scene"));
        InputSim.Back();
        _w.RunUntil(() => !SceneManager.GetSceneByName(scene).IsValid(), 3);
        _w.Host.RunFrames(3);
        Assert.Equal(Status.Playing, _w.Status);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_title_back_button_asks_and_its_Yes_goes_to_the_title()
    {
        OpenMap();
        Press("Canvas_UI/SafeArea/Footer/btn_main_save");
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/TitleBackButton") != null, 3);
        _w.Host.RunFrames(2);
        Press("Canvas_UI/SafeArea/TitleBackButton");
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes") != null, 3);
        Assert.Equal(L("DIALOG_BACK_TO_TITLE_WITHOUT_SAVE_DETAIL"), DialogManager.Detail);
        Press("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes");
        // Title being loaded is not enough: a count of 1 means that the map, the save menu and the
        // dialog have all been unloaded.
        _w.RunUntil(() => ShellWorld.IsLoaded("Title") && SceneManager.sceneCount == 1, 5);
    }

    [Fact]
    public void A_delete_dialog_is_cancelled_by_its_cancel_button()
    {
        // Counts calls of the delete action. It is read only after the dialog has gone, so a call
        // made during the closing would be counted too.
        int deleted = 0;
        DialogManager.SetDeleteDialog("t", "d", "t2", "d2", () => deleted++);
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_delete/Btn_cancel") != null, 2);
        Press("Canvas_UI/SafeArea/Dialog/Window_delete/Btn_cancel");
        _w.RunUntil(() => !ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME), 2);
        Assert.Equal(0, deleted);
    }
}
