/*
 * Start switches off parts of the running game and records what it needs to put back: the main
 * canvas, the visible popup sprites, the camera's field of view and the player's position and
 * rotation. Update then compares the screen's width and height each frame, and Turn applies a new
 * layout when the shape no longer matches _isPortrait. FinishPhotoMode uses the recorded state to
 * restore the game, then asks for the photo scene to be unloaded. OnDestroy reactivates the
 * player's child objects, so these come back with the component's destruction and not with
 * FinishPhotoMode.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Main.Background;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Hud;

namespace Quorvel.Lumbra.Menu.Photo;

/// <summary>
/// The photo-mode scene over the running map: hides the game's interface and markers, follows the
/// screen's orientation, and on leaving puts the map, the camera and the player back as they were.
/// </summary>
public class PhotoViewController : MonoBehaviour
{
    public const string PHOTO_SCENE_NAME = "Photo";
    public const string EVENT_TRIGGER_TAG = "EventPopupTrigger";
    public static readonly Vector2 LANDSCAPE_TOP_BUTTON_OFFSET = new(0, 90);
    public static readonly Vector2 LANDSCAPE_OPTION_OBJECTS_OFFSET = new(0, -95);
    /// <summary>
    /// Added to _baseFoV while the screen is wide: with the default 61 this gives 61 - 21 = 40.
    /// </summary>
    public const int LANDSCAPE_ADD_FIELD_OF_VIEW = -21;

    public Canvas? _photoCanvas;
    public LowResolutionCamera? _lowResolutionCamera;
    public CanvasScaler? _photoCanavasScaler;
    public CanvasScaler? _frameCanvasScaler;
    public CanvasScaler? _logoCanvasScaler;
    public CanvasScaler? _previewCanvasScaler;
    public SafeArea? _photoSafeArea;
    public SubCaremaSetting? _subCameraSetting;
    /// <summary>
    /// The layout now applied. It starts true, so the button positions set in the scene count as
    /// the portrait ones and a wide screen triggers a Turn at the end of Start.
    /// </summary>
    public bool _isPortrait = true;
    public Vector2 _portraitCanvasResolution;
    public Vector2 _landscapeCanvasResolution;
    public GameObject? _mainCanvas;
    public LauncherPhotoMode? _photoMode;
    public float _defaultFov;
    public float _baseFoV = 61f;
    /// <summary>
    /// True until FinishPhotoMode runs. It lets that method do its work once, and it stops
    /// CheckOrientation from then on.
    /// </summary>
    public bool _isUpdateing = true;
    public GameObject? _player;
    public Vector3 _defaultPlayerPos;
    public Quaternion _defaultPlayerRotation = Quaternion.Identity;
    public BackgroundScrollManager? _bgScrollManager;
    /// <summary>
    /// Holds the sprites Start itself disabled, so that leaving does not reveal any that were
    /// already hidden.
    /// </summary>
    public readonly List<SpriteRenderer> _popupSprites = new();
    public PlayerAreaSearch? _areaSearch;
    public PhotoSnapFrame? _snapFrame;
    public PhotoScreenRotate? _screenRotate;
    public RectTransform? _topButtons;
    public RectTransform? _snapFrameButton;
    public RectTransform? _optionObjects;
    /// <summary>
    /// May be null because the injection is optional, hence the null-conditional calls.
    /// </summary>
    [Inject(Optional = true)] internal IEventExecutor? _executor;
    public readonly List<GameObject> _hideObjs = new();

    protected override void Start()
    {
        _mainCanvas = GameObject.Find(HudScene.CANVAS_NAME);
        _photoMode = GameObject.Find(LauncherPhotoMode.OBJECT_NAME)?.GetComponent<LauncherPhotoMode>();
        _mainCanvas?.SetActive(false);
        foreach (var trigger in GameObject.FindGameObjectsWithTag(EVENT_TRIGGER_TAG))
            foreach (var sprite in trigger.GetComponentsInChildren<SpriteRenderer>(true))
            {
                if (!sprite.enabled) continue;
                sprite.enabled = false;
                _popupSprites.Add(sprite);
            }
        _executor?.HideGachaBox();
        _executor?.ShowKeepOut();

        _bgScrollManager = GameObject.Find("BgCamera")?.GetComponent<BackgroundScrollManager>();
        _bgScrollManager?.StartPhotoMode();

        if (_photoCanvas != null)
        {
            // A scaler or safe area already assigned is kept; the lookup on the canvas fills in a
            // missing one.
            _photoCanavasScaler ??= _photoCanvas.GetComponent<CanvasScaler>();
            _photoSafeArea ??= _photoCanvas.transform.Find("SafeArea")?.GetComponent<SafeArea>();
        }
        if (_photoCanavasScaler != null)
        {
            // The canvases are authored for one shape; the portrait resolution is the tall one of the pair.
            var authored = _photoCanavasScaler.referenceResolution;
            // The smaller side becomes the width, whichever way the canvas was authored: both
            // 1920x1080 and 1080x1920 give portrait 1080x1920 and landscape 1920x1080.
            _portraitCanvasResolution = authored.X <= authored.Y ? authored : new Vector2(authored.Y, authored.X);
            _landscapeCanvasResolution = new Vector2(_portraitCanvasResolution.Y, _portraitCanvasResolution.X);
        }

        var camera = Camera.main;
        if (camera != null)
        {
            // Read before the next line overwrites it, since FinishPhotoMode restores this value.
            _defaultFov = camera.fieldOfView;
            camera.fieldOfView = _baseFoV;
            _lowResolutionCamera = camera.GetComponent<LowResolutionCamera>();
        }
        _subCameraSetting = GameObject.Find("BgCamera")?.GetComponent<SubCaremaSetting>();

        var tagged = GameObject.FindWithTag("Player");
        // The tagged object's parent is taken as the player when there is one, otherwise the
        // tagged object itself. The saved position and rotation, and the child lookups below,
        // belong to that object.
        _player = tagged?.transform.parent?.gameObject ?? tagged;
        if (_player != null)
        {
            _defaultPlayerPos = _player.transform.position;
            _defaultPlayerRotation = _player.transform.rotation;
            var search = _player.transform.Find("AreaSearch");
            _areaSearch = search?.GetComponent<PlayerAreaSearch>();
            _areaSearch?.ShowIgnoreObjs();
            if (search != null) _hideObjs.Add(search.gameObject);
            var eye = _player.transform.Find("Eye");
            if (eye != null) _hideObjs.Add(eye.gameObject);
        }
        // Deactivated after ShowIgnoreObjs has been called on the search component. The list keeps
        // the references for OnDestroy.
        foreach (var o in _hideObjs) o.SetActive(false);
        // Take the screen's shape at once, so the first preset blends from the right field of view.
        CheckOrientation();
    }

    protected override void Update() => CheckOrientation();

    private void CheckOrientation()
    {
        if (!_isUpdateing) return;
        // A square screen counts as portrait, because only a width greater than the height is
        // wide.
        bool wide = Screen.width > Screen.height;
        if (_isPortrait && wide) Turn(false);
        else if (!_isPortrait && !wide) Turn(true);
    }

    /// <summary>
    /// Must be called only when the orientation really changes, as CheckOrientation ensures: the
    /// button offsets below are added to the current positions, so two turns the same way would
    /// shift them twice.
    /// </summary>
    private void Turn(bool portrait)
    {
        _isPortrait = portrait;
        _bgScrollManager?.OnRotation(portrait ? BackgroundScrollManager.RotationType.Portrait : BackgroundScrollManager.RotationType.Landscape);
        var resolution = portrait ? _portraitCanvasResolution : _landscapeCanvasResolution;
        // Both resolutions stay zero when Start found no photo canvas scaler; the scalers then
        // keep their own values.
        foreach (var scaler in new[] { _photoCanavasScaler, _frameCanvasScaler, _logoCanvasScaler, _previewCanvasScaler })
            if (scaler != null && resolution != Vector2.Zero) scaler.referenceResolution = resolution;
        _photoSafeArea?.ApplySafeArea();
        _lowResolutionCamera?.SetSystemResolution(portrait ? LowResolutionCamera.DirectionType.Portrait : LowResolutionCamera.DirectionType.Landscape);
        _subCameraSetting?.UpdateTargetTexture();
        var camera = Camera.main;
        if (camera != null) camera.fieldOfView = portrait ? _baseFoV : _baseFoV + LANDSCAPE_ADD_FIELD_OF_VIEW;
        // Landscape adds the offsets and portrait takes them off again: top buttons at y = 0 go to
        // 90, then back to 0.
        float sign = portrait ? -1f : 1f;
        if (_topButtons != null) _topButtons.anchoredPosition += LANDSCAPE_TOP_BUTTON_OFFSET * sign;
        if (_snapFrameButton != null) _snapFrameButton.anchoredPosition += LANDSCAPE_TOP_BUTTON_OFFSET * sign;
        if (_optionObjects != null) _optionObjects.anchoredPosition += LANDSCAPE_OPTION_OBJECTS_OFFSET * sign;
        _snapFrame?.UpdateFrame();
    }

    public void FinishPhotoMode()
    {
        if (!_isUpdateing) return;
        // Cleared before anything is restored. The unload is asynchronous, so Update may still
        // run, and on a wide screen it would otherwise turn the restored camera back to landscape.
        _isUpdateing = false;
        _bgScrollManager?.OnRotation(BackgroundScrollManager.RotationType.Portrait);
        _bgScrollManager?.FinishPhotoMode();
        _lowResolutionCamera?.SetSystemResolution(LowResolutionCamera.DirectionType.Portrait);
        _subCameraSetting?.UpdateTargetTexture();

        var camera = Camera.main;
        if (camera != null)
        {
            camera.fieldOfView = _defaultFov;
            var rig = camera.GetComponent<CameraPosition>();
            if (rig != null)
            {
                rig.ResetPhotoCameraPresetAngle();
                rig.RestoreFixedTargetPos();
                rig.ResetTargetPosition();
                rig.SetTargetCamera(null);
                GameObject.FindWithTag("PlayerAreaSearch")?.GetComponent<PlayerAreaSearch>()?.RequestResetCameraAngle();
            }
        }

        _mainCanvas?.SetActive(true);
        foreach (var sprite in _popupSprites)
            if (sprite != null) sprite.enabled = true;
        _executor?.ShowGachaBox();

        if (_player != null)
        {
            // The mover is looked for on the player, then among its children. Transport carries
            // out the move when one exists; the transform is written directly only without one.
            var mover = _player.GetComponent<CharaMove>() ?? _player.GetComponentInChildren<CharaMove>();
            if (mover != null) mover.Transport(_defaultPlayerPos);
            else _player.transform.position = _defaultPlayerPos;
            _player.transform.rotation = _defaultPlayerRotation;
        }
        _areaSearch?.DismissIgnoreObjs();
        _photoMode?.FinishPhotoMode();
        // Requested last, once the map, camera and player have been put back.
        SceneManager.UnloadSceneAsync(PHOTO_SCENE_NAME);
    }

    protected override void OnDestroy()
    {
        // Runs on any destruction of the component; the null check skips objects that have gone in
        // the meantime.
        foreach (var o in _hideObjs)
            if (o != null) o.SetActive(true);
    }
}
