using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>The air strike called from the mission's HUD: its bombs, soldier after soldier, then the vehicles, and the counts the HUD keeps.</summary>
public class AirStrikeMissionTests
{
    const float Frame = RealMission.Frame;

    /// <summary>The jet's bomb blasts now on the field.</summary>
    static List<SceneObject> Bombs(Engine e)
        => e.FindObjectsOfType<spawn_sound>().Where(s => s.SceneObject.Name == "air_strike_bomb" && s.SceneObject.ActiveInHierarchy).Select(s => s.SceneObject).ToList();

    [Fact]
    public void A_strike_from_the_hud_bombs_each_soldier_in_turn_then_the_humvee_and_the_hud_counts_keep_up()
    {
        var m = new RealMission(level: 3, seed: 5, keys: s => s.SetInt("air_strike_count", 2));
        var e = m.Engine;
        var spawner = e.FindWithTag("enemy_spawner")!;
        spawner.SetActive(false);
        foreach (var s in e.FindAllWithTag("enemy_soldier")) e.Destroy(s);
        e.Step(Frame);
        m.Start();
        e.RunFrames(60, Frame);

        var walker = e.FindObjectsOfType<game_starter>().Single().prefabs_enemy_objs[0]!;
        var env = e.FindWithTag("env")!.GetComponent<array_start_pos>()!;
        var soldiers = env.array_enemy_pos.Take(5).Select(p => e.Instantiate(walker, p, Quaternion.Identity)).ToList();
        spawner.GetComponent<enemy_spawner>()!.make_humvee();
        e.RunFrames(30, Frame);
        var humvee = e.FindObjectOfType<humvee_controller>()!;
        var hud = m.Hud;
        int killedBefore = GameManager.soldier_killed;

        m.Press("air_strike");
        Assert.Equal(1, hud.total_air_strikes);
        Assert.Equal(1, e.Store.GetInt("air_strike_count"));

        // Each bomb, when it first shows and where.
        var seen = new Dictionary<SceneObject, (float at, Vector3 where)>();
        var diedAt = new Dictionary<SceneObject, float>();
        float humveeHit = -1f;
        for (int f = 0; f < 60 * 6; f++)
        {
            e.Step(Frame);
            foreach (var b in Bombs(e)) if (!seen.ContainsKey(b)) seen[b] = (e.Time.Time, b.Transform.Position);
            foreach (var s in soldiers) if (!diedAt.ContainsKey(s) && !s.CompareTag("enemy_soldier")) diedAt[s] = e.Time.Time;
            if (humveeHit < 0f && humvee.is_destroyed) humveeHit = e.Time.Time;
        }

        Assert.Equal(soldiers.Count, diedAt.Count);
        var order = soldiers.Select(s => diedAt[s]).ToList();
        for (int i = 1; i < order.Count; i++) Assert.InRange(order[i] - order[i - 1], 0.09f, 0.12f);
        Assert.True(humveeHit > order[^1], "the vehicles after the soldiers");
        Assert.Equal(soldiers.Count + 1, seen.Count);
        // One bomb on each soldier as he falls, and one on the humvee.
        foreach (var s in soldiers)
            Assert.Contains(seen.Values, b => MathF.Abs(b.at - diedAt[s]) < 0.02f && Vector3.Distance(b.where, s.Transform.Position) < 1f);
        Assert.Contains(seen.Values, b => MathF.Abs(b.at - humveeHit) < 0.02f);
        Assert.Equal(killedBefore + soldiers.Count, GameManager.soldier_killed);
        Assert.Equal(GameManager.soldier_killed.ToString(), hud.enemies_killed_count!.Text);

        // The blasts burn out and go back to the pool; the next strike uses them again.
        e.RunFrames(60 * 4, Frame);
        Assert.Empty(Bombs(e));
        var pooled = seen.Keys.ToHashSet();
        e.Instantiate(walker, env.array_enemy_pos[0], Quaternion.Identity);
        m.Press("air_strike");
        Assert.Equal(0, hud.total_air_strikes);
        e.RunFrames(60 * 3, Frame);
        Assert.Contains(Bombs(e), b => pooled.Contains(b));
    }
}
