using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Sound;

/// <summary>
/// Plays music and sound effects by table id on audio sources of its own object, one source per id.
/// Fades are stepped here each frame; each one ends early, callback and all, when its source has gone.
/// The save manager is injected directly rather than reached through the event executor: the
/// executor injects this service, and a service that injected it back would close a creation loop.
/// </summary>
public class SoundManager : MonoBehaviour, ISoundManager
{
    public const string AUDIO_MIXER_GROUP_BGM = "BGM";
    public const string AUDIO_MIXER_GROUP_SE = "SE";
    public const float MAP_BGM_CROSS_FADE_SEC = 1.0f;

    /// <summary>Tick of the fade-in that follows <see cref="PlayBGM"/>, in game seconds.</summary>
    private const float PlayFadeStep = 0.05f;

    private const string LogPrefix = "[SManager] ";

    /// <summary>The common sound-effect ids.</summary>
    public enum SE
    {
        TAP = 2,
        CANCEL = 3,
        MESS = 4,
        FIX = 5,
        MAP = 6,
        GET = 7,
        TALK = 9,
        FEELING = 10,
        COIN = 31,
    }

    [Inject] internal ISystemManager? _systemManager;
    [Inject] internal ISaveManager? _saveManager;
    [SerializeField, Inject(Optional = true)] internal ConstantManager? _constant;
    [SerializeField] internal AudioMixer? _audioMixer;

    private readonly Dictionary<int, AudioSource> _readyBGMs = new();
    private readonly Dictionary<int, AudioSource> _readySEs = new();

    // Load order of the ids: "the last id" of a pause or stop of all is the last of this list.
    private readonly List<int> _bgmOrder = new();
    private readonly List<int> _seOrder = new();

    private readonly Dictionary<int, Fade> _fades = new();
    private readonly List<Fade> _fadeList = new();
    private readonly List<Fade> _stepping = new();
    private readonly Stack<Fade> _fadePool = new();

    private AudioMixerGroup? _groupBgm;
    private AudioMixerGroup? _groupSe;
    private bool _groupsLooked;

    private enum FadeKind
    {
        /// <summary>After PlayBGM: 50 ms game-time ticks.</summary>
        InTicks,
        /// <summary>After ResumeBGM: every frame.</summary>
        InFrames,
        OutPause,
        OutStop,
    }

    private sealed class Fade
    {
        public FadeKind Kind;
        public int Id;
        public AudioSource? Source;
        public float Duration;
        public float T;
        public double TickClock;
        public Action? Callback;
        public bool Active;
    }

    /// <summary>The constant tables: the template's, else the content pack's.</summary>
    private ConstantManager? Constants => _constant ??= AssetDatabase.Load<ConstantManager>(DataAssets.ConstantPath);

    protected override void Start() => LookUpGroups();

    protected override void Update()
    {
        if (_fadeList.Count == 0) return;
        // A step may end a fade whose callback starts or cancels others: walk a copy.
        _stepping.Clear();
        _stepping.AddRange(_fadeList);
        for (var i = 0; i < _stepping.Count; i++)
        {
            var fade = _stepping[i];
            if (fade.Active) Step(fade);
        }
        _stepping.Clear();
    }

    protected override void OnDestroy()
    {
        // Nobody is left to finish the fades: let waiting callers go on.
        _stepping.Clear();
        _stepping.AddRange(_fadeList);
        foreach (var fade in _stepping)
            if (fade.Active) Finish(fade, runCallback: true);
        _stepping.Clear();
    }

    public void LoadBGM(int id)
    {
        if (TryGetLive(_readyBGMs, _bgmOrder, id, out _)) return;
        var row = Constants?.GetBGMByID(id);
        if (row == null)
        {
            Debug.LogError(LogPrefix + "BGM id " + id + " has no row in the BGM table");
            return;
        }
        LookUpGroups();
        var source = gameObject.AddComponent<AudioSource>();
        source.clip = ClipOf(row._file, "BGM", id);
        source.loop = true;
        source.volume = GetBGMVolume();
        source.outputGroup = _groupBgm;
        _readyBGMs[id] = source;
        _bgmOrder.Add(id);
    }

