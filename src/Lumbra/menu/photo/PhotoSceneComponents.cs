using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Inputs;

namespace Quorvel.Lumbra.Menu.Photo;

/// <summary>The orientation button: photo mode opens in portrait; each press turns the screen.</summary>
public class PhotoScreenRotate : MonoBehaviour
{
    public enum ScreenRotateType { Portrait = 0, Landscape = 1, Max = 2 }

    public ScreenRotateType _type;

    protected override void Awake()
    {
        _type = ScreenRotateType.Max;
        OnClickRotate();
    }

    public void OnClickRotate()
    {
        _type++;
        if (_type >= ScreenRotateType.Max) _type = ScreenRotateType.Portrait;
        Screen.orientation = _type == ScreenRotateType.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    public string GetIconFileName() => _type == ScreenRotateType.Landscape ? "photo_rotation_landscape" : "photo_rotation_portrait";

    protected override void OnDestroy() => Screen.orientation = ScreenOrientation.Portrait;
}

/// <summary>
/// Precise colliders for focusing. The map's buildings are boxes whose colliders already are their
/// visible shapes, so the swap keeps each first collider; the objects are still remembered.
/// </summary>
public class PhotoColliderChange : MonoBehaviour
{
    public const string TAG_BUILD = "Build";
    public const string TAG_OBJ = "Obj";
    public const string TAG_BLANK = "Blank";
    public const int LAYER_BUILD = 9;
    public const int LAYER_TILE = 8;
    public const int LAYER_OBJ = 13;

    public readonly List<GameObject> _changeObjs = new();
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        foreach (var tag in new[] { TAG_BUILD, TAG_OBJ, TAG_BLANK })
            foreach (var o in GameObject.FindGameObjectsWithTag(tag))
            {
                if (o.layer is not (LAYER_BUILD or LAYER_TILE or LAYER_OBJ)) continue;
                var collider = o.GetComponent<Collider>();
                if (collider == null || !collider.enabled) continue;
                _changeObjs.Add(o);
            }
    }
}

/// <summary>The folding option panel; the screen touch ignores touches that start on it while open.</summary>
public class PhotoOption : MonoBehaviour, IPhotoTouchJudge
{
    public GameObject? _optionFolder;
    public RectTransform? _optionBackgroundRect;
    public Transform? _optionArrowTransform;
    public bool _isShow;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        _optionFolder?.SetActive(false);
    }

    public void OnClickShowOrHide()
    {
        _isShow = !_isShow;
        _optionFolder?.SetActive(_isShow);
        if (_optionArrowTransform != null) _optionArrowTransform.localEulerAngles = new Vector3(0, 0, _isShow ? 180 : 0);
    }

    public bool IsTouchJudgeable(Vector3 screenPosition) =>
        !_isShow || _optionBackgroundRect == null || !_optionBackgroundRect.ContainsScreenPoint(new Vector2(screenPosition.X, screenPosition.Y));
}

/// <summary>The option panel's four tabs and pages.</summary>
public class PhotoOptionTab : MonoBehaviour
{
    public enum SpaceType { CameraZoom = 0, CameraMove = 1, Decoration = 2, Other = 3 }

    public GameObject? _cameraZoomTab, _cameraMoveTab, _decorationTab, _otherTab;
    public GameObject? _cameraZoomSpace, _cameraMoveSpace, _decorationSpace, _otherSpace;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        _cameraZoomSpace?.SetActive(true);
        _cameraMoveSpace?.SetActive(false);
        _decorationSpace?.SetActive(false);
        _otherSpace?.SetActive(false);
    }

    public void ChangeSpace(int type)
    {
        foreach (var o in new[] { _cameraZoomTab, _cameraMoveTab, _decorationTab, _otherTab, _cameraZoomSpace, _cameraMoveSpace, _decorationSpace, _otherSpace })
            o?.SetActive(false);
        var (tab, space) = (SpaceType)type switch
        {
            SpaceType.CameraMove => (_cameraMoveTab, _cameraMoveSpace),
            SpaceType.Decoration => (_decorationTab, _decorationSpace),
            SpaceType.Other => (_otherTab, _otherSpace),
            _ => (_cameraZoomTab, _cameraZoomSpace),
        };
        tab?.SetActive(true);
        space?.SetActive(true);
    }
}

/// <summary>Hides and shows the photo interface.</summary>
public class PhotoHideUI : MonoBehaviour
{
    public GameObject[] _hideObjs = Array.Empty<GameObject>();
    public bool _isShow = true;

    public void OnClickHideUI()
    {
        _isShow = !_isShow;
        foreach (var o in _hideObjs) o?.SetActive(_isShow);
    }

    /// <summary>Shows the interface again; true when it was hidden.</summary>
    public bool ShowUI()
    {
        if (_isShow) return false;
        OnClickHideUI();
        return true;
    }
}

/// <summary>
/// The canvas of the frame lines, drawn with the picture. Canvases here are screen overlays, which the
/// capture reads with the rest of the screen, so the canvas needs no camera of its own.
/// </summary>
public class PhotoFrameCanvas : MonoBehaviour
{
    public Canvas? _effectCanvas;
}
