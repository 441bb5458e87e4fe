using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The mission HUD and the mission-end screen.</summary>
public partial class InGameGUI : Component
{
    public int total_level_rockets;
    /// <summary>-1 before the start button, 0 playing, 1 paused, 2 ended.</summary>
    public int Mode;
    public bool can_fire;
}
