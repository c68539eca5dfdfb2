/*
 * Turns a JSON route file into a Route whose steps RoutePlayer later plays in order. Load reads
 * the bytes and hands them to Parse, which fills the level settings and calls ParseStep for each
 * list entry. Errors inside a step go through one local helper that adds the step number, and Load
 * turns parse failures into a ContentException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gloam.Engine;

namespace Gloam.Game.Routes;

/// <summary>
/// A scripted way through a level, made only of what a player would do: walk, look, press, hold, crouch,
/// run and wait. Loaded from content/routes/*.json.
/// </summary>
public sealed class Route
{
    public string Level = "";
    /// <summary>"exit" (the level is passed) or "failure" (the player is caught).</summary>
    public string Outcome = "exit";
    public float TimeLimit = 300f;
    public List<RouteStep> Steps { get; } = new();

    /// <summary>Reads a route file; a file that cannot be read or parsed is a <see cref="ContentException"/> naming it.</summary>
    public static Route Load(string path)
    {
        var name = Path.GetFileName(path);
        if (DataFile.TryRead(path, MaxBytes, out var bytes, out var problem) != DataReadResult.Ok)
            throw new ContentException($"{name}: {problem ?? "no such file"}");
        try { return Parse(System.Text.Encoding.UTF8.GetString(bytes!), name); }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Messages thrown by Parse already start with the file name, while those from the JSON
            // library do not, so the name is added only where it is missing.
            throw new ContentException(ex is JsonException ? $"{name}: {ex.Message}" : ex.Message.StartsWith(name, StringComparison.Ordinal) ? ex.Message : $"{name}: {ex.Message}");
        }
    }

    /// <summary>
    /// 16 × 1,048,576 = 16,777,216 bytes, the size limit given to the file read.
    /// </summary>
    public const int MaxBytes = 16 << 20;

    public static Route Parse(string json, string name = "route")
    {
        // Comments and trailing commas are accepted, since routes are written by hand; nesting
        // deeper than 16 levels raises a JsonException.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        var root = doc.RootElement;
        var r = new Route();
        if (root.TryGetProperty("level", out var lv)) r.Level = lv.GetString() ?? "";
        if (root.TryGetProperty("outcome", out var oc)) r.Outcome = oc.GetString() ?? "exit";
        if (root.TryGetProperty("timeLimit", out var tl)) r.TimeLimit = tl.GetSingle();
        // The comparison is case-sensitive, so "Exit" is refused; a missing or null outcome has
        // kept the default "exit".
        if (r.Outcome is not ("exit" or "failure")) throw new FormatException($"{name}: outcome must be \"exit\" or \"failure\"");
        if (!root.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{name}: a route needs a \"steps\" list");
        int n = 0;
        foreach (var e in steps.EnumerateArray()) r.Steps.Add(ParseStep(e, ++n, name));
        return r;
    }

    private static RouteStep ParseStep(JsonElement e, int n, string name)
    {
        // Line holds the step's place in the list, counted from 1, not a line of the file.
        var s = new RouteStep { Line = n };
        // Always throws; the string return type only lets it be passed to ReadTarget as a Func.
        string Fail(string why) => throw new FormatException($"{name}: step {n}: {why}");
        if (e.ValueKind != JsonValueKind.Object) Fail("a step is an object");
        // The first key found in this order decides the kind: a step with both "press" and "wait"
        // is a press, and its "wait" is ignored.
        if (e.TryGetProperty("walkTo", out var w)) { s.Kind = RouteStepKind.WalkTo; ReadTarget(s, w, Fail); }
        else if (e.TryGetProperty("lookAt", out var l)) { s.Kind = RouteStepKind.LookAt; ReadTarget(s, l, Fail); s.Timeout = 5f; }
        else if (e.TryGetProperty("press", out var p)) { s.Kind = RouteStepKind.Press; s.Action = ActionName(p.GetString()); }
        else if (e.TryGetProperty("hold", out var h))
        {
            s.Kind = RouteStepKind.Hold; s.Action = ActionName(h.GetString());
            if (!e.TryGetProperty("seconds", out var sec)) Fail("hold needs \"seconds\"");
            s.Seconds = sec.GetSingle();
        }
        else if (e.TryGetProperty("crouch", out var c)) { s.Kind = RouteStepKind.Crouch; s.Flag = c.GetBoolean(); }
        else if (e.TryGetProperty("run", out var ru)) { s.Kind = RouteStepKind.Run; s.Flag = ru.GetBoolean(); }
        else if (e.TryGetProperty("wait", out var wt)) { s.Kind = RouteStepKind.Wait; s.Seconds = wt.GetSingle(); }
        else if (e.TryGetProperty("waitForEnemy", out var we))
        {
            s.Kind = RouteStepKind.WaitForEnemy; ReadTarget(s, we, Fail);
            // The state must match an AIState name in exact case; a missing or unknown one fails
            // the step.
            if (!e.TryGetProperty("state", out var st) || !Enum.TryParse(st.GetString(), out s.State)) Fail("waitForEnemy needs a \"state\"");
            if (e.TryGetProperty("beyond", out var by)) s.Beyond = by.GetSingle();
            if (e.TryGetProperty("away", out var aw)) s.Away = aw.GetBoolean();
        }
        else Fail("unknown step (walkTo, lookAt, press, hold, crouch, run, wait, waitForEnemy)");
        if (e.TryGetProperty("within", out var wi)) s.Within = wi.GetSingle();
        // Read after the kind's branch, so a given timeout replaces the 5 seconds set for lookAt
        // as well as the usual 30.
        if (e.TryGetProperty("timeout", out var to)) s.Timeout = to.GetSingle();
        if (e.TryGetProperty("straight", out var sg)) s.Straight = sg.GetBoolean();
        return s;
    }

    /// <summary>
    /// Short names get the Player map: "Jump" becomes "Player/Jump", while "UI/Submit" stays as it
    /// is. A JSON null means the interact action.
    /// </summary>
    private static string ActionName(string? a) => a == null ? "Player/Interact" : a.Contains('/') ? a : "Player/" + a;

    /// <summary>
    /// Sets either Target or Point, never both; RoutePlayer relies on one of them to find where to
    /// go or look.
    /// </summary>
    private static void ReadTarget(RouteStep s, JsonElement e, Func<string, string> fail)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var t = e.GetString() ?? "";
            if (!t.StartsWith('@')) fail($"target '{t}' must start with @");
            s.Target = t[1..];
        }
        else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
            s.Point = new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        else fail("a target is \"@id\" or [x, y, z]");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Level} ({Steps.Count} steps, {Outcome})");
}
