/*
 * Checks the player's rocket launcher in a running mission: how many rockets the player gets, how
 * the HUD button swaps launcher and rifle, what a shot does and what is saved. The allowance is
 * one rocket for each vehicle of the level plus the number stored under saved_missiles, and the
 * tests follow it through launcher, HUD and store. Mission prepares the store and starts the
 * scene, Press works the HUD button and HoldFire pulls the trigger. Frames have to run between
 * these steps, as the weapons react to input while the engine steps.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Vehicles;

/// <summary>The player's rocket launcher in the real mission scene, through its HUD button and the fire button.</summary>
public class RocketLauncherTests
{
    const float Frame = RealMission.Frame;

    /// <summary>
    /// A negative count writes no key at all, which gives the mission a store where rockets were
    /// never saved.
    /// </summary>
    static RealMission Mission(int level, int saved)
    {
        var m = new RealMission(level: level, seed: 7, keys: s => { if (saved >= 0) s.SetInt("saved_missiles", saved); });
        m.Start();
        m.Engine.RunFrames(30, Frame);
        return m;
    }

    static rocket_launcher Launcher(RealMission m) => m.Engine.FindWithTag("Player")!.GetComponent<rocket_launcher>()!;
    static UIButton RocketButton(RealMission m) => m.Button("rocket");

    /// <summary>
    /// Holds the mouse on the centre of the fire button for the given frames, then runs one more
    /// after the release, so the next call begins a new pull.
    /// </summary>
    static void HoldFire(RealMission m, int frames)
    {
        var b = m.Button("fire_button");
        var r = b.ScreenRect;
        m.Engine.Input.Feed.MouseMove(m.Engine.Screen.TopLeftToBottomLeft(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        m.Engine.Input.Feed.MouseButton(0, true);
        m.Engine.RunFrames(frames, Frame);
        m.Engine.Input.Feed.MouseButton(0, false);
        m.Engine.RunFrames(1, Frame);
    }

    static int LevelRockets(int level) => LevelData.Get(level).Helicopters + LevelData.Get(level).Humvees;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 3)]
    [InlineData(12, 0)]
    [InlineData(12, 2)]
    [InlineData(12, -1)]   // never saved: read as none
    public void Allowance_is_the_levels_vehicles_plus_the_saved_rockets_and_the_button_shows_it(int level, int saved)
    {
        var m = Mission(level, saved);
        // With saved at -1 the maximum makes it 0, and only the level's own rockets remain.
        int expected = LevelRockets(level) + Math.Max(saved, 0);
        Assert.Equal(expected, m.Hud.total_level_rockets);
        Assert.Equal(expected, Launcher(m).rockets_left);
        Assert.Equal(expected, m.Hud.rocket_remaining);
        Assert.Equal(expected > 0, RocketButton(m).SceneObject.ActiveInHierarchy);
        if (expected > 0) Assert.Equal(expected.ToString(), Launcher(m).count_text!.Text);
    }

    [Fact]
    public void Without_rockets_the_button_is_hidden_and_the_launcher_never_comes_up()
    {
        var m = Mission(1, 0);
        // The checks below apply only to a level without vehicles, where the allowance is 0.
        if (LevelRockets(1) != 0) return;
        // Called directly because a hidden button cannot be pressed; the launcher itself has to
        // refuse.
        Launcher(m).toggle_launcher();
        Assert.False(Launcher(m).selected);
    }

    [Fact]
    public void A_missile_along_the_aim_blows_up_a_helicopter_once_and_counts_down()
    {
        var m = Mission(1, 2);
        var cam = Camera.Main(m.Engine)!.Transform;
        // Placed 60 units straight ahead of the camera, in the path of a missile fired along the
        // aim.
        var heli = m.Engine.Instantiate(VehicleContent.Helicopter, cam.Position + cam.Forward * 60f, Quaternion.Identity);
        heli.SendMessage("my_spawn_id", 0);
        // The helicopter sets its health on its first frame, so that frame must run before its
        // controller is switched off.
        m.Engine.RunFrames(1, Frame);
        // Keep it in the sights: the test is about the missile, not the flight.
        heli.GetComponent<heli_controller>()!.Enabled = false;
        var rifle = m.Engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!.CurrentGun!;
        // Remembered to show at the end that the trigger fired the launcher and not the rifle as
        // well.
        int ammo = rifle.AmmoIn;

        m.Press(RocketButton(m));
        // On failure the message lists what could be clicked and where the button was, which tells
        // a covered button from a launcher that refused.
        Assert.True(Launcher(m).selected, string.Join(",", m.Clickable().Select(c => c.Name)) + " " + RocketButton(m).ScreenRect);
        Assert.True(Launcher(m).model!.ActiveSelf);
        Assert.False(rifle.SceneObject.ActiveSelf);

        HoldFire(m, 3);
        // One missile per pull however long the button is held within the reload.
        Assert.Single(m.Engine.FindAllWithTag("Bullet"));
        // Level 1 adds no rockets of its own, so the two saved ones are the whole allowance and
        // one shot leaves one.
        Assert.Equal(1, Launcher(m).rockets_left);
        Assert.Equal(1, m.Hud.rocket_remaining);
        // The saved rockets follow what is left.
        Assert.Equal(1, m.Engine.Store.GetInt("saved_missiles"));
        // Time for the missile to cover the 60 units and for both it and the helicopter to leave
        // the scene.
        m.Engine.RunFrames(60, Frame);
        Assert.False(SceneObject.Exists(heli));
        Assert.Equal(1, GameManager.heli_destroyed);
        Assert.Empty(m.Engine.FindAllWithTag("Bullet"));
        Assert.Equal(ammo, rifle.AmmoIn);
    }

    [Fact]
    public void Taken_up_through_the_scope_the_launcher_is_seen_over_the_open_sight()
    {
        var m = Mission(1, 1);
        var holder = m.Engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!;
        m.Press(m.Button("scope_button"));
        m.Engine.RunFrames(5, Frame);
        Assert.True(Gun.Zooming);
        // Scoping in switches GunView off. Taking up the launcher has to leave the scope and
        // switch it on again, as checked below.
        Assert.False(holder.CurrentGun!.FPSmotor!.GunView!.Enabled);
        m.Press(RocketButton(m));
        Assert.False(Gun.Zooming);
        Assert.True(holder.CurrentGun.FPSmotor.GunView.Enabled);
        // The scope stays down while the launcher is up.
        m.Press(m.Button("scope_button"));
        Assert.False(Gun.Zooming);
    }

    [Fact]
    public void The_last_rocket_puts_the_rifle_back_and_hides_the_button()
    {
        var m = Mission(1, 1);
        var rifle = m.Engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!.CurrentGun!;
        m.Press(RocketButton(m));
        HoldFire(m, 2);
        Assert.Equal(0, Launcher(m).rockets_left);
        Assert.Equal(0, m.Engine.Store.GetInt("saved_missiles"));
        // The launcher is not put away at once after its last shot, so the test waits before
        // looking.
        m.Engine.RunFrames(90, Frame);
        Assert.False(Launcher(m).selected);
        Assert.True(rifle.SceneObject.ActiveSelf);
        Assert.False(RocketButton(m).SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Up_in_the_middle_of_a_reload_the_launcher_still_fires_and_the_rifle_finishes_its_reload_after()
    {
        var m = Mission(1, 2);
        var rifle = m.Engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!.CurrentGun!;
        // Empty the magazine: the rifle hides its fire button while it reloads.
        for (int i = 0; i < 40 && rifle.shoot_button!.ActiveSelf; i++) HoldFire(m, 20);
        Assert.False(rifle.shoot_button!.ActiveSelf);

        m.Press(RocketButton(m));
        // Both weapons share this button, so the launcher must show it again although the rifle's
        // reload has hidden it.
        Assert.True(rifle.shoot_button!.ActiveSelf);
        HoldFire(m, 2);
        Assert.Equal(1, Launcher(m).rockets_left);

        // A second press on the same button puts the launcher away and takes the rifle up.
        m.Press(RocketButton(m));
        Assert.False(Launcher(m).selected);
        // Long enough for the reload to end: the fire button is back, gunState is 0 and there are
        // rounds in the magazine.
        m.Engine.RunFrames(60 * 5, Frame);
        Assert.True(rifle.shoot_button.ActiveSelf);
        Assert.Equal(0, rifle.gunState);
        Assert.True(rifle.AmmoIn > 0);
    }

    [Fact]
    public void The_magazine_readout_and_the_button_follow_the_weapon_in_hand()
    {
        var m = Mission(1, 3);
        var rifle = m.Engine.FindWithTag("Player")!.GetComponent<GunHanddle>()!.CurrentGun!;
        var ammo = m.Engine.FindObjectsOfType<clip_size_manager>(includeInactive: true).Single().SceneObject;
        string Label(SceneObject o) => o.Transform.Find("label")!.SceneObject.GetComponent<UIText>()!.Text;
        // Counts the icons the search finds by their name prefix; those of spent rounds drop out
        // of it.
        int Shown() => ammo.GetComponentsInChildren<UIImage>().Count(i => i.Name.StartsWith("round_"));
        // The readout has only RoundIcons icons, so a larger magazine shows no more than that
        // many.
        int rounds = Math.Min(rifle.AmmoIn, PlayerHud.RoundIcons);
        Assert.Equal("ROUNDS", Label(ammo));
        Assert.Equal("ROCKETS", Label(RocketButton(m).SceneObject));
        Assert.Equal(rounds, Shown());

        m.Press(RocketButton(m));
        Assert.Equal("ROCKETS", Label(ammo));
        // The two labels are opposites: the readout names the weapon in hand, the button the one
        // it would switch to.
        Assert.Equal("RIFLE", Label(RocketButton(m).SceneObject));
        Assert.Equal(3, Shown());
        HoldFire(m, 2);
        Assert.Equal(2, Shown());

        m.Press(RocketButton(m));
        Assert.False(Launcher(m).selected);
        Assert.Equal("ROUNDS", Label(ammo));
        Assert.Equal("ROCKETS", Label(RocketButton(m).SceneObject));
        Assert.Equal(rounds, Shown());
    }

    [Fact]
    public void Missiles_are_tagged_Bullet_and_carry_their_damage()
    {
        var m = Mission(1, 0);
        var missile = m.Engine.Instantiate(LauncherContent.Missile, new Vector3(0, 50, 0), Quaternion.Identity);
        Assert.Equal("Bullet", missile.Tag);
        Assert.True(missile.GetComponent<projectile_damage>()!.damage > 0);
    }

    [Theory]
    [InlineData(3, 2, 1, 2)]   // the level's own rocket goes first
    [InlineData(3, 2, 2, 1)]
    [InlineData(3, 0, 1, 0)]   // unused level rockets are not saved up
    [InlineData(1, 2, 1, 1)]
    public void Saved_rockets_carry_over_to_the_next_mission_less_those_fired_beyond_the_levels_own(int level, int saved, int shots, int savedAfter)
    {
        var m = Mission(level, saved);
        m.Press(RocketButton(m));
        for (int i = 0; i < shots; i++)
        {
            // Two frames of trigger fire one rocket, and the 80 that follow let the reload pass
            // before the next.
            HoldFire(m, 2);
            m.Engine.RunFrames(80, Frame);
            // The button toggles, so it is pressed only if the launcher has gone down; pressing it
            // while up would put it away.
            if (i < shots - 1 && !Launcher(m).selected) m.Press(RocketButton(m));
        }
        Assert.Equal(LevelRockets(level) + saved - shots, Launcher(m).rockets_left);
        // What is saved is the smaller of the rockets left and the number saved before. Level 3
        // has one of its own: with 2 saved, one shot leaves 2 and keeps 2, two shots leave 1 and
        // keep 1.
        Assert.Equal(savedAfter, m.Engine.Store.GetInt("saved_missiles"));

        // The next mission's allowance is its own vehicles plus what was saved.
        var next = Mission(12, m.Engine.Store.GetInt("saved_missiles"));
        Assert.Equal(LevelRockets(12) + savedAfter, Launcher(next).rockets_left);
    }
}
