/*
 * Lists the save slots for loading and resumes the chosen one. Start builds the bars through the
 * base class, wires each to PushSlot, then offers the newest save in the quick-load panel. Both
 * routes put their choice in the static _slot, and Load takes no argument but reads it from there,
 * so _slot must be set before Load runs. A successful load hands over to GameSceneManager; a
 * failed one shows an error and stays in the menu.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Menu;

/// <summary>The "Load" menu: resumes a slot, auto save included, and offers the newest save first.</summary>
public class LoadViewController : SaveLoadViewController
{
    public const string LOAD_SCENE_NAME = "Load";
    public const float BGM_STOP_FADE_TIME = 1.5f;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalSlot { public int value; }

    /// <summary>The slot chosen last; kept for the whole run.</summary>
    internal static int _slot
    {
        get => EngineContext.Current.Local<LocalSlot>().value;
        set => EngineContext.Current.Local<LocalSlot>().value = value;
    }
    [SerializeField] internal GameObject? _dialogCanvas;
    [SerializeField] internal GameObject? _loadStartDialog;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    private bool _subscribed;

    public static int Slot => _slot;

    public static void ResetStatics() => _slot = 0;

    protected override void Start()
    {
        StartMenu();
        CreateSlot();
        // CreateSlot must have filled _slots by now. Index 0 holds slot 1, hence i + 1; WireSelect
        // passes over a bar that is null.
        for (int i = 0; i < _slots.Length; i++) WireSelect(_slots[i], i + 1, PushSlot);
        WireSelect(CreateAutoSaveSlot(), SaveManager.SLOT_AUTO_SAVE, PushSlot);
        ShowLoadStartDialog();
        SceneManager.sceneUnloaded += SceneUnloaded;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // The flag is already false if SceneUnloaded has removed the handler first.
        if (_subscribed) SceneManager.sceneUnloaded -= SceneUnloaded;
        _subscribed = false;
    }

    public void ShowLoadStartDialog()
    {
        // A missing save manager counts as having no newest save, and the panel stays hidden.
        int latest = _saveManager?.GetLatestSlot() ?? SaveManager.NULL_LATEST_SLOT;
        if (_saveManager == null || latest == SaveManager.NULL_LATEST_SLOT || _loadStartDialog == null)
        {
            _dialogCanvas?.SetActive(false);
            return;
        }
        var autoNode = _loadStartDialog.transform.Find(MenuScenes.AUTO_SAVE_SLOT_BAR_NAME)?.gameObject;
        var saveNode = _loadStartDialog.transform.Find(MenuScenes.SLOT_BAR_NAME)?.gameObject;
        // The window holds both kinds of bar at one position, so exactly one is filled and shown
        // and the other is switched off.
        if (latest != SaveManager.SLOT_AUTO_SAVE)
        {
            if (saveNode != null)
            {
                SetSlot(saveNode, latest);
                saveNode.SetActive(true);
                // SetSlot has just switched the delete button on for a slot with data, so hiding
                // it has to come after that call.
                saveNode.transform.Find("DeleteButton")?.gameObject.SetActive(false);
            }
            autoNode?.SetActive(false);
        }
        else
        {
            if (autoNode != null)
            {
                SetSlot(autoNode, SaveManager.SLOT_AUTO_SAVE);
                autoNode.SetActive(true);
            }
            saveNode?.SetActive(false);
        }
        // The panel's yes button calls Load directly, without PushSlot, so the slot is chosen
        // here.
        _slot = latest;
        _dialogCanvas?.SetActive(true);
    }

    public void HideLoadStartDialog() => _dialogCanvas?.SetActive(false);

    public void PushSlot(int slot)
    {
        _slot = slot;
        // An empty slot opens no dialog.
        if (!HasData(slot)) return;
        string detail = slot == SaveManager.SLOT_AUTO_SAVE
            ? Localized("DIALOG_AUTOSAVE_LOAD_DETAIL")
            : string.Format(CultureInfo.InvariantCulture, Localized("DIALOG_LOAD_DETAIL"), slot);
        DialogManager.SetDialog(Localized(CONF_TITLE), detail, DialogManager.DialogType.Normal, isBackKey: true);
        DialogManager.YesAction = Load;
    }

    public void Load()
    {
        var save = _saveManager;
        if (save == null) return;
        _soundManager?.StopAllBGM(BGM_STOP_FADE_TIME);
        // Load must succeed before the scene change, since LoadMain starts the map from this save
        // manager.
        if (!save.Load(_slot))
        {
            // A slot that cannot be read must not send the player into a half-loaded map.
            ShowError("DIALOG_LOAD_ERROR_DETAIL");
            return;
        }
        Debug.Log("Load slot " + _slot.ToString(CultureInfo.InvariantCulture));
        GameSceneManager.LoadMain(this, save);
    }

    public void SceneUnloaded(Scene scene)
    {
        // The handler removes itself on the first scene unload it hears of, so it runs once per
        // menu.
        SceneManager.sceneUnloaded -= SceneUnloaded;
        _subscribed = false;
    }
}
