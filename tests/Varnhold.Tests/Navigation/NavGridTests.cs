/*
 * Tests the navigation grid in two halves: NavGridBuildTests checks which cells a build leaves
 * walkable and what heights they get, and NavPathTests checks sight lines, connectivity, nearest
 * points and paths. Small maps are written and read as text, with '#' for a blocked cell, '.' for
 * a free one and the first row at z = 0. With cells of size 1 and the origin at zero, cell (2, 1)
 * has its centre at (2.5, 1.5). On random maps the search cost is compared with a plain Dijkstra
 * kept here as the reference.
 */
using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Tests.Navigation.NavMaps;

namespace Varnhold.Tests.Navigation;

public class NavGridBuildTests
{
    /// <summary>
    /// The defaults keep other causes of blocking out of a test: a radius of 0 does not grow
    /// obstacles, and slopes pass up to 45°.
    /// </summary>
    static NavBuildSettings Area(int w, int d, float cell = 1f, float radius = 0f, float maxSlope = 45f)
        => new() { Origin = Vector3.Zero, CellSize = cell, Width = w, Depth = d, AgentRadius = radius, MaxSlopeDegrees = maxSlope };

    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(46f, false)]
    [InlineData(70f, false)]
    public void Cells_steeper_than_the_limit_are_not_walkable(float slopeDegrees, bool walkable)
    {
        // The weights 0.6 and 0.8 form a unit vector, so the ground rises at exactly the given
        // angle, but across both axes. At 46° the rise along z alone is 0.83, or about 40°; a
        // check of each axis by itself would wrongly pass it.
        float rise = MathF.Tan(slopeDegrees * MathX.Deg2Rad);
        var grid = NavGrid.Build(Area(4, 4), (x, z) => x * rise * 0.6f + z * rise * 0.8f, []);
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(walkable, grid.IsWalkable(x, z));
    }

    [Fact]
    public void A_cliff_blocks_the_cells_it_runs_through_and_leaves_the_flat_tops_walkable()
    {
        // The step at x = 3 lies on the far edge of cell 2.
        var grid = NavGrid.Build(Area(6, 1), (x, z) => x < 3f ? 0f : 5f, []);
        // Cell 3 begins at x = 3, where the ground is already 5, so it is level from edge to edge
        // and stays walkable.
        Assert.Equal("..#...", Draw(grid));
        Assert.Equal(5f, grid.GetHeight(4, 0));
        Assert.Equal(0f, grid.GetHeight(1, 0));
    }

    [Fact]
    public void Heights_come_from_the_terrain_at_cell_centres_and_blend_between_them()
    {
        // The centres lie at x = 1, 3 and 5, giving heights 1, 9 and 25. The limit of 90° keeps
        // the steep curve from mattering here.
        var grid = NavGrid.Build(Area(3, 2, cell: 2f, maxSlope: 90f), (x, z) => x * x, []);
        Assert.Equal(1f, grid.GetHeight(0, 0));   // centre x = 1
        Assert.Equal(9f, grid.GetHeight(1, 1));   // centre x = 3
        // The blend gives (1 + 9) / 2 = 5, where the terrain itself has 4 at x = 2: samples come
        // from the stored centres, not from the height function.
        Assert.Equal(5f, grid.SampleHeight(2f, 1f), 4); // halfway between the first two centres
        Assert.Equal(25f, grid.SampleHeight(100f, -50f), 4); // outside: the border cell
    }

    [Fact]
    public void An_obstacle_blocks_its_footprint_grown_by_the_agent_radius()
    {
        // A 2 × 2 box centred on (4, 4): its own cells, and neighbours whose centres are within 0.8 of it.
        var grid = NavGrid.Build(Area(8, 8, radius: 0.8f), (x, z) => 0f, [new NavObstacle(new Vector3(4f, 0f, 4f), new Vector3(1f, 1f, 1f))]);
        Assert.Equal(string.Join("\n",
            "........",
            "........",
            "..####..",
            "..####..",
            "..####..",
            "..####..",
            "........",
            "........"), Draw(grid));
    }

    [Fact]
    public void A_turned_obstacle_blocks_its_diagonal_band_but_not_the_corners_of_its_bounds()
    {
        // The turned wall's bounds run from about 2 to 8 on both axes, so blocking by bounds alone
        // would also take the free cells tested below. The nearest of those has its centre 2.1
        // from the wall's middle line, against a half thickness of 0.3.
        var wall = new NavObstacle(new Vector3(5f, 0f, 5f), new Vector3(4f, 1f, 0.3f), yawDegrees: 45f);
        var grid = NavGrid.Build(Area(10, 10), (x, z) => 0f, [wall]);
        // Turning +45° about up takes +x towards -z: the band runs along x + z = 10.
        foreach (var (x, z) in new[] { (7, 2), (2, 7), (4, 5), (5, 4) }) Assert.False(grid.IsWalkable(x, z), $"({x}, {z}) on the band");
        // The other diagonal lies inside the band's bounding square but off the band.
        foreach (var (x, z) in new[] { (2, 2), (3, 3), (6, 6), (7, 7) }) Assert.True(grid.IsWalkable(x, z), $"({x}, {z}) off the band");
    }

    public static TheoryData<string> Grounds => new() { "slope", "cliff", "hole" };

    /// <summary>
    /// The slope is about 42.7°, just under the limit of 45°. Any name other than the first two
    /// gives the hole, where NaN stands for missing ground.
    /// </summary>
    static float GroundHeight(string ground, float x, float z) => ground switch
    {
        "slope" => x * 0.9f + z * 0.2f,
        "cliff" => x < 4f ? 0f : 3f,
        _ => x is > 2f and < 4f && z is > 2f and < 4f ? float.NaN : 0.5f,
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_bake_on_a_sampled_ground_is_the_full_bake_and_leaves_the_ground_as_it_was(string ground)
    {
        var area = Area(10, 8, cell: 1f, radius: 0.6f);
        Func<float, float, float> height = (x, z) => GroundHeight(ground, x, z);
        NavObstacle[] obstacles = [new(new Vector3(6f, 0f, 5f), new Vector3(1.5f, 1f, 0.4f), yawDegrees: 30f), new(new Vector3(2f, 0f, 6f), new Vector3(0.5f, 1f, 0.5f))];
        // Sampled without obstacles, then drawn at once, so that any change the later build makes
        // to it shows in the comparison with this text.
        var sampled = NavGrid.Ground(area, height);
        string before = Draw(sampled);

        var full = NavGrid.Build(area, height, obstacles);
        var copied = NavGrid.Build(sampled, area, obstacles);

        Assert.Equal(Draw(full), Draw(copied));
        for (int z = 0; z < full.Depth; z++)
            for (int x = 0; x < full.Width; x++) Assert.Equal(full.GetHeight(x, z), copied.GetHeight(x, z));
        // Equal versions mean that both ways of building also count the same number of changes.
        Assert.Equal(full.Version, copied.Version);
        // The sampled ground serves the next bake unchanged.
        Assert.Equal(before, Draw(sampled));
        // Proves that the obstacles blocked something; otherwise the unchanged ground above would
        // show nothing.
        Assert.NotEqual(before, Draw(copied));
    }

    [Fact]
    public void A_ground_sampled_for_another_area_is_refused()
    {
        var sampled = NavGrid.Ground(Area(10, 8), (x, z) => 0f);
        // One row more than was sampled is enough for the refusal, so a ground can't be paired
        // with cells it has no data for.
        Assert.Throws<ArgumentException>(() => NavGrid.Build(sampled, Area(10, 9), []));
    }

    [Fact]
    public void A_wall_thinner_than_a_cell_still_blocks_even_between_cell_centres()
    {
        // The wall covers x from 3.15 to 3.25, while the centres of column 3 lie at 3.5. A test of
        // centres alone would miss it and leave a hole in a solid wall.
        var wall = new NavObstacle(new Vector3(3.2f, 0f, 2f), new Vector3(0.05f, 2f, 5f));
        var grid = NavGrid.Build(Area(6, 4), (x, z) => 0f, [wall]);
        Assert.Equal(string.Join("\n", "...#..", "...#..", "...#..", "...#.."), Draw(grid));
    }

    [Fact]
    public void Cells_can_be_marked_by_hand_singly_or_by_area()
    {
        var grid = new NavGrid(new Vector3(10f, 2f, 10f), 1f, 5, 3);
        int v = grid.Version;
        grid.SetWalkable(new Vector3(11.2f, 0f, 10f), new Vector3(13.6f, 0f, 11.9f), false); // centres 11.5..13.5 × 10.5..11.5
        grid.SetWalkable(0, 2, false);
        Assert.Equal(string.Join("\n", ".###.", ".###.", "#...."), Draw(grid));
        Assert.True(grid.Version > v);
        // Cells of a new grid take the height of its origin, here 2.
        Assert.Equal(2f, grid.CellCenter(4, 2).Y);
        // Columns run from 0 to 4, so 5 is the first index outside. Setting a cell by index throws
        // there.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetWalkable(5, 0, false));
    }
}

