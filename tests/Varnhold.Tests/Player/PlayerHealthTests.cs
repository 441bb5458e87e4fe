/*
 * Puts a player_damage_controller in a small scene and checks how its damage total, flash, hurt
 * reaction and death follow from hits, armour and level. The constructor, which xUnit runs before
 * each test, clears the static game state and builds the tagged objects around the player.
 * Player() then adds the controller, so store values a test needs must be written before that
 * call. Two MessageLog components record what reaches the HUD and voice objects.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

public class PlayerHealthTests
{
    const float Frame = 1f / 60f;
    readonly Engine _engine = new(new EngineOptions { Seed = 2, Log = new DebugLog { WriteToConsole = false } });
    readonly MessageLog _gui, _voice;
    readonly UIImage _overlay;

    public PlayerHealthTests()
    {
        GameManager.ResetStatics();
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        _gui = gui.AddComponent<MessageLog>();
        var voice = _engine.CreateObject("voice");
        voice.Tag = "interactive_sound";
        _voice = voice.AddComponent<MessageLog>();
        var cam = _engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraShake>(s => s.Enabled = false);
        var canvas = UiKit.Canvas(_engine, "canvas");
        _overlay = UiKit.Fill(canvas, "flash").AddComponent<UIImage>(i => i.Color = new Color(0.8f, 0.1f, 0.1f, 1f));
    }

    /// <summary>
    /// The level is set before the component exists and one frame is run after it, so the returned
    /// controller has already worked out its starting total and window.
    /// </summary>
    player_damage_controller Player(int level = 3, Template? ragdoll = null)
    {
        GameManager.level_no = level;
        var player = _engine.CreateObject("player");
        player.Tag = "Player";
        var p = player.AddComponent<player_damage_controller>(d => { d.damage_shower_texture = _overlay; d.ragdol_player = ragdoll; });
        _engine.Step(Frame);
        return p;
    }

    [Theory]
    [InlineData(-1, 0f, 3, 3)]
    [InlineData(0, -100f, 3, 2)]
    [InlineData(2, -140f, 0, 0)]
    public void Armour_sets_the_starting_total_and_uses_up_one_shield(int armour, float start, int stock, int stockAfter)
    {
        // The -1 row leaves the key unset but still stocks shield_0, which shows that no shield is
        // spent: 3 stays 3. With armour 2 and a stock of 0 the total still starts at -140 and the
        // stock does not go negative.
        if (armour >= 0) _engine.Store.SetInt("armour_selected", armour);
        _engine.Store.SetInt("shield_" + Math.Max(armour, 0), stock);
        var p = Player();
        Assert.Equal(start, p.overall_damage);
        Assert.Equal(stockAfter, _engine.Store.GetInt("shield_" + Math.Max(armour, 0)));
        Assert.Equal(-1, _engine.Store.GetInt("armour_selected", -1));
        Assert.Equal((int)start, _gui.Health[0]);
    }

    /// <summary>
    /// The first two rows fit a drop of 0.05 s per level from 1.2 s: level 6 gives 1.2 - 0.3 = 0.9.
    /// That slope would give 0.2 at level 20, so the last row pins a lower limit of 0.3.
    /// </summary>
    [Theory]
    [InlineData(0, 1.2f)]
    [InlineData(6, 0.9f)]
    [InlineData(20, 0.3f)]
    public void Invulnerability_window_shrinks_with_the_level(int level, float window)
    {
        var p = Player(level);
        Assert.Equal(window, p.healed_time, 4);
    }

    [Fact]
    public void Light_hits_inside_the_window_are_ignored_heavy_ones_always_land()
    {
        var p = Player(level: 4);
        p.make_damage(3f);
        p.make_damage(5f);
        Assert.Equal(3f, p.overall_damage);
        p.make_damage(12f);
        Assert.Equal(15f, p.overall_damage);
        // The window runs again from the heavy hit.
        _engine.RunFrames((int)(p.healed_time / Frame) - 3, Frame);
        p.make_damage(4f);
        Assert.Equal(15f, p.overall_damage);
        // These six frames start about three short of the window's end and finish about three past
        // it, so the same hit of 4 now counts: 15 + 4 = 19.
        _engine.RunFrames(6, Frame);
        p.make_damage(4f);
        Assert.Equal(19f, p.overall_damage);
    }

    [Fact]
    public void Flash_shows_on_a_hit_fades_and_is_hidden_by_a_pause()
    {
        var p = Player();
        p.make_damage(5f);
        Assert.True(_overlay.Enabled);
        _engine.RunFrames(5, Frame);
        Assert.InRange(_overlay.Color.A, 0.7f, 0.8f);
        _engine.Time.TimeScale = 0f;
        _engine.Step(Frame);
        Assert.Equal(0f, _overlay.Color.A);
        _engine.Time.TimeScale = 1f;
        _engine.RunFrames(80, Frame);
        Assert.False(_overlay.Enabled);
        Assert.Equal(1f, _overlay.Color.A);
    }

    [Fact]
    public void Hurt_reaction_comes_on_the_second_message_and_never_again_once_skipped()
    {
        var p = Player();
        var shake = _engine.FindWithTag("MainCamera")!.GetComponent<CameraShake>()!;
        p.make_damage(3f);
        // 80 frames are about 1.33 s, longer than even the 1.2 s window of level 0, so the next
        // light hit counts.
        _engine.RunFrames(80, Frame);
        p.make_damage(3f);
        Assert.Equal(1, _voice.Count("Player_hurt"));
        Assert.True(shake.Enabled);
        // Second message of the next pair lands inside the window: the count passes 2 unseen.
        _engine.RunFrames(80, Frame);
        p.make_damage(3f);
        p.make_damage(3f);
        for (int i = 0; i < 6; i++) { _engine.RunFrames(80, Frame); p.make_damage(3f); }
        Assert.Equal(1, _voice.Count("Player_hurt"));
    }

    [Fact]
    public void Exactly_one_hundred_kills_once_and_later_hits_are_ignored()
    {
        var p = Player();
        p.make_damage(60f);
        _engine.RunFrames(80, Frame);
        p.make_damage(39f);
        // 60 + 39 = 99 leaves the player alive; one more point makes exactly 100, which is already
        // fatal.
        Assert.False(p.is_player_dead);
        _engine.RunFrames(80, Frame);
        p.make_damage(1f);
        Assert.True(p.is_player_dead);
        p.make_damage(50f);
        _engine.RunFrames(80, Frame);
        p.make_damage(50f);
        Assert.Equal(100f, p.overall_damage);
        Assert.Equal(1, _gui.Count("player_dead"));
    }

    [Fact]
    public void Medical_kit_clears_damage_and_remaining_armour()
    {
        _engine.Store.SetInt("armour_selected", 1);
        var p = Player();
        p.make_damage(20f);
        p.use_medic_kit();
        // The kit sets the total to 0 and does not return it to the armour's starting value, so
        // unused armour is lost with the damage.
        Assert.Equal(0f, p.overall_damage);
        Assert.Equal(0, _gui.Health[^1]);
    }

    [Fact]
    public void Outright_kill_drops_the_ragdoll_after_a_quarter_second_and_kills_one_point_two_seconds_later()
    {
        var env = _engine.CreateObject("env");
        env.Tag = "env";
        env.AddComponent<array_start_pos>(a => a.player_start_pos = new Vector3(3f, 1.7f, 4f));
        SceneObject? body = null;
        var p = Player(ragdoll: new Template("ragdoll", e => body = e.CreateObject("ragdoll")));
        p.kill_the_player();
        // 14 frames are 0.233 s and 16 are 0.267 s, either side of the quarter second. Death is
        // due at 0.25 + 1.2 = 1.45 s: 86 frames give 1.433 s, 90 give 1.5 s.
        _engine.RunFrames(14, Frame);
        Assert.Null(body);
        _engine.RunFrames(2, Frame);
        Assert.NotNull(body);
        Assert.Equal(new Vector3(3f, 1.7f, 4f), body!.Transform.Position);
        _engine.RunFrames(70, Frame);
        Assert.False(p.is_player_dead);
        _engine.RunFrames(4, Frame);
        Assert.True(p.is_player_dead);
        Assert.Equal(1, _gui.Count("player_dead"));
    }
}
