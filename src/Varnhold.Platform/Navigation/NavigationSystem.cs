using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Holds the walkable grid of the loaded scene and the active agents. A grid belongs to the
/// scene it was set in: switching scenes drops it unless the new scene sets its own.
/// Without a grid, agents walk in straight lines.
/// Agents' searches share a budget of expanded cells per frame (<see cref="SearchBudgetPerFrame"/>):
/// a request answered within what is left is answered at once; a longer one goes on at the start
/// of the next frames (first come, first served) and its agent waits with <see cref="NavAgent.PathPending"/>.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    /// <summary>
    /// About 0.2–0.35 ms of searching on a desktop, so no frame waits long on paths; a mission's
    /// own searches stay well inside it (a few thousand cells at most in one frame).
    /// </summary>
    public const int DefaultSearchBudget = 8000;

    /// <summary>
    /// The budget of a scene's first frame: its grid is fresh from the build and out of the caches,
    /// so a cell costs two to four times as much; a mission's first frame searches a few hundred.
    /// </summary>
    public const int FirstFrameSearchBudget = 2000;

    readonly List<NavAgent> _agents = new();
    readonly List<NavAgent> _waiting = new();
    long _spentSoFar; // this frame
    NavGrid? _grid;
    int _gridLoad;

    public NavGrid? Grid
    {
        get => _grid;
        set { _grid = value; _gridLoad = Engine is null ? 0 : Engine.Scenes.LoadCount; }
    }

    /// <summary>Agents that are enabled on active objects.</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Bakes a grid from the terrain and obstacles and makes it the active one.</summary>
    public NavGrid Bake(NavBuildSettings settings, Func<float, float, float> heightAt, IEnumerable<NavObstacle> obstacles)
    {
        var grid = NavGrid.Build(settings, heightAt, obstacles);
        Grid = grid;
        return grid;
    }

    /// <summary>Bakes a grid on a copy of a sampled ground (see <see cref="NavGrid.Ground"/>) and makes it the active one.</summary>
    public NavGrid Bake(NavGrid ground, NavBuildSettings settings, IEnumerable<NavObstacle> obstacles)
    {
        var grid = NavGrid.Build(ground, settings, obstacles);
        Grid = grid;
        return grid;
    }

    /// <summary>
    /// A path on the active grid into <paramref name="corners"/> (cleared first); without a grid,
    /// the straight line at the start's height.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (_grid != null) return _grid.FindPath(from, to, corners);
        corners.Clear();
        corners.Add(from);
        corners.Add(new Vector3(to.X, from.Y, to.Z));
        return NavPathStatus.Complete;
    }

    /// <summary>The point an agent may stand on nearest to <paramref name="position"/>; the point itself without a grid.</summary>
    public bool SamplePosition(Vector3 position, out Vector3 result)
    {
        if (_grid != null) return _grid.FindNearestWalkable(position, out result);
        result = position;
        return true;
    }

    /// <summary>Cells the agents' searches may expand in one frame; the rest waits for the next frame.</summary>
    public int SearchBudgetPerFrame { get; set; } = DefaultSearchBudget;

    /// <summary>Agents whose path is still being searched.</summary>
    public int PendingSearches => _waiting.Count;

    long BudgetLeft => Math.Max(0, (_coldFrame ? Math.Min(SearchBudgetPerFrame, FirstFrameSearchBudget) : SearchBudgetPerFrame) - _spentSoFar);

    // Set when a scene load readies its grid; the next frame is its first.
    bool _coldNext, _coldFrame;

    /// <summary>
    /// An agent's request: answered into <paramref name="corners"/> when it fits in what is left of
    /// this frame's budget (pending false), otherwise <paramref name="search"/> carries it on.
    /// </summary>
    internal NavPathStatus Plan(NavAgent agent, Vector3 from, Vector3 to, List<Vector3> corners, out NavPathfinder? search)
    {
        search = null;
        if (_grid == null) return CalculatePath(from, to, corners);
        var finder = _grid.Pathfinder;
        // Earlier requests still waiting go first: this one searches only once they are done.
        int budget = _waiting.Count > 0 ? 0 : (int)Math.Min(int.MaxValue, BudgetLeft);
        long before = finder.Spent;
        bool done = finder.Begin(from, to, corners, budget, out var status);
        _spentSoFar += finder.Spent - before;
        if (done) return status;
        search = _grid.DetachRunning();
        _waiting.Add(agent);
        return NavPathStatus.Partial;
    }

    internal void Forget(NavAgent agent, NavPathfinder search)
    {
        _waiting.Remove(agent);
        if (_grid != null && search.Grid == _grid) _grid.ReturnSearcher(search);
    }

    protected internal override void BeforeFrame()
    {
        _spentSoFar = 0;
        _coldFrame = _coldNext;
        _coldNext = false;
        int i = 0;
        while (i < _waiting.Count && BudgetLeft > 0)
        {
            var agent = _waiting[i];
            var search = agent.Search!;
            if (search.Grid != _grid)
            {
                // Its grid went with its scene.
                _waiting.RemoveAt(i);
                agent.SearchFailed();
                continue;
            }
            long before = search.Spent;
            bool done = search.Continue((int)Math.Min(int.MaxValue, BudgetLeft), agent.CornerBuffer, out var status);
            _spentSoFar += search.Spent - before;
            if (!done) break;
            _waiting.RemoveAt(i);
            _grid!.ReturnSearcher(search);
            agent.SearchDone(status);
        }
    }

    int _roomAgents;
    // Room for every agent built ahead into a pool, so pooled soldiers coming out never grow the list.
    internal void MakeRoom()
    {
        _agents.EnsureCapacity(_agents.Count + ++_roomAgents);
        _waiting.EnsureCapacity(_agents.Capacity);
    }

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    protected internal override void SceneLoaded(string sceneName)
    {
        // Set during this load's build: keep it; left over from an earlier scene: drop it.
        if (_grid != null && _gridLoad != Engine.Scenes.LoadCount) _grid = null;
        _grid?.PrepareSearches();
        _coldNext = _grid != null;
    }
}
