/*
 * Decides when the capsule machine's popup button appears and leaves, and starts its event when it
 * is tapped. Update adds game time to a timer held in the engine context and calls ShowGachaPopup
 * or HideGachaPopup as the timer passes its limits; showing must first get through
 * CheckAllowPopup. Both drive the button's animator by triggers, and GachaPopupLook turns the
 * animator's current state into opacity. A tap goes from OnButtonClicked to StartPopupEvent and on
 * to ExecuteEventAction. OnLoad must run before the display's Start for the long wait to begin
 * there.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;
using R3;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>
/// The display's invitation to the capsule machine: a popup button that comes up after a while of
/// play and goes again after a while or when an event starts. Its timer is class-wide, so it keeps
/// counting from map to map; the timings come from remote configuration.
/// </summary>
public sealed class GachaPopupManager : MonoBehaviour, IGachaPopupControl
{
    public const int FIRST_GACHA_FLAG = 170;
    public const int GACHA_POPUP_EVENT_NUM = 40940;
    public const int GACHA_EVENT_POPUP = 40940;
    public const int GACHA_EVENT_START = 40911;
    public const int GACHA_EVENT_END = 40939;
    public const int CHAPTER_IDX = 1;
    /// <summary>
    /// The last chapter that still gets the popup: 15 passes CheckAllowPopup, 16 does not.
    /// </summary>
    public const int MAX_CHAPTER = 15;
    public const string ANIMATOR_SHOW_STATE = "Base Layer.show";
    public const string ANIMATOR_VISIBLE_STATE = "Base Layer.visible";
    public const float INIT_FADE_OUT_TIME = 0.5f;
    public const float INIT_FADE_IN_TIME = 0.5f;
    public const string UNEXPECTED_EFFECT_MESSAGE = "INITIALIZE_EFFECT_TYPEコマンドに予期せぬ値が設定されています";
    public const string BLACK_PANEL_NAME = "BlackPanel";

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalTimer { public float value; }

    /// <summary>
    /// Game seconds counted so far. It lives in the engine context, not in the component, so it
    /// outlasts the display being rebuilt; the holder class is what tells it apart from the other
    /// values kept through Local.
    /// </summary>
    private static float _timer
    {
        get => EngineContext.Current.Local<LocalTimer>().value;
        set => EngineContext.Current.Local<LocalTimer>().value = value;
    }
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsStartTimer { public bool value; }

    /// <summary>
    /// While false, Update returns at once and _timer stands still.
    /// </summary>
    private static bool _isStartTimer
    {
        get => EngineContext.Current.Local<LocalIsStartTimer>().value;
        set => EngineContext.Current.Local<LocalIsStartTimer>().value = value;
    }
    // Per engine: a fresh engine context starts with the default.
    private sealed class LocalThreshold { public float value = 30f; }

    /// <summary>
    /// The value _timer must exceed before the popup shows. StartGachaPopupTimer replaces it with
    /// one of the two configured waits.
    /// </summary>
    private static float _threshold
    {
        get => EngineContext.Current.Local<LocalThreshold>().value;
        set => EngineContext.Current.Local<LocalThreshold>().value = value;
    }
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsLoad { public bool value; }

    /// <summary>
    /// Set by OnLoad and consumed by the next Start that gets as far as its timer check, so one
    /// load starts the long wait once.
    /// </summary>
    private static bool _isLoad
    {
        get => EngineContext.Current.Local<LocalIsLoad>().value;
        set => EngineContext.Current.Local<LocalIsLoad>().value = value;
    }

    /// <summary>
    /// The three times are in seconds, and these defaults stand when no remote configuration is
    /// injected: the short wait, how long the popup stays, and the wait after a load or a restart.
    /// </summary>
    internal float _startTime = 30f;
    internal float _durationTime = 60f;
    internal float _loadTime = 180f;
    /// <summary>
    /// Belongs to this component, unlike the timer, so a new display begins with false even if the
    /// popup was up on the last map; Start relies on that difference.
    /// </summary>
    private bool _isShowPopup;
    internal GameObject? _popupButton;
    internal Animator? _popupButtonAnimator;
    [Inject(Optional = true)] internal IEventExecutor? _eventExecutor;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal IRemoteConfigManager? _remoteConfigManager;
    [Inject(Optional = true)] internal IAnalyticsManager? _analyticsManager;
    [Inject(Optional = true)] internal ConstantManager? _constant;

    public static float Timer => _timer;
    public static bool IsStartTimer => _isStartTimer;
    public static float Threshold => _threshold;
    public bool IsShowPopup => _isShowPopup;

    /// <summary>A fresh run: no timer, the short threshold.</summary>
    public static void ResetStatics()
    {
        _timer = 0f;
        _isStartTimer = false;
        _threshold = 30f;
        _isLoad = false;
    }

    /// <summary>A game started from the title: the next display starts the long wait.</summary>
    public static void OnLoad()
    {
        // Only a mark is left here, because the wait's length is instance data that Start may
        // first have to read from the configuration.
        _isLoad = true;
        StopGachaPopupTimer();
    }

    /// <summary>
    /// Stops and zeroes together, so a later start counts from nothing; the threshold keeps its
    /// last value.
    /// </summary>
    public static void StopGachaPopupTimer()
    {
        _isStartTimer = false;
        _timer = 0f;
    }

    protected override void Start()
    {
        // The times are read first because StartGachaPopupTimer(true), further down, copies
        // _loadTime into the threshold.
        if (_remoteConfigManager != null)
        {
            _startTime = _remoteConfigManager.GetGachaPopupStartSec();
            _durationTime = _remoteConfigManager.GetGachaPopupDuration();
            _loadTime = _remoteConfigManager.GetGachaPopupLoadSec();
        }
        // A timer already past its threshold in a new component means the popup was due or showing
        // before. The timer is not restarted, so the stay goes on from where it was: at 200 with a
        // threshold of 180 and a stay of 60, about 40 seconds remain.
        if (_timer > _threshold && !_isShowPopup)
        {
            // Shown when the player left the last map: it comes back without its entrance.
            ShowGachaPopup(false);
            return;
        }
        if (_isLoad)
        {
            StartGachaPopupTimer(true);
            _isLoad = false;
        }
    }

    protected override void Update()
    {
        if (!_isStartTimer) return;
        _timer += Time.deltaTime;
        // With the defaults after a load, the popup shows just past 180 seconds and goes just past
        // 240. _isShowPopup keeps the show from being repeated on the frames between.
        if (_timer > _threshold && !_isShowPopup) ShowGachaPopup(true);
        var cache = _saveManager?.CacheData;
        // A running scenario event ends the popup and the count. HideGachaPopup(false) stops the
        // timer, so this runs once and not on each frame of the event, and the expiry check below
        // cannot pass in the same frame.
        if (cache != null && cache.GameStatus == GameCacheEntity.MainGameStatus.Event && _eventExecutor != null && _eventExecutor.IsScenarioEvent())
            HideGachaPopup(false);
        if (_timer > _threshold + _durationTime && _isShowPopup) HideGachaPopup(true);
    }

    /// <summary>
    /// Chooses the wait and lets Update count, but leaves _timer as it is; call StopGachaPopupTimer
    /// first to count from zero, as HideGachaPopup does.
    /// </summary>
    public void StartGachaPopupTimer(bool isLoadOrRestart)
    {
        _isStartTimer = true;
        _threshold = isLoadOrRestart ? _loadTime : _startTime;
        Debug.Log(isLoadOrRestart ? "[GPTimer] StartTimer(Load or Restart" : "[GPTimer] StartTimer");
    }

    public void ShowGachaPopup(bool isAnime)
    {
        // A refusal also stops and zeroes the timer through HideGachaPopup(false). Otherwise
        // Update would find the threshold passed and ask again on every frame.
        if (!CheckAllowPopup())
        {
            Debug.Log("[GPTimer] Rejected Popup");
            HideGachaPopup(false);
            return;
        }
        _isShowPopup = true;
        if (_popupButton != null)
        {
            _popupButton.SetActive(true);
            SetInteractiveGachaPopup(true);
        }
        // "show" plays the fade and is logged to analytics; "show2" goes straight to the visible
        // state and is not logged, so a popup carried over from the last map does not count as a
        // new one.
        if (isAnime)
        {
            _popupButtonAnimator?.SetTrigger("show");
            _analyticsManager?.SendLogEvent("gacha_popup");
        }
        else _popupButtonAnimator?.SetTrigger("show2");
        Debug.Log("[GPTimer] Showed Popup");
    }

    /// <summary>
    /// With true, the timer starts again from zero with the long wait; with false, it stays stopped
    /// until something calls StartGachaPopupTimer.
    /// </summary>
    public void HideGachaPopup(bool isSetRestartTimer)
    {
        Debug.Log("[GPTimer] Hided Popup");
        SetInteractiveGachaPopup(false);
        // The animator is triggered only if the popup was up, but the button is disabled and the
        // timer stopped in either case, which the refusal path in ShowGachaPopup needs.
        if (_isShowPopup)
        {
            _isShowPopup = false;
            if (_popupButtonAnimator != null)
            {
                _popupButtonAnimator.SetTrigger("hide");
                if (_popupButtonAnimator.GetCurrentAnimatorStateInfo(0).IsName(ANIMATOR_SHOW_STATE))
                    _popupButtonAnimator.SetTrigger("hide2");
            }
        }
        StopGachaPopupTimer();
        if (isSetRestartTimer) StartGachaPopupTimer(true);
    }

    /// <summary>
    /// Every condition has to hold, and without a save manager the answer is no. Loading and
    /// WaitToOpen pass as well as Playing, so the call from Start is not refused while a map is
    /// still opening.
    /// </summary>
    public bool CheckAllowPopup()
    {
        var save = _saveManager;
        if (save == null) return false;
        var status = save.CacheData.GameStatus;
        if (status != GameCacheEntity.MainGameStatus.Playing && status != GameCacheEntity.MainGameStatus.Loading
            && status != GameCacheEntity.MainGameStatus.WaitToOpen) return false;
        if (!save.MainData.GetFlag(FIRST_GACHA_FLAG, false)) return false;
        if (IsGachaCompleted()) return false;
        return save.MainData.GetIntegerByID(CHAPTER_IDX, 1) <= MAX_CHAPTER;
    }

    /// <summary>Every capsule prize is in the collection.</summary>
    public bool IsGachaCompleted()
    {
        var rows = _constant?.GachaList;
        var items = _saveManager?.ItemData;
        // Without the table or the item data the collection counts as unfinished, which leaves the
        // popup allowed. An empty table skips the loop and counts as complete.
        if (rows == null || items == null) return false;
        for (int i = 0; i < rows.Count; i++)
        {
            if (!items.IsExsist(rows[i]._collectionId)) return false;
        }
        return true;
    }

    public void SetInteractiveGachaPopup(bool val)
    {
        var button = _popupButton != null ? _popupButton.GetComponent<Button>() : null;
        if (button != null) button.interactable = val;
    }

    /// <summary>The popup button: the capsule machine's invitation starts as an event fired on the map would.</summary>
    public void OnButtonClicked()
    {
        var exec = _eventExecutor;
        // A tap is ignored while an event runs, before any sound or change of state.
        if (exec == null || exec.IsRunningEvent()) return;
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        SetInteractiveGachaPopup(false);
        // The popup leaves at once and the long wait begins again from zero; a scenario event that
        // then reaches Update stops that new count.
        HideGachaPopup(true);
        exec.FireEvent(GACHA_POPUP_EVENT_NUM);
        _analyticsManager?.SendLogEvent("gacha_popup_touch");
        // Puts StartPopupEvent off to the game-time provider instead of calling it inside the
        // click; AddTo ties the wait to this component, so it is dropped if the display is
        // destroyed first.
        Observable.Timer(TimeSpan.Zero, EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.StartPopupEvent())
            .AddTo(this);
    }

    private void StartPopupEvent()
    {
        var exec = _eventExecutor!;
        var player = GameObject.FindWithTag("Player");
        // Without a scenario manager the event is treated as a scenario one and goes on to the
        // lookup of its opening effect.
        bool isScenario = exec.ScenarioManager?.IsScenarioEvent(GACHA_POPUP_EVENT_NUM) ?? true;
        if (!isScenario)
        {
            ExecuteEventAction(player, false);
            return;
        }
        // The row's effect type decides how the screen is covered before the event executes. A
        // missing row gives null, which matches no case and ends in the logged error without
        // executing.
        var row = exec.EventManager?.GetEventById(GACHA_POPUP_EVENT_NUM);
        switch (row?._effectType)
        {
            case QuorvelInitializeEffectType.None:
                ExecuteEventAction(player, false);
                break;
            case QuorvelInitializeEffectType.Fade:
                // The event waits for the cover to finish: 0.5 seconds out, then
                // ExecuteEventAction starts a 0.5 second fade back in and executes.
                exec.Fade(0f, 0f, 0f, 0f, 1f, INIT_FADE_OUT_TIME, () => ExecuteEventAction(player, true));
                break;
            case QuorvelInitializeEffectType.Fill:
                // Covers the screen in zero time and passes false, so no fade back in is started
                // from here.
                exec.Fade(0f, 0f, 0f, 0f, 1f, 0f, () => ExecuteEventAction(player, false));
                break;
            case QuorvelInitializeEffectType.FillAll:
                var panel = GameObject.Find(BLACK_PANEL_NAME);
                var image = panel != null ? panel.GetComponent<Image>() : null;
                if (image != null) image.enabled = true;
                exec.FullFade(0f, 0f, 0f, 0f, 1f, 0f, () => ExecuteEventAction(player, false));
                break;
            default:
                Debug.LogError(UNEXPECTED_EFFECT_MESSAGE);
                break;
        }
    }

    public void ExecuteEventAction(GameObject? player, bool isFadeIn)
    {
        var exec = _eventExecutor;
        if (exec == null) return;
        // Started before Execute and without a callback, so the event does not wait for the
        // picture to return.
        if (isFadeIn) exec.Fade(0f, 0f, 0f, 1f, 0f, INIT_FADE_IN_TIME, null);
        exec.Execute(GACHA_POPUP_EVENT_NUM, null, null);
    }
}

/// <summary>The popup button's look as its animator plays: fading in on "show", out on "hide".</summary>
public sealed class GachaPopupLook : MonoBehaviour
{
    private Animator? _animator;
    private CanvasGroup? _group;

    /// <summary>
    /// Builds the state machine that GachaPopupManager's triggers act on. State names matter beyond
    /// this method, since Update below picks the opacity by them.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { name = "GachaPopup" };
        foreach (var t in new[] { "show", "show2", "hide", "hide2" })
            c.parameters.Add(new AnimatorControllerParameter { name = t, type = AnimatorControllerParameterType.Trigger });
        var layer = new AnimatorControllerLayer { defaultState = "hidden" };
        var hidden = new AnimatorState { name = "hidden", loop = true };
        var show = new AnimatorState { name = "show", length = 0.4f };
        var visible = new AnimatorState { name = "visible", loop = true };
        var hide = new AnimatorState { name = "hide", length = 0.3f };
        hidden.transitions.Add(On("show", "show"));
        hidden.transitions.Add(On("show2", "visible"));
        show.transitions.Add(On("hide", "hide"));
        // An exit time of 1 means one full length, so the popup becomes visible 0.4 seconds after
        // "show" with no further trigger.
        show.transitions.Add(new AnimatorStateTransition { destination = "visible", hasExitTime = true, exitTime = 1f });
        visible.transitions.Add(On("hide", "hide"));
        // Hiding accepts both show triggers, so a popup asked for again within the 0.3 seconds
        // need not reach hidden first.
        hide.transitions.Add(On("show", "show"));
        hide.transitions.Add(On("show2", "visible"));
        hide.transitions.Add(new AnimatorStateTransition { destination = "hidden", hasExitTime = true, exitTime = 1f });
        layer.states.Add(hidden);
        layer.states.Add(show);
        layer.states.Add(visible);
        layer.states.Add(hide);
        c.layers.Add(layer);
        return c;
    }

    private static AnimatorStateTransition On(string trigger, string destination)
    {
        var t = new AnimatorStateTransition { destination = destination };
        t.conditions.Add(new AnimatorCondition { parameter = trigger, mode = AnimatorConditionMode.If });
        return t;
    }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _group = GetComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        if (_animator == null || _group == null) return;
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        // Opacity follows the progress through the state: 0.2 seconds into the 0.4 of "show" gives
        // 0.5, and 0.15 into the 0.3 of "hide" also gives 0.5. The clamp holds the ends if
        // progress runs past 1, and any other state gives 0.
        float a = info.IsName("show") ? Mathf.Clamp01(info.normalizedTime)
            : info.IsName("visible") ? 1f
            : info.IsName("hide") ? 1f - Mathf.Clamp01(info.normalizedTime)
            : 0f;
        _group.alpha = a;
        // A hidden popup lets taps through to the map.
        _group.blocksRaycasts = a > 0f;
    }
}
