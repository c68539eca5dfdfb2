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
