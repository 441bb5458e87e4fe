using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Soldiers;

/// <summary>Wave soldiers who fell come back through the spawner's pool as new soldiers, in the real mission.</summary>
public class ReusedSoldierTests
{
    const float Frame = RealMission.Frame;

    /// <summary>
    /// Kills each soldier three seconds after it came, so a wave falls while the next one has not yet
    /// been sent, until the spawner sends one from the pool (level 4 has three waves).
    /// </summary>
    static (RealMission m, SceneObject reused, HashSet<SceneObject> fallen) FirstReused()
    {
        var m = new RealMission(level: 4, seed: 4);
        m.Start();
        var e = m.Engine;
        var fallen = new HashSet<SceneObject>();
        var seen = new Dictionary<SceneObject, int>();
        SceneObject? reused = null;
        for (int i = 0; i < 60 * 120 && reused == null; i++)
        {
            e.Step(Frame);
            foreach (var s in e.FindAllWithTag("enemy_soldier"))
            {
                if (fallen.Contains(s)) { reused = s; break; }
                if (!seen.TryAdd(s, i) && i - seen[s] >= 180)
                {
                    s.SendMessage("damage_is", 1000f);
                    fallen.Add(s);
                }
            }
        }
        Assert.NotNull(reused);
        return (m, reused!, fallen);
    }

    [Fact]
    public void The_spawner_builds_its_spare_soldiers_one_a_frame_before_they_are_needed()
    {
        var m = new RealMission(level: 4, seed: 4);
        var spawner = m.Engine.FindObjectOfType<enemy_spawner>()!;
        var walker = spawner.enemy_soldier_prefab!;
        // Level 4: none left standing, waves of up to four, so twice four.
        Assert.Equal(8, spawner.spare_soldiers);
        int before = m.Engine.PooledCount(walker);
        m.Engine.RunFrames(1);
        Assert.Equal(before + 1, m.Engine.PooledCount(walker));
        m.Engine.RunFrames(20);
        Assert.Equal(8, m.Engine.PooledCount(walker));
        Assert.Equal(0, m.Engine.CountWithTag("enemy_soldier") - m.Engine.FindAllWithTag("enemy_soldier").Count);
        // The first wave takes them: none of its soldiers is built while the pool has one.
        var openers = m.Engine.FindAllWithTag("enemy_soldier").ToHashSet();
        m.Start();
        var wave = new HashSet<SceneObject>();
        for (int i = 0; i < 60 * 10 && spawner.current_wave < 1; i++)
        {
            foreach (var s in m.Engine.FindAllWithTag("enemy_soldier"))
            {
                if (openers.Contains(s)) s.SendMessage("damage_is", 1000f);
                else wave.Add(s);
            }
            m.Engine.Step(Frame);
        }
        Assert.Equal(1, spawner.current_wave);
        Assert.NotEmpty(wave);
        Assert.All(wave, s => Assert.Equal(1, s.ReuseCount));
        Assert.Equal(8 - wave.Count, m.Engine.PooledCount(walker));
    }

    [Fact]
    public void A_fallen_wave_soldier_comes_back_from_the_pool_and_walks_is_alarmed_fights_and_dies_once()
    {
        var (m, s, fallen) = FirstReused();
        var e = m.Engine;
        Assert.True(s.ReuseCount >= 1);

        // Fresh as built: alive, whole, with its agent (destroyed at its death) back.
        var damage = s.GetComponent<enemy_damage>()!;
        var move = s.GetComponent<enemy_movement1>()!;
        var agent = s.GetComponent<NavAgent>();
        var anim = s.GetComponentInChildren<Animator>()!;
        Assert.Equal(("enemy_soldier", 100, false), (s.Tag, damage.health_value, damage.is_dead));
        Assert.NotNull(agent);
        Assert.True(agent!.IsActiveAndEnabled);
        Assert.True(move.IsActiveAndEnabled);
        Assert.False(move.is_soldier_dead);
        Assert.False(anim.GetBool("dead"));
        Assert.Equal(Vector3.One, s.Transform.Find("health_bar")!.Find("health_fg")!.LocalScale);

        // Alarmed by the spawner as it comes in: runs for a firing position.
        Assert.True(move.firing_mode_activated);
        Assert.True(anim.GetBool("scared_run"));
        var start = s.Transform.Position;
        Assert.True(e.RunUntil(() => Vector3.Distance(s.Transform.Position, start) > 2f, 60 * 5));
        Assert.True(e.RunUntil(() => anim.GetCurrentState(0).IsTag(SoldierAnimator.FiringTag), 60 * 30));

        // Fights: its rifle sends bullets.
        var rifle = s.GetComponentInChildren<soldier_rifle_fire>()!;
        Assert.True(e.RunUntil(() => rifle.bullet_count > 0, 60 * 20));

        // Dies once, counted once, and goes back to the pool after its fall.
        int killed = GameManager.soldier_killed;
        s.SendMessage("damage_is", 1000f);
        s.SendMessage("damage_is", 1000f);
        Assert.Equal((killed + 1, "dead_soldier"), (GameManager.soldier_killed, s.Tag));
        Assert.DoesNotContain(s, e.FindAllWithTag("enemy_soldier"));
        e.RunFrames((int)(2.6f / Frame));
        Assert.False(SceneObject.Exists(s));
        Assert.False(s.IsDestroyed);
        Assert.DoesNotContain(e.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
