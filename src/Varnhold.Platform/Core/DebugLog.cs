namespace Varnhold.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The debug log: console, an optional log file in the data folder, and an in-memory tail
/// that tests read. Failures to write the file never reach the game.
/// </summary>
public sealed class DebugLog : IDisposable
{
    const int TailCapacity = 2000;
    readonly Queue<LogLine> _tail = new();
    StreamWriter? _file;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line; the desktop front end and tests may listen.</summary>
    public event Action<LogLine>? LineWritten;

    public IReadOnlyCollection<LogLine> Lines => _tail;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file?.Dispose();
            _file = null;
            // Opening a FIFO for writing waits for a reader; only a plain file (or a link to one) is opened.
            string real = StoreDisk.Inspect(path, out _) == FileKind.Link && File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target ? target.FullName : path;
            var kind = StoreDisk.Inspect(real, out _);
            if (kind is not (FileKind.Regular or FileKind.Missing))
            {
                Warning($"Log file {path} is {StoreDisk.Name(kind)}, not a file; the log goes to the console only.");
                return;
            }
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            _file = null;
            Warning($"Log file {path} could not be opened: {e.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var l in _tail)
            if ((level is null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() => _tail.Clear();

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (_tail.Count == TailCapacity) _tail.Dequeue();
        _tail.Enqueue(line);
        string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        if (WriteToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(prefix + text);
            else Console.Error.WriteLine(prefix + text);
        }
        try { _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}"); }
        catch (IOException) { _file = null; }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
