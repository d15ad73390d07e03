/*
 * Builds the whole heads-up display as objects and components, and wires its buttons to what they
 * open or do. Register hands Build to the scene registry; Build creates the loader and canvas
 * first, then header, side buttons, popup and footer, and passes the finished elements to
 * CanvasUIManager and GachaPopupManager by setting their fields. The private helpers make one kind
 * of element each, and Opener chooses the component that answers a menu button. HudCameraButton
 * and HudMenuButton carry out the taps at run time, one by way of the map's camera rig and the
 * other by way of the shared LoadScene.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Menu;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>
/// The heads-up display scene "Main", built in code with the object paths the game and its play tests
/// press: "Canvas_UI/SafeArea/Footer/btn_main_save" and the other footer buttons, "btn_hint_off".
/// </summary>
public static class HudScene
{
    public const string SCENE_NAME = AutoAddMainScene.MAIN_SCENE_NAME;
    public const string CANVAS_NAME = "Canvas_UI";
    public const string COIN_TEXT_NAME = "Text_CoinCount";
    public const string GACHA_POPUP_NAME = "GachaPopupButton";

    // Footer button, menu scene it opens (null: no menu scene of its own), badge child, icon, label key.
    private static readonly (string name, string? scene, string? badge, string icon, string label)[] Footer =
    {
        ("btn_main_character", "Characters", "img_chara_new", GameArt.ICON_CHARA, "HUD_CHARACTER"),
        ("btn_main_mystery", "Nazos", "img_mystery_new", GameArt.ICON_MYSTERY, "HUD_MYSTERY"),
        ("btn_main_collection", "Collections", "img_collection_new", GameArt.ICON_COLLECTION, "HUD_COLLECTION"),
        ("btn_main_save", "Save", null, GameArt.ICON_SAVE, "HUD_SAVE"),
        ("btn_main_option", "Option", null, GameArt.ICON_OPTION, "HUD_OPTION"),
    };

    private static readonly Color Gold = new(0.98f, 0.86f, 0.52f, 1f);

    /// <summary>
    /// Only hands over the builder; no object is made by this call itself.
    /// </summary>
    public static void Register() => SceneRegistry.Register(SCENE_NAME, Build);

    public const string DEBUG_BUTTON_NAME = "btn_main_debug";
    public const string DEBUG_SKIP_BUTTON_NAME = "btn_debug_skip";

    /// <summary>
    /// The order matters: the loader must exist before the first Opener call, and the texts and
    /// buttons before the manager fields that refer to them. Object names serve as lookup paths, so
    /// renaming or reparenting one can break callers elsewhere.
    /// </summary>
    public static void Build(Scene scene)
    {
        var sceneManager = new GameObject("SceneManager");
        // One loader serves the display's menus; Opener hands it to each HudMenuButton.
        var loader = sceneManager.AddComponent<LoadScene>();
        sceneManager.AddComponent<UnloadScene>();

        var canvasGo = new GameObject(CANVAS_NAME);
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();
        var safe = Stretch("SafeArea", canvasGo.transform);
        // On the map, in play, the back key opens the options (and from there the way to the title).
        BackKeyOn(canvasGo, canvasGo.AddComponent<SettingOpen>().OnClick, 0, isMainScene: true);

        var header = Rect("Header", safe, new Vector2(1920, 140), new Vector2(0, 470));
        var namePlate = Rect("MapNamePlate", header, new Vector2(640, 96), new Vector2(-600, 0));
        Picture(namePlate, GameArt.PLATE, Image.Type.Sliced);
        Picture(Rect("Icon", namePlate, new Vector2(64, 64), new Vector2(-270, 0)), GameArt.ICON_PIN);
        // The texts sit on the plates as their siblings, at the paths the display's callers use.
        var mapName = Text(header, "Text_MapName", new Vector2(540, 80), new Vector2(-570, 0), 44);
        var ribbon = Rect("ChapterRibbon", header, new Vector2(170, 110), new Vector2(-180, 0));
        Picture(ribbon, GameArt.CHAPTER_RIBBON);
        var chapter = Text(header, "Text_ChapterNo", new Vector2(160, 80), new Vector2(-180, 0), 52);
        chapter.color = Gold;
        var coinRect = Rect("Coin", header, new Vector2(320, 96), new Vector2(740, 0));
        Picture(coinRect, GameArt.PLATE, Image.Type.Sliced);
        Picture(Rect("Icon", coinRect, new Vector2(76, 76), new Vector2(-110, 0)), GameArt.COIN);
        var coin = Text(coinRect, COIN_TEXT_NAME, new Vector2(200, 90), new Vector2(40, 0), 48);
        // The element has two users: CurrentCoinText writes the sum into it at Start, and
        // CanvasUIManager receives the same element below as _coinSumText.
        coin.gameObject.AddComponent<CurrentCoinText>();
        // Two hint buttons share one place and open the same menu. This one carries a NEW badge
        // that is visible from the start; both go to CanvasUIManager as its on and off icons.
        var hintOn = RoundButton(header, "btn_hint_on", GameArt.ICON_HINT, new Vector2(480, 0), 120);
        Opener(hintOn, "Hint", loader);
        Badge(hintOn.transform, "img_hint_new", new Vector2(50, 36), true);
        var hintOff = RoundButton(header, "btn_hint_off", GameArt.ICON_HINT, new Vector2(480, 0), 120);
        Opener(hintOff, "Hint", loader);

        // The name of the map a gateway leads to, shown while the player approaches it.
        var next = Rect(Quorvel.Lumbra.Map.GatewayAnimation.MAP_NAME_LABEL, safe, new Vector2(720, 110), new Vector2(0, 300));
        var nextPanel = Rect("Panel", next, new Vector2(720, 110), Vector2.Zero);
        Picture(nextPanel, GameArt.PLATE, Image.Type.Sliced);
        var nextText = Text(nextPanel, "Text_NextMapName", new Vector2(660, 90), Vector2.Zero, 46);
        // The component sits on the outer object and is given the inner panel, so the panel can be
        // switched off without disabling the component itself.
        var nextLabel = next.gameObject.AddComponent<Quorvel.Lumbra.Map.GatewayMapName>();
        nextLabel._mapText = nextText;
        nextLabel._panel = nextPanel.gameObject;

        var right = RoundButton(safe, "btn_camera_right", GameArt.ICON_TURN_RIGHT, new Vector2(860, -250), 140);
        // The turning component is added to the button's own object, and its method becomes the
        // click listener.
        right.onClick.AddListener(right.gameObject.AddComponent<HudCameraButton>().RotateRight);
        var left = RoundButton(safe, "btn_camera_left", GameArt.ICON_TURN_LEFT, new Vector2(-860, -250), 140);
        left.onClick.AddListener(left.gameObject.AddComponent<HudCameraButton>().RotateLeft);

        var photoButton = RoundButton(safe, LauncherPhotoMode.OBJECT_NAME, GameArt.ICON_PHOTO, new Vector2(860, -80), 140);
        var photoAnimator = photoButton.gameObject.AddComponent<Animator>();
        // The controller answers to the trigger name that LauncherPhotoMode defines, which is why
        // PhotoIconController uses that constant and not a string of its own.
        photoAnimator.runtimeAnimatorController = PhotoIconController();
        var photo = photoButton.gameObject.AddComponent<LauncherPhotoMode>();
        photoButton.onClick.AddListener(photo.LaunchPhotoMode);

        // The developer menu, in developer builds only.
        if (Debug.isDebugBuild)
        {
            var debugButton = RoundButton(safe, DEBUG_BUTTON_NAME, GameArt.ICON_OPTION, new Vector2(-860, 80), 110);
            // The developer menu opens through the same loader and the same checks as the player's
            // menus.
            Opener(debugButton, global::Quorvel.Lumbra.Debugs.DebugScenes.DEBUG, loader);
            Text(debugButton.transform, "Text_Debug", new Vector2(110, 40), new Vector2(0, -70), 26).text = "DEV";
            // The message auto-skip: red while on.
            var skipButton = RoundButton(safe, DEBUG_SKIP_BUTTON_NAME, GameArt.ICON_OPTION, new Vector2(-860, -60), 90);
            var skip = skipButton.gameObject.AddComponent<global::Quorvel.Lumbra.Debugs.DebugMessageSkip>();
            skip._skipText = Text(skipButton.transform, "Text_Skip", new Vector2(110, 40), new Vector2(0, -60), 26);
            skip._skipText.text = "SKIP";
            skipButton.onClick.AddListener(skip.OnClickSkip);
        }

        var footer = Rect("Footer", safe, new Vector2(1920, 160), new Vector2(0, -460));
        // A separate object under the canvas holds the managers, so they do not depend on the
        // popup or any button being active.
        var manager = new GameObject(CanvasUIManager.OBJECT_NAME);
        // False keeps the local placement as it is, not the world position.
        manager.transform.SetParent(canvasGo.transform, false);

        // The capsule machine's invitation, hidden until its timer brings it up.
        var popupRect = Rect(GACHA_POPUP_NAME, safe, new Vector2(460, 120), new Vector2(-470, -280));
        var popupButton = PlateButton(popupRect, GameArt.PLATE, GameArt.PLATE_PRESSED, Image.Type.Sliced);
        // Icon and label hang under one stretched child, so that Sink can move them together while
        // the plate stays put.
        var popupContent = Stretch("Content", popupRect);
        Picture(Rect("Icon", popupContent, new Vector2(80, 80), new Vector2(-170, 0)), GameArt.COIN);
        var popupLabel = Text(popupContent, "Text_label", new Vector2(340, 80), new Vector2(40, 0), 32);
        popupLabel.color = Gold;
        popupLabel.gameObject.AddComponent<LocalizeText>()._localizeSystemKey = "GACHA_POPUP_LABEL";
        Sink(popupRect, popupContent);
        // Matches the controller's default state "hidden", so the popup is not seen before
        // GachaPopupLook has had its first Update.
        popupRect.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        var popupAnimator = popupRect.gameObject.AddComponent<Animator>();
        // The controller and the look belong together: GachaPopupLook reads the state names that
        // its own Controller method creates.
        popupAnimator.runtimeAnimatorController = GachaPopupLook.Controller();
        popupRect.gameObject.AddComponent<GachaPopupLook>();
        var gacha = manager.AddComponent<GachaPopupManager>();
        // Button and animator have to be set before the manager's Start, which may bring the popup
        // straight back from the last map.
        gacha._popupButton = popupRect.gameObject;
        gacha._popupButtonAnimator = popupAnimator;
        // An invisible button must not take a tap; ShowGachaPopup makes it interactable and
        // HideGachaPopup takes that away again.
        popupButton.interactable = false;
        popupButton.onClick.AddListener(gacha.OnButtonClicked);
        var badges = manager.AddComponent<NewBadgeManager>();
        _ = badges;
        var hud = manager.AddComponent<CanvasUIManager>();
        hud._mapNameText = mapName;
        hud._chapterNoText = chapter;
        hud._coinSumText = coin;
        hud._hintIconOn = hintOn.gameObject;
        hud._hintIconOff = hintOff.gameObject;
        // The hint, camera and photo buttons go into _UIButtons here, and the footer buttons join
        // them in the loop below. The popup and the developer buttons are in neither list, so what
        // the manager does through the lists passes them by.
        hud._UIButtons.Add(hintOn.gameObject);
        hud._UIButtons.Add(hintOff.gameObject);
        hud._UIButtons.Add(right.gameObject);
        hud._UIButtons.Add(left.gameObject);
        hud._UIButtons.Add(photoButton.gameObject);

        for (int i = 0; i < Footer.Length; i++)
        {
            var (name, menu, badge, icon, label) = Footer[i];
            // Buttons stand 360 apart around the middle: index 0 gives -720, 2 gives 0 and 4 gives
            // 720. At 260 wide that leaves gaps of 100, and a sixth entry would land at 1080, past
            // the half width of 960.
            var button = FooterButton(footer, name, icon, label, new Vector2(-720 + i * 360, 0));
            Opener(button, menu, loader);
            // Footer buttons go into both lists, so they can be handled with all the buttons or as
            // a group of their own.
            hud._UIMainButtons.Add(button.gameObject);
            hud._UIButtons.Add(button.gameObject);
            // Created hidden, and only for entries that name a badge; save and options have none.
            if (badge != null) Badge(button.transform, badge, new Vector2(120, 62), false);
        }
    }

    // A footer button: plate, icon and localised label, which sink a little while pressed.
    private static QButton FooterButton(Transform parent, string name, string icon, string labelKey, Vector2 position)
    {
        var rt = Rect(name, parent, new Vector2(260, 140), position);
        var button = PlateButton(rt, GameArt.PLATE, GameArt.PLATE_PRESSED, Image.Type.Sliced);
        var content = Stretch("Content", rt);
        Picture(Rect("Icon", content, new Vector2(84, 84), new Vector2(0, 18)), icon);
        var text = Text(content, "Text_label", new Vector2(250, 44), new Vector2(0, -44), 30);
        // The key is set right after the component is added, in time for LocalizeText to read it
        // in its Start.
        text.gameObject.AddComponent<LocalizeText>()._localizeSystemKey = labelKey;
        Sink(rt, content);
        return button;
    }

    // A round icon button (hint, camera turns, photo).
    private static QButton RoundButton(Transform parent, string name, string icon, Vector2 position, float size)
    {
        var rt = Rect(name, parent, new Vector2(size, size), position);
        var button = PlateButton(rt, GameArt.ROUND, GameArt.ROUND_PRESSED, Image.Type.Simple);
        var content = Stretch("Content", rt);
        // The icon takes 64 percent of the button: 76.8 for a size of 120, and 89.6 for 140.
        Picture(Rect("Icon", content, new Vector2(size * 0.64f, size * 0.64f), Vector2.Zero), icon);
        Sink(rt, content);
        return button;
    }

    /// <summary>
    /// Turns an existing rectangle into a button. The rectangle's own image is the plate and is
    /// made a raycast target so that it receives the taps; the caller adds the content and calls
    /// Sink.
    /// </summary>
    private static QButton PlateButton(RectTransform rt, string plate, string pressed, Image.Type type)
    {
        var image = Picture(rt, plate, type);
        image.raycastTarget = true;
        var button = rt.gameObject.AddComponent<QButton>();
        PressedLook(button, pressed);
        return button;
    }

    // The pressed look moves the button's content down and right while a finger is on it.
    private static void Sink(RectTransform button, RectTransform content)
    {
        var effect = button.gameObject.AddComponent<ButtonPressEffect>();
        effect._textObject = content;
        // Set by hand because the effect is added before its label is known, so its Awake may have
        // run without one. Left at zero, content placed elsewhere would jump on the first press.
        effect._originalPosition = content.anchoredPosition;
    }

    /// <summary>
    /// Adds the component that fits the menu to the button's own object and makes its method the
    /// click listener. Save and options have launchers of their own; any other name, and null, goes
    /// to HudMenuButton, which does nothing when it has no name.
    /// </summary>
    private static void Opener(QButton button, string? menu, LoadScene loader)
    {
        var go = button.gameObject;
        switch (menu)
        {
            case SaveViewController.SAVE_SCENE_NAME:
                // The save menu takes its argument: from the map it offers the way back to the title.
                button.onClick.AddListener(go.AddComponent<SaveMainLauncher>().OnClickSaveTab);
                break;
            case SettingOpen.OPTION_SCENE_NAME:
                button.onClick.AddListener(go.AddComponent<SettingOpen>().OnClick);
                break;
            default:
                var opener = go.AddComponent<HudMenuButton>();
                // Both fields are needed, as Open returns without a word if either is missing.
                opener._sceneName = menu;
                opener._loader = loader;
                button.onClick.AddListener(opener.Open);
                break;
        }
    }

    // A NEW badge: the red pill with its word; hidden until the badge manager shows it.
    private static void Badge(Transform parent, string name, Vector2 position, bool visible)
    {
        var rt = Rect(name, parent, new Vector2(110, 48), position);
        Picture(rt, GameArt.BADGE_NEW, Image.Type.Simple);
        var word = Text(rt, "Text_new", new Vector2(110, 44), Vector2.Zero, 28);
        word.gameObject.AddComponent<LocalizeText>()._localizeSystemKey = "HUD_NEW";
        // Done last, once the badge is complete. The hint badge is passed true here and the footer
        // badges false.
        rt.gameObject.SetActive(visible);
    }


    // The photo icon's attention animation: "play" runs it once from rest.
    private static AnimatorController PhotoIconController()
    {
        var c = new AnimatorController { name = "PhotoIcon" };
        // Parameter and condition below have to use the same name, since the condition finds its
        // trigger by it.
        c.parameters.Add(new AnimatorControllerParameter { name = LauncherPhotoMode.ANIMATION_TRIGER_NAME, type = AnimatorControllerParameterType.Trigger });
        var layer = new AnimatorControllerLayer { defaultState = "Idle" };
        var idle = new AnimatorState { name = "Idle", loop = true };
        var play = new AnimatorStateTransition { destination = "Play" };
        play.conditions.Add(new AnimatorCondition { parameter = LauncherPhotoMode.ANIMATION_TRIGER_NAME, mode = AnimatorConditionMode.If });
        idle.transitions.Add(play);
        layer.states.Add(idle);
        layer.states.Add(new AnimatorState { name = "Play", length = 1f });
        c.layers.Add(layer);
        return c;
    }

    private static TextElement Text(Transform parent, string name, Vector2 size, Vector2 position, int fontSize) =>
        Label(name, parent, size, position, fontSize);

}

/// <summary>A display button turning the map camera by a step (the rig itself checks the status).</summary>
public sealed class HudCameraButton : MonoBehaviour
{
    /// <summary>
    /// Kept after the first search so that further taps need no lookup.
    /// </summary>
    private CameraPosition? _camera;

    /// <summary>
    /// Without a rig in the loaded scenes the tap does nothing.
    /// </summary>
    public void RotateRight() => Rig()?.OnCameraRotateRight();

    public void RotateLeft() => Rig()?.OnCameraRotateLeft();

    // The rig lives in the map's template scene, which can be swapped under the display.
    private CameraPosition? Rig()
    {
        // The null check also covers a rig that went away with its map, so the next tap finds the
        // one in the new scene.
        if (_camera == null) _camera = EngineObject.FindObjectOfType<CameraPosition>();
        return _camera;
    }
}

/// <summary>A display button opening its menu over the map (only in status Playing, through <see cref="LoadScene"/>).</summary>
public sealed class HudMenuButton : MonoBehaviour
{
    internal string? _sceneName;
    internal LoadScene? _loader;

    /// <summary>
    /// Opens the menu in three steps: an unset name or loader ends quietly, an unregistered scene
    /// is logged and left, and the rest goes to the loader.
    /// </summary>
    public void Open()
    {
        if (string.IsNullOrEmpty(_sceneName) || _loader == null) return;
        // A menu not built into this game opens nothing.
        if (!SceneRegistry.Contains(_sceneName))
        {
            Debug.Log("[CanvasUIManager] No menu scene \"" + _sceneName + "\"");
            return;
        }
        _loader.AddMenuScene(_sceneName);
    }
}
