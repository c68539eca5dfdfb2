/*
 * Describes one member that scene data can set and turns its reflection data into delegates that
 * read or write it through plain object references. Each delegate is built on first access and
 * then kept in a private field, so later calls skip reflection and compilation. StructSetter
 * differs from Setter in that it hands back a new box, which its caller has to store in place of
 * the old one.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.SceneData;

/// <summary>One member scene data may set: a public field or property, or a non-public one marked [SceneData].</summary>
public sealed class SceneField
{
    /// <summary>
    /// These three are filled without a lock: two threads may both build a delegate, and either
    /// result does the same work.
    /// </summary>
    private Action<object, object?>? _setter;
    private Func<object, object?, object>? _structSetter;
    private Func<object, object?>? _getter;

    /// <summary>
    /// The member must be a field or a property, because the compile methods cast whatever is not a
    /// FieldInfo to PropertyInfo.
    /// </summary>
    internal SceneField(string name, MemberInfo member, Type type, bool canWrite)
    {
        Name = name;
        Member = member;
        Type = type;
        CanWrite = canWrite;
    }

    /// <summary>The name used in data: a field's own name, a property's name in lower camel case.</summary>
    public string Name { get; }
    public MemberInfo Member { get; }
    public Type Type { get; }
    /// <summary>
    /// The setters do not consult this flag, so test it before asking for one.
    /// </summary>
    public bool CanWrite { get; }
    public bool IsHook => HookKinds.IsHook(Type);

    /// <summary>Sets the member on a class instance (compiled once, on first use).</summary>
    public Action<object, object?> Setter => _setter ??= Member.DeclaringType!.IsValueType ? CompileSetter() : Emit.Setter(Member, Type);

    /// <summary>Sets the member on a boxed struct and returns the new box.</summary>
    internal Func<object, object?, object> StructSetter => _structSetter ??= CompileStructSetter();

    /// <summary>
    /// An owner that is a struct arrives boxed and is read through an expression tree; class owners
    /// go through Emit.
    /// </summary>
    public Func<object, object?> Getter => _getter ??= Member.DeclaringType!.IsValueType ? CompileGetter() : Emit.Getter(Member, Type);

    private Action<object, object?> CompileSetter()
    {
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(object), "v");
        var owner = Expression.Convert(o, Member.DeclaringType!);
        var target = Member is FieldInfo f ? Expression.Field(owner, f) : Expression.Property(owner, (PropertyInfo)Member);
        var body = Expression.Assign(target, Expression.Convert(v, Type));
        return Expression.Lambda<Action<object, object?>>(body, o, v).Compile();
    }

    /// <summary>
    /// Copies the struct out of its box, changes the copy and boxes that, so the box passed in
    /// keeps its old value. The value must already have the member's type: the conversion unboxes,
    /// so a boxed int given to a float member throws.
    /// </summary>
    private Func<object, object?, object> CompileStructSetter()
    {
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(object), "v");
        var owner = Member.DeclaringType!;
        var local = Expression.Variable(owner, "s");
        var target = Member is FieldInfo f ? Expression.Field(local, f) : Expression.Property(local, (PropertyInfo)Member);
        // A block yields its last expression, here the new box.
        var body = Expression.Block([local],
            Expression.Assign(local, Expression.Convert(o, owner)),
            Expression.Assign(target, Expression.Convert(v, Type)),
            Expression.Convert(local, typeof(object)));
        return Expression.Lambda<Func<object, object?, object>>(body, o, v).Compile();
    }

    private Func<object, object?> CompileGetter()
    {
        var o = Expression.Parameter(typeof(object), "o");
        var owner = Expression.Convert(o, Member.DeclaringType!);
        Expression read = Member is FieldInfo f ? Expression.Field(owner, f) : Expression.Property(owner, (PropertyInfo)Member);
        // The delegate returns object, so a value such as a float has to be boxed explicitly.
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), o).Compile();
    }

    public override string ToString() => $"{Name}: {Type.Name}";
}
