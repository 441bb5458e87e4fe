namespace Varnhold.Platform;

public sealed partial class Engine
{
    /// <summary>The navigation service: the active walkable grid and the agents on it.</summary>
    public NavigationSystem Navigation => GetSystem<NavigationSystem>();
}
