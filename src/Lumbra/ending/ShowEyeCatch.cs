/*
 * Shows the eyecatch scene over the current one in a coroutine: it loads the scene, waits for the
 * animation to start and end, unloads the scene and then calls back. A scene that isn't registered
 * still leads to the callback, so the caller can carry on. The component destroys itself at the
 * end, so each showing needs a new one.
 */
using System.Collections;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Ending;

/// <summary>Shows the eyecatch scene once, then calls back and removes itself.</summary>
public class ShowEyeCatch : MonoBehaviour
{
    public const string EYECATCH_SCENE_NAME = "Eyecatch";
    public const string EYECATCH_ANIMATOR_NAME = "EyecatchLoading";
    public const string EYECATCH_STATE = "eyecatch";

    public void showEyeCatch(Action? callback)
    {
        Debug.Log("EyeCatchStart");
        StartCoroutine(EyecatchCouroutine(callback));
        Debug.Log("EyeCatchStart2");
    }

    private IEnumerator EyecatchCouroutine(Action? callback)
    {
        Debug.Log("EyecatchCouroutine");
        // Checked before loading, because the wait on isLoaded would have nothing to end it if the
        // scene can't be loaded.
        if (!SceneRegistry.Contains(EYECATCH_SCENE_NAME))
        {
            Debug.LogError($"[ShowEyeCatch] no \"{EYECATCH_SCENE_NAME}\" scene.");
            callback?.Invoke();
            Destroy(this);
            yield break;
        }
        SceneManager.LoadSceneAsync(EYECATCH_SCENE_NAME, LoadSceneMode.Additive);
        while (!SceneManager.GetSceneByName(EYECATCH_SCENE_NAME).isLoaded) yield return null;
        Debug.Log("SceneIsLoaded");
        var go = GameObject.Find(EYECATCH_ANIMATOR_NAME);
        var animator = go != null ? go.GetComponent<Animator>() : null;
        // Two waits are needed because the animator starts in another state: waiting only for
        // "eyecatch" to end would pass immediately. Without an animator the scene is unloaded
        // straight away.
        if (animator != null)
        {
            while (!animator.GetCurrentAnimatorStateInfo(0).IsName(EYECATCH_STATE)) yield return null;
            Debug.Log("AnimationStarted");
            while (animator.GetCurrentAnimatorStateInfo(0).IsName(EYECATCH_STATE)) yield return null;
        }
        SceneManager.UnloadSceneAsync(EYECATCH_SCENE_NAME);
        while (SceneManager.GetSceneByName(EYECATCH_SCENE_NAME).IsValid()) yield return null;
        callback?.Invoke();
        Destroy(this);
    }
}
