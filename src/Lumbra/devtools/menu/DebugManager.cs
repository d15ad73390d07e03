/*
 * Runs the root panel of the developer menu. Start fills the four figures once, so they show the
 * state at opening and do not follow later changes. The Open methods load the other panels by the
 * scene names that DebugScenes registers, and Close unloads the menu and then refreshes the map's
 * events.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.Utils;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// The developer menu's root panel: build date and memory figures, and the buttons that open the
/// other panels. Closing it refreshes the map's events, so flags changed in the panels show at once.
/// </summary>
public class DebugManager : MonoBehaviour
{
    public GameObject? _background;
    public Transform? _parentNode;
    public TextElement? _buildDateText;
    public TextElement? _memoryUsedText;
    public TextElement? _memoryUnusedText;
    public TextElement? _memoryTotalText;

    [Inject(Optional = true)] internal IEventMapManager? _eventMapManager;

    protected override void Start()
    {
        if (_buildDateText != null) _buildDateText.text = AppInfo.GetAppBuildDate();
        if (_memoryUsedText != null) _memoryUsedText.text = AppInfo.GetMemoryUsed();
        if (_memoryUnusedText != null) _memoryUnusedText.text = AppInfo.GetMemoryUnused();
        if (_memoryTotalText != null) _memoryTotalText.text = AppInfo.GetMemoryTotal();
    }

    /// <summary>
    /// The panels are loaded additively, so the menu and the running map stay loaded beneath them.
    /// </summary>
    public void OpenSave() => SceneManager.LoadSceneAsync(DebugScenes.VAR_MANAGER, LoadSceneMode.Additive);
    public void OpenPerformance() => SceneManager.LoadSceneAsync(DebugScenes.PERFORMANCE_MANAGER, LoadSceneMode.Additive);
    public void OpenEventTest() => SceneManager.LoadSceneAsync(DebugScenes.EVENT_TESTER, LoadSceneMode.Additive);
    public void OpenMapLoadTest() => SceneManager.LoadSceneAsync(DebugScenes.MAP_LOAD_TESTER, LoadSceneMode.Additive);
    public void OpenEventTextTest() => SceneManager.LoadSceneAsync(DebugScenes.EVENT_TEXT_TESTER, LoadSceneMode.Additive);
    public void OpenKeepScene() => SceneManager.LoadSceneAsync(DebugScenes.KEEP_SCENE_MANAGER, LoadSceneMode.Additive);

    public void CloseItem()
    {
        // Goes from the last child to the first, so removing a row cannot shift the ones still to
        // be visited.
        if (_parentNode != null)
            for (int i = _parentNode.childCount - 1; i >= 0; i--) Destroy(_parentNode.GetChild(i).gameObject);
        _background?.SetActive(false);
    }

    public void Close()
    {
        var unload = GameObject.Find(DialogManager.SCENE_MANAGER_NAME)?.GetComponent<UnloadScene>();
        // The unload goes through the scene manager object's UnloadScene when there is one; only
        // without it is the scene unloaded directly.
        if (unload != null) unload.UnloadMenu(DebugScenes.DEBUG);
        else SceneManager.UnloadSceneAsync(DebugScenes.DEBUG);
        // The event manager is an optional injection, so without one the menu just closes.
        _eventMapManager?.UpdateAllEvent();
    }
}
