/*
 * Supplies the building blocks for the scenario tests: a probe command that records its frames,
 * and short factories for scenarios, commands and event rows. The executor calls Execute when a
 * command starts and Run to ask whether it is done, and the probe answers through Release. Tests
 * hook OnExecute to act on the executor from inside a running command.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

/// <summary>A command that records when it started and waits until released.</summary>
internal sealed class ProbeCommand : ScenarioBaseData
{
    public readonly List<int> StartFrames = new();
    public readonly List<int> DoneFrames = new();
    public bool Release;
    public Action<IEventExecutor>? OnExecute;

    /// <summary>
    /// An instant probe is released from the start, so its first Run reports done. With instant
    /// false it holds the scenario until the test sets Release.
    /// </summary>
    public ProbeCommand(string probeName, bool instant = true)
    {
        name = probeName;
        Release = instant;
    }

    public override void Execute(IEventExecutor exec)
    {
        // Recorded before the hook runs, so the start frame is kept even if the hook throws.
        StartFrames.Add(Time.frameCount);
        OnExecute?.Invoke(exec);
    }

    public override bool Run(IEventExecutor exec)
    {
        bool done = Release;
        if (done) DoneFrames.Add(Time.frameCount);
        return done;
    }
}

internal static class Build
{
    public static ScenarioData Scenario(int id, params ScenarioBaseData[] commands) => new(id, commands);

    public static ScenarioLabelData Label(int id) => new() { _labelId = id };

    /// <summary>
    /// With no conditions given, _flags gets no entries and the goto jumps unconditionally, as the
    /// jump tests expect.
    /// </summary>
    public static ScenarioGotoData Goto(int label, params (int id, bool value)[] conditions)
    {
        var g = new ScenarioGotoData { _goToLabelId = label };
        foreach (var (id, value) in conditions) g._flags.Add(new FlagCondition(id, value));
        return g;
    }

    public static ScenarioFlagData Flag(int id, bool value = true) => new() { _flagUpdateId = id, _flagUpdateIsTrue = value };

    /// <summary>
    /// Sets both signs of a block record consistently: Async(true) gives _async true with id 53,
    /// Async(false) gives false with id 54.
    /// </summary>
    public static ScenarioAsyncData Async(bool open) => new() { _async = open, _commandId = open ? 53 : 54 };

    public static ScenarioDelayData Delay(float seconds) => new() { _delayTime = seconds };

    public static EventData Event(int id, QuorvelEventType type = QuorvelEventType.Normal, params (int id, bool value)[] conditions)
    {
        // The name is derived from the id, so Event(12) is called "event_12".
        var row = new EventData { _id = id, _type = type, _eventName = "event_" + id };
        foreach (var (flag, value) in conditions) row._flagIdList.Add(new FlagCondition(flag, value));
        return row;
    }
}
