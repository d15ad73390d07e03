/*
 * Drives the menus through a simulated host and checks what Escape does on each screen, and what
 * the title's start buttons ask before they act. A test gets its own ShellWorld, loads scenes,
 * sends the back key or calls a button's handler, then steps frames until the expected scene or
 * window has appeared or gone. DialogManager and QButton hold static state that a new ShellWorld
 * does not replace, so both classes clear it before and after a test. Scenes are registered in the
 * constructors because the tests load them by name.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Menu;

/// <summary>Escape is the back key of every menu, dialog and the message log; the title's asks to quit.</summary>
public sealed class MenuBackKeyTests : IDisposable
{
    private readonly ShellWorld _w = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this also runs anew for each InlineData
    /// row. The static state is cleared before the scenes are registered, so a dialog left by an
    /// earlier case cannot meet the new ones.
    /// </summary>
    public MenuBackKeyTests()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        MenuScenes.Register();
        global::Quorvel.Lumbra.MessageLog.MessageLogsScene.Register();
        ShellWorld.RegisterMenuMap();
    }

    public void Dispose()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        _w.Dispose();
    }

    /// <summary>
    /// Takes the expected text from the project's own localisation table by key, so a reworded
    /// dialog does not break the tests, while a dialog showing another message does.
    /// </summary>
    private string L(string key) => _w.Project.Resolve<LocalizeMessageManager>().GetSystem(key);

    private void OnMap()
    {
        _w.OpenMenuMap();
    }

    /// <summary>
    /// The save menu is opened through its parameter object, the others by an additive load that
    /// keeps the map underneath. The three frames after the load let the new scene start up before
    /// a test sends it input.
    /// </summary>
    private void Open(string scene)
    {
        if (scene == SaveViewController.SAVE_SCENE_NAME) new SaveSceneParam(true, false).Open();
        else SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        _w.RunUntil(() => ShellWorld.IsLoaded(scene), 3);
        _w.Host.RunFrames(3);
    }

    /// <summary>
    /// Four frames let the key press be taken up. Unloading a scene may need longer, so callers
    /// that expect one to go wait for that themselves.
    /// </summary>
    private void Back()
    {
        InputSim.Back();
        _w.Host.RunFrames(4);
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("Collections")]
    [InlineData("Nazos")]
    [InlineData("Hint")]
    [InlineData("Option")]
    [InlineData("MessageLogs")]
    public void Escape_closes_the_menu_on_top(string scene)
    {
        OnMap();
        Open(scene);
        Back();
        _w.RunUntil(() => !SceneManager.GetSceneByName(scene).IsValid(), 2);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(Status.Playing, true)]
    [InlineData(Status.Event, false)]
    public void Escape_on_the_map_in_play_opens_the_options(Status status, bool opens)
    {
        OnMap();
        SceneManager.LoadScene("Main", LoadSceneMode.Additive);
        _w.Host.RunFrames(3);
        // Set after the start-up frames, so that the status under test is the one in force when
        // the key arrives.
        _w.Cache.GameStatus = status;
        Back();
        // With the four frames inside Back this makes seven. The Event row waits just as long as
        // the Playing row, so its "not opened" is no mere early look.
        _w.Host.RunFrames(3);
        Assert.Equal(opens, ShellWorld.IsLoaded("Option"));
        if (!opens) return;
        Back();
        _w.RunUntil(() => !SceneManager.GetSceneByName("Option").IsValid(), 2);
    }

    [Fact]
    public void Escape_closes_the_load_menus_quick_load_panel_first_then_the_menu()
    {
        OnMap();
        // The save in slot 3 must exist before the load menu opens, for the quick-load panel is
        // expected to be up as soon as the menu is.
        _w.Save.Save(3);
        Open("Load");
        Assert.True(GameObject.Find("Canvas_UI/SafeArea/LoadStartDialog") != null);
        Back();
        // Find passes over inactive objects, so this holds whether the panel was destroyed or only
        // hidden. The menu itself must survive the first Escape.
        Assert.Null(GameObject.Find("Canvas_UI/SafeArea/LoadStartDialog"));
        Assert.True(ShellWorld.IsLoaded("Load"));
        Back();
        _w.RunUntil(() => !SceneManager.GetSceneByName("Load").IsValid(), 2);
    }

    [Fact]
    public void Escape_on_a_dialog_over_a_menu_closes_only_the_dialog_then_the_menu()
    {
        OnMap();
        Open("Save");
        DialogManager.SetDialog("t", "d", DialogManager.DialogType.Normal);
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_no") != null, 2);
        // Gives the No answer an action that changes nothing, so the test sees only the closing.
        // The window has to exist first, which the wait above ensures.
        DialogManager.NoAction = () => { };
        Back();
        _w.RunUntil(() => !SceneManager.GetSceneByName(DialogManager.DIALOG_SCENE_NAME).IsValid(), 2);
        Assert.True(ShellWorld.IsLoaded("Save"));
        Back();
        _w.RunUntil(() => !SceneManager.GetSceneByName("Save").IsValid(), 2);
        Assert.Equal(Status.Playing, _w.Status);
    }

    [Fact]
    public void Escape_on_the_collection_card_closes_the_card_and_leaves_the_list()
    {
        OnMap();
        // Item 1 is both owned and chosen for preview before the scenes open, so the card has
        // something to show. The list is opened before the card, which puts the card on top for
        // the key.
        _w.Save.ItemData._items.Add(new CollectionSavedata(1));
        _w.Cache.PreviewCollectionId = 1;
        Open("Collections");
        Open("CollectionDetails");
        Back();
        _w.RunUntil(() => !SceneManager.GetSceneByName("CollectionDetails").IsValid(), 2);
        Assert.True(ShellWorld.IsLoaded("Collections"));
    }

    [Fact]
    public void Escape_on_the_title_asks_to_quit_and_its_quit_button_asks_the_same()
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        Back();
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes") != null, 2);
        Assert.Equal(L("DIALOG_QUIT_DETAIL"), DialogManager.Detail);
        // Escape again answers No: the dialog goes and the game goes on.
        Back();
        // The first dialog must be gone before the quit button is pressed, or the next wait would
        // be met at once by the old Btn_yes.
        _w.RunUntil(() => !SceneManager.GetSceneByName(DialogManager.DIALOG_SCENE_NAME).IsValid(), 2);
        // Still false here, which makes the True at the end the work of the Yes button alone.
        Assert.False(Application.quitRequested);

        GameObject.Find("Canvas/QuitButton")!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes") != null, 2);
        GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(Application.quitRequested);
    }
}

/// <summary>What the title's start buttons tell or ask before they act.</summary>
public sealed class TitleStartTests : IDisposable
{
    private readonly ShellWorld _w = new();

    /// <summary>
    /// The title is loaded on its own with no map below it, and three frames let its buttons come
    /// up before a test looks for them.
    /// </summary>
    public TitleStartTests()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        MenuScenes.Register();
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
    }

    public void Dispose()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        _w.Dispose();
    }

    private string L(string key) => _w.Project.Resolve<LocalizeMessageManager>().GetSystem(key);

    private static GameContinue Button(string path) => GameObject.Find(path)!.GetComponent<GameContinue>()!;

    /// <summary>
    /// Waits for the named button inside the named window, calls its click handlers directly, then
    /// runs three frames for the answer to take effect. It throws if the button carries no Button
    /// component.
    /// </summary>
    private void PressDialog(string window, string button)
    {
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/" + window + "/" + button) != null, 2);
        GameObject.Find("Canvas_UI/SafeArea/Dialog/" + window + "/" + button)!.GetComponent<Button>()!.onClick.Invoke();
        _w.Host.RunFrames(3);
    }

    [Fact]
    public void Continue_without_an_auto_save_tells_the_player_and_stays_on_the_title()
    {
        Button("Canvas/Buttons/ContinueButton").OnContinue();
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_ok/Btn_ok") != null, 2);
        Assert.Equal(DialogManager.DialogType.OK, DialogManager.Type);
        Assert.Equal(L("DIALOG_NO_AUTO_SAVE_DETAIL"), DialogManager.Detail);
        PressDialog("Window_ok", "Btn_ok");
        // Extra frames give a wrongly started load time to show itself before the test claims that
        // there is none.
        _w.Host.RunFrames(5);
        Assert.False(ShellWorld.IsLoaded("NowLoading"));
        Assert.True(ShellWorld.IsLoaded("Title"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void New_game_over_an_auto_save_asks_and_No_changes_nothing_while_Yes_starts_it()
    {
        // Sets values that can be recognised later, integer 1 as 4 and the map as 101, and stores
        // them. After No both must read the same and the auto save must still exist.
        _w.Save.MainData.SetIntegerByID(1, 4);
        _w.Save.SetMapTransitionDatas(101, GameCacheEntity.MapZoneType.Evening, 1, -1);
        Assert.True(_w.Save.AutoSave());
        var newGame = Button("Canvas/NewGameButton");
        newGame.OnContinue();
        _w.RunUntil(() => GameObject.Find("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_no") != null, 2);
        Assert.Equal(L("DIALOG_NEW_GAME_OVERWRITE_DETAIL"), DialogManager.Detail);
        PressDialog("Window_normal", "Btn_no");
        Assert.Equal(101, _w.Cache.CurrentMapId);
        Assert.Equal(4, _w.Save.MainData.GetIntegerByID(1, 0));
        Assert.False(ShellWorld.IsLoaded("NowLoading"));
        Assert.True(GameContinue.HasAutoSave());

        // The same button is used again, so the test also shows that answering No leaves it
        // working.
        newGame.OnContinue();
        PressDialog("Window_normal", "Btn_yes");
        Assert.Equal(GameContinue.NEW_GAME_MAP_ID, _w.Cache.CurrentMapId);
        Assert.Equal(Status.Loading, _w.Status);
    }

    [Fact]
    public void New_game_without_an_auto_save_starts_at_once()
    {
        Button("Canvas/NewGameButton").OnContinue();
        // No frame is run after the call, so the map id and the Loading status must be set within
        // OnContinue itself, with no dialog in between.
        Assert.False(DialogManager.IsOpen);
        Assert.Equal(GameContinue.NEW_GAME_MAP_ID, _w.Cache.CurrentMapId);
        Assert.Equal(Status.Loading, _w.Status);
    }
}
