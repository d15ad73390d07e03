/*
 * Checks NavGrid from outside: each test lists sources on top of the level ground from Floor,
 * builds a grid and asserts on paths, nearest points, heights or free cells. FindPath answers in
 * two parts, since it can return true with a path that stops short of the goal, and only its out
 * flag tells whether the goal was reached. The last three tests cover the ground that builds from
 * equal sources share. NavBuildCache is static, so the two that count its contents clear it before
 * they start and again at the end.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Navigation;

public class NavGridTests
{
    // A 10 x 10 block floor (16 x 16 units, x and z from 0 to 16) at height 0.
    private static List<NavBuildSource> Floor(int blocks = 10)
    {
        var list = new List<NavBuildSource>();
        // The centre of tile i lies at (i + 0.5) * 1.6, so neighbours meet edge to edge and the
        // floor begins at 0. With 4 blocks the centres are 0.8, 2.4, 4.0 and 5.6, and the floor
        // ends at 6.4.
        for (int x = 0; x < blocks; x++)
            for (int z = 0; z < blocks; z++)
                list.Add(NavBuildSource.Tile(new Vector3((x + 0.5f) * 1.6f, 0f, (z + 0.5f) * 1.6f)));
        return list;
    }

    private static float Length(List<Vector3> path)
    {
        // Adds up the gaps between neighbouring points, so a path of one point or none has length
        // 0.
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
        return sum;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        // Samples 201 points along the segment, 0.05 apart on one 10 units long, and ignores
        // height. The comparisons are strict, so running along a face or touching a corner is no
        // hit.
        for (int i = 0; i <= 200; i++)
        {
            Vector3 p = Vector3.Lerp(a, b, i / 200f);
            if (p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z) return true;
        }
        return false;
    }

    [Fact]
    public void Path_goes_around_a_wall_and_ends_exactly_on_the_goal()
    {
        var sources = Floor();
        // A wall from z = 2 to z = 12 across the straight line at x = 8.
        sources.Add(NavBuildSource.Box(new Vector3(8f, 1f, 7f), new Vector3(1f, 2f, 10f)));
        var grid = NavGrid.Build(sources, new NavBuildSettings())!;
        var path = new List<Vector3>();
        var start = new Vector3(3f, 0f, 7f);
        // Neither coordinate is a multiple of 0.1, so the exact comparison below fails if the path
        // ends on a cell centre or edge instead of on the goal itself.
        var goal = new Vector3(13.37f, 0f, 7.21f);

        Assert.True(grid.FindPath(start, goal, 1f, path, out bool complete));

        Assert.True(complete);
        Assert.Equal(goal, path[^1]);
        Assert.Equal(start, path[0]);
        // The straight line is about 10.4 long. Even the tightest way round the wall's north end
        // takes about 14.6, so a margin of 2 separates a detour from a path through the wall.
        Assert.True(Length(path) > Vector3.Distance(start, goal) + 2f);
        for (int i = 1; i < path.Count; i++)
            Assert.False(SegmentHitsBox(path[i - 1], path[i], new Vector3(7.5f, 0, 2f), new Vector3(8.5f, 0, 12f)));
        // Straightened: a handful of corners, not a cell staircase.
        Assert.InRange(path.Count, 3, 6);
    }

    [Fact]
    public void Points_already_on_the_ground_are_kept_exactly_even_on_cell_edges()
    {
        // Authored positions sit on the 0.1 lattice, i.e. on cell edges; rounding of the edges
        // must not move them (play checks compare positions to hundredths).
        var grid = NavGrid.Build(Floor(), new NavBuildSettings())!;
        // Runs from 0.1 to 15.9 and so leaves out the floor's own borders at 0 and 16. The product
        // is rounded to a float, which can put v a hair to either side of the cell edge it stands
        // for.
        for (int i = 1; i < 160; i++)
        {
            float v = i * 0.1f;
            Assert.True(grid.Nearest(v, 8f, 1f, -1, out _, out float px, out float pz));
            // No precision is given, so the returned coordinate must be the very same float. The
            // second query swaps the axes, because columns and rows could round differently.
            Assert.Equal(v, px);
            Assert.Equal(8f, pz);
            Assert.True(grid.Nearest(8f, v, 1f, -1, out _, out px, out pz));
            Assert.Equal(8f, px);
            Assert.Equal(v, pz);
        }
    }

    [Fact]
    public void Blocked_goal_ends_at_the_nearest_reachable_point()
    {
        var sources = Floor();
        var grid = NavGrid.Build(sources, new NavBuildSettings())!;
        // Carve a keep-out square x 10..14, z 4..8; aim at its middle from the west.
        var carved = new List<int>();
        // FromBox takes half extents, so 2 around x = 12 gives 10 to 14, while NavBuildSource.Box
        // takes full sizes. The list has to be kept as long as the carve, since Uncarve needs it
        // to undo this one.
        grid.Carve(NavCarveShape.FromBox(new Vector3(12f, 0.5f, 6f), new Vector3(2f, 0.5f, 2f), Quaternion.Identity), carved);
        var path = new List<Vector3>();

        // The goal lies 0.5 behind the west face but 1.7 from the north face and 2.3 from the
        // south one, so the nearest free point is straight west of it, at the same z.
        Assert.True(grid.FindPath(new Vector3(2f, 0f, 6.3f), new Vector3(10.5f, 0f, 6.3f), 1f, path, out bool complete));

        Assert.False(complete);
        Vector3 end = path[^1];
        Assert.InRange(end.X, 9.85f, 10f);      // just west of the square's face
        Assert.Equal(6.3f, end.Z, 3);

        // Lifting the carve makes the same goal reachable exactly.
        grid.Uncarve(carved);
        Assert.True(grid.FindPath(new Vector3(2f, 0f, 6.3f), new Vector3(10.5f, 0f, 6.3f), 1f, path, out complete));
        Assert.True(complete);
        Assert.Equal(new Vector3(10.5f, 0f, 6.3f), path[^1]);
    }

    [Fact]
    public void Goal_on_an_unconnected_island_ends_on_the_start_region_edge()
    {
        var sources = Floor(4);                 // 0..6.4
        // The floor ends at x = 6.4 and the island begins at 9.2, so 2.8 units without ground keep
        // them apart.
        sources.Add(NavBuildSource.Tile(new Vector3(10f, 0f, 3.2f))); // island at x 9.2..10.8
        var grid = NavGrid.Build(sources, new NavBuildSettings())!;
        var path = new List<Vector3>();

        // The goal itself is on valid ground here. What makes the path incomplete is that no cells
        // join it to the start, so the search must settle for the start's side of the gap.
        Assert.True(grid.FindPath(new Vector3(1f, 0f, 3.2f), new Vector3(10f, 0f, 3.2f), 1f, path, out bool complete));

        Assert.False(complete);
        Assert.InRange(path[^1].X, 6.3f, 6.4f);
    }

    [Fact]
    public void Steps_up_to_the_limit_connect_and_higher_ones_do_not()
    {
        // Three blocks end at 4.8, and both tiles below begin at 4.8 as well, so they touch the
        // floor and only the height difference decides whether they connect.
        var sources = Floor(3);
        sources.Add(NavBuildSource.Tile(new Vector3(5.6f, 0.4f, 2.4f)));   // a 0.4 step east of the floor
        sources.Add(NavBuildSource.Tile(new Vector3(2.4f, 1.0f, 5.6f)));   // a 1.0 ledge north
        var grid = NavGrid.Build(sources, new NavBuildSettings())!;
        var path = new List<Vector3>();

        Assert.True(grid.FindPath(new Vector3(2.4f, 0f, 2.4f), new Vector3(5.6f, 0.4f, 2.4f), 1f, path, out bool up));
        Assert.True(up);
        Assert.Equal(0.4f, path[^1].Y, 4);

        Assert.True(grid.FindPath(new Vector3(2.4f, 0f, 2.4f), new Vector3(2.4f, 1f, 5.6f), 1f, path, out bool ledge));
        // The call still returns true, because there is a path to the foot of the ledge; the flag
        // is what reports the 1.0 rise as not climbed.
        Assert.False(ledge);
    }

    [Fact]
    public void Stray_far_geometry_coarsens_the_grid_instead_of_exhausting_memory()
    {
        var sources = Floor(2);
        sources.Add(NavBuildSource.Box(new Vector3(5000f, 0f, 5000f), Vector3.One));
        // With cells of 0.1, ground reaching from 0 to 5000 both ways would need about 50,000 x
        // 50,000 cells, or 2.5 billion. Build must widen the cells to stay within MaxCells, and
        // says so through the out flag.
        var grid = NavGrid.Build(sources, new NavBuildSettings(), out bool coarsened)!;
        Assert.True(coarsened);
        Assert.True(grid.CellCount <= NavGrid.MaxCells);
    }

    [Fact]
    public void Grids_searching_in_turn_find_what_each_finds_alone()
    {
        // The grids of a thread share their search arrays: each search must see only its own grid.
        var settings = new NavBuildSettings();
        var open = NavGrid.Build(Floor(), settings)!;
        var walled = Floor();
        // The wall is 20 long around z = 8, from -2 to 18, and so overhangs the floor at both ends
        // and leaves no way round.
        walled.Add(NavBuildSource.Box(new Vector3(8f, 1f, 8f), new Vector3(1f, 2f, 20f)));
        var split = NavGrid.Build(walled, settings)!;
        var small = NavGrid.Build(Floor(4), settings)!;
        var from = new Vector3(1f, 0f, 1f);
        var to = new Vector3(14f, 0f, 14f);

        // The first result of each grid is the reference that the repeated searches below must
        // match.
        var expected = new List<(NavGrid Grid, List<Vector3> Path, bool Complete)>();
        foreach (var grid in new[] { open, split, small })
        {
            var path = new List<Vector3>();
            Assert.True(grid.FindPath(from, to, 1f, path, out bool complete));
            expected.Add((grid, path, complete));
        }
        Assert.True(expected[0].Complete);
        Assert.False(expected[1].Complete); // the wall cuts the floor in two

        // The order puts the big grids before and after the small one, 16 units wide against 6.4,
        // and the end of one round meets the start of the next on the same grid. Values left in
        // the shared arrays by another grid or by an earlier search would change a path or its
        // flag.
        for (int round = 0; round < 2; round++)
            foreach (var (grid, path, complete) in new[] { expected[1], expected[0], expected[2], expected[0], expected[1] })
            {
                var again = new List<Vector3>();
                Assert.True(grid.FindPath(from, to, 1f, again, out bool completeAgain));
                Assert.Equal(complete, completeAgain);
                Assert.Equal(path, again);
            }
    }

    [Fact]
    public void Kept_grounds_stay_within_their_count_and_cells_and_the_oldest_goes_first()
    {
        // Builds made earlier in the process may still be held and would count towards Held.
        NavBuildCache.Clear();
        var settings = new NavBuildSettings();
        var built = new List<(List<NavBuildSource> Sources, NavGrid Grid)>();
        for (int i = 0; i < 6; i++)
        {
            // About 316,000 cells each: the fifth passes the budget.
            var sources = Floor(35);
            // The box stands one unit further along x on each pass, so no two lists are equal and
            // each pass has to store a ground of its own.
            sources.Add(NavBuildSource.Box(new Vector3(2f + i, 1f, 2f), Vector3.One));
            built.Add((sources, NavGrid.Build(sources, settings)!));
            var (builds, cells) = NavBuildCache.Held;
            Assert.InRange(cells, 1, NavBuildCache.CellBudget);
            Assert.InRange(builds, 1, NavBuildCache.Capacity);
        }
        // The list is copied, so a match can only come from equal contents and not from the same
        // list object. The newest ground is still held, while the first was dropped to make room
        // and is built again.
        Assert.True(NavGrid.Build(new List<NavBuildSource>(built[^1].Sources), settings)!.SharesGroundWith(built[^1].Grid));
        Assert.False(NavGrid.Build(new List<NavBuildSource>(built[0].Sources), settings)!.SharesGroundWith(built[0].Grid));
        NavBuildCache.Clear();
    }

    [Fact]
    public void A_ground_too_large_to_keep_leaves_the_kept_ones_in_place()
    {
        NavBuildCache.Clear();
        var settings = new NavBuildSettings();
        var small = Floor();
        var kept = NavGrid.Build(small, settings)!;
        // 80 blocks are 128 units, about 1280 x 1280 or 1.6 million cells, which is over the whole
        // budget on its own.
        var huge = NavGrid.Build(Floor(80), settings)!;
        Assert.True(huge.CellCount > NavBuildCache.CellBudget);
        // The count and the cells are those of the small ground alone: the huge one was not stored
        // and did not push the small one out.
        Assert.Equal((1, (long)kept.CellCount), NavBuildCache.Held);
        Assert.True(NavGrid.Build(new List<NavBuildSource>(small), settings)!.SharesGroundWith(kept));
        NavBuildCache.Clear();
    }

    [Fact]
    public void A_build_from_equal_sources_reuses_the_ground_but_carves_alone_and_a_changed_source_builds_anew()
    {
        var sources = Floor();
        sources.Add(NavBuildSource.Box(new Vector3(8f, 1f, 7f), new Vector3(1f, 2f, 10f)));
        var first = NavGrid.Build(sources, new NavBuildSettings())!;
        var second = NavGrid.Build(new List<NavBuildSource>(sources), new NavBuildSettings())!;
        Assert.True(second.SharesGroundWith(first));

        // Carving belongs to one grid: an obstacle on the first leaves the second's cells free.
        int cell = first.IndexOf(12f, 6f);
        var carved = new List<int>();
        first.Carve(NavCarveShape.FromBox(new Vector3(12f, 0.5f, 6f), new Vector3(2f, 0.5f, 2f), Quaternion.Identity), carved);
        Assert.False(first.IsFree(cell));
        Assert.True(second.IsFree(cell));
        var path = new List<Vector3>();
        // Both ends lie inside the square carved on the first grid, so this path exists only if
        // the second grid does not see that carve. Two points mean a straight line from start to
        // goal.
        Assert.True(second.FindPath(new Vector3(10.5f, 0f, 6f), new Vector3(13.5f, 0f, 6f), 1f, path, out bool straight));
        Assert.True(straight);
        Assert.Equal(2, path.Count);

        // Other settings, or one box moved by a hundredth, is another build with its own ground.
        Assert.False(NavGrid.Build(sources, new NavBuildSettings { agentRadius = 0.2f })!.SharesGroundWith(first));
        var moved = new List<NavBuildSource>(sources);
        moved[^1] = NavBuildSource.Box(new Vector3(8f, 1.01f, 7f), new Vector3(1f, 2f, 10f));
        var third = NavGrid.Build(moved, new NavBuildSettings())!;
        Assert.False(third.SharesGroundWith(first));
        // The wall's top is ground: 2 on the first build, 2.01 on the moved one.
        Assert.True(first.TryGetHeight(8f, 7f, out float before));
        Assert.True(third.TryGetHeight(8f, 7f, out float after));
        Assert.Equal(2f, before, 4);
        Assert.Equal(2.01f, after, 4);
    }
}
