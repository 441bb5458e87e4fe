/*
 * Checks that a path search cut into slices by a per-frame budget gives the same corners as an
 * uninterrupted FindPath, and that the slices keep to their budget. The tests build a winding
 * grid, hand it to the engine's Navigation, ask an agent for a far destination and then step
 * frames until PathPending clears. Budget use is measured from outside, by summing the searchers'
 * Spent counters before and after a step. Grid and budget must be set before SetDestination, since
 * that call already starts searching.
 */
using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Tests.Navigation.NavMaps;

namespace Varnhold.Tests.Navigation;

/// <summary>Searches longer than a frame's budget go on over the next frames and bring the same path.</summary>
public class NavSearchBudgetTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so grids, budgets and queued
    /// searches don't carry over from one case to the next.
    /// </summary>
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });

    /// <summary>Rows of wall open at alternate ends: the path from (0, 0) to the far end winds through every corridor.</summary>
    static NavGrid Serpentine(int w, int d)
    {
        var grid = new NavGrid(Vector3.Zero, 1f, w, d);
        for (int z = 1; z < d; z += 2)
        {
            // The gap alternates with z / 2: row 1 gives 0 and opens at x = w - 1, row 3 gives 1
            // and opens at x = 0, row 5 gives 2 and opens at w - 1 again. This forces a search
            // through the full width of each corridor.
            int gap = (z / 2) % 2 == 0 ? w - 1 : 0;
            for (int x = 0; x < w; x++) if (x != gap) grid.SetWalkable(x, z, false);
        }
        return grid;
    }

    NavAgent Agent(Vector3 at)
    {
        var o = _engine.CreateObject("soldier");
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>(a => { a.Speed = 4f; a.Acceleration = 20f; });
    }

    /// <summary>
    /// Row 20 is the last of the 21-row grids and is open, because only odd rows are walls.
    /// </summary>
    static readonly Vector3 Far = At(0, 20);

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(500)]
    [InlineData(1_000_000)]
    public void A_path_searched_over_frames_is_the_path_searched_in_one_go(int budget)
    {
        var grid = Serpentine(30, 21);
        var whole = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(At(0, 0), Far, whole));
        // Read before the agent exists, because an agent may search with this same pathfinder and
        // change its count.
        int expanded = grid.Pathfinder.LastExpanded;

        _engine.Navigation.Grid = grid;
        _engine.Navigation.SearchBudgetPerFrame = budget;
        var agent = Agent(At(0, 0));
        Assert.True(agent.SetDestination(Far));
        // SetDestination spends one budget itself, so a search that fits into it is answered
        // before the call returns and is not pending.
        bool spread = budget < expanded;
        Assert.Equal(spread, agent.PathPending);
        // HasPath already holds while the search is pending; code that needs the finished corners
        // must look at PathPending too.
        Assert.True(agent.HasPath);
        Assert.False(agent.HasArrived);

        int frames = 0;
        // The cap turns a search that never finishes into a failed assertion instead of a hung
        // test run.
        while (agent.PathPending && frames < 10_000)
        {
            _engine.Step(Dt);
            frames++;
            if (agent.PathPending) Assert.Equal(At(0, 0), agent.Transform.Position); // it waits where it stands
        }
        Assert.False(agent.PathPending);
        Assert.Equal(whole, agent.Corners);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The slices are expanded / budget rounded up, less the one spent inside SetDestination.
        // With 301 expansions and a budget of 100 that is (301 + 99) / 100 - 1 = 3 frames.
        if (spread) Assert.Equal((expanded + budget - 1) / budget - 1, frames);
    }

    [Fact]
    public void Later_requests_wait_behind_an_earlier_one_and_every_frame_keeps_to_its_budget()
    {
        var grid = Serpentine(30, 21);
        _engine.Navigation.Grid = grid;
        _engine.Navigation.SearchBudgetPerFrame = 100;
        var first = Agent(At(0, 0));
        var second = Agent(At(2, 0));
        first.SetDestination(Far);
        second.SetDestination(At(5, 0)); // in sight, needs no search, answered at once
        Assert.False(second.PathPending);
        // Replaces the short path just answered and puts this agent in the queue behind the first.
        second.SetDestination(Far);
        Assert.True(first.PathPending && second.PathPending);
        Assert.Equal(2, _engine.Navigation.PendingSearches);

        var finder = grid.Pathfinder;
        for (int i = 0; i < 400 && (first.PathPending || second.PathPending); i++)
        {
            // Each step is measured as a difference of running totals, because Spent keeps
            // counting across searches.
            long before = SpentByAll(grid, first, second);
            _engine.Step(Dt);
            Assert.True(SpentByAll(grid, first, second) - before <= 100, $"frame {i} went over its budget");
            Assert.False(second.HasPath && !second.PathPending && first.PathPending, "the later request overtook the earlier");
        }
        Assert.False(first.PathPending || second.PathPending);
        // The path that waited is compared with a direct search from the second agent's own start,
        // so sharing the budget must not alter its corners.
        var expected = new List<Vector3>();
        grid.FindPath(At(2, 0), Far, expected);
        Assert.Equal(expected, second.Corners);
        _ = finder;
    }

    // Expansions counted by the grid's searchers and the ones the agents hold.
    static long SpentByAll(NavGrid grid, params NavAgent[] agents)
    {
        // The grid's pathfinder is counted once here and skipped in the loop, or an agent that
        // holds it would double its share.
        long n = grid.Pathfinder.Spent;
        foreach (var a in agents) if (a.Search != null && a.Search != grid.Pathfinder) n += a.Search.Spent;
        return n;
    }

    public static TheoryData<string> Interruptions => new() { "reset", "new destination", "warp", "deactivate", "destroy", "new grid" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_pending_search_ends_with_whatever_replaces_or_ends_its_request(string how)
    {
        // With 50 expansions a frame the search is still open when the interruption comes, which
        // the assertion on PathPending confirms.
        _engine.Navigation.Grid = Serpentine(30, 21);
        _engine.Navigation.SearchBudgetPerFrame = 50;
        var agent = Agent(At(0, 0));
        agent.SetDestination(Far);
        Assert.True(agent.PathPending);
        switch (how)
        {
            case "reset": agent.ResetPath(); break;
            // This cell lies in the same open row as the start, so the new request is answered
            // from sight and replaces the long one.
            case "new destination": agent.SetDestination(At(6, 0)); break;
            case "warp": agent.Warp(At(3, 0)); break;
            case "deactivate": agent.SceneObject.SetActive(false); break;
            case "destroy": _engine.Destroy(agent.SceneObject); break;
            case "new grid": _engine.Navigation.Grid = Serpentine(30, 21); break;
        }
        _engine.RunFrames(3, Dt);
        Assert.Equal(0, _engine.Navigation.PendingSearches);
        Assert.False(agent.PathPending);
        if (how == "new destination") Assert.Equal(At(6, 0), agent.Corners[^1]);
        else if (how is "reset" or "warp" or "deactivate" or "new grid") Assert.False(agent.HasPath);

        // The next long request gets the whole path as before.
        if (how == "destroy") return;
        // Undoes what the interruption left behind: the object may be inactive, and the agent may
        // have warped or walked off the start. Both must be restored for its path to match one
        // searched from (0, 0).
        agent.SceneObject.SetActive(true);
        agent.Warp(At(0, 0));
        // Large enough for the search to finish within SetDestination, so the corners can be
        // compared without stepping.
        _engine.Navigation.SearchBudgetPerFrame = 1_000_000;
        agent.SetDestination(Far);
        var whole = new List<Vector3>();
        _engine.Navigation.Grid!.FindPath(At(0, 0), Far, whole);
        Assert.Equal(whole, agent.Corners);
    }

    [Fact]
    public void A_scene_s_first_frame_searches_less_and_the_frames_after_it_the_whole_budget()
    {
        // Has to be big enough to outlast both measured frames; a search that ended early would
        // spend less than the budget and spoil the exact comparison.
        var grid = Serpentine(200, 201);
        _engine.Scenes.Register("field", e => e.Navigation.Grid = grid);
        _engine.Scenes.LoadNow("field");
        var agent = Agent(At(0, 0));
        agent.SetDestination(At(0, 200));
        Assert.True(agent.PathPending);

        var spent = new List<long>();
        for (int frame = 0; frame < 2; frame++)
        {
            // Taken after SetDestination, so whatever that call spent is left out of the first
            // frame's figure.
            long before = SpentByAll(grid, agent);
            _engine.Step(Dt);
            spent.Add(SpentByAll(grid, agent) - before);
        }
        Assert.Equal(new long[] { NavigationSystem.FirstFrameSearchBudget, NavigationSystem.DefaultSearchBudget }, spent);
        Assert.True(agent.PathPending);
    }
}
