namespace Varnhold.Platform;

public enum BlendMode { Opaque, AlphaBlend, Additive }

/// <summary>
/// Surface of a renderer: base colour, optional picture, tint, emission and blending.
/// Named colours: "_Color" (base), "_TintColor", "_EmissionColor"; other names are kept for game use.
/// A renderer shares its material; <see cref="Clone"/> before changing one that others use.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material() { }
    public Material(Color color) { Color = color; }

    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Texture repeats per unit of the mesh's uv (tiling).</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    public Color TintColor { get; set; } = Color.White;
    /// <summary>Light given off regardless of the sun (added after lighting).</summary>
    public Color Emission { get; set; } = Color.Black;
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Full colour without sun or ambient shading (still fogged).</summary>
    public bool Unlit { get; set; }
    /// <summary>Drawn from both sides (leaves, flags, planes seen from below).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>
    /// How much of the scene's fog the surface takes, 0 to 1 (it sees the fog as that much thinner):
    /// below 1 for figures that must still read against the fogged ground at a distance.
    /// </summary>
    public float FogScale { get => _fogScale; set => _fogScale = Math.Clamp(value, 0f, 1f); }
    float _fogScale = 1f;

    public bool IsTransparent => Blend != BlendMode.Opaque;

    /// <summary>Colour the surface is drawn with before lighting: base colour times tint.</summary>
    public Color FinalColor => Color * TintColor;

    public void SetColor(string name, Color color)
    {
        switch (name)
        {
            case "_Color": Color = color; break;
            case "_TintColor": TintColor = color; break;
            case "_EmissionColor": Emission = color; break;
            default: _colors[name] = color; break;
        }
    }

    public Color GetColor(string name) => name switch
    {
        "_Color" => Color,
        "_TintColor" => TintColor,
        "_EmissionColor" => Emission,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.Clear,
    };

    public bool HasProperty(string name) => name is "_Color" or "_TintColor" or "_EmissionColor" || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public Material Clone()
    {
        var copy = new Material
        {
            Name = Name, Color = Color, Texture = Texture, TextureScale = TextureScale, TintColor = TintColor,
            Emission = Emission, Blend = Blend, Unlit = Unlit, DoubleSided = DoubleSided, FogScale = FogScale,
        };
        foreach (var kv in _colors) copy._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) copy._floats[kv.Key] = kv.Value;
        return copy;
    }

    public override string ToString() => Name;
}
