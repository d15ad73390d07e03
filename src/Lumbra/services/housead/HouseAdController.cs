/*
 * Runs the house ad from preload to unload. LoadAsync starts a coroutine that keeps the scene's
 * operation in _async; Show releases that operation, after which the coroutine hands the ad's id
 * and link to the scene's HouseAdManager. The manager then decides whether anything appears.
 */
using Lumbra.Engine;
using Quorvel.Ads;

namespace Quorvel;

/// <summary>
/// Loads the house-ad scene ahead of time with its activation held, and lets it activate on demand,
/// at most once per run.
/// </summary>
public class HouseAdController : MonoBehaviour
{
    public const string SceneName = "HouseAd";

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsShowed { public bool value; }

    internal static bool _isShowed
    {
        get => EngineContext.Current.Local<LocalIsShowed>().value;
        set => EngineContext.Current.Local<LocalIsShowed>().value = value;
    }
    internal AsyncOperation? _async;

    public static void ResetStatics() => _isShowed = false;

    public void LoadAsync(string adId, string storeUrl)
    {
        if (_isShowed) return;
        StartCoroutine(Load(adId, storeUrl));
    }

    private System.Collections.IEnumerator Load(string adId, string storeUrl)
    {
        var op = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        _async = op;
        while (!op.isDone) yield return null;
        _async = null;
        var scene = SceneManager.GetSceneByName(SceneName);
        foreach (var root in scene.GetRootGameObjects())
        {
            var manager = root.GetComponentInChildren<HouseAdManager>(true);
            if (manager == null) continue;
            // The manager's Update idles while its id is empty, so this call is what sets its
            // decision going.
            manager.setParam(adId, storeUrl);
            yield break;
        }
        Debug.LogWarning("[HouseAdController] the house-ad scene has no HouseAdManager");
    }

    public void Show()
    {
        // Without a pending load this does nothing and leaves _isShowed as it was, so a later Show
        // can still succeed.
        if (_isShowed || _async == null) return;
        _async.allowSceneActivation = true;
        _isShowed = true;
    }

    public bool IsValid() => SceneManager.GetSceneByName(SceneName).isLoaded;

    public void Unload()
    {
        if (IsValid()) SceneManager.UnloadSceneAsync(SceneName);
    }
}
