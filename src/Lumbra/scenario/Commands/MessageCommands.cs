/*
 * Scenario commands that put text on the message canvas and keep the scenario waiting until the
 * window is done. Execute picks a window, hands it the text through exec.ShowMessage and returns
 * early when the canvas or window is missing; Run then reports through MessageCommand.IsOver
 * whether the message has ended. A sentence that does not fit, and a collection hint, go on as new
 * sentence commands inserted into the event. The selection also carries state from Execute to Run,
 * so that Run can tell a fresh choice from an old one before it jumps.
 */
using System.Text;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>Shared by the message commands: the canvas, and the rule for "the message is over".</summary>
internal static class MessageCommand
{
    public static MessageCanvas? CanvasOf(IEventExecutor exec, ScenarioBaseData command)
    {
        // The type pattern already rejects a null reference, so the second test matters only if
        // the type overloads the comparison.
        if (exec.Canvas is MessageCanvas canvas && canvas != null) return canvas;
        Debug.LogWarning($"[{command.GetType().Name}] {command.name}: no message canvas, the message is skipped.");
        return null;
    }

    /// <summary>Over when no window runs or the running window reports itself closed.</summary>
    public static bool IsOver(IEventExecutor exec)
    {
        // A missing canvas counts as over, so a command that skipped its message for that reason
        // does not hold up the scenario.
        if (exec.Canvas is not MessageCanvas canvas || canvas == null) return true;
        var running = canvas.RunningWindow;
        return running == null || running.IsClosed();
    }

    /// <summary>
    /// A missing constant manager gives null, which the callers treat as "no speaker" and so use
    /// the normal window.
    /// </summary>
    public static TalkData? Talk(IEventExecutor exec, int talkId) => exec.ConstantManager?.GetTalkByID(talkId);
}

/// <summary>A sentence in the talk window (when the speaker row exists) or the narration window.</summary>
public class ScenarioSentenceData : ScenarioBaseData
{
    [SerializeField] internal int _talkID;
    [SerializeField] internal string _message = "";

    public int TalkID
    {
        get => _talkID;
        set => _talkID = value;
    }

    public string Message
    {
        get => _message;
        set => _message = value;
    }

    public override void Execute(IEventExecutor exec)
    {
        var canvas = MessageCommand.CanvasOf(exec, this);
        if (canvas == null) return;
        var talk = MessageCommand.Talk(exec, _talkID);
        MessageWindow? window = talk != null ? canvas.TalkWindow : canvas.NormalWindow;
        if (window == null)
        {
            Debug.LogWarning($"[ScenarioSentenceData] {name}: the message canvas has no window for it.");
            return;
        }
        // The name is set before the text is shown, and left untouched when there is no speaker
        // row.
        if (talk != null && canvas.TalkWindow != null) canvas.TalkWindow.TalkName = talk.Name;
        bool keep = IsNextMessage(window, exec);
        exec.ShowMessage(_message, window, keep);

        // Text the window hands back after showing becomes another sentence with the same talk ID,
        // so a long message goes on under the same speaker. That command repeats this step, and
        // the chain ends once the rest is null or empty.
        string rest = window.GetRest();
        if (!string.IsNullOrEmpty(rest))
            exec.InsertEvent(new ScenarioSentenceData { _message = rest, _talkID = _talkID });
    }

    /// <summary>
    /// Waits on the canvas's running window, whichever that is, not on the window chosen in
    /// Execute.
    /// </summary>
    public override bool Run(IEventExecutor exec) => MessageCommand.IsOver(exec);
}

/// <summary>A block of text faded in over the scene, line by line as authored.</summary>
public class ScenarioOverlaySentence : ScenarioBaseData
{
    public const string ADD_TEXT = "   ";

    [SerializeField] internal int _speed;
    [SerializeField] internal string _message = "";

    /// <summary>The fade-in time of the speed step; 1.0 s for a step outside 1 to 5.</summary>
    public float Time => _speed switch
    {
        1 => 2.0f,
        2 => 1.5f,
        3 => 1.0f,
        4 => 0.75f,
        5 => 0.5f,
        _ => 1.0f,
    };

