/*
 * Covers the service test screens: the on-screen log console, the menu leading to each screen, and
 * the form that schedules a local notification. Every test begins on a reset engine with its own
 * log capture and host. The tests that load scenes install the common modules and register those
 * scenes themselves before the first load, while the console tests need neither.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel;
using Quorvel.Lumbra.Debugs;
using Quorvel.Lumbra.Main;
using Quorvel.Plugins.Desktop;

namespace Lumbra.Tests.Devtools;

public class ServiceTestScreenTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly HeadlessHost _host;

    public ServiceTestScreenTests()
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

    /// <summary>
    /// The whole bracketed tag has to match, with its closing bracket and its letter case.
    /// "[AdMob]" is coloured but "[AdMob Banner (Mediation)]" is not, and "[Applovin]" misses the
    /// colour of "[AppLovin]" by one letter. A line without a match comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("[AdMob] Show()", "<color=blue>[AdMob] Show()</color>")]
    [InlineData("[AdMob Banner (Mediation)] BannerView.Show", "[AdMob Banner (Mediation)] BannerView.Show")]
    [InlineData("[AdRectangleAdaptorAdMob] Show Start", "[AdRectangleAdaptorAdMob] Show Start")]
    [InlineData("[AdBannerAdaptorAdMob] Show Start", "<color=purple>[AdBannerAdaptorAdMob] Show Start</color>")]
    [InlineData("[Applovin] init start", "[Applovin] init start")]
    [InlineData("[AppLovin] InitializeSdk", "<color=orange>[AppLovin] InitializeSdk</color>")]
    [InlineData("[Vendor] initalize ids = ****", "<color=red>[Vendor] initalize ids = ****</color>")]
    [InlineData("[Nend] x", "<color=brown>[Nend] x</color>")]
    public void The_console_colours_a_line_by_its_exact_tag(string line, string shown) =>
        Assert.Equal(shown, LogHandler.Colour(line));

    [Fact]
    public void The_console_shows_each_line_with_its_time_skips_empty_ones_and_lets_go_when_destroyed()
    {
        var go = new GameObject("Console");
        var text = go.AddComponent<TextElement>();
        var console = go.AddComponent<LogHandler>();
        console.textUI = text;
        Debug.LogWarning("[Firebase] fetched");
        console.OnLogMessage("", "", LogType.Log);
        // The pattern is anchored at both ends, so it also proves that the empty message added no
        // line of its own.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d <color=green>\[Firebase\] fetched</color>\n$", text.text);

        var clear = go.AddComponent<LogClearButton>();
        clear.textUI = text;
        clear.ClearLog();
        Assert.Equal("", text.text);

        // Only the console component goes, while the text stays alive. The text remaining empty
        // after the next warning shows that the console stopped listening.
        EngineObject.DestroyImmediate(console);
        Debug.LogWarning("after");
        Assert.Equal("", text.text);
    }

    [Fact]
    public void Every_service_test_screen_opens_from_the_menu_and_comes_back()
    {
        CommonModuleInstaller.Install();
        ServiceTestScenes.Register();
        HouseAdScene.Register();
        SceneManager.LoadScene(ServiceTestScenes.TEST_MAIN);
        _host.RunFrames(2);
        Assert.True(_log.Contains("[RemoteConfigInitializer] Fetch Start"));
        var menu = EngineObject.FindObjectOfType<TestMainMenu>()!;
        // All calls are bound to the menu found on the first load and are not looked up again
        // after each return, so the Show methods have to work on that earlier object as well.
        foreach (var open in new Action[] { menu.ShowTestAdControler, menu.ShowTestAd, menu.ShowTestLocalNotification,
                     menu.ShowTestSNS, menu.ShowTestHouseAd, menu.ShowTestAnalytics, menu.ShowMain })
        {
            open();
            _host.RunFrames(3);
            Assert.NotNull(GameObject.Find("Canvas/Text_Title"));
            EngineObject.FindObjectOfType<MenuBackButton>()!.ShowMainMenu();
            _host.RunFrames(3);
            Assert.Equal(ServiceTestScenes.TEST_MAIN, SceneManager.GetActiveScene().name);
        }
        // Dispose does not check for errors in this class, so the test does it here, after all
        // screens have been visited.
        Assert.Empty(_log.UnexpectedErrors());
    }

    [Fact]
    public void The_notification_screen_schedules_from_its_fields_and_refuses_numbers_that_are_not_whole()
    {
        CommonModuleInstaller.Install();
        ServiceTestScenes.Register();
        SceneManager.LoadScene(ServiceTestScenes.TEST_LOCAL_NOTIFICATION);
        _host.RunFrames(2);
        var button = EngineObject.FindObjectOfType<SetNotificationButton>()!;
        button.SetNotifitation();
        Assert.Equal(new DesktopDevice.Notification(LocalNotification.ProductName, "通知です", 10), DesktopDevice.Notifications[1]);

        // A fraction is refused with an error and schedules nothing, so the single notification
        // left is the one from the first press.
        button._delayInput!.text = "1.5";
        _log.Expect("must be whole numbers");
        button.SetNotifitation();
        Assert.Single(DesktopDevice.Notifications);
    }
}
