/*
 * Runs a whole battlefield scene without a display and checks it by stepping the engine and
 * reading component state between steps. xUnit builds a new instance of the class for each test,
 * so the constructor gives each one its own engine with the scene freshly loaded, while the game's
 * static state is shared and has to be reset first. Tests find soldiers by component type or by
 * tag, send damage as messages, and measure time in frames, taking 60 frames as one second.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Soldiers;

/// <summary>Headless runs of the battlefield scene with its spawner, walking soldiers, riflemen and paratroopers.</summary>
public class BattlefieldTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 8, Log = new DebugLog { WriteToConsole = false } });

    public BattlefieldTests()
    {
        // Static game state outlives an engine, so it is cleared before the scene loads. Without
        // this, kills from an earlier test would be added to the exact count of 2 that the
        // shooting test expects.
        GameManager.ResetStatics();
        golden_effect_controller.is_golden_bullet = false;
        TestBattlefield.Register(_engine);
        _engine.Scenes.LoadNow(TestBattlefield.Name);
    }

    /// <summary>
    /// Searches the scene again on each call, so a result kept in a variable is the set of walkers
    /// at that moment.
    /// </summary>
    List<enemy_movement1> Walkers() => _engine.FindObjectsOfType<enemy_movement1>();

    [Fact]
    public void Scene_has_what_the_infantry_looks_up()
    {
        Assert.True(_engine.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos.Length >= 8);
        Assert.True(_engine.FindWithTag("dest_wand")!.GetComponent<position_distributor>()!.wandering_pos.Length >= 15);
        var spots = _engine.FindWithTag("dest_pos")!.GetComponent<dest_positions>()!.dest_pos;
        Assert.True(spots.Length >= 12);
        // This has to hold before the lines below, which use target_properties on each spot
        // without a null check.
        Assert.All(spots, s => Assert.NotNull(s.SceneObject.GetComponent<target_properties>()));
        Assert.Contains(spots, s => s.SceneObject.GetComponent<target_properties>()!.is_blocker);
        Assert.Contains(spots, s => s.SceneObject.GetComponent<target_properties>()!.is_pillar);
        foreach (var tag in new[] { "humvee_spawn_pos", "humvee_end_pos", "heli_spawn_pos", "heli_dest_pos" })
            Assert.NotNull(_engine.FindWithTag(tag)?.GetComponent<class_of_trans>());
        Assert.NotNull(_engine.FindWithTag("Player")?.GetComponent<BoxCollider>());
        Assert.Equal(0, _engine.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!.Mode);
        Assert.NotNull(_engine.Rendering.MainCamera);
        var grid = _engine.Navigation.Grid!;
        // Every firing position and pillar exit can be stood on and reached from the spawn points.
        var from = _engine.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos[0];
        foreach (var s in spots)
        {
            Assert.True(grid.IsWalkable(s.Position), $"{s.Name} at {s.Position}");
            Assert.True(grid.AreConnected(from, s.Position));
            var props = s.SceneObject.GetComponent<target_properties>()!;
            // A pillar spot has a second leg: the soldier must also be able to get from the spot
            // itself to pillar_new_destination.
            if (props.is_pillar) Assert.True(grid.AreConnected(s.Position, props.pillar_new_destination));
        }
    }

    [Fact]
    public void Waves_come_one_soldier_a_frame_alarmed_before_their_first_frame_while_the_patrol_wanders()
    {
        // Taken before the first step, so these are the walkers the scene starts with; any walker
        // found later that is not in this list counts as spawned.
        var patrol = Walkers();
        List<enemy_movement1> Spawned() => Walkers().Except(patrol).ToList();
        var counts = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            _engine.Step(1 / 60f);
            counts.Add(Spawned().Count);
        }
        // At least two arrivals are needed, or the one-a-frame check below would prove nothing
        // about spacing.
        Assert.True(counts.Max() >= 2);
        // A rise of 2 would mean two soldiers in one frame, and a fall would mean that one was
        // removed during these 40 frames.
        for (int i = 1; i < counts.Count; i++) Assert.InRange(counts[i] - counts[i - 1], 0, 1);
        Assert.All(Spawned(), w => Assert.True(w.firing_mode_activated));
        _engine.RunFrames(60 * 3);
        // A zero target_point_wand means no wandering point was picked: after three seconds the
        // alarmed soldiers still have none, while the patrol has.
        Assert.All(Spawned(), w => Assert.Equal(Vector3.Zero, w.target_point_wand));
        Assert.Equal(4, patrol.Count);
        Assert.All(patrol, w => Assert.False(w.firing_mode_activated));
        Assert.All(patrol, w => Assert.NotEqual(Vector3.Zero, w.target_point_wand));
        // Strolling to their spots and looking around there, both looks in turn.
        var looks = new HashSet<string>();
        // The condition also collects the tags on each check, for up to 3600 frames. Its result is
        // not used, because the asserts below name the look that is missing.
        _engine.RunUntil(() =>
        {
            foreach (var w in patrol) looks.Add(w.GetComponentInChildren<Animator>()!.GetCurrentState(0).Tag);
            return looks.Contains("look_here_there_tag") && looks.Contains("idle_look_tag");
        }, 60 * 60);
        Assert.Contains("look_here_there_tag", looks);
        Assert.Contains("idle_look_tag", looks);
    }

    [Fact]
    public void Soldiers_run_to_their_positions_cycle_their_stands_and_their_bullets_reach_the_player()
    {
        var player = _engine.FindWithTag("Player")!.GetComponent<battlefield_player>()!;
        var fired = new HashSet<soldier_rifle_fire>();
        var arrivedAt = new HashSet<string>();
        bool sawBulletFly = false, cycled = false;
        // 2700 frames are 45 seconds. Stands and bullets in flight are brief, so each is recorded
        // when seen rather than looked for at the end.
        for (int i = 0; i < 60 * 45; i++)
        {
            _engine.Step(1 / 60f);
            foreach (var w in Walkers())
            {
                var anim = w.GetComponentInChildren<Animator>()!;
                var state = anim.GetCurrentState(0);
                if (state.IsTag("firing_stand_tag") || state.IsTag("idle_for_pillar")) arrivedAt.Add(state.Name);
                var f = w.GetComponentInChildren<soldier_rifle_fire>()!;
                // A set keeps each rifle once however many frames it is seen with a count above
                // zero.
                if (f.bullet_count > 0) fired.Add(f);
                if (w.fifteen_times > 0) cycled = true;
            }
            // A bullet counts as flying only with a target set and more than 5 units still to go,
            // so one that is already at its target does not pass.
            foreach (var b in _engine.FindObjectsOfType<enemy_bullet_mover>())
                if (b.target != Vector3.Zero && Vector3.Distance(b.Transform.Position, b.target) > 5f) sawBulletFly = true;
        }
        Assert.True(fired.Count >= 3, $"{fired.Count} soldiers fired");
        Assert.Contains("fire_stand", arrivedAt);
        Assert.Contains("crouch_fire", arrivedAt);
        Assert.Contains("pillar_idle", arrivedAt);
        Assert.Contains("pillar_fire", arrivedAt);
        Assert.True(sawBulletFly);
        Assert.True(player.hits > 0, "some bullets pass through the player's trigger");
        Assert.True(cycled, "a soldier came out of its firing stand and counted the cycle");
    }

    [Fact]
    public void Shot_soldiers_are_retagged_at_once_and_removed_walkers_after_two_and_a_half_seconds_riflemen_after_four()
    {
        _engine.RunFrames(60 * 4);
        var walker = Walkers()[0].SceneObject;
        var rifleman = _engine.FindObjectsOfType<enemy_controller>().First(c => !c.is_paratrooper).SceneObject;
        int living = _engine.CountWithTag("enemy_soldier");
        walker.SendMessage("damage_is", 100f);
        rifleman.SendMessage("damage_is", 100f);
        // No frame is stepped between the messages and this check, so the tags must change while
        // the message is being handled.
        Assert.Equal(living - 2, _engine.CountWithTag("enemy_soldier"));
        Assert.Equal("dead_soldier", walker.Tag);
        Assert.Equal("dead_soldier", rifleman.Tag);
        Assert.Equal(2, GameManager.soldier_killed);
        // 144 frames are 2.4 seconds, just short of the walker's removal; the 12 after them make
        // 2.6, just past it. A further 120 bring the total to 4.6 seconds, beyond the rifleman's
        // four.
        _engine.RunFrames(60 * 2 + 24);
        Assert.False(walker.IsDestroyed);
        _engine.RunFrames(12);
        Assert.True(walker.IsDestroyed);
        Assert.False(rifleman.IsDestroyed);
        _engine.RunFrames(60 * 2);
        Assert.True(rifleman.IsDestroyed);
    }

    [Fact]
    public void Riflemen_fire_one_bullet_a_loop_and_paratroopers_land_drop_their_chutes_and_fire()
    {
        var para = _engine.FindObjectsOfType<enemy_controller>().First(c => c.is_paratrooper);
        var rifleman = _engine.FindObjectsOfType<enemy_controller>().First(c => !c.is_paratrooper);
        Assert.True(para.Transform.Position.Y > 40f);
        Assert.True(para.parachute_obj!.ActiveSelf);
        // The parachute going inactive marks the landing, which must come within 20 seconds; the
        // height check after it confirms that the soldier is down.
        Assert.True(_engine.RunUntil(() => !para.parachute_obj.ActiveSelf, 60 * 20));
        Assert.True(para.Transform.Position.Y < 3f);
        int start = rifleman.bullet_count;
        // 360 frames are 6 seconds, or ten loops of 0.6 seconds. The range of 8 to 11 leaves room
        // for loops cut off at either end.
        _engine.RunFrames(60 * 6);
        // One shot per firing loop of 0.6 s, and only the firing clip counts.
        Assert.InRange(rifleman.bullet_count - start, 8, 11);
        Assert.True(para.bullet_count > 0);
    }

    [Fact]
    public void A_paratrooper_shot_out_of_the_sky_falls_to_the_ground()
    {
        var para = _engine.FindObjectsOfType<enemy_controller>().First(c => c.is_paratrooper);
        // After a second and a half the paratrooper must still be above 20 units, so that the shot
        // finds it in the air.
        _engine.RunFrames(90);
        float height = para.Transform.Position.Y;
        Assert.True(height > 20f);
        para.SendMessage("damage_is", 150f);
        _engine.RunFrames(60 * 3);
        Assert.False(para.parachute_obj!.ActiveSelf);
        // The terrain height is taken under the place where the body came down, not where it was
        // shot.
        float ground = TestBattlefield.Height(para.Transform.Position.X, para.Transform.Position.Z);
        Assert.InRange(para.Transform.Position.Y, ground - 0.5f, ground + 1.5f);
    }
}
