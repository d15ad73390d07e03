/*
 * Drives the real sound manager through a SoundRig, which holds the service, its settings, cache
 * and flag records, the constant tables, the host and the log. A typical test starts music, runs
 * game time in pieces and checks volume, play state and callback counts between them. Time checks
 * stop a little past a fade's end, such as 1.1 s for a 1 s fade, and mid-fade volumes are compared
 * as ranges, because fades move in steps. Many tests start a second operation while a fade is
 * still running, since that is where callbacks and volumes are easiest to lose.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Lumbra.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, as xUnit creates the class per test, and disposed with it; rows
    /// and settings a test changes don't reach the next one.
    /// </summary>
    private readonly SoundRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The music volume expected wherever a test leaves the setting untouched.
    /// </summary>
    private const float V = SettingEntity.BGM_MAX_VOLUME;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // fades count game time: at double speed the same fade is half as long in frames
    public void PlayBGM_fades_in_over_its_time_in_50ms_steps(float timeScale)
    {
        Time.timeScale = timeScale;
        _rig.Sound.PlayBGM(1, 2f);
        var source = _rig.Bgm(1)!;
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.volume);

        _rig.RunGameSeconds(1f);
        Assert.InRange(source.volume, V * 0.45f, V * 0.55f);
        // Steps of 0.05 s of the 2 s fade: every value is a multiple of V / 40.
        Assert.Equal(0f, source.volume / (V / 40f) % 1f, 2);

        // 2.1 s in all, past the 2 s fade. The comparison is exact, so the last step has to land
        // on the setting's volume and not merely near it.
        _rig.RunGameSeconds(1.1f);
        Assert.Equal(V, source.volume);
    }

    [Fact]
    public void PlayBGM_without_fade_plays_at_the_setting_volume_at_once()
    {
        _rig.Setting.BGMVolume = 0.3f;
        _rig.Sound.PlayBGM(2, 0f);
        Assert.Equal(0.3f, _rig.Bgm(2)!.volume);
        Assert.Equal(new[] { 2 }, _rig.Sound.GetPlayBgmIds());
        Assert.True(_rig.Bgm(2)!.loop);
        Assert.Equal("BGM", _rig.Bgm(2)!.outputGroup!.name);
    }

    [Fact]
    public void StopAllBGM_calls_back_once_after_the_last_has_faded_out_and_at_once_when_empty()
    {
        var calls = 0;
        // With nothing loaded there is no fade to wait for, so the callback has to run inside the
        // call, before any frame.
        _rig.Sound.StopAllBGM(1f, () => calls++);
        Assert.Equal(1, calls);

        _rig.Sound.PlayBGM(1, 0f);
        _rig.Sound.PlayBGM(2, 0f);
        _rig.Sound.StopAllBGM(1f, () =>
        {
            // The asserts inside the callback fix the order: both entries are removed first, then
            // the caller is told. Two tracks fade out here but calls rises only from 1 to 2.
            calls++;
            Assert.Null(_rig.Bgm(1));
            Assert.Null(_rig.Bgm(2));
        });
        _rig.RunGameSeconds(0.5f);
        Assert.Equal(1, calls);
        Assert.InRange(_rig.Bgm(1)!.volume, V * 0.4f, V * 0.6f);
        _rig.RunGameSeconds(0.6f);
        Assert.Equal(2, calls);
        Assert.Empty(_rig.Sound.GetComponents<AudioSource>());
    }

    [Fact]
    public void Pause_fades_out_then_calls_back_and_resume_fades_back_in()
    {
        _rig.Sound.PlayBGM(1, 0f);
        var paused = 0;
        _rig.Sound.PauseBGM(1f, () => paused++);
        _rig.RunGameSeconds(0.5f);
        Assert.Equal(0, paused);
        _rig.RunGameSeconds(0.6f);
        Assert.Equal(1, paused);
        var source = _rig.Bgm(1)!;
        Assert.True(source.isPaused);
        Assert.False(_rig.Sound.IsPlayBGM());
        // The log text is matched in full, so rewording the message in the manager breaks this
        // test.
        Assert.Contains("[SManager] ScenarioShowEyecatchData::ShowInterstitial PauseBGM callback前1", _rig.Log.Entries.Select(e => e.message));

        _rig.Sound.ResumeBGM(1f);
        // Playback restarts at once but from silence; the volume then climbs to the setting over
        // the second that follows.
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.volume);
        _rig.RunGameSeconds(0.5f);
        Assert.InRange(source.volume, V * 0.4f, V * 0.6f);
        _rig.RunGameSeconds(0.6f);
        Assert.Equal(V, source.volume);
    }

    [Fact]
    public void Resume_leaves_music_that_is_still_playing_alone()
    {
        _rig.Sound.PlayBGM(1, 0f);
        _rig.Sound.ResumeBGM(1f);
        // Checked without running a frame: had the resume started a fade-in, the volume would
        // already be 0 here, as it is after resuming paused music.
        Assert.Equal(V, _rig.Bgm(1)!.volume);
    }

    [Theory]
    [InlineData(2f, 0f)] // a pause at once cuts the fade-in short
    [InlineData(0f, 1f)] // a faded pause ends all but silent
    public void Resume_without_fade_plays_at_the_setting_volume(float fadeIn, float pauseFade)
    {
        _rig.Sound.PlayBGM(1, fadeIn);
        // In the first case this is a quarter of the way into the 2 s fade-in, so the pause
        // catches the volume well below the setting.
        _rig.RunGameSeconds(0.5f);
        _rig.Sound.PauseBGM(pauseFade);
        _rig.RunGameSeconds(1.1f);
        _rig.Sound.ResumeBGM(0f);
        // Longer than a whole 2 s fade-in, so a leftover fade that was still changing the volume
        // would have shown itself by the check below.
        _rig.RunGameSeconds(2.5f);
        Assert.True(_rig.Bgm(1)!.isPlaying);
        Assert.Equal(V, _rig.Bgm(1)!.volume);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Music_paused_while_it_is_being_stopped_is_still_stopped_and_unloaded(float pauseFade)
    {
        // Timeline in game seconds: the 1 s stop begins at 0, the pause comes at 0.3, the resume
        // at 0.5 and the checks at 1.1. With a 0.5 s pause fade the resume arrives before that
        // fade could end at 0.8, yet both callbacks are still due exactly once.
        _rig.Sound.PlayBGM(1, 0f);
        int stopped = 0, paused = 0;
        _rig.Sound.StopBGM(1f, () => stopped++);
        _rig.RunGameSeconds(0.3f);
        _rig.Sound.PauseBGM(pauseFade, () => paused++);
        Assert.Equal(0, stopped);
        _rig.RunGameSeconds(0.2f);
        // Resuming must not rescue the music: the stop was asked for first and still has to unload
        // it.
        _rig.Sound.ResumeBGM(0f);
        _rig.RunGameSeconds(0.6f);
        Assert.Null(_rig.Bgm(1));
        Assert.False(_rig.Sound.IsPlayBGM());
        Assert.Equal(1, stopped);
        Assert.Equal(1, paused);
    }

    [Theory]
    [InlineData("pause", 1f)]
    [InlineData("pause", 0f)]
    [InlineData("stop", 1f)]
    public void A_fade_whose_source_has_gone_still_calls_back(string operation, float fade)
    {
        _rig.Sound.PlayBGM(1, 0f);
        _rig.Sound.PlayBGM(2, 0f);
        var calls = 0;
        // Without a fade there is no later moment to remove the source, so it is destroyed before
        // the operation starts. With a fade it is destroyed 0.3 s in.
        if (fade == 0f) EngineObject.Destroy(_rig.Bgm(2)!);
        if (operation == "pause") _rig.Sound.PauseBGM(fade, () => calls++);
        else _rig.Sound.StopAllBGM(fade, () => calls++);
        if (fade != 0f)
        {
            _rig.RunGameSeconds(0.3f);
            EngineObject.Destroy(_rig.Bgm(2)!); // the one that carries the callback
        }
        _rig.RunGameSeconds(1.2f);
        Assert.Equal(1, calls);
        // The dead entry is gone: the id loads afresh.
        _rig.Sound.PlayBGM(2, 0f);
        Assert.True(_rig.Bgm(2)!.isPlaying);
    }

    [Fact]
    public void A_fade_superseded_by_a_new_operation_still_calls_back()
    {
        _rig.Sound.PlayBGM(1, 0f);
        var calls = 0;
        _rig.Sound.PauseBGM(1f, () => calls++);
        _rig.RunGameSeconds(0.3f);
        _rig.Sound.StopBGM(0f);
        // The count is checked right after the stop: the pause's callback has to run inside the
        // call that replaces it. The second check, a full second later, rules out a late repeat
        // from the old fade.
        Assert.Equal(1, calls);
        _rig.RunGameSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Music_restarted_while_its_fade_out_runs_does_not_end_silent()
    {
        _rig.Sound.PlayBGM(1, 0f);
        _rig.Sound.StopBGM(1.5f);
        _rig.RunGameSeconds(0.5f);
        _rig.Sound.PlayBGM(1, 0f);
        // Runs to 2.5 s after the stop began, well past its 1.5 s, so an old fade that had
        // survived the restart would have silenced or unloaded the music by now.
        _rig.RunGameSeconds(2f);
        var source = _rig.Bgm(1);
        Assert.NotNull(source);
        Assert.True(source!.isPlaying);
        Assert.Equal(V, source.volume);
    }

    [Fact]
    public void Map_music_restarted_while_its_fade_out_runs_fades_back_in()
    {
        _rig.Constants._mapBgmList.Add(new MapBgmData { _mapID = 5, _zoneType = MapBgmData.MapBgmZoneType.All, _bgmID = 1 });
        _rig.Cache.CurrentMapId = 5;
        _rig.Sound.PlayMapBGM();
        // With no other music playing, map music starts at full volume at once; compare the
        // cross-fade test, where the new track starts at 0.
        Assert.Equal(V, _rig.Bgm(1)!.volume);

        // Leaving for a map: the music fades out over 1.5 s, and the next map has the same music.
        _rig.Sound.StopBGM(1.5f);
        _rig.RunGameSeconds(1f);
        // Comes 1 s into the 1.5 s fade-out, while the track is still loaded. Finding it loaded
        // isn't enough reason to leave it alone: the stop has to be called off and the volume
        // brought back.
        _rig.Sound.PlayMapBGM();
        _rig.RunGameSeconds(2f);
        Assert.True(_rig.Bgm(1)!.isPlaying);
        Assert.Equal(V, _rig.Bgm(1)!.volume);
    }

    /// <summary>
    /// Columns are map, zone, state of flag 40 and expected music id. For example, map 5 at night
    /// gives 3 with the flag set, but without it the night rule fails and the search goes on to the
    /// catch-all, giving 1.
    /// </summary>
    public static TheoryData<int, GameCacheEntity.MapZoneType, bool, int> MapMusicCases => new()
    {
        { 5, GameCacheEntity.MapZoneType.Night, false, 1 },
        { 5, GameCacheEntity.MapZoneType.Night, true, 3 },
        { 5, GameCacheEntity.MapZoneType.Daytime, true, 1 },
        { 6, GameCacheEntity.MapZoneType.Night, true, 1 },
        { 7, GameCacheEntity.MapZoneType.Evening, false, 2 },
        { 7, GameCacheEntity.MapZoneType.Daytime, false, 1 },
    };

    [Theory]
    [MemberData(nameof(MapMusicCases))]
    public void Map_music_is_the_first_rule_of_map_and_zone_whose_flags_hold(int map, GameCacheEntity.MapZoneType zone, bool flag40, int expected)
    {
        var night = new MapBgmData { _mapID = 5, _zoneType = MapBgmData.MapBgmZoneType.Night, _bgmID = 3 };
        // The rule holds only while flag 40 is true.
        night._flagIdList.Add(new FlagCondition(40, true));
        _rig.Constants._mapBgmList.Add(night);
        _rig.Constants._mapBgmList.Add(new MapBgmData { _mapID = 7, _zoneType = MapBgmData.MapBgmZoneType.Evening, _bgmID = 2 });
        // Map -1 with zone All matches everywhere. It must stay last: the first matching rule
        // wins, so placed first it would give 1 in every case.
        _rig.Constants._mapBgmList.Add(new MapBgmData { _mapID = -1, _zoneType = MapBgmData.MapBgmZoneType.All, _bgmID = 1 });
        _rig.Cache.CurrentMapId = map;
        _rig.Cache.TimezoneId = zone;
        _rig.Main.SetFlagByID(40, flag40);

        _rig.Sound.PlayMapBGM();
        Assert.Equal(new[] { expected }, _rig.Sound.GetPlayBgmIds());
    }

    [Fact]
    public void Map_music_cross_fades_keeps_music_already_loaded_and_stops_when_no_rule_matches()
    {
        _rig.Constants._mapBgmList.Add(new MapBgmData { _mapID = 1, _zoneType = MapBgmData.MapBgmZoneType.All, _bgmID = 1 });
        _rig.Constants._mapBgmList.Add(new MapBgmData { _mapID = 2, _zoneType = MapBgmData.MapBgmZoneType.All, _bgmID = 2 });
        _rig.Cache.CurrentMapId = 1;
        _rig.Sound.PlayMapBGM();
        // Moves the playback position off the start, so that a restart by the second PlayMapBGM
        // would show in the time compared below.
        _rig.RunGameSeconds(3f);
        var first = _rig.Bgm(1)!;
        var position = first.time;

        _rig.Sound.PlayMapBGM();
        Assert.Same(first, _rig.Bgm(1));
        Assert.Equal(position, first.time);

        _rig.Cache.CurrentMapId = 2;
        _rig.Sound.PlayMapBGM();
        Assert.Contains("[SManager] MapBGMは2を再生開始", _rig.Log.Entries.Select(e => e.message));
        Assert.Equal(0f, _rig.Bgm(2)!.volume);
        _rig.RunGameSeconds(0.5f);
        // Halfway through the 1 s cross-fade both tracks sit near half volume, which shows that
        // they overlap rather than follow each other.
        Assert.InRange(_rig.Bgm(1)!.volume, V * 0.4f, V * 0.6f);
        Assert.InRange(_rig.Bgm(2)!.volume, V * 0.4f, V * 0.6f);
        _rig.RunGameSeconds(0.6f);
        Assert.Null(_rig.Bgm(1));
        Assert.Equal(V, _rig.Bgm(2)!.volume);

        // No rule names map 3 and there is no catch-all here, so the current music fades out and
        // is unloaded.
        _rig.Cache.CurrentMapId = 3;
        _rig.Sound.PlayMapBGM();
        _rig.RunGameSeconds(1.1f);
        Assert.False(_rig.Sound.IsPlayBGM());
        Assert.Null(_rig.Bgm(2));
    }

    [Fact]
    public void Volumes_come_from_the_settings_record_and_apply_to_loaded_and_later_sources()
    {
        _rig.Setting.SEVolume = 0.5f;
        _rig.Sound.PlaySE(2);
        Assert.Equal(0.5f, _rig.Se(2)!.volume);
        Assert.Equal("SE", _rig.Se(2)!.outputGroup!.name);

        _rig.Sound.PlayBGM(1, 0f);
        // The setter has to write the settings record as well as the loaded source; track 2,
        // loaded afterwards, takes its volume from that record.
        _rig.Sound.SetBGMVolume(0f);
        Assert.Equal(0f, _rig.Setting.BGMVolume);
        Assert.Equal(0f, _rig.Bgm(1)!.volume);
        _rig.Sound.LoadBGM(2);
        Assert.Equal(0f, _rig.Bgm(2)!.volume);

        _rig.Sound.SetSEVolume(0.85f);
        Assert.Equal(0.85f, _rig.Setting.SEVolume);
        Assert.Equal(0.85f, _rig.Se(2)!.volume);
        Assert.Equal(0.85f, _rig.Sound.GetSEVolume());

        // A fade reads the setting at every step.
        _rig.Sound.PlayBGM(3, 1f);
        _rig.RunGameSeconds(0.5f);
        // Track 3 began fading in while the setting was 0. A target remembered from the start
        // would leave it silent; it has to end at 0.65.
        _rig.Sound.SetBGMVolume(0.65f);
        _rig.RunGameSeconds(0.6f);
        Assert.Equal(0.65f, _rig.Bgm(3)!.volume);
    }

    [Fact]
    public void Sound_effects_restart_on_replay_end_by_themselves_and_stop_all_unloads_them()
    {
        _rig.Sound.PlaySE(31);
        var coin = _rig.Se(31)!;
        Assert.False(coin.loop);
        // Moves the clip off its start, so the time of 0 after the replay proves a restart on the
        // same source.
        _rig.Host.RunFrames(10);
        _rig.Sound.PlaySE(31);
        Assert.Same(coin, _rig.Se(31));
        Assert.Equal(0f, coin.time);
        // The cast drops part of a frame, and the two extra frames carry the run past the clip's
        // end.
        _rig.Host.RunFrames((int)(coin.clip!.length * 60) + 2);
        Assert.False(coin.isPlaying);

        _rig.Sound.PlaySE(2);
        _rig.Sound.StopSE();
        Assert.Null(_rig.Se(2));
        Assert.Null(_rig.Se(31));
        // The lookups are empty right after StopSE, but the components are counted only after a
        // step has run.
        _rig.Host.Step();
        Assert.Empty(_rig.Sound.GetComponents<AudioSource>());
    }

    [Fact]
    public void An_id_without_a_row_is_logged_and_plays_nothing()
    {
        // Both messages are announced before the calls that log them. The music call also asks for
        // a fade, which must not leave a source behind.
        _rig.Log.Expect("SE id 99 has no row in the SE table");
        _rig.Log.Expect("BGM id 99 has no row in the BGM table");
        _rig.Sound.PlaySE(99);
        _rig.Sound.PlayBGM(99, 1f);
        Assert.False(_rig.Sound.IsPlayBGM());
        Assert.Empty(_rig.Sound.GetComponents<AudioSource>());
    }

    [Fact]
    public void Sound_components_without_injection_find_the_service_by_its_object_name()
    {
        var go = new GameObject("Panel");
        var cancel = go.AddComponent<SimplePlaySound>();
        var play = go.AddComponent<PlaySE>();
        play.SeID = SoundManager.SE.COIN;
        _rig.Host.Step();
        // Neither component was given a service through a container, so both have to look it up.
        // The cancel sound is id 3 and COIN is id 31.
        cancel.PlaySeCancel();
        play.Play();
        Assert.True(_rig.Se(3)!.isPlaying);
        Assert.True(_rig.Se(31)!.isPlaying);
    }
}
