namespace Varnhold.Platform;

public enum DataFolderProblem { None, NotAFolder, CannotBeMade, CannotBeWritten, InUse }

/// <summary>
/// The data folder held by a running game: made if missing, proved writable, and locked. Two
/// copies on one folder would each save their whole state over the other's, so the second is
/// told the folder is in use. The lock is the system's (an exclusive open of "varnhold.lock"),
/// so it ends with the process however the process ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "varnhold.lock";

    readonly FileStream _lock;

    DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>The held folder, or null with the problem and a message a player can act on.</summary>
    public static DataFolder? TryOpen(string folder, out DataFolderProblem problem, out string message)
    {
        string full = System.IO.Path.GetFullPath(folder);
        problem = DataFolderProblem.None;
        message = "";
        var kind = StoreDisk.Inspect(full, out _);
        if (kind == FileKind.Link && Directory.Exists(full)) kind = FileKind.Folder;
        if (kind is not (FileKind.Folder or FileKind.Missing))
            return Fail(DataFolderProblem.NotAFolder, $"The data folder {full} is {StoreDisk.Name(kind)}, not a folder; saved progress cannot be kept there. Give a folder with --data-dir.", out problem, out message);

        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The system's message names the whole path; the part in the way says more.
            string reason = e.Message;
            for (string? up = System.IO.Path.GetDirectoryName(full); up != null; up = System.IO.Path.GetDirectoryName(up))
            {
                var upKind = StoreDisk.Inspect(up, out _);
                if (upKind == FileKind.Missing) continue;
                if (upKind != FileKind.Folder && !Directory.Exists(up)) reason = $"{up} is {StoreDisk.Name(upKind)}, not a folder";
                break;
            }
            return Fail(DataFolderProblem.CannotBeMade, $"The data folder {full} could not be made: {reason}.", out problem, out message);
        }

        // Saving makes, renames and deletes files in the folder; one made and deleted here proves it can.
        string probe = System.IO.Path.Combine(full, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Fail(DataFolderProblem.CannotBeWritten, $"The data folder {full} cannot be written: {e.Message}", out problem, out message);
        }

        string lockPath = System.IO.Path.Combine(full, LockFileName);
        var lockKind = StoreDisk.Inspect(lockPath, out _);
        if (lockKind is not (FileKind.Regular or FileKind.Missing))
            return Fail(DataFolderProblem.CannotBeWritten, $"The data folder {full} cannot be used: {lockPath} is {StoreDisk.Name(lockKind)}, not a file.", out problem, out message);
        try
        {
            // FileShare.None is an exclusive lock (flock on Unix) that a second open is refused.
            var held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(full, held);
        }
        catch (IOException e) when (IsLockedByOther(e))
        {
            return Fail(DataFolderProblem.InUse, $"The data folder {full} is in use by another copy of Varnhold. Close that copy first, or start this one with its own --data-dir.", out problem, out message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(DataFolderProblem.CannotBeWritten, $"The data folder {full} cannot be written: {e.Message}", out problem, out message);
        }
    }

    // Unix reports EWOULDBLOCK from the lock (11 on Linux, 35 on macOS); Windows a sharing or lock violation.
    static bool IsLockedByOther(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    static DataFolder? Fail(DataFolderProblem kind, string text, out DataFolderProblem problem, out string message)
    {
        problem = kind;
        message = text;
        return null;
    }

    public void Dispose() => _lock.Dispose();
}
