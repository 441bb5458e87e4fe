using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>One picture variant of the soldier: uniform camouflage, gear, helmet and weapon colours.</summary>
public sealed record SoldierLook
{
    public required string Name { get; init; }
    /// <summary>Camouflage colours: base first, then the blotches laid over it.</summary>
    public required Color[] Camo { get; init; }
    public required Color Vest { get; init; }
    public required Color Webbing { get; init; }
    public required Color Helmet { get; init; }
    public required Color Boots { get; init; }
    public required Color Gloves { get; init; }
    public required Color Pack { get; init; }
    public required Color Furniture { get; init; }
    public Color Metal { get; init; } = new(0.11f, 0.11f, 0.12f);
}

/// <summary>The soldier's picture variants, chosen by index (the soldier's <c>text_no</c>).</summary>
public static class SoldierLooks
{
    // Each look is worn in one environment and must stand out against its ground at 100-140 units,
    // where a soldier is a dozen pixels tall: dark, fairly plain uniforms whose hue also differs from
    // the ground, rather than camouflage that works.

    /// <summary>Worn in the forest: dark bark brown against the green fields.</summary>
    public static readonly SoldierLook Woodland = new()
    {
        Name = "woodland",
        Camo = new[] { new Color(0.2f, 0.14f, 0.09f), new Color(0.13f, 0.09f, 0.07f), new Color(0.29f, 0.2f, 0.12f), new Color(0.07f, 0.06f, 0.05f) },
        Vest = new(0.12f, 0.1f, 0.08f), Webbing = new(0.09f, 0.08f, 0.06f), Helmet = new(0.17f, 0.13f, 0.09f),
        Boots = new(0.07f, 0.06f, 0.05f), Gloves = new(0.08f, 0.07f, 0.06f), Pack = new(0.15f, 0.12f, 0.08f),
        Furniture = new(0.3f, 0.18f, 0.1f),
    };

    /// <summary>Worn at the desert outpost: dark olive drab against the pale sand.</summary>
    public static readonly SoldierLook Desert = new()
    {
        Name = "desert",
        Camo = new[] { new Color(0.22f, 0.23f, 0.14f), new Color(0.15f, 0.17f, 0.1f), new Color(0.3f, 0.29f, 0.17f), new Color(0.1f, 0.11f, 0.07f) },
        Vest = new(0.13f, 0.13f, 0.1f), Webbing = new(0.1f, 0.1f, 0.08f), Helmet = new(0.2f, 0.21f, 0.13f),
        Boots = new(0.1f, 0.08f, 0.06f), Gloves = new(0.09f, 0.09f, 0.08f), Pack = new(0.16f, 0.16f, 0.1f),
        Furniture = new(0.28f, 0.2f, 0.12f),
    };

    /// <summary>Worn in the snow: dark slate against the white.</summary>
    public static readonly SoldierLook Winter = new()
    {
        Name = "winter",
        Camo = new[] { new Color(0.2f, 0.22f, 0.28f), new Color(0.13f, 0.14f, 0.19f), new Color(0.28f, 0.3f, 0.36f), new Color(0.08f, 0.09f, 0.12f) },
        Vest = new(0.1f, 0.11f, 0.13f), Webbing = new(0.08f, 0.08f, 0.1f), Helmet = new(0.16f, 0.17f, 0.21f),
        Boots = new(0.06f, 0.06f, 0.07f), Gloves = new(0.07f, 0.07f, 0.08f), Pack = new(0.14f, 0.15f, 0.19f),
        Furniture = new(0.12f, 0.12f, 0.13f),
    };

    /// <summary>Worn in the ruined town: navy and black, cold against the warm rubble and dusk light.</summary>
    public static readonly SoldierLook Urban = new()
    {
        Name = "urban",
        Camo = new[] { new Color(0.14f, 0.16f, 0.27f), new Color(0.08f, 0.09f, 0.16f), new Color(0.21f, 0.23f, 0.35f), new Color(0.05f, 0.05f, 0.08f) },
        Vest = new(0.07f, 0.07f, 0.09f), Webbing = new(0.06f, 0.06f, 0.07f), Helmet = new(0.1f, 0.11f, 0.17f),
        Boots = new(0.05f, 0.05f, 0.06f), Gloves = new(0.05f, 0.05f, 0.06f), Pack = new(0.09f, 0.1f, 0.14f),
        Furniture = new(0.1f, 0.1f, 0.11f),
    };

    public static IReadOnlyList<SoldierLook> All { get; } = new[] { Woodland, Desert, Winter, Urban };

    public static int Count => All.Count;

    /// <summary>The variant for an index; any integer maps onto the list.</summary>
    public static SoldierLook Get(int index) => All[((index % Count) + Count) % Count];

    /// <summary>Skin tones the faces are drawn in.</summary>
    public static readonly Color[] Skins =
    {
        new(0.8f, 0.62f, 0.5f), new(0.62f, 0.45f, 0.33f), new(0.4f, 0.28f, 0.2f), new(0.72f, 0.55f, 0.4f),
    };

    /// <summary>
    /// A tiling camouflage picture: soft blotches of each colour over the base, from smooth value noise,
    /// so it repeats without seams.
    /// </summary>
    public static Texture CamoTexture(SoldierLook look, int size = 128, int seed = 7)
    {
        var tex = new Texture(size, size, "camo_" + look.Name) { Repeat = true, Smooth = true };
        var px = new byte[size * size * 4];
        var layers = look.Camo;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A tiling warp bends the blotches so they don't follow the noise grid.
                float wx = x + (TileNoise(x, y, size, 4, seed + 901) - 0.5f) * size * 0.35f;
                float wy = y + (TileNoise(x, y, size, 4, seed + 577) - 0.5f) * size * 0.35f;
                var c = layers[0];
                for (int l = 1; l < layers.Length; l++)
                {
                    float n = TileNoise(wx, wy, size, 5 + l, seed + l * 101) * 0.62f
                            + TileNoise(wx, wy, size, 12, seed + l * 31) * 0.28f
                            + TileNoise(x, y, size, 29, seed + l * 7) * 0.1f;
                    float threshold = 0.55f + l * 0.025f;
                    if (n > threshold) c = Color.Lerp(c, layers[l], MathX.Clamp01((n - threshold) * 30f));
                }
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = 255;
            }
        tex.SetPixels(px);
        return tex;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Smooth value noise in [0, 1] that tiles every <paramref name="size"/> pixels with <paramref name="cells"/> cells across.</summary>
    static float TileNoise(float x, float y, int size, int cells, int seed)
    {
        cells = Math.Max(2, cells);
        float u = x * cells / size, v = y * cells / size;
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int Wrap(int i) => ((i % cells) + cells) % cells;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, fx), MathX.LerpUnclamped(c, d, fx), fy);
    }

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
