using System.Runtime.InteropServices;

namespace Gloam.Engine.Raylib;

/// <summary>
/// Checks that a display can be reached before Raylib tries: its window set-up carries on after a failed
/// GLFW start and crashes the process, where the game should report the problem and exit cleanly.
/// </summary>
internal static class DisplayProbe
{
    public static bool TryCheck(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "No display: DISPLAY is not set (run under a desktop session or xvfb-run).";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true; // cannot probe; let GLFW try
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return true;
            unsafe
            {
                var xopen = (delegate* unmanaged<nint, nint>)open;
                var xclose = (delegate* unmanaged<nint, int>)close;
                nint d = xopen(0);
                if (d == 0)
                {
                    problem = $"Cannot open the display '{display}'.";
                    return false;
                }
                xclose(d);
            }
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
