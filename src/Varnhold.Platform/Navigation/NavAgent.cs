using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Walks its object along paths on the scene's walkable grid: speeds up at
/// <see cref="Acceleration"/>, brakes so it stops at <see cref="StoppingDistance"/> from the end,
/// keeps to the ground height and turns towards where it goes. Moves in the frame tick with
/// game time, so a time scale of 0 freezes it; a disabled agent, or one on an inactive object,
/// does not move. A path is answered at once unless the frame's search budget runs out
/// (<see cref="NavigationSystem.SearchBudgetPerFrame"/>): then it is pending, and the agent
/// stands until the search, carried on at the start of the next frames, brings it.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Agents count as arrived within this distance of their stopping point.</summary>
    public const float ArriveEpsilon = 1e-3f;

    // Room for a long path from the start, so a late long search does not grow them mid-battle.
    [KeptOnReuse] readonly List<Vector3> _corners = new(32);
    [KeptOnReuse] readonly List<float> _tail = new(32); // path length from each corner to the end
    int _next;
    bool _hasPath;
    bool _arrived;
    float _speed;
    Vector3 _velocity;
    Vector3 _destination;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>Units per second squared, for speeding up and braking; 0 or less moves at full speed at once.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>The agent stops this far (along the path) before its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Body radius; the grid is baked for its own agent radius (<see cref="NavBuildSettings.AgentRadius"/>).</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Turn the object towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its path and goes on along it when resumed.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value) { _speed = 0f; _velocity = Vector3.Zero; }
        }
    }
    bool _isStopped;

    /// <summary>True from a successful <see cref="SetDestination"/> until <see cref="ResetPath"/>, a new destination or a warp; it stays true on arrival.</summary>
    public bool HasPath => _hasPath;
    /// <summary>The path asked for is still being searched; <see cref="HasPath"/> is already true and the agent stands.</summary>
    public bool PathPending => _search != null;
    /// <summary>Whether the current path reaches the destination or stops at the reachable point nearest to it.</summary>
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>The agent has come to its stopping point on the current path.</summary>
    public bool HasArrived => _hasPath && _arrived && _search == null;

    /// <summary>End of the current path (on the ground; the nearest reachable point for a partial path), or the last one set.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Corners of the current path, the agent's position when it was planned first.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The corner the agent is walking to; its position when it has no path.</summary>
    public Vector3 SteeringTarget => _hasPath && !_arrived && _search == null && _next < _corners.Count ? _corners[_next] : Transform.Position;

    /// <summary>Distance left along the path, measured over the ground plane; 0 without a path and once arrived; the straight distance to the destination while pending.</summary>
    public float RemainingDistance => _search != null ? FlatDistance(Transform.Position, _destination) : _hasPath && !_arrived ? PathLeft(Transform.Position) : 0f;

    /// <summary>
    /// Movement of the last frame in units per second. Setting it sets the agent's current speed to
    /// its length (zero brings it to a halt, from which it speeds up again); the direction still follows the path.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _speed = value.Length();
            if (_speed == 0f) _velocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Plans a path from where the agent stands and starts (or keeps) walking it. True when a path was
    /// found: to the destination, or, when the destination can't be reached, to the reachable point
    /// nearest to it (<see cref="PathStatus"/> tells which). False leaves the agent without a path.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (IsDestroyed) return false;
        CancelSearch();
        var pos = Transform.Position;
        var status = Engine.Navigation.Plan(this, pos, target, _corners, out _search);
        if (_search != null)
        {
            _hasPath = true;
            _arrived = false;
            _speed = 0f;
            _velocity = Vector3.Zero;
            _destination = target;
            PathStatus = status;
            return true;
        }
        return TakePath(status);
    }

    bool TakePath(NavPathStatus status)
    {
        PathStatus = status;
        if (status == NavPathStatus.Invalid || _corners.Count == 0)
        {
            ClearPath();
            return false;
        }
        _hasPath = true;
        _arrived = false;
        _next = 1;
        _destination = _corners[^1];
        _tail.Clear();
        for (int i = 0; i < _corners.Count; i++) _tail.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--) _tail[i] = _tail[i + 1] + FlatDistance(_corners[i], _corners[i + 1]);
        return true;
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath() => ClearPath();

    /// <summary>Puts the agent at a point (on the ground, or the nearest walkable point) and drops its path. False when the grid has nowhere to stand.</summary>
    public bool Warp(Vector3 position)
    {
        ClearPath();
        bool ok = Engine.Navigation.SamplePosition(position, out var p);
        Transform.Position = ok ? p : position;
        return ok;
    }

    NavPathfinder? _search;

    internal NavPathfinder? Search => _search;
    internal List<Vector3> CornerBuffer => _corners;

    internal void SearchDone(NavPathStatus status)
    {
        _search = null;
        TakePath(status);
    }

    internal void SearchFailed()
    {
        _search = null;
        ClearPath();
    }

    void CancelSearch()
    {
        if (_search == null) return;
        var s = _search;
        _search = null;
        Engine.Navigation.Forget(this, s);
    }

    void ClearPath()
    {
        CancelSearch();
        _hasPath = false;
        _arrived = false;
        _corners.Clear();
        _tail.Clear();
        _next = 0;
        _speed = 0f;
        _velocity = Vector3.Zero;
        PathStatus = NavPathStatus.Invalid;
    }

    float PathLeft(Vector3 pos)
        => _next < _corners.Count ? FlatDistance(pos, _corners[_next]) + _tail[_next] : 0f;

    static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- life cycle ----

    protected internal override void OnActivated() => Engine.Navigation.Register(this);

    // Room for a long path before the first search of a copy built ahead.
    internal override void PrepareForPool()
    {
        Engine.Navigation.MakeRoom();
        if (_corners.Capacity < 32) _corners.Capacity = 32;
        if (_tail.Capacity < 32) _tail.Capacity = 32;
    }

    internal override void ResetForReuse()
    {
        _corners.Clear();
        _tail.Clear();
    }

    protected internal override void OnDeactivated()
    {
        // A search waiting for its frame ends with the agent's activity; the path is dropped with it.
        if (_search != null) ClearPath();
        Engine.Navigation.Unregister(this);
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    protected internal override void OnDestroyed()
    {
        CancelSearch();
        Engine.Navigation.Unregister(this);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return; // frozen time: hold still, report the last movement
        if (!_hasPath || _arrived || _isStopped || _search != null || Speed <= 0f) { _velocity = Vector3.Zero; return; }

        var tr = Transform;
        var start = tr.Position;
        float toGo = PathLeft(start) - MathF.Max(0f, StoppingDistance);
        if (toGo <= ArriveEpsilon) { Arrive(); return; }

        if (Acceleration > 0f)
        {
            _speed = MathX.MoveTowards(_speed, Speed, Acceleration * dt);
            // Brake so the agent comes to rest at its stopping point instead of overshooting it.
            _speed = MathF.Min(_speed, MathF.Sqrt(2f * Acceleration * toGo));
        }
        else _speed = Speed;

        float step = MathF.Min(_speed * dt, toGo);
        float moved = step;
        var pos = start;
        while (step > 0f && _next < _corners.Count)
        {
            var c = _corners[_next];
            float d = FlatDistance(pos, c);
            if (d <= step)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                step -= d;
                if (_next < _corners.Count - 1) _next++;
                else break;
            }
            else
            {
                pos.X += (c.X - pos.X) / d * step;
                pos.Z += (c.Z - pos.Z) / d * step;
                step = 0f;
            }
        }

        var grid = Engine.Navigation.Grid;
        if (grid != null) pos.Y = grid.SampleHeight(pos.X, pos.Z);
        tr.Position = pos;
        _velocity = (pos - start) / dt;

        if (UpdateRotation && AngularSpeed > 0f)
        {
            var flat = new Vector3(pos.X - start.X, 0f, pos.Z - start.Z);
            if (flat.LengthSquared() > 1e-12f)
                tr.Rotation = MathX.RotateTowards(tr.Rotation, MathX.LookRotation(flat), AngularSpeed * dt);
        }

        if (toGo - moved <= ArriveEpsilon) Arrive();
    }

    void Arrive()
    {
        _arrived = true;
        _speed = 0f;
        _velocity = Vector3.Zero;
    }
}
