/*
 * Checks what the UI hands to a renderer: the ordered list of graphics, their final colours, and
 * the screen-space quads and glyphs of images and text. The tests build small canvases with the
 * helpers of UIFixture, then query UISystem or a single graphic directly. Hit testing is covered
 * as well, because it has to agree with the draw order. One test measures that repeating all of
 * this on an unchanged screen allocates no memory, which is why the queries fill lists and spans
 * owned by the caller.
 */
using System.Numerics;
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.UI;

public class DrawModelTests : UIFixture
{
    /// <summary>
    /// The Bottom canvas sorts at -1 and comes first with B, then Parent's image before that of its
    /// child D. Nested sits under Bottom but sorts on its own at 10, so E leaves its parent's turn
    /// and comes after A on Top, which sorts at 5. Hidden is inactive and never listed.
    /// </summary>
    [Fact]
    public void Draw_list_follows_canvas_order_then_hierarchy_and_skips_hidden_parts()
    {
        var top = MakeCanvas("Top", sortingOrder: 5);
        var bottom = MakeCanvas("Bottom", sortingOrder: -1);
        var a = MakeBox("A", top.transform, 0, 0, 10, 10).gameObject.AddComponent<Image>();
        var b = MakeBox("B", bottom.transform, 0, 0, 10, 10).gameObject.AddComponent<Image>();
        var parent = MakeBox("Parent", bottom.transform, 0, 0, 10, 10);
        var c = parent.gameObject.AddComponent<Image>();
        var d = MakeBox("D", parent, 0, 0, 10, 10).gameObject.AddComponent<TextElement>();
        var nested = MakeBox("Nested", bottom.transform, 0, 0, 10, 10);
        nested.gameObject.AddComponent<Canvas>().overrideSorting = true;
        nested.GetComponent<Canvas>()!.sortingOrder = 10;
        var e = MakeBox("E", nested, 0, 0, 10, 10).gameObject.AddComponent<Image>();
        var hidden = MakeBox("Hidden", bottom.transform, 0, 0, 10, 10).gameObject.AddComponent<Image>();
        hidden.gameObject.SetActive(false);

        var list = new List<Graphic>();
        UISystem.CollectDrawList(list);
        Assert.Equal(new Graphic[] { b, c, d, a, e }, list);
        bottom.enabled = false; // takes the canvas sorted on its own under it along
        // The same list is passed again without clearing it; each call replaces what it held.
        UISystem.CollectDrawList(list);
        Assert.Equal(new Graphic[] { a }, list);
        bottom.enabled = true;

        // With its own sorting off, the nested canvas belongs to Bottom's turn, and disabling it
        // drops E alone while its siblings stay.
        nested.GetComponent<Canvas>()!.overrideSorting = false;
        nested.GetComponent<Canvas>()!.enabled = false;
        UISystem.CollectDrawList(list);
        Assert.Equal(new Graphic[] { b, c, d, a }, list);
    }

    /// <summary>
    /// Raycast and RaycastAll must name the same winner at every point, whatever the canvases are
    /// set to. The boxes overlap on purpose, so that several of them compete for the same points.
    /// Glass and InGroup are laid over the others but opt out of hits, one by its own flag and one
    /// through its group.
    /// </summary>
    [Fact]
    public void The_topmost_hit_is_the_first_of_all_hits_in_reverse_draw_order()
    {
        var top = MakeCanvas("Top", sortingOrder: 5);
        var bottom = MakeCanvas("Bottom", sortingOrder: -1);
        MakeBox("A", top.transform, 0, 0, 100, 100).gameObject.AddComponent<Image>();
        MakeBox("B", bottom.transform, -60, 0, 160, 120).gameObject.AddComponent<Image>();
        var parent = MakeBox("Parent", bottom.transform, 60, 0, 220, 100);
        parent.gameObject.AddComponent<Image>();
        MakeBox("D", parent, 20, 0, 60, 60).gameObject.AddComponent<Image>();
        var nested = MakeBox("Nested", bottom.transform, -100, 20, 80, 80);
        var nestedCanvas = nested.gameObject.AddComponent<Canvas>();
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = 10;
        MakeBox("E", nested, 0, 0, 40, 40).gameObject.AddComponent<Image>();
        var glass = MakeBox("Glass", top.transform, 80, 0, 120, 120).gameObject.AddComponent<Image>();
        glass.raycastTarget = false;
        var group = MakeBox("Group", top.transform, -20, -40, 200, 40);
        group.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        MakeBox("InGroup", group, 0, 0, 200, 40).gameObject.AddComponent<Image>();

        var all = new List<RaycastResult>();
        Vector2 centre = new(Screen.width / 2f, Screen.height / 2f);
        // Probes a grid of 41 by 21 points around the screen centre. Where nothing is hit, the
        // list is empty and the single hit has a null graphic.
        void Compare()
        {
            var names = new HashSet<string>();
            for (float x = -200; x <= 200; x += 10)
                for (float y = -100; y <= 100; y += 10)
                {
                    var p = centre + new Vector2(x, y);
                    UISystem.RaycastAll(p, all);
                    var hit = UISystem.Raycast(p);
                    Assert.Same(all.Count > 0 ? all[0].graphic : null, hit.graphic);
                    if (hit.graphic is not null) names.Add(hit.graphic.name);
                }
            // Guards against a comparison that agrees only because little was hit. Three is the
            // most the last call can reach: with Top and the nested canvas disabled, only B,
            // Parent and D are left.
            Assert.True(names.Count >= 3, string.Join(",", names));
        }
        Compare();
        nestedCanvas.overrideSorting = false; // now drawn in its parent's turn
        Compare();
        nestedCanvas.enabled = false;
        Compare();
        top.enabled = false;
        Compare();
    }

