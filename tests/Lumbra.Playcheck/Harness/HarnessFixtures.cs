/*
 * Drives the harness's waits, checks, walks, presses and driver inside a running scene and records
 * what came of them. A fixture's set-up empties the shared Notes and the save store, then its
 * tests run by their Order and add texts, timings and states. The xunit tests read Notes once the
 * run is over. Tests of one fixture share Notes and the scene, so their order and the state they
 * leave behind matter. Several steps are meant to fail, and a few tests are meant to end as
 * failed.
 */
using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests;

namespace Lumbra.Playcheck.Harness;

/// <summary>What the demonstration fixtures saw, read by the xunit tests after a run.</summary>
internal static class Notes
{
    /// <summary>
    /// Readers compare this list by position, so adding, removing or moving a noted step shifts the
    /// expected texts.
    /// </summary>
    public static readonly List<string> Texts = new();
    /// <summary>
    /// Measurements by name; writing a name again replaces its value.
    /// </summary>
    public static readonly Dictionary<string, double> Values = new();

    public static void Clear()
    {
        Texts.Clear();
        Values.Clear();
    }
}

/// <summary>Base of the demonstrations: the small test map, started from an empty store.</summary>
public abstract class HarnessFixture : SceneBaseTest
{
    /// <summary>
    /// Clearing before the tests, not after them, leaves the notes of the last run readable for
    /// xunit.
    /// </summary>
    public override void OneTimeSetupTestData()
    {
        Notes.Clear();
        SaveAllDelete();
    }

    public override void OneTimeTearDownData() { }

    /// <summary>Runs a step, notes the failure text it wrote (or "") and clears it.</summary>
    protected IEnumerator Note(IEnumerator step)
    {
        // The step must end before its text is read. Clearing the text afterwards keeps an
        // expected failure from failing the whole play test, since a text left at the end is
        // reported as the failure.
        yield return step;
        Notes.Texts.Add(_errorMes);
        _errorMes = string.Empty;
    }

    /// <summary>
    /// Game time, which follows Time.timeScale; the tests that measure real time read
    /// unscaledTimeAsDouble instead.
    /// </summary>
    protected static double Now => Time.timeAsDouble;
}

/// <summary>Each wait passing at once and each failing with its text.</summary>
public class Map_001_Daytimeシーンでの待ちの確認 : HarnessFixture
{
    /// <summary>
    /// The conditions hold already, so no wait may give up a frame. One that yielded even once
    /// would change frameCount and fail the comparison.
    /// </summary>
    [PlayTest, Order(1)]
    public IEnumerator Waits_that_hold_pass_in_the_same_frame()
    {
        int frame = Time.frameCount;
        yield return CheckActiveScene("map_001_daytime");
        yield return CheckEventObject("player");
        yield return CheckFind("Triggers/MessageTest");
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        yield return CheckEventLayer(0);
        yield return CheckDeactiveEventLayer(7);
        yield return CheckDisableTalkWindow();
        PlayAssert.AreEqual(frame, Time.frameCount, "frames waited");
        PlayAssert.AreEqual("", _errorMes);
    }

    /// <summary>
    /// Each wait runs to its limit because its condition stays false: the player is not destroyed,
    /// layer 0 stays active, the map stays loaded. The order of the calls is the order of the texts
    /// the reader expects.
    /// </summary>
    [PlayTest, Order(2)]
    public IEnumerator Waits_that_never_hold_write_their_texts()
    {
        double t0 = Now;
        yield return Note(CheckEventObject("NoSuchEvent"));
        Notes.Values["common wait"] = Now - t0;
        t0 = Now;
        yield return Note(CheckNotActiveScene("Map_001_Daytime"));
        Notes.Values["scene wait"] = Now - t0;
        yield return Note(CheckSceneObject("NoSuchObject"));
        yield return Note(CheckFind("NoSuchObject"));
        yield return Note(CheckEventStart());
        yield return Note(CheckGameStatus(GameCacheEntity.MainGameStatus.Menu));
        yield return Note(CheckEventLayer(7));
        yield return Note(CheckDeactiveEventLayer(0));
        yield return Note(WaitDestroyObj(GetPlayer()));
        yield return Note(CheckFindTalkWindow());
        yield return Note(CheckActiveScene("Title"));
    }

