using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Sibling renderers under one parent that keep their places relative to it (a door's boards and bands, a
/// key's parts) are drawn as one mesh per material with the parent's matrix. A group whose members move,
/// appear or change material is drawn part by part until it has held still for a few frames, then merged again.
/// </summary>
internal sealed class MovingGroup(Transform parent, MergedMesh scratch)
{
    /// <summary>Frames a group must hold still before it is merged (so a part being animated is not re-merged every frame).</summary>
    public const int SettleFrames = 10;

    public readonly Transform Parent = parent;
    public readonly List<MeshRenderer> Current = new();
    public long Frame = -1;

    private readonly List<Member> _members = new();
    private int _still;
    private GroupDraw[]? _parts;
    // kept between merges, so a group that settles again (a door shut once more) makes no new managed memory;
    // the merge's lists are the render system's, grown once for every batch and group
    private readonly MergedMesh _merged = scratch;
    private readonly List<SurfaceKey> _order = new();
    private GroupDraw[] _kept = [];
    // one mesh per part, rewritten in place when the group is merged again (the renderer lets go of its upload on retiring)
    private MeshData?[] _meshes = [];

    private struct Member
    {
        public MeshRenderer Renderer;
        public MeshData Mesh;
        public Material[] Materials;
        public int Versions;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    public GroupDraw[]? Parts => _parts;

    /// <summary>Checks this frame's members against the merged ones; true when the merged parts can be drawn.</summary>
    public bool Update(List<MeshData> retired)
    {
        if (!Same())
        {
            // members that moved against each other may be animated: wait for them to settle; a new set of
            // members (a door that starts to swing) is merged at once
            _still = SamePeople() ? 0 : SettleFrames - 1;
            Retire(retired);
            _members.Clear();
            foreach (var r in Current)
            {
                var t = r.Transform;
                _members.Add(new Member
                {
                    Renderer = r,
                    Mesh = r.MeshData!,
                    Materials = r.DrawMaterials,
                    Versions = VersionSum(r.DrawMaterials),
                    Position = t.LocalPosition,
                    Rotation = t.LocalRotation,
                    Scale = t.LocalScale,
                });
            }
        }
        if (_parts != null) return true;
        if (_still++ < SettleFrames - 1) return false;
        _parts = Build();
        return true;
    }

    public void Retire(List<MeshData> retired)
    {
        if (_parts == null) return;
        foreach (var p in _parts) retired.Add(p.Mesh);
        _parts = null;
    }

    private bool SamePeople()
    {
        if (Current.Count != _members.Count) return false;
        for (int i = 0; i < Current.Count; i++)
            if (!ReferenceEquals(Current[i], _members[i].Renderer)) return false;
        return true;
    }

    private bool Same()
    {
        if (Current.Count != _members.Count) return false;
        for (int i = 0; i < Current.Count; i++)
        {
            var r = Current[i];
            var m = _members[i];
            if (!ReferenceEquals(r, m.Renderer) || !ReferenceEquals(r.MeshData, m.Mesh) || !ReferenceEquals(r.DrawMaterials, m.Materials)) return false;
            if (VersionSum(m.Materials) != m.Versions) return false;
            var t = r.Transform;
            if (t.LocalPosition != m.Position || t.LocalRotation != m.Rotation || t.LocalScale != m.Scale) return false;
        }
        return true;
    }

    // versions only grow, so a changed sum means a changed material
    internal static int VersionSum(Material[] materials)
    {
        int sum = 0;
        foreach (var m in materials) sum += m.Version;
        return sum;
    }

    private GroupDraw[] Build()
    {
        var order = _order;
        order.Clear();
        foreach (var m in _members)
            foreach (var mat in m.Materials)
                if (!order.Contains(SurfaceKey.Of(mat))) order.Add(SurfaceKey.Of(mat));
        if (_kept.Length != order.Count) _kept = new GroupDraw[order.Count];
        if (_meshes.Length < order.Count) Array.Resize(ref _meshes, order.Count);
        var parts = _kept;
        var merged = _merged;
        merged.Clear();
        for (int k = 0; k < order.Count; k++)
        {
            foreach (var m in _members)
            {
                for (int i = 0; i < m.Materials.Length; i++)
                {
                    if (SurfaceKey.Of(m.Materials[i]) != order[k] || i >= m.Mesh.SubMeshCount) continue;
                    var local = Matrix4x4.CreateScale(m.Scale) * Matrix4x4.CreateFromQuaternion(m.Rotation) * Matrix4x4.CreateTranslation(m.Position);
                    merged.Add(m.Mesh, i, local, m.Materials[i]);
                }
            }
            var mat = merged.Materials[0];
            parts[k] = new GroupDraw(Parent, mat, merged.Into(ref _meshes[k], "group:", Parent.Name, ":", mat.Name));
            merged.Clear();
        }
        return parts;
    }
}

/// <summary>
/// The small rigid parts of one animated body (an enemy's limbs) that share a material, put into one mesh in the
/// body's space every frame: the parts move against each other, so the vertices are rewritten in place, never
/// reallocated, while the members stay the same.
/// </summary>
internal sealed class PosedBatch(Transform root, Material material)
{
    /// <summary>Parts bigger than this are drawn on their own: rewriting them each frame would cost more than a draw.</summary>
    public const int MaxPartVertices = 512;

    public readonly Transform Root = root;
    public readonly Material Material = material;
    public readonly List<MeshRenderer> Current = new();
    public long Frame = -1;

    private readonly List<(MeshRenderer Renderer, MeshData Mesh, bool Flip)> _members = new();
    private MeshData? _mesh;

    public MeshData? Mesh => _mesh;

    /// <summary>Poses this frame's members into the batch mesh; false when there is nothing to draw as one.</summary>
    public bool Update(List<MeshData> retired)
    {
        if (Current.Count < 2) return false;
        var rootInverse = Root.WorldToLocal;
        if (!Same(rootInverse)) Rebuild(rootInverse, retired);
        var mesh = _mesh!;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        int v = 0;
        foreach (var (r, src, _) in _members)
        {
            var m = r.Transform.LocalToWorld * rootInverse;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var sp = src.Positions;
            var sn = src.Normals;
            for (int i = 0; i < sp.Length; i++, v++)
            {
                pos[v] = Vector3.Transform(sp[i], m);
                nrm[v] = GMath.NormalizeSafe(Vector3.TransformNormal(sn[i], nm));
            }
        }
        mesh.Bounds = Aabb.FromPoints(pos);
        mesh.Version++;
        return true;
    }

    public void Retire(List<MeshData> retired)
    {
        if (_mesh != null) retired.Add(_mesh);
        _mesh = null;
        _members.Clear();
    }

    private bool Same(in Matrix4x4 rootInverse)
    {
        if (_mesh == null || Current.Count != _members.Count) return false;
        for (int i = 0; i < Current.Count; i++)
        {
            var (r, mesh, flip) = _members[i];
            if (!ReferenceEquals(Current[i], r) || !ReferenceEquals(r.MeshData, mesh)) return false;
            if ((r.Transform.LocalToWorld * rootInverse).GetDeterminant() < 0 != flip) return false;
        }
        return true;
    }

    private void Rebuild(in Matrix4x4 rootInverse, List<MeshData> retired)
    {
        Retire(retired);
        int vertices = 0, indices = 0;
        foreach (var r in Current)
        {
            var mesh = r.MeshData!;
            _members.Add((r, mesh, (r.Transform.LocalToWorld * rootInverse).GetDeterminant() < 0));
            vertices += mesh.VertexCount;
            indices += mesh.SubMesh(0).Count;
        }
        var uv = new Vector2[vertices];
        var idx = new int[indices];
        int baseV = 0, k = 0;
        foreach (var (_, mesh, flip) in _members)
        {
            Array.Copy(mesh.Uvs, 0, uv, baseV, mesh.VertexCount);
            var (start, count) = mesh.SubMesh(0);
            // mirrored by a negative scale: keep the front faces in front
            for (int j = start; j < start + count; j += 3)
            {
                idx[k++] = baseV + mesh.Indices[j];
                idx[k++] = baseV + mesh.Indices[flip ? j + 2 : j + 1];
                idx[k++] = baseV + mesh.Indices[flip ? j + 1 : j + 2];
            }
            baseV += mesh.VertexCount;
        }
        _mesh = new MeshData($"posed:{Root.Name}:{Material.Name}", new Vector3[vertices], new Vector3[vertices], uv, idx) { Version = 0 };
    }
}

/// <summary>
/// Renderers that have not moved for a while (a note on a table, a shut door, a key waiting to be picked up),
/// merged per surface into one world-space mesh, like the static geometry; which batch a settled renderer joins
/// depends on the lights around it. One that starts moving leaves at once and the rest are merged again.
/// </summary>
internal sealed class StillBatch(SurfaceKey key, MergedMesh scratch)
{
    public readonly SurfaceKey Key = key;
    /// <summary>Every place a member has held still in, and the lights that reach it.</summary>
    public Aabb Region;
    public UInt128 Lights;
    /// <summary>The surface area of everything that has joined (it only grows, so a join's cost is not underrated).</summary>
    public float Area;
    /// <summary>False once every member has left: the batch is then free to start over anywhere.</summary>
    public bool InUse;
    /// <summary>Bumped when the batch starts over, so a member that was away knows to choose again.</summary>
    public int Epoch;

    public void StartOver()
    {
        Region = default; Lights = 0; Area = 0; InUse = false;
        Epoch++;
    }

    /// <summary>The first member's material when merged: the others share its surface key.</summary>
    public Material Material { get; private set; } = null!;
    public readonly List<(MeshRenderer Renderer, int Slot)> Current = new();
    public long Frame = -1;

    private readonly List<(MeshRenderer Renderer, int Slot, MeshData Mesh, Material Material, int Version)> _members = new();
    private MeshData? _mesh;
    private readonly MergedMesh _merged = scratch;
    // rewritten in place when the batch is merged again; the renderer lets go of its upload when it is retired
    private MeshData? _kept;

    public MeshData? Mesh => _mesh;

    public bool Update(List<MeshData> retired)
    {
        if (!Same())
        {
            Retire(retired);
            _members.Clear();
            foreach (var (r, slot) in Current)
            {
                var mat = r.DrawMaterials[slot];
                _members.Add((r, slot, r.MeshData!, mat, mat.Version));
            }
        }
        if (_mesh != null) return true;
        // the members have each held still a while already: merge at once, so the others are not drawn one by one meanwhile
        if (_members.Count == 0) return false;
        _mesh = Build();
        return true;
    }

    public void Retire(List<MeshData> retired)
    {
        if (_mesh != null) retired.Add(_mesh);
        _mesh = null;
    }

    private bool Same()
    {
        if (Current.Count != _members.Count) return false;
        for (int i = 0; i < Current.Count; i++)
        {
            var (r, slot) = Current[i];
            var m = _members[i];
            if (!ReferenceEquals(r, m.Renderer) || slot != m.Slot || !ReferenceEquals(r.MeshData, m.Mesh)) return false;
            var mat = r.DrawMaterials[slot];
            if (!ReferenceEquals(mat, m.Material) || mat.Version != m.Version) return false;
        }
        return true;
    }

    private MeshData Build()
    {
        var merged = _merged;
        merged.Clear();
        foreach (var (r, slot, mesh, mat, _) in _members)
            merged.Add(mesh, slot, r.Transform.LocalToWorld, mat);
        Material = _members[0].Material;
        var built = merged.Into(ref _kept, "still:", Material.Name);
        merged.Clear();
        return built;
    }
}
