namespace Varnhold.Platform;

/// <summary>
/// A picture for materials: either a file under the assets folder (PNG or JPEG, decoded by
/// the front end) or pixels made in code (RGBA, 8 bits each, top row first).
/// </summary>
public sealed class Texture
{
    byte[]? _pixels;

    Texture(string? path, int width, int height, byte[]? pixels)
    {
        Path = path; Width = width; Height = height; _pixels = pixels;
    }

    /// <summary>Path relative to the assets folder, or null for a picture made in code.</summary>
    public string? Path { get; }
    /// <summary>Known once decoded (files) or from the start (pixels).</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public string Name { get; set; } = "texture";
    /// <summary>Repeat outside 0..1 (tiling) instead of clamping at the edges.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Bilinear filtering; false keeps hard pixels.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Bumped when the pixels change so the GPU copy is replaced.</summary>
    public int Version { get; private set; }

    public byte[]? Pixels => _pixels;

    public static Texture FromFile(string assetPath) => new(assetPath, 0, 0, null) { Name = System.IO.Path.GetFileNameWithoutExtension(assetPath) };

    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        return new Texture(null, width, height, rgba);
    }

    /// <summary>Replaces the pixels of a picture made in code.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (Path != null) throw new InvalidOperationException("A file picture's pixels cannot be replaced.");
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    public override string ToString() => Path ?? $"{Name} ({Width} x {Height})";
}
