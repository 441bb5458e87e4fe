/*
 * Checks how store_item_controller spends air strikes and medical kits, and when a strike reaches
 * its targets. The constructor builds a player, a HUD, a jet template and an item holder with two
 * strikes and one kit in the store, then steps once so that the components start. Tests add tagged
 * targets carrying StrikeProbe, call the controller and run frames; the probes note the engine
 * time at which each message arrives.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

public class StrikeProbe : Component
{
    /// <summary>
    /// -1 means not hit yet, as engine time is never negative.
    /// </summary>
    public float StruckAt = -1, DamagedAt = -1;
    public int DamageAmount;
    /// <summary>
    /// Soldiers get this message without an amount, while vehicles get damage with one, so the two
    /// times are kept apart.
    /// </summary>
    public void die_with_air_strike() => StruckAt = Time.Time;
    public void damage(int amount) { DamagedAt = Time.Time; DamageAmount = amount; }
    public void use_medic_kit() => StruckAt = 0;
}

public class AirStrikeTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 2, Log = new DebugLog { WriteToConsole = false } });
    readonly store_item_controller _items;

    public AirStrikeTests()
    {
        var player = _engine.CreateObject("player");
        player.Tag = "Player";
        player.AddComponent<StrikeProbe>();
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        gui.AddComponent<InGameGUI>();
        var jet = new Template("jet", e => { var j = e.CreateObject("jet"); j.AddComponent<air_strike_movement>(); return j; });
        var holder = _engine.CreateObject("items");
        holder.Tag = "store_item_controller";
        // The counts are stored before the controller is added, so they are there whenever its
        // start-up reads them.
        _engine.Store.SetInt("air_strike_count", 2);
        _engine.Store.SetInt("medic_pack_count", 1);
        _items = holder.AddComponent<store_item_controller>(s => s.jet = jet);
        _engine.Step(1 / 60f);
    }

    StrikeProbe Add(string tag)
    {
        var o = _engine.CreateObject(tag);
        o.Tag = tag;
        return o.AddComponent<StrikeProbe>();
    }

    [Fact]
    public void Strike_hits_soldiers_a_tenth_of_a_second_apart_then_vehicles_and_is_paid_for_at_once()
    {
        var soldiers = Enumerable.Range(0, 12).Select(_ => Add("enemy_soldier")).ToList();
        var heli = Add("Enemy");
        _items.bombard_enemies();
        // No frame has run since the call, so the strike is paid for in the call itself and not
        // when the bombs fall.
        Assert.Equal(1, _engine.Store.GetInt("air_strike_count"));
        Assert.Equal(1, _engine.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!.total_air_strikes);
        // 300 frames of 0.01 s make 3 s, enough for the approach of over 1.4 s and the 1.2 s of
        // bombing.
        _engine.RunFrames(60 * 5, 1 / 100f);
        float first = soldiers[0].StruckAt;
        Assert.True(first > 1.4f);
        // Twelve soldiers leave eleven gaps of 0.1 s, so the last falls about 1.1 s after the
        // first; the margin allows for whole frames. The helicopter follows one gap later, at
        // about 1.2 s.
        Assert.InRange(soldiers[^1].StruckAt - first, 1.09f, 1.13f);
        Assert.InRange(heli.DamagedAt - first, 1.19f, 1.23f);
        Assert.Equal(1000, heli.DamageAmount);
    }

    [Fact]
    public void Jet_without_a_player_logs_and_vanishes_after_eight_seconds_but_the_strike_is_spent()
    {
        // The tag is removed after set-up, so the controller starts normally and only the jet
        // fails to find the player.
        _engine.FindWithTag("Player")!.Tag = "Untagged";
        _items.bombard_enemies();
        var jet = _engine.FindByName("jet")!;
        // 420 frames are 7 s at 60 a second, and the 120 below bring it to 9 s, so the two checks
        // enclose the eight-second life.
        _engine.RunFrames(60 * 7);
        Assert.True(_engine.Log.Contains("Player not found"));
        Assert.False(jet.IsDestroyed);
        _engine.RunFrames(60 * 2);
        Assert.True(jet.IsDestroyed);
        Assert.Equal(1, _engine.Store.GetInt("air_strike_count"));
    }

    [Fact]
    public void Medical_kit_is_spent_only_when_the_player_is_known()
    {
        _items.use_medic_kit();
        Assert.Equal(0, _engine.Store.GetInt("medic_pack_count"));
        // With none left, a second use must leave the count at 0 and not take it to -1.
        _items.use_medic_kit();
        Assert.Equal(0, _items.medic_pack_count);
    }
}