    public void LoadSE(int id)
    {
        if (TryGetLive(_readySEs, _seOrder, id, out _)) return;
        var row = Constants?.GetSEByID(id);
        if (row == null)
        {
            Debug.LogError(LogPrefix + "SE id " + id + " has no row in the SE table");
            return;
        }
        LookUpGroups();
        var source = gameObject.AddComponent<AudioSource>();
        source.clip = ClipOf(row._file, "SE", id);
        source.loop = false;
        source.volume = GetSEVolume();
        source.outputGroup = _groupSe;
        _readySEs[id] = source;
        _seOrder.Add(id);
    }

    public void PlayBGM(int id, float fadeTime)
    {
        LoadBGM(id);
        if (!TryGetLive(_readyBGMs, _bgmOrder, id, out var source)) return;
        // A fade still running on this id (a stop, above all) would undo the new start.
        CancelFade(id);
        if (fadeTime != 0f)
        {
            source.volume = 0f;
            StartFade(FadeKind.InTicks, id, source, fadeTime, null);
        }
        else
        {
            source.volume = GetBGMVolume();
        }
        source.Play();
    }

    public void PauseBGM(float fadeTime, Action? callback = null)
    {
        // A copy: a superseded fade's callback may load or unload music while this runs.
        var ids = _bgmOrder.ToArray();
        if (ids.Length == 0)
        {
            callback?.Invoke();
            return;
        }
        var last = ids.Length - 1;
        for (var i = 0; i <= last; i++)
            PauseOne(ids[i], fadeTime, i == last ? callback : null);
    }

    public void ResumeBGM(float fadeTime)
    {
        foreach (var id in _bgmOrder.ToArray())
            ResumeOne(id, fadeTime);
    }

    public void StopBGM(float fadeTime, Action? callback = null)
    {
        Debug.Log(LogPrefix + "BGM を停止します(フェードは" + Format(fadeTime) + "秒)");
        StopAllBGM(fadeTime, callback);
    }

    public void StopAllBGM(float fadeTime, Action? callback = null)
    {
        var ids = _bgmOrder.ToArray();
        if (ids.Length == 0)
        {
            callback?.Invoke();
            return;
        }
        var last = ids.Length - 1;
        for (var i = 0; i <= last; i++)
            StopOne(ids[i], fadeTime, i == last ? callback : null);
    }

    public void PlayMapBGM()
    {
        var constants = Constants;
        var save = _saveManager;
        if (constants == null || save == null)
        {
            Debug.LogError(LogPrefix + "PlayMapBGM needs the constant tables and the save manager");
            return;
        }
        var cache = save.CacheData;
        var rules = constants.GetMapBgmByID(cache.CurrentMapId, (int)cache.TimezoneId);
        Func<int, bool, bool> getFlag = save.MainData.GetFlag;
        MapBgmData? chosen = null;
        foreach (var rule in rules)
        {
            if (FlagCondition.AllHold(rule._flagIdList, getFlag))
            {
                chosen = rule;
                break;
            }
        }
        if (chosen == null)
        {
            StopAllBGM(MAP_BGM_CROSS_FADE_SEC);
            return;
        }
        var id = chosen.BgmID;
        // Music that is on its way out does not count as the map's music: it is brought back below.
        if (TryGetLive(_readyBGMs, _bgmOrder, id, out _) && !IsStopping(id)) return;
        var wasPlaying = IsPlayBGM();
        StopBGM(MAP_BGM_CROSS_FADE_SEC);
        PlayBGM(id, wasPlaying ? MAP_BGM_CROSS_FADE_SEC : 0f);
        Debug.Log(LogPrefix + "MapBGMは" + id + "を再生開始");
    }

    public bool IsPlayBGM()
    {
        foreach (var id in _bgmOrder)
        {
            var source = _readyBGMs[id];
            if (source != null && source.isPlaying) return true;
        }
        return false;
    }

    public List<int> GetPlayBgmIds()
    {
        var ids = new List<int>();
        foreach (var id in _bgmOrder)
        {
            var source = _readyBGMs[id];
            if (source != null && source.isPlaying) ids.Add(id);
        }
        return ids;
    }

    public void PlaySE(int id)
    {
        LoadSE(id);
        if (TryGetLive(_readySEs, _seOrder, id, out var source))
            source.Play();
    }

    public void StopSE()
    {
        foreach (var id in _seOrder)
        {
            var source = _readySEs[id];
            if (source == null) continue;
            source.Stop();
            Destroy(source);
        }
        _readySEs.Clear();
        _seOrder.Clear();
    }

