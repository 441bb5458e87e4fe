/*
 * Plays whole missions in steps of a sixtieth of a second and checks how the flock sends its birds
 * at the player. The scene tests start with Mission, which builds a fresh engine, loads the level
 * and fills _e and _player; the Flock, Rifle, Health and Marker shortcuts read the live scene
 * through these two and cannot work before it. Time passes only when a test steps the engine,
 * directly or through Run and RunUntil, so a state is read exactly where a test stops. The usual
 * path is alarm, wait for the flock to name an attacker, move that bird, then shoot it, leave it
 * or end the mission.
 */
using System.Numerics;
using System.Text.Json;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Game;

/// <summary>
/// The birds a level places, in the real mission scene: asleep until the rifle's first hit, then one
/// dive at a time, marked on screen; the real rifle brings a diver down, also in its slowed last
/// moment; one left alone strikes the player dead; a decided fight calls them off.
/// </summary>
public class BirdFlockTests
{
    const float Frame = 1f / 60f;
    Engine _e = null!;
    SceneObject _player = null!;

    /// <summary>
    /// Static state outlives an engine, so it is cleared before the new one is built; otherwise the
    /// last test's singletons or a golden shot would leak in. The level number has to be in place
    /// before the scene loads, because the load places that level's birds. With clearField the
    /// spawner is off and the soldiers are gone, leaving the birds as the danger under test.
    /// </summary>
    void Mission(int level, bool clearField = true)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        bullet_manager.SetInstance(null);
        golden_effect_controller.is_golden_bullet = false;
        _e = new Engine(new EngineOptions { Seed = 4, Log = new DebugLog { WriteToConsole = false } });
        GameEntry.Register(_e, launchProcesses: false);
        GameManager.level_no = level;
        _e.Scenes.LoadNow(MissionScene.Name);
        _e.RunFrames(2, Frame);
        if (clearField)
        {
            _e.FindWithTag("enemy_spawner")!.SetActive(false);
            foreach (var s in _e.FindAllWithTag("enemy_soldier")) _e.Destroy(s);
        }
        _e.Step(Frame);
        UiScene.Press(_e, _e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button"), Frame);
        // 240 frames let four seconds of play pass after the start button before the player is
        // looked up.
        _e.RunFrames(240, Frame);
        _player = _e.FindWithTag("Player")!;
    }

    /// <summary>
    /// The lookup is repeated at each use. On a level without birds no object carries the flock
    /// tag, so this throws instead of returning null.
    /// </summary>
    bird_flock Flock => _e.FindWithTag(BirdContent.FlockTag)!.GetComponent<bird_flock>()!;
    Gun Rifle => _player.GetComponent<GunHanddle>()!.CurrentGun!;
    player_damage_controller Health => _player.GetComponent<player_damage_controller>()!;
    bird_warning Marker => _e.FindObjectOfType<bird_warning>()!;

    /// <summary>
    /// Rounds up to whole frames, so a part frame is still played: 0.41 s is 24.6 frames and runs
    /// 25.
    /// </summary>
    void Run(float seconds) => _e.RunFrames((int)MathF.Ceiling(seconds / Frame), Frame);

    /// <summary>Steps until the condition holds; false if it does not within the game seconds given.</summary>
    bool RunUntil(Func<bool> done, float seconds)
    {
        // The condition is tested before each step, so one that already holds costs no time, and
        // once more after the loop, so a change made by the last step still counts.
        for (int f = 0; f < seconds / Frame; f++)
        {
            if (done()) return true;
            _e.Step(Frame);
        }
        return done();
    }

    /// <summary>Puts the bird on the rifle's line of fire, so its dive runs straight down it.</summary>
    void OnLineOfFire(bird_movement_1 bird, float distance)
    {
        // The camera's forward axis serves as the line of fire, so a test can hit the bird without
        // turning the player.
        var cam = Camera.Main(_e)!.Transform;
        bird.Transform.Position = cam.Position + cam.Forward * distance;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(5, 1)]
    [InlineData(13, 2)]
    public void A_level_flies_the_birds_its_table_gives_over_its_route(int level, int birds)
    {
        // Checking the table first tells a changed level table apart from birds that failed to
        // appear.
        Assert.Equal(birds, LevelData.Get(level).Birds);
        Mission(level);
        var flying = _e.FindAllWithTag(BirdContent.Tag);
        Assert.Equal(birds, flying.Count);
        Assert.Equal(birds > 0, _e.FindWithTag(BirdContent.FlockTag) != null);
        var ground = _e.FindWithTag("env")!.GetComponent<array_start_pos>()!.player_start_pos.Y;
        // With no birds these two checks pass on an empty list; the flock check above is what
        // covers that case.
        Assert.All(flying, b => Assert.True(b.Transform.Position.Y > ground + 5f, "cruising above the field"));
        Assert.All(flying, b => Assert.False(b.GetComponent<bird_movement_1>()!.attack_mode));
    }

    [Fact]
    public void A_level_entry_without_birds_reads_as_none()
    {
        // The text leaves the bird count out, so the property keeps its initial value when the
        // entry is read.
        var entry = JsonSerializer.Deserialize<LevelInfo>("{\"level\": 4, \"environment\": \"desert_outpost\", \"waves\": 2}")!;
        Assert.Equal(0, entry.Birds);
    }