public class NavPathTests
{
    /// <summary>
    /// Handed to each FindPath call, which must replace the old contents: several tests search more
    /// than once and then measure the whole list.
    /// </summary>
    readonly List<Vector3> _path = new();

    // Two blocked cells touching only at a corner.
    static NavGrid DiagonalPair() => Parse(
        "....",
        ".#..",
        "..#.",
        "....");

    [Fact]
    public void Open_ground_gives_one_straight_leg_from_the_exact_start_to_the_exact_goal()
    {
        // The grid's height is 0 throughout, and the path takes it in place of the 7 and -3 of the
        // two points; x and z stay exact and do not snap to cell centres.
        var grid = new NavGrid(Vector3.Zero, 1f, 20, 20);
        var start = new Vector3(1.2f, 7f, 0.3f);
        var goal = new Vector3(18.9f, -3f, 15.1f);
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(start, goal, _path));
        Assert.Equal(new[] { new Vector3(1.2f, 0f, 0.3f), new Vector3(18.9f, 0f, 15.1f) }, _path);
    }

    [Fact]
    public void Path_round_a_wall_goes_through_the_gap_with_few_corners_and_clear_legs()
    {
        var grid = WallWithGap();
        var start = At(1, 1); var goal = At(8, 1);
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(start, goal, _path));
        AssertLegsClear(grid, _path);
        Assert.Equal(start, _path[0]);
        Assert.Equal(goal, _path[^1]);
        // Start, goal and one or two turns at the gap. More corners would mean the cell steps were
        // not pulled straight.
        Assert.InRange(_path.Count, 3, 4);
        Assert.Contains(_path, p => p.Z > 5f && p.Z < 6f); // turns in the gap row
        // Shorter than the best cell route, which must enter and leave the gap cell straight: 2√2 + 2, 2, 3√2 + 1.
        Assert.True(FlatLength(_path) < 5f + 5f * MathF.Sqrt(2f), $"{FlatLength(_path)}: {string.Join(" ", _path)}");
    }

    [Fact]
    public void No_step_or_line_squeezes_between_two_diagonally_touching_blocked_cells()
    {
        var grid = DiagonalPair();
        // Both cells are free and the line between them is only 1.41 long, but it passes through
        // the point (2, 2) where the two blocked cells meet. A route round either block is well
        // over the 2.5 asked for below.
        var a = At(2, 1); var b = At(1, 2);
        Assert.False(grid.HasLineOfSight(a, b));
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(a, b, _path));
        AssertLegsClear(grid, _path);
        Assert.True(FlatLength(_path) > 2.5f, $"path {string.Join(" ", _path)} cuts between the blocked corners");
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 3.5f, 0.5f, true)]   // along a free row
    [InlineData(0.5f, 1.5f, 3.5f, 1.5f, false)]  // through a blocked cell
    [InlineData(0.2f, 3.8f, 3.8f, 3.2f, true)]   // slanted, over free cells only
    [InlineData(1.5f, 0.5f, 3.5f, 2.5f, false)]  // through the corner of one blocked cell
    [InlineData(-0.5f, 0.5f, 2.5f, 0.5f, false)] // starts outside the grid
    public void Line_of_sight_needs_every_crossed_cell_free(float x0, float z0, float x1, float z1, bool clear)
    {
        // In the fourth case the line passes through (2, 1), a corner of blocked cell (1, 1),
        // without entering that cell: a touch is already enough to block the view.
        var grid = DiagonalPair();
        Assert.Equal(clear, grid.HasLineOfSight(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1)));
    }

    [Fact]
    public void A_walled_in_goal_gives_a_partial_path_to_the_nearest_reachable_cell_until_the_wall_opens()
    {
        var grid = Enclosure();
        var start = At(0, 0); var goal = At(6, 4);
        Assert.False(grid.AreConnected(start, goal));
        Assert.Equal(NavPathStatus.Partial, grid.FindPath(start, goal, _path));
        AssertLegsClear(grid, _path);
        // The reachable cell nearest to the goal is (6, 6), two cells beyond the top wall.
        Assert.Equal(2f, Vector3.Distance(_path[^1], goal), 3);
        Assert.All(_path, p => Assert.False(p.X > 4f && p.X < 9f && p.Z > 2f && p.Z < 6f, $"{p} is inside the enclosure"));

        // Edited after the first queries, so connectivity and search must both follow the change
        // and not answer from what they found before.
        grid.SetWalkable(6, 5, true); // open the top wall
        Assert.True(grid.AreConnected(start, goal));
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(start, goal, _path));
        Assert.Equal(goal, _path[^1]);
        AssertLegsClear(grid, _path);
    }

    [Fact]
    public void A_blocked_start_first_steps_onto_the_nearest_walkable_cell()
    {
        var grid = Parse(
            "......",
            "......",
            "..##..",
            "..##..",
            "......");
        // The centre of (2, 1) is 0.71 away and that of (1, 2) 0.95. Leaving the block does not
        // lower the status to partial, and the path keeps the true start as its first point, which
        // is why the leg check skips it.
        var start = new Vector3(2.4f, 0f, 2.2f); // inside the block, nearest free cell is (2, 1)
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(start, At(5, 4), _path));
        Assert.Equal(start, _path[0]);
        Assert.Equal(At(2, 1), _path[1]);
        AssertLegsClear(grid, _path.Skip(1).ToList());
    }

    [Fact]
    public void A_grid_with_no_walkable_cell_gives_no_path()
    {
        var grid = Parse("###", "###");
        Assert.Equal(NavPathStatus.Invalid, grid.FindPath(At(0, 0), At(2, 1), _path));
        Assert.Empty(_path);
        Assert.False(grid.FindNearestWalkable(At(1, 1), out _));
    }

    [Fact]
    public void Nearest_walkable_point_is_the_point_itself_on_free_ground_else_the_closest_free_cell_centre()
    {
        var grid = Parse(
            "#####",
            "####.",
            "#####");
        // A height of 3 in each cell shows that the result stands on the grid, whatever height the
        // query has.
        for (int z = 0; z < 3; z++) for (int x = 0; x < 5; x++) grid.SetHeight(x, z, 3f);
        // The one free cell is four columns away, so looking at direct neighbours would not find
        // it.
        Assert.True(grid.FindNearestWalkable(new Vector3(0.1f, 9f, 1.5f), out var p));
        Assert.Equal(new Vector3(4.5f, 3f, 1.5f), p);
        Assert.True(grid.FindNearestWalkable(new Vector3(4.2f, 9f, 1.7f), out p));
        Assert.Equal(new Vector3(4.2f, 3f, 1.7f), p);
    }

    [Theory]
    [InlineData(1, 10, false)]
    [InlineData(2, 30, false)]
    [InlineData(3, 45, false)]
    [InlineData(4, 20, true)]
    [InlineData(5, 35, true)]
    public void Searches_in_a_row_find_the_cheapest_route_each_time(int seed, int blockedPercent, bool boxes)
    {
        // Many queries on one grid: a pruned-away turn, or stale per-cell state from an earlier search, shows as a wrong cost.
        const int W = 40, D = 30;
        // A fixed seed gives the same map and queries on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var grid = new NavGrid(Vector3.Zero, 1f, W, D);
        int target = W * D * blockedPercent / 100;
        // Counted anew each round, because a pick may hit cells that are already blocked. With 20
        // % the target is 240 of 1200 cells, and a last box of up to 5 × 5 may carry the count
        // past it.
        while (W * D - CountWalkable(grid) < target)
        {
            int x = rng.Next(W), z = rng.Next(D);
            int sx = boxes ? rng.Next(1, 6) : 1, sz = boxes ? rng.Next(1, 6) : 1;
            for (int dz = 0; dz < sz; dz++)
                for (int dx = 0; dx < sx; dx++)
                    if (grid.InBounds(x + dx, z + dz)) grid.SetWalkable(x + dx, z + dz, false);
        }
        // The same finder serves all 60 queries, so that anything left over from one search can
        // spoil the next.
        var finder = grid.Pathfinder;
        for (int q = 0; q < 60; q++)
        {
            // A cell number is z * W + x: 85 is x = 5, z = 2. Start and goal may be blocked or the
            // same; blocked gives infinity on both sides, the same free cell gives 0.
            int s = rng.Next(W * D), g = rng.Next(W * D);
            float expected = Dijkstra(grid, s, g);
            float got = finder.SearchCost(s, g);
            // With no route the search must say so too. The checks below are skipped, since a
            // range round infinity tells nothing and FindPath would not report a complete path.
            if (float.IsPositiveInfinity(expected)) { Assert.True(float.IsPositiveInfinity(got)); continue; }
            // Steps cost 1 and 1.414 in the search: within 0.02 % of the true best.
            Assert.InRange(got, expected * 0.9998f, expected * 1.0002f);

            var from = grid.CellCenter(s % W, s / W); var to = grid.CellCenter(g % W, g / W);
            Assert.Equal(NavPathStatus.Complete, grid.FindPath(from, to, _path));
            AssertLegsClear(grid, _path);
            // Pulling the path straight may shorten the cell route but not lengthen it. The extra
            // 1e-4 leaves room for rounding when the cost is near 0.
            Assert.True(FlatLength(_path) <= expected * 1.0002f + 1e-4f);
        }
    }

    static int CountWalkable(NavGrid grid)
    {
        int n = 0;
        for (int z = 0; z < grid.Depth; z++) for (int x = 0; x < grid.Width; x++) if (grid.IsWalkable(x, z)) n++;
        return n;
    }

    // Plain Dijkstra with the same moves, as the reference.
    static float Dijkstra(NavGrid grid, int s, int g)
    {
        int w = grid.Width;
        // A blocked start or goal has no route, even when both are the same cell.
        if (!grid.IsWalkable(s % w, s / w) || !grid.IsWalkable(g % w, g / w)) return float.PositiveInfinity;
        var dist = new float[grid.CellCount];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[s] = 0f;
        queue.Enqueue(s, 0f);
        while (queue.TryDequeue(out int c, out float d))
        {
            // A cell is queued again each time a shorter way is found, and old entries stay in the
            // queue. One queued at 2 and later at 1.41 comes out first at 1.41; the entry of 2 is
            // then out of date and dropped.
            if (d > dist[c]) continue;
            // Entries come out in order of distance and each step costs more than 0, so the first
            // time the goal comes out its distance is final.
            if (c == g) return d;
            int cx = c % w, cz = c / w;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    // Neighbours are not checked against the bounds, so this relies on IsWalkable
                    // answering false outside the grid. Otherwise x = -1 would turn into the last
                    // cell of the row before.
                    if (!grid.IsWalkable(nx, nz)) continue;
                    // A diagonal step needs both cells beside it free, the same rule the paths
                    // follow. Without it the reference would cut corners and expect costs that the
                    // search can't reach.
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(cx + dx, cz) || !grid.IsWalkable(cx, cz + dz))) continue;
                    float nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                    int n = nz * w + nx;
                    if (nd < dist[n]) { dist[n] = nd; queue.Enqueue(n, nd); }
                }
        }
        // The queue ran empty without meeting the goal: it lies in a part cut off from the start.
        return float.PositiveInfinity;
    }
}
