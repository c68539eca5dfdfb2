namespace Gloam.Engine.Rendering;

/// <summary>Relief for lighting: a texture's brightness read as a height field and turned into slopes.</summary>
public static class NormalMaps
{
    /// <summary>
    /// Per pixel, the slope of the height along u in red and along v in green (0.5 flat, scaled so a step from
    /// black to white over a pixel or two reads fully), blue 1; the height wraps like the texture.
    /// </summary>
    public static TextureData FromHeight(TextureData t, float depth = 6f)
    {
        int w = t.Width, h = t.Height;
        var height = new float[w * h];
        for (int i = 0; i < w * h; i++)
            height[i] = (0.2126f * t.Rgba[i * 4] + 0.7152f * t.Rgba[i * 4 + 1] + 0.0722f * t.Rgba[i * 4 + 2]) / 255f;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float du = (height[y * w + (x + 1) % w] - height[y * w + (x + w - 1) % w]) * 0.5f * depth;
                float dv = (height[(y + 1) % h * w + x] - height[(y + h - 1) % h * w + x]) * 0.5f * depth;
                int i = (y * w + x) * 4;
                px[i] = Byte(du); px[i + 1] = Byte(dv); px[i + 2] = 255; px[i + 3] = 255;
            }
        return new TextureData(t.Name + ":normal", w, h, px);
    }

    private static byte Byte(float slope) => (byte)Math.Clamp((int)MathF.Round((Math.Clamp(slope, -1f, 1f) * 0.5f + 0.5f) * 255f), 0, 255);
}
