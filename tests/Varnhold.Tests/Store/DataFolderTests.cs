/*
 * Checks who may hold a data folder and what a refusal says. DataFolder.TryOpen gives an object
 * that holds the folder until it is disposed, or null with a problem and a message. The tests
 * bring a folder into a known state, try to open it and compare the results; one of them starts a
 * separate process and kills it while it holds the folder. A further test gives the debug log a
 * path that is not a regular file. The folders are made under a temporary one of the test's own,
 * apart from the unwritable case.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Varnhold.Platform;
using static Varnhold.Tests.BuiltPrograms;

namespace Varnhold.Tests.Store;

public sealed class DataFolderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "varnhold-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still open elsewhere can make the delete fail with an IOException; that must not
        // turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Runs as root in CI, so the unwritable folder is one no user can write: /proc/self.
    public static TheoryData<string, DataFolderProblem, string> Folders => new()
    {
        { "new", DataFolderProblem.None, "" },
        { "existing", DataFolderProblem.None, "" },
        { "a file", DataFolderProblem.NotAFolder, "is a file, not a folder" },
        { "under a file", DataFolderProblem.CannotBeMade, "could not be made" },
        { "unwritable", DataFolderProblem.CannotBeWritten, "cannot be written" },
        { "lock is a folder", DataFolderProblem.CannotBeWritten, "varnhold.lock is a folder" },
        { "in use", DataFolderProblem.InUse, "in use by another copy of Varnhold" },
    };

    /// <summary>
    /// Turns the name of a state into a folder path. The names new and in use match no case, so the
    /// folder does not exist yet and TryOpen has to make it.
    /// </summary>
    string Prepare(string fault)
    {
        string folder = Path.Combine(_dir, "data");
        switch (fault)
        {
            case "existing": Directory.CreateDirectory(folder); break;
            case "a file": File.WriteAllText(folder, ""); break;
            // The parent of the returned path is a plain file, so no folder can be created there.
            case "under a file": File.WriteAllText(folder, ""); folder = Path.Combine(folder, "varnhold"); break;
            case "unwritable": folder = "/proc/self"; break;
            // CreateDirectory makes the data folder on the way and leaves a folder where the lock
            // file should go.
            case "lock is a folder": Directory.CreateDirectory(Path.Combine(folder, DataFolder.LockFileName)); break;
        }
        return folder;
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_data_folder_is_held_only_when_it_is_a_free_folder_that_can_be_written(string fault, DataFolderProblem expected, string says)
    {
        // The path belongs to Linux; elsewhere the case ends here and passes unchecked.
        if (fault == "unwritable" && !OperatingSystem.IsLinux()) return;
        string folder = Prepare(fault);
        // The first holder stays in a variable until the test ends, since disposing it would free
        // the folder before the second try.
        using var other = fault == "in use" ? DataFolder.TryOpen(folder, out _, out _) : null;

        using var held = DataFolder.TryOpen(folder, out var problem, out string message);
        Assert.Equal(expected, problem);
        Assert.Equal(expected == DataFolderProblem.None, held != null);
        // An empty expected text is contained in any message, so the rows without a problem check
        // nothing here.
        Assert.Contains(says, message);
        if (held == null) Assert.Contains(Path.GetFullPath(folder), message);
        else
        {
            Assert.True(Directory.Exists(folder));
            // Only the lock file is left behind.
            Assert.Equal([DataFolder.LockFileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Opening a fifo for writing can block until a reader turns up, so the open runs on another
    /// thread under a time limit.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task A_log_file_that_is_no_file_is_not_opened_and_the_log_goes_on(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(_dir, "varnhold.log");
        // The mode bits are read and write for owner, group and others, and mkfifo returns 0 on
        // success.
        if (what == "fifo") Assert.Equal(0, mkfifo(path, 0b110_110_110));
        else Directory.CreateDirectory(path);
        using var log = new DebugLog { WriteToConsole = false };
        // Throws if opening waits for a reader.
        await Task.Run(() => log.OpenFile(path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(log.Contains("not a file", LogLevel.Warning));
        log.Info("still logging");
        Assert.True(log.Contains("still logging"));
    }

    [Fact]
    public void A_released_folder_can_be_held_again()
    {
        string folder = Path.Combine(_dir, "data");
        // Holds the folder and lets it go at once; if this first open were refused, the null
        // result would fail the test here.
        DataFolder.TryOpen(folder, out _, out _)!.Dispose();
        using var again = DataFolder.TryOpen(folder, out var problem, out _);
        Assert.Equal(DataFolderProblem.None, problem);
    }

    [Fact]
    public async Task The_folder_of_a_killed_copy_is_free_at_once()
    {
        string folder = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(BuiltPrograms.Dll("Varnhold.StoreProbe.dll", "tests", "Varnhold.StoreProbe"));
        psi.ArgumentList.Add(Path.Combine(folder, "store.json"));
        psi.ArgumentList.Add("10");
        using var probe = Process.Start(psi)!;
        // Read in the background from the start, so the probe can't stall on a full error pipe.
        var errors = probe.StandardError.ReadToEndAsync();
        // The first line tells that the probe has loaded its store, so the folder is in use before
        // the test tries it.
        string? first = await probe.StandardOutput.ReadLineAsync();
        // The error text is complete only once the probe has ended, so it is awaited only then;
        // otherwise the test would wait on a running process.
        Assert.True(first == "loaded 0", $"probe said {first}; {(probe.HasExited ? await errors : "")}");

        Assert.Null(DataFolder.TryOpen(folder, out var whileRunning, out _));
        Assert.Equal(DataFolderProblem.InUse, whileRunning);

        probe.Kill(entireProcessTree: true);
        // Kill does not wait for the process to go, and the operating system lets go of its files
        // only when it ends.
        await probe.WaitForExitAsync();
        using var after = DataFolder.TryOpen(folder, out var afterKill, out _);
        Assert.Equal(DataFolderProblem.None, afterKill);
    }
}
