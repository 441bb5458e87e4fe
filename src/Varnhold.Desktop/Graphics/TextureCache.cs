using Raylib_cs;
using StbImageSharp;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>Decodes pictures (PNG, JPEG) with StbImageSharp and uploads each once.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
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

    public uint WhiteId => Rlgl.GetTextureIdDefault();

    public Texture2D Get(Platform.Texture t)
    {
        if (t.Path != null)
        {
            var file = LoadFile(t.Path);
            if (t.Width == 0) { t.Width = file.Width; t.Height = file.Height; }
            return file;
        }
        if (_byTexture.TryGetValue(t, out var e))
        {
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
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (smooth && IsPowerOfTwo(width) && IsPowerOfTwo(height))
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    public void Dispose()
    {
        foreach (var (tex, _) in _byTexture.Values) Rlgl.UnloadTexture(tex.Id);
        foreach (var tex in _byPath.Values) if (tex.Id != WhiteId) Rlgl.UnloadTexture(tex.Id);
        _byTexture.Clear();
        _byPath.Clear();
    }
}
