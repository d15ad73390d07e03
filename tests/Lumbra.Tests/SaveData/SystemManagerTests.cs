/*
 * Checks the data that belongs to the installation and not to a save slot: settings, review,
 * performance and analytics, all kept by SystemManager. A new manager loads the stored data as it
 * is created, so calling Make a second time on the same store acts as a restart. Picture compares
 * two managers as text. The last test adds the AnalyticsManager, which reads a save manager and a
 * system manager together.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.SaveData;

public class SystemManagerTests : IDisposable
{
    private readonly MemoryPreferenceStore _store;
    private readonly LogCapture _log;

    public SystemManagerTests()
    {
        EngineHost.Reset();
        _store = PlayerPrefs.Reset();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        PlayerPrefs.Reset();
        EngineHost.Reset();
    }

    private static SystemManager Make() => new GameObject("SystemManager(Clone)").AddComponent<SystemManager>();

    /// <summary>
    /// DebugData is left out because it is not meant to survive a restart; a test checks it
    /// separately.
    /// </summary>
    private static string Picture(SystemManager s) =>
        ReferenceSerializer.Describe(new object[] { s.SettingData, s.ReviewData, s.PerformanceData, s.AnalyticsData, s.SpecialTitle, s.IsSaveInited });

    /// <summary>
    /// Starting up must not touch the store, so a first run leaves neither a flush nor a version
    /// key.
    /// </summary>
    [Fact]
    public void A_first_run_has_the_fresh_values_and_writes_nothing()
    {
        var s = Make();
        Assert.False(s.SpecialTitle);
        Assert.Equal(0.5f, s.SettingData.ResolutionWeight);
        // A bare SettingEntity has 1, so the 0.5 above is set by the manager on a first run and is
        // not the entity's own default.
        Assert.Equal(1f, new SettingEntity().ResolutionWeight);
        Assert.Equal(0.65f, s.SettingData.BGMVolume);
        Assert.Equal(0.85f, s.SettingData.SEVolume);
        Assert.Equal(61f, s.PerformanceData.CameraFoV);
        Assert.Equal(PerformanceEntity.GraphicOptionType.Normal, s.PerformanceData.GraphicOption);
        Assert.Equal(PerformanceEntity.GraphicOptionType.None, s.AnalyticsData.GraphicOption);
        Assert.Equal(0, _store.SaveCount);
        Assert.False(_store.HasKey(SystemKey.SYSTEM_VERSION));
    }

    /// <summary>
    /// Covers four things in turn: a restart, the debug switches, a missing key and a reset. The
    /// later parts reuse the manager and store left by the earlier ones, so their order matters.
    /// </summary>
    [Fact]
    public void Saved_system_data_loads_back_but_debug_switches_last_one_run()
    {
        var s = Make();
        s.SettingData.SEVolume = 0;
        s.PerformanceData.GraphicOption = PerformanceEntity.GraphicOptionType.High;
        s.AnalyticsData.IsEventBgmEventOpen = true;
        s.SpecialTitle = true;
        s.FirstLaunch();
        s.DebugData.IsFogDisabled = true;
        Assert.True(s.Save());
        string expected = Picture(s);

        var next = Make();
        Assert.Equal(expected, Picture(next));
        Assert.False(next.DebugData.IsFogDisabled);
        Assert.False(_store.HasKey("QUORVEL_LUMBRA_PREF_KEY_0_DEBUGENTITY_ISFOGDISABLED"));
        // The fallback 0.85 is the first-run volume. Getting 0 shows that a volume of zero is
        // really stored and not mistaken for a missing value.
        Assert.Equal(0f, PlayerPrefs.GetFloat("QUORVEL_LUMBRA_PREF_KEY_0_SETTINGENTITY_SEVOLUME", 0.85f));

        // A stored save without a key keeps the value in memory.
        _store.DeleteKey("QUORVEL_LUMBRA_PREF_KEY_0_SETTINGENTITY_SEVOLUME");
        // With its key deleted, the volume must keep this value through Load and return neither to
        // the stored 0 nor to 0.85.
        next.SettingData.SEVolume = 0.3f;
        next.Load();
        Assert.Equal(0.3f, next.SettingData.SEVolume);

        next.ResetSaveData(7);
        Assert.Equal(Picture(Fresh()), Picture(next));
    }

    /// <summary>
    /// Deleting the version key is enough to make the next manager start as on a first run, even
    /// though the other keys are still in the store.
    /// </summary>
    private SystemManager Fresh()
    {
        _store.DeleteKey(SystemKey.SYSTEM_VERSION);
        return Make();
    }

    /// <summary>
    /// The review mark has two stored forms. SetReviewedFlag writes and flushes a whole serialized
    /// ReviewEntity under one key, while the separate field key appears only with a full Save, as
    /// the integer 1.
    /// </summary>
    [Fact]
    public void The_review_mark_alone_writes_the_review_record_key()
    {
        var s = Make();
        Assert.True(s.SetReviewedFlag(true));
        Assert.Equal(1, _store.SaveCount);
        Assert.True(PrefsUtility.Deserialize<ReviewEntity>(_store.GetString(SystemKey.REVIEW)).IsReviewed);
        Assert.False(_store.HasKey("QUORVEL_LUMBRA_PREF_KEY_0_REVIEWENTITY_ISREVIEWED"));
        s.Save();
        Assert.Equal(1, _store.GetInt("QUORVEL_LUMBRA_PREF_KEY_0_REVIEWENTITY_ISREVIEWED"));
    }

    /// <summary>
    /// The text "1" is not a valid mark. It is logged and read as false, and creating the manager
    /// must still succeed.
    /// </summary>
    [Fact]
    public void A_bad_stored_mark_does_not_stop_start_up()
    {
        Make().Save();
        _store.SetString(SystemKey.IS_SYSTEM_INITED, "1");
        _log.Expect("QUORVEL_LUMBRA_PREF_KEY_IS_SYSTEM_INITED");
        var s = Make();
        Assert.False(s.IsSaveInited);
        Assert.True(_log.Contains("[SystemManager]", LogType.Error));
    }

    [Fact]
    public void Analytics_lines_and_the_one_shot_bgm_mark()
    {
        var system = Make();
        var save = SaveFixture.Manager();
        // Integer 1 holds the current chapter, which is where the 03 in chapter03_end comes from.
        save.MainData.SetIntegerByID(1, 3);
        var analytics = new AnalyticsManager(save, system, SaveFixture.Variables());

        analytics.SendEventClearLogEvent(111400);
        analytics.SendEventClearLogEvent(10400);
        analytics.SendEventClearLogEvent(-1);
        analytics.SendRewardLogEvent(40085);
        analytics.SendGachaLogEvent(40940);
        analytics.SendEventClearLogEvent(10089);
        analytics.SendEventClearLogEvent(10089);

        // Other log lines are filtered out, and the order of the rest is compared too. Event 10089
        // is sent twice but bgm_event_open appears once.
        var lines = _log.Entries.Where(e => e.message.StartsWith("AnalyticsManager::")).Select(e => e.message).ToArray();
        Assert.Equal(new[]
        {
            "AnalyticsManager::SendLogEvent name=chapter03_end",
            "AnalyticsManager::SendLogEvent name=true_ending_end",
            "AnalyticsManager::SendLogEvent name=event_10400",
            "AnalyticsManager::SendLogEvent name=ekisya_reward_video",
            "AnalyticsManager::SendLogEvent name=gacha_popup_get",
            "AnalyticsManager::SendLogEvent name=bgm_event_open",
        }, lines);
        // The mark is already in the store although the test never calls Save on the system
        // manager.
        Assert.Equal(1, _store.GetInt("QUORVEL_LUMBRA_PREF_KEY_0_ANALYTICSENTITY_ISEVENTBGMEVENTOPEN"));
        var config = new RemoteConfigManager();
        Assert.Equal((true, 30, 60, 180, 24), (config.IsAdShowEyecatch(), config.GetGachaPopupStartSec(),
            config.GetGachaPopupDuration(), config.GetGachaPopupLoadSec(), config.GetFreePhotoModeIntervalHour()));
    }
}
