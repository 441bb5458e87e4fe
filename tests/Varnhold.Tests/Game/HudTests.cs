/*
 * Tests the HUD inside a complete mission scene, where the store panel, stored item counts and
 * fire delay take part. RealMission supplies the engine and HUD; End sets the figures of a mission
 * and finishes it, while tests of play call Start first and press buttons by name. Stored values
 * are set before the call that reads them, and refresh_values follows when item counts have been
 * changed under a HUD that is already built.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The HUD of the mission scene as the game builds it.</summary>
public class HudTests
{
    readonly RealMission _mission = new();
    Engine _engine => _mission.Engine;
    InGameGUI _hud => _mission.Hud;

    /// <summary>
    /// Writes the level to both the HUD and GameManager so the two agree, then ends the mission.
    /// The HUD processes an end once, so a second call has no effect unless is_game_ended is
    /// cleared first.
    /// </summary>
    void End(bool won, int level, int soldiers, int helis = 0, int humvees = 0)
    {
        _hud.level_no = level;
        GameManager.level_no = level;
        GameManager.soldier_killed = soldiers;
        GameManager.heli_destroyed = helis;
        GameManager.humvee_destroyed = humvees;
        _hud.game_is_ended(won);
    }

    [Fact]
    public void Coins_for_ten_soldiers_a_helicopter_and_two_humvees_are_320_420_or_520()
    {
        var seen = new HashSet<int>();
        // The payout is random, so forty ends are gathered into a set. Ten soldiers bring 300, 400
        // or 500 coins at 30, 40 or 50 each, and the vehicles add 20. The checks below require all
        // three totals and no other.
        for (int i = 0; i < 40; i++)
        {
            // Without this, each End after the first would be ignored and the set would hold a
            // single total.
            _hud.is_game_ended = false;
            End(true, 1, 10, helis: 1, humvees: 2);
            seen.Add(_hud.total_coins);
        }
        Assert.Subset(new HashSet<int> { 320, 420, 520 }, seen);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Defeat_without_kills_earns_nothing_and_the_end_is_processed_once()
    {
        _engine.Store.SetInt("total_coins", 55);
        End(false, 1, 0);
        // A victory with ten kills would pay coins and show the success panel, so the unchanged 55
        // proves that this second end was dropped.
        End(true, 1, 10);
        Assert.Equal(55, _engine.Store.GetInt("total_coins"));
        Assert.True(_hud.level_fail_panel!.ActiveSelf);
        Assert.False(_hud.level_success_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 5, 5, 0)]   // replaying an old level unlocks nothing
    [InlineData(5, 5, 6, 0)]   // winning the newest level opens the next
    [InlineData(9, 9, 10, 3)]  // and level 9 brings three air strikes
    public void Victory_unlocks_the_next_level_with_the_bonus_at_nine(int level, int unlocked, int expectUnlocked, int bonus)
    {
        _engine.Store.SetInt("levels_unlocked", unlocked);
        _engine.Store.SetInt("air_strike_count", 1);
        End(true, level, 4);
        // The unlock depends on playing the newest open level: level 3 with five open leaves 5,
        // while level 5 with five open gives 6.
        Assert.Equal(expectUnlocked, _engine.Store.GetInt("levels_unlocked"));
        Assert.Equal(1 + bonus, _engine.Store.GetInt("air_strike_count"));
    }

    [Theory]
    [InlineData(1, 1, 0, false, false)]   // level 1 never asks
    [InlineData(2, 1, 0, false, true)]    // level 2, likes it, never rated: rating panel
    [InlineData(2, 1, 1, false, false)]   // already rated
    [InlineData(3, -1, 0, true, false)]   // not asked yet: the like-it question
    [InlineData(3, 0, 0, false, false)]   // said no: nothing
    public void Rating_check_branches(int level, int yesNo, int pressed, bool checkShown, bool rateShown)
    {
        _engine.Store.SetInt("yes_no_rate_us", yesNo);
        _engine.Store.SetInt("rate_us_pressed", pressed);
        End(true, level, 3);
        Assert.Equal(checkShown, _hud.rate_us_check_panel!.ActiveSelf);
        Assert.Equal(rateShown, _hud.rate_us_panel!.ActiveSelf);
    }

    [Fact]
    public void Saying_yes_to_the_question_records_it_and_runs_the_rating_check()
    {
        // The value -1 means the question has not been answered. Level 2 is used because level 1
        // never leads to the rating panel.
        _engine.Store.SetInt("yes_no_rate_us", -1);
        End(true, 2, 3);
        _hud.yes_or_no(1);
        Assert.Equal(1, _engine.Store.GetInt("yes_no_rate_us"));
        Assert.False(_hud.rate_us_check_panel!.ActiveSelf);
        Assert.True(_hud.rate_us_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(75, true)]
    [InlineData(76, false)]
    public void Medical_kit_is_refused_at_76_health_or_more(int health, bool used)
    {
        _engine.Store.SetInt("medic_pack_count", 2);
        _hud.refresh_values();
        _mission.Start();
        // The argument is damage, so 100 - 75 = 25 leaves exactly 75 health, the highest at which
        // the kit is still accepted.
        _hud.health_changes(100 - health);
        _mission.Press("medic_kit");
        Assert.Equal(used ? 1 : 2, _engine.Store.GetInt("medic_pack_count"));
        Assert.Equal(!used, _hud.warning_panel!.ActiveSelf);
        // Forty frames give the warning time to close by itself; when the kit was used it was
        // never shown, and the check holds as well.
        _engine.RunFrames(40);
        Assert.False(_hud.warning_panel.ActiveSelf);
    }

    [Theory]
    [InlineData("air_strike", 2)]
    [InlineData("medic_kit", 1)]
    public void Missing_item_opens_the_store_at_that_item(string button, int item)
    {
        _engine.Store.SetInt(item == 1 ? "medic_pack_count" : "air_strike_count", 0);
        _hud.refresh_values();
        _mission.Start();
        _mission.Press(button);
        var store = _mission.Store;
        Assert.True(_hud.store_panel!.ActiveInHierarchy);
        Assert.False(_hud.ingame_penel!.ActiveSelf);
        Assert.True(store.panel_medic_airstirke[item]!.ActiveSelf);
        // The items are numbered 1 and 2, so 3 - item is the other one: 3 - 1 = 2 and 3 - 2 = 1.
        Assert.False(store.panel_medic_airstirke[3 - item]!.ActiveSelf);
        Assert.True(store.button_medic_aistrike[item]!.ActiveSelf);
        // The store remembers the panel it was opened from, here the in-game panel it has hidden.
        Assert.Same(_hud.ingame_penel, store.prev_panel);
    }

    [Fact]
    public void Armour_keeps_the_bar_full_and_the_excess_as_shield_and_the_low_picture_stays()
    {
        // Negative damage adds health: 100 + 30 is 130, of which 100 stays in the bar and 30 goes
        // to the shield.
        _hud.health_changes(-30);
        Assert.Equal(100, _hud.player_health);
        Assert.Equal(30, _hud.shield_value);
        Assert.Equal(1f, _hud.health_img!.FillAmount);
        var normal = _hud.health_img.Sprite;
        _hud.health_changes(85);
        Assert.Same(_hud.blue_health, _hud.health_img.Sprite);
        // Zero damage runs the update again without changing health, which shows that the low
        // picture is not put back by a refresh.
        _hud.health_changes(0);
        Assert.Same(_hud.blue_health, _hud.health_img.Sprite);
        Assert.NotSame(normal, _hud.health_img.Sprite);
        _hud.health_changes(130);
        Assert.Equal(0, _hud.player_health);
    }

    [Fact]
    public void Rewarded_video_pays_the_mission_coins_a_second_time()
    {
        // Starting from zero makes the stored total equal to the mission's coins after End, so
        // exactly twice that must be there once the reward is paid.
        _engine.Store.SetInt("total_coins", 0);
        End(true, 4, 2);
        int earned = _hud.total_coins;
        _hud.reward_video_add_coins();
        Assert.Equal(2 * earned, _engine.Store.GetInt("total_coins"));
        Assert.Equal((2 * earned).ToString(), _hud.double_coins_text!.Text);
        Assert.Equal((2 * earned).ToString(), _hud.game_end_total_coins!.Text);
        Assert.True(_hud.doubled_panel!.ActiveSelf);
    }

    [Fact]
    public void Fire_is_permitted_three_tenths_of_a_second_after_play_starts()
    {
        _mission.Start();
        Assert.False(_hud.can_fire);
        // At sixty frames a second, 14 frames are 0.23 seconds and the 19 reached below are 0.32,
        // one on each side of the 0.3-second delay.
        _engine.RunFrames(14);
        Assert.False(_hud.can_fire);
        _engine.RunFrames(5);
        Assert.True(_hud.can_fire);
    }
}
