/*
 * Decorates the photo with a colour effect, frame lines and a logo, and decides which part of the
 * screen is captured. Each feature holds its choice in _type; a click steps to the next value,
 * wraps before Max, and applies the result with its caption. Setup runs once in the first Update.
 * The parts depend on each other in one place: a new frame line makes PhotoLogo place itself
 * again, because the logo stands further in beside the photo line. PhotoSnapFrame lays out marks
 * and bars from GetSnapSize, which also gives the size of the picture.
 */
using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Menu.Photo;

/// <summary>A decoration button's caption: the localised text of its key (the key without a table).</summary>
internal static class PhotoText
{
    public static void Set(TextElement? caption, LocalizeMessageManager? texts, string key)
    {
        if (caption != null) caption.text = texts?.GetSystem(key) ?? key;
    }
}

/// <summary>Steps through the picture's colour effects: none, sepia, greyscale, film.</summary>
public class PhotoEffect : MonoBehaviour
{
    /// <summary>
    /// Max is no effect but the end mark for the wrap-around; a new effect goes before it and needs
    /// a case in ApplyEffect.
    /// </summary>
    public enum ScreenType { Normal = 0, Sepia = 1, Monochrome = 2, Film = 3, Max = 4 }

    public const string PHOTO_EFFECT_NONE = "PHOTO_EFFECT_NONE";
    public const string PHOTO_EFFECT_SEPIA = "PHOTO_EFFECT_SEPIA";
    public const string PHOTO_EFFECT_GREYSCALE = "PHOTO_EFFECT_GREYSCALE";
    public const string PHOTO_EFFECT_FILM = "PHOTO_EFFECT_FILM";

    public PhotoDoF? _dof;
    public CameraEffect? _effect;
    public ScreenType _type;
    public GameObject? _cameraObj;
    public TextElement? _effectTitleText;
    public GameObject? _filmProfile;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        _cameraObj = Camera.main?.gameObject;
        _effect = _cameraObj?.GetComponent<CameraEffect>();
        _filmProfile?.SetActive(false);
        ApplyEffect();
    }

    public void OnClickEffect()
    {
        _type++;
        // Film is 3, so the next click makes 4, which equals Max and goes back to Normal.
        if (_type >= ScreenType.Max) _type = ScreenType.Normal;
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        ApplyEffect();
    }

    public void ApplyEffect()
    {
        string key;
        switch (_type)
        {
            case ScreenType.Sepia:
                key = PHOTO_EFFECT_SEPIA;
                _filmProfile?.SetActive(false);
                _effect?.Sepia(true);
                break;
            case ScreenType.Monochrome:
                key = PHOTO_EFFECT_GREYSCALE;
                _filmProfile?.SetActive(false);
                _effect?.Monochrome(true);
                break;
            case ScreenType.Film:
                key = PHOTO_EFFECT_FILM;
                // The camera effect is reset before the film profile and its noise go on, so
                // nothing of the previous effect is mixed in.
                _effect?.Normal();
                _filmProfile?.SetActive(true);
                _effect?.FilmNoise();
                break;
            default:
                key = PHOTO_EFFECT_NONE;
                _filmProfile?.SetActive(false);
                _effect?.Normal();
                break;
        }
        PhotoText.Set(_effectTitleText, _localizeManager, key);
    }

    /// <summary>
    /// The effect sits on the main camera and not on this menu, so it is taken off when the menu
    /// goes.
    /// </summary>
    protected override void OnDestroy() => _effect?.Normal();
}

/// <summary>Steps through the frame lines: none, photo, cinema.</summary>
public class PhotoFrame : MonoBehaviour
{
    public enum PhotoFrameType { Non = 0, LinePhoto = 1, LineCinema = 2, Max = 3 }

