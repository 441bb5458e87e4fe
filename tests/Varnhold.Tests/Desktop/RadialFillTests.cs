/*
 * Checks the geometry of radial fills and the completeness of the keyboard map. RadialFill.Outline
 * returns a fan of points, its hub first and then points along the rectangle's edge, and the tests
 * judge it by area, by the side it lies on and by the corners it touches. Y grows downwards here,
 * so a positive Y means the lower half.
 */
using System.Numerics;
using Varnhold.Desktop.Graphics;
using Varnhold.Desktop.Input;
using Varnhold.Platform;

namespace Varnhold.Tests.Desktop;

public class RadialFillTests
{
    static readonly Rect Box = new(100, 50, 200, 100);

    [Theory]
    [InlineData(0.125f, 1250f)]   // eighths of a turn on a square end at corners and mid-edges
    [InlineData(0.375f, 3750f)]
    [InlineData(0.5f, 5000f)]
    [InlineData(0.875f, 8750f)]
    [InlineData(0.55f, 5000f + 50f * 50f * 0.32491970f / 2f)] // 18 degrees past the bottom: a triangle of tan 18°
    public void Fan_covers_the_swept_part_of_a_square(float amount, float expectedArea)
    {
        var square = new Rect(0, 0, 100, 100);
        // Zero decimals compares whole units. For 0.55 that is half the square, 5000, plus a
        // triangle with legs 50 and 50 * tan 18° = 16.25, about 5406 in all.
        Assert.Equal(expectedArea, RadialFill.Area(RadialFill.Outline(square, 2, amount, true)), 0);
    }

    [Theory]
    [InlineData(2, true, 1f, 0f)]    // from the top, clockwise: the first quarter is the top-right
    [InlineData(2, false, -1f, 0f)]  // counter-clockwise: top-left
    [InlineData(0, true, -1f, 0f)]   // from the bottom, clockwise (on screen): bottom-left
    [InlineData(1, true, 0f, 1f)]    // from the right, clockwise: bottom-right
    public void Quarter_fill_starts_at_its_origin_and_turns_the_right_way(int origin, bool clockwise, float sideX, float sideY)
    {
        var fan = RadialFill.Outline(Box, origin, 0.25f, clockwise);
        var c = Box.Center;
        var mean = Vector2.Zero;
        // The hub is skipped, and the average offset of the edge points from the centre shows
        // which side the fan lies on.
        foreach (var p in fan.Skip(1)) mean += p - c;
        mean /= fan.Count - 1;
        // A zero in the row means that this axis is not checked.
        if (sideX != 0) Assert.Equal(MathF.Sign(sideX), MathF.Sign(mean.X));
        if (sideY != 0) Assert.Equal(MathF.Sign(sideY), MathF.Sign(mean.Y));
        Assert.Equal(Box.Width * Box.Height / 4f, RadialFill.Area(fan), 0);
    }

    [Fact]
    public void Edge_points_stay_on_the_rectangle_and_include_its_corners()
    {
        var fan = RadialFill.Outline(Box, 0, 1f, true);
        foreach (var p in fan.Skip(1))
        {
            bool onEdge = MathF.Abs(p.X - Box.XMin) < 0.01f || MathF.Abs(p.X - Box.XMax) < 0.01f || MathF.Abs(p.Y - Box.YMin) < 0.01f || MathF.Abs(p.Y - Box.YMax) < 0.01f;
            Assert.True(onEdge, $"{p} is inside the rectangle");
        }
        // A fan that cut across a corner would pass the edge check above but lose area, so the
        // corners are asked for by name.
        foreach (var corner in new[] { Box.Min, Box.Max, new Vector2(Box.XMin, Box.YMax), new Vector2(Box.XMax, Box.YMin) })
            Assert.Contains(fan, p => Vector2.Distance(p, corner) < 0.01f);
        Assert.Equal(Box.Width * Box.Height, RadialFill.Area(fan), 0);
    }

    [Fact]
    public void Empty_fill_draws_nothing()
        => Assert.Empty(RadialFill.Outline(Box, 0, 0f, true));

    [Fact]
    public void Every_key_comes_from_exactly_one_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        // Comparing sorted lists catches a key left out as well as one mapped twice; the next
        // check does the same for repeated Raylib keys.
        Assert.Equal(keys.OrderBy(k => k), KeyMap.All.Select(m => m.key).OrderBy(k => k));
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(m => m.raylib).Distinct().Count());
    }
}
