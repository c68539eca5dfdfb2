using System.Runtime.InteropServices;

namespace Gloam;

/// <summary>
/// Hands the C heap's free pages back to the system. The software GPU and the window library allocate through it:
/// a level's uploads and its first frames leave tens of megabytes free inside the heap that the allocator keeps
/// for itself (19 MB of 373 MB resident by the last level of a whole game), so the window trims it after each
/// scene's first frame, where it also collects the managed heap.
/// </summary>
internal static class NativeHeap
{
    private static bool s_unavailable;

    public static void Trim()
    {
        // glibc's; other C libraries (musl, macOS, Windows) give memory back on their own terms
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { s_unavailable = true; }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
