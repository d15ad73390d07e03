/*
 * Start picks the timeline for the ending type, pauses the background music and plays the
 * director; Update then polls until the director is no longer playing. The two staff rolls unload
 * their own scene and resume the music. Any other type switches off two cached flags and loads the
 * share screen on top. SetEndingType has to be called before Start, because Start chooses the
 * timeline from the type.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Ending;

/// <summary>
/// The ending scenes' player ("Ending_true", "Ending_false"): plays the scene's sequence, then takes
/// the staff-roll scene away again, or after the true end opens the share screen.
/// </summary>
public class ShowEnding : MonoBehaviour
{
    public const string TITLE_SCENE_NAME = "Title";
    public const string SHARE_SCENE_NAME = "Share_ending";

    [SerializeField] internal ScenarioShowEndingData.EndingType _endingType;
    [SerializeField] internal GameObject? _canvasBg;
    [SerializeField] internal TimelineAsset? _trueEnding02Playable;
    [SerializeField] internal AnimatorController? _trueEnding02Animator;
    private PlayableDirector? _director;
    private bool _isEnd;
    private bool _isClicked;
    private bool _isStarted;

    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    public ScenarioShowEndingData.EndingType EndingType => _endingType;

    /// <summary>The ending command hands the type over once the scene has loaded (before its first frame).</summary>
    public void SetEndingType(ScenarioShowEndingData.EndingType type) => _endingType = type;

    protected override void Start()
    {
        // Stays null without a canvas or a PlayableDirector on it; nothing is played then, and
        // Update treats the sequence as finished at once.
        _director = _canvasBg != null ? _canvasBg.GetComponent<PlayableDirector>() : null;
        if (_endingType == ScenarioShowEndingData.EndingType.NOT_INIT)
        {
            // Logging doesn't stop the scene: the director plays the asset it already has, and
            // Update takes the default branch.
            Debug.LogError("[ShowEnding] エンディングタイプが指定されていません。");
        }
        else if (_endingType == ScenarioShowEndingData.EndingType.TRUE_END && _director != null)
        {
            // Swapped before Play, so the director starts on the new timeline. An asset that isn't
            // set leaves the scene's own in place.
            if (_trueEnding02Playable != null) _director.playableAsset = _trueEnding02Playable;
            var animator = _canvasBg!.GetComponent<Animator>();
            if (animator != null && _trueEnding02Animator != null) animator.runtimeAnimatorController = _trueEnding02Animator;
        }
        _soundManager?.PauseBGM(0f);
        _director?.Play();
        _isStarted = true;
    }

    protected override void Update()
    {
        // A director that hasn't been played yet would look finished, so _isStarted holds Update
        // back until Start has called Play.
        if (!_isStarted || _isEnd) return;
        if (_director != null && _director.state == PlayState.Playing) return;
        switch (_endingType)
        {
            case ScenarioShowEndingData.EndingType.FAKE_STAFF:
            case ScenarioShowEndingData.EndingType.TRUE_STAFF:
                // The unload is asynchronous and Update can run again before the scene is gone;
                // the flag keeps it from unloading and resuming the music twice.
                _isEnd = true;
                SceneManager.UnloadSceneAsync(_endingType == ScenarioShowEndingData.EndingType.TRUE_STAFF
                    ? ScenarioShowEndingData.TRUE_STAFF_SCENE_NAME
                    : ScenarioShowEndingData.FAKE_STAFF_SCENE_NAME);
                _soundManager?.ResumeBGM(0f);
                break;
            default:
                // The true end (and an ending started without a type) stays and hands over to the share screen.
                if (_isClicked) return;
                // This branch leaves _isEnd false, so Update returns here on later frames, and
                // this flag is what prevents a second share screen.
                _isClicked = true;
                if (_saveManager != null)
                {
                    _saveManager.CacheData.IsAutoMapMusic = false;
                    _saveManager.CacheData.IsAutoSave = false;
                }
                _director?.Pause();
                // Additive loading keeps the ending scene alive under the share screen, which
                // later unloads it by name.
                SceneManager.LoadSceneAsync(SHARE_SCENE_NAME, LoadSceneMode.Additive);
                break;
        }
    }
}
