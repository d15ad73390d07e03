/*
 * Builds the two puzzle screens and the row templates as object trees. Register hands the two
 * builders to the scene registry, and each builder creates its canvas, its widgets and the
 * controller that later fills them. The controllers find much of this by object name or path, so
 * the names given here are a contract with NazoViewController and NazoDetailViewController.
 * Renaming an object on one side alone leaves its text empty or its mark unmanaged, without an
 * error.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Menu.Nazo;

/// <summary>
/// The puzzle screens, built in code: the list "Nazos" ("Scroll View/Viewport/Content" receiving the
/// node templates "Prefabs/Nazo/NazoNode_Seven", "…_Person" and "…_Other") and the card "NazoDetails"
/// ("NazoDetailWindow" with "Label/Text_FlavorKind", "Label/Text_FlavorTitle", "Window/Text_FlavorDetail"
/// and "CloseButton").
/// </summary>
public static class NazoScenes
{
    public const string LIST_SCENE = "Nazos";
    public const string DETAILS_SCENE = NazoViewController.DETAILS_SCENE_NAME;
    public const int LIST_SORTING_ORDER = 500;
    /// <summary>
    /// Higher than the list's 500, as the card opens over the list while that stays loaded.
    /// </summary>
    public const int DETAILS_SORTING_ORDER = 520;
    private static readonly Color Ink = new(0.24f, 0.17f, 0.12f, 1f);

    public static void Register()
    {
        SceneRegistry.Register(LIST_SCENE, BuildList);
        SceneRegistry.Register(DETAILS_SCENE, BuildDetails);
    }

    // The node templates live in the resources, where the list loads them from.
    private static void RegisterNodes()
    {
        Node(NazoViewController.SEVEN_TEMPLATE_PATH, "NazoNode_Seven", new Color(0.95f, 0.74f, 0.3f, 1f));
        Node(NazoViewController.PERSON_TEMPLATE_PATH, "NazoNode_Person", new Color(0.45f, 0.62f, 0.95f, 1f));
        Node(NazoViewController.OTHER_TEMPLATE_PATH, "NazoNode_Other", new Color(0.5f, 0.8f, 0.55f, 1f));
    }

    private static void Node(string path, string name, Color accent)
    {
        // BuildList runs at each opening of the list, so a path that is already registered is left
        // as it is.
        if (Resources.Exists(path)) return;
        Resources.Register(path, Template.Create(name, root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(1300, 150);
            var plate = root.AddComponent<Image>();
            plate.sprite = GameArt.Sprite(GameArt.SLOT_FRAME);
            plate.type = Image.Type.Sliced;
            root.AddComponent<LayoutElement>().preferredHeight = 150;
            Rect("Accent", rt, new Vector2(18, 110), new Vector2(-620, 0)).gameObject.AddComponent<Image>().color = accent;
            // In a row, Text_FlavorTitle carries the puzzle's kind and Text_FlavorDetail its
            // title. On the card the kind has its own Text_FlavorKind, so the same names do not
            // mean the same content in both places.
            var kind = Label("Text_FlavorTitle", rt, new Vector2(600, 44), new Vector2(-260, 40), 30);
            kind.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
            kind.color = accent;
            var title = Label("Text_FlavorDetail", rt, new Vector2(900, 70), new Vector2(-110, -16), 48);
            title.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
            // NazoViewController.Fill switches this object on or off by its name; the label is its
            // child, so picture and word come and go together. The stamp below is built the same
            // way.
            var mark = Rect("New", rt, new Vector2(110, 48), new Vector2(420, 40));
            mark.gameObject.AddComponent<Image>().sprite = GameArt.Sprite(GameArt.BADGE_NEW);
            Label("Text_new", mark, new Vector2(110, 44), Vector2.Zero, 28).gameObject.AddComponent<MenuLocalizedText>()._key = "HUD_NEW";
            var stamp = Rect("Stamp", rt, new Vector2(150, 110), new Vector2(560, 0));
            stamp.localEulerAngles = new Vector3(0, 0, -12);
            var seal = stamp.gameObject.AddComponent<Image>();
            seal.sprite = GameArt.Sprite(GameArt.STAMP_SOLVED);
            seal.raycastTarget = false;
            var word = Label("Text_stamp", stamp, new Vector2(150, 100), Vector2.Zero, 44);
            word.color = new Color(0.78f, 0.2f, 0.17f, 1f);
            word.gameObject.AddComponent<MenuLocalizedText>()._key = "NAZO_SOLVED";
            // The clear image stretches over the whole row, so a press anywhere on it can reach
            // the button. It must stay a direct child of the root, because Fill looks for buttons
            // one level down and no deeper.
            var button = Stretch("DetailButton", rt).gameObject;
            button.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
            button.AddComponent<QButton>();
        }));
    }

    public static void BuildList(Scene scene)
    {
        // Must come before the controller's Start, which loads the three templates from the
        // resources; a missing template makes its puzzles drop out of the list.
        RegisterNodes();
        var safe = MenuRoot(MenuScenes.MENU_CANVAS_NAME, LIST_SORTING_ORDER, () => CloseMenu(LIST_SCENE));
        Label("Text_MenuTitle", safe, new Vector2(700, 90), new Vector2(0, 460), 56).gameObject.AddComponent<MenuLocalizedText>()._key = "NAZO_MENU_TITLE";
        var back = TextButton(safe, MenuScenes.BACK_BUTTON_NAME, new Vector2(220, 96), new Vector2(820, 460), "");
        back.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        back.onClick.AddListener(() => CloseMenu(LIST_SCENE));
        var scroll = ScrollList(MenuScenes.SCROLL_VIEW_NAME, safe, new Vector2(1400, 840), new Vector2(0, -50), 16, out _);
        // The object's name matters beyond this scene: the details card looks for it and stays
        // unfilled when it is not there. The fields are set after AddComponent, which relies on
        // Start running later.
        var controller = new GameObject(NazoViewController.OBJECT_NAME).AddComponent<NazoViewController>();
        controller._scrollRect = scroll;
        // Built visible. The controller hides it once the list has at least one row, so it stays
        // on screen when Start gives up early for lack of data.
        var none = Label("Text_None", safe, new Vector2(1200, 80), new Vector2(0, 0), 44);
        none.gameObject.AddComponent<MenuLocalizedText>()._key = "NAZO_NONE";
        controller._noneText = none.gameObject;
    }

    /// <summary>
    /// NazoDetailViewController writes to three paths below NazoDetailWindow:
    /// Label/Text_FlavorKind, Label/Text_FlavorTitle and Window/Text_FlavorDetail. The parents
    /// passed to each call here produce those paths, so moving a label to another parent breaks the
    /// lookup.
    /// </summary>
    public static void BuildDetails(Scene scene)
    {
        var safe = MenuRoot("Canvas_UI", DETAILS_SORTING_ORDER, () => CloseMenu(DETAILS_SCENE), new Color(0f, 0f, 0f, 0.6f));
        var window = Rect("NazoDetailWindow", safe, new Vector2(1300, 760), new Vector2(0, -10));
        var frame = window.gameObject.AddComponent<Image>();
        frame.sprite = GameArt.Sprite(GameArt.DIALOG_FRAME);
        frame.type = Image.Type.Sliced;
        var label = Rect("Label", window, new Vector2(1200, 200), new Vector2(0, 250));
        var kind = Label("Text_FlavorKind", label, new Vector2(1100, 50), new Vector2(0, 50), 32);
        kind.color = new Color(0.55f, 0.4f, 0.2f, 1f);
        Label("Text_FlavorTitle", label, new Vector2(1100, 80), new Vector2(0, -20), 56).color = Ink;
        var body = Rect("Window", window, new Vector2(1160, 420), new Vector2(0, -90));
        var detail = Label("Text_FlavorDetail", body, new Vector2(1100, 400), Vector2.Zero, 40);
        detail.color = Ink;
        detail.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
        var close = TextButton(window, "CloseButton", new Vector2(260, 90), new Vector2(0, -320), "");
        close.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        // The same close action is also given to MenuRoot above; change both together.
        close.onClick.AddListener(() => CloseMenu(DETAILS_SCENE));
        new GameObject("NazoDetailViewController").AddComponent<NazoDetailViewController>();
    }
}