    public override void Execute(IEventExecutor exec)
    {
        var canvas = MessageCommand.CanvasOf(exec, this);
        var window = canvas?.OverlayWindow;
        if (window == null)
        {
            // CanvasOf has already warned about a missing canvas, so this warning is kept for a
            // canvas without an overlay window.
            if (canvas != null) Debug.LogWarning($"[ScenarioOverlaySentence] {name}: the message canvas has no overlay window.");
            return;
        }
        // Set before ShowMessage, so the window has the fade time when it receives the text.
        window.OverlayTime = Time;
        bool keep = IsNextMessage(window, exec);
        exec.ShowMessage(ShapeMessage(_message), window, keep);
    }

    public override bool Run(IEventExecutor exec) => MessageCommand.IsOver(exec);

    /// <summary>Every line ends with "\n"; a line ending in "。" or "、" is indented by three spaces.</summary>
    public static string ShapeMessage(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        var sb = new StringBuilder(message.Length + 8);
        int start = 0;
        int n = message.Length;
        // For example "a。\nb" becomes "   a。\nb\n": the first line gets the indent, and the last
        // gets a line break although it had none.
        while (start <= n)
        {
            int end = start;
            while (end < n && message[end] != '\n' && message[end] != '\r') end++;
            // A message that ends in a line break stops here, so "a\n" stays "a\n" and gains no
            // empty line. Empty lines inside the text are kept.
            if (end == n && start == n) break;
            var line = message.AsSpan(start, end - start);
            if (line.EndsWith("。") || line.EndsWith("、")) sb.Append(ADD_TEXT);
            sb.Append(line).Append('\n');
            if (end == n) break;
            // "\r\n" is skipped as one break; a lone "\r" or "\n" is skipped as one character.
            start = end + (message[end] == '\r' && end + 1 < n && message[end + 1] == '\n' ? 2 : 1);
        }
        return sb.ToString();
    }
}

/// <summary>A question with choices; each choice jumps to its label.</summary>
public class ScenarioSelectionData : ScenarioBaseData
{
    [SerializeField] internal int _talkID;
    [SerializeField] internal string _message = "";
    [SerializeField] internal List<string> _messages = new();
    /// <summary>
    /// Parallel to _messages: the entry at an index is the label for the choice at that index.
    /// </summary>
    [SerializeField] internal List<int> _goToLabelIds = new();
    [SerializeField] internal int _defaultIndex;

    /// <summary>
    /// Set only once Execute has put the question up, and cleared when Run finishes; null makes Run
    /// end without a jump or a warning.
    /// </summary>
    private SelectionWindow? _window;
    /// <summary>
    /// The window's choice count before the player answers. Run needs a higher count, so a Selected
    /// value left from an earlier question is not taken as the answer.
    /// </summary>
    private int _choiceCountAtStart;

    public override void Execute(IEventExecutor exec)
    {
        // Drops the window of an earlier run, so the early returns below cannot leave Run jumping
        // on an old answer.
        _window = null;
        var canvas = MessageCommand.CanvasOf(exec, this);
        var window = canvas?.SelectionWindow;
        if (canvas == null || window == null)
        {
            if (canvas != null) Debug.LogWarning($"[ScenarioSelectionData] {name}: the message canvas has no selection window.");
            return;
        }
        if (_messages == null || _messages.Count == 0)
        {
            // Only a choice closes a selection: asked with none, the event would wait forever.
            Debug.LogError($"[ScenarioSelectionData] {name}: a question with no choices, skipped.");
            return;
        }
        var talk = MessageCommand.Talk(exec, _talkID);
        window.Init();
        window.MessageWindow = talk != null ? canvas.TalkWindow : canvas.NormalWindow;
        if (talk != null && canvas.TalkWindow != null) canvas.TalkWindow.TalkName = talk.Name;
        bool keep = IsNextMessage(window, exec);
        exec.ShowMessage(_message, window, keep);
        // Choices go in by list order, because Run uses Selected as an index into _goToLabelIds.
        foreach (var choice in _messages) window.SetText(choice);
        _window = window;
        _choiceCountAtStart = window.ChoiceCount;
    }

