using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// The meshes renderers can name: the primitives (sizes as a level designer expects them: unit cube,
/// sphere of diameter 1, cylinder and capsule 2 high and 1 across, 10×10 plane facing up, 1×1 quad facing −Z)
/// plus any generated mesh registered by name.
/// </summary>
public sealed class MeshLibrary
{
    private readonly Dictionary<string, MeshData> _meshes = new(StringComparer.Ordinal);

    public MeshLibrary()
    {
        Register(Primitives.Cube());
        Register(Primitives.Sphere());
        Register(Primitives.Cylinder());
        Register(Primitives.Capsule());
        Register(Primitives.Plane());
        Register(Primitives.Quad());
        Register(Primitives.Lamp());
    }

    /// <summary>Bumped when a mesh is added or replaced, so the backend re-uploads.</summary>
    public int Version { get; private set; }

    public IEnumerable<MeshData> All => _meshes.Values;

    public void Register(MeshData mesh)
    {
        _meshes[mesh.Name] = mesh;
        Version++;
    }

    /// <summary>Makes meshes that are not registered yet, on first use (the generated forms); null when it knows no such name.</summary>
    public Func<string, MeshData?>? Source { get; set; }
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public MeshData? Find(string? name)
    {
        if (name == null) return null;
        if (_meshes.TryGetValue(name, out var m)) return m;
        if (Source == null || _unknown.Contains(name)) return null;
        m = Source(name);
        if (m == null) { _unknown.Add(name); return null; }
        Register(m);
        return m;
    }
}
