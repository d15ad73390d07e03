/*
 * Registers and builds the screens that close the story, with the timelines and animator
 * controllers they play. One builder makes both staff rolls; the true ending also gets a second
 * timeline and animator. Timeline clips refer to their targets by object name, so "Picture",
 * "Credits" and "Caption" must read the same in BuildEnding and in the clips. On the share screen
 * the arrows go to ShareEndingController, PictureChooser defines the states its triggers switch
 * between, and SharePictureSwitch turns the current state into the visible picture.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Hud;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Ending;

/// <summary>
/// The end-of-story screens, built in code: the staff rolls "Ending_false" and "Ending_true" (which
/// also plays the true end), the share screen "Share_ending" and the screen after a bad end
/// "AfterBadEnding".
/// </summary>
public static class EndingScenes
{
    public const string SHARE_SCENE_NAME = ShowEnding.SHARE_SCENE_NAME;
    public const string AFTER_BAD_ENDING_SCENE_NAME = AfterBadEnding.BAD_END_SCENE_NAME;
    public const string CANVAS_BG_NAME = "Canvas_BG";
    public const string SHARE_CONTROLLER_NAME = "ShareEndingController";
    public const int ENDING_SORTING_ORDER = 1000;
    /// <summary>
    /// Higher than ENDING_SORTING_ORDER, so the share canvas is drawn over an ending canvas that is
    /// still present.
    /// </summary>
    public const int SHARE_SORTING_ORDER = 1100;
    /// <summary>Seconds of the staff roll and of the true end's closing picture.</summary>
    public const float STAFF_ROLL_TIME = 24f;
    /// <summary>
    /// The last clip of TrueEnd stops at 5 seconds, so the finished picture and caption stand for
    /// the remaining 4.
    /// </summary>
    public const float TRUE_END_TIME = 9f;

    public const string STAFF_CREDITS_KEY = "ENDING_STAFF_CREDITS";
    public const string TRUE_END_CAPTION_KEY = "ENDING_TRUE_CAPTION";
    public const string FALSE_END_CAPTION_KEY = "ENDING_FALSE_CAPTION";

    /// <summary>
    /// The two staff rolls share a builder, and the lambdas fix which ending each scene name stands
    /// for.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(ScenarioShowEndingData.TRUE_STAFF_SCENE_NAME, s => BuildEnding(s, isTrue: true));
        SceneRegistry.Register(ScenarioShowEndingData.FAKE_STAFF_SCENE_NAME, s => BuildEnding(s, isTrue: false));
        SceneRegistry.Register(SHARE_SCENE_NAME, BuildShare);
        SceneRegistry.Register(AFTER_BAD_ENDING_SCENE_NAME, BuildAfterBadEnding);
    }

    /// <summary>A staff roll over the ending's picture; the true ending also carries the closing sequence of the true end.</summary>
    public static void BuildEnding(Scene scene, bool isTrue)
    {
        var canvas = CanvasObject("Canvas_Ending", ENDING_SORTING_ORDER);
        var back = Stretch("Black", canvas.transform).gameObject.AddComponent<Image>();
        back.color = Color.black;
        // Lets the full-screen black image catch pointer events, so they do not reach UI under
        // this canvas.
        back.raycastTarget = true;

        // Root of what the timelines animate: the director and the animator sit on this object,
        // and the clips' targets are its direct children.
        var bg = Stretch(CANVAS_BG_NAME, canvas.transform).gameObject;
        var picture = Stretch("Picture", bg.transform).gameObject;
        // Starts invisible, so nothing flashes up before the first fade clip raises it.
        picture.AddComponent<CanvasGroup>().alpha = 0f;
        var image = picture.AddComponent<Image>();
        image.sprite = GameArt.Sprite(isTrue ? GameArt.ENDING_TRUE : GameArt.ENDING_FALSE);
        image.raycastTarget = false;
        // The credits read over a darkened band on the left.
        var band = Rect("CreditsBand", picture.transform, new Vector2(820, 1080), new Vector2(-550, 0)).gameObject.AddComponent<Image>();
        // The band is a child of the picture, so the picture's CanvasGroup fades both together.
        band.color = new Color(0f, 0f, 0.05f, 0.45f);
        band.raycastTarget = false;

        // The start height of -1800 equals _fromY of the scroll clip, so the credits do not jump
        // when scrolling begins; change the two together.
        var credits = Rect("Credits", bg.transform, new Vector2(760, 2400), new Vector2(-550, -1800));
        // Needed by the clips that fade the credits by alpha.
        credits.gameObject.AddComponent<CanvasGroup>();
        var creditText = Label("Text_Credits", credits, new Vector2(760, 2400), Vector2.Zero, 44);
        Localized(creditText, STAFF_CREDITS_KEY);

        var caption = Rect("Caption", bg.transform, new Vector2(1600, 300), new Vector2(0, -300)).gameObject;
        // Hidden until the caption clip of TrueEnd fades it in.
        caption.AddComponent<CanvasGroup>().alpha = 0f;
        var captionText = Label("Text_Caption", caption.transform, new Vector2(1600, 300), Vector2.Zero, 72);
        Localized(captionText, isTrue ? TRUE_END_CAPTION_KEY : FALSE_END_CAPTION_KEY);

        var director = bg.AddComponent<PlayableDirector>();
        // The roll must not start by itself when the scene is built; it waits for an explicit
        // Play.
        director.playOnAwake = false;
        director.playableAsset = StaffRoll();
        var animator = bg.AddComponent<Animator>();
        animator.runtimeAnimatorController = SingleState("StaffRoll");

        var manager = new GameObject(ScenarioShowEndingData.ENDING_MANAGER_NAME).AddComponent<ShowEnding>();
        // The manager gets the one object that carries the director and the animator, so it can
        // reach both through it.
        manager._canvasBg = bg;
        if (isTrue)
        {
            // Only the true ending gets the second timeline and its animator; for the false ending
            // these two fields are left as they are.
            manager._trueEnding02Playable = TrueEnd();
            manager._trueEnding02Animator = SingleState("TrueEnding02");
        }
        SceneManagerObject();
    }

    /// <summary>The picture fades in, the credits roll up over it, the picture fades out.</summary>
    public static TimelineAsset StaffRoll()
    {
        // With a length of 24 the picture fades in from 0 to 2, the credits scroll from 1 to 22,
        // and both fade out from 22 to 24. The later times derive from STAFF_ROLL_TIME, so a new
        // length moves the fade-out and stretches the scroll.
        var t = new TimelineAsset { name = "StaffRoll", length = STAFF_ROLL_TIME };
        t.clips.Add(Clip(0, 2, new CanvasGroupFadeClip { _target = "Picture", _from = 0, _to = 1, _duration = 2 }));
        // Covers 3600 units in 21 seconds, about 171 per second; a longer roll therefore scrolls
        // more slowly.
        t.clips.Add(Clip(1, STAFF_ROLL_TIME - 3, new ScrollClip { _target = "Credits", _fromY = -1800, _toY = 1800, _duration = STAFF_ROLL_TIME - 3 }));
        t.clips.Add(Clip(STAFF_ROLL_TIME - 2, 2, new CanvasGroupFadeClip { _target = "Picture", _from = 1, _to = 0, _duration = 2 }));
        t.clips.Add(Clip(STAFF_ROLL_TIME - 2, 2, new CanvasGroupFadeClip { _target = "Credits", _from = 1, _to = 0, _duration = 2 }));
        return t;
    }

    /// <summary>The true end: the lit lighthouse and its closing line, held for the share screen.</summary>
    public static TimelineAsset TrueEnd()
    {
        var t = new TimelineAsset { name = "TrueEnding02", length = TRUE_END_TIME };
        // Both ends are 0, so whichever moment of the clip is applied, the credits are hidden and
        // cannot cover the returning picture.
        t.clips.Add(Clip(0, 0, new CanvasGroupFadeClip { _target = "Credits", _from = 0, _to = 0, _duration = 0 }));
        t.clips.Add(Clip(0, 3, new CanvasGroupFadeClip { _target = "Picture", _from = 0, _to = 1, _duration = 3 }));
        // Begins at 3, just when the picture has finished fading in, and is complete at 5. No clip
        // fades anything out, so the closing picture stays.
        t.clips.Add(Clip(3, 2, new CanvasGroupFadeClip { _target = "Caption", _from = 0, _to = 1, _duration = 2 }));
        return t;
    }

    private static TimelineClip Clip(double start, double duration, PlayableAsset asset) =>
        new() { start = start, duration = duration, asset = asset };

    /// <summary>
    /// Makes a controller with a single looping state and no transitions, so it stays in that
    /// state. The state and the layer's default must have the same name, which is why both take the
    /// argument.
    /// </summary>
    private static AnimatorController SingleState(string name)
    {
        var c = new AnimatorController { name = name };
        var layer = new AnimatorControllerLayer { defaultState = name };
        layer.states.Add(new AnimatorState { name = name, loop = true });
        c.layers.Add(layer);
        return c;
    }

    /// <summary>The two share pictures, arrows to choose, share, review and back-to-title.</summary>
    public static void BuildShare(Scene scene)
    {
        var canvas = CanvasObject("Canvas_Share", SHARE_SORTING_ORDER);
        var safe = Stretch("SafeArea", canvas.transform);
        // The title, pictures and buttons hang under this object, so they follow the safe area;
        // the fade panel hangs on the canvas instead.
        safe.gameObject.AddComponent<SafeArea>();
        var back = Stretch("Background", safe).gameObject.AddComponent<Image>();
        back.color = new Color(0.03f, 0.04f, 0.1f, 1f);

        var title = Label("Text_Title", safe, new Vector2(1600, 100), new Vector2(0, 440), 60);
        Localized(title, "SHARE_ENDING_TITLE");

        var select = Rect("SelectArea", safe, new Vector2(1280, 720), new Vector2(0, 40)).gameObject;
        var one = Stretch("Picture_1", select.transform).gameObject.AddComponent<Image>();
        one.sprite = GameArt.Sprite(GameArt.SHARE_PICTURE_1);
        var two = Stretch("Picture_2", select.transform).gameObject.AddComponent<Image>();
        two.sprite = GameArt.Sprite(GameArt.SHARE_PICTURE_2);
        // Added before SharePictureSwitch, which fetches the Animator once, in its Awake, and does
        // not look for it again.
        var animator = select.AddComponent<Animator>();
        animator.runtimeAnimatorController = PictureChooser();
        // The order matters: index 0 is shown for FIRST_STATE and index 1 for SECOND_STATE. Both
        // pictures fill the same area, so only one may be active at a time.
        select.AddComponent<SharePictureSwitch>()._pictures = new[] { one.gameObject, two.gameObject };

        var controllerGo = new GameObject(SHARE_CONTROLLER_NAME);
        var post = new GameObject("PostSNS").AddComponent<PostSNS>();
        post._localizeMessageId = "SHARE_ENDING_MESSAGE";
        var controller = controllerGo.AddComponent<ShareEndingController>();
        controller._selectArea = select;
        // The controller takes the game object rather than the component, so the PostSNS must stay
        // on this object.
        controller._postSNS = post.gameObject;

        // The flag is the direction: false for left, true for right.
        Arrow(safe, "Btn_left", "＜", new Vector2(-720, 40)).onClick.AddListener(() => controller.OnArrowClicked(false));
        Arrow(safe, "Btn_right", "＞", new Vector2(720, 40)).onClick.AddListener(() => controller.OnArrowClicked(true));
        TextButton(safe, "Btn_share", "SHARE_ENDING_SHARE", new Vector2(-420, -420)).onClick.AddListener(controller.OnShareButtonClicked);
        TextButton(safe, "Btn_review", "SHARE_ENDING_REVIEW", new Vector2(0, -420)).onClick.AddListener(controller.OnReviewButtonClicked);
        TextButton(safe, "Btn_title", "SHARE_ENDING_TO_TITLE", new Vector2(420, -420)).onClick.AddListener(controller.OnToTitleButtonClicked);

        // Last, so it lies over everything while it fades away.
        var fade = Stretch("FadePanel", canvas.transform).gameObject.AddComponent<Image>();
        // Starts opaque and catches pointer events, so the buttons beneath cannot be pressed until
        // the controller, which receives the panel below, changes it.
        fade.color = Color.black;
        fade.raycastTarget = true;
        controller._fadePanel = fade;
        SceneManagerObject();
    }

    /// <summary>"Picture1" and "Picture2" states switched by the arrows' triggers.</summary>
    public static AnimatorController PictureChooser()
    {
        // The trigger names come from ShareEndingController and the state names from
        // SharePictureSwitch, so the side that sets or reads them uses the same strings.
        var c = new AnimatorController { name = "SharePictures" };
        c.parameters.Add(new AnimatorControllerParameter { name = ShareEndingController.RIGHT_TRIGGER, type = AnimatorControllerParameterType.Trigger });
        c.parameters.Add(new AnimatorControllerParameter { name = ShareEndingController.LEFT_TRIGGER, type = AnimatorControllerParameterType.Trigger });
        var layer = new AnimatorControllerLayer { defaultState = SharePictureSwitch.FIRST_STATE };
        var first = new AnimatorState { name = SharePictureSwitch.FIRST_STATE, loop = true };
        var second = new AnimatorState { name = SharePictureSwitch.SECOND_STATE, loop = true };
        // Right leads only from the first picture to the second and left only back again. There is
        // no wrap-around: the first state has no transition for left, nor the second for right.
        first.transitions.Add(When(SharePictureSwitch.SECOND_STATE, ShareEndingController.RIGHT_TRIGGER));
        second.transitions.Add(When(SharePictureSwitch.FIRST_STATE, ShareEndingController.LEFT_TRIGGER));
        layer.states.Add(first);
        layer.states.Add(second);
        c.layers.Add(layer);
        return c;
    }

    /// <summary>
    /// Builds a transition taken when the given trigger is set. The destination is matched by name,
    /// so it must be the name of a state in the same layer.
    /// </summary>
    private static AnimatorStateTransition When(string destination, string parameter)
    {
        var t = new AnimatorStateTransition { destination = destination };
        t.conditions.Add(new AnimatorCondition { parameter = parameter, mode = AnimatorConditionMode.If });
        return t;
    }

    /// <summary>Black, with the save question over it; the title follows.</summary>
    public static void BuildAfterBadEnding(Scene scene)
    {
        var cam = new GameObject("AfterBadEndingCamera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var canvas = CanvasObject("Canvas_AfterBadEnding", 0);
        // AfterBadEnding finds the panel by this name, so both sides use the constant.
        var panel = Stretch(AfterBadEnding.BLACK_PANEL_NAME, canvas.transform).gameObject.AddComponent<Image>();
        panel.color = Color.black;
        // Only the Image is disabled, not its object, so the lookup by name in
        // AfterBadEnding.Start still finds it and can switch it on. The camera clears to black, so
        // the screen is dark before that too.
        panel.enabled = false;
        new GameObject("AfterBadEndingManager").AddComponent<AfterBadEnding>();
        SceneManagerObject();
    }

    /// <summary>
    /// Sets no text itself: it attaches a LocalizeText and gives it the key, and that component
    /// supplies the wording.
    /// </summary>
    internal static void Localized(TextElement text, string key) =>
        text.gameObject.AddComponent<LocalizeText>()._localizeSystemKey = key;

    /// <summary>
    /// Returns the button without a listener; the caller adds one. The label comes from a
    /// localisation key.
    /// </summary>
    private static Button TextButton(Transform parent, string name, string key, Vector2 position)
    {
        var rt = Rect(name, parent, new Vector2(380, 104), position);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = GameArt.Sprite(GameArt.MENU_BUTTON);
        var button = rt.gameObject.AddComponent<QButton>();
        Localized(Label("Text_label", rt, new Vector2(380, 104), Vector2.Zero, 42), key);
        return button;
    }

    private static Button Arrow(Transform parent, string name, string glyph, Vector2 position)
    {
        var rt = Rect(name, parent, new Vector2(120, 160), position);
        // Nearly transparent, so the arrow's press area shows only faintly over the background.
        rt.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.15f);
        var button = rt.gameObject.AddComponent<QButton>();
        // The arrow sign is written directly, without a localisation key, since it is the same in
        // each language.
        Label("Text_label", rt, new Vector2(120, 160), Vector2.Zero, 72).text = glyph;
        return button;
    }
}

/// <summary>Shows the share picture of the chooser's current state.</summary>
public sealed class SharePictureSwitch : MonoBehaviour
{
    public const string FIRST_STATE = "Picture1";
    public const string SECOND_STATE = "Picture2";

    /// <summary>
    /// Empty until BuildShare assigns the two pictures, which happens after the component is added;
    /// Update waits for them.
    /// </summary>
    internal GameObject[] _pictures = Array.Empty<GameObject>();
    private Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        // Does nothing without an Animator on the same object or with fewer than two pictures,
        // which keeps the index access below in range.
        if (_animator == null || _pictures.Length < 2) return;
        // Reads the state of layer 0, the only layer PictureChooser adds. Any state other than the
        // second counts as the first, so one picture is always chosen.
        bool second = _animator.GetCurrentAnimatorStateInfo(0).IsName(SECOND_STATE);
        // SetActive is called only on a mismatch, not every frame. After a switch to Picture2,
        // second is true: picture 0 is still active, so it is turned off, and picture 1 is
        // inactive, so it is turned on. On the next frame neither condition holds.
        if (_pictures[0].activeSelf == second) _pictures[0].SetActive(!second);
        if (_pictures[1].activeSelf != second) _pictures[1].SetActive(second);
    }
}