    /// <summary>
    /// The alphas multiply: 0.8 from the image's colour, 0.5 from the renderer and 0.5 from the
    /// group above give 0.2. Red, green and blue come from the image's colour unchanged.
    /// </summary>
    [Fact]
    public void Draw_colour_multiplies_tint_and_group_alpha()
    {
        var canvas = MakeCanvas("Canvas");
        var panel = MakeBox("Panel", canvas.transform, 0, 0, 100, 100);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = MakeBox("Img", panel, 0, 0, 10, 10).gameObject.AddComponent<Image>();
        img.color = new Color(1, 0.5f, 1, 0.8f);
        img.canvasRenderer.SetAlpha(0.5f);
        Assert.Equal(new Color(1, 0.5f, 1, 0.2f), img.GetDrawColor());
    }

    [Fact]
    public void Sliced_and_filled_images_give_the_quads_to_draw()
    {
        Screen.SetSize(960, 540); // canvas scale 0.5
        var canvas = MakeCanvas("Canvas");
        // At half scale the 400 by 200 frame covers 200 by 100 pixels, and its centre at (200,
        // 100) units puts the bottom-left corner on the screen's origin.
        var img = MakeRect("Frame", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(400, 200), new Vector2(200, 100)).gameObject.AddComponent<Image>();
        // A 64x64 region at (10, 20) of its texture with 16-pixel borders; one border too big to fit shrinks.
        img.sprite = new Sprite("ui/frame.png", new Rect(10, 20, 64, 64), border: new Vector4(16, 16, 16, 16));
        img.type = Image.Type.Sliced;
        // Nine is the most a sliced image needs, three columns by three rows. They are filled from
        // the bottom left, so index 4 is the centre and index 8 the top right.
        Span<ImageQuad> quads = stackalloc ImageQuad[9];
        Assert.Equal(9, img.GetQuads(quads));
        // Bottom-left corner: 16 canvas units, 8 screen pixels, unstretched.
        Assert.Equal(new Rect(0, 0, 8, 8), quads[0].screenRect);
        Assert.Equal(new Rect(10, 20, 16, 16), quads[0].sourceRect);
        // The centre stretches; the top-right corner comes from the region's top right.
        Assert.Equal(new Rect(8, 8, 184, 84), quads[4].screenRect);
        Assert.Equal(new Rect(26, 36, 32, 32), quads[4].sourceRect);
        Assert.Equal(new Rect(192, 92, 8, 8), quads[8].screenRect);
        // The region ends at 74 across and 84 up, so its last 16 pixels start at 58 and 68.
        // Measured from the top of a 128-high texture, the upper edge at 84 becomes 44.
        Assert.Equal(new Rect(58, 68, 16, 16), quads[8].sourceRect);
        Assert.Equal(new Rect(58, 128 - 84, 16, 16), quads[8].TopDownSource(128)); // in a 128-high texture

        img.rectTransform.sizeDelta = new Vector2(20, 200); // 10 pixels wide: the side borders share them
        // Two borders of 8 pixels do not fit into 10, so each gets 5. That leaves the middle
        // column without width; its three quads are left out and six remain.
        Assert.Equal(6, img.GetQuads(quads));
        Assert.Equal(5f, quads[0].screenRect.width, 3);
        img.rectTransform.sizeDelta = new Vector2(400, 200);

        // Filling cuts the screen rectangle and its source by the same share, so the picture is
        // cropped and not squeezed: a quarter of 200 pixels is 50, and a quarter of 64 texels is
        // 16.
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        Assert.Equal(1, img.GetQuads(quads));
        Assert.Equal(new Rect(0, 0, 50, 100), quads[0].screenRect);
        Assert.Equal(new Rect(10, 20, 16, 64), quads[0].sourceRect);
        img.fillAmount = 0f;
        // An empty fill yields no quad at all, not one of zero width.
        Assert.Equal(0, img.GetQuads(quads));
    }

