/*
 * Checks how an AudioSource plays, loops, pauses and ends as a HeadlessHost moves time on, and how
 * mixer groups change its volume. RecordingOutput takes the place of the real output and notes
 * each call, so the tests compare both the source's own state and the order of what it asked of
 * the output. Host, sources and output are static engine state, so they are reset before and after
 * each test.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingOutput _output = new();

    public AudioSourceTests()
    {
        EngineHost.Reset();
        AudioSource.ResetAll();
        // Set before a test creates its source, so the list holds the calls from the first one on.
        AudioOutput.current = _output;
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        AudioSource.ResetAll();
        EngineHost.Reset();
    }

    /// <summary>
    /// Notes the name of the call but not the source, so the order is clear only while a test uses
    /// a single source.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource source) => Calls.Add("Play");
        public void Pause(AudioSource source) => Calls.Add("Pause");
        public void UnPause(AudioSource source) => Calls.Add("UnPause");
        public void Stop(AudioSource source) => Calls.Add("Stop");
        public void Release(AudioSource source) => Calls.Add("Release");
    }

    private AudioSource NewSource(float seconds, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        // At a rate of 1000 a frame is a millisecond: 0.5 seconds gives 500 frames.
        source.clip = AudioClip.Create("tone", (int)(seconds * 1000), 1, 1000);
        source.loop = loop;
        return source;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // time standing still does not hold the sound
    [InlineData(10f)]  // nor does a fast game make it end early
    public void A_one_shot_ends_after_its_length_of_real_time(float timeScale)
    {
        var source = NewSource(0.5f);
        _host.Step();
        Time.timeScale = timeScale;
        source.Play();
        // The clip lasts 0.5 seconds: at 0.45 it still plays, and at 0.55 it has ended, at each
        // time scale.
        _host.RunSeconds(0.45f);
        Assert.True(source.isPlaying);
        _host.RunSeconds(0.1f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Empty(AudioSource.playingSources);
        // Reaching the end tells the output to stop, though nobody called Stop.
        Assert.Equal(new[] { "Play", "Stop" }, _output.Calls);
    }

    [Fact]
    public void A_loop_wraps_and_pause_holds_the_position()
    {
        var source = NewSource(0.5f, loop: true);
        _host.Step();
        source.Play();
        _host.RunSeconds(0.7f);
        Assert.True(source.isPlaying);
        // 0.7 seconds into a 0.5 second loop is 0.2; the margin allows for time moving in steps.
        Assert.InRange(source.time, 0.15f, 0.25f);

        source.Pause();
        var held = source.time;
        _host.RunSeconds(1f);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Assert.Equal(held, source.time);
        // A paused source stays listed although isPlaying is false.
        Assert.Single(AudioSource.playingSources);

        source.UnPause();
        _host.RunSeconds(0.1f);
        Assert.True(source.time > held);
        // Wrapping round makes no call of its own, so Play appears just once.
        Assert.Equal(new[] { "Play", "Pause", "UnPause" }, _output.Calls);
    }

    [Fact]
    public void Play_restarts_and_a_destroyed_source_stops_and_releases()
    {
        var source = NewSource(2f);
        _host.Step();
        source.Play();
        _host.RunSeconds(1f);
        source.Play();
        Assert.Equal(0f, source.time);

        // RecordingOutput never sets a handle, so the test gives the source one to be released.
        source.outputHandle = new object();
        EngineObject.Destroy(source.gameObject);
        _host.Step();
        Assert.Empty(AudioSource.playingSources);
        // The restart shows as a second Play with no Stop between, and destruction stops the sound
        // before releasing it.
        Assert.Equal(new[] { "Play", "Play", "Stop", "Release" }, _output.Calls);
    }

    [Fact]
    public void A_clip_that_failed_to_load_never_blocks_a_one_shot()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        using (var log = new LogCapture())
        {
            log.Expect("clip not found");
            source.clip = AudioClip.Load("audio/none/missing.wav");
        }
        _host.Step();
        source.Play();
        // The failed clip has length 0, so a single step is enough to end it.
        _host.Step();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Mixer_groups_scale_what_is_heard()
    {
        var mixer = AudioMixer.main;
        var bgm = mixer.FindMatchingGroups("BGM");
        Assert.Single(bgm);
        Assert.Equal("Master/BGM", bgm[0].path);
        // GM is part of the text BGM but not a name in the path, so a plain substring search would
        // wrongly find the group.
        Assert.Empty(mixer.FindMatchingGroups("GM"));

        var source = NewSource(1f);
        source.volume = 0.5f;
        source.outputGroup = bgm[0];
        bgm[0].volume = 0.5f;
        mixer.FindGroup("Master")!.volume = 0.8f;
        // The source, its group and the parent group multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, source.effectiveVolume, 5);
        // Muting the parent silences the source, although its own group isn't muted and no volume
        // is 0.
        mixer.FindGroup("Master")!.mute = true;
        Assert.Equal(0f, source.effectiveVolume);
    }
}
