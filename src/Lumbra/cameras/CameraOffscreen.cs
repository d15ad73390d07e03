using Lumbra.Engine;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// A freeze frame while a menu scene covers the map: after the next rendered frame the picture is
/// kept as a texture and shown on an image, and the map and background cameras stop drawing until
/// <see cref="Onscreen"/>.
/// </summary>
public class CameraOffscreen : MonoBehaviour
{
    [SerializeField] internal Camera? _camera;
    [SerializeField] internal Camera? _bgCamera;
    [SerializeField] internal GameObject? _offscreenObj;
    [SerializeField] internal global::Lumbra.Engine.UI.RawImage? _offscreenImage;
    internal Action? _callback;
    internal bool _isOffscreen;
    private Texture2D? _frozen;

    public bool IsFrozen => _frozen != null;

    protected override void Awake()
    {
        if (_camera == null) _camera = GetComponent<Camera>();
    }

    /// <summary>Freezes the picture after the camera's next render, then calls callback.</summary>
    public void Offscreen(Action? callback)
    {
        _isOffscreen = true;
        _callback = callback;
        ScreenCapture.CaptureScreenshotAsTexture(OnRendered);
    }

    private void OnRendered(Texture2D picture)
    {
        if (!_isOffscreen || this == null) return;
        _isOffscreen = false;
        _frozen = picture;
        if (_offscreenImage != null) _offscreenImage.texture = picture;
        if (_camera != null) _camera.enabled = false;
        if (_bgCamera != null) _bgCamera.enabled = false;
        if (_offscreenObj != null) _offscreenObj.SetActive(true);
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    public void Onscreen()
    {
        _isOffscreen = false;
        if (_camera != null) _camera.enabled = true;
        if (_bgCamera != null) _bgCamera.enabled = true;
        if (_offscreenImage != null) _offscreenImage.texture = null;
        _frozen = null;
        if (_offscreenObj != null) _offscreenObj.SetActive(false);
    }
}
