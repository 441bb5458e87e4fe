/*
 * Checks that an animation event calls the method of the same name on a component of the animated
 * object, under an Animator as well as an AnimationPlayer. Play puts an EventSink on the soldier
 * and starts the clip, Frames steps the engine, and the tests compare the sink's recorded calls
 * with the expected sequence. The sink has to be there before the first frame runs, because that
 * frame already delivers the events at time 0.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Animation;

/// <summary>Turns its own object off when told to, as a put-away clip does with its weapon.</summary>
public sealed class PutAway : Component
{
    /// <summary>
    /// The "Deactivation" event finds this method by its name, so renaming it would leave the
    /// object switched on.
    /// </summary>
    public void Deactivation() => SceneObject.SetActive(false);
}

public class AnimationEventTests : AnimationFixture
{
    /// <summary>Events at the start, the middle and the very end of a looping clip.</summary>
    static AnimationClip Looping(float length) => new ClipBuilder("walk", length).Loop()
        .Rotate("hips", (0f, Vector3.Zero))
        .Event(0f, "start").Event(length / 2, "mid").Event(length, "end").Build();

    /// <summary>
    /// Neither branch asks for playback: the AnimationPlayer starts its Clip by itself, and the
    /// Animator enters the first state added to its base layer.
    /// </summary>
    EventSink Play(AnimationClip clip, bool namedClipPlayer)
    {
        var sink = Soldier.AddComponent<EventSink>(_ => { });
        if (namedClipPlayer) Soldier.AddComponent<AnimationPlayer>(p => p.Clip = clip);
        else
        {
            var c = new AnimatorController();
            c.BaseLayer.AddState("walk", clip);
            Soldier.AddComponent<Animator>(a => a.Controller = c);
        }
        return sink;
    }

    [Theory]
    [InlineData(1f, 0.0625f, 64, false)] // many small steps per loop
    [InlineData(1f, 0.0625f, 64, true)]
    [InlineData(0.125f, 0.25f, 8, false)] // every step spans two whole loops
    [InlineData(0.125f, 0.25f, 8, true)]
    [InlineData(1f, 0.3125f, 16, false)] // steps that straddle the loop point
    public void Each_event_fires_exactly_once_per_loop_in_order(float length, float dt, int frames, bool namedClipPlayer)
    {
        var sink = Play(Looping(length), namedClipPlayer);
        Frames(frames, dt);
        // The steps and lengths are binary fractions, so the division is exact and Floor cannot
        // lose a loop. For example, 16 steps of 0.3125 over a length of 1 give 5 loops, hence 1 +
        // 5 * 3 = 16 calls.
        int loops = (int)MathF.Floor(frames * dt / length);
        var expected = new List<string> { "start" };
        for (int i = 0; i < loops; i++) expected.AddRange(new[] { "mid", "end", "start" });
        // A last partial loop may have passed its middle.
        if (frames * dt - loops * length >= length / 2) expected.Add("mid");
        Assert.Equal(expected, sink.Calls);
    }

    [Fact]
    public void One_shot_fires_its_end_event_once_and_nothing_after()
    {
        var clip = new ClipBuilder("fire", 0.5f).Rotate("hips", (0f, Vector3.Zero)).Event(0.5f, "end").Build();
        var sink = Play(clip, namedClipPlayer: false);
        // Twelve quarter steps are 3 s, six times the clip's length, which leaves ample time for a
        // wrong second "end".
        Frames(12);
        Assert.Equal(new[] { "end" }, sink.Calls);
    }

    [Fact]
    public void Events_carry_their_int_float_and_string_arguments()
    {
        var clip = new ClipBuilder("reload", 1f)
            .Event(0.25f, "count", 3).Event(0.5f, "volume", 0.5f).Event(0.75f, "say", "clip_out").Build();
        var sink = Play(clip, namedClipPlayer: true);
        Frames(4);
        Assert.Equal(new[] { "count:3", "volume:0.5", "say:clip_out" }, sink.Calls);
    }

    [Fact]
    public void Event_that_switches_the_object_off_leaves_the_animator_ready_to_start_over()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("select", new ClipBuilder("select", 0.5f).Event(0f, "start").Build());
        c.BaseLayer.AddState("put_away", new ClipBuilder("put_away", 0.5f).Event(0.5f, "Deactivation").Event(0.5f, "end").Build());
        var sink = Soldier.AddComponent<EventSink>(_ => { });
        Soldier.AddComponent<PutAway>(_ => { });
        var a = Soldier.AddComponent<Animator>(x => x.Controller = c);
        Frames(1);
        a.Play("put_away");
        // The first update enters put_away at time 0 and the next two bring it to 0.5, where
        // Deactivation runs. "end" sits at the same time but was added second, so the object is
        // already off and it is not delivered.
        Frames(3);
        Assert.False(Soldier.ActiveSelf);
        Assert.Equal(new[] { "start" }, sink.Calls);

        Soldier.SetActive(true);
        Assert.Equal(("select", 0f), (a.GetCurrentState().Name, a.GetCurrentState().NormalizedTime));
        Frames(1);
        Assert.Equal(new[] { "start", "start" }, sink.Calls);
    }

    [Fact]
    public void Events_of_a_state_being_blended_out_still_fire()
    {
        var c = new AnimatorController();
        var walk = c.BaseLayer.AddState("walk", Looping(1f));
        var look = c.BaseLayer.AddState("look", null);
        c.AddBool("go");
        walk.AddTransition(look).WhenTrue("go").WithDuration(1f);
        var sink = Soldier.AddComponent<EventSink>(_ => { });
        var a = Soldier.AddComponent<Animator>(x => x.Controller = c);
        a.SetBool("go", true);
        Frames(3); // the blend starts in the first update and is halfway after the third
        Assert.Equal(new[] { "start", "mid" }, sink.Calls);
        // Walk reaches 1.0 in the first of these updates, giving "end" and "start". The blend
        // completes in the second, before walk could reach its next "mid" at 1.5.
        Frames(4);
        Assert.Equal(new[] { "start", "mid", "end", "start" }, sink.Calls);
        Assert.Equal("look", a.GetCurrentState().Name);
    }
}
