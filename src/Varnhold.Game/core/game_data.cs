using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The loadout carried from the menus into a mission.</summary>
public class game_data : Singleton<game_data>
{
    public int ist_clip_size = 1;
    public int ist_damage = 1;
    public int zoom = 1;

    /// <summary>The stored weapon choice under "weapon_sel_1"; 1 when never chosen (its accessors are get_/set_ist_weapon_no).</summary>
    public int ist_weapon_no
    {
        get
        {
            if (!Store.HasKey("weapon_sel_1")) Store.SetInt("weapon_sel_1", 1);
            return Store.GetInt("weapon_sel_1");
        }
        set => Store.SetInt("weapon_sel_1", value);
    }
}
