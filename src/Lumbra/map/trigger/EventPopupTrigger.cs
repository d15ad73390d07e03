/*
 * Turns a map object into a tap target. Start gives it a trigger sphere and a kinematic body and
 * looks for the model beneath it. Show and Dismiss set the animator bool that a PopupMarker reads,
 * and they create and destroy a front camera that is held per engine context, not per trigger.
 * Update takes the marker down when the game status becomes Event. OnFire chooses the linked
 * config by popup type and runs it, so type and configs must be set before the first tap.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>
/// The tap target ("EventTrigger") of an NPC, popup, item or coin point: shows the marker when the
/// player's eye picks it and fires the linked trigger on a tap.
/// </summary>
public class EventPopupTrigger : MonoBehaviour
{
    public enum PopupType
    {
        Npc = 0,
        Popup = 1,
        Item = 2,
        Coin = 3,
    }

    public const string POPUP_PARAMETER = "IsPopup";
    public const string FRONT_CAMERA_NAME = "FrontCamera";
    public const string DRAW_FRONT_LAYER = "DrawFront";
    public const float FRONT_CAMERA_DEPTH = 99f;
    public const float TARGET_RADIUS = 0.5f;
    public const float MODEL_RAY_HEIGHT = 30f;
    public const int SE_SEARCH = 10;

    /// <summary>
    /// The default 512 is 1 &lt;&lt; 9, so the downward ray in Start tests layer 9 alone unless the
    /// serialized value differs.
    /// </summary>
    [SerializeField] internal int _buildLayerMask = 512;
    [SerializeField] internal EventConfig? _mainEventConfigObj;
    [SerializeField] internal EventConfig? _subEventConfigObj;
    [SerializeField] internal int _pointId;
    [SerializeField] internal PopupType _popupType;
    internal Animator? _animator;
    internal bool _isPopup;
    internal GameObject? _ignoreCollisionModel;
    internal bool _isShow;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalS_frontCam { public GameObject? value; }

    /// <summary>
    /// Reads and writes go to the current engine context, so triggers in one context share a camera
    /// while another context has its own.
    /// </summary>
    private static GameObject? s_frontCam
    {
        get => EngineContext.Current.Local<LocalS_frontCam>().value;
        set => EngineContext.Current.Local<LocalS_frontCam>().value = value;
    }

    /// <summary>Forgets the shared front camera (a fresh game, each test fixture).</summary>
    public static void ResetStatics() => s_frontCam = null;

    internal static GameObject? FrontCamera => s_frontCam;

    public EventConfig? MainEventConfigObj { get => _mainEventConfigObj; set => _mainEventConfigObj = value; }

    public EventConfig? SubEventConfigObj { get => _subEventConfigObj; set => _subEventConfigObj = value; }

    public int PointId { get => _pointId; set => _pointId = value; }

    public PopupType EventPopupType => _popupType;

    public GameObject? IgnoreCollisionModel => _ignoreCollisionModel;

    public bool IsShow => _isShow;

    public void Init(PopupType type) => _popupType = type;

    protected override void Start()
    {
        _isPopup = false;
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        // PopupMarker adds a missing Animator in Awake, which runs before Start, so it can be
        // found here. Without one, Show and Dismiss just skip the bool.
        _animator = GetComponentInChildren<Animator>();

        var sphere = gameObject.AddComponent<SphereCollider>();
        sphere.radius = TARGET_RADIUS;
        // The centre is one unit above the pivot, so with radius 0.5 the sphere spans local
        // heights 0.5 to 1.5.
        sphere.center = new Vector3(0f, 1f, 0f);
        sphere.isTrigger = true;

        // The ray starts 30 units above the point and goes straight down, so it meets the topmost
        // collider on the mask. With no hit, _ignoreCollisionModel stays null.
        var origin = transform.position + new Vector3(0f, MODEL_RAY_HEIGHT, 0f);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, _buildLayerMask, QueryTriggerInteraction.Collide))
            _ignoreCollisionModel = hit.collider.gameObject;

        var body = gameObject.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body stays where the transform puts it instead of
        // falling.
        body.isKinematic = true;
        body.useGravity = false;
    }

    protected override void Update()
    {
        // Dismiss clears _isShow, so this runs once per Show and not on each frame of the event.
        if (_isShow && _saveManager != null && _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Event)
            Dismiss();
    }

    /// <summary>
    /// One linked config is enough; a point with neither has nothing to run.
    /// </summary>
    public bool IsActive() => _mainEventConfigObj != null || _subEventConfigObj != null;

    public void Show()
    {
        _isShow = true;
        _animator?.SetBool(POPUP_PARAMETER, true);
        // An existing camera is reused. If there was no main camera the field stays null, and the
        // next Show tries again.
        if (s_frontCam == null) s_frontCam = CreateFrontCamera();
    }

    public void Dismiss()
    {
        _isShow = false;
        _animator?.SetBool(POPUP_PARAMETER, false);
        if (s_frontCam != null) Destroy(s_frontCam);
        // Clearing the reference lets the next Show build a new camera.
        s_frontCam = null;
    }

    /// <summary>A camera over the main one that draws only the markers' layer.</summary>
    private static GameObject? CreateFrontCamera()
    {
        var main = Camera.main;
        if (main == null) return null;
        var go = new GameObject(FRONT_CAMERA_NAME);
        // As a child with a zero local pose, the camera follows the main one without code of its
        // own.
        go.transform.SetParent(main.transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = main.fieldOfView;
        cam.nearClipPlane = main.nearClipPlane;
        cam.farClipPlane = main.farClipPlane;
        cam.orthographic = main.orthographic;
        cam.orthographicSize = main.orthographicSize;
        cam.rect = main.rect;
        cam.targetTexture = main.targetTexture;
        // Drawn over the world, not in place of it.
        cam.clearFlags = CameraClearFlags.Depth;
        int layer = LayerMask.NameToLayer(DRAW_FRONT_LAYER);
        // NameToLayer gives -1 for an unknown layer, and shifting by that would select a wrong
        // bit; mask 0 draws nothing instead. Layer 8, for example, gives 256.
        cam.cullingMask = layer >= 0 ? 1 << layer : 0;
        // Cameras render in rising depth order, so 99 puts this one after those with a lower
        // depth.
        cam.depth = FRONT_CAMERA_DEPTH;
        return go;
    }

    /// <summary>A tap on the target (through the player's eye).</summary>
    public void OnFire()
    {
        var player = EventConfig.FindPlayerRoot();
        // The main config wins; the sub config is used when there is no main one.
        var config = _mainEventConfigObj != null ? _mainEventConfigObj : _subEventConfigObj;
        switch (_popupType)
        {
            case PopupType.Npc:
                if (config != null && player != null) config.ExecuteEvent(player);
                break;
            // Only the main config counts here, and the search sound plays whether or not an event
            // ran.
            case PopupType.Popup:
                if (_mainEventConfigObj != null && player != null) _mainEventConfigObj.ExecuteEvent(player);
                _soundManager?.PlaySE(SE_SEARCH);
                break;
            // The cast gives null for a config of another kind, which skips the search but not the
            // sound.
            case PopupType.Item:
                (config as ItemEventConfig)?.SearchItem();
                _soundManager?.PlaySE(SE_SEARCH);
                break;
            case PopupType.Coin:
                (config as CoinEventConfig)?.SearchCoin();
                break;
        }
    }
}
