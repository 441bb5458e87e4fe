/*
 * Checks that the matrix from ShadowMath.Fit puts the right part of the world into the shadow map.
 * The tests send world points through fit.ViewProjection and look at where they land: the view's
 * corners and a distant caster must fall within -1 to 1, and a fixed point must keep its place
 * within a texel while the camera turns. Sun is the direction the light travels, so it points
 * downwards.
 */
using System.Numerics;
using Varnhold.Desktop.Graphics;
using Varnhold.Platform;

namespace Varnhold.Tests.Desktop;

public class ShadowMathTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.55f));

    /// <summary>
    /// Yields the eight corners of the view between 0.3 and the given distance. t is half the
    /// view's height at distance 1: with 90 degrees and aspect 1 it is 1, so the far corners at 60
    /// lie 60 to each side. The view is convex, so when its corners are inside the map, everything
    /// between them is too.
    /// </summary>
    static IEnumerable<Vector3> ViewSlice(Vector3 pos, Quaternion rot, float fov, float aspect, float distance)
    {
        float t = MathF.Tan(fov * MathX.Deg2Rad / 2);
        foreach (float d in new[] { 0.3f, distance })
            foreach (var (sx, sy) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                yield return pos + Vector3.Transform(new Vector3(sx * t * aspect * d, sy * t * d, d), rot);
    }

    [Theory]
    [InlineData(60f, 1.6f, 0f, 0f)]
    [InlineData(60f, 1.6f, 30f, 135f)]
    [InlineData(20f, 1.6f, -10f, 270f)]
    [InlineData(90f, 1f, 80f, 10f)]
    public void Shadow_map_covers_the_whole_view_up_to_the_shadow_distance(float fov, float aspect, float pitch, float yaw)
    {
        var pos = new Vector3(10, 3, -20);
        var rot = MathX.Euler(pitch, yaw, 0);
        var fit = ShadowMath.Fit(pos, Vector3.Transform(MathX.Forward, rot), fov, aspect, 60f, Sun, 2048);
        foreach (var p in ViewSlice(pos, rot, fov, aspect, 60f))
        {
            var c = Vector4.Transform(new Vector4(p, 1), fit.ViewProjection);
            Assert.InRange(c.X / c.W, -1f, 1f);
            Assert.InRange(c.Y / c.W, -1f, 1f);
            Assert.InRange(c.Z / c.W, -1f, 1f);
        }
    }

    [Fact]
    public void Casters_between_the_sun_and_the_view_are_inside_the_depth_range()
    {
        var fit = ShadowMath.Fit(Vector3.Zero, MathX.Forward, 60f, 1.6f, 60f, Sun, 2048);
        // A point up the sun's ray from the far end of the view, well beyond the covered sphere.
        var caster = new Vector3(0, 0, 60) - Sun * (fit.Radius + ShadowMath.CasterReach * 0.9f);
        var c = Vector4.Transform(new Vector4(caster, 1), fit.ViewProjection);
        Assert.InRange(c.Z / c.W, -1f, 1f);
    }

    [Fact]
    public void Turning_the_camera_on_the_spot_keeps_texels_where_they_were()
    {
        // The map follows a sphere of fixed size, snapped to whole texels: a world point lands on
        // the same texel grid whatever the view's yaw, so shadow edges do not swim while aiming.
        var probe = new Vector3(3.3f, 0.2f, 17.9f);
        // A shift by whole texels leaves this fraction alone: 100.25 and 613.25 both give 0.25.
        float Frac(float v) => v - MathF.Floor(v);
        float? first = null;
        foreach (float yaw in new[] { 0f, 7f, 13.5f, 41f })
        {
            var fwd = Vector3.Transform(MathX.Forward, MathX.Euler(0, yaw, 0));
            var fit = ShadowMath.Fit(Vector3.Zero, fwd, 60f, 1.6f, 60f, Sun, 2048);
            var c = Vector4.Transform(new Vector4(probe, 1), fit.ViewProjection);
            // Maps -1..1 to 0..2048, so the middle of the map is texel 1024.
            float texelX = (c.X * 0.5f + 0.5f) * 2048f;
            Assert.Equal(2f * fit.Radius / 2048f, fit.TexelWorld, 5);
            // The first yaw sets the reference that the other three are held to.
            first ??= Frac(texelX);
            Assert.Equal(first.Value, Frac(texelX), 2);
        }
    }
}
