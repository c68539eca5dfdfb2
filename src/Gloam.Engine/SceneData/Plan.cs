using System.Collections;
using System.Numerics;

namespace Gloam.Engine.SceneData;

// A scene or prefab read and checked becomes a plan: a tree of objects whose values are already converted
// and whose references already point at planned objects. Building from a plan only creates objects and
// calls compiled setters, so it cannot fail on data.

/// <summary>The ids one file can see: a scene's ids, or one prefab instance's local ids.</summary>
internal sealed class Scope(string file)
{
    public string File { get; } = file;
    public Dictionary<string, NodePlan> Ids { get; } = new(StringComparer.Ordinal);
}

internal sealed class NodePlan
{
    public string Name = "Object";
    public string? Id;
    public string? DataId;
    public NodePlan? Parent;
    public readonly List<NodePlan> Children = new();
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public bool Active = true;
    public string Tag = "Untagged";
    public int Layer;
    public readonly List<ComponentPlan> Components = new();
    /// <summary>Local ids of the prefab this node instantiates (reachable through "@id/..." paths).</summary>
    public Scope? InnerScope;
    /// <summary>The node could not be read completely: references into it report nothing more.</summary>
    public bool Broken;
    public int Index;

    public NodePlan? Child(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        if (InnerScope != null && InnerScope.Ids.TryGetValue(name, out var byId)) return byId;
        return null;
    }

    public bool IsInside(NodePlan other)
    {
        for (var n = this; n != null; n = n.Parent) if (n == other) return true;
        return false;
    }
}

internal sealed class ComponentPlan(ComponentType type, int index)
{
    public ComponentType Type { get; } = type;
    public int Index { get; } = index;
    public readonly List<(SceneField Field, ValueNode Value)> Fields = new();
    public readonly List<HookPlan> Hooks = new();

    /// <summary>A later assignment of the same member (a prefab override) replaces the earlier one.</summary>
    public void Assign(SceneField field, ValueNode value)
    {
        for (int i = 0; i < Fields.Count; i++)
            if (Fields[i].Field == field) { Fields[i] = (field, value); return; }
        Fields.Add((field, value));
    }

    public void SetHook(HookPlan hook)
    {
        for (int i = 0; i < Hooks.Count; i++)
            if (Hooks[i].Field == hook.Field) { Hooks[i] = hook; return; }
        Hooks.Add(hook);
    }
}

internal sealed class HookPlan(SceneField field, List<BindingPlan> bindings)
{
    public SceneField Field { get; } = field;
    public List<BindingPlan> Bindings { get; } = bindings;
}

internal sealed class BindingPlan
{
    public required RefNode Target;
    /// <summary>Null for SceneObject.SetActive.</summary>
    public BindableMethod? Method;
    public ValueNode? Argument;
    /// <summary>The method takes the hook's own argument.</summary>
    public bool PassThrough;
}

/// <summary>What a build has made so far: objects and components by plan index.</summary>
internal sealed class BuildContext(int count, Log log, string file)
{
    public readonly SceneObject[] Objects = new SceneObject[count];
    public readonly Component[][] Components = new Component[count][];
    public Log Log { get; } = log;
    public string File { get; } = file;
}

internal abstract class ValueNode
{
    public abstract object? Build(BuildContext ctx);
    public virtual bool IsConstant => false;
}

internal sealed class ConstNode(object? value) : ValueNode
{
    public static readonly ConstNode Null = new(null);
    public object? Value { get; } = value;
    public override object? Build(BuildContext ctx) => Value;
    public override bool IsConstant => true;
}

internal enum RefKind { Object, Transform, Component }

internal sealed class RefNode(NodePlan node, RefKind kind, int component) : ValueNode
{
    public NodePlan Node { get; } = node;
    public RefKind Kind { get; } = kind;
    public int Component { get; } = component;

    public override object? Build(BuildContext ctx)
    {
        var o = ctx.Objects[Node.Index];
        return Kind switch
        {
            RefKind.Object => o,
            RefKind.Transform => o.Transform,
            _ => ctx.Components[Node.Index][Component],
        };
    }
}

internal sealed class ArrayNode(Type elementType, ValueNode[] items) : ValueNode
{
    private readonly Array? _template = Fold(elementType, items);

    public override object? Build(BuildContext ctx)
    {
        if (_template != null) return _template.Clone();
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Build(ctx), i);
        return a;
    }

    private static Array? Fold(Type elementType, ValueNode[] items)
    {
        foreach (var i in items) if (!i.IsConstant) return null;
        // a copy of constant values is enough; mutable elements would be shared by the copies
        if (!elementType.IsValueType && elementType != typeof(string)) return null;
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(((ConstNode)items[i]).Value, i);
        return a;
    }
}

internal sealed class ListNode(Func<object> factory, ValueNode[] items) : ValueNode
{
    public override object? Build(BuildContext ctx)
    {
        var list = (IList)factory();
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Build(ctx));
        return list;
    }
}

/// <summary>A plain class or struct: built, then its members set (a struct's box is replaced per member).</summary>
internal sealed class ObjectNode(TypeMembers members, bool isStruct, ValueNode[]? ctorArgs, List<(SceneField, ValueNode)> fields,
    List<HookPlan>? hooks = null) : ValueNode
{
    public override object? Build(BuildContext ctx)
    {
        object o;
        if (ctorArgs != null)
        {
            var args = new object?[ctorArgs.Length];
            for (int i = 0; i < args.Length; i++) args[i] = ctorArgs[i].Build(ctx);
            o = members.ConstructorCall!(args);
        }
        else o = members.Factory!();
        foreach (var (f, v) in fields)
        {
            if (isStruct) o = f.StructSetter(o, v.Build(ctx));
            else f.Setter(o, v.Build(ctx));
        }
        if (hooks != null)
            foreach (var h in hooks) SceneBuilder.BindHook(h, o, ctx, o.GetType().Name);
        return o;
    }
}

internal sealed class CurveNode(CurveKey[] keys) : ValueNode
{
    public override object? Build(BuildContext ctx) => new Curve((CurveKey[])keys.Clone());
}

/// <summary>A value made from a string by its type's own conversion, once per build (the result may be mutable).</summary>
internal sealed class ConvertNode(Func<string, object> convert, string text) : ValueNode
{
    public override object? Build(BuildContext ctx) => convert(text);
}
