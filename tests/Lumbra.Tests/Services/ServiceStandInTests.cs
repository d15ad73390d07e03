using System.Numerics;
using Lumbra.Engine;
using Quorvel;
using Quorvel.Ad;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Localize;

namespace Lumbra.Tests.Services;

public class ServiceStandInTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly HeadlessHost _host;

    public ServiceStandInTests()
    {
        EngineHost.Reset();
        _log = new LogCapture();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    private sealed class FakeVideo : IRewardedVideoHandler
    {
        public bool IsLoaded { get; set; }
        public bool IsClosed { get; set; }
        public bool IsRewarded { get; set; }
        public bool RewardOnShow;
        public readonly List<string> Loads = new();
        public event Action? FailedToLoad;
        public void LoadVideo(string unitId) => Loads.Add(unitId);
        public void ShowVideo() { }
        public void ClearMarks() => IsClosed = IsRewarded = false;
        public void Finish() { IsRewarded = RewardOnShow; IsClosed = true; IsLoaded = false; }
        public void Fail() => FailedToLoad?.Invoke();
    }

    private static LocalizeMessageManager Texts()
    {
        var table = new LocalizeManager { name = "localize" };
        table._idsList.Add(new IdsData { _key = AdMobMediationController.VideoUnitKey, _value = "unit-1" });
        table._idsList.Add(new IdsData { _key = PostSNS.LinkKey, _value = "https://example.org/lumbra" });
        table._systemList.Add(new SystemData { _key = "SHARE_ITEM", _value = "{0} を見つけた!" });
        return new LocalizeMessageManager { _localizeManager = table };
    }

    private (AdMobMediationController Ads, FakeVideo Video, List<string> Events) Ads()
    {
        var video = new FakeVideo();
        var ads = new GameObject("AdMobMediationController(Clone)").AddComponent<AdMobMediationController>();
        ads.Construct(Texts(), video);
        var events = new List<string>();
        ads.OnRewardBasedVideoRewarded += () => events.Add("rewarded");
        ads.OnRewardBasedVideoClosed += () => events.Add("closed");
        ads.OnRewardBasedVideoSkipped += () => events.Add("skipped");
        ads.OnRewardedBasedVideoFailedToLoad += () => events.Add("failed");
        return (ads, video, events);
    }

    [Theory]
    [InlineData(true, "rewarded,closed")]
    [InlineData(false, "skipped")]
    public void A_shown_video_ends_in_exactly_one_outcome_and_a_new_one_is_asked_for(bool rewarded, string expected)
    {
        var (ads, video, events) = Ads();
        Assert.False(ads.IsVideoReady());
        Assert.Equal(new[] { "unit-1" }, video.Loads);
        video.IsLoaded = true;
        Assert.True(ads.IsVideoReady());

        video.RewardOnShow = rewarded;
        ads.Show();
        _host.RunSeconds(0.5);
        Assert.Empty(events); // still watching
        video.Finish();
        _host.RunSeconds(0.5);
        Assert.Equal(expected, string.Join(",", events));
        Assert.Equal(2, video.Loads.Count);
        _host.RunSeconds(1);
        Assert.Equal(expected, string.Join(",", events)); // the poll stopped
    }

    [Fact]
    public void Showing_without_a_video_raises_nothing_and_failures_are_passed_on()
    {
        var (ads, video, events) = Ads();
        ads.Show();
        _host.RunSeconds(1);
        Assert.Empty(events);
        video.Fail();
        Assert.Equal(new[] { "failed" }, events);
        ads.RemoveAllListeners();
        video.Fail();
        Assert.Single(events);
    }

    [Fact]
    public void The_desktop_video_is_always_there_and_rewards()
    {
        var ads = new GameObject("AdMobMediationController(Clone)").AddComponent<AdMobMediationController>();
        ads.Construct(Texts());
        var events = new List<string>();
        ads.OnRewardBasedVideoRewarded += () => events.Add("rewarded");
        ads.OnRewardBasedVideoClosed += () => events.Add("closed");
        ads.IsVideoReady();
        Assert.True(ads.IsVideoReady());
        ads.Show();
        _host.RunSeconds(0.3);
        Assert.Equal(new[] { "rewarded", "closed" }, events);
    }

    [Fact]
    public void A_share_carries_the_localised_message_the_link_and_the_picture()
    {
        var sns = new GameObject("PostSNS").AddComponent<PostSNS>();
        sns.Construct(Texts());
        sns._messageKey = "SHARE_ITEM";
        sns.AddText = "古い鍵";
        sns.ShareWithImageLocalizeAddText("/tmp/shot.png");
        Assert.Equal(new PostSNS.ShareRequest("古い鍵 を見つけた!", "https://example.org/lumbra", "/tmp/shot.png"), sns.LastShare);
    }

    [Fact]
    public void An_area_capture_writes_a_png_of_that_size_and_reports_its_path()
    {
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string folder = Directory.CreateTempSubdirectory("lumbra-cache-").FullName;
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", folder);
            var shot = new GameObject("ScreenShot").AddComponent<ScreenShot>();
            var paths = new List<string>();
            shot.takenScreenShotEvent.AddListener(paths.Add);
            shot.StartAreaCapture(new Vector2(640, 360));
            _host.RunFrames(1);
            string path = Assert.Single(paths);
            Assert.StartsWith(Path.Combine(folder, "lumbra"), path);
            Assert.EndsWith(".png", path);
            byte[] png = File.ReadAllBytes(path);
            Assert.Equal(640, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(360, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            Directory.Delete(folder, true);
        }
    }
}
