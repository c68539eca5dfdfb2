/*
 * Builds the schema text in memory by streaming JSON tokens through one Utf8JsonWriter, which the
 * helpers share and which requires their start and end calls to balance. The root only points at
 * the scene and object definitions; everything else sits under "$defs" and is linked by name,
 * which lets objects nest inside objects. Fixed definitions for the file layout and value shapes
 * come first, then one definition per registered component type. For component fields, FieldSchema
 * inspects the .NET type and either links to a shared definition or writes an inline schema. It
 * must be asked CanDescribe before Write, because Write itself checks neither depth nor support.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Gloam.Engine.SceneData;

/// <summary>
/// Writes a JSON Schema (draft 2020-12) of scene and prefab files from the registry, one definition per
/// component type, so editors can complete and check content while it is written.
/// </summary>
public static class SchemaWriter
{
    private const string Draft = "https://json-schema.org/draft/2020-12/schema";

    /// <param name="comment">a note for the schema's readers (where the file comes from), or none</param>
    public static string Write(ComponentRegistry registry, AssetRegistry? assets = null, ProjectSettings? project = null, string? comment = null)
    {
        using var stream = new MemoryStream();
        // The writer has its own inner block because it buffers: disposing it flushes the last
        // tokens into the stream, and only then does ToArray below see the complete document.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            // Taken once as an array because the list is walked twice, for the "component" union
            // and for the definitions, and each link in the first needs its definition in the
            // second.
            var types = registry.Types.ToArray();
            w.WriteStartObject();
            w.WriteString("$schema", Draft);
            if (comment != null) w.WriteString("$comment", comment);
            w.WriteString("$id", "scene.schema.json");
            w.WriteString("title", "Scene or prefab file");
            // At most one branch fits a given file: a scene must have "objects", while an object
            // refuses that key as unknown. So {"objects": []} is a scene and {"name": "a"} is an
            // object.
            w.WriteStartArray("anyOf");
            Ref(w, "scene");
            Ref(w, "object");
            w.WriteEndArray();

            // Links are resolved by name, so definitions may refer to ones written later. A name
            // passed to Ref has to match a key written inside this object exactly.
            w.WriteStartObject("$defs");
            WriteScene(w);
            WriteObject(w, project);
            WriteValueDefs(w, project);

            // The union that the items of an object's "components" array are checked against. The
            // constant "type" in each definition is what ties an entry to its own branch.
            w.WriteStartObject("component");
            w.WriteStartArray("anyOf");
            foreach (var t in types) Ref(w, "component." + t.Name);
            w.WriteEndArray();
            w.WriteEndObject();

            foreach (var t in types)
            {
                w.WriteStartObject("component." + t.Name);
                w.WriteString("type", "object");
                w.WriteStartObject("properties");
                w.WriteStartObject("type");
                w.WriteString("const", t.Name);
                w.WriteEndObject();
                foreach (var f in t.Fields)
                {
                    // A hook is kept even when it cannot be assigned. Other fields that cannot be
                    // written are left out, and since unknown properties are refused below, naming
                    // one in a file is marked as an error.
                    if (!f.CanWrite && !f.IsHook) continue;
                    var s = new FieldSchema(w, assets, registry);
                    // Asked before the property name is written: once the name is out, the writer
                    // needs a value to follow, so skipping later would break the JSON.
                    if (!s.CanDescribe(f.Type, 0)) continue;
                    w.WritePropertyName(f.Name);
                    s.Write(f.Type, 0);
                }
                w.WriteEndObject();
                // Only "type" is required, so a component entry may leave out any of its fields.
                w.WriteStartArray("required");
                w.WriteStringValue("type");
                w.WriteEndArray();
                w.WriteBoolean("additionalProperties", false);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes a whole object, so it fits only where a value may stand: inside an array or right
    /// after a property name. Ref(w, "vector3") gives {"$ref": "#/$defs/vector3"}.
    /// </summary>
    private static void Ref(Utf8JsonWriter w, string def)
    {
        w.WriteStartObject();
        w.WriteString("$ref", "#/$defs/" + def);
        w.WriteEndObject();
    }

    /// <summary>
    /// Needs an open object around it, as it writes a name and its value together; inside an array,
    /// use Ref.
    /// </summary>
    private static void RefProperty(Utf8JsonWriter w, string name, string def)
    {
        w.WritePropertyName(name);
        Ref(w, def);
    }

    private static void Simple(Utf8JsonWriter w, string name, string type)
    {
        w.WriteStartObject(name);
        w.WriteString("type", type);
        w.WriteEndObject();
    }

    private static void WriteScene(Utf8JsonWriter w)
    {
        w.WriteStartObject("scene");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        // Listed because unknown properties are refused below: without it, a scene that names its
        // own schema for the editor would fail validation.
        Simple(w, "$schema", "string");
        Simple(w, "name", "string");
        // No properties are listed and none are forbidden, so the schema checks only that this is
        // an object and lets any setting through.
        w.WriteStartObject("render");
        w.WriteString("type", "object");
        w.WriteString("description", "Render settings (ambient, fog, ...), read by the renderer.");
        w.WriteEndObject();
        w.WriteStartObject("objects");
        w.WriteString("type", "array");
        RefProperty(w, "items", "object");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartArray("required");
        w.WriteStringValue("objects");
        w.WriteEndArray();
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
    }

    /// <summary>
    /// Nothing is required here, so {} is a valid object. The definition refers to itself through
    /// "children", which allows any nesting depth. Without a project, tags are checked only for
    /// being strings.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, ProjectSettings? project)
    {
        w.WriteStartObject("object");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        Simple(w, "$schema", "string");
        w.WriteStartObject("id");
        w.WriteString("type", "string");
        // Uses the same character set as the part after "@" in the "reference" pattern. Change
        // both together, or some valid ids could no longer be referred to.
        w.WriteString("pattern", "^[A-Za-z0-9_.-]+$");
        w.WriteEndObject();
        Simple(w, "name", "string");
        w.WriteStartObject("prefab");
        w.WriteString("type", "string");
        w.WriteString("pattern", "^[A-Za-z0-9_-]+$");
        w.WriteEndObject();
        RefProperty(w, "parent", "reference");
        RefProperty(w, "position", "vector3");
        RefProperty(w, "rotation", "rotation");
        // Takes three numbers or a single one: [1, 2, 1] and 2 both pass, [1, 2] does not.
        w.WriteStartObject("scale");
        w.WriteStartArray("anyOf");
        Ref(w, "vector3");
        w.WriteStartObject();
        w.WriteString("type", "number");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        Simple(w, "active", "boolean");
        w.WriteStartObject("tag");
        w.WriteString("type", "string");
        if (project != null)
        {
            w.WriteStartArray("enum");
            foreach (var t in project.Tags) w.WriteStringValue(t);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        // A name or an index from 0 to 31, both included. The index form also reaches layers with
        // an empty name, which "layerName" leaves out.
        w.WriteStartObject("layer");
        w.WriteStartArray("anyOf");
        Ref(w, "layerName");
        w.WriteStartObject();
        w.WriteString("type", "integer");
        w.WriteNumber("minimum", 0);
        w.WriteNumber("maximum", 31);
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartObject("components");
        w.WriteString("type", "array");
        RefProperty(w, "items", "component");
        w.WriteEndObject();
        w.WriteStartObject("children");
        w.WriteString("type", "array");
        RefProperty(w, "items", "object");
        w.WriteEndObject();
        w.WriteStartObject("set");
        w.WriteString("type", "object");
        w.WriteString("description", "Field overrides: \"Type\" or \"child/path/Type\" to an object of fields.");
        // Here "additionalProperties" is a schema rather than false: keys are free, but each value
        // must be an object. {"Type": {"a": 1}} passes and {"Type": 1} fails; the field names
        // inside are not checked.
        w.WriteStartObject("additionalProperties");
        w.WriteString("type", "object");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
    }

    /// <summary>
    /// Both bounds are inclusive array lengths, so equal values fix the length: 3, 3 takes exactly
    /// three numbers, and 3, 4 takes three or four.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, int min, int max)
    {
        w.WriteStartObject(name);
        w.WriteString("type", "array");
        w.WriteStartObject("items");
        w.WriteString("type", "number");
        w.WriteEndObject();
        w.WriteNumber("minItems", min);
        w.WriteNumber("maxItems", max);
        w.WriteEndObject();
    }

    /// <summary>
    /// These names are a contract with SceneCompiler.FormOf: a form whose schema starts with "#" is
    /// turned into a link to the rest of its text. A new form of that kind needs a definition here,
    /// and renaming one here means changing the form too.
    /// </summary>
    private static void WriteValueDefs(Utf8JsonWriter w, ProjectSettings? project)
    {
        Numbers(w, "vector2", 2, 2);
        Numbers(w, "vector3", 3, 3);
        Numbers(w, "vector4", 4, 4);
        Numbers(w, "rotation", 3, 4);

        w.WriteStartObject("color");
        w.WriteStartArray("anyOf");
        w.WriteStartObject();
        w.WriteString("type", "array");
        w.WriteStartObject("items");
        w.WriteString("type", "number");
        w.WriteEndObject();
        w.WriteNumber("minItems", 3);
        w.WriteNumber("maxItems", 4);
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "string");
        // Anchored at both ends, with exactly six or eight hex digits in either case: "#ff8800"
        // and "#FF8800CC" pass, "#f80" and "ff8800" do not.
        w.WriteString("pattern", "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();

        w.WriteStartObject("reference");
        w.WriteString("type", "string");
        w.WriteString("pattern", "^@[A-Za-z0-9_.-]+(/[^/]+)*$");
        w.WriteString("description", "\"@id\", \"@id/Type\" or \"@id/child/path/Type\"");
        w.WriteEndObject();

        w.WriteStartObject("layerName");
        w.WriteString("type", "string");
        if (project != null)
        {
            w.WriteStartArray("enum");
            // Entries without a name are skipped, so that an empty string is not offered or
            // accepted as a layer name.
            foreach (var l in project.Layers) if (!string.IsNullOrEmpty(l)) w.WriteStringValue(l);
            w.WriteEndArray();
        }
        w.WriteEndObject();

        // Three forms: a list of layer names, an object with a list under "except", or an integer.
        // "except" is required, so {} is refused instead of passing as an empty exclusion.
        w.WriteStartObject("layerMask");
        w.WriteStartArray("anyOf");
        w.WriteStartObject();
        w.WriteString("type", "array");
        RefProperty(w, "items", "layerName");
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        w.WriteStartObject("except");
        w.WriteString("type", "array");
        RefProperty(w, "items", "layerName");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartArray("required");
        w.WriteStringValue("except");
        w.WriteEndArray();
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "integer");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();

        // A key is an array of two to four numbers or an object. The object form needs "time" and
        // "value", while either tangent may be left out.
        w.WriteStartObject("curveKey");
        w.WriteStartArray("anyOf");
        w.WriteStartObject();
        w.WriteString("type", "array");
        w.WriteStartObject("items");
        w.WriteString("type", "number");
        w.WriteEndObject();
        w.WriteNumber("minItems", 2);
        w.WriteNumber("maxItems", 4);
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        Simple(w, "time", "number");
        Simple(w, "value", "number");
        Simple(w, "inTangent", "number");
        Simple(w, "outTangent", "number");
        w.WriteEndObject();
        w.WriteStartArray("required");
        w.WriteStringValue("time");
        w.WriteStringValue("value");
        w.WriteEndArray();
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();

        // Either the bare list of keys or an object holding it under "keys". Nothing is required
        // in the object form, so {} passes.
        w.WriteStartObject("curve");
        w.WriteStartArray("anyOf");
        w.WriteStartObject();
        w.WriteString("type", "array");
        RefProperty(w, "items", "curveKey");
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        w.WriteStartObject("keys");
        w.WriteString("type", "array");
        RefProperty(w, "items", "curveKey");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();

        w.WriteStartObject("binding");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        RefProperty(w, "target", "reference");
        Simple(w, "method", "string");
        w.WriteStartObject("arg");
        // A list of types means any one of them fits, so an argument may be true, 1.5 or "a", but
        // not null, an array or an object. The argument itself is optional.
        w.WriteStartArray("type");
        foreach (var k in new[] { "boolean", "number", "string" }) w.WriteStringValue(k);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartArray("required");
        w.WriteStringValue("target");
        w.WriteStringValue("method");
        w.WriteEndArray();
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();

        // One binding, a list of bindings, or null; a single binding therefore needs no array
        // around it.
        w.WriteStartObject("hook");
        w.WriteStartArray("anyOf");
        Ref(w, "binding");
        w.WriteStartObject();
        w.WriteString("type", "array");
        RefProperty(w, "items", "binding");
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "null");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The schema of one field type, mirroring what the loader accepts.</summary>
    private readonly struct FieldSchema(Utf8JsonWriter w, AssetRegistry? assets, ComponentRegistry registry)
    {
        /// <summary>
        /// The deepest level still described; the field itself is level 0. This is what ends the
        /// recursion for a type that contains itself: its members are written inline at levels 0 to
        /// 4, and at level 5 the member is dropped.
        /// </summary>
        private const int MaxDepth = 4;

        /// <summary>
        /// Follows arrays and lists down to their innermost element, so Write can descend into
        /// elements without asking again. A plain type is accepted without looking at its members,
        /// because Write asks about each of them. Keep the cases here in step with those in Write.
        /// </summary>
        public bool CanDescribe(Type t, int depth)
        {
            if (depth > MaxDepth) return false;
            if (assets?.Handles(t) == true || Kind(t) != null || HookKinds.IsHook(t) || t.IsEnum || IsReference(t)) return true;
            // Unwrapping a nullable adds no nesting to the JSON, so the depth stays the same; an
            // element counts as one level deeper.
            if (Nullable.GetUnderlyingType(t) is { } u) return CanDescribe(u, depth);
            if (Element(t) is { } e) return CanDescribe(e, depth + 1);
            return IsPlain(t);
        }


        public void Write(Type t, int depth)
        {
            // The order of the tests matters from here on, as the first match decides. A type the
            // asset registry handles is written as an asset name even if a later case would fit it
            // too; with no registry given, it falls through to those cases.
            if (assets?.Handles(t) == true)
            {
                w.WriteStartObject();
                w.WriteString("type", "string");
                w.WriteString("description", $"the name of a {t.Name} asset");
                w.WriteEndObject();
                return;
            }
            if (Nullable.GetUnderlyingType(t) is { } u) { Write(u, depth); return; }
            if (Kind(t) is { } k)
            {
                // The leading "#" marks a shared definition and is cut off: "#vector3" would
                // become a link to "vector3". Any other text is used directly as the JSON type.
                if (k.StartsWith('#')) Ref(w, k[1..]);
                else
                {
                    w.WriteStartObject();
                    w.WriteString("type", k);
                    w.WriteEndObject();
                }
                return;
            }
            if (HookKinds.IsHook(t)) { Ref(w, "hook"); return; }
            if (IsReference(t)) { Ref(w, "reference"); return; }
            // Accepts a member name, spelled exactly as declared, or an integer. The integer has
            // no range, so a value without a name passes as well.
            if (t.IsEnum)
            {
                w.WriteStartObject();
                w.WriteStartArray("anyOf");
                w.WriteStartObject();
                w.WriteStartArray("enum");
                foreach (var n in Enum.GetNames(t)) w.WriteStringValue(n);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteStartObject();
                w.WriteString("type", "integer");
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
                return;
            }
            if (Element(t) is { } e)
            {
                w.WriteStartObject();
                w.WriteString("type", "array");
                w.WritePropertyName("items");
                Write(e, depth + 1);
                w.WriteEndObject();
                return;
            }
            // a plain record or struct: its members, inline (or a string, when the type converts from one)
            bool fromString = SceneCompiler.StringConversion(t) != null;
            // Opens a union whose first branch is a plain string; the object schema that follows
            // becomes its second branch. The matching block at the end closes the array and the
            // object, so both must test the same flag.
            if (fromString)
            {
                w.WriteStartObject();
                w.WriteStartArray("anyOf");
                w.WriteStartObject();
                w.WriteString("type", "string");
                w.WriteEndObject();
            }
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WriteStartObject("properties");
            foreach (var f in PlainFields(t))
            {
                // The check comes before the name for the same reason as with component fields,
                // and uses the member's own level, one deeper than this type. It is also where a
                // self-containing type stops.
                if (!CanDescribe(f.Type, depth + 1)) continue;
                w.WritePropertyName(f.Name);
                Write(f.Type, depth + 1);
            }
            w.WriteEndObject();
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
            if (fromString)
            {
                w.WriteEndArray();
                w.WriteEndObject();
            }
        }

        /// <summary>
        /// Null when the compiler has no form for the type or the form names no schema; both send
        /// the type on to the later cases.
        /// </summary>
        private static string? Kind(Type t) => SceneCompiler.FormOf(t)?.Schema;

        /// <summary>
        /// SceneObject and Transform must match exactly, while Component covers every type
        /// assignable to it.
        /// </summary>
        private static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

        /// <summary>
        /// Recognises only one-dimensional arrays and List&lt;T&gt; itself. For int[,],
        /// IList&lt;T&gt; or a class derived from List&lt;T&gt; it returns null, and the type is
        /// then judged by IsPlain.
        /// </summary>
        private static Type? Element(Type t)
        {
            if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
            return null;
        }

        /// <summary>
        /// The last resort, for concrete public types from assemblies the registry counts as its
        /// own. Other types are refused, so their members are never spelled out in the schema.
        /// </summary>
        private bool IsPlain(Type t)
            => !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t)
               && registry.IsOwnAssembly(t.Assembly) && (t.IsPublic || t.IsNestedPublic);

        /// <summary>
        /// Names become JSON keys, so "seen" keeps one from being yielded twice: a record's X is
        /// both a constructor parameter and a property, yet gives one key. The comparison is
        /// case-sensitive.
        /// </summary>
        private IEnumerable<(string Name, Type Type)> PlainFields(Type t)
        {
            var members = registry.PlainMembers(t);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Parameters come first and are taken whether or not a matching member can be written,
            // since the constructor is what receives their values.
            if (members.Constructor != null)
                foreach (var p in members.Constructor.GetParameters())
                    if (p.Name != null && seen.Add(p.Name)) yield return (p.Name, p.ParameterType);
            foreach (var f in members.List)
                if ((f.CanWrite || f.IsHook) && seen.Add(f.Name) && !(f.Member is System.Reflection.PropertyInfo pi && seen.Contains(pi.Name)))
                    yield return (f.Name, f.Type);
        }
    }
}
