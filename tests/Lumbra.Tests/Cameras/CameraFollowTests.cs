/*
 * Drives the camera rig of a CameraWorld frame by frame and checks where the camera stands
 * relative to the point it follows. Started() runs the first frame, in which the rig takes up its
 * pose, so whatever start-up reads, such as saved locks or the player's yaw, has to be set before
 * it. After that a test moves the player or calls the rig, steps the host and compares CameraAt
 * with the expected point plus (-10, 4, -10). Locks hold single axes of that follow point, and
 * fixed point moves replace it until the rig is told to follow the object again.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>The rig's start-up, follow rule, fixed point moves and axis locks with their save and restore.</summary>
public sealed class CameraFollowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so locks, saves and player
    /// positions don't carry over between cases.
    /// </summary>
    private readonly CameraWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together.
    /// MapCameraTests uses it too.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Start_up_keeps_the_authored_horizontal_offset_four_units_above_the_player_and_follows_it()
    {
        _w.Started();
        var player = _w.Player.transform;
        // The authored (-10, 0, -10) acts as an offset from the player, not as a world position:
        // with the player at (4.5, 0.225, 0.5) the camera lands at (-5.5, 4.225, -9.5).
        Near(player.position + new Vector3(-10f, 4f, -10f), _w.CameraAt);
        var euler = _w.CameraObject.transform.eulerAngles;
        Assert.Equal(6.14f, euler.X, 2);
        Assert.Equal(45f, euler.Y, 2);
        Assert.Equal(6.14f, _w.Rig.GetCurrentAngleY(), 2);
        Assert.Equal(45, _w.Rig.GetCurrentAngle());
        Assert.True(_w.Log.Contains(CameraPosition.NO_MAP_SETTING_WARNING, LogType.Warning));

        player.position += new Vector3(1.6f, 0.5f, -3.2f);
        // One step is enough because the follow has no easing; the camera is at its full offset in
        // the next frame.
        _w.Host.Step();
        Near(player.position + new Vector3(-10f, 4f, -10f), _w.CameraAt);
    }

    [Fact]
    public void A_player_turned_at_start_turns_the_camera_with_it()
    {
        // The yaw must be in place before the first frame, hence a world of its own. Its
        // constructor resets the engine host, so this test leaves _w alone.
        using var w = new CameraWorld(playerYaw: 90f);
        w.Started();
        // The authored 45 degrees plus the player's 90.
        Assert.Equal(135, w.Rig.GetCurrentAngle());
        Assert.Equal(135f, w.CameraObject.transform.eulerAngles.Y, 2);
        // The offset turned 90 degrees clockwise about the player.
        Near(w.Player.transform.position + new Vector3(-10f, 4f, 10f), w.CameraAt);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_locked_axis_holds_while_the_player_walks_and_the_others_follow(bool fixX, bool fixZ)
    {
        _w.Started();
        var start = _w.CameraAt;
        _w.Rig._fixedX = fixX;
        _w.Rig._fixedZ = fixZ;
        _w.Player.transform.position += new Vector3(3f, 1f, 2f);
        _w.Host.RunFrames(5);
        var cam = _w.CameraAt;
        Assert.Equal(fixX ? start.X : start.X + 3f, cam.X, 3);
        Assert.Equal(start.Y + 1f, cam.Y, 3);
        Assert.Equal(fixZ ? start.Z : start.Z + 2f, cam.Z, 3);
        // This is the follow point, not the camera: a free x goes from 4.5 to 7.5 with the player,
        // a held one stays at 4.5.
        Assert.Equal(fixX ? 4.5f : 7.5f, _w.Rig._fixedTargetPosX, 3);

        _w.Rig._fixedX = _w.Rig._fixedZ = false;
        // A released axis catches up in a single step.
        _w.Host.Step();
        Near(_w.Player.transform.position + new Vector3(-10f, 4f, -10f), _w.CameraAt);
    }

    [Theory]
    [InlineData(false, 1.5)]
    [InlineData(true, 0.5)]
    public void A_fixed_point_move_takes_base_time_per_block_along_x_and_z(bool fixX, double seconds)
    {
        _w.Started();
        _w.Rig._fixedX = fixX;
        var from = _w.Rig.GetTargetPosition();
        int calls = 0;
        // A block is 1.6 units, so this is two blocks along x and one along z: 3 x 0.5 s = 1.5 s.
        // With x locked, its two blocks drop out of both the path and the time, leaving 0.5 s.
        _w.Rig.SetTargetPosition(from + new Vector3(3.2f, 0f, 1.6f), 0.5f, () => calls++);
        // Stops 0.05 s short of the end, then runs 0.05 s past it, to pin the callback to the
        // expected time.
        _w.Host.RunSeconds(seconds - 0.05);
        Assert.Equal(0, calls);
        _w.Host.RunSeconds(0.1);
        Assert.Equal(1, calls);
        var expected = from + new Vector3(fixX ? 0f : 3.2f, 0f, 1.6f);
        Near(expected, _w.Rig.GetTargetPosition(), 0.001f);
        Near(expected + new Vector3(-10f, 4f, -10f), _w.CameraAt);

        // The point stays while the player walks away, until the rig follows the object again.
        _w.Player.transform.position += new Vector3(0f, 0f, 5f);
        _w.Host.Step();
        Near(expected + new Vector3(-10f, 4f, -10f), _w.CameraAt);
        _w.Rig.ResetTargetPosition();
        // In the locked case x would still be held after the reset, so the lock has to go as well.
        _w.Rig._fixedX = false;
        _w.Host.Step();
        Near(_w.Player.transform.position + new Vector3(-10f, 4f, -10f), _w.CameraAt);
    }

    [Fact]
    public void A_fixed_point_move_of_no_time_jumps_and_calls_back_in_the_call_and_a_new_move_ends_the_running_one_first()
    {
        _w.Started();
        var from = _w.Rig.GetTargetPosition();
        var order = new List<string>();
        // Eight units are five blocks, so at 1 s a block this move would run for 5 s and is still
        // under way after ten frames.
        _w.Rig.SetTargetPosition(from + new Vector3(8f, 0f, 0f), 1f, () => order.Add("first"));
        _w.Host.RunFrames(10);
        _w.Rig.SetTargetPosition(from + new Vector3(0f, 0f, 1.6f), 0f, () => order.Add("second"));
        // The interrupted move still calls back, and does so before the new one; code waiting on
        // it is not left hanging.
        Assert.Equal(new[] { "first", "second" }, order);
        Near(from + new Vector3(0f, 0f, 1.6f), _w.Rig.GetTargetPosition(), 0.001f);
        // Runs past the 5 s the first move would have taken, to show its callback doesn't come a
        // second time.
        _w.Host.RunSeconds(6);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void A_horizontal_move_keeps_the_height_of_the_followed_object()
    {
        _w.Started();
        bool done = false;
        // The height of 9 is ignored in favour of the player's 0.225.
        _w.Rig.SetTargetHorizontalPosition(new Vector3(1f, 9f, 2f), 0f, () => done = true);
        Assert.True(done);
        Near(new Vector3(1f, 0.225f, 2f), _w.Rig.GetTargetPosition(), 0.001f);
    }

    [Fact]
    public void Locks_set_aside_for_an_event_come_back_only_inside_a_lock_box()
    {
        _w.Started();
        _w.Rig._fixedX = true;
        _w.Rig._fixedZ = true;
        // Clears both locks but remembers them for the restore below.
        _w.Rig.ResetFixedTargetPos();
        Assert.False(_w.Rig._fixedX || _w.Rig._fixedZ);

        // Outside every box: the locks stay cleared.
        _w.Rig.RestoreFixedTargetPos();
        Assert.False(_w.Rig._fixedX || _w.Rig._fixedZ);

        var box = new GameObject("FixCameraPoint") { tag = CameraPosition.FIX_CAMERA_POINT_TAG };
        // Centred on the player, so the player's position is inside the box when the restore looks
        // for one.
        box.transform.position = _w.Player.transform.position;
        box.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 3f);
        // Sets x alone this time, so a z lock left over from the first round would show up below.
        _w.Rig._fixedX = true;
        _w.Rig.ResetFixedTargetPos();
        _w.Rig.RestoreFixedTargetPos();
        Assert.True(_w.Rig._fixedX);
        Assert.False(_w.Rig._fixedZ);

        // Nothing set aside: nothing to restore.
        _w.Rig._fixedX = false;
        // The restore above used up what was set aside, so clearing x by hand and restoring again
        // must leave it clear.
        _w.Rig.RestoreFixedTargetPos();
        Assert.False(_w.Rig._fixedX);
    }

    [Fact]
    public void Saved_locks_wait_for_the_end_of_an_event_and_the_final_check_clears_the_mark()
    {
        var main = _w.Save.MainData;
        main._hasCameraFixed = true;
        main._cameraFixedX = true;
        main._cameraFixedTargetPosX = 2.5f;
        main._cameraFixedTargetPosZ = -7f;
        // Set before the first frame, so start-up meets the saved locks during an event and leaves
        // them, and their mark, untouched.
        _w.Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Event;
        _w.Started();
        Assert.False(_w.Rig._fixedX);
        Assert.True(main._hasCameraFixed);

        _w.Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        // With false the locks are applied but the mark stays, so a later check can still read
        // them; true ends that.
        _w.Rig.CheckSavedCameraData(false);
        Assert.True(_w.Rig._fixedX);
        Assert.True(main._hasCameraFixed);
        _w.Rig.CheckSavedCameraData(true);
        Assert.False(main._hasCameraFixed);
        _w.Host.Step();
        // The locked x is the saved one, whatever the player's x.
        Assert.Equal(2.5f - 10f, _w.CameraAt.X, 3);
        // Only x was marked as locked in the save, so the saved z of -7 has no effect and z
        // follows the player.
        Assert.Equal(_w.Player.transform.position.Z - 10f, _w.CameraAt.Z, 3);
    }

    [Fact]
    public void A_save_takes_the_locks_from_the_rig_on_the_main_camera()
    {
        _w.Started();
        _w.Rig._fixedZ = true;
        _w.Host.Step();
        var main = new MainEntity();
        // The entity is handed no rig and finds it through the main camera. Both coordinates of
        // the follow point are stored, even for x, which isn't locked.
        main.SetCameraFixed();
        Assert.False(main._cameraFixedX);
        Assert.True(main._cameraFixedZ);
        Assert.Equal(4.5f, main._cameraFixedTargetPosX, 3);
        Assert.Equal(0.5f, main._cameraFixedTargetPosZ, 3);
    }

    [Fact]
    public void Without_a_player_the_follow_point_stays_where_it_was()
    {
        _w.Started();
        var before = _w.CameraAt;
        // Destroyed at once rather than at the end of the frame, so the next step already runs
        // without a player.
        EngineObject.DestroyImmediate(_w.Player);
        _w.Host.RunFrames(3);
        Near(before, _w.CameraAt, 0.0001f);
        Assert.Empty(_w.Log.UnexpectedErrors());
    }

    [Fact]
    public void Photo_offsets_add_to_the_position_and_the_height_limit_lowers_in_steps()
    {
        _w.Started();
        var before = _w.CameraAt;
        _w.Rig.SetPhotoCameraPositionX(1f);
        _w.Rig.SetPhotoCameraPositionY(0.5f);
        _w.Host.Step();
        Near(before + new Vector3(1f, 0.5f, 0f), _w.CameraAt);
        // Still measured from the position before the photo offsets: the argument takes the place
        // of the current (1, 0.5) and isn't added to it.
        Near(before + new Vector3(0f, 2f, 0f), _w.Rig.GetExpectedCameraPosistion(new Vector2(0f, 2f)));

        // Already low enough: returned unchanged.
        Assert.Equal(-3f, _w.Rig.SetPhotoCameraPositionYWithMin(-3f, 2f));
        // The camera's height without an offset is 4.225, so the offset has to fall by at least
        // 2.225. The steps may overshoot, but by no more than 0.1.
        float y = _w.Rig.SetPhotoCameraPositionYWithMin(0f, 2f);
        Assert.InRange(_w.Rig.GetExpectedCameraPosistion(new Vector2(0f, y)).Y, 1.9f, 2f);
    }

    [Fact]
    public void Lowering_the_pitch_for_photo_mode_brings_the_camera_down_to_the_limit()
    {
        _w.Started();
        // The camera starts at 4.225, above the limit of 2, so the pitch must drop. The camera is
        // moved within the call, with no frame run in between.
        float low = _w.Rig.SetPhotoCameraRotationYWithMin(6.14f, 2f);
        Assert.True(low < 6.14f && _w.CameraAt.Y <= 2f);
        Assert.Equal(low, _w.Rig.GetCurrentAngleY());
    }

    [Fact]
    public void Lowering_the_pitch_for_photo_mode_stops_after_a_bounded_number_of_steps()
    {
        // Puts the limit out of reach, so that only the bound on the steps can end the search.
        using var w = new CameraWorld(playerAt: new Vector3(0f, 50f, 0f));
        w.Started();
        float pitch = w.Rig.SetPhotoCameraRotationYWithMin(6.14f, 2f);
        // No pitch brings a camera four units from a point fifty units up down to 2: it gives up after a turn.
        Assert.Equal(6.14f - 360f, pitch, 2);
    }
}
