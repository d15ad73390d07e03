/*
 * Builds complete scenes from code. Register ties each scene name to a builder; a builder creates
 * the objects, adds their components and fills the components' internal fields itself, using the
 * private helpers at the end of ShellScenes and those imported from UiBuild. The small components
 * after it then work on what was built: some copy an animator's or a graphic's state into alpha on
 * each update, others fill in localised labels once. Order counts in the builders: components look
 * up their neighbours in Awake or Start, and other code finds objects by name, so names and
 * parents are part of the contract.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Hud;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// The shell's screens, built in code: the boot scene, "SplashScreen", "Title" and "NowLoading", with
/// the object names the game and its tests look up.
/// </summary>
public static class ShellScenes
{
    public const string BOOT_SCENE_NAME = "Boot";
    public const string SPLASH_SCENE_NAME = "SplashScreen";
    public const string TITLE_SCENE_NAME = "Title";
    public const string NOW_LOADING_SCENE_NAME = "NowLoading";
    public const string SOUND_LOGO_CLIP = "audio/se/se_fix.wav";
    public const float SOUND_LOGO_INTERVAL = 0.5f;
    public const int TITLE_BGM_ID = 1;
    public const string TITLE_CANVAS_NAME = "Canvas";
    public const string NEW_GAME_BUTTON_NAME = "NewGameButton";
    public const string CONTINUE_BUTTON_NAME = "ContinueButton";
    public const string LOAD_GAME_BUTTON_NAME = "LoadGameButton";

    private static readonly Color Night = new(0.05f, 0.07f, 0.16f, 1f);

    /// <summary>
    /// Hands the builders over as delegates, so nothing is built by this call. A scene has to be
    /// registered before it can be loaded by its name.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(BOOT_SCENE_NAME, BuildBoot);
        SceneRegistry.Register(SPLASH_SCENE_NAME, BuildSplash);
        SceneRegistry.Register(TITLE_SCENE_NAME, BuildTitle);
        SceneRegistry.Register(NOW_LOADING_SCENE_NAME, BuildNowLoading);
    }

    public static void BuildBoot(Scene scene)
    {
        Camera("BootCamera", Color.black);
        // The platform services start here, once per process.
        var services = new GameObject("Services");
        services.AddComponent<Quorvel.CrashlyticsInit>();
        services.AddComponent<Quorvel.CloudMessaging>();
        services.AddComponent<Quorvel.RemoteConfigInitializer>();
        services.AddComponent<Quorvel.Ad.AdMobInit>();
        new GameObject("ToSprash").AddComponent<ToSprash>();
    }

    public static void BuildSplash(Scene scene)
    {
        var camera = Camera("SplashCamera", Color.white);
        var canvas = CanvasObject("SplashCanvas", 100);
        var panel = Stretch("BackPanel", canvas.transform).gameObject.AddComponent<Image>();
        panel.color = Color.white;
        var logoRect = Rect("Logo", canvas.transform, new Vector2(900, 220), Vector2.Zero);
        var logo = logoRect.gameObject.AddComponent<Image>();
        // The logo's plate is white on a white panel, so what the player sees is the dark text
        // under it. That text has a colour of its own, which is why it needs FollowAlpha to fade
        // with the plate.
        logo.color = Color.white;
        var logoText = Rect("Text", logoRect, new Vector2(900, 220), Vector2.Zero).gameObject.AddComponent<TextElement>();
        logoText.text = "QUORVEL";
        logoText.fontSize = 120;
        logoText.alignment = TextAlignment.Center;
        logoText.color = new Color(0.12f, 0.16f, 0.3f, 1f);
        logoText.raycastTarget = false;
        // The logo's text follows the logo's fade.
        logoText.gameObject.AddComponent<FollowAlpha>()._source = logo;

        var go = new GameObject("TitleLoadingProcess");
        var audio = go.AddComponent<AudioSource>();
        audio.clip = AudioClip.Load(SOUND_LOGO_CLIP);
        audio.outputGroup = AudioMixer.main.FindGroup(AudioMixer.SeGroup);
        // The clip is only assigned above and no step here plays it; the process gets the interval
        // and the three objects it works on through its fields.
        var process = go.AddComponent<TitleLoadingProcess>();
        process._backPanel = panel;
        process._logoImage = logo;
        process._mainCamera = camera;
        process._soundLogoInterval = SOUND_LOGO_INTERVAL;
    }

    public const string RECOMMEND_BUTTON_NAME = "RecommendButton";
    public const string WEIBO_BUTTON_NAME = "WeiboButton";
    public const string QUIT_BUTTON_NAME = "QuitButton";

    public static void BuildTitle(Scene scene)
    {
        var music = new GameObject("BgmPlayer").AddComponent<BgmPlayer>();
        music._bgmId = TITLE_BGM_ID;
        Camera("TitleCamera", Night);

        var canvas = CanvasObject(TITLE_CANVAS_NAME, 0);
        Picture(Stretch("Background", canvas.transform), GameArt.TITLE_BACKGROUND);
        // The special title after a bad end: the same harbour in a blood-red dusk.
        var bgFalse = Stretch("BgFalse", canvas.transform).gameObject;
        Picture(bgFalse.GetComponent<RectTransform>()!, GameArt.TITLE_BACKGROUND).color = new Color(0.75f, 0.22f, 0.24f, 1f);
        // Built hidden. TitleManager receives this object and MapFalse below, and the title stays
        // the ordinary one for as long as both are inactive.
        bgFalse.SetActive(false);
        var mapFalse = Rect("MapFalse", canvas.transform, new Vector2(1920, 360), new Vector2(0, -360)).gameObject;
        mapFalse.AddComponent<Image>().color = new Color(0.1f, 0.02f, 0.03f, 1f);
        mapFalse.SetActive(false);

        var logoRect = Rect("Logo", canvas.transform, new Vector2(1200, 260), new Vector2(0, 220));
        // The CanvasGroup added here covers the children too, so emblem, name and subtitle fade in
        // as one without alpha code of their own.
        var logoAnimator = Revealing(logoRect.gameObject);
        Picture(Rect("Emblem", logoRect, new Vector2(260, 260), new Vector2(-380, 0)), GameArt.TITLE_EMBLEM);
        // The name is a logotype, the same in every edition; the line under it is localised.
        var logoText = Rect("Text", logoRect, new Vector2(700, 200), new Vector2(150, 30)).gameObject.AddComponent<TextElement>();
        logoText.text = "Lumbra";
        logoText.fontSize = 180;
        logoText.alignment = TextAlignment.Center;
        logoText.color = new Color(1f, 0.88f, 0.6f, 1f);
        logoText.raycastTarget = false;
        var subtitle = Rect("Text_Subtitle", logoRect, new Vector2(700, 70), new Vector2(150, -100)).gameObject.AddComponent<TextElement>();
        subtitle.fontSize = 48;
        subtitle.alignment = TextAlignment.Center;
        subtitle.color = new Color(0.95f, 0.92f, 0.85f, 1f);
        subtitle.raycastTarget = false;
        subtitle.gameObject.AddComponent<LocalizeText>()._localizeSystemKey = "TITLE_SUBTITLE";

        // "Canvas/NewGameButton" stands beside "Canvas/Buttons", whose reveal it follows.
        var buttonsRect = Rect("Buttons", canvas.transform, new Vector2(640, 420), new Vector2(0, -220));
        var buttonsAnimator = Revealing(buttonsRect.gameObject);
        var texts = canvas.AddComponent<TitleTexts>();
        texts._newGame = Button(canvas.transform, NEW_GAME_BUTTON_NAME, -90, GameContinue.StartGameType.NewGame);
        // Button returns the label, not the button, so the button's object is the label's parent.
        var newGame = texts._newGame.transform.parent!.gameObject;
        // Buttons' own group does not reach this object, because it is not a child of it. It
        // therefore starts hidden through a group of its own and reads the same animator, which
        // keeps both fades in step.
        newGame.AddComponent<CanvasGroup>().alpha = 0f;
        newGame.AddComponent<TitleReveal>()._source = buttonsAnimator;
        // These offsets are relative to Buttons, which sits at -220. Counted from the parent's
        // centre, Continue lands at -220 and Load at -350; with New Game at -90 the column has
        // even steps of 130, leaving 26 between buttons 104 high.
        texts._continue = Button(buttonsRect, CONTINUE_BUTTON_NAME, 0, GameContinue.StartGameType.RestartGame);
        texts._load = Button(buttonsRect, LOAD_GAME_BUTTON_NAME, -130, GameContinue.StartGameType.LoadGame);

        // The outward links, bottom right, revealed with the buttons.
        LinkButton(canvas.transform, RECOMMEND_BUTTON_NAME, new Vector2(780, -470), "TITLE_RECOMMEND", buttonsAnimator)
            .onClick.AddListener(LinkButtonOwner<OpenRecommendLink>(canvas.transform, RECOMMEND_BUTTON_NAME).OpenURL);
        // OpenWeiboLink sits on the button's own object, so when its Start finds no allowed
        // address and deactivates that object, the whole button disappears.
        LinkButton(canvas.transform, WEIBO_BUTTON_NAME, new Vector2(780, -370), "TITLE_WEIBO", buttonsAnimator)
            .onClick.AddListener(LinkButtonOwner<OpenWeiboLink>(canvas.transform, WEIBO_BUTTON_NAME).OnClick);

        // The way out of the game, asked first; the back key on the title asks the same.
        var quit = LinkButton(canvas.transform, QUIT_BUTTON_NAME, new Vector2(-780, -470), "TITLE_QUIT", buttonsAnimator);
        var endApplication = LinkButtonOwner<global::Quorvel.Lumbra.UI.EndApplication>(canvas.transform, QUIT_BUTTON_NAME);
        quit.onClick.AddListener(endApplication.ShowEndApplicationDialog);
        global::Quorvel.Lumbra.UI.UiBuild.BackKeyOn(canvas, endApplication.ShowEndApplicationDialog);

        var debug = Rect("DebugButtons", canvas.transform, new Vector2(200, 80), new Vector2(-820, 480)).gameObject;
        debug.SetActive(false);

        // Last child, so it lies over the buttons until they are ready.
        var antiTouch = Stretch("AntiTouchPanel", canvas.transform).gameObject;
        // Fully transparent, so the reveal can be watched through it while it covers the buttons.
        antiTouch.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);

        var manager = new GameObject("TitleManager").AddComponent<TitleManager>();
        manager._logoObj = logoAnimator;
        // New Game and the three link buttons follow this animator as well, so one "animate"
        // trigger on it reveals them together with Buttons.
        manager._buttonObj = buttonsAnimator;
        manager._bgfalseObj = bgFalse;
        manager._mapfalseObj = mapFalse;
        manager._debugButtonsObj = debug;
        manager._antiTouchPanel = antiTouch;

        var sceneManager = new GameObject("SceneManager");
        sceneManager.AddComponent<LoadScene>();
        sceneManager.AddComponent<UnloadScene>();
    }

    public static void BuildNowLoading(Scene scene)
    {
        var root = new GameObject("NowLoadingProcess");
        // The camera and both canvases go under the root so that they outlive the map's load with
        // it. They must be direct children with these names, since NowLoadingProcess looks them up
        // through transform.Find.
        var cam = Camera(NowLoadingProcess.CAMERA_NAME, Color.black);
        cam.transform.SetParent(root.transform, false);

        var back = CanvasObject(NowLoadingProcess.BACKGROUND_CANVAS_NAME, 9000);
        back.transform.SetParent(root.transform, false);
        Picture(Stretch(NowLoadingProcess.BACKGROUND_NAME, back.transform), GameArt.LOADING_BACKGROUND);

        var display = CanvasObject(NowLoadingProcess.DISPLAY_CANVAS_NAME, 9001);
        display.transform.SetParent(root.transform, false);
        // This name and "Foreground" below must spell out NowLoadingProcess.FOREGROUND_PATH; if
        // one is renamed alone, the label and lamp are no longer hidden when the fade starts.
        var safe = Stretch("SafeArea", display.transform);
        var foreground = Stretch("Foreground", safe);
        var label = Rect("Text_Loading", foreground, new Vector2(600, 80), new Vector2(600, -460)).gameObject.AddComponent<TextElement>();
        label.fontSize = 44;
        label.alignment = TextAlignment.Right;
        label.color = Color.white;
        label.raycastTarget = false;
        foreground.gameObject.AddComponent<LoadingTexts>()._label = label;
        var lamp = Rect("Img_Lamp", foreground, new Vector2(96, 96), new Vector2(560, -460));
        // Has to come before LoadingLampGlow, which looks for its Image a single time in Awake and
        // stays idle without one.
        Picture(lamp, GameArt.LOADING_LAMP);
        lamp.gameObject.AddComponent<LoadingLampGlow>();

        // Added after the children are in place, because its Awake marks the root to outlive the
        // load and begins that load.
        root.AddComponent<NowLoadingProcess>();
    }

    // ---- helpers ---------------------------------------------------------------------------

    private static GameObject Camera(string name, Color clear)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = clear;
        return go;
    }

    private static TextElement Button(Transform parent, string name, float y, GameContinue.StartGameType type)
    {
        var rt = Rect(name, parent, new Vector2(560, 104), new Vector2(0, y));
        // The plate takes the presses for the whole button; the label stretched over it has
        // raycastTarget off so that it does not catch them instead.
        Picture(rt, GameArt.MENU_BUTTON, Image.Type.Sliced).raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        PressedLook(button, GameArt.PLATE_PRESSED);
        var start = rt.gameObject.AddComponent<GameContinue>();
        start._startGameType = type;
        button.onClick.AddListener(start.OnContinue);
        var text = Stretch("Text", rt).gameObject.AddComponent<TextElement>();
        text.fontSize = 48;
        text.alignment = TextAlignment.Center;
        text.color = Color.white;
        text.raycastTarget = false;
        // The label is returned because its text is still empty: TitleTexts fills it in once the
        // scene starts.
        return text;
    }


    /// <summary>
    /// Unlike Button, this returns the button itself, leaving the click to the caller, and
    /// localises its own label. It starts at alpha 0 and becomes visible only through the animator
    /// passed as reveal.
    /// </summary>
    private static Button LinkButton(Transform parent, string name, Vector2 at, string key, Animator reveal)
    {
        var rt = Rect(name, parent, new Vector2(300, 80), at);
        Picture(rt, GameArt.MENU_BUTTON, Image.Type.Sliced).raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        PressedLook(button, GameArt.PLATE_PRESSED);
        rt.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        rt.gameObject.AddComponent<TitleReveal>()._source = reveal;
        var text = Stretch("Text", rt).gameObject.AddComponent<TextElement>();
        text.fontSize = 36;
        text.alignment = TextAlignment.Center;
        text.color = Color.white;
        text.raycastTarget = false;
        text.gameObject.AddComponent<LocalizeText>()._localizeSystemKey = key;
        return button;
    }

    /// <summary>
    /// The button must already exist under parent, as a name that is not found fails on the null
    /// result. The chained calls in BuildTitle meet this because C# evaluates
    /// LinkButton(...).onClick before the argument that calls this method.
    /// </summary>
    private static T LinkButtonOwner<T>(Transform parent, string name) where T : MonoBehaviour, new() =>
        parent.Find(name)!.gameObject.AddComponent<T>();

    // The title's logo and buttons are hidden until their animator's "animate" trigger, then fade in.
    private static Animator Revealing(GameObject go)
    {
        go.AddComponent<CanvasGroup>().alpha = 0f;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = TitleReveal.Controller();
        // _source is left unset here, so this reveal falls back to the animator added just above.
        go.AddComponent<TitleReveal>();
        return animator;
    }
}

/// <summary>Shows the title's logo or buttons as their animator plays the reveal.</summary>
public sealed class TitleReveal : MonoBehaviour
{
    public const string HIDDEN_STATE = "Hidden";
    public const string SHOW_STATE = "Show";

    /// <summary>The animator whose reveal this object follows; its own when unset.</summary>
    internal Animator? _source;
    private Animator? _animator;
    private CanvasGroup? _group;

    /// <summary>
    /// Makes a two-state machine: Hidden loops until the "animate" trigger, then Show plays for
    /// TitleManager.ANIMATION_DURATION. Show gets no transition out, so what has been revealed
    /// stays revealed.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { name = "Title" };
        c.parameters.Add(new AnimatorControllerParameter { name = "animate", type = AnimatorControllerParameterType.Trigger });
        c.parameters.Add(new AnimatorControllerParameter { name = "isFalseTitle", type = AnimatorControllerParameterType.Bool });
        var layer = new AnimatorControllerLayer { defaultState = HIDDEN_STATE };
        var hidden = new AnimatorState { name = HIDDEN_STATE, loop = true };
        var show = new AnimatorStateTransition { destination = SHOW_STATE };
        show.conditions.Add(new AnimatorCondition { parameter = "animate", mode = AnimatorConditionMode.If });
        hidden.transitions.Add(show);
        layer.states.Add(hidden);
        layer.states.Add(new AnimatorState { name = SHOW_STATE, length = TitleManager.ANIMATION_DURATION });
        c.layers.Add(layer);
        return c;
    }

    /// <summary>
    /// The lookup waits for Start because the builders assign _source only after AddComponent has
    /// returned. If the animator or the group is missing, Update leaves the alpha alone.
    /// </summary>
    protected override void Start()
    {
        _animator = _source ?? GetComponent<Animator>();
        _group = GetComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        if (_animator == null || _group == null) return;
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        // Normalised time is the share of the state's length that has passed: halfway through Show
        // gives alpha 0.5. The clamp holds the alpha at 1 when the time runs on past the end, and
        // a state other than Show gives 0.
        _group.alpha = info.IsName(SHOW_STATE) ? Mathf.Clamp01(info.normalizedTime) : 0f;
    }
}

/// <summary>Keeps a graphic's alpha on its source's (the splash logo's text).</summary>
public sealed class FollowAlpha : MonoBehaviour
{
    internal Graphic? _source;
    private Graphic? _own;

    protected override void Start() => _own = GetComponent<Graphic>();

    protected override void Update()
    {
        if (_source == null || _own == null) return;
        var c = _own.color;
        // Exact comparison is enough, since the alpha is copied and not computed; it spares
        // setting the colour while nothing changes. Red, green and blue stay the graphic's own.
        if (c.a == _source.color.a) return;
        c.a = _source.color.a;
        _own.color = c;
    }
}

/// <summary>The title buttons' labels from the localisation table.</summary>
public sealed class TitleTexts : MonoBehaviour
{
    internal TextElement? _newGame;
    internal TextElement? _continue;
    internal TextElement? _load;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    /// <summary>
    /// Runs after BuildTitle has stored the labels in the fields. The texts are read once, so a
    /// later change of language does not reach them from here, and without a localisation manager
    /// they stay as built.
    /// </summary>
    protected override void Start()
    {
        var lm = _localizeManager;
        if (lm == null) return;
        if (_newGame != null) _newGame.text = lm.GetSystem("TITLE_NEW_GAME");
        if (_continue != null) _continue.text = lm.GetSystem("TITLE_CONTINUE");
        if (_load != null) _load.text = lm.GetSystem("TITLE_LOAD");
    }
}

/// <summary>The loading screen's label from the localisation table.</summary>
public sealed class LoadingTexts : MonoBehaviour
{
    internal TextElement? _label;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    protected override void Start()
    {
        // Needs both the label, set by BuildNowLoading, and the manager; if either is missing the
        // label keeps its text.
        if (_label != null && _localizeManager != null) _label.text = _localizeManager.GetSystem("NOW_LOADING");
    }
}

/// <summary>The loading lamp flickers softly while a map loads (real time: loading may pause the clock).</summary>
public sealed class LoadingLampGlow : MonoBehaviour
{
    private Image? _image;
    private float _t;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_image == null) return;
        _t += Time.unscaledDeltaTime;
        var c = _image.color;
        // Swings between 0.5 and 1.0 around 0.75, so the lamp never goes out. It starts at 0.75,
        // peaks after about 0.5 seconds, and one full swing takes 2π / 3.1, about 2 seconds.
        c.a = 0.75f + 0.25f * MathF.Sin(_t * 3.1f);
        _image.color = c;
    }
}
