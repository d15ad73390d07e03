/*
 * Gives a running game its small developer controls: frame rate, game speed, camera hold, button
 * visibility, chapter skip, variable reset and slot save or load. The components do not call one
 * another; their public handlers change engine-wide state such as Application.vSyncCount and
 * Time.timeScale, or pass the request to a game manager. The frame-rate counter is the one object
 * that two classes handle, and both find it by DebugFps.ObjectName. Scene references and injected
 * managers may be null, and handlers that depend on them then leave the game as it is.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chapter;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Debugs;

/// <summary>The performance panel: frame-rate cap, the frame-rate counter, and the rendering panels.</summary>
public class DebugPerformanceManager : MonoBehaviour
{
    public TextElement? fpsLimitButtonText;

    protected override void Start() => ShowLimit();

    /// <summary>
    /// Steps through sync counts 2, 1, 0 and back to 2, with any other count also going to 2. The
    /// current step is read from Application.vSyncCount and not kept here, so a change made
    /// elsewhere is picked up at the next click.
    /// </summary>
    public void ToggleFpsLimit()
    {
        switch (Application.vSyncCount)
        {
            case 1:
                Application.vSyncCount = 0;
                Application.targetFrameRate = 120;
                break;
            case 2:
                Application.vSyncCount = 1;
                break;
            default:
                Application.vSyncCount = 2;
                break;
        }
        ShowLimit();
    }

    /// <summary>
    /// Derives the label from the screen's refresh rate divided by the sync count: at 60 Hz, a
    /// count of 2 reads 30FPS and 1 reads 60FPS. Testing for a count above 0 also keeps the
    /// division from meeting a zero.
    /// </summary>
    private void ShowLimit()
    {
        if (fpsLimitButtonText == null) return;
        int sync = Application.vSyncCount;
        fpsLimitButtonText.text = sync > 0
            ? "FPS上限 " + (Screen.refreshRate / sync).ToString(CultureInfo.InvariantCulture) + "FPS"
            : "FPS上限 無制限";
    }

    /// <summary>Shows or hides the first "DebugFps" directly under a root object of any loaded scene.</summary>
    public void ToggleFPS()
    {
        // The search goes through scene roots because it must also reach a counter that is hidden
        // now; otherwise a second click could not show it again. It stops at the first match, so
        // further counters keep their state.
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootGameObjects())
            {
                var child = root.transform.Find(DebugFps.ObjectName);
                if (child == null || child.parent != root.transform) continue;
                child.gameObject.SetActive(!child.gameObject.activeSelf);
                return;
            }
        }
    }

    public void OpenLight() => SceneManager.LoadSceneAsync(DebugScenes.LIGHT_MANAGER, LoadSceneMode.Additive);
    public void OpenModelSwitcher() => SceneManager.LoadSceneAsync(DebugScenes.MODEL_SWITCHER, LoadSceneMode.Additive);
    public void Close() => SceneManager.UnloadSceneAsync(DebugScenes.PERFORMANCE_MANAGER);
}

/// <summary>Shows or hides the frame-rate counter.</summary>
public class DebugFps : MonoBehaviour
{
    public const string ObjectName = "DebugFps";

    public GameObject? _uniFpsCounterObj;

    /// <summary>
    /// Three outcomes: nothing found shows this object's own counter, finding that same counter
    /// hides it, and finding a different object of that name destroys it. After a destroy the own
    /// counter is not switched on until a later click finds nothing.
    /// </summary>
    public void OnClickFps()
    {
        var found = GameObject.Find(ObjectName);
        if (found == null)
        {
            _uniFpsCounterObj?.SetActive(true);
            return;
        }
        if (found == _uniFpsCounterObj) found.SetActive(false);
        else Destroy(found);
    }
}

/// <summary>The game speed (the engine's time scale) from a button or a dropdown.</summary>
public class DebugGameSpeed : MonoBehaviour
{
    /// <summary>
    /// The position in this list is the dropdown's option index, so the options must be in the same
    /// order: index 3 means speed 5.
    /// </summary>
    public readonly List<int> GAME_SPEED;
    public TextElement? _btnSpeedText;
    public Dropdown? _dropdown;

    public DebugGameSpeed() => GAME_SPEED = new List<int> { 1, 2, 3, 5, 10 };

    /// <summary>
    /// A button label takes precedence: with one set, the dropdown is never looked up. The dropdown
    /// is set without notifying, so showing the current speed does not count as a choice by the
    /// user.
    /// </summary>
    protected override void Awake()
    {
        int current = (int)Time.timeScale;
        if (_btnSpeedText != null)
        {
            ChangeToggleGameSpeed(current);
            return;
        }
        _dropdown ??= GetComponent<Dropdown>();
        _dropdown?.SetValueWithoutNotify(CurrentGameSpeed());
    }

    public void ChangeToggleGameSpeed(int speed)
    {
        Debug.Log("speed=" + speed.ToString(CultureInfo.InvariantCulture));
        Time.timeScale = speed;
        if (_btnSpeedText != null) _btnSpeedText.text = "x" + speed.ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeGameSpeed()
    {
        if (_dropdown == null) return;
        // Clamping keeps an index beyond the list usable: with five speeds, a value of 5 becomes 4
        // and gives speed 10.
        int i = Math.Clamp(_dropdown.value, 0, GAME_SPEED.Count - 1);
        Time.timeScale = GAME_SPEED[i];
    }

    /// <summary>
    /// Cycles 1, 2, 10 and back to 1. Speeds outside the cycle, such as 3 or 5 chosen elsewhere,
    /// return to 1.
    /// </summary>
    public void OnToggleChangeGameSpeed()
    {
        int speed = (int)Time.timeScale;
        ChangeToggleGameSpeed(speed == 1 ? 2 : speed == 2 ? 10 : 1);
    }

    /// <summary>
    /// Turns the time scale into a list index: 3 gives 2. A speed that is not listed, such as 4,
    /// gives the list's length, one past the last index, so callers must not index the list with
    /// the result unchecked.
    /// </summary>
    public int CurrentGameSpeed()
    {
        int i = GAME_SPEED.IndexOf((int)Time.timeScale);
        return i >= 0 ? i : GAME_SPEED.Count;
    }
}

/// <summary>Shows or hides the developer buttons; the choice lasts for the run.</summary>
public class DebugToggleShowHide : MonoBehaviour
{
    public List<GameObject?> _objs = new();
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    public bool _isShow;

    protected override void Start()
    {
        // The stored choice replaces whatever _isShow was set to in the scene; without a system
        // manager the buttons start hidden.
        _isShow = _systemManager?.DebugData.IsShowMainDebugButton ?? false;
        Apply();
    }

    public void OnClickToggle()
    {
        _isShow = !_isShow;
        // Written back so that another instance starting later in the run begins with the same
        // choice.
        if (_systemManager != null) _systemManager.DebugData.IsShowMainDebugButton = _isShow;
        Apply();
    }

    private void Apply()
    {
        foreach (var o in _objs) o?.SetActive(_isShow);
    }
}

/// <summary>Fixes the camera where it looks now, or gives it back to the player.</summary>
public class DebugTargetCamera : MonoBehaviour
{
    public Sprite? _cameraOnSprite;
    public Sprite? _cameraOffSprite;
    /// <summary>
    /// True while the camera follows the player. It starts as true without asking the camera, and
    /// flips only when a CameraPosition exists.
    /// </summary>
    public bool _isPlayerTarget = true;
    public CameraPosition? _cameraPosition;
    public Image? _buttonImage;

    protected override void Start()
    {
        var main = Camera.main;
        _cameraPosition = main != null ? main.GetComponent<CameraPosition>() : null;
        _buttonImage = GetComponent<Image>();
    }

    public void OnClickTargetCamera()
    {
        if (_cameraPosition == null) return;
        if (_isPlayerTarget)
        {
            // Feeding the camera's present target back as a fixed position holds the view where it
            // is.
            _cameraPosition.SetTargetPosition(_cameraPosition.GetTargetPosition(), 0f, null);
            if (_buttonImage != null) _buttonImage.sprite = _cameraOffSprite;
        }
        else
        {
            // The fixed position is dropped before the follow target is set again. That target is
            // the parent of the object tagged Player, and null is passed when there is no such
            // object or it has no parent.
            _cameraPosition.ResetTargetPosition();
            var player = GameObject.FindWithTag("Player");
            _cameraPosition.SetTargetCamera(player?.transform.parent?.gameObject);
            if (_buttonImage != null) _buttonImage.sprite = _cameraOnSprite;
        }
        _isPlayerTarget = !_isPlayerTarget;
    }
}

/// <summary>Moves the between-chapter screen on to the next chapter.</summary>
public class DebugChapterNextButton : MonoBehaviour
{
    public void OnClick() =>
        GameObject.Find("ChapterNextManager")?.GetComponent<ChapterNextViewController>()?.OnNextChapter();
}

/// <summary>Resets the variables, and saves or loads a slot.</summary>
public class FlagInitializer : MonoBehaviour
{
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal VariableManager? _variable;

    public void Initialize()
    {
        // The reset needs the variable definitions as well as the save data, so it is skipped
        // unless both managers were injected.
        if (_saveManager != null && _variable != null) _saveManager.MainData.Initialize(_variable);
    }

    public void Save(int slot) => _saveManager?.Save(slot);
    public void Load(int slot) => _saveManager?.Load(slot);
}

/// <summary>Objects that only developers should see: hidden as soon as they are made.</summary>
public class OnlyDevelopmentObject : MonoBehaviour
{
    /// <summary>
    /// Nothing is checked first, so the object is hidden in every build that contains it, and other
    /// code has to activate it if it is to be seen.
    /// </summary>
    protected override void Awake() => gameObject.SetActive(false);
}

/// <summary>Markers that scenes may carry; nothing reads them.</summary>
public class DebugEditmode : MonoBehaviour { }
public class DebugExecutor : MonoBehaviour { }
public class DebugPostEffectSetting : MonoBehaviour { }
public class DebugSystemInfo : MonoBehaviour { }
public class DebugUINotActived : MonoBehaviour { }
