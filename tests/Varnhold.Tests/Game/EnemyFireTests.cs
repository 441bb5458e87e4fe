/*
 * Covers enemy fire from the projectile to the soldier who shoots it. EnemyFireTests sends bullets
 * and rockets at a player that only records its damage, and drives a mounted weapon through its
 * bullet and rocket modes. RiflemanTests uses the full mission HUD and checks soldiers on foot and
 * on parachutes, including the blast that spreads from a heavy projectile. In both classes the
 * HUD's Mode gates the action: 0 lets play run and 1 holds it.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>
/// Records the amounts sent to the player, so a test sees the number of hits as well as their size.
/// </summary>
public class DamageTaker : Component
{
    public readonly List<float> Hits = new();
    public void make_damage(float amount) => Hits.Add(amount);
}

public class EnemyFireTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 21, Log = new DebugLog { WriteToConsole = false } });
    readonly InGameGUI _hud;
    readonly DamageTaker _player;

    public EnemyFireTests()
    {
        GameManager.ResetStatics();
        golden_effect_controller.is_golden_bullet = false;
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        _hud = gui.AddComponent<InGameGUI>();
        var p = _engine.CreateObject("player");
        p.Tag = "Player";
        p.Transform.Position = new Vector3(0, 1.5f, 0);
        _player = p.AddComponent<DamageTaker>();
        p.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 2f, 1f); b.IsTrigger = true; });
        // A kinematic body without gravity keeps the player at its height while its trigger box
        // still takes part in contacts.
        p.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        _engine.Step(1 / 60f);
    }

    /// <summary>
    /// The damage given here is only a starting value for a bullet, which takes its real damage
    /// from the level.
    /// </summary>
    static Template Bullet(bool rocket = false) => new(rocket ? "rocket" : "bullet", e =>
    {
        var b = e.CreateObject(rocket ? "rocket" : "bullet");
        b.AddComponent<enemy_bullet_mover>(m => { m.is_rocket = rocket; m.damage = rocket ? 10f : 2f; });
        b.AddComponent<SphereCollider>(c => { c.Radius = 0.05f; c.IsTrigger = true; });
        return b;
    });

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(5, 2f)]
    [InlineData(7, 3f)]
    [InlineData(9, 4f)]
    [InlineData(12, 5f)]
    public void Bullet_damage_follows_the_level(int level, float damage)
    {
        GameManager.level_no = level;
        var b = _engine.Instantiate(Bullet(), new Vector3(0, 1.5f, 60f), Quaternion.Identity);
        // The target is set between creation and the first step, before the bullet begins to fly.
        b.GetComponent<enemy_bullet_mover>()!.target = new Vector3(0, 1.5f, -60f);
        _engine.Step(1 / 60f);
        Assert.Equal(damage, b.GetComponent<enemy_bullet_mover>()!.damage);
    }

    /// <summary>
    /// At 150 units a second the bullet moves 2.5 units a step, more than the box's depth of 1, so
    /// it crosses the player within a single step. The 60 units take 24 steps, and the 40 that are
    /// run leave time for it to be removed at its target.
    /// </summary>
    [Fact]
    public void Fast_bullet_through_the_player_hurts_once_and_flies_on_to_its_target()
    {
        GameManager.level_no = 1;
        var b = _engine.Instantiate(Bullet(), new Vector3(0, 1.5f, 30f), Quaternion.Identity);
        b.GetComponent<enemy_bullet_mover>()!.target = new Vector3(0, 1.5f, -30f);
        _engine.RunFrames(40);
        Assert.Equal(new[] { 2f }, _player.Hits);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Bullet_that_only_reaches_its_target_point_hurts_nobody()
    {
        var b = _engine.Instantiate(Bullet(), new Vector3(10, 1.5f, 30f), Quaternion.Identity);
        // The path ends 5 units to the player's side, well clear of a box that reaches half a unit
        // each way.
        b.GetComponent<enemy_bullet_mover>()!.target = new Vector3(5, 1.5f, 2f);
        _engine.RunFrames(40);
        Assert.Empty(_player.Hits);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Rocket_reaching_its_point_does_seven_damage_one_time_in_four()
    {
        int hits = 0;
        // With a chance of one in four, 1200 rockets give 300 hits on average and a standard
        // deviation of the square root of 1200 × 0.25 × 0.75, which is 15. The accepted range is
        // therefore 45 either way.
        const int rockets = 1200;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < rockets / 3; i++)
            {
                var r = _engine.Instantiate(Bullet(rocket: true), new Vector3(20, 1.5f, 20f), Quaternion.Identity);
                // The point lies half a unit ahead and about 28 units from the player, so damage
                // can only come from the arrival and not from contact.
                r.GetComponent<enemy_bullet_mover>()!.target = new Vector3(20, 1.5f, 19.5f);
            }
            _engine.RunFrames(5);
        }
        hits = _player.Hits.Count(h => h == 7f);
        // Arriving rockets deal 7, not the 10 set in the template.
        Assert.All(_player.Hits, h => Assert.Equal(7f, h));
        // Three standard deviations either side of 300: one in three (400) or one in five (240) falls outside.
        Assert.InRange(hits, 255, 345);
    }

    /// <summary>
    /// The gun stands about 50 units from the player. The default min_distance of 100 puts the
    /// player in range, and 0 puts it out of range.
    /// </summary>
    enemy_weapon_controller Gun(bool rockets, float minDistance = 100f)
    {
        var g = _engine.CreateObject("gun");
        g.Transform.Position = new Vector3(0, 3, 50);
        var w = g.AddComponent<enemy_weapon_controller>(x =>
        {
            x.has_rocket = rockets;
            x.bullet_prefab = Bullet();
            x.rocket_prefab = Bullet(rocket: true);
            x.min_distance = minDistance;
        });
        return w;
    }

    [Fact]
    public void Mounted_weapon_neither_turns_nor_fires_unless_play_runs()
    {
        var w = Gun(rockets: false);
        _hud.Mode = 1;
        _engine.Step(1 / 60f);
        // The order comes while play is held and is not repeated: once Mode returns to 0 the gun
        // must fire on this same order.
        w.start_firing();
        var rot = w.Transform.Rotation;
        _engine.RunFrames(30);
        Assert.Equal(0, _engine.Objects.Count(o => o.Name == "bullet"));
        Assert.Equal(rot, w.Transform.Rotation);
        _hud.Mode = 0;
        _engine.RunFrames(30);
        Assert.True(_engine.Objects.Count(o => o.Name == "bullet") > 0);
    }

    [Fact]
    public void Rocket_mode_fires_at_most_one_rocket_every_three_seconds_and_redraws_after_each()
    {
        int rockets = 0;
        var w = Gun(rockets: true);
        // Counting inside the template catches each rocket made, even one destroyed before the run
        // ends.
        w.rocket_prefab = new Template("rocket", e => { rockets++; var r = e.CreateObject("rocket"); r.AddComponent<enemy_bullet_mover>(m => m.is_rocket = true); return r; });
        w.bullet_prefab = null; // bullets in bullet mode make nothing, so only rockets are counted
        _engine.Step(1 / 60f);
        w.fire_rocket_on = true;
        // The rates are set after the first step, when the weapon has already started up.
        w.fire_rate = 3f;
        w.simple_fire_rate = 3f; // bullet mode just as slow, so every shot is at least 3 s apart
        w.start_firing();
        _engine.RunFrames(60 * 10);
        // In ten seconds shots can fall at about 0, 3, 6 and 9 s, so four rockets are the most. A
        // draw that picks bullets uses up a turn and lowers the number.
        Assert.InRange(rockets, 1, 4);
        if (w.fire_rocket_on) Assert.Equal(0, w.number_of_fire); // the mode is drawn again after every rocket
    }

    [Theory]
    [InlineData(true, 1)]    // a rocket, then the mode is drawn again
    [InlineData(false, 50)]  // or fifty bullets
    public void Rocket_weapon_draws_its_mode_again_after_one_rocket_or_fifty_bullets(bool rocketMode, int shots)
    {
        var w = Gun(rockets: true);
        _engine.Step(1 / 60f);
        w.fire_rocket_on = rocketMode;
        // All three rates are set, because a redraw may switch the weapon to either mode. No
        // frames are run here, so only the direct calls to shoot can fire.
        w.fire_rate = w.simple_fire_rate = w.rocket_fire_rate = -1f; // a shot every call
        // Stops one shot short of the redraw: no pass at all for the rocket, and counts 1 to 49
        // for the bullets. The call after the loop is the one that sets the count back to 0.
        for (int i = 1; i < shots; i++)
        {
            w.shoot();
            Assert.Equal(i, w.number_of_fire);
            Assert.Equal(rocketMode, w.fire_rocket_on);
        }
        w.shoot();
        Assert.Equal(0, w.number_of_fire);
        // Redrawn after every rocket, the mode soon turns to bullets.
        for (int i = 0; i < 20 && w.fire_rocket_on; i++) w.shoot();
        // Up to twenty further rockets may be drawn before bullets must have come up. The bullet
        // row is left out, as its mode was not the one being redrawn after each shot.
        if (rocketMode) Assert.False(w.fire_rocket_on);
    }

    [Fact]
    public void Ordered_to_fire_a_mounted_gun_fires_at_any_range()
    {
        // With a min_distance of 0 the player is out of range, so the gun stays silent until the
        // order overrides the distance.
        var w = Gun(rockets: false, minDistance: 0f);
        _engine.RunFrames(30);
        Assert.Equal(0, _engine.Objects.Count(o => o.Name == "bullet"));
        w.start_firing();
        _engine.RunFrames(30);
        Assert.True(_engine.Objects.Count(o => o.Name == "bullet") > 0);
    }

    [Fact]
    public void Bullets_fly_at_a_hundred_and_fifty_units_a_second()
    {
        var b = _engine.Instantiate(Bullet(), new Vector3(10, 1.5f, 60f), Quaternion.Identity);
        b.GetComponent<enemy_bullet_mover>()!.target = new Vector3(10, 1.5f, 0f);
        _engine.RunFrames(12); // 0.2 s: 30 units of the 60
        // Zero decimals means that both values are rounded to whole units, which absorbs the small
        // error of twelve added steps.
        Assert.Equal(30f, b.Transform.Position.Z, 0);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Heavy_fire_sound_is_requested_once_at_the_first_bullet_of_a_rocket_weapon()
    {
        var cam = _engine.CreateObject("cam");
        cam.Tag = "MainCamera";
        var probe = cam.AddComponent<SoundProbe>();
        var w = Gun(rockets: true);
        _engine.Step(1 / 60f);
        // Bullet mode is forced and the rate is short, so many bullets leave within the second; a
        // request per bullet would push the count far above 1.
        w.fire_rocket_on = false;
        w.fire_rate = 0.04f;
        w.simple_fire_rate = 0.04f;
        w.start_firing();
        _engine.RunFrames(60);
        Assert.Equal(1, probe.HeavyFire);
        // A gun without rockets must add nothing, and the first gun, still under orders, must not
        // ask again either.
        var plain = Gun(rockets: false);
        _engine.Step(1 / 60f);
        plain.start_firing();
        _engine.RunFrames(60);
        Assert.Equal(1, probe.HeavyFire);
    }
}

/// <summary>
/// Sits on the object tagged as the main camera, where the request for the sound arrives. A count,
/// not a flag, reveals repeats.
/// </summary>
public class SoundProbe : Component
{
    public int HeavyFire;
    public void play_under_heavy_fire() => HeavyFire++;
}

public class RiflemanTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 8, Log = new DebugLog { WriteToConsole = false } });
    readonly InGameGUI _hud;

    /// <summary>
    /// Player and camera stand at different heights, 1.7 and 1.8, so a bullet's target shows which
    /// of the two was aimed at. The full HUD is built because the tests read its kill counter.
    /// </summary>
    public RiflemanTests()
    {
        GameManager.ResetStatics();
        GameManager.level_no = 3;
        golden_effect_controller.is_golden_bullet = false;
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        _hud = MissionHud.Build(_engine, gui);
        var p = _engine.CreateObject("player");
        p.Tag = "Player";
        p.Transform.Position = new Vector3(0, 1.7f, 0);
        var cam = _engine.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 1.8f, 0);
    }

    /// <summary>
    /// The same names build the clips and are handed to the controller, so each name it is given
    /// has a clip to play.
    /// </summary>
    static readonly string[] Clips = { "idle", "walk", "run", "hit", "death", "fire", "blast_death", "run_loop" };

    /// <summary>
    /// The paratrooper flag has to be set in the initialiser, since the lift to 50 units happens
    /// while the component is being added, before any step. The bullets have no collider, so they
    /// cannot hurt anyone in these tests.
    /// </summary>
    enemy_controller Rifleman(Vector3 at, bool para = false)
    {
        var o = _engine.CreateObject("rifleman");
        o.Tag = "enemy_soldier";
        o.Transform.Position = at;
        var player = o.AddComponent<AnimationPlayer>(a =>
        {
            a.PlayAutomatically = false;
            foreach (var c in Clips) a.AddClip(new ClipBuilder(c, 0.5f).Once().Build());
        });
        o.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        var bullet = new Template("bullet", e => { var b = e.CreateObject("bullet"); b.AddComponent<enemy_bullet_mover>(); return b; });
        return o.AddComponent<enemy_controller>(c => { c.anim = player; c.animations = Clips; c.bullet_prefab = bullet; c.is_paratrooper = para; });
    }

    [Fact]
    public void Rifleman_fires_only_while_play_runs_and_every_fifth_bullet_goes_straight_at_the_player()
    {
        var r = Rifleman(new Vector3(0, 0, 40));
        _engine.Step(1 / 60f);
        r.start_shooting();
        var targets = new List<Vector3>();
        for (int i = 0; i < 60 * 4; i++)
        {
            _engine.Step(1 / 60f);
            // Bullets are sampled at each step, while they are still within ten units of the rifle
            // at 40, because they do not last. Only different targets are kept.
            foreach (var b in _engine.FindObjectsOfType<enemy_bullet_mover>())
                if (!targets.Contains(b.target) && b.Transform.Position.Z > 30) targets.Add(b.target);
        }
        Assert.True(r.bullet_count >= 5);
        int before = r.bullet_count;
        _hud.Mode = 1;
        _engine.RunFrames(120);
        Assert.Equal(before, r.bullet_count);
        // An exact match with the player's position is the sign of a straight shot.
        Assert.Contains(new Vector3(0, 1.7f, 0), targets);
    }

    [Fact]
    public void Heavy_projectile_blasts_soldiers_within_fifteen_units()
    {
        // The three stand in line: the second is 14.99 units from the one that is hit and the
        // third 15.2, one on each side of the limit.
        var hit = Rifleman(new Vector3(0, 0, 40));
        var near = Rifleman(new Vector3(0, 0, 54.99f));
        var far = Rifleman(new Vector3(0, 0, 55.2f));
        _engine.Step(1 / 60f);
        var rocket = _engine.CreateObject("rocket");
        rocket.Tag = "Bullet";
        rocket.AddComponent<projectile_damage>(p => p.damage = 81);
        var col = rocket.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        // Deliver the contact as the physics world would.
        typeof(Component).GetMethod("OnTriggerContact", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(hit, new object[] { col });
        // The soldier that is hit loses only the projectile's own 81 and keeps 19, whereas the
        // blast takes a neighbour straight to 0.
        Assert.Equal(19, hit.health_value);
        Assert.Equal(0, near.health_value);
        Assert.Equal(100, far.health_value);
        Assert.True(near.is_dead);
    }

    [Theory]
    [InlineData(81, 15f, 0)]       // the blast reaches exactly fifteen units
    [InlineData(81, 15.01f, 100)]
    [InlineData(80, 5f, 100)]      // only a projectile above 80 damage blasts
    [InlineData(100, 5f, 0)]       // a rocket that kills the soldier it hits
    public void Heavy_projectile_blast_edges(int damage, float distance, int healthLeft)
    {
        var hit = Rifleman(new Vector3(0, 0, 40));
        var other = Rifleman(new Vector3(0, 0, 40 + distance));
        _engine.Step(1 / 60f);
        var rocket = _engine.CreateObject("rocket");
        rocket.Tag = "Bullet";
        rocket.AddComponent<projectile_damage>(p => p.damage = damage);
        var col = rocket.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        typeof(Component).GetMethod("OnTriggerContact", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(hit, new object[] { col });
        Assert.Equal(100 - damage, hit.health_value);
        Assert.Equal(healthLeft, other.health_value);
        Assert.Equal(healthLeft <= 0, other.is_dead);
        Assert.Equal(damage >= 100, hit.is_dead);
        // The rows expect 1, 0, 0 and 2 kills: 81 damage leaves its direct target alive with 19,
        // and only 100 kills both soldiers.
        int kills = (hit.is_dead ? 1 : 0) + (other.is_dead ? 1 : 0);
        Assert.Equal(kills, GameManager.soldier_killed);
        Assert.Equal(kills.ToString(), _hud.enemies_killed_count!.Text);
        // The static count, the HUD text and the number of objects with the dead tag must agree.
        Assert.Equal(kills, _engine.CountWithTag("dead_soldier"));
        // A dead soldier hit again is not counted again.
        foreach (var dead in new[] { hit, other }.Where(c => c.is_dead)) dead.SendMessage("damage_is", 50f);
        Assert.Equal(kills, GameManager.soldier_killed);
    }

    [Fact]
    public void Paratrooper_shot_in_the_air_loses_its_chute_and_falls()
    {
        var p = _engine.Instantiate(SoldierContent.Paratrooper(0), new Vector3(5, 0, 40), Quaternion.Identity);
        var chute = p.GetComponent<enemy_controller>()!.parachute_obj!;
        _engine.RunFrames(30);
        Assert.True(chute.ActiveSelf);
        float height = p.Transform.Position.Y;
        // It was created at height 0, so being above 10 after half a second shows that it was
        // lifted first.
        Assert.True(height > 10f);
        // Paused, a living one hangs where it is.
        _hud.Mode = 1;
        _engine.RunFrames(30);
        Assert.True(chute.ActiveSelf);
        // Exact equality is meant: while play is held the descent must stop entirely.
        Assert.Equal(height, p.Transform.Position.Y);
        _hud.Mode = 0;
        p.SendMessage("damage_is", 200f);
        _engine.RunFrames(30);
        Assert.False(chute.ActiveSelf);
        Assert.True(p.Transform.Position.Y < height - 1f, "it falls");
    }

    [Fact]
    public void Paratrooper_starts_fifty_units_up_and_lands_before_firing()
    {
        var p = Rifleman(new Vector3(5, 0, 40), para: true);
        Assert.Equal(50f, p.Transform.Position.Y, 2);
        _engine.Step(1 / 60f);
        p.start_shooting(); // a paratrooper ignores the alarm and fires only once down
        // The flag still being set after the alarm shows that the soldier has not switched to
        // shooting in the air.
        Assert.True(p.is_running);
        _engine.RunFrames(60 * 8);
        // Landing leaves the soldier's origin slightly below zero, so the range lies under the
        // ground level, not around it.
        Assert.InRange(p.Transform.Position.Y, -0.35f, -0.1f);
        Assert.False(p.is_running);
    }
}
