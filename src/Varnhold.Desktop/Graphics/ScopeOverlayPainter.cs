using System.Numerics;
using Raylib_cs;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>The sniper scope: black outside a round window, a soft inner edge, a duplex reticle with mil dots.</summary>
internal static class ScopeOverlayPainter
{
    static void SoftRing(Vector2 c, float inner, float outer, int segments)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(GlConst.Triangles);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Rlgl.CheckRenderBatchLimit(6);
            // Two triangles per segment, counter-clockwise on screen (y down) for raylib's culling.
            V(c + d0 * inner, 0); V(c + d1 * inner, 0); V(c + d1 * outer, 230);
            V(c + d0 * inner, 0); V(c + d1 * outer, 230); V(c + d0 * outer, 230);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void V(Vector2 p, byte alpha)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void Draw(ScopeOverlay scope, int width, int height)
    {
        if (!scope.Visible) return;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float r = MathF.Max(8f, scope.Radius * height);
        float outer = MathF.Sqrt(width * width + height * height);
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        Raylib.DrawRing(centre, r, outer, 0, 360, 96, black);
        // A soft dark rim inside the tube: a ring fading from clear to black.
        SoftRing(centre, r * 0.86f, r + 1f, 128);
        var col = UiPainter.ToRl(scope.ReticleColor);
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
