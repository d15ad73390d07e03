/*
 * Maps audio sources to raylib voices. Play gets or builds a Voice through VoiceFor and stores it
 * in the source's outputHandle, where Pause, UnPause, Stop and Release find it again. Update must
 * run each frame, because a music stream falls silent once its buffers run out. Loaded sounds are
 * shared by clip and live until Dispose, while music streams and sound aliases belong to one voice
 * and go with it in Free.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Audio;

/// <summary>
/// Plays the audio model through raylib. Short clips are sounds (one alias per source, so
/// overlapping plays work); looping or long clips stream as music. Without an audio device every
/// call is a no-op after one logged line, and the model keeps time as it does headless.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Clips longer than this stream from disk instead of loading whole.</summary>
    public const float StreamAboveSeconds = 10f;

    /// <summary>
    /// A class rather than a struct, so changes to Looping, Volume and Playing reach the same
    /// object the source's handle refers to.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        /// <summary>
        /// The volume last sent to raylib; -1 lies outside the 0 to 1 range, so the next
        /// ApplyVolume is sure to send one.
        /// </summary>
        public float Volume = -1;
        public bool Playing;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    /// <summary>
    /// Clips that failed to load once are not tried again, which keeps a missing file from being
    /// read and logged at every Play.
    /// </summary>
    private readonly HashSet<AudioClip> _failed = new();
    private readonly Action<string> _log;

    public bool IsReady { get; }

    public RaylibAudioOutput(Action<string> log)
    {
        _log = log;
        RL.InitAudioDevice();
        IsReady = RL.IsAudioDeviceReady();
        if (!IsReady) log("No audio device: the game runs silent");
    }

    public void Play(AudioSource source)
    {
        Voice? v = VoiceFor(source);
        if (v == null) return;
        float at = source.time;
        if (v.IsMusic)
        {
            v.Music.Looping = source.loop;
            RL.PlayMusicStream(v.Music);
            if (at > 0.01f) RL.SeekMusicStream(v.Music, at);
        }
        else
        {
            RL.PlaySound(v.Sound);
        }
        // Forgetting the sent volume forces ApplyVolume to set it again for this start.
        v.Volume = -1;
        v.Playing = true;
        ApplyVolume(source, v);
    }

    public void Pause(AudioSource source)
    {
        // A source that was never given a voice, or has been released, is left alone.
        if (source.outputHandle is not Voice v) return;
        if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound);
        v.Playing = false;
    }

    public void UnPause(AudioSource source)
    {
        if (source.outputHandle is not Voice v) return;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Sound);
        v.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (source.outputHandle is not Voice v) return;
        if (v.IsMusic) RL.StopMusicStream(v.Music); else RL.StopSound(v.Sound);
        v.Playing = false;
    }

    public void Release(AudioSource source)
    {
        if (source.outputHandle is not Voice v) return;
        source.outputHandle = null;
        Free(v);
    }

    /// <summary>Each frame: follow volume changes and keep music streams fed.</summary>
    public void Update()
    {
        if (!IsReady) return;
        IReadOnlyList<AudioSource> playing = AudioSource.playingSources;
        for (int i = 0; i < playing.Count; i++)
        {
            AudioSource s = playing[i];
            // Paused and stopped voices are skipped, so their streams are not fed.
            if (s.outputHandle is not Voice v || !v.Playing) continue;
            ApplyVolume(s, v);
            if (v.IsMusic)
            {
                // Copied every frame, before the stream update that acts on it, so a loop flag
                // changed during play takes effect.
                v.Music.Looping = s.loop;
                RL.UpdateMusicStream(v.Music);
            }
        }
    }

    private static void ApplyVolume(AudioSource s, Voice v)
    {
        // An effective volume of 1.5 is sent as 1; if it then falls to 1.2, the clamped value is
        // unchanged and no call is made.
        float vol = Math.Clamp(s.effectiveVolume, 0f, 1f);
        if (vol == v.Volume) return;
        v.Volume = vol;
        if (v.IsMusic) RL.SetMusicVolume(v.Music, vol); else RL.SetSoundVolume(v.Sound, vol);
    }

    private Voice? VoiceFor(AudioSource source)
    {
        if (!IsReady) return null;
        AudioClip? clip = source.clip;
        if (clip == null || !clip.isValid || _failed.Contains(clip)) return null;
        // The same clip keeps its voice on replay; a different clip frees the old voice first,
        // since the handle holds just one.
        if (source.outputHandle is Voice v && v.Clip == clip) return v;
        if (source.outputHandle is Voice old) { Free(old); source.outputHandle = null; }

        v = new Voice { Clip = clip, IsMusic = source.loop || clip.length > StreamAboveSeconds };
        if (v.IsMusic)
        {
            v.Music = RL.LoadMusicStream(clip.fullPath);
            if (!RL.IsMusicValid(v.Music)) return Fail(clip);
        }
        else
        {
            if (!_sounds.TryGetValue(clip, out Sound baseSound))
            {
                baseSound = RL.LoadSound(clip.fullPath);
                if (!RL.IsSoundValid(baseSound)) return Fail(clip);
                _sounds[clip] = baseSound;
            }
            // An alias shares the base sound's samples but has its own playback state, so the base
            // must stay loaded while aliases exist.
            v.Sound = RL.LoadSoundAlias(baseSound);
        }
        source.outputHandle = v;
        return v;
    }

    private Voice? Fail(AudioClip clip)
    {
        _failed.Add(clip);
        _log("Audio clip could not be loaded: " + clip.path);
        return null;
    }

    private static void Free(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
        v.Playing = false;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (Sound s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
