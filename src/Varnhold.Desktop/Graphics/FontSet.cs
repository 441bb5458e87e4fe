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

    /// <summary>
    /// Every size of both weights rasterised, with their atlases still in memory: the slow, CPU-only part
    /// of loading, which may run on any thread. <see cref="FontSet(Rasterised)"/> uploads the atlases.
    /// </summary>
    internal sealed class Rasterised
    {
        public required Font[] Regular, Bold;
        public required Image[] RegularAtlases, BoldAtlases;
    }

    /// <summary>
    /// Starts rasterising on a worker, so that it overlaps the window opening. Raylib warns about a few
    /// tall capitals at the small sizes (they still draw), and its log level is one for all threads: it
    /// stays at errors only until the window's thread has the fonts (see <see cref="FontSet(Rasterised)"/>).
    /// </summary>
    public static Task<Rasterised> RasteriseAsync(Func<string> assetsRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return Task.Run(() => Rasterise(assetsRoot()));
    }

    public static Rasterised Rasterise(string assetsRoot)
    {
        var codepoints = Codepoints();
        var regular = LoadAll(Path.Combine(assetsRoot, "fonts", "DejaVuSans.ttf"), codepoints);
        var bold = LoadAll(Path.Combine(assetsRoot, "fonts", "DejaVuSans-Bold.ttf"), codepoints);
        return new Rasterised { Regular = regular.fonts, RegularAtlases = regular.atlases, Bold = bold.fonts, BoldAtlases = bold.atlases };
    }

    public FontSet(string assetsRoot) : this(RasteriseQuietly(assetsRoot)) { }

    static Rasterised RasteriseQuietly(string assetsRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return Rasterise(assetsRoot); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    /// <summary>Uploads the atlases; on the window's thread.</summary>
    public FontSet(Rasterised glyphs)
    {
        _regular = Upload(glyphs.Regular, glyphs.RegularAtlases);
        _bold = Upload(glyphs.Bold, glyphs.BoldAtlases);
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

    // Raylib's own font loading, less the upload: glyphs, their packed atlas, and each glyph's image cut
    // from the atlas (as LoadFontEx leaves them). Padding as raylib's default for TTF fonts.
    const int GlyphPadding = 4;

    static (Font[] fonts, Image[] atlases) LoadAll(string path, int[] codepoints)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font {path} is missing.", path);
        var data = File.ReadAllBytes(path);
        var fonts = new Font[Sizes.Length];
        var atlases = new Image[Sizes.Length];
        // The sizes are independent; the largest take most of the time, so they go first.
        Parallel.For(0, Sizes.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, k =>
        {
            int i = Sizes.Length - 1 - k;
            fixed (byte* file = data)
            fixed (int* cp = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, Sizes[i], cp, codepoints.Length, FontType.Default);
                if (glyphs == null) return;
                Rectangle* recs;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, Sizes[i], GlyphPadding, 0);
                for (int g = 0; g < codepoints.Length; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
                }
                fonts[i] = new Font { BaseSize = Sizes[i], GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Recs = recs, Glyphs = glyphs };
                atlases[i] = atlas;
            }
        });
        if (Array.Exists(fonts, f => f.Glyphs == null)) throw new InvalidOperationException($"Font {path} could not be loaded.");
        return (fonts, atlases);
    }

    static Font[] Upload(Font[] fonts, Image[] atlases)
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            fonts[i].Texture = Raylib.LoadTextureFromImage(atlases[i]);
            Raylib.UnloadImage(atlases[i]);
            if (fonts[i].Texture.Id == 0 || fonts[i].GlyphCount == 0) throw new InvalidOperationException("A font atlas could not be uploaded.");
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
