/*
 * Decodes a PNG into a flat RGB array and measures brightness and colour on it. Load walks the
 * chunks, joins the compressed data, inflates it, undoes the filter of each row and drops alpha.
 * The rows are read as a single non-interlaced pass. The measuring methods then read pixels
 * through the indexer and leave the array unchanged.
 */
using System.IO.Compression;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>A small reader for the 8-bit RGB and RGBA PNG files the game writes.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Three bytes per pixel, top row first, with no padding between rows.
    /// </summary>
    private readonly byte[] _rgb;

    private PngImage(int w, int h, byte[] rgb) { Width = w; Height = h; _rgb = rgb; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 3; return (_rgb[i], _rgb[i + 1], _rgb[i + 2]); }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // Chunks start at byte 8, after the PNG signature.
        int pos = 8, w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                w = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                h = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8) throw new NotSupportedException("only 8-bit PNG");
                colorType = data[body + 9];
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and its four checksum bytes. A header chunk at 8 has its 13-byte
            // body at 16, so the next chunk starts at 33.
            pos = body + len + 4;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * bpp;
        // Each row is preceded by one byte naming its filter, hence the extra byte per row.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        // A decompression stream may return fewer bytes than asked for, so one Read is not enough.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) break;
            read += n;
        }
        // Starts as zeros because the PNG filters treat the row above the first one as zero.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are one whole pixel back, not one byte, so red is predicted from red.
                // They must already be decoded, which is why bytes are handled left to right.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int add = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The sum wraps at 256 as the format requires: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < w; x++)
            {
                rgb[(y * w + x) * 3] = cur[x * bpp];
                rgb[(y * w + x) * 3 + 1] = cur[x * bpp + 1];
                rgb[(y * w + x) * 3 + 2] = cur[x * bpp + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, rgb);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 100, 120 and 110
    /// the estimate is 110, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public double Luma(double x0, double y0, double x1, double y1)
    {
        double sum = 0; int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var (r, g, b) = this[x, y];
                sum += 0.2126 * r + 0.7152 * g + 0.0722 * b;
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>
    /// Samples one pixel in sixteen. Half the samples at 0 and half at 100 give a mean of 50, a
    /// mean square of 5000 and a deviation of 50. The clamp keeps rounding on a flat picture from
    /// putting a negative number under the root.
    /// </summary>
    public double LumaDeviation()
    {
        double sum = 0, sq = 0; int n = 0;
        for (int y = 0; y < Height; y += 4)
            for (int x = 0; x < Width; x += 4)
            {
                var (r, g, b) = this[x, y];
                double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                sum += l; sq += l * l; n++;
            }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>Pixels between the horizontal fractions x0 and x1 that pass the test.</summary>
    public int Count(double x0, double x1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var (r, g, b) = this[x, y];
                if (test(r, g, b)) n++;
            }
        return n;
    }
}
