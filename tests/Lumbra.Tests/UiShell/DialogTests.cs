/*
 * Exercises the dialog scene from request to close: window choice, texts, actions, two-step
 * questions and replacement of one dialog by another. DialogManager keeps its request and actions
 * in static members, so DialogWorld resets them around each test and supplies helpers to open,
 * wait, read and click. A typical test opens a dialog, assigns its actions, clicks a button and
 * waits for the scene to unload before it checks what ran. The waits matter because the scene
 * loads and unloads over frames, not inside the call.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Type = Quorvel.Lumbra.UI.DialogManager.DialogType;

namespace Lumbra.Tests.UiShell;

/// <summary>The game with the dialog's class-wide state forgotten before and after each test.</summary>
internal sealed class DialogWorld : IDisposable
{
    /// <summary>
    /// Owned by this object: made in the constructor and disposed last. Tests reach the host, the
    /// log and the cache through it.
    /// </summary>
    public readonly ShellWorld W;

    public DialogWorld()
    {
        W = new ShellWorld();
        DialogManager.ResetStatics();
        QButton.ResetStatics();
    }

    /// <summary>
    /// Passes no actions, so a test assigns YesAction or NoAction on DialogManager after this
    /// returns, when the scene is already loaded.
    /// </summary>
    public void Open(string title, string detail, Type type, bool isBig = false, bool isBackKey = true)
    {
        DialogManager.SetDialog(title, detail, type, false, null, null, isBig, isBackKey);
        WaitOpen();
    }

    public void WaitOpen() => W.RunUntil(() => ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME), 2);

    /// <summary>
    /// A scene looked up by name is no longer valid once it has been unloaded, which marks the end
    /// of the closing. Assertions on actions come after this wait.
    /// </summary>
    public void WaitClosed() => W.RunUntil(() => !SceneManager.GetSceneByName(DialogManager.DIALOG_SCENE_NAME).IsValid(), 2);

    /// <summary>
    /// The windows not in use are inactive, and an ordinary Find skips inactive objects. A missing
    /// window fails here on the null.
    /// </summary>
    public static Transform Window(string name) =>
        GameObject.FindIncludingInactive(DialogScene.CANVAS_NAME + "/" + DialogManager.WINDOWS_PATH + name)!.transform;

    public static string Text(string window, string child) =>
        Window(window).Find(child)!.GetComponent<TextElement>()!.text;

    /// <summary>Presses a button of the shown window as the scene binds it.</summary>
    public static void Click(string window, string button) =>
        Window(window).Find(button)!.GetComponent<QButton>()!.onClick.Invoke();

    public void Dispose()
    {
        // The static actions are dropped while the world still exists, so none of them outlives
        // the test that set it.
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        W.Dispose();
    }
}

public sealed class DialogTests : IDisposable
{
    private readonly DialogWorld _d = new();

    public void Dispose() => _d.Dispose();

    [Theory]
    [InlineData(Type.Normal, DialogManager.WINDOW_NORMAL)]
    [InlineData(Type.OK, DialogManager.WINDOW_OK)]
    [InlineData(Type.Delete, DialogManager.WINDOW_DELETE)]
    [InlineData(Type.ConfSaveTwice, DialogManager.WINDOW_CONF_SAVE)]
    public void Each_type_shows_its_own_window_with_the_texts(Type type, string window)
    {
        _d.Open("確認", "本当に？", type);
        Assert.Equal("確認", DialogWorld.Text(window, DialogManager.TITLE_NAME));
        Assert.Equal("本当に？", DialogWorld.Text(window, DialogManager.DETAIL_NAME));
        // Goes through the four windows and expects active to be true only for the one that
        // belongs to the type, so a second window left showing fails too.
        foreach (var other in new[] { DialogManager.WINDOW_NORMAL, DialogManager.WINDOW_OK, DialogManager.WINDOW_DELETE, DialogManager.WINDOW_CONF_SAVE })
            Assert.Equal(other == window, DialogWorld.Window(other).gameObject.activeSelf);
        Assert.Empty(_d.W.Errors);
    }

    [Theory]
    [InlineData(DialogManager.BTN_YES, "yes")]
    [InlineData(DialogManager.BTN_NO, "no")]
    public void A_Normal_dialog_runs_the_action_its_caller_set_and_closes(string button, string expected)
    {
        var ran = new List<string>();
        _d.Open("t", "d", Type.Normal);
        // Both actions are set although one button is pressed; the list then shows that the right
        // one ran, once, and the other did not.
        DialogManager.YesAction = () => ran.Add("yes");
        DialogManager.NoAction = () => ran.Add("no");
        DialogWorld.Click(DialogManager.WINDOW_NORMAL, button);
        _d.WaitClosed();
        Assert.Equal(new[] { expected }, ran);
    }

    [Fact]
    public void No_without_an_action_just_closes()
    {
        int yes = 0;
        // NoAction stays unset, so pressing No has to cope with a missing action and still close
        // the scene.
        _d.Open("t", "d", Type.Normal);
        DialogManager.YesAction = () => yes++;
        DialogWorld.Click(DialogManager.WINDOW_NORMAL, DialogManager.BTN_NO);
        _d.WaitClosed();
        Assert.Equal(0, yes);
    }

    [Fact]
    public void An_OK_dialog_runs_its_action_and_closes()
    {
        int ok = 0;
        DialogManager.SetDialog("t", "d", Type.OK, false, () => ok++);
        _d.WaitOpen();
        DialogWorld.Click(DialogManager.WINDOW_OK, DialogManager.BTN_OK);
        _d.WaitClosed();
        Assert.Equal(1, ok);
    }

    [Fact]
    public void An_action_left_by_an_earlier_dialog_never_runs()
    {
        int stale = 0;
        _d.Open("first", "d", Type.Normal);
        // The first dialog is closed with Yes, so this No action is never used up. The second
        // dialog sets none, and its No must find nothing left over.
        DialogManager.NoAction = () => stale++;
        DialogWorld.Click(DialogManager.WINDOW_NORMAL, DialogManager.BTN_YES);
        _d.WaitClosed();
        _d.Open("second", "d", Type.Normal);
        DialogWorld.Click(DialogManager.WINDOW_NORMAL, DialogManager.BTN_NO);
        _d.WaitClosed();
        Assert.Equal(0, stale);
    }

    [Fact]
    public void An_action_that_opens_the_next_dialog_leaves_that_one_open()
    {
        int ok = 0;
        _d.Open("save?", "d", Type.Normal);
        // The action runs while the first dialog is closing and asks for a second one. The closing
        // must neither unload the scene the second needs nor wipe the OkAction set here.
        DialogManager.YesAction = () =>
        {
            DialogManager.SetDialog("saved", "done", Type.OK);
            DialogManager.OkAction = () => ok++;
        };
        DialogWorld.Click(DialogManager.WINDOW_NORMAL, DialogManager.BTN_YES);
        // A fixed number of frames instead of WaitClosed, since the scene is expected to stay
        // loaded. They give a wrong unload time to happen before the check.
        _d.W.Host.RunFrames(10);
        Assert.True(ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME));
        Assert.Equal("saved", DialogWorld.Text(DialogManager.WINDOW_OK, DialogManager.TITLE_NAME));
        DialogWorld.Click(DialogManager.WINDOW_OK, DialogManager.BTN_OK);
        _d.WaitClosed();
        Assert.Equal(1, ok);
    }

    [Fact]
    public void A_two_step_delete_asks_again_and_deletes_on_the_second_press()
    {
        int deleted = 0;
        DialogManager.SetDeleteDialog("del", "first", "really", "second", () => deleted++);
        _d.WaitOpen();
        // The first press only swaps the title and detail within the same window; the action waits
        // for the second press on the same button.
        DialogWorld.Click(DialogManager.WINDOW_DELETE, DialogManager.BTN_DELETE);
        _d.W.Host.RunFrames(5);
        Assert.True(DialogManager.IsOpen);
        Assert.Equal(0, deleted);
        Assert.Equal("really", DialogWorld.Text(DialogManager.WINDOW_DELETE, DialogManager.TITLE_NAME));
        Assert.Equal("second", DialogWorld.Text(DialogManager.WINDOW_DELETE, DialogManager.DETAIL_NAME));
        DialogWorld.Click(DialogManager.WINDOW_DELETE, DialogManager.BTN_DELETE);
        _d.WaitClosed();
        Assert.Equal(1, deleted);
    }

    [Fact]
    public void The_cancel_button_of_a_delete_closes_without_deleting()
    {
        int deleted = 0;
        DialogManager.SetDeleteDialog("del", "first", "really", "second", () => deleted++);
        _d.WaitOpen();
        DialogWorld.Click(DialogManager.WINDOW_DELETE, DialogManager.BTN_CANCEL);
        _d.WaitClosed();
        Assert.Equal(0, deleted);
    }

    /// <summary>
    /// The first action runs on Yes at the first step or on No at the second, and the second action
    /// on Yes at the second. No at the first step runs nothing and only brings up the second
    /// question.
    /// </summary>
    [Theory]
    [InlineData(false, DialogManager.BTN_YES, "true")]
    [InlineData(true, DialogManager.BTN_YES, "false")]
    [InlineData(true, DialogManager.BTN_NO, "true")]
    public void The_two_step_save_question(bool secondStep, string button, string expected)
    {
        var ran = new List<string>();
        DialogManager.SetConfSaveTwiceDialog("save?", "first", "sure?", "second", () => ran.Add("true"), () => ran.Add("false"));
        _d.WaitOpen();
        if (secondStep)
        {
            DialogWorld.Click(DialogManager.WINDOW_CONF_SAVE, DialogManager.BTN_NO);
            // The same window stays open with new texts, so there is no scene change to wait for;
            // a few frames are enough for the swap.
            _d.W.Host.RunFrames(5);
            Assert.True(DialogManager.IsOpen);
            Assert.Empty(ran);
            Assert.Equal("sure?", DialogWorld.Text(DialogManager.WINDOW_CONF_SAVE, DialogManager.TITLE_NAME));
            Assert.Equal("second", DialogWorld.Text(DialogManager.WINDOW_CONF_SAVE, DialogManager.DETAIL_NAME));
        }
        DialogWorld.Click(DialogManager.WINDOW_CONF_SAVE, button);
        _d.WaitClosed();
        Assert.Equal(new[] { expected }, ran);
    }

    [Fact]
    public void A_big_Normal_dialog_gets_the_big_layout()
    {
        _d.Open("t", "d", Type.Normal, isBig: true);
        // Window returns a plain Transform, and the size can only be read through the cast.
        var window = (RectTransform)DialogWorld.Window(DialogManager.WINDOW_NORMAL);
        Assert.Equal(DialogManager.BigWindowSize, window.sizeDelta);
        Assert.Equal(-264f, window.Find(DialogManager.BTN_YES)!.localPosition.Y);
        Assert.Equal(161f, window.Find(DialogManager.BTN_YES)!.localPosition.X);
        Assert.Equal(-155f, window.Find(DialogManager.BTN_NO)!.localPosition.X);
        Assert.Equal(44f, window.Find(DialogManager.DETAIL_NAME)!.localPosition.Y);
    }

    [Fact]
    public void A_button_number_out_of_range_does_nothing()
    {
        _d.Open("t", "d", Type.Normal);
        DialogManager.YesAction = () => throw new InvalidOperationException();
        // Finds a known child and climbs two levels, from Dialog over SafeArea to the canvas
        // object that carries the manager.
        var manager = GameObject.Find(DialogScene.CANVAS_NAME + "/SafeArea/Dialog")!.transform.parent!.parent!.GetComponent<DialogManager>()!;
        // Neither number stands for a button. The Yes action throws, so the test fails if either
        // call ends up running it.
        manager.ButtonPushed(7);
        manager.ButtonPushed(-1);
    }

    [Fact]
    public void A_dialog_opened_while_one_is_shown_takes_over_the_same_scene()
    {
        int first = 0, second = 0;
        _d.Open("first", "d", Type.Normal);
        DialogManager.YesAction = () => first++;
        // Requested while the first dialog is still up. OkAction is assigned at once, without
        // waiting for the window, so the later click also shows that the switch keeps it.
        DialogManager.SetDialog("second", "d2", Type.OK);
        DialogManager.OkAction = () => second++;
        _d.W.Host.RunFrames(5);
        Assert.Equal(1, DialogScenes());
        Assert.False(DialogWorld.Window(DialogManager.WINDOW_NORMAL).gameObject.activeSelf);
        Assert.Equal("second", DialogWorld.Text(DialogManager.WINDOW_OK, DialogManager.TITLE_NAME));
        DialogWorld.Click(DialogManager.WINDOW_OK, DialogManager.BTN_OK);
        _d.WaitClosed();
        // The first dialog's Yes action is dropped with its dialog; only the action of the dialog
        // that took over has run.
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_Yes_action_passed_to_a_Normal_dialog_runs_on_Yes()
    {
        int yes = 0;
        // Here the action goes in as an argument instead of being assigned afterwards; for a
        // Normal dialog that argument is the Yes action.
        DialogManager.SetDialog("t", "d", Type.Normal, false, () => yes++);
        _d.WaitOpen();
        DialogWorld.Click(DialogManager.WINDOW_NORMAL, DialogManager.BTN_YES);
        _d.WaitClosed();
        Assert.Equal(1, yes);
    }

    [Fact]
    public void Over_a_scene_with_the_shell_s_SceneManager_the_dialog_opens_and_closes_through_it()
    {
        // The other tests open the dialog without loading a scene first. With Title loaded, the
        // dialog must close on its own and leave Title in place.
        SceneManager.LoadScene("Title");
        _d.W.Host.RunFrames(3);
        _d.Open("t", "d", Type.OK);
        DialogWorld.Click(DialogManager.WINDOW_OK, DialogManager.BTN_OK);
        _d.WaitClosed();
        Assert.True(ShellWorld.IsLoaded("Title"));
        Assert.Empty(_d.W.Errors);
    }

    [Fact]
    public void An_engine_reset_forgets_the_dialog_state()
    {
        _d.Open("t", "d", Type.Normal);
        DialogManager.YesAction = () => { };
        // Resets the engine alone, without DialogManager.ResetStatics, to show that the dialog
        // state is cleared along with it.
        EngineHost.Reset();
        Assert.Null(DialogManager.YesAction);
        Assert.Equal("", DialogManager.Title);
    }

    /// <summary>
    /// Counts by walking the scene list, because a lookup by name gives back one scene and would
    /// hide a duplicate.
    /// </summary>
    private static int DialogScenes()
    {
        int n = 0;
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == DialogManager.DIALOG_SCENE_NAME) n++;
        return n;
    }

    [Fact]
    public void A_real_tap_on_Yes_runs_the_action_and_closes()
    {
        int yes = 0;
        // Lets the button's start-up interval pass, as this test sends a pointer tap through the
        // input instead of invoking onClick directly.
        _d.W.Host.RunSeconds(0.5);
        _d.Open("t", "d", Type.Normal);
        DialogManager.YesAction = () => yes++;
        var button = DialogWorld.Window(DialogManager.WINDOW_NORMAL).Find(DialogManager.BTN_YES)!;
        InputSim.Tap(button.GetComponent<Image>()!.GetScreenRect().center);
        _d.WaitClosed();
        Assert.Equal(1, yes);
    }
}

