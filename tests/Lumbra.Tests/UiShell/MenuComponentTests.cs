/*
 * Checks two menu components in a ShellWorld: one that sizes a background to its canvas, and one
 * that dims and locks the buttons of the loaded heads-up scene. Each is added to a live object,
 * frames are run so it takes effect, and the resulting sizes, colours and button states are read
 * back.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Hud;

namespace Lumbra.Tests.UiShell;

public sealed class MenuComponentTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_background_takes_its_canvas_size_on_the_first_frame_only()
    {
        var canvas = new GameObject("Canvas").AddComponent<RectTransform>();
        canvas.sizeDelta = new Vector2(1920, 1080);
        var c = canvas.gameObject.AddComponent<Canvas>();
        var bg = new GameObject("BG").AddComponent<RectTransform>();
        bg.SetParent(canvas, false);
        bg.sizeDelta = new Vector2(10, 10);
        var fitter = canvas.gameObject.AddComponent<CanvasBackgroundSizeFitter>();
        fitter.canvas = c;
        fitter.BG = bg.gameObject;
        _w.Host.Step();
        Assert.Equal(canvas.rect.size, bg.sizeDelta);
        // A size the fitter would never choose. If it still worked on the second frame, this would
        // return to 1920 by 1080.
        bg.sizeDelta = new Vector2(100, 100);
        _w.Host.Step();
        Assert.Equal(new Vector2(100, 100), bg.sizeDelta);
    }

    [Fact]
    public void The_demo_display_dims_and_locks_the_heads_up_buttons()
    {
        SceneManager.LoadScene(HudScene.SCENE_NAME);
        _w.Host.RunFrames(2);
        var hud = GameObject.Find("CanvasUIManager")!;
        hud.AddComponent<DemoUI>();
        _w.Host.RunFrames(2);
        var manager = hud.GetComponent<CanvasUIManager>()!;
        // Slots in both lists can be empty, so nulls are filtered out before the components are
        // read.
        var all = manager._UIButtons.Concat(manager._UIMainButtons).Where(b => b != null).ToList();
        // Assert.All passes on an empty list, so this keeps the checks below from succeeding
        // without a button.
        Assert.NotEmpty(all);
        Assert.All(all, b => Assert.False(b.GetComponent<Button>()!.interactable));
        Assert.All(manager._UIButtons.Where(b => b != null).SelectMany(b => b.GetComponentsInChildren<Image>(true)),
            i => Assert.Equal(DemoUI.DimmedColor, i.color));
        Assert.Empty(_w.Errors);
    }
}
