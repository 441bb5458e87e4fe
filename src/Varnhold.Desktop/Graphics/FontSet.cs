using System.Numerics;
using Raylib_cs;

namespace Varnhold.Desktop.Graphics;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at several sizes; text is drawn from the
/// nearest size at or above the one asked for, so it stays crisp when scaled.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    static readonly int[] Sizes = { 12, 16, 20, 26, 34, 46, 64, 90 };
    readonly Font[] _regular, _bold;
    byte[] _utf8 = new byte[256];

    public FontSet(string assetsRoot)
    {
        var codepoints = Codepoints();
        // Raylib warns about a few tall capitals at the small sizes; they still draw.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _regular = LoadAll(Path.Combine(assetsRoot, "fonts", "DejaVuSans.ttf"), codepoints);
        _bold = LoadAll(Path.Combine(assetsRoot, "fonts", "DejaVuSans-Bold.ttf"), codepoints);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);              // Latin-1 and Latin Extended-A
        for (int c = 0x400; c < 0x460; c++) list.Add(c);          // Cyrillic
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x00D7 });
        return list.Distinct().ToArray();
    }

    static Font[] LoadAll(string path, int[] codepoints)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font {path} is missing.", path);
        var fonts = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            fixed (int* cp = codepoints)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes) fonts[i] = Raylib.LoadFontEx((sbyte*)p, Sizes[i], cp, codepoints.Length);
            }
            if (fonts[i].Texture.Id == 0 || fonts[i].GlyphCount == 0) throw new InvalidOperationException($"Font {path} could not be loaded.");
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return fonts;
    }

    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixelSize - 0.5f) return set[i];
        return set[^1];
    }

    const float Spacing = 0f;

    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(Pick(size, bold), (sbyte*)p, size, Spacing);
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color, bool bold = false)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(Pick(size, bold), (sbyte*)p, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing, color);
    }

    /// <summary>The text as zero-terminated UTF-8 in a buffer kept between calls, so parts of a string need no string of their own.</summary>
    byte[] Utf8(ReadOnlySpan<char> text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int n;
        if (text.Contains('\u00A0'))
        {
            // The no-break space keeps words together in wrapping (which splits at plain spaces only);
            // drawn, it is a plain space, as its own glyph has no advance in the atlas.
            Span<char> copy = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
            text.CopyTo(copy);
            copy.Replace('\u00A0', ' ');
            n = System.Text.Encoding.UTF8.GetBytes(copy, _utf8);
        }
        else n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        foreach (var f in _regular) Raylib.UnloadFont(f);
        foreach (var f in _bold) Raylib.UnloadFont(f);
    }
}
