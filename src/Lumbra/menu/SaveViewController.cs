/*
 * Runs the manual save screen, from the press on a slot to the message that confirms the save.
 * Start wires the slot buttons to PushSlot, which saves an empty slot at once and asks first when
 * the slot holds data; both routes end in Save, which takes its target from the shared _slot. A
 * successful Save only raises _isPendingComplete, and the next Update shows the success dialog and
 * refreshes the slot. Leaving for the title happens through OnTitle, either after that dialog or
 * from the back button.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Menu;

/// <summary>The "Save" menu: writes the current game into one of the manual slots.</summary>
public class SaveViewController : SaveLoadViewController
{
    public const string SAVE_SCENE_NAME = "Save";
    public const float BGM_FADE_TIME = 1.0f;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalSlot { public int value; }

    /// <summary>The slot chosen last; kept for the whole run.</summary>
    internal static int _slot
    {
        get => EngineContext.Current.Local<LocalSlot>().value;
        set => EngineContext.Current.Local<LocalSlot>().value = value;
    }
    internal bool _isSaved;
    /// <summary>
    /// Carries a successful write from Save to the next Update; a failed write never sets it.
    /// </summary>
    internal bool _isPendingComplete;
    [SerializeField] internal GameObject? _titleBackButton;
    [Inject(Optional = true)] internal SaveSceneParam? _saveSceneParam;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;

    public static int Slot => _slot;

    public static void ResetStatics() => _slot = 0;

    protected override void Start()
    {
        StartMenu();
        CreateSlot();
        // Slots are numbered from 1 while the array starts at 0, so _slots[0] passes 1 to
        // PushSlot. The 0 left by ResetStatics therefore matches no button.
        for (int i = 0; i < _slots.Length; i++) WireSelect(_slots[i], i + 1, PushSlot);
        // With no SaveSceneParam bound, the back button is hidden.
        if (_titleBackButton != null) _titleBackButton.SetActive(_saveSceneParam?.IsVisibleTitleBtn ?? false);
    }

    protected override void Update()
    {
        if (!_isPendingComplete) return;
        // Lowered before the dialog is raised, so one save gives one dialog instead of one per
        // frame.
        _isPendingComplete = false;
        _soundManager?.ResumeBGM(BGM_FADE_TIME);
        DialogManager.SetDialog(Localized(CONF_TITLE), Localized("DIALOG_SAVE_SUCCESS_DETAIL"), DialogManager.DialogType.OK,
            action: OnDialogSaved, isBackKey: true);
        _soundManager?.PlaySE((int)SoundManager.SE.FIX);
        ReloadSlotData(_slot);
        _isSaved = true;
    }

    public void PushSlot(int slot)
    {
        // Stored before the question because OverWriteSave takes no argument and Save reads _slot.
        // The choice stays even if the player declines.
        _slot = slot;
        if (HasData(slot))
        {
            DialogManager.SetDialog(Localized(CONF_TITLE),
                string.Format(CultureInfo.InvariantCulture, Localized("DIALOG_SAVE_OVERWRITE_DETAIL"), slot),
                DialogManager.DialogType.Normal, isBackKey: true);
            DialogManager.YesAction = OverWriteSave;
        }
        else Save();
    }

    public void OverWriteSave()
    {
        // The success dialog is added afresh after the question has gone.
        if (SceneManager.GetSceneByName(DialogManager.DIALOG_SCENE_NAME).IsValid())
            SceneManager.UnloadSceneAsync(DialogManager.DIALOG_SCENE_NAME);
        Save();
    }

    public void Save()
    {
        if (_saveManager == null) return;
        if (!_saveManager.Save(_slot))
        {
            // Nothing reached the store: the player must not be told it was saved.
            ShowError("DIALOG_SAVE_ERROR_DETAIL");
            return;
        }
        Debug.Log("Save slot " + _slot.ToString(CultureInfo.InvariantCulture));
        _isPendingComplete = true;
    }

    public void OnDialogSaved()
    {
        // Without a bound parameter this counts as false and the player stays in the menu.
        if (_saveSceneParam?.IsSavedToTitle ?? false) OnTitle();
    }

    public void LoadTitleWithDialog()
    {
        var button = _titleBackButton?.GetComponent<Button>();
        // Disabled while the question is up, so it cannot be asked twice; only the No answer
        // enables it again, since Yes leaves the scene.
        if (button != null) button.interactable = false;
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        DialogManager.SetDialog(Localized(CONF_TITLE),
            Localized(_isSaved ? "COM_DIALOG_BACK_TO_TITLE" : "DIALOG_BACK_TO_TITLE_WITHOUT_SAVE_DETAIL"),
            DialogManager.DialogType.Normal, isBackKey: false);
        DialogManager.YesAction = OnTitle;
        DialogManager.NoAction = () => { if (button != null) button.interactable = true; };
    }

    /// <summary>
    /// Single mode replaces the loaded scenes, this menu included.
    /// </summary>
    public void OnTitle() => SceneManager.LoadScene(LoadScene.TITLE_SCENE_NAME, LoadSceneMode.Single);
}