    public void SetBGMVolume(float volume)
    {
        if (_systemManager != null) _systemManager.SettingData.BGMVolume = volume;
        foreach (var id in _bgmOrder)
        {
            var source = _readyBGMs[id];
            if (source != null) source.volume = volume;
        }
    }

    public float GetBGMVolume() => _systemManager?.SettingData.BGMVolume ?? SettingEntity.BGM_MAX_VOLUME;

    public void SetSEVolume(float volume)
    {
        if (_systemManager != null) _systemManager.SettingData.SEVolume = volume;
        foreach (var id in _seOrder)
        {
            var source = _readySEs[id];
            if (source != null) source.volume = volume;
        }
    }

    public float GetSEVolume() => _systemManager?.SettingData.SEVolume ?? SettingEntity.SE_MAX_VOLUME;

    /// <summary>The loaded source of a music id, or null.</summary>
    internal AudioSource? GetBGMSource(int id) => TryGetLive(_readyBGMs, _bgmOrder, id, out var s) ? s : null;

    internal AudioSource? GetSESource(int id) => TryGetLive(_readySEs, _seOrder, id, out var s) ? s : null;

    private void PauseOne(int id, float fadeTime, Action? callback)
    {
        Debug.Log(LogPrefix + "PauseBGM!, fadetime=" + Format(fadeTime));
        if (!TryGetLive(_readyBGMs, _bgmOrder, id, out var source))
        {
            // The source went with its object: nothing to pause, but the caller still waits.
            callback?.Invoke();
            return;
        }
        if (_fades.TryGetValue(id, out var running) && running.Kind == FadeKind.OutStop)
        {
            // Music on its way out stays on its way out: its stop goes on and unloads it, so a later
            // resume cannot bring it back. A faded pause is over when the stop is.
            if (fadeTime != 0f)
            {
                running.Callback += callback;
                return;
            }
            source.Pause();
            if (callback != null)
            {
                Debug.Log(LogPrefix + "ScenarioShowEyecatchData::ShowInterstitial PauseBGM callback前2");
                callback();
            }
            return;
        }
        CancelFade(id);
        if (fadeTime == 0f)
        {
            source.Pause();
            if (callback != null)
            {
                Debug.Log(LogPrefix + "ScenarioShowEyecatchData::ShowInterstitial PauseBGM callback前2");
                callback();
            }
            return;
        }
        StartFade(FadeKind.OutPause, id, source, fadeTime, callback);
    }

    private void ResumeOne(int id, float fadeTime)
    {
        if (!TryGetLive(_readyBGMs, _bgmOrder, id, out var source)) return;
        var pausing = _fades.TryGetValue(id, out var running) && running.Kind == FadeKind.OutPause;
        // Only paused music comes back: playing music would dip to silence and fade in again.
        if (!source.isPaused && !pausing) return;
        Debug.Log(LogPrefix + "ResumeBGM.");
        if (IsStopping(id))
        {
            // Paused while it was being stopped: it is heard again only until its stop ends.
            source.UnPause();
            return;
        }
        CancelFade(id);
        source.UnPause();
        if (fadeTime != 0f)
        {
            source.volume = 0f;
            StartFade(FadeKind.InFrames, id, source, fadeTime, null);
        }
        else
        {
            // A faded pause left it all but silent, and a pause cuts a fade-in short: back to the setting.
            source.volume = GetBGMVolume();
        }
    }

    private void StopOne(int id, float fadeTime, Action? callback)
    {
        CancelFade(id);
        if (!TryGetLive(_readyBGMs, _bgmOrder, id, out var source) || fadeTime == 0f)
        {
            UnloadBGM(id);
            callback?.Invoke();
            return;
        }
        StartFade(FadeKind.OutStop, id, source, fadeTime, callback);
    }

    private void UnloadBGM(int id)
    {
        if (!_readyBGMs.Remove(id, out var source)) return;
        _bgmOrder.Remove(id);
        if (source == null) return;
        source.Stop();
        Destroy(source);
    }

    private bool IsStopping(int id) => _fades.TryGetValue(id, out var fade) && fade.Kind == FadeKind.OutStop;

