namespace Gloam.Engine.Rendering;

/// <summary>
/// Draws a named mesh with named materials (one per sub-mesh). Reading <see cref="Material"/> or
/// <see cref="Materials"/> gives this renderer its own copies on first access, as a level script expects
/// when it changes a lamp's glow; the shared materials are never touched.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public string mesh = "Cube";
    public string material = "default";
    /// <summary>Several materials, one per sub-mesh; overrides <see cref="material"/> when set.</summary>
    public string[]? materials;
    public bool castShadows = true;
    /// <summary>Never moves: merged with other static geometry of its material at load.</summary>
    public bool isStatic;

    private Material[]? _instances;
    private Material[] _shared = [];
    private string? _resolvedMaterial;
    private string[]? _resolvedList;
    private int _resolvedLibVersion = -1;

    internal int RegistryIndex = -1;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);

    public bool HasInstances => _instances != null;

    /// <summary>The shared materials this renderer names (the library's fallback for unknown names).</summary>
    public Material[] SharedMaterials
    {
        get
        {
            var lib = Engine.Rendering.Materials;
            if (!ReferenceEquals(_resolvedMaterial, material) || !ReferenceEquals(_resolvedList, materials) || _resolvedLibVersion != lib.Version)
            {
                _resolvedMaterial = material;
                _resolvedList = materials;
                _resolvedLibVersion = lib.Version;
                var names = materials is { Length: > 0 } ? materials : [material];
                _shared = new Material[names.Length];
                for (int i = 0; i < names.Length; i++) _shared[i] = lib.Find(names[i]) ?? lib.Fallback;
            }
            return _shared;
        }
    }

    public Material SharedMaterial => SharedMaterials[0];

    /// <summary>This renderer's own material copies, created on first access.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances == null)
            {
                var shared = SharedMaterials;
                var inst = new Material[shared.Length];
                for (int i = 0; i < shared.Length; i++) inst[i] = shared[i].CreateInstance();
                _instances = inst;
                Engine.Rendering.MarkStaticDirty(this);
            }
            return _instances;
        }
    }

    public Material Material => Materials[0];

    /// <summary>What gets drawn: the instances once they exist, otherwise the shared materials.</summary>
    public Material[] DrawMaterials => _instances ?? SharedMaterials;

    public MeshData? MeshData => Engine.Rendering.Meshes.Find(mesh);
}
