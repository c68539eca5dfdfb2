using System.Runtime.InteropServices;

namespace Gloam.Engine.Raylib;

/// <summary>
/// Checks that a display can be reached before Raylib tries: its window set-up carries on after a failed
/// GLFW start and crashes the process, where the game should report the problem and exit cleanly.
/// The probe's connection stays open until the window is made (<see cref="Release"/>): an X server that has no
/// other client resets when the last one leaves, and a window opened during that reset fails.
/// </summary>
internal static class DisplayProbe
{
    private static readonly object Gate = new();
    private static nint _lib, _display, _close;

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
        lock (Gate)
        {
            if (_display != 0) return true; // held since an earlier check, for the window still to open
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true; // cannot probe; let GLFW try
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                NativeLibrary.Free(lib);
                return true;
            }
            nint d;
            unsafe { d = ((delegate* unmanaged<nint, nint>)open)(0); }
            if (d == 0)
            {
                NativeLibrary.Free(lib);
                problem = $"Cannot open the display '{display}'.";
                return false;
            }
            (_lib, _display, _close) = (lib, d, close);
            return true;
        }
    }

    /// <summary>Closes the probe's connection; once the window is open (or has failed to), nothing needs it.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_display == 0) return;
            unsafe { ((delegate* unmanaged<nint, int>)_close)(_display); }
            NativeLibrary.Free(_lib);
            (_lib, _display, _close) = (0, 0, 0);
        }
    }
}
