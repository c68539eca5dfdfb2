namespace Gloam.Engine.Rendering;

/// <summary>
/// The meshes of moving things that stand still (merged per surface and region), joined for shadow maps into a
/// mesh or two with cells, so a map draws them in one call instead of one per surface. Joined again only when the
/// set of meshes changes (something settles or starts to move).
/// </summary>
public sealed class StillCasters
{
    private readonly List<MeshData> _seen = new();

    /// <summary>The joined meshes, world space, triangles in cell order.</summary>
    public List<(MeshData Mesh, MeshCells Cells)> Joined { get; private set; } = [];
    /// <summary>Counts the joins: a kept shadow map that holds them is drawn again when it moves on.</summary>
    public int Version { get; private set; }

    /// <summary>Joins <paramref name="meshes"/> when they are not the ones joined last; true when it did.</summary>
    public bool Refresh(List<MeshData> meshes)
    {
        bool same = meshes.Count == _seen.Count;
        for (int i = 0; same && i < meshes.Count; i++) same = ReferenceEquals(meshes[i], _seen[i]);
        if (same) return false;
        _seen.Clear();
        _seen.AddRange(meshes);
        Joined = ShadowCasters.Join(_seen);
        Version++;
        return true;
    }

    /// <summary>Forgets what was joined: the next <see cref="Refresh"/> joins again.</summary>
    public void Forget()
    {
        _seen.Clear();
        Joined = [];
        Version++;
    }
}
