/*
 * Tests enemy_spawner on a bare Engine, with recording objects as its soldiers, helicopters and
 * humvees. Build lays out the tagged objects the spawner needs, then adds the spawner with
 * per-level lists whose entry 1 holds the test's numbers. The templates put what they create into
 * three lists, so a test steps frames, retags soldiers with KillAll to let the next wave come, and
 * counts what arrived. GameManager keeps its state in statics, so the constructor resets it before
 * each test.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

/// <summary>
/// The spawner cannot know this type, so it reaches these methods by name and renaming one breaks
/// the tests. Both id methods write the same field, which lets soldiers and vehicles be read alike.
/// </summary>
public class SpawnRecorder : Component
{
    /// <summary>
    /// Spawn ids start at 0, so -1 marks that none has arrived; OnFirstFrame relies on that.
    /// </summary>
    public int SpawnId = -1;
    public bool Shooting;
    public bool IdBeforeFirstFrame;
    public void start_shooting() => Shooting = true;
    public void my_spawn_id(int id) => SpawnId = id;
    public void set_spawn_id(int id) => SpawnId = id;
    protected internal override void OnFirstFrame() => IdBeforeFirstFrame = SpawnId >= 0;
}

public class WaveRadio : Component
{
    public int Waves;
    public void play_wave_sound() => Waves++;
}

public class SpawnerTests
{
    readonly DebugLog _log = new() { WriteToConsole = false };
    readonly Engine _engine;
    readonly List<SceneObject> _soldiers = new();
    readonly List<SceneObject> _helis = new();
    readonly List<SceneObject> _humvees = new();
    const int Level = 1;

    /// <summary>
    /// xUnit builds a new instance for each test, so the engine and lists start fresh, but the
    /// statics do not. The level is set after the reset so that the reset cannot undo it.
    /// </summary>
    public SpawnerTests()
    {
        _engine = new Engine(new EngineOptions { Seed = 5, Log = _log });
        GameManager.ResetStatics();
        GameManager.level_no = Level;
    }

    /// <summary>
    /// The factory runs once per object created and adds it to the list. Entries are not removed,
    /// so a list's count is the total ever brought in, dead ones included.
    /// </summary>
    Template Recorder(string tag, List<SceneObject> into) => new(tag, e =>
    {
        var o = e.CreateObject(tag);
        o.Tag = tag;
        o.AddComponent<SpawnRecorder>();
        into.Add(o);
        return o;
    });

    /// <summary>
    /// The spawner is added last because it reads the scene and the saved rockets as it is added:
    /// the rocket allowance test checks the results without running a frame. A maxOfWave of 3 gives
    /// waves of exactly two.
    /// </summary>
    enemy_spawner Build(int waves, int helis = 0, int humvees = 0, int minEnemies = 0, int maxOfWave = 15, int spawnPoints = 8, int saved = 0, bool withGui = true)
    {
        _engine.Store.SetInt("saved_missiles", saved);
        var env = _engine.CreateObject("env");
        env.Tag = "env";
        env.AddComponent<array_start_pos>(a => a.array_enemy_pos = Enumerable.Range(0, spawnPoints).Select(i => new Vector3(i, 0, 50)).ToArray());
        foreach (var tag in new[] { "humvee_spawn_pos", "heli_spawn_pos" })
        {
            var p = _engine.CreateObject(tag);
            p.Tag = tag;
            p.AddComponent<class_of_trans>(c => c.trasn = new[] { new Vector3(0, 0, 90), new Vector3(10, 0, 90), new Vector3(20, 0, 90) });
        }
        if (withGui)
        {
            var gui = _engine.CreateObject("gui");
            gui.Tag = "ingamegui";
            gui.AddComponent<InGameGUI>();
        }
        var sp = _engine.CreateObject("spawner");
        sp.Tag = "enemy_spawner";
        return sp.AddComponent<enemy_spawner>(s =>
        {
            // Indexed by level number, so entry 0 is filler and entry 1 serves Level.
            s.number_of_waves = new[] { 0, waves };
            s.number_of_helis = new[] { 0, helis };
            s.number_of_humvees = new[] { 0, humvees };
            s.max_number_of_waves = new[] { 0, maxOfWave };
            s.min_enemies = minEnemies;
            s.enemy_soldier_prefab = Recorder("enemy_soldier", _soldiers);
            s.heli_prefab = Recorder("heli", _helis);
            s.humvee_prefab = Recorder("humvee", _humvees);
        });
    }

    /// <summary>
    /// A soldier counts as alive by its tag, so retagging is enough to free the next wave.
    /// Helicopters and humvees are left as they are.
    /// </summary>
    void KillAll() { foreach (var s in _soldiers) s.Tag = "dead_soldier"; }

    void Frames(int n) => _engine.RunFrames(n);

    [Fact]
    public void Each_wave_starts_again_at_the_first_spawn_point_one_soldier_per_frame()
    {
        var sp = Build(waves: 2, maxOfWave: 3); // waves of exactly 2
        Frames(5);  // four held frames, then the wave is drawn
        Assert.True(sp.can_gen_enemies);
        Frames(1);
        Assert.Single(_soldiers);
        Frames(1);
        Assert.Equal(2, _soldiers.Count);
        Assert.All(_soldiers, s => Assert.True(s.GetComponent<SpawnRecorder>()!.Shooting));
        KillAll();
        // Four frames are enough for the second wave to be drawn and both its soldiers to be
        // placed.
        Frames(4);
        Assert.Equal(new[] { 0, 1, 0, 1 }, _soldiers.Select(s => s.GetComponent<SpawnRecorder>()!.SpawnId));
        // Index 3 is the second soldier of wave two, at point 1, whose x is 1. Had the points run
        // on from wave one, it would stand at x = 3.
        Assert.Equal(new Vector3(1, 0, 50), _soldiers[3].Transform.Position);
        Assert.True(_soldiers[0].GetComponent<SpawnRecorder>()!.IdBeforeFirstFrame);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void Next_wave_waits_until_living_infantry_is_down_to_min_enemies(int minEnemies, int killToRelease)
    {
        var sp = Build(waves: 2, maxOfWave: 3, minEnemies: minEnemies);
        _engine.RunUntil(() => sp.current_wave == 1, 30);
        // Two alive from wave one, plus stand-ins to make five.
        for (int i = 0; i < 3; i++) _engine.CreateObject("extra").Tag = "enemy_soldier";
        Frames(5);
        Assert.False(sp.can_gen_enemies);
        var alive = _engine.FindAllWithTag("enemy_soldier");
        // Despite its name, killToRelease is how many stay alive. With 3, two of the five are
        // retagged and three remain, equal to min_enemies, which is already low enough to release
        // the wave.
        for (int i = 0; i < 5 - killToRelease; i++) alive[i].Tag = "dead_soldier";
        Frames(1);
        Assert.True(sp.can_gen_enemies);
    }

    [Fact]
    public void Wave_sizes_are_clamped_into_two_to_ten()
    {
        var sizes = new List<int>();
        // Two hundred waves keep the spawner from running out before sixty sizes are gathered, and
        // the limit of 15 lets draws pass the upper clamp of 10.
        var sp = Build(waves: 200, maxOfWave: 15);
        for (int i = 0; i < 4000 && sizes.Count < 60; i++)
        {
            bool before = sp.can_gen_enemies;
            _engine.Step(1 / 60f);
            // number_to_generate is sampled only on the frame where can_gen_enemies turns true, so
            // each wave is counted once and at its full size.
            if (!before && sp.can_gen_enemies) sizes.Add(sp.number_to_generate);
            KillAll();
        }
        Assert.All(sizes, n => Assert.InRange(n, 2, 10));
        // The fixed seed makes the draws repeatable, so asking for both ends of the range does not
        // depend on luck.
        Assert.Contains(10, sizes);
        Assert.Contains(2, sizes);
    }

    [Fact]
    public void One_helicopter_per_finished_wave_and_remaining_humvees_after_the_last()
    {
        var sp = Build(waves: 2, helis: 1, humvees: 5, maxOfWave: 3);
        _engine.RunUntil(() => sp.current_wave == 1, 30);
        Assert.Single(_helis);
        Assert.Single(_humvees);
        KillAll();
        _engine.RunUntil(() => sp.current_wave == 2, 30);
        // The single helicopter was used up by wave one, so the second wave adds none, while the
        // four humvees still owed all come at once.
        Assert.Single(_helis);
        Assert.Equal(5, _humvees.Count);
        // First vehicle at a random slot, the next ones at consecutive slots.
        var ids = _humvees.Select(h => h.GetComponent<SpawnRecorder>()!.SpawnId).ToArray();
        // Build gives three vehicle positions, so slots wrap from 2 back to 0: a first slot of 2
        // gives 2, 0, 1, 2, 0.
        for (int i = 1; i < ids.Length; i++) Assert.Equal((ids[i - 1] + 1) % 3, ids[i]);
    }

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(1, 2, 0)]
    [InlineData(1, 0, 3)]
    public void Exactly_the_level_quota_of_vehicles_comes_in(int waves, int helis, int humvees)
    {
        var sp = Build(waves: waves, helis: helis, humvees: humvees, maxOfWave: 3);
        for (int i = 0; i < 300 && !sp.waves_completed; i++) { Frames(1); KillAll(); }
        // The extra frames would bring in any vehicle beyond the quota, which the exact counts
        // below would then catch.
        Frames(30);
        Assert.True(sp.waves_completed);
        Assert.Equal(helis, _helis.Count);
        Assert.Equal(humvees, _humvees.Count);
    }

    [Fact]
    public void Every_wave_is_announced_on_the_radio()
    {
        var voice = _engine.CreateObject("voice");
        voice.Tag = "interactive_sound";
        var radio = voice.AddComponent<WaveRadio>();
        var sp = Build(waves: 3, maxOfWave: 3);
        for (int i = 0; i < 300 && !sp.waves_completed; i++) { Frames(1); KillAll(); }
        Assert.Equal(3, radio.Waves);
    }

    [Fact]
    public void Waves_completed_is_set_when_the_last_wave_closes_with_its_soldiers_alive()
    {
        var sp = Build(waves: 1, maxOfWave: 3);
        _engine.RunUntil(() => _soldiers.Count == 2, 30);
        Assert.False(GameManager.waves_completed);
        // One more frame after the second soldier closes the wave. No soldier has been retagged,
        // so completion means that nothing more will come, not that the field is clear.
        Frames(1);
        Assert.True(GameManager.waves_completed);
        Assert.Equal(2, _engine.CountWithTag("enemy_soldier"));
    }

    [Fact]
    public void Level_without_waves_finishes_on_its_first_tick()
    {
        Build(waves: 0, helis: 2);
        Frames(1);
        Assert.True(GameManager.waves_completed);
        // Vehicles come with finished waves, so a level with no waves brings none even though two
        // helicopters are listed.
        Assert.Empty(_helis);
    }

    [Fact]
    public void Rocket_allowance_counts_vehicles_and_saved_rockets()
    {
        var sp = Build(waves: 1, helis: 2, humvees: 1, saved: 3);
        // Two helicopters, one humvee and three saved rockets make 6.
        Assert.Equal(6, enemy_spawner.max_rockets);
        Assert.Equal(3, sp.gui_script!.total_level_rockets);
    }

    [Theory]
    [InlineData(2)] // just past the lists' end
    [InlineData(7)]
    public void Level_outside_the_lists_falls_back_and_logs(int level)
    {
        // Build fills entries 0 and 1 only, so level 2 is the first index out of range. It must be
        // set before Build, which adds the spawner.
        GameManager.level_no = level;
        var sp = Build(waves: 1, withGui: false);
        Frames(1);
        Assert.Equal(3, enemy_spawner.max_rockets);
        Assert.True(_log.Contains("problem is with the level number and array in enemy_spawner"));
        Assert.True(_log.Contains("enemy spawner::: issue in finding ingamegui script"));
        Assert.True(_log.Contains("maximum number of waves is not defined in aray"));
        // The fallback draws its own limit of 10 to 14 instead of using the 15 that Build listed.
        Assert.InRange(sp.max_of_wave, 10, 14);
    }
}
