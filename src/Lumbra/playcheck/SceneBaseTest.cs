using System.Collections;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;
using UITestDriver;

namespace Quorvel.Lumbra.Tests;

/// <summary>
/// Base of every play-test fixture. The fixture's class name up to its first 'シ' names the scene it
/// loads as the only scene; the inherited first test waits for that scene. A test reports failure by
/// writing <see cref="_errorMes"/>, which the per-test tear-down turns into the test's failure.
/// </summary>
public abstract partial class SceneBaseTest : UITest
{
    public enum CLICK_DIALOG_BUTTON_INDEX
    {
        YES = 0,
        NO = 1,
        OK = 2,
        DELETE = 3,
        CANCEL = 4,
    }

    public const int DEFAULT_TIMEOUT = 300000;
    public const int FUNC_EVENT_TIMEOUT = 10000;
    public const int CAPTURE_TIMEOUT = 3000000;
    public const float WAIT_MOVE_TIME = 1.0f;
    public const float WAIT_MOVE_MAX_TIME = 30.0f;
    public const float WAIT_BUTTON_TIME = 3.0f;
    public const float WAIT_MESSAGE_TIME = 1.0f;
    public const float WAIT_MESSAGE_MAX_TIME = 10.0f;
    public const float WAIT_COMMON_TIME = 0.25f;
    public const float WAIT_COMMON_MAX_TIME = 10.0f;
    public const float WAIT_EVENT_TIME = 0.125f;
    public const float WAIT_EVENT_MAX_TIME = 300.0f;
    public const float CLICK_WAIT_MAX_TIME = 60.0f;
    public const float SCENE_TRANSITION_TIME = 0.5f;
    public const float SCENE_TRANSITION_MAX_TIME = 30.0f;
    public const float WAIT_ANIMATION_TIME = 0.025f;
    public const float WAIT_ANIMATION_MAX_TIME = 10.0f;
    public const float WAIT_TALK_WINDOW_TIME = 0.001f;
    public const float WAIT_TALK_WINDOW_MAX_TIME = 20.0f;
    public const string BALLOON_NAME = "New Game Object";

    public const string SAVE_MANAGER_NAME = "SaveManager(Clone)";
    public const string SYSTEM_MANAGER_NAME = "SystemManager(Clone)";
    public const string SOUND_MANAGER_NAME = "SoundManager(Clone)";
    public const string EVENT_EXECUTOR_NAME = "EventExecutor(Clone)";
    public const string EVENT_LAYER_MANAGER_NAME = "EventLayerManager(Clone)";
    public const string SCREEN_TOUCH_NAME = "ScreenTouch(Clone)";
    public const string PLAYER_NAME = "player";
    public const string CAMERA_NAME = "Main Camera";

    /// <summary>The fixture's scene name, set by the one-time set-up.</summary>
    protected string _screenName = string.Empty;

    /// <summary>Failure text of the running test; the tear-down fails the test with it.</summary>
    protected string _errorMes = string.Empty;

    protected readonly string[] CLICK_BUTTON_PATH;
    protected readonly string[] CLICK_BUTTON;
    protected readonly string[] CLICK_DIALOG_BUTTON_PATH;
    protected readonly string[] CLICK_DIALOG_BUTTON;

    /// <summary>True once the inherited first test has run: the fixture runs as a whole.</summary>
    protected bool _isAllRun;

    /// <summary>True once the fixture's scene has been seen loaded.</summary>
    private bool _sceneSeen;

    protected SceneBaseTest()
    {
        CLICK_BUTTON_PATH = new[]
        {
            "MessageCanvas(Clone)/Panel/TalkWindowPro",
            "MessageCanvas(Clone)/Panel/ScenarioWindowPro",
            "MessageCanvas(Clone)/Panel/OverlayWindow",
            "MessageCanvas(Clone)/Panel/SelectionWindow/Selection(Clone)",
            "CollectionPreview/Canvas/SafeArea/CloseButton",
        };
        CLICK_BUTTON = new[] { "TalkWindowPro", "ScenarioWindowPro", "OverlayWindow", "Selection(Clone)", "CloseButton" };
        CLICK_DIALOG_BUTTON_PATH = new[]
        {
            "Canvas_UI/SafeArea/Dialog/Window_normal/Btn_yes",
            "Canvas_UI/SafeArea/Dialog/Window_normal/Btn_no",
            "Canvas_UI/SafeArea/Dialog/Window_ok/Btn_ok",
            "Canvas_UI/SafeArea/Dialog/Window_delete/Btn_delete",
            "Canvas_UI/SafeArea/Dialog/Window_delete/Btn_cancel",
        };
        CLICK_DIALOG_BUTTON = new[] { "Btn_yes", "Btn_no", "Btn_ok", "Btn_delete", "Btn_cancel" };
    }

