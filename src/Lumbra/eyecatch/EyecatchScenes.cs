/*
 * Builds the eyecatch scene from code and registers the builder under the scene's name. The
 * animator states hold no pictures, only names, lengths and transitions, so the animator serves as
 * clock and switch for the scripts beside it on the card. EyecatchAnimatorChanger picks the state,
 * EyecatchCardFader turns the state's progress into alpha, and UnloadEyecatch closes the scene
 * once the state has been left. They recognise states by name, so the names used here and there
 * have to agree.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Eyecatch;

/// <summary>
/// The eyecatch card between story sections ("Eyecatch"), built in code: the card animates in and
/// out ("eyecatch"), or, with no interstitial to follow, plays its longer ending ("Eyecatch_ending"),
/// and the scene then closes itself.
/// </summary>
public static class EyecatchScenes
{
    public const string EYECATCH_SCENE_NAME = ScenarioShowEyecatchData.EYECATCH_SCENE_NAME;
    public const string EYECATCH_LOADING_NAME = "EyecatchLoading";
    /// <summary>
    /// Well above the 40 used by the map and tutorial canvases, so the card covers them.
    /// </summary>
    public const int SORTING_ORDER = 1000;
    /// <summary>
    /// In seconds. With the fader's fifths, this form fades in for 0.5, holds for 1.5 and fades out
    /// for 0.5.
    /// </summary>
    public const float EYECATCH_TIME = 2.5f;
    public const float EYECATCH_ENDING_TIME = 3.5f;

    /// <summary>
    /// Has to run before the scene is first shown, since ShowEyeCatch asks SceneRegistry for this
    /// name and gives up if it is missing.
    /// </summary>
    public static void Register() => SceneRegistry.Register(EYECATCH_SCENE_NAME, Build);

    public static void Build(Scene scene)
    {
        var canvas = CanvasObject("Canvas_Eyecatch", SORTING_ORDER);
        var black = Stretch("Black", canvas.transform).gameObject.AddComponent<Image>();
        black.color = Color.black;
        // Catches clicks over the whole screen, so they don't reach the scenes beneath the card.
        black.raycastTarget = true;

        // ShowEyeCatch finds this object by its name and expects the Animator on it, so the name
        // and the component belong together.
        var card = Stretch(EYECATCH_LOADING_NAME, canvas.transform).gameObject;
        var group = card.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var picture = Rect("Card", card.transform, new Vector2(1920, 1080), Vector2.Zero).gameObject.AddComponent<Image>();
        picture.sprite = GameArt.Sprite(GameArt.EYECATCH_CARD);
        picture.raycastTarget = false;
        var title = Label("Text_Title", card.transform, new Vector2(1200, 200), new Vector2(0, -330), 110);
        title.text = "Lumbra";
        title.color = new Color(1f, 0.9f, 0.62f, 1f);

        var animator = card.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        var changer = card.AddComponent<EyecatchAnimatorChanger>();
        changer._animator = animator;
        var unload = card.AddComponent<UnloadEyecatch>();
        unload._eyecatchAnimator = animator;
        // The fader's Awake looks for the Animator on its own object, so the Animator has to be
        // added first.
        card.AddComponent<EyecatchCardFader>()._card = group;

        SceneManagerObject();
    }

    /// <summary>"Idle" until "IsShow"; then "eyecatch" or, with "IsEnding", "Eyecatch_ending"; both end in "Done".</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { name = EYECATCH_SCENE_NAME };
        c.parameters.Add(new AnimatorControllerParameter { name = EyecatchAnimatorChanger.IS_ENDING_PARAMETER, type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = EyecatchAnimatorChanger.IS_SHOW_TRIGGER, type = AnimatorControllerParameterType.Trigger });
        var layer = new AnimatorControllerLayer { defaultState = "Idle" };
        var idle = new AnimatorState { name = "Idle", loop = true };
        // Both transitions wait for "IsShow" and test "IsEnding" in opposite ways, so exactly one
        // can fire: false leads to "eyecatch", true to "Eyecatch_ending". The changer therefore
        // sets the bool before the trigger.
        idle.transitions.Add(Show(UnloadEyecatch.EYECATCH_STATE, AnimatorConditionMode.IfNot));
        idle.transitions.Add(Show(UnloadEyecatch.EYECATCH_ENDING_STATE, AnimatorConditionMode.If));
        layer.states.Add(idle);
        layer.states.Add(Played(UnloadEyecatch.EYECATCH_STATE, EYECATCH_TIME));
        layer.states.Add(Played(UnloadEyecatch.EYECATCH_ENDING_STATE, EYECATCH_ENDING_TIME));
        // Has no way out, so the animator rests in a state that is neither of the played ones,
        // which UnloadEyecatch takes as the end.
        layer.states.Add(new AnimatorState { name = "Done", loop = true });
        c.layers.Add(layer);
        return c;
    }

    /// <summary>
    /// A transition fires only when all its conditions hold; the ending argument says whether
    /// "IsEnding" must be true (If) or false (IfNot).
    /// </summary>
    private static AnimatorStateTransition Show(string destination, AnimatorConditionMode ending)
    {
        var t = new AnimatorStateTransition { destination = destination };
        t.conditions.Add(new AnimatorCondition { parameter = EyecatchAnimatorChanger.IS_SHOW_TRIGGER, mode = AnimatorConditionMode.If });
        t.conditions.Add(new AnimatorCondition { parameter = EyecatchAnimatorChanger.IS_ENDING_PARAMETER, mode = ending });
        return t;
    }

    private static AnimatorState Played(string name, float length)
    {
        var s = new AnimatorState { name = name, length = length };
        // The exit time is a fraction of the state's length, so 1 means after one full play, with
        // no condition needed.
        s.transitions.Add(new AnimatorStateTransition { destination = "Done", hasExitTime = true, exitTime = 1f });
        return s;
    }
}

/// <summary>The card's look through its animation: in over the first fifth, out over the last.</summary>
public sealed class EyecatchCardFader : MonoBehaviour
{
    internal CanvasGroup? _card;
    private Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (_card == null || _animator == null) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        // Stays 0 in "Idle" and "Done", which hides the card before and after its animation.
        float alpha = 0f;
        if (state.IsName(UnloadEyecatch.EYECATCH_STATE) || state.IsName(UnloadEyecatch.EYECATCH_ENDING_STATE))
        {
            float t = Mathf.Clamp01(state.normalizedTime);
            // Takes the distance to the nearer end, times five, capped at 1: t = 0.1 gives 0.5, t
            // = 0.5 gives 2.5 and so 1, and t = 0.9 gives 0.5 again.
            alpha = Mathf.Clamp01(Mathf.Min(t, 1f - t) * 5f);
        }
        if (_card.alpha != alpha) _card.alpha = alpha;
    }
}
