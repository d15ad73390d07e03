using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Sound;

namespace Lumbra.Tests.Sound;

public sealed class ButtonSoundTests : IDisposable
{
    /// <summary>
    /// Made in the constructor, not in an initializer, because it has to come after
    /// EngineHost.Reset. xUnit creates the class anew for each test, so host, container and counts
    /// aren't shared between tests.
    /// </summary>
    private readonly HeadlessHost _host;
    private readonly CountingSound _sound = new();
    private readonly DiContainer _container = new();

    public ButtonSoundTests()
    {
        EngineHost.Reset();
        AudioSource.ResetAll();
        _host = new HeadlessHost();
        _container.BindInstance<ISoundManager>(_sound);
    }

    public void Dispose()
    {
        AudioSource.ResetAll();
        EngineHost.Reset();
    }

    /// <summary>Counts what the components ask of the sound service.</summary>
    private sealed class CountingSound : ISoundManager
    {
        public readonly List<int> Played = new();
        public readonly List<int> Loaded = new();
        public void LoadBGM(int id) { }
        public void LoadSE(int id) => Loaded.Add(id);
        public void PlayBGM(int id, float fadeTime) { }
        /// <summary>
        /// The callback runs at once, so a caller that waits for a fade to end goes on without any
        /// frames being run.
        /// </summary>
        public void PauseBGM(float fadeTime, Action? callback = null) => callback?.Invoke();
        public void ResumeBGM(float fadeTime) { }
        public void StopBGM(float fadeTime, Action? callback = null) => callback?.Invoke();
        public void StopAllBGM(float fadeTime, Action? callback = null) => callback?.Invoke();
        public void PlayMapBGM() { }
        public bool IsPlayBGM() => false;
        public List<int> GetPlayBgmIds() => new();
        public void PlaySE(int id) => Played.Add(id);
        public void StopSE() { }
        public void SetBGMVolume(float volume) { }
        public float GetBGMVolume() => 0f;
        public void SetSEVolume(float volume) { }
        public float GetSEVolume() => 0f;
    }

    private (ButtonSEPlayer player, Button button) NewButton(SoundManager.SE se)
    {
        var go = new GameObject("Button");
        var button = go.AddComponent<Button>();
        var player = go.AddComponent<ButtonSEPlayer>();
        // Id and service are both in place before the step: the tests expect the load of this id
        // to have been requested by the time NewButton returns.
        player.SeID = se;
        _container.Inject(player);
        _host.Step();
        return (player, button);
    }

    private static void Click(ButtonSEPlayer player) => player.OnPointerClick(new PointerEventData(null));

    /// <summary>Frames of real time: the host's step is real, whatever the game speed.</summary>
    private void RunRealSeconds(float seconds) => _host.RunFrames((int)Math.Round(seconds * 60));

    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(0.6f, 2)]
    public void Clicks_closer_than_half_a_second_of_real_time_play_one_sound_at_any_game_speed(float apart, int expected)
    {
        // At ten times speed, 0.4 s of real time is 4 s of game time. A window counted in game
        // time would let the second click through and fail the first case.
        Time.timeScale = 10f;
        var (player, _) = NewButton(SoundManager.SE.FIX);
        Assert.Equal(new[] { 5 }, _sound.Loaded);
        Click(player);
        RunRealSeconds(apart);
        Click(player);
        Assert.Equal(expected, _sound.Played.Count);
        Assert.All(_sound.Played, id => Assert.Equal(5, id));
    }

    [Fact]
    public void A_click_on_a_disabled_button_is_silent_but_restarts_the_window()
    {
        var (player, button) = NewButton(SoundManager.SE.TAP);
        button.interactable = false;
        // This silent click opens the window. The click 0.4 s later falls inside it, and the last
        // one, 0.6 s after this click but only 0.2 s after the second, plays. So a click swallowed
        // by the window must not restart it.
        Click(player);
        Assert.Empty(_sound.Played);
        button.interactable = true;
        RunRealSeconds(0.4f);
        Click(player);
        Assert.Empty(_sound.Played);
        RunRealSeconds(0.2f);
        Click(player);
        Assert.Equal(new[] { 2 }, _sound.Played);
    }
}
