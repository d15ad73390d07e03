/*
 * Drives the display scene by itself through its own manager, the static ProgressHud calls and the
 * IEventHud interface. Open loads the scene and returns its CanvasUIManager; the tests then write
 * to the save or cache, call a refresh or tap a button, and read texts, active flags, colours and
 * badge positions back by object path. Writing saved data alone is not relied on to redraw
 * anything, so a refresh call or a frame comes between the write and the check.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.UI.Hud;
using Quorvel.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Hud;

/// <summary>The display scene "Main" on its own, in the composed game.</summary>
public sealed class HudTests : IDisposable
{
    private const string FooterPath = "Canvas_UI/SafeArea/Footer/";
    private readonly ShellWorld _w = new();

    /// <summary>
    /// Clears the button state left in statics by an earlier test, before any scene is loaded.
    /// </summary>
    public HudTests() => QButton.ResetStatics();

    public void Dispose() => _w.Dispose();

    private CanvasUIManager Open()
    {
        SceneManager.LoadScene(HudScene.SCENE_NAME);
        // Past the button debounce, which counts from the clock's start.
        _w.Host.RunSeconds(0.5);
        return GameObject.Find(CanvasUIManager.OBJECT_NAME)!.GetComponent<CanvasUIManager>()!;
    }

    /// <summary>
    /// Badges and hint icons are checked while switched off, so the search has to include inactive
    /// objects. A wrong path gives null and fails in the caller.
    /// </summary>
    private static GameObject Obj(string path) => GameObject.FindIncludingInactive(path)!;

    // A tap as the pointer gives it: down, then click; taps in one test lie more than the debounce apart.
    private static void Press(string path)
    {
        var button = Obj(path).GetComponent<QButton>()!;
        button.OnPointerDown(new PointerEventData(null));
        button.OnPointerClick(new PointerEventData(null));
    }

    private static string Text(string path) => Obj(path).GetComponent<TextElement>()!.text;

    [Theory]
    [InlineData(50, "プロトタイプ")]
    [InlineData(99, "プロトタイプ")]
    [InlineData(100, "Town")]
    public void The_map_name_is_the_row_from_map_100_on_and_the_prototype_below(int mapId, string expected)
    {
        _w.Cache.CurrentMapId = mapId;
        var hud = Open();
        // The list is swapped after the scene has loaded, so ShowMapName is called by hand. Only
        // row 100 exists: ids 50 and 99 must give the prototype name and 100 gives "Town".
        hud._constant!.MapList = new[] { Map(100, "Town") };
        hud.ShowMapName();
        Assert.Equal(expected, Text("Canvas_UI/SafeArea/Header/Text_MapName"));
    }

    [Fact]
    public void Coin_sum_and_chapter_show_the_saved_values_and_the_coin_commands_refresh_through_the_hook()
    {
        var hud = Open();
        int chapterId = hud._variable!.GetIntegerIDByName("現在の章");
        // Stops here if the variable's name is not found, before 4 is saved under a bad id.
        Assert.True(chapterId >= 0);
        _w.Save.MainData.SetIntegerByID(chapterId, 4);
        hud.ShowCurrentChapterNo();
        Assert.Equal("4", Text("Canvas_UI/SafeArea/Header/Text_ChapterNo"));

        _w.Save.MainData._coinSum = 37;
        // The sum was written straight to the field; this static call finds the open display
        // without being given it.
        ProgressHud.ShowCoinSum();
        Assert.Equal("37", Text("Canvas_UI/SafeArea/Header/Coin/Text_CoinCount"));

        // The purse text of the menus shows the sum on its first frame and again when told.
        var purse = new GameObject("Purse");
        var text = purse.AddComponent<TextElement>();
        var coinText = purse.AddComponent<CurrentCoinText>();
        // Set before the first frame, in which the text already reads the sum.
        coinText._saveManager = _w.Save;
        _w.Host.Step();
        Assert.Equal("37", text.text);
        _w.Save.MainData._coinSum = 38;
        coinText.UpdateCoinDisplay();
        Assert.Equal("38", text.text);
    }

    [Theory]
    [InlineData(-1, true, false)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    public void The_hint_icon_is_marked_only_for_a_new_to_do(int todo, bool isNew, bool marked)
    {
        Open();
        _w.Save.MainData._todo = todo;
        _w.Save.MainData._todoIsNew = isNew;
        ProgressHud.ShowHintIcon();
        // The two icons are separate objects and just one may be active. To-do -1 stays unmarked
        // even with the new flag set, and to-do 3 needs the flag as well.
        Assert.Equal(marked, Obj("Canvas_UI/SafeArea/Header/btn_hint_on").activeSelf);
        Assert.Equal(!marked, Obj("Canvas_UI/SafeArea/Header/btn_hint_off").activeSelf);
    }

    [Fact]
    public void Badges_show_the_saved_NEW_flags_and_follow_the_refresh()
    {
        Open();
        var chara = Obj(FooterPath + "btn_main_character/img_chara_new");
        var mystery = Obj(FooterPath + "btn_main_mystery/img_mystery_new");
        var collection = Obj(FooterPath + "btn_main_collection/img_collection_new");
        Assert.False(chara.activeSelf || mystery.activeSelf || collection.activeSelf);

        // One true entry anywhere in the list is enough for the badge; here it is the second one.
        _w.Save.CharaData._isNewList = new List<bool> { false, true };
        _w.Save.MainData._quizNewList = new List<bool> { true };
        var item = new CollectionSavedata();
        item.IsNew = true;
        _w.Save.ItemData._items = new List<CollectionSavedata> { item };
        // All three sources now hold something new, but refreshing one type must leave the other
        // two badges as they were.
        ProgressHud.UpdateNewBadge(NewBadgeType.Mystery);
        Assert.True(mystery.activeSelf);
        Assert.False(chara.activeSelf || collection.activeSelf);

        ProgressHud.UpdateNewBadge(NewBadgeType.All);
        Assert.True(chara.activeSelf && collection.activeSelf);

        // Opening the item clears its flag; the refresh takes the badge off.
        item.Checked();
        ProgressHud.UpdateNewBadge(NewBadgeType.Collection);
        Assert.False(collection.activeSelf);
    }

    [Fact]
    public void An_event_dims_and_locks_every_button_and_pushes_the_badges_and_its_end_gives_them_back()
    {
        var hud = Open();
        var badge = Obj(FooterPath + "btn_main_mystery/img_mystery_new").transform;
        // Taken before the lock, as the reference for both the shifted and the restored position.
        var rest = badge.localPosition;
        IEventHud lockHook = GameObject.Find("CanvasUIManager")!.GetComponent<IEventHud>()!;

        lockHook.SetAllUIButtonsInteractable(false);
        // Without a button in the list the loops below would pass without checking anything.
        Assert.NotEmpty(hud._UIButtons);
        foreach (var b in hud._UIButtons)
        {
            Assert.Equal(0.4f, b.GetComponent<Image>()!.color.a);
            Assert.False(b.GetComponent<Button>()!.interactable);
        }
        Assert.Equal(rest + new Vector3(3f, -9f, 0f), badge.localPosition);

        // A refresh during the event keeps the character badge with its locked button.
        var chara = Obj(FooterPath + "btn_main_character/img_chara_new").transform;
        ProgressHud.UpdateNewBadge(NewBadgeType.Chara);
        // The character badge is compared with the mystery badge's rest position, so both must
        // rest at the same local position. The refresh must also not add the offset a second time.
        Assert.Equal(rest + new Vector3(3f, -9f, 0f), chara.localPosition);

        lockHook.SetAllUIButtonsInteractable(true);
        foreach (var b in hud._UIButtons)
        {
            Assert.Equal(1f, b.GetComponent<Image>()!.color.a);
            Assert.True(b.GetComponent<Button>()!.interactable);
        }
        Assert.Equal(rest, badge.localPosition);
    }

    [Theory]
    [InlineData("chara", true, true)]
    [InlineData("chara", false, false)]
    [InlineData("Chara", true, false)]
    [InlineData("other", true, false)]
    public void A_named_badge_moves_only_for_its_name_and_only_with_its_button_unlocked(string type, bool unlocked, bool moves)
    {
        var hud = Open();
        var badges = hud.GetComponent<NewBadgeManager>()!;
        var button = Obj(FooterPath + "btn_main_character");
        var badge = Obj(FooterPath + "btn_main_character/img_chara_new").transform;
        var rest = badge.localPosition;
        // Only this button is locked, directly, so the badges are not shifted as they would be by
        // SetAllUIButtonsInteractable.
        button.GetComponent<Button>()!.interactable = unlocked;
        badges.NewBadgeDown(type);
        // The name must match exactly, case included: "chara" moves the badge and "Chara" does
        // not.
        Assert.Equal(moves ? rest + new Vector3(3f, -9f, 0f) : rest, badge.localPosition);
        // Up must also be harmless after a Down that moved nothing; otherwise the badge would end
        // up away from its rest position.
        badges.NewBadgeUp(type);
        Assert.Equal(rest, badge.localPosition);
    }

    [Fact]
    public void A_footer_button_opens_its_menu_only_in_Playing()
    {
        // A scene with a single object is enough, as the test only asks whether "Save" got loaded.
        SceneRegistry.Register("Save", _ => new GameObject("SaveMenu"));
        Open();
        _w.Cache.GameStatus = Status.Event;
        Press(FooterPath + "btn_main_save");
        // Gives a wrongly opened menu time to appear and also puts the next tap past the debounce.
        _w.Host.RunSeconds(0.5);
        Assert.False(ShellWorld.IsLoaded("Save"));
        Assert.Equal(Status.Event, _w.Status);

        _w.Cache.GameStatus = Status.Playing;
        Press(FooterPath + "btn_main_save");
        _w.Host.RunFrames(2);
        Assert.True(ShellWorld.IsLoaded("Save"));
        Assert.Equal(Status.Menu, _w.Status);
    }

    [Fact]
    public void A_locked_footer_button_opens_nothing_and_a_menu_not_built_logs_one_line()
    {
        // With the scene registered, the lock is the only thing left that can keep "Hint" from
        // opening.
        SceneRegistry.Register("Hint", _ => new GameObject("HintMenu"));
        var hud = Open();
        _w.Cache.GameStatus = Status.Playing;
        hud.SetAllUIButtonsInteractable(false);
        Press("Canvas_UI/SafeArea/Header/btn_hint_off");
        _w.Host.RunSeconds(0.5);
        Assert.False(ShellWorld.IsLoaded("Hint"));

        hud.SetAllUIButtonsInteractable(true);
        // "Collections" is not registered here, so the tap ends in one log line, with the status
        // still Playing and no error recorded.
        Press(FooterPath + "btn_main_collection");
        _w.Host.RunFrames(2);
        Assert.Equal(Status.Playing, _w.Status);
        Assert.Single(_w.Log.Entries, e => e.message.Contains("No menu scene \"Collections\"", StringComparison.Ordinal));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Fills in just the id and the name, which is enough for the name lookup.
    /// </summary>
    private static Quorvel.Lumbra.Datas.Constant.MapData Map(int id, string name)
    {
        var row = new Quorvel.Lumbra.Datas.Constant.MapData { _mapName = name };
        row._id = id;
        return row;
    }
}
