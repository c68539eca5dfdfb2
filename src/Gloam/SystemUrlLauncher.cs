using System.Diagnostics;
using Gloam.Engine;

namespace Gloam;

/// <summary>
/// Hands a checked web address to the desktop's opener as a single argument: no shell ever sees it, so
/// nothing in the address can become a command.
/// </summary>
public sealed class SystemUrlLauncher(Log log) : IUrlLauncher
{
    public bool Open(Uri address)
    {
        string url = address.AbsoluteUri;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"Could not open {url}: {ex.Message}");
            return false;
        }
    }
}
