/*
 * Polls the card's animator and remembers once either eyecatch state has been seen; a different
 * state after that means the card is over, and the scene is unloaded. Without that memory, the
 * idle state before the animation would already count as the end.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Main;

namespace Quorvel.Lumbra.Eyecatch;

/// <summary>Closes the eyecatch scene once its animation has entered one of its two states and left it again.</summary>
public class UnloadEyecatch : MonoBehaviour
{
    public const string EYECATCH_SCENE_NAME = "Eyecatch";
    public const string EYECATCH_STATE = "eyecatch";
    public const string EYECATCH_ENDING_STATE = "Eyecatch_ending";
    public const string SCENE_MANAGER_NAME = "SceneManager";

    [SerializeField] internal Animator? _eyecatchAnimator;
    private GameObject? _sceneManager;
    private bool _isEyecatchStart;

    protected override void Start() => _sceneManager = GameObject.Find(SCENE_MANAGER_NAME);

    protected override void Update()
    {
        if (_eyecatchAnimator == null) return;
        var state = _eyecatchAnimator.GetCurrentAnimatorStateInfo(0);
        if (state.IsName(EYECATCH_STATE) || state.IsName(EYECATCH_ENDING_STATE))
        {
            _isEyecatchStart = true;
            return;
        }
        if (!_isEyecatchStart) return;
        // Start only finds the object; the component is fetched when closing. If either is
        // missing, the scene is unloaded directly.
        var unload = _sceneManager != null ? _sceneManager.GetComponent<UnloadScene>() : null;
        if (unload != null) unload.UnloadMenu(EYECATCH_SCENE_NAME);
        else SceneManager.UnloadSceneAsync(EYECATCH_SCENE_NAME);
    }
}
