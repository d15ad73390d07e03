/*
 * Tests VirtualStick's arithmetic and then PlayerInput as a whole on a small map. A test feeds
 * phases and positions into TestScreenTouch, steps the world and reads the player's position, the
 * stick's visibility and the number of times the CountingEye fired. Drag and Release go through
 * the phases as a finger would, while Tap forces the final touch state directly. Running speed is
 * 260 and one frame's step is speed times 0.0006, so a running player covers 0.156 a frame.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests.Chara;

namespace Quorvel.Lumbra.Tests.Input;

/// <summary>The stick's speed vectors and the player's answers to taps and drags.</summary>
public sealed class PlayerInputTests : IDisposable
{
    private readonly MapWorld _w = new();
    private readonly TestScreenTouch _touch;
    private readonly GameObject _player;
    private readonly PlayerInput _input;
    private readonly CountingEye _eye;

    public PlayerInputTests()
    {
        _touch = new GameObject("ScreenTouch(Clone)").AddComponent<TestScreenTouch>();
        _player = MapWorld.Player(Vector3.Zero);
        _input = _player.GetComponent<PlayerInput>()!;
        // Given before the first frames run, so the input has its stick template when it starts.
        _input._stick = Stick();
        _eye = _player.GetComponentInChildren<CountingEye>()!;
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A stick template: centre, pointer and an arrow resting 60 px above the centre.</summary>
    private static VirtualStick Stick()
    {
        var tpl = Template.Create("VirtualStick", root =>
        {
            var stick = root.AddComponent<VirtualStick>();
            Transform Part(string name, float y)
            {
                var go = new GameObject(name);
                go.transform.SetParent(root.transform, false);
                go.transform.position = new Vector3(0, y, 0);
                return go.transform;
            }
            stick._center = Part("Center", 0);
            stick._pointer = Part("Pointer", 0);
            stick._arrow = Part("Arrow", 60);
        });
        return tpl.root.GetComponent<VirtualStick>()!;
    }

    /// <summary>
    /// Makes a live copy of the template, lets it start for one frame and then centres it at (500,
    /// 300), the point the stick tests measure from.
    /// </summary>
    private VirtualStick NewStick()
    {
        var s = EngineObject.Instantiate(Stick());
        _w.Step();
        s.Init(new Vector3(500, 300, 0));
        return s;
    }

    [Theory]
    [InlineData(4, 60, 0, 260)]
    [InlineData(60, -4, 260, 0)]
    [InlineData(20, 0, 80, 0)]
    [InlineData(47, 0, 80, 0)]
    [InlineData(48, 0, 260, 0)]
    [InlineData(5, -5, 0, 0)]
    [InlineData(200, 0, 260, 0)]
    public void The_stick_gives_walk_or_run_speed_per_axis(float dx, float dy, float speedX, float speedZ)
    {
        var stick = NewStick();
        var v = stick.UpdatePosition(new Vector3(500 + dx, 300 + dy, 0), new Vector3(500, 300, 0));
        // Each axis gets its own speed, applied to the normalized direction. For (4, 60) the x
        // offset is too small and gives 0, while z gives 60 / 60.13 * 260, about 259.4. An offset
        // of 5 still gives 0, 20 to 47 walk at 80, and 48 already runs at 260.
        var n = Vector2.Normalize(new Vector2(dx, dy));
        Assert.Equal(n.X * speedX, v.X, 3);
        Assert.Equal(0f, v.Y);
        Assert.Equal(n.Y * speedZ, v.Z, 3);
        Assert.Equal(v != Vector3.Zero, stick._arrowObj!.activeSelf);
    }

    [Fact]
    public void A_long_drag_holds_the_pointer_and_the_arrow_on_the_rim()
    {
        var stick = NewStick();
        stick.UpdatePosition(new Vector3(700, 300, 0), new Vector3(500, 300, 0));
        // The drag is 200 px long but the pointer stops 120 px from the centre; the arrow keeps
        // its resting distance of 60 px.
        Assert.Equal(new Vector3(620, 300, 0), stick._pointer!.position);
        Assert.Equal(new Vector3(560, 300, 0), stick._arrow!.position);
        // The arrow rests pointing up at 0 degrees, so pointing right is a turn of -90, which
        // Repeat brings to 270.
        Assert.Equal(270f, Mathf.Repeat(stick._arrow.localEulerAngles.Z, 360f), 3);
    }

    [Fact]
    public void A_step_follows_the_camera_yaw()
    {
        var step = PlayerInput.StickStep(new Vector3(0, 0, 260), 45f);
        // 260 * 0.0006 = 0.156, and a yaw of 45 degrees splits it evenly into about 0.110 on x and
        // on z.
        Assert.Equal(260 * 0.0006f * MathF.Sqrt(0.5f), step.X, 4);
        Assert.Equal(260 * 0.0006f * MathF.Sqrt(0.5f), step.Z, 4);
    }

    /// <summary>
    /// Presses at (500, 300) and jumps to the offset, which must be long enough to count as a drag.
    /// The phase is left at Moved, so the drag goes on in later frames until Release.
    /// </summary>
    private void Drag(float dx, float dy, int movingFrames)
    {
        _touch.Phase = OrnPhase.Began;
        _touch.Position = new Vector3(500, 300, 0);
        _w.Step();
        _touch.Phase = OrnPhase.Moved;
        _touch.Position = new Vector3(500 + dx, 300 + dy, 0);
        _w.Step(1 + movingFrames); // MoveBegan, then the moving frames
    }

    /// <summary>
    /// The phase returns to None only after the frame that saw the end; no further frame is run
    /// here.
    /// </summary>
    private void Release()
    {
        _touch.Phase = OrnPhase.Ended;
        _w.Step();
        _touch.Phase = OrnPhase.None;
    }

    [Fact]
    public void A_drag_runs_the_player_one_step_a_frame_and_the_stick_shows_until_release()
    {
        Drag(0, 60, 10);
        Assert.True(_input.StickInstance!.IsShown);
        // The camera looks along +z: up on screen is +z in the world, 0.156 a frame when running.
        Assert.Equal(1.56f, _player.transform.position.Z, 3);
        Assert.Equal(0f, _player.transform.position.X, 4);
        Assert.True(_player.transform.forward.Z > 0.9f);
        Release();
        Assert.False(_input.StickInstance.IsShown);
        // Letting go of a drag must not be taken for a tap.
        Assert.Equal(0, _eye.Fired);
    }

    private void Tap()
    {
        // TouchEnded is the state that counts as a tap. It is forced for one frame only, then the
        // force is lifted so that later frames do not tap again.
        _touch.ChangeDebugState(TouchState.TouchEnded);
        _w.Step();
        _touch.ChangeDebugState(TouchState.None);
    }

    [Fact]
    public void Taps_fire_the_eye_at_most_once_per_half_second_of_real_time()
    {
        // Puts the first tap more than half a second after the clock's start, so the spacing rule
        // cannot refuse it.
        _w.RunSeconds(0.6);
        Tap();
        Assert.Equal(1, _eye.Fired);
        _w.RunSeconds(0.4);
        Tap();
        Assert.Equal(1, _eye.Fired);
        _w.RunSeconds(0.6);
        Tap();
        Assert.Equal(2, _eye.Fired);

        _input.DelayInput();
        _w.RunSeconds(0.3);
        Tap();
        Assert.Equal(2, _eye.Fired);

        // A clock that went backwards accepts the tap.
        _input._lastPointerTime = Time.realtimeSinceStartup + 100f;
        Tap();
        Assert.Equal(3, _eye.Fired);
    }

    [Fact]
    public void Tap_spacing_counts_real_time_whatever_the_time_scale()
    {
        Time.timeScale = 5f;
        _w.RunSeconds(0.6);
        Tap();
        Assert.Equal(1, _eye.Fired);
        // 0.4 s of real time is 2 s of game time here: still too soon.
        _w.RunSeconds(0.4);
        Tap();
        Assert.Equal(1, _eye.Fired);
        // Now 0.6 s after the accepted tap but only 0.2 s after the refused one: a refused tap
        // does not start the wait anew.
        _w.RunSeconds(0.2);
        Tap();
        Assert.Equal(2, _eye.Fired);
    }

    [Fact]
    public void A_drag_moves_the_player_along_the_screen_direction_turned_by_the_camera_yaw()
    {
        Camera.main!.transform.eulerAngles = new Vector3(45, 45, 0);
        Drag(0, 60, 10);
        // Up on screen, seen by a camera turned 45 degrees clockwise: along (+x, +z) / sqrt 2.
        float along = 1.56f * MathF.Sqrt(0.5f);
        Assert.Equal(along, _player.transform.position.X, 3);
        Assert.Equal(along, _player.transform.position.Z, 3);
    }

    [Fact]
    public void During_an_event_the_stick_hides_and_taps_do_nothing()
    {
        Drag(60, 0, 3);
        Assert.True(_input.StickInstance!.IsShown);
        // The drag is still held here, so the stick has to hide without any release.
        _w.Status = GameCacheEntity.MainGameStatus.Event;
        _w.Step();
        Assert.False(_input.StickInstance.IsShown);
        // Rules out the half-second spacing as the reason why the tap does nothing.
        _w.RunSeconds(1);
        Tap();
        Assert.Equal(0, _eye.Fired);
    }

    [Fact]
    public void A_menu_pauses_a_walk_and_closing_it_walks_on_to_the_destination()
    {
        Assert.True(_input.TryWalkTo(new Vector3(4.8f, 0, 0), 1f));
        _w.RunSeconds(0.5);
        _w.Status = GameCacheEntity.MainGameStatus.Menu;
        _w.Step();
        float x = _player.transform.position.X;
        _w.RunSeconds(1);
        // Compared without tolerance: a paused walk must not creep at all.
        Assert.Equal(x, _player.transform.position.X);

        _w.Status = GameCacheEntity.MainGameStatus.Playing;
        var move = _player.GetComponent<ICharaMove>()!;
        _w.Step();
        Assert.True(_w.RunUntil(move.IsMoveFinish, 10));
        // The walk ends exactly on the destination, without overshoot or a remainder.
        Assert.Equal(4.8f, _player.transform.position.X);
    }

    [Fact]
    public void In_photo_mode_a_drag_still_moves_the_paused_player_but_a_tap_fires_nothing()
    {
        _w.Status = GameCacheEntity.MainGameStatus.Photo;
        _w.Step();
        Drag(-60, 0, 5);
        // Five moving frames to the left: 5 * -0.156 = -0.78.
        Assert.Equal(-0.78f, _player.transform.position.X, 3);
        Release();
        _w.RunSeconds(1);
        Tap();
        Assert.Equal(0, _eye.Fired);
    }
}
