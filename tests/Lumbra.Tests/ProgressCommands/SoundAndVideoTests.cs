/*
 * Checks the rewarded video command and the music and sound effect commands. Video sets the
 * outcome on the desktop device, creates the controller and lets it load; RunVideo then plays a
 * scenario with one probe behind each label and answers where it went on. The coin records, music
 * calls and reward events show what the command did on the way. The sound commands need no frames:
 * they are executed directly and the calls recorded by the sound manager are compared.
 */
using Lumbra.Engine;
using Quorvel.Ad;
using Quorvel.Plugins.Desktop;
using Tessaly;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Tests.Scenario;

namespace Quorvel.Lumbra.Tests.ProgressCommands;

public sealed class SoundAndVideoTests : IDisposable
{
    private readonly ProgressWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>The desktop video with the given outcome, loaded already when it can load.</summary>
    private void Video(bool loaded, bool rewards)
    {
        // The outcome is set before the request, because NoFill already decides the load. When
        // loaded is false, rewards has no effect.
        DesktopDevice.VideoOutcome = !loaded ? RewardedVideoOutcome.NoFill
            : rewards ? RewardedVideoOutcome.Complete : RewardedVideoOutcome.Skip;
        var ads = new GameObject("AdMobMediationController(Clone)").AddComponent<AdMobMediationController>();
        ads.RequestRewardBasedVideo();
        _p.W.Step(2); // the load answers on a later frame
    }

    // The event's end restarts the map music; only the command's own calls matter here.
    private string[] MusicCalls() => _p.W.Sound.Calls.Where(c => c != "PlayMapBGM").ToArray();

    /// <summary>
    /// Completed, canceled and failed go to labels 1, 2 and 3, the numbers RunVideo answers with.
    /// </summary>
    private static ScenarioShowRewardedVideoData VideoCommand() =>
        new() { _goToCompletedLabelId = 1, _goToCanceledLabelId = 2, _goToFailedLabelId = 3 };

    private int RunVideo(int frames)
    {
        var probes = new[] { new ProbeCommand("none"), new ProbeCommand("at 1"), new ProbeCommand("at 2"), new ProbeCommand("at 3") };
        _p.W.Exec.Execute(Build.Scenario(0, VideoCommand(), probes[0], Build.Label(1), probes[1], Build.Label(2), probes[2],
            Build.Label(3), probes[3]), null, null);
        _p.W.Step(frames);
        // Probes stand in label order and later ones may start as the scenario runs on, so the
        // first started one is the landing point: 0 means no jump, -1 that nothing started within
        // the given frames.
        for (int i = 0; i < probes.Length; i++)
            if (probes[i].StartFrames.Count > 0) return i;
        return -1;
    }

    /// <summary>
    /// Both outcomes pause and resume the music and report the event, because those belong to
    /// showing the video. Only the full watch adds a record, with 0 coins and the chapter from
    /// integer 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1)]   // watched to the end: one 0-coin capsule record
    [InlineData(false, 2, 0)]  // closed early: no record
    public void A_shown_video_pauses_the_music_and_continues_at_its_outcome(bool rewards, int label, int records)
    {
        Video(loaded: true, rewards);
        _p.Main.SetIntegerByID(1, 4);
        _p.W.Exec.RunningEventID = 10050;

        Assert.Equal(label, RunVideo(frames: 60)); // the video plays, then the controller polls every 100 ms

        Assert.Equal(records, _p.W.Save.CoinData._gachaCoinList.Count);
        if (records > 0) Assert.Equal((0, 4), (_p.W.Save.CoinData._gachaCoinList[0].Coin, _p.W.Save.CoinData._gachaCoinList[0].Chapter));
        Assert.Equal(new[] { "PauseBGM 1", "ResumeBGM 1" }, MusicCalls());
        Assert.Equal(new[] { 10050 }, _p.Analytics.RewardEvents);
        Assert.Contains(_p.W.Log.Entries, e => e.message == "[AD] Showed. in event10050");
    }

