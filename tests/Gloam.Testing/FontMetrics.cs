using Gloam.Engine.Rendering;

namespace Gloam.Testing;

/// <summary>
/// The window's text widths without a window: the advances of the same system font files, read from their tables
/// and rounded as the window's font atlas rounds them (whole pixels at a 48-pixel line height), with the same spacing
/// between letters. Lets headless tests lay interface text out as the window draws it.
/// </summary>
public sealed class FontMetrics : ITextMeasurer
{
    public static readonly string[] Sans =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
    ];
    public static readonly string[] Serif =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSerif-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSerif-Regular.ttf",
    ];

    private const int AtlasSize = 48;
    private readonly Face _sans;
    private readonly Face? _serif;

    private FontMetrics(Face sans, Face? serif) { _sans = sans; _serif = serif; }

    /// <summary>The installed fonts the window would pick, or null when no interface font is installed.</summary>
    public static FontMetrics? Installed()
    {
        var sans = Sans.FirstOrDefault(File.Exists);
        if (sans == null) return null;
        var serif = Serif.FirstOrDefault(File.Exists);
        return new FontMetrics(new Face(File.ReadAllBytes(sans)), serif == null ? null : new Face(File.ReadAllBytes(serif)));
    }


    public float MeasureLine(ReadOnlySpan<char> text, int font, float size)
    {
        var f = font == UiFonts.Serif && _serif != null ? _serif : _sans;
        float k = size / AtlasSize, spacing = size * 0.02f, w = 0;
        foreach (char ch in text) w += f.Advance(ch) * k + spacing;
        return text.Length > 0 ? w - spacing : 0f;
    }

    /// <summary>One font file's advances by character, in atlas pixels.</summary>
    private sealed class Face
    {
        private readonly Dictionary<int, int> _advance = new();
        private readonly int _fallback;

        public Face(byte[] d)
        {
            int tables = U16(d, 4);
            int hhea = 0, hmtx = 0, cmap = 0;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
                int off = (int)U32(d, rec + 8);
                switch (tag) { case "hhea": hhea = off; break; case "hmtx": hmtx = off; break; case "cmap": cmap = off; break; }
            }
            // the atlas is rasterised at a pixel height of ascent to descent
            int ascent = (short)U16(d, hhea + 4), descent = (short)U16(d, hhea + 6);
            float scale = AtlasSize / (float)(ascent - descent);
            int metrics = U16(d, hhea + 34);
            int Advance(int glyph) => (int)(U16(d, hmtx + 4 * Math.Min(glyph, metrics - 1)) * scale);
            foreach (var (cp, glyph) in Cmap(d, cmap)) _advance[cp] = Advance(glyph);
            _fallback = _advance.TryGetValue('?', out var q) ? q : AtlasSize / 2;
        }

        public int Advance(char ch) => _advance.TryGetValue(ch, out var a) ? a : _fallback;

        // the Unicode BMP subtable (format 4)
        private static IEnumerable<(int, int)> Cmap(byte[] d, int cmap)
        {
            int n = U16(d, cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int platform = U16(d, cmap + 4 + 8 * i), encoding = U16(d, cmap + 6 + 8 * i);
                int sub = cmap + (int)U32(d, cmap + 8 + 8 * i);
                if (!(platform == 3 && encoding == 1 || platform == 0) || U16(d, sub) != 4) continue;
                int segs = U16(d, sub + 6) / 2;
                int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
                for (int s = 0; s < segs; s++)
                {
                    int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                    int delta = (short)U16(d, deltas + 2 * s), range = U16(d, ranges + 2 * s);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int g;
                        if (range == 0) g = (c + delta) & 0xFFFF;
                        else
                        {
                            int at = ranges + 2 * s + range + 2 * (c - start);
                            g = U16(d, at);
                            if (g != 0) g = (g + delta) & 0xFFFF;
                        }
                        if (g != 0 && c <= 0x2FFF) yield return (c, g);
                    }
                }
                yield break;
            }
        }

        private static int U16(byte[] d, int at) => d[at] << 8 | d[at + 1];
        private static uint U32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
    }
}
