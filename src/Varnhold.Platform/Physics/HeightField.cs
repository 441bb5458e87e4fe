using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// A regular grid of heights: sample (i, j) stands at Origin + (i × CellSize, height, j × CellSize).
/// Between samples the surface is the bilinear blend of the four corners, the same surface that
/// ray casts, resting bodies, the renderer and navigation see. Coordinates here are in the field's
/// own space; a terrain collider places the field at its object's position.
/// </summary>
public sealed class HeightField
{
    // Ray casts skip whole blocks of cells whose height range the ray clears.
    const int BlockCells = 8;

    readonly float[] _heights;
    float[] _blockMin = Array.Empty<float>(), _blockMax = Array.Empty<float>();
    int _blocksX, _blocksZ;
    bool _blocksDirty = true;
    float _min, _max;

    public HeightField(int samplesX, int samplesZ, float cellSize, Vector3 origin = default)
        : this(samplesX, samplesZ, cellSize, new float[checked(samplesX * samplesZ)], origin) { }

    /// <summary>Wraps row-major heights (index = j × samplesX + i) relative to the origin's height.</summary>
    public HeightField(int samplesX, int samplesZ, float cellSize, float[] heights, Vector3 origin = default)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), "A height field needs at least 2 × 2 samples.");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cell size must be positive.");
        if (heights.Length != samplesX * samplesZ) throw new ArgumentException($"Expected {samplesX * samplesZ} heights, got {heights.Length}.", nameof(heights));
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Origin = origin;
        _heights = heights;
    }

    /// <summary>Builds a field by sampling a height function at every grid point (x and z relative to the origin).</summary>
    public static HeightField FromFunction(int samplesX, int samplesZ, float cellSize, Func<float, float, float> height, Vector3 origin = default)
    {
        var f = new HeightField(samplesX, samplesZ, cellSize, origin);
        for (int j = 0; j < samplesZ; j++)
            for (int i = 0; i < samplesX; i++)
                f._heights[j * samplesX + i] = height(i * cellSize, j * cellSize);
        return f;
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }
    /// <summary>Position of sample (0, 0) at height 0; heights add to its Y.</summary>
    public Vector3 Origin { get; set; }
    public float SizeX => (SamplesX - 1) * CellSize;
    public float SizeZ => (SamplesZ - 1) * CellSize;

    /// <summary>Bumped by every edit, so colliders, meshes and navigation know to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Raw heights, row-major (index = j × SamplesX + i), relative to the origin's height.</summary>
    public ReadOnlySpan<float> Heights => _heights;

    public float this[int i, int j]
    {
        get => _heights[j * SamplesX + i];
        set { _heights[j * SamplesX + i] = value; MarkEdited(); }
    }

    /// <summary>Height of a sample above the origin, with indices clamped to the grid.</summary>
    public float GetSample(int i, int j) => _heights[Math.Clamp(j, 0, SamplesZ - 1) * SamplesX + Math.Clamp(i, 0, SamplesX - 1)];

    public void SetSample(int i, int j, float height) => this[i, j] = height;

    /// <summary>Call after writing many heights through <see cref="SetHeights"/>-like bulk edits.</summary>
    public void MarkEdited()
    {
        _blocksDirty = true;
        Version++;
    }

    public void SetHeights(ReadOnlySpan<float> heights)
    {
        if (heights.Length != _heights.Length) throw new ArgumentException("Height count differs from the grid.", nameof(heights));
        heights.CopyTo(_heights);
        MarkEdited();
    }

    /// <summary>Lowest and highest world heights of the field.</summary>
    public float MinHeight { get { EnsureBlocks(); return _min + Origin.Y; } }
    public float MaxHeight { get { EnsureBlocks(); return _max + Origin.Y; } }

    /// <summary>True when (x, z) lies over the grid.</summary>
    public bool Contains(float x, float z)
    {
        float lx = x - Origin.X, lz = z - Origin.Z;
        return lx >= 0 && lz >= 0 && lx <= SizeX && lz <= SizeZ;
    }

    /// <summary>Bilinear height at (x, z); outside the grid the edge is extended.</summary>
    public float GetHeight(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float u, out float v);
        Corners(i, j, out float h00, out float h10, out float h01, out float h11);
        float h = h00 + (h10 - h00) * u + (h01 - h00) * v + (h00 - h10 - h01 + h11) * u * v;
        return h + Origin.Y;
    }

    /// <summary>Upward unit normal of the bilinear surface at (x, z).</summary>
    public Vector3 GetNormal(float x, float z)
    {
        Sample(x, z, out _, out var n);
        return n;
    }

    /// <summary>Height and normal in one look-up.</summary>
    public void Sample(float x, float z, out float height, out Vector3 normal)
    {
        Locate(x, z, out int i, out int j, out float u, out float v);
        Corners(i, j, out float h00, out float h10, out float h01, out float h11);
        float b = h10 - h00, c = h01 - h00, e = h00 - h10 - h01 + h11;
        height = h00 + b * u + c * v + e * u * v + Origin.Y;
        float dx = (b + e * v) / CellSize, dz = (c + e * u) / CellSize;
        normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    void Locate(float x, float z, out int i, out int j, out float u, out float v)
    {
        float gx = MathX.Clamp((x - Origin.X) / CellSize, 0f, SamplesX - 1);
        float gz = MathX.Clamp((z - Origin.Z) / CellSize, 0f, SamplesZ - 1);
        i = Math.Min((int)gx, SamplesX - 2);
        j = Math.Min((int)gz, SamplesZ - 2);
        u = gx - i;
        v = gz - j;
    }

    void Corners(int i, int j, out float h00, out float h10, out float h01, out float h11)
    {
        int k = j * SamplesX + i;
        h00 = _heights[k];
        h10 = _heights[k + 1];
        h01 = _heights[k + SamplesX];
        h11 = _heights[k + SamplesX + 1];
    }

    void EnsureBlocks()
    {
        if (!_blocksDirty) return;
        int cellsX = SamplesX - 1, cellsZ = SamplesZ - 1;
        _blocksX = (cellsX + BlockCells - 1) / BlockCells;
        _blocksZ = (cellsZ + BlockCells - 1) / BlockCells;
        if (_blockMin.Length != _blocksX * _blocksZ)
        {
            _blockMin = new float[_blocksX * _blocksZ];
            _blockMax = new float[_blocksX * _blocksZ];
        }
        _min = float.PositiveInfinity;
        _max = float.NegativeInfinity;
        for (int bz = 0; bz < _blocksZ; bz++)
            for (int bx = 0; bx < _blocksX; bx++)
            {
                float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
                int i1 = Math.Min(bx * BlockCells + BlockCells, cellsX), j1 = Math.Min(bz * BlockCells + BlockCells, cellsZ);
                for (int j = bz * BlockCells; j <= j1; j++)
                    for (int i = bx * BlockCells; i <= i1; i++)
                    {
                        float h = _heights[j * SamplesX + i];
                        if (h < lo) lo = h;
                        if (h > hi) hi = h;
                    }
                _blockMin[bz * _blocksX + bx] = lo;
                _blockMax[bz * _blocksX + bx] = hi;
                if (lo < _min) _min = lo;
                if (hi > _max) _max = hi;
            }
        _blocksDirty = false;
    }

    /// <summary>
    /// First point where a ray comes down onto the surface from above, or enters the ground
    /// through the side of the grid. A ray that starts below the surface is inside the ground and
    /// hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        var d = direction / len;
        EnsureBlocks();
        var o = origin - Origin; // field space from here on

        bool overGrid = o.X >= 0 && o.Z >= 0 && o.X <= SizeX && o.Z <= SizeZ;
        if (overGrid && o.Y < LocalHeight(o.X, o.Z)) return false;

        // Clip the ray to the field's box; the ground is solid all the way down.
        var lo = new Vector3(0, -1e9f, 0);
        var hi = new Vector3(SizeX, _max, SizeZ);
        var b = new ShapeBounds(lo, hi);
        var inv = ShapeBounds.SafeInverse(d);
        if (!b.RayEntry(o, inv, 1e-4f, maxDistance, out float tEnter)) return false;
        float tExit = ExitT(o, inv, lo - new Vector3(1e-4f), hi + new Vector3(1e-4f), maxDistance);
        if (tExit < tEnter) return false;

        // Coming in through the side under the surface: the ground is solid, so that is a hit.
        var pe = o + d * tEnter;
        if (!overGrid && pe.Y < LocalHeight(MathX.Clamp(pe.X, 0f, SizeX), MathX.Clamp(pe.Z, 0f, SizeZ)))
        {
            distance = tEnter;
            float dx0 = MathF.Abs(pe.X), dx1 = MathF.Abs(pe.X - SizeX), dz0 = MathF.Abs(pe.Z), dz1 = MathF.Abs(pe.Z - SizeZ);
            float m = Min(Min(dx0, dx1), Min(dz0, dz1));
            normal = m == dx0 ? -Vector3.UnitX : m == dx1 ? Vector3.UnitX : m == dz0 ? -Vector3.UnitZ : Vector3.UnitZ;
            return true;
        }

        float blockSize = BlockCells * CellSize;
        var walk = new GridWalk(o, d, blockSize, tEnter, tExit, _blocksX, _blocksZ);
        while (walk.Next(out int bx, out int bz, out float ta, out float tb))
        {
            float ya = o.Y + d.Y * ta, yb = o.Y + d.Y * tb;
            float rayLo = Min(ya, yb), rayHi = Max(ya, yb);
            int bi = bz * _blocksX + bx;
            if (rayLo > _blockMax[bi] || rayHi < _blockMin[bi]) continue;
            if (CastCells(o, d, ta, tb, out distance, out normal)) return true;
        }
        return false;
    }

    // Plain comparisons: the IEEE-exact MathF versions cost more in these inner loops, and no NaN gets here.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float Min(float a, float b) => a < b ? a : b;
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float Max(float a, float b) => a > b ? a : b;

    float LocalHeight(float lx, float lz) => GetHeight(lx + Origin.X, lz + Origin.Z) - Origin.Y;

    static float ExitT(Vector3 o, Vector3 inv, Vector3 lo, Vector3 hi, float maxT)
    {
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        var m = Vector3.Max(t1, t2);
        return Min(Min(m.X, m.Y), Min(m.Z, maxT));
    }

    bool CastCells(Vector3 o, Vector3 d, float t0, float t1, out float distance, out Vector3 normal)
    {
        var walk = new GridWalk(o, d, CellSize, t0, t1, SamplesX - 1, SamplesZ - 1);
        while (walk.Next(out int i, out int j, out float ta, out float tb))
        {
            Corners(i, j, out float h00, out float h10, out float h01, out float h11);
            float ya = o.Y + d.Y * ta, yb = o.Y + d.Y * tb;
            float cellLo = Min(Min(h00, h10), Min(h01, h11));
            float cellHi = Max(Max(h00, h10), Max(h01, h11));
            if (Min(ya, yb) > cellHi || Max(ya, yb) < cellLo) continue;

            // Along the ray inside the cell the bilinear height is quadratic in t:
            // solve y(s) - h(s) = 0 with s measured from the cell entry for precision.
            var pa = o + d * ta;
            float u0 = pa.X / CellSize - i, v0 = pa.Z / CellSize - j;
            float du = d.X / CellSize, dv = d.Z / CellSize;
            float b = h10 - h00, c = h01 - h00, e = h00 - h10 - h01 + h11;
            float qa = -e * du * dv;
            float qb = d.Y - b * du - c * dv - e * (u0 * dv + v0 * du);
            float qc = pa.Y - (h00 + b * u0 + c * v0 + e * u0 * v0);
            float span = tb - ta;
            if (SmallestEnteringRoot(qa, qb, qc, span, out float s))
            {
                distance = ta + s;
                float u = MathX.Clamp(u0 + du * s, 0f, 1f), v = MathX.Clamp(v0 + dv * s, 0f, 1f);
                float dx = (b + e * v) / CellSize, dz = (c + e * u) / CellSize;
                normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                return true;
            }
        }
        distance = 0;
        normal = Vector3.UnitY;
        return false;
    }

    // Root of a s² + b s + c in [0, span] where the ray goes from above to below.
    static bool SmallestEnteringRoot(float a, float b, float c, float span, out float s)
    {
        const float Tol = 1e-5f;
        s = 0f;
        if (c <= 0f && c > -Tol && b < 0f) return true; // reached the surface right at the cell border
        if (MathF.Abs(a) < 1e-9f)
        {
            if (b >= 0f) return false;
            return Accept(-c / b, span, out s);
        }
        float disc = b * b - 4f * a * c;
        if (disc < 0f) return false;
        float sq = MathF.Sqrt(disc);
        // Numerically stable pair of roots.
        float q = -0.5f * (b + MathF.CopySign(sq, b));
        float r1 = q / a, r2 = MathF.Abs(q) > 1e-20f ? c / q : r1;
        if (r1 > r2) (r1, r2) = (r2, r1);
        if (2f * a * r1 + b < 0f && Accept(r1, span, out s)) return true;
        return 2f * a * r2 + b < 0f && Accept(r2, span, out s);
    }

    static bool Accept(float r, float span, out float s)
    {
        s = MathX.Clamp(r, 0f, span);
        return r >= -1e-5f && r <= span + 1e-5f;
    }

    /// <summary>Steps through the cells of a 2D grid (x, z) that a ray crosses between two distances.</summary>
    struct GridWalk
    {
        int _i, _j;
        readonly int _stepI, _stepJ, _cellsX, _cellsZ;
        float _nextI, _nextJ;
        readonly float _deltaI, _deltaJ;
        float _t;
        readonly float _end;
        bool _done;

        public GridWalk(Vector3 o, Vector3 d, float cell, float t0, float t1, int cellsX, int cellsZ)
        {
            _cellsX = cellsX;
            _cellsZ = cellsZ;
            _t = t0;
            _end = t1;
            _done = t1 < t0;
            float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
            // Nudge the start inside along the ray so a start on a cell border picks the cell ahead.
            float midT = t0 + Min(1e-4f, (t1 - t0) * 0.5f);
            _i = Math.Clamp((int)MathF.Floor((o.X + d.X * midT) / cell), 0, cellsX - 1);
            _j = Math.Clamp((int)MathF.Floor((o.Z + d.Z * midT) / cell), 0, cellsZ - 1);
            _stepI = d.X > 0 ? 1 : -1;
            _stepJ = d.Z > 0 ? 1 : -1;
            if (MathF.Abs(d.X) < 1e-12f) { _nextI = float.PositiveInfinity; _deltaI = float.PositiveInfinity; }
            else
            {
                float edge = (d.X > 0 ? _i + 1 : _i) * cell;
                _nextI = t0 + (edge - px) / d.X;
                _deltaI = cell / MathF.Abs(d.X);
            }
            if (MathF.Abs(d.Z) < 1e-12f) { _nextJ = float.PositiveInfinity; _deltaJ = float.PositiveInfinity; }
            else
            {
                float edge = (d.Z > 0 ? _j + 1 : _j) * cell;
                _nextJ = t0 + (edge - pz) / d.Z;
                _deltaJ = cell / MathF.Abs(d.Z);
            }
        }

        public bool Next(out int i, out int j, out float ta, out float tb)
        {
            i = _i; j = _j; ta = _t;
            if (_done) { tb = _t; return false; }
            float next = Min(_nextI, _nextJ);
            tb = Min(next, _end);
            if (next >= _end) _done = true;
            else if (_nextI < _nextJ)
            {
                _i += _stepI;
                _nextI += _deltaI;
                if (_i < 0 || _i >= _cellsX) _done = true;
            }
            else
            {
                _j += _stepJ;
                _nextJ += _deltaJ;
                if (_j < 0 || _j >= _cellsZ) _done = true;
            }
            _t = tb;
            return true;
        }
    }
}
