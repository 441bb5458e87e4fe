/*
 * Puts one stored count, picked by type, into a text, reading Store again on each refresh, so code
 * that changes a count must write it to Store before calling RefreshAll.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>What a value display shows.</summary>
public enum value_kind { coins = 0, stars = 1, medic = 2, airstrike = 3, rocket = 4 }

/// <summary>A text showing one stored count (coins, kits, strikes, rockets), re-read whenever it is told.</summary>
public class show_values : Component
{
    public value_kind type;
    public int coins_count, medic, airstrike, rocket;
    public UIText? text;
    public int total_str;

    protected override void OnCreated()
    {
        // Fills the four counts whatever the type is; later refreshes update only the one that
        // type selects.
        coins_count = Store.GetInt("total_coins");
        airstrike = Store.GetInt("air_strike_count");
        medic = Store.GetInt("medic_pack_count");
        rocket = Store.GetInt("rocket_count");
        show();
    }

    protected override void OnFirstFrame() => show();
    /// <summary>
    /// Picks up a count that changed while this display was switched off.
    /// </summary>
    protected override void OnActivated() => show();

    public void show()
    {
        switch (type)
        {
            case value_kind.coins: coins_count = Store.GetInt("total_coins"); Show(coins_count); break;
            // Leaves the text as it stands and reads no key.
            case value_kind.stars: break;
            case value_kind.medic: medic = Store.GetInt("medic_pack_count"); Show(medic); break;
            case value_kind.airstrike: airstrike = Store.GetInt("air_strike_count"); Show(airstrike); break;
            case value_kind.rocket: rocket = Store.GetInt("rocket_count"); Show(rocket); break;
            default: Log.Info("select your type"); break;
        }
    }

    void Show(int value)
    {
        // Without a text the count field is still updated, but nothing is drawn.
        if (text != null) text.Text = value.ToString();
    }

    /// <summary>Refreshes every value display in the scene, after coins or items changed.</summary>
    public static void RefreshAll(Engine engine)
    {
        foreach (var d in engine.FindObjectsOfType<show_values>()) d.show();
    }
}
