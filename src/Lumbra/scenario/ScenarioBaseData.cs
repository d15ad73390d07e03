using Lumbra.Engine;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>
/// Base of every scenario command. The serialized fields are shared, authored configuration;
/// per-run state lives in further fields that <see cref="Execute"/> resets, so one record may
/// stand several times in a list (or in several lists) but must not run twice at once.
/// </summary>
public abstract class ScenarioBaseData : ScriptableObject
{
    public const int AsyncStartCommandId = 53;
    public const int AsyncEndCommandId = 54;
    public const int FinalFadeOutCommandId = 251;

    [SerializeField] internal int _commandId;

    private string? _executeLogLine;
    private string? _pendingLogLine;

    public int CommandId
    {
        get => _commandId;
        set => _commandId = value;
    }

    /// <summary>Runs once when the interpreter starts the command; resets per-run state.</summary>
    public abstract void Execute(IEventExecutor exec);

    /// <summary>Polled every frame (first in the frame of <see cref="Execute"/>) until it returns true.</summary>
    public virtual bool Run(IEventExecutor exec) => true;

    /// <summary>Frees sub-records the command owns; authoring tools only.</summary>
    public virtual void DestroyInnerObject()
    {
    }

    /// <summary>The interpreter's log line for this record, built once so the run loop stays allocation-free.</summary>
    internal string ExecuteLogLine => _executeLogLine ??= "Execute Event: " + ToString();

    /// <summary>For commands whose behaviour this build does not carry yet: one log line, then done.</summary>
    protected void LogPending()
    {
        Debug.Log(_pendingLogLine ??= "[Scenario] " + GetType().Name + " " + name + ": not available yet, skipped.");
    }

    public bool IsAsyncStart(ScenarioBaseData? data)
    {
        if (data == null) return false;
        return data._commandId == AsyncStartCommandId || (data is ScenarioAsyncData a && a._async);
    }

    public bool IsAsyncEnd(ScenarioBaseData? data)
    {
        if (data == null) return false;
        return data._commandId == AsyncEndCommandId || (data is ScenarioAsyncData a && !a._async);
    }

    /// <summary>
    /// Whether the next message command of the running scenario uses the same kind of window,
    /// so the current window can stay up between the two messages.
    /// </summary>
    public bool IsNextMessage(IMessageWindow? window, IEventExecutor exec)
    {
        if (window is not IScenarioMessageWindow) return false;
        var scenario = exec.RunningScenario;
        if (scenario == null) return false;
        var list = scenario.EventList;
        int c = exec.RunningScenarioNo;
        if (c + 1 >= list.Count) return false;

        ScenarioBaseData? next = null;
        bool found = false;
        for (int i = c + 1; i < list.Count; i++)
        {
            if (list[i] is ScenarioLabelData) continue;
            next = list[i];
            found = true;
            break;
        }
        if (!found || next == null) return false;

        if (IsAsyncStart(next))
        {
            for (int i = c + 2; i < list.Count; i++)
            {
                var entry = list[i];
                if (IsAsyncEnd(entry)) break;
                if (MatchesWindow(entry, window)) return true;
            }
        }
        return MatchesWindow(next, window);
    }

    private static bool MatchesWindow(ScenarioBaseData? data, IMessageWindow window)
    {
        if (data == null) return false;
        if (window is IScenarioMessageWindow &&
            (data is ScenarioSentenceData || data is ScenarioSelectionData || data is ScenarioShowCollectionHintData))
            return true;
        return window is IOverlayMessageWindow && data is ScenarioOverlaySentence;
    }
}

/// <summary>Base of the commands that act on one character, named by its character id.</summary>
public abstract class ScenarioCharacterTargetData : ScenarioBaseData
{
    [SerializeField] internal int _characterID;

    public int CharacterID
    {
        get => _characterID;
        set => _characterID = value;
    }
}
