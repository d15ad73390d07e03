/*
 * Runs the screen after a bad end as one sequence. Start records the chapter change and the
 * special title, reveals the black panel and opens the save question. The answer leads either to
 * OnSave, which opens the save scene and waits for it to unload, or to SkipSave. Both paths end in
 * EndCommand, which loads the title once.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Ending;

/// <summary>
/// The screen after a bad end ("AfterBadEnding"): sets up the special title and a chapter change
/// towards the bad-end map, asks twice whether to save, and returns to the title.
/// </summary>
public class AfterBadEnding : MonoBehaviour
{
    public const int VARIABLE_CHAPTER_ID = 1;
    public const string TITLE_SCENE_NAME = "Title";
    public const string DIALOG_SCENE_NAME = "Dialog";
    public const string SAVE_SCENE_NAME = "Save";
    public const string BAD_END_SCENE_NAME = "AfterBadEnding";
    public const string BLACK_PANEL_NAME = "BlackPanel";
    public const string SPECIAL_TITLE_CLEAR_CHAPTER_KEY = "SPECIAL_TITLE_CLEAR_CHAPTER";
    /// <summary>Where the story goes on after a bad end.</summary>
    public const int BAD_END_MAP_ID = 123;
    public const GameCacheEntity.MapZoneType BAD_END_ZONE = GameCacheEntity.MapZoneType.Evening;

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal IEventExecutor? _executor;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal ConstantManager? _constantManager;

    /// <summary>
    /// Keeps one delegate instance so that the same object is subscribed and removed; null until
    /// OnSave first needs it.
    /// </summary>
    private Action<Scene>? _onSaved;
    /// <summary>
    /// Set by the first EndCommand, so later calls cannot load the title again.
    /// </summary>
    private bool _ended;

    protected override void Start()
    {
        if (_saveManager != null)
        {
            // Written before the save question opens, so the cached data already holds the chapter
            // change when the player answers.
            var chapter = _saveManager.CacheData.ChapterData;
            chapter.IsChapterNext = true;
            chapter.IsConfSave = false;
            chapter.IsCoinGifted = false;
            chapter.WaitStartTime = DateTime.Now;
            chapter.NextMapId = BAD_END_MAP_ID;
            chapter.NextZoneType = BAD_END_ZONE;
        }
        if (_systemManager != null)
        {
            _systemManager.SpecialTitle = true;
            // Saved at once, so the special title does not depend on the player's answer to the
            // save question.
            _systemManager.Save();
        }
        var constants = _constantManager ?? _executor?.ConstantManager;
        string clear = constants?.GetGameConstant(SPECIAL_TITLE_CLEAR_CHAPTER_KEY) ?? "";
        // A constant of "12" would set variable 1 to 12. Text that is not a whole number leaves
        // the variable untouched and logs an error, and the screen carries on.
        if (int.TryParse(clear, NumberStyles.Integer, CultureInfo.InvariantCulture, out int chapterNo))
            _saveManager?.MainData.SetIntegerByID(VARIABLE_CHAPTER_ID, chapterNo);
        else
            Debug.LogError($"[AfterBadEnding] game constant {SPECIAL_TITLE_CLEAR_CHAPTER_KEY} is not a number: \"{clear}\"");

        var panel = GameObject.Find(BLACK_PANEL_NAME);
        var image = panel != null ? panel.GetComponent<Image>() : null;
        if (image != null) image.enabled = true;
        OnConfSave();
    }

    /// <summary>
    /// Falls back to the key itself, so a dialog still shows some text when there is no manager or
    /// message.
    /// </summary>
    private string L(string key) => _localizeManager?.GetSystem(key) ?? key;

    public void OnConfSave()
    {
        DialogManager.SetConfSaveTwiceDialog(L("COM_DIALOG_CONF_TITLE"), L("DIALOG_CLEAR_SAVE_DETAIL"),
            L("COM_DIALOG_CONF_TITLE"), L("DIALOG_BACK_TO_TITLE_WITHOUT_SAVE_DETAIL"), OnSave, SkipSave);
        DialogManager.YesAction = OnSave;
    }

    public void OnSave()
    {
        CloseDialog();
        if (!SceneRegistry.Contains(SAVE_SCENE_NAME))
        {
            Debug.LogError($"[AfterBadEnding] no \"{SAVE_SCENE_NAME}\" scene; back to the title unsaved.");
            EndCommand();
            return;
        }
        new SaveSceneParam(false, false).Open();
        // Removing before adding keeps a single subscription if OnSave runs twice. On the first
        // call the field is null and the removal does nothing; then ??= creates the delegate and
        // stores it.
        SceneManager.sceneUnloaded -= _onSaved;
        SceneManager.sceneUnloaded += _onSaved ??= OnSaved;
    }

    public void OnSaved(Scene scene)
    {
        // The event reports other scenes too, such as the dialog that CloseDialog unloads, so only
        // the save scene may end the sequence.
        if (scene.name != SAVE_SCENE_NAME) return;
        SceneManager.sceneUnloaded -= _onSaved;
        EndCommand();
    }

    public void SkipSave()
    {
        CloseDialog();
        EndCommand();
    }

    public void EndCommand()
    {
        if (_ended) return;
        _ended = true;
        Debug.Log("endCommand");
        SceneManager.LoadScene(TITLE_SCENE_NAME, LoadSceneMode.Single);
    }

    private static void CloseDialog()
    {
        var dialog = SceneManager.GetSceneByName(DIALOG_SCENE_NAME);
        // The handle is not valid when no dialog scene is loaded, and then there is nothing to
        // unload.
        if (dialog.IsValid()) SceneManager.UnloadSceneAsync(dialog);
    }

    /// <summary>
    /// The event is static and would otherwise keep calling this component after its destruction.
    /// </summary>
    protected override void OnDestroy() => SceneManager.sceneUnloaded -= _onSaved;
}
