/*
 * Checks how anchors, pivots, parents, the canvas scaler and layout groups end up as screen
 * pixels. A test builds a small tree with the UIFixture helpers, changes something such as the
 * screen size, a parent or a component, and reads the geometry straight back without running a
 * frame, so a value left stale by the change fails. Screen rectangles start at the bottom left
 * with y going up, and their sizes are canvas units times the canvas's scale factor. Tests that
 * set no screen size rely on it being 1920 by 1080, the same as the scaler's reference resolution.
 */
using System.Numerics;
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.UI;

public class RectLayoutTests : UIFixture
{
    /// <summary>
    /// Compares to three decimals, since scaled sizes are float products. Going field by field
    /// makes a failure point at the coordinate that is off.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    /// <summary>
    /// Match 0 gives w / 1920 and match 1 gives h / 1080. In between, the logarithms of the two
    /// ratios are blended: at 960 by 1080 they are 0.5 and 1, so halfway is 2^-0.5 = 0.7071, where
    /// a plain average would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(960, 1080, 0f, 0.5f)]   // follows the width
    [InlineData(960, 1080, 1f, 1f)]     // follows the height
    [InlineData(960, 1080, 0.5f, 0.70710677f)] // halfway in log space
    public void The_scaler_maps_the_reference_resolution_to_the_screen(int w, int h, float match, float scale)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas("Canvas");
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // The pixel rectangle is in screen pixels, so it equals the window size at whatever scale
        // was chosen.
        AssertRect(new Rect(0, 0, w, h), canvas.pixelRect);
    }

    [Fact]
    public void Anchors_and_pivot_place_a_rectangle_in_screen_pixels_under_the_scaler()
    {
        Screen.SetSize(960, 540);
        var canvas = MakeCanvas("Canvas");
        // Top-right corner, pivot at its own top right, 20 left and 10 down of the corner.
        var badge = MakeRect("Badge", canvas.transform, Vector2.One, Vector2.One, new Vector2(200, 100), new Vector2(-20, -10), pivot: Vector2.One);
        // The scale is 0.5, so the pivot lands at (960 - 10, 540 - 5) = (950, 535). The pivot is
        // the badge's top right, so its 100 by 50 pixels extend left and down to (850, 485).
        AssertRect(new Rect(850, 485, 100, 50), badge.GetScreenRect());

        // Stretched with 100-unit margins, then a child centred in it.
        var panel = MakeRect("Panel", canvas.transform, Vector2.Zero, Vector2.One, new Vector2(-200, -200), Vector2.Zero);
        // On stretched anchors sizeDelta is added to the anchored span: 1920 - 200 = 1720 and 1080
        // - 200 = 880 units, halved to 860 by 440 pixels.
        AssertRect(new Rect(50, 50, 860, 440), panel.GetScreenRect());
        var child = MakeBox("Child", panel, 0, 0, 100, 100);
        AssertRect(new Rect(455, 245, 50, 50), child.GetScreenRect());

        // The window grows: anchored rectangles follow their anchors, sizes follow the scale.
        Screen.SetSize(1920, 1080);
        // At scale 1 the pivot is at (1900, 1070), and taking off 200 by 100 gives (1700, 970).
        AssertRect(new Rect(1700, 970, 200, 100), badge.GetScreenRect());
        AssertRect(new Rect(100, 100, 1720, 880), panel.GetScreenRect());
        // A resize must change only the resulting pixels; the authored offset stays in canvas
        // units.
        Assert.Equal(new Vector2(-20, -10), badge.anchoredPosition);
    }

    [Fact]
    public void Parent_canvas_and_scaler_follow_parents_and_components_that_change_later()
    {
        Screen.SetSize(960, 540);
        var root = MakeCanvas("Root", scaler: false);
        var inner = MakeCanvas("Inner", scaler: false);
        inner.transform.SetParent(root.transform, false);
        // Whether a canvas is a root depends on a canvas above it, so it has to be worked out
        // again after SetParent.
        Assert.False(inner.isRootCanvas);
        Assert.Equal(1f, inner.scaleFactor);

        var scaler = root.gameObject.AddComponent<CanvasScaler>(); // the root's scaler counts for the inner canvas
        Assert.Equal(0.5f, inner.scaleFactor, 4);
        AssertRect(new Rect(0, 0, 960, 540), root.pixelRect);

        EngineObject.Destroy(scaler);
        // The scale is back to 1 right after Destroy, with no frame in between: a destroyed scaler
        // must stop counting at once.
        Assert.Equal(1f, inner.scaleFactor);

        inner.transform.SetParent(null, false);
        Assert.True(inner.isRootCanvas);
        inner.transform.SetParent(root.transform, false);
        Assert.False(inner.isRootCanvas);
        EngineObject.Destroy(root); // the component: the object and the inner canvas stay
        Assert.True(inner.isRootCanvas);
    }

    [Fact]
    public void A_measured_size_follows_its_parents_the_scaler_the_screen_and_a_new_parent()
    {
        Screen.SetSize(960, 540);
        var canvas = MakeCanvas("Canvas");
        var narrow = MakeBox("Narrow", canvas.transform, 0, 0, 200, 100);
        var wide = MakeBox("Wide", canvas.transform, 0, 0, 800, 100);
        var fill = MakeRect("Fill", narrow, Vector2.Zero, Vector2.One, new Vector2(-20, 0), Vector2.Zero);
        // 200 - 20 = 180: the width is derived from the parent's, so the steps below each change
        // one input of that sum and read it again.
        Assert.Equal(180f, fill.rect.width, 3);

        narrow.sizeDelta = new Vector2(300, 100); // a parent's setter
        Assert.Equal(280f, fill.rect.width, 3);
        fill.SetParent(wide, false); // a new parent
        Assert.Equal(780f, fill.rect.width, 3);
        // Wide is centred on (480, 270). At scale 0.5, fill's 780 by 100 units are 390 by 50
        // pixels, so half of each comes off the centre.
        AssertRect(new Rect(480f - 195f, 245f, 390f, 50f), fill.GetScreenRect());

        // A rectangle stretched over the canvas, read straight (no walk up the chain first).
        var panel = MakeRect("Panel", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Assert.Equal(1920f, panel.rect.width, 3);
        canvas.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(960, 540); // a scaler setting
        // The reference now equals the screen, so the scale is 1 and the canvas is 960 units wide.
        Assert.Equal(960f, panel.rect.width, 3);
        AssertRect(new Rect(480f - 390f, 220f, 780f, 100f), fill.GetScreenRect());
        Screen.SetSize(1920, 1080); // the screen (the scale follows its width)
        // The scale is 1920 / 960 = 2, so the height is 1080 / 2 = 540 units. With the screen 540
        // high the scale stays 2 and only the height drops, to 270.
        Assert.Equal(540f, panel.rect.height, 3);
        Screen.SetSize(1920, 540);
        Assert.Equal(270f, panel.rect.height, 3);
        Screen.SetSize(1920, 1080);
        AssertRect(new Rect(960f - 780f, 440f, 1560f, 200f), fill.GetScreenRect());
        canvas.GetComponent<CanvasScaler>()!.enabled = false; // a scaler switched off: one canvas unit per pixel
        Assert.Equal(1920f, panel.rect.width, 3);
        AssertRect(new Rect(960f - 390f, 490f, 780f, 100f), fill.GetScreenRect());
    }

    [Fact]
    public void A_canvas_covers_the_screen_whatever_object_holds_it()
    {
        Screen.SetSize(960, 540);
        var holder = new GameObject("UIRoot");
        // The holder is moved and scaled to show that neither reaches the canvas: the box is still
        // centred on (480, 270) and half its unit size.
        holder.transform.localPosition = new Vector3(100, 50, 3);
        holder.transform.localScale = new Vector3(2, 2, 2);
        var canvas = MakeCanvas("Canvas");
        canvas.transform.SetParent(holder.transform, false);
        AssertRect(new Rect(0, 0, 960, 540), canvas.pixelRect);
        var box = MakeBox("Box", canvas.transform, 0, 0, 200, 100);
        AssertRect(new Rect(430, 245, 100, 50), box.GetScreenRect());
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position_with_it()
    {
        var canvas = MakeCanvas("Canvas");
        var box = MakeRect("Box", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 100), new Vector2(60, -60));
        // The anchor point is the canvas's top left: (-960, 540) from its centre.
        Assert.Equal(new Vector3(-900, 480, 0), box.localPosition);

        box.localPosition = new Vector3(0, 0, 0);
        // The inverse of the sum above: local position minus anchor point, (0 - -960, 0 - 540).
        Assert.Equal(new Vector2(960, -540), box.anchoredPosition);
        box.position = new Vector3(100, 100, 0); // world is the screen
        AssertRect(new Rect(50, 50, 100, 100), box.GetScreenRect());

        // The offsets are the lower-left and upper-right corners measured from the anchor, here
        // the screen's top left. The size is their difference, (300 - 0, 0 - -200), and the bottom
        // edge is 1080 - 200 = 880.
        box.offsetMin = new Vector2(0, -200);
        box.offsetMax = new Vector2(300, 0);
        Assert.Equal(new Vector2(300, 200), box.rect.size);
        AssertRect(new Rect(0, 880, 300, 200), box.GetScreenRect());
    }

    [Fact]
    public void Text_lays_out_in_canvas_units_whatever_the_window_size()
    {
        Screen.SetSize(960, 540);
        var canvas = MakeCanvas("Canvas");
        var rt = MakeBox("Text", canvas.transform, 0, 0, 400, 200);
        var text = rt.gameObject.AddComponent<TextElement>();
        text.fontSize = 40;
        text.text = "あいうえおかきくけこさしす"; // 13 em-wide characters: 10 fit in 400
        Assert.Equal(2, text.textInfo.lineCount);
        Assert.Equal(520f, text.preferredWidth, 3);

        var first = text.textInfo.characterInfo[0];
        Assert.Equal(-200f, first.origin.X, 3); // relative to the pivot at the centre
        rt.GetLocalToScreen(out var origin, out float scale);
        Assert.Equal(0.5f, scale, 4);
        Assert.Equal(new Vector2(480, 270), origin);

        Screen.SetSize(1920, 1080);
        // Wrapping is done in canvas units, so doubling the scale must not alter the line count.
        Assert.Equal(2, text.textInfo.lineCount);

        // A narrower rectangle lays it out again.
        rt.sizeDelta = new Vector2(200, 200);
        // 200 / 40 = 5 characters fit, so 13 break into 5, 5 and 3.
        Assert.Equal(3, text.textInfo.lineCount);
        Assert.Equal(3 * text.font.LineHeight(40), text.preferredHeight, 3);
    }

    [Fact]
    public void Layout_group_and_size_fitter_stack_rows_and_size_the_content()
    {
        var canvas = MakeCanvas("Canvas");
        // Anchored across the canvas's top with the pivot on the top edge, so the fitted height
        // grows downwards and the rows' screen positions don't depend on it.
        var content = MakeRect("Content", canvas.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), Vector2.Zero, pivot: new Vector2(0.5f, 1));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.padding = new RectOffset(5, 5, 20, 20);
        group.childControlWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) MakeBox("Row" + i, content, 0, 0, 50, 100 + i * 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);

        Assert.Equal(20 + 100 + 110 + 120 + 2 * 10 + 20, content.rect.height, 3);
        var row1 = (RectTransform)content.GetChild(1);
        // The row's own width of 50 gives way to 1920 - 5 - 5 = 1910, because the group controls
        // child widths.
        AssertRect(new Rect(5, 1080 - 20 - 100 - 10 - 110, 1910, 110), row1.GetScreenRect());
    }

    [Fact]
    public void A_grid_laid_out_again_puts_back_a_moved_cell_and_follows_its_resized_parent()
    {
        Screen.SetSize(1920, 1080);
        var canvas = MakeCanvas("Canvas");
        var content = MakeRect("Content", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(400, 300), Vector2.Zero, pivot: new Vector2(0, 1));
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        for (int i = 0; i < 5; i++) MakeBox("Cell" + i, content, 0, 0, 10, 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var cell4 = (RectTransform)content.GetChild(4);
        // Three cells need 3 * 100 + 2 * 10 = 320 units, four need 430. Index 4 is therefore
        // column 1 of row 1: x = 100 + 10, and y is one row and gap down, less the cell's height.
        var placed = new Rect(110, 1080 - 60 - 50, 100, 50); // second row, second column (three fit in 400)
        AssertRect(placed, cell4.GetScreenRect());

        LayoutRebuilder.ForceRebuildLayoutImmediate(content); // nothing changed: nothing moves
        AssertRect(placed, cell4.GetScreenRect());

        // Moves the cell without touching any grid setting. A rebuild that skipped work because
        // its inputs are unchanged would leave the cell here.
        cell4.localPosition += new Vector3(37, -12, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        AssertRect(placed, cell4.GetScreenRect());

        content.sizeDelta = new Vector2(500, 300); // four fit now: the fifth cell starts the second row
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        AssertRect(new Rect(0, 1080 - 60 - 50, 100, 50), cell4.GetScreenRect());
    }
}
