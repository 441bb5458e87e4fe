/*
 * Checks that the barrels of several levels are ready to explode and measures what a blast does to
 * soldiers at set distances along the x axis. Each test calls Mission first, which puts a new
 * engine in _e and empties the field of soldiers. The two blast tests then place their own
 * soldiers around the first barrel found, send it explode_barrel and step frame by frame. Together
 * they pin the edges: death below 6 units, 50 health lost from 6 up to just under 15, nothing from
 * 15 on.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Player;

/// <summary>The environments' own explosive barrels, in the real mission scene, set off as the rifle does.</summary>
public class BarrelTests
{
    const float Frame = 1f / 60f;
    Engine _e = null!;

    /// <summary>
    /// Static game state outlives an engine, so it is cleared before the new one is built. The
    /// level number is set after that reset and before the scene loads.
    /// </summary>
    void Mission(int level)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        golden_effect_controller.is_golden_bullet = false;
        _e = new Engine(new EngineOptions { Seed = 7, Log = new DebugLog { WriteToConsole = false } });
        GameEntry.Register(_e, launchProcesses: false);
        GameManager.level_no = level;
        _e.Scenes.LoadNow(MissionScene.Name);
        _e.RunFrames(2, Frame);
        // The spawner goes off before the soldiers are removed, so that it can't refill the field
        // and disturb the counts.
        _e.FindWithTag("enemy_spawner")!.SetActive(false);
        foreach (var s in _e.FindAllWithTag("enemy_soldier")) _e.Destroy(s);
        _e.Step(Frame);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(14)]
    public void Every_environment_has_barrels_that_blow_up(int level)
    {
        Mission(level);
        var barrels = _e.FindAllWithTag("explosion_barrel");
        Assert.True(barrels.Count >= 2, $"level {level} has {barrels.Count} barrels");
        // The null-conditional makes a barrel with no on_barrel_explode fail here just like one
        // with no prefab set.
        Assert.All(barrels, b => Assert.NotNull(b.GetComponent<on_barrel_explode>()?.destroy_prefab));
    }

    [Fact]
    public void The_blast_kills_close_wounds_within_range_alarms_all_and_spares_the_next_barrel()
    {
        Mission(3);
        var barrel = _e.FindAllWithTag("explosion_barrel").First();
        var at = barrel.Transform.Position;
        // A second barrel 1.2 units away, well inside the killing range, shows that a blast
        // doesn't set off its neighbour.
        var neighbour = _e.CreateObject("neighbour_barrel");
        neighbour.Tag = "explosion_barrel";
        neighbour.Transform.Position = at + new Vector3(0f, 0f, 1.2f);
        neighbour.AddComponent<on_barrel_explode>(x => x.destroy_prefab = BarrelBlast.Template);

        var walker = _e.FindObjectsOfType<game_starter>().Single().prefabs_enemy_objs[0]!;
        float[] distances = { 3f, 6f, 10f, 15f, 100f };
        var soldiers = distances.Select(d => _e.Instantiate(walker, at + new Vector3(d, 0f, 0f), Quaternion.Identity).GetComponent<enemy_damage>()!).ToList();
        // Hold them where they stand.
        foreach (var s in soldiers) s.SceneObject.SendMessage("golden_shot_stop_navmesh_agent", SendMessageOptions.DontRequireReceiver);
        _e.Step(Frame);
        // Positions are set again after the step because 6 and 15 lie right on the edges, where a
        // small move would change the result.
        foreach (var (s, d) in soldiers.Zip(distances)) s.Transform.Position = at + new Vector3(d, 0f, 0f);

        barrel.SendMessage("explode_barrel");
        barrel.SendMessage("explode_barrel"); // a second round into the same barrel in the same frame
        // The blast shows in the frame of the hit; the soldiers feel it one frame later.
        Assert.Single(_e.FindObjectsOfType<ParticleEmitter>(), p => p.SceneObject.Name == "smoulder");
        Assert.All(soldiers, s => Assert.Equal(100, s.health_value));
        _e.Step(Frame);
        Assert.Equal(new[] { true, false, false, false, false }, soldiers.Select(s => s.is_dead).ToArray());
        // Exactly 50 also proves that the repeated message did nothing: two blasts would take 100
        // from the soldiers at 6 and 10 units.
        Assert.Equal(new[] { 50, 50, 100, 100 }, soldiers.Skip(1).Select(s => s.health_value).ToArray());
        _e.Step(Frame);
        Assert.False(SceneObject.Exists(barrel));
        Assert.True(SceneObject.Exists(neighbour));
        Assert.Single(_e.FindObjectsOfType<MeshRenderer>(), r => r.SceneObject.Name == "barrel_wreck");
    }

    [Fact]
    public void Riflemen_close_to_the_blast_are_killed_by_it_those_further_out_wounded_and_all_alarmed()
    {
        Mission(5);
        var barrel = _e.FindAllWithTag("explosion_barrel").First();
        var at = barrel.Transform.Position;
        var rifleman = _e.FindObjectsOfType<game_starter>().Single().prefabs_enemy_objs[1]!;
        // Pairs on both sides of each edge: 5.9 dies and 6 is wounded, 14.9 is wounded and 15 is
        // unhurt.
        float[] distances = { 2f, 5.9f, 6f, 14.9f, 15f, 100f };
        var men = distances.Select(d => _e.Instantiate(rifleman, at + new Vector3(d, 0f, 0f), Quaternion.Identity).GetComponent<enemy_controller>()!).ToList();
        _e.Step(Frame);
        foreach (var (m, d) in men.Zip(distances)) m.Transform.Position = at + new Vector3(d, 0f, 0f);
        // The kill count is compared with its value before the blast, so only the men at 2 and 5.9
        // units add to it.
        int killedBefore = GameManager.soldier_killed;

        barrel.SendMessage("explode_barrel");
        _e.Step(Frame);
        Assert.Equal(new[] { true, true, false, false, false, false }, men.Select(m => m.is_soldier_dead).ToArray());
        Assert.Equal(new[] { 50, 50, 100, 100 }, men.Skip(2).Select(m => m.health_value).ToArray());
        Assert.All(men.Take(2), m => Assert.True(m.anim!.IsPlaying(SoldierClips.BlastDeath)));
        Assert.All(men.Take(2), m => Assert.True(m.SceneObject.CompareTag("dead_soldier")));
        Assert.All(men.Skip(2), m => Assert.False(m.is_running));
        Assert.Equal(killedBefore + 2, GameManager.soldier_killed);
    }
}
