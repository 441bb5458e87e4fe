using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnhold.Platform;

/// <summary>
/// A* over a grid's cells (eight neighbours, no cutting past blocked corners, octile
/// heuristic), then string pulling by line of sight. Every buffer is sized to the grid once
/// (the open set grows to its working size in the first searches); per-cell state is valid
/// only when its stamp matches the current search, so a search clears no per-cell array.
/// A search can run under a budget of expanded cells and be resumed later (<see cref="Begin"/>,
/// <see cref="Continue"/>): the cells it expands and the path it returns are the same as in one go.
/// </summary>
internal sealed class NavPathfinder
{
    // Whole-number step costs keep the octile estimate consistent and f-values exact, so the
    // open set can be a ring of buckets by f instead of a heap. 1414 is √2 to 0.015 %.
    const int Straight = 1000;
    const int Diagonal = 1414;
    // A child's f exceeds its parent's by at most two diagonal steps, so the live f-values span fewer than this many buckets.
    const int Ring = 4096;
    const int RingMask = Ring - 1;

    readonly NavGrid _grid;
    readonly int _w, _d;
    readonly bool[] _walkable;

    // Per-cell search state in one record, so a visit touches one cache line.
    struct Node
    {
        public int Stamp;   // search that last touched the cell; anything else means unvisited
        public int G;
        public int Parent;
        public bool Closed;
    }

    // Open-set entries, chained per bucket; a cell may be queued more than once, stale copies are skipped.
    struct Entry
    {
        public int Cell;
        public int G;
        public int Next;
        public ushort X, Z; // the cell's column and row, so an expansion divides nothing
    }

    readonly Node[] _nodes;
    readonly int[] _bucketHead = new int[Ring];
    // Which buckets hold entries: one bit per bucket, and one summary bit per word of them, so
    // the next non-empty bucket is found in a few instructions however far the f-values jump.
    readonly ulong[] _occupied = new ulong[Ring / 64];
    ulong _occupiedWords;
    // Room for a search over the whole grid from the start: a long search late in a battle would
    // otherwise grow it then. Only a search that queues cells many times over still grows it.
    Entry[] _entries;
    int _entryCount;
    int _generation;

    // Connected areas under the same moves as the search: unreachable goals are known without searching.
    readonly int[] _region;
    int _regionVersion = -1;

    readonly int[] _cells;   // scratch: cell path, then its turning points
    int _cellCount;

