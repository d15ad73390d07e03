/*
 * Builds the two chapter scenes from code and wires their components together. Register ties each
 * scene name to its builder. BuildChapterNext sets up the camera, the scene loaders and the
 * controller that changes the chapter; BuildChapter sets up the caption canvas, whose animator,
 * fader and view controller work on the same objects. CaptionController makes the animator's state
 * graph, in which states and parameters are linked by name alone.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Chapter;

/// <summary>The chapter screens, built in code: the interval "ChapterNext" and the caption "Chapter".</summary>
public static class ChapterScenes
{
    public const string CHAPTER_NEXT_SCENE_NAME = GameSceneManager.CHAPTER_NEXT_SCENE_NAME;
    public const string CHAPTER_SCENE_NAME = "Chapter";
    public const string CHAPTER_NEXT_MANAGER_NAME = "ChapterNextManager";
    public const string CHAPTER_LOADOR_NAME = "ChapterLoador";
    /// <summary>
    /// The developer canvas of the interval sits one below this, at 4999.
    /// </summary>
    public const int CAPTION_SORTING_ORDER = 5000;
    /// <summary>Seconds of each caption animation (in at a chapter's start, out at its end).</summary>
    public const float CAPTION_TIME = 3.5f;

    /// <summary>
    /// Has to run before either scene is asked for by name.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(CHAPTER_NEXT_SCENE_NAME, BuildChapterNext);
        SceneRegistry.Register(CHAPTER_SCENE_NAME, BuildChapter);
    }

    /// <summary>Shows nothing of its own but black: the save offer and the next map's loading screen come over it.</summary>
    public static void BuildChapterNext(Scene scene)
    {
        var cam = new GameObject("ChapterNextCamera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // The dialog opens and closes through the scene loaders of "SceneManager".
        var sceneManager = new GameObject("SceneManager");
        sceneManager.AddComponent<LoadScene>();
        sceneManager.AddComponent<UnloadScene>();
        // Its Start may open the save dialog at once, which depends on the loaders added just
        // above.
        new GameObject(CHAPTER_NEXT_MANAGER_NAME).AddComponent<ChapterNextViewController>();
        // Developer builds can move on to the next chapter at once.
        if (Debug.isDebugBuild)
        {
            var root = new GameObject("Canvas_UI");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>().sortingOrder = CAPTION_SORTING_ORDER - 1;
            root.AddComponent<CanvasScaler>();
            var safe = new GameObject("SafeArea").AddComponent<RectTransform>();
            safe.SetParent(root.transform, false);
            // Anchors at opposite corners with a zero sizeDelta make the rectangle fill its
            // parent.
            safe.anchorMin = System.Numerics.Vector2.Zero;
            safe.anchorMax = System.Numerics.Vector2.One;
            safe.sizeDelta = System.Numerics.Vector2.Zero;
            // The button gets an empty action because its real handler lives on a component that
            // can be added only once the button exists; the listener is attached below.
            var next = global::Quorvel.Lumbra.Debugs.DevUi.Button(safe, "DebugNextChapterButton", "DEV_NEXT_CHAPTER",
                new System.Numerics.Vector2(760, -470), () => { });
            var tool = next.gameObject.AddComponent<global::Quorvel.Lumbra.Debugs.DebugChapterNextButton>();
            next.onClick.AddListener(tool.OnClick);
        }
    }

    public static void BuildChapter(Scene scene)
    {
        var canvasGo = new GameObject("Canvas_UI");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().sortingOrder = CAPTION_SORTING_ORDER;
        canvasGo.AddComponent<CanvasScaler>();

        // Fully transparent at first, yet as a raycast target it still takes the pointer input
        // meant for what lies beneath.
        var backdrop = Stretch("Backdrop", canvasGo.transform).gameObject.AddComponent<Image>();
        backdrop.color = new Color(0f, 0f, 0f, 0f);
        backdrop.raycastTarget = true;

        // Both texts are children of this object, so one CanvasGroup alpha fades them together.
        // The backdrop is its sibling, outside the group, and is faded through its own colour.
        var loador = Stretch(CHAPTER_LOADOR_NAME, canvasGo.transform).gameObject;
        var group = loador.AddComponent<CanvasGroup>();
        // The caption starts hidden, so nothing flashes up while the animator is idle.
        group.alpha = 0f;
        var animator = loador.AddComponent<Animator>();
        animator.runtimeAnimatorController = CaptionController();
        var number = Text(loador.transform, "txt_number_chapter", 56, new Vector2(0, 80));
        var title = Text(loador.transform, "txt_title_chapter", 96, new Vector2(0, -40));

        // The references are filled in after AddComponent returns, so code that runs during that
        // call cannot count on them.
        var fader = loador.AddComponent<ChapterCaptionFader>();
        fader._animator = animator;
        fader._caption = group;
        fader._backdrop = backdrop;

        // Comes last because it needs the caption object and both texts.
        var view = new GameObject("ChapterManager").AddComponent<ChapterViewController>();
        view._chapterLoador = loador;
        view._chapterNumber = number;
        view._chapterTitle = title;
    }

    /// <summary>Idle until "IsStart" or "IsEnd"; each caption state leaves for "Finished", which takes the scene away.</summary>
    public static AnimatorController CaptionController()
    {
        // The parameter names are the view controller's own constants, so the flags it sets and
        // the conditions here cannot drift apart.
        var c = new AnimatorController { name = CHAPTER_SCENE_NAME };
        c.parameters.Add(new AnimatorControllerParameter { name = ChapterViewController.IS_START_PARAMETER, type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = ChapterViewController.IS_END_PARAMETER, type = AnimatorControllerParameterType.Bool });
        // The default state is found by name and has to match the idle state added below.
        var layer = new AnimatorControllerLayer { defaultState = "Idle" };
        var idle = new AnimatorState { name = "Idle", loop = true };
        // Idle has no timed exit; it waits for one of the two flags.
        idle.transitions.Add(When(ChapterFinisStateController.START_STATE, ChapterViewController.IS_START_PARAMETER));
        idle.transitions.Add(When(ChapterFinisStateController.END_STATE, ChapterViewController.IS_END_PARAMETER));
        layer.states.Add(idle);
        layer.states.Add(Caption(ChapterFinisStateController.START_STATE));
        layer.states.Add(Caption(ChapterFinisStateController.END_STATE));
        // Has no transitions, so the graph ends here and a caption plays once per built scene.
        layer.states.Add(new AnimatorState { name = "Finished", loop = true });
        c.layers.Add(layer);
        return c;
    }

    /// <summary>
    /// A transition that depends on a flag alone: it is taken when the named Bool is true.
    /// </summary>
    private static AnimatorStateTransition When(string destination, string parameter)
    {
        var t = new AnimatorStateTransition { destination = destination };
        t.conditions.Add(new AnimatorCondition { parameter = parameter, mode = AnimatorConditionMode.If });
        return t;
    }

    private static AnimatorState Caption(string name)
    {
        var s = new AnimatorState { name = name, length = CAPTION_TIME };
        // Exit time is a fraction of the state's length, so 1 means after the full 3.5 seconds. No
        // condition is attached, so the flag's later value does not matter.
        s.transitions.Add(new AnimatorStateTransition { destination = "Finished", hasExitTime = true, exitTime = 1f });
        // Each caption state gets its own behaviour instance, so the two share no state through
        // it.
        s.behaviours.Add(new ChapterFinisStateController());
        return s;
    }

    /// <summary>
    /// Number and title use the same 1600 by 140 box and differ in name, text size and position:
    /// the number sits at y 80, the title 120 lower at -40.
    /// </summary>
    private static TextElement Text(Transform parent, string name, float size, Vector2 position) =>
        Label(name, parent, new Vector2(1600, 140), position, size);

}
