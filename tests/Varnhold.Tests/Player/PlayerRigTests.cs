/*
 * Builds the complete player rig with its HUD in a small mission scene and works it through the
 * same inputs a player has: the input component, touches, keys and mouse. A test first sets any
 * upgrade it needs, then calls Build once, then presses controls and runs frames of 1/60 s before
 * it reads rifles, cameras, HUD and health. Several results sit in static state, such as
 * GameManager's counters and the golden bullet flag. That state outlives an engine, so the
 * constructor resets it before each test.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>The rig as the mission builds it: layers, cameras, rifles, and what reaches the player from outside.</summary>
public class PlayerRigTests
{
    /// <summary>A soldier that only stands and can be shot: a body and a head the rifle's ray can hit.</summary>
    static readonly Template Target = new("enemy_soldier", e =>
    {
        var s = e.CreateObject("enemy_soldier");
        s.Tag = "enemy_soldier";
        s.AddComponent<enemy_damage>();
        s.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, 0.8f, 0f); c.Height = 1.6f; c.Radius = 0.28f; });
        var head = e.CreateObject("head");
        head.Tag = "head";
        // Parented without keeping its world position, the head is placed relative to the
        // soldier's feet. The body reaches from 0 to 1.6 and the head from 1.58 to 1.86, so a
        // level ray above 1.6 can meet only the head.
        head.Transform.SetParent(s.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.72f, 0f);
        head.AddComponent<SphereCollider>(c => c.Radius = 0.14f);
        return s;
    });

    const float Frame = 1f / 60f;
    readonly Engine _engine = new(new EngineOptions { Seed = 8, Log = new DebugLog { WriteToConsole = false } });
    PlayerRigParts _rig = null!;
    InGameGUI _hud = null!;

    public PlayerRigTests()
    {
        GameManager.ResetStatics();
        // Level 6 is what the enemy bullet test relies on for its damage of 3.
        GameManager.level_no = 6;
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        golden_effect_controller.is_golden_bullet = false;
    }

    /// <summary>
    /// The weapon goes into the store before the rig exists, because the stored index decides which
    /// rifle is in hand once the rig starts. The HUD is built before the rig, which takes it as an
    /// argument. The ten frames at the end let start-up finish, so a test never sees a half-started
    /// rig.
    /// </summary>
    void Build(int weapon = 1)
    {
        _engine.Store.SetInt("weapon_sel_1", weapon);
        _engine.BuildInBatch(() =>
        {
            var gui = _engine.CreateObject("ingamegui");
            gui.Tag = "ingamegui";
            _hud = MissionHud.Build(_engine, gui);
            var env = _engine.CreateObject("env");
            env.Tag = "env";
            env.AddComponent<array_start_pos>(a => { a.player_start_pos = new Vector3(0f, 1.7f, 0f); a.rot_x_limits = new Vector3(60f, -60f, 0f); });
            _rig = PlayerRig.Build(_engine, new Vector3(0f, 1.7f, 0f), _hud, null);
        });
        _engine.RunFrames(10, Frame);
    }

    [Fact]
    public void Rifles_live_on_their_own_layer_drawn_only_by_the_weapon_camera()
    {
        Build();
        Assert.Equal("Player", _rig.Player.Tag);
        Assert.Equal(PlayerRig.PlayerLayer, _rig.Player.Layer);
        Assert.Same(_rig.MainCamera, Camera.Main(_engine));
        // The two cameras share the picture: the main camera must skip the weapon layer and the
        // weapon camera must skip layer 0, or something would be drawn twice. The greater depth
        // puts the rifle over the world.
        Assert.False(_rig.MainCamera.SeesLayer(PlayerRig.WeaponLayer));
        Assert.True(_rig.WeaponCamera.SeesLayer(PlayerRig.WeaponLayer));
        Assert.False(_rig.WeaponCamera.SeesLayer(0));
        Assert.True(_rig.WeaponCamera.Depth > _rig.MainCamera.Depth);
        Assert.True(_rig.Rifles.Count >= 4);
        Assert.Contains(_rig.Rifles, g => g.SemiAuto && !g.is_machine_gun);
        Assert.Contains(_rig.Rifles, g => !g.SemiAuto);
        Assert.Single(_rig.Rifles, g => g.is_machine_gun);
        foreach (var g in _rig.Rifles)
        {
            // Inactive children are included because only the rifle in hand is active; without
            // that the check would pass over the others.
            Assert.All(g.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(PlayerRig.WeaponLayer, r.SceneObject.Layer));
            var anim = g.GetComponent<AnimationPlayer>()!;
            Assert.All(new[] { "Idle", "Shoot", "Bolt", "Reload" }, c => Assert.NotNull(anim[c]));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_stored_weapon_is_the_one_in_hand(int weapon)
    {
        Build(weapon);
        Assert.Same(_rig.Rifles[weapon], _rig.Holder.CurrentGun);
        // Finding the right CurrentGun is not enough: the other rifles must also be inactive, or
        // several would be drawn at once.
        Assert.Single(_rig.Rifles, g => g.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_rifle_has_the_same_handling_figures(int weapon)
    {
        Build(weapon);
        var g = _rig.Rifles[weapon];
        // The timings in the tests below rest on these figures: 0.8 s of cooling is 48 frames, and
        // a fire rate of 0.2 s is 12 frames.
        Assert.Equal((30, 0.2f, 10f, 0.8f), (g.ClipSize, g.FireRate, g.KickPower, g.CooldownTime));
    }

    /// <summary>
    /// Weapons 0, 1 and 3 are the bolt-action ones. AmmoIn is the round ready to fire and Clip is
    /// the number of bolt cycles left. The states met here are 0 ready, 1 cooling, 2 cycling the
    /// bolt and 4 reloading.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Bolt_action_with_magazine_upgrade_one_fires_cools_cycles_fires_and_reloads_a_full_clip_of_bolt_cycles(int weapon)
    {
        Build(weapon);
        _engine.RunFrames(30, Frame);
        var gun = _rig.Holder.CurrentGun!;
        Assert.Equal((1, 1, 1), (gun.AmmoIn, gun.Clip, gun.clip_size_bullets));
        _rig.Input.shoot_pressed();
        Assert.Equal((1, 0, 1), (gun.gunState, gun.AmmoIn, gun.bullet_missed));
        _engine.RunFrames(45, Frame);                       // 0.75 s: still cooling
        Assert.Equal(1, gun.gunState);
        _engine.RunFrames(4, Frame);                        // past 0.8 s: the bolt cycles
        // The cycle takes its round from Clip as it begins, 1 to 0, and AmmoIn is back at 1 once
        // the rifle is ready again.
        Assert.Equal((2, 0), (gun.gunState, gun.Clip));
        Assert.True(_engine.RunUntil(() => gun.gunState == 0, 120, Frame));
        Assert.Equal(1, gun.AmmoIn);
        _rig.Input.shoot_pressed();
        Assert.Equal(2, gun.bullet_missed);
        // After the second shot Clip is 0, so cooling is followed by a reload instead of another
        // bolt cycle.
        Assert.True(_engine.RunUntil(() => gun.gunState == 4, 120, Frame));
        Assert.True(_engine.RunUntil(() => gun.gunState == 0, 240, Frame));
        // The reload fills Clip only. AmmoIn stays 0 until the next bolt cycle moves one round
        // over, which leaves 29.
        Assert.Equal((30, 0), (gun.Clip, gun.AmmoIn));
        // Each bolt cycle of the new clip gives one more shot: 30 cycles, 31 shots in all before the next reload.
        Assert.True(_engine.RunUntil(() => gun.AmmoIn == 1, 120, Frame));
        Assert.Equal(29, gun.Clip);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    public void Semi_automatic_with_thirty_rounds_fires_thirty_one_shots_and_the_last_sends_it_into_reload(int weapon, int upgrade)
    {
        // The upgrade must be in place before Build, since the rifle starts with its clip already
        // filled. Weapon 2 with upgrade 2 and weapon 4 with upgrade 1 both start with 30.
        game_data.Instance.ist_clip_size = upgrade;
        Build(weapon);
        var gun = _rig.Holder.CurrentGun!;
        Assert.Equal(30, gun.Clip);
        _engine.RunFrames(30, Frame);
        // Pulled every frame, only the 0.2 s fire rate holds it back; nothing is in front, so every shot counts a miss.
        float first = 0f, last = 0f;
        // The loop ends when the rifle leaves the ready state. The limit of 600 frames is 10 s,
        // well above the 6 s or so that 31 shots take, so it only stops a rifle that never runs
        // dry.
        for (int frame = 0; frame < 60 * 10 && gun.gunState == 0; frame++)
        {
            // A pull that is refused leaves bullet_missed alone, so a rise in that count is how
            // the test knows a shot went off and when.
            int before = gun.bullet_missed;
            _rig.Input.shoot_pressed();
            if (gun.bullet_missed > before) { if (before == 0) first = _engine.Time.Time; last = _engine.Time.Time; }
            _engine.Step(Frame);
        }
        Assert.Equal(31, gun.bullet_missed);
        // 31 shots have 30 gaps between them. A pull comes only once per frame, so a gap can run
        // up to one frame over 0.2 s but never under it.
        Assert.InRange((last - first) / 30f, 0.2f, 0.2f + Frame);
        Assert.True(gun.gunState >= 3);
        Assert.True(_engine.RunUntil(() => gun.gunState == 0, 240, Frame));
        Assert.Equal(30, gun.Clip);
    }

    [Fact]
    public void Scoping_shows_the_scope_picture_and_hides_the_rifle()
    {
        Build();
        _rig.Input.zoom_pressed();
        _engine.RunFrames(2, Frame);
        Assert.True(_engine.Rendering.ScopeOverlay.Visible);
        // Scoping switches the whole weapon camera off, which is what makes the rifle vanish; the
        // second press must switch it on again.
        Assert.False(_rig.WeaponCamera.Enabled);
        Assert.False(_rig.Hud.CrossHairImage.Enabled);
        _rig.Input.zoom_pressed();
        _engine.RunFrames(2, Frame);
        Assert.False(_engine.Rendering.ScopeOverlay.Visible);
        Assert.True(_rig.WeaponCamera.Enabled);
    }

    [Fact]
    public void An_enemy_bullet_flying_through_the_player_hurts_once()
    {
        Build();
        var bullet = _engine.CreateObject("enemy_bullet");
        bullet.Transform.Position = new Vector3(0.2f, 1.2f, 40f);
        bullet.AddComponent<SphereCollider>(c => { c.Radius = 0.05f; c.IsTrigger = true; });
        // The target lies behind the player, so the bullet passes right through the body and does
        // not stop at it. Entering and leaving must still count as one hit: 100 - 3 = 97.
        bullet.AddComponent<enemy_bullet_mover>(m => m.target = new Vector3(0.2f, 1.2f, -5f));
        _engine.RunFrames(40, Frame);
        Assert.Equal(3f, _rig.Health.overall_damage); // level 6: 6 / 2
        Assert.Equal(97, _hud.player_health);
    }

    [Fact]
    public void The_last_soldier_falls_to_the_golden_bullet_and_time_runs_again()
    {
        Build();
        // The feet are at -0.2, so the body spans -0.2 to 1.4 and the aim point at 0.75 falls on
        // it. Being the only soldier alive makes this the golden shot.
        var soldier = _engine.Instantiate(Target, new Vector3(0f, -0.2f, 30f), Quaternion.Identity);
        var health = soldier.GetComponent<enemy_damage>()!;
        _rig.Player.Transform.Rotation = MathX.LookRotation(new Vector3(0f, 0.75f, 30f) - _rig.MainCamera.Transform.Position);
        _engine.RunFrames(40, Frame);
        _rig.Input.shoot_pressed();
        // The shot itself does no damage. The soldier dies only when the golden bullet arrives, so
        // health is still 100 here.
        Assert.Equal(100, health.health_value);
        Assert.True(golden_effect_controller.is_golden_bullet);
        Assert.Equal(0.5f, _engine.Time.TimeScale);
        // The flight slows towards a tenth of the speed, so it takes a few seconds of real time.
        Assert.True(_engine.RunUntil(() => health.is_dead, 600, Frame));
        Assert.True(_engine.RunUntil(() => !golden_effect_controller.is_golden_bullet, 120, Frame));
        Assert.Equal(1f, _engine.Time.TimeScale);
        Assert.Equal(1, GameManager.soldier_killed);
    }

    [Theory]
    [InlineData(900, 600)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void After_a_resize_mid_mission_the_shot_goes_through_the_cross_hair(int width, int height)
    {
        Build();
        _engine.Instantiate(Target, new Vector3(40f, 0f, 60f), Quaternion.Identity); // a second soldier, so no golden bullet
        _engine.RunFrames(30, Frame);
        _engine.Screen.SetSize(width, height);
        _engine.RunFrames(30, Frame);

        // A small soldier's head exactly where the cross-hair is drawn now, 30 units out.
        var aim = _rig.Hud.CrossHairImage.ScreenRect.Center;
        Assert.Equal(new Vector2(width / 2f, height / 2f), aim);
        var ray = _rig.MainCamera.ScreenPointToRay(aim);
        // The head centre sits 1.72 above the feet, so taking that off the point on the ray puts
        // the head, not the feet, 30 units out under the cross-hair.
        var soldier = _engine.Instantiate(Target, ray.Origin + ray.Direction * 30f - new Vector3(0f, 1.72f, 0f), Quaternion.Identity);
        var health = soldier.GetComponent<enemy_damage>()!;
        _engine.Step(Frame);

        _rig.Input.shoot_pressed();
        Assert.Equal(1, GameManager.headshots);
        Assert.True(health.health_value < 100);
    }

    /// <summary>
    /// The marks are 0, 1/3, 2/3 and 1. Between marks a step goes to the nearest one in its
    /// direction: 0.5 goes up to 2/3 or down to 1/3. On a mark it moves to the next, and at either
    /// end it stays.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1f / 3f)]
    [InlineData(0.1f, true, 1f / 3f)]
    [InlineData(1f / 3f, true, 2f / 3f)]
    [InlineData(0.5f, true, 2f / 3f)]
    [InlineData(0.9f, true, 1f)]
    [InlineData(1f, true, 1f)]
    [InlineData(1f, false, 2f / 3f)]
    [InlineData(0.9f, false, 2f / 3f)]
    [InlineData(2f / 3f, false, 1f / 3f)]
    [InlineData(0.5f, false, 1f / 3f)]
    [InlineData(0.3f, false, 0f)]
    [InlineData(0f, false, 0f)]
    public void A_zoom_step_moves_the_slider_to_the_next_mark_the_way_its_sign_says(float slider, bool plus, float expected)
    {
        Build();
        _rig.Input.zoom_pressed();
        _rig.Hud.ZoomSlider.Value = slider; // where the wheel or a drag left it
        _engine.RunFrames(2, Frame);
        float fovBefore = _rig.MainCamera.FieldOfView;

        // ScreenRect counts from the top left and touches from the bottom left, so without the
        // conversion the tap would land at the mirrored height.
        var at = _engine.Screen.TopLeftToBottomLeft((plus ? _rig.Hud.ZoomIn : _rig.Hud.ZoomOut).guiBtn!.ScreenRect.Center);
        _engine.Input.Feed.TouchBegin(3, at);
        _engine.Step(Frame);
        _engine.Input.Feed.TouchEnd(3, at);
        _engine.RunFrames(2, Frame);
        Assert.Equal(expected, _rig.Hud.ZoomSlider.Value, 4);
        // The index numbers the marks from 0 to 3, so a slider at 2/3 gives 2.
        Assert.Equal((int)MathF.Round(expected * 3f), Gun.IndexZoom);
        // "+" narrows the view (or keeps it at the end of the travel), "-" widens it.
        float fov = _rig.MainCamera.FieldOfView;
        if (plus) Assert.True(fov < fovBefore || expected == 1f && fov == fovBefore, $"{fovBefore} -> {fov}");
        else Assert.True(fov > fovBefore || expected == 0f && fov == fovBefore, $"{fovBefore} -> {fov}");
    }

    [Fact]
    public void Desktop_keys_work_the_same_controls()
    {
        Build();
        var feed = _engine.Input.Feed;
        // A frame runs after the press and another after the release, so the controls see both
        // changes and a second tap of the same key counts as new.
        void Tap(Key k) { feed.KeyDown(k); _engine.Step(Frame); feed.KeyUp(k); _engine.Step(Frame); }

        feed.MouseButton(1, true); _engine.Step(Frame); feed.MouseButton(1, false); _engine.Step(Frame);
        Assert.True(Gun.Zooming);
        feed.Scroll(3f); _engine.Step(Frame);
        // Three units of scroll move the slider from 0 to 0.3, a tenth for each.
        Assert.Equal(0.3f, _rig.Hud.ZoomSlider.Value, 3);

        feed.KeyDown(Key.LeftShift); _engine.Step(Frame);
        Assert.Equal(0f, _rig.ViewController.breathHolderValtarget);
        feed.KeyUp(Key.LeftShift); _engine.Step(Frame);
        Assert.Equal(1f, _rig.ViewController.breathHolderValtarget);

        var gun = _rig.Holder.CurrentGun!;
        feed.KeyDown(Key.Space); _engine.RunFrames(3, Frame); feed.KeyUp(Key.Space); _engine.Step(Frame);
        Assert.Equal(1, gun.gunState); // one bolt-action shot, now cooling

        Tap(Key.Escape);
        Assert.Equal((1, 0f), (_hud.Mode, _engine.Time.TimeScale));
        // This press is handled with the time scale at 0, so the pause key must not depend on game
        // time or the game could not be resumed.
        Tap(Key.Escape);
        Assert.Equal((0, 1f), (_hud.Mode, _engine.Time.TimeScale));
    }
}