    /// <summary>
    /// The missing object makes the wait use its full 10 s of game time, which at speed 4 takes
    /// about 2.5 s of real time.
    /// </summary>
    [PlayTest, Order(2)]
    public IEnumerator Wait_steps_are_game_time_and_follow_the_speed_setting()
    {
        Time.timeScale = 4f;
        double t0 = Time.unscaledTimeAsDouble;
        yield return CheckFind("NoSuchObject");
        Notes.Values["real time at speed 4"] = Time.unscaledTimeAsDouble - t0;
        // The scale is global, so leaving it at 4 would speed up the tests that follow.
        Time.timeScale = 1f;
        // The wait failed as intended; without this its text would fail the test.
        _errorMes = string.Empty;
    }

    /// <summary>
    /// Neither text is cleared, so this test is expected to fail, with the text for Second.
    /// </summary>
    [PlayTest, Order(3)]
    public IEnumerator A_later_text_replaces_an_earlier_one()
    {
        yield return CheckFind("First");
        yield return CheckFind("Second");
    }

    /// <summary>
    /// Ending is enough to pass: the outcome depends on the text left behind, not on how far the
    /// routine came.
    /// </summary>
    [PlayTest, Order(4)]
    public IEnumerator A_test_that_ends_early_without_a_text_passes()
    {
        yield break;
    }

    /// <summary>
    /// The reader runs this twice, within the whole fixture and alone, and expects "all run" to be
    /// 1 and then 0.
    /// </summary>
    [PlayTest, Order(5)]
    public IEnumerator Notes_whether_the_fixture_runs_as_a_whole()
    {
        Notes.Values["all run"] = _isAllRun ? 1 : 0;
        Notes.Values["player at start"] = GetPlayer() != null ? 1 : 0;
        // The scene is there before the test starts, so this leaves an empty text of length 0.
        yield return CheckActiveScene(_screenName);
        Notes.Values["scene text length"] = _errorMes.Length;
    }
}

/// <summary>The position and angle checks against their exact texts.</summary>
public class Map_001_Daytimeシーンでの座標の確認 : HarnessFixture
{
    /// <summary>
    /// Nine noted checks, where an empty text means the check held. The values sit on or just
    /// beside the limits, so changing a digit can change the outcome.
    /// </summary>
    [PlayTest, Order(1)]
    public IEnumerator Checks_write_their_texts()
    {
        // Coordinates are cut down to hundredths before comparing: 1.004 becomes 1 and matches,
        // but 1.999 becomes 1.99 and misses 2. In the next check 2.001 becomes 2 and passes.
        yield return Note(CheckVector3(new Vector3(1.004f, 0.5f, 1.999f), new Vector3(1f, 0.5f, 2f), "player"));
        yield return Note(CheckVector3(new Vector3(1.004f, 0.5f, 2.001f), new Vector3(1f, 0.5f, 2f), "player"));
        // The edge of the range counts as inside: 1.1 passes for 1 with a tolerance of 0.1, and
        // 1.11 does not.
        yield return Note(CheckVector3Range(new Vector3(1.1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0.1f, 0f, 0f), "player"));
        yield return Note(CheckVector3Range(new Vector3(1.11f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0.1f, 0f, 0f), "player"));
        yield return Note(CheckNotVector3Range(new Vector3(1.05f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0.1f, 0f, 0f), "camera"));
        // Angles are rounded to whole numbers with halves to even: 314.6 gives 315 and passes,
        // 314.5 gives 314 and 315.5 gives 316, and both of those fail.
        yield return Note(CheckVector3Integer(new Vector3(0f, 314.6f, 0f), new Vector3(0f, 315f, 0f), "angle"));
        yield return Note(CheckVector3Integer(new Vector3(0f, 314.5f, 0f), new Vector3(0f, 315f, 0f), "angle"));
        yield return Note(CheckVector3Integer(new Vector3(0f, 315.5f, 0f), new Vector3(0f, 315f, 0f), "angle"));
        yield return Note(CheckVector3RangeInteger(new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f), "angle"));
    }
}

/// <summary>The walks, presses, dialogs, fake touch and event skipping.</summary>
public class Map_001_Daytimeシーンでの操作の確認 : HarnessFixture
{
    /// <summary>
    /// The point (9.6, 0, -17.6), to which tests return the player so that the next one begins
    /// outside the triggers.
    /// </summary>
    private static readonly Vector3 Start = new(6 * 1.6f, 0f, -11 * 1.6f);

