/*
 * Scrolls the slot lists of the save and load menus to their end, once by the wheel and once by
 * dragging, and compares screen rectangles to tell whether the last bar is in view. Open prepares
 * a list and waits until its bars exist, since the measuring helpers look objects up by path and
 * expect to find them. Both tests also check that scrolling opened no dialog, so moving the list
 * is not taken for choosing a slot.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Menu;

/// <summary>The slot lists scroll to their last bar by the wheel and by a drag.</summary>
public sealed class MenuListScrollTests : IDisposable
{
    private const string ContentPath = "Canvas_UI/SafeArea/Scroll View/Viewport/Content";
    private readonly ShellWorld _w = new();

    public MenuListScrollTests()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        MenuScenes.Register();
        // An empty builder gives the menus a map to open over without any map content that could
        // take the pointer.
        SceneRegistry.Register("MainMap_990_Daytime", _ => { });
        SceneManager.LoadScene("MainMap_990_Daytime");
        _w.Host.RunFrames(2);
        _w.Cache.GameStatus = Status.Playing;
    }

    public void Dispose()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        _w.Dispose();
    }

    private void Open(string scene)
    {
        if (scene == SaveViewController.SAVE_SCENE_NAME) new SaveSceneParam(true, false).Open();
        else SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        // Waits for 20 bars and not just for the container, because LastBarRect takes whatever
        // child is last at that moment. Measured too early, a middle bar would pass for the end of
        // the list.
        _w.RunUntil(() => GameObject.Find(ContentPath) != null && GameObject.Find(ContentPath)!.transform.childCount >= 20, 3);
        _w.Host.RunFrames(2);
        // The load menu's quick-load panel would lie over the list.
        GameObject.FindIncludingInactive("Canvas_UI/SafeArea/LoadStartDialog")?.SetActive(false);
    }

    private static Rect ViewRect() =>
        GameObject.Find("Canvas_UI/SafeArea/Scroll View/Viewport")!.GetComponent<RectTransform>()!.GetScreenRect();

    private static Rect LastBarRect()
    {
        var content = GameObject.Find(ContentPath)!.transform;
        return ((RectTransform)content.GetChild(content.childCount - 1)).GetScreenRect();
    }

    /// <summary>
    /// Compares height only and allows half a unit for rounding. With a view from 100 to 500, a bar
    /// ending at 500.4 counts as inside and one ending at 500.6 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Theory]
    [InlineData("Save")]
    [InlineData("Load")]
    public void The_wheel_over_the_list_reaches_the_last_slot_and_stops_there(string scene)
    {
        Open(scene);
        var view = ViewRect();
        // The last bar must start out of view, or the test would pass without any scrolling.
        Assert.False(Inside(LastBarRect(), view));
        // Over the list's edge, beside the bars, so the pointer presses no slot.
        var at = new Vector2(view.xMin + 8, view.center.Y);
        InputSim.Press(at);
        InputSim.NextFrame();
        InputSim.Release();
        InputSim.NextFrame();
        _w.Host.RunFrames(3);
        // One wheel step per frame, with a fixed limit, so a list that does not move ends in the
        // failed check below and not in an endless loop.
        for (int i = 0; i < 80; i++)
        {
            Input.AddScroll(-1f);
            _w.Host.Step();
        }
        Assert.True(Inside(LastBarRect(), view), $"last bar {LastBarRect()} outside the view {view}");
        // Further wheel steps keep it in view: the list stops at its end.
        Input.AddScroll(-3f);
        _w.Host.RunFrames(2);
        Assert.True(Inside(LastBarRect(), view));
        // Also shows that the press at the list's edge hit no slot.
        Assert.False(ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME));
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("Load")]
    public void Dragging_the_list_up_reaches_the_last_slot_without_choosing_one(string scene)
    {
        Open(scene);
        var view = ViewRect();
        // A drag runs from 40 above the lower edge to 40 below the upper one, so a view 600 high
        // moves 520 at a time. It stops once the last bar is in view, or after six drags.
        for (int i = 0; i < 6 && !Inside(LastBarRect(), view); i++)
        {
            InputSim.Drag(new Vector2(view.center.X, view.yMin + 40), new Vector2(view.center.X, view.yMax - 40), 8);
            _w.Host.RunFrames(12);
        }
        Assert.True(Inside(LastBarRect(), view), $"last bar {LastBarRect()} outside the view {view}");
        // A drag is no tap: no slot was chosen, no dialog asks anything.
        Assert.False(ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME));
        // Pressing an empty slot in the save menu writes to it, so slot 20 still without data
        // shows that the drag was not taken as a press.
        Assert.False(SaveLoadViewController.HasData(20));
        Assert.Empty(_w.Errors);
    }
}
