namespace Gloam.Engine.SceneData;

/// <summary>
/// Named assets by field type. A system that owns an asset kind (materials, sound clips, meshes, fonts...)
/// registers how to find one by name; a scene field of that type then takes the asset's name as a string.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<Type, Resolver> _resolvers = new();

    internal sealed record Resolver(Type Type, Func<string, object?> Resolve, Func<IEnumerable<string>> Names);

    /// <summary>Registers (or replaces) the resolver for fields of type <typeparamref name="T"/>.</summary>
    public void Register<T>(Func<string, T?> resolve, Func<IEnumerable<string>> names) where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        ArgumentNullException.ThrowIfNull(names);
        lock (_resolvers) _resolvers[typeof(T)] = new Resolver(typeof(T), n => resolve(n), names);
    }

    public bool Handles(Type type)
    {
        lock (_resolvers) return _resolvers.ContainsKey(type);
    }

    public IEnumerable<Type> Types
    {
        get
        {
            lock (_resolvers) return _resolvers.Keys.ToArray();
        }
    }

    /// <summary>The names known for an asset type (for suggestions and the schema).</summary>
    public IEnumerable<string> NamesOf(Type type)
    {
        var r = Find(type);
        return r == null ? [] : r.Names();
    }

    /// <summary>Finds an asset; null when the type has no resolver or the name is unknown.</summary>
    public T? Resolve<T>(string name) where T : class => Find(typeof(T))?.Resolve(name) as T;

    internal Resolver? Find(Type type)
    {
        lock (_resolvers) return _resolvers.GetValueOrDefault(type);
    }
}