    [PlayTest, Order(1)]
    public IEnumerator Walks_end_near_their_target_or_write_a_text()
    {
        var player = GetPlayer();
        var target = Start + new Vector3(-1.6f, 0f, 0f);
        // The last argument decides whether missing the target writes a text. The two walks to x =
        // -50 below differ in nothing else: the first leaves the text empty, the second fills it.
        yield return Note(MoveChara(player, target, true));
        var p = player.transform.position;
        Notes.Values["walk dx"] = MathF.Abs(p.X - target.X);
        // Off the map: the walk is refused and the position never matches.
        yield return Note(MoveChara(player, new Vector3(-50f, 0f, 0f), false));
        yield return Note(MoveChara(player, new Vector3(-50f, 0f, 0f), true));
    }

    [PlayTest, Order(2)]
    public IEnumerator Walking_to_an_event_point_ends_when_the_event_starts()
    {
        var player = GetPlayer();
        // Places the player 3.2 units from Start along z, so the trigger is reached by walking and
        // not by the transport itself.
        player.GetComponent<ICharaMove>()!.Transport(Start + new Vector3(0f, 0f, 2 * 1.6f));
        yield return null;
        var trigger = GameObject.Find("Triggers/DelayTest")!.transform.position;
        yield return MoveEventPoint(player, trigger);
        // Read straight after the walk, while the event is still running; skipping the messages
        // would end it.
        Notes.Values["status"] = (int)GetSaveManager().CacheData.GameStatus;
        yield return SkipEventMessage();
        Notes.Texts.Add(_errorMes);
        player.GetComponent<ICharaMove>()!.Transport(Start);
        // Gives physics a step to see the player at Start before the next test begins.
        yield return new WaitForFixedUpdate();
    }

    /// <summary>
    /// Adds six texts that the reader finds at positions 4 to 9. With 0 the event press gives up
    /// without a text; with 60 it writes one.
    /// </summary>
    [PlayTest, Order(3)]
    public IEnumerator Pressing_with_nothing_to_press()
    {
        yield return Note(ClickEventButton(0f));
        yield return Note(ClickEventButton(60f));
        double t0 = Now;
        yield return Note(ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX.CANCEL));
        Notes.Values["dialog wait"] = Now - t0;
        yield return Note(ClickObject("Canvas_UI/SafeArea/NoButton"));
        t0 = Now;
        // Without a named layer, having no event to skip is no failure and ends within 0.2 s.
        // Naming a layer that is missing writes a text.
        yield return Note(SkipEventMessage());
        Notes.Values["skip without event"] = Now - t0;
        yield return Note(SkipEventMessage("Event Layer_099"));
    }

    /// <summary>
    /// The steps are not wrapped in Note, so a failure text from one of the checks would fail this
    /// test.
    /// </summary>
    [PlayTest, Order(4)]
    public IEnumerator The_message_event_is_pressed_through()
    {
        GetPlayer().GetComponent<ICharaMove>()!.Transport(GameObject.Find("Triggers/MessageTest")!.transform.position);
        yield return CheckEventStart();
        yield return CheckFindScenarioWindow();
        yield return SkipEventMessage();
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        GetPlayer().GetComponent<ICharaMove>()!.Transport(Start);
        yield return new WaitForFixedUpdate();
    }

    [PlayTest, Order(5)]
    public IEnumerator The_fake_touch_is_forced_then_released()
    {
        // Asked for again a frame later, the touch must be the same object. The player's input
        // must hold it too, or a forced state would not reach the player.
        var first = GetTestScreenTouch();
        yield return null;
        PlayAssert.IsTrue(first != null && ReferenceEquals(first, GetTestScreenTouch()), "the same test screen touch both times");
        yield return null;
        PlayAssert.IsTrue(ReferenceEquals(first, GetPlayer().GetComponent<PlayerInput>()!._touch), "the player's input reads the test screen touch");
        yield return OnTouchScreen();
        Notes.Values["forced"] = (int)GetScreenTouch().State;
        // The forced TouchEnded state must be gone after 0.6 s, when the reader expects None.
        yield return new WaitForSeconds(0.6f);
        Notes.Values["released"] = (int)GetScreenTouch().State;
    }

    /// <summary>
    /// Unlike the other presses, a Tap without a target ends the test on the spot, so the note
    /// after it must not appear.
    /// </summary>
    [PlayTest, Order(6)]
    public IEnumerator A_tap_on_nothing_fails_at_once()
    {
        yield return Tap("NoSuchButton");
        Notes.Texts.Add("not reached");
    }

    /// <summary>
    /// The target is off the map and has no event, so the walk can end early just by noticing that
    /// the player has stopped.
    /// </summary>
    [PlayTest, Order(7)]
    public IEnumerator Walking_to_an_event_point_ends_when_the_player_stops_short()
    {
        double t0 = Now;
        yield return MoveEventPoint(GetPlayer(), new Vector3(-50f, 0f, 0f));
        Notes.Values["refused walk"] = Now - t0;
    }
}

