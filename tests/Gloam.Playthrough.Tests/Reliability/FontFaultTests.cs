/*
 * Checks the font fallback at three levels: IsWholeFont on byte arrays, RaylibFonts inside the
 * shared test window, and the whole game with the system font folder covered by a private mount.
 * TinyFont and Collection build minimal files whose offsets and lengths can be pushed out of range
 * one at a time. HiddenFontsTheoryAttribute probes whether such a mount is possible and otherwise
 * skips the theory that needs it, giving the reason.
 */
using System.Diagnostics;
using Gloam.Engine;
using Gloam.Engine.Raylib;
using Gloam.Engine.Rendering;
using Gloam.Playthrough.Tests.Window;
using Xunit.Abstractions;

namespace Gloam.Playthrough.Tests.Reliability;

/// <summary>Runs only where the test may hide the system fonts from the game (a private mount namespace, as root).</summary>
public sealed class HiddenFontsTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The probe starts a process, so it runs at first need and its answer is shared by later uses
    /// of the attribute.
    /// </summary>
    private static readonly Lazy<string?> Why = new(Probe);

    public HiddenFontsTheoryAttribute()
    {
        // The window reason is looked at first, so without a usable window no probe is started.
        if (WindowFixture.SkipReason is { } skip) Skip = skip;
        else if (Why.Value is { } why) Skip = why;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "Fonts can be hidden only on Linux.";
        try
        {
            // Tries the same kind of mount the theory needs. With private propagation it stays
            // inside the new namespace and goes when the process ends, so the system's own fonts
            // remain visible. Null means there is no reason to skip.
            var psi = new ProcessStartInfo("unshare", ["--mount", "--propagation", "private", "sh", "-c", $"mount -t tmpfs none {FontFaultTests.FontRoot}"])
            { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "No private mount namespace here: " + p.StandardError.ReadToEnd().Trim();
        }
        catch (System.ComponentModel.Win32Exception ex) { return "unshare is not available: " + ex.Message; }
    }
}

/// <summary>Without a usable font file the interface falls back to the built-in font, says so once, and the game runs.</summary>
[Collection("Window")]
public sealed class FontFaultTests(WindowFixture window, ITestOutputHelper output)
{
    internal const string FontRoot = "/usr/share/fonts";

