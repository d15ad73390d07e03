using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.MessageLog;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.UI.Window;

/// <summary>
/// One window of the message layer. A tap that begins while the window is open completes the typing
/// or, once the text is complete, closes the window; a pointer click on the window object does the same.
/// </summary>
public abstract class MessageWindow : MonoBehaviour, IMessageWindow, IPointerClickHandler
{
    public const int SE_TAP = 2;
    public const int SE_MESS = 4;

    [SerializeField] internal MessageLogButton? _messageLogButton;
    [SerializeField] internal SkipButton? _skipButton;
    [SerializeField] internal TextCommon? _messageText;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [SerializeField] internal bool _fixed;
    [SerializeField] internal bool _isNextShowWindow;
    [SerializeField] internal GameObject? _cursor;

    // The frame of the last Show: a tap begun in that frame belongs to the message before.
    private int _shownFrame = -1;

    public virtual void Init() { }
    public virtual void SetText(string text) { }
    public virtual string GetRest() => "";

    public virtual void Show(bool isNextShowWindow) { }
    public virtual void HideText() { }
    public virtual void Close() { }
    public virtual bool IsClosed() => true;
    public virtual bool Done() => true;
    public virtual void Complete() { }

    public void SetCursor(GameObject? cursor) => _cursor = cursor;

    public void Fix() => _fixed = true;

    public bool IsFixed => _fixed;

    public TextCommon? MessageText => _messageText;

    protected void MarkShown() => _shownFrame = Time.frameCount;

    protected ISoundManager? Sound => _soundManager ??= MessageServices.Executor?.SoundManager;

    internal MessageLogButton? LogButton => _messageLogButton;

    /// <summary>Completes the typing, finishes an overlay's fade-in, or closes the window.</summary>
    public void CompleteOrClose()
    {
        var log = LogButton;
        if (log != null && log.IsShowMessageLog) return;
        if (!Done() || _fixed)
        {
            Complete();
            return;
        }
        if (this is OverlayWindow)
        {
            bool any = false;
            foreach (var text in GetComponentsInChildren<OverlayTextPro>(true))
            {
                if (text.IsComplete) continue;
                text.ShowComplete();
                any = true;
            }
            if (any) return;
        }
        else
        {
            Sound?.PlaySE(SE_MESS);
        }
        Close();
    }

    protected override void Update()
    {
        if (!IsClosed() && _shownFrame != Time.frameCount && PointerWentDown() && OrnTouch.GetPhase() == OrnPhase.Began)
            CompleteOrClose();
        OnUpdate();
    }

    // Only a pointer going down can begin a tap; this spares the UI ray cast on every other frame.
    private static bool PointerWentDown() => Input.GetMouseButtonDown(0) || Input.touchCount > 0;

    /// <summary>The window's own per-frame work (typing, laying out choices).</summary>
    protected virtual void OnUpdate() { }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A click the pointer itself makes (it comes up this frame) had its press read as a screen tap.
        if (Input.GetMouseButtonUp(0) || Input.touchCount > 0) return;
        if (!IsClosed()) CompleteOrClose();
    }
}

/// <summary>The narration window; also the base of the talk and overlay windows.</summary>
public class ScenarioMessageWindow : MessageWindow, IScenarioMessageWindow
{
    public const float DefaultThreshold = 0.055f;

    internal readonly List<string> _texts = new();
    private int _textHead;
    [SerializeField] internal float _textCount;
    [SerializeField] internal bool _closed = true;
    [SerializeField] internal bool _isShowMessage;
    [SerializeField] internal float _threshold = DefaultThreshold;
    [SerializeField] internal string _rest = "";
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal IEventExecutor? _executor;

    protected IEventExecutor? Executor => _executor ??= MessageServices.Executor;
    protected ISaveManager? SaveManager => _saveManager ??= Executor?.SaveManager;

    /// <summary>Chunks still to be typed.</summary>
    public int PendingChunks => _texts.Count - _textHead;

    private Image? BackgroundImage => GetComponent<Image>();

    public override void Init()
    {
        var image = BackgroundImage;
        if (image != null) image.enabled = false;
    }

    public override void SetText(string text) => SetTextProcess(text, false);

    /// <summary>The whole text at once, no typing.</summary>
    public virtual void SetTextAll(string text) => SetTextProcess(text, true);

    public override string GetRest() => _rest;

    public override void Show(bool isNextShowWindow)
    {
        _isNextShowWindow = isNextShowWindow;
        var image = BackgroundImage;
        if (image != null) image.enabled = true;
        _closed = false;
        _isShowMessage = true;
        if (_messageLogButton != null) _messageLogButton.gameObject.SetActive(true);
        if (_skipButton != null) _skipButton.Show();
        MarkShown();
    }

    public override void HideText()
    {
        _messageText?.Hide();
        _isShowMessage = false;
    }

    public override void Close()
    {
        if (_cursor != null) _cursor.SetActive(false);
        _isShowMessage = false;
        if (!_isNextShowWindow)
        {
            HideText();
            var image = BackgroundImage;
            if (image != null) image.enabled = false;
            _closed = true;
            if (_messageLogButton != null) _messageLogButton.gameObject.SetActive(false);
            if (_skipButton != null) _skipButton.Hide();
        }
        _fixed = false;
    }

