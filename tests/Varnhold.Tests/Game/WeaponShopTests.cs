/*
 * Works the weapon shop through the menu's own buttons and checks what each press leaves in the
 * store, in the coin total and on the panels. Ownership, the carried weapon and the upgrade levels
 * are separate store keys, and a test seeds the ones it needs through the menu helper's
 * constructor before opening the weapon panel with ToWeapons. Weapon numbers in keys, tabs and
 * displays start at 1. Expected prices are read from the shop's own list, so changing a price does
 * not break the tests.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The weapon panel and its upgrade panel in the real menu scene: buying, equipping, upgrading, playing.</summary>
public class WeaponShopTests
{
    /// <summary>
    /// The list starts at 0 and weapon numbers at 1, so Offer(3) reads Weapons[2].
    /// </summary>
    static WeaponOffer Offer(int n) => WeaponShop.Weapons[n - 1];

    /// <summary>
    /// Hidden parts are searched too, since the tests ask about parts that should be off. Single
    /// throws when a name is missing or occurs twice under the display, so part names must stay
    /// unique there.
    /// </summary>
    static SceneObject Part(SceneObject display, string name) => display.GetComponentsInChildren<UIRect>(includeInactive: true).Single(r => r.Name == name).SceneObject;

    [Fact]
    public void The_shop_sells_six_rifles_that_cost_more_the_later_they_come_and_mix_the_actions()
    {
        var w = WeaponShop.Weapons;
        // At least six, so the list may grow without breaking the test.
        Assert.True(w.Count >= 6);
        Assert.Equal(0, w[0].Price);
        // Pairs each weapon with the one after it, so the prices must rise strictly; two equal
        // neighbours fail.
        Assert.All(w.Zip(w.Skip(1)), p => Assert.True(p.Second.Price > p.First.Price));
        Assert.Contains(w, o => o.Model.SemiAuto && !o.Model.MachineGun);
        Assert.Contains(w, o => !o.Model.SemiAuto);
        Assert.Contains(w, o => o.Model.MachineGun);
        // The sequence is compared in order, so "clipsize" must come before "damage" for each
        // weapon.
        Assert.All(w, o => Assert.Equal(new[] { "clipsize", "damage" }, o.Upgrades.Select(u => u.Name)));
    }

    [Fact]
    public void A_fresh_install_owns_and_carries_weapon_one_and_shows_the_others_locked()
    {
        var m = new RealMenu();
        m.ToWeapons(1);
        var one = m.WeaponDisplay(1);
        Assert.True(one.ActiveSelf);
        Assert.True(Part(one, "unlocked").ActiveSelf);
        Assert.True(Part(one, "play").ActiveSelf);
        Assert.True(Part(one, "equipped").ActiveSelf);
        Assert.False(Part(one, "equip").ActiveSelf);
        // Weapon 1 is carried from the start, and its upgrades begin at level 1, not 0.
        Assert.Equal(1, m.Engine.Store.GetInt("weapon_sel_1"));
        Assert.Equal(1, m.Engine.Store.GetInt("weapon_1_clipsize"));
        Assert.Equal(1, m.Engine.Store.GetInt("weapon_1_damage"));
        for (int n = 2; n <= WeaponShop.Weapons.Count; n++)
        {
            m.Press("tab_" + n, m.Weapons);
            var d = m.WeaponDisplay(n);
            Assert.True(d.ActiveSelf);
            Assert.True(Part(d, "locked").ActiveSelf);
            Assert.False(Part(d, "unlocked").ActiveSelf);
            // The label must be the bare number as ToString writes it, with no currency sign or
            // added text.
            Assert.Equal(Offer(n).Price.ToString(), Part(d, "price").GetComponent<UIText>()!.Text);
            Assert.Equal(0, m.Engine.Store.GetInt("weapons_unlocked_" + n));
            // Only the display shown has its rifle on the stand.
            Assert.Single(m.Engine.FindObjectsOfType<weapon_showcase>(), s => s.model!.ActiveSelf);
        }
        // Browsing changes nothing that is carried.
        Assert.Equal(1, m.Engine.Store.GetInt("weapon_sel_1"));
    }

    /// <summary>
    /// The number is what the player has beyond the price: 0 is the exact amount, -1 is one coin
    /// short, and 250 shows that the change is kept.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(250, true)]
    public void Buying_at_exactly_the_price_succeeds_and_one_coin_short_opens_the_not_enough_coins_panel(int spare, bool bought)
    {
        int price = Offer(3).Price;
        var m = new RealMenu(s => s.SetInt("total_coins", price + spare));
        m.ToWeapons(1);
        m.Press("tab_3", m.Weapons);
        m.Press("buy", m.WeaponDisplay(3));
        if (bought)
        {
            // The start was price + spare, so after paying exactly spare is left.
            Assert.Equal(spare, m.Coins);
            Assert.Equal(1, m.Engine.Store.GetInt("weapons_unlocked_3"));
            // Buying also equips: both keys move to weapon 3 without a press of "equip".
            Assert.Equal(3, m.Engine.Store.GetInt("weapon_sel_1"));
            Assert.Equal(3, m.Engine.Store.GetInt("current_weapon"));
            Assert.True(Part(m.WeaponDisplay(3), "unlocked").ActiveSelf);
            Assert.True(Part(m.WeaponDisplay(3), "play").ActiveSelf);
            Assert.False(m.Nec.ActiveSelf);
            Assert.Equal(spare.ToString(), Part(m.Weapons, "header").GetComponentInChildren<show_values>()!.text!.Text);
        }
        else
        {
            // The refused row starts with price - 1 coins, and nothing may be taken from them.
            Assert.Equal(price - 1, m.Coins);
            Assert.Equal(0, m.Engine.Store.GetInt("weapons_unlocked_3"));
            Assert.Equal(1, m.Engine.Store.GetInt("weapon_sel_1"));
            Assert.True(m.Nec.ActiveSelf);
            m.Press("ok", m.Nec);
            Assert.False(m.Nec.ActiveSelf);
            // Asks for the whole hierarchy, so the weapon panel itself must still be showing once
            // the coins panel is closed.
            Assert.True(Part(m.WeaponDisplay(3), "locked").ActiveInHierarchy);
        }
    }

    [Fact]
    public void Equipping_weapon_two_and_playing_loads_the_mission_with_its_upgrade_levels()
    {
        var m = new RealMenu(s =>
        {
            // Level 4 has to be unlocked for ToWeapons(4) to get through the level list. Weapon 2
            // is owned here but not carried, which is why its display offers "equip" before
            // "play".
            s.SetInt("levels_unlocked", 4);
            s.SetInt("weapons_unlocked_2", 1);
            s.SetInt("weapon_2_clipsize", 3);
            s.SetInt("weapon_2_damage", 2);
        });
        m.ToWeapons(4);
        m.Press("tab_2", m.Weapons);
        var two = m.WeaponDisplay(2);
        Assert.False(Part(two, "play").ActiveSelf);
        m.Press("equip", two);
        Assert.Equal(2, m.Engine.Store.GetInt("weapon_sel_1"));
        Assert.True(Part(two, "play").ActiveSelf);
        Assert.True(Part(two, "equipped").ActiveSelf);

        m.Press("play", two);
        Assert.True(m.Menu.Weapon_Selection!.ActiveSelf == false);
        // The mission loads over several frames, so the test steps until its scene is active and
        // gives up after 120.
        Assert.True(m.Engine.RunUntil(() => m.Engine.Scenes.ActiveSceneName == MissionScene.Name, 120, RealMenu.Frame));
        Assert.Equal(4, GameManager.level_no);
        // The two upgrade levels differ, 3 for the magazine and 2 for damage, so handing them over
        // in the wrong order would show.
        Assert.Equal((3, 2, 2), (game_data.Instance.ist_clip_size, game_data.Instance.ist_damage, game_data.Instance.ist_weapon_no));
        m.Engine.RunFrames(3, RealMenu.Frame);
        var holder = m.Engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!;
        Assert.Equal(2, holder.GunIndex);
        // The expected count is worked out by Gun from level 3. The test thus pins that the level
        // reaches the weapon, not a particular number of rounds.
        Assert.Equal(Gun.SemiAutoRounds(false, 3), holder.CurrentGun!.clip_size_bullets);
    }

    [Fact]
    public void A_stored_weapon_past_the_list_shows_weapon_one_and_says_so()
    {
        // The 9 must stay beyond the end of the shop's list; if nine weapons were sold, this would
        // no longer test the fallback.
        var m = new RealMenu(s => s.SetInt("weapon_sel_1", 9));
        m.ToWeapons(1);
        Assert.True(m.WeaponDisplay(1).ActiveSelf);
        Assert.Equal(1, m.Selection.current_weapon);
        Assert.Contains("guns number is wrongly selected", m.LogLines());
        // Weapon 9 is still the stored choice, so weapon 1 offers equip, not play.
        Assert.True(Part(m.WeaponDisplay(1), "equip").ActiveSelf);
        Assert.False(Part(m.WeaponDisplay(1), "play").ActiveSelf);
        m.Press("equip", m.WeaponDisplay(1));
        Assert.Equal(1, m.Engine.Store.GetInt("weapon_sel_1"));
        Assert.True(Part(m.WeaponDisplay(1), "play").ActiveSelf);
    }

    /// <summary>
    /// The values lie on either side of the valid numbers: 0 is just below the first weapon and 99
    /// far past the last.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    public void An_upgrade_panel_for_a_weapon_not_in_its_list_shows_weapon_one(int number)
    {
        var m = new RealMenu();
        m.ToWeapons(1);
        // Called directly, to pass a number that belongs to no weapon.
        m.Selection.upgrade_weapon(number);
        var upgrades = m.Upgrade.GetComponent<weapons_upgrade>()!;
        Assert.Equal(1, upgrades.current_weapon);
        // The array is indexed by weapon number, so weapon 1 is at index 1.
        Assert.True(upgrades.guns[1]!.ActiveSelf);
        Assert.Contains("guns number is wrongly selected", m.LogLines());
    }

    [Fact]
    public void Upgrading_level_by_level_reaches_UPGRADED_and_then_buys_nothing()
    {
        var magazine = Offer(1).Upgrades.Single(u => u.Name == "clipsize");
        // Prices are indexed by the level they lead to: Prices[2] pays for going from level 1 to
        // 2, and Prices[3] from 2 to 3. The 5 coins added below must be left at the end, which
        // shows that nothing more was charged.
        int cost = magazine.Prices[2] + magazine.Prices[3];
        var m = new RealMenu(s => s.SetInt("total_coins", cost + 5));
        m.ToWeapons(1);
        m.Press("upgrade", m.WeaponDisplay(1));
        Assert.True(m.Upgrade.ActiveSelf);
        Assert.True(m.Weapons.ActiveSelf);
        var row = Part(m.Upgrade.GetComponent<weapons_upgrade>()!.guns[1]!, "clipsize");
        var inv = row.GetComponent<inventory>()!;
        var price = inv.upgrade_price_text!;
        Assert.Equal(magazine.Prices[2].ToString(), price.Text);
        // Index 0 is skipped because the marks are numbered by level. At level 1 only the first is
        // lit, and at level 3 all three are.
        Assert.Equal(new[] { true, false, false }, inv.blips!.Skip(1).Select(b => b!.ActiveSelf));

        m.Press("upgrade", row);
        Assert.Equal(2, m.Engine.Store.GetInt("weapon_1_clipsize"));
        Assert.Equal(magazine.Prices[3].ToString(), price.Text);
        // Only the first price is gone, so Prices[3] + 5 coins remain, just enough for the next
        // level with 5 over.
        Assert.Equal(cost + 5 - magazine.Prices[2], m.Coins);
        Assert.Equal(m.Coins.ToString(), m.Upgrade.GetComponentInChildren<show_values>()!.text!.Text);

        m.Press("upgrade", row);
        Assert.Equal(3, m.Engine.Store.GetInt("weapon_1_clipsize"));
        Assert.Equal(5, m.Coins);
        Assert.Equal("UPGRADED", price.Text);
        Assert.False(inv.upgrade_btn!.ActiveSelf);
        Assert.Equal(new[] { true, true, true }, inv.blips!.Skip(1).Select(b => b!.ActiveSelf));

        // A press at the top level finds no price and writes nothing.
        inv.upgrade_pressed();
        // The button is hidden by now, so the method was called directly. Level 3 and the 5 coins
        // must both stay as they were.
        Assert.Equal((3, 5), (m.Engine.Store.GetInt("weapon_1_clipsize"), m.Coins));

        // Opened again the price text is empty and the button still hidden; the display's bar shows three quarters.
        m.Press("back", m.Upgrade);
        Assert.False(m.Upgrade.ActiveSelf);
        m.Engine.RunFrames(2, RealMenu.Frame);
        var bar = m.WeaponDisplay(1).GetComponentsInChildren<bar_fill>().Single(b => b.inventory_name == "clipsize");
        // Level 3 fills 0.75 of the bar, a quarter for each level, compared to three decimals.
        Assert.Equal(0.75f, bar.bar_image!.FillAmount, 3);
        m.Press("upgrade", m.WeaponDisplay(1));
        Assert.Equal("", price.Text);
        Assert.False(inv.upgrade_btn.ActiveSelf);
    }

    [Fact]
    public void An_upgrade_one_coin_short_opens_the_not_enough_coins_panel_and_keeps_the_level()
    {
        var damage = Offer(1).Upgrades.Single(u => u.Name == "damage");
        // The first damage upgrade leads to level 2, so Prices[2] is its price and the player has
        // one coin less.
        var m = new RealMenu(s => s.SetInt("total_coins", damage.Prices[2] - 1));
        m.ToWeapons(1);
        m.Press("upgrade", m.WeaponDisplay(1));
        var row = Part(m.Upgrade.GetComponent<weapons_upgrade>()!.guns[1]!, "damage");
        m.Press("upgrade", row);
        Assert.True(m.Nec.ActiveSelf);
        Assert.Equal(1, m.Engine.Store.GetInt("weapon_1_damage"));
        Assert.Equal(damage.Prices[2] - 1, m.Coins);
        m.Press("ok", m.Nec);
        // Closing the coins panel returns to the upgrade panel beneath it, not to the weapon list.
        Assert.True(m.Upgrade.ActiveSelf);
    }

    [Fact]
    public void Back_from_the_weapon_panel_returns_to_the_level_list()
    {
        var m = new RealMenu();
        m.ToWeapons(1);
        m.Press("back", m.Weapons);
        Assert.False(m.Weapons.ActiveSelf);
        Assert.True(m.Levels.ActiveSelf);
        // The rifles on their stands are switched apart from the panel, so each must be hidden as
        // well. Inactive showcases are included so that none escapes the check.
        Assert.All(m.Engine.FindObjectsOfType<weapon_showcase>(includeInactive: true), s => Assert.False(s.model!.ActiveSelf));
    }
}
