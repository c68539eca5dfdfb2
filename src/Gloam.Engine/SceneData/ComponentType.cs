using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.SceneData;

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