    [Fact]
    public void Without_a_ready_video_the_scenario_fails_over_in_the_same_frame_and_the_music_is_resumed()
    {
        Video(loaded: false, rewards: true);

        // A single frame is enough here, as there is no video to wait for.
        Assert.Equal(3, RunVideo(frames: 1));

        // The music is resumed although it was never paused, and no reward event is reported
        // because nothing was shown.
        Assert.Equal(new[] { "ResumeBGM 1" }, MusicCalls());
        Assert.Empty(_p.W.Save.CoinData._gachaCoinList);
        Assert.Empty(_p.Analytics.RewardEvents);
    }

    [Fact]
    public void Without_any_rewarded_video_controller_the_scenario_goes_on_at_the_failed_label()
    {
        // No controller was created in this test, so the command has nothing to ask and must take
        // the failed label without logging an error.
        Assert.Equal(3, RunVideo(frames: 1));
        Assert.Empty(_p.W.Errors);
    }

    [Fact]
    public void The_controller_made_from_the_executor_template_rewards_once_started()
    {
        var template = new Template(new GameObject("AdMobMediationController").AddComponent<AdMobMediationController>().gameObject);
        // The executor makes its controller from this template when the property is read, so the
        // template has to be set before Init is called on the result.
        _p.W.Exec._adMobMediationController = template;
        _p.W.Exec.AdMobMediationController!.Init(); // as the ad start-up does at boot
        // The load started by Init answers on a later frame; without these steps the command could
        // find no ready video.
        _p.W.Step(2);

        Assert.Equal(1, RunVideo(frames: 60));
        Assert.Single(_p.W.Save.CoinData._gachaCoinList);
    }

    [Fact]
    public void A_failed_load_while_the_video_plays_ends_at_the_failed_label_and_leaves_no_handler_behind()
    {
        Video(loaded: true, rewards: true);
        var after = new ProbeCommand("at 3");
        _p.W.Exec.Execute(Build.Scenario(0, VideoCommand(), Build.Label(1), Build.Label(2), Build.Label(3), after), null, null);
        _p.W.Step(); // shown; the controller notices the close on its next poll
        RewardVideoAdHandler.Instance.OnVideoLoadFailure(); // as the platform reports it
        _p.W.Step(30); // the rewarded close that follows is no longer the command's

        // A rewarded close would have added a 0-coin record, so the empty list shows that the late
        // close was ignored, and the single start shows that the scenario moved on just once.
        Assert.Single(after.StartFrames);
        Assert.Empty(_p.W.Save.CoinData._gachaCoinList);
    }

    /// <summary>
    /// Play first stops the current music without a fade and then starts track 7 with the fade
    /// time. Pause and Resume pass 0 and ignore the fade time, Stop uses it, and a value outside
    /// the enum makes no call.
    /// </summary>
    [Theory]
    [InlineData(ScenarioBGMData.BGMOperationType.Play, "StopBGM 0,PlayBGM 7 2.5")]
    [InlineData(ScenarioBGMData.BGMOperationType.Pause, "PauseBGM 0")]
    [InlineData(ScenarioBGMData.BGMOperationType.Resume, "ResumeBGM 0")]
    [InlineData(ScenarioBGMData.BGMOperationType.Stop, "StopBGM 2.5")]
    [InlineData((ScenarioBGMData.BGMOperationType)9, "")]
    public void The_music_command_makes_its_sound_manager_calls(ScenarioBGMData.BGMOperationType type, string calls)
    {
        new ScenarioBGMData { _type = type, _bgmId = 7, _fadeTime = 2.5f }.Execute(_p.W.Exec);
        Assert.Equal(calls, string.Join(",", _p.W.Sound.Calls));
    }

    /// <summary>
    /// An id of -1 stops the effects; 31 is passed on as the effect to play.
    /// </summary>
    [Theory]
    [InlineData(-1, "StopSE")]
    [InlineData(31, "PlaySE 31")]
    public void The_sound_effect_command_plays_one_or_stops_all(int id, string call)
    {
        new ScenarioSEData { _seId = id }.Execute(_p.W.Exec);
        Assert.Equal(new[] { call }, _p.W.Sound.Calls);
    }
}
