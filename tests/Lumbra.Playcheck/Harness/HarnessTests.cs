/*
 * Runs the demonstration fixtures from xunit and compares outcomes, messages, logs and the shared
 * Notes with fixed expectations. Run<T> plays a whole fixture and returns its results by test
 * name; the caller then reads Notes. Starting a fixture empties Notes, so they have to be read
 * before the next run. The tests sit in one class because xunit runs those one after another, and
 * parallel runs would mix their notes.
 */
using Lumbra.Engine.Testing;

namespace Lumbra.Playcheck.Harness;

/// <summary>
/// Runs the demonstration fixtures of the play-test harness on the small test map and checks how
/// each of their tests ended, with the texts and timings they noted.
/// </summary>
public sealed class HarnessTests
{
    /// <summary>
    /// Includes the inherited start-up check, 起動確認. ToDictionary throws on a repeated name, so test
    /// names must be unique within a fixture.
    /// </summary>
    private static Dictionary<string, PlayTestResult> Run<T>()
    {
        var results = PlayFixtureRun.RunAll(PlayTestDiscovery.Describe(typeof(T)));
        return results.ToDictionary(r => r.Test.Name);
    }

    /// <summary>
    /// Passes the result as the message, so a failing assertion shows what the play test reported.
    /// </summary>
    private static void Passed(PlayTestResult r) => Assert.True(r.Outcome == PlayTestOutcome.Passed, r.ToString());

