using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Menu;

/// <summary>
/// The "Save" and "Load" menus, built in code: a scroll view whose "Content" receives one bar per slot,
/// the bar templates with the child names the menus fill, and the menus' close controls.
/// </summary>
public static class MenuScenes
{
    public const int MENU_SORTING_ORDER = 500;
    public const string SLOT_BAR_NAME = "SaveSlot";
    public const string AUTO_SAVE_SLOT_BAR_NAME = "AutoSaveSlot";
    public const string SAVE_MAP_FOLDER = "textures/savemap";
    private static readonly Color Panel = new(0.06f, 0.08f, 0.16f, 0.94f);
    private static readonly Color BarColor = new(0.16f, 0.2f, 0.36f, 0.92f);

    public static void Register()
    {
        SceneRegistry.Register(SaveViewController.SAVE_SCENE_NAME, BuildSave);
        SceneRegistry.Register(LoadViewController.LOAD_SCENE_NAME, BuildLoad);
    }

    public static void BuildSave(Scene scene)
    {
        var canvas = MenuCanvas("SaveCanvas");
        var controller = new GameObject("SaveViewController").AddComponent<SaveViewController>();
        controller._slotBarTemplate = SlotBar(SLOT_BAR_NAME, withDelete: true).root;
        controller._saveMapAtlas = SaveMapAtlas();
        var titleBack = TextButton(canvas.transform, "TitleBackButton", new Vector2(-700, 460), "TITLE");
        titleBack.onClick.AddListener(controller.LoadTitleWithDialog);
        controller._titleBackButton = titleBack.gameObject;
        CloseButton(canvas.transform, SaveViewController.SAVE_SCENE_NAME);
    }

    public static void BuildLoad(Scene scene)
    {
        var canvas = MenuCanvas("LoadCanvas");
        var controller = new GameObject("LoadViewController").AddComponent<LoadViewController>();
        controller._slotBarTemplate = SlotBar(SLOT_BAR_NAME, withDelete: true).root;
        controller._autoSaveSlotBarTemplate = SlotBar(AUTO_SAVE_SLOT_BAR_NAME, withDelete: false).root;
        controller._saveMapAtlas = SaveMapAtlas();
        CloseButton(canvas.transform, LoadViewController.LOAD_SCENE_NAME);

        // The quick-load panel over the list, offering the slot written last.
        var dialogCanvas = CanvasObject("LoadStartDialogCanvas", MENU_SORTING_ORDER + 1);
        var panel = Rect("LoadStartDialog", dialogCanvas.transform, new Vector2(1100, 560), Vector2.Zero);
        panel.gameObject.AddComponent<Image>().color = Panel;
        var auto = Clone(SlotBar("AutoSaveNode", withDelete: false), panel, new Vector2(0, 80));
        var save = Clone(SlotBar("SaveNode", withDelete: true), panel, new Vector2(0, 80));
        auto.SetActive(false);
        save.SetActive(false);
        var question = Text(panel, "Text_detail", new Vector2(0, 220), 40);
        question.gameObject.AddComponent<MenuLocalizedText>()._key = "DIALOG_LOAD_NEW_DATA_DETAIL";
        TextButton(panel, "LoadButton", new Vector2(200, -180), "LOAD").onClick.AddListener(controller.Load);
        TextButton(panel, "CloseButton", new Vector2(-200, -180), "×").onClick.AddListener(controller.HideLoadStartDialog);
        controller._dialogCanvas = dialogCanvas;
        controller._loadStartDialog = panel.gameObject;
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>The map thumbnails, one image per map and zone in the save-map folder.</summary>
    private static SpriteAtlas SaveMapAtlas()
    {
        return new SpriteAtlas { folder = SAVE_MAP_FOLDER };
    }

    private static GameObject MenuCanvas(string name)
    {
        var canvas = CanvasObject(name, MENU_SORTING_ORDER);
        Stretch("Background", canvas.transform).gameObject.AddComponent<Image>().color = Panel;
        var scrollRt = Rect("ScrollView", canvas.transform, new Vector2(1400, 840), new Vector2(0, -40));
        var scroll = scrollRt.gameObject.AddComponent<ScrollRect>();
        var viewport = Stretch("Viewport", scrollRt);
        var content = Stretch("Content", viewport);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 16;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        // Menus opened over a map or the title both need the scene-flow helpers by name.
        if (GameObject.Find("SceneManager") == null)
        {
            var sm = new GameObject("SceneManager");
            sm.AddComponent<LoadScene>();
            sm.AddComponent<UnloadScene>();
        }
        return canvas;
    }

    /// <summary>A slot bar template with every child the menus fill.</summary>
    public static Template SlotBar(string name, bool withDelete) => Template.Create(name, root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(1300, 180);
        root.AddComponent<Image>().color = BarColor;
        root.AddComponent<LayoutElement>().preferredHeight = 180;
        var select = Stretch("Select_Button", rt).gameObject;
        select.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        select.AddComponent<QButton>();
        Text(rt, "Text_fileNo", new Vector2(-560, 40), 56);
        Rect("Icon_clear", rt, new Vector2(60, 60), new Vector2(-560, -40)).gameObject.AddComponent<Image>().color = new Color(1f, 0.85f, 0.3f, 1f);
        Text(rt, "Text_nonedata", new Vector2(100, 0), 48).text = "NO DATA";
        Rect("Img_thumbnail", rt, new Vector2(240, 150), new Vector2(-360, 0)).gameObject.AddComponent<Image>();
        Text(rt, "Text_chapterNo", new Vector2(0, 50), 44);
        Text(rt, "Text_map", new Vector2(0, -10), 40);
        Text(rt, "Text_savetime", new Vector2(0, -60), 36);
        if (withDelete)
        {
            var del = Rect("DeleteButton", rt, new Vector2(120, 120), new Vector2(560, 0)).gameObject;
            del.AddComponent<Image>().color = new Color(0.5f, 0.12f, 0.14f, 1f);
            del.AddComponent<QButton>();
        }
    });

    private static GameObject Clone(Template template, Transform parent, Vector2 position)
    {
        var go = EngineObject.Instantiate(template.root, parent);
        go.name = template.name;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = position;
        return go;
    }

    private static void CloseButton(Transform parent, string sceneName)
    {
        var button = TextButton(parent, "CloseButton", new Vector2(820, 460), "×");
        button.onClick.AddListener(() =>
        {
            var unload = GameObject.Find("SceneManager")?.GetComponent<UnloadScene>();
            if (unload != null) unload.UnloadMenu(sceneName);
            else SceneManager.UnloadSceneAsync(sceneName);
        });
    }

    private static Button TextButton(Transform parent, string name, Vector2 position, string label)
    {
        var rt = Rect(name, parent, new Vector2(220, 96), position);
        rt.gameObject.AddComponent<Image>().color = BarColor;
        var button = rt.gameObject.AddComponent<QButton>();
        var text = Text(rt, "Text_label", Vector2.Zero, 44);
        text.text = label;
        return button;
    }

    private static TextElement Text(Transform parent, string name, Vector2 position, int size) =>
        Label(name, parent, new Vector2(640, 60), position, size);

}

/// <summary>A fixed menu text from the localisation table.</summary>
public sealed class MenuLocalizedText : MonoBehaviour
{
    [SerializeField] internal string _key = "";
    [Inject(Optional = true)] internal global::Quorvel.Lumbra.Common.LocalizeMessageManager? _localizeManager;

    protected override void Start()
    {
        var text = GetComponent<TextElement>();
        if (text != null && _localizeManager != null && _key.Length > 0) text.text = _localizeManager.GetSystem(_key);
    }
}
