using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Navigation;

/// <summary>Grids drawn as text: '#' blocked, anything else walkable; the first row is z = 0, cells are 1 unit from the origin.</summary>
static class NavMaps
{
    public static NavGrid Parse(params string[] rows)
    {
        var grid = new NavGrid(Vector3.Zero, 1f, rows[0].Length, rows.Length);
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
                if (rows[z][x] == '#') grid.SetWalkable(x, z, false);
        return grid;
    }

    /// <summary>A wall along x = 4 with a gap at z = 5.</summary>
    public static NavGrid WallWithGap() => Parse(
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "..........",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....");

    /// <summary>A walled-in square: cells (5..7, 3..4) cannot be reached from outside.</summary>
    public static NavGrid Enclosure() => Parse(
        "..........",
        "..........",
        "....#####.",
        "....#...#.",
        "....#...#.",
        "....#####.",
        "..........");

    /// <summary>Centre of cell (x, z) on a 1-unit grid at height 0.</summary>
    public static Vector3 At(float x, float z) => new(x + 0.5f, 0f, z + 0.5f);

    public static string Draw(NavGrid grid)
    {
        var rows = new List<string>();
        for (int z = 0; z < grid.Depth; z++)
        {
            var row = new char[grid.Width];
            for (int x = 0; x < grid.Width; x++) row[x] = grid.IsWalkable(x, z) ? '.' : '#';
            rows.Add(new string(row));
        }
        return string.Join("\n", rows);
    }

    public static float FlatLength(IReadOnlyList<Vector3> corners)
    {
        float sum = 0f;
        for (int i = 1; i < corners.Count; i++)
        {
            var d = corners[i] - corners[i - 1];
            sum += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
        return sum;
    }

    /// <summary>Every leg of the path crosses walkable cells only.</summary>
    public static void AssertLegsClear(NavGrid grid, IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
            Assert.True(grid.HasLineOfSight(corners[i - 1], corners[i]), $"leg {i - 1}: {corners[i - 1]} -> {corners[i]} crosses a blocked cell");
    }
}
