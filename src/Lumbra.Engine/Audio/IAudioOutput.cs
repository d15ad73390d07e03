namespace Lumbra.Engine;

/// <summary>
/// What a backend implements to make the audio model heard. The model stays the authority on time
/// and state (so headless and windowed runs agree on when a clip ends); the output only mirrors it.
/// Each frame the backend also reads <see cref="AudioSource.playingSources"/> for volume changes and
/// to feed music streams.
/// </summary>
public interface IAudioOutput
{
    /// <summary>The source started its clip at <see cref="AudioSource.time"/>.</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void UnPause(AudioSource source);

    /// <summary>The source stopped or its clip ended.</summary>
    void Stop(AudioSource source);

    /// <summary>The source is gone or switched to another clip: free what belongs to it.</summary>
    void Release(AudioSource source);
}

/// <summary>Where sources report to. Headless this is silent: sources still keep time.</summary>
public static class AudioOutput
{
    public static IAudioOutput current
    {
        get => EngineContext.Current.audioOutput;
        set => EngineContext.Current.audioOutput = value ?? SilentAudioOutput.Instance;
    }

    public static void Reset() => EngineContext.Current.audioOutput = SilentAudioOutput.Instance;
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void UnPause(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Release(AudioSource source) { }
}
