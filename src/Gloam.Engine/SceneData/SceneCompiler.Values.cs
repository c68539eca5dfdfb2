/*
 * Turns JSON values from scene data into the ValueNode plans that a later build makes member
 * values from. Bind is the centre: it tests the target type in a fixed order and hands the value
 * to a matching reader, while BindItems and BindPlain call back into it for nested values, one
 * depth further down. A reader that fails answers with a C# null, which is distinct from
 * ConstNode.Null, the plan for a legal JSON null. Loops over items and fields carry on after a bad
 * entry, so one pass can report several errors. Compiled conversions and list factories are kept
 * in static caches shared between compiler instances.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Gloam.Engine.SceneData;

internal sealed partial class SceneCompiler
{
    /// <summary>
    /// Bounds the recursion of Bind, since a plain type may contain itself or lists of itself. A
    /// value at depth 16 is still read, one at 17 is refused.
    /// </summary>
    private const int MaxValueDepth = 16;
    /// <summary>
    /// One node per boolean is enough because a ConstNode is immutable. The table of forms reads
    /// these inside its lambdas, so the order in which the static fields are set up does not
    /// matter.
    /// </summary>
    private static readonly ConstNode True = new(true), False = new(false);
    /// <summary>
    /// Keyed by the closed type, such as List&lt;int&gt;. The dictionary is concurrent because it
    /// is static and so may be reached by several compilers at once.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<object>> ListFactories = new();

    /// <summary>Converts a JSON value for a member of type <paramref name="t"/>; null after reporting an error.</summary>
    private ValueNode? Bind(JsonElement v, Type t, Scope scope, string path, int depth)
    {
        // Tested before anything else so that each recursive call passes through it. Unwrapping a
        // nullable also counts as a level: an item of a List<int?> costs two, one for the item and
        // one for the int inside.
        if (depth > MaxValueDepth)
        {
            Error(scope, path, $"values nest more than {MaxValueDepth} deep");
            return null;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is settled before the type is examined, so the readers below need no null case
            // for values that come through here. Reference types and T? accept it; a plain int or
            // struct does not.
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return ConstNode.Null;
            Error(scope, path, $"expected {(t == typeof(bool) ? "true or false" : "a " + TypeName(t))}, not null");
            return null;
        }
        var assets = _loader.Assets;
        // The asset lookup precedes the other type tests, so a type with a resolver is written by
        // name even if it would also match a later case, such as a plain class.
        if (assets.Find(t) is { } resolver)
        {
            if (v.ValueKind != JsonValueKind.String) return Expected(scope, path, $"the name of a {t.Name} asset", v);
            var name = v.GetString()!;
            object? asset;
            try { asset = resolver.Resolve(name); }
            catch (Exception ex)
            {
                // the resolver is another system's code: its failure is this field's error, not the loader's
                Error(scope, path, $"{t.Name} '{Clip(name)}' could not be loaded: {ex.Message}");
                return null;
            }
            if (asset == null)
            {
                IEnumerable<string> known;
                // ToArray runs the whole sequence inside the try, so a lazy Names() that throws
                // halfway is caught here too. A failure costs only the spelling hint; the unknown
                // name is still reported.
                try { known = resolver.Names().ToArray(); }
                catch (Exception) { known = []; }
                Error(scope, path, $"unknown {t.Name} '{Clip(name)}'{Suggest.Hint(name, known)}");
                return null;
            }
            // The asset is resolved while the plan is made and kept as a constant, so objects
            // built from this plan share the same asset instance.
            return new ConstNode(asset);
        }

        if (FormOf(t) is { } form) return form.Read(this, v, scope, path);
        if (t.IsEnum) return BindEnum(v, t, scope, path);
        // Has to come after the null test, which has already accepted null for T?, and unwraps
        // before the remaining cases. A nullable enum, for example, fails the IsEnum test above
        // and reaches BindEnum only through this call.
        if (Nullable.GetUnderlyingType(t) is { } under)
        {
            var inner = Bind(v, under, scope, path, depth + 1);
            // a boxed T is also a boxed T?, so constants pass through unchanged
            return inner;
        }
        // References are caught before the plain-type test, so a component class is never read as
        // an object of fields. An interface counts as a reference only when it comes from one of
        // the registry's own assemblies; others fall through to Unsupported.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || (t.IsInterface && _registry.IsOwnAssembly(t.Assembly)))
        {
            if (v.ValueKind != JsonValueKind.String) return Expected(scope, path, "a reference like '@id' or '@id/Type'", v);
            return ResolveRef(v.GetString()!, t, scope, path);
        }
        // BindPlain takes the hook members of a class itself without calling Bind, so a hook type
        // arrives here from other places, for example as the element type of a list or a
        // constructor parameter.
        if (HookKinds.IsHook(t))
        {
            Error(scope, path, "event hooks can only be bound as fields of a component");
            return null;
        }
        if (t.IsArray)
        {
            // ArrayNode creates its array from a single length, so only one-dimensional arrays can
            // be planned. An int[][] passes, being a one-dimensional array of arrays, while an
            // int[,] does not.
            if (t.GetArrayRank() != 1) return Unsupported(scope, path, t);
            var items = BindItems(v, t.GetElementType()!, scope, path, depth);
            return items == null ? null : new ArrayNode(t.GetElementType()!, items);
        }
        // Only List<T> itself matches. IList<T> or a class derived from List<T> goes on to the
        // tests below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = BindItems(v, t.GetGenericArguments()[0], scope, path, depth);
            return items == null ? null : new ListNode(ListFactory(t), items);
        }
        // Last of the accepted shapes, because IsPlainType is broad: many types handled above
        // would also satisfy it.
        if (IsPlainType(t))
        {
            // a data type that converts from a string takes the short form ("Player/Move" for an action reference)
            if (v.ValueKind == JsonValueKind.String && StringConversion(t) is { } convert)
                return t.IsValueType ? new ConstNode(convert(v.GetString()!)) : new ConvertNode(convert, v.GetString()!);
            return BindPlain(v, t, scope, path, depth);
        }
        return Unsupported(scope, path, t);
    }

    /// <summary>
    /// Returns null typed as a node so that callers can report and leave in one return statement.
    /// </summary>
    private ValueNode? Unsupported(Scope scope, string path, Type t)
    {
        Error(scope, path, $"a field of type {TypeName(t)} cannot be set from scene data");
        return null;
    }

    /// <summary>
    /// Words the error from the kind of the value, not its content: a string where a number belongs
    /// gives "expected a number, not a string".
    /// </summary>
    private ValueNode? Expected(Scope scope, string path, string what, JsonElement v)
    {
        Error(scope, path, $"expected {what}, not {JsonPath.Kind(v)}");
        return null;
    }

    /// <summary>
    /// Converts the items in order, keeping their positions. A bad item leaves a hole in the array,
    /// but then the whole result is null, so a caller never sees the hole. For an int list, [1,
    /// "a", true] reports both [1] and [2]. An empty list gives an empty array, not null.
    /// </summary>
    private ValueNode[]? BindItems(JsonElement v, Type element, Scope scope, string path, int depth)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Expected(scope, path, $"a list of {Describe(element)}", v);
            return null;
        }
        var items = new ValueNode[v.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var n = Bind(item, element, scope, JsonPath.Index(path, i), depth + 1);
            if (n == null) ok = false; else items[i] = n;
            i++;
        }
        return ok ? items : null;
    }

    /// <summary>
    /// Null is stored as well, so a type without a conversion is not searched again through
    /// reflection.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<string, object>?> StringConversions = new();

    /// <summary>The type's own implicit conversion from string, compiled once; null when it has none.</summary>
    internal static Func<string, object>? StringConversion(Type t)
        => StringConversions.GetOrAdd(t, static type =>
        {
            var op = type.GetMethod("op_Implicit", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, [typeof(string)]);
            // The result must be exactly this type, since the caller assigns it to a member of
            // that type; an operator that returns T? is turned down. The conversion to object
            // below boxes a struct and leaves a class reference as it is.
            if (op == null || op.ReturnType != type) return null;
            var s = Expression.Parameter(typeof(string), "s");
            return Expression.Lambda<Func<string, object>>(Expression.Convert(Expression.Call(op, s), typeof(object)), s).Compile();
        });

    /// <summary>
    /// Compiles a call of the parameterless constructor. ListNode runs it once per build, so each
    /// built object gets a list of its own.
    /// </summary>
    private static Func<object> ListFactory(Type listType)
        => ListFactories.GetOrAdd(listType, static lt =>
            Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(lt), typeof(object))).Compile());

    private ValueNode? BindEnum(JsonElement v, Type t, Scope scope, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            // Names are compared exactly before Enum.Parse is called, because Parse alone would
            // also accept "3" or "A, B". Case matters too: "idle" does not match Idle, but the
            // error can hint at it.
            foreach (var n in Enum.GetNames(t))
                if (n == name) return new ConstNode(Enum.Parse(t, n));
            Error(scope, path, $"unknown {t.Name} '{Clip(name)}'{Suggest.Hint(name, Enum.GetNames(t))} (one of {string.Join(", ", Enum.GetNames(t))})");
            return null;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
        {
            var value = Enum.ToObject(t, i);
            // A flags enum takes any 32-bit number, as a combination such as 3 (1 | 2) need not be
            // a defined member. For other enums the number must be one of the defined values.
            if (Enum.IsDefined(t, value) || t.IsDefined(typeof(FlagsAttribute), false)) return new ConstNode(value);
            Error(scope, path, $"{i} is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return null;
        }
        return Expected(scope, path, $"a {t.Name} name", v);
    }

    /// <summary>Plain data types of our own code: classes and structs with settable members (records too).</summary>
    private bool IsPlainType(Type t)
        => !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !t.IsPointer && !t.IsGenericTypeDefinition
           && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IDisposable).IsAssignableFrom(t)
           && !typeof(EngineSystem).IsAssignableFrom(t) && _registry.IsOwnAssembly(t.Assembly)
           && (t.IsPublic || t.IsNestedPublic);

    /// <summary>
    /// Each JSON property is tried first as a constructor parameter, then as a hook, then as a
    /// writable member. A type without a recorded constructor is made by its factory and takes the
    /// last two routes only.
    /// </summary>
    private ValueNode? BindPlain(JsonElement v, Type t, Scope scope, string path, int depth)
    {
        if (v.ValueKind != JsonValueKind.Object) return Expected(scope, path, $"an object of {t.Name} fields", v);
        var members = _registry.PlainMembers(t);
        // ObjectNode needs one of the two to create the instance, so a type with neither is
        // refused before its fields are read.
        if (members.Factory == null && members.ConstructorCall == null) return Unsupported(scope, path, t);
        CheckDuplicates(v, scope, path);
        var ctorParams = members.Constructor?.GetParameters();
        ValueNode[]? ctorArgs = null;
        if (ctorParams != null)
        {
            ctorArgs = new ValueNode[ctorParams.Length];
            for (int i = 0; i < ctorParams.Length; i++)
            {
                var p = ctorParams[i];
                // Fills every parameter beforehand, so one that the JSON leaves out is no error:
                // it gets its declared default, otherwise a zeroed value (0 for an int) or null
                // for a reference type.
                object? def = p.HasDefaultValue ? p.DefaultValue
                    : p.ParameterType.IsValueType ? RuntimeHelpers.GetUninitializedObject(p.ParameterType) : null;
                ctorArgs[i] = new ConstNode(def);
            }
        }
        var fields = new List<(SceneField, ValueNode)>();
        List<HookPlan>? hooks = null;
        bool ok = true;
        foreach (var p in v.EnumerateObject())
        {
            var fp = JsonPath.Key(path, p.Name);
            // Parameters go before members because a positional record has a property of the same
            // name as each parameter; the value is then passed once, through the constructor, and
            // not set again. The match is case-sensitive.
            int ci = ctorParams == null ? -1 : Array.FindIndex(ctorParams, q => q.Name == p.Name);
            if (ci >= 0)
            {
                var n = Bind(p.Value, ctorParams![ci].ParameterType, scope, fp, depth + 1);
                if (n == null) ok = false; else ctorArgs![ci] = n;
                continue;
            }
            var f = members.Find(p.Name);
            // Handled ahead of the CanWrite test, so that test does not apply to hooks, and
            // through BindHook, because Bind refuses hook types.
            if (f != null && f.IsHook)
            {
                if (t.IsValueType) { Error(scope, fp, $"an event hook inside the struct {t.Name} cannot be bound; make {t.Name} a class"); ok = false; continue; }
                var hook = BindHook(f, p.Value, scope, fp);
                if (hook == null) ok = false; else (hooks ??= new()).Add(hook);
                continue;
            }
            if (f == null)
            {
                Error(scope, fp, $"unknown field '{Clip(p.Name)}' on {t.Name}{Suggest.Hint(p.Name, members.List.Select(static m => m.Name))}");
                ok = false;
                continue;
            }
            if (!f.CanWrite) { Error(scope, fp, $"field '{f.Name}' on {t.Name} is read-only"); ok = false; continue; }
            var value = Bind(p.Value, f.Type, scope, fp, depth + 1);
            if (value == null) ok = false; else fields.Add((f, value));
        }
        // Checked only after the loop, so that all the object's properties have had their errors
        // reported.
        if (!ok) return null;
        // A class stays a node, so each build makes its own instance. In the constant case below a
        // null context is enough: ConstNode ignores it, and without hooks nothing else asks for
        // it. A struct with an array or list member is not constant and is built each time.
        var node = new ObjectNode(members, t.IsValueType, ctorArgs, fields, hooks);
        // a struct of constants is itself a constant: build it once
        if (t.IsValueType && hooks == null && (ctorArgs == null || ctorArgs.All(static a => a.IsConstant)) && fields.All(static f => f.Item2.IsConstant))
            return new ConstNode(node.Build(null!));
        return node;
    }

    // ---------------- maths types ----------------

    private float? ReadFloat(JsonElement v, Scope scope, string path)
    {
        // Read as a double first so the range can be checked before the cast: 1e39 is a valid
        // double but would become infinity as a float, and is reported instead.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            return (float)d;
        Expected(scope, path, "a number", v);
        return null;
    }

    /// <summary>
    /// Accepts from min to max numbers and returns as many as were given, so the caller can tell
    /// the forms apart by the length. The shape text serves only the error messages.
    /// </summary>
    private float[]? ReadFloats(JsonElement v, Scope scope, string path, int min, int max, string shape)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            Error(scope, path, $"expected {shape}, not {(v.ValueKind == JsonValueKind.Array ? $"a list of {v.GetArrayLength()}" : JsonPath.Kind(v))}");
            return null;
        }
        var r = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Same limits as ReadFloat, but the error carries the index and the expected shape.
            // Reading stops at the first bad number.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            {
                Error(scope, JsonPath.Index(path, i), $"expected a number in {shape}");
                return null;
            }
            r[i++] = (float)d;
        }
        return r;
    }

    private Vector3? ReadVector3(JsonElement v, Scope scope, string path)
        => ReadFloats(v, scope, path, 3, 3, "[x, y, z]") is { } a ? new Vector3(a[0], a[1], a[2]) : null;

    /// <summary>Euler angles [x, y, z] in degrees, or a quaternion [x, y, z, w].</summary>
    private Quaternion? ReadRotation(JsonElement v, Scope scope, string path)
    {
        var a = ReadFloats(v, scope, path, 3, 4, "Euler angles [x, y, z] or a quaternion [x, y, z, w]");
        if (a == null) return null;
        // The count alone picks the form: three numbers are Euler angles, four a quaternion.
        if (a.Length == 3) return GMath.Euler(a[0], a[1], a[2]);
        var q = new Quaternion(a[0], a[1], a[2], a[3]);
        // Compares the squared length, so the limit is a length of 0.0001. Normalizing a zero
        // quaternion would divide by zero and put NaN into the rotation.
        if (q.LengthSquared() < 1e-8f)
        {
            Error(scope, path, "a quaternion of length zero is not a rotation");
            return null;
        }
        // The file need not give a unit quaternion: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return Quaternion.Normalize(q);
    }

    private Color? ReadColor(JsonElement v, Scope scope, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The '#' is required here, before TryFromHex sees the text, so "ff0000" is an error.
            if (s.StartsWith('#') && Color.TryFromHex(s, out var c)) return c;
            Error(scope, path, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", not '{Clip(s)}'");
            return null;
        }
        var a = ReadFloats(v, scope, path, 3, 4, "a colour [r, g, b], [r, g, b, a] or \"#rrggbb\"");
        if (a == null) return null;
        // Without a fourth number the alpha is 1. Components are not limited to 0..1 here, so
        // brighter values pass through.
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }

    /// <summary>["Default", "Ground"], { "except": ["Player"] }, or a raw mask number.</summary>
    private LayerMask? ReadLayerMask(JsonElement v, Scope scope, string path)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int raw)) return new LayerMask(raw);
            // Lets a mask that uses the top bit be written as a positive number: 4294967295 does
            // not fit an int, is read as a uint and becomes -1, all 32 bits set. Fractions and
            // larger numbers are errors.
            if (v.TryGetUInt32(out uint u)) return new LayerMask(unchecked((int)u));
            Expected(scope, path, "a layer mask", v);
            return null;
        }
        bool except = false;
        var list = v;
        if (v.ValueKind == JsonValueKind.Object)
        {
            CheckDuplicates(v, scope, path);
            bool found = false;
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "except") { list = p.Value; found = true; }
                else Error(scope, JsonPath.Key(path, p.Name), $"unknown key '{Clip(p.Name)}'; a layer mask object only takes \"except\"");
            }
            if (!found) { Error(scope, path, "expected { \"except\": [layer names] }"); return null; }
            except = true;
            // Extends the path so that errors about the names point inside the object, as in
            // "mask.except[0]".
            path = JsonPath.Key(path, "except");
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            Expected(scope, path, "a list of layer names", list);
            return null;
        }
        int mask = 0, i = 0;
        bool ok = true;
        foreach (var e in list.EnumerateArray())
        {
            var ip = JsonPath.Index(path, i++);
            if (e.ValueKind != JsonValueKind.String) { Expected(scope, ip, "a layer name", e); ok = false; continue; }
            // Sets one bit per layer, so a repeated name changes nothing. Layers 0 and 3 give 1 |
            // 8 = 9.
            if (LayerByName(e.GetString()!, scope, ip) is { } layer) mask |= 1 << layer; else ok = false;
        }
        if (!ok) return null;
        // With "except" the bits are flipped, which also includes layers that have no name. An
        // empty list means no layer, and an empty "except" list means every layer.
        return new LayerMask(except ? ~mask : mask);
    }

    /// <summary>[[t, v], [t, v, in, out], { "time", "value", "inTangent", "outTangent" }] or { "keys": [...] }.</summary>
    private ValueNode? ReadCurve(JsonElement v, Scope scope, string path)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            CheckDuplicates(v, scope, path);
            // A default element has the kind Undefined, which parsed JSON does not produce. That
            // separates a missing "keys" from "keys": null, which goes on to the list test and is
            // reported there.
            JsonElement keysEl = default;
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "keys") keysEl = p.Value;
                else Error(scope, JsonPath.Key(path, p.Name), $"unknown key '{Clip(p.Name)}'; a curve takes \"keys\"");
            }
            if (keysEl.ValueKind == JsonValueKind.Undefined) { Error(scope, path, "expected { \"keys\": [...] }"); return null; }
            v = keysEl;
            path = JsonPath.Key(path, "keys");
        }
        if (v.ValueKind != JsonValueKind.Array) return Expected(scope, path, "a list of curve keys [time, value] or [time, value, inTangent, outTangent]", v);
        // Keys keep the order of the file; their times are not sorted or compared here.
        var keys = new CurveKey[v.GetArrayLength()];
        int i = 0;
        bool ok = true;
        foreach (var k in v.EnumerateArray())
        {
            var kp = JsonPath.Index(path, i);
            if (k.ValueKind == JsonValueKind.Object)
            {
                // Tangents that the object leaves out stay as the new key has them; only time and
                // value are required.
                var key = new CurveKey();
                bool hasTime = false, hasValue = false;
                foreach (var p in k.EnumerateObject())
                {
                    var f = ReadFloat(p.Value, scope, JsonPath.Key(kp, p.Name));
                    if (f == null) { ok = false; continue; }
                    switch (p.Name)
                    {
                        case "time": key.time = f.Value; hasTime = true; break;
                        case "value": key.value = f.Value; hasValue = true; break;
                        case "inTangent": key.inTangent = f.Value; break;
                        case "outTangent": key.outTangent = f.Value; break;
                        default:
                            Error(scope, JsonPath.Key(kp, p.Name), $"unknown key '{Clip(p.Name)}'{Suggest.Hint(p.Name, ["time", "value", "inTangent", "outTangent"])}");
                            ok = false;
                            break;
                    }
                }
                // The flags are set only once a number has been read, so a "time" with a bad value
                // is reported both for the value and here.
                if (!hasTime || !hasValue) { Error(scope, kp, "a curve key needs \"time\" and \"value\""); ok = false; }
                keys[i] = key;
            }
            else if (ReadFloats(k, scope, kp, 2, 4, "[time, value] or [time, value, inTangent, outTangent]") is { } a && a.Length != 3)
                keys[i] = a.Length == 2 ? new CurveKey(a[0], a[1]) : new CurveKey(a[0], a[1], a[2], a[3]);
            else
            {
                // Three numbers lie within the 2 to 4 that ReadFloats accepts, so it returns them
                // without an error and the pattern above turns them down by length. [0, 1, 2]
                // therefore needs its message from here.
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 3)
                    Error(scope, kp, "expected [time, value] or [time, value, inTangent, outTangent]");
                ok = false;
            }
            i++;
        }
        return ok ? new CurveNode(keys) : null;
    }

    /// <summary>
    /// Gives the C# spelling of a type for error messages, working inwards by recursion. Nullable
    /// is tested before the generic case because it is itself generic. For a List&lt;int?[]&gt;,
    /// "List`1" is cut at the tick and the argument becomes "int?" and then "int?[]", giving
    /// "List&lt;int?[]&gt;".
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeName(u) + "?";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }

    /// <summary>
    /// Plural wording to follow "a list of", as in "expected a list of whole numbers, not a
    /// string". Types without a phrase of their own fall back to TypeName.
    /// </summary>
    private static string Describe(Type t)
    {
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int) || t == typeof(long)) return "whole numbers";
        if (t == typeof(float) || t == typeof(double)) return "numbers";
        if (t == typeof(string)) return "strings";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Color)) return "colours";
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return "references";
        return TypeName(t);
    }
}
