/*
 * Finds the public instance methods that event hooks may call and turns them into delegates.
 * Collect walks a component type's inheritance chain and groups the accepted methods by name, one
 * BindableMethod each. Invokers are built on first use and then kept, so reflection and
 * compilation are not repeated for each call.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.SceneData;

/// <summary>A public method scene data may bind to an event hook: no argument, or one bool, int, float, string or object reference.</summary>
public sealed class BindableMethod
{
    private Action<object>? _call0;
    private Action<object, object?>? _call1;
    /// <summary>
    /// Compiled invokers by the hook's argument type; also the lock object that guards them.
    /// </summary>
    private readonly Dictionary<Type, Delegate> _passThrough = new();

    internal BindableMethod(MethodInfo method)
    {
        Method = method;
        var ps = method.GetParameters();
        ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
    }

    public MethodInfo Method { get; }
    public string Name => Method.Name;
    /// <summary>The one parameter's type, or null for a method without arguments.</summary>
    public Type? ParameterType { get; }

    internal Action<object> Call0 => _call0 ??= Emit.Call0(Method);
    internal Action<object, object?> Call1 => _call1 ??= Emit.Call1(Method);

    /// <summary>A typed invoker (Action&lt;object, T&gt;) that passes the hook's argument on.</summary>
    internal Delegate PassThrough(Type argType)
    {
        lock (_passThrough)
        {
            if (_passThrough.TryGetValue(argType, out var d)) return d;
            var o = Expression.Parameter(typeof(object), "o");
            var x = Expression.Parameter(argType, "x");
            // The target is cast from object and the argument converted to the parameter's type,
            // so an int hook can feed a float method. Expression.Convert throws when no conversion
            // exists, such as string to int, and the method must have a parameter.
            var call = Expression.Call(Expression.Convert(o, Method.DeclaringType!), Method, Expression.Convert(x, ParameterType!));
            d = Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(object), argType), call, o, x).Compile();
            _passThrough[argType] = d;
            return d;
        }
    }

    internal static bool IsArgumentType(Type t)
        => t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string) || IsReferenceType(t);

    internal static bool IsReferenceType(Type t)
        => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Groups bindable methods by exact, case-sensitive name. Overloads share an entry, those of
    /// the most derived type first, because the walk starts at the type itself.
    /// </summary>
    internal static Dictionary<string, BindableMethod[]> Collect(Type type, ComponentRegistry registry)
    {
        var found = new Dictionary<string, List<BindableMethod>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // The walk ends at the first type from a foreign assembly, so framework members are
            // not offered to data.
            if (!registry.IsOwnAssembly(t.Assembly)) break;
            foreach (var m in t.GetMethods(flags))
            {
                // Special names cover property and event accessors; open generic methods have no
                // concrete signature to call.
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                var baseDef = m.GetBaseDefinition();
                // An override counts as belonging to where the method was first declared, so an
                // own class's ToString override is left out.
                if (baseDef.DeclaringType == typeof(object) || !registry.IsOwnAssembly(baseDef.DeclaringType!.Assembly)) continue;
                // an override is listed once, under its most derived declaration
                if (!seen.Add(baseDef)) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                // The argument must be passed by value and be of a type that data can express.
                if (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].IsOut || !IsArgumentType(ps[0].ParameterType))) continue;
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new();
                list.Add(new BindableMethod(m));
            }
        }
        var result = new Dictionary<string, BindableMethod[]>(StringComparer.Ordinal);
        foreach (var kv in found) result[kv.Key] = kv.Value.ToArray();
        return result;
    }

    public override string ToString() => ParameterType == null ? $"{Name}()" : $"{Name}({ParameterType.Name})";
}
