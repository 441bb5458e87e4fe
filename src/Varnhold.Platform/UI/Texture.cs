using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// A picture for UI images and GUI drawing: pixels made in code (RGBA, 8 bits each, rows from the
/// top) or the path of an image file that the renderer loads. The model never decodes files.
/// </summary>
public sealed class Texture
{
    byte[]? _pixels;

    /// <summary>A picture made in code, filled with transparent black.</summary>
    public Texture(int width, int height, string name = "")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} x {height} has no pixels.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    Texture(string path, string name, int width, int height)
    {
        Path = path;
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>A picture from RGBA bytes (rows from the top).</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        var t = new Texture(width, height, name);
        t.SetPixels(rgba);
        return t;
    }

    /// <summary>Replaces every pixel of a picture made in code.</summary>
    public void SetPixels(byte[] rgba)
    {
        Require();
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    /// <summary>Repeat outside 0..1 (tiling) instead of clamping at the edges.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Bilinear filtering; false keeps hard pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>An image asset; width and height may be given or left for the renderer to fill in.</summary>
    public static Texture FromFile(string path, int width = 0, int height = 0)
        => new(path, System.IO.Path.GetFileNameWithoutExtension(path), width, height);

    public string Name { get; set; }
    public string? Path { get; }
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>RGBA rows from the top; null for file assets.</summary>
    public byte[]? Pixels => _pixels;
    /// <summary>Bumped by <see cref="Apply"/>, so the renderer knows to upload the pixels again.</summary>
    public int Version { get; private set; }
    /// <summary>Borders in pixels (left, top, right, bottom) kept unstretched when the picture is drawn sliced.</summary>
    public Vector4 Border { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        var px = Require();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var px = Require();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Every pixel becomes <paramref name="c"/>.</summary>
    public void Fill(Color c)
    {
        var px = Require();
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    /// <summary>Makes pixel changes visible to the renderer.</summary>
    public void Apply() => Version++;

    byte[] Require() => _pixels ?? throw new InvalidOperationException($"Texture {Name} is a file asset; its pixels live in the renderer.");

    static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    public override string ToString() => Path != null ? $"{Name} ({Path})" : $"{Name} ({Width} x {Height})";
}
