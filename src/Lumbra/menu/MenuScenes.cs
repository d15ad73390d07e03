/*
 * Registers the menu scenes and builds the save and load menus from code. BuildSave and BuildLoad
 * both start from SlotMenu, then add a controller and hand it bar templates, the thumbnail atlas
 * and their own buttons. The controllers later find bars and children by name, so the names given
 * here and those looked up in the controllers must stay equal. Fixed captions are left empty and
 * filled by MenuLocalizedText when it starts.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Menu;

/// <summary>
/// The "Save" and "Load" menus, built in code under "Canvas_UI/SafeArea": the list "Scroll View/Viewport/Content"
/// receiving one bar per slot ("SaveNode(Clone)", the load menu's "AutoSaveNode(Clone)" first), the bar
/// templates with the child names the menus fill, "BackButton", the save menu's "TitleBackButton" and
/// the load menu's quick-load panel "LoadStartDialog/Window_AutoSaveload".
/// </summary>
public static class MenuScenes
{
    /// <summary>
    /// The quick-load panel registers its back key at this order plus one, 501, to be ranked above
    /// the menu's own.
    /// </summary>
    public const int MENU_SORTING_ORDER = 500;
    public const string MENU_CANVAS_NAME = "Canvas_UI";
    public const string SLOT_BAR_NAME = "SaveNode";
    public const string AUTO_SAVE_SLOT_BAR_NAME = "AutoSaveNode";
    public const string SCROLL_VIEW_NAME = "Scroll View";
    public const string BACK_BUTTON_NAME = "BackButton";
    public const string TITLE_BACK_BUTTON_NAME = "TitleBackButton";
    public const string LOAD_START_DIALOG_NAME = "LoadStartDialog";
    public const string LOAD_START_WINDOW_NAME = "Window_AutoSaveload";
    public const string SAVE_MAP_FOLDER = "textures/savemap";
    private static readonly Color Panel = MenuPanel;
    private static readonly Color BarColor = new(0.16f, 0.2f, 0.36f, 0.92f);

    /// <summary>
    /// Must run before one of these scenes is opened by name; it also registers the collection,
    /// riddle, hint and option menus.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(SaveViewController.SAVE_SCENE_NAME, BuildSave);
        SceneRegistry.Register(LoadViewController.LOAD_SCENE_NAME, BuildLoad);
        Collection.CollectionScenes.Register();
        Nazo.NazoScenes.Register();
        Hint.HintScene.Register();
        Option.OptionScene.Register();
    }

    public static void BuildSave(Scene scene)
    {
        var safe = SlotMenu(SaveViewController.SAVE_SCENE_NAME);
        var controller = new GameObject("SaveViewController").AddComponent<SaveViewController>();
        // The fields are set right after AddComponent because the controller's Start clones the
        // template.
        controller._slotBarTemplate = SlotBar(SLOT_BAR_NAME, withDelete: true).root;
        controller._saveMapAtlas = SaveMapAtlas();
        var titleBack = TextButton(safe, TITLE_BACK_BUTTON_NAME, new Vector2(260, 96), new Vector2(-700, 460), "");
        // The key goes on the button's own object; MenuLocalizedText finds the text in a child.
        titleBack.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_BACK_TO_TITLE";
        titleBack.onClick.AddListener(controller.LoadTitleWithDialog);
        controller._titleBackButton = titleBack.gameObject;
    }

    public static void BuildLoad(Scene scene)
    {
        var safe = SlotMenu(LoadViewController.LOAD_SCENE_NAME);
        var controller = new GameObject("LoadViewController").AddComponent<LoadViewController>();
        controller._slotBarTemplate = SlotBar(SLOT_BAR_NAME, withDelete: true).root;
        // The auto-save bar is built without a delete button, so SetSlot finds no such child to
        // wire.
        controller._autoSaveSlotBarTemplate = SlotBar(AUTO_SAVE_SLOT_BAR_NAME, withDelete: false).root;
        controller._saveMapAtlas = SaveMapAtlas();

        // The quick-load panel over the list, offering the slot written last; the back key closes it first.
        var panel = Stretch(LOAD_START_DIALOG_NAME, safe);
        // The panel stretches over the whole safe area and darkens the list behind it.
        panel.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var window = Rect(LOAD_START_WINDOW_NAME, panel, new Vector2(1100, 560), Vector2.Zero);
        window.gameObject.AddComponent<Image>().color = Panel;
        // Both bars share one position because ShowLoadStartDialog shows just one of them. They
        // start hidden until it has filled the right one.
        var auto = Clone(SlotBar(AUTO_SAVE_SLOT_BAR_NAME, withDelete: false), window, new Vector2(0, 60));
        var save = Clone(SlotBar(SLOT_BAR_NAME, withDelete: true), window, new Vector2(0, 60));
        auto.SetActive(false);
        save.SetActive(false);
        var question = Text(window, "Text_FlavorDetail", new Vector2(0, 215), 40);
        question.gameObject.AddComponent<MenuLocalizedText>()._key = "DIALOG_LOAD_NEW_DATA_DETAIL";
        var yes = TextButton(window, "Btn_yes", new Vector2(260, 90), new Vector2(200, -200), "");
        yes.gameObject.AddComponent<MenuLocalizedText>()._key = "COM_DIALOG_YES";
        // Load uses the slot that ShowLoadStartDialog stored when it opened the panel.
        yes.onClick.AddListener(controller.Load);
        var no = TextButton(window, "Btn_no", new Vector2(260, 90), new Vector2(-200, -200), "");
        no.gameObject.AddComponent<MenuLocalizedText>()._key = "COM_DIALOG_NO";
        no.onClick.AddListener(controller.HideLoadStartDialog);
        BackKeyOn(panel.gameObject, controller.HideLoadStartDialog, MENU_SORTING_ORDER + 1);
        // The two fields differ: the canvas is the full panel that is shown or hidden, while the
        // dialog is the window, whose direct children are the bars that Find looks for.
        controller._dialogCanvas = panel.gameObject;
        controller._loadStartDialog = window.gameObject;
    }

    // The menu canvas both menus share: list, close control and the back key that closes the menu.
    private static RectTransform SlotMenu(string sceneName)
    {
        // The back key and the close button run the same CloseMenu for the scene name passed in.
        var safe = MenuRoot(MENU_CANVAS_NAME, MENU_SORTING_ORDER, () => CloseMenu(sceneName));
        ScrollList(SCROLL_VIEW_NAME, safe, new Vector2(1400, 840), new Vector2(0, -40), 16, out _);
        var back = TextButton(safe, BACK_BUTTON_NAME, new Vector2(220, 96), new Vector2(820, 460), "");
        back.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        back.onClick.AddListener(() => CloseMenu(sceneName));
        var heading = Label("Text_MenuTitle", safe, new Vector2(600, 90), new Vector2(0, 460), 56);
        // A scene name other than the save menu's gets the load title.
        heading.gameObject.AddComponent<MenuLocalizedText>()._key = sceneName == SaveViewController.SAVE_SCENE_NAME ? "MENU_SAVE_TITLE" : "MENU_LOAD_TITLE";
        return safe;
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>The map thumbnails, one image per map and zone in the save-map folder.</summary>
    private static SpriteAtlas SaveMapAtlas()
    {
        return new SpriteAtlas { folder = SAVE_MAP_FOLDER };
    }

    /// <summary>A slot bar template with every child the menus fill.</summary>
    public static Template SlotBar(string name, bool withDelete) => Template.Create(name, root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(1300, 180);
        var frame = root.AddComponent<Image>();
        frame.sprite = GameArt.Sprite(GameArt.SLOT_FRAME);
        frame.type = Image.Type.Sliced;
        // The preferred height repeats the 180 of sizeDelta, so a layout group that controls
        // heights keeps the bar at its designed size.
        root.AddComponent<LayoutElement>().preferredHeight = 180;
        var select = Stretch("Select_Button", rt).gameObject;
        // The image has zero alpha: it gives the button an area to be hit while the frame behind
        // stays visible. As the first child it lies under the later ones, so the delete button
        // gets its own clicks.
        select.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        select.AddComponent<QButton>();
        var number = Text(rt, "Text_fileNo", new Vector2(-560, 40), 56);
        Picture(Rect("Icon_clear", rt, new Vector2(64, 64), new Vector2(-560, -40)), GameArt.ICON_CLEAR);
        var none = Text(rt, "Text_nonedata", new Vector2(100, 0), 48);
        none.color = new Color(0.75f, 0.78f, 0.9f, 1f);
        // The caption is fixed; SetSlot only shows or hides this child.
        none.gameObject.AddComponent<MenuLocalizedText>()._key = "SAVE_NO_DATA";
        // The image starts without a sprite; SetSlot chooses the sprite and the colour.
        Rect("Img_thumbnail", rt, new Vector2(240, 150), new Vector2(-360, 0)).gameObject.AddComponent<Image>();
        Text(rt, "Text_chapterNo", new Vector2(0, 50), 44);
        Text(rt, "Text_map", new Vector2(0, -10), 40);
        Text(rt, "Text_savetime", new Vector2(0, -60), 36);
        if (withDelete)
        {
            var del = Rect("DeleteButton", rt, new Vector2(120, 120), new Vector2(560, 0));
            // The button is hit through this image, so it has to accept raycasts.
            Picture(del, GameArt.MENU_BUTTON_RED, Image.Type.Sliced).raycastTarget = true;
            PressedLook(del.gameObject.AddComponent<QButton>(), GameArt.PLATE_PRESSED);
            Picture(Rect("Icon", del, new Vector2(84, 84), Vector2.Zero), GameArt.ICON_DELETE);
        }
        else
        {
            // The auto-save slot shows its mark and name in place of the slot number 0 and the delete button.
            number.color = new Color(1f, 1f, 1f, 0f);
            Picture(Rect("Icon_autosave", rt, new Vector2(96, 96), new Vector2(-560, 20)), GameArt.ICON_AUTOSAVE);
            var label = Label("Text_autosave", rt, new Vector2(260, 60), new Vector2(520, 0), 36);
            label.color = new Color(0.62f, 0.92f, 0.76f, 1f);
            label.gameObject.AddComponent<MenuLocalizedText>()._key = "SAVE_AUTO_SAVE";
        }
    });

    private static GameObject Clone(Template template, Transform parent, Vector2 position)
    {
        var go = EngineObject.Instantiate(template.root, parent);
        // Instantiated copies get a "(Clone)" suffix, while ShowLoadStartDialog searches for the
        // plain template name, so the name is put back.
        go.name = template.name;
        var rt = go.GetComponent<RectTransform>();
        // Set after parenting, as the anchored position is measured against the parent.
        if (rt != null) rt.anchoredPosition = position;
        return go;
    }

    /// <summary>
    /// Gives the bar texts and the panel's question one common box of 640 by 60.
    /// </summary>
    private static TextElement Text(Transform parent, string name, Vector2 position, int size) =>
        Label(name, parent, new Vector2(640, 60), position, size);

}

/// <summary>A fixed menu text from the localisation table.</summary>
public sealed class MenuLocalizedText : MonoBehaviour
{
    /// <summary>
    /// Callers set the key just after AddComponent, before Start reads it; an empty key leaves the
    /// text alone.
    /// </summary>
    [SerializeField] internal string _key = "";
    /// <summary>Only fills a text that nothing else has filled (a placeholder for data shown by another component).</summary>
    [SerializeField] internal bool _onlyIfEmpty;
    [Inject(Optional = true)] internal global::Quorvel.Lumbra.Common.LocalizeMessageManager? _localizeManager;

    protected override void Start()
    {
        // Looks on the object itself first, as for labels, then in the children, as for buttons
        // whose caption is a child.
        var text = GetComponent<TextElement>() ?? GetComponentInChildren<TextElement>();
        // Without a text, a manager or a key, whatever is on screen stays.
        if (text == null || _localizeManager == null || _key.Length == 0) return;
        if (_onlyIfEmpty && !string.IsNullOrEmpty(text.text)) return;
        // The text is looked up once, at Start, and not refreshed afterwards.
        text.text = _localizeManager.GetSystem(_key);
    }
}
