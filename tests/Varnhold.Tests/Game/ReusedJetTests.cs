/*
 * Drives one RealMission through two air strikes in a loop. Each pass plants three soldiers on the
 * first level positions, presses the air strike button, and compares the kill count with the one
 * read just before the press. The jet of the first pass is kept for a reference comparison in the
 * second, which means something only because each pass waits until the jet is gone and counted in
 * the pool again.
 */
using Varnhold.Game;
using Varnhold.Platform;
using System.Numerics;

namespace Varnhold.Tests.Game;

/// <summary>The air-strike jet comes back from its pool for the next strike and strikes as the first one did.</summary>
public class ReusedJetTests
{
    const float Frame = RealMission.Frame;

    [Fact]
    public void A_second_strike_flies_the_same_jet_again_and_it_strikes_every_soldier_once_more()
    {
        var m = new RealMission(level: 3, seed: 5, keys: s => s.SetInt("air_strike_count", 2));
        var e = m.Engine;
        var spawner = e.FindWithTag("enemy_spawner")!;
        var warmer = e.FindObjectOfType<spawn_pool_warmer>()!;
        Assert.True(e.RunUntil(() => warmer.is_done, 300, Frame)); // the pools fill, the jet's too
        // With the wave spawner off and its soldiers destroyed, the kills counted below can come
        // only from the planted ones.
        spawner.GetComponent<enemy_spawner>()!.Enabled = false;
        foreach (var s in e.FindAllWithTag("enemy_soldier")) e.Destroy(s);
        e.Step(Frame);
        m.Start();
        var walker = e.FindObjectsOfType<game_starter>().Single().prefabs_enemy_objs[0]!;
        var env = e.FindWithTag("env")!.GetComponent<array_start_pos>()!;

        SceneObject? firstJet = null;
        for (int strike = 0; strike < 2; strike++)
        {
            var soldiers = env.array_enemy_pos.Take(3).Select(p => e.Instantiate(walker, p, Quaternion.Identity)).ToList();
            e.RunFrames(30, Frame);
            // The count runs on from pass to pass, so it is read afresh as the base for this
            // strike.
            int killed = GameManager.soldier_killed;
            m.Press("air_strike");
            var jet = e.FindObjectOfType<air_strike_movement>()!.SceneObject;
            if (strike == 0) firstJet = jet;
            else Assert.Same(firstJet, jet);
            Assert.True(e.RunUntil(() => soldiers.All(s => !s.CompareTag("enemy_soldier")), 60 * 6, Frame));
            Assert.Equal(killed + soldiers.Count, GameManager.soldier_killed);
            // Gone after its eight seconds, back in the pool.
            Assert.True(e.RunUntil(() => !SceneObject.Exists(jet), 60 * 9, Frame));
            Assert.Equal(1, e.PooledCount(PlayerTemplates.Jet));
        }
        Assert.Equal(0, e.Store.GetInt("air_strike_count"));
    }
}
