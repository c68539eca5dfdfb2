/*
 * Turns the program's argument list into an object that the rest of the start-up code reads. Parse
 * walks the arguments once from left to right; its local function Next takes the value that
 * follows an option, and ParseInt checks whole numbers against a lower bound. Bad input is
 * reported through Error rather than by an exception, and parsing stops there, so a caller has to
 * look at Error before trusting the other properties: those set by earlier arguments keep their
 * values and the rest stay at their defaults.
 */
using System.Globalization;

namespace Gloam;

/// <summary>The executable's options. Unknown options are an error (exit code 2).</summary>
public sealed class CommandLine
{
    /// <summary>
    /// GameHost looks this up in the scene list first and then as a file path. When null, the first
    /// route's level is used, and without routes scene 0.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when not given, which is different from 0, a value the parser accepts.
    /// </summary>
    public int? Frames { get; private set; }
    public float? FixedDt { get; private set; }
    public ulong Seed { get; private set; } = 1;
    /// <summary>
    /// When this is null in a headless or route run, GameHost makes a temporary folder and deletes
    /// it on Dispose.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public string? Screenshot { get; private set; }
    public int ScreenshotFrame { get; private set; } = 60;
    public string? Trace { get; private set; }
    public string? InputScript { get; private set; }
    /// <summary>Routes to play, each waiting for its own level: several play the levels in turn.</summary>
    public List<string> Routes { get; } = new();
    public string? ExportSounds { get; private set; }
    public bool Validate { get; private set; }
    public bool Schema { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Touch { get; private set; }
    public bool Dev { get; private set; }
    public bool Mobile { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Stats { get; private set; }
    public bool Alloc { get; private set; }
    /// <summary>Every log line on the console, not only warnings, errors and what was asked for.</summary>
    public bool Verbose { get; private set; }
    /// <summary>A fixed render scale of the 3D scene; null adapts it to the frame rate.</summary>
    public float? RenderScale { get; private set; }
    /// <summary>
    /// Width and Height change only together, once both halves of --size have passed their checks.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Null means that every argument was understood; otherwise it holds the message for the first
    /// one that was not.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Defaults and ranges in this text are written out by hand, so a change to the property
    /// defaults above or to the checks in Parse has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Gloam [options]

          --scene NAME|FILE      start in this scene: a name from the scene list, or a scene file
          --headless             run without a window, sound or devices; without --data-dir its settings, progress
                                 and log go to a throwaway folder
          --frames N             stop after N frames
          --fixed-dt S           advance each frame by S seconds (headless default 1/60)
          --seed N               seed of the random draws (default 1): the same seed plays the same game
          --data-dir DIR         folder for the settings store, the log and caches
          --content DIR          content folder (default: found next to the program)
          --screenshot PATH      save a PNG of the window at --screenshot-frame and exit
          --screenshot-frame N   the frame --screenshot is taken at (default 60)
          --trace FILE           write one JSON line per frame with probes (scene, frame, clocks, time scale, log
                                 lines, store writes, ...)
          --input-script FILE    drive the input actions from a script of JSON lines (see content/input/README.md)
          --route FILE           play a level by a scripted route (see content/routes/); given again, the next route
                                 waits for its own level, so --route L01.json --route L02.json ... plays the levels
                                 in turn; without --data-dir its progress goes to a throwaway folder
          --export-sounds DIR    write every synthesised sound as a WAV file and exit
          --validate             check every scene, prefab and content file and exit; non-zero exit on any error
          --schema               print the JSON Schema of the scene format (for editors) and exit
          --touch                show the on-screen controls
          --dev                  developer controls (F toggles flying; Space and C fly up and down)
          --mobile               behave as on a phone: touch controls, and the phone-only parts of the menus
          --fullscreen           start fullscreen (F11 or Alt+Enter toggles it)
          --size WxH             window size (default 1280x720)
          --render-scale S       draw the 3D scene at this fraction of the window (0.25 to 1); by default the scale
                                 adapts to the frame rate the graphics quality aims at (Low 50 per second, down to
                                 0.5; Medium 33 and High 30, down to 0.6) and goes back up when there is room;
                                 screenshots use 1
          --stats                without vsync; prints each scene's frames per second, frame split, processor time,
                                 draw calls, triangles, when its first frame was drawn, its memory, and what the
                                 frame loop allocated (frames that load a scene and route players' own messages left
                                 out) with the gen-0 collections
          --alloc                with --stats, also where the frame loop allocated (by stage, system hook and
                                 behaviour callback)
          --verbose              the console shows every log line (by default only warnings, errors and what was
                                 asked for; the log file keeps them all)
          --version              print the game's version (the repository's nearest tag, else its commit) and exit
          --help                 list the options
        """;

    /// <summary>
    /// A repeated option overwrites its earlier value, so "--seed 3 --seed 5" gives 5; only --route
    /// collects its values.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option: for
            // "--frames 10 --dev", i goes from 0 to 1 here and the loop then moves on to 2. The
            // value is taken as it stands, even with a leading dash, so "--seed -5" gets as far as
            // the number check.
            string? Next()
            {
                if (i + 1 >= args.Count) { c.Error = $"{a} needs a value"; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = Next(); break;
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = ParseInt(c, a, Next(), 0); break;
                case "--fixed-dt":
                    var f = Next();
                    // The invariant culture makes "0.016" read the same on a system that writes
                    // decimals with a comma. NaN fails both comparisons, and so is refused along
                    // with 0, negatives and anything above 1.
                    if (f != null && float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0 && dt <= 1)
                        c.FixedDt = dt;
                    else if (c.Error == null) c.Error = "--fixed-dt needs a number of seconds in (0, 1]";
                    break;
                case "--seed":
                    var s = Next();
                    // Parsing as ulong refuses negative numbers and anything too large for 64
                    // bits.
                    if (s != null && ulong.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) c.Seed = seed;
                    else if (c.Error == null) c.Error = "--seed needs a non-negative integer";
                    break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--content": c.ContentDir = Next(); break;
                case "--screenshot": c.Screenshot = Next(); break;
                // ParseInt gives null only after setting Error, so the 60 merely keeps the
                // property a valid frame number in a parse that has failed.
                case "--screenshot-frame": c.ScreenshotFrame = ParseInt(c, a, Next(), 1) ?? 60; break;
                case "--trace": c.Trace = Next(); break;
                case "--input-script": c.InputScript = Next(); break;
                // The pattern skips a missing value, so the list never holds null. Order matters:
                // the first route's level can become the first scene, and a headless run quits
                // when the last route is done.
                case "--route": if (Next() is { } route) c.Routes.Add(route); break;
                case "--export-sounds": c.ExportSounds = Next(); break;
                case "--validate": c.Validate = true; break;
                case "--schema": c.Schema = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--touch": c.Touch = true; break;
                case "--dev": c.Dev = true; break;
                case "--mobile": c.Mobile = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--stats": c.Stats = true; break;
                case "--alloc": c.Alloc = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--render-scale":
                    var rs = Next();
                    // Both ends are allowed, so 0.25 and 1 pass.
                    if (rs != null && float.TryParse(rs, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale >= 0.25f && scale <= 1f)
                        c.RenderScale = scale;
                    else if (c.Error == null) c.Error = "--render-scale needs a number in [0.25, 1]";
                    break;
                case "--size":
                    var v = Next();
                    // Only a lowercase x separates the sides: "1280x720" gives two parts, while
                    // "1280" gives one and "1x2x3" three, and both are refused below. A missing
                    // value leaves parts null, which fails the same length pattern.
                    var parts = v?.Split('x');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
                        && w >= 160 && h >= 120 && w <= 16384 && h <= 16384)
                    { c.Width = w; c.Height = h; }
                    else if (c.Error == null) c.Error = "--size needs WIDTHxHEIGHT";
                    break;
                default:
                    // Arguments without dashes end up here too, so a bare file name is an error,
                    // not a scene.
                    c.Error ??= $"unknown option '{a}'";
                    break;
            }
            // This leaves the loop, whereas the breaks above leave only the switch. Stopping here
            // keeps later arguments from being applied after a failure.
            if (c.Error != null) break;
        }
        return c;
    }

    /// <summary>
    /// The bound is inclusive: "--screenshot-frame 0" fails against a min of 1, while "--frames 0"
    /// passes against 0. Text that is no integer, or one too large for int such as 3000000000, gets
    /// the same message.
    /// </summary>
    private static int? ParseInt(CommandLine c, string name, string? value, int min)
    {
        if (value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        // When the value was missing, Next has already set the more exact "needs a value" message,
        // and ??= leaves it in place.
        c.Error ??= $"{name} needs an integer of at least {min}";
        return null;
    }
}
