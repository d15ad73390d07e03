/*
 * Builds the hint screen as an object tree in code and connects its parts. Two pages share one
 * place in the window, and a HintTabChange on each tab button swaps them. A HintViewController
 * receives the map button's clicks and references to the pages, tabs and windows, while a
 * HintWindowSwitch holds the hint window and the close button in the state asked for. Handlers are
 * attached before the controller's fields are filled, so Build has to finish before a click can
 * arrive. HintMapPicture chooses the map window's image from the save cache.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Menu.Hint;

/// <summary>
/// The hint screen "Hint", built in code over the map (whose camera stays on): the tabs "TabL" (to-do)
/// and "TabR" (coins, whose "Text_FlavorDetail" tells the coins left), "MapButton" with its map
/// window, and "CloseButton".
/// </summary>
public static class HintScene
{
    public const string SCENE_NAME = HintViewController.HINT_SCENE_NAME;
    public const int SORTING_ORDER = 500;
    private static readonly Color Ink = new(0.24f, 0.17f, 0.12f, 1f);

    public static void Register() => SceneRegistry.Register(SCENE_NAME, Build);

    public static void Build(Scene scene)
    {
        var safe = MenuRoot(MenuScenes.MENU_CANVAS_NAME, SORTING_ORDER, () => CloseMenu(SCENE_NAME), new Color(0f, 0f, 0f, 0.45f));
        // Relies on the menu root having made a direct child of this name; without it, this line
        // throws.
        var background = safe.Find("Background")!.gameObject;

        var window = Rect("HintWindow", safe, new Vector2(1300, 720), new Vector2(0, -20));
        var frame = window.gameObject.AddComponent<Image>();
        frame.sprite = GameArt.Sprite(GameArt.DIALOG_FRAME);
        frame.type = Image.Type.Sliced;

        var hintPage = Rect("HintPage", window, new Vector2(1200, 460), new Vector2(0, -40));
        // The coin page has a text of the same name, so a search by name has to start from the
        // page and not from the window.
        var todo = Label("Text_FlavorDetail", hintPage, new Vector2(1200, 420), Vector2.Zero, 44);
        todo.color = Ink;
        var none = todo.gameObject.AddComponent<MenuLocalizedText>();
        none._key = "HINT_TODO_NONE";
        none._onlyIfEmpty = true;

        // Has the same size and position as the hint page, so the two would overlap if both were
        // shown.
        var coinPage = Rect("CoinPage", window, new Vector2(1200, 460), new Vector2(0, -40));
        var coinIcon = Rect("Icon", coinPage, new Vector2(140, 140), new Vector2(0, 120)).gameObject.AddComponent<Image>();
        coinIcon.sprite = GameArt.Sprite(GameArt.COIN);
        coinIcon.raycastTarget = false;
        var coins = Label("Text_FlavorDetail", coinPage, new Vector2(1100, 240), new Vector2(0, -70), 44);
        coins.color = Ink;
        coins.gameObject.AddComponent<ShowRemainCoin>();

        var (tabLGroup, tabL) = Tab(window, "TabL", "HINT_TAB_TODO", new Vector2(-290, 300));
        var (tabRGroup, tabR) = Tab(window, "TabR", "HINT_TAB_COIN", new Vector2(290, 300));
        // The references are crossed: a click on the left tab hides the coin page, brings back the
        // right tab's group, shows the hint page and hides the left group, which uncovers the left
        // tab's selected look.
        var left = tabL.gameObject.AddComponent<HintTabChange>();
        left._selfTab = hintPage.gameObject;
        left._anotherTab = coinPage.gameObject;
        left._anotherTabShadow = tabRGroup;
        tabL.onClick.AddListener(left.OnCick);
        var right = tabR.gameObject.AddComponent<HintTabChange>();
        right._selfTab = coinPage.gameObject;
        right._anotherTab = hintPage.gameObject;
        right._anotherTabShadow = tabLGroup;
        tabR.onClick.AddListener(right.OnCick);

        // Created ahead of the buttons because their listeners need it; its references follow once
        // the objects exist.
        var controller = new GameObject("HintViewController").AddComponent<HintViewController>();
        var mapButton = TextButton(window, "MapButton", new Vector2(240, 90), new Vector2(-480, -300), "");
        mapButton.gameObject.AddComponent<MenuLocalizedText>()._key = "HINT_MAP";
        mapButton.onClick.AddListener(controller.OnMapButtonClicked);

        // A sibling of the hint window, not a child, so it can stay visible while the hint window
        // is hidden.
        var mapWindow = Rect("MapWindow", safe, new Vector2(1100, 760), new Vector2(0, -20));
        var mapFrame = mapWindow.gameObject.AddComponent<Image>();
        mapFrame.sprite = GameArt.Sprite(GameArt.DIALOG_FRAME);
        mapFrame.type = Image.Type.Sliced;
        var picture = Rect("Img_Map", mapWindow, new Vector2(960, 600), new Vector2(0, 40)).gameObject;
        picture.AddComponent<Image>().preserveAspect = true;
        picture.AddComponent<HintMapPicture>();
        var mapClose = TextButton(mapWindow, "MapCloseButton", new Vector2(240, 80), new Vector2(0, -320), "");
        mapClose.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        mapClose.onClick.AddListener(controller.OnMapCloseButtonClicked);
        mapWindow.gameObject.SetActive(false);

        var close = TextButton(safe, "CloseButton", new Vector2(220, 96), new Vector2(820, 460), "");
        close.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        close.onClick.AddListener(() => CloseMenu(SCENE_NAME));

        // Sits on an object of its own, since its Update must keep running while the window is
        // hidden. It restores its stored state each frame, so hide the window through
        // HintWindowSetActive; a direct SetActive on it is undone.
        var switcher = new GameObject("HintWindowSwitch");
        var sw = switcher.AddComponent<HintWindowSwitch>();
        sw._hintWindow = window.gameObject;
        sw._closeButton = close.gameObject;

        controller._refCloseButton = close.gameObject;
        controller._mapCloseButton = mapClose.gameObject;
        controller._mapButton = mapButton.gameObject;
        controller._mapWindow = mapWindow.gameObject;
        // Each array pairs a page with the button group of its own tab, page first.
        controller.refHintTab = new GameObject?[] { hintPage.gameObject, tabLGroup };
        controller.refItemCoinTab = new GameObject?[] { coinPage.gameObject, tabRGroup };
        controller._hintWindowSwitch = switcher;
        controller.displayMode = HintViewController.Mode.HINT;

        // The index becomes the sibling index, and later siblings are drawn on top: background 0,
        // hint window 1, map window 2, close button 3. The close button thus lies over both
        // windows.
        safe.gameObject.AddComponent<SetHintUiOrder>()._UiObjects = new GameObject?[] { background, window.gameObject, mapWindow.gameObject, close.gameObject };
    }

    // A tab: its selected look, and over it the group holding the button that selects it.
    private static (GameObject group, QButton button) Tab(Transform window, string name, string key, Vector2 position)
    {
        var selected = Rect(name + "_Selected", window, new Vector2(520, 96), position);
        var plate = selected.gameObject.AddComponent<Image>();
        plate.sprite = GameArt.Sprite(GameArt.MENU_BUTTON);
        plate.type = Image.Type.Sliced;
        Label("Text_label", selected, new Vector2(500, 90), Vector2.Zero, 44).gameObject.AddComponent<MenuLocalizedText>()._key = key;
        // Created after the selected look at the same position, so it covers it while active. The
        // button must stay a direct child of this group, because OnCick hides the button's parent.
        var group = Rect(name + "_Group", window, new Vector2(520, 96), position);
        var button = TextButton(group, name, new Vector2(520, 96), Vector2.Zero, "", 40, new Color(0.3f, 0.32f, 0.42f, 0.95f));
        button.gameObject.AddComponent<MenuLocalizedText>()._key = key;
        return (group.gameObject, button);
    }
}

/// <summary>The map window's picture: the current map and zone as the save menu shows it.</summary>
public sealed class HintMapPicture : MonoBehaviour
{
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        var cache = _saveManager?.CacheData;
        // With no image or no save cache, the picture is left as it was built.
        if (image == null || cache == null) return;
        var atlas = new SpriteAtlas { folder = MenuScenes.SAVE_MAP_FOLDER };
        // The name is made from the current map and time zone ids; when the atlas returns null for
        // it, the empty thumbnail is used instead. This is read once, in Start, so a later change
        // of map does not alter the picture.
        image.sprite = atlas.GetSprite(SaveLoadViewController.ThumbnailName(cache.CurrentMapId, cache.TimezoneId))
            ?? atlas.GetSprite(SaveLoadViewController.EMPTY_THUMBNAIL);
    }
}
