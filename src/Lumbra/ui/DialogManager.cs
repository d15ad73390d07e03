using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// The one modal dialog of the game. Its state is class-wide so any code can open a dialog without an
/// instance: the caller sets the texts, the window type and the actions, the scene "Dialog" is added
/// over the current scenes, and the component of this class inside that scene builds the window and
/// receives the button presses.
/// </summary>
public class DialogManager : MonoBehaviour
{
    public enum DialogType
    {
        Delete = 0,
        Normal = 1,
        OK = 2,
        ConfSaveTwice = 3,
    }

    public enum ButtonType
    {
        Delete = 0,
        CancelDelete = 1,
        Yes = 2,
        No = 3,
    }

    /// <summary>Button number of the OK button.</summary>
    public const int OK_BUTTON = 4;

    public const string DIALOG_SCENE_NAME = "Dialog";
    public const string SCENE_MANAGER_NAME = "SceneManager";
    public const string WINDOWS_PATH = "SafeArea/Dialog/";
    public const string WINDOW_DELETE = "Window_delete";
    public const string WINDOW_NORMAL = "Window_normal";
    public const string WINDOW_OK = "Window_ok";
    public const string WINDOW_CONF_SAVE = "Window_confsavetwice";
    public const string TITLE_NAME = "Title";
    public const string DETAIL_NAME = "Text_FlavorDetail";
    public const string LABEL_NAME = "Label";
    public const string BTN_YES = "Btn_yes";
    public const string BTN_NO = "Btn_no";
    public const string BTN_OK = "Btn_ok";
    public const string BTN_DELETE = "Btn_delete";
    public const string BTN_CANCEL = "Btn_cancel";
    public static readonly Vector2 BigWindowSize = new(654f, 384.6f);

    // Dialog state belongs to one engine: a fresh engine context starts with none.
    private sealed class State
    {
        public Transform? windowDelete;
        public Transform? windowNormal;
        public Transform? windowOK;
        public Transform? windowConfSave;
        public string title = "";
        public string detail = "";
        public string titleSecond = "";
        public string detailSecond = "";
        public DialogType type = DialogType.Normal;
        public Action? deleteSecondAction;
        public Action? trueSecondAction;
        public Action? falseSecondAction;
        public UnloadScene? unloadScene;
        public bool isEnableBackKey = true;
        // The dialog scene whose closing has been asked for; a new dialog never reuses it.
        public Scene? closingScene;
        // The delete button of the first step of a two-step delete leads on to the second step instead of closing.
        public bool deleteLeadsOn;
        // Likewise the No button of the first step of the two-step save question.
        public bool noLeadsOn;
        public Action? deleteAction;
        public Action? deleteCancelAction;
        public Action? yesAction;
        public Action? noAction;
        public Action? okAction;
    }

    private static State S => EngineContext.Current.Local<State>();

    public static Action? DeleteAction { get => S.deleteAction; set => S.deleteAction = value; }
    public static Action? DeleteCancelAction { get => S.deleteCancelAction; set => S.deleteCancelAction = value; }
    public static Action? YesAction { get => S.yesAction; set => S.yesAction = value; }
    public static Action? NoAction { get => S.noAction; set => S.noAction = value; }
    public static Action? OkAction { get => S.okAction; set => S.okAction = value; }

    public static string Title => S.title;
    public static string Detail => S.detail;
    public static DialogType Type => S.type;
    public static bool IsEnableBackKey => S.isEnableBackKey;

    /// <summary>True while a "Dialog" scene is loaded or loading.</summary>
    public static bool IsOpen => OpenScene() != null;

    /// <summary>Forgets every class-wide field: a fresh game and each test fixture call this.</summary>
    public static void ResetStatics()
    {
        S.windowDelete = S.windowNormal = S.windowOK = S.windowConfSave = null;
        S.title = S.detail = S.titleSecond = S.detailSecond = "";
        S.type = DialogType.Normal;
        S.deleteSecondAction = S.trueSecondAction = S.falseSecondAction = null;
        S.unloadScene = null;
        S.isEnableBackKey = true;
        S.closingScene = null;
        S.deleteLeadsOn = false;
        S.noLeadsOn = false;
        ClearActions();
        SceneManager.sceneLoaded -= SetDialogPlace;
    }

