/*
 * Plays the assault soldier through its life in the real mission scene, from wandering to fighting
 * to death. A soldier has two phases: enemy_movement2 runs while it wanders, then hands over to
 * enemy_attacking_1, which runs between attacking positions and fires. Both reserve positions from
 * one position_distributor, and the tests check that these are held and given back. Helpers such
 * as Walking, Idling and AtFirstPosition bring a soldier to a known point, and Run steps the game
 * until a condition holds. Later classes check rifle hits on these soldiers and their numbers in
 * each level.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Soldiers;

/// <summary>
/// The assault soldier from the mission's own enemy list (opening enemy 3), placed at a spawn point of
/// the real mission scene, with its real animator, distributor and bullets.
/// </summary>
public class AssaultSoldierTests
{
    const float Frame = RealMission.Frame;
    readonly RealMission _m;
    Engine E => _m.Engine;

    /// <summary>
    /// The golden-bullet flag is static and could carry over from another test, so it is cleared
    /// before the mission is built. The spawner and the scene's own soldiers go before the start,
    /// so that shots, kills and reserved positions come from the test's soldier.
    /// </summary>
    public AssaultSoldierTests()
    {
        golden_effect_controller.is_golden_bullet = false;
        _m = new RealMission(level: 4, seed: 5);
        E.FindWithTag("enemy_spawner")!.SetActive(false);
        foreach (var s in E.FindAllWithTag("enemy_soldier")) E.Destroy(s);
        E.Step(Frame);
        _m.Start();
        E.RunFrames(2, Frame);
    }

    /// <summary>
    /// Bundles the parts the tests keep reading; both phase components are on the same object
    /// throughout, and their Enabled flags tell which one is in charge.
    /// </summary>
    sealed record Soldier(SceneObject Root, enemy_movement2 Move, enemy_attacking_1 Attack, Animator Anim, NavAgent Agent, enemy_damage Damage);

    /// <summary>
    /// Copies the prefab straight from the starter's list at index 3, bypassing the spawner. The
    /// soldier begins in its wandering phase, and nothing has been stepped yet on return.
    /// </summary>
    Soldier Make(int spawn = 0)
    {
        var starter = E.FindObjectsOfType<game_starter>().Single();
        var at = E.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos[spawn];
        var o = E.Instantiate(starter.prefabs_enemy_objs[3]!, at, Quaternion.Identity);
        return new Soldier(o, o.GetComponent<enemy_movement2>()!, o.GetComponent<enemy_attacking_1>()!,
            o.GetComponentInChildren<Animator>()!, o.GetComponent<NavAgent>()!, o.GetComponent<enemy_damage>()!);
    }

    static string State(Soldier s) => s.Anim.GetCurrentState(0).Name;

    /// <summary>Steps until the condition holds, noting every base-layer state the soldier passes through.</summary>
    bool Run(Soldier s, Func<bool> until, int frames, List<string>? seen = null)
    {
        // The condition is tested before each step and once more after the last, so one that
        // already holds costs no frame and adds nothing to seen.
        for (int i = 0; i < frames; i++)
        {
            if (until()) return true;
            E.Step(Frame);
            // Repeats are collapsed: three frames of walking and two of idling give two entries. A
            // state shorter than one step can be missed.
            if (seen != null && (seen.Count == 0 || seen[^1] != State(s))) seen.Add(State(s));
        }
        return until();
    }

    /// <summary>
    /// Waits for real speed as well as the walking state, because the animation can start before
    /// the agent has picked up pace.
    /// </summary>
    Soldier Walking()
    {
        var s = Make();
        Assert.True(Run(s, () => s.Move.is_normal_moving && State(s) == "walk_state" && s.Agent.Velocity.Length() > 0.5f, 60 * 5));
        return s;
    }

    Soldier Idling()
    {
        var s = Make();
        // Allows four minutes of game time, as the soldier first has to wander to where it idles.
        Assert.True(Run(s, () => State(s) == "idle_state", 60 * 240), State(s));
        return s;
    }

    [Theory]
    [InlineData("alarm", false, new[] { "first_reaction_state" })]
    [InlineData("alarm", true, new string[0])]
    [InlineData("hit", false, new[] { "hit_state", "first_reaction_state" })]
    [InlineData("hit", true, new[] { "hit_state_2" })]
    public void Alarmed_or_hit_it_plays_its_reaction_and_hands_over_to_the_fight(string cause, bool idling, string[] reactions)
    {
        // The expected reaction depends on what the soldier was doing: a hit while walking leads
        // through hit_state into the first reaction, while a hit when idling plays hit_state_2
        // alone.
        var s = idling ? Idling() : Walking();
        if (cause == "alarm") s.Root.SendMessage("start_shooting");
        else s.Root.SendMessage("damage_is", 10f);

        // Alarmed while idling, it hands over in the same call.
        Assert.Equal(cause == "alarm" && idling, !s.Move.Enabled);
        if (cause == "hit")
        {
            Assert.True(s.Move.is_hitted);
            // A hit soldier ignores every later alarm.
            s.Root.SendMessage("start_shooting");
            // Movement still being enabled shows that the alarm did not cut the hit reaction
            // short.
            Assert.True(s.Move.Enabled);
        }

        var seen = new List<string>();
        // If the attack is already enabled, as after an alarm while idling, Run returns without
        // stepping and no reactions are recorded.
        Assert.True(Run(s, () => s.Attack.Enabled, 60 * 10, seen), string.Join(",", seen));
        Assert.False(s.Move.Enabled);
        // Other states, such as walking, may appear in between; the reactions alone must match, in
        // order.
        var followed = seen.Where(n => n is "hit_state" or "hit_state_2" or "first_reaction_state").ToArray();
        Assert.Equal(reactions, followed);
        // The wandering position stays held after the hand-over.
        var wand = E.FindWithTag("dest_wand")!.GetComponent<position_distributor>()!;
        // In both distributor arrays true means taken, whatever the word free in their names
        // suggests; a released position reads false.
        Assert.True(wand.pos_free_lock_wand[s.Move.mover_pos_number]);

        // The fight: an attacking position is granted and the soldier runs to it.
        Assert.True(Run(s, () => s.Attack.is_running, 60 * 3));
        Assert.True(s.Anim.GetBool("running"));
        Assert.InRange(s.Agent.Speed, 3.5f, 4.5f);
        Assert.True(wand.attacking_free_poses[s.Attack.mover_pos_number]);
    }

    /// <summary>The soldier at its first attacking position, in its first firing cycle.</summary>
    Soldier AtFirstPosition()
    {
        var s = Make();
        s.Root.SendMessage("start_shooting");   // created and alarmed at once, as a wave's soldiers are
        Assert.False(s.Move.Enabled);
        // Waiting for the run to begin matters: is_running is also false before it, so the next
        // wait would otherwise pass at once, far from the position.
        Assert.True(Run(s, () => s.Attack.is_running, 60 * 2));
        Assert.True(Run(s, () => !s.Attack.is_running, 60 * 90), $"{s.Root.Transform.Position} {s.Attack.target_transform!.Position}");
        return s;
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(14, 15)]
    public void At_a_position_it_pops_up_one_more_time_than_allowed_one_shot_each_then_crouches_and_moves_on(int allowed, int shots)
    {
        // The allowance is drawn from 5 to 14 and is overwritten here to test both ends. The
        // soldier fires once more than allowed: 5 gives 6 shots, 14 gives 15.
        var s = AtFirstPosition();
        Assert.InRange(s.Attack.max_shooting_allowed, 5, 14);
        s.Attack.max_shooting_allowed = allowed;
        int first = s.Attack.mover_pos_number;
        int bullets0 = s.Attack.bullet_count;
        int entries = 0;
        // Starting from the present state means that a firing pose already under way is not
        // counted as a new entry.
        string last = State(s);
        // The condition doubles as a counter. It counts changes into shooting_state, so frames
        // spent within that state add nothing, and it ends the run at the crouch.
        Assert.True(Run(s, () =>
        {
            var now = State(s);
            if (now != last && now == "shooting_state") entries++;
            last = now;
            return now == "crouch_state";
        }, 60 * 60));
        Assert.Equal(shots, entries);
        // Bullets and entries are counted separately, so a pop-up with no shot or with two would
        // show.
        Assert.Equal(shots, s.Attack.bullet_count - bullets0);
        // The cycle counter is back at zero for the next position.
        Assert.Equal(0, s.Attack.shoot_counter);
        Assert.False(s.Anim.GetBool("shoot"));

        // After the crouch, the next position; the old one is freed only when the new one is granted.
        Assert.True(Run(s, () => s.Attack.is_running, 60 * 5));
        var wand = E.FindWithTag("dest_wand")!.GetComponent<position_distributor>()!;
        Assert.NotEqual(first, s.Attack.mover_pos_number);
        // The array also proves the release: without it, a few moves would use up the positions
        // for all soldiers.
        Assert.False(wand.attacking_free_poses[first]);
        Assert.True(wand.attacking_free_poses[s.Attack.mover_pos_number]);
    }

    [Fact]
    public void Its_bullets_fly_at_the_camera_and_every_fifth_at_the_player()
    {
        var s = AtFirstPosition();
        // Raised so that five shots fit into one stay at the position.
        s.Attack.max_shooting_allowed = 14;
        // Bullets are reused copies: note the target of the one in flight each time the count goes up.
        var targets = new List<Vector3>();
        int counted = s.Attack.bullet_count;
        Assert.True(Run(s, () =>
        {
            if (s.Attack.bullet_count > counted)
            {
                counted = s.Attack.bullet_count;
                // Single demands exactly one bullet with a target set; two in flight, or none,
                // would throw here.
                targets.Add(E.FindObjectsOfType<enemy_bullet_mover>().Single(b => b.target != Vector3.Zero).target);
            }
            return targets.Count >= 5;
        }, 60 * 30));
        var player = E.FindWithTag("Player")!.Transform.Position;
        var cam = Camera.Main(E)!.Transform.Position;
        // Index 4 is the fifth bullet, aimed exactly at the player's position.
        Assert.Equal(player, targets[4]);
        foreach (var t in targets.Take(4))
        {
            // The sideways offset from the camera is a whole number, -2, -1, 0 or 1; the next line
            // checks this by rounding it and adding the camera's X back.
            Assert.InRange(t.X - cam.X, -2f, 1f);
            Assert.Equal(t.X, MathF.Round(t.X - cam.X) + cam.X, 3);
            // Height varies from 1.5 below the camera to 0.5 above it, while depth is not
            // scattered.
            Assert.InRange(t.Y - cam.Y, -1.5f, 0.5f);
            Assert.Equal(cam.Z, t.Z);
        }
    }

    [Fact]
    public void A_hit_on_the_run_stops_it_until_the_hit_ends_and_a_hit_while_firing_only_flinches()
    {
        var s = Make();
        s.Root.SendMessage("start_shooting");
        // The soldier must be truly moving, or the stop below would prove nothing.
        Assert.True(Run(s, () => s.Attack.is_running && s.Agent.Velocity.Length() > 1f, 60 * 3));
        s.Root.SendMessage("damage_is", 10f);
        // The agent stops within the message call itself, before any step.
        Assert.True(s.Agent.IsStopped);
        Assert.True(Run(s, () => State(s) == "hit_state", 30));
        Assert.True(s.Agent.IsStopped);
        Assert.True(Run(s, () => State(s) != "hit_state", 60));
        // The agent is released by code that reacts to the state having ended, so one more frame
        // is allowed for it.
        E.Step(Frame);
        Assert.False(s.Agent.IsStopped);
        Assert.False(s.Anim.GetBool("being_hit"));

        Assert.True(Run(s, () => !s.Attack.is_running, 60 * 90));
        Assert.True(Run(s, () => State(s) == "shooting_state", 60 * 3));
        string followed = s.Attack.current_state_name;
        s.Root.SendMessage("damage_is", 10f);
        Assert.True(s.Anim.GetBool("being_hit"));
        // A hit while firing must leave the firing sequence where it was, so the state it follows
        // may not change.
        Assert.Equal(followed, s.Attack.current_state_name);
        // After 6 frames (0.1 s) the flinch flag is still up, and after 16 (0.27 s) it is down,
        // without stopping the firing phase.
        E.RunFrames(6, Frame);
        Assert.True(s.Anim.GetBool("being_hit"));
        E.RunFrames(10, Frame);
        Assert.False(s.Anim.GetBool("being_hit"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void During_a_golden_bullet_shot_neither_phase_moves_fires_or_follows_and_after_it_the_agent_resumes_once(bool fighting)
    {
        Soldier s;
        if (fighting)
        {
            s = Make();
            s.Root.SendMessage("start_shooting");
            Assert.True(Run(s, () => s.Attack.is_running && s.Agent.Velocity.Length() > 1f, 60 * 3));
        }
        else s = Walking();

        // The freeze has two parts: the static flag, which the soldier's components read as they
        // run, and the message that stops the agent.
        golden_effect_controller.is_golden_bullet = true;
        s.Root.SendMessage("golden_shot_stop_navmesh_agent");
        var at = s.Root.Transform.Position;
        int bullets = s.Attack.bullet_count;
        E.RunFrames(120, Frame);
        // A small tolerance over the two seconds, instead of an exact match.
        Assert.True(Vector3.Distance(at, s.Root.Transform.Position) < 0.05f);
        Assert.Equal(bullets, s.Attack.bullet_count);
        Assert.True(s.Agent.IsStopped);
        // The phase in charge is the one that remembers the freeze, and so the one that must undo
        // it.
        Assert.True(fighting ? s.Attack.golden_bullet_start : s.Move.golden_bullet_start);

        golden_effect_controller.is_golden_bullet = false;
        // One step after the flag clears, the agent runs again and the marker is reset, which
        // keeps the resume from repeating.
        E.Step(Frame);
        Assert.False(s.Agent.IsStopped);
        Assert.False(s.Attack.golden_bullet_start || s.Move.golden_bullet_start);
        // Once: an agent stopped after that stays stopped.
        s.Agent.IsStopped = true;
        E.RunFrames(10, Frame);
        Assert.True(s.Agent.IsStopped);
    }

    [Fact]
    public void Frozen_in_its_firing_cycles_it_fires_nothing_and_counts_no_cycle()
    {
        var s = AtFirstPosition();
        s.Attack.max_shooting_allowed = 14;
        // No stop message is sent here: the flag alone must hold back both shots and cycle counts.
        golden_effect_controller.is_golden_bullet = true;
        int bullets = s.Attack.bullet_count, cycles = s.Attack.shoot_counter;
        E.RunFrames(60 * 4, Frame);
        Assert.Equal(bullets, s.Attack.bullet_count);
        Assert.Equal(cycles, s.Attack.shoot_counter);
        golden_effect_controller.is_golden_bullet = false;
        // The same four seconds now bring a shot, so the silence before came from the freeze and
        // not from too short a wait.
        Assert.True(Run(s, () => s.Attack.bullet_count > bullets, 60 * 4));
    }

    [Theory]
    [InlineData(false, "damage_is")]
    [InlineData(true, "damage_is")]
    [InlineData(true, "die_with_air_strike")]
    [InlineData(true, "die_with_barrel_explosion")]
    public void Dying_it_gives_back_the_position_of_its_phase_and_counts_once(bool fighting, string message)
    {
        var s = fighting ? AtFirstPosition() : Walking();
        var wand = E.FindWithTag("dest_wand")!.GetComponent<position_distributor>()!;
        // Read before the death, since each phase keeps its own position number and the matching
        // array must show the release.
        int held = fighting ? s.Attack.mover_pos_number : s.Move.mover_pos_number;
        // The error count is taken first so that errors logged while dying, or by the second hit,
        // can be told from earlier ones.
        int errors = E.Log.Lines.Count(l => l.Level == LogLevel.Error);
        if (message == "damage_is") s.Root.SendMessage(message, 100f);
        else s.Root.SendMessage(message);
        // Hits a soldier that is already dead; the kill count must stay at 1 and the position must
        // not be released in error.
        s.Root.SendMessage("damage_is", 100f);
        Assert.False(fighting ? wand.attacking_free_poses[held] : wand.pos_free_lock_wand[held]);
        Assert.False(s.Move.Enabled || s.Attack.Enabled);
        // The changed tag takes the body out of searches for enemy_soldier.
        Assert.Equal("dead_soldier", s.Root.Tag);
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.True(s.Anim.GetBool("dead"));
        Assert.Equal(errors, E.Log.Lines.Count(l => l.Level == LogLevel.Error));
        E.RunFrames(20, Frame);
        Assert.Equal("death", State(s));
        // Another second must pass without a shot from the dead soldier, and then the body must
        // vanish within three more.
        int bullets = s.Attack.bullet_count;
        E.RunFrames(60, Frame);
        Assert.Equal(bullets, s.Attack.bullet_count);
        Assert.True(Run(s, () => !SceneObject.Exists(s.Root), 60 * 3));
    }
}

/// <summary>The player's rifle against assault soldiers: what the rifle knows of soldiers holds for them too.</summary>
public class AssaultUnderFireTests
{
    const float Frame = RealMission.Frame;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rifle_hit_hurts_it_a_head_shot_kills_and_counts_and_the_first_hit_alarms_the_other(bool head)
    {
        // Clears static state that could outlive an earlier test, before the mission builds its
        // own objects.
        golden_effect_controller.is_golden_bullet = false;
        bullet_manager.SetInstance(null);
        var m = new RealMission(level: 4, seed: 5);
        var e = m.Engine;
        e.FindWithTag("enemy_spawner")!.SetActive(false);
        foreach (var s in e.FindAllWithTag("enemy_soldier")) e.Destroy(s);
        e.Step(Frame);
        m.Start();
        // Gives the mission three seconds to settle before the soldiers are placed and the aim is
        // taken.
        e.RunFrames(180, Frame);

        var template = e.FindObjectsOfType<game_starter>(includeInactive: true).Single().prefabs_enemy_objs[3]!;
        var target = e.Instantiate(template, new Vector3(0f, 0f, 60f), Quaternion.Identity);
        // Stands 30 units to the side, out of the line of fire, so any reaction of its own must
        // come from the alarm.
        var other = e.Instantiate(template, new Vector3(30f, 0f, 60f), Quaternion.Identity);
        e.Step(Frame);
        var player = e.FindWithTag("Player")!;
        var rifle = player.GetComponent<GunHanddle>()!.CurrentGun!;
        // The ray passes through the screen point the rifle itself treats as its middle, so the
        // test aims where the shot goes.
        var ray = Camera.Main(e)!.ScreenPointToRay(new Vector2(rifle.screen_width_mid, rifle.screen_height_mid));
        var shape = head
            ? target.GetComponentsInChildren<Collider>().Single(c => c.SceneObject.CompareTag("head"))
            : target.GetComponent<Collider>()!;
        // Moves the whole soldier by the gap between the chosen collider's centre, (min + max) /
        // 2, and the point 60 units along the ray. The head or body is then exactly in the sights,
        // wherever it sits relative to the root.
        target.Transform.Position += ray.Origin + ray.Direction * 60f - (shape.Bounds.Min + shape.Bounds.Max) * 0.5f;
        // The move was made outside a step, so the physics shapes must be brought up to date or
        // the shot would test the old place.
        e.Physics.SyncTransforms();

        player.GetComponent<FPSInputController>()!.shoot_pressed();
        e.RunFrames(2, Frame);
        var damage = target.GetComponent<enemy_damage>()!;
        Assert.True(damage.health_value < 100);
        // The body hit must hurt without killing, and the head shot must kill and raise both
        // counters.
        Assert.Equal(head, damage.is_dead);
        Assert.Equal(head ? 1 : 0, GameManager.headshots);
        Assert.Equal(head ? 1 : 0, GameManager.soldier_killed);
        if (!head) Assert.True(target.GetComponent<enemy_movement2>()!.is_hitted);
        // The other, wandering, took the alarm: it reacts and goes to the fight.
        var move = other.GetComponent<enemy_movement2>()!;
        Assert.True(e.RunUntil(() => other.GetComponent<enemy_attacking_1>()!.Enabled, 60 * 5, Frame));
        Assert.False(move.Enabled);
    }
}

/// <summary>Where the assault troops come into the campaign.</summary>
public class AssaultLevelTests
{
    /// <summary>
    /// Counts entries of 3 in the level's opening list, the same index used to pick the prefab in
    /// the tests above.
    /// </summary>
    static int Assaults(int level) => LevelData.Get(level).OpeningEnemies.Count(e => e == 3);

    [Fact]
    public void The_first_mission_brings_in_assault_troops_a_few_at_first_and_more_later()
    {
        // Level 1 is at index 0, hence the i + 1 in the message below.
        var counts = Enumerable.Range(1, 20).Select(Assaults).ToArray();
        Assert.Equal(0, counts[0]);
        Assert.InRange(counts[1], 1, 1);
        // Numbers may stay level from one mission to the next but never fall.
        for (int i = 1; i < counts.Length; i++) Assert.True(counts[i] >= counts[i - 1], $"level {i + 1}: {counts[i]} after {counts[i - 1]}");
        Assert.InRange(counts[19], 4, 6);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void A_level_places_its_assault_troops_at_its_spawn_points_wandering_unalarmed(int level)
    {
        // The mission is neither started nor stepped, so the soldiers are seen just as the level
        // placed them.
        var m = new RealMission(level: level, seed: 3);
        var troops = m.Engine.FindObjectsOfType<enemy_movement2>();
        Assert.Equal(Assaults(level), troops.Count);
        var spawns = m.Engine.FindWithTag("env")!.GetComponent<array_start_pos>()!.array_enemy_pos;
        // Half a unit of slack is allowed around a spawn point.
        Assert.All(troops, t => Assert.Contains(spawns, p => Vector3.Distance(p, t.Transform.Position) < 0.5f));
        // Unalarmed means that the wandering component is on and the attacking one is off.
        Assert.All(troops, t => Assert.True(t.Enabled && !t.GetComponent<enemy_attacking_1>()!.Enabled));
        Assert.DoesNotContain(m.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
