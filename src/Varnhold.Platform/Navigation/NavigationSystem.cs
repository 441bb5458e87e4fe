using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Holds the walkable grid of the loaded scene and the active agents. A grid belongs to the
/// scene it was set in: switching scenes drops it unless the new scene sets its own.
/// Without a grid, agents walk in straight lines.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    readonly List<NavAgent> _agents = new();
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

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    protected internal override void SceneLoaded(string sceneName)
    {
        // Set during this load's build: keep it; left over from an earlier scene: drop it.
        if (_grid != null && _gridLoad != Engine.Scenes.LoadCount) _grid = null;
    }
}
