using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Engine;

/// <summary>
/// How every file of the data folder is read and written. A write goes to a temporary file of a name no one else
/// uses, created new (so a planted link or an old file is never opened), is synced, renamed over the target, and the
/// folder is synced so the rename itself survives a power cut. A read takes only a regular file under a size cap, and
/// never waits on a pipe.
/// </summary>
public static class DataFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Called after each folder sync (tests count them, or make them fail).</summary>
    internal static Action<string>? FolderSynced;

    /// <summary>A temporary name next to <paramref name="path"/> that names this process and no other file.</summary>
    public static string TempPathFor(string path)
        => $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}{TempSuffix}";

    /// <summary>
    /// Replaces <paramref name="path"/> by <paramref name="data"/> so that readers see the old or the new content,
    /// never a mix. With <paramref name="backupPath"/> the old file is kept there too, unless something in the way
    /// (a folder, say) stops that: the write goes ahead without a backup then, and <paramref name="backupProblem"/>
    /// says why. Throws IOException or UnauthorizedAccessException; no temporary file is left behind either way.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlyMemory<byte> data, string? backupPath, out string? backupProblem)
        => WriteAtomic(path, s => s.Write(data.Span), backupPath, durable: true, out backupProblem);

    /// <summary>
    /// As above, the content written by <paramref name="write"/>. A file that is not <paramref name="durable"/> (a
    /// cache, an export) is not synced: a power cut may lose it, never leave it half-written under its name.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write, string? backupPath, bool durable, out string? backupProblem)
    {
        backupProblem = null;
        var tmp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, durable ? 1 : 1 << 16))
            {
                write(fs);
                fs.Flush(flushToDisk: durable);
            }
            if (Directory.Exists(path)) throw new IOException($"'{Path.GetFileName(path)}' is a folder, not a file");
            bool replaced = false;
            if (backupPath != null && File.Exists(path))
            {
                if (Directory.Exists(backupPath)) backupProblem = $"'{Path.GetFileName(backupPath)}' is a folder";
                else
                {
                    try
                    {
                        File.Replace(tmp, path, backupPath, ignoreMetadataErrors: true);
                        replaced = true;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        if (!File.Exists(tmp)) throw;
                        backupProblem = ex.Message;
                    }
                }
            }
            // rename over the old file (or a link planted in its place, which is replaced, not followed)
            if (!replaced) File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        if (durable) SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Makes a folder's entries (a rename into it) durable; throws IOException when the system reports a failure.</summary>
    public static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsWindows())
        {
            int fd = Native.open(dir, Native.ReadOnly | Native.CloseOnExec);
            if (fd < 0) throw new IOException($"cannot open the folder '{dir}' to sync it (error {Marshal.GetLastPInvokeError()})");
            try
            {
                // a file system that cannot sync folders says so with EINVAL: there is nothing to make durable there
                if (Native.fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int err && err != Native.EInval && err != Native.ENotSup)
                    throw new IOException($"syncing the folder '{dir}' failed (error {err})");
            }
            finally { Native.close(fd); }
        }
        FolderSynced?.Invoke(dir);
    }

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>. A folder, a pipe or a device, a file over the cap,
    /// or one that cannot be opened is <see cref="DataReadResult.Failed"/> with the reason in <paramref name="problem"/>.
    /// </summary>
    public static DataReadResult TryRead(string path, int maxBytes, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return DataReadResult.Failed; }
            if (!File.Exists(path)) return DataReadResult.Missing;
            using var handle = OpenForReading(path);
            long length;
            try { length = RandomAccess.GetLength(handle); }
            catch (NotSupportedException) { problem = "it is not a regular file"; return DataReadResult.Failed; }
            if (length > maxBytes) { problem = $"over the {Limit(maxBytes)} limit"; return DataReadResult.Failed; }
            // read at most one byte past the cap: the length on disk may change under us, and a device has none
            var buf = new byte[(int)Math.Min(length, maxBytes) + 1];
            int total = 0, n;
            try
            {
                while ((n = RandomAccess.Read(handle, buf.AsSpan(total), total)) > 0)
                {
                    total += n;
                    if (total > maxBytes) break;
                    // more than the length said (a device, a file still growing): go on up to the cap
                    if (total == buf.Length) Array.Resize(ref buf, (int)Math.Min((long)buf.Length * 2, maxBytes + 1L));
                }
            }
            catch (NotSupportedException) { problem = "it is not a regular file"; return DataReadResult.Failed; }
            if (total > maxBytes) { problem = $"over the {Limit(maxBytes)} limit"; return DataReadResult.Failed; }
            bytes = total == buf.Length ? buf : buf.AsSpan(0, total).ToArray();
            return DataReadResult.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return DataReadResult.Failed;
        }
    }

    private static string Limit(int bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes / 1024} KiB";

    // a pipe opened the usual way waits for a writer that never comes: open without waiting, and let the
    // position-based reads refuse anything that is not a file
    internal static SafeFileHandle OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd = Native.open(path, Native.ReadOnly | Native.NonBlock | Native.CloseOnExec);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            throw err == Native.EAccess ? new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
                : new IOException($"cannot open '{path}' (error {err})");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Renames an unreadable file with a UTC timestamp; returns the new path, or null when that failed.</summary>
    public static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int i = 0; i < 100; i++)
        {
            var target = i == 0 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{i}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>
    /// Removes temporary files in <paramref name="dir"/> left by writes that never finished: those of processes
    /// that are gone, and those of the older fixed names. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir)
    {
        int removed = 0;
        string[] files;
        try { files = Directory.GetFiles(dir, "*" + TempSuffix); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var f in files)
        {
            int? pid = OwnerOf(Path.GetFileName(f));
            if (pid == Environment.ProcessId || (pid != null && IsRunning(pid.Value))) continue;
            if (TryDelete(f)) removed++;
        }
        return removed;
    }

    // "<name>.<pid>-<unique>.tmp" or "<name>.<pid>.<thread>.tmp" names its writer; other names are ours from before
    private static int? OwnerOf(string fileName)
    {
        var stem = fileName[..^TempSuffix.Length];
        int dot = stem.LastIndexOf('.');
        if (dot < 0) return null;
        var last = stem[(dot + 1)..];
        int dash = last.IndexOf('-');
        if (dash > 0 && int.TryParse(last[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int p)) return p;
        // the cache's older "<name>.raw.<pid>.<thread>.tmp"
        int dot2 = dot > 0 ? stem.LastIndexOf('.', dot - 1) : -1;
        if (dot2 >= 0 && int.TryParse(stem[(dot2 + 1)..dot], NumberStyles.None, CultureInfo.InvariantCulture, out p)) return p;
        return null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The free bytes of the file system holding <paramref name="dir"/>, or null when it cannot be told.</summary>
    public static long? FreeBytes(string dir)
    {
        try
        {
            var root = OperatingSystem.IsWindows() ? Path.GetPathRoot(Path.GetFullPath(dir)) : dir;
            return root == null ? null : new DriveInfo(root).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>True for the error a full disk (or a full quota) gives.</summary>
    public static bool IsDiskFull(IOException ex)
    {
        int code = ex.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 0x70 or 0x27 : ex.HResult == Native.ENoSpace || ex.HResult == Native.EDQuot;
    }

    internal static class Native
    {
        public const int ReadOnly = 0;
        public static int NonBlock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        public static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        public const int LockExclusive = 2, LockNoWait = 4;
        public const int EAccess = 13, EInval = 22, ENoSpace = 28;
        public static int ENotSup => OperatingSystem.IsMacOS() ? 45 : 95;
        public static int EDQuot => OperatingSystem.IsMacOS() ? 69 : 122;
        public static int EWouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
