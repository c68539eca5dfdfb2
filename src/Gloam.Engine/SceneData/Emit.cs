/*
 * Builds small dynamic methods in IL that create components, read and write members, and call
 * methods through object-typed delegates. The builders share one path: New makes a DynamicMethod
 * tied to the declaring type's module, the IL casts the owner and converts the argument, and the
 * finished method comes back as a delegate. Nothing is cached here, so a caller that wants to
 * reuse a delegate has to keep it. The casts are part of the IL, so a wrong owner or value type
 * fails when the delegate runs, not when it is built.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Gloam.Engine.SceneData;

/// <summary>
/// Small compiled accessors made with IL directly: an order of magnitude cheaper to build than expression
/// trees, which matters on the first load, when every field of every type in a level gets its setter.
/// </summary>
internal static class Emit
{
    public static Func<Component> Factory(Type type)
    {
        // The type needs a public parameterless constructor, because this lookup finds only public
        // ones.
        var ctor = type.GetConstructor(Type.EmptyTypes)!;
        var dm = New(typeof(Component), Type.EmptyTypes, type);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component>>();
    }

    /// <summary>(object owner, object? value) => ((Owner)owner).member = (T)value, for a class owner.</summary>
    public static Action<object, object?> Setter(MemberInfo member, Type valueType)
    {
        var owner = member.DeclaringType!;
        var dm = New(typeof(void), [typeof(object), typeof(object)], owner);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        // The owner is already on the stack and the converted value goes on top of it, the order
        // that both stfld and a setter call expect.
        Unbox(il, valueType);
        if (member is FieldInfo f) il.Emit(OpCodes.Stfld, f);
        else
        {
            var set = ((PropertyInfo)member).GetSetMethod(nonPublic: true)!;
            il.Emit(set.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, set);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object?>>();
    }

    /// <summary>(object owner) => (object?)((Owner)owner).member, for a class owner.</summary>
    public static Func<object, object?> Getter(MemberInfo member, Type valueType)
    {
        var owner = member.DeclaringType!;
        var dm = New(typeof(object), [typeof(object)], owner);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        if (member is FieldInfo f) il.Emit(OpCodes.Ldfld, f);
        else
        {
            var get = ((PropertyInfo)member).GetGetMethod(nonPublic: true)!;
            il.Emit(get.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, get);
        }
        // A reference is already an object; a value type must be boxed to match the delegate's
        // return type. Boxing an empty nullable gives null.
        if (valueType.IsValueType) il.Emit(OpCodes.Box, valueType);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object?>>();
    }

    /// <summary>(object target) => ((Owner)target).Method(), the result dropped.</summary>
    public static Action<object> Call0(MethodInfo method)
    {
        var owner = method.DeclaringType!;
        var dm = New(typeof(void), [typeof(object)], owner);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(method.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, method);
        // A result left on the stack would make the IL invalid at ret, since the delegate returns
        // void.
        if (method.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object>>();
    }

    /// <summary>(object target, object? arg) => ((Owner)target).Method((P)arg), the result dropped.</summary>
    public static Action<object, object?> Call1(MethodInfo method)
    {
        var owner = method.DeclaringType!;
        // Only the first parameter is read and one argument pushed, so the method must take
        // exactly one.
        var p = method.GetParameters()[0].ParameterType;
        var dm = New(typeof(void), [typeof(object), typeof(object)], owner);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        Unbox(il, p);
        il.Emit(method.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, method);
        if (method.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object?>>();
    }

    private static void Unbox(ILGenerator il, Type t)
    {
        // Unbox_Any also turns null into an empty T? when the type is nullable; for any other
        // value type, null throws when the delegate runs.
        if (t.IsValueType) il.Emit(OpCodes.Unbox_Any, t);
        else if (t != typeof(object)) il.Emit(OpCodes.Castclass, t);
    }

    /// <summary>
    /// Skipping visibility checks lets the IL reach private members and setters.
    /// </summary>
    private static DynamicMethod New(Type returns, Type[] parameters, Type owner)
        => new("scene_" + owner.Name, returns, parameters, owner.Module, skipVisibility: true);
}
