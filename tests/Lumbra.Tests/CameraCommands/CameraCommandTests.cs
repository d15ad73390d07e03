/*
 * Checks the scenario camera and screen commands by running them against a CameraPosition rig in
 * an engine world that is stepped frame by frame. The constructor builds a player, a camera and
 * the rig, then steps once before the test begins. The timed tests set a starting pose, pass a
 * command to SecondsToFinish and compare the waited time and the final pose. Two tests send whole
 * events through the interpreter with a probe command at the end, which shows that the event moved
 * on. RecordingMapEvents supplies the map points, so expected positions can be worked out by hand.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Tile;
using Quorvel.Lumbra.Tests.Scenario;
using Xunit;

namespace Quorvel.Lumbra.Tests.CameraCommands;

/// <summary>Map events that remember the conversion asked for: execution point n lies at (10n, 0.5, 0).</summary>
internal sealed class RecordingMapEvents : IEventMapManager
{
    /// <summary>
    /// Null until the first conversion; a later call overwrites the earlier one.
    /// </summary>
    public (int point, Vector2 pos, int centre)? Asked;

    public void InitEvent()
    {
    }

    public void UpdateAllEvent()
    {
    }

    public Vector3 GetMapPoint(int no) => new(10f * no, 0.5f, 0f);

    public Vector3 ConvertAbsolutePointToRelative(int execPointId, Vector2 pos, int centerCharaId)
    {
        Asked = (execPointId, pos, centerCharaId);
        var b = GetMapPoint(execPointId);
        // A block is 1.6 units and the authored y runs against Z: point 3 with (1, -1) gives (30 +
        // 1.6, 0.5, 0 + 1.6) = (31.6, 0.5, 1.6).
        return new Vector3(b.X + pos.X * 1.6f, b.Y, b.Z - pos.Y * 1.6f);
    }
}

/// <summary>The camera and screen commands against the real rig on the frame clock.</summary>
public sealed class CameraCommandTests : IDisposable
{
    private readonly ExecutorWorld _w = new();
    private readonly RecordingMapEvents _map = new();
    private readonly GameObject _player;
    private readonly CameraPosition _rig;

    public CameraCommandTests()
    {
        _w.Exec._eventMapManager = _map;
        _player = new GameObject("player");
        _player.transform.position = new Vector3(4.5f, 0.225f, 0.5f);
        var model = new GameObject("Model") { tag = "Player" };
        model.transform.SetParent(_player.transform, false);
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().fieldOfView = 61f;
        cameraObject.transform.position = new Vector3(-10f, 0f, -10f);
        cameraObject.transform.eulerAngles = new Vector3(6.14f, 45f, 0f);
        _rig = cameraObject.AddComponent<CameraPosition>();
        // The save manager has to be in place before the step below, the first frame the rig lives
        // through.
        _rig._saveManager = _w.Save;
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private float Dt => (float)_w.Host.FrameStep.TotalSeconds;

    /// <summary>Runs the command's Execute, then frames until its Run holds: the seconds it waited (0 when done at once).</summary>
    private float SecondsToFinish(ScenarioBaseData command, int maxFrames = 2000)
    {
        command.Execute(_w.Exec);
        int frames = 0;
        // Run is asked before the first step, so a command that is done at once gives exactly 0
        // and can be compared without a tolerance. Beyond maxFrames the loop throws instead of
        // hanging the test run.
        while (!command.Run(_w.Exec))
        {
            if (++frames > maxFrames) throw new Xunit.Sdk.XunitException($"{command.GetType().Name} never finished");
            _w.Step();
        }
        return frames * Dt;
    }

    /// <summary>
    /// Two frames either way are allowed, since waits are counted in whole frames.
    /// </summary>
    private void AssertSeconds(double expected, float actual) =>
        Assert.InRange(actual, (float)expected - 2 * Dt, (float)expected + 2 * Dt);

    /// <summary>
    /// The wait grows with the sum of the blocks along both axes, not with the straight line: step
    /// 1 takes 1.2 s a block, so (1, -1) is 2 blocks and 2.4 s, where the diagonal would give about
    /// 1.7 s. Step 3 takes 0.6 s a block, step 0 is instant, and step 8 runs at the pace of step 3.
    /// </summary>
    [Theory]
    [InlineData(1, 2f, 0f, 2.4)]
    [InlineData(1, 1f, -1f, 2.4)]
    [InlineData(3, 0f, 3f, 1.8)]
    [InlineData(0, 2f, 0f, 0.0)]
    [InlineData(8, 1f, 0f, 0.6)]
    public void A_move_goes_to_the_block_relative_to_the_execution_point_at_the_followed_height(
        int step, float x, float y, double seconds)
    {
        _w.Exec.RunnigExecPoint = 3;
        // The follow point starts at the execution point, so the distance is the authored one.
        _rig.SetTargetPosition(new Vector3(30f, 0.5f, 0f), 0f, null);
        var move = new ScenarioCameraMoveData { _position = new Vector2(x, y), _speed = step };

        float took = SecondsToFinish(move);

        // The point asked for is the running execution point set above, and -1 goes along as the
        // character id.
        Assert.Equal((3, new Vector2(x, y), -1), _map.Asked);
        if (seconds == 0) Assert.Equal(0f, took);
        else AssertSeconds(seconds, took);
        var at = _rig.GetTargetPosition();
        Assert.Equal(30f + x * 1.6f, at.X, 3);
        Assert.Equal(-y * 1.6f, at.Z, 3);
        // The height is that of the player, 0.225, not the 0.5 of the execution point.
        Assert.Equal(0.225f, at.Y, 3);
    }

    /// <summary>
    /// Step 3 turns 72 degrees a second and step 1 half of that. From 10 to 350 the rig goes 20
    /// degrees down through 0, hence 20 / 72 s; from 350 to 10 the expected wait is that of 160
    /// degrees, not of the 20 between the two headings.
    /// </summary>
    [Theory]
    [InlineData(10, 350, 3, 20 / 72.0, 350)]
    [InlineData(350, 10, 3, 160 / 72.0, 10)]
    [InlineData(45, 90, 1, 45 / 36.0, 90)]
    [InlineData(90, 45, 0, 0.0, 45)]
    public void A_yaw_turns_to_the_angle_over_its_degrees_times_the_step(int from, int to, int step, double seconds, int facing)
    {
        _rig.CameraRotateTo(from, 0f);
        float took = SecondsToFinish(new ScenarioCameraRotateData { _angle = to, _speed = step });
        if (seconds == 0) Assert.Equal(0f, took);
        else AssertSeconds(seconds, took);
        // The held yaw can lie below zero, so it is wrapped before comparing: -10 becomes (-10 +
        // 360) % 360 = 350.
        Assert.Equal(facing, ((int)MathF.Round(_rig.GetCameraAngle()) % 360 + 360) % 360);
    }

    /// <summary>
    /// Reads the held yaw unwrapped, as -10 rather than 350, which the wrapped comparison in the
    /// theory above cannot tell apart.
    /// </summary>
    [Fact]
    public void A_yaw_the_short_way_from_10_to_350_ends_at_minus_10()
    {
        _rig.CameraRotateTo(10f, 0f);
        SecondsToFinish(new ScenarioCameraRotateData { _angle = 350, _speed = 5 });
        Assert.Equal(-10f, _rig.GetCameraAngle(), 3);
    }

    [Fact]
    public void Yaws_with_an_unusual_speed_take_the_default_and_end_at_their_poses()
    {
        var camera = _rig.transform;
        // The camera starts at 45, so 315 is reached as -45, 90 degrees away. Speeds 12 and -1
        // both turn at 72 degrees a second, the pace of step 3.
        float took = SecondsToFinish(new ScenarioCameraRotateData { _angle = 315, _speed = 12 });
        AssertSeconds(90 / 72.0, took);
        Assert.Equal(315f, camera.eulerAngles.Y, 1);
        Assert.Equal(6.14f, camera.eulerAngles.X, 1);

        // From -45 the same pose again is already faced; back to 45 is 90 degrees the short way.
        Assert.Equal(0f, SecondsToFinish(new ScenarioCameraRotateData { _angle = 315, _speed = 12 }));
        took = SecondsToFinish(new ScenarioCameraRotateData { _angle = 45, _speed = -1 });
        AssertSeconds(90 / 72.0, took);
        Assert.Equal(45f, camera.eulerAngles.Y, 1);
    }

    [Fact]
    public void A_yaw_to_the_angle_already_faced_completes_in_its_first_frame_through_the_interpreter()
    {
        _rig.CameraRotateTo(90f, 0f);
        var probe = new ProbeCommand("after");
        // The turn has no way to go, yet it must report its end; otherwise the event would wait on
        // it and the probe would not start within the three frames.
        _w.AddEvent(800, new ScenarioCameraRotateData { _angle = 90, _speed = 1 }, probe);
        _w.Exec.FireEvent(800);
        _w.Exec.Execute(800, null, null);
        _w.Step(3);
        Assert.NotEmpty(probe.StartFrames);
        Assert.Equal(90f, _rig.GetCameraAngle());
    }

    [Theory]
    [InlineData(30f, 3)]
    [InlineData(-10f, 1)]
    [InlineData(20f, 0)]
    public void A_pitch_takes_its_degrees_times_the_step(float to, int step)
    {
        float from = _rig.GetCurrentAngleY();
        float took = SecondsToFinish(new ScenarioCameraRotateYData { _angle = to, _speed = step });
        // The expected time uses the command's own TimePerAngle, so what is checked is that the
        // wait scales with the degrees, whichever way the pitch goes.
        AssertSeconds(MathF.Abs(from - to) * new ScenarioCameraRotateYData { _speed = step }.TimePerAngle, took);
        Assert.Equal(to, _rig.GetCurrentAngleY(), 3);
    }

    /// <summary>
    /// Step 3 takes 0.03 s a percent and step 1 takes 0.06 s, in either direction: 20 percent gives
    /// 0.6 s and 1.2 s.
    /// </summary>
    [Theory]
    [InlineData(40, 60, 3, 0.6)]
    [InlineData(60, 40, 1, 1.2)]
    [InlineData(0, 50, 0, 0.0)]
    public void A_zoom_takes_its_percent_difference_times_the_step(int from, int to, int step, double seconds)
    {
        _rig.Zoom(from, 0f);
        float took = SecondsToFinish(new ScenarioCameraZoomData { _zoom = to, _speed = step });
        AssertSeconds(seconds, took);
        Assert.Equal(to, _rig.CurrentZoom, 3);
    }

    [Theory]
    [InlineData(5, 0.5f)]
    [InlineData(3, 0f)]
    public void A_shake_waits_for_its_time(int strength, float time)
    {
        float took = SecondsToFinish(new ScenarioCameraShakeData { _shake = strength, _shakeTime = time });
        AssertSeconds(time, took);
        // The sideways offset has to be back at zero when the command reports its end, or the
        // camera would stay shifted.
        Assert.Equal(0f, _rig._shakeOffset);
    }

    [Fact]
    public void Target_follows_the_character_or_the_player_when_missing_and_holds_still_without_a_character()
    {
        var chara = new GameObject("chara_7");
        chara.AddComponent<CharacterIdentifier>().CharacterID = 7;
        new GameObject("Model").transform.SetParent(chara.transform, false);
        chara.transform.position = new Vector3(-3f, 0f, 2f);
        _rig.SetTargetPosition(new Vector3(1f, 1f, 1f), 0f, null);

        new ScenarioCameraTargetData { _characterID = 7, _isTargetChara = true }.Execute(_w.Exec);
        Assert.Same(chara, _rig.GetTargetCamera());
        Assert.Equal(chara.transform.position, _rig.GetTargetPosition());

        // The log is emptied so that the message checked below can come from the lookup of 99
        // alone.
        _w.Log.Clear();
        new ScenarioCameraTargetData { _characterID = 99, _isTargetChara = true }.Execute(_w.Exec);
        Assert.Same(_player, _rig.GetTargetCamera());
        Assert.True(_w.Log.Contains("Couldn't find character. ID is 99"));

        // After a frame on the player the follow point is noted; once the target is switched off,
        // it has to stay there while the player walks away.
        _w.Step();
        var held = _rig.GetTargetPosition();
        new ScenarioCameraTargetData { _characterID = 7, _isTargetChara = false }.Execute(_w.Exec);
        _player.transform.position += new Vector3(5f, 0f, 5f);
        _w.Step(5);
        Assert.Equal(held, _rig.GetTargetPosition());
    }

    [Fact]
    public void Without_a_camera_rig_every_camera_command_completes_and_the_event_ends()
    {
        // The rig goes away at once, before the event starts, so the commands find none. A command
        // that still waited for the end of a move would hold up the probe behind it.
        EngineObject.DestroyImmediate(_rig);
        var probe = new ProbeCommand("after");
        _w.AddEvent(801,
            new ScenarioCameraMoveData { _position = new Vector2(2, 0), _speed = 1 },
            new ScenarioCameraRotateData { _angle = 180, _speed = 1 },
            new ScenarioCameraRotateYData { _angle = 40, _speed = 1 },
            new ScenarioCameraShakeData { _shake = 5, _shakeTime = 2f },
            new ScenarioCameraTargetData { _characterID = 1, _isTargetChara = true },
            new ScenarioCameraZoomData { _zoom = 80, _speed = 1 },
            probe);
        _w.Exec.FireEvent(801);
        _w.Exec.Execute(801, null, null);
        _w.Step(20);
        Assert.NotEmpty(probe.StartFrames);
        Assert.True(_w.Log.Contains("no camera rig"));
    }

    /// <summary>
    /// Type 7 is expected to leave the 0.5 that Scroller sets beforehand.
    /// </summary>
    [Theory]
    [InlineData(ScenarioScrollWindowData.ScrollWindowType.Stop, 0.0f)]
    [InlineData(ScenarioScrollWindowData.ScrollWindowType.Normal, 0.06f)]
    [InlineData(ScenarioScrollWindowData.ScrollWindowType.Reverse, -0.06f)]
    [InlineData(ScenarioScrollWindowData.ScrollWindowType.Fast, 0.09f)]
    [InlineData((ScenarioScrollWindowData.ScrollWindowType)7, 0.5f)]
    public void Scroll_sets_every_plane_with_a_scroller_inactive_ones_included(
        ScenarioScrollWindowData.ScrollWindowType type, float speed)
    {
        UVScroll Scroller(string objectName, bool active)
        {
            var go = new GameObject(objectName);
            var s = go.AddComponent<UVScroll>();
            s._scrollSpeedX = 0.5f;
            // Deactivated after the component is added, so the hidden plane shows whether the
            // search covers inactive objects.
            go.SetActive(active);
            return s;
        }
        var front = Scroller("BackPlane01", true);
        var hidden = Scroller("Plane_far", false);
        // The name has no "Plane" in it, unlike the other two, and its speed has to stay as set.
        var other = Scroller("Water", true);

        new ScenarioScrollWindowData { ScrollType = type }.Execute(_w.Exec);

        Assert.Equal(speed, front._scrollSpeedX);
        Assert.Equal(speed, hidden._scrollSpeedX);
        Assert.Equal(0.5f, other._scrollSpeedX);
    }

    [Theory]
    [InlineData(ScenarioScrollWindowData.ScrollWindowType.Stop, false)]
    [InlineData(ScenarioScrollWindowData.ScrollWindowType.Fast, true)]
    [InlineData((ScenarioScrollWindowData.ScrollWindowType)7, false)] // a type outside the four changes nothing
    public void Scroll_switches_the_carriage_shake_with_the_scrolling(ScenarioScrollWindowData.ScrollWindowType type, bool on)
    {
        var go = new GameObject("TrainCameraShake_01");
        var shake = go.AddComponent<Quorvel.Lumbra.Cameras.TrainShake>();
        // With the switch off and the object inactive, the Fast row shows that the command finds
        // the shake anyway and turns it on.
        shake._shakeSwitch = false;
        go.SetActive(false);
        new ScenarioScrollWindowData { name = "scroll", ScrollType = type }.Execute(_w.Exec);
        Assert.Equal(on, shake._shakeSwitch);
    }

    [Fact]
    public void The_screen_effect_tints_the_map_leaving_the_player_or_covering_it_and_normal_clears_it()
    {
        var camera = _rig.GetComponent<Camera>()!;
        var effect = _rig.gameObject.AddComponent<CameraEffect>();
        _w.Step();
        Assert.False(effect.enabled);
        Assert.Null(camera.postEffectMaterial);

        var cases = new (ScenarioScreenEventData.ScreenType type, bool player, ColorTone tone, bool coversPlayer)[]
        {
            (ScenarioScreenEventData.ScreenType.Sepia, false, ColorTone.Sepia, false),
            (ScenarioScreenEventData.ScreenType.Sepia, true, ColorTone.Sepia, true),
            (ScenarioScreenEventData.ScreenType.Monochrome, false, ColorTone.Monochrome, false),
            (ScenarioScreenEventData.ScreenType.Monochrome, true, ColorTone.Monochrome, true),
        };
        // The cases follow one another without a Normal between them, so each command has to
        // replace the tone and mask the one before it left.
        foreach (var c in cases)
        {
            Assert.Equal(0f, SecondsToFinish(new ScenarioScreenEventData { _type = c.type, _effectPlayer = c.player }));
            Assert.True(effect.enabled);
            Assert.Equal(c.tone, PostProcessSettings.ToneOf(camera.postEffectMaterial));
            // Layers in the mask are kept out of the tint: 0 covers the whole picture, while the
            // player's layer bit spares the player.
            Assert.Equal(c.coversPlayer ? 0 : 1 << GameLayers.Player, camera.postEffectExcludeMask);
        }

        SecondsToFinish(new ScenarioScreenEventData { _type = ScenarioScreenEventData.ScreenType.Normal });
        Assert.False(effect.enabled);
        Assert.Null(camera.postEffectMaterial);
        // An unknown type leaves the screen as it is.
        SecondsToFinish(new ScenarioScreenEventData { _type = (ScenarioScreenEventData.ScreenType)7 });
        Assert.Null(camera.postEffectMaterial);
        Assert.Empty(_w.Errors);
    }
}
