/*
 * Takes the popup through its waiting time, display, timeout, touch and a change of map, using a
 * hand-built button and popup instead of the display scene. The timer and the shown state live in
 * statics that outlast a popup object, so they are reset before and after each test. Display
 * builds and starts a popup; a test then sets the timer going, with OnLoad for the long wait or
 * StartGachaPopupTimer(false) for the short one, and lets the host run past the threshold.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel;
using Quorvel.Lumbra.UI.Hud;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Hud;

/// <summary>The capsule popup on a display, with short timings served by remote configuration.</summary>
public sealed class GachaPopupTests : IDisposable
{
    // Short timings served by remote configuration.
    private static RemoteConfigManager ShortConfig() => new(new Dictionary<string, int>
    {
        [RemoteConfigManager.RemoteConfigConst.GACHA_POPUP_START_SEC] = 3,
        [RemoteConfigManager.RemoteConfigConst.GACHA_POPUP_DURATION] = 6,
        [RemoteConfigManager.RemoteConfigConst.GACHA_POPUP_LOAD_SEC] = 18,
    });

    private readonly ShellWorld _w = new();

    /// <summary>
    /// Sets up a game in which the popup may appear: status Playing, the first-capsule flag set and
    /// chapter 3 in integer variable 1. Tests of a refusal change one of these conditions
    /// afterwards.
    /// </summary>
    public GachaPopupTests()
    {
        GachaPopupManager.ResetStatics();
        _w.Cache.GameStatus = Status.Playing;
        _w.Save.MainData.SetFlagByID(GachaPopupManager.FIRST_GACHA_FLAG, true);
        _w.Save.MainData.SetIntegerByID(1, 3);
    }

    public void Dispose()
    {
        GachaPopupManager.ResetStatics();
        _w.Dispose();
    }

    private (GachaPopupManager popup, Button button) Display()
    {
        var button = new GameObject("GachaPopupButton");
        button.AddComponent<RectTransform>();
        var b = button.AddComponent<Button>();
        var animator = button.AddComponent<Animator>();
        animator.runtimeAnimatorController = GachaPopupLook.Controller();
        var go = new GameObject(CanvasUIManager.OBJECT_NAME);
        // The object stays inactive while it is put together, because its start-up code would
        // otherwise run as soon as the component is added, before the injection, the timings and
        // the button references are there. SetActive(true) below releases it.
        go.SetActive(false);
        var popup = go.AddComponent<GachaPopupManager>();
        _w.Project.Inject(popup);
        // Assigned after Inject, so that nothing supplied by the container can replace the short
        // timings.
        popup._remoteConfigManager = ShortConfig();
        popup._popupButton = button;
        popup._popupButtonAnimator = animator;
        go.SetActive(true);
        _w.Host.Step();
        return (popup, b);
    }

    /// <summary>
    /// Searches for a part of the message, so "gacha_popup" is also found in "gacha_popup_touch";
    /// the longer name is the more telling check.
    /// </summary>
    private bool Analytics(string name) => _w.Log.Contains("AnalyticsManager::SendLogEvent name=" + name);

    [Fact]
    public void A_game_started_from_the_title_waits_the_long_time_then_shows_the_popup_until_it_times_out()
    {
        GachaPopupManager.OnLoad();
        var (popup, button) = Display();
        Assert.True(GachaPopupManager.IsStartTimer);
        Assert.Equal(18f, GachaPopupManager.Threshold);
        // Half a second short of the 18 second threshold. One more second passes it, and the 6
        // after that reach 24.5, just beyond the end of the display at about 18 + 6 = 24.
        _w.Host.RunSeconds(17.5);
        Assert.False(popup.IsShowPopup);
        _w.Host.RunSeconds(1);
        Assert.True(popup.IsShowPopup);
        Assert.True(button.interactable);
        Assert.True(Analytics("gacha_popup"));
        // Left alone past its duration it hides and the long wait starts again.
        _w.Host.RunSeconds(6);
        Assert.False(popup.IsShowPopup);
        Assert.False(button.interactable);
        Assert.True(GachaPopupManager.IsStartTimer);
        Assert.Equal(18f, GachaPopupManager.Threshold);
    }

    /// <summary>
    /// Each case breaks one condition alone: chapter 16 with no prize collected, or chapter 3 with
    /// every prize in the gacha list owned. The run of 3.5 seconds passes the short wait of 3, so
    /// the popup is turned down when due and not merely still waiting.
    /// </summary>
    [Theory]
    [InlineData(16, false)]
    [InlineData(3, true)]
    public void After_chapter_fifteen_or_with_every_prize_the_popup_never_shows_and_its_timer_stops(int chapter, bool collectAll)
    {
        _w.Save.MainData.SetIntegerByID(1, chapter);
        if (collectAll)
        {
            foreach (var row in _w.Project.Resolve<Quorvel.Lumbra.Datas.Constant.ConstantManager>().GachaList)
                _w.Save.ItemData._items.Add(new Quorvel.Lumbra.SaveData.Entity.CollectionSavedata(row._collectionId));
        }
        var (popup, _) = Display();
        popup.StartGachaPopupTimer(false);
        _w.Host.RunSeconds(3.5);
        Assert.False(popup.IsShowPopup);
        Assert.False(GachaPopupManager.IsStartTimer);
        Assert.True(_w.Log.Contains("[GPTimer] Rejected Popup"));
    }

    [Fact]
    public void A_popup_shown_when_the_map_changed_comes_back_on_the_next_display_without_its_entrance()
    {
        var (first, _) = Display();
        first.StartGachaPopupTimer(false);
        _w.Host.RunSeconds(3.5);
        Assert.True(first.IsShowPopup);
        EngineObject.Destroy(first.gameObject);
        _w.Host.Step();
        // Counted with the first popup gone and the second not yet built. An unchanged count
        // afterwards shows that the popup was restored and not reported as a new showing.
        var analytics = _w.Log.Entries.Count(e => e.message.Contains("name=gacha_popup", StringComparison.Ordinal));
        var (second, _) = Display();
        Assert.True(second.IsShowPopup);
        Assert.Equal(analytics, _w.Log.Entries.Count(e => e.message.Contains("name=gacha_popup", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_touch_during_an_event_does_nothing_and_a_touch_in_play_hides_it_and_starts_the_invitation()
    {
        var (popup, _) = Display();
        popup.StartGachaPopupTimer(false);
        _w.Host.RunSeconds(3.5);
        Assert.True(popup.IsShowPopup);
        // Any id other than -1 makes the executor look busy, so the touch must leave the popup up;
        // -1 below means that no event is running.
        _w.Executor.RunningEventID = 999;
        popup.OnButtonClicked();
        Assert.True(popup.IsShowPopup);
        _w.Executor.RunningEventID = -1;

        popup.OnButtonClicked();
        Assert.False(popup.IsShowPopup);
        Assert.True(Analytics("gacha_popup_touch"));
        Assert.Equal(GachaPopupManager.GACHA_POPUP_EVENT_NUM, _w.Executor.RunningEventID);
        _w.Host.RunSeconds(1);
        Assert.Equal(Status.Event, _w.Status);
    }
}
