using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.SceneData;

/// <summary>How a field of a fixed type is read from scene data, and what the schema calls that form.</summary>
/// <param name="Schema">a JSON type ("number"), or "#name" for one of the schema's shared definitions</param>
internal sealed record ValueForm(string Schema, Func<SceneCompiler, JsonElement, Scope, string, ValueNode?> Read);

internal sealed partial class SceneCompiler
{
    // the one table of value forms: the loader reads by it and the schema writer describes by it, so an
    // editor is told exactly what loads
    private static readonly Dictionary<Type, ValueForm> Forms = new()
    {
        [typeof(bool)] = new("boolean", static (c, v, s, p) => v.ValueKind switch
        {
            JsonValueKind.True => True,
            JsonValueKind.False => False,
            _ => c.Expected(s, p, "true or false", v),
        }),
        [typeof(int)] = new("integer", static (c, v, s, p) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? new ConstNode(i) : c.Expected(s, p, "a whole number (32-bit)", v)),
        [typeof(long)] = new("integer", static (c, v, s, p) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? new ConstNode(l) : c.Expected(s, p, "a whole number", v)),
        [typeof(float)] = new("number", static (c, v, s, p) => c.ReadFloat(v, s, p) is { } f ? new ConstNode(f) : null),
        [typeof(double)] = new("number", static (c, v, s, p) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) ? new ConstNode(d) : c.Expected(s, p, "a number", v)),
        [typeof(string)] = new("string", static (c, v, s, p) =>
            v.ValueKind == JsonValueKind.String ? new ConstNode(v.GetString()) : c.Expected(s, p, "a string", v)),
        [typeof(Vector2)] = new("#vector2", static (c, v, s, p) =>
            c.ReadFloats(v, s, p, 2, 2, "[x, y]") is { } a ? new ConstNode(new Vector2(a[0], a[1])) : null),
        [typeof(Vector3)] = new("#vector3", static (c, v, s, p) => c.ReadVector3(v, s, p) is { } a ? new ConstNode(a) : null),
        [typeof(Vector4)] = new("#vector4", static (c, v, s, p) =>
            c.ReadFloats(v, s, p, 4, 4, "[x, y, z, w]") is { } a ? new ConstNode(new Vector4(a[0], a[1], a[2], a[3])) : null),
        [typeof(Quaternion)] = new("#rotation", static (c, v, s, p) => c.ReadRotation(v, s, p) is { } q ? new ConstNode(q) : null),
        [typeof(Color)] = new("#color", static (c, v, s, p) => c.ReadColor(v, s, p) is { } col ? new ConstNode(col) : null),
        [typeof(LayerMask)] = new("#layerMask", static (c, v, s, p) => c.ReadLayerMask(v, s, p) is { } m ? new ConstNode(m) : null),
        [typeof(Curve)] = new("#curve", static (c, v, s, p) => c.ReadCurve(v, s, p)),
    };

    /// <summary>The form of a fixed value type, or null for types read by their shape (lists, records, references...).</summary>
    internal static ValueForm? FormOf(Type t) => Forms.GetValueOrDefault(t);
}
