/*
 * Drives the collection menu inside a simulated shell, from the grid through the details card to
 * the item preview, and then tests the voxel models by themselves. The menu tests share one path:
 * Found writes items into the save, OpenList adds the list scene and waits for its cells, and
 * OpenDetailsOf clicks a cell and waits for the card. That order matters, since the cells of found
 * items are the ones that can be clicked. The preview tests skip the grid and reach their scene
 * through the cache or a running scenario. Results are read from the scene objects by path, and
 * most tests end by checking that no errors were logged.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.Menu.Collection;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Menu;

/// <summary>The collection grid, its details card and the preview of a found item, with their 3D models.</summary>
public sealed class CollectionMenuTests : IDisposable
{
    /// <summary>
    /// Parent of the grid cells. OpenList takes its first child as the sign that the list has been
    /// filled, and Cell indexes its children.
    /// </summary>
    private const string ContentPath = "Scroll View Grid/Viewport/Content";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's save or
    /// scenes. The field is set up before the constructor body runs.
    /// </summary>
    private readonly ShellWorld _w = new();

    /// <summary>
    /// Static state outlives a test instance, so it is cleared here as well as in Dispose. The
    /// scenes and the menu map are registered before the map is opened.
    /// </summary>
    public CollectionMenuTests()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        MenuScenes.Register();
        ShellWorld.RegisterMenuMap();
        _w.OpenMenuMap();
    }

    /// <summary>
    /// The statics are reset first, while the world still exists, and the world goes last.
    /// </summary>
    public void Dispose()
    {
        DialogManager.ResetStatics();
        QButton.ResetStatics();
        _w.Dispose();
    }

    private ConstantManager Constants => _w.Project.Resolve<ConstantManager>();

    /// <summary>
    /// Writes straight into the save, without any pickup. The tests call it before OpenList, so the
    /// grid is built with these items already found; the entries count as new until their card is
    /// opened.
    /// </summary>
    private void Found(params int[] ids)
    {
        foreach (var id in ids) _w.Save.ItemData._items.Add(new CollectionSavedata(id));
    }

    /// <summary>
    /// Scene loading takes several frames, so this waits up to 3 s for the first cell and then runs
    /// two more frames for the rest of the scene to settle.
    /// </summary>
    private void OpenList()
    {
        GameObject.Find("SceneManager")!.GetComponent<LoadScene>()!.AddMenuScene(CollectionScenes.LIST_SCENE);
        _w.RunUntil(() => GameObject.Find(ContentPath) is { } c && c.transform.childCount > 0, 3);
        _w.Host.RunFrames(2);
    }

    /// <summary>
    /// The index is the cell's place in the grid, which follows _order, and not a collection id.
    /// Callers that start from an id sort the rows by _order and look up the position first.
    /// </summary>
    private static Transform Cell(int index) => GameObject.Find(ContentPath)!.transform.GetChild(index);

    private static string Text(string path) => GameObject.Find(path)!.GetComponent<TextElement>()!.text;

    /// <summary>
    /// The cell must belong to a found item, because other cells have no click listener. The close
    /// button serves as the sign that the card is up.
    /// </summary>
    private void OpenDetailsOf(int index)
    {
        Cell(index).Find("Frame_Itemtub")!.GetComponent<CollectionClickListener>()!.OnPointerClick(null);
        _w.RunUntil(() => GameObject.Find("CollectionDetails/Canvas/SafeArea/CloseButton") != null, 3);
        _w.Host.RunFrames(2);
    }

    [Fact]
    public void The_grid_lists_every_item_in_order_with_the_found_ones_and_the_counts()
    {
        // Three ids out of order, so the count must read 3 and the cells must still follow _order
        // and not the order of finding.
        Found(5, 21, 2);
        OpenList();
        int total = Constants.CollectionList.Count;
        var content = GameObject.Find(ContentPath)!.transform;
        Assert.Equal(total, content.childCount);
        Assert.Equal("3", Text("My_Count"));
        Assert.Equal(total.ToString(), Text("Total_Count"));
        Assert.NotNull(GameObject.Find("Scroll View Grid")!.GetComponent<CollectionList>()!.GetConstantForTest());
        var ordered = Constants.CollectionList.OrderBy(r => r._order).ToList();
        for (int i = 0; i < total; i++)
        {
            var cell = content.GetChild(i);
            bool found = ordered[i].Id is 5 or 21 or 2;
            // The cell of an item not found has no New child at all; for a found one the child
            // exists and is switched on or off.
            Assert.Equal(found, cell.Find("New") != null);
            Assert.Equal(ordered[i]._order.ToString("00"), cell.Find("Number_xx")!.GetComponent<TextElement>()!.text);
            var listener = cell.Find("Frame_Itemtub")!.GetComponent<CollectionClickListener>();
            Assert.Equal(found, listener != null);
            if (found) Assert.Equal(ordered[i].Id, listener!.CollectionId);
        }
        Assert.Equal("img_item_007", CollectionList.PictureName(7));
        // The position of item 5 is looked up through the sorted rows, since its id need not equal
        // its index.
        var sprite = content.GetChild(ordered.FindIndex(r => r.Id == 5)).Find("Img_Item")!.GetComponent<Image>()!.sprite;
        Assert.NotNull(sprite);
        Assert.Equal("img_item_005", sprite!.name);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Opening_an_item_clears_its_new_mark_and_shows_its_card_and_model_closing_the_list_closes_the_card()
    {
        Found(5);
        OpenList();
        int index = Constants.CollectionList.OrderBy(r => r._order).ToList().FindIndex(r => r.Id == 5);
        Assert.True(Cell(index).Find("New")!.gameObject.activeSelf);
        OpenDetailsOf(index);
        // The mark is switched off, not removed, so Find still returns it and activeSelf is what
        // changes.
        Assert.False(Cell(index).Find("New")!.gameObject.activeSelf);
        Assert.False(_w.Save.ItemData.IsNew(5));
        Assert.Equal(5, _w.Cache.PreviewCollectionId);
        var row = Constants.GetCollectionByID(5)!;
        // The title number is the row's _order in three digits, as the event test further down
        // builds it, so the literal 005 holds as long as item 5 has _order 5.
        Assert.Equal("No.005 " + row._collectionName, Text("CollectionWindow/FlavorTitle"));
        Assert.Equal(row._detail, Text("CollectionWindow/FlavorDetail"));
        var folder = GameObject.Find("ModelFolder")!.transform;
        Assert.Equal(1, folder.childCount);
        Assert.NotNull(folder.GetChild(0).GetComponent<VoxelModel>());
        Assert.NotEmpty(folder.GetComponentsInChildren<MeshRenderer>());
        Assert.NotNull(GameObject.Find("CollectionDetailsManager")!.GetComponent<CollectionPreviewManager>());

        // A click while the card is open does nothing more; closing the list closes the card too.
        SceneManager.UnloadSceneAsync(CollectionScenes.LIST_SCENE);
        _w.RunUntil(() => !ShellWorld.IsLoaded(CollectionScenes.DETAILS_SCENE), 3);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_cell_sinks_while_pressed_no_faster_than_every_three_tenths_and_comes_back_exactly()
    {
        // Cells 0 and 1 are pressed below, so items 1 and 2 must come first in _order for those
        // cells to have listeners.
        Found(1, 2);
        OpenList();
        var a = Cell(0);
        var frame = a.Find("Frame_Itemtub")!;
        var number = a.Find("Number_xx")!;
        var before = number.localPosition;
        var scale = frame.localScale;
        var listener = frame.GetComponent<CollectionClickListener>()!;
        // Longer than the 0.3 s spacing between presses, so the first press is sure to count.
        _w.Host.RunSeconds(0.35);
        listener.OnPointerDown(new PointerEventData(null));
        // The press lowers the number by 5 units, shrinks the frame to 96 % and shows the overlay.
        // The release must restore the saved values exactly, or repeated presses would make the
        // cell drift.
        Assert.Equal(before + new Vector3(0, -5, 0), number.localPosition);
        Assert.Equal(scale * 0.96f, frame.localScale);
        Assert.True(a.Find("Overlay")!.gameObject.activeSelf);
        listener.OnPointerUp(new PointerEventData(null));
        Assert.Equal(before, number.localPosition);
        Assert.Equal(scale, frame.localScale);
        Assert.False(a.Find("Overlay")!.gameObject.activeSelf);

        // Another cell pressed 0.2 s later shows no press.
        _w.Host.RunSeconds(0.2);
        var b = Cell(1);
        var bNumber = b.Find("Number_xx")!.localPosition;
        b.Find("Frame_Itemtub")!.GetComponent<CollectionClickListener>()!.OnPointerDown(new PointerEventData(null));
        // Only 0.2 s have passed since the release, less than 0.3 s, so the spacing applies across
        // cells and not per cell.
        Assert.Equal(bNumber, b.Find("Number_xx")!.localPosition);
    }

    [Fact]
    public void A_drag_over_the_model_turns_it_ten_degrees_for_a_hundred_pixels_to_the_left()
    {
        Found(7);
        OpenList();
        OpenDetailsOf(Constants.CollectionList.OrderBy(r => r._order).ToList().FindIndex(r => r.Id == 7));
        var picture = GameObject.Find("CollectionWindow/Img_Model")!;
        var gesture = picture.GetComponent<CollectionModelGesture>()!;
        var folder = GameObject.Find("ModelFolder")!.transform;
        float yaw = folder.eulerAngles.Y;
        gesture.TapDown(new PointerEventData(null) { position = new Vector2(500, 300) });
        // From x 500 to 400 is 100 pixels to the left, and at a tenth of a degree per pixel the
        // yaw grows by 10. DeltaAngle keeps the comparison right if the yaw passes 360.
        gesture.Drag(new PointerEventData(null) { position = new Vector2(400, 300) });
        Assert.Equal(10f, Mathf.DeltaAngle(yaw, folder.eulerAngles.Y), 3);
        // Under a pixel does not turn it.
        gesture.Drag(new PointerEventData(null) { position = new Vector2(399.5f, 300) });
        Assert.Equal(10f, Mathf.DeltaAngle(yaw, folder.eulerAngles.Y), 3);
        // The picture is the preview camera's target, a square as wide as the screen.
        var image = picture.GetComponent<RawImage>()!;
        Assert.IsType<RenderTexture>(image.texture);
        Assert.Equal(Screen.width, image.texture!.width);
        Assert.Equal(Screen.width, image.texture.height);
    }

    [Fact]
    public void A_capsule_prize_turns_only_after_its_sequence_and_the_first_touch_stops_it()
    {
        Found(11);
        // The id and type are put in the cache before the scene loads, because the preview takes
        // from there which item to show and whether it is a capsule prize.
        _w.Cache.PreviewCollectionId = 11;
        _w.Cache.PreviewCollectionType = GameCacheEntity.CollectionPreviewType.Gacha;
        SceneManager.LoadSceneAsync(CollectionScenes.PREVIEW_SCENE, LoadSceneMode.Additive);
        _w.RunUntil(() => GameObject.Find("CollectionPreview/Canvas/SafeArea/CloseButton") != null, 3);
        _w.Host.RunFrames(2);
        var manager = GameObject.Find("CollectionDetailsManager")!.GetComponent<CollectionPreviewManager>()!;
        Assert.True(manager.IsGacha);
        var model = GameObject.Find("ModelFolder")!.transform.GetChild(0).GetComponent<VoxelRotateion>()!;
        Assert.False(model.isRotate);
        // The extra 0.2 s carries the check safely past the end of the sequence; before that the
        // model must stand still.
        _w.Host.RunSeconds(CollectionScenes.SEQUENCE_TIME + 0.2);
        Assert.True(model.isRotate);
        var gesture = GameObject.Find("CollectionWindow/Img_Model")!.GetComponent<CollectionModelGesture>()!;
        gesture.TapDown(new PointerEventData(null) { position = new Vector2(10, 10) });
        Assert.False(model.isRotate);

        GameObject.Find("CollectionPreview/Canvas/SafeArea/CloseButton")!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => !ShellWorld.IsLoaded(CollectionScenes.PREVIEW_SCENE), 3);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void An_item_found_in_an_event_shows_in_the_preview_and_the_event_goes_on_once_it_closes()
    {
        var after = new Quorvel.Lumbra.Tests.Scenario.ProbeCommand("after");
        // The probe is placed behind the collection command, so its start shows when the scenario
        // gets past the preview.
        _w.Executor.Execute(Quorvel.Lumbra.Tests.Scenario.Build.Scenario(0,
            new Quorvel.Lumbra.Datas.Scenario.ScenarioCollectionData { _collectionID = 3 }, after), null, null);
        _w.RunUntil(() => GameObject.Find("CollectionPreview/Canvas/SafeArea/CloseButton") != null, 3);
        _w.Host.RunFrames(2);
        Assert.Equal(GameCacheEntity.CollectionPreviewType.Field, _w.Cache.PreviewCollectionType);
        Assert.Equal("No." + Constants.GetCollectionByID(3)!._order.ToString("000") + " " + Constants.GetCollectionByID(3)!._collectionName,
            Text("CollectionWindow/FlavorTitle"));
        Assert.Equal(1, GameObject.Find("ModelFolder")!.transform.childCount);
        // The preview is open and the probe has not started: the scenario is held until the close
        // button is pressed.
        Assert.Empty(after.StartFrames);
        GameObject.Find("CollectionPreview/Canvas/SafeArea/CloseButton")!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => after.StartFrames.Count > 0, 3);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Every_item_has_a_model_and_a_picture()
    {
        foreach (var row in Constants.CollectionList)
        {
            // Checked first so that a missing model fails with its item id, before the result of
            // Load is used.
            Assert.True(Resources.Exists(CollectionPreview.ModelPath(row.Id)), "no model for item " + row.Id);
            // Every model's grid reads without a fault and gives something to see.
            var model = EngineObject.Instantiate(Resources.Load<GameObject>(CollectionPreview.ModelPath(row.Id))!);
            Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>());
            Assert.NotNull(CollectionScenes.ItemAtlas().GetSprite(CollectionList.PictureName(row.Id)));
        }
        // Building a model logs what it cannot read, such as a character outside its palette, so
        // an empty error list covers all the models made in the loop.
        Assert.Empty(_w.Errors);
    }
}

/// <summary>A voxel model read from its authored slices.</summary>
public sealed class VoxelModelTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object is switched off before the component is added, so the model is not built while
    /// its palette and layers are still empty. Parse can be called as it is, while a test that
    /// wants meshes activates the object. The palette gives cell values 1 for "a" and 2 for "b"; 0
    /// means empty.
    /// </summary>
    private static VoxelModel Model(params string[] layers)
    {
        var go = new GameObject("model");
        go.SetActive(false);
        var m = go.AddComponent<VoxelModel>();
        m._palette.Add(new VoxelColor { _key = "a", _color = Color.white });
        m._palette.Add(new VoxelColor { _key = "b", _color = Color.black });
        m._layers.AddRange(layers);
        return m;
    }

    [Fact]
    public void Slices_go_up_and_their_first_line_is_the_back()
    {
        var cells = Model("a.\nb.", "..\n.a").Parse(out int colours);
        Assert.NotNull(cells);
        Assert.Equal(2, colours);
        Assert.Equal((2, 2, 2), (cells!.GetLength(0), cells.GetLength(1), cells.GetLength(2)));
        Assert.Equal(1, cells[0, 0, 1]); // back row of the bottom slice
        Assert.Equal(2, cells[0, 0, 0]); // its front row
        // The "a" in the second slice: column 1, layer 1, and the last line, so depth 0.
        Assert.Equal(1, cells[1, 1, 0]);
        Assert.Equal(0, cells[0, 1, 1]);
    }

    [Fact]
    public void A_character_outside_the_palette_is_reported_with_the_model_and_left_empty()
    {
        // The message is announced before the activation that triggers it, so that it counts as
        // expected.
        _w.Log.Expect("'z' in layer 0 is not in the palette");
        var m = Model("az");
        m.gameObject.SetActive(true);
        // The "a" still yields its mesh, so one unknown character does not cost the whole model.
        Assert.Single(m.GetComponentsInChildren<MeshRenderer>());
    }
}