    [Fact]
    public void Text_gives_screen_glyphs_for_the_visible_characters_only()
    {
        Screen.SetSize(960, 540);
        var canvas = MakeCanvas("Canvas");
        var rt = MakeRect("Text", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero, pivot: Vector2.Zero);
        var text = rt.gameObject.AddComponent<TextElement>();
        text.fontSize = 40;
        text.text = "あ い<color=#FF0000>う</color>え";
        // The space uses up one of the four, so the characters let through are あ, the space, い and
        // う.
        text.maxVisibleCharacters = 4;
        text.canvasRenderer.SetAlpha(0.5f);
        var glyphs = new List<ScreenGlyph>();

        Assert.Equal(3, text.GetScreenGlyphs(glyphs)); // the space has no ink; え is past the count
        Assert.Equal('う', glyphs[2].codepoint);
        Assert.Equal(new Color(1, 0, 0, 0.5f), glyphs[2].color);
        // Glyph sizes and positions are in screen pixels: font size 40 at canvas scale 0.5 gives
        // 20.
        Assert.Equal(20f, glyphs[0].emSize, 3);
        var f = text.font;
        Assert.Equal(50f, glyphs[0].lineTop, 3); // top of the 100-unit box at half scale
        Assert.Equal(50f - f.ascent * f.Scale(20), glyphs[0].origin.Y, 3);
        Assert.Equal(0f, glyphs[0].origin.X, 3);
        // The space yields no glyph but still moves the pen, so い starts one em plus one space
        // advance from the left.
        Assert.Equal(20f + f.Advance(' ') * f.Scale(20), glyphs[1].origin.X, 3);
        Assert.True(glyphs[0].box.height > 0 && glyphs[0].box.yMax <= 50f);

        // An effect squeezes the first character to a line at its centre and tints it; laying out again undoes it.
        var info = text.textInfo;
        var mesh = info.meshInfo[0];
        int v = info.characterInfo[0].vertexIndex;
        // Each character owns four vertices in a row from vertexIndex; the first and the fourth
        // lie on opposite sides, so their mean is the middle.
        float centre = (mesh.vertices[v].X + mesh.vertices[v + 3].X) / 2;
        for (int k = 0; k < 4; k++)
        {
            mesh.vertices[v + k].X = centre;
            mesh.colors32[v + k] = new Color32(0, 255, 0, 255);
        }
        // The edited arrays are passed on to drawing here. The vertex colour takes the place of
        // the text's own white, while the renderer's alpha of 0.5 still applies on top.
        text.UpdateVertexData();
        text.GetScreenGlyphs(glyphs);
        Assert.Equal(0f, glyphs[0].box.width, 3);
        Assert.Equal(new Color(0, 1, 0, 0.5f), glyphs[0].color);
        text.ForceMeshUpdate();
        text.GetScreenGlyphs(glyphs);
        Assert.True(glyphs[0].box.width > 0);
        Assert.Equal(new Color(1, 1, 1, 0.5f), glyphs[0].color);
    }

    /// <summary>
    /// Covers a whole frame of routing and drawing, with the pointer held down on Button2, the one
    /// at the panel's centre. The lists are created once outside the frame, so their storage can be
    /// reused.
    /// </summary>
    [Fact]
    public void Routing_and_drawing_a_steady_screen_allocate_nothing()
    {
        var canvas = MakeCanvas("Canvas");
        var panel = MakeBox("Panel", canvas.transform, 0, 0, 800, 600);
        panel.gameObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < 5; i++) MakeButton("Button" + i, panel, 0, -200 + i * 100, 300, 80);
        var text = MakeBox("Text", panel, 0, 250, 600, 100).gameObject.AddComponent<TextElement>();
        text.text = "<b>あいう</b><color=#FF0000>えお</color> abc";
        var graphics = new List<Graphic>();
        var glyphs = new List<ScreenGlyph>();
        Span<ImageQuad> quads = stackalloc ImageQuad[9];
        InputSim.Press(new Vector2(960, 540));
        Host.RunFrames(5); // held over a button: hover, press, steady

        // The span comes in as a parameter because a local function cannot capture one. Keep
        // assertions out of here, since what they allocate would be counted too.
        void Frame(Span<ImageQuad> q)
        {
            Host.Step();
            UISystem.CollectDrawList(graphics);
            foreach (var g in graphics)
            {
                if (g is Image img) img.GetQuads(q);
                else if (g is TextElement t) t.GetScreenGlyphs(glyphs);
                g.GetDrawColor();
            }
            Input.IsPointerOverUI();
        }

        // One unmeasured round first, so that lists growing to size and code running for the first
        // time do not count.
        Frame(quads);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame(quads);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The child starts with an ordinary transform and gains its RectTransform when the Image is
    /// added. Instantiating must carry that over, or the anchors below could not stretch it over
    /// the whole 1920 by 1080 screen.
    /// </summary>
    [Fact]
    public void An_image_made_on_a_plain_object_gets_a_rect_transform_even_from_a_template()
    {
        var template = Template.Create("Overlay", root =>
        {
            root.AddComponent<Canvas>().sortingOrder = 100;
            var child = new GameObject("Image");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<Image>();
        });
        var overlay = EngineObject.Instantiate(template);
        var image = overlay.GetComponentInChildren<Image>()!;
        Assert.IsType<RectTransform>(image.transform);
        image.rectTransform.anchorMin = Vector2.Zero;
        image.rectTransform.anchorMax = Vector2.One;
        image.rectTransform.sizeDelta = Vector2.Zero;
        Assert.Equal(new Rect(0, 0, 1920, 1080), image.GetScreenRect());
    }
}
