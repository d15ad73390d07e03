/*
 * Checks how the camera rig turns, tilts, zooms, shakes and blends between presets over time, and
 * what happens when one move cuts into another. The constructor starts a CameraWorld; a test then
 * calls the rig, runs the world for some seconds or frames and reads back the held values, the
 * camera's transform and the callbacks. Where the order of callbacks matters, they write into a
 * list. Two tests build another world of their own, because a map or area preset has to be in
 * place before Started. The preset component and the lookup by name are tested here too.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Datas.Camera;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;
using static Quorvel.Lumbra.Tests.Cameras.CameraFollowTests;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>Turning, zoom, presets and shake on the frame clock, with the one-running-move-per-kind rule.</summary>
public sealed class CameraAngleTests : IDisposable
{
    private readonly CameraWorld _w = new();

    public CameraAngleTests() => _w.Started();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Runs from the player to the camera and is worked out afresh on each read; in the starting
    /// pose it is (-10, 4, -10), about 14.7 long.
    /// </summary>
    private Vector3 Offset => _w.CameraAt - _w.Player.transform.position;

    /// <summary>
    /// Yaw goes to _angleY and pitch to _angleX, after the axis each one turns about.
    /// </summary>
    private static MapCameraData Preset(float yaw, float pitch, float zoom, float fov) =>
        new() { name = "preset", _angleY = yaw, _angleX = pitch, _zoom = zoom, _fieldOfView = fov };

    [Fact]
    public void A_timed_yaw_turns_about_the_follow_point_and_calls_back_once_at_the_end()
    {
        int calls = 0;
        float length = Offset.Length();
        _w.Rig.CameraRotateTo(0f, 1f, () => calls++);
        _w.Host.RunSeconds(0.5);
        // Halfway from 45 to 0 is 22.5; the range leaves room for the frame grid.
        Assert.InRange(_w.Rig.GetCameraAngle(), 20f, 25f);
        Assert.Equal(0, calls);
        _w.Host.RunSeconds(0.6);
        Assert.Equal(1, calls);
        Assert.Equal(0f, _w.Rig.GetCameraAngle());
        Assert.Equal(0f, _w.CameraObject.transform.eulerAngles.Y, 1);
        Assert.Equal(6.14f, _w.CameraObject.transform.eulerAngles.X, 1);
        // Straight behind the player, the height and distance kept.
        Assert.Equal(0f, Offset.X, 2);
        // The turn is level: the offset goes from (-10, 4, -10) to about (0, 4, -14.1).
        Assert.Equal(4f, Offset.Y, 2);
        Assert.Equal(length, Offset.Length(), 2);
        _w.Host.RunSeconds(1);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A target 360 degrees or more away is shifted by a turn towards the current yaw. From 405 to
    /// 45 is exactly 360, so the turn ends where it began, at 405; from 400 it is 355 and the
    /// target stays 45; from -340 it is 385, so the target becomes 45 - 360 = -315.
    /// </summary>
    [Theory]
    [InlineData(405f, 405f)]
    [InlineData(400f, 45f)]
    [InlineData(-340f, 45f - 360f)]
    public void A_target_a_full_turn_away_is_brought_within_one_turn(float yaw, float ends)
    {
        _w.Rig.CameraRotateTo(yaw, 0f);
        var before = _w.CameraAt;
        bool done = false;
        _w.Rig.CameraRotateTo(45f, 1f, () => done = true);
        _w.FramesUntil(() => done);
        Assert.Equal(ends, _w.Rig.GetCameraAngle(), 3);
        if (ends == yaw) Near(before, _w.CameraAt, 0.001f);
    }

    [Fact]
    public void Two_right_presses_in_quick_succession_turn_on_from_where_the_first_left_off()
    {
        _w.Rig.OnCameraRotateRight();
        _w.Host.RunSeconds(0.05);
        float atSecond = _w.Rig.GetCameraAngle();
        _w.Rig.OnCameraRotateRight();
        _w.Host.RunSeconds(0.3);
        // The second press turns 45 degrees from the yaw it finds, not from the first one's goal.
        // Two full turns would end at -45; here the yaw stops at about -15 to -22.
        Assert.Equal(atSecond - 45f, _w.Rig.GetCameraAngle(), 3);
        // The first turn had covered a third of its way: the yaw ends about 60 to 67 degrees below the start.
        Assert.InRange(_w.Rig.GetCameraAngle(), 45f - 68f, 45f - 55f);
    }

    [Fact]
    public void The_buttons_turn_only_in_play_and_the_smooth_turn_runs_until_its_end()
    {
        _w.Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Event;
        _w.Rig.OnCameraRotateLeft();
        _w.Rig.OnCameraRotateSmoothRightBegin();
        _w.Host.RunFrames(3);
        Assert.Equal(45f, _w.Rig.GetCameraAngle());

        _w.Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Rig.OnCameraRotateSmoothLeftBegin();
        _w.Host.RunFrames(4);
        _w.Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Event;
        _w.Host.RunFrames(2);
        // The status counts when a smooth turn begins, not while it runs: the four frames in
        // Playing and the two in Event all turn 2.5 degrees, so 45 + 15 = 60.
        Assert.Equal(45f + 6 * 2.5f, _w.Rig.GetCameraAngle(), 3);
        _w.Rig.OnCameraRotateSmoothEnd();
        _w.Host.RunFrames(2);
        Assert.Equal(60f, _w.Rig.GetCameraAngle(), 3);
    }

    [Fact]
    public void A_pitch_started_during_a_yaw_ends_the_yaw_and_calls_its_callback_first()
    {
        var order = new List<string>();
        _w.Rig.CameraRotateTo(90f, 1f, () => order.Add("yaw"));
        _w.Host.RunSeconds(0.2);
        _w.Rig.CameraRotateYTo(30f, 0.5f, () => order.Add("pitch"));
        // The yaw is ended inside the call that starts the pitch, so its callback has run before
        // another frame passes. The yaw read next must not move again during the pitch.
        Assert.Equal(new[] { "yaw" }, order);
        float yawLeft = _w.Rig.GetCameraAngle();
        _w.Host.RunSeconds(0.6);
        Assert.Equal(new[] { "yaw", "pitch" }, order);
        Assert.Equal(yawLeft, _w.Rig.GetCameraAngle());
        Assert.Equal(30f, _w.Rig.GetCurrentAngleY());
        Assert.Equal(30f, _w.CameraObject.transform.eulerAngles.X, 1);
    }

    [Fact]
    public void A_turn_to_the_current_yaw_ends_in_its_first_frame_and_is_not_called_back_again()
    {
        int first = 0, second = 0;
        _w.Rig.CameraRotateTo(45f, 1f, () => first++);
        _w.Host.Step();
        // With nothing to turn, the end comes with the first step and not after the full second.
        // The later turn must not find this one still running, or it would call its callback
        // again.
        Assert.Equal(1, first);
        _w.Rig.CameraRotateTo(90f, 0.5f, () => second++);
        _w.Host.RunSeconds(0.7);
        Assert.Equal((1, 1), (first, second));
    }

    /// <summary>
    /// Two candidates are weighed, the angle and the angle less 360, and the closer one wins: from
    /// 10, 350 is 340 away but -10 just 20. From 400 the answer for 90 is 90, which is 310 away;
    /// 450 would be closer, but a turn above is not considered.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -10f)]
    [InlineData(10f, 20f, 20f)]
    [InlineData(-30f, 300f, -60f)]
    [InlineData(400f, 90f, 90f)]
    public void The_near_angle_is_the_target_or_a_turn_below(float yaw, float angle, float near)
    {
        _w.Rig.CameraRotateTo(yaw, 0f);
        Assert.Equal(near, _w.Rig.GetNearAngle(angle));
    }

    [Fact]
    public void A_near_turn_to_the_angle_already_faced_does_nothing()
    {
        // Whole degrees within one turn are compared: 450.7 - 360 = 90.7 counts as 90. A refused
        // turn returns false and leaves its callback uncalled, so a caller waiting on the callback
        // has to look at the result.
        _w.Rig.CameraRotateTo(450.7f, 0f);
        bool called = false;
        Assert.False(_w.Rig.CameraRotateNearTo(90f, 1f, () => called = true));
        Assert.False(called);
        Assert.Equal(90, _w.Rig.GetCurrentAngle());
        Assert.True(_w.Rig.CameraRotateNearTo(0f, 0f, () => called = true));
        Assert.True(called);
    }

    [Fact]
    public void An_instant_zoom_scales_the_offset_and_a_timed_one_ends_after_its_time_on_the_game_clock()
    {
        var offset = Offset;
        bool done = false;
        _w.Rig.Zoom(50f, 0f, () => done = true);
        Assert.True(done);
        // Zoom is the percentage taken off the offset: 0 keeps all of it, 50 leaves half.
        Near(offset * 0.5f, Offset, 0.001f);

        _w.Rig.Zoom(0f, 0f);
        done = false;
        // At double speed the 2 s zoom takes 1 s of host time: after 0.95 s it stands near 47.5,
        // and 0.1 s later it is done.
        Time.timeScale = 2f;
        _w.Rig.Zoom(50f, 2f, () => done = true);
        _w.Host.RunSeconds(0.95);
        Assert.False(done);
        Assert.InRange(_w.Rig.CurrentZoom, 40f, 49f);
        _w.Host.RunSeconds(0.1);
        Assert.True(done);
        Assert.Equal(50f, _w.Rig.CurrentZoom);
        Near(offset * 0.5f, Offset, 0.001f);
    }

    [Fact]
    public void A_new_zoom_ends_the_running_one_with_its_callback_first_and_auto_focus_refocuses_every_frame()
    {
        var focus = _w.CameraObject.AddComponent<CountingFocus>();
        var order = new List<string>();
        _w.Rig.Zoom(80f, 1f, () => order.Add("first"), isAutoFocus: true);
        _w.Host.RunFrames(5);
        Assert.Equal(5, focus.Count);
        // The running zoom is ended inside this call, its callback first. The two seconds run
        // afterwards show that no leftover of it pulls the zoom back towards 80.
        _w.Rig.Zoom(10f, 0f, () => order.Add("second"));
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(10f, _w.Rig.CurrentZoom);
        _w.Host.RunSeconds(2);
        Assert.Equal(2, order.Count);
        Assert.Equal(10f, _w.Rig.CurrentZoom);
    }

    private sealed class CountingFocus : MonoBehaviour, IDepthOfFieldFocus
    {
        public int Count;
        public void UpdateDofLookAt() => Count++;
    }

    [Fact]
    public void A_map_preset_applies_yaw_pitch_zoom_offset_and_a_positive_field_of_view()
    {
        float length = Offset.Length();
        // A field of view of 0 leaves the camera's 61 alone.
        _w.Rig.ChangeMapCamera(Preset(yaw: 90f, pitch: 20f, zoom: 10f, fov: 0f));
        Assert.Equal(61f, _w.Camera.fieldOfView);
        Assert.Equal(90f, _w.Rig.GetCameraAngle());
        Assert.Equal(20f, _w.Rig.GetCurrentAngleY());
        Assert.Equal(90f, _w.CameraObject.transform.eulerAngles.Y, 1);
        _w.Host.Step();
        // A preset zoom of 10 brings the camera 1 unit closer, unlike Zoom, where 10 percent of
        // about 14.7 would be 1.47.
        Assert.Equal(length - 1f, Offset.Length(), 2);

        _w.Rig._addFoV = -3f;
        _w.Rig.ChangeMapCamera(Preset(0f, 20f, 10f, 70f));
        // The 70 of the preset plus the -3 of _addFoV.
        Assert.Equal(67f, _w.Camera.fieldOfView);
        Assert.Equal(length - 1f, Offset.Length(), 2);

        _w.Rig.ChangeMapCamera(null);
        Assert.True(_w.Log.Contains(CameraPosition.NO_PRESET_WARNING, LogType.Warning));
    }

    [Fact]
    public void The_first_preset_blend_leaves_the_zoom_alone_and_the_second_blends_it_too()
    {
        bool first = false;
        // A blend of no time applies its pose and calls back within the call, but the preset's
        // zoom of 40 is passed over this first time.
        _w.Rig.InterpolationMapCamera(Preset(90f, 30f, 40f, 55f), 0f, () => first = true);
        Assert.True(first);
        Assert.Equal(0f, _w.Rig.CurrentZoom);
        Assert.Equal(55f, _w.Camera.fieldOfView);
        Assert.Equal(30f, _w.CameraObject.transform.eulerAngles.X, 1);

        bool second = false;
        _w.Rig.InterpolationMapCamera(Preset(45f, 6f, 40f, 61f), 1f, () => second = true);
        _w.Host.RunSeconds(0.5);
        // Halfway, the field of view is near 58, between 55 and 61, and the zoom near 20, between
        // 0 and 40.
        Assert.InRange(_w.Camera.fieldOfView, 56f, 60f);
        Assert.InRange(_w.Rig.CurrentZoom, 10f, 30f);
        // Cut short, the held angles are where the camera is.
        Assert.Equal(_w.CameraObject.transform.eulerAngles.Y, _w.Rig.GetCameraAngle(), 0.01f);
        _w.Host.RunSeconds(0.6);
        Assert.True(second);
        Assert.Equal((45f, 6f, 40f, 61f), (_w.Rig.GetCameraAngle(), _w.Rig.GetCurrentAngleY(), _w.Rig.CurrentZoom, _w.Camera.fieldOfView));
        Assert.Equal(6f, _w.CameraObject.transform.eulerAngles.X, 1);
        Assert.Equal(45f, _w.CameraObject.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void A_new_preset_blend_calls_the_running_ones_callback_first()
    {
        var order = new List<string>();
        _w.Rig.InterpolationMapCamera(Preset(90f, 6f, 0f, 61f), 1f, () => order.Add("first"));
        _w.Host.RunSeconds(0.3);
        _w.Rig.InterpolationMapCamera(Preset(0f, 6f, 0f, 61f), 0.5f, () => order.Add("second"));
        // The first blend is ended by the start of the second, not by its own clock, which had 0.7
        // s left.
        Assert.Equal(new[] { "first" }, order);
        _w.Host.RunSeconds(0.6);
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(0f, _w.Rig.GetCameraAngle());
    }

    [Fact]
    public void A_shake_swings_sideways_in_a_triangle_wave_and_comes_to_rest()
    {
        bool done = false;
        var samples = new List<float>();
        // Strength 10 swings out to 1 unit either way. At 0.25 a frame a full swing takes 16
        // frames, so the low point of -1 comes at samples[15] after the high point at samples[7].
        _w.Rig.Shake(10f, 1f, () => done = true);
        while (!done)
        {
            _w.Host.Step();
            samples.Add(_w.Rig._shakeOffset);
        }
        // Four frames per quarter swing from -1: -0.75, -0.5, -0.25, 0, 0.25, ..., 1, 0.75, ...
        Assert.Equal(-0.75f, samples[0], 4);
        Assert.Equal(0f, samples[3], 4);
        Assert.Equal(1f, samples[7], 4);
        Assert.Equal(0.75f, samples[8], 4);
        Assert.Equal(1f, samples.Max(), 4);
        Assert.Equal(-1f, samples.Min(), 4);
        // A second is about 60 frames here; up to three more are allowed for coming to rest.
        Assert.InRange(samples.Count, 60, 63);
        Assert.Equal(0f, _w.Rig._shakeOffset);
        _w.Host.Step();
        Near(_w.Player.transform.position + new Vector3(-10f, 4f, -10f), _w.CameraAt);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_shake_of_no_time_calls_back_at_once(float time)
    {
        bool done = false;
        _w.Rig.Shake(5f, time, () => done = true);
        // Checked before a frame runs: with zero or negative time the callback comes from inside
        // Shake itself.
        Assert.True(done);
        _w.Host.RunFrames(3);
        Assert.Equal(0f, _w.Rig._shakeOffset);
    }

    [Fact]
    public void A_new_shake_ends_the_running_one_and_a_shake_of_no_strength_stays_still()
    {
        var order = new List<string>();
        _w.Rig.Shake(6f, 1f, () => order.Add("first"));
        _w.Host.RunFrames(3);
        _w.Rig.Shake(0f, 0.2f, () => order.Add("second"));
        Assert.Equal(new[] { "first" }, order);
        _w.Host.RunSeconds(0.3);
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(0f, _w.Rig._shakeOffset);
        // A shake of strength 0 still takes its 0.2 s. Were a swing worked out by dividing by that
        // strength, the NaN would carry on into the camera's position.
        Assert.False(float.IsNaN(_w.CameraAt.X));
    }

    [Fact]
    public void A_move_started_from_an_end_callback_keeps_running()
    {
        bool second = false;
        // The second zoom begins while the first is still being ended, so the rig must not clear
        // or end the running zoom after the callback returns, or the new one would be lost. At 0.3
        // s it is about halfway from 20 to 40.
        _w.Rig.Zoom(20f, 0.2f, () => _w.Rig.Zoom(40f, 0.2f, () => second = true));
        _w.Host.RunSeconds(0.3);
        Assert.False(second);
        Assert.InRange(_w.Rig.CurrentZoom, 20f, 40f);
        _w.Host.RunSeconds(0.3);
        Assert.True(second);
        Assert.Equal(40f, _w.Rig.CurrentZoom);
    }

    [Fact]
    public void Destroying_the_camera_ends_its_moves_without_their_callbacks()
    {
        int calls = 0;
        // Yaw, zoom and shake are different kinds of move and run side by side, so all three are
        // open when the camera is destroyed.
        _w.Rig.CameraRotateTo(0f, 1f, () => calls++);
        _w.Rig.Zoom(30f, 1f, () => calls++);
        _w.Rig.Shake(3f, 1f, () => calls++);
        _w.Host.Step();
        EngineObject.Destroy(_w.CameraObject);
        _w.Host.RunSeconds(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_map_setting_copies_its_preset_and_warns_once_without_one()
    {
        var go = new GameObject("Map") { tag = "Map" };
        // The object is inactive while it is put together, so the component can be given its
        // values first; activating it sets off the copy from the preset or the warning.
        go.SetActive(false);
        var empty = go.AddComponent<MapCameraSetting>();
        empty.Zoom = 7f;
        go.SetActive(true);
        // Without a preset the value set by hand is kept.
        Assert.Equal(7f, empty.Zoom);
        Assert.Single(_w.Log.Entries, e => e.message == MapCameraSetting.NO_DATA_WARNING);

        var other = new GameObject("Area");
        other.SetActive(false);
        var setting = other.AddComponent<MapCameraSetting>();
        setting.MapCameraData = Preset(30f, 12f, 20f, 50f);
        other.SetActive(true);
        Assert.Equal((12f, 30f, 20f, 50f), (setting.AngleX, setting.AngleY, setting.Zoom, setting.FieldOfView));
        // The two "before" fields take the preset's yaw and zoom as well.
        Assert.Equal((30f, 20f), (setting._beforeAngleY, setting._beforeZoom));
    }

    [Fact]
    public void A_map_preset_on_the_map_object_sets_the_start_pose()
    {
        using var w = new CameraWorld();
        var map = new GameObject("map_090(Clone)") { tag = "Map" };
        map.SetActive(false);
        map.AddComponent<MapCameraSetting>().MapCameraData = Preset(yaw: 135f, pitch: 6.14f, zoom: 0f, fov: 61f);
        // The map object has to be complete and active before Started, as the rig takes its start
        // pose from it.
        map.SetActive(true);
        w.Started();
        Assert.Equal(135, w.Rig.GetCurrentAngle());
        Assert.Equal(135f, w.CameraObject.transform.eulerAngles.Y, 1);
        Assert.False(w.Log.Contains(CameraPosition.NO_MAP_SETTING_WARNING));
    }

    /// <summary>
    /// Hangs below the player as the source of the area preset that the rig asks for at its start.
    /// </summary>
    private sealed class AreaSearch : MonoBehaviour, IAreaMapCameraSource
    {
        public MapCameraData? Data;
        public MapCameraData? GetAreaMapCameraData() => Data;
    }

    [Fact]
    public void At_start_the_area_preset_applies_at_once_but_its_zoom_waits_and_the_settings_field_of_view_shifts_it()
    {
        using var w = new CameraWorld();
        var search = new GameObject("AreaSearch");
        search.transform.SetParent(w.Player.transform, false);
        search.AddComponent<AreaSearch>().Data = Preset(yaw: 90f, pitch: 20f, zoom: 30f, fov: 61f);
        var system = new Quorvel.Lumbra.SaveData.SystemManager();
        system.PerformanceData.CameraFoV = 55f;
        w.Rig._systemManager = system;
        w.Started();
        Assert.Equal((90f, 20f, 0f), (w.Rig.GetCameraAngle(), w.Rig.GetCurrentAngleY(), w.Rig.CurrentZoom));
        // The preset's 61 is shifted by the difference between the 55 in the settings and the 61
        // the camera starts with: 61 - 6 = 55.
        Assert.Equal(55f, w.Camera.fieldOfView);
        Assert.Equal(20f, w.CameraObject.transform.eulerAngles.X, 1);

        // The next blend into an area applies the zoom as well.
        w.Rig.InterpolationMapCamera(Preset(90f, 20f, 30f, 61f), 0f);
        Assert.Equal(30f, w.Rig.CurrentZoom);
    }

    [Fact]
    public void Presets_are_found_by_name()
    {
        var manager = new MapCameraManager();
        var a = Preset(0, 0, 0, 0);
        a.name = "A";
        manager.Add(a);
        Assert.Same(a, manager.GetCameraByName("A"));
        Assert.Null(manager.GetCameraByName("B"));
        // Destroy answers true for an unknown name as well, so the count of the list, not the
        // result, tells whether a preset was removed.
        Assert.True(manager.Destroy("B"));
        Assert.Single(manager.MapCameraList);
        Assert.True(manager.Destroy("A"));
        Assert.Empty(manager.MapCameraList);
    }
}
