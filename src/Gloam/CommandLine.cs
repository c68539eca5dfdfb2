using System.Globalization;

namespace Gloam;

/// <summary>The executable's options. Unknown options are an error (exit code 2).</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public float? FixedDt { get; private set; }
    public ulong Seed { get; private set; } = 1;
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
    /// <summary>A fixed render scale of the 3D scene; null adapts it to the frame rate.</summary>
    public float? RenderScale { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? Error { get; private set; }

    public const string Usage = """
        Usage: Gloam [options]

          --scene NAME|FILE      start in this scene (a name from the scene list, or a .json file)
          --headless             run without a window, sound or devices
          --frames N             stop after N frames
          --fixed-dt S           advance every frame by S seconds (default 1/60 headless)
          --seed N               seed of the random draws (default 1)
          --data-dir DIR         folder for the settings store, logs and caches
          --content DIR          content folder (default: found next to the program)
          --screenshot PATH      save a PNG of the window (with --screenshot-frame N, default 60)
          --screenshot-frame N   the frame at which --screenshot is taken
          --trace FILE           write one JSON line per frame with probes
          --input-script FILE    drive the input actions from a script (JSON lines)
          --route FILE           play a level by a scripted route (again for the next level)
          --export-sounds DIR    write every synthesised sound as a WAV file and exit
          --validate             check every scene, prefab and content file and exit (non-zero on errors)
          --schema               print the JSON Schema of the scene format and exit
          --touch                show the on-screen controls
          --dev                  developer controls (flying)
          --mobile               behave as on a phone
          --fullscreen           start fullscreen
          --size WxH             window size (default 1280x720)
          --render-scale S       draw the 3D scene at this fraction of the window (0.25 to 1); by default it
                                 drops to 0.6 when frames fall under 30 per second (screenshots use 1)
          --stats                without vsync; at exit print frames per second, draw calls, triangles and the start time
          --version              print the game's version and exit
          --help                 show this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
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
                    if (f != null && float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0 && dt <= 1)
                        c.FixedDt = dt;
                    else if (c.Error == null) c.Error = "--fixed-dt needs a number of seconds in (0, 1]";
                    break;
                case "--seed":
                    var s = Next();
                    if (s != null && ulong.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) c.Seed = seed;
                    else if (c.Error == null) c.Error = "--seed needs a non-negative integer";
                    break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--content": c.ContentDir = Next(); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--screenshot-frame": c.ScreenshotFrame = ParseInt(c, a, Next(), 1) ?? 60; break;
                case "--trace": c.Trace = Next(); break;
                case "--input-script": c.InputScript = Next(); break;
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
                case "--render-scale":
                    var rs = Next();
                    if (rs != null && float.TryParse(rs, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale >= 0.25f && scale <= 1f)
                        c.RenderScale = scale;
                    else if (c.Error == null) c.Error = "--render-scale needs a number in [0.25, 1]";
                    break;
                case "--size":
                    var v = Next();
                    var parts = v?.Split('x');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
                        && w >= 160 && h >= 120 && w <= 16384 && h <= 16384)
                    { c.Width = w; c.Height = h; }
                    else if (c.Error == null) c.Error = "--size needs WIDTHxHEIGHT";
                    break;
                default:
                    c.Error ??= $"unknown option '{a}'";
                    break;
            }
            if (c.Error != null) break;
        }
        return c;
    }

    private static int? ParseInt(CommandLine c, string name, string? value, int min)
    {
        if (value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        c.Error ??= $"{name} needs an integer of at least {min}";
        return null;
    }
}
