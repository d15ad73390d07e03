using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Datas.Scenario;

namespace Quorvel.Lumbra.Chapter;

/// <summary>The caption scene "Chapter": the chapter number and title, played in or out by its animator.</summary>
public class ChapterViewController : MonoBehaviour
{
    public const int VARIABLE_CHAPTER_ID = VariableManager.CurrentChapterIntegerId;
    public const string IS_START_PARAMETER = "IsStart";
    public const string IS_END_PARAMETER = "IsEnd";

    [Inject(Optional = true)] internal VariableManager? _variable;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal ChapterParam? _chapterParam;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    internal GameObject? _chapterLoador;
    internal TextElement? _chapterNumber;
    internal TextElement? _chapterTitle;
    internal Animator? _animator;

    public bool IsStart() => _chapterParam != null && _chapterParam.IsStart;

    public ISaveManager? SaveManager() => _saveManager;

    protected override void Start()
    {
        if (_saveManager != null)
        {
            int chapter = CurrentChapter(_saveManager, _variable);
            if (_chapterNumber != null && _localizeManager != null)
                _chapterNumber.text = string.Format(CultureInfo.InvariantCulture, _localizeManager.GetSystem("CHAPTER_NUMBER"), chapter);
            if (_chapterTitle != null)
            {
                var row = _constant?.GetChapterByID(chapter);
                if (row == null) Debug.LogError($"[ChapterViewController] no chapter row {chapter} in the constant table");
                _chapterTitle.text = row?._chapterName ?? string.Empty;
            }
        }
        _animator = _chapterLoador != null ? _chapterLoador.GetComponent<Animator>() : null;
        if (_animator == null) return;
        if (IsStart()) _animator.SetBool(IS_START_PARAMETER, true);
        else _animator.SetBool(IS_END_PARAMETER, true);
    }

    /// <summary>Integer variable 1; its declared initial value while the save holds none.</summary>
    internal static int CurrentChapter(ISaveManager save, VariableManager? variables)
    {
        int initial = variables?.GetIntegerById(VARIABLE_CHAPTER_ID)?.Value ?? 1;
        return save.MainData.GetIntegerByID(VARIABLE_CHAPTER_ID, initial);
    }
}

/// <summary>On the caption's states: the caption takes itself away when its start or end animation is over.</summary>
public class ChapterFinisStateController : StateMachineBehaviour
{
    public const string START_STATE = "Chapter_start";
    public const string END_STATE = "Chapter_end";

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        bool isEnd = stateInfo.IsName(END_STATE);
        if (!isEnd && !stateInfo.IsName(START_STATE)) return;
        // After a chapter's end the screen stays black until the next chapter's map.
        if (isEnd) HideBlackPanel.SetPanel(true);
        var scene = SceneManager.GetSceneByName(ChapterScenes.CHAPTER_SCENE_NAME);
        if (scene.IsValid()) SceneManager.UnloadSceneAsync(scene);
    }
}

/// <summary>Animation event of the scenes that show the black panel: takes it away again.</summary>
public class HideBlackPanel : MonoBehaviour
{
    public const string BLACK_PANEL_NAME = "BlackPanel";

    public void HidePanel() => SetPanel(false);

    internal static void SetPanel(bool enabled)
    {
        var panel = GameObject.Find(BLACK_PANEL_NAME);
        var image = panel != null ? panel.GetComponent<Image>() : null;
        if (image != null) image.enabled = enabled;
    }
}

/// <summary>Fades the caption in and out with its animator's start or end state (the black backdrop closes in at the end).</summary>
public sealed class ChapterCaptionFader : MonoBehaviour
{
    internal Animator? _animator;
    internal CanvasGroup? _caption;
    internal Image? _backdrop;

    protected override void Update()
    {
        if (_animator == null || _caption == null) return;
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        bool start = info.IsName(ChapterFinisStateController.START_STATE);
        bool end = info.IsName(ChapterFinisStateController.END_STATE);
        float t = Mathf.Clamp01(info.normalizedTime);
        float alpha = start || end ? Mathf.Clamp01(Mathf.Min(t, 1f - t) * 5f) : 0f;
        if (_caption.alpha != alpha) _caption.alpha = alpha;
        if (_backdrop == null) return;
        // A band behind the caption; at a chapter's end it closes to black for good.
        float back = end && t > 0.7f ? Mathf.Lerp(0.5f, 1f, (t - 0.7f) / 0.3f) : 0.5f * alpha;
        var c = _backdrop.color;
        if (c.a == back) return;
        c.a = back;
        _backdrop.color = c;
    }
}
