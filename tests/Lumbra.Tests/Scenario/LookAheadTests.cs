/*
 * Checks how a running command finds out whether a message for its own window comes next, and how
 * block start and end records are recognised. The table-driven test places a probe before the
 * listed commands and calls IsNextMessage from inside the probe's Execute, so the look-ahead sees
 * a live executor positioned at that probe. The fake windows behave alike and differ just in the
 * interface they implement, which is what decides the answer.
 */
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class LookAheadTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Implements the base interface alone, so it stands for a window that is neither talk nor
    /// overlay; the look-ahead must answer false for it even when a sentence follows.
    /// </summary>
    private sealed class Window : IMessageWindow
    {
        public void SetText(string text) { }
        public void Show(bool isNextShowWindow) { }
        public bool IsClosed() => true;
    }

    private sealed class TalkWindow : IScenarioMessageWindow
    {
        public void SetText(string text) { }
        public void Show(bool isNextShowWindow) { }
        public bool IsClosed() => true;
    }

    private sealed class OverlayWindow : IOverlayMessageWindow
    {
        public void SetText(string text) { }
        public void Show(bool isNextShowWindow) { }
        public bool IsClosed() => true;
    }

    private static ScenarioSentenceData Sentence() => new() { _message = "…" };

    /// <summary>
    /// Each row gives a reason shown on failure, the commands after the probe, the window kind and
    /// the expected answer. Labels are looked through, but a flag command ends the search. A block
    /// counts as one step: a sentence behind a delay inside it is found, one after its end is not.
    /// </summary>
    public static TheoryData<string, ScenarioBaseData[], string, bool> Cases => new()
    {
        { "sentence after a label", new ScenarioBaseData[] { Build.Label(1), Sentence() }, "talk", true },
        { "selection next", new ScenarioBaseData[] { new ScenarioSelectionData() }, "talk", true },
        { "overlay sentence for the talk window", new ScenarioBaseData[] { new ScenarioOverlaySentence() }, "talk", false },
        { "overlay sentence for the overlay window", new ScenarioBaseData[] { new ScenarioOverlaySentence() }, "overlay", true },
        { "a sentence inside the next block", new ScenarioBaseData[] { Build.Async(true), new ScenarioDelayData(), Sentence(), Build.Async(false) }, "talk", true },
        { "a sentence after the next block", new ScenarioBaseData[] { Build.Async(true), new ScenarioDelayData(), Build.Async(false), Sentence() }, "talk", false },
        { "a flag first", new ScenarioBaseData[] { Build.Flag(1), Sentence() }, "talk", false },
        { "nothing after", Array.Empty<ScenarioBaseData>(), "talk", false },
        { "the selection window", new ScenarioBaseData[] { Sentence() }, "selection", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Next_message_look_ahead(string why, ScenarioBaseData[] following, string window, bool expected)
    {
        // Stays null if the probe is not executed, and null equals neither true nor false, so such
        // a run fails instead of passing as "no message".
        bool? result = null;
        IMessageWindow w = window switch
        {
            "talk" => new TalkWindow(),
            "overlay" => new OverlayWindow(),
            _ => new Window(),
        };
        var current = new ProbeCommand("current");
        current.OnExecute = e => result = current.IsNextMessage(w, e);
        var commands = new List<ScenarioBaseData> { current };
        commands.AddRange(following);
        _w.Exec.Execute(Build.Scenario(0, commands.ToArray()), null, null);
        _w.Step();
        Assert.True(expected == result, why);
    }

    [Fact]
    public void Block_records_are_recognised_by_command_id_or_by_the_async_record()
    {
        var probe = new ProbeCommand("p");
        // Either sign is enough: a flag record with command id 53 opens a block, and so does an
        // async record with the unrelated id 7 when its _async is true. The end works the same way
        // with id 54 or a false _async, and null is no end.
        Assert.True(probe.IsAsyncStart(new ScenarioFlagData { _commandId = 53 }));
        Assert.True(probe.IsAsyncStart(new ScenarioAsyncData { _commandId = 7, _async = true }));
        Assert.False(probe.IsAsyncStart(new ScenarioAsyncData { _commandId = 7, _async = false }));
        Assert.True(probe.IsAsyncEnd(new ScenarioFlagData { _commandId = 54 }));
        Assert.True(probe.IsAsyncEnd(new ScenarioAsyncData { _commandId = 7, _async = false }));
        Assert.False(probe.IsAsyncEnd(null));
    }
}
