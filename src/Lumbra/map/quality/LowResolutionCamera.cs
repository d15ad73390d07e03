using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// Renders the main camera at a fraction of the screen resolution into a texture, which a child
/// camera that draws nothing else copies to the screen.
/// </summary>
public class LowResolutionCamera : MonoBehaviour
{
    public enum DirectionType
    {
        None = 0,
        Portrait = 1,
        Landscape = 2,
    }

    /// <summary>The reference size the weight was tuned on; not read.</summary>
    public static readonly Vector2 RESOLUTION = new(750, 1334);

    public const string SubCameraName = "SubCamera";

    private float _resolutionWeight = 1f;
    private float _currentResolutionWeight = 1f;
    private RenderTexture? _renderTexture;
    private Camera? _camera;
    private Camera? _subCamera;

    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    /// <summary>
    /// Whether the engine can show a camera's texture on the screen. Until it can, the main camera
    /// keeps drawing to the screen itself so the window never goes black; the texture is still kept
    /// at the chosen size.
    /// </summary>
    public static bool screenCopySupported { get; set; }

    /// <summary>The texture the main camera renders into, or null before the first build.</summary>
    public RenderTexture? renderTexture => _renderTexture;

    public Camera? subCamera => _subCamera;

    protected override void Start() => SetSystemResolution(DirectionType.None);

    protected override void OnDestroy()
    {
        if (_camera != null && _renderTexture != null && ReferenceEquals(_camera.targetTexture, _renderTexture))
            _camera.targetTexture = null;
        ReleaseTexture();
    }

    /// <summary>Applies the settings record's weight.</summary>
    public void SetSystemResolution(DirectionType direction)
    {
        var weight = _systemManager?.SettingData.ResolutionWeight ?? _resolutionWeight;
        SetResolution(weight, direction);
    }

    public float GetCurrentResolutionWeight() => _currentResolutionWeight;

    /// <summary>Rebuilds the texture at weight times the screen, turned to the given direction.</summary>
    public void SetResolution(float weight, DirectionType direction)
    {
        _resolutionWeight = weight;
        _currentResolutionWeight = weight;
        ReleaseTexture();

        int width = Screen.width, height = Screen.height;
        if ((direction == DirectionType.Landscape && width < height) || (direction == DirectionType.Portrait && height < width))
            (width, height) = (height, width);

        var antiAliasing = _systemManager?.DebugData.RenderTextureAntiAliasing ?? 1;
        _renderTexture = new RenderTexture((int)(weight * width), (int)(weight * height), 24)
        {
            name = "LowResolution",
            filterMode = FilterMode.Point,
            antiAliasing = antiAliasing,
        };
        _renderTexture.Create();
        Debug.Log("_renderTexture.antiAliasing=" + _renderTexture.antiAliasing
            + ", _systemManager.DebugData.RenderTextureAntiAliasing=" + antiAliasing);

        _camera ??= GetComponent<Camera>();
        if (_camera != null && screenCopySupported) _camera.targetTexture = _renderTexture;

        if (_subCamera == null)
        {
            var go = new GameObject(SubCameraName);
            go.transform.SetParent(transform, false);
            _subCamera = go.AddComponent<Camera>();
            _subCamera.cullingMask = 0;
            _subCamera.clearFlags = CameraClearFlags.Nothing;
            _subCamera.depth = 100f; // after every other camera, as the copy has to be
        }
    }

    private void ReleaseTexture()
    {
        if (_renderTexture == null) return;
        _renderTexture.Release();
        _renderTexture = null;
    }
}
