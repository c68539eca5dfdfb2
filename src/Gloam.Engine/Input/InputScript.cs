/*
 * Parses a line-based script into a list of events, each giving an action a value over a range of
 * frames. Load reads the file within a size limit and passes its text to Parse, which handles each
 * line as a separate JSON object. Blank lines and those starting with "//" or "#" are skipped, and
 * a startAtScene line sets the start scene instead of adding an event. The first invalid line
 * throws with its file name and line number, so no partly read script is returned.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Input;

/// <summary>
/// Scripted input read from a JSON-lines file: each line drives one action over a frame or a range of
/// frames, replacing what the devices say for it. See content/input/README.md for the format.
/// </summary>
public sealed class InputScript
{
    public InputScript(IReadOnlyList<InputScriptEvent> events, string? startAtScene = null)
    {
        Events = events;
        StartAtScene = startAtScene;
        // Takes the largest end rather than the last event's, because events may overlap or be out
        // of order. An empty list gives a length of 0.
        int last = 0;
        foreach (var e in events) last = Math.Max(last, e.End);
        Length = last;
    }

    public IReadOnlyList<InputScriptEvent> Events { get; }
    /// <summary>When set, frame 0 is the first frame of the first load of this scene; otherwise the first frame after attaching.</summary>
    public string? StartAtScene { get; }
    /// <summary>The first frame after the last event.</summary>
    public int Length { get; }

    /// <summary>The largest script read.</summary>
    public const int MaxBytes = 16 << 20;

    public static InputScript Load(string path, InputScriptActions? actions = null)
    {
        // a device or a pipe named as the script must not be read without end
        var read = DataFile.TryRead(path, MaxBytes, out var bytes, out var problem);
        // Covers every result but Ok, so bytes is used below only after a successful read; the
        // message falls back to "no such file" when no problem text was given.
        if (read != DataReadResult.Ok) throw new ContentException($"{Path.GetFileName(path)}: {problem ?? "no such file"}");
        return Parse(System.Text.Encoding.UTF8.GetString(bytes!), Path.GetFileName(path), actions);
    }

    /// <summary>
    /// Parses the script text; throws <see cref="ContentException"/> naming the file and line. Without
    /// <paramref name="actions"/>, "move" and "look" lines are refused (only named actions can be driven).
    /// </summary>
    public static InputScript Parse(string text, string fileName = "input script", InputScriptActions? actions = null)
    {
        var events = new List<InputScriptEvent>();
        string? startScene = null;
        var lines = text.Split('\n');
        // The counter includes skipped lines, so n + 1 matches the line number an editor shows.
        // Trim also removes the '\r' left by Windows line endings.
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            string at = $"{fileName}:{n + 1}";
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 8 }); }
            catch (JsonException ex) { throw new ContentException($"{at}: {ex.Message}"); }
            // The JSON elements are valid only until doc is disposed, so strings and numbers are
            // taken out within this block.
            using (doc)
            {
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new ContentException($"{at}: expected a JSON object");
                if (o.TryGetProperty("startAtScene", out var sas))
                {
                    // Any other property on the same line is ignored because of the continue, and
                    // if several lines name a scene, the last one counts.
                    startScene = sas.ValueKind == JsonValueKind.String && sas.GetString() is { Length: > 0 } s
                        ? s : throw new ContentException($"{at}: startAtScene: expected a scene name");
                    continue;
                }
                var (start, end) = Frames(o, at);
                string action;
                // The value for press, hold and an action without a "value": 1 in X, the same as a
                // pressed button.
                Vector2 value = Vector2.UnitX;
                // The first key found in this order decides, so a line with both "press" and
                // "move" is a press. "press" and "hold" are treated alike; how long the action
                // lasts comes only from the frames.
                if (Has(o, "press", out var p) || Has(o, "hold", out p)) action = Name(p, at);
                else if (Has(o, "look", out var lk)) { action = Shorthand(actions?.Look, "look", at); value = Vec(lk, at); }
                else if (Has(o, "move", out var mv)) { action = Shorthand(actions?.Move, "move", at); value = Vec(mv, at); }
                else if (Has(o, "action", out var ac))
                {
                    action = Name(ac, at);
                    if (o.TryGetProperty("value", out var v)) value = Vec(v, at);
                }
                else throw new ContentException($"{at}: expected one of \"action\", \"press\", \"hold\", \"look\", \"move\"");
                events.Add(new InputScriptEvent(start, end, action, value, n + 1));
            }
        }
        return new InputScript(events, startScene);
    }

    /// <summary>
    /// Turns a missing action name into an error with the line's position, since "look" and "move"
    /// do not say which action they drive.
    /// </summary>
    private static string Shorthand(string? action, string key, string at)
        => action ?? throw new ContentException($"{at}: \"{key}\" needs the action it drives, and none was given; use \"action\"");

    private static bool Has(JsonElement o, string name, out JsonElement v) => o.TryGetProperty(name, out v);

    private static (int, int) Frames(JsonElement o, string at)
    {
        // Both forms become a half-open range: "frame": 5 gives (5, 6), and "frames": [10, 20]
        // covers 10 to 19. When both are present, "frame" is used.
        if (o.TryGetProperty("frame", out var f))
        {
            int a = Int(f, at, "frame");
            return (a, a + 1);
        }
        if (o.TryGetProperty("frames", out var r))
        {
            if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 2) throw new ContentException($"{at}: frames: expected [first, end]");
            int a = Int(r[0], at, "frames[0]"), b = Int(r[1], at, "frames[1]");
            // Equal bounds are refused as well, so each event parsed from "frames" lasts at least
            // one frame.
            if (b <= a) throw new ContentException($"{at}: frames: the end ({b}) must be after the first frame ({a})");
            return (a, b);
        }
        throw new ContentException($"{at}: expected \"frame\": N or \"frames\": [first, end]");
    }

    /// <summary>
    /// Fractions such as 1.5 and numbers too large for an int fail TryGetInt32 and give the same
    /// error as a negative or non-number.
    /// </summary>
    private static int Int(JsonElement e, string at, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= 0 ? v
            : throw new ContentException($"{at}: {what}: expected a frame number >= 0");

    private static string Name(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new ContentException($"{at}: expected an action name such as \"Player/Jump\"");

    /// <summary>
    /// Booleans and single numbers go into X with Y at 0, and only an array of exactly two gives
    /// both components. False is a real value of zero, so the event still exists and drives the
    /// action to rest.
    /// </summary>
    private static Vector2 Vec(JsonElement e, string at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True: return Vector2.UnitX;
            case JsonValueKind.False: return Vector2.Zero;
            case JsonValueKind.Number: return new(Num(e, at), 0);
            case JsonValueKind.Array when e.GetArrayLength() == 2: return new(Num(e[0], at), Num(e[1], at));
            default: throw new ContentException($"{at}: value: expected a number, [x, y] or true/false");
        }
    }

    /// <summary>
    /// The kind is tested first because GetSingle throws on a non-number. A number too large for a
    /// float becomes infinity and is refused.
    /// </summary>
    private static float Num(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle()
            : throw new ContentException($"{at}: expected a finite number");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Events.Count} events over {Length} frames");
}
