/*
 * Pins down how an Animator runs its controller: when parameters move states, how exit times,
 * triggers and blends behave, how layers combine, and what is reported for bad names or broken
 * graphs. Tests build a controller, Attach it to the soldier, set parameters, and then step
 * frames, since state changes take effect in the animation update and not in the setter. Clips
 * mostly hold one fixed yaw, so a bone's angle shows which states and weights produced it. Time
 * moves in quarter seconds, and a newly entered state shows its starting time in the update that
 * enters it.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.Animation;

/// <summary>Sets a parameter in its tick on one chosen frame and notes what the animator reported in every tick.</summary>
public sealed class LookWatcher : Component
{
    /// <summary>
    /// Has to be set while the component is being added, because OnFrame uses it in every tick.
    /// </summary>
    public Animator Anim = null!;
    public int SetOnFrame;
    public readonly List<string> Seen = new();

    protected internal override void OnFrame()
    {
        // The parameter is set before the state is read, so this tick's entry shows whether the
        // setter alone changes the state.
        if (Time.FrameCount == SetOnFrame) Anim.SetBool("idle_look", true);
        Seen.Add(Anim.GetCurrentState().Name);
    }
}

public class AnimatorTests : AnimationFixture
{
    Animator Attach(AnimatorController c) => Soldier.AddComponent<Animator>(a => a.Controller = c);

    /// <summary>Walk and look states of a soldier, switched by "idle_look" without blending.</summary>
    static AnimatorController Wanderer()
    {
        var c = new AnimatorController("wanderer");
        c.AddBool("idle_look");
        c.AddBool("dead");
        // Tags differ from the state names, so a mix-up of the two is noticed. The first state
        // added is the one the layer starts in, and its first transition is the one to the look,
        // which a test below reaches as States[0].Transitions[0].
        var walk = c.BaseLayer.AddState("walk", Yaw("walk", "hips", 0f), "walk_tag");
        var look = c.BaseLayer.AddState("idle_look", Yaw("look", "hips", 30f), "idle_look_tag");
        walk.AddTransition(look).WhenTrue("idle_look");
        look.AddTransition(walk).WhenFalse("idle_look");
        return c;
    }

    [Fact]
    public void Parameters_move_the_state_with_names_tags_and_growing_normalised_time()
    {
        var a = Attach(Wanderer());
        Assert.True(a.GetCurrentState().IsName("walk")); // the default state, before any update

        // The time keeps its whole loops: 10 * 0.25 s over a length of 1 s gives 2.5, not 0.5.
        Frames(10); // 2.5 s of a one-second loop
        var s = a.GetCurrentState();
        Assert.Equal(("walk", "walk_tag", 1f), (s.Name, s.Tag, s.Length));
        Assert.Equal(2.5f, s.NormalizedTime, 4);

        a.SetBool("idle_look", true);
        Assert.True(a.GetCurrentState().IsTag("walk_tag")); // nothing changes before the update
        Frames(1);
        s = a.GetCurrentState();
        Assert.True(s.IsName("idle_look") && s.IsTag("idle_look_tag") && !s.IsTag("walk_tag"));
        // The update that takes the transition leaves the new state at 0; the two updates after it
        // bring it to 0.5.
        Assert.Equal(0f, s.NormalizedTime);
        AssertYaw(30f, Hips);

        Frames(2);
        Assert.Equal(0.5f, a.GetCurrentState().NormalizedTime, 4);
        a.SetBool("idle_look", false);
        Frames(1);
        Assert.Equal("walk", a.GetCurrentState().Name);
        AssertYaw(0f, Hips);
    }

    [Fact]
    public void Parameter_set_in_a_tick_shows_in_the_state_from_the_next_tick_on()
    {
        var a = Attach(Wanderer());
        var w = Soldier.AddComponent<LookWatcher>(x => { x.Anim = a; x.SetOnFrame = 3; });
        Frames(4);
        // The tick runs before the animation update of its frame. The value set in tick 3 is
        // therefore used later in frame 3, and tick 4 is the first to see the new state.
        Assert.Equal(new[] { "walk", "walk", "walk", "idle_look" }, w.Seen);
        // Between frames (after the animation update of frame 3) it had already changed.
    }

    [Theory]
    [InlineData(false, 1f, 4)]    // a one-shot leaves when its exit time is reached: 4 updates of 0.25 s
    [InlineData(true, 0.75f, 3)]  // looping, exit 0.75: leaves at 0.75 in the first loop
    [InlineData(false, 2f, 8)]    // exit time past the end of a one-shot still counts
    public void Exit_time_transition_leaves_when_normalised_time_reaches_it(bool looping, float exitTime, int updatesToLeave)
    {
        var c = new AnimatorController();
        var fire = c.BaseLayer.AddState("shooting_state", Yaw("fire", "hips", 10f, 1f, looping));
        var crouch = c.BaseLayer.AddState("crouch_state", Yaw("crouch", "hips", 20f));
        fire.AddTransition(crouch).WithExitTime(exitTime);
        var a = Attach(c);

        // Stopping one update short and then running one more pins the exact update. With an exit
        // time of 2 the one-shot is still in its state at 1.75 and leaves at 2, so its normalised
        // time has to run on past 1.
        Frames(updatesToLeave - 1);
        Assert.Equal("shooting_state", a.GetCurrentState().Name);
        Frames(1);
        Assert.Equal("crouch_state", a.GetCurrentState().Name);
    }

    [Theory]
    [InlineData(0, 2)] // condition true from the start: waits for the exit time at 0.5
    [InlineData(2, 3)] // set at 0.5, past the exit time in this loop: leaves at the next update
    [InlineData(4, 6)] // set at 1.0, the start of the second loop: waits for 1.5
    public void Exit_time_below_one_with_a_condition_is_reached_again_in_every_loop(int setAfterUpdates, int leavesAfterUpdates)
    {
        var c = new AnimatorController();
        c.AddBool("stop");
        var walk = c.BaseLayer.AddState("walk", Yaw("walk", "hips", 0f));
        var stand = c.BaseLayer.AddState("stand", Yaw("stand", "hips", 5f));
        walk.AddTransition(stand).WhenTrue("stop").WithExitTime(0.5f);
        var a = Attach(c);

        // In the last row 4 updates put walk at 1.0. The next one reaches 1.25, still before the
        // exit point of this loop, and the sixth reaches 1.5 and leaves. A count of 0 runs no
        // frames.
        Frames(setAfterUpdates);
        a.SetBool("stop", true);
        Frames(leavesAfterUpdates - setAfterUpdates - 1);
        Assert.Equal("walk", a.GetCurrentState().Name);
        Frames(1);
        Assert.Equal("stand", a.GetCurrentState().Name);
    }

    [Fact]
    public void A_step_that_jumps_over_the_exit_point_into_the_next_loop_still_leaves()
    {
        var c = new AnimatorController();
        c.AddBool("stop");
        var walk = c.BaseLayer.AddState("walk", Yaw("walk", "hips", 0f));
        var stand = c.BaseLayer.AddState("stand", null);
        walk.AddTransition(stand).WhenTrue("stop").WithExitTime(0.9f);
        var a = Attach(c);
        Frames(2); // normalised 0.5
        a.SetBool("stop", true);
        // The step is 0.25 * 2.4 = 0.6. Looking at the fraction after the step alone, 0.1, would
        // miss the exit point, so the whole stretch from 0.5 to 1.1 has to be tested.
        a.Speed = 2.4f; // the next step goes from 0.5 to 1.1: below 0.9 in its loop, but 0.9 was passed
        Frames(1);
        Assert.Equal("stand", a.GetCurrentState().Name);
    }

    [Fact]
    public void Any_state_transition_cuts_in_from_every_state_and_does_not_restart_its_own()
    {
        var c = Wanderer();
        var die = c.BaseLayer.AddState("die", Yaw("die", "hips", 90f, loop: false), "dead_tag");
        c.BaseLayer.AddAnyStateTransition(die).WhenTrue("dead");
        // A slow blend into the look, to show the any-state transition cutting into it.
        c.BaseLayer.States[0].Transitions[0].WithDuration(1f);
        var a = Attach(c);

        a.SetBool("idle_look", true);
        Frames(2);
        Assert.True(a.IsInTransition(0));
        a.SetBool("dead", true);
        Frames(1);
        Assert.Equal("die", a.GetCurrentState().Name);
        Assert.False(a.IsInTransition(0));
        // "die" was entered at 0, so four updates of 0.25 bring its one-second clip to 1. If the
        // transition fired again while "dead" is true, the time would fall back to 0 each update.
        Frames(4);
        var s = a.GetCurrentState();
        Assert.True(s.IsTag("dead_tag"));
        Assert.Equal(1f, s.NormalizedTime, 4); // not restarted while "dead" stays true
        AssertYaw(90f, Hips);
    }

    [Fact]
    public void Trigger_is_consumed_by_the_one_transition_it_fires_and_waits_until_one_can()
    {
        var c = new AnimatorController();
        c.AddTrigger("shoot");
        c.AddBool("armed");
        var holster = c.BaseLayer.AddState("holster", null);
        var idle = c.BaseLayer.AddState("idle", Yaw("idle", "hips", 0f));
        var fire = c.BaseLayer.AddState("fire", Yaw("fire", "hips", 10f, 0.5f, loop: false));
        holster.AddTransition(idle).WhenTrue("armed");
        idle.AddTransition(fire).WhenTrigger("shoot");
        fire.AddTransition(idle).WithExitTime(1f);
        var a = Attach(c);

        a.SetTrigger("shoot");
        // Holster's one transition asks for "armed", so the trigger stays set over several
        // updates. GetBool reads it without consuming it.
        Frames(3);
        Assert.Equal("holster", a.GetCurrentState().Name); // nothing tests the trigger here
        Assert.True(a.GetBool("shoot"));

        a.SetBool("armed", true);
        Frames(1);
        Assert.Equal("idle", a.GetCurrentState().Name);
        // One update takes one step through the graph here: the first goes from holster to idle,
        // the second uses the waiting trigger to go on to fire.
        Frames(1);
        Assert.Equal("fire", a.GetCurrentState().Name);
        Assert.False(a.GetBool("shoot"));
        // The fire clip lasts 0.5 s, so two updates reach its exit time of 1. Back in idle the
        // trigger is spent, so nothing starts fire again.
        Frames(2);
        Assert.Equal("idle", a.GetCurrentState().Name);
        Frames(4);
        Assert.Equal("idle", a.GetCurrentState().Name); // fired once only

        // A trigger that is reset before the next update leaves no trace.
        a.SetTrigger("shoot");
        a.ResetTrigger("shoot");
        Frames(1);
        Assert.Equal("idle", a.GetCurrentState().Name);
    }

    /// <summary>
    /// The rows with equal values show that Greater and Less are strict. Thresholds are floats for
    /// Int parameters too, and the value is cast to int when it is set.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.15f, 0.2f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.15f, 0.15f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.11f, 0.1f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.11f, 0.2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equal, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equal, 2f, 1f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false)]
    public void Number_conditions_compare_the_parameter_with_the_threshold(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var c = new AnimatorController();
        if (type == AnimatorParameterType.Float) c.AddFloat("p"); else c.AddInt("p");
        // States without a clip are enough here, as the test looks at the state name and not at a
        // pose.
        var from = c.BaseLayer.AddState("from", null);
        from.AddTransition(c.BaseLayer.AddState("to", null)).When("p", mode, threshold);
        var a = Attach(c);
        if (type == AnimatorParameterType.Float) a.SetFloat("p", value); else a.SetInteger("p", (int)value);
        Frames(1);
        Assert.Equal(moves ? "to" : "from", a.GetCurrentState().Name);
    }

    [Theory]
    [InlineData(true)]  // blend started by CrossFade
    [InlineData(false)] // blend of a transition with a duration
    public void Blend_moves_a_bone_between_the_two_poses_by_elapsed_over_duration(bool crossFade)
    {
        var c = new AnimatorController();
        c.AddBool("turn");
        var a0 = c.BaseLayer.AddState("ahead", Yaw("ahead", "hips/spine", 0f));
        var a90 = c.BaseLayer.AddState("aside", Yaw("aside", "hips/spine", 90f));
        a0.AddTransition(a90).WhenTrue("turn").WithDuration(1f);
        var a = Attach(c);
        Frames(1);

        if (crossFade) a.CrossFade("aside", 1f); else a.SetBool("turn", true);
        // Unlike a fade of AnimationPlayer, this blend shows 0 after its first update. Two more
        // updates make 0.5 of its 1 s, which is 45 of 90 degrees, and two after that complete it.
        Frames(1); // the blend starts at 0 in this update
        Assert.True(a.IsInTransition());
        AssertYaw(0f, Spine);
        Frames(2);
        AssertYaw(45f, Spine);
        // The state being left stays the current one until the blend is complete; the target is
        // reported as the next state.
        Assert.Equal(("ahead", "aside"), (a.GetCurrentState().Name, a.GetNextState().Name));
        Frames(2);
        Assert.False(a.IsInTransition());
        Assert.Equal("aside", a.GetCurrentState().Name);
        AssertYaw(90f, Spine);
    }

    [Fact]
    public void Play_switches_at_the_next_update_to_the_asked_normalised_time()
    {
        var a = Attach(Wanderer());
        // The arguments are state, layer and normalised time. The update that switches does not
        // add its own step, so the time reads exactly 0.5 afterwards and not 0.75.
        a.Play("idle_look", 0, 0.5f);
        Assert.Equal("walk", a.GetCurrentState().Name);
        Frames(1);
        var s = a.GetCurrentState();
        Assert.Equal(("idle_look", 0.5f), (s.Name, s.NormalizedTime));
        AssertYaw(30f, Hips);
    }

    [Fact]
    public void Upper_layer_blends_over_masked_bones_by_its_weight()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("base", new ClipBuilder("base", 1f).Loop()
            .Rotate("hips", (0f, System.Numerics.Vector3.Zero))
            .Rotate("hips/spine", (0f, System.Numerics.Vector3.Zero)).Build());
        // The mask names the spine, which lets in the spine and the head below it but not the
        // hips. At weight 0.5 the spine goes halfway from the base layer's 0 to 90, which is 45.
        // The head has no base animation, so it goes halfway from its rest pose to 60, which is
        // 30.
        var upper = c.AddLayer("upper", 0.5f, new[] { "hips/spine" });
        upper.AddState("aim", new ClipBuilder("aim", 1f).Loop()
            .Rotate("hips", (0f, new System.Numerics.Vector3(0, 90, 0)))       // outside the mask
            .Rotate("hips/spine", (0f, new System.Numerics.Vector3(0, 90, 0)))
            .Rotate("hips/spine/head", (0f, new System.Numerics.Vector3(0, 60, 0))).Build());
        var a = Attach(c);

        Frames(1);
        AssertYaw(0f, Hips);
        AssertYaw(45f, Spine);
        AssertYaw(30f, Head); // below a masked path counts as masked in
        a.SetLayerWeight(a.GetLayerIndex("upper"), 1f);
        Frames(1);
        AssertYaw(90f, Spine);
        // The base layer does not animate the head, so nothing would overwrite the last aimed pose
        // if a layer at weight 0 were simply skipped. The bone has to be put back to rest.
        a.SetLayerWeight(1, 0f);
        Frames(1);
        AssertYaw(0f, Spine);
        AssertYaw(0f, Head); // back to its rest pose
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(2f, 1f, 1f, 1f, 2f)]    // state speed
    [InlineData(1f, 0.5f, 1f, 1f, 0.5f)] // speed parameter
    [InlineData(1f, 1f, 0f, 1f, 0f)]    // whole animator stopped
    [InlineData(1f, 1f, 1f, 0f, 0f)]    // game paused
    [InlineData(1f, 1f, 2f, 0.5f, 1f)]  // scaled game time
    public void Normalised_time_follows_state_speed_parameter_animator_speed_and_time_scale(float stateSpeed, float parameter, float animatorSpeed, float timeScale, float expected)
    {
        var c = new AnimatorController();
        c.AddFloat("mover_speed", 1f);
        c.BaseLayer.AddState("walk", Yaw("walk", "hips", 0f)).WithSpeed(stateSpeed).WithSpeedParameter("mover_speed");
        var a = Attach(c);
        a.SetFloat("mover_speed", parameter);
        a.Speed = animatorSpeed;
        Engine.Time.TimeScale = timeScale;
        // Four quarter steps are 1 s of unscaled time on a one-second clip, so the result is the
        // product of the four factors. The last row gives 1 * 1 * 2 * 0.5 = 1.
        Frames(4);
        Assert.Equal(expected, a.GetCurrentState().NormalizedTime, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivation_returns_parameters_and_states_to_their_defaults_unless_kept(bool keep)
    {
        var a = Attach(Wanderer());
        a.KeepStateOnDisable = keep;
        a.SetBool("idle_look", true);
        // The first update enters the look at 0 and the second brings it to 0.25. The three frames
        // run while the object is off must not add to that.
        Frames(2);
        Soldier.SetActive(false);
        Frames(3);
        Soldier.SetActive(true);
        Assert.Equal(keep, a.GetBool("idle_look"));
        Assert.Equal(keep ? "idle_look" : "walk", a.GetCurrentState().Name);
        Assert.Equal(keep ? 0.25f : 0f, a.GetCurrentState().NormalizedTime, 4);
    }

    [Fact]
    public void Missing_or_mistyped_parameters_and_states_warn_once_each_and_change_nothing()
    {
        var a = Attach(Wanderer());
        // Repeating the calls shows that a warning is given once and not per call. SetBool and
        // GetBool on the same missing name also share one.
        for (int i = 0; i < 3; i++)
        {
            a.SetBool("scared_run", true);
            Assert.False(a.GetBool("scared_run"));
            a.SetFloat("idle_look", 1f);
            a.Play("no_such_state");
        }
        // An unknown hash has its own warning, which speaks of an id and not of the name, so it
        // does not add to the count for the name.
        a.SetBool(Animator.StringToHash("scared_run"), true);
        Frames(1);
        Assert.Equal(1, Warnings("\"scared_run\" does not exist"));
        Assert.Equal(1, Warnings("with id"));
        Assert.Equal(1, Warnings("\"idle_look\" is a Bool, not a Float"));
        Assert.Equal(1, Warnings("no state \"no_such_state\""));
        Assert.Equal("walk", a.GetCurrentState().Name);
        Assert.False(a.GetBool("idle_look"));
    }

    [Fact]
    public void Hashed_ids_reach_the_same_parameters_and_states_as_names()
    {
        var a = Attach(Wanderer());
        a.SetBool(Animator.StringToHash("idle_look"), true);
        Frames(1);
        Assert.True(a.GetBool("idle_look"));
        Assert.True(a.GetCurrentState().IsName(Animator.StringToHash("idle_look")));
        Assert.True(a.GetCurrentState().IsTag(Animator.StringToHash("idle_look_tag")));
    }

    [Theory]
    [InlineData("no_param", "unknown parameter")]
    [InlineData("float_cond", "does not apply")]
    [InlineData("bare", "needs a condition or an exit time")]
    public void Broken_graph_is_refused_when_first_used(string fault, string message)
    {
        var c = new AnimatorController();
        c.AddBool("b");
        var s1 = c.BaseLayer.AddState("a", null);
        var t = s1.AddTransition(c.BaseLayer.AddState("b", null));
        // For "bare" neither line applies, which leaves a transition with no condition and no exit
        // time. Building the graph raises nothing in any of the cases; the exception comes out of
        // AddComponent, when the animator takes the controller.
        if (fault == "no_param") t.WhenTrue("missing");
        if (fault == "float_cond") t.WhenGreater("b", 1f);
        var e = Assert.Throws<InvalidOperationException>(() => Attach(c));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Missing_bone_is_reported_once_and_the_others_still_move()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("s", new ClipBuilder("s", 1f).Loop()
            .Rotate("hips/tail", (0f, new System.Numerics.Vector3(0, 50, 0)))
            .Rotate("hips", (0f, new System.Numerics.Vector3(0, 20, 0)))
            .Move("", (0f, new System.Numerics.Vector3(1, 2, 3))).Build());
        Attach(c);
        // Three updates, and still one warning for the missing bone.
        Frames(3);
        Assert.Equal(1, Warnings("\"hips/tail\" not found"));
        AssertYaw(20f, Hips);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), Soldier.Transform.LocalPosition); // "" is the object itself
    }

    [Fact]
    public void Channels_no_clip_animates_are_left_to_game_code()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("turn", new ClipBuilder("turn", 1f).Loop().Rotate("", (0f, new System.Numerics.Vector3(0, 45, 0))).Build());
        Attach(c);
        Frames(1);
        // The clip turns this same object but has no position channel. Position and rotation are
        // separate channels, so the value written here has to survive the next updates while the
        // yaw stays at 45.
        Soldier.Transform.LocalPosition = new System.Numerics.Vector3(5, 0, 2); // its agent walking it
        Frames(2);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 2), Soldier.Transform.LocalPosition);
        AssertYaw(45f, Soldier.Transform);
    }

    [Fact]
    public void A_scene_s_animators_take_their_rest_pose_as_the_scene_was_built_not_as_its_first_frame_left_it()
    {
        // The spine is driven only by a layer at weight 0, so each update puts it back to its rest.
        var c = new AnimatorController();
        c.BaseLayer.AddState("base", Yaw("base", "hips", 0f));
        var upper = c.AddLayer("upper", 0f, new[] { "hips/spine" });
        upper.AddState("aim", Yaw("aim", "hips/spine", 90f));
        // Uses an engine of its own, so that the soldier and his bones are created by the scene's
        // build function and not by the fixture.
        var e = new Engine(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
        Transform? spine = null;
        e.Scenes.Register("field", en =>
        {
            var soldier = en.CreateObject("soldier");
            var hips = en.CreateObject("hips").Transform;
            hips.SetParent(soldier.Transform, false);
            spine = en.CreateObject("spine").Transform;
            spine.SetParent(hips, false);
            soldier.AddComponent<Animator>(a => a.Controller = c);
        });
        // LoadNow runs the build function before it returns, which is what sets spine for the line
        // below.
        e.Scenes.LoadNow("field");
        // Moved after the build, before the first update: not its rest.
        spine!.LocalRotation = MathX.Euler(0, 20, 0);
        e.RunFrames(1, Quarter);
        // A rest pose taken at the first update would be the 20 degrees set above; the expected 0
        // is the rotation the spine had when the scene was built.
        AssertYaw(0f, spine);
    }
}
