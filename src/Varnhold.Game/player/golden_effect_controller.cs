using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The golden-bullet sequence; its run-wide flag freezes enemy fire while the shot flies.</summary>
public class golden_effect_controller : Component
{
    public static bool is_golden_bullet;
}
