using System.Text.Json;

namespace Varnhold.Game;

/// <summary>
/// The one way a content file fails: an <see cref="InvalidDataException"/> that names the file, so
/// start-up can say which file is broken instead of showing a stray exception from deep in a reader.
/// </summary>
internal static class ContentFile
{
    public static T Read<T>(string name, Func<T> read)
    {
        try { return read(); }
        catch (InvalidDataException e) when (!e.Message.StartsWith(name, StringComparison.Ordinal)) { throw new InvalidDataException($"{name}: {e.Message}", e); }
        // What the JSON reader and the checks throw at a file of the wrong shape.
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException or NotSupportedException)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
    }
}
