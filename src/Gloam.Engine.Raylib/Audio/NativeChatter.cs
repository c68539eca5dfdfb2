using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gloam.Engine.Raylib.Audio;

/// <summary>
/// Keeps the sound libraries' own complaints off the console: without a sound card ALSA prints some forty lines and
/// raylib a warning, where the game says once, in its own words, that it runs silent.
/// </summary>
internal static unsafe class NativeChatter
{
    private static readonly object Gate = new();
    private static bool _alsaQuiet;

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler is variadic; one that reads none of the extra arguments may ignore them
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Runs the sound device's start with ALSA's messages dropped and raylib's below errors held back.</summary>
    public static void Quietly(Action start)
    {
        lock (Gate)
        {
            SilenceAlsa();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { start(); }
            finally { Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        }
    }

    /// <summary>raylib's usual level, set so that it cannot land in the middle of <see cref="Quietly"/> on another thread.</summary>
    public static void DefaultLevel()
    {
        lock (Gate) Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    private static void SilenceAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        _alsaQuiet = true;
        try { snd_lib_error_set_handler(&Ignore); }
        // no ALSA here: nothing of it to quieten
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
