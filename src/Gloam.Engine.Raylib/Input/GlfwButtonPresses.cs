using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Gloam.Engine.Raylib.Input;

/// <summary>
/// Counts mouse-button presses as the window system reports them. Raylib keeps only each button's state at the
/// end of an event poll, so a press and release that arrive in the same poll (a touchpad tap, a synthetic click)
/// never show as down. Raylib's GLFW is linked into its library without exported symbols; where the library
/// still carries its symbol table (the Linux build), the mouse-button callback is chained through it, and every
/// press is counted before raylib sees it. Elsewhere nothing is installed and only raylib's state is read.
/// </summary>
internal static unsafe class GlfwButtonPresses
{
    private const int Buttons = 8;
    private static readonly int[] Presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static bool _tried;

    public static bool Installed { get; private set; }

    /// <summary>Chains the callback once, on the window's thread, after the window is open.</summary>
    public static void Install()
    {
        if (_tried) return;
        _tried = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var path = LoadedRaylibPath();
            if (path == null) return;
            var symbols = ElfSymbols(path, "GetWindowHandle", "IsMouseButtonDown", "glfwSetMouseButtonCallback");
            if (symbols == null) return;
            var lib = NativeLibrary.Load(path);
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var anchor)
                || !NativeLibrary.TryGetExport(lib, "IsMouseButtonDown", out var check)) return;
            long load = anchor - (long)symbols[0];
            // the table must describe the library that is loaded: a second export has to land where it says
            if (check - load != (long)symbols[1]) return;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(load + (long)symbols[2]);
            var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) return;
            _raylibCallback = set(window, &OnButton);
            Installed = true;
        }
        catch (Exception)
        {
            // without the chain a press inside one poll is lost, as it always was: nothing worse
        }
    }

    /// <summary>Presses of a GLFW button since the last call.</summary>
    public static int Take(int button)
    {
        if ((uint)button >= Buttons) return 0;
        return Interlocked.Exchange(ref Presses[button], 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < Buttons) Interlocked.Increment(ref Presses[button]);
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith("libraylib", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>The values of the named symbols in an ELF64 library's symbol table, or null if any is missing.</summary>
    private static ulong[]? ElfSymbols(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            return null;
        ulong shoff = BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shnum * shentsize) > (ulong)data.Length) return null;
        var found = new ulong[names.Length];
        int left = names.Length;
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (BitConverter.ToUInt32(data, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(data, sh + 0x18), size = BitConverter.ToUInt64(data, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, sh + 0x28);
            ulong entsize = BitConverter.ToUInt64(data, sh + 0x38);
            if (link >= shnum || entsize < 24 || off + size > (ulong)data.Length) return null;
            int str = (int)shoff + link * shentsize;
            ulong strOff = BitConverter.ToUInt64(data, str + 0x18), strSize = BitConverter.ToUInt64(data, str + 0x20);
            if (strOff + strSize > (ulong)data.Length) return null;
            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                uint nameAt = BitConverter.ToUInt32(data, (int)e);
                ulong value = BitConverter.ToUInt64(data, (int)e + 8);
                if (value == 0 || nameAt >= strSize) continue;
                int start = (int)(strOff + nameAt), end = start;
                while (end < data.Length && data[end] != 0) end++;
                var name = Encoding.ASCII.GetString(data, start, end - start);
                int k = Array.IndexOf(names, name);
                if (k < 0 || found[k] != 0) continue;
                found[k] = value;
                if (--left == 0) return found;
            }
        }
        return null;
    }
}
