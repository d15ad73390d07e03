/*
 * Checks the desktop side of the game's outside services: video ads, interstitials, house ads,
 * notifications, sharing, remote settings, start-up hooks and screenshots. Components are put on
 * game objects and called as the game would call them; their plug-in calls go through
 * PluginRuntime, and what reaches the platform is read back from the static records of
 * DesktopDevice. Because so much of this state is static, the engine is reset before and after
 * each test. Dispose also fails a test that logged an error it did not expect.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel;
using Quorvel.Ad;
using Quorvel.Ads;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Localize;
using Quorvel.Plugins;
using Quorvel.Plugins.Desktop;
using Tessaly;

namespace Lumbra.Tests.Services;

public class ServiceStandInTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The reset comes first so that the log capture and the host attach to a clean engine.
    /// </summary>
    public ServiceStandInTests()
    {
        EngineHost.Reset();
        _log = new LogCapture();
        _host = new HeadlessHost();
    }

    /// <summary>
    /// A test that provokes an error on purpose has to announce it with _log.Expect beforehand, or
    /// this check fails it.
    /// </summary>
    public void Dispose()
    {
        Assert.Empty(_log.UnexpectedErrors());
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// Supplies the settings the services look up by key. Some values matter to the tests: the
    /// interstitial id ends in 7788, which the log may show, and {0} in the share text is where
    /// AddText goes.
    /// </summary>
    private static LocalizeMessageManager Texts()
    {
        var table = new LocalizeManager { name = "localize" };
        table._idsList.Add(new IdsData { _key = AdMobMediationController.VideoUnitKey, _value = "unit-video-0001" });
        table._idsList.Add(new IdsData { _key = AdInterstitialControler.UnitKey, _value = "unit-interstitial-7788" });
        table._idsList.Add(new IdsData { _key = PostSNS.LinkKey, _value = "https://example.org/lumbra" });
        table._idsList.Add(new IdsData { _key = "STORE_URL_ANDROID", _value = "https://store.example.org/lumbra" });
        table._idsList.Add(new IdsData { _key = "STORE_URL_IOS", _value = "https://ios.example.org/lumbra" });
        table._idsList.Add(new IdsData { _key = "QUORVEL_STORE_TITLE_URL_ANDROID", _value = "https://games.example.org/" });
        table._systemList.Add(new SystemData { _key = "SHARE_ITEM", _value = "{0} を見つけた!" });
        return new LocalizeMessageManager { _localizeManager = table };
    }

    /// <summary>
    /// The handlers are attached before the caller starts any request, so early events are caught
    /// too. They share one list, which keeps the order in which they were raised.
    /// </summary>
    private (AdMobMediationController Ads, List<string> Events) Ads()
    {
        var ads = new GameObject("AdMobMediationController(Clone)").AddComponent<AdMobMediationController>();
        ads.Construct(Texts());
        var events = new List<string>();
        ads.OnRewardBasedVideoRewarded += () => events.Add("rewarded");
        ads.OnRewardBasedVideoClosed += () => events.Add("closed");
        ads.OnRewardBasedVideoSkipped += () => events.Add("skipped");
        ads.OnRewardedBasedVideoFailedToLoad += () => events.Add("failed");
        return (ads, events);
    }

    /// <summary>
    /// A completed video reports the reward before the close, a skipped one reports only the skip,
    /// and having no video to offer raises no event at all.
    /// </summary>
    [Theory]
    [InlineData(RewardedVideoOutcome.Complete, true, "rewarded,closed")]
    [InlineData(RewardedVideoOutcome.Skip, true, "skipped")]
    [InlineData(RewardedVideoOutcome.FailedLoad, false, "failed,failed")] // the start-up request, then the one IsVideoReady makes
    [InlineData(RewardedVideoOutcome.NoFill, false, "")]
    public void Each_desktop_video_outcome_reaches_the_controller_exactly_once(RewardedVideoOutcome outcome, bool plays, string expected)
    {
        DesktopDevice.VideoOutcome = outcome;
        var (ads, events) = Ads();
        ads.Init();
        Assert.Equal(1, DesktopDevice.AdNetworkInits);
        Assert.Equal(0, PluginRuntime.LiveObjects - 1); // only the video handler lives on

        _host.RunFrames(2); // the platform answers the load on a later frame
        Assert.Equal(plays, ads.IsVideoReady());
        // Called for the failing outcomes as well, where it must add no event.
        ads.Show();
        _host.RunSeconds(2);
        Assert.Equal(expected, string.Join(",", events));

        for (int i = 0; i < 5; i++) ads.IsVideoReady(); // asking again attaches nothing twice
        // Gives a doubled event time to arrive before the list is compared again.
        _host.RunSeconds(2);
        if (plays)
        {
            Assert.Equal(expected, string.Join(",", events)); // never a second pay-out
            Assert.True(ads.IsVideoReady()); // the next video was asked for after the close
        }
    }

    /// <summary>A platform video that is always there and reports only what the test says.</summary>
    private sealed class ManualVideo : IPluginObject
    {
        /// <summary>
        /// Says a video is loaded and answers nothing else, so showing it reports neither reward
        /// nor close. The test plays those through the bridge.
        /// </summary>
        public object? Call(string method, params object?[] args) => method == "IsRewardVideoLoaded" ? true : null;
        public void Dispose() { }
    }

    [Fact]
    public void A_reward_reported_after_the_close_counts_until_the_next_poll_and_not_after()
    {
        // Registered before the request, so that the handler creates this video and not the one
        // built into the desktop side.
        PluginRuntime.Register(DesktopPlugins.RewardVideoClass, _ => new ManualVideo());
        var (ads, events) = Ads();
        ads.RequestRewardBasedVideo();
        var bridge = RewardVideoAdHandler.Instance;

        // Closed, then rewarded, both before the poll: the poll pays.
        ads.Show();
        bridge.OnVideoClosed();
        bridge.OnVideoRewarded();
        // The callbacks raise no events themselves; a regular poll does, and 0.15 s is long enough
        // for one. It reports the reward first even though the close arrived first.
        _host.RunSeconds(0.15);
        Assert.Equal("rewarded,closed", string.Join(",", events));

        // A reward that comes after the poll handled the close is lost; the next show clears it.
        _host.RunSeconds(1);
        events.Clear();
        bridge.OnVideoRewarded();
        ads.Show();
        bridge.OnVideoClosed();
        _host.RunSeconds(0.15);
        Assert.Equal("skipped", string.Join(",", events));
    }

    /// <summary>
    /// The text is trimmed and its case ignored, so " Skip " works. A missing or unknown value
    /// falls back to Complete.
    /// </summary>
    [Fact]
    public void The_rewarded_video_setting_is_read_from_the_environment_and_defaults_to_paying()
    {
        Assert.Equal(RewardedVideoOutcome.Complete, DesktopDevice.ParseOutcome(null));
        Assert.Equal(RewardedVideoOutcome.Complete, DesktopDevice.ParseOutcome("whatever"));
        Assert.Equal(RewardedVideoOutcome.Skip, DesktopDevice.ParseOutcome(" Skip "));
        Assert.Equal(RewardedVideoOutcome.FailedLoad, DesktopDevice.ParseOutcome("fail"));
        Assert.Equal(RewardedVideoOutcome.NoFill, DesktopDevice.ParseOutcome("nofill"));
    }

    /// <summary>
    /// Fails on every call but remembers being disposed, so its release can be checked after the
    /// exception.
    /// </summary>
    private sealed class Exploding : IPluginObject
    {
        public bool Released;
        public object? Call(string method, params object?[] args) => throw new PluginException("boom in " + method);
        public void Dispose() => Released = true;
    }

    [Fact]
    public void A_plug_in_object_is_new_per_call_and_released_even_when_its_call_throws()
    {
        // The factory adds to this list each time it runs, so two entries after two calls show
        // that no object was reused.
        var made = new List<Exploding>();
        PluginRuntime.Register("test.Exploding", _ => { var e = new Exploding(); made.Add(e); return e; });
        string cls = PluginRuntime.Maker("test.Exploding");

        Assert.Throws<PluginException>(() => PluginRuntime.CallOnce(cls, "go"));
        Assert.Throws<PluginException>(() => PluginRuntime.CallOnce(cls, "go"));
        Assert.Equal(2, made.Count);
        Assert.All(made, e => Assert.True(e.Released));
        Assert.Equal(0, PluginRuntime.LiveObjects);

        // Creating an object fails for a class nobody registered, and also for a name from another
        // package.
        Assert.Throws<PluginException>(() => PluginRuntime.New(PluginRuntime.Maker("no.SuchClass")));
        Assert.Throws<PluginException>(() => PluginRuntime.New("other.package.localnotification.LocalNotification"));
    }

    [Fact]
    public void Notifications_replace_by_tag_and_only_cancel_with_time_zero_or_when_disabled()
    {
        var n = new GameObject("LocalNotification").AddComponent<LocalNotification>();
        Assert.Contains(LocalNotification.ChannelName, DesktopDevice.Channels);

        n.addLocalNotification("一つ目", 2, 60);
        // The same tag 2 is used again, so the second text replaces the first and one notification
        // is left.
        n.addLocalNotification("二つ目", 2, 120);
        Assert.Equal(new DesktopDevice.Notification("Lumbra", "二つ目", 120), DesktopDevice.Notifications[2]);

        n.addLocalNotification("消える", 2, 0);
        Assert.Empty(DesktopDevice.Notifications);

        n.canNotification = false;
        n.addLocalNotification("出ない", 3, 60);
        Assert.Empty(DesktopDevice.Notifications);
        // Every call cancels its tag before anything else: three calls with tag 2 and one with 3.
        // The last two stop there, because of the zero time and the disabled flag.
        Assert.Equal(new[] { 2, 2, 2, 3 }, DesktopDevice.Cancels);
        Assert.Equal(0, PluginRuntime.LiveObjects);
    }

    [Fact]
    public void A_share_carries_the_localised_message_the_link_and_the_picture()
    {
        var sns = new GameObject("PostSNS").AddComponent<PostSNS>();
        sns.Construct(Texts());
        sns._localizeMessageId = "SHARE_ITEM";
        sns.AddText = "古い鍵";
        sns.ShareWithImageLocalizeAddText("/tmp/shot.png");
        // An empty text still fills the placeholder, so the message then begins with the space
        // that followed it.
        sns.AddText = "";
        sns.ShareWithImageLocalizeAddText("/tmp/shot2.png");
        // The plain share uses the link it is given instead of the localised one and carries no
        // picture.
        sns.Share("こんにちは", "https://example.org/x");

        Assert.Equal(new[]
        {
            new DesktopDevice.Share("古い鍵 を見つけた!", "https://example.org/lumbra", "/tmp/shot.png"),
            new DesktopDevice.Share(" を見つけた!", "https://example.org/lumbra", "/tmp/shot2.png"),
            new DesktopDevice.Share("こんにちは", "https://example.org/x", null),
        }, DesktopDevice.Shares);
        Assert.True(_log.Contains("SharePost message = こんにちは"));
    }

    [Fact]
    public void The_remote_configuration_serves_its_ten_defaults_and_takes_overrides_only_for_known_keys()
    {
        var defaults = new RemoteConfigManager();
        // The values are compared in the order of the table itself, so moving an entry breaks this
        // check as much as changing one.
        Assert.Equal(new[] { 4, 4, 1, 50, 100, 200, 30, 60, 180, 24 }, defaults.defaults.Values);
        // The eyecatch setting is stored as a number and read as a yes or no: its default 1 gives
        // true, and the override to 0 below gives false.
        Assert.Equal((4, 4, true, 50, 100, 200), (defaults.GetAdInterstitialYarukootoIntervalCoount(), defaults.GetAdRectangleMapIntervalCount(),
            defaults.IsAdShowEyecatch(), defaults.GetAdHouseShowRate(), defaults.GetAdHouseShowTimeMinute(), defaults.GetAdHouseShowTimeCount()));
        Assert.Equal((30, 60, 180, 24), (defaults.GetGachaPopupStartSec(), defaults.GetGachaPopupDuration(),
            defaults.GetGachaPopupLoadSec(), defaults.GetFreePhotoModeIntervalHour()));

        var tuned = new RemoteConfigManager(new Dictionary<string, int> { ["AD_SHOWEYECATCH"] = 0, ["NOT_A_KEY"] = 5 });
        Assert.False(tuned.IsAdShowEyecatch());
        Assert.False(tuned.defaults.ContainsKey("NOT_A_KEY"));
        // The ignored key is logged as a warning, not an error.
        Assert.True(_log.Contains("unknown key ignored: NOT_A_KEY", LogType.Warning));

        new GameObject("RemoteConfig").AddComponent<RemoteConfigInitializer>();
        Assert.True(_log.Contains("[Firebase] FirebaseRemoteConfig.FetchAsync"));
    }

    [Fact]
    public void The_interstitial_never_shows_here_and_its_closed_action_runs_at_once_without_resuming_music()
    {
        var sound = new Quorvel.Lumbra.Tests.Scenario.RecordingSound();
        var ads = new GameObject("AdInterstitialControler(Clone)").AddComponent<AdInterstitialControler>();
        ads._localizeManager = Texts();
        // Records the music calls, so the test can tell that none was made.
        ads._soundManager = sound;
        ads.Init();
        Assert.Single(ads.adInterstitialAdaptors!);
        Assert.False(ads.IsReadyAny());
        // The unit id is a setting: only its end reaches the log.
        Assert.DoesNotContain(_log.Entries, e => e.message.Contains("unit-interstitial-7788"));
        Assert.True(_log.Contains("[AdMob Interstitial (Mediation)] new InterstitialAd id = ****7788"));

        int closed = 0;
        ads.ClosedLoadAction = () => closed++;
        // No ad is ready, yet the caller must not be left waiting, so the closed action runs
        // inside the call. The wish to resume the music is kept, but nothing is resumed.
        ads.Show(true);
        Assert.Equal(1, closed);
        Assert.NotNull(ads.ClosedLoadAction); // left set, as callers clear it in their handler
        Assert.True(ads.IsResumeBGM);
        Assert.Empty(sound.Calls);

        // A close reported by a network resumes the music and runs the action once.
        ads.OnComplete(AdInterstitialAdaptor.Result.CLOSED);
        Assert.Empty(sound.Calls); // posted to the main loop
        _host.RunFrames(1);
        Assert.Equal(new[] { "ResumeBGM 1" }, sound.Calls);
        Assert.Equal(2, closed);
        Assert.Null(ads.ClosedLoadAction);
        ads.OnComplete(AdInterstitialAdaptor.Result.CLOSED);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void The_ad_start_up_runs_once_per_process()
    {
        var interstitial = new GameObject("AdInterstitialControler(Clone)").AddComponent<AdInterstitialControler>();
        var video = new GameObject("AdMobMediationController(Clone)").AddComponent<AdMobMediationController>();
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("Services");
            // The object is inactive while its component is added, so the component starts only
            // after both controllers have been set.
            go.SetActive(false);
            var init = go.AddComponent<AdMobInit>();
            init._adInterstitial = interstitial;
            init._admobMediationController = video;
            go.SetActive(true);
        }
        // Two start-up objects were activated, but the network was initialised once.
        Assert.Equal(1, DesktopDevice.AdNetworkInits);
        Assert.Equal(1, _log.Entries.Count(e => e.message == "[AdInterstitialAdaptorAdMob] Initalize Start"));

        var banner = new GameObject("AdMobBanner(Clone)").AddComponent<AdMobBanner>();
        banner.Show();
        Assert.True(DesktopDevice.BannerShown);
        banner.Hide();
        Assert.False(DesktopDevice.BannerShown);
    }

    /// <summary>
    /// A reward network that is ready at any time and counts its shows. Key serves as both its name
    /// and its configuration key.
    /// </summary>
    private sealed class ReadyReward : AdRewardAdaptor
    {
        public string Key = "";
        public int Shown;
        public override string GetAdName() => Key;
        public override string GetRemoteConfigKey() => Key;
        public override bool IsReady() => true;
        public override void Show() => Shown++;
    }

    [Fact]
    public void The_reward_draw_picks_among_the_ready_networks_only()
    {
        var controller = new GameObject("AdRewardControler").AddComponent<AdRewardControler>();
        controller.AddAdaptor(AdRewardAdaptorAdMob.createInstance("unit-reward-1234"))
            .AddAdaptor(AdRewardAdaptorAppLovin.createInstance(new string('k', 86)));
        controller.Init();
        // Neither of the two networks added so far has a video here, so the draw has nothing to
        // pick and returns null.
        Assert.False(controller.IsReadyAny());
        Assert.Null(controller.Draw());
        Assert.DoesNotContain(_log.Entries, e => e.message.Contains("kkkk")); // the SDK key is never written

        var a = new GameObject("A").AddComponent<ReadyReward>();
        a.Key = "A";
        var b = new GameObject("B").AddComponent<ReadyReward>();
        b.Key = "B";
        controller.AddAdaptor(a).AddAdaptor(b);
        var hits = new HashSet<string>();
        // The draw takes its chance from the clock. Feeding it 0 to 39 makes the result repeatable
        // and covers enough values to reach both networks.
        for (long t = 0; t < 40; t++)
        {
            controller._ticks = () => t;
            hits.Add(controller.Draw()!.GetRemoteConfigKey());
        }
        Assert.Equal(new[] { "A", "B" }, hits.OrderBy(k => k));
        controller.Show();
        Assert.Equal(1, a.Shown + b.Shown);
        // The count of 4 takes in all the networks added, while the sum of 2 matches the two that
        // are ready.
        Assert.True(_log.Contains("lot sum = 2 count = 4"));
    }

    /// <summary>
    /// The first text holds both event names. The loaded event is tested first and wins, so no
    /// further video is requested; the hidden event alone does request one. An unknown event is
    /// just logged.
    /// </summary>
    [Theory]
    [InlineData("X_LOADEDREWARDED_HIDDENREWARDED", "[AppLovin] onAppLovinEventReceived LOADEDREWARDED", false)]
    [InlineData("HIDDENREWARDED", "[AppLovin] onAppLovinEventReceived HIDDENREWARDED", true)]
    [InlineData("SOMETHINGELSE", "[AppLovin] onAppLovinEventReceived SOMETHINGELSE", false)]
    public void The_second_network_reads_its_events_in_order(string ev, string line, bool loadsNext)
    {
        var lovin = AdRewardAdaptorAppLovin.createInstance("key");
        lovin.onAppLovinEventReceived(ev); // no delegate set: still loads the next video
        Assert.True(_log.Contains(line));
        Assert.Equal(loadsNext, _log.Contains("[AppLovin] LoadRewardedInterstitial"));
    }

    /// <summary>
    /// Makes a manager with a fixed draw, network state and clock. The clock is given in seconds
    /// and turned into ticks, 10,000,000 to the second. Each call makes a new manager, so counts
    /// carry over between them only through PlayerPrefs.
    /// </summary>
    private static HouseAdManager HouseAd(int draw, bool network = true, long nowSeconds = 1_000_000)
    {
        var go = new GameObject("HouseAd");
        var m = go.AddComponent<HouseAdManager>();
        m._remoteConfigManager = new RemoteConfigManager();
        m._localizeManager = Texts();
        m._draw = () => draw;
        m._network = () => network;
        m._now = () => nowSeconds * TimeSpan.TicksPerSecond;
        return m;
    }

    [Fact]
    public void The_house_ad_counts_its_shows_per_window_and_by_its_rate()
    {
        PlayerPrefs.Reset();
        // The rate is 50 and the limit is inclusive: a draw of 50 shows the ad, 51 does not.
        Assert.False(HouseAd(draw: 51).IsShowHouseAd()); // above the rate: nothing stored
        Assert.False(PlayerPrefs.HasKey(HouseAdPrefDef.HOUSEAD_SHOW_COUNT));

        Assert.True(HouseAd(draw: 50).IsShowHouseAd()); // a new window
        Assert.Equal(("1000000", 1), (PlayerPrefs.GetString(HouseAdPrefDef.HOUSEAD_SHOW_TIME), PlayerPrefs.GetInt(HouseAdPrefDef.HOUSEAD_SHOW_COUNT)));
        Assert.True(HouseAd(draw: 1, nowSeconds: 1_000_000 + 6000).IsShowHouseAd()); // 100 minutes: same window
        Assert.Equal(2, PlayerPrefs.GetInt(HouseAdPrefDef.HOUSEAD_SHOW_COUNT));

        // Sets the count straight to the limit of 200 instead of showing that many ads.
        PlayerPrefs.SetInt(HouseAdPrefDef.HOUSEAD_SHOW_COUNT, 200);
        Assert.False(HouseAd(draw: 1).IsShowHouseAd()); // the window is full
        // A window lasts 100 minutes, or 6000 seconds. At 6000 the old one still counted above;
        // one second later a new window begins and the count restarts at 1.
        Assert.True(HouseAd(draw: 1, nowSeconds: 1_000_000 + 6001).IsShowHouseAd()); // a new one starts
        Assert.Equal(1, PlayerPrefs.GetInt(HouseAdPrefDef.HOUSEAD_SHOW_COUNT));
    }

    [Fact]
    public void The_house_ad_scene_is_held_activated_once_and_decides_once()
    {
        // Emptying the preferences makes this a fresh device, which the first decision below
        // depends on.
        PlayerPrefs.Reset();
        HouseAdScene.Register();
        var controller = new GameObject("HouseAdController").AddComponent<HouseAdController>();
        controller.Show(); // before any load: nothing, and the run's house ad is not used up
        Assert.False(HouseAdController._isShowed);

        controller.LoadAsync("house-1", "https://store.example.org/lumbra");
        _host.RunFrames(3);
        Assert.False(controller.IsValid()); // held
        // Loading alone keeps the scene back; this call lets it become active and make its
        // decision.
        controller.Show();
        _host.RunFrames(3);
        // A fresh device only marks its first decision, and the scene goes away.
        Assert.Equal(1, PlayerPrefs.GetInt(HouseAdPrefDef.HOUSEAD_INIT));
        Assert.False(controller.IsValid());

        controller.LoadAsync("house-1", "https://store.example.org/lumbra"); // the run's one house ad is spent
        controller.Show();
        _host.RunFrames(3);
        Assert.False(controller.IsValid());
    }

    /// <summary>
    /// The scheme and the host both have to match a store address from the settings, while a longer
    /// path is accepted. An address without a scheme is refused.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.org/lumbra/other", true)]
    [InlineData("http://store.example.org/lumbra", false)]
    [InlineData("https://evil.example.net/lumbra", false)]
    [InlineData("store.example.org", false)]
    public void The_house_ad_banner_opens_only_the_games_own_https_store_pages(string url, bool opens)
    {
        var opened = new List<string>();
        // Collects the addresses instead of opening a browser.
        SafeUrl.Opener = opened.Add;
        var m = HouseAd(draw: 1);
        m.setParam("house-1", url);
        if (!opens) _log.Expect("refused to open");
        m.OnClickBanner();
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }

    [Fact]
    public void The_start_up_hooks_mark_themselves_once_and_the_exit_flow_is_off()
    {
        new GameObject("a").AddComponent<CloudMessaging>();
        new GameObject("b").AddComponent<CrashlyticsInit>();
        _host.RunFrames(1);
        // A second component finds the hook already started, so the start line must stay at one.
        new GameObject("c").AddComponent<CloudMessaging>();
        _host.RunFrames(1);
        Assert.True(CloudMessaging.IsStarted && CrashlyticsInit.IsStarted);
        Assert.Equal(1, _log.Entries.Count(e => e.message == "[CloudMessaging] Awake start"));

        Assert.False(ExitGameHandler.Enabled);
        Assert.Null(ExitGameHandler.Instance);
        // A handler made by hand still works while the flow is switched off: it raises its event
        // and passes one exit on to the device.
        var handler = new ExitGameHandler();
        int left = 0;
        handler.OnExitGameEvent += () => left++;
        handler.TryExitGame();
        Assert.Equal((1, 1), (left, DesktopDevice.ExitFlows));
    }

    [Fact]
    public void Two_captures_in_one_frame_write_two_pngs_of_their_sizes()
    {
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // Captures are written below the cache folder, so the variable points to a temporary one
        // for this test. The finally block restores the old value and removes the folder.
        string folder = Directory.CreateTempSubdirectory("lumbra-cache-").FullName;
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", folder);
            var shot = new GameObject("ScreenShot").AddComponent<ScreenShot>();
            var paths = new List<string>();
            shot.takenScreenShotEvent.AddListener(paths.Add);
            // The sized capture is asked for first, so paths[0] below is the 640 by 360 picture.
            shot.StartAreaCapture(new Vector2(640, 360));
            shot.StartCapture();
            _host.RunFrames(1);
            // Both pictures are written in the same frame, so their names must not rest on the
            // time alone.
            Assert.Equal(2, paths.Distinct().Count());
            Assert.All(paths, p => Assert.StartsWith(Path.Combine(folder, "lumbra"), p));
            Assert.All(paths, p => Assert.EndsWith(".png", p));
            byte[] png = File.ReadAllBytes(paths[0]);
            // A PNG begins with 8 signature bytes, then the length and type of its first chunk, 4
            // bytes each. The width therefore starts at byte 16 and the height at byte 20, highest
            // byte first.
            Assert.Equal(640, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(360, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.True(_log.Contains("[ScreenShot] キャプチャを作成します…"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            Directory.Delete(folder, true);
        }
    }
}