    internal NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        _w = grid.Width;
        _d = grid.Depth;
        _walkable = grid.WalkableCells;
        int n = grid.CellCount;
        _nodes = new Node[n];
        _entries = new Entry[n + 16];
        _region = new int[n];
        _cells = new int[n];
        // Arrays this large come as pages the system hands over only when first written, one fault
        // each: a mission's first searches (a few hundred cells, on its first frame) lost half a
        // millisecond to them. Writing them once here, with the scene's build, takes that away.
        Array.Clear(_nodes);
        Array.Clear(_entries);
    }

    internal NavGrid Grid => _grid;

    /// <summary>Expanded cells of the last search (tests and tuning).</summary>
    internal int LastExpanded { get; private set; }

    /// <summary>Cells expanded by every search so far; the navigation system counts a frame's work with it.</summary>
    internal long Spent { get; private set; }

    // ---- the request ----

    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        Begin(start, goal, corners, int.MaxValue, out var status);
        return status;
    }

    // The search in progress between Begin and its end.
    bool _running;
    int _runGoal, _runF, _runQueued, _runExpanded;
    bool _runComplete, _runStartFree;
    Vector3 _runEnd, _runStartPoint, _runGoalPoint;
    int _runVersion;

    /// <summary>A search started by <see cref="Begin"/> waits for <see cref="Continue"/>.</summary>
    internal bool Running => _running;

    /// <summary>
    /// Starts a request. True when it is answered within <paramref name="budget"/> expanded cells
    /// (<paramref name="corners"/> and <paramref name="status"/> hold the answer); false when the
    /// search goes on in <see cref="Continue"/> (corners then hold only the start of the path).
    /// </summary>
    internal bool Begin(Vector3 start, Vector3 goal, List<Vector3> corners, int budget, out NavPathStatus status)
    {
        _running = false;
        _runStartPoint = start;
        _runGoalPoint = goal;
        status = StartRequest(start, goal, corners, out bool needsSearch);
        if (!needsSearch) return true;
        return Continue(budget, corners, out status);
    }

    /// <summary>Expands up to <paramref name="budget"/> more cells of the running search; true once the answer is in <paramref name="corners"/>.</summary>
    internal bool Continue(int budget, List<Vector3> corners, out NavPathStatus status)
    {
        status = NavPathStatus.Invalid;
        if (!_running) return true;
        // The grid changed under the search: start it again on the new cells.
        if (_runVersion != _grid.Version) return Begin(_runStartPoint, _runGoalPoint, corners, budget, out status);
        if (!SearchSteps(budget)) return false;
        _running = false;
        int g = _runGoal;
        BuildCellPath(g);
        CompressToTurns();
        PullCells();
        Emit(corners, _runStartFree, _runEnd);
        status = _runComplete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>Drops a running search.</summary>
    internal void Cancel() => _running = false;

    NavPathStatus StartRequest(Vector3 start, Vector3 goal, List<Vector3> corners, out bool needsSearch)
    {
        needsSearch = false;
        corners.Clear();
        UpdateRegions();

        bool startInside = _grid.TryGetCell(start, out int sx, out int sz);
        int s = sz * _w + sx;
        bool startFree = startInside && _walkable[s];
        if (!_walkable[s])
        {
            s = NearestCell(start, 0);
            if (s < 0) return NavPathStatus.Invalid;
        }

        bool goalInside = _grid.TryGetCell(goal, out int gx, out int gz);
        int g = gz * _w + gx;
        bool complete = goalInside && _walkable[g] && _region[g] == _region[s];
        if (!complete) g = NearestCell(goal, _region[s]);

        var startPoint = startFree ? _grid.OnGround(start) : start;
        var endPoint = complete ? _grid.OnGround(goal) : Center(g);
        corners.Add(startPoint);
        if (!startFree) corners.Add(Center(s));

        var from = corners[^1];
        if (s == g || LineOfSight(from, endPoint))
        {
            if (corners.Count == 1 || Flat(from, endPoint) > 1e-10f) corners.Add(endPoint);
            return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        }

        StartSearch(s, g);
        _runComplete = complete;
        _runStartFree = startFree;
        _runEnd = endPoint;
        needsSearch = true;
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    static float Flat(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return dx * dx + dz * dz; }

    Vector3 Center(int cell) => _grid.CellCenter(cell % _w, cell / _w);

    // ---- A* ----

    void StartSearch(int start, int goal)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_nodes);
            _generation = 1;
        }
        Array.Fill(_bucketHead, -1);
        Array.Clear(_occupied);
        _occupiedWords = 0;
        _entryCount = 0;
        ref Node s = ref _nodes[start];
        s.Stamp = _generation; s.G = 0; s.Parent = -1; s.Closed = false;
        int f = Heuristic(start % _w, start / _w, goal % _w, goal / _w);
        Push(start, start % _w, start / _w, 0, f);
        _runGoal = goal;
        _runF = f;
        _runQueued = 1;
        _runExpanded = 0;
        _runVersion = _grid.Version;
        _running = true;
    }

    // Runs the search until the goal is expanded (true) or the budget of expansions is spent (false).
    bool SearchSteps(int budget)
    {
        int gen = _generation;
        var nodes = _nodes;
        var walk = _walkable;
        var heads = _bucketHead;
        int w = _w, d = _d;
        int goal = _runGoal;
        int goalX = goal % w, goalZ = goal / w;
        int expanded = _runExpanded;
        int f = _runF;
        int queued = _runQueued;
        int budgetLeft = budget;
        bool done = true;

        while (queued > 0)
        {
            if (budgetLeft-- <= 0) { done = false; break; }
            // f never falls (the estimate is consistent), so the lowest bucket only moves forward.
            f = NextBucket(f);
            int bucket = f & RingMask;
            int ei = heads[bucket];
            ref Entry e = ref _entries[ei];
            heads[bucket] = e.Next; // last in, first out: among equal f the latest, deepest cell
            if (e.Next < 0) Vacate(bucket);
            queued--;
            int c = e.Cell;
            ref Node n = ref nodes[c];
            if (n.Closed || e.G != n.G) { budgetLeft++; continue; } // a stale copy costs no budget
            n.Closed = true;
            expanded++;
            if (c == goal) break;
            int cx = e.X, cz = e.Z;
            int gc = n.G;
            bool left = cx > 0 && walk[c - 1];
            bool right = cx < w - 1 && walk[c + 1];
            bool back = cz > 0 && walk[c - w];
            bool front = cz < d - 1 && walk[c + w];
            if (left) queued += Relax(c - 1, cx - 1, cz, gc + Straight, c, goalX, goalZ, gen);
            if (right) queued += Relax(c + 1, cx + 1, cz, gc + Straight, c, goalX, goalZ, gen);
            if (back) queued += Relax(c - w, cx, cz - 1, gc + Straight, c, goalX, goalZ, gen);
            if (front) queued += Relax(c + w, cx, cz + 1, gc + Straight, c, goalX, goalZ, gen);
            // A diagonal step needs both cells beside it free, so no corner is cut.
            if (left && back && walk[c - 1 - w]) queued += Relax(c - 1 - w, cx - 1, cz - 1, gc + Diagonal, c, goalX, goalZ, gen);
            if (right && back && walk[c + 1 - w]) queued += Relax(c + 1 - w, cx + 1, cz - 1, gc + Diagonal, c, goalX, goalZ, gen);
            if (left && front && walk[c - 1 + w]) queued += Relax(c - 1 + w, cx - 1, cz + 1, gc + Diagonal, c, goalX, goalZ, gen);
            if (right && front && walk[c + 1 + w]) queued += Relax(c + 1 + w, cx + 1, cz + 1, gc + Diagonal, c, goalX, goalZ, gen);
        }
        _runF = f;
        _runQueued = queued;
        Spent += expanded - _runExpanded;
        _runExpanded = expanded;
        LastExpanded = expanded;
        return done;
    }

    // The lowest f at or above f whose bucket holds an entry. Live f-values lie within one turn
    // of the ring from f, so the first occupied bucket found going round from f is the lowest.
    int NextBucket(int f)
    {
        const int Words = Ring / 64;
        int b = f & RingMask;
        int word = b >> 6;
        ulong bits = _occupied[word] & (ulong.MaxValue << (b & 63));
        if (bits != 0) return f + BitOperations.TrailingZeroCount(bits) - (b & 63);
        ulong later = word == Words - 1 ? 0 : _occupiedWords & (ulong.MaxValue << (word + 1));
        int nw = BitOperations.TrailingZeroCount(later != 0 ? later : _occupiedWords);
        int bucket = (nw << 6) + BitOperations.TrailingZeroCount(_occupied[nw]);
        return f + bucket - b + (later != 0 ? 0 : Ring);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Vacate(int bucket)
    {
        ref ulong word = ref _occupied[bucket >> 6];
        word &= ~(1UL << (bucket & 63));
        if (word == 0) _occupiedWords &= ~(1UL << (bucket >> 6));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return hi * Straight + lo * (Diagonal - Straight);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Relax(int cell, int x, int z, int g, int parent, int gx, int gz, int gen)
    {
        ref Node n = ref _nodes[cell];
        if (n.Stamp != gen)
        {
            n.Stamp = gen; n.Closed = false;
        }
        else if (n.Closed || g >= n.G) return 0;
        n.G = g;
        n.Parent = parent;
        Push(cell, x, z, g, g + Heuristic(x, z, gx, gz));
        return 1;
    }

    void Push(int cell, int x, int z, int g, int f)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        int i = _entryCount++;
        ref Entry e = ref _entries[i];
        e.Cell = cell;
        e.G = g;
        e.X = (ushort)x;
        e.Z = (ushort)z;
        int bucket = f & RingMask;
        ref int head = ref _bucketHead[bucket];
        e.Next = head;
        head = i;
        _occupied[bucket >> 6] |= 1UL << (bucket & 63);
        _occupiedWords |= 1UL << (bucket >> 6);
    }

    /// <summary>Cost in cells (1 straight, √2 diagonal) of the searched path between two walkable cells; infinity when none.</summary>
    internal float SearchCost(int start, int goal)
    {
        UpdateRegions();
        if (!_walkable[start] || !_walkable[goal] || _region[start] != _region[goal]) return float.PositiveInfinity;
        _running = false;
        StartSearch(start, goal);
        SearchSteps(int.MaxValue);
        _running = false;
        return _nodes[goal].G / (float)Straight;
    }

    void BuildCellPath(int goal)
    {
        int n = 0;
        for (int c = goal; c >= 0; c = _nodes[c].Parent) _cells[n++] = c;
        Array.Reverse(_cells, 0, n);
        _cellCount = n;
    }

    // Keeps the ends and the cells where the step direction changes: the runs between them are straight lines of free cells.
    void CompressToTurns()
    {
        if (_cellCount <= 2) return;
        int w = 1;
        int prevStep = _cells[1] - _cells[0];
        for (int i = 1; i < _cellCount - 1; i++)
        {
            int step = _cells[i + 1] - _cells[i];
            if (step != prevStep) _cells[w++] = _cells[i];
            prevStep = step;
        }
        _cells[w++] = _cells[_cellCount - 1];
        _cellCount = w;
    }

    // Greedy string pulling over cell centres: from each kept cell, straight to the farthest turning point in sight.
    void PullCells()
    {
        if (_cellCount <= 2) return;
        int w = 1;
        var anchor = Center(_cells[0]);
        for (int i = 1; i < _cellCount - 1; i++)
        {
            if (LineOfSight(anchor, Center(_cells[i + 1]))) continue;
            _cells[w++] = _cells[i];
            anchor = Center(_cells[i]);
        }
        _cells[w++] = _cells[_cellCount - 1];
        _cellCount = w;
    }

    // The exact start and end lie inside the first and last cells: use them instead of the centres where the line allows.
    void Emit(List<Vector3> corners, bool startFree, Vector3 end)
    {
        int m = _cellCount;
        if (startFree && !LineOfSight(corners[^1], Center(_cells[1]))) corners.Add(Center(_cells[0]));
        for (int j = 1; j < m - 1; j++) corners.Add(Center(_cells[j]));
        if (!LineOfSight(corners[^1], end)) corners.Add(Center(_cells[m - 1]));
        if (Flat(corners[^1], end) > 1e-10f) corners.Add(end);
    }

    // ---- line of sight ----

    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        float cs = _grid.CellSize;
        var o = _grid.Origin;
        float u0 = (from.X - o.X) / cs, v0 = (from.Z - o.Z) / cs;
        float u1 = (to.X - o.X) / cs, v1 = (to.Z - o.Z) / cs;
        if (!(u0 >= 0f && v0 >= 0f && u0 < _w && v0 < _d && u1 >= 0f && v1 >= 0f && u1 < _w && v1 < _d)) return false;
        int x = (int)u0, z = (int)v0;
        int ex = (int)u1, ez = (int)v1;
        if (!_walkable[z * _w + x]) return false;
        float du = u1 - u0, dv = v1 - v0;
        int sx = du > 0f ? 1 : du < 0f ? -1 : 0;
        int sz = dv > 0f ? 1 : dv < 0f ? -1 : 0;
        float tDeltaX = sx != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - u0) * tDeltaX : sx < 0 ? (u0 - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - v0) * tDeltaZ : sz < 0 ? (v0 - z) * tDeltaZ : float.PositiveInfinity;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        while ((x != ex || z != ez) && steps-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a grid corner: both cells beside it must be free, as for a diagonal step.
                if (!Free(x + sx, z) || !Free(x, z + sz)) return false;
                x += sx; z += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
                steps--;
            }
            else if (tMaxX < tMaxZ) { x += sx; tMaxX += tDeltaX; }
            else { z += sz; tMaxZ += tDeltaZ; }
            if (!Free(x, z)) return false;
        }
        return Free(ex, ez);
    }

    bool Free(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_d && _walkable[z * _w + x];

    // ---- connectivity ----

    public bool Connected(Vector3 a, Vector3 b)
    {
        UpdateRegions();
        if (!_grid.TryGetCell(a, out int ax, out int az) || !_grid.TryGetCell(b, out int bx, out int bz)) return false;
        int ra = _region[az * _w + ax], rb = _region[bz * _w + bx];
        return ra != 0 && ra == rb;
    }

    internal void PrepareRegions() => UpdateRegions();

    void UpdateRegions()
    {
        if (_regionVersion == _grid.Version) return;
        _regionVersion = _grid.Version;
        Array.Clear(_region);
        int label = 0;
        var queue = _cells; // free between searches
        for (int seed = 0; seed < _walkable.Length; seed++)
        {
            if (!_walkable[seed] || _region[seed] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            _region[seed] = label;
            while (head < tail)
            {
                int c = queue[head++];
                int cx = c % _w, cz = c / _w;
                bool left = cx > 0 && _walkable[c - 1];
                bool right = cx < _w - 1 && _walkable[c + 1];
                bool back = cz > 0 && _walkable[c - _w];
                bool front = cz < _d - 1 && _walkable[c + _w];
                if (left) Mark(c - 1, label, queue, ref tail);
                if (right) Mark(c + 1, label, queue, ref tail);
                if (back) Mark(c - _w, label, queue, ref tail);
                if (front) Mark(c + _w, label, queue, ref tail);
                if (left && back && _walkable[c - 1 - _w]) Mark(c - 1 - _w, label, queue, ref tail);
                if (right && back && _walkable[c + 1 - _w]) Mark(c + 1 - _w, label, queue, ref tail);
                if (left && front && _walkable[c - 1 + _w]) Mark(c - 1 + _w, label, queue, ref tail);
                if (right && front && _walkable[c + 1 + _w]) Mark(c + 1 + _w, label, queue, ref tail);
            }
        }
    }

    void Mark(int c, int label, int[] queue, ref int tail)
    {
        if (_region[c] != 0) return;
        _region[c] = label;
        queue[tail++] = c;
    }

    /// <summary>The walkable cell nearest to a point (of the given region, or any when 0); -1 if there is none.</summary>
    public int NearestCell(Vector3 world, int region)
    {
        UpdateRegions();
        float u = (world.X - _grid.Origin.X) / _grid.CellSize, v = (world.Z - _grid.Origin.Z) / _grid.CellSize;
        _grid.TryGetCell(world, out int cx, out int cz);
        int best = -1;
        float bestD = float.MaxValue;
        int maxRing = Math.Max(_w, _d);
        for (int r = 0; r <= maxRing; r++)
        {
            // Every centre on ring r is at least r - ½ cells from the point.
            float bound = r - 0.5f;
            if (best >= 0 && bound > 0f && bound * bound >= bestD) break;
            int zLo = cz - r, zHi = cz + r, xLo = cx - r, xHi = cx + r;
            for (int z = Math.Max(0, zLo); z <= Math.Min(_d - 1, zHi); z++)
            {
                bool edgeRow = z == zLo || z == zHi;
                int step = edgeRow ? 1 : Math.Max(1, xHi - xLo);
                for (int x = xLo; x <= xHi; x += step)
                {
                    if ((uint)x >= (uint)_w) continue;
                    int c = z * _w + x;
                    if (!_walkable[c] || (region != 0 && _region[c] != region)) continue;
                    float dx = x + 0.5f - u, dz = z + 0.5f - v;
                    float dd = dx * dx + dz * dz;
                    if (dd < bestD) { bestD = dd; best = c; }
                }
            }
        }
        return best;
    }
}
