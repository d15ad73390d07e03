/*
 * Builds the dialog scene's object tree and wires it to the DialogManager on its root. Register
 * hands Build to the scene registry; Build lays a canvas, a safe area and a full-screen backdrop,
 * then puts the windows under the backdrop's object. Each button passes its number to
 * DialogManager.Press, and its label goes into DialogTexts with a localisation key. DialogTexts
 * only records those pairs while the tree is built and writes the words later, in Start. Window
 * and button names come from DialogManager's constants, so rename them there.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Sound;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// The additive scene "Dialog", built in code: the canvas "Canvas_UI" over every menu holding the four
/// windows under "SafeArea/Dialog/", each with its "Title", "Text_FlavorDetail", "Label" and buttons
/// ("Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes", "…/Window_delete/Btn_cancel").
/// </summary>
public static class DialogScene
{
    public const string CANVAS_NAME = "Canvas_UI";
    /// <summary>Above every menu canvas, so the dialog's back key answers first.</summary>
    public const int SORTING_ORDER = 5000;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color TitleInk = new(0.2f, 0.13f, 0.03f, 1f);

    public static void Register() => SceneRegistry.Register(DialogManager.DIALOG_SCENE_NAME, Build);

    public static void Build(Scene scene)
    {
        var root = new GameObject(CANVAS_NAME);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();

        var safe = Stretch("SafeArea", root.transform);
        safe.gameObject.AddComponent<SafeArea>();
        var dialog = Stretch("Dialog", safe);
        // Swallows taps on what lies under the dialog.
        dialog.gameObject.AddComponent<Image>().color = Backdrop;

        // Both must exist before the first window: each button's click handler captures the
        // manager, and each label is handed to texts as soon as its button is built.
        var manager = root.AddComponent<DialogManager>();
        var texts = root.AddComponent<DialogTexts>();

        var delete = Window(dialog, DialogManager.WINDOW_DELETE);
        // The buttons are 260 wide, so centres at -155 and 161 put them at -285 to -25 and 31 to
        // 291, inside the window's half width of 310.
        texts.Add(ButtonObject(delete, DialogManager.BTN_CANCEL, new Vector2(-155, -130), manager, (int)DialogManager.ButtonType.CancelDelete, GameArt.MENU_BUTTON), DialogTexts.CANCEL);
        texts.Add(ButtonObject(delete, DialogManager.BTN_DELETE, new Vector2(161, -130), manager, (int)DialogManager.ButtonType.Delete, GameArt.MENU_BUTTON_RED), DialogTexts.DELETE);

        var normal = Window(dialog, DialogManager.WINDOW_NORMAL);
        texts.Add(ButtonObject(normal, DialogManager.BTN_NO, new Vector2(-155, -130), manager, (int)DialogManager.ButtonType.No, GameArt.MENU_BUTTON), DialogTexts.NO);
        texts.Add(ButtonObject(normal, DialogManager.BTN_YES, new Vector2(161, -130), manager, (int)DialogManager.ButtonType.Yes, GameArt.MENU_BUTTON), DialogTexts.YES);

        var ok = Window(dialog, DialogManager.WINDOW_OK);
        texts.Add(ButtonObject(ok, DialogManager.BTN_OK, new Vector2(0, -130), manager, DialogManager.OK_BUTTON, GameArt.MENU_BUTTON), DialogTexts.OK);

        // Reuses the names and numbers of the normal window's buttons, so Press gets the same
        // value from either window and a lookup by button name must start from the window.
        var confSave = Window(dialog, DialogManager.WINDOW_CONF_SAVE);
        texts.Add(ButtonObject(confSave, DialogManager.BTN_NO, new Vector2(-155, -130), manager, (int)DialogManager.ButtonType.No, GameArt.MENU_BUTTON), DialogTexts.NO);
        texts.Add(ButtonObject(confSave, DialogManager.BTN_YES, new Vector2(161, -130), manager, (int)DialogManager.ButtonType.Yes, GameArt.MENU_BUTTON), DialogTexts.YES);
        // The two-step save window waits inactive until it is shown.
        confSave.gameObject.SetActive(false);

        var backKey = root.AddComponent<BackKey>();
        backKey._backKeyAction.AddListener(manager.BackKeyPushed);
    }

    /// <summary>
    /// Measured from the centre of the 360-high window, the top edge is at 180: the title and its
    /// plate span 143 to 209 and stick out by 29, the detail text spans -70 to 110, and the 80-high
    /// buttons at -130 span -170 to -90.
    /// </summary>
    private static RectTransform Window(Transform parent, string name)
    {
        var window = Rect(name, parent, new Vector2(620, 360), Vector2.Zero);
        Picture(window, GameArt.MESSAGE_FRAME, Image.Type.Sliced).raycastTarget = true;
        Picture(Rect(DialogManager.LABEL_NAME, window, new Vector2(420, 66), new Vector2(0, 176)), GameArt.NAME_PLATE, Image.Type.Sliced);
        Text(DialogManager.TITLE_NAME, window, new Vector2(400, 66), new Vector2(0, 176), 34).color = TitleInk;
        Text(DialogManager.DETAIL_NAME, window, new Vector2(560, 180), new Vector2(0, 20), 30);
        return window;
    }

    private static TextElement ButtonObject(Transform window, string name, Vector2 position, DialogManager manager, int number, string plate)
    {
        var rt = Rect(name, window, new Vector2(260, 80), position);
        // Picture turns raycasts off and the label made below has them off too, so the plate must
        // turn them on again or the button has nothing to be hit by.
        Picture(rt, plate, Image.Type.Sliced).raycastTarget = true;
        var button = rt.gameObject.AddComponent<QButton>();
        PressedLook(button, GameArt.PLATE_PRESSED);
        button.onClick.AddListener(() => manager.Press(number));
        var se = rt.gameObject.AddComponent<ButtonSEPlayer>();
        // Yes, OK and Delete sound the tap; of the numbers Build passes, that leaves No and
        // CancelDelete with the cancel sound.
        se.SeID = number == (int)DialogManager.ButtonType.Yes || number == DialogManager.OK_BUTTON || number == (int)DialogManager.ButtonType.Delete
            ? SoundManager.SE.TAP
            : SoundManager.SE.CANCEL;
        return Text("Text_" + name, rt, new Vector2(260, 80), Vector2.Zero, 32);
    }

    private static TextElement Text(string name, Transform parent, Vector2 size, Vector2 position, int fontSize) =>
        Label(name, parent, size, position, fontSize);

}

/// <summary>The dialog buttons' labels from the localisation table.</summary>
public sealed class DialogTexts : MonoBehaviour
{
    public const string YES = "COM_DIALOG_YES";
    public const string NO = "COM_DIALOG_NO";
    public const string OK = "COM_DIALOG_OK";
    public const string DELETE = "COM_DIALOG_DELETE";
    public const string CANCEL = "COM_DIALOG_CANCEL";

    private readonly List<(TextElement text, string key)> _labels = new();
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    internal void Add(TextElement text, string key) => _labels.Add((text, key));

    protected override void Start()
    {
        // Without the manager the labels keep the text they were built with.
        if (_localizeManager == null) return;
        // The list holds the text elements themselves, so labels in the inactive save window are
        // filled too.
        foreach (var (text, key) in _labels) text.text = _localizeManager.GetSystem(key);
    }
}