    public PhotoFrameType _type;
    public GameObject? _linePhoto;
    public GameObject? _lineCinema;
    public PhotoLogo? _photoLogo;
    public TextElement? _frameTitleText;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        ResetFrame();
        ApplyFrame();
    }

    public void ResetFrame()
    {
        _linePhoto?.SetActive(false);
        _lineCinema?.SetActive(false);
    }

    public void OnClickChangeFrame()
    {
        _type++;
        if (_type >= PhotoFrameType.Max) _type = PhotoFrameType.Non;
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        ApplyFrame();
    }

    public void ApplyFrame()
    {
        string key = _type switch { PhotoFrameType.LinePhoto => "PHOTO_FRAME_PHOTO", PhotoFrameType.LineCinema => "PHOTO_FRAME_MOVIE", _ => "PHOTO_FRAME_NONE" };
        // Both lines are set on each change, so at most one is visible whatever came before.
        _linePhoto?.SetActive(_type == PhotoFrameType.LinePhoto);
        _lineCinema?.SetActive(_type == PhotoFrameType.LineCinema);
        PhotoText.Set(_frameTitleText, _localizeManager, key);
        // Has to follow the line switches, because ResetLogo reads whether the photo line is
        // active. Non needs no new placing: clicks reach it from LineCinema, where the photo line
        // was already off.
        if (_type != PhotoFrameType.Non) _photoLogo?.ResetLogo();
    }
}

/// <summary>Steps the logo watermark through its six places (or none), keeping clear of the photo line.</summary>
public class PhotoLogo : MonoBehaviour
{
    public enum LogoType { Non = 0, RightBottom = 1, LeftBottom = 2, LeftCenter = 3, LeftTop = 4, RightTop = 5, RightCenter = 6, Max = 7 }

    public GameObject? _logo;
    public GameObject? _linePhoto;
    public TextElement? _logoTitleText;
    public LogoType _type;
    /// <summary>
    /// The logo's offset as laid out in the scene for the bottom right corner. The other places are
    /// mirrored from it, so it must be read before ResetLogo first moves the logo.
    /// </summary>
    public Vector2 _logoRightBottom;
    public RectTransform? _logoRectTransform;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        _logoRectTransform ??= _logo?.transform as RectTransform;
        if (_logoRectTransform != null) _logoRightBottom = _logoRectTransform.anchoredPosition;
        _type = LogoType.Non;
        ResetLogo();
    }

    public void OnClickChangeLogo()
    {
        _type++;
        if (_type >= LogoType.Max) _type = LogoType.Non;
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        ResetLogo();
    }

    public void ResetLogo()
    {
        if (_type == LogoType.Non)
        {
            _logo?.SetActive(false);
            Caption("PHOTO_LOGO_NONE");
            return;
        }
        // Only the first visible place switches the logo on, as clicks pass from Non to
        // RightBottom and the later places find it active. Another order of steps would have to
        // activate it elsewhere.
        if (_type == LogoType.RightBottom) _logo?.SetActive(true);
        bool line = _linePhoto != null && _linePhoto.activeSelf;
        float x = _logoRightBottom.X, y = _logoRightBottom.Y;
        // Each place has an anchor for use beside the photo line, one without it, and an offset
        // mirrored by sign. With a scene offset of (-20, 30), LeftTop gets (20, -30) at anchor
        // (0.05, 1), or (0.1, 0.95) beside the line. The centre places use a vertical offset of 0.
        var (withLine, without, position, key) = _type switch
        {
            LogoType.LeftBottom => (new Vector2(0.1f, 0.05f), new Vector2(0.05f, 0f), new Vector2(-x, y), "PHOTO_LOGO_LEFT_BOTTOM"),
            LogoType.LeftCenter => (new Vector2(0.1f, 0.5f), new Vector2(0.05f, 0.5f), new Vector2(-x, 0), "PHOTO_LOGO_LEFT_CENTER"),
            LogoType.LeftTop => (new Vector2(0.1f, 0.95f), new Vector2(0.05f, 1f), new Vector2(-x, -y), "PHOTO_LOGO_LEFT_TOP"),
            LogoType.RightTop => (new Vector2(0.9f, 0.95f), new Vector2(0.95f, 1f), new Vector2(x, -y), "PHOTO_LOGO_RIGHT_TOP"),
            LogoType.RightCenter => (new Vector2(0.9f, 0.5f), new Vector2(0.95f, 0.5f), new Vector2(x, 0), "PHOTO_LOGO_RIGHT_CENTER"),
            _ => (new Vector2(0.9f, 0.05f), new Vector2(0.95f, 0f), new Vector2(x, y), "PHOTO_LOGO_RIGHT_BOTTOM"),
        };
        if (_logoRectTransform != null)
        {
            var anchor = line ? withLine : without;
            // Equal minimum and maximum anchors pin the logo to one point, so it keeps its size
            // instead of stretching with its parent.
            _logoRectTransform.anchorMin = anchor;
            _logoRectTransform.anchorMax = anchor;
            _logoRectTransform.anchoredPosition = position;
        }
        Caption(key);
    }

    private void Caption(string key)
    {
        PhotoText.Set(_logoTitleText, _localizeManager, key);
    }
}

