using System.Runtime.InteropServices;

namespace Gloam.Engine.Raylib;

/// <summary>
/// The few OpenGL 1.1 calls Raylib does not wrap: turning a depth texture into a comparing (shadow) sampler.
/// Every desktop GL library exports them directly, so no context-specific lookup is needed.
/// </summary>
internal static unsafe class GlNative
{
    private const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D,
        Lequal = 0x0203, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;

    private static readonly delegate* unmanaged<int, uint, void> s_bindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> s_texParameteri;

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
}
