/*
 * Builds a SoundManager component on a headless host and injects it with faked save and system
 * managers that hand out the rig's own records. The constructor clears the static engine and audio
 * state, fills the constant lists, injects the component and steps one frame, so a test starts
 * with a manager that has had its first frame. Tests then look up sources by id and advance game
 * time in whole frames. Dispose clears the static state again for the next rig.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Lumbra.Tests.Sound;

/// <summary>
/// A sound manager on a headless host with its real records (settings, cache, main) and a small
/// table: music 1-3 and effects 2, 3 and 31 on the committed clips.
/// </summary>
public sealed class SoundRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SoundManager Sound;
    public readonly SettingEntity Setting = new();
    public readonly GameCacheEntity Cache = new();
    public readonly MainEntity Main = new();
    public readonly ConstantManager Constants = new();
    public readonly LogCapture Log = new();

    public SoundRig()
    {
        EngineHost.Reset();
        AudioSource.ResetAll();
        Host = new HeadlessHost();
        foreach (var (id, file) in new[] { (1, "bgm_title"), (2, "bgm_harbor_day"), (3, "bgm_harbor_night") })
            Constants._bgmList.Add(new BGMData { name = file, _id = id, _file = "audio/bgm/" + file });
        foreach (var (id, file) in new[] { (2, "se_tap"), (3, "se_cancel"), (31, "se_coin") })
            Constants._seList.Add(new SEData { name = file, _id = id, _file = "audio/se/" + file });

        var save = Fake<ISaveManager>.Create(("CacheData", Cache), ("MainData", Main));
        var system = Fake<ISystemManager>.Create(("SettingData", Setting));
        var container = new DiContainer();
        container.BindInstance<ISystemManager>(system);
        container.BindInstance<ISaveManager>(save);
        Sound = new GameObject("SoundManager(Clone)").AddComponent<SoundManager>();
        // The container binds no ConstantManager, so the table is assigned by hand, ahead of the
        // first frame.
        Sound._constant = Constants;
        container.Inject(Sound);
        Host.Step();
    }

    public AudioSource? Bgm(int id) => Sound.GetBGMSource(id);

    public AudioSource? Se(int id) => Sound.GetSESource(id);

    /// <summary>Runs whole frames of game time (the host's step scaled by the time scale).</summary>
    public void RunGameSeconds(float seconds)
    {
        // With a step of 1/60 s and a time scale of 2, a frame covers 1/30 s, so one game second
        // takes 30 frames. The time scale must be above zero for the division to give a usable
        // count.
        var frame = Host.FrameStep.TotalSeconds * Time.timeScale;
        Host.RunFrames((int)Math.Round(seconds / frame));
    }

    public void Dispose()
    {
        Log.Dispose();
        AudioSource.ResetAll();
        EngineHost.Reset();
    }
}
