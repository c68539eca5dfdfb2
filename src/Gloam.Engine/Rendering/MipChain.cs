namespace Gloam.Engine.Rendering;

/// <summary>
/// A texture's mipmap levels made on the processor, each a 2x2 box average of the one above, down to 1x1, one after
/// another in one buffer. A software GPU builds them far more slowly (it first compiles a shader to do it).
/// </summary>
public static class MipChain
{
    public static int Levels(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    /// <summary>Bytes of the whole chain for 8-bit channels.</summary>
    public static int Size(int width, int height, int channels)
    {
        int total = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * channels;
        return total;
    }

    /// <summary>Writes level 0 (copied) and every smaller level into <paramref name="chain"/>; returns the level count.</summary>
    public static int Build(ReadOnlySpan<byte> level0, int width, int height, int channels, Span<byte> chain)
    {
        int levels = Levels(width, height);
        if (chain.Length < Size(width, height, channels)) throw new ArgumentException("The buffer is too small for the chain.", nameof(chain));
        level0[..(width * height * channels)].CopyTo(chain);
        int src = 0, w = width, h = height;
        for (int l = 1; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * channels;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(y * 2, h - 1), y1 = Math.Min(y * 2 + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = chain[src + (y0 * w + x0) * channels + c] + chain[src + (y0 * w + x1) * channels + c]
                                + chain[src + (y1 * w + x0) * channels + c] + chain[src + (y1 * w + x1) * channels + c];
                        chain[dst + (y * nw + x) * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst; w = nw; h = nh;
        }
        return levels;
    }
}