    public override bool Run(IEventExecutor exec)
    {
        if (!MessageCommand.IsOver(exec)) return false;
        // A selection closed without a choice (its window gone, or replaced inside a side-by-side
        // block) has no label to go to: the scenario goes on with the next command.
        int index = _window != null ? _window.Selected : -1;
        // With labels 5 and 8, a new choice with Selected 1 jumps to 8. An index without a label
        // counts as no choice.
        bool chosen = _window != null && _window.ChoiceCount > _choiceCountAtStart && index >= 0 && index < _goToLabelIds.Count;
        if (chosen) exec.LabelJump(_goToLabelIds[index]);
        else if (_window != null) Debug.LogWarning($"[ScenarioSelectionData] {name}: closed without a choice ({index}).");
        _window = null;
        return true;
    }
}

/// <summary>Speaks the hint of an item not yet found, or jumps when no hint is left.</summary>
public class ScenarioShowCollectionHintData : ScenarioBaseData
{
    [SerializeField] internal int _talkID;
    [SerializeField] internal int _goToNoHintLabel;
    [SerializeField] internal bool _isNoHint;

    // Per engine: a fresh engine context starts with the default.
    private sealed class LocalRangeSource { public Func<int, int, int> value = Random.Shared.Next; }

    /// <summary>Picks an index in [0, count); replaced by tests.</summary>
    internal static Func<int, int, int> RangeSource
    {
        get => EngineContext.Current.Local<LocalRangeSource>().value;
        set => EngineContext.Current.Local<LocalRangeSource>().value = value;
    }

    internal static void ResetStatics() => RangeSource = Random.Shared.Next;

    public override void Execute(IEventExecutor exec)
    {
        var constants = exec.ConstantManager;
        var save = exec.SaveManager;
        if (constants == null || save == null)
        {
            Debug.LogWarning($"[ScenarioShowCollectionHintData] {name}: no tables or save store, no hint.");
            return;
        }
        // Integer variable 1 holds the current chapter, taken as 1 when unset.
        int chapter = save.MainData.GetIntegerByID(1, 1);
        var candidates = new List<CollectionData>(constants.CollectionList.Count);
        foreach (var row in constants.CollectionList)
        {
            if (row == null || IsGachaPrize(constants, row.Id)) continue;
            // Leaves out items of later chapters and those whose release chapter is 0; in chapter
            // 2, rows of chapters 1 and 2 pass.
            if (row._released_chapter_no > chapter || row._released_chapter_no == 0) continue;
            if (save.IsGotItem(row.Id)) continue;
            candidates.Add(row);
        }

        // This is the save's own list, so clearing it and adding to it below changes the saved
        // data directly.
        var hinted = save.ItemData._hintedItemIDs;
        // When as many hints are recorded as there are candidates, the record is emptied and every
        // candidate can be drawn again. Otherwise the hinted ones are taken out: 3 candidates with
        // 1 of them hinted leave 2. With no candidates and no record, both counts are 0 and the
        // jump below follows.
        if (hinted.Count == candidates.Count)
        {
            hinted.Clear();
            Debug.Log("リセットされました");
        }
        else
        {
            candidates.RemoveAll(c => hinted.Contains(c.Id));
            Debug.Log("候補のヒント: " + candidates.Count);
        }

        if (candidates.Count > 0)
        {
            // The upper bound is exclusive, so the index stays inside the list; a replacement
            // source must keep to that.
            var pick = candidates[RangeSource(0, candidates.Count)];
            hinted.Add(pick.Id);
            exec.InsertEvent(new ScenarioSentenceData { _message = pick._place, _talkID = _talkID });
        }
        else
        {
            exec.LabelJump(_goToNoHintLabel);
            _isNoHint = true;
        }
    }

    /// <summary>
    /// Keeps capsule prizes out of the hints by looking for the item in the capsule table; null
    /// rows are skipped.
    /// </summary>
    private static bool IsGachaPrize(ConstantManager constants, int collectionId)
    {
        foreach (var g in constants.GachaList)
            if (g != null && g._collectionId == collectionId) return true;
        return false;
    }
}
