/*
 * Takes a photo and shows it, one shot at a time. A click locks the shutter, hides the interface
 * and starts a white flash that Flash fades frame by frame; once it has faded, ScreenShot captures
 * the area measured at the click. ScreenShot answers through its two events, and both handlers
 * bring the interface back and free the lock. On success the file's path goes to
 * PhotoPreviewViewController, which loads the picture and keeps the path for sharing.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.UI;
using R3;

namespace Quorvel.Lumbra.Menu.Photo;

/// <summary>
/// The shutter: flashes the screen white, hides the interface, captures the area inside the snap
/// frame to a PNG file and opens the preview. One shot at a time; a shot that cannot be written is
/// told to the player and frees the shutter.
/// </summary>
public class PhotoCapture : MonoBehaviour
{
    public const string FAILED_TITLE = "COM_DIALOG_ERROR_TITLE";
    public const string FAILED_DETAIL = "PHOTO_CAPTURE_FAILED_DETAIL";

    public GameObject? _photoPreviewCanvas;
    public ScreenShot? _screenShot;
    public GameObject[] _hideObjects = Array.Empty<GameObject>();
    public Image? _flashImage;
    public PhotoSnapFrame? _snapFrame;
    /// <summary>
    /// Only what this shot has hidden, so that Restore does not show objects that were already off
    /// before the click.
    /// </summary>
    public readonly List<GameObject> _hideTargetObjects = new();
    public bool _isLocked;
    internal IDisposable? _disposable;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    private bool _started;
    private Vector2 _size;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        _photoPreviewCanvas?.SetActive(false);
        if (_screenShot != null)
        {
            _screenShot.takenScreenShotEvent.AddListener(OnCapture);
            _screenShot.captureFailedEvent.AddListener(OnCaptureFailed);
        }
    }

    public void OnClickStartCapther()
    {
        // A second click during a shot would clear the list of hidden objects and, finding them
        // inactive, not add them again; they would then stay hidden.
        if (_isLocked) return;
        _isLocked = true;
        // Measured at the click and kept until the flash has faded; without a snap frame the whole
        // screen is taken.
        _size = _snapFrame?.GetSnapSize() ?? new Vector2(Screen.width, Screen.height);
        _hideTargetObjects.Clear();
        foreach (var o in _hideObjects)
        {
            if (o == null || !o.activeSelf) continue;
            o.SetActive(false);
            _hideTargetObjects.Add(o);
        }
        if (_flashImage != null)
        {
            _flashImage.gameObject.SetActive(true);
            _flashImage.color = Color.white;
        }
        _disposable?.Dispose();
        _disposable = Observable.EveryUpdate(EngineProviders.Frame).Subscribe(_ => Flash()).AddTo(this);
    }

    private void Flash()
    {
        if (_flashImage != null)
        {
            var c = _flashImage.color;
            var target = new Color(0f, 0f, 0f, 0f);
            // Each frame covers a share of the way to transparent black: at 60 frames a second 6 *
            // 1/60 is 0.1, so white falls to 0.9, then 0.81, and passes below 0.1 after 22 frames.
            _flashImage.color = Color.Lerp(c, target, 6f * Time.deltaTime);
            c = _flashImage.color;
            if (c.r > 0.1f || c.g > 0.1f || c.b > 0.1f) return;
            // The fade only approaches its target, so the last rest is cleared here to keep the
            // flash out of the picture.
            _flashImage.color = target;
        }
        // Ends the per-frame calls before the capture starts; otherwise the next frame would start
        // another one.
        _disposable?.Dispose();
        _disposable = null;
        if (_screenShot == null)
        {
            // Takes the same way out as a failed capture, as no event would come to free the
            // shutter.
            OnCaptureFailed("no screenshot component");
            return;
        }
        _screenShot.StartAreaCapture(_size);
    }

    public void OnCapture(string path)
    {
        Restore();
        _photoPreviewCanvas?.SetActive(true);
        _photoPreviewCanvas?.GetComponent<PhotoPreviewViewController>()?.SetThumbnail(path);
        _isLocked = false;
    }

    private void OnCaptureFailed(string reason)
    {
        Restore();
        _isLocked = false;
        // Without a message manager the keys themselves are shown.
        DialogManager.SetDialog(_localizeManager?.GetSystem(FAILED_TITLE) ?? FAILED_TITLE,
            _localizeManager?.GetSystem(FAILED_DETAIL) ?? FAILED_DETAIL, DialogManager.DialogType.OK, isBackKey: true);
    }

    private void Restore()
    {
        foreach (var o in _hideTargetObjects)
            if (o != null) o.SetActive(true);
        _hideTargetObjects.Clear();
    }

    protected override void OnDestroy() => _disposable?.Dispose();
}

/// <summary>The taken picture with share and close.</summary>
public class PhotoPreviewViewController : MonoBehaviour
{
    public PostSNS? _postSNS;
    public string _screenShotFilename = "";
    public Canvas? _canvas;
    public RectTransform? _photoThumbRect;
    public RawImage? _photoThumbRawImage;

    public void SetThumbnail(string path)
    {
        // Kept before the file is read, so sharing has the path even when the thumbnail cannot be
        // loaded.
        _screenShotFilename = path;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[PhotoPreview] the picture could not be read: " + e.Message);
            return;
        }
        var texture = new Texture2D(2, 2);
        // Data that is no readable image leaves the earlier thumbnail in place.
        if (!texture.LoadImage(bytes)) return;
        if (_photoThumbRawImage != null) _photoThumbRawImage.texture = texture;
        float scale = _canvas != null && _canvas.scaleFactor > 0 ? _canvas.scaleFactor : 1f;
        // Shows the picture at half its pixel size, divided by the canvas scale because sizeDelta
        // is in canvas units: 1920 x 1080 at scale 2 gives 480 x 270. The size is read after
        // LoadImage, which replaces the 2 x 2 start size.
        if (_photoThumbRect != null) _photoThumbRect.sizeDelta = new Vector2(texture.width * 0.5f / scale, texture.height * 0.5f / scale);
    }

    public void OnClickShare()
    {
        if (_postSNS != null && _screenShotFilename.Length > 0) _postSNS.ShareWithImageLocalizeAddText(_screenShotFilename);
    }

    public void OnClickClose()
    {
        if (_photoThumbRawImage != null) _photoThumbRawImage.texture = null;
        // The preview is only hidden, since OnCapture activates the same object for the next shot.
        gameObject.SetActive(false);
    }
}
