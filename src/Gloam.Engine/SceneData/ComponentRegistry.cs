using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.SceneData;

/// <summary>
/// The component types scene data may create, by name. Data never names a .NET type: a name is looked up
/// here and nowhere else, and instances come from factories compiled once per type.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentType> _byType = new();
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<Type, TypeMembers> _plainTypes = new();
    private readonly object _lock = new();

    public ComponentRegistry()
    {
        _assemblies.Add(typeof(Component).Assembly);
    }

    /// <summary>A registry holding every component of the engine and of the given (game) assemblies.</summary>
    public static ComponentRegistry Create(params Assembly[] assemblies)
    {
        var r = new ComponentRegistry();
        r.Scan(typeof(Component).Assembly);
        foreach (var a in assemblies) r.Scan(a);
        return r;
    }

    /// <summary>Every registered type, by name.</summary>
    public IEnumerable<ComponentType> Types
    {
        get
        {
            lock (_lock) return _byName.Values.OrderBy(static t => t.Name, StringComparer.Ordinal).ToArray();
        }
    }

    public IEnumerable<string> Names
    {
        get
        {
            lock (_lock) return _byName.Keys.ToArray();
        }
    }

    /// <summary>
    /// Registers every public, non-abstract, non-generic component type of the assembly that has a public
    /// parameterless constructor, under its type name.
    /// </summary>
    public void Scan(Assembly assembly)
    {
        lock (_lock) _assemblies.Add(assembly);
        foreach (var t in assembly.GetExportedTypes())
        {
            if (!IsCreatable(t)) continue;
            Register(t);
        }
    }

    public ComponentType Register<T>(string? name = null) where T : Component, new()
        => Add(typeof(T), name ?? typeof(T).Name, static () => new T());

    public ComponentType Register(Type type, string? name = null)
    {
        if (!IsCreatable(type))
            throw new ArgumentException($"{type.FullName} is not a public, non-abstract component type with a public parameterless constructor.", nameof(type));
        return Add(type, name ?? type.Name, Emit.Factory(type));
    }

    public ComponentType? Find(string name)
    {
        lock (_lock) return _byName.GetValueOrDefault(name);
    }

    public ComponentType? Find(Type type)
    {
        lock (_lock) return _byType.GetValueOrDefault(type);
    }

    /// <summary>Whether code from this assembly is ours (engine, game, or a registered type's assembly).</summary>
    public bool IsOwnAssembly(Assembly assembly)
    {
        lock (_lock) return _assemblies.Contains(assembly);
    }

    /// <summary>The settable members of a plain data type (a record or struct nested in a component field).</summary>
    internal TypeMembers PlainMembers(Type type)
    {
        lock (_lock)
        {
            if (!_plainTypes.TryGetValue(type, out var m))
            {
                m = TypeMembers.Build(type, this);
                _plainTypes[type] = m;
            }
            return m;
        }
    }

    private ComponentType Add(Type type, string name, Func<Component> factory)
    {
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var existing))
            {
                if (existing.Type == type) return existing;
                throw new InvalidOperationException($"Component name '{name}' is taken by {existing.Type.FullName}; {type.FullName} needs another name.");
            }
            var ct = new ComponentType(this, name, type, factory);
            _byName[name] = ct;
            _byType[type] = ct;
            _assemblies.Add(type.Assembly);
            return ct;
        }
    }

    private static bool IsCreatable(Type t)
        => t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.ContainsGenericParameters
           && (t.IsPublic || t.IsNestedPublic) && typeof(Component).IsAssignableFrom(t)
           && t.GetConstructor(Type.EmptyTypes) != null;
}

/// <summary>A registered component type: its factory, its scene-data fields and its bindable methods.</summary>
public sealed class ComponentType
{
    private readonly ComponentRegistry _registry;
    private readonly Func<Component> _factory;
    private TypeMembers? _members;
    private Dictionary<string, BindableMethod[]>? _methods;

    internal ComponentType(ComponentRegistry registry, string name, Type type, Func<Component> factory)
    {
        _registry = registry;
        Name = name;
        Type = type;
        _factory = factory;
    }

    public string Name { get; }
    public Type Type { get; }

    public Component Create() => _factory();

    public IReadOnlyList<SceneField> Fields => Members.List;

    public SceneField? FindField(string name) => Members.Find(name);

    internal TypeMembers Members => _members ??= TypeMembers.Build(Type, _registry, Name);

    /// <summary>Public methods scene data may bind to an event hook, by name (overloads share a name).</summary>
    public IReadOnlyDictionary<string, BindableMethod[]> Methods => _methods ??= BindableMethod.Collect(Type, _registry);

    public override string ToString() => Name;
}

/// <summary>One member scene data may set: a public field or property, or a non-public one marked [SceneData].</summary>
public sealed class SceneField
{
    private Action<object, object?>? _setter;
    private Func<object, object?, object>? _structSetter;
    private Func<object, object?>? _getter;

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
    public bool CanWrite { get; }
    public bool IsHook => HookKinds.IsHook(Type);

    /// <summary>Sets the member on a class instance (compiled once, on first use).</summary>
    public Action<object, object?> Setter => _setter ??= Member.DeclaringType!.IsValueType ? CompileSetter() : Emit.Setter(Member, Type);

    /// <summary>Sets the member on a boxed struct and returns the new box.</summary>
    internal Func<object, object?, object> StructSetter => _structSetter ??= CompileStructSetter();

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

