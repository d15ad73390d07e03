using Lumbra.Engine;

namespace Quorvel.Lumbra.Scenario.Event;

// What the executor calls on the heads-up display, the capsule popup and boxes and the player's
// components. The shell and map components implement these; the executor finds them by the scene
// object names and tags the game fixes, and skips any that are missing.

/// <summary>The heads-up display controller on the scene object "CanvasUIManager".</summary>
public interface IEventHud
{
    void SetAllUIButtonsInteractable(bool flag);
}

/// <summary>The capsule popup manager on the scene object "CanvasUIManager".</summary>
public interface IGachaPopupControl
{
    void StartGachaPopupTimer(bool isLoadOrRestart);

    void HideGachaPopup(bool isImmediate);

    void SetInteractiveGachaPopup(bool val);
}

/// <summary>The animation of a capsule box (objects tagged "GachaBox").</summary>
public interface IGachaBoxAnimation
{
    void HideGachaAnimation();

    void ShowGachaAnimation();
}

/// <summary>The player's input, on the parent of the object tagged "Player".</summary>
public interface IPlayerInputDelay
{
    void DelayInput();
}

/// <summary>The player's area search, on the object tagged "PlayerAreaSearch".</summary>
public interface IPlayerAreaSearch
{
    void RequestResetCameraAngle();
}

/// <summary>An NPC event trigger: its tap target's parent is the talking partner.</summary>
public interface INpcEventConfig
{
    GameObject? ConnectedObject { get; }
}

/// <summary>An event trigger placed on the map; the developer event test fires it for the player.</summary>
public interface IEventTrigger
{
    void ExecuteEvent(GameObject player);
}

/// <summary>The scene flow as the executor uses it: single-scene loads and the road into a map.</summary>
public interface IEventSceneFlow
{
    /// <summary>Loads a scene as the only scene (the bad-ending screen, the chapter interval).</summary>
    void LoadSingleScene(string sceneName);

    /// <summary>Loads the map the save store's cache record names, through the loading screen.</summary>
    void LoadMain();
}

/// <summary>Scene flow straight on the engine, until the game shell's own flow takes over.</summary>
public sealed class EngineSceneFlow : IEventSceneFlow
{
    private readonly Func<string?>? _mapSceneName;

    /// <param name="mapSceneName">Names the scene of the map the cache record targets, or null.</param>
    public EngineSceneFlow(Func<string?>? mapSceneName = null)
    {
        _mapSceneName = mapSceneName;
    }

    public void LoadSingleScene(string sceneName) => SceneManager.LoadScene(sceneName, LoadSceneMode.Single);

    public void LoadMain()
    {
        var name = _mapSceneName?.Invoke();
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogWarning("[EventExecutor] No map scene to load.");
            return;
        }
        SceneManager.LoadScene(name, LoadSceneMode.Single);
    }
}
