using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Gloam.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Clips in window pixels, each already cut to the one below it, so the top alone is the clip
    /// in force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();

    private void DrawUi(RenderFrame f)
    {
        var cmds = f.Ui.Commands;
        if (cmds.Length == 0) return;
        float s = f.CanvasScale;
        _clips.Clear();
        foreach (ref readonly var c in cmds)
        {
            var r = new Rectangle(c.Rect.X * s, c.Rect.Y * s, c.Rect.Width * s, c.Rect.Height * s);
            switch (c.Kind)
            {
                case UiCommandKind.Rect:
                    DrawRectangleRec(r, ToRl(c.Color));
                    _stats.DrawCalls++;
                    break;
                case UiCommandKind.Texture:
                    {
                        var tex = TextureFor(c.Text);
                        if (c.Slice.IsEmpty)
                            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, ToRl(c.Color));
                        else
                        {
                            var np = new NPatchInfo
                            {
                                Source = new Rectangle(0, 0, tex.Width, tex.Height),
                                Left = (int)c.Slice.Left,
                                Top = (int)c.Slice.Top,
                                Right = (int)c.Slice.Right,
                                Bottom = (int)c.Slice.Bottom,
                                Layout = NPatchLayout.NinePatch,
                            };
                            DrawTextureNPatch(tex, np, r, Vector2.Zero, 0, ToRl(c.Color));
                        }
                        _stats.DrawCalls++;
                        break;
                    }
                case UiCommandKind.Text:
                    _fonts.DrawBlock(c.Text!, c.Font, c.Size * s, ToRl(c.Color), r.X, r.Y, c.Wrap ? r.Width : 0f, c.Align, r.Width);
                    _stats.DrawCalls++;
                    break;
                case UiCommandKind.PushClip:
                    {
                        var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), r) : r;
                        _clips.Push(clip);
                        Scissor(clip);
                        break;
                    }
                case UiCommandKind.PopClip:
                    if (_clips.Count > 0) _clips.Pop();
                    if (_clips.Count > 0) Scissor(_clips.Peek()); else EndScissorMode();
                    break;
            }
        }
        if (_clips.Count > 0) EndScissorMode();
    }

    private static void Scissor(Rectangle r)
    {
        EndScissorMode();
        // The casts drop fractions, so 10.7 becomes 10, and a negative size is raised to 0.
        BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give a size of 0, not a negative one: spans 0..100 and
        // 150..200 give x = 150 and width max(0, 100 − 150) = 0.
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    /// <summary>
    /// The screen shown while the game is put together on a worker: the title in a faint pool of light and a thin bar
    /// of the work done. Call between the backend's BeginFrame and EndFrame; it touches nothing the worker measures with.
    /// </summary>
    public void DrawLoadingScreen(string title, float fraction, string caption)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        // a rectangle, not a clear: a clear happens at once, under whatever the frame has batched but not yet drawn
        DrawRectangle(0, 0, w, h, new RColor(3, 3, 4, 255));
        float cx = w * 0.5f, cy = h * 0.44f;
        DrawCircleGradient((int)cx, (int)cy, h * 0.55f, new RColor(34, 26, 19, 255), new RColor(3, 3, 4, 255));
        float size = h * 0.15f;
        _fonts.DrawCentred(title, RaylibFonts.Serif, size, new RColor(219, 209, 189, 255), cx, cy - size * 0.6f, size * 0.16f);
        float barW = MathF.Round(w * 0.34f), barH = MathF.Max(2f, MathF.Round(h * 0.004f));
        float bx = MathF.Round(cx - barW * 0.5f), by = MathF.Round(cy + size * 0.75f);
        DrawRectangleRec(new Rectangle(bx, by, barW, barH), new RColor(44, 41, 38, 255));
        DrawRectangleRec(new Rectangle(bx, by, MathF.Round(barW * Math.Clamp(fraction, 0f, 1f)), barH), new RColor(196, 160, 112, 255));
        float small = MathF.Max(12f, h * 0.024f);
        _fonts.DrawCentred(caption, UiFonts.Mono, small, new RColor(140, 133, 122, 255), cx, by + barH + small * 0.9f, 0f);
    }

    private readonly string[] _overlayLines = new string[3];

    private void DrawDebugOverlay(RenderFrame f)
    {
        var st = _stats;
        _overlayLines[0] = $"{GetFPS()} fps  {GetFrameTime() * 1000f:0.0} ms";
        _overlayLines[1] = $"draw calls {st.DrawCalls}  triangles {st.Triangles}";
        _overlayLines[2] = $"static batches {st.StaticBatches}  objects {st.VisibleRenderers}  lights {st.Lights}";
        // the box grows with its figures: a busy level's counts are wider than an empty room's
        const float size = 18, pad = 8, line = 22;
        float width = 0;
        foreach (var text in _overlayLines) width = MathF.Max(width, _fonts.MeasureLine(text, UiFonts.Mono, size));
        DrawRectangleRec(new Rectangle(8, 8, MathF.Ceiling(width) + 2 * pad, _overlayLines.Length * line + 2 * pad - (line - size)), new RColor(0, 0, 0, 160));
        for (int i = 0; i < _overlayLines.Length; i++)
            _fonts.DrawBlock(_overlayLines[i], UiFonts.Mono, size, RColor.RayWhite, 8 + pad, 8 + pad + i * line, 0, TextJustify.Left, 0);
        var labels = f.Debug.Labels;
        for (int i = 0; i < labels.Count; i++) _fonts.DrawBlock(labels[i].Text, UiFonts.Mono, 18, ToRl(labels[i].Color), labels[i].Position.X, labels[i].Position.Y, 0, TextJustify.Left, 0);
    }
}

