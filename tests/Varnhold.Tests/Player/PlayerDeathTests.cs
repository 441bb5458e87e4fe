/*
 * Checks the player's damage and death in a bare scene: a HUD, a camera, a flash image and a
 * damage controller, with no mission loaded. The constructor wires these together and steps one
 * frame; each test then calls the controller directly and reads the flash, the panels and the
 * sound count.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>
/// Game code has no knowledge of this type, so it reaches the method below by name; renaming it
/// would leave the count at zero.
/// </summary>
public class DeathSoundProbe : Component
{
    public int Killed;
    public void play_player_killed_sound() => Killed++;
}

/// <summary>What the player sees and hears when the damage reaches 100 or a bird takes them outright.</summary>
public class PlayerDeathTests
{
    const float Frame = 1f / 60f;
    readonly Engine _engine = new(new EngineOptions { Seed = 2, Log = new DebugLog { WriteToConsole = false } });
    readonly DeathSoundProbe _camera;
    readonly InGameGUI _hud;
    readonly UIImage _flash;
    readonly player_damage_controller _player;

    public PlayerDeathTests()
    {
        // xUnit makes a new instance for each test, but statics outlive it.
        GameManager.ResetStatics();
        var gui = _engine.CreateObject("ingamegui");
        gui.Tag = "ingamegui";
        _hud = MissionHud.Build(_engine, gui);
        var cam = _engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        _camera = cam.AddComponent<DeathSoundProbe>();
        var canvas = UiKit.Canvas(_engine, "canvas");
        _flash = UiKit.Fill(canvas, "flash").AddComponent<UIImage>(i => i.Color = new Color(0.8f, 0.1f, 0.1f, 1f));
        var p = _engine.CreateObject("player");
        p.Tag = "Player";
        _player = p.AddComponent<player_damage_controller>(d =>
        {
            d.damage_shower_texture = _flash;
            d.scraths = _hud.scrath_panel;
            d.ingame_panel = _hud.ingame_penel;
        });
        _engine.Step(Frame);
    }

    [Fact]
    public void A_hit_flashes_red_and_the_killing_hit_plays_the_death_sound_once()
    {
        _player.make_damage(30f);
        Assert.True(_flash.Enabled);
        Assert.Equal(0, _camera.Killed);
        _engine.RunFrames(90);
        Assert.False(_flash.Enabled);
        // 30 + 80 = 110 passes 100, though neither hit does alone.
        _player.make_damage(80f);
        Assert.True(_player.is_player_dead);
        Assert.Equal(1, _camera.Killed);
        _player.make_damage(80f);
        Assert.Equal(1, _camera.Killed);
    }

    [Fact]
    public void Taken_outright_the_controls_go_and_the_scratches_show_then_the_player_dies()
    {
        _player.kill_the_player();
        // No frame has run yet, so the panels must switch within the call itself; death may take
        // up to 100 frames.
        Assert.True(_hud.scrath_panel!.ActiveSelf);
        Assert.False(_hud.ingame_penel!.ActiveSelf);
        _engine.RunFrames(100);
        Assert.True(_player.is_player_dead);
        Assert.Equal(1, _camera.Killed);
    }
}
