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
