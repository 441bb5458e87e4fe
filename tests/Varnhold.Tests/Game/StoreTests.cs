/*
 * Buys items, opens and closes the store, and follows the panels around it by pressing buttons in
 * a RealMission. OutOf prepares most cases: it sets the coins, empties one item and starts the
 * mission, after which that item's HUD button leads to the store instead of using the item. Tests
 * then compare stored keys, labels, panel states and the time scale. The last tests leave the
 * mission out and check store1, store_item_open and the pack prices by themselves.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The item store of the mission scene, opened the way a player opens it.</summary>
public class StoreTests
{
    /// <summary>
    /// Both arrays are indexed by item number, 1 for medical kits and 2 for air strikes, so entry 0
    /// is filler. The other item is always 3 - item.
    /// </summary>
    static readonly string[] ItemKeys = { "", "medic_pack_count", "air_strike_count" };
    static readonly string[] HudButtons = { "", "medic_kit", "air_strike" };

    static IReadOnlyList<StorePack> Packs(int item) => item == 1 ? StorePacks.MedicalKits : StorePacks.AirStrikes;

    /// <summary>A started mission with none of the item left, so its HUD button opens the store.</summary>
    static RealMission OutOf(int item, int coins, int otherItems = 2)
    {
        var m = new RealMission(keys: s =>
        {
            s.SetInt("total_coins", coins);
            s.SetInt(ItemKeys[item], 0);
            // The other item gets a count of its own, so that a purchase touching the wrong key
            // shows up.
            s.SetInt(ItemKeys[3 - item], otherItems);
        });
        m.Start();
        m.Engine.RunFrames(5);
        return m;
    }

    static string Counter(RealMission m, int item) => (item == 1 ? m.Hud.medi_kit_count : m.Hud.air_strike_count)!.Text;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    public void A_pack_bought_with_exactly_its_price_leaves_no_coins_and_every_counter_shows_the_new_count(int item, int pack)
    {
        var p = Packs(item)[pack];
        // Having exactly the price is the boundary: the purchase must go through and leave zero,
        // while one coin less is refused in the next test.
        var m = OutOf(item, p.Price);
        m.Press(HudButtons[item]);
        var tab = m.Store.panel_medic_airstirke[item]!;
        m.Press("pack_" + pack, tab);
        var buy = m.Button("buy_" + pack, tab);
        Assert.Equal(p.Price.ToString(), buy.SceneObject.GetComponent<purchase_meta>()!.text_label!.Text);
        m.Press(buy);

        Assert.Equal(0, m.Engine.Store.GetInt("total_coins"));
        Assert.Equal(p.Count, m.Engine.Store.GetInt(ItemKeys[item]));
        Assert.Equal(2, m.Engine.Store.GetInt(ItemKeys[3 - item]));
        Assert.Equal(p.Count.ToString(), Counter(m, item));
        // ToDictionary throws on a repeated key, so this also requires that no two labels found in
        // the panel show the same kind of value.
        var shown = m.Hud.store_panel!.GetComponentsInChildren<show_values>()
            .ToDictionary(v => v.type, v => v.text!.Text);
        Assert.Equal("0", shown[value_kind.coins]);
        Assert.Equal(p.Count.ToString(), shown[item == 1 ? value_kind.medic : value_kind.airstrike]);
        Assert.False(m.Nec.ActiveSelf);

        // The bought item is usable at once from the HUD after closing the store.
        m.Press("close", m.Hud.store_panel);
        // The HUD holds its own totals beside the stored counts, and they must have caught up by
        // the time the store closes.
        Assert.Equal(p.Count, item == 1 ? m.Hud.total_medic_packs : m.Hud.total_air_strikes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void One_coin_short_opens_the_not_enough_coins_panel_and_changes_no_key(int item)
    {
        var p = Packs(item)[0];
        // One coin below the cheapest pack's price, the largest amount that must still be refused.
        var m = OutOf(item, p.Price - 1);
        m.Press(HudButtons[item]);
        m.Press("buy_0", m.Store.panel_medic_airstirke[item]);

        Assert.True(m.Nec.ActiveInHierarchy);
        Assert.True(m.Hud.store_panel!.ActiveSelf);
        Assert.Equal(p.Price - 1, m.Engine.Store.GetInt("total_coins"));
        Assert.Equal(0, m.Engine.Store.GetInt(ItemKeys[item]));
        Assert.Equal(2, m.Engine.Store.GetInt(ItemKeys[3 - item]));

        // Closing it leaves the player in the store, where they were.
        m.Press(m.Button("ok", m.Nec));
        Assert.False(m.Nec.ActiveSelf);
        Assert.True(m.Hud.store_panel.ActiveInHierarchy);
        // The play HUD stays hidden because the store is still open behind the closed panel.
        Assert.False(m.Hud.ingame_penel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_store_opened_from_the_hud_shows_that_tab_and_stops_time_until_it_closes(int item)
    {
        var m = OutOf(item, 500);
        m.Press(HudButtons[item]);
        var store = m.Store;
        Assert.True(store.panel_medic_airstirke[item]!.ActiveInHierarchy);
        Assert.False(store.panel_medic_airstirke[3 - item]!.ActiveInHierarchy);
        Assert.True(store.button_medic_aistrike[item]!.ActiveInHierarchy);
        Assert.False(store.button_medic_aistrike[3 - item]!.ActiveInHierarchy);
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        float frozen = m.Engine.Time.Time;
        m.Engine.RunFrames(60);
        // Exact equality is right here: at a time scale of zero, sixty frames add nothing to the
        // clock.
        Assert.Equal(frozen, m.Engine.Time.Time);

        // The other tab is a press away, and time stays stopped.
        m.Press("tab_button_" + (3 - item), m.Hud.store_panel);
        Assert.True(store.panel_medic_airstirke[3 - item]!.ActiveInHierarchy);
        Assert.False(store.panel_medic_airstirke[item]!.ActiveInHierarchy);
        Assert.Equal(0f, m.Engine.Time.TimeScale);

        m.Press("close", m.Hud.store_panel);
        Assert.False(m.Hud.store_panel!.ActiveSelf);
        Assert.True(m.Hud.ingame_penel!.ActiveInHierarchy);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
        m.Engine.RunFrames(30);
        // A scale of 1 alone would not prove that the game runs again, so the clock must also have
        // moved on.
        Assert.True(m.Engine.Time.Time > frozen + 0.4f);
        Assert.Equal(0, m.Hud.Mode);
    }

    [Fact]
    public void Reopening_the_store_stops_time_again_and_rereads_the_coins()
    {
        var m = OutOf(1, 100);
        m.Press("medic_kit");
        m.Press("close", m.Hud.store_panel);
        // Changed while the store is closed, so showing 900 requires a fresh read on opening and
        // not the 100 read the first time.
        m.Engine.Store.SetInt("total_coins", 900);
        // Nothing was bought, so the kit count is still zero and the same button opens the store
        // again.
        m.Press("medic_kit");
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        Assert.Equal(900, m.Store.total_coins);
        Assert.Equal("900", m.Hud.store_panel!.GetComponentsInChildren<show_values>().First(v => v.type == value_kind.coins).text!.Text);
    }

    [Fact]
    public void Get_items_on_the_failure_panel_opens_the_store_and_closing_it_returns_there()
    {
        var m = new RealMission();
        m.Start();
        m.End(false);
        m.Press("buy", m.Hud.level_fail_panel);
        Assert.True(m.Hud.store_panel!.ActiveInHierarchy);
        // The store takes the failure panel's place instead of lying over it, so closing it has to
        // bring that panel back.
        Assert.False(m.Hud.level_fail_panel!.ActiveSelf);
        m.Press("close", m.Hud.store_panel);
        Assert.True(m.Hud.level_fail_panel.ActiveInHierarchy);
        Assert.False(m.Hud.store_panel.ActiveSelf);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_not_enough_coins_panel_returns_to_the_panel_recorded_last()
    {
        var m = OutOf(1, 0);
        m.Press("medic_kit");
        // Only the main menu records a return panel, sending it while the panel is open.
        m.Nec.SetActive(true);
        m.Nec.SendMessage("set_prev_panel", m.Hud.pause_panel!);
        // Two panels are sent so that the last can be told from the first: only the warning panel
        // may open afterwards.
        m.Nec.SendMessage("set_prev_panel", m.Hud.warning_panel!);
        // Closed again so that the refused purchase is what opens it. The recorded panel has to
        // survive this hiding.
        m.Nec.SetActive(false);
        // With no coins even the first pack is out of reach, which brings up the panel.
        m.Press("buy_0", m.Store.panel_medic_airstirke[1]);
        m.Press(m.Button("ok", m.Nec));
        Assert.False(m.Nec.ActiveSelf);
        Assert.True(m.Hud.warning_panel!.ActiveSelf);
        Assert.False(m.Hud.pause_panel!.ActiveSelf);
    }

    [Fact]
    public void The_old_store_writes_the_missing_keys_and_keeps_the_present_ones()
    {
        // Only two keys are given. The 70 coins and the equipped armour must survive, while the
        // absent counts are filled in with 4 air strikes and 2 medical kits.
        var m = new RealMission(keys: s => { s.SetInt("total_coins", 70); s.SetInt("armour_equipped", 1); });
        var keys = m.Engine.Store;
        Assert.Equal(70, keys.GetInt("total_coins"));
        Assert.Equal(4, keys.GetInt("air_strike_count"));
        Assert.Equal(2, keys.GetInt("medic_pack_count"));
        Assert.Equal(-1, keys.GetInt("armour_selected"));
        Assert.Equal(1, keys.GetInt("armour_equipped"));
        Assert.True(keys.HasKey("rate_us_pressed"));
        // and the HUD shows the counts it found
        Assert.Equal("4", m.Hud.air_strike_count!.Text);
        Assert.Equal("2", m.Hud.medi_kit_count!.Text);
    }

    [Fact]
    public void The_second_old_store_gives_one_of_each_and_no_rating_key()
    {
        var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        // Adding the component is enough to write the keys; no frame is stepped before they are
        // read.
        e.CreateObject("hud").AddComponent<store1>();
        Assert.Equal(1, e.Store.GetInt("air_strike_count"));
        Assert.Equal(1, e.Store.GetInt("medic_pack_count"));
        Assert.Equal(-1, e.Store.GetInt("armour_selected"));
        Assert.False(e.Store.HasKey("rate_us_pressed"));
    }

    [Theory]
    [InlineData(true, 2, 2)]
    [InlineData(false, 2, 0)]
    public void An_item_group_shows_the_selected_weapon_when_it_shows_weapons(bool isGun, int selected, int shown)
    {
        var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        e.Store.SetInt("weapon_sel_1", selected);
        var root = e.CreateObject("group");
        // Inactive while its fields are filled, so that activating it below opens the group with
        // its lists in place and the weapon already stored.
        root.SetActive(false);
        var items = Enumerable.Range(0, 3).Select(i => e.CreateObject("item_" + i)).ToList();
        var buttons = Enumerable.Range(0, 3).Select(i => e.CreateObject("buy_" + i)).ToList();
        var group = root.AddComponent<store_item_open>(g =>
        {
            g.is_gun = isGun;
            g.items = items.Cast<SceneObject?>().ToList();
            g.items_button = buttons.Cast<SceneObject?>().ToList();
        });
        root.SetActive(true);
        for (int i = 0; i < 3; i++)
        {
            // Just one item and its matching button may be on. With weapon 2 stored, a weapon
            // group shows index 2 and any other group ignores the key and shows index 0.
            Assert.Equal(i == shown, items[i].ActiveSelf);
            Assert.Equal(i == shown, buttons[i].ActiveSelf);
        }
        // A click moves the choice, turning the earlier item off as well as the new one on.
        group.item_clicked(1);
        Assert.Equal(new[] { false, true, false }, items.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void Packs_on_sale_cost_less_per_item_in_bigger_packs_and_a_first_mission_pays_for_one()
    {
        foreach (var packs in new[] { StorePacks.MedicalKits, StorePacks.AirStrikes })
        {
            Assert.InRange(packs.Count, 1, StorePacks.MaxPerTab);
            for (int k = 1; k < packs.Count; k++)
            {
                Assert.True(packs[k].Count > packs[k - 1].Count);
                // The cast keeps the fraction: in whole numbers 100 / 3 and 99 / 3 both give 33,
                // and a slightly cheaper pack would look equal.
                Assert.True((float)packs[k].Price / packs[k].Count < (float)packs[k - 1].Price / packs[k - 1].Count);
            }
            // Level 1 has about nine soldiers at 30 to 50 coins each: its pay buys the single item.
            Assert.InRange(packs[0].Price, 2 * 30, 9 * 40);
        }
    }
}
