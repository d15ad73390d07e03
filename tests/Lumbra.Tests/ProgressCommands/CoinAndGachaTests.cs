/*
 * Runs the coin, payment, capsule draw and collection commands against a ProgressWorld and checks
 * what each leaves in the save data, the display counters and the analytics names. Single commands
 * are executed directly on the executor; draws are wrapped in a small scenario and stepped,
 * because the prize event and the commands after the draw need frames to run. ProbeCommand objects
 * record the frames they started in, which shows whether and in what order the scenario went on.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Localize;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Tests.Scenario;

namespace Quorvel.Lumbra.Tests.ProgressCommands;

public sealed class CoinAndGachaTests : IDisposable
{
    private readonly ProgressWorld _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void A_found_coin_is_recorded_with_its_chapter_counted_shown_and_announced()
    {
        var table = new LocalizeManager { name = "localize" };
        table._systemList.Add(new SystemData { _key = ScenarioCoinData.COIN_FOUND_KEY, _value = "コインを{0}枚見つけた！" });
        _p.W.Exec._localizeManager = new LocalizeMessageManager { _localizeManager = table };
        // Integer 1 holds the current chapter: the coin record below must carry the 3 set here.
        _p.Main.SetIntegerByID(1, 3);
        _p.Main._coinSum = 4;
        var player = new GameObject("player");
        var effect = new GameObject(ScenarioCoinData.COIN_EFFECT_NAME);
        effect.transform.SetParent(player.transform);
        // The effect starts inactive under the player, so finding it active afterwards shows that
        // the command switched it on.
        effect.SetActive(false);

        // As the map's coin pick-up runs it: outside any scenario.
        new ScenarioCoinData { _coinID = 7205001, _coin = 2 }.Execute(_p.W.Exec);

        var coin = Assert.Single(_p.Coins._coins);
        Assert.Equal((7205001, 2, 3), (coin.CoinId, coin.Coin, coin.Chapter));
        // 4 coins held plus the 2 found make 6.
        Assert.Equal(6, _p.Main._coinSum);
        Assert.True(_p.W.Save.IsGotCoin(7205001));
        Assert.Equal(1, _p.Hud.CoinSums);
        Assert.True(effect.activeSelf);
        var sentence = Assert.IsType<ScenarioSentenceData>(Assert.Single(_p.W.Exec.RunningScenario!.EventList));
        Assert.Equal(("コインを2枚見つけた！", 0), (sentence._message, sentence._talkID));
        // A scenario built in code carries id -1: no event table row, no flag of its own.
        Assert.Equal(-1, _p.W.Exec.RunningScenario!.Id);
    }

    /// <summary>
    /// The record keeps the charged price and not the amount that could be taken: price 5 with 2
    /// coins leaves 0 but records 5, while price 3 is charged and recorded as 1.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1, 1)] // the capsule price as authored is charged as 1
    [InlineData(5, 2, 0, 5)] // never below zero
    [InlineData(2, 10, 8, 2)]
    public void Paying_takes_the_price_and_records_it(int price, int sum, int left, int recorded)
    {
        _p.Main._coinSum = sum;
        _p.Main.SetIntegerByID(1, 2);

        new ScenarioUseCoinData { _coin = price }.Execute(_p.W.Exec);

        Assert.Equal(left, _p.Main._coinSum);
        var paid = Assert.Single(_p.Coins._gachaCoinList);
        Assert.Equal((recorded, 2), (paid.Coin, paid.Chapter));
        Assert.Equal(1, _p.Hud.CoinSums);
    }

    /// <summary>
    /// The name is chosen from the number held after the draw. With 6 rows and 4 held the draw
    /// makes 5, which has a count name; with 4 rows and 3 held it makes 4, the whole table, which
    /// reports completion instead.
    /// </summary>
    [Theory]
    [InlineData(5, 3, null)]                 // held = 4: neither a count nor complete
    [InlineData(4, 3, "gacha_complete")]     // held = total
    [InlineData(3, 0, "gacha_count_1")]
    [InlineData(6, 4, "gacha_count_5")]
    public void A_draw_reports_how_many_prizes_the_player_will_hold(int rows, int held, string? expected)
    {
        var table = new (int, int, int)[rows];
        for (int i = 0; i < rows; i++) table[i] = (500 + i, 1, 40911 + i);
        _p.Gachas(table);
        for (int i = 0; i < held; i++) _p.Hold(500 + i);
        // The draw reports the running event's id to analytics, so it is set by hand here; the
        // scenario built below does not come from event 40940.
        _p.W.Exec.RunningEventID = 40940;

        _p.W.Exec.Execute(Build.Scenario(0, new ScenarioExecuteGachaData()), null, null);
        _p.W.Step();

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected },
            _p.Analytics.Sent.Where(s => s.StartsWith("gacha_", StringComparison.Ordinal)).ToArray());
        Assert.Equal(new[] { 40940 }, _p.Analytics.GachaEvents);
    }

    [Fact]
    public void A_draw_of_one_series_wins_an_unheld_prize_of_that_series_then_runs_its_event()
    {
        // Series 1 has two prizes and 600 is held, so 601 is the only one left to win. That makes
        // the random draw predictable, and 602 would show a draw from the wrong series.
        _p.Gachas((600, 1, 40911), (601, 1, 40912), (602, 2, 40913));
        _p.Hold(600);
        var prizeEvent = new ProbeCommand("prize event");
        _p.W.AddEvent(40912, prizeEvent);
        var after = new ProbeCommand("after the draw");
        var gacha = new ScenarioExecuteGachaData { _typeId = 1 };

        _p.W.Exec.Execute(Build.Scenario(0, gacha, after), null, null);
        _p.W.Step(5);

        Assert.Equal(Array.Empty<string>(), _p.W.Errors);
        Assert.Equal(new[] { 600, 601 }, _p.Items.Select(i => i.CollectionId));
        Assert.False(_p.Items[1].IsNew); // a prize is seen at once in its preview
        Assert.Equal(40912, gacha.EventId);
        Assert.Single(prizeEvent.StartFrames);
        Assert.Single(after.StartFrames);
        // Equal frames are allowed, since the prize event may end and the scenario go on within
        // one frame; the order may just not be reversed.
        Assert.True(prizeEvent.StartFrames[0] <= after.StartFrames[0]);
        // held counted the removed held row of series 1 plus the prize: 2 of 3, no analytics name.
        Assert.DoesNotContain(_p.Analytics.Sent, s => s.StartsWith("gacha_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_series_with_every_prize_held_draws_nothing_and_the_scenario_goes_on()
    {
        _p.Gachas((600, 1, 40911), (601, 2, 40912));
        _p.Hold(600);
        var after = new ProbeCommand("after");

        // The unheld 601 belongs to series 2, so the draw must leave it alone: the item list keeps
        // its single entry and the scenario moves on without an error.
        _p.W.Exec.Execute(Build.Scenario(0, new ScenarioExecuteGachaData { _typeId = 1 }, after), null, null);
        _p.W.Step();

        Assert.Single(_p.Items);
        Assert.Single(after.StartFrames);
        Assert.Empty(_p.W.Errors);
    }

    [Fact]
    public void The_prize_event_waits_until_the_preview_screen_has_closed()
    {
        // Registering the scene, even with an empty builder, lets the preview really load. The
        // draw then has a screen to wait for, so both probes must stay unstarted until the unload.
        SceneRegistry.Register(ScenarioCollectionData.COLLECTION_PREVIEW_SCENE_NAME, _ => { });
        _p.Gachas((600, 1, 40911));
        var prizeEvent = new ProbeCommand("prize event");
        _p.W.AddEvent(40911, prizeEvent);
        var after = new ProbeCommand("after");

        _p.W.Exec.Execute(Build.Scenario(0, new ScenarioExecuteGachaData(), after), null, null);
        _p.W.Step(10);

        Assert.True(SceneManager.GetSceneByName(ScenarioCollectionData.COLLECTION_PREVIEW_SCENE_NAME).isLoaded);
        Assert.Equal(Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.CollectionPreviewType.Gacha, _p.W.Save.CacheData.PreviewCollectionType);
        Assert.Equal(600, _p.W.Save.CacheData.PreviewCollectionId);
        Assert.Empty(prizeEvent.StartFrames);
        Assert.Empty(after.StartFrames);

        SceneManager.UnloadSceneAsync(ScenarioCollectionData.COLLECTION_PREVIEW_SCENE_NAME);
        // The unload and the restart of the scenario take frames, so the probes are read after a
        // few steps.
        _p.W.Step(5);

        Assert.Single(prizeEvent.StartFrames);
        Assert.Single(after.StartFrames);
    }

    [Theory]
    [InlineData(1, "collection_count_1")]
    [InlineData(4, "colleciton_complete")] // as many items as collection rows
    [InlineData(3, null)]
    public void A_recorded_item_reports_the_collection_count(int itemsAfter, string? expected)
    {
        _p.Collections((1, 1), (2, 1), (3, 1), (4, 1));
        // Holds one item fewer than itemsAfter, because the command adds the last one: for 4 it
        // holds 101 to 103, and the recorded 9 makes as many items as there are collection rows.
        for (int i = 1; i < itemsAfter; i++) _p.Hold(100 + i);

        new ScenarioCollectionData { _collectionID = 9, _addOnly = true }.Execute(_p.W.Exec);

        // With _addOnly no preview is shown, so the item stays marked new, unlike a capsule prize.
        Assert.True(_p.Items[^1].IsNew);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _p.Analytics.Sent.ToArray());
    }
}
