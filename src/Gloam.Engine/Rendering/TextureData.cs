/*
 * Wraps a caller's byte array as an image and reads single pixels from it.
 */
namespace Gloam.Engine.Rendering;

/// <summary>An RGBA8 image in memory, rows top to bottom.</summary>
public sealed class TextureData(string name, int width, int height, byte[] rgba)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        // Four bytes per pixel: with Width 4, pixel (1, 2) starts at (2 * 4 + 1) * 4 = 36.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