    [Fact]
    public void After_the_first_hit_one_bird_dives_marked_and_left_alone_it_kills_the_player_and_no_other_follows()
    {
        Mission(13);
        var flock = Flock;
        // Twenty quiet seconds show that the birds wait for the alarm and not for a timer.
        Run(20f);
        Assert.DoesNotContain(flock.birds, b => b.attack_mode);
        Assert.All(Marker.corners, c => Assert.False(c.Enabled));

        Rifle.alarm_enemies();
        // The two runs bracket the delay: no dive 0.2 s before first_delay is up, one dive 0.2 s
        // after it.
        Run(flock.first_delay - 0.2f);
        Assert.DoesNotContain(flock.birds, b => b.attack_mode);
        Run(0.4f);
        var diver = Assert.Single(flock.birds, b => b.attack_mode);
        Assert.Same(diver, flock.attacking);
        _e.Step(Frame);
        Assert.All(Marker.corners, c => Assert.True(c.Enabled));

        // A second alarm, from the barrel or another hit, sends no second bird down.
        Rifle.alarm_enemies();
        Assert.True(RunUntil(() => diver.kill_the_player, 60f), "the dive reached the player and the strike began");
        // Diving and striking are counted together, so a second bird in either state fails the
        // test.
        Assert.Single(flock.birds, b => b.attack_mode || b.kill_the_player);
        Assert.True(RunUntil(() => Health.is_player_dead, 10f), "the strike killed the player");
        Assert.True(diver.player_killed);
        Run(2f);
        Assert.Equal(1f, _e.Time.TimeScale);
        // Waits past the gap after which the next bird would be due, to show that a dead player
        // draws no further dive.
        Run(flock.attack_gap + 5f);
        Assert.DoesNotContain(flock.birds, b => b != diver && b.attack_mode);
        Assert.All(Marker.corners, c => Assert.False(c.Enabled));
    }

    [Fact]
    public void A_diving_bird_shot_with_the_rifle_falls_and_the_next_comes_only_after_the_pause()
    {
        Mission(13);
        var flock = Flock;
        Rifle.alarm_enemies();
        Assert.True(RunUntil(() => flock.attacking != null, 10f));
        var first = flock.attacking!;
        OnLineOfFire(first, 25f);
        _e.Step(Frame);
        Rifle.Shoot();
        var down = first.GetComponent<bird_damage>()!;
        Assert.True(down.is_dead, "one round brings a bird down");
        Assert.False(first.SceneObject.CompareTag(BirdContent.Tag));
        float fellFrom = first.Transform.Position.Y;
        Run(1f);
        Assert.True(first.Transform.Position.Y < fellFrom - 1f, "it falls");
        Assert.All(Marker.corners, c => Assert.False(c.Enabled));
        // A bird brought down must not count towards the soldiers killed.
        Assert.Equal(0, GameManager.soldier_killed);

        // One second has passed since the shot, so this stops half a second before the gap ends;
        // the later run of one second ends half a second after it.
        Run(flock.attack_gap - 1.5f);
        Assert.False(SceneObject.Exists(first.SceneObject));
        // The list can still hold the destroyed bird, so its existence is tested before its state
        // is read.
        Assert.DoesNotContain(flock.birds, b => Component.Exists(b) && b.attack_mode);
        Run(1f);
        var second = Assert.Single(flock.birds, b => Component.Exists(b) && b.attack_mode);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Shot_in_its_slowed_last_moment_the_bird_falls_and_the_player_lives_with_view_speed_and_rifle_back()
    {
        Mission(5);
        var flock = Flock;
        var look = _player.GetComponent<MouseLook>()!;
        var overlay = _e.FindWithTag("enemy_effect_controller")!.GetComponent<enemy_effect_controller>()!.fade_in_object!;
        Rifle.alarm_enemies();
        Assert.True(RunUntil(() => flock.attacking != null, 10f));
        var bird = flock.attacking!;
        // Six units leave only a short dive before the slowed moment begins.
        OnLineOfFire(bird, 6f);
        Assert.True(RunUntil(() => bird.is_effect_called, 10f));
        _e.Step(Frame);
        Assert.Equal(0.2f, _e.Time.TimeScale);
        Assert.True(overlay.ActiveInHierarchy);
        Assert.False(look.Enabled);

        // Turned to face the bird, the rifle's cross-hair is on it.
        _e.RunFrames(10, Frame);
        Rifle.Shoot();
        Assert.True(bird.GetComponent<bird_damage>()!.is_dead, "the last-moment shot hit");
        _e.Step(Frame);
        Assert.Equal(1f, _e.Time.TimeScale);
        Assert.False(overlay.ActiveInHierarchy);
        Assert.True(look.Enabled);
        Assert.True(Rifle.SceneObject.ActiveInHierarchy);
        // Five more seconds show that the broken-off strike does not land late.
        Run(5f);
        Assert.False(Health.is_player_dead);
        Assert.False(bird.player_killed);
        Assert.Equal(1f, _e.Time.TimeScale);
    }

    [Fact]
    public void When_the_mission_is_decided_a_bird_in_its_kill_sequence_breaks_off()
    {
        Mission(5);
        var flock = Flock;
        Rifle.alarm_enemies();
        Assert.True(RunUntil(() => flock.attacking != null, 10f));
        var bird = flock.attacking!;
        OnLineOfFire(bird, 6f);
        Assert.True(RunUntil(() => bird.is_effect_called, 10f));
        // The last enemy is down: the mission manager calls the end.
        var manager = _e.FindWithTag("ingamegui")!.GetComponent<GameManager>()!;
        manager.is_game_status = true;
        manager.call_game_end();
        _e.Step(Frame);
        Assert.False(bird.attack_mode);
        Assert.True(bird.is_moving);
        // Ten seconds give a kill sequence that was not really cancelled ample time to finish and
        // show itself.
        Run(10f);
        Assert.False(bird.player_killed);
        Assert.False(Health.is_player_dead);
        Assert.False(_e.FindWithTag("enemy_effect_controller")!.GetComponent<enemy_effect_controller>()!.fade_in_object!.ActiveInHierarchy);
    }
}
