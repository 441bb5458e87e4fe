/*
 * Follows one bird at a time through cruising, diving and striking, with the mission scene loaded
 * around it. The BirdTests constructor prepares a cleared, running mission; a test then lays its
 * waypoints, creates the bird and steps the engine while reading the bird's fields. Waypoints must
 * be laid before the bird, which gathers them as it starts. BirdRouteTests builds its own engine
 * instead and flies a bird over the route that the level's environment brings along.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.UI;

namespace Varnhold.Tests.Game;

/// <summary>
/// Birds in the real mission scene: cruising over their waypoints, the dive at the alarm, the slowed
/// kill sequence with its overlay, the strike and the player's death; and containers too small to cruise.
/// </summary>
public class BirdTests
{
    const float Frame = 1f / 60f;
    readonly DebugLog _log = new() { WriteToConsole = false };
    readonly Engine _e;
    readonly SceneObject _player;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own engine and a freshly
    /// reset set of statics. The tests add their own bird and waypoints to this level.
    /// </summary>
    public BirdTests()
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        golden_effect_controller.is_golden_bullet = false;
        _e = new Engine(new EngineOptions { Seed = 5, Log = _log });
        GameEntry.Register(_e, launchProcesses: false);
        GameManager.level_no = 2;
        _e.Scenes.LoadNow(MissionScene.Name);
        _e.RunFrames(2, Frame);
        _e.FindWithTag("enemy_spawner")!.SetActive(false);
        foreach (var s in _e.FindAllWithTag("enemy_soldier")) _e.Destroy(s);
        _e.Step(Frame);
        UiScene.Press(_e, _e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button"), Frame);
        _e.RunFrames(120, Frame);
        _player = _e.FindWithTag("Player")!;
    }

    /// <summary>
    /// The offsets run along the world axes from wherever the player stands, 14 units up, so the
    /// routes do not depend on the map's coordinates.
    /// </summary>
    Vector3 Above(float x, float z) => _player.Transform.Position + new Vector3(x, 14f, z);

    /// <summary>
    /// The step after creation lets the bird start up, so that its speed and waypoint list are
    /// filled before a test reads them.
    /// </summary>
    bird_movement_1 Bird(Vector3 at)
    {
        var o = _e.Instantiate(BirdContent.Bird, at, Quaternion.Identity);
        _e.Step(Frame);
        return o.GetComponent<bird_movement_1>()!;
    }

    [Fact]
    public void A_bird_cruises_from_waypoint_to_waypoint_never_the_container_nor_the_same_twice()
    {
        // The first point places the container and the other three its children. way_points lists
        // all four with the container at index 0, the index that the route must not choose.
        BirdContent.Waypoints(_e, new[] { Above(0, 40), Above(-30, 30), Above(30, 30), Above(0, 70) });
        var bird = Bird(Above(0, 40));
        Assert.InRange(bird.speed, 3.5f, 5f);
        Assert.Equal(4, bird.way_points.Count);

        var visited = new List<int> { bird.current_pt };
        for (int f = 0; f < 60 * 90; f++)
        {
            // Target and position are taken before the step, because the step may already switch
            // to the next waypoint and the old distance would be lost.
            var target = bird.current_target;
            var before = bird.Transform.Position;
            _e.Step(Frame);
            // Right after a distance check the bird is never left aiming at a waypoint it has reached.
            if (bird.frame_counter == 0)
                Assert.True(Vector3.Distance(bird.Transform.Position, bird.current_target) > 3.3f, $"kept waypoint {bird.current_pt} after reaching it");
            if (bird.current_pt != visited[^1])
            {
                // The 0.2 allows for the movement within the step: at 5 units a second the bird
                // covers about 0.08 units in a sixtieth.
                Assert.True(Vector3.Distance(before, target) <= 3.3f + 0.2f, $"left waypoint {visited[^1]} {Vector3.Distance(before, target):0.0} units away");
                visited.Add(bird.current_pt);
            }
        }
        // The list opens with the starting waypoint, so five entries mean at least four changes in
        // ninety seconds.
        Assert.True(visited.Count >= 5, string.Join(",", visited));
        Assert.DoesNotContain(0, visited);
        for (int i = 1; i < visited.Count; i++) Assert.NotEqual(visited[i - 1], visited[i]);
        Assert.True(bird.Transform.Position.Y > _player.Transform.Position.Y + 5f, "the bird stays above the field");
        Assert.True(_e.FindWithTag("Player")!.GetComponent<player_damage_controller>()!.can_damage);
    }

    [Fact]
    public void At_the_alarm_the_bird_dives_slows_the_game_strikes_and_the_player_dies()
    {
        BirdContent.Waypoints(_e, new[] { Above(0, 20), Above(-12, 12), Above(12, 12) });
        var bird = Bird(Above(0, 20));
        var health = _player.GetComponent<player_damage_controller>()!;
        var look = _player.GetComponent<MouseLook>()!;
        var overlay = _e.FindWithTag("enemy_effect_controller")!.GetComponent<enemy_effect_controller>()!.fade_in_object!;
        Assert.False(overlay.ActiveSelf);
        // 1.2 / 1.5 gives 0.8 s, the time that the strike is measured against further down.
        Assert.True(Math.Abs(bird.kill_duration - 1.2f / 1.5f) < 1e-4f, "the strike takes its clip's length / 1.5");

        bird.SceneObject.SendMessage("start_shooting");
        // The dive's target is fixed at the alarm, so the camera position is kept here and the
        // later distances are measured from it.
        var camera = Camera.Main(_e)!.Transform.Position;
        Assert.True(bird.attack_mode);
        Assert.Equal(camera, bird.final_target);
        // A second alarm must not disturb a dive under way, so the clip number is read after it.
        bird.SceneObject.SendMessage("start_shooting");
        Assert.Equal(2, bird.animation_number);

        // The three loops share this counter, so their limits are not separate: if the dive takes
        // 600 steps, the fade has 1200 of its 1800 left. A loop that runs out fails at the
        // assertion after it.
        int f = 0;
        while (!bird.is_effect_called && f++ < 60 * 30) _e.Step(Frame);
        Assert.True(bird.is_effect_called, "the dive reached the player");
        Assert.True(Vector3.Distance(bird.Transform.Position, camera) < 2f);
        _e.Step(Frame);
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal(0.2f, _e.Time.TimeScale);
        Assert.False(look.Enabled);
        var toBird = Vector3.Normalize(bird.Transform.Position - _player.Transform.Position);
        // A dot product above 0.95 means the view is within about 18 degrees of the bird.
        Assert.True(Vector3.Dot(_player.Transform.Forward, toBird) > 0.95f, "the player faces the bird");

        while (!bird.kill_the_player && f++ < 60 * 30) _e.Step(Frame);
        Assert.True(bird.kill_the_player, "the overlay faded in and the strike began");
        // The strike may begin only once the overlay has faded in completely.
        Assert.True(overlay.GetComponent<curve_fadeout>()!.incrementStep >= 1f);
        Assert.False(health.is_player_dead);
        // The strike is timed on the engine's clock and not by counting steps, since the time
        // scale differs from 1 on the way.
        float strikeStart = _e.Time.Time;
        while (!bird.player_killed && f++ < 60 * 60) _e.Step(Frame);
        Assert.True(bird.player_killed);
        Assert.InRange(_e.Time.Time - strikeStart, 0.8f - 0.05f, 0.8f + 0.05f);
        Assert.Equal(1f, _e.Time.TimeScale);
        Assert.True(Vector3.Distance(bird.Transform.Position, camera) < 1e-3f);
        Assert.Equal(4, bird.animation_number);

        // The player's side of "kill_the_player": scratches, then death a moment later.
        var hud = _e.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        Assert.True(hud.scrath_panel!.ActiveSelf);
        // The canvas with the higher sort order is drawn on top, so comparing the parents' orders
        // settles which panel covers which.
        static int Order(SceneObject o) => o.GetComponentInParent<Canvas>()!.SortOrder;
        Assert.True(Order(overlay) < Order(hud.scrath_panel), "the scratches and the results show over the overlay");
        _e.RunFrames(120, Frame);
        Assert.True(health.is_player_dead);
        Assert.Single(_e.FindObjectsOfType<bird_movement_1>());

        // The bird leaves the kill and cruises again; the game is not slowed a second time.
        _e.RunFrames(120, Frame);
        Assert.True(bird.is_moving);
        Assert.Equal(1f, _e.Time.TimeScale);
    }

    /// <summary>
    /// -1 lays no container, 0 a container without children and 1 a container with a single child.
    /// </summary>
    public static TheoryData<int> FewWaypoints => new() { -1, 0, 1 };

    /// <param name="children">−1 for no container at all.</param>
    [Theory, MemberData(nameof(FewWaypoints))]
    public void With_fewer_than_two_waypoints_the_bird_stays_logs_it_and_still_attacks(int children)
    {
        var start = Above(0, 25);
        // One point more than the number of children is needed, because the first becomes the
        // container: a value of 1 gives two points 8 units apart.
        if (children >= 0) BirdContent.Waypoints(_e, Enumerable.Range(0, children + 1).Select(i => Above(8 * i, 25)).ToList());
        var bird = Bird(start);
        _e.RunFrames(60 * 20, Frame);
        Assert.True(_log.Contains(children < 0 ? "Birds Flying Container Could not found" : "Bird_Movement_1 ::: fewer than two waypoints"));
        // Without a container both messages are due, the missing container and the shortage of
        // waypoints.
        if (children < 0) Assert.True(_log.Contains("Bird_Movement_1 ::: fewer than two waypoints"));
        // Flying straight on at 3.5 units a second would take the bird 70 units away in these
        // twenty seconds.
        Assert.True(Vector3.Distance(bird.Transform.Position, start) < 20f, "the bird stays near where it was");
        if (children == 1) Assert.Equal(1, bird.current_pt);

        bird.SceneObject.SendMessage("start_shooting");
        for (int f = 0; f < 60 * 60 && !bird.player_killed; f++) _e.Step(Frame);
        Assert.True(bird.player_killed);
    }

    [Fact]
    public void During_a_golden_bullet_shot_the_bird_neither_moves_nor_changes_clips()
    {
        BirdContent.Waypoints(_e, new[] { Above(0, 20), Above(-12, 12), Above(12, 12) });
        var bird = Bird(Above(0, 20));
        bird.SceneObject.SendMessage("start_shooting");
        golden_effect_controller.is_golden_bullet = true;
        var at = bird.Transform.Position;
        // Stopping the clip by hand makes a restart visible: nothing may play while the golden
        // shot lasts, and one step after it the dive clip must run again.
        bird.anim!.Stop();
        _e.RunFrames(60, Frame);
        // The flag is static, so it is cleared before the assertions; a failure then does not
        // leave it set for the next test.
        golden_effect_controller.is_golden_bullet = false;
        Assert.Equal(at, bird.Transform.Position);
        Assert.False(bird.anim.IsPlaying());
        _e.Step(Frame);
        Assert.True(bird.anim.IsPlaying(BirdContent.Dive));
    }
}

/// <summary>The birds' routes the environments carry: the desert and the forest have them.</summary>
public class BirdRouteTests
{
    /// <summary>
    /// Each row gives a level, the range its cruising speed is drawn from and its fixed chasing
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(1, 3f, 4.5f, 4.5f)]
    [InlineData(3, 3.5f, 5f, 5f)]
    public void A_bird_in_the_environment_cruises_its_route_above_the_ground_at_its_speeds(int level, float slow, float fast, float chase)
    {
        GameManager.ResetStatics();
        game_starter.ResetStatics();
        game_data.SetInstance(null);
        golden_effect_controller.is_golden_bullet = false;
        var e = new Engine(new EngineOptions { Seed = 3, Log = new DebugLog { WriteToConsole = false } });
        GameEntry.Register(e, launchProcesses: false);
        GameManager.level_no = level;
        e.Scenes.LoadNow(MissionScene.Name);
        e.RunFrames(2, 1f / 60f);
        UiScene.Press(e, e.FindObjectsOfType<UIButton>().First(b => b.Name == "start_button"), 1f / 60f);
        e.FindWithTag("enemy_spawner")!.SetActive(false);
        var container = e.FindWithTag("bird_moving_container");
        Assert.NotNull(container);
        Assert.True(container!.Transform.ChildCount >= 2);

        var bird = e.Instantiate(BirdContent.Bird, container.Transform.Position, Quaternion.Identity).GetComponent<bird_movement_1>()!;
        e.Step(1f / 60f);
        Assert.InRange(bird.speed, slow, fast);
        Assert.Equal(chase, bird.chasing_speed);
        var env = e.FindWithTag("env")!.GetComponent<array_start_pos>()!;
        // A set counts different waypoints and not visits, so a bird shuttling between two of them
        // would fail however long it flew.
        var seen = new HashSet<int>();
        float lowest = float.MaxValue;
        for (int f = 0; f < 60 * 120; f++)
        {
            e.Step(1f / 60f);
            seen.Add(bird.current_pt);
            // The height is taken at each step relative to the player's start, so even a brief dip
            // between waypoints is caught.
            lowest = MathF.Min(lowest, bird.Transform.Position.Y - env.player_start_pos.Y);
        }
        Assert.True(seen.Count >= 3, $"visited {string.Join(",", seen)}");
        Assert.True(lowest > 5f, $"dipped to {lowest:0.0} m over the player");
    }
}
