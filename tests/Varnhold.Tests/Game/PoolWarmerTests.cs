/*
 * Checks that spawn_pool_warmer builds pooled copies of effects in advance, spread over frames,
 * and that later spawns use them. Three tests run the real mission and compare pool sizes with the
 * engine's object count: a spawn served from a pool shrinks the pool and leaves the object count
 * as it was. The last test gives a lone warmer incomplete lists in a bare engine.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The mission fills its effect pools ahead of the fighting, one copy a frame.</summary>
public class PoolWarmerTests
{
    [Fact]
    public void The_mission_fills_its_effect_pools_one_copy_a_frame_and_effects_then_come_from_them()
    {
        var m = new RealMission(level: 3, seed: 2);
        var e = m.Engine;
        var warmer = e.FindObjectOfType<spawn_pool_warmer>()!;
        int total = warmer.counts.Sum();
        // The mission has already run two frames, so filling has begun and the test measures
        // growth from here, not from zero.
        int before = warmer.templates.Sum(t => e.PooledCount(t!));
        e.RunFrames(1);
        // The sum over the templates grows by one, so the limit of one copy a frame holds for the
        // warmer as a whole, not for each template.
        Assert.Equal(before + 1, warmer.templates.Sum(t => e.PooledCount(t!)));
        // At one copy a frame the work takes at most total frames; five more are slack.
        Assert.True(e.RunUntil(() => warmer.is_done, total + 5));
        Assert.False(warmer.Enabled);
        // The two arrays run in parallel: counts[i] is the number of copies wanted of
        // templates[i].
        for (int i = 0; i < warmer.templates.Length; i++) Assert.Equal(warmer.counts[i], e.PooledCount(warmer.templates[i]!));

        // A spawn takes a waiting copy: the pool shrinks and nothing new is built.
        int objects = e.ObjectCount;
        var blood = e.Spawn(SoldierContent.Blood, new Vector3(0, 0, 30), Quaternion.Identity);
        Assert.Equal(objects, e.ObjectCount);
        // The blood effect is the template at index 1, hence counts[1].
        Assert.Equal(warmer.counts[1] - 1, e.PooledCount(SoldierContent.Blood));
        Assert.True(blood.ActiveInHierarchy);
        // Its timer (game time, which runs from START) hands it back as it does a copy built on the spot.
        m.Start();
        // Seventy frames are about 1.17 s, enough for the effect's timer to run out and return the
        // copy.
        e.RunFrames(70);
        Assert.Equal(warmer.counts[1], e.PooledCount(SoldierContent.Blood));
    }

    [Fact]
    public void The_first_frame_which_starts_the_whole_scene_builds_nothing_ahead_the_next_ones_do()
    {
        // With frames: 0 the scene is loaded but has not run, so the next frame is its very first.
        var m = new RealMission(level: 4, seed: 4, frames: 0);
        var e = m.Engine;
        var warmer = e.FindObjectOfType<spawn_pool_warmer>()!;
        var walker = e.FindObjectOfType<enemy_spawner>()!.enemy_soldier_prefab!;
        int effects = warmer.templates.Sum(t => e.PooledCount(t!)), soldiers = e.PooledCount(walker);
        e.RunFrames(1);
        Assert.Equal(effects, warmer.templates.Sum(t => e.PooledCount(t!)));
        Assert.Equal(soldiers, e.PooledCount(walker));
        e.RunFrames(1);
        // Effects and soldiers each grow by one in the same frame, so the two pools are filled
        // side by side and not in turn.
        Assert.Equal(effects + 1, warmer.templates.Sum(t => e.PooledCount(t!)));
        Assert.Equal(soldiers + 1, e.PooledCount(walker));
    }

    [Fact]
    public void A_barrel_goes_off_with_a_blast_built_ahead_that_wakes_at_the_barrel_as_a_new_one_would()
    {
        var m = new RealMission(level: 3, seed: 2);
        var e = m.Engine;
        m.Start();
        var barrels = e.FindAllWithTag("explosion_barrel");
        // One blast waits for each barrel, so setting off all of them needs no new copy.
        Assert.Equal(barrels.Count, e.PooledCount(BarrelBlast.Template));
        var barrel = barrels[0];
        int objects = e.ObjectCount;

        barrel.SendMessage("explode_barrel");
        Assert.Equal(objects, e.ObjectCount);
        Assert.Equal(barrels.Count - 1, e.PooledCount(BarrelBlast.Template));
        // Copies still waiting in the pool have the same name but are inactive; Single also fails
        // if one barrel wakes two blasts.
        var blast = e.FindAllWithTag("Untagged").Single(o => o.Name == "barrel_blast" && o.ActiveInHierarchy);
        Assert.True(Vector3.Distance(barrel.Transform.Position, blast.Transform.Position) < 0.01f);
        var emitters = blast.GetComponentsInChildren<ParticleEmitter>();
        // No frame has run since the message, so the emitters must be started, and the fire
        // already have particles, at the moment the copy wakes.
        Assert.Contains(emitters, p => p.SceneObject.Name == "smoulder" && p.IsPlaying);
        Assert.Contains(emitters, p => p.SceneObject.Name == "fire" && p.AliveCount > 0);
        // The fire ball burns out and goes as a new one's would; the wreck stays.
        e.RunFrames(300);
        Assert.DoesNotContain(blast.GetComponentsInChildren<ParticleEmitter>(), p => p.SceneObject.Name == "fire");
        Assert.Single(blast.GetComponentsInChildren<MeshRenderer>(), r => r.SceneObject.Name == "barrel_wreck");
    }

    [Fact]
    public void Empty_entries_and_missing_counts_are_passed_over()
    {
        var e = new Engine(new EngineOptions { Log = new DebugLog { WriteToConsole = false } });
        var t = new Template("fx", en => en.CreateObject("fx"));
        // Entry 0 wants 5 copies of nothing and is skipped, entry 1 gives 2 copies, and entry 2
        // has no count and adds none. The pool ends at 2, well within the 10 frames below.
        var w = e.CreateObject("warmer").AddComponent<spawn_pool_warmer>(x =>
        {
            x.templates = new Template?[] { null, t, t };
            x.counts = new[] { 5, 2 };
        });
        e.RunFrames(10);
        Assert.True(w.is_done);
        Assert.Equal(2, e.PooledCount(t));
        Assert.DoesNotContain(e.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
