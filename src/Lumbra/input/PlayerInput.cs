using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Inputs;

/// <summary>
/// The player's controller: a drag walks the player through the floating stick, a tap searches
/// (fires the popup the eye shows, at most once per 0.5 s of real time), and leaving play pauses
/// the player's walk until play resumes.
/// </summary>
public class PlayerInput : CharaInput, IPlayerInputDelay
{
    public const float DETER_TIME_SEC = 0.5f;
    public const float STICK_MOVE_SPEED = 0.0003f;
    public const float MULTIPLE = 2.0f;
    public const string EYE_NAME = "Eye";
    public const string SCREEN_TOUCH_NAME = "ScreenTouch(Clone)";
    public const string SCREEN_TOUCH_TEMPLATE = "templates/ScreenTouch";

    [SerializeField] internal VirtualStick? _stick;
    [NonSerialized] internal VirtualStick? _stickInstance;
    [NonSerialized] internal Transform? _camera;
    [NonSerialized] internal CameraPosition? _cameraPosition;
    [NonSerialized] internal PlayerMove? _player;
    [NonSerialized] internal PlayerEye? _pllayerEye;
    [NonSerialized] internal bool _transitionPause;
    [NonSerialized] internal float _lastPointerTime;
    [NonSerialized] private bool _touchCreated;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal IScreenTouch? _touch;

    public VirtualStick? StickInstance => _stickInstance;

    protected override void Start()
    {
        StartInput();
        _player = GetComponent<PlayerMove>();
        var eye = transform.Find(EYE_NAME);
        _pllayerEye = eye != null ? eye.GetComponent<PlayerEye>() : null;
    }

    /// <summary>A tap in the next 0.5 s fires nothing (called at the end of every event).</summary>
    public void DelayInput() => _lastPointerTime = Time.realtimeSinceStartup;

    public void SetVirtualStick(VirtualStick stick) => _stick = stick;

    protected override void OnResetRotateion()
    {
    }

    protected override void Update()
    {
        if (_saveManager == null) _saveManager = CharaServices.FindSaveManager();
        if (_saveManager == null) return;
        var status = _saveManager.CacheData.GameStatus;
        if (status is GameCacheEntity.MainGameStatus.Loading or GameCacheEntity.MainGameStatus.WaitToOpen) return;

        if (_camera == null)
        {
            var cam = Camera.main;
            if (cam == null || !MainSceneCheck.IsMainScene()) return;
            if (_stick != null) _stickInstance = Instantiate(_stick);
            _camera = cam.transform;
            _cameraPosition = cam.GetComponent<CameraPosition>();
        }

        bool inPlay = status is GameCacheEntity.MainGameStatus.Playing or GameCacheEntity.MainGameStatus.Event;
        if (!_transitionPause && !inPlay)
        {
            _transitionPause = true;
            _move?.Pause();
        }
        else if (_transitionPause && inPlay)
        {
            _transitionPause = false;
            _move?.Resume();
        }

        if (status == GameCacheEntity.MainGameStatus.Event && _stickInstance != null) _stickInstance.Deinit();

        // A screen touch swapped for another (the play tests' test touch) leaves a destroyed one behind.
        if (_touch == null || (_touch is EngineObject gone && gone == null)) _touch = FindScreenTouch();
        if (_touch == null) return;
        var state = _touch.State;
        if (state != TouchState.MoveEnded && global::Lumbra.Engine.Input.touchCount > 1) return;

        switch (state)
        {
            case TouchState.TouchEnded:
                if (status == GameCacheEntity.MainGameStatus.Playing)
                {
                    float t = Time.realtimeSinceStartup;
                    float since = t - _lastPointerTime;
                    if (since > DETER_TIME_SEC || since < 0f)
                    {
                        _lastPointerTime = t;
                        _pllayerEye?.OnFire();
                    }
                }
                break;
            case TouchState.MoveBegan:
                _stickInstance?.Init(_touch.InitPoint);
                break;
            case TouchState.Moving:
                if (_stickInstance == null) break;
                Vector3 v = _stickInstance.UpdatePosition(_touch.TouchPoint, _touch.InitPoint);
                Vector3 step = StickStep(v, CameraYaw());
                if (_move != null && _move.CanAccepted()) _move.TryNotNavMeshWalkTo(step);
                break;
            case TouchState.MoveEnded:
                _stickInstance?.Deinit();
                break;
        }
    }

    /// <summary>The world step of one frame for a stick vector, seen from a camera at that yaw.</summary>
    public static Vector3 StickStep(Vector3 stick, float cameraYaw) =>
        Vector3.Transform(stick, Quat.AngleAxis(cameraYaw, Vector3.UnitY)) * MULTIPLE * STICK_MOVE_SPEED;

    // The rig's own yaw comes with the camera rig; until then the camera object's yaw is the rig's.
    private float CameraYaw() => _camera != null ? _camera.eulerAngles.Y : 0f;

    /// <summary>The run's screen touch by its object name; made once from its template when the
    /// composition root has not made it.</summary>
    private IScreenTouch? FindScreenTouch()
    {
        var go = GameObject.Find(SCREEN_TOUCH_NAME);
        if (go == null && !_touchCreated)
        {
            _touchCreated = true;
            var template = Resources.TryLoad<Template>(SCREEN_TOUCH_TEMPLATE);
            if (template == null)
            {
                Debug.LogWarning($"PlayerInput: no \"{SCREEN_TOUCH_NAME}\" and no template \"{SCREEN_TOUCH_TEMPLATE}\"; touches are not read");
                return null;
            }
            go = DiContainer.Project.InstantiateTemplate(template);
            go.name = SCREEN_TOUCH_NAME;
            DontDestroyOnLoad(go);
        }
        return go != null ? go.GetComponent<IScreenTouch>() : null;
    }

    protected override void OnDestroy()
    {
        if (_stickInstance != null) Destroy(_stickInstance.gameObject);
    }
}

/// <summary>Whether the map's heads-up scene or a story map is loaded (the scene flow's main-scene test).</summary>
public static class MainSceneCheck
{
    public static bool IsMainScene()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (!s.isLoaded) continue;
            if (s.name == "Main" || s.name.StartsWith("MainMap", StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
