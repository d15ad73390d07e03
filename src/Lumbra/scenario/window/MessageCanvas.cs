using Lumbra.Engine;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// The message layer: four windows of which at most one is switched on, the next-page cursor and the
/// speed button. Created by the executor from its template when an event starts and none exists.
/// </summary>
public class MessageCanvas : MonoBehaviour, IMessageCanvas
{
    public const string ObjectName = "MessageCanvas(Clone)";

    [SerializeField] internal GameObject? _cursor;
    [SerializeField] internal MessageWindow? _normalWindow;
    [SerializeField] internal TalkWindow? _talkWindow;
    [SerializeField] internal SelectionWindow? _selectionWindow;
    [SerializeField] internal OverlayWindow? _overlayWindow;
    internal MessageWindow? _runningWindow;
    [SerializeField] internal SkipButton? _skipButton;

    public MessageWindow? NormalWindow => _normalWindow;
    public TalkWindow? TalkWindow => _talkWindow;
    public SelectionWindow? SelectionWindow => _selectionWindow;
    public OverlayWindow? OverlayWindow => _overlayWindow;
    public MessageWindow? RunningWindow => _runningWindow;
    public SkipButton? SkipButton => _skipButton;

    protected override void Awake() => SwitchWindow(null);

    void IMessageCanvas.SwitchWindow(IMessageWindow window) => SwitchWindow(window as MessageWindow);

    /// <summary>Switches every window off, then the given one (and a selection's question window) on.</summary>
    public void SwitchWindow(MessageWindow? window)
    {
        if (_cursor != null) _cursor.SetActive(false);
        SetActive(_normalWindow, false);
        SetActive(_talkWindow, false);
        SetActive(_selectionWindow, false);
        SetActive(_overlayWindow, false);
        if (_skipButton != null) _skipButton.gameObject.SetActive(false);

        _normalWindow?.SetCursor(_cursor);
        _talkWindow?.SetCursor(_cursor);

        if (window != null)
        {
            window.gameObject.SetActive(true);
            if (window == _selectionWindow && _selectionWindow != null)
            {
                SetActive(_selectionWindow.MessageWindow, true);
                _normalWindow?.SetCursor(null);
                _talkWindow?.SetCursor(null);
            }
        }
        _runningWindow = window;
    }

    /// <summary>
    /// The event is over: normal speed again, and a window still kept up for a message that never
    /// came (a hint with none left jumping past the end) closes, so no frame stays on the map.
    /// </summary>
    public void StopEvent()
    {
        _skipButton?.StopEvent();
        CloseKept(_normalWindow);
        CloseKept(_talkWindow);
        CloseKept(_overlayWindow);
    }

    private static void CloseKept(MessageWindow? window)
    {
        if (window is ScenarioMessageWindow w && w != null) w.CloseKept();
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c != null) c.gameObject.SetActive(on);
    }
}
