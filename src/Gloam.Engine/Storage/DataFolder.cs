namespace Gloam.Engine;

/// <summary>
/// The per-user folder that the store, the log file and caches share: an explicit folder when given,
/// otherwise the platform's usual place for application data.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// The full path of the data folder of <paramref name="applicationName"/>, or null when none can be found
    /// (no home folder). The folder is not created here; see <see cref="TryPrepare"/>.
    /// </summary>
    public static string? Resolve(string? explicitDir, string applicationName)
    {
        var lower = applicationName.ToLowerInvariant();
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return string.IsNullOrEmpty(appData) ? null : Path.Combine(appData, applicationName);
        }
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Application Support", applicationName);
        // a relative XDG_DATA_HOME is invalid and must be ignored
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, lower);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share", lower);
    }

    /// <summary>
    /// Creates the folder if needed and proves it can be written by creating and removing a probe file.
    /// On failure <paramref name="reason"/> says why, in a form fit for one log line.
    /// </summary>
    public static bool TryPrepare(string dir, out string? reason)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // a name of its own, created new: a link planted under an old probe name is never opened
            var probe = DataFile.TempPathFor(Path.Combine(dir, ".probe"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            reason = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = ex.Message;
            return false;
        }
    }
}

/// <summary>
/// Holds a data folder for one copy of the game, so a second copy on the same folder cannot overwrite the first's
/// progress with its own older view of it. The lock goes with the process: a copy that dies leaves nothing to clean.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>
    /// The file that carries the lock where folders themselves cannot be locked (Windows): the application's name in
    /// lower case, so copies of one game on one folder see each other's lock across versions.
    /// </summary>
    public static string LockFileName(string applicationName) => applicationName.ToLowerInvariant() + ".lock";

    private int _fd = -1;
    private FileStream? _file;

    private DataFolderLock(int fd, FileStream? file)
    {
        _fd = fd;
        _file = file;
    }

    /// <summary>
    /// Takes the folder (creating it when needed). Null when it cannot be taken: <paramref name="inUse"/> when another
    /// copy holds it, otherwise the folder could not be made or opened (the store says so on its own).
    /// </summary>
    public static DataFolderLock? TryAcquire(string dir, string applicationName, out bool inUse)
    {
        inUse = false;
        try
        {
            Directory.CreateDirectory(dir);
            if (OperatingSystem.IsWindows())
            {
                var file = new FileStream(Path.Combine(dir, LockFileName(applicationName)), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
                return new DataFolderLock(-1, file);
            }
            // the folder itself is locked: no lock file to plant a link at, or to leave behind
            int fd = DataFile.Native.open(dir, DataFile.Native.ReadOnly | DataFile.Native.CloseOnExec);
            if (fd < 0) return null;
            if (DataFile.Native.flock(fd, DataFile.Native.LockExclusive | DataFile.Native.LockNoWait) != 0)
            {
                inUse = System.Runtime.InteropServices.Marshal.GetLastPInvokeError() == DataFile.Native.EWouldBlock;
                DataFile.Native.close(fd);
                return null;
            }
            return new DataFolderLock(fd, null);
        }
        catch (IOException ex) when (OperatingSystem.IsWindows() && (ex.HResult & 0xFFFF) == 32)
        {
            inUse = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_fd >= 0) DataFile.Native.close(_fd);
        _fd = -1;
        _file?.Dispose();
        _file = null;
    }
}
