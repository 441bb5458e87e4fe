/*
 * Turns model textures and picture files into GPU textures that the painters can draw with. Get
 * sends a texture with a path to LoadFile, which caches by path, and keeps one made from pixels
 * under its object identity together with the version it was uploaded at. Both routes end in
 * Upload, which builds mip levels on the CPU where the size allows it. All of this talks to the
 * GL, so Raylib's window must exist first, and Dispose must run while it still does.
 */
using Raylib_cs;
using StbImageSharp;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>Decodes pictures (PNG, JPEG) with StbImageSharp and uploads each once.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get an upload each. The
    /// version tells Get when the pixels have changed since.
    /// </summary>
    readonly Dictionary<Platform.Texture, (Texture2D tex, int version)> _byTexture = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D> _byPath = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly string _assetsRoot;
    readonly DebugLog _log;

    public TextureCache(string assetsRoot, DebugLog log)
    {
        _assetsRoot = assetsRoot;
        _log = log;
    }

    /// <summary>
    /// Raylib's built-in white texture. It belongs to Raylib and also stands in for failed files,
    /// so Dispose must not unload it.
    /// </summary>
    public uint WhiteId => Rlgl.GetTextureIdDefault();

    public Texture2D Get(Platform.Texture t)
    {
        if (t.Path != null)
        {
            var file = LoadFile(t.Path);
            // A texture known only by its path learns its size here, on first use; a file that
            // failed to load makes it 1 × 1.
            if (t.Width == 0) { t.Width = file.Width; t.Height = file.Height; }
            return file;
        }
        if (_byTexture.TryGetValue(t, out var e))
        {
            // Changed pixels reach the GPU only when Version changes too. The old upload is
            // released first, because its id is lost once the entry is overwritten.
            if (e.version == t.Version) return e.tex;
            Rlgl.UnloadTexture(e.tex.Id);
        }
        var tex = Upload(t.Pixels!, t.Width, t.Height, repeat: true, smooth: true);
        _byTexture[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>A picture file under the assets folder; a missing or broken file gives plain white, reported once.</summary>
    public Texture2D LoadFile(string relativePath, bool repeat = true, bool smooth = true)
    {
        // The path alone is the key, so repeat and smooth count only on the first load of a path.
        if (_byPath.TryGetValue(relativePath, out var cached)) return cached;
        Texture2D tex;
        try
        {
            string full = Path.IsPathRooted(relativePath) ? relativePath : Path.Combine(_assetsRoot, relativePath);
            var bytes = File.ReadAllBytes(full);
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            tex = Upload(img.Data, img.Width, img.Height, repeat, smooth);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            if (_reported.Add(relativePath)) _log.Warning($"Picture {relativePath} could not be loaded: {ex.Message}");
            tex = new Texture2D { Id = WhiteId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        _byPath[relativePath] = tex;
        return tex;
    }

    public static Texture2D Upload(byte[] rgba, int width, int height, bool repeat, bool smooth)
    {
        // Mip levels are made here rather than by the GL: software GL compiles a blit program for its
        // first glGenerateMipmap, a tenth of a second that would fall into start-up.
        int levels = 1;
        // Only a smooth picture with both sides a power of two gets mip levels, so 256 × 64 does
        // and 300 × 64 does not. Halving then stays exact down to 1 pixel.
        if (smooth && IsPowerOfTwo(width) && IsPowerOfTwo(height)) rgba = WithMipmaps(rgba, width, height, out levels);
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The RGBA picture followed by its mip levels down to 1 × 1, each pixel the rounded mean of the
    /// 2 × 2 above it (a side already at 1 pixel stays 1), one after the other as the GL takes them.
    /// </summary>
    internal static byte[] WithMipmaps(byte[] rgba, int width, int height, out int levels)
    {
        int total = 0, w = width, h = height;
        levels = 0;
        while (true)
        {
            // A 4 × 2 picture takes 32 + 8 + 4 = 44 bytes in 3 levels.
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        var all = new byte[total];
        Array.Copy(rgba, all, width * height * 4);
        int src = 0, dst = width * height * 4;
        w = width; h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            // Byte steps to the right and lower neighbour. On a side of 1 pixel the step is 0, so
            // the same pixel counts twice and the sum still has four terms.
            int dx = w > 1 ? 4 : 0, dy = h > 1 ? w * 4 : 0;
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int a = src + ((h > 1 ? y * 2 : y) * w + (w > 1 ? x * 2 : x)) * 4;
                    int o = dst + (y * nw + x) * 4;
                    // Adding 2 before the shift rounds to nearest: 10 and 13 in a 2 × 1 level give
                    // (10 + 13 + 10 + 13 + 2) >> 2 = 12.
                    for (int c = 0; c < 4; c++)
                        all[o + c] = (byte)((all[a + c] + all[a + dx + c] + all[a + dy + c] + all[a + dx + dy + c] + 2) >> 2);
                }
            src = dst;
            dst += nw * nh * 4;
            w = nw; h = nh;
        }
        return all;
    }

    /// <summary>
    /// Clearing the lowest set bit leaves 0 only for a power of two: 8 &amp; 7 is 0, 6 &amp; 5 is
    /// 4.
    /// </summary>
    static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    public void Dispose()
    {
        foreach (var (tex, _) in _byTexture.Values) Rlgl.UnloadTexture(tex.Id);
        foreach (var tex in _byPath.Values) if (tex.Id != WhiteId) Rlgl.UnloadTexture(tex.Id);
        _byTexture.Clear();
        _byPath.Clear();
    }
}
