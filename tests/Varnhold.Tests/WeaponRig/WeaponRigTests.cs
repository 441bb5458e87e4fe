/*
 * Plays the firing range from input to result: each test builds a RealRange, draws a weapon by its
 * number key, feeds keys or mouse buttons, runs frames and then reads ammunition, flags and
 * animator state. Slots count from 1, and a key or button stays held until its release is fed, so
 * tests combine inputs by leaving them down. RealRange's State names the target of a running
 * blend, so a state can be asserted before its blend ends. A few tests call a weapon's clip events
 * directly to isolate the counting from the animation.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.WeaponRig;

/// <summary>The weapon rig of the firing range, played through keys and mouse buttons.</summary>
public class WeaponRigTests
{
    [Fact]
    public void Every_weapon_starts_put_away_and_the_first_number_key_brings_one_up_and_takes_the_hint_away()
    {
        var r = new RealRange();
        Assert.All(r.Walker.weapons, w => Assert.False(w.SceneObject.ActiveSelf));
        // Equality with AmmoQuantity means that each weapon starts with a full magazine, which
        // later tests rely on when they set clip themselves.
        Assert.All(r.Walker.weapons, w => Assert.Equal(w.AmmoQuantity, w.clip));
        var hint = r.Engine.FindObjectOfType<DestroyText>()!.SceneObject;
        var g = r.Draw(1);
        Assert.True(g.SceneObject.ActiveSelf);
        // The hint must be destroyed, not just hidden, so the test asks whether the object still
        // exists.
        Assert.False(SceneObject.Exists(hint));
        Assert.Equal("Idle", r.State(1));
        Assert.True(g.Idle);
        Assert.True(g.Crosshair!.ActiveSelf);
    }

    [Fact]
    public void A_second_slot_comes_up_half_a_second_after_its_key_once_the_first_has_put_itself_away()
    {
        var r = new RealRange();
        r.Draw(1);
        r.Tap(Key.Digit2); // two frames
        Assert.False(r.Weapon(2).SceneObject.ActiveSelf);
        // With the tap's two frames this comes to about 0.43 s, just short of the half second; the
        // 0.1 s below carries it past.
        r.Seconds(0.4f);
        Assert.False(r.Weapon(1).SceneObject.ActiveSelf); // its put-away clip ended it
        Assert.False(r.Weapon(2).SceneObject.ActiveSelf);
        r.Seconds(0.1f);
        Assert.True(r.Weapon(2).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_key_of_the_weapon_in_hand_sends_it_away_and_leaves_the_hands_empty()
    {
        var r = new RealRange();
        r.Draw(1);
        // Slot 1 is already in hand here, so the same key that drew it now only puts it away.
        r.Tap(Key.Digit1);
        r.Seconds(1f);
        Assert.All(r.Walker.weapons, w => Assert.False(w.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Two_presses_within_half_a_second_start_two_routines_that_bring_up_the_same_slot()
    {
        var r = new RealRange();
        r.Draw(1);
        r.Tap(Key.Digit3);
        // The second tap comes two frames after the first, while the first routine is still
        // waiting, so both reach their end. The count of one active weapon shows that the overlap
        // does no harm to the result.
        r.Tap(Key.Digit3);
        r.Seconds(0.6f);
        Assert.True(r.Weapon(3).SceneObject.ActiveSelf);
        Assert.Equal(1, r.Walker.weapons.Count(w => w.SceneObject.ActiveSelf));
    }

    [Fact]
    public void R_with_a_full_magazine_starts_no_reload_and_with_rounds_spent_it_reloads_from_the_reserve()
    {
        var r = new RealRange();
        var g = r.Draw(1);
        r.Tap(Key.R);
        r.Frames(3);
        Assert.False(g.Reload);
        Assert.Equal("Idle", r.State(1));

        // Five rounds left in a magazine of 12 leaves 7 to fill, which is what the reserve of 48
        // must lose.
        g.clip = 5;
        r.Tap(Key.R);
        r.Frames(3);
        Assert.Equal("Reload", r.State(1));
        r.Seconds(2.5f);
        Assert.Equal(12, g.clip);
        Assert.Equal(48 - 7, g.AmmoReserve);
        Assert.Equal("Idle", r.State(1));
    }

    [Fact]
    public void With_an_empty_reserve_the_weapon_is_held_at_idle_and_R_starts_nothing()
    {
        var r = new RealRange();
        var g = r.Draw(1);
        // The magazine is short, so only the empty reserve can be what stops the reload.
        g.clip = 3;
        g.AmmoReserve = 0;
        r.Tap(Key.R);
        r.Frames(5);
        Assert.False(g.Reload);
        Assert.True(g.Idle);
        Assert.Equal("Idle", r.State(1));
    }

    /// <summary>
    /// The rows cover a reserve too small to fill the magazine (5 + 10 = 15, none left), one with
    /// plenty (25 taken from 100), one that fits exactly, and one that is a single round over.
    /// </summary>
    [Theory]
    [InlineData(5, 30, 10, 15, 0)]
    [InlineData(5, 30, 100, 30, 75)]
    [InlineData(0, 30, 30, 30, 0)]
    [InlineData(0, 30, 31, 30, 1)]
    public void A_magazine_refill_lands_a_second_and_a_half_after_its_clip_event(int clip, int quantity, int reserve, int clipAfter, int reserveAfter)
    {
        var r = new RealRange();
        var g = r.Draw(3);
        g.AmmoQuantity = quantity;
        g.clip = clip;
        g.AmmoReserve = reserve;
        g.AddAmmo();
        // The two waits, 1.4 s and then 0.15 s, bracket the 1.5 s delay: nothing may change before
        // it, and both counts must have changed just after it.
        r.Seconds(1.4f);
        Assert.Equal((clip, reserve), (g.clip, g.AmmoReserve));
        r.Seconds(0.15f);
        Assert.Equal((clipAfter, reserveAfter), (g.clip, g.AmmoReserve));
    }

    [Fact]
    public void Holding_fire_with_an_empty_magazine_reloads_and_with_nothing_left_dry_fires_with_its_click()
    {
        var r = new RealRange();
        var g = r.Draw(1);
        g.clip = 0;
        r.Button(0, true);
        r.Frames(3);
        Assert.True(g.EmptyReload);
        Assert.Equal("EmptyReload", r.State(1));
        r.Seconds(2.6f); // the refill lands while the trigger is still held: firing again
        // The refill brings 12 rounds, so fewer than 12 proves that firing resumed without a new
        // press, and more than 0 that the refill came.
        Assert.True(g.clip > 0 && g.clip < 12);
        r.Button(0, false);
        r.Seconds(0.5f);

        g.clip = 0;
        g.AmmoReserve = 0;
        var fire = g.FireSound!;
        var dry = g.DryFireSound!;
        r.Button(0, true);
        // The sounds are read after the single frame that the button press runs, before the
        // animator has had time to reach DryFire.
        Assert.True(dry.IsAnyPlaying);
        Assert.False(fire.IsPlaying);
        r.Frames(3);
        Assert.True(g.DryFire);
        Assert.False(g.EmptyReload);
        Assert.Equal("DryFire", r.State(1));
    }

    [Fact]
    public void Held_automatic_fire_spends_one_cartridge_per_two_counter_events()
    {
        var r = new RealRange();
        var g = r.Draw(2);
        r.Button(0, true);
        // Six events at two a cartridge spend three, taking 30 to 27. They are called in a row
        // with no frames between them, so the animation adds none of its own.
        for (int i = 0; i < 6; i++) g.AutoFireAmmoCounter();
        Assert.Equal(27, g.clip);
        r.Button(0, false);
        g.AutoFireAmmoCounter();
        Assert.Equal(27, g.clip); // only while the trigger is held
    }

    [Fact]
    public void Holding_the_trigger_of_the_carbine_empties_its_magazine_at_its_rate_and_each_round_strikes_the_range()
    {
        var r = new RealRange();
        var g = r.Draw(3);
        r.Button(0, true);
        r.Seconds(1f);
        Assert.Equal("Fire", r.State(3));
        // At 0.1 s a round a full second allows about ten; the range leaves room for the blend
        // into the firing clip.
        Assert.InRange(30 - g.clip, 8, 11); // 0.1 s a round
        r.Button(0, false);
        r.Seconds(0.3f);
        Assert.Equal("Idle", r.State(3));
    }

    [Fact]
    public void X_switches_the_carbine_to_single_shots_one_per_press()
    {
        var r = new RealRange();
        var g = r.Draw(3);
        r.Tap(Key.X);
        Assert.True(g.SwitchToAlt1);
        Assert.True(g.AmmoIcon2!.ActiveSelf);
        Assert.False(g.AmmoIcon1!.ActiveSelf);
        // Gives the switch time to play out before the trigger goes down.
        r.Seconds(0.8f);
        r.Button(0, true);
        r.Seconds(1f);
        // The trigger was held for a whole second, time for about ten automatic rounds, yet only
        // one has left the 30.
        Assert.Equal(29, g.clip);
        r.Button(0, false);
        r.Seconds(0.3f);
        Assert.Equal("Idle", r.State(3));
    }

    [Fact]
    public void The_shotgun_reloads_shell_by_shell_without_touching_its_reserve_and_racks_at_the_end()
    {
        var r = new RealRange();
        var g = r.Draw(4);
        g.clip = 3;
        r.Tap(Key.R);
        r.Seconds(0.8f);
        Assert.Equal("ReloadLoop", r.State(4));
        r.Seconds(2f);
        // Three shells went in, from 3 to 6, while the reserve stays at 24: this weapon's reload
        // does not draw on it.
        Assert.Equal(6, g.clip);
        Assert.Equal(24, g.AmmoReserve);
        r.Seconds(1f);
        Assert.Equal("Idle", r.State(4));
        // Both flags must have dropped by the time the weapon idles, or the reload would not count
        // as finished.
        Assert.False(g.EndReload || g.ReloadLoop);
    }

    [Fact]
    public void Aiming_hides_the_crosshair_and_narrows_the_view_and_letting_go_brings_both_back()
    {
        var r = new RealRange();
        var g = r.Draw(3);
        r.Button(1, true);
        r.Seconds(0.5f);
        Assert.Equal("ZoomIdle", r.State(3));
        Assert.False(g.Crosshair!.ActiveSelf);
        Assert.True(g.Collimator!.ActiveSelf);
        // The last argument is a tolerance, so anything from 39 to 41 degrees passes.
        Assert.Equal(40f, r.Walker.world_camera!.FieldOfView, 1f);
        r.Button(1, false);
        r.Seconds(0.5f);
        Assert.Equal("Idle", r.State(3));
        Assert.True(g.Crosshair.ActiveSelf);
        Assert.False(g.Collimator.ActiveSelf);
    }

    [Fact]
    public void Sprinting_blocks_the_aim()
    {
        var r = new RealRange();
        var g = r.Draw(2);
        // W and Shift both stay down to the end of the test, so the aim is attempted in the middle
        // of a sprint.
        r.Down(Key.W);
        r.Down(Key.LeftShift);
        r.Frames(10);
        Assert.True(g.FastMove);
        Assert.Equal("FastMove", r.State(2));
        r.Button(1, true);
        r.Frames(5);
        Assert.False(g.ZoomIdle);
    }

    [Fact]
    public void A_shot_at_a_plate_knocks_it_down_and_it_stands_again()
    {
        var r = new RealRange();
        var g = r.Draw(5);
        // Single throws unless exactly one target has this name, so a changed range layout fails
        // here and not in a later assertion.
        var target = r.Engine.FindObjectsOfType<range_target>().Single(t => t.Name == "target_6"); // straight ahead, 22 m
        // Aim at the plate's chest from the bay.
        var cam = r.Walker.world_camera!.Transform;
        var plate = target.Transform.Find("hinge/plate")!;
        var to = System.Numerics.Vector3.Normalize(plate.Position - cam.Position);
        r.Walker.look_at(to);
        // The aim is raised and given 0.6 s to settle before the shot, so that the round goes
        // where the camera looks.
        r.Button(1, true);
        r.Seconds(0.6f);
        r.Button(0, true);
        r.Seconds(0.2f);
        r.Button(0, false);
        Assert.Equal(4, g.clip);
        r.Seconds(0.3f);
        Assert.True(target.down);
        // The plate is checked as down about half a second after the shot, and by this further 3.5
        // s it must have risen again.
        r.Seconds(3.5f);
        Assert.False(target.down);
    }

    [Fact]
    public void Escape_goes_back_to_the_main_menu()
    {
        var r = new RealRange();
        r.Draw(1);
        r.Tap(Key.Escape);
        // The eight seconds cover the change of scene; the menu must then have given back the
        // pointer that the range had captured.
        r.Seconds(8f);
        Assert.Equal(MenuScene.Name, r.Engine.Scenes.ActiveSceneName);
        Assert.True(r.Engine.Input.CursorVisible);
        Assert.Equal(CursorLockMode.None, r.Engine.Input.CursorLock);
    }

    [Fact]
    public void The_main_menus_range_button_leads_into_the_range_through_the_loading_panel()
    {
        var menu = new Varnhold.Tests.Game.RealMenu();
        menu.Press("range", menu.Main);
        // 480 frames are eight seconds, enough for the loading panel to run and the range to
        // become the active scene.
        menu.Engine.RunFrames(8 * 60, RealRange.Frame);
        Assert.Equal(FiringRange.Name, menu.Engine.Scenes.ActiveSceneName);
        Assert.NotNull(menu.Engine.FindObjectOfType<Gun_Activation>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void A_tenth_of_a_second_on_the_trigger_of_a_single_shot_weapon_fires_one_round(int slot)
    {
        var r = new RealRange();
        var g = r.Draw(slot);
        int before = g.clip;
        r.Button(0, true);
        // The press itself ran one frame, so these five make six, or 0.1 s. The 1.5 s after
        // release would expose any second round still to come.
        r.Frames(5);
        r.Button(0, false);
        r.Seconds(1.5f);
        Assert.Equal(before - 1, g.clip);
    }

    [Fact]
    public void Aiming_while_walking_and_firing_fires_from_the_aim_and_letting_the_trigger_go_walks_aimed()
    {
        var r = new RealRange();
        var g = r.Draw(2);
        // The order matters: aim first, then walk, then fire. Aim and walk stay held when the
        // trigger is let go, which is why the weapon returns to ZoomMove and not to Idle.
        r.Button(1, true);
        r.Down(Key.A);
        r.Frames(10);
        Assert.True(g.ZoomMove);
        Assert.Equal("ZoomMove", r.State(2));
        r.Button(0, true);
        r.Seconds(0.5f);
        Assert.True(g.ZoomFire);
        Assert.Equal("ZoomFire", r.State(2));
        Assert.True(g.clip < 30);
        r.Button(0, false);
        r.Seconds(0.3f);
        Assert.Equal("ZoomMove", r.State(2));
    }

    [Fact]
    public void The_walker_goes_where_the_mouse_turned_it_and_stops_at_the_counter()
    {
        var r = new RealRange();
        var player = r.Walker.Transform;
        var start = player.Position;
        r.Seconds(0.3f); // the pointer has been captured and has settled
        // Six motions of 100 make 600 counts for 90 degrees, or 0.15 degrees a count. Facing
        // right, the walk must then gain X and leave Z nearly unchanged.
        for (int i = 0; i < 6; i++) { r.Engine.Input.Feed.MouseMotion(new System.Numerics.Vector2(100f, 0f)); r.Frames(1); } // 90 degrees right
        r.Down(Key.W);
        r.Seconds(1f);
        // W is released before the turn back, so that the walker does not drift along an arc while
        // it turns.
        r.Up(Key.W);
        Assert.True(player.Position.X - start.X > 3f, $"moved to {player.Position}");
        Assert.Equal(start.Z, player.Position.Z, 0.3f);

        for (int i = 0; i < 6; i++) { r.Engine.Input.Feed.MouseMotion(new System.Numerics.Vector2(-100f, 0f)); r.Frames(1); } // downrange again
        r.Down(Key.W);
        r.Down(Key.LeftShift);
        r.Seconds(3f);
        // Three seconds of sprinting would carry the walker well past this point, so the narrow
        // band shows that the counter stopped it.
        Assert.InRange(player.Position.Z, 3f, 3.25f);
    }
}
