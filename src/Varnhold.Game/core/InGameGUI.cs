using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The mission HUD and the mission-end screen.</summary>
public partial class InGameGUI : Component
{
    public int total_level_rockets;
    /// <summary>-1 before the start button, 0 playing, 1 paused, 2 ended.</summary>
    public int Mode;
    public bool can_fire;
    public int total_air_strikes, total_shields, total_medic_packs;

    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value)
    {
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        total_shields = shield_count_value;
    }
}
