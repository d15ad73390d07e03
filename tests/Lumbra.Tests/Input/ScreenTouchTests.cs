/*
 * Tests how raw touch phases become TouchState values, one engine frame at a time. Frame sets a
 * phase and a position on TestScreenTouch, steps the host and returns the state for that frame.
 * The game status in the SaveManager decides whether touches are reported, so the constructor sets
 * it to Playing before the touch object exists. Later tests swap in another source on the same
 * state machine: one with a settable finger count, and the mouse-driven ScreenTouch.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Input;

/// <summary>The touch-state machine, fed frame by frame.</summary>
public sealed class ScreenTouchTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SaveManager _save;
    private readonly TestScreenTouch _touch;
    private readonly LogCapture _log = new();

    public ScreenTouchTests()
    {
        EngineHost.Reset();
        _host = new HeadlessHost();
        _save = new GameObject("SaveManager(Clone)").AddComponent<SaveManager>();
        _save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _touch = new GameObject("ScreenTouch(Clone)").AddComponent<TestScreenTouch>();
        _host.Step();
    }

    public void Dispose()
    {
        // The log capture is released before the engine it listens to is reset.
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// One call is exactly one frame, so the number of calls is also a measure of time. Position
    /// stays at (100, 100) unless given, which keeps a held press still.
    /// </summary>
    private TouchState Frame(OrnPhase phase, float x = 100, float y = 100)
    {
        _touch.Phase = phase;
        _touch.Position = new Vector3(x, y, 0);
        _host.Step();
        return _touch.State;
    }

    // Frames as "phase x y"; the expected state after each.
    [Theory]
    [InlineData("tap", "B 100 100|E 100 100|N 0 0", "TouchBegan|TouchEnded|None")]
    [InlineData("held tap", "B 100 100|S 100 100|E 100 100|N 0 0", "TouchBegan|Touching|TouchEnded|None")]
    [InlineData("30 px stays a touch", "B 100 100|M 130 70|M 130 130|E 130 130", "TouchBegan|Touching|Touching|TouchEnded")]
    [InlineData("30.5 px drags", "B 100 100|M 130.5 100|M 200 100|M 200 100|E 200 100|N 0 0", "TouchBegan|MoveBegan|Moving|Moving|MoveEnded|None")]
    [InlineData("drag on y", "B 100 100|S 100 100|M 100 69|E 100 69", "TouchBegan|Touching|MoveBegan|MoveEnded")]
    [InlineData("cancel holds", "B 100 100|C 100 100|E 100 100", "TouchBegan|Touching|TouchEnded")]
    public void Tap_and_drag_states_follow_the_pointer(string name, string frames, string expected)
    {
        // The rows show that the drag limit applies to each axis by itself: (130, 70) is about 42
        // px from the press but only 30 on x and on y, so it stays a touch. 30.5 on x or 31 on y
        // starts a drag.
        var states = new List<string>();
        foreach (var f in frames.Split('|'))
        {
            var p = f.Split(' ');
            var phase = p[0] switch
            {
                "B" => OrnPhase.Began, "M" => OrnPhase.Moved, "S" => OrnPhase.Stationary,
                "E" => OrnPhase.Ended, "C" => OrnPhase.Canceled, _ => OrnPhase.None,
            };
            // The invariant culture makes "130.5" parse the same on machines that use a decimal
            // comma.
            states.Add(Frame(phase, float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)).ToString());
        }
        // The row's name and the real states go into the message, since a bare comparison would
        // not tell which sequence failed.
        Assert.True(string.Join("|", states) == expected, $"{name}: {string.Join("|", states)}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void A_long_press_begins_after_0_2_s_of_real_time_at_any_time_scale_and_never_drags(float scale)
    {
        Time.timeScale = scale;
        Assert.Equal(TouchState.TouchBegan, Frame(OrnPhase.Began));
        // Starts at 1 for the press frame and adds one for each Touching frame. Ten of those give
        // 11; the frame that reports LongTouchBegan ends the loop uncounted.
        int frames = 1;
        while (Frame(OrnPhase.Stationary) == TouchState.Touching) frames++;
        Assert.Equal(TouchState.LongTouchBegan, _touch.State);
        // 0.2 s at 60 frames a second: reported in the 12th frame after the press, whatever the scale.
        Assert.Equal(11, frames);
        // The pointer jumps 300 px, far past the drag limit, yet a long press that has begun keeps
        // its own states to the end.
        Assert.Equal(TouchState.LongTouching, Frame(OrnPhase.Moved, 400, 400));
        Assert.Equal(TouchState.LongTouching, Frame(OrnPhase.Moved, 500, 100));
        Assert.Equal(TouchState.LongTouchEnded, Frame(OrnPhase.Ended));
        Assert.Equal(TouchState.None, Frame(OrnPhase.None));
    }

    [Fact]
    public void Leaving_play_resets_at_once_without_an_end_and_drops_the_long_press_timer()
    {
        Frame(OrnPhase.Began);
        Frame(OrnPhase.Moved, 200, 100);
        Assert.Equal(TouchState.Moving, Frame(OrnPhase.Moved, 210, 100));
        _save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Event;
        // No MoveEnded is reported here, so code that waits for an end state will not get one when
        // play is interrupted.
        Assert.Equal(TouchState.None, Frame(OrnPhase.Moved, 220, 100));
        Assert.Equal(TouchState.None, Frame(OrnPhase.Ended));

        _save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        Assert.Equal(TouchState.TouchBegan, Frame(OrnPhase.Began));
        _save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Menu;
        // One frame outside play while the press is being timed is enough to drop the timer.
        Frame(OrnPhase.Stationary);
        _save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        // Thirty frames are about 0.5 s, well past the 0.2 s at which a surviving timer would have
        // reported a long press.
        for (int i = 0; i < 30; i++) Assert.NotEqual(TouchState.LongTouchBegan, Frame(OrnPhase.None));
    }

    /// <summary>A code-fed touch whose finger count can be raised, as with multi-touch on.</summary>
    private sealed class TwoFingerTouch : AScreenTouch
    {
        public int Count = 1;
        public OrnPhase Phase = OrnPhase.None;
        public Vector3 Position;
        /// <summary>
        /// A fixed ray is enough, because this test looks only at states and the touch point.
        /// </summary>
        public override Ray TouchRay => new(Vector3.Zero, Vector3.UnitZ);
        public override OrnPhase GetPhase() => Phase;
        public override Vector3 GetPosition() => Position;
        public override int GetTouchCount() => Count;
    }

    [Fact]
    public void A_second_finger_ends_the_touch_as_a_release_would()
    {
        UnityObjectRemover.Remove(_touch);
        var touch = new GameObject("TwoFingers").AddComponent<TwoFingerTouch>();
        // Like Frame, but feeds the two-finger source and also sets how many fingers are down.
        TouchState Step(OrnPhase phase, float x, int count)
        {
            touch.Phase = phase;
            touch.Position = new Vector3(x, 100, 0);
            touch.Count = count;
            _host.Step();
            return touch.State;
        }

        Assert.Equal(TouchState.TouchBegan, Step(OrnPhase.Began, 100, 1));
        Assert.Equal(TouchState.MoveBegan, Step(OrnPhase.Moved, 200, 1));
        // The finger is still moving, but the count of 2 ends the drag at once; the next frame is
        // None with both fingers still down.
        Assert.Equal(TouchState.MoveEnded, Step(OrnPhase.Moved, 210, 2));
        Assert.Equal(TouchState.None, Step(OrnPhase.Moved, 220, 2));
        // The touch point stays that of the last frame with one finger.
        Assert.Equal(new Vector3(200, 100, 0), touch.TouchPoint);

        Assert.Equal(TouchState.TouchBegan, Step(OrnPhase.Began, 100, 1));
        // The kind of end follows the state before it: a press that had not moved ends as
        // TouchEnded, a drag as MoveEnded.
        Assert.Equal(TouchState.TouchEnded, Step(OrnPhase.Stationary, 100, 2));
        // No long press follows from the ended touch.
        for (int i = 0; i < 20; i++) Assert.Equal(TouchState.None, Step(OrnPhase.Stationary, 100, 1));
    }

    [Fact]
    public void A_forced_state_is_reported_every_frame_until_none_is_forced()
    {
        _touch.ChangeDebugState(TouchState.TouchEnded);
        // The pointer reports Began in every one of these frames, and the forced state wins each
        // time.
        for (int i = 0; i < 5; i++) Assert.Equal(TouchState.TouchEnded, Frame(OrnPhase.Began));
        // None lifts the force instead of forcing None, so the next Began is read as a fresh
        // press.
        _touch.ChangeDebugState(TouchState.None);
        Assert.Equal(TouchState.TouchBegan, Frame(OrnPhase.Began));
    }

    private sealed class PanelJudge : MonoBehaviour, IPhotoTouchJudge
    {
        /// <summary>
        /// Positions with x up to 500 act as the panel, where a press is refused; to the right of
        /// that it is accepted.
        /// </summary>
        public bool IsTouchJudgeable(Vector3 screenPosition) => screenPosition.X > 500;
    }

    [Fact]
    public void In_photo_mode_a_press_that_starts_on_the_option_panel_reports_nothing()
    {
        new GameObject("OptionsButton").AddComponent<PanelJudge>();
        _save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Photo;
        // The judge refuses x = 100, so the press stays hidden up to and including its release.
        Assert.Equal(TouchState.None, Frame(OrnPhase.Began, 100, 100));
        Assert.Equal(TouchState.None, Frame(OrnPhase.Ended, 100, 100));
        // Begun elsewhere, sliding over the panel goes on.
        Assert.Equal(TouchState.TouchBegan, Frame(OrnPhase.Began, 900, 100));
        // Now at x = 100, which the judge would refuse for a new press; only the starting point
        // counts.
        Assert.Equal(TouchState.MoveBegan, Frame(OrnPhase.Moved, 100, 100));
    }

    [Fact]
    public void The_mouse_drives_the_play_touch_and_a_press_on_a_button_is_hidden()
    {
        var touch = _touch.gameObject.AddComponent<ScreenTouch>();
        UnityObjectRemover.Remove(_touch);
        // Four steps over 200 px make 50 px each, more than the 30 px limit, so the first step is
        // already MoveBegan and the other three are Moving. With press, release and one idle frame
        // that makes the seven states below.
        InputSim.Drag(new Vector2(100, 100), new Vector2(300, 100), steps: 4);
        var states = new List<TouchState>();
        for (int i = 0; i < 7; i++)
        {
            _host.Step();
            states.Add(touch.State);
        }
        Assert.Equal(new[] { TouchState.TouchBegan, TouchState.MoveBegan, TouchState.Moving, TouchState.Moving, TouchState.Moving, TouchState.MoveEnded, TouchState.None }, states);
        // The starting point stays where the press began, whatever the drag did afterwards.
        Assert.Equal(new Vector3(100, 100, 0), touch.InitPoint);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject("Button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // Anchors and pivot at zero put the button's lower left corner at the canvas corner, so
        // its 200 by 200 area covers the tap at (50, 50).
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        // Gives the new canvas and button a frame of their own before the tap is queued.
        _host.Step();
        InputSim.Tap(new Vector2(50, 50));
        _host.Step();
        Assert.Equal(TouchState.None, touch.State);
        _host.Step();
        // The release is hidden as well as the press, so no lone TouchEnded reaches the game from
        // a tap on a button.
        Assert.Equal(TouchState.None, touch.State);
    }
}

internal static class UnityObjectRemover
{
    /// <summary>Takes a touch source off its object at once, so only the other one runs.</summary>
    public static void Remove(Component c) => EngineObject.DestroyImmediate(c);
}
