using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Varnhold.Platform;

/// <summary>
/// Typed key-value store (integers, reals, texts) kept in one JSON file in the data folder.
/// Writes are atomic, synced to disk and keep the previous file as a backup; a damaged file is set
/// aside and the backup loaded instead. Nothing here throws into the game on disk trouble, and
/// nothing the store finds in the file's place is opened unless it is a regular file. Not
/// thread-safe: the engine uses it from the main loop only.
/// </summary>
public sealed class PersistentStore
{
    public const int FormatVersion = 1;

    /// <summary>A store holds a few hundred short keys; a file this big is not one of ours, and
    /// values that would make one are not written.</summary>
    public const long MaxFileBytes = 16L << 20;

    // A save that fails is tried again after this long, doubling up to the limit.
    internal const long FirstRetryMs = 1000, LongestRetryMs = 60_000;

    enum Kind : byte { Int, Real, Text }

    // FromFile: loaded and not set since, so a value of the wrong kind is the file's, not the game's.
    readonly record struct Entry(Kind Kind, int Int, float Real, string? Text, bool FromFile = false)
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

    // Room for a game's keys from the start, so a key first written mid-mission grows nothing.
    const int RoomForKeys = 128;
    readonly Dictionary<string, Entry> _entries = new(RoomForKeys, StringComparer.Ordinal);
    readonly HashSet<string> _shapeReported = new(StringComparer.Ordinal);
    readonly DebugLog _log;
    readonly Func<DateTime> _clock;
    readonly Func<long> _uptimeMs;
    readonly StoreDisk _disk;
    // Where the values live: the configured path, or the file a link there points to.
    string _main = "";
    // The file the values were loaded from. Once a key of the wrong shape is found in it, the
    // first save over it keeps a copy of it first (once a session).
    string? _loadedFrom;
    bool _copyDue, _copied;
    bool _writeFailing;
    int _failures;
    long _nextAttemptMs;

    public PersistentStore(string filePath, DebugLog log) : this(filePath, log, null) { }

    internal PersistentStore(string filePath, DebugLog log, Func<DateTime>? clock, Func<long>? uptimeMs = null, StoreDisk? disk = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _clock = clock ?? (() => DateTime.Now);
        _uptimeMs = uptimeMs ?? (() => Environment.TickCount64);
        _disk = disk ?? StoreDisk.Real;
        Load();
    }

    PersistentStore(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _clock = () => DateTime.Now;
        _uptimeMs = () => Environment.TickCount64;
        _disk = StoreDisk.Real;
    }

    public static PersistentStore InMemory(DebugLog log) => new(log);

    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    // Made once per main path, as every save uses them.
    string _backupPath = "", _tempPath = "", _folder = "";
    string BackupPath => _backupPath;
    string TempPath => _tempPath;

    // Saves are written into one buffer kept for the store's life, with the keys sorted again only
    // when one was added or removed: a save in the middle of a mission allocates next to nothing.
    readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    Utf8JsonWriter? _writer;
    string[] _sortedKeys = new string[RoomForKeys];
    static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;
    int _sortedCount;
    bool _keysChanged = true;