    /// <summary>
    /// Matches by prefix because time-out entries go on with details after it.
    /// </summary>
    private static int Count(PlayTestResult r, string prefix) => r.Log.Count(e => e.message.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Waits_pass_at_once_or_write_their_fixed_texts_at_their_limits()
    {
        var r = Run<Map_001_Daytimeシーンでの待ちの確認>();
        Passed(r["起動確認"]);
        Passed(r["Waits_that_hold_pass_in_the_same_frame"]);
        Passed(r["Waits_that_never_hold_write_their_texts"]);
        Assert.Equal(new[]
        {
            "NoSuchEventが存在しませんでした",
            "Map_001_Daytimeが起動しています",
            "GameObject NoSuchObjectが存在しませんでした",
            "NoSuchObjectを取得出来ませんでした",
            "イベントが開始されませんでした",
            "ゲームステータスがMenuに変わりませんでした",
            "Event Layer_007が存在しませんでした",
            "Event Layer_000が存在していました",
            "playerが破棄されませんでした",
            "TalkWindowProを取得出来ませんでした",
            "Titleが起動しませんでした",
        }, Notes.Texts);
        // 40 steps of 0.25 s and 60 of 0.5 s of game time, each at least a frame.
        Assert.InRange(Notes.Values["common wait"], 10.0, 10.0 + 40 / 60.0);
        // 60 steps that each lose up to one frame of 1/60 s add at most 1 s to the 30.
        Assert.InRange(Notes.Values["scene wait"], 30.0, 30.0 + 60 / 60.0);

        // This play test is meant to fail, and its message shows that the second text replaced the
        // first.
        var later = r["A_later_text_replaces_an_earlier_one"];
        Assert.Equal(PlayTestOutcome.Failed, later.Outcome);
        Assert.Equal("Secondを取得出来ませんでした", later.Message);
        Passed(r["Wait_steps_are_game_time_and_follow_the_speed_setting"]);
        // 40 steps of 0.25 s of game time at four times the speed: 2.5 s, each step at least a frame.
        Assert.InRange(Notes.Values["real time at speed 4"], 2.5, 2.5 + 41 / 60.0);
        Passed(r["A_test_that_ends_early_without_a_text_passes"]);
        Assert.Equal(1.0, Notes.Values["all run"]);

        // Run alone, the start-up check is skipped, but the set-up still waits for the scene: the
        // test starts with its map and player there.
        using var alone = new PlayFixtureRun(PlayTestDiscovery.Describe(typeof(Map_001_Daytimeシーンでの待ちの確認)));
        Passed(alone.Run("Notes_whether_the_fixture_runs_as_a_whole"));
        // The second run emptied Notes in its set-up, so these values come from the single test
        // and not from the whole run above.
        Assert.Equal(0.0, Notes.Values["all run"]);
        Assert.Equal(1.0, Notes.Values["player at start"]);
        Assert.Equal(0.0, Notes.Values["scene text length"]);
    }

    /// <summary>
    /// The nine texts follow the order of the noted checks. Positions are printed as compared,
    /// after cutting or rounding: 1.999 appears as 1.99 and 314.5 as 314.
    /// </summary>
    [Fact]
    public void Position_and_angle_checks_write_their_exact_texts()
    {
        var r = Run<Map_001_Daytimeシーンでの座標の確認>();
        Passed(r["Checks_write_their_texts"]);
        Assert.Equal(new[]
        {
            "player(1, 0.5, 2)に居ません。\n(1, 0.5, 1.99)に居ました",
            "",
            "",
            "player(1, 0, 0)に居ません。\n(1.11, 0, 0)に居ました",
            "camera(1, 0, 0)に居ました。",
            "",
            "angle(0, 315, 0)に居ません。\n(0, 314, 0)に居ました",
            "angle(0, 315, 0)に居ません。\n(0, 316, 0)に居ました",
            "angle(0, 0, 0)に居ません。\n(0, 0, -3)に居ました",
        }, Notes.Texts);
    }

    [Fact]
    public void Actions_walk_press_and_skip_and_only_a_tap_fails_at_once()
    {
        var r = Run<Map_001_Daytimeシーンでの操作の確認>();
        foreach (var name in new[] { "起動確認", "Walks_end_near_their_target_or_write_a_text", "Walking_to_an_event_point_ends_when_the_event_starts",
                     "Pressing_with_nothing_to_press", "The_message_event_is_pressed_through", "The_fake_touch_is_forced_then_released",
                     "Walking_to_an_event_point_ends_when_the_player_stops_short" })
            Passed(r[name]);

        // Positions 0 to 2 come from the walks, 3 from skipping the event and 4 to 9 from the
        // presses. The message and touch tests add no texts.
        var texts = Notes.Texts;
        Assert.Equal("", texts[0]);
        // A walk may end up to 0.25 units beside its target and still count as arrived.
        Assert.InRange(Notes.Values["walk dx"], 0.0, 0.25);
        Assert.Equal("", texts[1]);
        Assert.StartsWith("playerは (-50, 0, 0) への移動に失敗しました。キャラの座標は (", texts[2]);
        Assert.Equal((double)(int)Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Event, Notes.Values["status"]);
        Assert.Equal("", texts[3]);
        Assert.Equal(new[]
        {
            "",
            "ボタンのクリック先が存在しませんでした",
            "DialogBtn_cancelボタンのクリック先が存在しませんでした",
            "DialogNoButtonボタンのクリック先が存在しませんでした",
            "",
            "Event Layer_099が存在しませんでした",
        }, texts.Skip(4).Take(6));
        // 240 steps of 0.25 s, then the driver's two time-outs before pressing nothing.
        Assert.InRange(Notes.Values["dialog wait"], 60.0 + 4.0, 60.0 + 6.0);
        // Skipping with no event running should end after a short pause instead of waiting out a
        // limit.
        Assert.InRange(Notes.Values["skip without event"], 0.125, 0.2);
        // Two for the dialog press, two each for the object's pointer-down and click.
        Assert.Equal(6, Count(r["Pressing_with_nothing_to_press"], "Operation timed out: "));
        Assert.Equal((double)(int)Quorvel.Lumbra.Inputs.TouchState.TouchEnded, Notes.Values["forced"]);
        Assert.Equal((double)(int)Quorvel.Lumbra.Inputs.TouchState.None, Notes.Values["released"]);
        // The walk stops at the edge of the floor, well before the limit of 30 steps.
        Assert.InRange(Notes.Values["refused walk"], 1.0, 10.0);

        // Failed is the wanted outcome here. The missing "not reached" note proves that the test
        // stopped at the tap.
        var tap = r["A_tap_on_nothing_fails_at_once"];
        Assert.Equal(PlayTestOutcome.Failed, tap.Outcome);
        Assert.Equal("NoSuchButtonをタップ出来ませんでした", tap.Message);
        Assert.DoesNotContain("not reached", texts);
    }

    [Fact]
    public void A_walk_to_an_event_point_still_under_way_after_its_limit_fails_at_once()
    {
        var r = Run<Map_001_Daytimeシーンでのイベント地点への移動の失敗>()["A_walk_that_never_arrives_fails_at_once"];
        Assert.Equal(PlayTestOutcome.Failed, r.Outcome);
        Assert.Equal("イベントが開始されませんでした", r.Message);
        // The failure must come when the 30 steps are used up, neither earlier nor much later.
        Assert.InRange(r.GameSeconds, 30.0, 31.0);
        Assert.Empty(Notes.Texts);
    }

    [Fact]
    public void The_driver_logs_time_outs_on_real_time_and_never_fails()
    {
        var r = Run<Map_001_Daytimeシーンでの操作ドライバの確認>();
        var waits = r["A_held_condition_ends_at_once_and_a_failing_one_after_two_seconds"];
        Passed(waits);
        // A condition that already holds must not cost a frame.
        Assert.Equal(0, Notes.Values["held frames"]);
        // Tested every ten frames; the first test past 2 s of real time gives up, a frame later it ends.
        Assert.InRange(Notes.Values["timeout"], 2.0, 2.0 + 11 / 60.0);
        // The same range as at normal speed shows that the limit does not depend on the time
        // scale.
        Assert.InRange(Notes.Values["timeout at scale 0"], 2.0, 2.0 + 11 / 60.0);
        // One for the missing object and one for the scene that is not loaded; the held condition
        // logs none.
        Assert.Equal(2, Count(waits, "Operation timed out: "));
        Assert.Contains(waits.Log, e => e.message.StartsWith("Operation timed out: ObjectAppeared(NoSuchObject)\n", StringComparison.Ordinal));

        var presses = r["Presses_and_downs"];
        Passed(presses);
        // The inactive path: one time-out for the object, one for the missing click target.
        Assert.Contains(presses.Log, e => e.message.StartsWith("Operation timed out: ObjectAppeared(Triggers/MessageTest)", StringComparison.Ordinal));
        Assert.Contains(presses.Log, e => e.message.StartsWith("Operation timed out: Button  not found", StringComparison.Ordinal));
        Assert.Contains(presses.Log, e => e.message.StartsWith("Operation timed out: GameObject player (GameObject) does not have a IPointerDownHandler component attached", StringComparison.Ordinal));
        // The press is logged as well as the missing handler, so both entries are expected for the
        // player.
        Assert.Contains(presses.Log, e => e.message == "Button down: player (GameObject)");
        Assert.Contains(presses.Log, e => e.message.StartsWith("Operation timed out: Label object player has no Text attached", StringComparison.Ordinal));

        Passed(r["The_component_form_has_a_host_of_its_own"]);
        // 11 stands for one host of each kind, 1 * 10 + 1.
        Assert.Equal(11.0, Notes.Values["hosts"]);
        Assert.Equal(new[] { "mb" }, Notes.Texts);
        Passed(r["A_destroyed_host_is_made_again"]);
        Assert.NotEqual(0, Notes.Values["host after"]);
        // Differing ids show that the destroyed host was replaced and not found again.
        Assert.NotEqual(Notes.Values["host before"], Notes.Values["host after"]);
    }

    [Fact]
    public void Test_events_count_their_runs_and_start_only_in_Playing()
    {
        var r = Run<Map_001_Daytimeシーンでのテストイベントの回数>();
        foreach (var t in r.Values) Passed(t);
        var v = Notes.Values;
        // The numbers are status values: 1 is Menu, 0 is Playing and 2 is Event.
        Assert.Equal(1.0, v["status in menu"]);
        Assert.Equal(0.0, v["status still inside"]);
        Assert.Equal(2.0, v["status entered again"]);
        Assert.Equal(1.0, v["delay gone"]);
        // 1 marks the run after which the event's object was gone: the fourth for the selection,
        // the second for the call.
        Assert.Equal(new[] { 0.0, 0.0, 0.0, 1.0 }, new[] { v["selection after 1"], v["selection after 2"], v["selection after 3"], v["selection after 4"] });
        Assert.Equal(new[] { 0.0, 1.0 }, new[] { v["call after 1"], v["call after 2"] });
        // Two camera moves with three and two delays of 1 s after them; two fades of 2 s from 0 to 1.
        Assert.True(v["scroll"] > 5.0, "scroll " + v["scroll"]);
        // The second fade starts from the overlay's alpha (1, left by the first) and so ends at once.
        Assert.InRange(v["flash"], 2.0, 2.2);
        Assert.Equal(new[] { "", "" }, Notes.Texts);
        Assert.True(v["overlay fade"] > 0.0, "the overlay fades in before it counts as shown");
    }

    /// <summary>
    /// A missing scene fails in the set-up, before the check itself, which is why the message
    /// starts with "SetUp: ".
    /// </summary>
    [Fact]
    public void The_start_up_check_passes_for_a_screen_and_fails_for_a_missing_scene()
    {
        Passed(Run<Titleシーンのテスト>()["起動確認"]);
        var missing = Run<Map_002_Daytimeシーンのテスト>()["起動確認"];
        Assert.Equal(PlayTestOutcome.Failed, missing.Outcome);
        Assert.Equal("SetUp: Map_002_Daytimeが起動しませんでした", missing.Message);
    }

    [Fact]
    public void Dialog_buttons_are_found_at_the_dialog_paths()
    {
        var r = Run<Map_001_Daytimeシーンでのダイアログの確認>();
        Passed(r["Dialog_buttons_are_pressed_when_their_dialog_opens"]);
        Passed(r["The_save_menu_opens_from_the_display_and_closes_by_its_back_button"]);
        // The callbacks add "ok" and "no" before the empty text of their press. The last four
        // empty texts come from the save menu test.
        Assert.Equal(new[] { "ok", "", "no", "", "", "", "", "" }, Notes.Texts);
        // The dialog opens after 5 s, and up to 0.5 s more is allowed for the press to find it.
        Assert.InRange(Notes.Values["ok after"], 5.0, 5.5);
    }

    [Fact]
    public void Animation_waits_read_the_normalized_time_of_layer_0()
    {
        Passed(Run<Map_001_Daytimeシーンでのアニメーション待ちの確認>()["Animation_waits"]);
        Assert.Equal(0.0, Notes.Values["start frames"]);
        // The state lasts 0.5 s but had begun before the clock was read, so a little less than
        // that is accepted.
        Assert.InRange(Notes.Values["short finished"], 0.3, 0.6);
        Assert.Equal(new[] { "", "", "Short アニメーションが開始されませんでした", "アニメーションが完了しませんでした" }, Notes.Texts);
    }

    /// <summary>
    /// The scene name is what comes before シーン; a name without that word is returned whole.
    /// </summary>
    [Theory]
    [InlineData("Map_084_daytimeシーンのテスト", "Map_084_daytime")]
    [InlineData("Map_074_Eveningシーンでのコインの動作テスト", "Map_074_Evening")]
    [InlineData("Title", "Title")]
    public void A_fixture_loads_the_scene_its_name_begins_with(string className, string scene) =>
        Assert.Equal(scene, Quorvel.Lumbra.Tests.SceneBaseTest.SceneNameOf(className));

    /// <summary>
    /// Rounds down and not toward zero: -0.001 becomes -0.01, while 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData(1.239f, 1.23f)]
    [InlineData(-0.001f, -0.01f)]
    [InlineData(2.0f, 2f)]
    public void Floor_to_hundredths(float value, float expected) =>
        Assert.Equal(expected, Quorvel.Lumbra.Tests.SceneBaseTest.FloorSecondDecimal(value));
}
