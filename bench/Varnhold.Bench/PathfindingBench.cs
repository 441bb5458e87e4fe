using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform;

namespace Varnhold.Bench;

/// <summary>
/// Paths across a mission-size grid (400 × 244 cells of 1 unit), from one corner to the other:
/// an open field with one wall across the diagonal, scattered boxes, a maze of 3-cell corridors,
/// and a serpentine of 1-cell corridors (the longest path the grid can hold, about half its cells).
/// Targets: a maze ≤ 1 ms, the serpentine ≤ 2 ms, no allocation; <see cref="FrameSlice"/>, the
/// most a frame spends on searches (one frame's budget of expanded cells), ≤ 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class PathfindingBench
{
    public const int Width = 400, Depth = 244;

    public enum Map { Open, Scattered, Maze, Serpentine }

    [Params(Map.Open, Map.Scattered, Map.Maze, Map.Serpentine)]
    public Map Kind { get; set; }

    NavGrid _grid = null!;
    readonly List<Vector3> _corners = new(256);
    Vector3 _from, _to;

    [GlobalSetup]
    public void Setup()
    {
        _grid = Build(Kind);
        _from = _grid.CellCenter(0, 0);
        _to = _grid.CellCenter(Width - 1, Depth - 1);
        if (_grid.HasLineOfSight(_from, _to)) throw new InvalidOperationException("The diagonal must be blocked, or no search runs.");
        if (_grid.FindPath(_from, _to, _corners) != NavPathStatus.Complete) throw new InvalidOperationException("The corners must be connected.");
        int blocked = 0;
        foreach (bool w in _grid.WalkableCells) if (!w) blocked++;
        Console.WriteLine($"// {Kind}: blocked cells {blocked} of {Width * Depth}, corners {_corners.Count}, expanded {_grid.Pathfinder.LastExpanded}");
    }

    /// <summary>The whole request in one go: snapping, A*, string pulling, corners out.</summary>
    [Benchmark]
    public int WholeSearch() => _grid.FindPath(_from, _to, _corners) == NavPathStatus.Complete ? _corners.Count : -1;

    /// <summary>The first frame of an agent's request: at most one frame's budget of expansions, then it waits.</summary>
    [Benchmark]
    public bool FrameSlice()
    {
        var finder = _grid.Pathfinder;
        bool done = finder.Begin(_from, _to, _corners, NavigationSystem.DefaultSearchBudget, out _);
        finder.Cancel();
        return done;
    }

    public static NavGrid Build(Map kind)
    {
        var grid = new NavGrid(Vector3.Zero, 1f, Width, Depth);
        switch (kind)
        {
            case Map.Open:
                // One wall across the middle of the diagonal.
                for (int i = -20; i <= 20; i++) grid.SetWalkable(Width / 2 + i, Depth / 2 - i / 2, false);
                break;
            case Map.Scattered:
            {
                var rng = new Random(20240601);
                var obstacles = new List<NavObstacle>();
                while (obstacles.Count < 1200)
                {
                    var c = new Vector3(rng.NextSingle() * Width, 0f, rng.NextSingle() * Depth);
                    if (c.X + c.Z < 16f || c.X + c.Z > Width + Depth - 16f) continue; // keep the two corners open
                    var half = new Vector3(0.5f + rng.NextSingle() * 3f, 1f, 0.5f + rng.NextSingle() * 3f);
                    obstacles.Add(new NavObstacle(c, half, rng.NextSingle() * 90f));
                }
                grid = NavGrid.Build(new NavBuildSettings { Origin = Vector3.Zero, CellSize = 1f, Width = Width, Depth = Depth, AgentRadius = 0.5f },
                    static (x, z) => 0f, obstacles);
                break;
            }
            case Map.Maze:
                CarveMaze(grid, corridor: 3, seed: 7);
                break;
            case Map.Serpentine:
                // Walls on every odd row, open at alternate ends; the last row stays open.
                for (int z = 1; z < Depth - 1; z += 2)
                {
                    int gap = (z / 2) % 2 == 0 ? Width - 1 : 0;
                    for (int x = 0; x < Width; x++) if (x != gap) grid.SetWalkable(x, z, false);
                }
                break;
        }
        return grid;
    }

    // A perfect maze (depth-first, seeded) of corridors `corridor` cells wide with 1-cell walls.
    static void CarveMaze(NavGrid grid, int corridor, int seed)
    {
        int pitch = corridor + 1;
        int cw = (grid.Width + 1) / pitch, cd = (grid.Depth + 1) / pitch;
        for (int z = 0; z < grid.Depth; z++) for (int x = 0; x < grid.Width; x++) grid.SetWalkable(x, z, false);
        void Open(int x0, int z0, int sx, int sz)
        {
            for (int z = z0; z < z0 + sz; z++) for (int x = x0; x < x0 + sx; x++) if (grid.InBounds(x, z)) grid.SetWalkable(x, z, true);
        }
        var rng = new Random(seed);
        var seen = new bool[cw * cd];
        var stack = new Stack<int>();
        stack.Push(0); seen[0] = true; Open(0, 0, corridor, corridor);
        Span<int> dirs = stackalloc int[4];
        while (stack.Count > 0)
        {
            int c = stack.Peek(), cx = c % cw, cz = c / cw;
            int n = 0;
            if (cx > 0 && !seen[c - 1]) dirs[n++] = c - 1;
            if (cx < cw - 1 && !seen[c + 1]) dirs[n++] = c + 1;
            if (cz > 0 && !seen[c - cw]) dirs[n++] = c - cw;
            if (cz < cd - 1 && !seen[c + cw]) dirs[n++] = c + cw;
            if (n == 0) { stack.Pop(); continue; }
            int next = dirs[rng.Next(n)], nx = next % cw, nz = next / cw;
            seen[next] = true;
            Open(nx * pitch, nz * pitch, corridor, corridor);
            // The wall between the two rooms.
            Open(Math.Min(cx, nx) * pitch + (nx != cx ? corridor : 0), Math.Min(cz, nz) * pitch + (nz != cz ? corridor : 0),
                nx != cx ? 1 : corridor, nz != cz ? 1 : corridor);
            stack.Push(next);
        }
        // The far corner joins the last room.
        Open(grid.Width - corridor - 1, grid.Depth - corridor - 1, corridor + 1, corridor + 1);
        Open((cw - 1) * pitch, (cd - 1) * pitch, grid.Width - (cw - 1) * pitch, grid.Depth - (cd - 1) * pitch);
    }
}
