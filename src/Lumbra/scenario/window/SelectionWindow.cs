using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.MessageLog;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.UI.Window;

/// <summary>
/// Asks a question in the narration or talk window it borrows and offers choice buttons, made from a
/// template and reused by position. The choices show once the question has been typed out; only a
/// click on one of them closes the selection.
/// </summary>
public class SelectionWindow : MessageWindow
{
    public const string LogSelectedTitleKey = "LOG_SELECTED_TITLE";
    public const float ButtonSpacing = 5f;

    [SerializeField] internal GameObject? _prototype;
    [SerializeField] internal MessageWindow? _messageWindow;
    internal readonly List<Button> _buttons = new();
    [SerializeField] internal int _selected = -1;
    [SerializeField] internal bool _installedSentence;
    [SerializeField] internal bool _done;
    [SerializeField] internal bool _closed = true;
    [SerializeField] internal int _initButtonIndex;
    [SerializeField] internal string _selectLogMessage = "";
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    /// <summary>The question window; setting it fixes that window, so a tap only completes its typing.</summary>
    public MessageWindow? MessageWindow
    {
        get => _messageWindow;
        set
        {
            _messageWindow = value;
            value?.Fix();
        }
    }

    /// <summary>Index of the choice clicked last; -1 until the first click.</summary>
    public int Selected => _selected;

    /// <summary>Clicks on choices so far; tells a fresh choice from the one kept from an earlier question.</summary>
    public int ChoiceCount { get; private set; }

    public IReadOnlyList<Button> Buttons => _buttons;

    private IEventExecutor? Exec => MessageServices.Executor;

    public override void Init()
    {
        _initButtonIndex = 0;
        var localize = _localizeManager ??= Exec?.LocalizeManager;
        _selectLogMessage = localize != null ? localize.GetSystem(LogSelectedTitleKey) : LogSelectedTitleKey;
    }

    /// <summary>The first call after a close sets the question; later calls add choices.</summary>
    public override void SetText(string text)
    {
        if (!_installedSentence)
        {
            _messageWindow?.SetText(text);
            _installedSentence = true;
        }
        else
        {
            AddChoice(text);
        }
        _fixed = true;
    }

    private void AddChoice(string text)
    {
        int number = _initButtonIndex;
        Button? button;
        if (_buttons.Count == number)
        {
            button = MakeButton();
            if (button == null) { _initButtonIndex++; return; }
            _buttons.Add(button);
        }
        else
        {
            button = _buttons[number];
            button.gameObject.SetActive(true);
        }
        button.onClick.AddListener(() => OnChoice(number));
        button.enabled = false;
        ButtonAlpha(button, 0f);
        var label = Label(button);
        if (label != null)
        {
            label.alignment = TextAlignment.Center;
            label.text = text;
            label.enabled = false;
        }
        _initButtonIndex++;
    }

    private Button? MakeButton()
    {
        if (_prototype == null)
        {
            Debug.LogError("[SelectionWindow] No choice-button template.");
            return null;
        }
        var container = Exec?.Container;
        var go = container != null ? container.InstantiateTemplate(_prototype, transform) : Instantiate(_prototype, transform);
        var button = go.GetComponent<Button>() ?? go.GetComponentInChildren<Button>(true);
        if (button == null)
        {
            Debug.LogError($"[SelectionWindow] Choice-button template {_prototype.name} has no button.");
            Destroy(go);
        }
        return button;
    }

    private static TextElement? Label(Button button) => button.GetComponentInChildren<TextElement>(true);

    // A hidden choice also lets presses through: a tap there while the question types is a screen
    // tap (which completes the question), not a press on an invisible control.
    private static void ButtonAlpha(Button button, float alpha)
    {
        var graphic = button.targetGraphic ?? button.GetComponent<Graphic>();
        if (graphic == null) return;
        graphic.canvasRenderer.SetAlpha(alpha);
        graphic.raycastTarget = alpha > 0f;
    }

    public override string GetRest() => "";

    public override void Show(bool isNextShowWindow)
    {
        _messageWindow?.Show(isNextShowWindow);
        var log = LogButtonOrQuestion;
        if (log != null) log.gameObject.SetActive(true);
        if (_skipButton != null) _skipButton.Show();
        _closed = false;
        MarkShown();
    }

    // The selection has no frame of its own: the question window's log button stands for it.
    private MessageLogButton? LogButtonOrQuestion => _messageLogButton != null ? _messageLogButton : _messageWindow?.LogButton;

    public override void HideText() { }

    public override void Complete() { }

    public override void Close()
    {
        var log = LogButtonOrQuestion;
        if (log != null) log.gameObject.SetActive(false);
        if (_skipButton != null) _skipButton.Hide();
        _messageWindow?.Close();
        foreach (var b in _buttons)
        {
            b.gameObject.SetActive(false);
            b.onClick.RemoveAllListeners();
        }
        _messageWindow = null;
        _closed = true;
        _installedSentence = false;
        _done = false;
    }

    public override bool IsClosed() => _closed;

    public override bool Done() => _messageWindow == null || _messageWindow.Done();

    protected override void OnUpdate()
    {
        if (_messageWindow == null || _done || !_messageWindow.Done() || _buttons.Count == 0) return;
        float step = ((_buttons[0].transform as RectTransform)?.sizeDelta.Y ?? 0f) + ButtonSpacing;
        float y = step * 0.5f * (_buttons.Count - 1);
        foreach (var b in _buttons)
        {
            b.transform.localPosition = new Vector3(0f, y, 0f);
            b.enabled = true;
            ButtonAlpha(b, 1f);
            var label = Label(b);
            if (label != null) label.enabled = true;
            y -= step;
        }
        _done = true;
    }

    private void OnChoice(int number)
    {
        Sound?.PlaySE(SE_TAP);
        _selected = number;
        ChoiceCount++;
        var label = number < _buttons.Count ? Label(_buttons[number]) : null;
        var save = _saveManager ??= Exec?.SaveManager;
        save?.MessageLogData?.AddSelectMessage(_selectLogMessage, label?.text ?? "");
        Close();
    }
}
