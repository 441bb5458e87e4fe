using System.Numerics;
using Raylib_cs;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>The sniper scope: black outside a round window, a soft inner edge, a duplex reticle with mil dots.</summary>
internal static class ScopeOverlayPainter
{
    public static void Draw(ScopeOverlay scope, int width, int height)
    {
        if (!scope.Visible) return;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float r = MathF.Max(8f, scope.Radius * height);
        float outer = MathF.Sqrt(width * width + height * height);
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        Raylib.DrawRing(centre, r, outer, 0, 360, 96, black);
        // A soft dark rim inside the tube.
        for (int i = 0; i < 8; i++)
        {
            float t = i / 8f;
            Raylib.DrawRing(centre, r * (0.9f + 0.1f * t), r * (0.9f + 0.1f * (t + 0.125f)) + 0.5f, 0, 360, 96, new Raylib_cs.Color(0, 0, 0, (int)(20 + 200 * t * t)));
        }
        var c = scope.ReticleColor;
        var col = new Raylib_cs.Color(SceneRenderer.B(c.R), SceneRenderer.B(c.G), SceneRenderer.B(c.B), SceneRenderer.B(c.A));
        float thin = MathF.Max(1f, height / 600f), thick = thin * 4f, gap = r * 0.5f;
        // Fine cross through the centre, thick posts from the edge inwards.
        Raylib.DrawLineEx(centre - new Vector2(gap, 0), centre + new Vector2(gap, 0), thin, col);
        Raylib.DrawLineEx(centre - new Vector2(0, gap), centre + new Vector2(0, gap), thin, col);
        Raylib.DrawLineEx(centre - new Vector2(r, 0), centre - new Vector2(gap, 0), thick, col);
        Raylib.DrawLineEx(centre + new Vector2(gap, 0), centre + new Vector2(r, 0), thick, col);
        Raylib.DrawLineEx(centre + new Vector2(0, gap), centre + new Vector2(0, r), thick, col);
        Raylib.DrawLineEx(centre - new Vector2(0, r), centre - new Vector2(0, gap), thick, col);
        for (int i = 1; i <= 4; i++)
        {
            float d = gap * i / 5f;
            Raylib.DrawCircleV(centre + new Vector2(d, 0), thin * 1.6f, col);
            Raylib.DrawCircleV(centre - new Vector2(d, 0), thin * 1.6f, col);
            Raylib.DrawCircleV(centre + new Vector2(0, d), thin * 1.6f, col);
            Raylib.DrawCircleV(centre - new Vector2(0, d), thin * 1.6f, col);
        }
    }
}