    /// <summary>Opens a dialog, or with <paramref name="isUpdate"/> refreshes the one shown.</summary>
    public static void SetDialog(string title, string detail, DialogType type, bool isUpdate = false,
        Action? action = null, Action? defaultAction = null, bool isBig = false, bool isBackKey = true)
    {
        // Actions outlive their dialog; a new dialog must never run one left by an earlier dialog whose
        // owner may be gone, so a fresh dialog starts with none.
        if (!isUpdate)
        {
            ClearActions();
            S.deleteLeadsOn = false;
            S.noLeadsOn = false;
        }
        S.isEnableBackKey = isBackKey;
        S.title = title ?? "";
        S.detail = detail ?? "";
        S.type = type;
        switch (type)
        {
            case DialogType.Delete:
                DeleteAction = action;
                if (isUpdate)
                {
                    S.deleteLeadsOn = false;
                    ShowDialog();
                    return;
                }
                break;
            case DialogType.Normal:
            case DialogType.ConfSaveTwice:
                NoAction = defaultAction;
                // Callers of a Normal dialog set YesAction afterwards; one passed here is taken as the Yes too.
                if (type == DialogType.ConfSaveTwice || action != null) YesAction = action;
                if (isUpdate)
                {
                    ShowDialog();
                    return;
                }
                break;
            case DialogType.OK:
                OkAction = action;
                if (isUpdate)
                {
                    ShowDialog();
                    return;
                }
                break;
            default:
                if (isUpdate)
                {
                    ShowDialog();
                    return;
                }
                break;
        }

        SceneManager.sceneLoaded -= SetDialogPlace;
        // One dialog at a time: a dialog opened while another is shown takes over its scene rather
        // than stacking a second "Dialog" whose closing would close the wrong one.
        var open = OpenScene();
        if (open != null)
        {
            if (open.isLoaded)
            {
                HideWindows();
                ShowDialog();
                if (isBig) PlaceBig(open);
            }
            else if (isBig) SceneManager.sceneLoaded += SetDialogPlace;
            return;
        }

        DialogScene.Register();
        if (isBig) SceneManager.sceneLoaded += SetDialogPlace;
        var loader = FindSceneManagerComponent<LoadScene>();
        if (loader != null) loader.AddLoad(DIALOG_SCENE_NAME);
        else SceneManager.LoadSceneAsync(DIALOG_SCENE_NAME, LoadSceneMode.Additive);
    }

    /// <summary>A delete that asks twice: the first delete press shows the second texts, the second deletes.</summary>
    public static void SetDeleteDialog(string titleFirst, string detailFirst, string titleSecond, string detailSecond, Action? deleteSecondAction)
    {
        S.titleSecond = titleSecond ?? "";
        S.detailSecond = detailSecond ?? "";
        S.deleteSecondAction = deleteSecondAction;
        SetDialog(titleFirst, detailFirst, DialogType.Delete, false, SetSecondDialog, null, false, true);
        S.deleteLeadsOn = true;
    }

    /// <summary>A save question whose No asks again whether to go on without the first choice.</summary>
    public static void SetConfSaveTwiceDialog(string titleFirst, string detailFirst, string titleSecond, string detailSecond,
        Action? trueAction, Action? falseAction)
    {
        S.titleSecond = titleSecond ?? "";
        S.detailSecond = detailSecond ?? "";
        S.trueSecondAction = trueAction;
        S.falseSecondAction = falseAction;
        SetDialog(titleFirst, detailFirst, DialogType.ConfSaveTwice, false, trueAction, SetSecondSaveDialog, false, true);
        S.noLeadsOn = true;
    }

    public static void SetSecondDialog() =>
        SetDialog(S.titleSecond, S.detailSecond, DialogType.Delete, true, S.deleteSecondAction, null, false, true);

    public static void SetSecondSaveDialog()
    {
        SetDialog(S.titleSecond, S.detailSecond, DialogType.ConfSaveTwice, true, S.falseSecondAction, S.trueSecondAction, false, true);
        YesAction = S.falseSecondAction;
        NoAction = S.trueSecondAction;
        S.noLeadsOn = false;
    }

    /// <summary>Fills and shows the window of the current type (nothing while the scene is not there).</summary>
    public static void ShowDialog()
    {
        var window = S.type switch
        {
            DialogType.Delete => S.windowDelete,
            DialogType.Normal => S.windowNormal,
            DialogType.ConfSaveTwice => S.windowConfSave,
            _ => S.windowOK,
        };
        if (window == null) return;
        SetText(window, TITLE_NAME, S.title);
        SetText(window, DETAIL_NAME, S.detail);
        window.gameObject.SetActive(true);
    }

    /// <summary>The scene's buttons: runs the action of the button number, when it is set.</summary>
    public void ButtonPushed(int type)
    {
        Action? action = type switch
        {
            (int)ButtonType.Delete => DeleteAction,
            (int)ButtonType.CancelDelete => DeleteCancelAction,
            (int)ButtonType.Yes => YesAction,
            (int)ButtonType.No => NoAction,
            OK_BUTTON => OkAction,
            _ => null,
        };
        action?.Invoke();
    }