/// <summary>The dialog buttons pressed at their paths in the game's dialog.</summary>
public class Map_001_Daytimeシーンでのダイアログの確認 : HarnessFixture
{
    /// <summary>
    /// Started as a routine of its own, so the dialog opens while the test is already waiting in
    /// ClickDialogButton. The callbacks note which answer was pressed.
    /// </summary>
    private IEnumerator OpenLater(float seconds, Quorvel.Lumbra.UI.DialogManager.DialogType type, string answer)
    {
        yield return new WaitForSeconds(seconds);
        Quorvel.Lumbra.UI.DialogManager.SetDialog("", "", type, action: () => Notes.Texts.Add(answer), defaultAction: () => Notes.Texts.Add("no"));
    }

    [PlayTest, Order(1)]
    public IEnumerator Dialog_buttons_are_pressed_when_their_dialog_opens()
    {
        // The press begins with no dialog on screen and has to keep looking for about 5 s. The
        // callback notes "ok" during the press, so it comes before the empty text that Note adds
        // afterwards.
        StartRoutine(OpenLater(5f, Quorvel.Lumbra.UI.DialogManager.DialogType.OK, "ok"));
        double t0 = Now;
        yield return Note(ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX.OK));
        Notes.Values["ok after"] = Now - t0;
        yield return new WaitForSeconds(0.5f);
        // Pressing the wrong button would note "yes" where the reader expects "no".
        StartRoutine(OpenLater(0.5f, Quorvel.Lumbra.UI.DialogManager.DialogType.Normal, "yes"));
        yield return Note(ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX.NO));
    }

    [PlayTest, Order(2)]
    public IEnumerator The_save_menu_opens_from_the_display_and_closes_by_its_back_button()
    {
        yield return Note(ClickObject("Canvas_UI/SafeArea/Footer/btn_main_save"));
        yield return Note(CheckActiveScene("Save"));
        // Not noted, as a missed press shows in the next check: the Save scene would still be
        // there.
        yield return ClickButton("Canvas_UI/SafeArea/BackButton");
        yield return Note(CheckNotActiveScene("Save"));
        yield return Note(CheckGameStatus(GameCacheEntity.MainGameStatus.Playing));
    }
}

/// <summary>A walk toward an event point that is still under way after 30 steps fails the test at once.</summary>
public class Map_001_Daytimeシーンでのイベント地点への移動の失敗 : HarnessFixture
{
    /// <summary>
    /// Waits a frame so that MoveEventPoint has begun the walk before the speed drops. At 0.05
    /// units a second, 30 s cover just 1.5 units.
    /// </summary>
    private static IEnumerator Slow(GameObject player)
    {
        yield return null;
        player.GetComponent<NavMeshAgent>()!.speed = 0.05f;
    }

    [PlayTest, Order(1), Timeout(60000)]
    public IEnumerator A_walk_that_never_arrives_fails_at_once()
    {
        var player = GetPlayer();
        StartRoutine(Slow(player));
        yield return MoveEventPoint(player, new Vector3(0f, 0f, -11 * 1.6f));
        // Reached only if the failed walk did not end the test; the reader expects no texts.
        Notes.Texts.Add("not reached");
    }
}

/// <summary>The driver's own waits and presses.</summary>
public class Map_001_Daytimeシーンでの操作ドライバの確認 : HarnessFixture
{
    /// <summary>
    /// Measures the driver's waits in frames and in real time. A time-out is logged and the routine
    /// goes on, so this test passes despite two of them.
    /// </summary>
    [PlayTest, Order(1)]
    public IEnumerator A_held_condition_ends_at_once_and_a_failing_one_after_two_seconds()
    {
        int frame = Time.frameCount;
        yield return WaitFor(new BoolCondition(() => true));
        Notes.Values["held frames"] = Time.frameCount - frame;
        double t0 = Time.unscaledTimeAsDouble;
        yield return WaitFor(new ObjectAppeared("NoSuchObject"));
        Notes.Values["timeout"] = Time.unscaledTimeAsDouble - t0;
        // Game time stands still at scale 0, so a limit counted in game time would not run out
        // here.
        Time.timeScale = 0f;
        t0 = Time.unscaledTimeAsDouble;
        yield return WaitFor(new SceneLoaded("Title"));
        Notes.Values["timeout at scale 0"] = Time.unscaledTimeAsDouble - t0;
        Time.timeScale = 1f;
    }

