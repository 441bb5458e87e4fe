using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The old store on the HUD object. It sells nothing any more: it writes the item and armour keys a
/// mission needs when they are missing, and asks the HUD to re-read its item counts.
/// </summary>
public class store : Component, IItemStore
{
    public bool is_selected;
    /// <summary>Set in the mission scene: the HUD beside it is refreshed on the first frame.</summary>
    public bool is_game_play;
    public int armour_selected, total_coins, medic_pack_count, air_strike_count;

    static readonly Message RefreshValues = Message.Get("refresh_values");

    protected virtual int FirstAirStrikes => 4;
    protected virtual int FirstMedicPacks => 2;
    protected virtual bool WritesRateUs => true;

    protected override void OnCreated()
    {
        is_selected = false;
        Default("total_coins", 0);
        Default("air_strike_count", FirstAirStrikes);
        Default("medic_pack_count", FirstMedicPacks);
        Default("armour_selected", -1);
        Default("armour_equipped", 0);
        if (WritesRateUs) Default("rate_us_pressed", 0);
    }

    void Default(string key, int value)
    {
        if (!Store.HasKey(key)) Store.SetInt(key, value);
    }

    protected override void OnFirstFrame()
    {
        armour_selected = Store.GetInt("armour_selected");
        total_coins = Store.GetInt("total_coins");
        medic_pack_count = Store.GetInt("medic_pack_count");
        air_strike_count = Store.GetInt("air_strike_count");
        if (is_game_play) SceneObject.SendMessage(RefreshValues);
    }
}

/// <summary>The second variant of the old store: one of each item and no rating key.</summary>
public class store1 : store
{
    protected override int FirstAirStrikes => 1;
    protected override int FirstMedicPacks => 1;
    protected override bool WritesRateUs => false;
}