    public override bool IsClosed() => _closed || (_isNextShowWindow && !_isShowMessage);

    /// <summary>Fully closes a window left up for a next message; an open or closed window is left alone.</summary>
    internal void CloseKept()
    {
        if (_closed || !_isNextShowWindow || _isShowMessage) return;
        _isNextShowWindow = false;
        Close();
    }

    public override bool Done() => PendingChunks == 0;

    public override void Complete() => _textCount = _threshold * PendingChunks + 1f;

    public virtual int getNextPageNumber() => 4;

    public virtual float GetTextWidth() => (transform as RectTransform)?.rect.width / 2f - 40f ?? 0f;

    protected virtual bool IsWholeText(bool whole) => whole || _messageText is OverlayTextPro;

    /// <summary>Variables, then chunks and the log line, then the first chunk on screen.</summary>
    protected void SetTextProcess(string text, bool whole)
    {
        var exec = Executor;
        var save = SaveManager;
        text = ScenarioTextProcess.ExpandVariables(text ?? "", exec?.VariableManager, save?.MainData);
        _rest = "";
        _texts.Clear();
        _textHead = 0;
        string line = ScenarioTextProcess.Split(text, IsWholeText(whole), exec?.ConstantManager, _texts);
        save?.MessageLogData?.AddMessage(line);

        var element = _messageText;
        if (element != null)
        {
            element.Init();
            element.SetText(_texts[0]);
            element.Show();
        }
        _textHead = 1;
        CompactQueue();
        _textCount = _threshold;
    }

    protected override void OnUpdate()
    {
        if (PendingChunks == 0) return;
        _textCount += Time.deltaTime;
        while (PendingChunks > 0 && _textCount >= _threshold)
        {
            _messageText?.AddText(_texts[_textHead]);
            _textHead++;
            _textCount -= _threshold;
            if (PendingChunks == 0)
            {
                CompactQueue();
                if (_cursor != null) _cursor.SetActive(true);
            }
        }
    }

    private void CompactQueue()
    {
        if (_textHead < _texts.Count) return;
        _texts.Clear();
        _textHead = 0;
    }
}

/// <summary>The narration window with a plate for the speaker's name.</summary>
public class TalkWindow : ScenarioMessageWindow
{
    [SerializeField] internal TextCommon? _talkNameText;
    [SerializeField] internal string _talkName = "";

    public string TalkName
    {
        get => _talkName;
        set => _talkName = value ?? "";
    }

    public override void SetText(string text)
    {
        base.SetText(text);
        AfterText();
    }

    public override void SetTextAll(string text)
    {
        base.SetTextAll(text);
        AfterText();
    }

    private void AfterText()
    {
        if (string.IsNullOrEmpty(_talkName)) return;
        if (_talkNameText != null)
        {
            if (_talkNameText.GetText() != _talkName) _talkNameText.SetText(_talkName);
            SetPlate(true);
        }
        SaveManager?.MessageLogData?.JoinTalkName(_talkName);
    }

    public override void HideText()
    {
        SetPlate(false);
        _messageText?.Hide();
        _isShowMessage = false;
    }

    // The plate's frame is the name text's parent image; it shows and hides with the name.
    private void SetPlate(bool on)
    {
        if (_talkNameText == null) return;
        if (on) _talkNameText.Show();
        else _talkNameText.Hide();
        var parent = _talkNameText.transform.parent;
        if (parent != null && parent != transform && parent.GetComponent<Image>() is { } plate) plate.enabled = on;
    }
}

/// <summary>Text faded in over the scene with no frame, no log button and no speed button.</summary>
public class OverlayWindow : ScenarioMessageWindow, IOverlayMessageWindow
{
    [SerializeField] internal float _overlayTime;

    public float OverlayTime
    {
        get => _overlayTime;
        set => _overlayTime = value;
    }

    public override void SetText(string text)
    {
        if (_messageText is OverlayTextPro overlay) overlay.OverlayTime = _overlayTime;
        base.SetText(text);
        _threshold = _overlayTime;
    }

    public override void Show(bool isNextShowWindow)
    {
        base.Show(isNextShowWindow);
        var image = GetComponent<Image>();
        if (image != null) image.canvasRenderer.SetAlpha(0f);
        else GetComponent<CanvasRenderer>()?.SetAlpha(0f);
        if (_messageLogButton != null) _messageLogButton.gameObject.SetActive(false);
        if (_skipButton != null) _skipButton.Hide();
    }

    public override int getNextPageNumber() => 100;

    public override float GetTextWidth() => (transform as RectTransform)?.rect.width / 2f + 10f ?? 0f;
}

/// <summary>Services the windows reach through the executor when the container did not fill them.</summary>
internal static class MessageServices
{
    public const string ExecutorObjectName = "EventExecutor(Clone)";

    public static IEventExecutor? Executor
    {
        get
        {
            var go = GameObject.Find(ExecutorObjectName);
            return go != null ? go.GetComponent<IEventExecutor>() : null;
        }
    }
}
