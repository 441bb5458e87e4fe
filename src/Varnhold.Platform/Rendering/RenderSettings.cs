using System.Numerics;

namespace Varnhold.Platform;

/// <summary>A sky drawn behind everything: a vertical gradient and a sun disc.</summary>
public sealed record SkyDescriptor
{
    public string Name { get; init; } = "sky";
    public Color Top { get; init; } = new(0.22f, 0.42f, 0.72f);
    public Color Horizon { get; init; } = new(0.72f, 0.82f, 0.9f);
    public Color Bottom { get; init; } = new(0.42f, 0.42f, 0.4f);
    /// <summary>Direction the sunlight travels (pointing down into the scene).</summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.5f));
    public Color SunColor { get; init; } = new(1f, 0.95f, 0.82f);
    /// <summary>Angular radius of the sun disc in degrees; 0 hides it.</summary>
    public float SunSize { get; init; } = 1.6f;

    public static readonly SkyDescriptor Day = new() { Name = "day" };
    public static readonly SkyDescriptor Dusk = new()
    {
        Name = "dusk", Top = new(0.18f, 0.2f, 0.42f), Horizon = new(0.95f, 0.55f, 0.3f), Bottom = new(0.3f, 0.22f, 0.2f),
        SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.15f, 0.55f)), SunColor = new(1f, 0.6f, 0.3f), SunSize = 2.2f,
    };
    public static readonly SkyDescriptor Overcast = new()
    {
        Name = "overcast", Top = new(0.5f, 0.53f, 0.57f), Horizon = new(0.72f, 0.74f, 0.75f), Bottom = new(0.4f, 0.4f, 0.4f),
        SunSize = 0f, SunColor = new(0.8f, 0.8f, 0.8f),
    };
    public static readonly SkyDescriptor Desert = new()
    {
        Name = "desert", Top = new(0.3f, 0.5f, 0.78f), Horizon = new(0.9f, 0.84f, 0.7f), Bottom = new(0.6f, 0.5f, 0.36f),
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.85f, 0.4f)), SunColor = new(1f, 0.97f, 0.88f),
    };
    public static readonly SkyDescriptor Night = new()
    {
        Name = "night", Top = new(0.02f, 0.03f, 0.08f), Horizon = new(0.1f, 0.13f, 0.22f), Bottom = new(0.04f, 0.04f, 0.06f),
        SunDirection = Vector3.Normalize(new Vector3(0.2f, -0.6f, 0.7f)), SunColor = new(0.6f, 0.7f, 0.9f), SunSize = 1.2f,
    };

    public static IReadOnlyList<SkyDescriptor> Presets { get; } = new[] { Day, Dusk, Overcast, Desert, Night };

    /// <summary>The sky colour seen along a view direction (what the front end's sky shader computes).</summary>
    public Color ColorAt(Vector3 direction)
    {
        float y = MathX.NormalizeSafe(direction).Y;
        return y >= 0 ? Color.Lerp(Horizon, Top, MathF.Pow(y, 0.6f)) : Color.Lerp(Horizon, Bottom, MathF.Pow(-y, 0.5f));
    }
}

public enum ShadowQuality { Disabled, HardOnly, All }

/// <summary>The scene's look: sky, ambient light, fog and shadows.</summary>
public sealed class RenderSettings
{
    public SkyDescriptor Sky { get; set; } = SkyDescriptor.Day;
    public Color AmbientLight { get; set; } = new(0.42f, 0.44f, 0.48f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.76f, 0.82f);
    /// <summary>Exponential fog: visibility = e^(-density × distance).</summary>
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>
    /// Share of <see cref="FogDensity"/> the view being drawn sees: 1 for the open view, less for a
    /// view that cuts through the haze (a rifle scope). Set by the game; the scene's fog stays as it is.
    /// </summary>
    public float ViewFogScale { get; set; } = 1f;
    /// <summary>The fog density the front end draws with.</summary>
    public float ViewFogDensity => Fog ? MathF.Max(0, FogDensity) * MathF.Max(0, ViewFogScale) : 0f;
    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>How much of a surface's colour survives the fog at a distance (1 = none fogged).</summary>
    public float FogVisibility(float distance) => Fog ? MathF.Exp(-ViewFogDensity * MathF.Max(0, distance)) : 1f;
}

/// <summary>The sniper scope drawn over the view: a black surround with a round window and a reticle.</summary>
public sealed class ScopeOverlay
{
    public bool Visible { get; set; }
    public Color ReticleColor { get; set; } = new(0.05f, 0.05f, 0.05f);
    /// <summary>Radius of the see-through circle as a share of the screen height.</summary>
    public float Radius { get; set; } = 0.46f;
}

/// <summary>Counts the front end fills in after drawing a frame.</summary>
public sealed class RenderStats
{
    public int Cameras { get; set; }
    public int ObjectsDrawn { get; set; }
    public int ObjectsCulled { get; set; }
    public int DrawCalls { get; set; }
    public int Particles { get; set; }
}
