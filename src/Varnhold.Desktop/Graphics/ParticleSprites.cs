/*
 * Builds one square RGBA texture per particle kind when constructed and looks them up by kind
 * until Dispose unloads them. Make computes the pixels on the CPU, combining the falloffs of Soft
 * and Star with Noise according to the kind, and the constructor uploads each result. Construction
 * and Dispose both call the graphics library, so they need its context to be alive.
 */
using Raylib_cs;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>Soft round sprites made in code, one per particle kind.</summary>
internal sealed class ParticleSprites : IDisposable
{
    const int Size = 64;
    readonly Texture2D[] _kinds;

    public ParticleSprites()
    {
        // The enum value is the array index, so kinds must be numbered from 0 without gaps.
        _kinds = new Texture2D[Enum.GetValues<ParticleKind>().Length];
        foreach (var k in Enum.GetValues<ParticleKind>()) _kinds[(int)k] = TextureCache.Upload(Make(k), Size, Size, false, true);
    }

    public Texture2D this[ParticleKind kind] => _kinds[(int)kind];

    /// <summary>RGBA pixels: white with the shape in alpha, so particle colours tint it.</summary>
    internal static byte[] Make(ParticleKind kind)
    {
        var px = new byte[Size * Size * 4];
        // A fixed seed per kind gives the same sprite on every run.
        var rng = new Random(17 + (int)kind);
        // A little value noise breaks up smoke and fire.
        var noise = new float[9, 9];
        for (int i = 0; i < 9; i++) for (int j = 0; j < 9; j++) noise[i, j] = (float)rng.NextDouble();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Pixel centres map to -0.984..0.984; r passes 1 towards the corners, where the
                // falloffs reach zero.
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float n = Noise(noise, (x + 0.5f) / Size * 8f, (y + 0.5f) / Size * 8f);
                float a = kind switch
                {
                    ParticleKind.Smoke => Soft(r, 1f) * (0.55f + 0.45f * n),
                    ParticleKind.Fire => Soft(r, 0.95f) * (0.7f + 0.3f * n),
                    ParticleKind.Flash => MathF.Max(Soft(r, 0.7f), Star(u, v, r)),
                    ParticleKind.Spark => Soft(r, 0.55f),
                    ParticleKind.Blood => MathX.Clamp01((0.8f - r) * 8f) * (0.8f + 0.2f * n),
                    _ => Soft(r, 1f),
                };
                int o = (y * Size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(MathX.Clamp01(a) * 255f);
            }
        return px;
    }

    static float Soft(float r, float radius)
    {
        // Smoothstep: 1 at the centre, 0.5 at half the radius, 0 from the radius outwards.
        float t = MathX.Clamp01(1f - r / radius);
        return t * t * (3f - 2f * t);
    }

    static float Star(float u, float v, float r)
    {
        // Four thin rays fading with distance.
        float rays = MathF.Max(MathX.Clamp01(1f - MathF.Abs(u) * 12f), MathX.Clamp01(1f - MathF.Abs(v) * 12f));
        return rays * MathX.Clamp01(1f - r);
    }

    static float Noise(float[,] g, float x, float y)
    {
        // Make passes at most 7.94, so ix + 1 stays within the grid's last index, 8.
        int ix = (int)x, iy = (int)y;
        float fx = x - ix, fy = y - iy;
        float a = g[ix, iy], b = g[ix + 1, iy], c = g[ix, iy + 1], d = g[ix + 1, iy + 1];
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, fx), MathX.LerpUnclamped(c, d, fx), fy);
    }

    public void Dispose()
    {
        foreach (var t in _kinds) Rlgl.UnloadTexture(t.Id);
    }
}
