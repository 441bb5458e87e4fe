using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// The first frame of searching on a grid just built, as on a mission's first frame: each iteration
/// builds a fresh mission-size grid (see <see cref="PathfindingBench"/>) and readies it for searching
/// as the end of a scene build does, then measures a first frame's budget of expanded cells from
/// corner to corner. Target: ≤ 0.5 ms, as for any frame's searches.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class PathfindingFirstSearchBench
{
    [Params(PathfindingBench.Map.Scattered, PathfindingBench.Map.Maze)]
    public PathfindingBench.Map Kind { get; set; }

    NavGrid _grid = null!;
    readonly List<Vector3> _corners = new(256);
    Vector3 _from, _to;

    [IterationSetup]
    public void FreshGrid()
    {
        _grid = null!;
        // The last iteration's grid goes first, as the old scene does in a scene load.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _grid = PathfindingBench.Build(Kind);
        _from = _grid.CellCenter(0, 0);
        _to = _grid.CellCenter(PathfindingBench.Width - 1, PathfindingBench.Depth - 1);
        _grid.PrepareSearches();
        // The scene load ends with a collection too.
        GC.Collect();
    }

    [Benchmark]
    public bool FirstFrameSlice()
    {
        var finder = _grid.Pathfinder;
        bool done = finder.Begin(_from, _to, _corners, NavigationSystem.FirstFrameSearchBudget, out _);
        finder.Cancel();
        return done;
    }
}
