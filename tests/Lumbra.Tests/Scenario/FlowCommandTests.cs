/*
 * Runs short scenarios through the executor and checks what flow, variable, flag, call, delay and
 * sound commands leave behind. A test hands a scenario to Execute, advances frames with Step, then
 * reads the main data, the recorded sound calls or the StartFrames of a probe command. A probe
 * with no start frame was passed over, which is how jumps are detected. xUnit builds a new
 * instance for each test case, so cases do not share an ExecutorWorld.
 */
using Quorvel.Lumbra.Datas.Scenario;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class FlowCommandTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts the command before a probe and label 1, so a jump passes over the probe and leaves its
    /// StartFrames empty. The command under test must aim at label 1 for this to return true.
    /// </summary>
    private bool Jumped(ScenarioBaseData command)
    {
        var notJumped = new ProbeCommand("not jumped");
        _w.Exec.Execute(Build.Scenario(0, command, notJumped, Build.Label(1)), null, null);
        _w.Step();
        return notJumped.StartFrames.Count == 0;
    }

    [Theory]
    [InlineData(1, 3, true)]   // 3 is the capsule price as authored and counts as 1
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void Coin_goto_compares_the_coin_sum(int coins, int required, bool jumps)
    {
        _w.Main._coinSum = coins;
        Assert.Equal(jumps, Jumped(new ScenarioGotoCoinData { _coinNum = required, _goToLabelId = 1 }));
    }

    [Fact]
    public void Random_goto_draws_from_16_to_36_and_goes_on_when_the_label_is_missing()
    {
        var draws = new List<(int min, int max)>();
        // Recording the bounds and returning 20 makes the target predictable. The upper bound is
        // exclusive, so the expected pair (16, 37) covers labels 16 to 36.
        ScenarioRandomGotoData.RangeSource = (min, max) => { draws.Add((min, max)); return 20; };
        var at20 = new ProbeCommand("label 20");
        var after = new ProbeCommand("after random");
        _w.Exec.Execute(Build.Scenario(0, new ScenarioRandomGotoData(), after, Build.Label(20), at20), null, null);
        _w.Step();
        Assert.Equal(new[] { (16, 37) }, draws);
        Assert.Empty(after.StartFrames);
        Assert.Single(at20.StartFrames);

        // Jumped supplies just label 1, so a draw of 30 finds no target and the probe must run.
        ScenarioRandomGotoData.RangeSource = (_, _) => 30;
        Assert.False(Jumped(new ScenarioRandomGotoData()));
    }

    [Fact]
    public void Variables_set_and_append_with_the_new_text_in_front()
    {
        // Starting values make appending visible: 5 + 3 gives 8, and "A" lands in front of "B".
        _w.Main.SetIntegerByID(4, 5);
        _w.Main.SetStringByID(6, "B");
        _w.Exec.Execute(Build.Scenario(0,
            new ScenarioVariableData { _variableID = 4, _isInteger = true, _isAppending = true, _intValue = 3 },
            new ScenarioVariableData { _variableID = 6, _isAppending = true, _strValue = "A" },
            new ScenarioVariableData { _variableID = 7, _isInteger = true, _intValue = -2 },
            new ScenarioVariableData { _variableID = 8, _strValue = null },
            new ScenarioVariableData { _variableID = 9, _isAppending = true, _strValue = "X" }), null, null);
        _w.Step();

        Assert.Equal(8, _w.Main.GetIntegerByID(4, 0));
        Assert.Equal("AB", _w.Main.GetStringByID(6, ""));
        Assert.Equal(-2, _w.Main.GetIntegerByID(7, 0));
        Assert.Equal("", _w.Main.GetStringByID(8, "unset"));
        Assert.Equal("X", _w.Main.GetStringByID(9, "unset"));
    }

    [Fact]
    public void Flag_command_sets_and_clears()
    {
        _w.Exec.Execute(Build.Scenario(0, Build.Flag(1500, true), Build.Flag(1501, false)), null, null);
        _w.Step();
        // Each fallback is the opposite of the expected value, so a command that stored nothing
        // would fail here, even for the cleared flag.
        Assert.True(_w.Main.GetFlag(1500, false));
        Assert.False(_w.Main.GetFlag(1501, true));
    }

    [Fact]
    public void Replacing_call_ends_the_calling_scenario()
    {
        _w.AddEvent(20, Build.Flag(21));
        var after = new ProbeCommand("after replacing call");
        _w.Exec.Execute(Build.Scenario(0, new ScenarioCallData { _eventID = 20, _isInsert = false }, after), null, null);
        _w.Step(2);
        // Event 20 sets flag 21, which proves the called event ran, while the probe shows that the
        // caller did not resume.
        Assert.True(_w.Main.GetFlag(21, false));
        Assert.Empty(after.StartFrames);
        Assert.False(_w.Exec.IsReady());
    }

    [Fact]
    public void A_record_listed_twice_in_a_row_runs_twice()
    {
        var delay = Build.Delay(0.04f);
        var after = new ProbeCommand("after");
        _w.Exec.Execute(Build.Scenario(0, delay, delay, after), null, null);
        // The counter rises only while the probe has not started, so on exit it equals the frames
        // stepped. The limit keeps an endless delay from hanging the test.
        int frames = 0;
        while (after.StartFrames.Count == 0 && frames++ < 60) _w.Step();
        // Each run counts 0.04 s again from its own start, the second starting in the frame the first
        // finished: frames 1-3, then 3-5 at 1/60 s.
        Assert.Equal(5, frames);
    }

    [Fact]
    public void Music_and_sound_commands_call_the_sound_manager()
    {
        _w.Exec.Execute(Build.Scenario(0,
            new ScenarioBGMData { _type = ScenarioBGMData.BGMOperationType.Play, _bgmId = 3, _fadeTime = 1.5f },
            new ScenarioBGMData { _type = ScenarioBGMData.BGMOperationType.Pause },
            new ScenarioBGMData { _type = ScenarioBGMData.BGMOperationType.Resume },
            new ScenarioBGMData { _type = ScenarioBGMData.BGMOperationType.Stop, _fadeTime = 2f },
            new ScenarioSEData { _seId = 9 },
            new ScenarioSEData { _seId = -1 }), null, null);
        _w.Step();
        // Six commands give seven calls, because a StopBGM 0 precedes the PlayBGM. Sound id -1
        // stops sound effects instead of playing one.
        Assert.Equal(new[] { "StopBGM 0", "PlayBGM 3 1.5", "PauseBGM 0", "ResumeBGM 0", "StopBGM 2", "PlaySE 9", "StopSE" },
            _w.Sound.Calls.Where(c => c != "PlayMapBGM"));
    }
}
