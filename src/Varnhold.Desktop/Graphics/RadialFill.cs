using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>
/// The outline of a radial (pie) fill of a rectangle: the centre, then points along the rectangle's
/// edge from the fill origin through the swept angle. Screen pixels, y down; angles clockwise from up.
/// </summary>
public static class RadialFill
{
    /// <summary>Fan points: [0] is the centre, the rest run along the edge in sweep order.</summary>
    public static List<Vector2> Outline(Rect r, int origin, float amount, bool clockwise)
    {
        var points = new List<Vector2>();
        Outline(r, origin, amount, clockwise, points, new List<float>());
        return points;
    }

    /// <summary>Fills <paramref name="points"/> with the fan; <paramref name="angles"/> is scratch, so a painter can keep both lists between frames.</summary>
    public static void Outline(Rect r, int origin, float amount, bool clockwise, List<Vector2> points, List<float> angles)
    {
        points.Clear();
        angles.Clear();
        amount = MathX.Clamp01(amount);
        if (amount <= 0f || r.Width <= 0 || r.Height <= 0) return;
        // Origins: 0 bottom, 1 right, 2 top, 3 left.
        float start = origin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
        float sweep = amount * 360f * (clockwise ? 1f : -1f);
        var c = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;

        angles.Add(start);
        angles.Add(start + sweep);
        int steps = Math.Max(4, (int)(MathF.Abs(sweep) / 5f));
        for (int i = 1; i < steps; i++) angles.Add(start + sweep * i / steps);
        // Corners are always included so the cut edges stay straight along the rectangle.
        float cornerA = MathF.Atan2(hw, hh) * MathX.Rad2Deg;
        Span<float> corners = stackalloc float[] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        foreach (float corner in corners)
            for (float k = -720f; k <= 720f; k += 360f)
            {
                float a = corner + k;
                if ((a - start) * (a - start - sweep) < 0) angles.Add(a);
            }
        angles.Sort();
        if (!clockwise) angles.Reverse();

        points.Add(c);
        foreach (var deg in angles)
        {
            float a = deg * MathX.Deg2Rad;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            points.Add(c + d * MathF.Min(tx, ty));
        }
    }

    /// <summary>Area covered by a fan outline (for tests and sanity checks).</summary>
    public static float Area(List<Vector2> fan)
    {
        float area = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }
}