    void SetMain(string path)
    {
        _main = path;
        _backupPath = path + ".bak";
        _tempPath = path + ".tmp";
        _folder = Path.GetDirectoryName(path)!;
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    // Reads of another kind: a number kept as text, or a whole real, reads as the number, since a
    // default here would be saved over the player's progress. Each such key is reported once.
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_entries.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Int) return e.Int;
        bool ok = e.Kind == Kind.Real ? TryWhole(e.Real, out int n) : TryParseWhole(e.Text!, out n);
        return ReadAsOtherKind(key, e, "a whole number", ok, ok ? n : defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_entries.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Real) return e.Real;
        float f = 0f;
        bool ok = e.Kind == Kind.Int || TryParseReal(e.Text!, out f);
        return ReadAsOtherKind(key, e, "a real", ok, ok ? (e.Kind == Kind.Int ? e.Int : f) : defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_entries.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Text) return e.Text!;
        return ReadAsOtherKind(key, e, "a text", false, defaultValue);
    }

    T ReadAsOtherKind<T>(string key, in Entry e, string wanted, bool converted, T result)
    {
        if (_shapeReported.Add(key))
        {
            string held = Show(e);
            string outcome = converted ? $"read it as {Convert.ToString(result, CultureInfo.InvariantCulture)}" : $"read the default {Convert.ToString(result, CultureInfo.InvariantCulture)}";
            _log.Warning($"Store {FilePath}: key \"{key}\" holds {held} where {wanted} is read; {outcome}.");
        }
        if (e.FromFile && !_copied) _copyDue = true;
        return result;
    }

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
        if (!existed) _keysChanged = true;
        slot = entry;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) { IsDirty = true; _keysChanged = true; }
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
        _keysChanged = true;
    }

    /// <summary>Saves the changes. The engine calls this every frame: after a failed save it waits
    /// a growing while before trying again, so a blocked disk is not hammered.</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (FilePath is null) { IsDirty = false; return; }
        if (_writeFailing && _uptimeMs() < _nextAttemptMs) return;
        Save();
    }

    /// <summary>Saves the changes now, even while waiting to retry a failed save (at exit).</summary>
    public void FlushNow()
    {
        if (!IsDirty) return;
        if (FilePath is null) { IsDirty = false; return; }
        Save();
    }

    void Save()
    {
        string? problem;
        try { problem = TrySave(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem == null)
        {
            IsDirty = false;
            if (_writeFailing) _log.Info($"Store {FilePath} saved again.");
            _writeFailing = false;
            _failures = 0;
            return;
        }
        TryDelete(TempPath);
        _failures++;
        _nextAttemptMs = _uptimeMs() + Math.Min(LongestRetryMs, FirstRetryMs << Math.Min(_failures - 1, 16));
        // Once per failing stretch, so the log stays usable.
        if (!_writeFailing) _log.Warning($"Store {FilePath} could not be saved ({problem}); keeping the values in memory and trying again from time to time.");
        _writeFailing = true;
    }

    /// <summary>One save: the new file written and synced beside the main file, then renamed over it
    /// (the old one becoming the backup), then the folder synced. Null when all of it worked.</summary>
    string? TrySave()
    {
        ReadOnlySpan<byte> bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
            return $"the values take {bytes.Length} bytes, more than the {MaxFileBytes} a store file may hold; the previous file is kept";
        string folder = _folder;
        if (StoreDisk.Inspect(folder, out _) != FileKind.Folder) Directory.CreateDirectory(folder);

        // Whatever is in the way of our own names is moved aside, never opened.
        var tempKind = StoreDisk.Inspect(TempPath, out _);
        if (tempKind is FileKind.Regular or FileKind.Link) File.Delete(TempPath);
        else if (tempKind != FileKind.Missing) MoveAsideInTheWay(TempPath, tempKind);
        var backupKind = StoreDisk.Inspect(BackupPath, out _);
        if (backupKind is FileKind.Folder or FileKind.Other) MoveAsideInTheWay(BackupPath, backupKind);
        var mainKind = StoreDisk.Inspect(_main, out _);
        if (mainKind is FileKind.Folder or FileKind.Other) { MoveAsideInTheWay(_main, mainKind); mainKind = FileKind.Missing; }

        if (_copyDue && !_copied && _loadedFrom != null && StoreDisk.Inspect(_loadedFrom, out _) == FileKind.Regular)
        {
            string copy = AsideName(_loadedFrom);
            File.Copy(_loadedFrom, copy);
            _log.Warning($"Store {FilePath}: kept a copy of {_loadedFrom} as {copy} before saving over its keys of the wrong shape.");
        }
        if (_copyDue) { _copyDue = false; _copied = true; }

        // Written straight from the buffer, with no stream: the data must be on disk before the
        // rename makes it the main file.
        string? written = _disk.WriteNewFile(TempPath, bytes);
        if (written != null) return written;
        if (mainKind == FileKind.Missing) File.Move(TempPath, _main, overwrite: true);
        else File.Replace(TempPath, _main, BackupPath, ignoreMetadataErrors: true);
        int folderError = _disk.SyncFolder(folder);
        if (folderError != 0) return $"its folder could not be synced to disk after the rename: {StoreDisk.Describe(folderError)}; the previous file is the backup";
        return null;
    }

    void MoveAsideInTheWay(string path, FileKind kind)
    {
        string aside = SetAside(path);
        _log.Warning($"Store {FilePath}: {path} was {StoreDisk.Name(kind)}, not a file; moved it {aside}.");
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

    /// <summary>The file's bytes, valid until the next save.</summary>
    internal ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        else _writer.Reset(_buffer);
        var w = _writer;
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("keys");
            // Sorted so the file diffs cleanly between saves.
            if (_keysChanged)
            {
                int n = _entries.Count;
                // Grown with room to spare, so the next new keys fit.
                if (_sortedKeys.Length < n) _sortedKeys = new string[n * 2];
                _entries.Keys.CopyTo(_sortedKeys, 0);
                Array.Clear(_sortedKeys, n, _sortedKeys.Length - n);
                // By a delegate made once: a sort by comparer object makes one per call.
                _sortedKeys.AsSpan(0, n).Sort(OrdinalOrder);
                _sortedCount = n;
                _keysChanged = false;
            }
            for (int k = 0; k < _sortedCount; k++)
            {
                var key = _sortedKeys[k];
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
            w.Flush();
        }
        return _buffer.WrittenSpan;
    }

    void Load()
    {
        SetMain(FilePath!);
        // A link is written through to its target, so the player's own arrangement survives saves;
        // the backup and the unfinished write sit beside the target.
        if (StoreDisk.Inspect(_main, out _) == FileKind.Link)
        {
            string? problem = null;
            try
            {
                if (File.ResolveLinkTarget(_main, returnFinalTarget: true) is { } target)
                {
                    var targetKind = StoreDisk.Inspect(target.FullName, out _);
                    if (targetKind is FileKind.Regular or FileKind.Missing) SetMain(target.FullName);
                    else problem = $"it leads to {StoreDisk.Name(targetKind)}";
                }
            }
            catch (IOException e) { problem = e.Message; }
            // What the link leads to is not ours to move; the link itself is set aside.
            if (problem != null) _log.Warning($"Store {FilePath} is a link that leads nowhere usable ({problem}); moved the link {SetAside(_main)}.");
        }

        // A .tmp is a write that never finished; the main file or backup is the truth.
        var tempKind = StoreDisk.Inspect(TempPath, out _);
        if (tempKind is FileKind.Regular or FileKind.Link) TryDelete(TempPath);
        else if (tempKind != FileKind.Missing) MoveAsideInTheWay(TempPath, tempKind);

        var mainKind = StoreDisk.Inspect(_main, out long mainLength);
        bool backupExists = StoreDisk.Inspect(BackupPath, out _) != FileKind.Missing;
        string next = backupExists ? $"loading the backup {BackupPath}" : "there is no backup, starting empty";
        if (mainKind == FileKind.Regular)
        {
            if (TryRead(_main, mainLength, out var error)) return;
            _log.Warning($"Store {FilePath} is damaged ({error}); kept it {SetAside(_main)}; {next}.");
        }
        else if (mainKind != FileKind.Missing)
        {
            // Never opened: a FIFO would wait for a writer for ever.
            _log.Warning($"Store {FilePath} is {StoreDisk.Name(mainKind)}, not a file; moved it {SetAside(_main)}; {next}.");
        }

        var backupKind = StoreDisk.Inspect(BackupPath, out long backupLength);
        if (backupKind == FileKind.Missing) return;
        string backupError = $"it is {StoreDisk.Name(backupKind)}, not a file";
        if (backupKind == FileKind.Regular && TryRead(BackupPath, backupLength, out backupError))
        {
            if (mainKind == FileKind.Missing) _log.Warning($"Store {FilePath} is missing; loaded the backup {BackupPath}.");
            // Put a sound main file back at the next flush.
            IsDirty = true;
            return;
        }
        string backupAside = SetAside(BackupPath);
        _log.Warning($"Store backup {BackupPath} is damaged too ({backupError}); kept it {backupAside} and starting empty.");
    }

    bool TryRead(string path, long length, out string error)
    {
        _entries.Clear();
        _keysChanged = true;
        if (length > MaxFileBytes)
        {
            error = $"{length} bytes, more than the {MaxFileBytes} a store file may hold";
            return false;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            // Editors on some systems start UTF-8 with a byte-order mark; the text after it is what counts.
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
            using var doc = JsonDocument.Parse(json);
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
            bool wrongShape = false;
            foreach (var prop in keys.EnumerateObject())
            {
                switch (TryReadEntry(prop.Value, out var entry))
                {
                    case Shape.Right:
                        _entries[prop.Name] = entry;
                        break;
                    case Shape.Recovered:
                        _entries[prop.Name] = entry;
                        _shapeReported.Add(prop.Name);
                        wrongShape = true;
                        _log.Warning($"Store {path}: key \"{prop.Name}\" is stored as {JsonSerializer.Serialize(prop.Value)}; read it as {Show(entry)}.");
                        break;
                    default:
                        wrongShape = true;
                        _log.Warning($"Store {path}: skipped key \"{prop.Name}\" of unknown shape.");
                        break;
                }
            }
            _loadedFrom = path;
            _copyDue = wrongShape;
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // Any failure to read or parse means the file cannot be trusted; the caller recovers.
            _entries.Clear();
            _shapeReported.Clear();
            error = e.Message;
            return false;
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    enum Shape { Right, Recovered, Unknown }

    // Numbers kept as text and whole reals under "int" are read as the numbers they are.
    static Shape TryReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return Shape.Unknown;
        using var props = value.EnumerateObject();
        if (!props.MoveNext()) return Shape.Unknown;
        var p = props.Current;
        if (props.MoveNext()) return Shape.Unknown;
        var v = p.Value;
        switch (p.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null, true);
                return Shape.Right;
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && TryWhole(d, out int whole):
                entry = new Entry(Kind.Int, whole, 0f, null, true);
                return Shape.Recovered;
            case "int" when v.ValueKind == JsonValueKind.String && TryParseWhole(v.GetString()!, out int parsed):
                entry = new Entry(Kind.Int, parsed, 0f, null, true);
                return Shape.Recovered;
            case "real" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(Kind.Real, 0, f, null, true);
                return Shape.Right;
            case "real" when v.ValueKind == JsonValueKind.String && TryParseNamedReal(v.GetString()!, out float named):
                entry = new Entry(Kind.Real, 0, named, null, true);
                return Shape.Right;
            case "real" when v.ValueKind == JsonValueKind.String && TryParseReal(v.GetString()!, out float fromText):
                entry = new Entry(Kind.Real, 0, fromText, null, true);
                return Shape.Recovered;
            case "text" when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.Text, 0, 0f, v.GetString()!, true);
                return Shape.Right;
            default:
                return Shape.Unknown;
        }
    }

    static string Show(in Entry e) => e.Kind switch
    {
        Kind.Int => "the whole number " + e.Int.ToString(CultureInfo.InvariantCulture),
        Kind.Real => "the real " + e.Real.ToString(CultureInfo.InvariantCulture),
        _ => $"the text \"{e.Text}\"",
    };

    static bool TryWhole(double d, out int value)
    {
        bool whole = double.IsFinite(d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue;
        value = whole ? (int)d : 0;
        return whole;
    }

    static bool TryParseWhole(string s, out int value)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && TryWhole(d, out value)) return true;
        value = 0;
        return false;
    }

    static bool TryParseReal(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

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

    /// <summary>A name beside <paramref name="path"/> that no earlier damaged file has.</summary>
    string AsideName(string path)
    {
        string stamp = _clock().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 1; StoreDisk.Inspect(target, out _) != FileKind.Missing; n++) target = $"{path}.damaged-{stamp}-{n}";
        return target;
    }

    /// <summary>Renames a damaged file (or whatever is in its place) out of the way so the player's
    /// data is never overwritten. Returns where it went, for the warning.</summary>
    string SetAside(string path)
    {
        string target = AsideName(path);
        try
        {
            // A rename moves folders, FIFOs and links alike without opening them.
            StoreDisk.MoveEntry(path, target);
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
