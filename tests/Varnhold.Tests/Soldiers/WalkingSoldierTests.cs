/*
 * Runs the complete walking soldier, with movement, animator, rifle and damage together, in a
 * small scene built by the constructor. That scene holds a player and a camera at the same point,
 * the HUD, two wandering positions and two firing positions, found through their tags. A test may
 * change the firing positions first, then spawns a soldier, usually through `Alarmed`, and steps
 * the engine while watching the animator's state beside the movement's chosen position. Several
 * tests count frames or state changes exactly, so the moment at which each value is read within a
 * step matters.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Soldiers;

/// <summary>The walking soldier template with its real movement, on open ground with two firing positions.</summary>
public class WalkingSoldierTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 11, Log = new DebugLog { WriteToConsole = false } });
    readonly InGameGUI _hud;

    /// <summary>
    /// Static game state outlives a test, so it is reset before the scene is built. The tagged
    /// objects must exist before a soldier is spawned, because the tests run it straight away.
    /// </summary>
    public WalkingSoldierTests()
    {
        GameManager.ResetStatics();
        golden_effect_controller.is_golden_bullet = false;
        var player = _engine.CreateObject("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0f, 1.7f, 0f);
        var cam = _engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 1.7f, 0f);
        var gui = _engine.CreateObject("gui");
        gui.Tag = "ingamegui";
        _hud = gui.AddComponent<InGameGUI>();
        var wand = _engine.CreateObject("wand");
        wand.Tag = "dest_wand";
        // The two wandering positions are 20 apart, which the wandering test relies on to tell
        // them from each other.
        wand.AddComponent<position_distributor>(d => d.wandering_pos = new[] { new Vector3(-10f, 0f, 40f), new Vector3(10f, 0f, 40f) });
        var dest = _engine.CreateObject("dest");
        dest.Tag = "dest_pos";
        dest.AddComponent<dest_positions>(d => d.dest_pos = new[] { Spot(dest, new Vector3(-3f, 0f, 25f)), Spot(dest, new Vector3(3f, 0f, 25f)) });
    }

    Transform Spot(SceneObject parent, Vector3 at)
    {
        var o = _engine.CreateObject("spot");
        o.Transform.SetParent(parent.Transform, false);
        // The world position is set after parenting, so the spot ends up at `at` wherever the
        // parent stands.
        o.Transform.Position = at;
        o.AddComponent<target_properties>();
        return o.Transform;
    }

    SceneObject Alarmed(Vector3 at, int look = 0)
    {
        var s = _engine.Instantiate(SoldierContent.Walker(look), at, Quaternion.Identity);
        // The alarm is sent before the engine has stepped, so the soldier is already alarmed on
        // its first frame.
        s.SendMessage("start_shooting", SendMessageOptions.DontRequireReceiver);
        return s;
    }

    [Fact]
    public void At_a_firing_position_it_counts_fifteen_stand_exits_then_asks_for_another_position()
    {
        var s = Alarmed(new Vector3(0f, 0f, 32f));
        var move = s.GetComponent<enemy_movement1>()!;
        var anim = s.GetComponentInChildren<Animator>()!;
        Assert.True(_engine.RunUntil(() => move.target_transform_for_firing != null, 30));
        // The index and position are copied now, because the movement replaces both when it picks
        // another position.
        var first = move.recieve_pos_firing;
        var firstSpot = move.target_transform_for_firing!.Position;

        int exits = 0, frames = 0;
        bool inStand = false;
        // The index is tested only after the body has finished, so an exit seen in the same step
        // as the change of position is still counted. The limit of 3600 frames ends a run in which
        // no change comes.
        while (move.recieve_pos_firing == first && frames++ < 60 * 60)
        {
            _engine.Step(1 / 60f);
            bool now = anim.GetCurrentState(0).IsTag("firing_stand_tag");
            if (inStand && !now)
            {
                exits++;
                Assert.True(Vector3.Distance(s.Transform.Position, firstSpot) <= 1f, "exits are counted standing at the position");
            }
            inStand = now;
        }
        // Separates a real change of position from a loop that ran out of frames.
        Assert.NotEqual(first, move.recieve_pos_firing);
        Assert.Equal(15, exits);
        Assert.True(anim.GetBool("after_fire_simple_run"));
        // This is faster than the 3.5 that the template starts with.
        Assert.Equal(4f, s.GetComponent<NavAgent>()!.Speed);
    }

    [Theory]
    [InlineData(true, "crouch_fire")]
    [InlineData(false, "fire_stand")]
    public void Behind_low_cover_it_kneels_to_fire_and_at_an_open_position_it_stands(bool blocker, string stand)
    {
        // Both positions get the same kind of cover, so the result does not depend on which one
        // the soldier picks.
        foreach (var spot in _engine.FindWithTag("dest_pos")!.GetComponent<dest_positions>()!.dest_pos)
            spot.SceneObject.GetComponent<target_properties>()!.is_blocker = blocker;
        var s = Alarmed(new Vector3(0f, 0f, 32f));
        var anim = s.GetComponentInChildren<Animator>()!;
        Assert.True(_engine.RunUntil(() => anim.GetCurrentState(0).IsTag("firing_stand_tag"), 60 * 10));
        Assert.Equal(stand, anim.GetCurrentState(0).Name);
        Assert.Equal(blocker, anim.GetBool("one_frame"));
    }

    [Fact]
    public void Unalarmed_it_walks_on_to_another_wandering_position_after_looking_around()
    {
        // Starts midway between the two wandering positions, 10 from each, and is never alarmed.
        var s = _engine.Instantiate(SoldierContent.Walker(0), new Vector3(0f, 0f, 40f), Quaternion.Identity);
        var anim = s.GetComponentInChildren<Animator>()!;
        var looks = new List<string>();
        var lookedAt = new List<Vector3>();
        string tag = "";
        for (int i = 0; i < 60 * 90 && looks.Count < 3; i++)
        {
            _engine.Step(1 / 60f);
            var now = anim.GetCurrentState(0).Tag;
            // `is` binds both tags as one pattern, so the test reads as a changed tag that is
            // either of the two looks. Only the first frame of a look is recorded.
            if (now != tag && now is "look_here_there_tag" or "idle_look_tag")
            {
                looks.Add(now);
                lookedAt.Add(s.Transform.Position);
            }
            tag = now;
        }
        // The two looks in turn, one at each position it walks to.
        Assert.Equal(new[] { "look_here_there_tag", "idle_look_tag", "look_here_there_tag" }, looks);
        // The positions are 20 apart, so a distance over 10 shows that the soldier walked to the
        // other one between looks.
        for (int i = 1; i < lookedAt.Count; i++) Assert.True(Vector3.Distance(lookedAt[i - 1], lookedAt[i]) > 10f);
    }

    [Fact]
    public void Only_its_first_pillar_holds_it_and_it_leaves_fifteen_frames_after_coming_out_of_the_stand()
    {
        // Both firing positions are pillars with the short step out the environments use.
        foreach (var spot in _engine.FindWithTag("dest_pos")!.GetComponent<dest_positions>()!.dest_pos)
        {
            var t = spot.SceneObject.GetComponent<target_properties>()!;
            t.is_pillar = true;
            // The step out goes 0.8 towards the player, from z 25 to 24.2.
            t.pillar_new_destination = spot.Position + new Vector3(0f, 0f, -0.8f);
        }
        var s = Alarmed(new Vector3(0f, 0f, 32f));
        var move = s.GetComponent<enemy_movement1>()!;
        var anim = s.GetComponentInChildren<Animator>()!;
        Assert.True(_engine.RunUntil(() => move.target_transform_for_firing != null, 30));
        int first = move.recieve_pos_firing;

        var pillarWorkAt = new HashSet<int>();
        int frame = 0, firstOut = -1;
        bool fired = false;
        while (move.recieve_pos_firing == first && frame < 60 * 20)
        {
            _engine.Step(1 / 60f);
            frame++;
            // The frame of the change is already counted but its animator state is skipped,
            // because that state no longer belongs to the first position.
            if (move.recieve_pos_firing != first) break;
            var state = anim.GetCurrentState(0);
            if (state.IsTag("idle_for_pillar") || state.Name == "pillar_run") pillarWorkAt.Add(first);
            if (state.IsTag("firing_stand_tag")) fired = true;
            else if (fired && firstOut < 0) firstOut = frame;
        }
        Assert.Contains(first, pillarWorkAt);
        Assert.True(firstOut > 0, "it fired from the pillar");
        // If the soldier leaves the stand on frame 300, the index must change on frame 315.
        Assert.Equal(15, frame - firstOut);

        // The next pillar is only a firing position: no second pillar run in a life.
        int second = move.recieve_pos_firing;
        for (int i = 0; i < 60 * 8; i++)
        {
            _engine.Step(1 / 60f);
            var state = anim.GetCurrentState(0);
            if (state.IsTag("idle_for_pillar") || state.Name == "pillar_run") pillarWorkAt.Add(move.recieve_pos_firing);
        }
        // The soldier must still be at the second position after the 480 frames, so that the
        // watching above really covered that pillar.
        Assert.Equal(second, move.recieve_pos_firing);
        Assert.DoesNotContain(second, pillarWorkAt);
    }

    [Fact]
    public void Alarmed_before_its_first_frame_it_never_wanders_and_fires_from_its_stand_while_play_runs()
    {
        var s = Alarmed(new Vector3(0f, 0f, 32f));
        var move = s.GetComponent<enemy_movement1>()!;
        var fire = s.GetComponentInChildren<soldier_rifle_fire>()!;
        _engine.RunFrames(60 * 8);
        // Both wandering positions differ from zero, so a zero target shows that none was ever
        // taken.
        Assert.Equal(Vector3.Zero, move.target_point_wand);
        Assert.True(fire.bullet_count > 0);

        // Paused or during a golden-bullet shot the stand goes on but no bullet leaves.
        int before = fire.bullet_count;
        _hud.Mode = 1;
        _engine.RunFrames(60 * 4);
        Assert.Equal(before, fire.bullet_count);
        _hud.Mode = 0;
        // The flag is static, so it is cleared again below, and the constructor clears it for each
        // test too.
        golden_effect_controller.is_golden_bullet = true;
        _engine.RunFrames(60 * 4);
        Assert.Equal(before, fire.bullet_count);
        golden_effect_controller.is_golden_bullet = false;
    }

    [Fact]
    public void Bullets_leave_the_muzzle_aimed_around_the_camera_and_every_fifth_at_the_player()
    {
        var s = Alarmed(new Vector3(0f, 0f, 32f));
        var fire = s.GetComponentInChildren<soldier_rifle_fire>()!;
        var targets = new List<Vector3>();
        // Bullets are reused, so shots are counted by the rifle and the new one is the bullet nearest the muzzle.
        int shots = fire.bullet_count;
        for (int i = 0; i < 60 * 30 && targets.Count < 10; i++)
        {
            _engine.Step(1 / 60f);
            if (fire.bullet_count == shots) continue;
            // A single step may add no more than one bullet; otherwise the search for the nearest
            // one could miss a shot.
            Assert.Equal(shots + 1, fire.bullet_count);
            shots = fire.bullet_count;
            var b = _engine.FindObjectsOfType<enemy_bullet_mover>().MinBy(m => Vector3.Distance(m.Transform.Position, fire.muzzle!.Position))!;
            Assert.True(Vector3.Distance(b.Transform.Position, fire.muzzle!.Position) < 3.5f, "a new bullet starts at the muzzle");
            targets.Add(b.target);
        }
        Assert.Equal(10, targets.Count);
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            // `i` starts at 0, so the shots aimed exactly at the player are those at 4 and 9, the
            // fifth and the tenth.
            if ((i + 1) % 5 == 0) Assert.Equal(new Vector3(0f, 1.7f, 0f), t);
            else
            {
                // Measured from the camera at (0, 1.7, 0), the aim may stray from -2 to 1 sideways
                // and from -1.5 to 0.5 in height, but not in depth.
                Assert.InRange(t.X, -2f, 1f);
                Assert.InRange(t.Y, 0.2f, 2.2f);
                Assert.Equal(0f, t.Z);
            }
        }
    }

    [Fact]
    public void Killed_it_plays_its_death_is_retagged_and_removed_after_two_and_a_half_seconds()
    {
        var s = Alarmed(new Vector3(0f, 0f, 32f));
        var anim = s.GetComponentInChildren<Animator>()!;
        _engine.RunFrames(60);
        s.SendMessage("damage_is", 120f);
        // Read before any further step, so the new tag must be set while the message is handled.
        Assert.Equal("dead_soldier", s.Tag);
        _engine.RunFrames(30);
        Assert.Equal("death", anim.GetCurrentState(0).Name);
        // At 60 frames a second, 2.5 seconds is 150 frames. The soldier must still exist after 30
        // + 110 = 140 and be gone after 152.
        _engine.RunFrames(110);
        Assert.False(s.IsDestroyed);
        _engine.RunFrames(12);
        Assert.True(s.IsDestroyed);
    }

    [Fact]
    public void Every_hit_sprays_blood_and_shortens_the_health_bar_from_the_left()
    {
        var s = Alarmed(new Vector3(0f, 0f, 32f));
        _engine.Step(1 / 60f);
        var bar = s.GetComponent<enemy_damage>()!.health_dis_contrl!.GetComponent<health_bar_controller>()!;
        s.SendMessage("damage_is", 25f);
        // A hit of 25 takes a quarter off the bar, leaving a scale of 0.75.
        Assert.Equal(new Vector3(0.75f, 1f, 1f), bar.fg_object!.Transform.LocalScale);
        // The offset is minus half the scale, -0.75 / 2 = -0.375, so for a centred shape one unit
        // wide the right edge stays at 0 and the left edge moves in.
        Assert.Equal(-0.375f, bar.fg_object.Transform.LocalPosition.X, 4);
        Assert.Single(_engine.FindObjectsOfType<ParticleEmitter>(), p => p.Kind == ParticleKind.Blood);
        _engine.RunFrames(70);
        Assert.DoesNotContain(_engine.FindObjectsOfType<ParticleEmitter>(), p => p.Kind == ParticleKind.Blood);
    }
}
