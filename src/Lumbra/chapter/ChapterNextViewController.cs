using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.UI;
using R3;

namespace Quorvel.Lumbra.Chapter;

/// <summary>
/// The between-chapter scene "ChapterNext": offers to save when reached straight from the game, then
/// backs up the chapter, moves the chapter counter on and loads the next chapter's map.
/// </summary>
public class ChapterNextViewController : MonoBehaviour
{
    public const int VARIABLE_CHAPTER_ID = VariableManager.CurrentChapterIntegerId;
    public const int FIRST_CHAPTER = 1;
    public const string SAVE_SCENE_NAME = SaveViewController.SAVE_SCENE_NAME;
    public const string CHAPTER_END_EVENT_FORMAT = "chapter{0}_end";
    public const string SPECIAL_TITLE_CLEAR_CHAPTER_KEY = "SPECIAL_TITLE_CLEAR_CHAPTER";
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(100);
    // "No" only closes the dialog; an action is set so the back key answers it too.
    private static readonly Action CloseOnly = static () => { };

    internal int _waitGetCoin = 10;

    [Inject(Optional = true)] internal VariableManager? _variable;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal IAnalyticsManager? _analyticsManager;
    [Inject(Optional = true)] internal ConstantManager? _constantManager;

    private IDisposable? _poll;
    private bool _isGoneOn;
    private Action? _onSaveYes;

    protected override void Start()
    {
        var save = _saveManager;
        if (save == null)
        {
            Debug.LogError("[ChapterNext] no save manager; the chapter cannot change.");
            return;
        }
        // The next map places the player at its entry point, not where the last chapter left them.
        save.MainData._hasPlayerTransform = false;
        save.CacheData.IsRedoChapter = false;

        if (CurrentChapter() == FIRST_CHAPTER && !IsPayCoin()) save.MainData._coinSum += _waitGetCoin;

        // Goes on once nothing lies over the interval: no dialog, no save menu, no load started.
        _poll = Observable.Interval(PollPeriod, EngineProviders.GameTime).Subscribe(this, static (_, self) =>
        {
            if (SceneManager.sceneCount == 1) self.GoOn();
        }).AddTo(this);

        var chapter = save.CacheData.ChapterData;
        if (chapter.IsConfSave)
        {
            // Cleared before the offer, so a game saved from it resumes without asking again.
            chapter.IsConfSave = false;
            OnConfSave();
        }
        else
        {
            GoOn();
        }
    }

    private void GoOn()
    {
        if (_isGoneOn) return;
        _isGoneOn = true;
        _poll?.Dispose();
        OnNextChapter();
    }

    /// <summary>Whether the coin sum reaches the first chapter's gift amount.</summary>
    public bool IsPayCoin() => _saveManager != null && _saveManager.MainData._coinSum >= _waitGetCoin;

    /// <summary>The change of chapter: backup, counter, pending change cleared, the next map.</summary>
    public void OnNextChapter()
    {
        var save = _saveManager;
        if (save == null) return;
        save.BackupChapter();
        IncrementChapterNo();
        var chapter = save.CacheData.ChapterData;
        chapter.IsChapterNext = false;
        save.SetMapTransitionDatas(chapter.NextMapId, chapter.NextZoneType, -1, -1);
        GameSceneManager.LoadMain(this, save);
    }

    public void IncrementChapterNo()
    {
        var save = _saveManager;
        if (save == null) return;
        _analyticsManager?.SendChapterLogEvent(CHAPTER_END_EVENT_FORMAT);
        int old = CurrentChapter();
        save.MainData.SetIntegerByID(VARIABLE_CHAPTER_ID, old + 1);
        if (_constantManager == null) return;
        string clear = _constantManager.GetGameConstant(SPECIAL_TITLE_CLEAR_CHAPTER_KEY);
        if (int.TryParse(clear, NumberStyles.Integer, CultureInfo.InvariantCulture, out int clearChapter))
        {
            if (old != clearChapter || _systemManager == null) return;
            _systemManager.SpecialTitle = false;
            _systemManager.Save();
        }
        else if (clear.Length > 0)
        {
            Debug.LogError($"[ChapterNext] game constant {SPECIAL_TITLE_CLEAR_CHAPTER_KEY} is not a number: \"{clear}\"");
        }
    }

    /// <summary>The save offer: a Normal dialog; Yes opens the save menu, No only closes it.</summary>
    public void OnConfSave()
    {
        var lm = _localizeManager;
        string title = lm != null ? lm.GetSystem("COM_DIALOG_CONF_TITLE") : string.Empty;
        string detail = lm != null ? lm.GetSystem("DIALOG_CHAPTER_SAVE_DETAIL") : string.Empty;
        DialogManager.SetDialog(title, detail, DialogManager.DialogType.Normal, false, null, null, false, true);
        DialogManager.YesAction = _onSaveYes ??= () => OnSave(false);
        DialogManager.NoAction = CloseOnly;
    }

    /// <summary>Adds the save menu over the interval; without one in this build the chapter goes on.</summary>
    public void OnSave(bool isSavedToTitle)
    {
        if (!SceneRegistry.Contains(SAVE_SCENE_NAME))
        {
            Debug.Log($"[ChapterNext] no \"{SAVE_SCENE_NAME}\" scene in this build; the chapter goes on unsaved.");
            return;
        }
        new SaveSceneParam(false, isSavedToTitle).Open();
    }

    private int CurrentChapter() =>
        _saveManager == null ? FIRST_CHAPTER : ChapterViewController.CurrentChapter(_saveManager, _variable);
}