/// <summary>
/// In landscape, crops the picture to 16:9 or 4:3 with corner marks and black bars; in portrait the
/// picture is the whole screen.
/// </summary>
public class PhotoSnapFrame : MonoBehaviour
{
    public enum AspectRatioType { Default = 0, Screen16tai9 = 1, Screen4tai3 = 2, Max = 3 }

    public const float FRAME_SHOW = -1.0f;
    public const string PHOTO_SIZE_FULL = "PHOTO_SIZE_FULL";

    public AspectRatioType _type;
    public RectTransform? _frameBottomRightTran, _frameBottomLeftTran, _frameTopLeftTran, _frameTopRightTran;
    public TextElement? _titleText;
    public GameObject? _snapFrameButton;
    public RectTransform? _blackTopTrans, _blackBottomTrans, _blackLeftTrans, _blackRightTrans;
    public RectTransform? _frameCanvasTram;
    public RectTransform? _framePanelTram;
    /// <summary>
    /// True when the screen already has one of the offered shapes; the full-screen step is then
    /// left out of the cycle.
    /// </summary>
    public bool _isSkipDefault;
    /// <summary>
    /// Screen pixels per canvas unit, read once in the first Update. X and Y serve as divisors, so
    /// a zero scale is replaced by 1.
    /// </summary>
    public Vector3 _portraitCanvasScale = Vector3.One;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        int w = Screen.width, h = Screen.height;
        int g = Gcd(w, h);
        var ratio = (w / g, h / g);
        // Needs the exact reduced ratio: 1920 x 1080 divides by 120 to 16:9 and counts, while 1366
        // x 768 reduces to 683:384 and keeps the full-screen step.
        _isSkipDefault = ratio is (3, 4) or (4, 3) or (9, 16) or (16, 9);
        if (_frameCanvasTram != null)
        {
            var s = _frameCanvasTram.lossyScale;
            _portraitCanvasScale = new Vector3(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z);
        }
        _type = AspectRatioType.Screen16tai9;
        UpdateFrame();
    }

    public void OnClickSnapSize()
    {
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        IncrementSnapSize();
    }

    public void IncrementSnapSize()
    {
        _type++;
        // After 4:3 comes the full screen, or 16:9 at once when the full screen is skipped.
        if (_type >= AspectRatioType.Max) _type = _isSkipDefault ? AspectRatioType.Screen16tai9 : AspectRatioType.Default;
        UpdateFrame();
    }

    public static int Gcd(int a, int b)
    {
        // Euclid's method, trading the pair for the smaller number and the remainder: 1920 and
        // 1080 go through 840 and 240 to 120. The result is at least 1, so two zeros cannot cause
        // a division by zero in Update.
        int big = Math.Max(Math.Abs(a), Math.Abs(b)), small = Math.Min(Math.Abs(a), Math.Abs(b));
        while (small != 0) (big, small) = (small, big % small);
        return Math.Max(1, big);
    }

    /// <summary>The width of a picture of the type's shape on the other side.</summary>
    public float GetAspectSize(AspectRatioType type, float target, float other) => type switch
    {
        AspectRatioType.Screen16tai9 => other * 16f / 9f,
        AspectRatioType.Screen4tai3 => other * 4f / 3f,
        _ => target,
    };

    /// <summary>The picture's size in pixels: the shape in force in landscape, the whole screen in portrait.</summary>
    public Vector2 GetSnapSize()
    {
        float sw = Screen.width, sh = Screen.height;
        bool landscape = sw > sh;
        // Portrait overrides the choice only here; _type keeps it for the next time the screen is
        // in landscape.
        var type = landscape ? _type : AspectRatioType.Default;
        // Besides returning the size, the call refreshes the caption and the button, so a shot by
        // PhotoCapture does that too.
        if (_titleText != null)
            _titleText.text = type switch
            {
                AspectRatioType.Screen16tai9 => "16:9",
                AspectRatioType.Screen4tai3 => "4:3",
                _ => _localizeManager?.GetSystem(PHOTO_SIZE_FULL) ?? PHOTO_SIZE_FULL,
            };
        var size = new Vector2(sw, sh);
        if (type != AspectRatioType.Default)
        {
            // The width is first worked out from the full height. If it is too wide, both sides
            // shrink alike: 16:9 on 1024 x 768 gives 1365.3 x 768, and the factor 0.75 makes it
            // 1024 x 576.
            size.X = GetAspectSize(type, sw, sh);
            if (size.X > sw) size *= sw / size.X;
        }
        _snapFrameButton?.SetActive(landscape);
        Debug.Log("size=" + size.ToString());
        return size;
    }

    public void UpdateFrame()
    {
        var size = GetSnapSize();
        float w = size.X, h = size.Y, W = Screen.width, H = Screen.height;
        // Positions count from the screen's centre, and r is the mark's own size in pixels, which
        // moves each mark inwards from its corner.
        Place(_frameBottomRightTran, r => new Vector2(w / 2 - r.X, -h / 2 + r.Y));
        Place(_frameBottomLeftTran, r => new Vector2(-w / 2 + r.X, -h / 2 + r.Y));
        Place(_frameTopLeftTran, r => new Vector2(-w / 2 + r.X, h / 2 - r.Y));
        Place(_frameTopRightTran, r => new Vector2(w / 2 - r.X, h / 2 - r.Y));
        // Thickness of the bars, half of what the picture leaves free. For 1024 x 576 on 1024 x
        // 768, t is 96 and c is 0; the top bar's centre lies at 288 + 48 = 336, so it ends at the
        // screen edge, 384.
        float t = (H - h) / 2, c = (W - w) / 2;
        Bar(_blackTopTrans, new Vector2(w, t), new Vector2(0, h / 2 + t / 2));
        Bar(_blackBottomTrans, new Vector2(w, t), new Vector2(0, -h / 2 - t / 2));
        Bar(_blackLeftTrans, new Vector2(c, h), new Vector2(-w / 2 - c / 2, 0));
        Bar(_blackRightTrans, new Vector2(c, h), new Vector2(w / 2 + c / 2, 0));
        if (_framePanelTram != null) _framePanelTram.sizeDelta = new Vector2(w / _portraitCanvasScale.X, h / _portraitCanvasScale.Y);
    }

    // Positions here are screen pixels; the frame canvas lays them out at its own scale.
    private void Place(RectTransform? mark, Func<Vector2, Vector2> at)
    {
        if (mark == null) return;
        // The mark's size is turned into pixels for the sum, and the result back into canvas
        // units. At scale 2 a mark 40 wide counts as 80 pixels; with w at 1024 the right marks
        // land at (512 - 80) / 2 = 216.
        var p = at(mark.rect.size * new Vector2(_portraitCanvasScale.X, _portraitCanvasScale.Y)) / new Vector2(_portraitCanvasScale.X, _portraitCanvasScale.Y);
        mark.anchoredPosition = p;
    }

    private void Bar(RectTransform? bar, Vector2 size, Vector2 position)
    {
        if (bar == null) return;
        // Size and position both come in pixels and need the same division, or the bar would no
        // longer meet the picture's edge.
        bar.sizeDelta = size / new Vector2(_portraitCanvasScale.X, _portraitCanvasScale.Y);
        bar.anchoredPosition = position / new Vector2(_portraitCanvasScale.X, _portraitCanvasScale.Y);
    }
}