    [PlayTest, Order(2)]
    public IEnumerator Presses_and_downs()
    {
        var button = GameObject.Find("Triggers/MessageTest")!;
        // GameObject.Find does not see inactive objects, so Press meets a path that seems to be
        // missing. The reference is taken first, because it could not be found again for
        // reactivation.
        button.SetActive(false);
        yield return Press("Triggers/MessageTest");
        button.SetActive(true);
        // The player exists but has no pointer-down handler and no Text, so both steps log a
        // time-out without failing the test.
        yield return Down("player");
        yield return AssertLabel("player", "text");
    }

    [PlayTest, Order(3)]
    public IEnumerator The_component_form_has_a_host_of_its_own()
    {
        var tool = new GameObject("Tool").AddComponent<UITestDriver.UITestComponent>();
        yield return tool.WaitFor(new BoolCondition(() => true));
        var plain = EngineObject.FindObjectsOfType<MB>(true);
        var component = EngineObject.FindObjectsOfType<UITestDriver.UITestComponent.MB>(true);
        // Packs two counts into one number: one host of each kind gives 1 * 10 + 1 = 11.
        Notes.Values["hosts"] = plain.Length * 10 + component.Length;
        Notes.Texts.Add(component.Length == 1 ? component[0].name : "");
    }

    [PlayTest, Order(4)]
    public IEnumerator A_destroyed_host_is_made_again()
    {
        var host = GameObject.Find(HostName);
        Notes.Values["host before"] = host != null ? host.GetInstanceID() : 0;
        EngineObject.Destroy(host);
        // Gives the destruction a frame to take effect before the next wait has to make a new
        // host.
        yield return null;
        yield return WaitFor(new BoolCondition(() => true));
        var again = GameObject.Find(HostName);
        // An id that differs from the earlier one proves a new host; 0 means none was found.
        Notes.Values["host after"] = again != null ? again.GetInstanceID() : 0;
    }
}

/// <summary>How the test events count their runs and answer an entry outside Playing.</summary>
public class Map_001_Daytimeシーンでのテストイベントの回数 : HarnessFixture
{
    private static readonly Vector3 Start = new(6 * 1.6f, 0f, -11 * 1.6f);

    private ICharaMove Move => GetPlayer().GetComponent<ICharaMove>()!;

    /// <summary>
    /// The fixed update lets physics notice the player inside the trigger, and the frame after it
    /// lets the event start before the caller reads the status.
    /// </summary>
    private IEnumerator Enter(string name)
    {
        Move.Transport(GameObject.Find("Triggers/" + name)!.transform.position);
        yield return new WaitForFixedUpdate();
        yield return null;
    }

    /// <summary>
    /// Waits the same way for the exit to be noticed; a trigger starts its event again only after
    /// the player has left it.
    /// </summary>
    private IEnumerator Leave()
    {
        Move.Transport(Start);
        yield return new WaitForFixedUpdate();
        yield return null;
    }

    /// <summary>
    /// One complete run of an event. Leaving comes last so that the next call counts as a new
    /// entry.
    /// </summary>
    private IEnumerator PlayThrough(string name)
    {
        yield return Enter(name);
        yield return SkipEventMessage();
        yield return Leave();
    }

    /// <summary>
    /// An entry made in Menu is used up: switching back to Playing while the player stands inside
    /// starts nothing. After leaving and entering again the event runs, and its object is gone
    /// afterwards.
    /// </summary>
    [PlayTest, Order(1)]
    public IEnumerator An_entry_outside_Playing_starts_nothing_until_the_player_leaves()
    {
        var cache = GetSaveManager().CacheData;
        cache.GameStatus = GameCacheEntity.MainGameStatus.Menu;
        yield return Enter("DelayTest");
        yield return new WaitForSeconds(0.5f);
        Notes.Values["status in menu"] = (int)cache.GameStatus;
        cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        // Leaves time for a late start to show before the status is noted.
        yield return new WaitForSeconds(0.5f);
        Notes.Values["status still inside"] = (int)cache.GameStatus;
        yield return Leave();
        yield return Enter("DelayTest");
        Notes.Values["status entered again"] = (int)cache.GameStatus;
        yield return SkipEventMessage();
        yield return Leave();
        Notes.Values["delay gone"] = GameObject.Find("Triggers/DelayTest") == null ? 1 : 0;
    }