/// <summary>A system TrueType font with Latin Extended-A when one is installed, otherwise Raylib's built-in font.</summary>
internal sealed unsafe class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Tried in order, and the first usable file wins. Load recognises these arrays by reference,
    /// so a copy with the same paths would not get the prepared atlases.
    /// </summary>
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
    ];
    private static readonly string[] MonoCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
    ];

    // Latin-1 and Latin Extended-A (the game's European languages) plus typographic punctuation
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 0x17F; c++) if (c is < 0x7F or > 0x9F) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC]);
        // the dropdowns' chevron, the finished levels' tick, the Controls page's reset mark and the arrows of its stick directions
        list.AddRange([0x25BC, 0x2713, 0x21BA, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    /// <summary>
    /// Both the font id and the slot index, since FontOf indexes the slots with the id itself.
    /// </summary>
    public const int Serif = 2;
    private static readonly string[] SerifCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSerif-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSerif-Regular.ttf",
    ];

    /// <summary>
    /// Slot 0 is sans, 1 mono and 2 serif.
    /// </summary>
    private readonly Font[] _fonts = new Font[3];
    /// <summary>
    /// True only where Load put a font of its own. Slots that share slot 0 or hold the built-in
    /// font stay false, so Dispose does not free a font twice.
    /// </summary>
    private readonly bool[] _owned = new bool[3];
    /// <summary>
    /// Start and length of each line, refilled by every draw call, so one instance can lay out only
    /// one text at a time.
    /// </summary>
    private readonly List<(int, int)> _lines = new();

    public RaylibFonts() : this(Candidates, MonoCandidates, SerifCandidates) { }

    internal RaylibFonts(string[] sans, string[] mono, string[] serif)
    {
        // Collects files that exist but cannot be used, which lets the message below tell "nothing
        // installed" from "installed but unreadable".
        var broken = new List<string>();
        Path = Load(0, sans, broken);
        if (Path == null)
        {
            _fonts[0] = GetFontDefault();
            // Composed before the mono and serif slots are loaded, so it speaks only of the sans
            // files.
            Problem = broken.Count == 0
                ? $"Font: none of the {sans.Length} usual font files is installed; the built-in font is used, which has no accented letters."
                : $"Font: {string.Join(", ", broken.Select(b => $"'{b}'"))} could not be read as a font; the built-in font is used, which has no accented letters.";
        }
        // Slot 0 must be settled first, because the other two fall back to whatever it holds.
        if (Load(1, mono, broken) == null) _fonts[1] = _fonts[0];
        if (Load(Serif, serif, broken) == null) _fonts[Serif] = _fonts[0];
    }

    public string? Path { get; }
    public int BaseSize => _fonts[0].BaseSize;
    /// <summary>One line saying why the built-in font stands in, or null when a font file was loaded.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Glyphs are rasterised once at 48 pixels and scaled when drawn: text of size 24 uses a factor
    /// of 24 / 48 = 0.5.
    /// </summary>
    private const int AtlasSize = 48, Padding = 4;

    /// <summary>A font's glyphs rasterised and packed into an atlas image, off the main thread.</summary>
    private sealed class Rasterised
    {
        public required string Path;
        /// <summary>
        /// Glyphs, Recs and Atlas are native memory that the garbage collector does not free. Load
        /// either moves the first two into a Font or releases them.
        /// </summary>
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    /// <summary>
    /// One task per slot. An entry turns null once Load has taken it, but the array stays, so a
    /// later StartRasterising does nothing.
    /// </summary>
    private static Task<Rasterised?>[]? s_prepared;

    /// <summary>
    /// Starts rasterising the usual fonts on worker threads, so the work overlaps opening the window; the
    /// renderer only uploads the atlases. Call before the window opens (later is harmless).
    /// </summary>
    public static void StartRasterising()
    {
        if (s_prepared != null) return;
        // The order must match the slot numbers that Load uses as an index.
        s_prepared = [Task.Run(() => Rasterise(Candidates)), Task.Run(() => Rasterise(MonoCandidates)), Task.Run(() => Rasterise(SerifCandidates))];
    }

    private static Rasterised? Rasterise(string[] candidates)
    {
        foreach (var p in candidates)
        {
            // a file the native reader would overrun is left to the main thread to report
            if (!File.Exists(p) || !IsWholeFontFile(p)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(p); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = Codepoints)
                glyphs = LoadFontData(data, bytes.Length, AtlasSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, Codepoints.Length, AtlasSize, Padding, 0);
            if (atlas.Data == null) { UnloadFontData(glyphs, Codepoints.Length); continue; }
            atlas = WithMipmaps(atlas);
            return new Rasterised { Path = p, Glyphs = glyphs, Recs = recs, Atlas = atlas };
        }
        return null;
    }

    /// <summary>The atlas with its mipmaps made here, on the worker, instead of by the GPU at upload.</summary>
    private static Image WithMipmaps(Image atlas)
    {
        int channels = atlas.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0 || atlas.Mipmaps != 1) return atlas;
        int size = MipChain.Size(atlas.Width, atlas.Height, channels);
        var chain = (byte*)MemAlloc((uint)size);
        int levels = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels), atlas.Width, atlas.Height, channels,
            new Span<byte>(chain, size));
        var result = new Image { Data = chain, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
        UnloadImage(atlas);
        return result;
    }

    private string? Load(int slot, string[] candidates, List<string> broken)
    {
        // taken once, and only for the usual files: a later renderer in the process rasterises its own
        bool usual = ReferenceEquals(candidates, slot switch { 0 => Candidates, 1 => MonoCandidates, _ => SerifCandidates });
        var prepared = s_prepared == null || !usual ? null : Interlocked.Exchange(ref s_prepared[slot], null!);
        if (prepared != null)
        {
            var r = prepared.GetAwaiter().GetResult();
            if (r != null)
            {
                var tex = LoadTextureFromImage(r.Atlas);
                UnloadImage(r.Atlas);
                if (tex.Id != 0)
                {
                    var font = new Font { BaseSize = AtlasSize, GlyphCount = Codepoints.Length, GlyphPadding = Padding, Texture = tex, Recs = r.Recs, Glyphs = r.Glyphs };
                    SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                    _fonts[slot] = font;
                    _owned[slot] = true;
                    return r.Path;
                }
                UnloadFontData(r.Glyphs, Codepoints.Length);
                MemFree(r.Recs);
            }
        }
        foreach (var p in candidates)
        {
            if (!File.Exists(p)) continue;
            if (!IsWholeFontFile(p))
            {
                broken.Add(p);
                continue;
            }
            var f = LoadFontEx(p, AtlasSize, Codepoints, Codepoints.Length);
            // a file that is not a font (or cannot be read) comes back as the built-in font, not as an error
            if (f.Texture.Id == 0 || f.GlyphCount == 0 || f.Texture.Id == GetFontDefault().Texture.Id)
            {
                broken.Add(p);
                continue;
            }
            GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            _fonts[slot] = f;
            _owned[slot] = true;
            return p;
        }
        return null;
    }

    private static bool IsWholeFontFile(string path)
    {
        try
        {
            // The size is checked first, so an oversized file is not read into memory.
            if (new FileInfo(path).Length > MaxFontBytes) return false;
            return IsWholeFont(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// 64 × 1,048,576 = 67,108,864 bytes.
    /// </summary>
    private const long MaxFontBytes = 64L << 20;

    /// <summary>
    /// Whether the bytes start a TrueType or OpenType font (or a collection) whose tables all lie inside the
    /// data. The native font reader trusts the table directory, so a cut file would make it read past the end.
    /// </summary>
    internal static bool IsWholeFont(ReadOnlySpan<byte> data)
    {
        // The fixed header before the table directory takes 12 bytes.
        if (data.Length < 12) return false;
        uint start = 0;
        if (U32(data, 0) == 0x74746366) // "ttcf": the first font of the collection is the one read
        {
            if (data.Length < 16 || U32(data, 8) == 0) return false;
            start = U32(data, 12);
            // The 64-bit subtraction keeps the comparison signed and exact, and ensures that a
            // whole header fits at the offset, which also makes the casts to int below valid.
            if (start > data.Length - 12L) return false;
        }
        uint version = U32(data, (int)start);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false; // 1.0, "true", "OTTO"
        int tables = (data[(int)start + 4] << 8) | data[(int)start + 5];
        // The directory must fit before its records are read: 17 tables at offset 0 need 12 + 16 ×
        // 17 = 284 bytes.
        if (tables == 0 || start + 12L + 16L * tables > data.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            int rec = (int)start + 12 + 16 * i;
            // A record holds its table's offset at byte 8 and length at byte 12. The sum is made
            // in 64 bits, since in 32 bits 0xFFFFFFF0 + 0x20 would wrap to 0x10 and pass.
            if ((ulong)U32(data, rec + 8) + U32(data, rec + 12) > (ulong)data.Length) return false;
        }
        return true;
    }

    /// <summary>
    /// Font files are big-endian, so the first byte is the highest. Callers check beforehand that
    /// four bytes are there.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> d, int at)
        => (uint)d[at] << 24 | (uint)d[at + 1] << 16 | (uint)d[at + 2] << 8 | d[at + 3];

    /// <summary>
    /// An unknown id falls back to the sans slot instead of failing.
    /// </summary>
    private Font FontOf(int id) => _fonts[id is UiFonts.Mono or Serif ? id : 0];

    /// <summary>
    /// The gap between letters is 2% of the size, so 0.4 pixels at size 20.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    public float MeasureLine(ReadOnlySpan<char> text, int font, float size)
    {
        var f = FontOf(font);
        float k = size / f.BaseSize, w = 0;
        foreach (char ch in text) w += Advance(f, ch) * k + Spacing(size) + _letterSpacing;
        // The loop adds a gap after every character, and the last one is taken off again. At size
        // 48 with a base size of 48, advances of 20 and 22 give 20 + 22 + 0.96 = 42.96.
        return text.Length > 0 ? w - Spacing(size) - _letterSpacing : 0f;
    }

    private static float Advance(Font f, int cp)
    {
        int gi = GetGlyphIndex(f, cp);
        var g = f.Glyphs[gi];
        // In unscaled atlas pixels. A glyph without an advance, as in the built-in font, uses the
        // width of its atlas rectangle.
        return g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width;
    }

    /// <summary>One line centred on <paramref name="cx"/>, with extra spacing between letters; uses no shared scratch.</summary>
    public void DrawCentred(string text, int font, float size, RColor color, float cx, float y, float letterSpacing)
    {
        var f = FontOf(font);
        float k = size / f.BaseSize, width = 0;
        foreach (char ch in text) width += Advance(f, ch) * k + Spacing(size) + letterSpacing;
        if (text.Length > 0) width -= Spacing(size) + letterSpacing;
        float x = cx - width * 0.5f;
        foreach (char ch in text)
        {
            if (ch != ' ') DrawTextCodepoint(f, ch, new Vector2(x, y), size, color);
            x += Advance(f, ch) * k + Spacing(size) + letterSpacing;
        }
    }

    /// <summary>Draws text wrapped at <paramref name="wrap"/> (none when 0) and aligned inside <paramref name="boxWidth"/>.</summary>
    public void DrawBlock(string text, int font, float size, RColor color, float x, float y, float wrap, TextJustify align, float boxWidth)
    {
        var f = FontOf(font);
        // TextLayout gets this object as the measurer and leaves the line ranges in _lines.
        TextLayout.Lines(text, font, size, wrap, this, _lines);
        float k = size / f.BaseSize;
        float lineY = y;
        foreach (var (start, len) in _lines)
        {
            var span = text.AsSpan(start, len);
            // Alignment uses the measured width: centring a 120-pixel line in a 200-pixel box at x
            // = 100 starts it at 100 + 40 = 140.
            float lw = MeasureLine(span, font, size);
            float lx = align switch
            {
                TextJustify.Center => x + (boxWidth - lw) * 0.5f,
                TextJustify.Right => x + boxWidth - lw,
                _ => x,
            };
            foreach (char ch in span)
            {
                if (ch != ' ' && ch != '\t') DrawTextCodepoint(f, ch, new Vector2(lx, lineY), size, color);
                // Has to step as MeasureLine does, or centred and right-aligned lines would drift.
                // The extra letter spacing is 0 outside DrawLaidOut, so it is left out.
                lx += Advance(f, ch) * k + Spacing(size);
            }
            lineY += size * TextLayout.LineSpacing;
        }
    }

    /// <summary>
    /// Text inside a box: wrapped to its width when asked, aligned across and down it, with a line-height
    /// factor, extra letter spacing in pixels, and only the first <paramref name="visible"/> characters drawn (−1 all).
    /// </summary>
    public void DrawLaidOut(string text, int font, float size, RColor color, Rectangle box, bool wrap, TextJustify h, int v,
        float lineSpacing, float letterSpacing, int visible)
    {
        var f = FontOf(font);
        // Set before the lines are broken, so that MeasureLine counts the extra spacing when
        // wrapping too.
        _letterSpacing = letterSpacing;
        try
        {
            TextLayout.Lines(text, font, size, wrap ? box.Width : 0f, this, _lines);
            float k = size / f.BaseSize;
            float lineH = size * TextLayout.LineSpacing * lineSpacing;
            float blockH = _lines.Count * lineH;
            // 0 is top, 1 middle and anything else bottom. Two lines of 30 in a box 100 high start
            // 20 below its top when centred; a block taller than the box runs over both edges
            // equally.
            float y = v switch { 0 => box.Y, 1 => box.Y + (box.Height - blockH) * 0.5f, _ => box.Y + box.Height - blockH };
            int shown = 0;
            foreach (var (start, len) in _lines)
            {
                var span = text.AsSpan(start, len);
                float lw = MeasureLine(span, font, size);
                float x = h switch
                {
                    TextJustify.Center => box.X + (box.Width - lw) * 0.5f,
                    TextJustify.Right => box.X + box.Width - lw,
                    _ => box.X,
                };
                foreach (char ch in span)
                {
                    // Checked before each character. With lines "ab" and "cd" and a limit of 4,
                    // the count covers a, b, the break and c, so d is not drawn. The finally block
                    // still runs on this return.
                    if (visible >= 0 && shown >= visible) return;
                    if (ch != ' ' && ch != '\t') DrawTextCodepoint(f, ch, new Vector2(x, y), size, color);
                    x += Advance(f, ch) * k + Spacing(size) + _letterSpacing;
                    // Spaces and tabs count too, though nothing is drawn for them.
                    shown++;
                }
                shown++; // the break between lines counts as a character, as in the source text
                y += lineH;
            }
        }
        finally { _letterSpacing = 0; }
    }

    /// <summary>
    /// Extra pixels after each character, passed to MeasureLine through this field because its
    /// signature has no parameter for it. Reset to 0 after each DrawLaidOut.
    /// </summary>
    private float _letterSpacing;

    public void Dispose()
    {
        // The built-in font belongs to raylib and shared slots belong to slot 0, so only owned
        // slots are unloaded.
        for (int i = 0; i < _fonts.Length; i++)
            if (_owned[i]) UnloadFont(_fonts[i]);
    }
}
