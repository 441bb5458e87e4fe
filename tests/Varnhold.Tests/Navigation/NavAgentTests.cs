/*
 * Drives NavAgent through an Engine frame by frame and checks how it walks, stops, turns and
 * reacts to changes of grid, time and scene. Where a grid is used, it is set before
 * SetDestination, because the path is worked out during that call; Step or RunFrames then moves
 * the agent. Agent and ThroughTheGap supply this setup, and WalkToArrival runs a walk to its end
 * while checking each position. xUnit creates a new class instance for each test case, so no
 * agent, grid or clock carries over in _engine.
 */
using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Tests.Navigation.NavMaps;

namespace Varnhold.Tests.Navigation;

public class NavAgentTests
{
    const float Dt = 1f / 60f;
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });

    /// <summary>
    /// The setup callback runs after the defaults, so a test can override the speed of 4 and the
    /// acceleration of 20.
    /// </summary>
    NavAgent Agent(Vector3 at, Action<NavAgent>? setup = null)
    {
        var o = _engine.CreateObject("soldier");
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>(a => { a.Speed = 4f; a.Acceleration = 20f; setup?.Invoke(a); });
    }

    /// <summary>An agent at (1, 1) sent round the wall to (8, 1).</summary>
    NavAgent ThroughTheGap()
    {
        _engine.Navigation.Grid = WallWithGap();
        var agent = Agent(At(1, 1));
        agent.SetDestination(At(8, 1));
        return agent;
    }

    /// <summary>Steps until the agent arrives, asserting each frame that it stands on a walkable cell of the grid.</summary>
    void WalkToArrival(NavAgent agent, int maxFrames = 1200)
    {
        // The caller must have set a grid. The default cap of 1200 frames is 20 seconds, enough
        // for 80 units at speed 4; an agent that gets stuck ends the loop and fails the last
        // assertion instead of hanging the run.
        var grid = _engine.Navigation.Grid!;
        for (int i = 0; i < maxFrames && !agent.HasArrived; i++)
        {
            _engine.Step(Dt);
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"frame {i}: {agent.Transform.Position} is on a blocked cell");
        }
        Assert.True(agent.HasArrived, $"not arrived, at {agent.Transform.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_walks_round_a_wall_through_the_gap_and_stops_at_its_stopping_distance(float stoppingDistance)
    {
        _engine.Navigation.Grid = WallWithGap();
        var agent = Agent(At(1, 1), a => a.StoppingDistance = stoppingDistance);
        var goal = At(8, 1);
        Assert.True(agent.SetDestination(goal));
        // Read before any frame has run: the path is complete as soon as SetDestination returns.
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.False(agent.PathPending);

        WalkToArrival(agent);
        // The last leg is straight and longer than the stopping distance.
        Assert.Equal(Math.Max(stoppingDistance, 0f), Vector3.Distance(agent.Transform.Position, goal), 2);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        // Half a second more must not move the agent at all; the comparison is exact, so creeping
        // or jitter after arrival would fail.
        var rest = agent.Transform.Position;
        _engine.RunFrames(30, Dt);
        Assert.Equal(rest, agent.Transform.Position);
    }

    [Fact]
    public void Remaining_distance_starts_at_the_path_length_and_falls_every_frame_to_zero()
    {
        var agent = ThroughTheGap();
        Assert.Equal(FlatLength(agent.Corners), agent.RemainingDistance, 4);
        _engine.Step(Dt);
        float previous = agent.RemainingDistance;
        while (!agent.HasArrived)
        {
            // Taken before the step, so that a change afterwards shows the agent passed a corner
            // during this frame.
            var target = agent.SteeringTarget;
            _engine.Step(Dt);
            float now = agent.RemainingDistance;
            Assert.True(now < previous, $"remaining went from {previous} to {now}");
            // Between corners the distance covered along the path is the movement shown; round a corner, the chord is shorter.
            if (agent.HasArrived) break;
            // Velocity times Dt is the straight movement of the frame. On one leg it equals the
            // path distance used up; across a corner the path distance is the longer of the two,
            // hence the one-sided check with a small rounding margin.
            if (agent.SteeringTarget == target) Assert.Equal(previous - now, agent.Velocity.Length() * Dt, 4);
            else Assert.True(previous - now >= agent.Velocity.Length() * Dt - 1e-5f);
            previous = now;
        }
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void A_walled_in_destination_takes_the_agent_to_the_nearest_reachable_point()
    {
        _engine.Navigation.Grid = Enclosure();
        var agent = Agent(At(0, 0));
        // A goal that can't be reached still returns true: the agent accepts the partial path, and
        // Destination becomes the point where that path ends, (6, 6) instead of (6, 4).
        Assert.True(agent.SetDestination(At(6, 4)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.Equal(At(6, 6), agent.Destination);
        WalkToArrival(agent);
        Assert.Equal(At(6, 6), agent.Transform.Position);
    }

    [Fact]
    public void A_destination_on_a_grid_with_nowhere_to_stand_is_refused_and_drops_the_old_path()
    {
        _engine.Navigation.Grid = new NavGrid(Vector3.Zero, 1f, 8, 8);
        var agent = Agent(At(1, 1));
        Assert.True(agent.SetDestination(At(6, 6)));
        // The old path was valid on the open grid. Swapping in a grid without a free cell makes
        // the next request fail, and that failure must also clear the old path, or the agent would
        // walk on along it.
        _engine.Navigation.Grid = Parse("###", "###");
        Assert.False(agent.SetDestination(At(2, 1)));
        Assert.False(agent.HasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        var at = agent.Transform.Position;
        _engine.RunFrames(10, Dt);
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void Stopping_holds_the_agent_and_its_path_and_resuming_walks_on_to_the_end()
    {
        var agent = ThroughTheGap();
        // 40 frames are 0.67 seconds, at most 2.7 units at speed 4, while the goal is 7 units away
        // in a straight line, so the agent is stopped in mid-route.
        _engine.RunFrames(40, Dt);
        agent.IsStopped = true;
        var at = agent.Transform.Position;
        float left = agent.RemainingDistance;
        // Copied into an array, so the later comparison is with the corners as they were, not with
        // the agent's own list.
        var corners = agent.Corners.ToArray();

        _engine.RunFrames(60, Dt);
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(left, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(corners, agent.Corners);

        agent.IsStopped = false;
        WalkToArrival(agent);
        Assert.Equal(At(8, 1), agent.Transform.Position);
    }

    [Fact]
    public void Resetting_the_path_clears_it_and_the_agent_stands_still()
    {
        var agent = ThroughTheGap();
        _engine.RunFrames(20, Dt);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        // A cleared path is not an arrival, although the remaining distance is 0 in both cases.
        Assert.False(agent.HasArrived);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Empty(agent.Corners);
        var at = agent.Transform.Position;
        _engine.RunFrames(30, Dt);
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_agent_until_time_runs_again()
    {
        var agent = ThroughTheGap();
        _engine.RunFrames(20, Dt);
        _engine.Time.TimeScale = 0f;
        var at = agent.Transform.Position;
        _engine.RunFrames(60, Dt);
        Assert.Equal(at, agent.Transform.Position);

        _engine.Time.TimeScale = 1f;
        // One frame is enough, because the comparison below is exact and any movement counts.
        _engine.Step(Dt);
        Assert.NotEqual(at, agent.Transform.Position);
    }

    public enum SwitchOff { Disabled, ObjectDeactivated, Destroyed }

    [Theory]
    [InlineData(SwitchOff.Disabled)]
    [InlineData(SwitchOff.ObjectDeactivated)]
    [InlineData(SwitchOff.Destroyed)]
    public void A_switched_off_agent_stops_moving_and_leaves_the_active_agents(SwitchOff how)
    {
        var agent = ThroughTheGap();
        _engine.RunFrames(20, Dt);
        Assert.Contains(agent, _engine.Navigation.Agents);

        switch (how)
        {
            case SwitchOff.Disabled: agent.Enabled = false; break;
            case SwitchOff.ObjectDeactivated: agent.SceneObject.SetActive(false); break;
            case SwitchOff.Destroyed: _engine.Destroy(agent.SceneObject); _engine.Step(Dt); break; // gone at the end of the frame
        }
        // Read after the switch, since the destroyed case runs one more frame, in which the agent
        // may still move before it is removed.
        var at = agent.Transform.Position;
        _engine.RunFrames(60, Dt);
        Assert.Equal(at, agent.Transform.Position);
        Assert.DoesNotContain(agent, _engine.Navigation.Agents);
        // A destroyed agent refuses new destinations and can't be switched on again, so this case
        // ends here.
        if (how == SwitchOff.Destroyed) { Assert.False(agent.SetDestination(At(8, 8))); return; }

        // Switched on again, it goes on along the path it kept.
        if (how == SwitchOff.Disabled) agent.Enabled = true; else agent.SceneObject.SetActive(true);
        WalkToArrival(agent);
    }

    [Fact]
    public void Agent_keeps_to_the_ground_height_on_a_slope()
    {
        // The plane climbs 0.3 along x and 0.1 along z, about 17.5° in all. Being flat, it is
        // matched by heights blended between cell centres, which allows the check to three
        // decimals below.
        static float Ground(float x, float z) => 0.3f * x + 0.1f * z + 2f;
        var grid = _engine.Navigation.Bake(
            new NavBuildSettings { Origin = Vector3.Zero, CellSize = 0.5f, Width = 40, Depth = 40, AgentRadius = 0.4f },
            Ground, []);
        // Starts far above the ground, which is at 2.4 here. The first frame brings the agent down
        // and goes unchecked; from then on each height is compared.
        var agent = Agent(new Vector3(1f, 50f, 1f));
        agent.SetDestination(new Vector3(18f, 0f, 15f));
        _engine.Step(Dt);
        // The walk is about 22 units, or 5.5 seconds at speed 4; 600 frames allow 10.
        for (int i = 0; i < 600 && !agent.HasArrived; i++)
        {
            _engine.Step(Dt);
            var p = agent.Transform.Position;
            Assert.Equal(Ground(p.X, p.Z), p.Y, 3);
        }
        Assert.True(agent.HasArrived);
        Assert.Same(grid, _engine.Navigation.Grid);
    }

    [Fact]
    public void Agent_turns_towards_where_it_walks_at_its_angular_speed()
    {
        _engine.Navigation.Grid = new NavGrid(Vector3.Zero, 1f, 20, 20);
        var agent = Agent(At(2, 2), a => { a.AngularSpeed = 90f; a.Speed = 1f; });
        agent.SetDestination(At(18, 2)); // along +x; the agent faces +z
        _engine.Step(0.1f); // first frame: turns 9°
        Assert.Equal(81f, MathX.Angle(agent.Transform.Forward, MathX.Right), 1);
        // Ten more frames could turn it 90° while 81° are left, so an angle of 0 also shows that
        // the turn stops at the walking direction and does not overshoot.
        _engine.RunFrames(10, 0.1f);
        Assert.Equal(0f, MathX.Angle(agent.Transform.Forward, MathX.Right), 1);

        var still = Agent(At(2, 5), a => a.UpdateRotation = false);
        still.SetDestination(At(18, 5));
        _engine.RunFrames(10, 0.1f);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
    }

    [Fact]
    public void Agent_speeds_up_at_its_acceleration_up_to_its_speed_or_goes_at_full_speed_without_one()
    {
        // The goals lie 57 units off, so the ten frames of 0.1 seconds below, at most 5 units at
        // speed 5, end long before any braking.
        _engine.Navigation.Grid = new NavGrid(Vector3.Zero, 1f, 60, 4);
        var smooth = Agent(At(1, 1), a => { a.Speed = 5f; a.Acceleration = 10f; });
        var sudden = Agent(At(1, 2), a => { a.Speed = 5f; a.Acceleration = 0f; });
        smooth.SetDestination(At(58, 1));
        sudden.SetDestination(At(58, 2));
        for (int frame = 1; frame <= 10; frame++)
        {
            _engine.Step(0.1f);
            // The expected speed is 1, 2, 3, 4, 5 and then stays at 5. An acceleration of 0 means
            // no ramp, so the other agent has its full speed from the first frame.
            Assert.Equal(Math.Min(5f, 10f * 0.1f * frame), smooth.Velocity.Length(), 3);
            Assert.Equal(5f, sudden.Velocity.Length(), 3);
        }
        // Setting the velocity to zero halts it; it then speeds up again.
        smooth.Velocity = Vector3.Zero;
        Assert.Equal(Vector3.Zero, smooth.Velocity);
        _engine.Step(0.1f);
        Assert.Equal(1f, smooth.Velocity.Length(), 3);

        // It brakes into its stopping point: its last movement is slow, not at its top speed of 5.
        float last = 0f;
        for (int i = 0; i < 2400 && !smooth.HasArrived; i++)
        {
            _engine.Step(Dt);
            // Velocity is zero once the agent has arrived, so the last value above zero is kept as
            // the speed of its final movement.
            if (smooth.Velocity != Vector3.Zero) last = smooth.Velocity.Length();
        }
        Assert.True(smooth.HasArrived);
        Assert.InRange(last, 0.01f, 1f);
        Assert.Equal(At(58, 1), smooth.Transform.Position);
    }

    [Fact]
    public void Without_a_grid_the_agent_walks_straight_at_its_own_height_and_logs_nothing()
    {
        var agent = Agent(new Vector3(0f, 3f, 0f));
        // The goal's height of -10 is replaced by the agent's own 3, which leaves a flat 6-8-10
        // triangle and a distance of exactly 10.
        Assert.True(agent.SetDestination(new Vector3(6f, -10f, 8f)));
        Assert.Equal(new Vector3(6f, 3f, 8f), agent.Destination);
        Assert.Equal(10f, agent.RemainingDistance, 4);
        for (int i = 0; i < 600 && !agent.HasArrived; i++)
        {
            _engine.Step(Dt);
            var p = agent.Transform.Position;
            Assert.Equal(3f, p.Y);
            // On the line from (0, 0) to (6, 8), x / z is 6 / 8, so x * 8 - z * 6 is 0 at each
            // point of it.
            Assert.Equal(0f, p.X * 8f - p.Z * 6f, 3); // on the line
        }
        Assert.Equal(new Vector3(6f, 3f, 8f), agent.Transform.Position);
        Assert.Empty(_engine.Log.Lines);
    }

    [Fact]
    public void Warping_puts_the_agent_on_the_nearest_walkable_ground_and_drops_its_path()
    {
        var grid = Parse(
            "....",
            ".##.",
            "....");
        // A height of its own for cell (1, 0) shows that the warp takes its height from the grid,
        // not from the 9 that is passed in.
        grid.SetHeight(1, 0, 2f);
        _engine.Navigation.Grid = grid;
        var agent = Agent(At(0, 0));
        agent.SetDestination(At(3, 2));
        // The point lies in blocked cell (1, 1). The centre of (1, 0) is 0.8 away, that of (0, 1)
        // about 1.02 and that of (1, 2) 1.2, so (1, 0) wins.
        Assert.True(agent.Warp(new Vector3(1.5f, 9f, 1.3f))); // inside the block
        Assert.Equal(grid.CellCenter(1, 0), agent.Transform.Position);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void A_grid_belongs_to_its_scene_and_is_dropped_when_another_scene_loads()
    {
        var baked = new NavGrid(Vector3.Zero, 1f, 4, 4);
        _engine.Scenes.Register("with_grid", e => e.Navigation.Grid = baked);
        _engine.Scenes.Register("plain", e => e.CreateObject("ground"));
        _engine.Scenes.LoadNow("with_grid");
        Assert.Same(baked, _engine.Navigation.Grid);
        _engine.Scenes.LoadNow("with_grid"); // reloading sets it again
        Assert.Same(baked, _engine.Navigation.Grid);
        // This scene sets no grid, so the null below comes from the loading itself.
        _engine.Scenes.LoadNow("plain");
        Assert.Null(_engine.Navigation.Grid);
    }
}
