/*
 * Checks how a soldier loses health, dies once, is counted and is later removed, on a bare engine
 * with only a HUD. Soldier pairs the damage component with a HealthProbe, which records the values
 * sent to the health bar, while KillRadio counts the calls made when a soldier is killed.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>
/// Takes the place of the health bar and keeps the values in order, so a missing or extra update
/// shows.
/// </summary>
public class HealthProbe : Component
{
    public readonly List<int> Values = new();
    public void change_health(int h) => Values.Add(h);
}

public class KillRadio : Component
{
    public int Calls;
    public void play_you_spotted() => Calls++;
}

public class EnemyDamageTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 3, Log = new DebugLog { WriteToConsole = false } });
    readonly InGameGUI _hud;

    public EnemyDamageTests()
    {
        GameManager.ResetStatics();
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        _hud = MissionHud.Build(_engine, gui);
    }

    (enemy_damage dmg, HealthProbe bar) Soldier()
    {
        var bar = _engine.CreateObject("bar");
        var probe = bar.AddComponent<HealthProbe>();
        var s = _engine.CreateObject("soldier");
        s.Tag = "enemy_soldier";
        var d = s.AddComponent<enemy_damage>(x => x.health_dis_contrl = bar);
        return (d, probe);
    }

    [Fact]
    public void Four_hits_of_thirty_kill_once_and_count_once()
    {
        var (d, bar) = Soldier();
        // Health runs 100, 70, 40, 10, -20. The fifth hit meets a dead soldier and must change
        // neither the bar nor the count.
        for (int i = 0; i < 5; i++) d.damage_is(30f);
        Assert.Equal(new[] { 70, 40, 10, -20 }, bar.Values);
        Assert.True(d.is_dead);
        Assert.Equal("dead_soldier", d.Tag);
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Equal("1", _hud.enemies_killed_count!.Text);
    }

    [Fact]
    public void A_kill_is_called_out_on_the_radio()
    {
        var voice = _engine.CreateObject("voice");
        voice.Tag = "interactive_sound";
        var radio = voice.AddComponent<KillRadio>();
        var (d, _) = Soldier();
        // The first 60 leaves 40 and stays silent, the second kills, and the third must not call
        // again.
        d.damage_is(60f);
        Assert.Equal(0, radio.Calls);
        d.damage_is(60f);
        d.damage_is(60f);
        Assert.Equal(1, radio.Calls);
    }

    /// <summary>
    /// 29.9 takes 29 and leaves 71, and 0.99 takes nothing. A negative amount adds health: -5.5
    /// becomes -5 and gives 105, so there is no cap at 100.
    /// </summary>
    [Theory]
    [InlineData(29.9f, 71)]
    [InlineData(0.99f, 100)]
    [InlineData(-5.5f, 105)]
    public void Real_damage_is_truncated_towards_zero(float amount, int left)
    {
        var (d, _) = Soldier();
        d.damage_is(amount);
        Assert.Equal(left, d.health_value);
    }

    [Fact]
    public void Dead_soldier_is_removed_two_and_a_half_seconds_later()
    {
        var (d, _) = Soldier();
        d.damage_is(500f);
        // The removal is bracketed: still there after 120 frames, or 2 s, and gone after 160, or
        // about 2.7 s.
        _engine.RunFrames(60 * 2);
        Assert.False(d.SceneObject.IsDestroyed);
        _engine.RunFrames(40);
        Assert.True(d.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Air_strike_on_a_dead_soldier_still_makes_its_explosion()
    {
        int explosions = 0;
        var boom = new Template("boom", e => { explosions++; return e.CreateObject("boom"); });
        var (d, _) = Soldier();
        d.explosion_prefeb = boom;
        d.damage_is(200f);
        d.die_with_air_strike();
        Assert.Equal(1, explosions);
        Assert.Equal(1, GameManager.soldier_killed);
    }
}
