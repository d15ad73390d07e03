/*
 * Runs NPC controllers on a map of tiles and checks where they stand, when they step and which way
 * they face. The helper Npc builds a character with an NpcMove and adds the controller under test;
 * the tests then let frames pass and read the transform or the controller's internal timers.
 * Several tests use the RunUntil condition as a per-frame probe that records positions as well as
 * deciding when to stop. Walking and turning depend on the save manager's game status, which the
 * map world sets to Playing.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Chara;

/// <summary>NPC controllers: routes, wandering, looking around, turning back after a talk.</summary>
public sealed class NpcTests : IDisposable
{
    /// <summary>
    /// Six tiles each way put the outermost tile centres at 9.6 units, which leaves room for the
    /// routes and wandering ranges used here.
    /// </summary>
    private readonly MapWorld _w = new(halfWidth: 6);

    public void Dispose() => _w.Dispose();

    private static T Npc<T>(Vector3 at, float yaw = 0f, string name = "chara_100(Clone)") where T : NpcInput, new()
    {
        var go = MapWorld.Character<NpcMove>(name, at, yaw);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Drops the height: the Y of the result is world z.
    /// </summary>
    private static Vector2 Flat(Component c) => new(c.transform.position.X, c.transform.position.Z);

    [Fact]
    public void A_route_walker_steps_the_cross_resting_3_s_between_steps_and_ends_where_it_began()
    {
        var npc = Npc<NpcRouteWalk>(new Vector3(1.6f, 0, 1.6f));
        var start = new Vector2(1.6f, 1.6f);
        var seen = new List<Vector2>();
        var times = new List<double>();
        int lastIndex = 0;
        // The condition is evaluated as frames pass, so it samples the walker: a changed route
        // index marks the start of a step, and its time is noted.
        _w.RunUntil(() =>
        {
            if (npc._currentRouteIndex != lastIndex)
            {
                lastIndex = npc._currentRouteIndex;
                times.Add(Time.timeAsDouble);
            }
            var move = npc.GetComponent<NpcMove>()!;
            // A stop is noted only while the mover is at rest and only if it differs from the last
            // one, so a 3 s rest gives one entry, while coming back to the centre later gives a
            // new one.
            if (move.IsMoveFinish() && (seen.Count == 0 || seen[^1] != Flat(npc))) seen.Add(Flat(npc));
            return times.Count == 8 && move.IsMoveFinish();
        }, 40);

        Assert.Equal(8, times.Count);
        // The 3 s count while it stands: each step follows the last one's walk by 3 s.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 3.0, 4.2);
        // Offsets in x and z from the start: out along each arm and back to the centre, so eight
        // steps make nine stops with the first one counted.
        var expected = new[] { (0f, 0f), (0f, 1f), (0f, 0f), (0f, -1f), (0f, 0f), (1f, 0f), (0f, 0f), (-1f, 0f), (0f, 0f) };
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(start + new Vector2(expected[i].Item1, expected[i].Item2), seen[i]) < 1e-4f, $"stop {i} at {seen[i]}");
        Assert.True(Vector2.Distance(start, Flat(npc)) < 1e-4f);
    }

    /// <summary>
    /// Returns each distinct position a wandering NPC passes through. The random source and range
    /// are set before any frame runs, so a seed governs the walk from its first draw.
    /// </summary>
    private static List<Vector2> Wander(int seed, Vector2 range, double seconds, MapWorld w)
    {
        var npc = Npc<NpcRandomWalk>(Vector3.Zero);
        npc.RandomSource = new Random(seed);
        npc.Range = range;
        var path = new List<Vector2>();
        w.RunUntil(() =>
        {
            var p = Flat(npc);
            if (path.Count == 0 || path[^1] != p) path.Add(p);
            // It never asks to stop, so the sampling lasts the full number of seconds.
            return false;
        }, seconds);
        // Removed at once, so that the next walker starts from the same origin without this one's
        // claimed spot in its way.
        EngineObject.DestroyImmediate(npc.gameObject);
        return path;
    }

    [Fact]
    public void A_random_walker_stays_in_its_range_and_a_seed_repeats_its_walk()
    {
        var first = Wander(7, new Vector2(2, 2), 30, _w);
        // The range is a full width centred on the start: 2 allows 1 unit to either side.
        Assert.All(first, p => Assert.True(MathF.Abs(p.X) <= 1f + 1e-5f && MathF.Abs(p.Y) <= 1f + 1e-5f, $"left its range at {p}"));
        Assert.True(first.Count > 20, "it wandered");
        var again = Wander(7, new Vector2(2, 2), 30, _w);
        Assert.Equal(first, again);

        // With a zero range the position never changes, so the path holds just the starting point.
        var still = Wander(3, Vector2.Zero, 10, _w);
        Assert.Equal(new[] { Vector2.Zero }, still);
    }

    [Fact]
    public void A_walk_onto_another_npcs_claimed_way_is_refused()
    {
        var a = MapWorld.Character<NpcMove>("chara_100(Clone)", Vector3.Zero).GetComponent<NpcMove>()!;
        var b = MapWorld.Character<NpcMove>("chara_101(Clone)", new Vector3(2f, 0, 0)).GetComponent<NpcMove>()!;
        _w.Step();
        Assert.True(a.TryWalkTo(new Vector3(1f, 0, 0), false));
        // a now claims its spot and its target: b may not step to 1, nor stand where a is.
        Assert.False(b.TryWalkTo(new Vector3(1f, 0, 0), false));
        Assert.True(b.TryWalkTo(new Vector3(3f, 0, 0), false));
        Assert.True(_w.RunUntil(() => a.IsMoveFinish() && b.IsMoveFinish(), 10));
        // Arrived, a claims only its new spot.
        Assert.False(b.CanMove(new Vector3(1.5f, 0, 0)));
        Assert.True(b.CanMove(new Vector3(2.5f, 0, 0)));
        Assert.True(b.CanMove(new Vector3(3f, 0, 1.5f)));
        // Destroying a gives up its claim at once; the spot at 1 where it stood is free in the
        // very next check.
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.True(b.CanMove(new Vector3(1f, 0, 0)));
    }

    [Fact]
    public void Walkers_stand_still_during_events_and_menus()
    {
        var npc = Npc<NpcRouteWalk>(Vector3.Zero);
        _w.Status = GameCacheEntity.MainGameStatus.Event;
        _w.RunSeconds(5);
        Assert.Equal(Vector2.Zero, Flat(npc));
        _w.Status = GameCacheEntity.MainGameStatus.Menu;
        _w.RunSeconds(5);
        Assert.Equal(Vector2.Zero, Flat(npc));
        _w.Status = GameCacheEntity.MainGameStatus.Playing;
        // Two seconds are enough for the first step of one unit along +z and end before the 3 s
        // rest lets a second one begin.
        _w.RunSeconds(2);
        Assert.Equal(new Vector2(0, 1), Flat(npc));
    }

    [Fact]
    public void A_standing_npc_turns_back_the_short_way_after_a_talk()
    {
        var npc = Npc<NpcStand>(Vector3.Zero, yaw: 10f);
        _w.Step();
        // Never turned toward the player: no mover found yet, nothing to turn back.
        npc.ResetRotation();
        _w.RunSeconds(0.5);
        Assert.Equal(10f, npc.transform.eulerAngles.Y);

        // The talk turns it toward the player (and so finds its mover): to 350 degrees.
        npc.FoceRotate(new Vector3(-MathF.Sin(10f * Mathf.Deg2Rad), 0, MathF.Cos(10f * Mathf.Deg2Rad)), 0f);
        _w.Step(2);
        Assert.Equal(350f, npc.transform.eulerAngles.Y, 3);
        npc.ResetRotation();
        var move = npc.GetComponent<NpcMove>()!;
        _w.Step();
        float mid = npc.transform.eulerAngles.Y;
        // From 350 to 10 the short way is 20 degrees through 0; a yaw between 10 and 350 would
        // mean the 340 degree way round.
        Assert.True(mid > 350f || mid < 10f, $"turned the long way ({mid})");
        Assert.True(_w.RunUntil(() => !move.IsRotating(), 1));
        Assert.Equal(10f, npc.transform.eulerAngles.Y);
    }

    /// <summary>
    /// The turn goes at least 90 degrees and then on to the next multiple of 90: clockwise from 45
    /// passes 135 and ends at 180, counter-clockwise passes -45 and ends at -90, which reads 270.
    /// From 90 clockwise, 180 is exactly 90 away and is taken.
    /// </summary>
    [Theory]
    [InlineData(45f, 1, 180f)]
    [InlineData(45f, -1, 270f)]
    [InlineData(90f, 1, 180f)]
    [InlineData(0f, -1, 270f)]
    public void Looking_around_turns_to_the_quarter_at_least_90_degrees_away(float yaw, int clockwise, float expected)
    {
        var npc = Npc<NpcLookAround>(Vector3.Zero, yaw);
        npc.RandomSource = new Random(1);
        npc._clockwise = clockwise;
        npc.LookingTime = 0.5f;
        // Equal bounds leave nothing to chance in the interval, so the timer can be checked close
        // to 5 after one second.
        npc.IntervalMin = 5f;
        npc.IntervalMax = 5f;
        _w.RunSeconds(1);
        Assert.Equal(expected, npc.transform.eulerAngles.Y);
        Assert.InRange(npc._timer, 4.4f, 5.5f);
    }

    [Fact]
    public void Look_around_timers_run_during_events_but_the_turns_are_refused()
    {
        var npc = Npc<NpcLookAround>(Vector3.Zero, 0f);
        npc.RandomSource = new Random(1);
        _w.Status = GameCacheEntity.MainGameStatus.Event;
        _w.RunSeconds(1);
        Assert.True(npc._timer > 0f);
        Assert.Equal(0f, npc.transform.eulerAngles.Y);
    }
}