    /// <summary>The fixture's data set-up, run before its scene is requested.</summary>
    public abstract void OneTimeSetupTestData();

    /// <summary>The fixture's data clean-up, run after its last test.</summary>
    public abstract void OneTimeTearDownData();

    /// <summary>The scene a fixture class loads: its name up to the first 'シ' (the whole name without one).</summary>
    public static string SceneNameOf(Type fixture) => SceneNameOf(fixture.Name);

    public static string SceneNameOf(string name)
    {
        int cut = name.IndexOf('シ');
        return cut < 0 ? name : name[..cut];
    }

    // ---- lifecycle -----------------------------------------------------------------------

    [OneTimeSetUp]
    public void OneTimeSetUp()
    {
        PlayGame.Begin();
        OneTimeSetupTestData();
        _screenName = SceneNameOf(GetType());
        PlayGame.LoadOnly(_screenName);
    }

    /// <summary>
    /// A test run alone (no start check before it) first waits for the fixture's scene, as the
    /// start check would have; a scene that never comes fails the set-up.
    /// </summary>
    [SetUp]
    public IEnumerator SetUp()
    {
        _errorMes = string.Empty;
        if (_sceneSeen) yield break;
        yield return CheckActiveScene(_screenName);
        if (_errorMes.Length > 0)
        {
            string missing = _errorMes;
            _errorMes = string.Empty; // failed here, not again by the tear-down
            PlayAssert.Fail(missing);
        }
        _sceneSeen = true;
    }

    [TearDown]
    public void TearDown()
    {
        if (_errorMes.Length > 0) PlayAssert.Fail(_errorMes);
    }

    [OneTimeTearDown]
    public void OneTimeTearDown() => OneTimeTearDownData();

    [PlayTest, Order(0)]
    public IEnumerator 起動確認()
    {
        _isAllRun = true;
        yield return CheckActiveScene(_screenName);
    }

    // ---- lookups (no cache: every call looks again, active objects only) -----------------

    protected static T? ComponentOn<T>(string objectName) where T : class
    {
        var go = GameObject.Find(objectName);
        return go != null ? go.GetComponent<T>() : null;
    }

    public ISaveManager GetSaveManager() => ComponentOn<ISaveManager>(SAVE_MANAGER_NAME)!;

    public ISystemManager GetSystemManager() => ComponentOn<ISystemManager>(SYSTEM_MANAGER_NAME)!;

    public ISoundManager GetSoundManager() => ComponentOn<ISoundManager>(SOUND_MANAGER_NAME)!;

    public IEventExecutor? GetEventExecutor() => ComponentOn<IEventExecutor>(EVENT_EXECUTOR_NAME);

    public IEventLayerManager? GetEventLayerManager() => ComponentOn<IEventLayerManager>(EVENT_LAYER_MANAGER_NAME);

    public VariableManager? GetVariableManager() => GetEventExecutor()?.VariableManager;

    public LocalizeMessageManager? GetLocalizeManager() => GetEventExecutor()?.LocalizeManager;

    /// <summary>The screen touch of "ScreenTouch(Clone)" (the test one once it has been swapped in).</summary>
    public AScreenTouch GetScreenTouch() => ComponentOn<AScreenTouch>(SCREEN_TOUCH_NAME)!;

    public GameObject GetPlayer() => GameObject.Find(PLAYER_NAME)!;

    public GameObject GetCamera() => GameObject.Find(CAMERA_NAME)!;

    // ---- save data -----------------------------------------------------------------------

    /// <summary>Deletes every key of the preference store: all slots, the system save, everything.</summary>
    public void SaveAllDelete() => PlayerPrefs.DeleteAll();

    /// <summary>Starts slot 0 afresh: the live state becomes that of a new game.</summary>
    public void ResetSaveManager()
    {
        var save = ComponentOn<ISaveManager>(SAVE_MANAGER_NAME);
        save?.ResetSaveData(0);
    }
}
