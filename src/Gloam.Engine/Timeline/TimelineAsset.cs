/*
 * Reads a timeline from JSON and checks it before anything plays, so the director can sample
 * tracks without validating them again. Load turns file errors into TimelineLoadException and
 * hands the text to Parse, which walks the tracks in file order and builds one TimelineTrack for
 * each. Duration is read first because every key, range and cue time is checked against it. The
 * first broken rule stops parsing with a message that gives the source and the JSON path, such as
 * $.tracks[2].keys[0].t.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Timeline;

/// <summary>
/// A cutscene or scripted sequence (content/timelines/&lt;name&gt;.json): a duration and tracks that move
/// objects (cameras too), switch them on over ranges and play sounds at set times.
/// </summary>
public sealed class TimelineAsset
{
    public required string Name { get; init; }
    public required string Source { get; init; }
    public required double Duration { get; init; }
    public required TimelineTrack[] Tracks { get; init; }

    /// <summary>
    /// Converts the expected file errors to the exception type that TimelineDirector catches and
    /// logs; other exception types pass through unchanged.
    /// </summary>
    public static TimelineAsset Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TimelineLoadException($"{path}: cannot read: {ex.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Builds the asset from text; source only names it and labels errors, and is never opened
    /// here. Comments and trailing commas are accepted because these files are written by hand or
    /// by tools. A missing "tracks" gives a valid asset with no tracks.
    /// </summary>
    public static TimelineAsset Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new TimelineLoadException($"{source}: not valid JSON: {ex.Message}"); }
        // The document can be disposed on return because strings and numbers are copied out of its
        // elements into the tracks.
        using (doc)
        {
            var root = doc.RootElement;
            // Builds the exception without throwing it, so callers can write "throw Fail(...)"
            // inside conditional expressions too.
            TimelineLoadException Fail(string where, string what) => new($"{source}: {where}: {what}");
            if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "expected an object");
            // The finite check matters because a huge literal such as 1e999 can be read as
            // infinity, which would pass the test for a positive number.
            if (!root.TryGetProperty("duration", out var dv) || dv.ValueKind != JsonValueKind.Number || !(dv.GetDouble() > 0) || !double.IsFinite(dv.GetDouble()))
                throw Fail("$.duration", "expected a positive number of seconds");
            double duration = dv.GetDouble();
            var tracks = new List<TimelineTrack>();
            if (root.TryGetProperty("tracks", out var ts))
            {
                if (ts.ValueKind != JsonValueKind.Array) throw Fail("$.tracks", "expected an array");
                int ti = 0;
                foreach (var t in ts.EnumerateArray())
                {
                    string where = $"$.tracks[{ti}]";
                    string type = t.TryGetProperty("type", out var tv) && tv.ValueKind == JsonValueKind.String ? tv.GetString()! : throw Fail(where, "missing 'type'");
                    // An unnamed track is called after its type and index, so an audio track in
                    // third place becomes "audio 2". SetBinding looks tracks up by this name, and
                    // names are not required to be unique.
                    string name = t.TryGetProperty("name", out var nv) && nv.ValueKind == JsonValueKind.String ? nv.GetString()! : $"{type} {ti}";
                    string target = t.TryGetProperty("target", out var gv) && gv.ValueKind == JsonValueKind.String ? gv.GetString()! : "";
                    // Accepts 0 to the duration, with 1e-9 of slack so that a time rounded just
                    // past the end still loads.
                    double Time(JsonElement e, string w)
                    {
                        if (e.ValueKind != JsonValueKind.Number) throw Fail(w, "expected a time in seconds");
                        double v = e.GetDouble();
                        if (!double.IsFinite(v) || v < 0 || v > duration + 1e-9) throw Fail(w, $"time {v} is outside 0..{duration}");
                        return v;
                    }
                    // An absent property returns null, meaning the key does not set that channel.
                    // A property that is present must be an array of three, so an explicit JSON
                    // null is rejected.
                    Vector3? Vec(JsonElement e, string prop, string w)
                    {
                        if (!e.TryGetProperty(prop, out var a)) return null;
                        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 3) throw Fail(w + "." + prop, "expected [x, y, z]");
                        var v = new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
                        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw Fail(w + "." + prop, "expected finite numbers");
                        return v;
                    }
                    switch (type)
                    {
                        case "transform":
                        // Camera tracks load just like transform tracks and become the same kind.
                        case "camera":
                            {
                                if (target.Length == 0) throw Fail(where, "missing 'target'");
                                if (!t.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array || ks.GetArrayLength() == 0)
                                    throw Fail(where + ".keys", "expected a non-empty array");
                                var keys = new List<TransformKey>();
                                int k = 0;
                                foreach (var key in ks.EnumerateArray())
                                {
                                    string kw = $"{where}.keys[{k++}]";
                                    if (!key.TryGetProperty("t", out var kt)) throw Fail(kw, "missing 't'");
                                    var tk = new TransformKey(Time(kt, kw + ".t"), Vec(key, "position", kw), Vec(key, "rotation", kw));
                                    if (tk.Position == null && tk.Rotation == null) throw Fail(kw, "a key needs 'position' or 'rotation'");
                                    // Sampling stops at the first key later than the current time,
                                    // so order is required. Equal times are allowed and make a
                                    // jump: with two keys at 2, the later one in the file is the
                                    // pose from 2 onwards.
                                    if (keys.Count > 0 && tk.Time < keys[^1].Time) throw Fail(kw, "key times must not go backwards");
                                    keys.Add(tk);
                                }
                                // Any string other than "world" means local space, and below, any
                                // string other than "smooth" means linear.
                                bool world = t.TryGetProperty("space", out var sp) && sp.GetString() == "world";
                                bool smooth = t.TryGetProperty("interpolation", out var ip) && ip.GetString() == "smooth";
                                tracks.Add(new TimelineTrack { Name = name, Kind = TimelineTrackKind.Transform, Target = target, World = world, Smooth = smooth, Keys = keys.ToArray() });
                                break;
                            }
                        case "activation":
                            {
                                if (target.Length == 0) throw Fail(where, "missing 'target'");
                                if (!t.TryGetProperty("ranges", out var rs) || rs.ValueKind != JsonValueKind.Array) throw Fail(where + ".ranges", "expected an array of [start, end]");
                                var ranges = new List<(double, double)>();
                                int k = 0;
                                foreach (var r in rs.EnumerateArray())
                                {
                                    string rw = $"{where}.ranges[{k++}]";
                                    if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 2) throw Fail(rw, "expected [start, end]");
                                    double a = Time(r[0], rw), b = Time(r[1], rw);
                                    // Start and end may be equal, and ranges may overlap or come
                                    // in any order, because the director tests each one. An empty
                                    // array is accepted too and keeps the target switched off.
                                    if (b < a) throw Fail(rw, "end before start");
                                    ranges.Add((a, b));
                                }
                                tracks.Add(new TimelineTrack { Name = name, Kind = TimelineTrackKind.Activation, Target = target, Ranges = ranges.ToArray() });
                                break;
                            }
                        case "audio":
                            {
                                // Needs no target, unlike the other types: a cue may carry its own
                                // position.
                                if (!t.TryGetProperty("cues", out var cs) || cs.ValueKind != JsonValueKind.Array) throw Fail(where + ".cues", "expected an array");
                                var cues = new List<SoundCue>();
                                int k = 0;
                                foreach (var c in cs.EnumerateArray())
                                {
                                    string cw = $"{where}.cues[{k++}]";
                                    if (!c.TryGetProperty("t", out var ct)) throw Fail(cw, "missing 't'");
                                    string clip = c.TryGetProperty("clip", out var cl) && cl.ValueKind == JsonValueKind.String ? cl.GetString()! : throw Fail(cw, "missing 'clip'");
                                    cues.Add(new SoundCue(Time(ct, cw + ".t"), clip, Vec(c, "position", cw)));
                                }
                                // Makes cues that fall within the same frame play in time order,
                                // whatever their order in the file. List.Sort is not stable, so
                                // cues with equal times may change places.
                                cues.Sort((a, b) => a.Time.CompareTo(b.Time));
                                tracks.Add(new TimelineTrack { Name = name, Kind = TimelineTrackKind.Audio, Target = target, Cues = cues.ToArray() });
                                break;
                            }
                        default:
                            throw Fail(where + ".type", $"unknown track type '{type}' (transform, camera, activation, audio)");
                    }
                    ti++;
                }
            }
            // The name comes from the file name: "timelines/intro.json" gives "intro".
            return new TimelineAsset { Name = Path.GetFileNameWithoutExtension(source), Source = source, Duration = duration, Tracks = tracks.ToArray() };
        }
    }
}
