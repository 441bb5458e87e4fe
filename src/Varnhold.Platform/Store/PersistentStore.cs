using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Varnhold.Platform;

/// <summary>
/// Typed key-value store (integers, reals, texts) kept in one JSON file in the data folder.
/// Writes are atomic and keep the previous file as a backup; a damaged file is set aside and the
/// backup loaded instead. Nothing here throws into the game on disk trouble. Not thread-safe:
/// the engine uses it from the main loop only.
/// </summary>
public sealed class PersistentStore
{
    public const int FormatVersion = 1;

    enum Kind : byte { Int, Real, Text }

    readonly record struct Entry(Kind Kind, int Int, float Real, string? Text)
    {
        // Bitwise for reals so NaN and -0 are stored like any other value.
        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Real => BitConverter.SingleToInt32Bits(Real) == BitConverter.SingleToInt32Bits(other.Real),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }

    // The file is ours, never served to a browser, so only what JSON itself requires is escaped
    // and non-ASCII text stays readable.
    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly DebugLog _log;
    readonly Func<DateTime> _clock;
    bool _writeFailing;

    public PersistentStore(string filePath, DebugLog log) : this(filePath, log, () => DateTime.Now) { }

    internal PersistentStore(string filePath, DebugLog log, Func<DateTime> clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _clock = clock;
        Load();
    }

    PersistentStore(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _clock = () => DateTime.Now;
    }

    public static PersistentStore InMemory(DebugLog log) => new(log);

    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    string BackupPath => FilePath + ".bak";
    string TempPath => FilePath + ".tmp";

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Real ? e.Real : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Real, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.Text, 0, 0f, value));
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
        // Scripts often store the same value every frame; that must not cost a disk write.
        if (existed && slot.SameAs(entry)) return;
        slot = entry;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    public void Flush()
    {
        if (!IsDirty) return;
        if (FilePath is null) { IsDirty = false; return; }
        try
        {
            byte[] bytes = Serialize();
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The data must be on disk before the rename makes it the main file.
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath)) File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else File.Move(TempPath, FilePath, overwrite: true);
            IsDirty = false;
            if (_writeFailing) _log.Info($"Store {FilePath} saved again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Once per failing stretch: the engine retries every frame and the log must stay usable.
            if (!_writeFailing) _log.Warning($"Store {FilePath} could not be saved, keeping values in memory and retrying: {e.Message}");
            _writeFailing = true;
            TryDelete(TempPath);
        }
    }

    /// <summary>XDG data home on Linux and the BSDs; the local application data folder elsewhere.</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Varnhold");
        // Relative values are invalid per XDG and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "varnhold");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "varnhold");
    }

    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("keys");
            // Sorted so the file diffs cleanly between saves.
            var keys = _entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = _entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Real:
                        // JSON has no NaN or infinities; those go as their names.
                        if (float.IsFinite(e.Real)) w.WriteNumber("real", e.Real);
                        else w.WriteString("real", e.Real.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("text", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void Load()
    {
        // A .tmp is a write that never finished; the main file or backup is the truth.
        TryDelete(TempPath);

        bool mainExists = File.Exists(FilePath);
        if (mainExists)
        {
            if (TryRead(FilePath!, out var error)) return;
            string aside = SetAside(FilePath!);
            string next = File.Exists(BackupPath) ? $"loading the backup {BackupPath}" : "there is no backup, starting empty";
            _log.Warning($"Store {FilePath} is damaged ({error}); kept it {aside}; {next}.");
        }

        if (!File.Exists(BackupPath)) return;
        if (TryRead(BackupPath, out var backupError))
        {
            if (!mainExists) _log.Warning($"Store {FilePath} is missing; loaded the backup {BackupPath}.");
            // Put a sound main file back at the next flush.
            IsDirty = true;
            return;
        }
        string backupAside = SetAside(BackupPath);
        _log.Warning($"Store backup {BackupPath} is damaged too ({backupError}); kept it {backupAside} and starting empty.");
    }

    bool TryRead(string path, out string error)
    {
        _entries.Clear();
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "root is not an object"; return false; }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version) || version != FormatVersion)
            {
                error = "missing or unsupported format version";
                return false;
            }
            if (!root.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Object)
            {
                error = "no keys object";
                return false;
            }
            foreach (var prop in keys.EnumerateObject())
            {
                if (TryReadEntry(prop.Value, out var entry)) _entries[prop.Name] = entry;
                else _log.Warning($"Store {path}: skipped key \"{prop.Name}\" of unknown shape.");
            }
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // Any failure to read or parse means the file cannot be trusted; the caller recovers.
            _entries.Clear();
            error = e.Message;
            return false;
        }
    }

    static bool TryReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return false;
        using var props = value.EnumerateObject();
        if (!props.MoveNext()) return false;
        var p = props.Current;
        if (props.MoveNext()) return false;
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "real" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(Kind.Real, 0, f, null);
                return true;
            case "real" when p.Value.ValueKind == JsonValueKind.String && TryParseNamedReal(p.Value.GetString()!, out float named):
                entry = new Entry(Kind.Real, 0, named, null);
                return true;
            case "text" when p.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.Text, 0, 0f, p.Value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    static bool TryParseNamedReal(string s, out float value)
    {
        value = s switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>Renames a damaged file out of the way so the player's data is never overwritten.
    /// Returns where it went, for the warning.</summary>
    string SetAside(string path)
    {
        string stamp = _clock().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return "as " + target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"in place (it could not be moved: {e.Message})";
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
