/*
 * Drives the `SoldierAnimator.Walker` controller on a bare rig, with no movement component, by
 * setting the bools that movement would set. Each test sets parameters, steps the engine until a
 * state or tag appears, and then sets the next ones, so the order of the `Set` calls is the story
 * being tested. The constructor leaves the animator one step old, in its walking state. `Tag` and
 * `State` read the base layer afresh on each use, which lets the conditions given to `RunUntil`
 * follow the animator.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Soldiers;

/// <summary>The walking soldier's animator driven by its parameters alone, as its movement drives them.</summary>
public class WalkerAnimatorTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 4, Log = new DebugLog { WriteToConsole = false } });
    readonly Animator _anim;

    public WalkerAnimatorTests()
    {
        var body = SoldierRigBuilder.Build(_engine, null, 0);
        _anim = body.AddComponent<Animator>(a => a.Controller = SoldierAnimator.Walker);
        // One step is run so that the animator has entered its first state before a test reads it.
        _engine.Step(1 / 60f);
    }

    string Tag => _anim.GetCurrentState(0).Tag;
    string State => _anim.GetCurrentState(0).Name;

    /// <summary>
    /// All the pairs are applied before the next step, so the animator sees them as one change and
    /// not as a sequence.
    /// </summary>
    void Set(params (string name, bool value)[] ps) { foreach (var (n, v) in ps) _anim.SetBool(n, v); }

    /// <summary>
    /// Turns seconds into a frame budget at 60 frames a second, so 1 second allows 60 frames. The
    /// result tells whether the condition came true in time; where a test ignores it, a later
    /// assertion has to catch the failure.
    /// </summary>
    bool RunUntil(Func<bool> condition, float seconds = 10f) => _engine.RunUntil(condition, (int)(seconds * 60));

    [Fact]
    public void Controller_has_every_movement_parameter_and_the_tags_it_watches()
    {
        var c = SoldierAnimator.Walker;
        foreach (var p in new[] { "idle_look", "look_here_there", "scared_run", "after_fire_simple_run", "crouch", "one_frame", "idle_pillar", "after_pillar_run", "start_fire_for_pillar", "dead" })
            Assert.Equal(AnimatorParameterType.Bool, c.FindParameter(p)?.Type);
        var tags = c.BaseLayer.States.Select(s => s.Tag).ToHashSet();
        // The first argument is the required subset, so the controller may have further tags.
        Assert.Superset(new HashSet<string> { "idle_look_tag", "look_here_there_tag", "idle_for_pillar", "firing_stand_tag" }, tags);
        Assert.Equal("walk", State);
    }

    [Theory]
    [InlineData("look_here_there", "look_here_there_tag")]
    [InlineData("idle_look", "idle_look_tag")]
    public void Look_is_a_one_shot_whose_end_is_seen_and_that_does_not_restart_before_its_parameter_clears(string param, string tag)
    {
        Set((param, true));
        Assert.True(RunUntil(() => Tag == tag, 1f));
        Assert.True(RunUntil(() => Tag != tag, 6f), "the look should end by itself");
        // The movement clears the parameter a frame later; in between the look must not start again.
        _engine.RunFrames(3);
        Assert.NotEqual(tag, Tag);
        Set((param, false));
        Assert.True(RunUntil(() => State == "walk", 1f));
    }

    [Theory]
    [InlineData(false, false, "fire_stand")]
    [InlineData(true, false, "crouch_fire")]
    [InlineData(false, true, "pillar_idle")]
    public void Arrival_after_the_alarm_run_picks_the_stand_of_the_position(bool blocker, bool pillar, string expected)
    {
        Set(("scared_run", true));
        Assert.True(RunUntil(() => State == "scared_run", 1f));
        // Low cover sets `crouch` and `one_frame` together, a pillar sets only `idle_pillar`, and
        // with none of them the soldier takes the plain stand.
        Set(("scared_run", false), ("after_fire_simple_run", false), ("crouch", blocker), ("one_frame", blocker), ("idle_pillar", pillar));
        Assert.True(RunUntil(() => State == expected, 1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_at_a_firing_position_goes_in_and_out_of_the_firing_stand_over_and_over(bool blocker)
    {
        Set(("scared_run", true));
        RunUntil(() => State == "scared_run", 1f);
        Set(("scared_run", false), ("crouch", blocker));
        int exits = 0;
        bool inStand = false;
        // The limit of 2400 frames leaves an average of 120 frames for each of the 20 exits, and
        // ends the loop if the animator gets stuck.
        for (int frame = 0; frame < 60 * 40 && exits < 20; frame++)
        {
            _engine.Step(1 / 60f);
            bool now = Tag == "firing_stand_tag";
            // An exit is the frame on which the tag is gone after being present on the previous
            // one, so a long stay outside the stand counts once.
            if (inStand && !now)
            {
                exits++;
                // As the movement does at every exit; it sets it again on its next arrival check.
                Set(("crouch", false));
            }
            // Only frames divisible by five count as arrival checks, so `crouch` can be off for a
            // few frames: cleared at frame 101, it returns at 105.
            if (!now && blocker && frame % 5 == 0) Set(("crouch", true));
            inStand = now;
        }
        // The loop also ends on its frame limit, so this is what detects a soldier that stopped
        // cycling.
        Assert.Equal(20, exits);
        Assert.Contains(State, blocker ? new[] { "crouch_fire", "crouch_aim" } : new[] { "fire_stand", "fire_stand_aim" });
    }

    [Fact]
    public void Leaving_a_firing_position_runs_and_the_pillar_run_ends_in_the_firing_stand()
    {
        Set(("scared_run", true));
        RunUntil(() => State == "scared_run", 1f);
        Set(("scared_run", false), ("idle_pillar", true));
        Assert.True(RunUntil(() => Tag == "idle_for_pillar", 1f));
        Set(("idle_pillar", false), ("after_pillar_run", true));
        Assert.True(RunUntil(() => State == "pillar_run", 1f));
        Set(("after_pillar_run", false), ("start_fire_for_pillar", true), ("one_frame", true));
        Assert.True(RunUntil(() => Tag == "firing_stand_tag", 1f));
        Assert.True(RunUntil(() => Tag != "firing_stand_tag", 2f));
        // `after_fire_simple_run` leads to the `scared_run` state although the parameter of that
        // name is off.
        Set(("one_frame", false), ("start_fire_for_pillar", false), ("after_fire_simple_run", true));
        Assert.True(RunUntil(() => State == "scared_run", 1f));
    }

    [Fact]
    public void Idle_pillar_left_set_by_a_later_pillar_does_not_hold_the_soldier_at_a_plain_position()
    {
        // A later pillar: no run, the soldier waits there and leaves with "idle_pillar" still set.
        Set(("scared_run", true));
        RunUntil(() => State == "scared_run", 1f);
        Set(("scared_run", false), ("idle_pillar", true));
        RunUntil(() => Tag == "idle_for_pillar", 1f);
        // With `idle_pillar` still on, the same run parameter leads to `run_past_pillar` instead
        // of `scared_run`.
        Set(("after_fire_simple_run", true));
        Assert.True(RunUntil(() => State == "run_past_pillar", 1f));
        // Arrival at a plain position.
        Set(("after_fire_simple_run", false), ("scared_run", false));
        Assert.True(RunUntil(() => Tag == "firing_stand_tag", 1f));
    }

    [Theory]
    [InlineData("walk")]
    [InlineData("scared_run")]
    [InlineData("fire_stand")]
    [InlineData("pillar_idle")]
    public void Death_comes_from_any_state_and_has_no_way_out(string from)
    {
        // Jumps straight to the starting state, so each case does not depend on the transitions
        // that normally lead there.
        _anim.Play(from);
        _engine.Step(1 / 60f);
        Set(("dead", true));
        Assert.True(RunUntil(() => State == "death", 1f));
        // Turns on every listed bool except `dead`, so that any transition leading out of death on
        // one of them would show within the 240 frames.
        foreach (var p in SoldierAnimator.BoolParameters) _anim.SetBool(p, p != "dead");
        _anim.SetBool("dead", false);
        _engine.RunFrames(240);
        Assert.Equal("death", State);
    }

    [Fact]
    public void Gait_clips_play_at_the_soldier_s_ground_speed()
    {
        // The state's speed is the ground speed divided by the clip's own walking speed: twice
        // `WalkSpeed` gives 2.
        _anim.SetFloat(SoldierAnimator.MoveSpeed, SoldierClips.WalkSpeed * 2f);
        _engine.Step(1 / 60f);
        Assert.Equal(2f, _anim.GetCurrentState(0).Speed, 3);
    }
}
