using System.Text;
using System.Text.Json;
using Varnhold.Platform;

namespace Varnhold.Desktop.Services;

/// <summary>
/// Analytics written as one JSON line per event to analytics.jsonl in the data folder; at the size
/// limit the file moves to analytics.jsonl.1 (replacing an older one) and a fresh file starts.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    readonly string _path;
    readonly DebugLog _log;
    bool _warned;

    public FileAnalytics(string directory, DebugLog log, long maxBytes = 1024 * 1024)
    {
        _path = Path.Combine(directory, FileName);
        _log = log;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }
    public string FilePath => _path;

    public void CustomEvent(string name, IReadOnlyDictionary<string, int> parameters)
    {
        var line = JsonSerializer.Serialize(new { time = DateTime.UtcNow.ToString("o"), @event = name, parameters }) + "\n";
        try
        {
            var info = new FileInfo(_path);
            if (info.Exists && info.Length + Encoding.UTF8.GetByteCount(line) > MaxBytes) File.Move(_path, _path + ".1", overwrite: true);
            File.AppendAllText(_path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            _log.Warning($"Analytics could not be written to {_path}: {e.Message}");
        }
    }
}
