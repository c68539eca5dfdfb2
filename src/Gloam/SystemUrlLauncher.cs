using System.Diagnostics;
using Gloam.Engine;

namespace Gloam;

/// <summary>
/// Hands a checked web address to the desktop's opener as a single argument: no shell ever sees it, so
/// nothing in the address can become a command.
/// </summary>
public sealed class SystemUrlLauncher(Log log, Func<ProcessStartInfo, bool>? start = null) : IUrlLauncher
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
        try
        {
            return (start ?? StartProcess)(CreateStartInfo(checkedAddress));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"Could not open {url}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The opener, run directly (never through a shell), with the address as its only argument.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        return psi;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
