using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Static geometry of one surface in one cell of the level, merged into a single world-space mesh.</summary>
public sealed class StaticBatch
{
    private readonly Material[] _materials;
    private readonly int[] _versions;

    internal StaticBatch(MeshData mesh, Material[] materials)
    {
        Mesh = mesh;
        CasterMesh = mesh;
        _materials = materials;
        _versions = new int[materials.Length];
        for (int i = 0; i < materials.Length; i++) _versions[i] = materials[i].Version;
    }

    /// <summary>The first of its materials: the draw takes texture, tiling and emission from it (the others match).</summary>
    public Material Material => _materials[0];
    /// <summary>Every material merged in; more than one when the mesh carries colour and roughness per vertex.</summary>
    public IReadOnlyList<Material> Materials => _materials;
    /// <summary>The merged mesh; replaced by a finer one when lamps are baked into it.</summary>
    public MeshData Mesh
    {
        get => _mesh;
        internal set { _mesh = value; _cells = null; }
    }
    private MeshData _mesh = null!;
    private MeshCells? _cells;

    /// <summary>
    /// The mesh's triangles by spatial cell, so a frame draws only the cells it sees. The first ask puts the
    /// triangles in cell order (in place: the vertices and their baked light stay as they are), so ask before the
    /// vertices are let go.
    /// </summary>
    public MeshCells Cells => _cells ??= MeshCells.Sort(_mesh);
    /// <summary>The mesh as merged, before any baking split it: what shadow maps draw (the same shape, far fewer triangles).</summary>
    public MeshData CasterMesh { get; }
    public Aabb Bounds => Mesh.Bounds;
    /// <summary>Counts changes to the mesh's baked light made in place (a lamp taken out of it): upload it again.</summary>
    public int BakeVersion { get; internal set; }

    /// <summary>True once one of its materials has changed since the merge (its colours are baked in).</summary>
    internal bool Stale()
    {
        for (int i = 0; i < _materials.Length; i++)
            if (_materials[i].Version != _versions[i]) return true;
        return false;
    }
}
