using System.Runtime.InteropServices;

namespace Gloam.Engine.Raylib;

/// <summary>
/// The few OpenGL calls Raylib does not wrap: turning a depth texture into a comparing (shadow) sampler, and
/// drawing several ranges of one index buffer in one call. Desktop GL libraries export the 1.1 calls directly;
/// the multi-draw (1.4) is looked up through the platform's loader where the library does not export it.
/// </summary>
internal static unsafe class GlNative
{
    private const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D,
        Lequal = 0x0203, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F,
        Triangles = 0x0004, UnsignedShort = 0x1403;

    private static readonly delegate* unmanaged<int, uint, void> s_bindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> s_texParameteri;
    private static readonly nint s_lib;
    private static delegate* unmanaged<int, int*, int, nint*, int, void> s_multiDrawElements;
    private static bool s_multiDrawLooked;

    static GlNative()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(lib, "glTexParameteri", out var par)) continue;
            s_bindTexture = (delegate* unmanaged<int, uint, void>)bind;
            s_texParameteri = (delegate* unmanaged<int, int, int, void>)par;
            s_lib = lib;
            return;
        }
    }

    public static bool Available => s_texParameteri != null;

    /// <summary>Makes a depth texture sample as 0..1 "lit" with a 2×2 filtered comparison (hardware PCF).</summary>
    public static void MakeShadowSampler(uint texture)
    {
        if (!Available) return;
        s_bindTexture(Texture2D, texture);
        s_texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        s_texParameteri(Texture2D, TextureCompareFunc, Lequal);
        s_texParameteri(Texture2D, MinFilter, Linear);
        s_texParameteri(Texture2D, MagFilter, Linear);
        s_texParameteri(Texture2D, WrapS, ClampToEdge);
        s_texParameteri(Texture2D, WrapT, ClampToEdge);
        s_bindTexture(Texture2D, 0);
    }

    /// <summary>
    /// Draws triangles from <paramref name="n"/> ranges of the bound vertex array's 16-bit index buffer (counts in
    /// indices, offsets in bytes) in one call; false, drawing nothing, where the call cannot be found.
    /// </summary>
    public static bool MultiDrawElements(int* counts, nint* offsets, int n)
    {
        if (!s_multiDrawLooked)
        {
            // looked up on first use: Windows hands out entry points past 1.1 only with a context current
            s_multiDrawLooked = true;
            s_multiDrawElements = (delegate* unmanaged<int, int*, int, nint*, int, void>)Lookup("glMultiDrawElements");
        }
        if (s_multiDrawElements == null) return false;
        if (n > 0) s_multiDrawElements(Triangles, counts, UnsignedShort, offsets, n);
        return true;
    }

    private static nint Lookup(string name)
    {
        if (s_lib == 0) return 0;
        if (NativeLibrary.TryGetExport(s_lib, name, out var f)) return f;
        string loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!NativeLibrary.TryGetExport(s_lib, loader, out var get)) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            nint found = ((delegate* unmanaged<byte*, nint>)get)(p);
            // wglGetProcAddress answers some failures with small numbers rather than null
            return found is > -2 and < 4 ? 0 : found;
        }
    }
}
