using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Varnhold.Platform;

/// <summary>What sits at a path, looked at without following a final link and without opening it
/// (opening a FIFO waits for a writer).</summary>
internal enum FileKind : byte { Missing, Regular, Folder, Link, Other }

/// <summary>
/// A new file a save is written into: on Linux a plain descriptor (the runtime's handle would be an
/// object per save, made in the middle of a mission), elsewhere the runtime's handle.
/// </summary>
internal readonly struct StoreFile
{
    public readonly int Descriptor;
    public readonly SafeFileHandle? Handle;
    public StoreFile(int descriptor) { Descriptor = descriptor; Handle = null; }
    public StoreFile(SafeFileHandle handle) { Descriptor = -1; Handle = handle; }
}

/// <summary>
/// The disk calls the store needs beyond System.IO: a new file written and synced with errors
/// returned (the runtime's flush ignores some), a folder sync, and a look at a path's type. Tests
/// replace the syncs to make them fail.
/// </summary>
internal class StoreDisk
{
    public static readonly StoreDisk Real = new();

    /// <summary>
    /// Makes the file at <paramref name="path"/>, which must not exist yet, writes the bytes and syncs
    /// them to disk. Null when all of it worked, else what went wrong; IO exceptions of the runtime's
    /// own calls are left to the caller.
    /// </summary>
    public string? WriteNewFile(string path, ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
            return SyncProblem(SyncFile(new StoreFile(handle)));
        }
        int fd;
        do fd = Native.open(path, Native.O_WRONLY | Native.O_CREAT | Native.O_EXCL | Native.O_CLOEXEC_LINUX, Native.NewFileMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Native.EINTR);
        if (fd < 0) return $"the new file could not be made: {Describe(Marshal.GetLastPInvokeError())}";
        try
        {
            ref byte start = ref MemoryMarshal.GetReference(bytes);
            int done = 0;
            while (done < bytes.Length)
            {
                // A write may take fewer bytes than asked, or be cut short by a signal.
                nint n = Native.write(fd, ref Unsafe.Add(ref start, done), bytes.Length - done);
                if (n > 0) { done += (int)n; continue; }
                int err = n < 0 ? Marshal.GetLastPInvokeError() : 0;
                if (err == Native.EINTR) continue;
                return $"the new file could not be written: {Describe(err == 0 ? Native.EIO : err)}";
            }
            return SyncProblem(SyncFile(new StoreFile(fd)));
        }
        finally
        {
            Native.close(fd);
        }
    }

    static string? SyncProblem(int error) =>
        error == 0 ? null : $"the new file could not be synced to disk: {Describe(error)}; the previous file is kept";

    /// <summary>0 when the file's data is on disk, else the system's error number.</summary>
    public virtual int SyncFile(StoreFile file)
    {
        if (file.Handle == null) return Native.fsync(file.Descriptor) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (!OperatingSystem.IsWindows())
        {
            bool added = false;
            try
            {
                file.Handle.DangerousAddRef(ref added);
                return Native.fsync((int)file.Handle.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();
            }
            finally
            {
                if (added) file.Handle.DangerousRelease();
            }
        }
        try { RandomAccess.FlushToDisk(file.Handle); return 0; }
        catch (IOException e) { return e.HResult == 0 ? -1 : e.HResult; }
    }

    /// <summary>0 when the folder's entries (a rename into it) are on disk, else the system's error number.</summary>
    public virtual int SyncFolder(string folder)
    {
        // Windows makes renames durable with the file; there is no folder handle to sync.
        if (OperatingSystem.IsWindows()) return 0;
        int fd = Native.open(folder, OperatingSystem.IsLinux() ? Native.O_RDONLY | Native.O_CLOEXEC_LINUX : Native.O_RDONLY);
        if (fd < 0) return Marshal.GetLastPInvokeError();
        try
        {
            if (Native.fsync(fd) == 0) return 0;
            int err = Marshal.GetLastPInvokeError();
            // Some file systems cannot sync a folder at all; for them there is nothing to wait for.
            return err == Native.EINVAL ? 0 : err;
        }
        finally
        {
            Native.close(fd);
        }
    }

    /// <summary>Renames whatever is at <paramref name="from"/> (a file, folder, FIFO or the link itself)
    /// without opening or following it; throws an IOException when it cannot.</summary>
    public static void MoveEntry(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(from)) Directory.Move(from, to); else File.Move(from, to);
            return;
        }
        if (Native.rename(from, to) != 0)
        {
            int err = Marshal.GetLastPInvokeError();
            throw new IOException($"{from} could not be renamed: {Describe(err)}", err);
        }
    }

    public static string Describe(int error) =>
        error > 0 && !OperatingSystem.IsWindows() ? $"{Marshal.GetPInvokeErrorMessage(error)} (error {error})" : $"error {error}";

    /// <summary>The kind of the entry at <paramref name="path"/> and, for a regular file, its length.</summary>
    public static FileKind Inspect(string path, out long length)
    {
        length = 0;
        if (OperatingSystem.IsLinux() && Native.StatxWorks)
        {
            // On the stack: every save looks at three paths.
            Span<byte> buf = stackalloc byte[256];
            try
            {
                if (Native.statx(Native.AT_FDCWD, path, Native.AT_SYMLINK_NOFOLLOW, Native.STATX_TYPE | Native.STATX_SIZE, ref MemoryMarshal.GetReference(buf)) != 0)
                {
                    int err = Marshal.GetLastPInvokeError();
                    return err is Native.ENOENT or Native.ENOTDIR ? FileKind.Missing : FileKind.Other;
                }
                // struct statx has the same layout on every architecture: stx_mode at 28, stx_size at 40.
                int type = BitConverter.ToUInt16(buf[28..]) & 0xF000;
                length = (long)BitConverter.ToUInt64(buf[40..]);
                return type switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Folder,
                    0xA000 => FileKind.Link,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                Native.StatxWorks = false;
            }
        }
        // Elsewhere the attributes tell folders and links; other special files are Unix-only.
        var info = new FileInfo(path);
        try
        {
            var attributes = info.Attributes;
            if ((int)attributes == -1) return info.LinkTarget != null ? FileKind.Link : FileKind.Missing;
            if (attributes.HasFlag(FileAttributes.ReparsePoint)) return FileKind.Link;
            if (attributes.HasFlag(FileAttributes.Directory)) return FileKind.Folder;
            length = info.Length;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKind.Other;
        }
    }

    public static string Name(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        FileKind.Regular => "a file",
        _ => "a special file",
    };

    static class Native
    {
        public const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
        public const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        public const int O_RDONLY = 0, O_CLOEXEC_LINUX = 0x80000;
        // Linux's values: the descriptor path is taken on Linux only.
        public const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80;
        // Read and write for all, less the process's mask, as the runtime makes files.
        public const uint NewFileMode = 0b110_110_110;
        public const int EINTR = 4, EIO = 5, ENOENT = 2, ENOTDIR = 20, EINVAL = 22;
        public static bool StatxWorks = true;

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true, EntryPoint = "open")]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
    }
}