    /// <summary>The smallest well-formed table directory: one table of four bytes right after it.</summary>
    private static byte[] TinyFont(uint version = 0x00010000, uint tableOffset = 28, uint tableLength = 4)
    {
        // Holds a 12-byte header, one 16-byte table record and 4 bytes of data from offset 28. By
        // default the table ends at 28 + 4 = 32, exactly the file's end; a length of 5 would end
        // one byte past it.
        var b = new byte[32];
        // Font files store numbers with the high byte first, so 0x00010000 is written as 0, 1, 0,
        // 0.
        void Put(int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
        Put(0, version);
        b[5] = 1; // one table
        Put(12, 0x68656164); // "head"
        Put(20, tableOffset);
        Put(24, tableLength);
        return b;
    }

    private static byte[] Collection(uint firstFont)
    {
        // Table offsets count from the start of the file, not of the font inside it: 16 bytes of
        // collection header + 28 = 44, and the table ends at 48, the full length.
        var font = TinyFont(tableOffset: 44);
        var b = new byte[16 + font.Length];
        "ttcf"u8.CopyTo(b);
        b[6] = 1; b[11] = 1; // version 1, one font
        // Only the low byte is written, so firstFont must stay below 256. A value of 16 points
        // just behind the header; 40 leaves 8 of the 48 bytes, too few for a 12-byte font header.
        b[15] = (byte)firstFont;
        font.CopyTo(b, 16);
        return b;
    }

    /// <summary>
    /// The last value tells whether the file counts as whole. As a signed 32-bit number the offset
    /// 0xFFFFFFF0 is -16, which a bounds check done in int could let through. The cut at 20 bytes
    /// falls inside the table record, which runs from 12 to 28.
    /// </summary>
    public static TheoryData<string, byte[], bool> Files() => new()
    {
        { "a whole font", TinyFont(), true },
        { "an OpenType font", TinyFont(0x4F54544F), true },
        { "a collection", Collection(16), true },
        { "empty", [], false },
        { "text", "not a font at all"u8.ToArray(), false },
        { "a table past the end", TinyFont(tableLength: 5), false },
        { "a table offset near 4 GB", TinyFont(tableOffset: 0xFFFFFFF0), false },
        { "cut inside the directory", TinyFont()[..20], false },
        { "a collection pointing past its end", Collection(40), false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_font_files_whose_tables_lie_inside_them_are_handed_to_the_font_reader(string name, byte[] data, bool whole)
        => Assert.True(RaylibFonts.IsWholeFont(data) == whole, name);

    [Fact]
    public void Every_cut_of_an_installed_font_is_refused()
    {
        var real = new[] { "truetype/dejavu/DejaVuSans.ttf", "truetype/liberation/LiberationSans-Regular.ttf", "truetype/noto/NotoSans-Regular.ttf" }
            .Select(f => Path.Combine(FontRoot, f)).FirstOrDefault(File.Exists);
        if (real == null) return; // nothing installed to cut; the table above covers the rule
        var data = File.ReadAllBytes(real);
        Assert.True(RaylibFonts.IsWholeFont(data));
        // a cut that removes only the last table's padding leaves every table whole
        for (int i = 0; i < 200; i++)
        {
            // Spreads 200 cuts from 0 up to just below length - 4: with 100,004 bytes, round 50
            // cuts at 25,000. The product is taken as long because it would overflow an int for
            // files above about 10 MB.
            int at = (int)((long)(data.Length - 4) * i / 200);
            Assert.False(RaylibFonts.IsWholeFont(data.AsSpan(0, at)), $"cut at {at} of {data.Length}");
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Missing_and_broken_font_files_give_the_built_in_font_and_one_line_that_names_them()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-fonts-").FullName;
        try
        {
            var garbage = Path.Combine(dir, "garbage.ttf");
            // A fixed byte pattern, the same on each run, so a failure can be repeated.
            File.WriteAllBytes(garbage, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
            var cut = Path.Combine(dir, "cut.ttf");
            // Claims a table of 4096 bytes in a file of 32, so the directory is readable but its
            // table is not there.
            File.WriteAllBytes(cut, TinyFont(tableLength: 4096));
            // Raylib is used inside window.Invoke, and only plain values come out, because the
            // fonts are disposed before the call returns.
            var (path, problem, measured, builtInSize, baseSize) = window.Invoke(() =>
            {
                using var fonts = new RaylibFonts([Path.Combine(dir, "absent.ttf"), garbage, cut], [cut], []);
                return (fonts.Path, fonts.Problem, fonts.MeasureLine("Hello", UiFonts.Mono, 20), Raylib_cs.Raylib.GetFontDefault().BaseSize, fonts.BaseSize);
            });
            output.WriteLine(problem);
            Assert.Null(path);
            // The same base size as Raylib's default font, together with the null path, shows that
            // the built-in font is in use.
            Assert.Equal(builtInSize, baseSize);
            Assert.True(measured > 0);
            Assert.Contains(garbage, problem, StringComparison.Ordinal);
            Assert.Contains(cut, problem, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', problem!);

            var none = window.Invoke(() =>
            {
                using var fonts = new RaylibFonts([Path.Combine(dir, "absent.ttf")], [], []);
                return fonts.Problem;
            });
            Assert.Contains("built-in font", none, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    public static TheoryData<string> Fonts() => new() { "none", "broken" };

    [HiddenFontsTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(Fonts))]
    public void The_game_runs_in_a_window_with_its_fonts_missing_or_broken(string fonts)
    {
        var dir = Directory.CreateTempSubdirectory("gloam-nofont-").FullName;
        try
        {
            // This folder will be mounted over the font root; for "none" it stays empty.
            var shown = Path.Combine(dir, "fonts");
            Directory.CreateDirectory(shown);
            if (fonts == "broken")
            {
                // noise where the sans face is looked for, cut fonts where the others are (a cut real font
                // made the native reader crash)
                var dejavu = Path.Combine(shown, "truetype", "dejavu");
                Directory.CreateDirectory(dejavu);
                File.WriteAllText(Path.Combine(dejavu, "DejaVuSans.ttf"), "noise");
                foreach (var face in new[] { "DejaVuSansMono.ttf", "DejaVuSerif.ttf" })
                {
                    var real = Path.Combine(FontRoot, "truetype", "dejavu", face);
                    // The real font is read in the test's own process, where the mount does not
                    // apply. Where it is not installed, a tiny font claiming a table of 100,000
                    // bytes takes its place.
                    File.WriteAllBytes(Path.Combine(dejavu, face), File.Exists(real) ? File.ReadAllBytes(real)[..3000] : TinyFont(tableLength: 100_000));
                }
            }
            var shot = Path.Combine(dir, "gallery.png");
            var gallery = Path.Combine(ContentLocator.Find()!, "scenes", "UiGallery.json");
            // With exec the game replaces the shell, so its exit code is the one reported. The
            // quotes keep paths with spaces whole.
            var game = $"exec dotnet '{ExecutableSmokeTests.ExecutablePath()}' --scene '{gallery}' --screenshot '{shot}' --screenshot-frame 20 --data-dir '{dir}'";
            // The && starts the game only once the mount has succeeded, so it cannot run with the
            // real fonts by mistake.
            var (code, log) = ExecutableFaultTests.Run(output, "unshare",
                ["--mount", "--propagation", "private", "sh", "-c", $"mount --bind '{shown}' {FontRoot} && {game}"]);
            Assert.True(code == 0, log);
            Assert.Equal(1, ExecutableFaultTests.Count(log, "[error]"));
            // Together with the count above, this shows that the font line is the only error in
            // the log.
            Assert.Equal(1, ExecutableFaultTests.Count(log, "[error] Font: "));
            Assert.Contains("the built-in font is used", log, StringComparison.Ordinal);
            var img = PngImage.Load(shot);
            int bright = img.Count(0, 1, (r, g, b) => r > 170 && g > 160 && b > 140);
            output.WriteLine($"light text pixels: {bright}");
            Assert.True(bright > 500, "text is drawn in the built-in font");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
