/*
 * Provides the message log: a button component that opens it, the list component that fills it,
 * and the builder that creates its screen in code. The button registers the scene, loads it
 * additively and then polls until it is gone, while message windows read its flag to ignore taps.
 * Build wires a hidden row template, the content and the scroll area into MessageLogList, whose
 * Start clones one row per stored line. A caller that wants the text viewer must set
 * LocalizeSystemKey before the scene opens, since Start reads it once and clears it.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Window;
using R3;

namespace Quorvel.Lumbra.MessageLog;

/// <summary>
/// A window's log button: opens the additive scene "MessageLogs" (also on the back key), and reports
/// the log as open until the first 100 ms tick after that scene is gone, so taps meanwhile do nothing.
/// </summary>
public class MessageLogButton : MonoBehaviour
{
    public const string MESSAGE_LOGS_SCENE_NAME = "MessageLogs";
    public static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(100);

    [SerializeField] internal bool _isShowMessageLog;
    /// <summary>
    /// The running poll; Poll disposes it and sets it to null once the log scene is gone.
    /// </summary>
    private IDisposable? _checker;

    public bool IsShowMessageLog => _isShowMessageLog;

    protected override void Update()
    {
        // The flag stays set until a poll after the scene is gone, so the back key release that
        // closes the log does not open it again.
        if (!_isShowMessageLog && Input.GetKeyUp(KeyCode.Escape)) ShowMessageLog();
    }

    public void ShowMessageLog()
    {
        // Set before the load begins, so MessageWindow.CompleteOrClose ignores taps from this
        // moment on.
        _isShowMessageLog = true;
        MessageLogsScene.Register();
        SceneManager.LoadSceneAsync(MESSAGE_LOGS_SCENE_NAME, LoadSceneMode.Additive);
        // This method can be called while a poll is still running; disposing the old one keeps a
        // single poll per button.
        _checker?.Dispose();
        // Passing this as state lets the lambda be static and capture nothing, and AddTo ends the
        // poll when the button is destroyed.
        _checker = Observable.Interval(PollPeriod, EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.Poll())
            .AddTo(this);
    }

    private void Poll()
    {
        // A scene that goes away 230 ms after polling began is noticed at the 300 ms tick.
        if (SceneManager.GetSceneByName(MESSAGE_LOGS_SCENE_NAME).IsValid()) return;
        _isShowMessageLog = false;
        _checker?.Dispose();
        _checker = null;
    }
}

/// <summary>
/// The rows of the log screen: the stored message lines, oldest first and scrolled to the newest, or
/// one localised text when another screen opened the scene as a text viewer.
/// </summary>
public class MessageLogList : MonoBehaviour
{
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalLocalizeSystemKey { public string value = ""; }

    /// <summary>
    /// Used like a static field, but the value lives in the current engine context, so engines do
    /// not share a pending key.
    /// </summary>
    private static string _localizeSystemKey
    {
        get => EngineContext.Current.Local<LocalLocalizeSystemKey>().value;
        set => EngineContext.Current.Local<LocalLocalizeSystemKey>().value = value;
    }

    [SerializeField] internal GameObject? _messageLogTemplate;
    [SerializeField] internal RectTransform? _content;
    [SerializeField] internal ScrollRect? _scrollRect;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    /// <summary>When not empty, the next opening shows this system text instead of the log.</summary>
    public static string LocalizeSystemKey
    {
        get => _localizeSystemKey;
        // Null becomes empty because Start reads the key's Length without a null check.
        set => _localizeSystemKey = value ?? "";
    }

    public static void ResetStatics() => _localizeSystemKey = "";

    protected override void Start()
    {
        var exec = MessageServices.Executor;
        if (_localizeSystemKey.Length == 0)
        {
            // The injected service comes first, then the one the executor offers; if neither
            // exists, the log opens without rows.
            var save = _saveManager ?? exec?.SaveManager;
            var lines = save?.MessageLogData?.GetMessages();
            if (lines != null)
                foreach (var line in lines) AddRow(line);
        }
        else
        {
            var localize = _localizeManager ?? exec?.LocalizeManager;
            // Without a localize manager the raw key is shown, so the screen is not blank.
            AddRow(localize != null ? localize.GetSystem(_localizeSystemKey) : _localizeSystemKey);
            // The key serves one opening; left set, the next press of the log button would show
            // this text again instead of the log.
            _localizeSystemKey = "";
        }
        // The new rows must be measured before scrolling, because the position depends on the
        // content's height; 0 is the bottom, where the newest line stands.
        if (_content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        if (_scrollRect != null) _scrollRect.verticalNormalizedPosition = 0f;
    }

    private void AddRow(string text)
    {
        if (_messageLogTemplate == null || _content == null) return;
        var row = Instantiate(_messageLogTemplate, _content);
        // The template is inactive and so is its clone, hence the activation and the lookup that
        // includes inactive children.
        row.SetActive(true);
        var label = row.GetComponentInChildren<TextElement>(true);
        if (label == null) return;
        label.text = text;
        // The text is set first because preferredHeight depends on it; the width stays, so a line
        // that wraps gets a taller row.
        if (row.transform is RectTransform rect)
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, label.preferredHeight);
    }

    /// <summary>Closes the screen (its close button).</summary>
    public void Close() => SceneManager.UnloadSceneAsync(MessageLogButton.MESSAGE_LOGS_SCENE_NAME);
}

/// <summary>Builds the "MessageLogs" screen in code: a dark panel with the scrolling rows and a close button.</summary>
public static class MessageLogsScene
{
    public const int SortingOrder = 200;
    public const float RowWidth = 1400f;

    public static void Register()
    {
        // ShowMessageLog calls this on each opening, so a name already registered is left alone.
        if (!SceneRegistry.Contains(MessageLogButton.MESSAGE_LOGS_SCENE_NAME))
            SceneRegistry.Register(MessageLogButton.MESSAGE_LOGS_SCENE_NAME, Build);
    }

    public static void Build(Scene scene)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();

        var back = Child("Background", root.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.85f);

        // The 40 extra units match the layout's left and right padding of 20 each, leaving
        // RowWidth for the text.
        var view = Child("Scroll View", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(RowWidth + 40f, 860f), new Vector2(0f, -40f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var viewport = Child("Viewport", view, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        viewport.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.04f);
        var content = Child("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        // Anchored and pivoted at the top edge, the content grows downwards as the size fitter
        // adds height for new rows.
        content.pivot = new Vector2(0.5f, 1f);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 24f;
        layout.padding = new RectOffset(20, 20, 20, 20);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;

        // The template hangs under the canvas root, not the content, so the layout group does not
        // count it as a row.
        var template = Child("Text_Log", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(RowWidth, 60f), Vector2.Zero);
        var label = template.gameObject.AddComponent<TextElement>();
        label.fontSize = 40f;
        label.raycastTarget = false;
        template.gameObject.SetActive(false);

        var close = Child("CloseButton", root.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(160f, 80f), new Vector2(-110f, -60f));
        // The same plate as every menu's close button, darker while held.
        var closePlate = close.gameObject.AddComponent<Image>();
        closePlate.sprite = GameArt.Sprite(GameArt.MENU_BUTTON);
        closePlate.type = Image.Type.Sliced;
        var closeButton = close.gameObject.AddComponent<Button>();
        UiBuild.PressedLook(closeButton, GameArt.PLATE_PRESSED);
        var closeLabel = Child("Text_Close", close, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<TextElement>();
        closeLabel.text = "×";
        closeLabel.fontSize = 48f;
        closeLabel.alignment = TextAlignment.Center;
        closeLabel.raycastTarget = false;

        var list = root.AddComponent<MessageLogList>();
        // Start reads these three fields, so they must be set before it runs; without template or
        // content, AddRow adds nothing.
        list._messageLogTemplate = template.gameObject;
        list._content = content;
        list._scrollRect = scroll;
        closeButton.onClick.AddListener(list.Close);
        // The back key closes the log as its close button does.
        global::Quorvel.Lumbra.UI.UiBuild.BackKeyOn(root, list.Close);
    }

    /// <summary>
    /// Where both anchors are equal, size is the actual size; where they span the parent, it is
    /// added to that span, so zero fills the parent.
    /// </summary>
    private static RectTransform Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }
}
