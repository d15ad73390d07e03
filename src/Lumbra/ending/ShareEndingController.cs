/*
 * Update does two independent jobs: it fades the black panel out, and it watches the cached game
 * status, loading the title once that status is no longer Event. The buttons therefore never load
 * the title themselves; confirming the title dialog unloads the ending scene, and Update reacts
 * when the status changes. The arrows store the chosen picture in _pictureIdx, which the share
 * button turns into a file path for the Share coroutine. The injected managers are optional, and
 * each use allows for their absence.
 */
using System.Collections;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Ending;

/// <summary>
/// The share screen after the true end ("Share_ending"): fades in from black, lets the player pick
/// one of two pictures and share it, asks for a review, and goes to the title once the ending event
/// has ended.
/// </summary>
public class ShareEndingController : MonoBehaviour
{
    public const float FADE_TIME = 3.0f;
    public const string ENDING_SCENE_NAME = "Ending_true";
    public const string TITLE_SCENE_NAME = "Title";
    public const string RIGHT_TRIGGER = "rightButton";
    public const string LEFT_TRIGGER = "leftButton";
    public const string SHARE_FILE_NAME = "shareimage.png";
    /// <summary>The application's read-only data: the share pictures drawn by the picture pipeline.</summary>
    public const string SHARE_PICTURE_FOLDER = "textures/share";
    public const string REVIEW_URL_KEY = "STORE_URL_ANDROID";

    private float _alpha = 1f;
    /// <summary>
    /// Either 1 or 2, the digit that SharePicturePath puts into the file name.
    /// </summary>
    private int _pictureIdx = 1;
    /// <summary>
    /// Set before the title is requested, so later frames don't request it again.
    /// </summary>
    private bool _isToTitled;
    [SerializeField] internal bool _isDebug;
    [SerializeField] internal Image? _fadePanel;
    [SerializeField] internal GameObject? _selectArea;
    [SerializeField] internal GameObject? _postSNS;

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal IAnalyticsManager? _analyticsManager;
    [Inject(Optional = true)] internal DiContainer? _container;

    private Action? _onTitle;

    public int PictureIdx => _pictureIdx;

    protected override void Awake()
    {
        // Covers the screen before the first Update, so the pictures don't flash up ahead of the
        // fade.
        if (_fadePanel != null) _fadePanel.color = new Color(0f, 0f, 0f, 1f);
    }

    protected override void Update()
    {
        if (_alpha > 0f)
        {
            if (_fadePanel != null) _fadePanel.color = new Color(0f, 0f, 0f, _alpha);
            // Falls from 1 to 0 in about 3 seconds; at 60 frames a second each frame takes off
            // about 0.0056. The last step can overshoot below zero, so the block below writes an
            // exact 0.
            _alpha -= Time.deltaTime / FADE_TIME;
            if (_alpha <= 0f && _fadePanel != null)
            {
                _fadePanel.color = new Color(0f, 0f, 0f, 0f);
                // A fully transparent image can still catch clicks, so the panel has to stop being
                // a raycast target before what lies beneath it can be used.
                _fadePanel.raycastTarget = false;
            }
        }
        // Without a save manager the status counts as Playing, so the title is loaded on the first
        // Update unless _isDebug is set. The check doesn't wait for the fade to finish.
        var status = _saveManager?.CacheData.GameStatus ?? GameCacheEntity.MainGameStatus.Playing;
        if (status == GameCacheEntity.MainGameStatus.Event || _isToTitled || _isDebug) return;
        _isToTitled = true;
        SceneManager.LoadScene(TITLE_SCENE_NAME, LoadSceneMode.Single);
    }

    public void OnArrowClicked(bool isToRight)
    {
        var animator = _selectArea != null ? _selectArea.GetComponent<Animator>() : null;
        animator?.SetTrigger(isToRight ? RIGHT_TRIGGER : LEFT_TRIGGER);
        // Right picks 2 and left picks 1 outright, so pressing the same arrow twice keeps the
        // picture. The index is set even when there is no animator to show the move.
        _pictureIdx = isToRight ? 2 : 1;
    }

    public void OnShareButtonClicked()
    {
        Debug.Log("シェア");
        // The path is built now, so an arrow pressed while the coroutine waits doesn't change the
        // picture being shared.
        StartCoroutine(Share(SharePicturePath(_pictureIdx)));
        // Counts the press and not the outcome: the event is sent even if the picture can't be
        // written afterwards.
        _analyticsManager?.SendLogEvent(_pictureIdx == 1 ? "true_end_share_visual_a_count" : "true_end_share_visual_b_count");
    }

    /// <summary>img_share01.png or img_share02.png in the read-only data.</summary>
    public static string SharePicturePath(int index) =>
        Path.Combine(ContentPaths.Root, SHARE_PICTURE_FOLDER, "img_share0" + index + ".png");

    /// <summary>
    /// Copies the picture into the temporary cache and gives the path of the copy to PostSNS. A
    /// failed read is logged and the share carries on with an empty array, while a failed write
    /// ends the coroutine before anything is posted.
    /// </summary>
    public IEnumerator Share(string streamAssetsImagePath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(streamAssetsImagePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Share] " + streamAssetsImagePath + ": " + e.Message);
            bytes = Array.Empty<byte>();
        }
        // C# doesn't allow yield return inside a try block that has a catch, so the wait has to
        // stand between the two blocks.
        yield return null;
        string path = Path.Combine(ScreenShot.TemporaryCachePath, SHARE_FILE_NAME);
        try
        {
            // Does nothing if the folder is already there. The file name is fixed, so each share
            // overwrites the picture of the one before.
            Directory.CreateDirectory(ScreenShot.TemporaryCachePath);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Share] the picture could not be written: " + e.Message);
            yield break;
        }
        var post = _postSNS != null ? _postSNS.GetComponent<PostSNS>() : null;
        post?.ShareWithImageLocalize(path);
        Debug.Log("[Share] " + path);
    }

    public void OnReviewButtonClicked()
    {
        Debug.Log("レビュー");
        // Exists only to carry the link component while the dialog is open; both answers destroy
        // it.
        var go = new GameObject("OpenReview");
        var link = go.AddComponent<OpenLocalizeLink>();
        link._localizeManager = _localizeManager;
        string title = _localizeManager?.GetSystem("DIALOG_REVIEW_TITLE") ?? "";
        string detail = _localizeManager?.GetSystem("DIALOG_REVIEW_DETAIL") ?? "";
        DialogManager.SetDialog(title, detail, DialogManager.DialogType.Normal, false, null, null, false, true);
        DialogManager.YesAction = () =>
        {
            // The link lives on the temporary object, so it is used before that object is
            // destroyed.
            link.OpenURL(REVIEW_URL_KEY);
            Destroy(go);
        };
        DialogManager.NoAction = () => Destroy(go);
    }

    public void OnToTitleButtonClicked()
    {
        string title = _localizeManager?.GetSystem("COM_DIALOG_CONF_TITLE") ?? "";
        string detail = _localizeManager?.GetSystem("COM_DIALOG_BACK_TO_TITLE") ?? "";
        DialogManager.SetDialog(title, detail, DialogManager.DialogType.Normal, false, null, null, false, false);
        // The delegate is created on the first press and reused on later ones.
        DialogManager.YesAction = _onTitle ??= OnTitle;
    }

    /// <summary>Takes the ending away: its command ends, the event ends, and the title follows.</summary>
    public void OnTitle() => SceneManager.UnloadSceneAsync(ENDING_SCENE_NAME);
}
