namespace Gloam.Engine;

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