    private Func<object, object?, object> CompileStructSetter()
    {
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(object), "v");
        var owner = Member.DeclaringType!;
        var local = Expression.Variable(owner, "s");
        var target = Member is FieldInfo f ? Expression.Field(local, f) : Expression.Property(local, (PropertyInfo)Member);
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
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), o).Compile();
    }

    public override string ToString() => $"{Name}: {Type.Name}";
}

/// <summary>The settable members of one type, most derived first.</summary>
internal sealed class TypeMembers
{
    private readonly Dictionary<string, SceneField> _byName;

    private TypeMembers(List<SceneField> list)
    {
        List = list;
        _byName = new(StringComparer.Ordinal);
        foreach (var f in list) _byName.TryAdd(f.Name, f);
        // a property is also found under its declared name ("OnInteract" as well as "onInteract")
        foreach (var f in list)
            if (f.Member is PropertyInfo p) _byName.TryAdd(p.Name, f);
    }

    public List<SceneField> List { get; }

    /// <summary>For types without a parameterless constructor (positional records): the constructor to use.</summary>
    public ConstructorInfo? Constructor { get; private set; }
    public Func<object?[], object>? ConstructorCall { get; private set; }
    public Func<object>? Factory { get; private set; }

    public SceneField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <param name="componentName">For a component type: "type" names the component in data, so a member called
    /// "type" is set as "&lt;componentName&gt;Type" instead (Light.type is "lightType").</param>
    public static TypeMembers Build(Type type, ComponentRegistry registry, string? componentName = null)
    {
        var list = new List<SceneField>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType) && t != typeof(Component); t = t.BaseType)
        {
            // an engine base type from outside our code has nothing data may set
            if (!registry.IsOwnAssembly(t.Assembly) && t.Assembly != typeof(Component).Assembly) break;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.Contains('<', StringComparison.Ordinal)) continue;
                if (f.IsDefined(typeof(NotSceneDataAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SceneDataAttribute))) continue;
                if (f.IsInitOnly && !HookKinds.IsHook(f.FieldType)) continue;
                if (f.IsLiteral) continue;
                var fieldName = DataName(f.Name, componentName);
                if (seen.Add(fieldName)) list.Add(new SceneField(fieldName, f, f.FieldType, !f.IsInitOnly));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSceneDataAttribute))) continue;
                bool marked = p.IsDefined(typeof(SceneDataAttribute));
                var set = p.GetSetMethod(nonPublic: marked);
                var get = p.GetGetMethod(nonPublic: marked);
                bool hook = HookKinds.IsHook(p.PropertyType) && get != null;
                if (set == null && !hook) continue;
                if (!marked && (get == null || !get.IsPublic) && !hook) continue;
                var name = DataName(CamelCase(p.Name), componentName);
                if (seen.Add(name)) list.Add(new SceneField(name, p, p.PropertyType, set != null));
            }
        }
        var m = new TypeMembers(list);
        if (!type.IsAbstract)
        {
            if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null)
            {
                m.Factory = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
            }
            else
            {
                var ctors = type.GetConstructors();
                // positional records only: one public constructor whose parameters are the data members
                // (an ordinary class's constructor may do anything, so data never calls one)
                bool isRecord = type.GetProperty("EqualityContract", BindingFlags.Instance | BindingFlags.NonPublic) != null;
                var ctor = isRecord && ctors.Length == 1 ? ctors[0] : null;
                if (ctor != null && ctor.GetParameters().All(static p => !p.ParameterType.IsByRef))
                {
                    var args = Expression.Parameter(typeof(object?[]), "args");
                    var ps = ctor.GetParameters();
                    var conv = new Expression[ps.Length];
                    for (int i = 0; i < ps.Length; i++)
                        conv[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), ps[i].ParameterType);
                    m.Constructor = ctor;
                    m.ConstructorCall = Expression.Lambda<Func<object?[], object>>(
                        Expression.Convert(Expression.New(ctor, conv), typeof(object)), args).Compile();
                }
            }
        }
        return m;
    }

    private static string DataName(string name, string? componentName)
        => componentName != null && name == "type" ? CamelCase(componentName) + "Type" : name;

    internal static string CamelCase(string name)
        => name.Length == 0 || char.IsLower(name[0]) ? name : char.ToLowerInvariant(name[0]) + name[1..];
}

/// <summary>Event hook field types: <see cref="EventHook"/> and <see cref="EventHook{T}"/>.</summary>
internal static class HookKinds
{
    public static bool IsHook(Type t) => t == typeof(EventHook) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventHook<>));

    /// <summary>The argument type of an EventHook&lt;T&gt;, or null for a plain hook.</summary>
    public static Type? ArgumentType(Type t) => t == typeof(EventHook) ? null : t.GetGenericArguments()[0];
}

/// <summary>A public method scene data may bind to an event hook: no argument, or one bool, int, float, string or object reference.</summary>
public sealed class BindableMethod
{
    private Action<object>? _call0;
    private Action<object, object?>? _call1;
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

    internal static Dictionary<string, BindableMethod[]> Collect(Type type, ComponentRegistry registry)
    {
        var found = new Dictionary<string, List<BindableMethod>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (!registry.IsOwnAssembly(t.Assembly)) break;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                var baseDef = m.GetBaseDefinition();
                if (baseDef.DeclaringType == typeof(object) || !registry.IsOwnAssembly(baseDef.DeclaringType!.Assembly)) continue;
                // an override is listed once, under its most derived declaration
                if (!seen.Add(baseDef)) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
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
