using System.Globalization;
using System.Text.Json;
using Varnhold.Platform;

namespace Varnhold.Desktop;

/// <summary>
/// The window's settings, <c>window.json</c> in the data folder: size, full screen and the volumes of
/// the whole mix, the music and the other sounds (0 to 1). Read once at start-up; a missing file is
/// written with the defaults so there is one to edit; a value that is missing keeps its default, and
/// one that is unreadable or out of range keeps it too, with a line in the log.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
    public const int MinWidth = 640, MaxWidth = 7680, MinHeight = 400, MaxHeight = 4320;

    public int Width { get; init; } = DesktopWindow.DefaultWidth;
    public int Height { get; init; } = DesktopWindow.DefaultHeight;
    public bool Fullscreen { get; init; }
    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 1f;
    public float SoundVolume { get; init; } = 1f;

    public static WindowSettings Load(string? dataDir, DebugLog log)
    {
        var defaults = new WindowSettings();
        if (dataDir == null) return defaults;
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            try { File.WriteAllText(path, defaults.ToJson()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Info($"{FileName} could not be written ({e.Message}); the window keeps its defaults."); }
            return defaults;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) throw new InvalidDataException("it is far too big for a settings file");
            return Read(File.ReadAllText(path), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"{FileName} could not be read ({e.Message}); the window keeps its defaults.");
            return defaults;
        }
    }

    /// <summary>The settings a file's text gives, every bad value replaced by its default and logged.</summary>
    public static WindowSettings Read(string json, DebugLog log)
    {
        var s = new WindowSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            log.Warning($"{FileName} is not JSON ({e.Message}); the window keeps its defaults.");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{FileName} holds no settings object; the window keeps its defaults.");
                return s;
            }
            var root = doc.RootElement;
            try
            {
                return s with
                {
                    Width = Int(root, "width", MinWidth, MaxWidth, s.Width, log),
                    Height = Int(root, "height", MinHeight, MaxHeight, s.Height, log),
                    Fullscreen = Bool(root, "fullscreen", s.Fullscreen, log),
                    MasterVolume = Volume(root, "master_volume", s.MasterVolume, log),
                    MusicVolume = Volume(root, "music_volume", s.MusicVolume, log),
                    SoundVolume = Volume(root, "sound_volume", s.SoundVolume, log),
                };
            }
            catch (InvalidOperationException e)
            {
                // The parser accepts a name escaped as half a UTF-16 pair, but cannot compare it with ours.
                log.Warning($"{FileName} has a name that cannot be read ({e.Message}); the window keeps its defaults.");
                return s;
            }
        }
    }

    static int Int(JsonElement root, string name, int min, int max, int fallback, DebugLog log)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
        log.Warning($"{FileName}: \"{name}\" is {v.GetRawText()}, not a whole number from {min} to {max}; using {fallback}.");
        return fallback;
    }

    static bool Bool(JsonElement root, string name, bool fallback, DebugLog log)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        log.Warning($"{FileName}: \"{name}\" is {v.GetRawText()}, not true or false; using {(fallback ? "true" : "false")}.");
        return fallback;
    }

    static float Volume(JsonElement root, string name, float fallback, DebugLog log)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= 1) return (float)d;
        log.Warning($"{FileName}: \"{name}\" is {v.GetRawText()}, not a volume from 0 to 1; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\n  \"width\": {Width},\n  \"height\": {Height},\n  \"fullscreen\": {(Fullscreen ? "true" : "false")},\n" +
        $"  \"master_volume\": {MasterVolume},\n  \"music_volume\": {MusicVolume},\n  \"sound_volume\": {SoundVolume}\n}}\n");
}
