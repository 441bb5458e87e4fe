/*
 * Checks how keyed curves, built clips and wrap modes turn a time into a value. Curves are sampled
 * directly, while clips go through ClipBuilder first and are then read by track or by play time.
 * Each test builds its own data, so none needs a running engine.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Animation;

public class AnimationClipTests
{
    [Theory]
    [InlineData(-1f, 0f)]  // before the first key: held
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.75f, 1f)] // between the second and third key
    [InlineData(2f, 0f)]   // past the last key: held
    public void Position_curve_blends_linearly_between_keys_and_holds_beyond_them(float t, float expectedY)
    {
        // Keys given out of order on purpose.
        var curve = new VectorCurve(new[] { (1f, Vector3.Zero), (0f, Vector3.Zero), (0.5f, new Vector3(0, 2, 0)) });
        // At 0.25 the neighbours by time are 0 and 0.5, so Y is halfway from 0 to 2, which is 1.
        Assert.Equal(expectedY, curve.Sample(t).Y, 5);
    }

    [Fact]
    public void Two_keys_at_one_time_make_a_jump_in_authored_order()
    {
        var curve = new VectorCurve(new[] { (0f, Vector3.Zero), (0.5f, Vector3.Zero), (0.5f, Vector3.One), (1f, Vector3.One) });
        // Just before 0.5 the earlier-listed key still rules; at exactly 0.5 the later one does,
        // so swapping the equal-time pair would change the result.
        Assert.Equal(0f, curve.Sample(0.499f).X, 5);
        Assert.Equal(1f, curve.Sample(0.5f).X, 5);
    }

    [Fact]
    public void Rotation_keys_blend_along_the_shortest_arc()
    {
        var clip = new ClipBuilder("turn", 1f).Rotate("head", (0f, new Vector3(0, 350, 0)), (1f, new Vector3(0, 30, 0))).Build();
        // From 350 to 30 is 40 degrees through 0, so halfway is 370, the same as 10.
        var q = clip.Tracks[0].Rotation!.Sample(0.5f);
        Assert.True(MathX.Angle(MathX.Euler(0, 10, 0), q) < 0.01f); // through 0, not back through 180
    }

    [Theory]
    [InlineData(AnimationWrapMode.Loop, 2.5, 0.5f)]
    [InlineData(AnimationWrapMode.Loop, 2.0, 0f)]
    [InlineData(AnimationWrapMode.PingPong, 1.25, 0.75f)]
    [InlineData(AnimationWrapMode.PingPong, 2.25, 0.25f)]
    [InlineData(AnimationWrapMode.Once, 2.5, 1f)]
    [InlineData(AnimationWrapMode.ClampForever, -1.0, 0f)]
    public void Play_time_maps_to_clip_time_by_wrap_mode(AnimationWrapMode mode, double playTime, float expected)
    {
        // With length 1, PingPong runs backwards at 1.25, giving 2 - 1.25 = 0.75, and Loop at
        // exactly 2.0 gives the start.
        var clip = new ClipBuilder("c", 1f).Wrap(mode).Build();
        Assert.Equal(expected, clip.LocalTime(playTime, mode), 5);
    }

    [Fact]
    public void Builder_refuses_keys_and_events_outside_the_clip()
    {
        // No Build call is needed: the bad key, event or zero length throws where it is given.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBuilder("c", 1f).Rotate("a", (1.5f, Vector3.Zero)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBuilder("c", 1f).Event(-0.1f, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBuilder("c", 0f));
    }
}
