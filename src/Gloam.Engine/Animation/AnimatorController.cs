/*
 * Loads a state machine from JSON and holds the result. Load reads the file and hands the text to
 * Parse, which gives the root element to a private Reader. Reader builds parameters, clips, states
 * and transitions in that order, because later parts name earlier ones and each name is turned
 * into an index as it is read. The lists become arrays in the same order, so those indexes stay
 * valid. A failed content check ends in an AnimationLoadException that gives the source and the
 * place in the JSON.
 */
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Animation;

/// <summary>
/// A state machine asset (content/animation/&lt;name&gt;.json): parameters, clips, states (a clip or a 1D
/// blend), transitions with conditions and cross-fade times, any-state transitions and clip events.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// The source's file name without its extension, so enemy.json gives "enemy"; a name inside the
    /// JSON is not read.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>Where it was read from, for error messages.</summary>
    public required string Source { get; init; }
    /// <summary>
    /// AnimatorCondition.Parameter and AnimatorState.BlendParameter are indexes into this array, so
    /// its order must not change after loading.
    /// </summary>
    public required AnimatorParameter[] Parameters { get; init; }
    /// <summary>
    /// AnimatorState.Clip and BlendChild.Clip are indexes into this array.
    /// </summary>
    public required AnimationClip[] Clips { get; init; }
    /// <summary>
    /// Parse refuses a file without states, so a parsed controller has at least one.
    /// </summary>
    public required AnimatorState[] States { get; init; }
    public required AnimatorTransition[] Transitions { get; init; }
    /// <summary>
    /// Index into States; 0, the first state in the file, unless 'defaultState' names another.
    /// </summary>
    public required int DefaultState { get; init; }

    /// <summary>
    /// Compares with the hashes that Animator.StringToHash made at load; gives the index of the
    /// first match, or -1.
    /// </summary>
    public int FindParameter(int hash)
    {
        var p = Parameters;
        for (int i = 0; i < p.Length; i++) if (p[i].Hash == hash) return i;
        return -1;
    }

    /// <summary>
    /// Compares names exactly, case included, and gives -1 for an unknown state.
    /// </summary>
    public int FindState(string name)
    {
        for (int i = 0; i < States.Length; i++) if (States[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Turns I/O and access errors into AnimationLoadException; other exceptions pass through. The
    /// path goes on to Parse as the source, so it appears in parse errors and gives the controller
    /// its Name.
    /// </summary>
    public static AnimatorController Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AnimationLoadException($"{path}: cannot read: {ex.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a controller from JSON text; <paramref name="source"/> names it in errors.</summary>
    public static AnimatorController Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new AnimationLoadException($"{source}: not valid JSON: {ex.Message}"); }
        // Elements of doc are valid only until it is disposed, so Reader must copy what it keeps
        // into strings, numbers and arrays before it returns.
        using (doc) return new Reader(source).Read(doc.RootElement);
    }

    /// <summary>
    /// Serves one parse and keeps only the source name, for error text. The checks pass a JSON path
    /// such as $.states[2].clip, so the message leads to the culprit.
    /// </summary>
    private sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write 'throw Fail(...)'
        /// inside switch and conditional expressions too.
        /// </summary>
        private AnimationLoadException Fail(string where, string what) => new($"{source}: {where}: {what}");

        public AnimatorController Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "expected an object");
            var parameters = new List<AnimatorParameter>();
            // Parameters are optional: a controller without them can still have transitions that
            // use an exit time.
            if (root.TryGetProperty("parameters", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) throw Fail("$.parameters", "expected an object of name: type");
                foreach (var p in ps.EnumerateObject())
                {
                    string where = $"$.parameters.{p.Name}";
                    // Both defaults stay 0 unless 'default' is given, which only the object form
                    // can hold.
                    string typeName; float defF = 0; int defI = 0;
                    if (p.Value.ValueKind == JsonValueKind.String) typeName = p.Value.GetString()!;
                    else if (p.Value.ValueKind == JsonValueKind.Object)
                    {
                        typeName = Str(p.Value, "type", where);
                        if (p.Value.TryGetProperty("default", out var dv))
                        {
                            // A default of true gives DefaultInt 1 and leaves DefaultFloat 0; 2.7
                            // gives DefaultFloat 2.7 and, with the fraction cut, DefaultInt 2;
                            // false keeps both at 0.
                            if (dv.ValueKind == JsonValueKind.True) defI = 1;
                            else if (dv.ValueKind == JsonValueKind.Number) { defF = dv.GetSingle(); defI = (int)defF; }
                            else if (dv.ValueKind != JsonValueKind.False) throw Fail(where + ".default", "expected a number or a bool");
                        }
                    }
                    else throw Fail(where, "expected a type name or an object");
                    var type = typeName switch
                    {
                        "float" => AnimatorParameterType.Float,
                        "bool" => AnimatorParameterType.Bool,
                        "int" => AnimatorParameterType.Int,
                        "trigger" => AnimatorParameterType.Trigger,
                        _ => throw Fail(where, $"unknown parameter type '{typeName}' (float, bool, int, trigger)"),
                    };
                    // A JSON object may repeat a name and EnumerateObject returns both entries, so
                    // uniqueness has to be checked here.
                    if (parameters.Exists(x => x.Name == p.Name)) throw Fail(where, "duplicate parameter");
                    parameters.Add(new AnimatorParameter { Name = p.Name, Hash = Animator.StringToHash(p.Name), Type = type, DefaultFloat = defF, DefaultInt = defI });
                }
            }

            var clips = new List<AnimationClip>();
            // Clips are required and read before the states, which look them up by name in this
            // list.
            if (!root.TryGetProperty("clips", out var cs) || cs.ValueKind != JsonValueKind.Object) throw Fail("$.clips", "expected an object of clips");
            foreach (var c in cs.EnumerateObject()) clips.Add(ReadClip(c.Name, c.Value));

            var states = new List<AnimatorState>();
            if (!root.TryGetProperty("states", out var ss) || ss.ValueKind != JsonValueKind.Array || ss.GetArrayLength() == 0)
                throw Fail("$.states", "expected a non-empty array");
            int si = 0;
            foreach (var s in ss.EnumerateArray())
            {
                // The index goes up as the path is made, so errors for the first state say
                // $.states[0] and later ones follow on.
                string where = $"$.states[{si++}]";
                string name = Str(s, "name", where);
                // Transitions and 'defaultState' find states by name and take the first match, so
                // a second state of the same name could not be reached by them.
                if (states.Exists(x => x.Name == name)) throw Fail(where, $"duplicate state '{name}'");
                // Str has already made sure that s is an object, which TryGetProperty needs.
                float speed = s.TryGetProperty("speed", out var sp) ? Num(sp, where + ".speed") : 1f;
                // 'clip' is tested first, so a state that has both 'clip' and 'blend' becomes a
                // clip state and its blend is not read.
                if (s.TryGetProperty("clip", out var clipName))
                {
                    int ci = clips.FindIndex(x => x.Name == clipName.GetString());
                    if (ci < 0) throw Fail(where + ".clip", $"no clip '{clipName.GetString()}'");
                    states.Add(new AnimatorState { Name = name, Hash = Animator.StringToHash(name), Clip = ci, Speed = speed });
                }
                else if (s.TryGetProperty("blend", out var blend))
                {
                    string pname = Str(blend, "parameter", where + ".blend");
                    int pi = parameters.FindIndex(x => x.Name == pname);
                    // A parameter of another type is refused just like an unknown name, so
                    // BlendParameter points at a Float parameter in each blend state.
                    if (pi < 0 || parameters[pi].Type != AnimatorParameterType.Float) throw Fail(where + ".blend.parameter", $"'{pname}' is not a float parameter");
                    if (!blend.TryGetProperty("children", out var ch) || ch.ValueKind != JsonValueKind.Array || ch.GetArrayLength() == 0)
                        throw Fail(where + ".blend.children", "expected a non-empty array");
                    var children = new List<BlendChild>();
                    int k = 0;
                    foreach (var child in ch.EnumerateArray())
                    {
                        string cw = $"{where}.blend.children[{k++}]";
                        string cn = Str(child, "clip", cw);
                        int ci = clips.FindIndex(x => x.Name == cn);
                        if (ci < 0) throw Fail(cw + ".clip", $"no clip '{cn}'");
                        if (!child.TryGetProperty("threshold", out var th)) throw Fail(cw, "missing 'threshold'");
                        children.Add(new BlendChild(ci, Num(th, cw + ".threshold")));
                    }
                    // The file may list children in any order; thresholds 4, 0, 2 end up as 0, 2,
                    // 4. Each child carries its clip index along, so sorting breaks no reference.
                    children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
                    states.Add(new AnimatorState { Name = name, Hash = Animator.StringToHash(name), Blend = children.ToArray(), BlendParameter = pi, Speed = speed });
                }
                else throw Fail(where, "a state needs a 'clip' or a 'blend'");
            }

            int def = 0;
            if (root.TryGetProperty("defaultState", out var ds))
            {
                def = states.FindIndex(x => x.Name == ds.GetString());
                if (def < 0) throw Fail("$.defaultState", $"no state '{ds.GetString()}'");
            }

            var transitions = new List<AnimatorTransition>();
            if (root.TryGetProperty("transitions", out var ts))
            {
                if (ts.ValueKind != JsonValueKind.Array) throw Fail("$.transitions", "expected an array");
                int ti = 0;
                foreach (var t in ts.EnumerateArray())
                {
                    string where = $"$.transitions[{ti++}]";
                    string from = Str(t, "from", where), to = Str(t, "to", where);
                    // -1 means both 'any' and a failed lookup, so the next line looks at the text
                    // again to tell them apart. A state named 'any' can therefore be a target but
                    // not a source.
                    int fi = from == "any" ? -1 : states.FindIndex(x => x.Name == from);
                    if (fi < 0 && from != "any") throw Fail(where + ".from", $"no state '{from}' (or 'any')");
                    int toi = states.FindIndex(x => x.Name == to);
                    if (toi < 0) throw Fail(where + ".to", $"no state '{to}'");
                    // The presence of 'exitTime' sets the flag, whatever its value; Num checks the
                    // value when the transition is built below.
                    bool hasExit = t.TryGetProperty("exitTime", out var et);
                    var conds = new List<AnimatorCondition>();
                    if (t.TryGetProperty("conditions", out var cl))
                    {
                        int k = 0;
                        // Conditions need the finished parameter list, both to turn names into
                        // indexes and to check modes against types.
                        foreach (var c in cl.EnumerateArray()) conds.Add(ReadCondition(c, $"{where}.conditions[{k++}]", parameters));
                    }
                    // With neither of the two, nothing in the data would say when the transition
                    // may start.
                    if (!hasExit && conds.Count == 0) throw Fail(where, "a transition needs an 'exitTime' or conditions");
                    // A missing exit time is stored as 1 with HasExitTime false, and a negative
                    // duration becomes 0, so -0.5 is kept as 0 rather than refused.
                    transitions.Add(new AnimatorTransition
                    {
                        From = fi,
                        To = toi,
                        HasExitTime = hasExit,
                        ExitTime = hasExit ? Num(et, where + ".exitTime") : 1f,
                        Duration = t.TryGetProperty("duration", out var du) ? MathF.Max(0f, Num(du, where + ".duration")) : 0f,
                        CanTransitionToSelf = t.TryGetProperty("canTransitionToSelf", out var cts) && cts.ValueKind == JsonValueKind.True,
                        Conditions = conds.ToArray(),
                    });
                }
            }
            // The name comes from the source text alone, so Parse calls with the same source give
            // controllers of the same Name.
            string name0 = Path.GetFileNameWithoutExtension(source);
            return new AnimatorController
            {
                Name = name0,
                Source = source,
                Parameters = parameters.ToArray(),
                Clips = clips.ToArray(),
                States = states.ToArray(),
                Transitions = transitions.ToArray(),
                DefaultState = def,
            };
        }

        /// <summary>
        /// Turns the parameter name into an index and refuses a mode that does not suit the
        /// parameter's type, so the mismatch shows up at load with its place in the file.
        /// </summary>
        private AnimatorCondition ReadCondition(JsonElement c, string where, List<AnimatorParameter> parameters)
        {
            string pname = Str(c, "parameter", where);
            int pi = parameters.FindIndex(x => x.Name == pname);
            if (pi < 0) throw Fail(where + ".parameter", $"no parameter '{pname}'");
            string modeName = Str(c, "mode", where);
            var mode = modeName switch
            {
                "if" => ConditionMode.If,
                "ifNot" => ConditionMode.IfNot,
                "greater" => ConditionMode.Greater,
                "less" => ConditionMode.Less,
                "equals" => ConditionMode.Equals,
                "notEqual" => ConditionMode.NotEqual,
                _ => throw Fail(where + ".mode", $"unknown mode '{modeName}' (if, ifNot, greater, less, equals, notEqual)"),
            };
            var type = parameters[pi].Type;
            bool boolish = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            // Bool and Trigger parameters take only if and ifNot, and the number types take only
            // the others. A bool with 'greater' compares true with false and fails; an int with
            // 'equals' compares false with false and passes.
            if (boolish != (mode is ConditionMode.If or ConditionMode.IfNot))
                throw Fail(where + ".mode", $"'{modeName}' does not apply to {type.ToString().ToLowerInvariant()} parameter '{pname}'");
            // Exact comparison is left to Int parameters; a Float can only be tested with greater
            // or less.
            if (type == AnimatorParameterType.Float && mode is ConditionMode.Equals or ConditionMode.NotEqual)
                throw Fail(where + ".mode", $"'{modeName}' does not apply to float parameter '{pname}'");
            // The threshold is optional in each mode and counts as 0 when absent.
            float th = c.TryGetProperty("threshold", out var tv) ? Num(tv, where + ".threshold") : 0f;
            return new AnimatorCondition(pi, mode, th);
        }

        /// <summary>
        /// Reads one clip. Length and loop come first, because event times are checked against the
        /// length and the curve tangents depend on loop.
        /// </summary>
        private AnimationClip ReadClip(string name, JsonElement c)
        {
            string where = $"$.clips.{name}";
            if (c.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
            if (!c.TryGetProperty("length", out var lv)) throw Fail(where, "missing 'length'");
            float length = Num(lv, where + ".length");
            // Zero is refused as well as negative lengths, so code that divides by Length has a
            // value above 0.
            if (!(length > 0f)) throw Fail(where + ".length", "must be above 0");
            bool loop = c.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
            var curves = new List<ClipCurve>();
            if (c.TryGetProperty("curves", out var cl))
            {
                int k = 0;
                foreach (var cv in cl.EnumerateArray())
                {
                    string cw = $"{where}.curves[{k++}]";
                    string path = Str(cv, "path", cw);
                    string prop = Str(cv, "property", cw);
                    var property = prop switch
                    {
                        "position" => CurveProperty.Position,
                        "rotation" => CurveProperty.Rotation,
                        _ => throw Fail(cw + ".property", $"unknown property '{prop}' (position, rotation)"),
                    };
                    // A path may have one position curve and one rotation curve, but not two of
                    // the same property, which would compete for one value.
                    if (curves.Exists(x => x.Path == path && x.Property == property)) throw Fail(cw, $"second {prop} curve for '{path}'");
                    // Hermite applies when 'interpolation' is missing, although Linear is the
                    // enum's zero value.
                    var interp = CurveInterpolation.Hermite;
                    if (cv.TryGetProperty("interpolation", out var iv))
                        interp = iv.GetString() switch
                        {
                            "linear" => CurveInterpolation.Linear,
                            "hermite" => CurveInterpolation.Hermite,
                            _ => throw Fail(cw + ".interpolation", $"unknown interpolation '{iv.GetString()}' (linear, hermite)"),
                        };
                    if (!cv.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                        throw Fail(cw + ".keys", "expected a non-empty array of [time, x, y, z]");
                    // Times and values are parallel arrays: index ki is the same key in both, and
                    // the non-empty check above gives them at least one entry.
                    var times = new float[keys.GetArrayLength()];
                    var values = new Vector3[times.Length];
                    int ki = 0;
                    foreach (var key in keys.EnumerateArray())
                    {
                        string kw = $"{cw}.keys[{ki}]";
                        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 4) throw Fail(kw, "expected [time, x, y, z]");
                        times[ki] = Num(key[0], kw);
                        values[ki] = new Vector3(Num(key[1], kw), Num(key[2], kw), Num(key[3], kw));
                        // Equal times are allowed and make a jump in the curve; falling times are
                        // refused because ClipCurve.Evaluate searches forward and relies on the
                        // order.
                        if (ki > 0 && times[ki] < times[ki - 1]) throw Fail(kw, "key times must not go backwards");
                        ki++;
                    }
                    var curve = new ClipCurve { Path = path, Property = property, Interpolation = interp, Times = times, Values = values };
                    // Must follow the filling of both arrays, since the tangents are worked out
                    // from the neighbouring keys.
                    curve.PrepareTangents(loop);
                    curves.Add(curve);
                }
            }
            var events = new List<ClipEvent>();
            if (c.TryGetProperty("events", out var el))
            {
                int k = 0;
                foreach (var ev in el.EnumerateArray())
                {
                    string ew = $"{where}.events[{k++}]";
                    float time = ev.TryGetProperty("time", out var tv) ? Num(tv, ew + ".time") : throw Fail(ew, "missing 'time'");
                    // Both ends are allowed: in a clip of length 2, events at 0 and at 2 pass and
                    // one at 2.1 fails.
                    if (time < 0f || time > length) throw Fail(ew + ".time", $"{time} is outside the clip (0 to {length})");
                    string fn = Str(ev, "function", ew);
                    // Arguments that are absent stay null, which keeps them apart from a given 0.
                    string? sa = null; float? fa = null; int? ia = null;
                    if (ev.TryGetProperty("string", out var sv)) sa = sv.GetString();
                    if (ev.TryGetProperty("float", out var fv)) fa = Num(fv, ew + ".float");
                    // The number is read as a float and its fraction cut, so 2.9 becomes 2.
                    if (ev.TryGetProperty("int", out var nv)) ia = (int)Num(nv, ew + ".int");
                    events.Add(new ClipEvent { Time = time, Function = fn, StringArgument = sa, FloatArgument = fa, IntArgument = ia });
                }
                // Events may stand in any order in the file; readers of the clip get them by
                // rising time.
                events.Sort((a, b) => a.Time.CompareTo(b.Time));
            }
            return new AnimationClip { Name = name, Length = length, Loop = loop, Curves = curves.ToArray(), Events = events.ToArray() };
        }

        /// <summary>
        /// Gets a required text property. A missing, non-text or empty value fails, so callers can
        /// use the result without further checks.
        /// </summary>
        private string Str(JsonElement e, string prop, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
            if (!e.TryGetProperty(prop, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                throw Fail(where, $"missing text '{prop}'");
            return v.GetString()!;
        }

        private float Num(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(where, "expected a number");
            float f = e.GetSingle();
            // GetSingle gives infinity for a number too large for a float, such as 1e39, so the
            // type check alone would let it through.
            if (!float.IsFinite(f)) throw Fail(where, "expected a finite number");
            return f;
        }
    }
}
