using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// A walkable grid over an area of the ground: Width × Depth square cells from Origin,
/// each walkable or not, each with the ground height at its centre. Agents find paths on it
/// and follow its heights. Path queries reuse their buffers, so a grid serves one thread.
/// </summary>
public sealed class NavGrid
{
    readonly bool[] _walkable;
    readonly float[] _height;
    NavPathfinder? _pathfinder;

    /// <summary>A flat grid with every cell walkable at the origin's height.</summary>
    public NavGrid(Vector3 origin, float cellSize, int width, int depth)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A grid needs at least one cell along x.");
        if (depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth), "A grid needs at least one cell along z.");
        if (width > 0xFFFF || depth > 0xFFFF || (long)width * depth > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width} × {depth} grid is too large.");
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        _walkable = new bool[width * depth];
        _height = new float[width * depth];
        Array.Fill(_walkable, true);
        Array.Fill(_height, origin.Y);
    }

    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => _walkable.Length;

    /// <summary>Bumped by every change of walkability; cached connectivity follows it.</summary>
    public int Version { get; private set; }

    /// <summary>Far corner of the area (x, z) at the origin's height.</summary>
    public Vector3 End => new(Origin.X + Width * CellSize, Origin.Y, Origin.Z + Depth * CellSize);

    internal bool[] WalkableCells => _walkable;

    // ---- baking ----

    /// <summary>
    /// Bakes a grid from the terrain and the obstacles on it: heights from <paramref name="heightAt"/>(x, z),
    /// cells steeper than the settings allow are not walkable, and each obstacle blocks its
    /// footprint grown by the agent radius.
    /// </summary>
    public static NavGrid Build(NavBuildSettings settings, Func<float, float, float> heightAt, IEnumerable<NavObstacle> obstacles)
    {
        var grid = Ground(settings, heightAt);
        return Finish(grid, settings, obstacles);
    }

    /// <summary>
    /// Bakes on a copy of <paramref name="ground"/> (made by <see cref="Ground"/> with the same
    /// settings), which is left as it was: the same grid as <see cref="Build(NavBuildSettings, Func{float, float, float}, IEnumerable{NavObstacle})"/>,
    /// without sampling the terrain again.
    /// </summary>
    public static NavGrid Build(NavGrid ground, NavBuildSettings settings, IEnumerable<NavObstacle> obstacles)
    {
        ArgumentNullException.ThrowIfNull(ground);
        ArgumentNullException.ThrowIfNull(settings);
        if (ground.Width != settings.Width || ground.Depth != settings.Depth || ground.CellSize != settings.CellSize || ground.Origin != settings.Origin)
            throw new ArgumentException("The ground was sampled with other settings.", nameof(ground));
        var grid = new NavGrid(ground.Origin, ground.CellSize, ground.Width, ground.Depth);
        Array.Copy(ground._walkable, grid._walkable, grid._walkable.Length);
        Array.Copy(ground._height, grid._height, grid._height.Length);
        return Finish(grid, settings, obstacles);
    }

    static NavGrid Finish(NavGrid grid, NavBuildSettings settings, IEnumerable<NavObstacle> obstacles)
    {
        if (obstacles != null)
            foreach (var o in obstacles) grid.AddObstacle(o, settings.AgentRadius);
        grid.Version++;
        return grid;
    }

    /// <summary>
    /// The terrain's part of a bake: heights from <paramref name="heightAt"/>(x, z), and cells
    /// steeper than the settings allow not walkable, before any obstacle. The same for a terrain
    /// every time, so it may be sampled once (even on another thread) and baked on with
    /// <see cref="Build(NavGrid, NavBuildSettings, IEnumerable{NavObstacle})"/>.
    /// </summary>
    public static NavGrid Ground(NavBuildSettings settings, Func<float, float, float> heightAt)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(heightAt);
        var grid = new NavGrid(settings.Origin, settings.CellSize, settings.Width, settings.Depth);
        float cs = settings.CellSize, half = cs * 0.5f;
        float maxSlope = MathF.Tan(MathX.Clamp(settings.MaxSlopeDegrees, 0f, 90f) * MathX.Deg2Rad);
        bool anySlopeAllowed = settings.MaxSlopeDegrees >= 90f;
        for (int z = 0; z < grid.Depth; z++)
        {
            float cz = settings.Origin.Z + (z + 0.5f) * cs;
            for (int x = 0; x < grid.Width; x++)
            {
                float cx = settings.Origin.X + (x + 0.5f) * cs;
                int i = z * grid.Width + x;
                float h = heightAt(cx, cz);
                grid._height[i] = h;
                // Central differences over one cell: a cliff inside a cell reads as a steep cell.
                float gx = (heightAt(cx + half, cz) - heightAt(cx - half, cz)) / cs;
                float gz = (heightAt(cx, cz + half) - heightAt(cx, cz - half)) / cs;
                float grad = MathF.Sqrt(gx * gx + gz * gz);
                if (float.IsNaN(h) || float.IsNaN(grad) || (!anySlopeAllowed && grad > maxSlope)) grid._walkable[i] = false;
            }
        }
        return grid;
    }

    /// <summary>
    /// Blocks the cells an obstacle covers: every cell whose square touches its footprint, and every
    /// cell whose centre lies within <paramref name="inflate"/> of it.
    /// </summary>
    public void AddObstacle(in NavObstacle obstacle, float inflate)
    {
        inflate = MathF.Max(0f, inflate);
        Span<Vector2> hull = stackalloc Vector2[8];
        int n = Footprint(obstacle, hull);
        hull = hull[..n];
        var min = hull[0]; var max = hull[0];
        foreach (var p in hull) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float cs = CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - inflate - Origin.X) / cs));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + inflate - Origin.X) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((min.Y - inflate - Origin.Z) / cs));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Y + inflate - Origin.Z) / cs));
        float r2 = inflate * inflate;
        bool changed = false;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if (!_walkable[i]) continue;
                var lo = new Vector2(Origin.X + x * cs, Origin.Z + z * cs);
                var c = lo + new Vector2(cs * 0.5f);
                if (DistanceSquaredToPolygon(c, hull) <= r2 || SquareOverlapsPolygon(lo, lo + new Vector2(cs), hull))
                {
                    _walkable[i] = false;
                    changed = true;
                }
            }
        }
        if (changed) Version++;
    }

    // Convex hull of the box's eight corners seen from above, counter-clockwise in (x, z).
    static int Footprint(in NavObstacle o, Span<Vector2> hull)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int k = 0;
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
        {
            var p = o.Center + Vector3.Transform(new Vector3(sx * o.HalfExtents.X, sy * o.HalfExtents.Y, sz * o.HalfExtents.Z), o.Rotation);
            pts[k++] = new Vector2(p.X, p.Z);
        }
        // Insertion sort by x then z (eight points), then Andrew's monotone chain.
        for (int i = 1; i < 8; i++)
        {
            var v = pts[i]; int j = i - 1;
            while (j >= 0 && (pts[j].X > v.X || (pts[j].X == v.X && pts[j].Y > v.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = v;
        }
        Span<Vector2> h = stackalloc Vector2[16];
        int m = 0;
        for (int i = 0; i < 8; i++)
        {
            while (m >= 2 && Cross(h[m - 2], h[m - 1], pts[i]) <= 1e-9f) m--;
            h[m++] = pts[i];
        }
        for (int i = 6, lower = m + 1; i >= 0; i--)
        {
            while (m >= lower && Cross(h[m - 2], h[m - 1], pts[i]) <= 1e-9f) m--;
            h[m++] = pts[i];
        }
        m = Math.Max(1, m - 1); // the last point repeats the first
        for (int i = 0; i < m; i++) hull[i] = h[i];
        return m;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static float DistanceSquaredToPolygon(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n == 1) return Vector2.DistanceSquared(p, poly[0]);
        bool inside = n >= 3;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n];
            if (Cross(a, b, p) < 0f) inside = false;
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? MathX.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return inside ? 0f : best;
    }

    // Separating axes: the square's two axes, then each edge normal of the polygon.
    static bool SquareOverlapsPolygon(Vector2 lo, Vector2 hi, ReadOnlySpan<Vector2> poly)
    {
        var pmin = poly[0]; var pmax = poly[0];
        foreach (var p in poly) { pmin = Vector2.Min(pmin, p); pmax = Vector2.Max(pmax, p); }
        // Touching along a shared edge does not count: a wall flush with a cell border leaves it free.
        if (pmax.X <= lo.X || pmin.X >= hi.X || pmax.Y <= lo.Y || pmin.Y >= hi.Y) return false;
        int n = poly.Length;
        if (n < 3) return true;
        Span<Vector2> sq = stackalloc Vector2[] { lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y) };
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n];
            var normal = new Vector2(b.Y - a.Y, a.X - b.X); // outward for a counter-clockwise polygon
            float limit = Vector2.Dot(normal, a);
            bool allOutside = true;
            foreach (var c in sq) if (Vector2.Dot(normal, c) < limit) { allOutside = false; break; }
            if (allOutside) return false;
        }
        return true;
    }

    // ---- cells ----

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>False outside the grid.</summary>
    public bool IsWalkable(int x, int z) => InBounds(x, z) && _walkable[z * Width + x];

    /// <summary>Whether the cell under a world point is walkable; false outside the grid.</summary>
    public bool IsWalkable(Vector3 world) => TryGetCell(world, out int x, out int z) && _walkable[z * Width + x];

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!InBounds(x, z)) throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} × {Depth} grid.");
        ref bool w = ref _walkable[z * Width + x];
        if (w == walkable) return;
        w = walkable;
        Version++;
    }

    /// <summary>Marks every cell whose centre lies in the rectangle between two world points (x, z).</summary>
    public void SetWalkable(Vector3 cornerA, Vector3 cornerB, bool walkable)
    {
        var lo = Vector3.Min(cornerA, cornerB); var hi = Vector3.Max(cornerA, cornerB);
        float cs = CellSize;
        int x0 = Math.Max(0, (int)MathF.Ceiling((lo.X - Origin.X) / cs - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((hi.X - Origin.X) / cs - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((lo.Z - Origin.Z) / cs - 0.5f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((hi.Z - Origin.Z) / cs - 0.5f));
        bool changed = false;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            ref bool w = ref _walkable[z * Width + x];
            if (w != walkable) { w = walkable; changed = true; }
        }
        if (changed) Version++;
    }

    public float GetHeight(int x, int z) => _height[Index(x, z)];

    public void SetHeight(int x, int z, float height) => _height[Index(x, z)] = height;

    int Index(int x, int z)
    {
        if (!InBounds(x, z)) throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} × {Depth} grid.");
        return z * Width + x;
    }

    /// <summary>The cell under a world point; false (and the nearest cell) when the point is outside the grid.</summary>
    public bool TryGetCell(Vector3 world, out int x, out int z)
    {
        float u = (world.X - Origin.X) / CellSize, v = (world.Z - Origin.Z) / CellSize;
        bool inside = u >= 0f && v >= 0f && u < Width && v < Depth;
        x = ClampCell(u, Width);
        z = ClampCell(v, Depth);
        return inside;
    }

    static int ClampCell(float u, int n) => float.IsNaN(u) ? 0 : u <= 0f ? 0 : u >= n ? n - 1 : Math.Min((int)u, n - 1);

    /// <summary>Centre of a cell, at the cell's height.</summary>
    public Vector3 CellCenter(int x, int z)
        => new(Origin.X + (x + 0.5f) * CellSize, _height[Index(x, z)], Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>Ground height at a point, blended bilinearly between cell centres; clamped to the border cells outside.</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        float u = (worldX - Origin.X) / CellSize - 0.5f;
        float v = (worldZ - Origin.Z) / CellSize - 0.5f;
        u = float.IsNaN(u) ? 0f : MathX.Clamp(u, 0f, Width - 1);
        v = float.IsNaN(v) ? 0f : MathX.Clamp(v, 0f, Depth - 1);
        int x0 = Math.Min((int)u, Width - 1), z0 = Math.Min((int)v, Depth - 1);
        int x1 = Math.Min(x0 + 1, Width - 1), z1 = Math.Min(z0 + 1, Depth - 1);
        float tx = u - x0, tz = v - z0;
        float a = _height[z0 * Width + x0], b = _height[z0 * Width + x1];
        float c = _height[z1 * Width + x0], d = _height[z1 * Width + x1];
        float near = a + (b - a) * tx, far = c + (d - c) * tx;
        return near + (far - near) * tz;
    }

    /// <summary>The point on the ground under (x, z).</summary>
    public Vector3 OnGround(Vector3 world) => new(world.X, SampleHeight(world.X, world.Z), world.Z);

    // ---- queries ----

    /// <summary>
    /// The point on the ground nearest to <paramref name="world"/> that an agent may stand on: the
    /// point itself over a walkable cell, else the centre of the nearest walkable cell.
    /// False when no cell is walkable.
    /// </summary>
    public bool FindNearestWalkable(Vector3 world, out Vector3 result)
    {
        if (IsWalkable(world)) { result = OnGround(world); return true; }
        int cell = Pathfinder.NearestCell(world, 0);
        if (cell < 0) { result = world; return false; }
        result = CellCenter(cell % Width, cell / Width);
        return true;
    }

    /// <summary>True when the straight line between two points (x, z) crosses only walkable cells, squeezing past no blocked corner.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to) => Pathfinder.LineOfSight(from, to);

    /// <summary>True when an agent could walk from one point to the other.</summary>
    public bool AreConnected(Vector3 a, Vector3 b) => Pathfinder.Connected(a, b);

    /// <summary>
    /// Finds a path and fills <paramref name="corners"/> (cleared first) with its corners, from
    /// <paramref name="start"/> to the goal, on the ground. Blocked starts begin with a step to the nearest
    /// walkable cell; an unreachable goal gives a <see cref="NavPathStatus.Partial"/> path to the reachable
    /// cell nearest to it. Allocates nothing once its buffers have grown.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        return Pathfinder.FindPath(start, goal, corners);
    }

    internal NavPathfinder Pathfinder => _pathfinder ??= TakeSpare() ?? new NavPathfinder(this);

    /// <summary>
    /// Makes the searcher's buffers and finds the connected areas now, at the end of a scene build,
    /// so the first search (on the scene's first frame) does neither.
    /// </summary>
    internal void PrepareSearches() => Pathfinder.PrepareRegions();

    // Searchers whose search outlasted a frame belong to their request until it ends; the grid
    // then keeps them for the next long search, so none is built twice.
    readonly Stack<NavPathfinder> _spare = new();

    NavPathfinder? TakeSpare() => _spare.Count > 0 ? _spare.Pop() : null;

    /// <summary>Hands the searcher with a running search to its request; the grid uses another from now on.</summary>
    internal NavPathfinder DetachRunning()
    {
        var finder = Pathfinder;
        _pathfinder = null;
        return finder;
    }

    /// <summary>A detached searcher comes back once its request has ended.</summary>
    internal void ReturnSearcher(NavPathfinder finder)
    {
        finder.Cancel();
        _spare.Push(finder);
    }
}