    /// <summary>The back key: the first set among the cancel, No and OK actions, when the dialog allows it.</summary>
    public void BackKeyPushed()
    {
        if (!S.isEnableBackKey) return;
        // With no cancel-like action set the back key still answers as the window's cancel-like button,
        // which closes the dialog: a dialog that allows the back key is never left stuck open by it.
        int button = DeleteCancelAction != null ? (int)ButtonType.CancelDelete
            : NoAction != null ? (int)ButtonType.No
            : OkAction != null ? OK_BUTTON
            : S.type switch
            {
                DialogType.Delete => (int)ButtonType.CancelDelete,
                DialogType.Normal or DialogType.ConfSaveTwice => (int)ButtonType.No,
                _ => OK_BUTTON,
            };
        // The back key answers like the button it stands for, so it closes the dialog as that button does.
        if (button >= 0) Press(button);
    }

    /// <summary>A button of the scene: the dialog closes first, so an action that opens the next dialog opens it over a closing one.</summary>
    internal void Press(int type)
    {
        bool closes = type == (int)ButtonType.Delete ? !S.deleteLeadsOn
            : type == (int)ButtonType.No ? !S.noLeadsOn
            : true;
        if (closes) Close();
        ButtonPushed(type);
    }

    /// <summary>Closes the dialog through the shell's scene unloading, which gives a menu's status back.</summary>
    public static void Close()
    {
        var scene = OpenScene();
        if (scene == null) return;
        S.closingScene = scene;
        var unload = S.unloadScene != null ? S.unloadScene : FindSceneManagerComponent<UnloadScene>();
        if (unload != null) unload.UnloadMenu(DIALOG_SCENE_NAME);
        else SceneManager.UnloadSceneAsync(scene);
    }

    // The "Dialog" scene loaded or loading that is not already closing.
    private static Scene? OpenScene()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.name == DIALOG_SCENE_NAME && s.IsValid() && !ReferenceEquals(s, S.closingScene)) return s;
        }
        return null;
    }

    private static void HideWindows()
    {
        if (S.windowDelete != null) S.windowDelete.gameObject.SetActive(false);
        if (S.windowNormal != null) S.windowNormal.gameObject.SetActive(false);
        if (S.windowOK != null) S.windowOK.gameObject.SetActive(false);
        if (S.windowConfSave != null) S.windowConfSave.gameObject.SetActive(false);
    }

    protected override void Awake()
    {
        var root = transform;
        S.windowDelete = root.Find(WINDOWS_PATH + WINDOW_DELETE);
        S.windowNormal = root.Find(WINDOWS_PATH + WINDOW_NORMAL);
        S.windowOK = root.Find(WINDOWS_PATH + WINDOW_OK);
        S.windowConfSave = root.Find(WINDOWS_PATH + WINDOW_CONF_SAVE);
        if (S.windowDelete != null) S.windowDelete.gameObject.SetActive(false);
        if (S.windowNormal != null) S.windowNormal.gameObject.SetActive(false);
        if (S.windowOK != null) S.windowOK.gameObject.SetActive(false);
        S.unloadScene = FindSceneManagerComponent<UnloadScene>();
        ShowDialog();
    }

    /// <summary>Lays out the big window once the dialog scene has loaded, then unsubscribes.</summary>
    public static void SetDialogPlace(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != DIALOG_SCENE_NAME) return;
        SceneManager.sceneLoaded -= SetDialogPlace;
        PlaceBig(scene);
    }

    private static void PlaceBig(Scene scene)
    {
        string? name = S.type switch
        {
            DialogType.Normal => WINDOW_NORMAL,
            DialogType.Delete => WINDOW_DELETE,
            DialogType.OK => WINDOW_OK,
            _ => null,
        };
        if (name == null) return;
        Transform? window = null;
        foreach (var go in scene.GetRootGameObjects())
        {
            window = go.transform.Find(WINDOWS_PATH + name);
            if (window != null) break;
        }
        if (window == null) return;
        if (window is RectTransform rt) rt.sizeDelta = BigWindowSize;
        Place(window, LABEL_NAME, 0f, 143f);
        Place(window, TITLE_NAME, 0f, 143f);
        Place(window, DETAIL_NAME, 0f, 44f);
        Place(window, BTN_NO, -155f, -264f);
        Place(window, BTN_CANCEL, -155f, -264f);
        Place(window, BTN_YES, 161f, -264f);
        var ok = window.Find(BTN_OK);
        if (ok != null) ok.localPosition = new Vector3(ok.localPosition.X, -264f, 0f);
    }

    private static void Place(Transform window, string child, float x, float y)
    {
        var t = window.Find(child);
        if (t != null) t.localPosition = new Vector3(x, y, 0f);
    }

    private static void SetText(Transform window, string child, string text)
    {
        var t = window.Find(child);
        var element = t != null ? t.GetComponent<TextElement>() : null;
        if (element != null) element.text = text;
    }

    private static void ClearActions()
    {
        DeleteAction = null;
        DeleteCancelAction = null;
        YesAction = null;
        NoAction = null;
        OkAction = null;
    }

    private static T? FindSceneManagerComponent<T>() where T : Component
    {
        var go = GameObject.Find(SCENE_MANAGER_NAME);
        return go != null ? go.GetComponent<T>() : null;
    }
}
