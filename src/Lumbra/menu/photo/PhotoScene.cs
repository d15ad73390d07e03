/*
 * Builds the whole photo scene when the registry runs Build, and wires it by filling component
 * fields and button listeners. Most controllers sit on the root object PhotoManager, and three
 * canvases hold what the player sees: decoration at the back, the interface over it and the
 * preview in front. Components are added first and linked as their partners come into being, so
 * their references are complete only when Build returns. The private helpers at the end make the
 * repeated pieces, such as captions, slider rows, step buttons and outlines.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Menu.Photo;

/// <summary>
/// The photo-mode scene "Photo", built in code: the photo interface (leave, hide, snap size, shutter,
/// folding options with four tabs), the decoration canvas (frame lines, logo, snap frame) and the
/// preview.
/// </summary>
public static class PhotoScene
{
    /// <summary>
    /// The three orders work as a set: 190 for the decoration, 200 for the interface over it, 210
    /// for the preview over both. Keep that ranking when changing one of them.
    /// </summary>
    public const int PHOTO_SORTING_ORDER = 200;
    public const int FRAME_SORTING_ORDER = 190;
    public const int PREVIEW_SORTING_ORDER = 210;
    private static readonly Color Panel = new(0.06f, 0.08f, 0.16f, 0.88f);
    private static readonly Color Track = new(0.25f, 0.28f, 0.4f, 1f);
    private static readonly Color Fill = new(0.95f, 0.78f, 0.36f, 1f);

    /// <summary>
    /// Passes Build as a delegate under the scene's name; the objects are created when the registry
    /// calls it.
    /// </summary>
    public static void Register() => SceneRegistry.Register(PhotoViewController.PHOTO_SCENE_NAME, Build);

    public static void Build(Scene scene)
    {
        EnsureSceneManager();
        // Controllers go on this root and not on the widgets they serve, so that hiding or folding
        // a widget does not switch off its logic.
        var root = new GameObject("PhotoManager");
        var view = root.AddComponent<PhotoViewController>();
        root.AddComponent<PhotoColliderChange>();
        var shot = new GameObject("ScreenShot").AddComponent<ScreenShot>();

        // ---- decoration: frame lines, logo and snap frame, part of the picture ----
        var frameCanvas = CanvasObject("FrameCanvas", FRAME_SORTING_ORDER);
        frameCanvas.AddComponent<PhotoFrameCanvas>()._effectCanvas = frameCanvas.GetComponent<Canvas>();
        var framePanel = Stretch("FramePanel", frameCanvas.transform);
        // Kept in a variable because two controllers need this outline further down: PhotoFrame
        // and PhotoLogo.
        var linePhoto = Border(framePanel, "Line_Photo", 24, 6, Color.white);
        var lineCinema = Stretch("Line_Cinema", framePanel).gameObject;
        Band(lineCinema.transform, "Top", true);
        Band(lineCinema.transform, "Bottom", false);
        var logoRect = Rect("Logo", framePanel, new Vector2(150, 150), new Vector2(-40, 40));
        // Both anchors sit at 95% of the width on the bottom edge, and the pivot is the logo's own
        // bottom right corner, so a change of size grows it up and to the left.
        logoRect.anchorMin = logoRect.anchorMax = new Vector2(0.95f, 0f);
        logoRect.pivot = new Vector2(1f, 0f);
        Picture(logoRect, GameArt.TITLE_EMBLEM);
        var snap = frameCanvas.AddComponent<PhotoSnapFrame>();
        snap._frameCanvasTram = frameCanvas.GetComponent<RectTransform>();
        snap._framePanelTram = Rect("SnapPanel", frameCanvas.transform, new Vector2(1920, 1080), Vector2.Zero);
        // The bars start with no size and therefore cover nothing; PhotoSnapFrame receives them
        // together with the corners and the 1920 by 1080 panel.
        snap._blackTopTrans = Bar(frameCanvas.transform, "Black_Top");
        snap._blackBottomTrans = Bar(frameCanvas.transform, "Black_Bottom");
        snap._blackLeftTrans = Bar(frameCanvas.transform, "Black_Left");
        snap._blackRightTrans = Bar(frameCanvas.transform, "Black_Right");
        snap._frameBottomRightTran = Corner(frameCanvas.transform, "Corner_BottomRight");
        snap._frameBottomLeftTran = Corner(frameCanvas.transform, "Corner_BottomLeft");
        snap._frameTopLeftTran = Corner(frameCanvas.transform, "Corner_TopLeft");
        snap._frameTopRightTran = Corner(frameCanvas.transform, "Corner_TopRight");
        // Frame lines and logo share one canvas, so both scaler fields point to the same
        // component.
        view._frameCanvasScaler = frameCanvas.GetComponent<CanvasScaler>();
        view._logoCanvasScaler = frameCanvas.GetComponent<CanvasScaler>();
        view._snapFrame = snap;

        // ---- the photo interface ----
        var canvas = CanvasObject("PhotoCanvas", PHOTO_SORTING_ORDER);
        view._photoCanvas = canvas.GetComponent<Canvas>();
        var safe = Stretch("SafeArea", canvas.transform);
        safe.gameObject.AddComponent<SafeArea>();
        // Everything the player operates hangs under this node, so the capture can hide the
        // interface by switching off one object.
        var ui = Stretch("UI", safe);

        // Laid out for portrait; a landscape screen moves these by the controller's offsets.
        var top = Rect("TopButtons", ui, new Vector2(1800, 120), new Vector2(0, 460 - PhotoViewController.LANDSCAPE_TOP_BUTTON_OFFSET.Y));
        view._topButtons = top;
        // The text is left empty here and in the buttons below, because Caption attaches a
        // localised key that supplies it.
        var close = TextButton(top, "Btn_Close", new Vector2(260, 96), new Vector2(-760, 0), "", 36);
        Caption(close, "PHOTO_BUTTON_CLOSE");
        close.onClick.AddListener(view.FinishPhotoMode);
        // Lives on the root because the objects it hides include the row that holds its own
        // button.
        var hide = root.AddComponent<PhotoHideUI>();
        var hideButton = TextButton(top, "Btn_HideUI", new Vector2(260, 96), new Vector2(760, 0), "", 36);
        Caption(hideButton, "PHOTO_BUTTON_HIDE_UI");
        hideButton.onClick.AddListener(hide.OnClickHideUI);

        // Placed at the same height as TopButtons but outside it, so the controller has a separate
        // transform to move for this button.
        var snapButton = TextButton(ui, "Btn_SnapSize", new Vector2(260, 96), new Vector2(0, 460 - PhotoViewController.LANDSCAPE_TOP_BUTTON_OFFSET.Y), "", 36);
        snap._snapFrameButton = snapButton.gameObject;
        snap._titleText = snapButton.GetComponentInChildren<TextElement>();
        snapButton.onClick.AddListener(snap.OnClickSnapSize);
        view._snapFrameButton = (RectTransform)snapButton.transform;

        var shutterRect = Rect("Btn_Shutter", ui, new Vector2(190, 190), new Vector2(820, 0));
        // The round picture must take raycasts, since it is the surface the player presses; the
        // icon is only drawn on top of it.
        Picture(shutterRect, GameArt.ROUND).raycastTarget = true;
        Picture(Rect("Icon", shutterRect, new Vector2(110, 110), Vector2.Zero), GameArt.ICON_PHOTO);
        var shutter = shutterRect.gameObject.AddComponent<QButton>();
        PressedLook(shutter, GameArt.ROUND_PRESSED);
        var capture = root.AddComponent<PhotoCapture>();
        capture._screenShot = shot;
        capture._snapFrame = snap;
        shutter.onClick.AddListener(capture.OnClickStartCapther);

        // Options: a button that folds a panel of four tabs open.
        var options = Rect("OptionObjects", ui, new Vector2(900, 560), new Vector2(-500, -230 - PhotoViewController.LANDSCAPE_OPTION_OBJECTS_OFFSET.Y));
        view._optionObjects = options;
        var optionButton = TextButton(options, "OptionsButton", new Vector2(300, 90), new Vector2(-300, -215), "", 36);
        Caption(optionButton, "PHOTO_BUTTON_OPTIONS");
        // This controller sits on the button, which is a sibling of the folder and not its child,
        // so folding the panel away leaves the button there to open it again.
        var option = optionButton.gameObject.AddComponent<PhotoOption>();
        optionButton.onClick.AddListener(option.OnClickShowOrHide);
        var folder = Rect("OptionFolder", options, new Vector2(900, 450), new Vector2(0, 40));
        folder.gameObject.AddComponent<Image>().color = Panel;
        option._optionFolder = folder.gameObject;
        option._optionBackgroundRect = folder;
        var tabs = root.AddComponent<PhotoOptionTab>();
        // Pages, marks and keys share one index: 0 zoom, 1 move, 2 decoration, 3 other. The tuple
        // assignments after the loop rely on that order.
        var pages = new GameObject?[4];
        var tabMarks = new GameObject?[4];
        string[] tabKeys = { "PHOTO_TAB_ZOOM", "PHOTO_TAB_MOVE", "PHOTO_TAB_DECORATION", "PHOTO_TAB_OTHER" };
        for (int i = 0; i < 4; i++)
        {
            // The lambda needs its own copy: a for loop has a single i, so all four listeners
            // would otherwise see its final value, 4.
            int index = i;
            // Centres fall at -330, -110, 110 and 330. With a width of 210 that leaves gaps of 10,
            // and the outer edges at 435 stay inside the folder's half width of 450.
            var tab = TextButton(folder, "Tab_" + i, new Vector2(210, 70), new Vector2(-330 + i * 220, 180), "", 30);
            Caption(tab, tabKeys[i]);
            tab.onClick.AddListener(() => tabs.ChangeSpace(index));
            // The tab reaches 35 below its centre and the mark runs from 36 to 44 below, so it
            // shows as a line just under the tab.
            var mark = Rect("Selected", tab.transform, new Vector2(190, 8), new Vector2(0, -40)).gameObject.AddComponent<Image>();
            mark.color = Fill;
            mark.raycastTarget = false;
            tabMarks[i] = mark.gameObject;
            // The zoom tab starts as the marked one.
            mark.gameObject.SetActive(i == 0);
            // The page covers -210 to 130 in the folder, which clears the tabs, whose lower edge
            // is at 145.
            pages[i] = Rect("Page_" + i, folder, new Vector2(880, 340), new Vector2(0, -40)).gameObject;
        }
        (tabs._cameraZoomTab, tabs._cameraMoveTab, tabs._decorationTab, tabs._otherTab) = (tabMarks[0], tabMarks[1], tabMarks[2], tabMarks[3]);
        (tabs._cameraZoomSpace, tabs._cameraMoveSpace, tabs._decorationSpace, tabs._otherSpace) = (pages[0], pages[1], pages[2], pages[3]);

        // Zoom page: zoom and preset angle.
        var zoom = root.AddComponent<PhotoZoom>();
        zoom._zoomSlider = SliderRow(pages[0]!.transform, "Slider_Zoom", "PHOTO_ZOOM", 100, zoom.ChangeZoomValue);
        // The controls live on the scene's root, which is always active: the pages fold away.
        var preset = root.AddComponent<PhotoCameraPreset>();
        preset._presetSlider = SliderRow(pages[0]!.transform, "Slider_Preset", "PHOTO_ANGLE", -20, preset.ChangePresetValue);
        preset._presetSlider.wholeNumbers = true;
        // The preset gets the zoom here and the pitch controller on the next page, once that one
        // exists.
        preset._photoZoom = zoom;

        // Move page: offsets, turn, pitch and the follow lock.
        var px = root.AddComponent<PhotoXPosition>();
        px._positionXSlider = SliderRow(pages[1]!.transform, "Slider_PositionX", "PHOTO_MOVE_SIDE", 130, px.ChangePositionXValue);
        var py = root.AddComponent<PhotoYPosition>();
        py._positionYSlider = SliderRow(pages[1]!.transform, "Slider_PositionY", "PHOTO_MOVE_UP", 50, py.ChangePositionYValue);
        var rx = root.AddComponent<PhotoXRotate>();
        rx._rotateSlider = SliderRow(pages[1]!.transform, "Slider_RotateX", "PHOTO_TURN", -30, rx.ChangeRotateXValue);
        var ry = root.AddComponent<PhotoYRotate>();
        ry._positionYSlider = SliderRow(pages[1]!.transform, "Slider_RotateY", "PHOTO_PITCH", -110, ry.ChangeRotateYValue);
        preset._photoYRotate = ry;
        var lookLock = root.AddComponent<PhotoLookLock>();
        var lockOn = TextButton(pages[1]!.transform, "Btn_LockOn", new Vector2(200, 60), new Vector2(220, -165), "", 26);
        Caption(lockOn, "PHOTO_FOLLOW_ON");
        // Both buttons go to the same method; only the flag differs, true to follow and false to
        // release.
        lockOn.onClick.AddListener(() => lookLock.OnSetLockButton(true));
        var lockOff = TextButton(pages[1]!.transform, "Btn_LockOff", new Vector2(200, 60), new Vector2(430, -165), "", 26);
        Caption(lockOff, "PHOTO_FOLLOW_OFF");
        lockOff.onClick.AddListener(() => lookLock.OnSetLockButton(false));
        lookLock._lockOnButton = lockOn;
        lookLock._lockOffButton = lockOff;
        // Can only be linked now, as the zoom was created two pages before the lock.
        zoom._lookLock = lookLock;

        // Decoration page: colour effect, frame lines, logo.
        var effect = root.AddComponent<PhotoEffect>();
        effect._effectTitleText = StepButton(pages[2]!.transform, "Btn_Effect", "PHOTO_DECO_EFFECT", 110, effect.OnClickEffect);
        // A brownish tint at 18% opacity over the whole frame panel. It is a child of that panel,
        // so it is part of the picture, and it ignores raycasts so touches reach what lies below.
        var film = Stretch("FilmGrain", framePanel).gameObject;
        var grain = film.AddComponent<Image>();
        grain.color = new Color(0.35f, 0.25f, 0.1f, 0.18f);
        grain.raycastTarget = false;
        effect._filmProfile = film;
        var frame = root.AddComponent<PhotoFrame>();
        frame._linePhoto = linePhoto;
        frame._lineCinema = lineCinema;
        frame._frameTitleText = StepButton(pages[2]!.transform, "Btn_Frame", "PHOTO_DECO_FRAME", 0, frame.OnClickChangeFrame);
        var logo = root.AddComponent<PhotoLogo>();
        logo._logo = logoRect.gameObject;
        logo._logoRectTransform = logoRect;
        logo._linePhoto = linePhoto;
        logo._logoTitleText = StepButton(pages[2]!.transform, "Btn_Logo", "PHOTO_DECO_LOGO", -110, logo.OnClickChangeLogo);
        // Changing the frame can affect the logo's place, so PhotoFrame holds the logo controller
        // as well.
        frame._photoLogo = logo;

        // Other page: blur strength and focus.
        var dof = root.AddComponent<PhotoDoF>();
        // The order must match PhotoDoF.BlurType, because the button's index is cast to that enum:
        // 0 Non, 1 Little, 2 Normal, 3 Many.
        string[] blurKeys = { "PHOTO_BLUR_NONE", "PHOTO_BLUR_LITTLE", "PHOTO_BLUR_NORMAL", "PHOTO_BLUR_MANY" };
        var blurButtons = new QButton[4];
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            // The same 220 step as the tabs; at a width of 200 the row spans -430 to 430 within
            // the page's half width of 440.
            blurButtons[i] = TextButton(pages[3]!.transform, "Btn_Blur_" + i, new Vector2(200, 70), new Vector2(-330 + i * 220, 110), "", 28);
            Caption(blurButtons[i], blurKeys[i]);
            blurButtons[i].onClick.AddListener(() => dof.ChangeBlurType(index));
        }
        (dof._dofNonButton, dof._dofLittleButton, dof._dofNormalButton, dof._dofManyButton) = (blurButtons[0], blurButtons[1], blurButtons[2], blurButtons[3]);
        dof._focusDistanceSlider = SliderRow(pages[3]!.transform, "Slider_Focus", "PHOTO_FOCUS", -30, dof.ChangeFocusValue);
        // A child of the interface node, so it disappears from the picture along with the buttons.
        // PhotoDoF moves it to the touch point on each tap.
        var focusMark = Rect("AutoFocusFrame", ui, new Vector2(120, 120), Vector2.Zero);
        focusMark.anchorMin = focusMark.anchorMax = Vector2.Zero;
        Border(focusMark, "Frame", 0, 4, Fill);
        dof._autoFocusFrameObj = focusMark.gameObject;
        // Zoom, colour effect and touch input all share this one PhotoDoF, so they act on the same
        // blur state.
        zoom._dof = dof;
        effect._dof = dof;
        var input = root.AddComponent<PhotoInput>();
        input._zoom = zoom;
        input._dof = dof;

        // The flash covers everything while it fades.
        var flash = Stretch("Flash", canvas.transform).gameObject.AddComponent<Image>();
        flash.color = new Color(1f, 1f, 1f, 0f);
        flash.raycastTarget = false;
        capture._flashImage = flash;

        // ---- preview ----
        var preview = CanvasObject("PreviewCanvas", PREVIEW_SORTING_ORDER);
        // Stretched over the whole canvas at 70% black, which dims the scene behind the thumbnail.
        // It is added first so the thumbnail and buttons come after it.
        Stretch("Backdrop", preview.transform).gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.7f);
        var previewController = preview.AddComponent<PhotoPreviewViewController>();
        previewController._canvas = preview.GetComponent<Canvas>();
        var thumb = Rect("Thumbnail", preview.transform, new Vector2(960, 540), new Vector2(0, 60));
        previewController._photoThumbRect = thumb;
        previewController._photoThumbRawImage = thumb.gameObject.AddComponent<RawImage>();
        var sns = preview.AddComponent<PostSNS>();
        sns._localizeMessageId = "SHARE_PHOTO_MESSAGE";
        previewController._postSNS = sns;
        var share = TextButton(preview.transform, "Btn_Share", new Vector2(300, 96), new Vector2(-180, -420), "", 36);
        Caption(share, "PHOTO_BUTTON_SHARE");
        share.onClick.AddListener(previewController.OnClickShare);
        var closePreview = TextButton(preview.transform, "CloseButton", new Vector2(300, 96), new Vector2(180, -420), "", 36);
        Caption(closePreview, "PHOTO_BUTTON_PREVIEW_CLOSE");
        closePreview.onClick.AddListener(previewController.OnClickClose);
        view._previewCanvasScaler = preview.GetComponent<CanvasScaler>();
        // The capture receives the whole canvas object, which ties the shutter to the preview.
        capture._photoPreviewCanvas = preview;

        // The picture leaves out the interface and the snap guides.
        capture._hideObjects = new[]
        {
            ui.gameObject, snap._frameBottomRightTran.gameObject, snap._frameBottomLeftTran.gameObject,
            snap._frameTopLeftTran.gameObject, snap._frameTopRightTran.gameObject,
        };
        // Unlike the capture, this names single groups and not the interface node, so the focus
        // mark is not among them.
        hide._hideObjs = new[] { top.gameObject, options.gameObject, snapButton.gameObject, shutterRect.gameObject };

        // The back key runs the same method as the close button, so both ways out behave alike.
        BackKeyOn(canvas, view.FinishPhotoMode);
    }

    /// <summary>
    /// The key goes on the button's text child. A button without such a child would fail here with
    /// a null reference, as the result is not checked.
    /// </summary>
    private static void Caption(Selectable button, string key)
    {
        var text = button.GetComponentInChildren<TextElement>()!;
        text.gameObject.AddComponent<MenuLocalizedText>()._key = key;
    }

    /// <summary>
    /// Makes a label and a slider in one row around height y. The label spans -420 to -160 and the
    /// track -110 to 410, which leaves 50 between them and fits a page 880 wide.
    /// </summary>
    private static Slider SliderRow(Transform page, string name, string captionKey, float y, Action changed)
    {
        var label = Label("Label_" + name, page, new Vector2(260, 60), new Vector2(-290, y), 28);
        label.alignment = TextAlignment.Left;
        label.gameObject.AddComponent<MenuLocalizedText>()._key = captionKey;
        var rt = Rect(name, page, new Vector2(520, 36), new Vector2(150, y));
        rt.gameObject.AddComponent<Image>().color = Track;
        var slider = rt.gameObject.AddComponent<Slider>();
        var fill = Stretch("Fill", Stretch("Fill Area", rt));
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = Fill;
        // The fill must not catch touches, so that they land on the track image beneath it.
        fillImage.raycastTarget = false;
        var handle = Rect("Handle", Stretch("Handle Slide Area", rt), new Vector2(60, 60), Vector2.Zero);
        // The handle spans the track's height plus its own; the knob keeps its round shape in it.
        var knob = handle.gameObject.AddComponent<Image>();
        knob.sprite = GameArt.Sprite(GameArt.SLIDER_KNOB);
        knob.preserveAspect = true;
        slider.fillRect = fill;
        slider.handleRect = handle;
        // The new value is dropped: the callbacks take no argument and read the slider through
        // their own field, as PhotoDoF.ChangeFocusValue does. That is why the caller must store
        // the returned slider.
        slider.onValueChanged.AddListener(_ => changed());
        return slider;
    }

    /// <summary>
    /// Makes a fixed caption with a button beside it. The localised key goes on the caption only;
    /// the button's own text is returned without one, so that the controller can write the current
    /// choice into it.
    /// </summary>
    private static TextElement StepButton(Transform page, string name, string captionKey, float y, Action onClick)
    {
        var label = Label("Label_" + name, page, new Vector2(260, 60), new Vector2(-290, y), 30);
        label.alignment = TextAlignment.Left;
        label.gameObject.AddComponent<MenuLocalizedText>()._key = captionKey;
        var button = TextButton(page, name, new Vector2(360, 84), new Vector2(150, y), "", 32);
        button.onClick.AddListener(onClick);
        return button.GetComponentInChildren<TextElement>()!;
    }

    // A rectangle outline inset from its parent's edges.
    private static GameObject Border(RectTransform parent, string name, float inset, float thickness, Color color)
    {
        var border = Stretch(name, parent);
        // On a stretched rectangle the size is relative to the parent, so an inset of 24 gives -48
        // on each axis, which is 24 off every side.
        border.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        foreach (var (n, min, max) in new[]
                 {
                     ("Top", new Vector2(0, 1), new Vector2(1, 1)), ("Bottom", new Vector2(0, 0), new Vector2(1, 0)),
                     ("Left", new Vector2(0, 0), new Vector2(0, 1)), ("Right", new Vector2(1, 0), new Vector2(1, 1)),
                 })
        {
            var side = new GameObject(n).AddComponent<RectTransform>();
            side.SetParent(border, false);
            side.anchorMin = min;
            side.anchorMax = max;
            // Equal X anchors mean a vertical side: it takes the thickness as width and stretches
            // in height. For the top and bottom sides it is the other way round.
            side.sizeDelta = min.X == max.X ? new Vector2(thickness, 0) : new Vector2(0, thickness);
            var image = side.gameObject.AddComponent<Image>();
            image.color = color;
            image.raycastTarget = false;
        }
        return border.gameObject;
    }

    /// <summary>
    /// A black strip 120 high across the full width. Anchor and pivot lie on the same edge, so the
    /// strip extends inwards from the top or the bottom.
    /// </summary>
    private static void Band(Transform parent, string name, bool top)
    {
        var band = new GameObject(name).AddComponent<RectTransform>();
        band.SetParent(parent, false);
        band.anchorMin = new Vector2(0, top ? 1 : 0);
        band.anchorMax = new Vector2(1, top ? 1 : 0);
        band.pivot = new Vector2(0.5f, top ? 1 : 0);
        band.sizeDelta = new Vector2(0, 120);
        var image = band.gameObject.AddComponent<Image>();
        image.color = Color.black;
        image.raycastTarget = false;
    }

    private static RectTransform Bar(Transform parent, string name)
    {
        var bar = Rect(name, parent, Vector2.Zero, Vector2.Zero);
        var image = bar.gameObject.AddComponent<Image>();
        image.color = Color.black;
        image.raycastTarget = false;
        return bar;
    }

    /// <summary>
    /// An invisible 60 by 60 holder whose outline is a child, so moving or hiding the returned
    /// transform takes the whole mark with it.
    /// </summary>
    private static RectTransform Corner(Transform parent, string name)
    {
        var corner = Rect(name, parent, new Vector2(60, 60), Vector2.Zero);
        Border(corner, "Mark", 0, 5, Color.white);
        return corner;
    }
}