    private void StartFade(FadeKind kind, int id, AudioSource source, float duration, Action? callback)
    {
        var fade = _fadePool.Count > 0 ? _fadePool.Pop() : new Fade();
        fade.Kind = kind;
        fade.Id = id;
        fade.Source = source;
        fade.Duration = duration;
        fade.T = kind is FadeKind.OutPause or FadeKind.OutStop ? duration : 0f;
        fade.TickClock = 0;
        fade.Callback = callback;
        fade.Active = true;
        _fades[id] = fade;
        _fadeList.Add(fade);
    }

    /// <summary>
    /// Ends the fade running on <paramref name="id"/>, if any, in favour of a new operation. Its
    /// callback still runs, so a caller waiting on the old fade is not left hanging.
    /// </summary>
    private void CancelFade(int id)
    {
        if (_fades.TryGetValue(id, out var fade)) Finish(fade, runCallback: true);
    }

    private void Step(Fade fade)
    {
        var source = fade.Source;
        var gone = source == null;
        var v = GetBGMVolume();
        switch (fade.Kind)
        {
            case FadeKind.InTicks:
                fade.TickClock += Time.deltaTime;
                while (fade.Active && (gone || fade.TickClock >= PlayFadeStep - 1e-6))
                {
                    fade.TickClock -= PlayFadeStep;
                    fade.T += PlayFadeStep;
                    if (gone || fade.T > fade.Duration)
                    {
                        if (!gone) source!.volume = v;
                        Finish(fade, runCallback: true);
                    }
                    else
                    {
                        source!.volume = v * fade.T / fade.Duration;
                    }
                }
                break;
            case FadeKind.InFrames:
                fade.T += Time.deltaTime;
                if (gone || fade.T > fade.Duration)
                {
                    if (!gone) source!.volume = v;
                    Finish(fade, runCallback: true);
                }
                else
                {
                    source!.volume = v * fade.T / fade.Duration;
                }
                break;
            default:
                fade.T -= Time.deltaTime;
                if (!gone && fade.T >= 0f)
                {
                    source!.volume = v * fade.T / fade.Duration;
                    break;
                }
                if (fade.Kind == FadeKind.OutPause)
                {
                    if (gone) DropIfDead(fade.Id);
                    else source!.Pause();
                    if (fade.Callback != null)
                        Debug.Log(LogPrefix + "ScenarioShowEyecatchData::ShowInterstitial PauseBGM callback前1");
                }
                else
                {
                    UnloadBGM(fade.Id);
                }
                Finish(fade, runCallback: true);
                break;
        }
    }

    private void Finish(Fade fade, bool runCallback)
    {
        if (!fade.Active) return;
        fade.Active = false;
        if (_fades.TryGetValue(fade.Id, out var current) && ReferenceEquals(current, fade))
            _fades.Remove(fade.Id);
        _fadeList.Remove(fade);
        var callback = fade.Callback;
        fade.Callback = null;
        fade.Source = null;
        _fadePool.Push(fade);
        if (runCallback) callback?.Invoke();
    }

    private void DropIfDead(int id)
    {
        if (_readyBGMs.TryGetValue(id, out var source) && source == null)
        {
            _readyBGMs.Remove(id);
            _bgmOrder.Remove(id);
        }
    }

    /// <summary>
    /// The loaded source of an id. An entry whose source was destroyed from outside is dropped, so the
    /// id loads afresh next time.
    /// </summary>
    private static bool TryGetLive(Dictionary<int, AudioSource> map, List<int> order, int id, out AudioSource source)
    {
        if (map.TryGetValue(id, out var found))
        {
            if (found != null)
            {
                source = found;
                return true;
            }
            map.Remove(id);
            order.Remove(id);
        }
        source = null!;
        return false;
    }

    private void LookUpGroups()
    {
        if (_groupsLooked) return;
        _groupsLooked = true;
        var mixer = _audioMixer ?? AudioMixer.main;
        var bgm = mixer.FindMatchingGroups(AUDIO_MIXER_GROUP_BGM);
        var se = mixer.FindMatchingGroups(AUDIO_MIXER_GROUP_SE);
        _groupBgm = bgm.Length > 0 ? bgm[0] : null;
        _groupSe = se.Length > 0 ? se[0] : null;
    }

    private static AudioClip? ClipOf(string path, string table, int id)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError(LogPrefix + table + " id " + id + " has no clip file");
            return null;
        }
        return AudioClip.Load(path);
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
