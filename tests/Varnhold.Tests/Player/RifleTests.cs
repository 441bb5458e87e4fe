/*
 * Fires a Gun at tagged targets on a RifleRange and checks what each kind of hit sends, counts and
 * costs. The targets carry a MessageLog, so a test places them, fires, and then reads the damage
 * and messages they received, along with GameManager's static head shot count. Most set-ups hold a
 * second soldier off the line of fire, because a hit on the last one takes the golden bullet path
 * and sends no damage. Other tests step the engine to follow gunState through 0 ready, 1 cooling,
 * 2 bolt cycle and 4 reload, or check zoom, sound and weapon choice.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

public class RifleTests
{
    /// <summary>
    /// At level 0 a body hit does the same 150 as a head shot. By level 2 a body hit is down to 30
    /// and a head shot to 130, which still holds at level 7.
    /// </summary>
    [Theory]
    [InlineData(0, false, 150f)]
    [InlineData(1, true, 150f)]
    [InlineData(2, true, 130f)]
    [InlineData(2, false, 30f)]
    [InlineData(7, true, 130f)]
    public void Damage_depends_on_level_and_head(int level, bool headShot, float expected)
    {
        var range = new RifleRange(level: level);
        range.Gun.head_shot_obj = range.Engine.CreateObject("banner");
        range.Gun.head_shot_obj.SetActive(false);
        var (root, head) = range.SoldierWithHead();
        // This soldier stands well to the side only to keep the target from being the last one,
        // which would get no damage.
        range.Target("other", "enemy_soldier", new Vector3(30f, 0f, 30f));
        // With the head switched off the same shot goes on to the body, so both cases share one
        // aim.
        if (!headShot) head.SetActive(false);
        range.Fire();
        var log = root.GetComponent<MessageLog>()!;
        Assert.Equal(new[] { expected }, log.Damage);
        Assert.Equal(headShot ? 1 : 0, GameManager.headshots);
        Assert.Equal(headShot ? 1 : 0, range.Voice.Count("play_head_shot"));
        Assert.Equal(headShot, range.Gun.head_shot_obj.ActiveSelf);
    }

    [Fact]
    public void Head_shot_counts_even_when_the_head_belongs_to_cover()
    {
        var range = new RifleRange();
        // The head is counted before the owner's tag is considered. Because the root is a blocker,
        // the same shot sends no damage and also counts as a miss.
        var (root, _) = range.SoldierWithHead(rootTag: "blocker");
        range.Fire();
        Assert.Equal(1, GameManager.headshots);
        Assert.Empty(root.GetComponent<MessageLog>()!.Damage);
        Assert.Equal(1, range.Gun.bullet_missed);
    }

    [Fact]
    public void Missing_head_shot_banner_is_logged()
    {
        var range = new RifleRange();
        // No banner is assigned to the rifle here, so the head shot must log the gap and carry on.
        range.SoldierWithHead();
        range.Fire();
        Assert.True(range.Engine.Log.Contains("head shot blip is missing"));
    }

    [Fact]
    public void Cover_and_empty_air_count_as_misses_without_a_voice_line_or_alarm()
    {
        var range = new RifleRange();
        // Both soldiers stand clear of the line of fire, so the first shot meets nothing at all.
        var soldier = range.Target("far_soldier", "enemy_soldier", new Vector3(20f, 0f, 20f));
        range.Target("other_soldier", "enemy_soldier", new Vector3(-20f, 0f, 20f));
        range.Fire();
        Assert.Equal(1, range.Gun.bullet_missed);
        range.Target("cover", "blocker");
        // 1.5 s covers the cooling and the bolt cycle; an earlier pull would be refused and the
        // second miss would not be counted.
        range.Run(1.5f);
        range.Fire();
        Assert.Equal(2, range.Gun.bullet_missed);
        Assert.Equal(0, range.Voice.Count("play_dont_waste_bulet"));
        Assert.Empty(soldier.GetComponent<MessageLog>()!.Heard);
        Assert.False(range.Gun.flag_alarmed);
    }

    [Fact]
    public void First_untagged_miss_always_asks_for_the_voice_line()
    {
        var range = new RifleRange();
        range.Target("tree", "Untagged");
        range.Fire();
        Assert.Equal(1, range.Gun.bullet_missed);
        // An object without a special tag is the kind of miss that brings the voice line; cover
        // and empty air bring none.
        Assert.Equal(1, range.Voice.Count("play_dont_waste_bulet"));
    }

    [Fact]
    public void First_enemy_hit_alarms_every_soldier_once()
    {
        var range = new RifleRange(semiAuto: true);
        var target = range.Target("target", "enemy_soldier");
        var others = Enumerable.Range(0, 3).Select(i => range.Target("s" + i, "enemy_soldier", new Vector3(10f + i * 3f, 0f, 30f))).ToList();
        // All three shots hit, yet each soldier, the target included, hears start_shooting once:
        // only the first hit raises the alarm.
        for (int i = 0; i < 3; i++) range.Fire();
        Assert.Equal(3, target.GetComponent<MessageLog>()!.Damage.Count);
        Assert.Equal(1, target.GetComponent<MessageLog>()!.Count("start_shooting"));
        Assert.All(others, o => Assert.Equal(1, o.GetComponent<MessageLog>()!.Count("start_shooting")));
    }

    [Fact]
    public void Vehicle_hit_sends_damage_and_still_alarms()
    {
        var range = new RifleRange();
        var heli = range.Target("heli", "Enemy");
        var soldiers = new[] { range.Target("a", "enemy_soldier", new Vector3(20f, 0f, 20f)), range.Target("b", "enemy_soldier", new Vector3(-20f, 0f, 20f)) };
        range.Fire();
        Assert.Equal(new[] { 30f }, heli.GetComponent<MessageLog>()!.Damage);
        // The target is tagged Enemy and is no soldier itself, yet hitting it alerts both soldiers
        // standing aside.
        Assert.All(soldiers, s => Assert.Equal(1, s.GetComponent<MessageLog>()!.Count("start_shooting")));
    }

    [Fact]
    public void Barrel_is_told_to_explode()
    {
        var range = new RifleRange();
        var barrel = range.Target("barrel", "explosion_barrel");
        range.Fire();
        Assert.Equal(1, barrel.GetComponent<MessageLog>()!.Count("explode_barrel"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Last_soldier_gets_a_golden_shot_and_no_damage(bool withBullet)
    {
        var range = new RifleRange(level: 1);
        SceneObject? made = null;
        if (withBullet)
            range.Gun.golden_bullet_obj = new Template("golden", e =>
            {
                made = e.CreateObject("golden");
                made.AddComponent<MessageLog>();
                return made;
            });
        // This is the only soldier on the range, which is what turns the shot into a golden one.
        var (root, _) = range.SoldierWithHead();
        range.Engine.RunFrames(15, RifleRange.Frame);
        _ = bullet_manager.Instance; // the shared settings record, made on first use
        // Counted after the settings record is made, so that the difference after the shot comes
        // from the bullet alone.
        int objects = range.Engine.ObjectCount;
        range.Gun.Shoot();
        var log = root.GetComponent<MessageLog>()!;
        Assert.Empty(log.Damage);
        Assert.Equal(1, log.Count("golden_shot_stop_navmesh_agent"));
        // With a template exactly one golden bullet is made; without one, nothing is.
        Assert.Equal(objects + (withBullet ? 1 : 0), range.Engine.ObjectCount);
        // The head shot is counted at once, although no damage has been sent.
        Assert.Equal(1, GameManager.headshots);
        if (withBullet)
        {
            var bullet = made!.GetComponent<MessageLog>()!;
            // The order matters to this check: the bullet is given its target point first and the
            // soldier it is meant for second.
            Assert.Equal(new[] { "set_final_target", "set_final_gb" }, bullet.Heard);
            Assert.Same(root, bullet.FinalGb);
            Assert.InRange(bullet.FinalTarget.Z, 10f, 11f);
        }
    }

    [Fact]
    public void Shot_at_one_of_two_soldiers_is_no_golden_shot()
    {
        var range = new RifleRange(level: 1);
        SceneObject? made = null;
        range.Gun.golden_bullet_obj = new Template("golden", e => made = e.CreateObject("golden"));
        var (root, _) = range.SoldierWithHead();
        var other = range.Target("other", "enemy_soldier", new Vector3(30f, 0f, 30f));
        range.Fire();
        // The template would have set this variable if it had run, so null shows that no golden
        // bullet was made.
        Assert.Null(made);
        Assert.Equal(new[] { 150f }, root.GetComponent<MessageLog>()!.Damage);
        Assert.Equal(0, other.GetComponent<MessageLog>()!.Count("golden_shot_stop_navmesh_agent"));
    }

    [Fact]
    public void Bolt_action_with_one_round_fires_cools_cycles_fires_then_reloads()
    {
        var range = new RifleRange(clipUpgrade: 1);
        var gun = range.Gun;
        var target = range.Target("target", "enemy_soldier");
        range.Target("other", "enemy_soldier", new Vector3(30f, 0f, 30f));
        Assert.Equal((1, 1, 1), (gun.AmmoIn, gun.Clip, gun.clip_size_bullets));

        range.Fire();
        Assert.Equal((1, 0), (gun.gunState, gun.AmmoIn));
        // At 0.5 s the rifle is still cooling and the pull must do nothing. A further 0.4 s makes
        // 0.9 s, past the 0.8 s of cooling, so the bolt is then in motion.
        range.Run(0.5f);
        gun.Shoot();
        Assert.Single(target.GetComponent<MessageLog>()!.Damage); // still cooling
        range.Run(0.4f);
        Assert.Equal(2, gun.gunState);
        Assert.Equal(0, gun.Clip);
        range.Run(0.6f);
        Assert.Equal((0, 1), (gun.gunState, gun.AmmoIn));

        range.Fire();
        Assert.Equal(2, target.GetComponent<MessageLog>()!.Damage.Count);
        range.Run(1f);
        // One second after the second shot cooling is over and Clip is empty, so the rifle has
        // gone straight into its reload.
        Assert.Equal(4, gun.gunState);
        Assert.True(range.Engine.RunUntil(() => gun.gunState != 4, 120, RifleRange.Frame));
        // A reload restores bolt cycles, not rounds: the next ready step cycles the bolt.
        Assert.Equal((0, gun.ClipSize, 0), (gun.gunState, gun.Clip, gun.AmmoIn));
        range.Run(0.8f);
        // The cycle moves one round out of the clip: with a ClipSize of 30 that leaves 29 and one
        // ready to fire.
        Assert.Equal((0, 1, gun.ClipSize - 1), (gun.gunState, gun.AmmoIn, gun.Clip));
    }

    [Fact]
    public void Semi_automatic_with_upgrade_two_fires_thirty_one_shots_then_reloads()
    {
        var range = new RifleRange(semiAuto: true, clipUpgrade: 2);
        var gun = range.Gun;
        var target = range.Target("target", "enemy_soldier");
        range.Target("other", "enemy_soldier", new Vector3(30f, 0f, 30f));
        Assert.Equal(30, gun.Clip);
        // 13 frames are about 0.217 s, just over the 0.2 s fire rate, so no pull is refused. The
        // limit of 40 leaves room above the 31 shots, made up of one round ready to fire and 30 in
        // the clip.
        for (int i = 0; i < 40 && gun.gunState == 0; i++)
        {
            range.Engine.RunFrames(13, RifleRange.Frame);
            gun.Shoot();
        }
        Assert.Equal(31, target.GetComponent<MessageLog>()!.Damage.Count);
        // The last shot ends the ready state, and it takes one more step for the reload itself to
        // begin.
        range.Engine.Step(RifleRange.Frame);
        Assert.Equal(4, gun.gunState);
    }

    [Fact]
    public void Shots_closer_than_the_fire_rate_are_refused_but_still_flash()
    {
        var range = new RifleRange(semiAuto: true);
        int flashes = 0;
        range.Gun.muzzle = new Template("flash", e => { flashes++; return e.CreateObject("flash"); });
        range.Gun.muzzle_flashOut = range.Gun.Transform;
        var target = range.Target("target", "enemy_soldier");
        range.Target("other", "enemy_soldier", new Vector3(30f, 0f, 30f));
        range.Fire();
        // A pull straight after a shot falls inside the fire rate and gives neither a hit nor a
        // flash.
        range.Gun.Shoot();
        Assert.Single(target.GetComponent<MessageLog>()!.Damage);
        Assert.Equal(1, flashes);
        // Here the fire rate has passed but the rifle is put into the cooling state. The pull then
        // makes a flash, the second one, and still no hit.
        range.Gun.gunState = 1;
        range.Run(0.3f);
        range.Gun.Shoot();
        Assert.Equal(2, flashes);
        Assert.Single(target.GetComponent<MessageLog>()!.Damage);
    }

    [Fact]
    public void Starting_a_reload_while_zoomed_drops_the_zoom()
    {
        var range = new RifleRange();
        range.Gun.Zoom();
        Assert.True(Gun.Zooming);
        range.Gun.Reload();
        range.Engine.Step(RifleRange.Frame);
        Assert.Equal(4, range.Gun.gunState);
        Assert.False(Gun.Zooming);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_the_rifle_on_or_off_drops_the_zoom_and_its_step(bool active)
    {
        var range = new RifleRange();
        var panel = range.Engine.CreateObject("zoom_panel");
        range.Gun.zoom_panel = panel;
        range.Gun.Active = true;
        range.Gun.ZoomDelta(1);
        range.Gun.ZoomDelta(1);
        range.Gun.Zoom();
        range.Engine.Step(RifleRange.Frame);
        // The panel is shown by hand so that the check below can only pass if SetActive hides it.
        panel.SetActive(true);
        Assert.Equal(2, Gun.IndexZoom);
        Assert.NotEqual(60f, range.Camera.FieldOfView);

        range.Gun.SetActive(active);
        Assert.Equal(0, Gun.IndexZoom);
        Assert.False(Gun.Zooming);
        Assert.False(panel.ActiveSelf);
        // The view is back at 60 with no frame run in between, so the switch resets the camera
        // itself and does not wait for an update.
        Assert.Equal(60f, range.Camera.FieldOfView);
        Assert.Equal(active, range.Gun.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The view narrows evenly from 40 to 20 as the slider rises: 40 - 20 × 0.5 = 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(0.5f, 30f)]
    [InlineData(1f, 20f)]
    public void Zoomed_field_of_view_follows_the_slider(float slider, float fov)
    {
        var range = new RifleRange();
        var canvas = UiKit.Canvas(range.Engine, "canvas");
        var s = UiKit.Box(canvas, "slider", 0, 0, 40, 200).AddComponent<UISlider>();
        s.Value = slider;
        range.Gun.zoom_slider = s;
        range.Gun.Zoom();
        range.Engine.Step(RifleRange.Frame);
        Assert.Equal(fov, range.Camera.FieldOfView, 3);
        range.Gun.Zoom();
        // Zooming in took a single step, but leaving the zoom eases the view back, so it gets 2 s
        // and a looser tolerance.
        range.Run(2f);
        Assert.Equal(60f, range.Camera.FieldOfView, 1);
    }

    [Fact]
    public void Sound_pitch_follows_slow_motion_but_not_below_half()
    {
        var range = new RifleRange();
        var source = range.Gun.SceneObject.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        range.Gun.audiosource = source;
        range.Engine.Time.TimeScale = 0.3f;
        range.Engine.Step(RifleRange.Frame);
        // The pitch equals the time scale down to a floor of 0.5, so 0.3 gives 0.5 while 0.8 stays
        // 0.8.
        Assert.Equal(0.5f, source.Pitch, 3);
        range.Engine.Time.TimeScale = 0.8f;
        range.Engine.Step(RifleRange.Frame);
        Assert.Equal(0.8f, source.Pitch, 3);
    }

    [Fact]
    public void Holder_activates_the_stored_weapon_and_none_for_a_bad_index()
    {
        var range = new RifleRange();
        var e = range.Engine;
        var holderObj = e.CreateObject("holder");
        var guns = Enumerable.Range(0, 3).Select(i =>
        {
            var o = e.CreateObject("gun" + i);
            o.Transform.SetParent(holderObj.Transform, false);
            return o.AddComponent<Gun>();
        }).ToList();
        // The rifles are already children and the index is already stored when the holder is
        // added, so it finds both when it starts.
        e.Store.SetInt("weapon_sel_1", 2);
        var holder = holderObj.AddComponent<GunHanddle>(h => h.FPScamera = range.Camera);
        e.Step(RifleRange.Frame);
        Assert.Same(guns[2], holder.CurrentGun);
        Assert.Equal(new[] { false, false, true }, guns.Select(g => g.SceneObject.ActiveSelf));
        // There are three rifles, so index 5 fits none: the one in hand is put away and nothing
        // takes its place.
        holder.SwitchGun(5);
        Assert.All(guns, g => Assert.False(g.SceneObject.ActiveSelf));
    }
}