    /// <summary>
    /// Notes 1 once the event's object is gone. SelectionTest should give 0, 0, 0, 1 and CallTest
    /// 0, 1.
    /// </summary>
    [PlayTest, Order(2)]
    public IEnumerator Selection_plays_four_times_and_call_twice()
    {
        for (int i = 1; i <= 4; i++)
        {
            yield return PlayThrough("SelectionTest");
            Notes.Values["selection after " + i] = GameObject.Find("Triggers/SelectionTest") == null ? 1 : 0;
        }
        for (int i = 1; i <= 2; i++)
        {
            yield return PlayThrough("CallTest");
            Notes.Values["call after " + i] = GameObject.Find("Triggers/CallTest") == null ? 1 : 0;
        }
    }

    [PlayTest, Order(3)]
    public IEnumerator Repeated_records_run_once_per_occurrence()
    {
        double t0 = Now;
        yield return Enter("CameraScrollTest");
        // Waits for the event to end by itself, without skipping, so the time noted is its own.
        // Enter must have started it already, or this wait would end at once.
        yield return new WaitUntil(() => GetSaveManager().CacheData.GameStatus != GameCacheEntity.MainGameStatus.Event);
        Notes.Values["scroll"] = Now - t0;
        yield return Leave();
        t0 = Now;
        yield return Enter("FlashTest");
        yield return new WaitUntil(() => GetSaveManager().CacheData.GameStatus != GameCacheEntity.MainGameStatus.Event);
        Notes.Values["flash"] = Now - t0;
        yield return Leave();
    }

    /// <summary>
    /// The overlay can be found before its fade is over. The time between the two checks must
    /// therefore be above 0.
    /// </summary>
    [PlayTest, Order(4)]
    public IEnumerator The_overlay_is_found_then_fully_shown()
    {
        yield return Enter("OverlayTest");
        yield return Note(CheckFindOverlay());
        double t0 = Now;
        yield return Note(CheckShowOverlay());
        Notes.Values["overlay fade"] = Now - t0;
        yield return SkipEventMessage();
        yield return Leave();
    }
}

/// <summary>A fixture of a screen that is not a map: only the inherited start-up check.</summary>
public class Titleシーンのテスト : HarnessFixture { }

/// <summary>A fixture whose scene does not exist.</summary>
public class Map_002_Daytimeシーンのテスト : HarnessFixture { }

/// <summary>The animation waits on a code-built controller: a short looping state and a long one.</summary>
public class Map_001_Daytimeシーンでのアニメーション待ちの確認 : HarnessFixture
{
    /// <summary>
    /// Builds an animator with a single looping state that is also the default, so it plays without
    /// a trigger. defaultState refers to the state by name, so both must use the same string.
    /// </summary>
    private static Animator Make(string state, float length)
    {
        var layer = new AnimatorControllerLayer { name = "Base Layer", defaultState = state };
        layer.states.Add(new AnimatorState { name = state, length = length, loop = true });
        var controller = new AnimatorController { name = "Demo" };
        controller.layers.Add(layer);
        var animator = new GameObject("Animated_" + state).AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [PlayTest, Order(1)]
    public IEnumerator Animation_waits()
    {
        var shortOne = Make("Short", 0.5f);
        var longOne = Make("Long", 100f);
        // Gives the new animators a frame to enter their states; the start check is then expected
        // to take no frames.
        yield return null;
        int frame = Time.frameCount;
        yield return Note(CheckStartAnimator(shortOne, "Short"));
        Notes.Values["start frames"] = Time.frameCount - frame;
        double t0 = Now;
        yield return Note(WaitFinishAnima(shortOne));
        Notes.Values["short finished"] = Now - t0;
        // The short state has already run through once, so asking for its start now fails with a
        // text. The 100 s state cannot finish within the wait's limit and fails too.
        yield return Note(CheckStartAnimator(shortOne, "Short"));
        yield return Note(WaitFinishAnima(longOne));
    }
}
