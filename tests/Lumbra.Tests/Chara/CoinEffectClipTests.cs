/*
 * Checks that coin clips in a timeline sound through the scene's sound manager, by putting a
 * recording probe in its place. The constructor creates the probe under the name the coin effect
 * uses for its manager and hands it the list _played, so each PlaySE call shows up in the test.
 * One test switches on the player's effect on a loaded map, the other plays a hand-built timeline
 * and counts sounds as frames pass.
 */
using Lumbra.Engine;
using Lumbra.Tests.Map;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Lumbra.Tests.Chara;

/// <summary>The coin pick-up sequence plays the coin sound as playback reaches each coin clip.</summary>
public class CoinEffectClipTests : IDisposable
{
    private readonly MapWorld _w = new();
    private readonly List<int> _played = new();

    public CoinEffectClipTests()
    {
        var go = new GameObject(PlayerCoinEffectBehaviour.SOUND_MANAGER_NAME);
        // The probe has to outlive the map load that the first test performs.
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<SoundProbe>().Played = _played;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Switching_the_players_coin_effect_on_plays_sound_31_once_each_time()
    {
        _w.Load("MainMap_126_Daytime", 126, GameCacheEntity.MapZoneType.Daytime);
        var effect = GameObject.Find("player")!.transform.Find("Coin_Effect")!.gameObject;
        Assert.Empty(_played);
        effect.SetActive(true);
        // Seventy frames, over a second, would also reveal a sound repeated while the effect stays
        // on.
        _w.Host.RunFrames(70);
        Assert.Equal(new[] { 31 }, _played);
        effect.SetActive(false);
        effect.SetActive(true);
        _w.Host.RunFrames(2);
        Assert.Equal(new[] { 31, 31 }, _played);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_sequence_with_two_coin_clips_plays_the_sound_as_each_clip_starts()
    {
        var timeline = new TimelineAsset();
        timeline.clips.Add(new TimelineClip { start = 0.1, duration = 0.1, asset = new PlayerCoinEffectAsset() });
        timeline.clips.Add(new TimelineClip { start = 0.5, duration = 0.1, asset = new PlayerCoinEffectAsset() });
        var go = new GameObject("Coin_Effect");
        var director = go.AddComponent<PlayableDirector>();
        director.Play(timeline);
        // At 60 frames a second, 12 frames reach 0.2 s, past the clip at 0.1 but short of the one
        // at 0.5; 24 more reach 0.6 s.
        _w.Host.RunFrames(12);
        Assert.Single(_played);
        _w.Host.RunFrames(24);
        Assert.Equal(new[] { 31, 31 }, _played);
    }

    private sealed class SoundProbe : MonoBehaviour, ISoundManager
    {
        public List<int> Played = new();

        public void LoadBGM(int id) { }
        public void LoadSE(int id) { }
        public void PlayBGM(int id, float fadeTime) { }
        /// <summary>
        /// Callbacks run at once, so a caller that continues from one is not left hanging.
        /// </summary>
        public void PauseBGM(float fadeTime, Action? callback = null) => callback?.Invoke();
        public void ResumeBGM(float fadeTime) { }
        public void StopBGM(float fadeTime, Action? callback = null) => callback?.Invoke();
        public void StopAllBGM(float fadeTime, Action? callback = null) => callback?.Invoke();
        public void PlayMapBGM() { }
        public bool IsPlayBGM() => false;
        public void PlaySE(int id) => Played.Add(id);
        public void StopSE() { }
        public List<int> GetPlayBgmIds() => new();
        public void SetBGMVolume(float volume) { }
        public float GetBGMVolume() => 1f;
        public void SetSEVolume(float volume) { }
        public float GetSEVolume() => 1f;
    }
}
