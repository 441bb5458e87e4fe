using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Corner-to-corner paths across a 256 × 256 grid strewn with box obstacles. Target: at most
/// 1 ms a path and no allocation once the buffers have grown.
/// </summary>
[MemoryDiagnoser]
public class PathfindingBench
{
    const int Size = 256;
    NavGrid _grid = null!;
    readonly List<Vector3> _corners = new(64);
    Vector3 _from, _to;
    int _fromCell, _toCell;

    [GlobalSetup]
    public void Setup()
    {
        var obstacles = new List<NavObstacle>();
        var rng = new Random(20240601);
        while (obstacles.Count < 400)
        {
            var c = new Vector3(rng.NextSingle() * Size, 0f, rng.NextSingle() * Size);
            if (c.X + c.Z < 16f || c.X + c.Z > 2 * Size - 16f) continue; // keep the two corners open
            var half = new Vector3(0.5f + rng.NextSingle() * 3f, 1f, 0.5f + rng.NextSingle() * 3f);
            obstacles.Add(new NavObstacle(c, half, rng.NextSingle() * 90f));
        }
        _grid = NavGrid.Build(
            new NavBuildSettings { Origin = Vector3.Zero, CellSize = 1f, Width = Size, Depth = Size, AgentRadius = 0.5f },
            static (x, z) => 0f, obstacles);

        _from = _grid.CellCenter(0, 0);
        _to = _grid.CellCenter(Size - 1, Size - 1);
        _fromCell = 0;
        _toCell = Size * Size - 1;
        if (_grid.HasLineOfSight(_from, _to)) throw new InvalidOperationException("The diagonal must be blocked, or no search runs.");
        if (_grid.FindPath(_from, _to, _corners) != NavPathStatus.Complete) throw new InvalidOperationException("The corners must be connected.");
        int blocked = 0;
        foreach (bool w in _grid.WalkableCells) if (!w) blocked++;
        Console.WriteLine($"// blocked cells {blocked} of {Size * Size}, corners {_corners.Count}, expanded {_grid.Pathfinder.LastExpanded}");
    }

    /// <summary>The whole request: snapping, A*, string pulling, corners out.</summary>
    [Benchmark]
    public int CornerToCorner() => _grid.FindPath(_from, _to, _corners) == NavPathStatus.Complete ? _corners.Count : -1;

    /// <summary>A* alone.</summary>
    [Benchmark]
    public float SearchOnly() => _grid.Pathfinder.SearchCost(_fromCell, _toCell);
}
