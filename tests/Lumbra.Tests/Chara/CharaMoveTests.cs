/*
 * Checks how characters walk, pause, turn and warp on the navigation surface. MapWorld supplies
 * the map, the game status and the frames, and each character gets one step to start up before a
 * request is made. Try requests answer whether they were accepted; the tests then run frames until
 * IsMoveFinish or IsRotating reports the end. End positions are largely compared exactly, because
 * a finished walk must rest on its target and not merely near it.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Chara;

/// <summary>Walks, warps and turns of a character on the navigation surface.</summary>
public sealed class CharaMoveTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests need a different map or a fresh one; they dispose the
    /// current world before assigning the next.
    /// </summary>
    private MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Handed to MapWorld as its obstacle builder; the modifier is what keeps the box's area out of
    /// the walkable surface.
    /// </summary>
    private static void Wall(GameObject map)
    {
        // A wall across the middle from z = -3.2 to 3.2: the straight way from west to east is shut.
        var wall = new GameObject("Wall");
        wall.transform.SetParent(map.transform, false);
        wall.transform.position = new Vector3(0, 1f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.8f, 2f, 6.4f);
        wall.AddComponent<NavMeshModifier>().notWalkable = true;
    }

    [Fact]
    public void A_walk_goes_around_an_obstacle_and_ends_exactly_on_its_point()
    {
        _w.Dispose();
        _w = new MapWorld(obstacles: Wall);
        var player = MapWorld.Player(new Vector3(-4.8f, 0, 0));
        var input = player.GetComponent<ICharaInput>()!;
        var move = player.GetComponent<ICharaMove>()!;
        _w.Step();

        var target = new Vector3(4.7f, 0, 0.3f);
        Assert.True(input.TryWalkTo(target, 1f));
        float widest = 0f;
        Assert.True(_w.RunUntil(() =>
        {
            // The straight way never gets further than 0.3 from z = 0, so reaching 3.2, the wall's
            // end, proves that the character went around it.
            widest = MathF.Max(widest, MathF.Abs(player.transform.position.Z));
            return move.IsMoveFinish();
        }));

        var p = player.transform.position;
        Assert.Equal(target.X, p.X);
        Assert.Equal(target.Z, p.Z);
        Assert.True(widest >= 3.2f, $"the walk went through the wall (widest |z| {widest})");
        Assert.Equal(CharaMove.MoveStatus.Stop, player.GetComponent<PlayerMove>()!.Status);
    }

    [Fact]
    public void A_walk_takes_the_same_time_and_ends_on_the_same_point_at_any_frame_rate()
    {
        (double seconds, Vector3 end) Walk(TimeSpan frame)
        {
            // Each run gets its own world, so no walk inherits a position or running agent from
            // the one before.
            _w.Dispose();
            _w = new MapWorld();
            // Frames are stepped through this host and not through the world, since the host
            // carries the frame length under test.
            var host = new HeadlessHost(frame);
            var npc = MapWorld.Character<NpcMove>("chara_100(Clone)", new Vector3(-4.8f, 0, -4.8f));
            var move = npc.GetComponent<ICharaMove>()!;
            host.Step();
            double start = Time.unscaledTimeAsDouble;
            move.TryWalkTo(new Vector3(4.8f, 0, 3.2f), true);
            Assert.True(host.RunUntil(move.IsMoveFinish, 20));
            return (Time.unscaledTimeAsDouble - start, npc.transform.position);
        }

        var at60 = Walk(HeadlessHost.DefaultStep);
        // A tick is 100 ns, so 333,333 ticks are 33.3 ms, or 30 frames a second.
        var at30 = Walk(TimeSpan.FromTicks(333_333));
        var at50 = Walk(TimeSpan.FromMilliseconds(20));
        Assert.Equal(at60.end, at30.end);
        Assert.Equal(at60.end, at50.end);
        Assert.Equal(new Vector3(4.8f, 0, 3.2f), at60.end);
        // Only the frame a walk starts and ends in differs: within two of the coarser frames.
        Assert.InRange(Math.Abs(at60.seconds - at30.seconds), 0, 2 / 30.0 + 1e-6);
        Assert.InRange(Math.Abs(at60.seconds - at50.seconds), 0, 2 / 50.0 + 1e-6);
        // The straight line is √(9.6² + 8²) ≈ 12.5 units, about 3.6 s at 3.5 units a second; the
        // lower bound rules out a character that jumps to its target.
        Assert.True(at60.seconds > 3, "a walk of 12.8 units at 3.5 a second takes over 3 s");
    }

    [Fact]
    public void A_walk_to_its_own_spot_is_refused_and_a_walk_finishes_only_on_arrival()
    {
        var npc = MapWorld.Character<NpcMove>("chara_100(Clone)", new Vector3(1.6f, 0, 1.6f));
        var move = npc.GetComponent<NpcMove>()!;
        _w.Step();

        // The target differs only in height, 5 units up, and is still refused: x and z alone
        // decide whether the character is already there.
        Assert.False(move.TryWalkTo(new Vector3(1.6f, 5f, 1.6f), true));
        Assert.Equal(CharaMove.MoveStatus.Stop, move.Status);

        Assert.True(move.TryWalkTo(new Vector3(4.8f, 0, 1.6f), true));
        // Asked before any frame has run, when the agent may not have begun; an accepted walk must
        // not pass for finished.
        Assert.False(move.IsMoveFinish());
        Assert.True(move.IsMoving());
        // 3.2 units take about 0.9 s at 3.5 units a second, so 0.3 s falls in the middle of the
        // walk.
        _w.RunSeconds(0.3);
        Assert.False(move.IsMoveFinish());
        Assert.True(_w.RunUntil(move.IsMoveFinish, 10));
        Assert.Equal(new Vector2(4.8f, 1.6f), new Vector2(npc.transform.position.X, npc.transform.position.Z));
    }

    [Fact]
    public void A_walk_to_the_origin_of_a_ground_level_map_arrives_there()
    {
        var npc = MapWorld.Character<NpcMove>("chara_100(Clone)", new Vector3(1.6f, 0, 1.6f));
        var move = npc.GetComponent<NpcMove>()!;
        _w.Step();
        // The zero vector is a real destination here and must not be taken to mean that there is
        // none.
        Assert.True(move.TryWalkTo(Vector3.Zero, true));
        Assert.True(_w.RunUntil(move.IsMoveFinish, 10));
        Assert.Equal(Vector3.Zero, npc.transform.position);

        // Paused before the physics step took it, the walk is remembered all the same.
        npc.transform.position = new Vector3(1.6f, 0, 1.6f);
        _w.Step();
        Assert.True(move.TryWalkTo(Vector3.Zero, true));
        // No step lies between the request and the pause, so the destination has to be kept from
        // the request itself and not from an agent already under way.
        move.Pause();
        move.Resume();
        Assert.True(_w.RunUntil(move.IsMoveFinish, 10));
        Assert.Equal(Vector3.Zero, npc.transform.position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void A_short_walk_finishes_only_on_its_point_at_any_time_scale(float scale)
    {
        // Raised time scales run several physics steps in one frame, before the agent has stepped.
        Time.timeScale = scale;
        var npc = MapWorld.Character<NpcMove>("chara_100(Clone)", new Vector3(1.6f, 0, 1.6f));
        var move = npc.GetComponent<NpcMove>()!;
        _w.Step();
        Assert.True(move.TryWalkTo(new Vector3(1.6f, 0, 1.2f), true));
        Assert.True(_w.RunUntil(move.IsMoveFinish, 5));
        Assert.Equal(new Vector3(1.6f, 0, 1.2f), npc.transform.position);
    }

    [Fact]
    public void Pause_keeps_the_destination_and_resume_walks_on_to_it()
    {
        var npc = MapWorld.Character<NpcMove>("chara_100(Clone)", new Vector3(-4.8f, 0, 0));
        var move = npc.GetComponent<NpcMove>()!;
        _w.Step();
        move.TryWalkTo(new Vector3(4.8f, 0, 0), true);
        _w.RunSeconds(0.5);
        move.Pause();
        float x = npc.transform.position.X;
        _w.RunSeconds(1);
        // Compared without tolerance: a paused character may not drift at all.
        Assert.Equal(x, npc.transform.position.X);
        Assert.Equal(CharaMove.MoveStatus.Pause, move.Status);

        move.Resume();
        Assert.True(_w.RunUntil(move.IsMoveFinish, 10));
        Assert.Equal(4.8f, npc.transform.position.X);

        // After arrival there is no destination left, so a pause and resume must end in Stop and
        // not start the old walk again.
        move.Pause();
        move.Resume();
        Assert.Equal(CharaMove.MoveStatus.Stop, move.Status);
    }

    /// <summary>
    /// The angle is added to the current yaw and the result wrapped to 0 to 360: 0 − 90 reads 270,
    /// and 350 + 20 = 370 reads 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 90f)]
    [InlineData(0f, -90f, 0f, 270f)]
    [InlineData(350f, 20f, 0.3f, 10f)]
    [InlineData(45f, 135f, 1f, 180f)]
    public void A_timed_turn_ends_exactly_on_its_yaw(float start, float angle, float time, float expected)
    {
        var npc = MapWorld.Character<NpcMove>("chara_100(Clone)", Vector3.Zero, start);
        var move = npc.GetComponent<NpcMove>()!;
        _w.Step();
        move.Rotate(angle, time);
        // True as soon as the turn is requested, even for a time of 0, so a caller that waits on
        // it does not go on too early.
        Assert.True(move.IsRotating());
        Assert.True(_w.RunUntil(() => !move.IsRotating(), time + 1));
        Assert.Equal(expected, npc.transform.eulerAngles.Y);
        Assert.Equal(expected, npc.transform.localEulerAngles.Y);
    }

    [Fact]
    public void An_instant_turn_lands_in_the_next_frame_and_a_new_turn_drops_the_running_one()
    {
        var npc = MapWorld.Character<NpcMove>("chara_100(Clone)", Vector3.Zero);
        var move = npc.GetComponent<NpcMove>()!;
        _w.Step();
        move.Rotate(90, 0);
        // Even a turn with time 0 is applied by the next frame and not inside the call.
        Assert.Equal(0f, npc.transform.eulerAngles.Y);
        _w.Step();
        Assert.Equal(90f, npc.transform.eulerAngles.Y);

        move.Rotate(90, 1f);
        _w.RunSeconds(0.5);
        float midway = npc.transform.eulerAngles.Y;
        // Half of a 90° turn from 90 is 135; the range leaves 15° either way for the course of the
        // turn.
        Assert.InRange(midway, 120f, 150f);
        move.Rotate(-30, 0);
        _w.Step(2);
        // The new turn counts from the yaw reached so far: about 135 − 30 = 105, not 150 as it
        // would be from the end of the dropped turn.
        Assert.Equal(midway - 30f, npc.transform.eulerAngles.Y, 3);
        Assert.False(move.IsRotating());
    }

    [Fact]
    public void Warp_puts_the_character_on_the_ground_of_a_map_position_and_a_turn_reads_back_as_set()
    {
        var player = MapWorld.Player(new Vector3(-3.2f, 0, 0));
        var input = player.GetComponent<ICharaInput>()!;
        _w.Step();

        // The second component of the map position is the world's z, so (3.2, −1.6) becomes (3.2,
        // 0, −1.6), with the height taken from the ground.
        Assert.True(input.TryTransport(new Vector2(3.2f, -1.6f)));
        Assert.Equal(new Vector3(3.2f, 0f, -1.6f), player.transform.position);
        // Given a point, the turn faces it: this one lies straight towards −Z, yaw 180, and the
        // next towards +X, yaw 90.
        Assert.True(input.TryRotate(new Vector3(3.2f, 0, -10f), 0f));
        _w.Step(2);
        Assert.Equal(180f, player.transform.eulerAngles.Y);
        Assert.True(input.TryRotate(new Vector3(10f, 0, -1.6f), 0f));
        _w.Step(2);
        Assert.Equal(90f, player.transform.eulerAngles.Y);
        // Off the map there is no "Tile" below: height 0.
        Assert.Equal(new Vector3(50f, 0f, 50f), CharaInput.ToGroundPoint(new Vector2(50f, 50f)));
    }

    [Fact]
    public void Requests_wait_for_play_except_forced_turns_and_photo_mode_accepts_a_paused_character()
    {
        var player = MapWorld.Player(Vector3.Zero);
        var input = player.GetComponent<ICharaInput>()!;
        var move = player.GetComponent<ICharaMove>()!;
        _w.Step();

        // During an event the player's walk, warp and turn are refused; only the forced turn below
        // goes through, to a point on the −X side, yaw 270.
        _w.Status = GameCacheEntity.MainGameStatus.Event;
        Assert.False(input.TryWalkTo(new Vector3(3.2f, 0, 0), 1f));
        Assert.False(input.TryTransport(new Vector3(3.2f, 0, 0)));
        Assert.False(input.TryRotate(90f, 0f));
        input.FoceRotate(new Vector3(-5f, 0, 0), 0f);
        _w.Step(2);
        Assert.Equal(270f, player.transform.eulerAngles.Y);

        _w.Status = GameCacheEntity.MainGameStatus.Photo;
        move.Pause();
        // The character stays paused for both checks, so the different answers come from the game
        // status alone.
        Assert.True(move.CanAccepted());
        _w.Status = GameCacheEntity.MainGameStatus.Playing;
        Assert.False(move.CanAccepted());
    }

    [Fact]
    public void A_tile_walk_after_a_stick_step_is_not_left_stopped()
    {
        var player = MapWorld.Player(Vector3.Zero);
        var move = player.GetComponent<ICharaMove>()!;
        _w.Step();
        // This step moves the character within the call, without a path or a frame, which is why
        // its position is read straight away.
        Assert.True(move.TryNotNavMeshWalkTo(new Vector3(0.1f, 0, 0)));
        Assert.Equal(0.1f, player.transform.position.X, 5);
        // Accepting the walk is not enough: an agent still held from the direct step would never
        // arrive, so the test also runs it to the end.
        Assert.True(move.TryWalkTo(new Vector3(3.2f, 0, 3.2f), false));
        Assert.True(_w.RunUntil(move.IsMoveFinish, 10));
        Assert.Equal(new Vector2(3.2f, 3.2f), new Vector2(player.transform.position.X, player.transform.position.Z));
    }
}
