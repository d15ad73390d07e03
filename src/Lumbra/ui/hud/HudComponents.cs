/*
 * Small behaviours for buttons, labels and signs, each working alone on the object it is attached
 * to and sharing no state with the others. Two handle the pointer: ButtonPressEffect shifts a
 * label while a button is pressed, and LongPressButton repeats an event while one is held.
 * LocalizeText fills a text once at Start, and the two sign components copy the camera's rotation
 * on each Update.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>A button's pressed look: its label child moves by a step while pressed.</summary>
public sealed class ButtonPressEffect : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    internal RectTransform? _textObject;
    internal Vector2 _moveVector = new(3f, -7.5f);
    /// <summary>
    /// When true, releasing the pointer does not lift the button; it stays pressed until
    /// SwitchButtonState(false) is called.
    /// </summary>
    internal bool _isPressedKeep;
    internal bool _isPressedOnStart;
    internal Vector2 _originalPosition;
    internal bool _isPressed;
    internal bool _isPointerDown;
    private Selectable? _button;

    protected override void Awake()
    {
        _button = GetComponent<Selectable>();
        // Works only if the label is already set when Awake runs. Code that adds the component
        // first and the label afterwards has to fill in _originalPosition too, as HudScene.Sink
        // does.
        if (_textObject != null) _originalPosition = _textObject.anchoredPosition;
        if (_isPressedOnStart) SwitchButtonState(true);
    }

    /// <summary>
    /// Repeating the current state does nothing. The pressed place is always worked out from
    /// _originalPosition, so presses cannot add up: from (0, 0) it is (3, -7.5) each time.
    /// </summary>
    public void SwitchButtonState(bool isPressed)
    {
        if (isPressed)
        {
            if (_isPressed) return;
            if (_textObject != null) _textObject.anchoredPosition = _originalPosition + _moveVector;
            _isPressed = true;
        }
        else
        {
            if (!_isPressed) return;
            if (_textObject != null && _textObject.anchoredPosition != _originalPosition) _textObject.anchoredPosition = _originalPosition;
            _isPressed = false;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        SwitchButtonState(true);
        _isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_isPressedKeep || !_isPressed) return;
        SwitchButtonState(false);
        _isPointerDown = false;
    }

    // Sliding off a held button lifts the look but keeps the press; sliding back presses it again.
    public void OnPointerExit(PointerEventData eventData)
    {
        if (!FollowsPointer() || !_isPressed) return;
        // Moves the label without SwitchButtonState, so _isPressed stays true and a release
        // outside the button still gets past the check in OnPointerUp.
        if (_textObject != null) _textObject.anchoredPosition = _originalPosition;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!FollowsPointer() || !_isPressed) return;
        if (_textObject != null) _textObject.anchoredPosition = _originalPosition + _moveVector;
    }

    /// <summary>
    /// An ordinary button always follows the pointer; one that keeps its press does so only while
    /// it has a Selectable that is interactable.
    /// </summary>
    private bool FollowsPointer() => !_isPressedKeep || (_button != null && _button.interactable);
}

/// <summary>Runs its action while held: after the long-press time, then at every interval (real time).</summary>
public sealed class LongPressButton : MonoBehaviour
{
    internal UIEvent _event = new();
    internal float _longPressTime = 1f;
    internal float _invokeInterval = 0.2f;
    internal float _waitTime;
    internal bool _isPressing;
    internal bool _isInvokedEvent;

    public UIEvent onLongPress => _event;

    protected override void Awake()
    {
        // Shares an EventTrigger already on the object, so entries others have put there stay.
        var trigger = gameObject.GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        trigger.triggers.Add(Entry(EventTriggerType.PointerDown, _ => PressDown()));
        trigger.triggers.Add(Entry(EventTriggerType.PointerUp, _ => PressUp()));
        trigger.triggers.Add(Entry(EventTriggerType.PointerClick, _ => Click()));
    }

    private static EventTrigger.Entry Entry(EventTriggerType type, Action<BaseEventData> action)
    {
        var e = new EventTrigger.Entry { eventID = type };
        e.callback.AddListener(action);
        return e;
    }

    public void PressDown()
    {
        _isPressing = true;
        _isInvokedEvent = false;
        // Each press starts the full wait again, so a release before _longPressTime runs out
        // invokes nothing.
        _waitTime = _longPressTime;
    }

    public void PressUp() => _isPressing = false;

    public void Click()
    {
    }

    protected override void Update()
    {
        if (!_isPressing) return;
        // Unscaled time keeps the repeat going while game time is paused.
        _waitTime -= Time.unscaledDeltaTime;
        if (_waitTime > 0f) return;
        _event.Invoke();
        _isInvokedEvent = true;
        // Set, not added to, so overshoot is dropped and a slow frame still invokes once. With the
        // defaults the calls come at about 1.0, 1.2 and 1.4 seconds.
        _waitTime = _invokeInterval;
    }
}

/// <summary>A text element set from the localisation table's system key.</summary>
public sealed class LocalizeText : MonoBehaviour
{
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [SerializeField] internal string _localizeSystemKey = string.Empty;

    public string GetKey() => _localizeSystemKey;

    /// <summary>
    /// The key is read once, so it must be set before Start; a later change does not reach the
    /// text.
    /// </summary>
    protected override void Start()
    {
        var text = GetComponent<TextElement>();
        if (text != null && _localizeManager != null) text.text = _localizeManager.GetSystem(_localizeSystemKey);
    }
}

/// <summary>An emote over a character, turned as the camera is.</summary>
public sealed class EmoteBillboard : MonoBehaviour
{
    private Camera? _camera;

    protected override void Update()
    {
        // The camera is kept between frames and looked up again only when it is gone.
        if (_camera == null) _camera = Camera.main;
        if (_camera == null) return;
        transform.rotation = _camera.transform.rotation;
    }
}

/// <summary>A gateway's destination sign, turned as the main camera is.</summary>
public sealed class GatewayMapDisplay : MonoBehaviour
{
    protected override void Update()
    {
        // Looked up on each frame, so the sign follows a change of main camera at once. Copying
        // the rotation keeps it parallel to the view instead of pointing at the camera.
        var cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }
}
