namespace Quorvel.Lumbra.Sound;

/// <summary>Background music and sound effects by table id, with fades; the map's music.</summary>
public interface ISoundManager
{
    void LoadBGM(int id);

    void LoadSE(int id);

    /// <summary>Plays from the start, fading in over <paramref name="fadeTime"/> seconds when it is not 0.</summary>
    void PlayBGM(int id, float fadeTime);

    /// <summary>Pauses every loaded BGM; <paramref name="callback"/> runs once, after the last has paused.</summary>
    void PauseBGM(float fadeTime, Action? callback = null);

    /// <summary>Resumes every paused BGM, fading in when <paramref name="fadeTime"/> is not 0.</summary>
    void ResumeBGM(float fadeTime);

    /// <summary>Logs, then stops and unloads every loaded BGM as <see cref="StopAllBGM"/> does.</summary>
    void StopBGM(float fadeTime, Action? callback = null);

    /// <summary>Stops and unloads every loaded BGM; <paramref name="callback"/> runs once, after the last.</summary>
    void StopAllBGM(float fadeTime, Action? callback = null);

    /// <summary>Chooses the current map's music from map, zone and flags and cross-fades to it.</summary>
    void PlayMapBGM();

    bool IsPlayBGM();

    /// <summary>A new list of the ids of the loaded BGMs that are playing now.</summary>
    List<int> GetPlayBgmIds();

    /// <summary>Plays from the start; one source per id, so a replay restarts the sound.</summary>
    void PlaySE(int id);

    /// <summary>Stops every sound effect and unloads them all.</summary>
    void StopSE();

    /// <summary>Writes the settings record (saving is the caller's) and applies it to the loaded music.</summary>
    void SetBGMVolume(float volume);

    float GetBGMVolume();

    void SetSEVolume(float volume);

    float GetSEVolume();
}
