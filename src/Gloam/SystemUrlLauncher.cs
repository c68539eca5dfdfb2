using System.Diagnostics;
using Gloam.Engine;

namespace Gloam;

/// <summary>
/// Hands a checked web address to the desktop's opener as a single argument: no shell ever sees it, so
/// nothing in the address can become a command.
/// </summary>
public sealed class SystemUrlLauncher(Log log, Func<ProcessStartInfo, bool>? start = null, string? searchPath = null) : IUrlLauncher
{
    public bool Open(Uri address)
    {
        // checked again here: this launcher may be called by something other than AppServices.OpenUrl
        if (!AppServices.TryParseWebAddress(address.OriginalString, out var checkedAddress))
        {
            log.Error("Refused to open a web address that is not an absolute http or https address.");
            return false;
        }
        string url = checkedAddress.AbsoluteUri;
        var psi = CreateStartInfo(checkedAddress, searchPath);
        if (psi == null)
        {
            log.Error($"Could not open {url}: no xdg-open was found on the PATH.");
            return false;
        }
        try
        {
            return (start ?? StartProcess)(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"Could not open {url}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The opener, by its full path, run directly (never through a shell), with the address as its only argument; null
    /// when there is none. A bare program name would be looked for in the program's folder and the current folder
    /// first, where anyone who can drop a file could put their own.
    /// </summary>
    public static ProcessStartInfo? CreateStartInfo(Uri address, string? searchPath = null)
    {
        string? opener = OperatingSystem.IsWindows() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe")
            : OperatingSystem.IsMacOS() ? "/usr/bin/open"
            : FindOnPath("xdg-open", searchPath ?? Environment.GetEnvironmentVariable("PATH"));
        if (opener == null) return null;
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        return psi;
    }

    /// <summary>The first executable file of that name in an absolute folder of <paramref name="path"/>; empty and relative entries are the current folder and are skipped.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0)
                    continue;
                return candidate;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
