/*
 * Checks which screen answers the back key when several are registered, and how an open dialog
 * takes the key over. Screens are built by a helper that gives each a canvas order and an action
 * recording its name in a shared list, so a test presses the key and compares that list. The
 * manager has to be resolved before a screen is enabled, which the constructor takes care of. The
 * last tests drive the save question and the quit button through the real dialog scene.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;
using Type = Quorvel.Lumbra.UI.DialogManager.DialogType;

namespace Lumbra.Tests.UiShell;

public sealed class BackKeyTests : IDisposable
{
    private readonly DialogWorld _d = new();
    private readonly List<string> _ran = new();

    public BackKeyTests()
    {
        // The manager is made on first injection, as the composition root does for any screen.
        _d.W.Project.Resolve<BackKeyManager>();
        _d.W.Cache.GameStatus = Status.Playing;
    }

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// The object stays inactive until its canvas order, fields and listener are set. Activating it
    /// last means the key registers with its final sort order; on an active object the component
    /// would be enabled before those values were written.
    /// </summary>
    private BackKey Screen(string name, int sortingOrder, bool isMain = false, bool bind = true, int userSortOrder = 0)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var key = go.AddComponent<BackKey>();
        key._isMainScene = isMain;
        key._userSortOrder = userSortOrder;
        if (bind) key._backKeyAction.AddListener(() => _ran.Add(name));
        go.SetActive(true);
        return key;
    }

    /// <summary>
    /// The frames after the press let the input reach the manager and the chosen action run before
    /// a test looks at the result.
    /// </summary>
    private void Back()
    {
        InputSim.Back();
        _d.W.Host.RunFrames(4);
    }

    [Fact]
    public void The_menu_over_the_display_answers_and_the_display_again_once_the_menu_closes()
    {
        Screen("hud", 0, isMain: true);
        var menu = Screen("menu", 10);
        // A user sort order of 0 leaves the canvas order in force, here 10, which beats the
        // display's 0.
        Assert.Equal(10, menu.SortOrder);
        Back();
        Assert.Equal(new[] { "menu" }, _ran);
        // Deactivating the menu takes it out of the running, so the next press falls to the
        // display at order 0.
        menu.gameObject.SetActive(false);
        Back();
        Assert.Equal(new[] { "menu", "hud" }, _ran);
    }

    [Fact]
    public void An_explicit_sort_order_wins_over_the_canvas()
    {
        // By canvas alone this screen would win with 50 against 10. Its explicit order of 5
        // replaces the 50, so the other screen answers.
        Screen("low", 50, userSortOrder: 5);
        Screen("high", 10);
        Back();
        Assert.Equal(new[] { "high" }, _ran);
    }

    [Fact]
    public void A_second_screen_on_a_taken_order_is_ignored_and_its_disabling_keeps_the_first()
    {
        var first = Screen("first", 10);
        var second = Screen("second", 10);
        Assert.True(first.IsRegistered);
        Assert.False(second.IsRegistered);
        Assert.True(_d.W.Log.Contains("[BackKeyManager] Sort Orderが同値のCanvasがあるため、アクションは登録されませんでした。"));
        // The second screen never got the entry for order 10, so disabling it must not remove the
        // entry the first one holds under that same number.
        second.gameObject.SetActive(false);
        Back();
        Assert.Equal(new[] { "first" }, _ran);
    }

    [Fact]
    public void A_screen_with_no_action_logs_that_none_is_set()
    {
        Screen("bare", 10, bind: false);
        Back();
        Assert.True(_d.W.Log.Contains("バックキーの動作が設定されていません"));
    }

    [Fact]
    public void A_destroyed_screen_leaves_the_manager()
    {
        var menu = Screen("menu", 10);
        EngineObject.Destroy(menu.gameObject);
        // Destruction takes effect with the frame, so the count is read only after a step.
        _d.W.Host.Step();
        Assert.Equal(0, _d.W.Project.Resolve<BackKeyManager>().Count);
    }

    [Fact]
    public void A_dialog_over_a_menu_answers_alone_then_the_menu_answers_again()
    {
        Screen("menu", 10);
        int no = 0;
        _d.Open("t", "d", Type.Normal);
        DialogManager.NoAction = () => no++;
        Back();
        _d.WaitClosed();
        _d.W.Host.RunFrames(2);
        Assert.Equal(1, no);
        // The dialog used up the first press as a No; the menu underneath must not have seen it as
        // well.
        Assert.Empty(_ran);
        Back();
        Assert.Equal(new[] { "menu" }, _ran);
    }

    [Fact]
    public void A_dialog_opened_without_the_back_key_ignores_it()
    {
        int no = 0;
        // The last argument is the back key switch. With it off, the press neither closes the
        // dialog nor runs the No action.
        DialogManager.SetDialog("t", "d", Type.Normal, false, null, null, false, false);
        _d.WaitOpen();
        DialogManager.NoAction = () => no++;
        Back();
        Assert.True(DialogManager.IsOpen);
        Assert.Equal(0, no);
    }

    [Fact]
    public void The_back_key_on_the_first_step_of_the_save_question_goes_to_the_second()
    {
        var ran = new List<string>();
        DialogManager.SetConfSaveTwiceDialog("save?", "first", "sure?", "second", () => ran.Add("true"), () => ran.Add("false"));
        _d.WaitOpen();
        // The back key acts as No. On the first step No only leads to the second question; on the
        // second step No runs the first of the two actions, so two presses record "true".
        Back();
        Assert.True(DialogManager.IsOpen);
        Assert.Equal("sure?", DialogWorld.Text(DialogManager.WINDOW_CONF_SAVE, DialogManager.TITLE_NAME));
        Back();
        _d.WaitClosed();
        Assert.Equal(new[] { "true" }, ran);
    }

    [Theory]
    [InlineData(DialogManager.BTN_YES, true)]
    [InlineData(DialogManager.BTN_NO, false)]
    public void The_quit_button_asks_and_quits_only_on_Yes(string button, bool quits)
    {
        // The component is created by the test, so it is injected by hand before it is asked to
        // show the dialog.
        var quit = new GameObject("QuitButton").AddComponent<EndApplication>();
        _d.W.Project.Inject(quit);
        quit.ShowEndApplicationDialog();
        _d.WaitOpen();
        Assert.Equal("ゲームの終了", DialogWorld.Text(DialogManager.WINDOW_NORMAL, DialogManager.TITLE_NAME));
        Assert.Equal("ゲームを終了しますか？", DialogWorld.Text(DialogManager.WINDOW_NORMAL, DialogManager.DETAIL_NAME));
        DialogWorld.Click(DialogManager.WINDOW_NORMAL, button);
        _d.WaitClosed();
        Assert.Equal(quits, Application.quitRequested);
    }
}
