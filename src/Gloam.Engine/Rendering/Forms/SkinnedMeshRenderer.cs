using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// Draws a skinned form on a body whose joints an <see cref="Animation.Animator"/> moves: the vertices are
/// posed on the processor each frame into meshes made once, drawn in the root's space like the other posed
/// parts of animated bodies. Materials of one surface (<see cref="SurfaceKey"/>) share a mesh and a draw, their
/// colours and roughness carried per vertex. Past <see cref="lodDistance"/> the coarser skin is posed.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    public string[] materials = [];
    public float lodDistance = 7f;

    private Skin? _skin, _far;
    private Transform[] _joints = [];
    private Matrix4x4[] _pose = [];
    private Matrix4x4[] _skinning = [];
    private Posed? _near, _farPosed;
    private Material[] _shared = [];
    private int _libVersion = -1;

    /// <summary>One level's posed geometry: a mesh per surface, each with the form's vertices it uses and its material.</summary>
    private sealed class Posed
    {
        public required Skin Skin;
        public required int[][] Maps;
        public required MeshData[] Parts;
        public required Material[] Materials;
    }

    internal int RegistryIndex = -1;

    /// <summary>Binds the skins (the coarser may be null) to these joints, given in the skins' joint order.</summary>
    public void Bind(Skin skin, Skin? far, Transform[] joints)
    {
        if (joints.Length != skin.Joints.Length) throw new ArgumentException("One transform per joint of the skin.", nameof(joints));
        _skin = skin;
        _far = far;
        _joints = joints;
        _pose = new Matrix4x4[joints.Length];
        _skinning = new Matrix4x4[joints.Length];
        _near = _farPosed = null;
        _libVersion = -1;
        // made now, with the level, not in the frame that first sees the body
        EnsurePosed(null);
    }

    public Skin? Skin => _skin;

    /// <summary>The sub-meshes grouped by the surface of their material, each group one mesh.</summary>
    private Posed Make(Skin skin, Material[] mats)
    {
        var mesh = skin.Form.Mesh;
        int subs = mesh.SubMeshCount;
        var keys = new List<SurfaceKey>();
        var groupOf = new int[subs];
        for (int s = 0; s < subs; s++)
        {
            var key = mats.Length == 0 ? default : SurfaceKey.Of(mats[Math.Min(s, mats.Length - 1)]);
            int g = keys.IndexOf(key);
            if (g < 0) { g = keys.Count; keys.Add(key); }
            groupOf[s] = g;
        }
        var parts = new MeshData[keys.Count];
        var maps = new int[keys.Count][];
        var partMats = new Material[keys.Count];
        var local = new int[mesh.VertexCount];
        for (int g = 0; g < keys.Count; g++)
        {
            Array.Fill(local, -1);
            var map = new List<int>();
            var idx = new List<int>();
            var colour = new List<Color>();
            for (int s = 0; s < subs; s++)
            {
                if (groupOf[s] != g) continue;
                var m = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                partMats[g] ??= m!;
                var c = m == null ? Color.White : new Color(m.Color.r, m.Color.g, m.Color.b, m.Roughness);
                var (start, count) = mesh.SubMesh(s);
                for (int k = 0; k < count; k++)
                {
                    int v = mesh.Indices[start + k];
                    // a vertex shared by two materials of one surface takes the first one's colour
                    if (local[v] < 0) { local[v] = map.Count; map.Add(v); colour.Add(c); }
                    idx.Add(local[v]);
                }
            }
            maps[g] = map.ToArray();
            var pos = new Vector3[map.Count];
            var nrm = new Vector3[map.Count];
            var uv = new Vector2[map.Count];
            for (int k = 0; k < map.Count; k++) { pos[k] = mesh.Positions[map[k]]; nrm[k] = mesh.Normals[map[k]]; uv[k] = mesh.Uvs[map[k]]; }
            bool varies = false;
            for (int k = 1; k < colour.Count && !varies; k++) varies = colour[k] != colour[0];
            parts[g] = new MeshData($"skin:{SceneObject.Name}:{mesh.Name}:{g}", pos, nrm, uv, idx.ToArray())
            {
                Version = 1,
                Surface = varies ? colour.ToArray() : null,
            };
        }
        return new Posed { Skin = skin, Maps = maps, Parts = parts, Materials = partMats };
    }

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);

    internal Material[] SharedMaterials
    {
        get
        {
            var lib = Engine.Rendering.Materials;
            if (_libVersion != lib.Version || _shared.Length != materials.Length)
            {
                _libVersion = lib.Version;
                _shared = new Material[materials.Length];
                for (int i = 0; i < materials.Length; i++) _shared[i] = lib.Find(materials[i]) ?? lib.Fallback;
            }
            return _shared;
        }
    }

    /// <summary>The bind-pose box around the body, in the root's space: where it stands and how tall it is.</summary>
    internal Aabb BodyBounds => _skin!.Form.Mesh.Bounds;

    /// <summary>The bind-pose box around the body, in the root's space, grown for reaching limbs.</summary>
    internal Aabb RoughBounds
    {
        get
        {
            var b = _skin!.Form.Mesh.Bounds;
            var grow = new Vector3(0.6f, 0.3f, 0.6f);
            return new Aabb(b.Min - grow, b.Max + grow);
        }
    }

    /// <summary>Makes the posed meshes for the materials now in use (again when they changed); the old ones go to <paramref name="retired"/>.</summary>
    private void EnsurePosed(List<MeshData>? retired)
    {
        var mats = SharedMaterials;
        if (_near != null && MadeFor(mats)) return;
        if (_near != null && retired != null) Retire(retired);
        _near = Make(_skin!, mats);
        _farPosed = _far == null ? null : Make(_far, mats);
        _madeFor = (Material[])mats.Clone();
        _madeVersions = MovingGroup.VersionSum(mats);
    }

    private Material[] _madeFor = [];
    private int _madeVersions;

    // colours are baked into the vertices: other materials, or one edited in place, make them again; the library
    // hands out a new array whenever anything in it changes, so the materials themselves are compared
    private bool MadeFor(Material[] mats)
    {
        if (mats.Length != _madeFor.Length) return false;
        for (int i = 0; i < mats.Length; i++)
            if (!ReferenceEquals(mats[i], _madeFor[i])) return false;
        return MovingGroup.VersionSum(mats) == _madeVersions;
    }

    /// <summary>Poses the level of detail for a camera at <paramref name="eye"/>; the meshes to draw, one per surface (empty before binding).</summary>
    internal MeshData[] Pose(Vector3 eye, List<MeshData>? retired = null)
    {
        if (_skin == null) return [];
        EnsurePosed(retired);
        var root = Transform;
        var posed = _farPosed != null && Vector3.DistanceSquared(eye, root.Position) > lodDistance * lodDistance ? _farPosed : _near!;
        var toRoot = root.WorldToLocal;
        for (int j = 0; j < _joints.Length; j++) _pose[j] = _joints[j].LocalToWorld * toRoot;
        posed.Skin.Prepare(_pose, _skinning);
        for (int s = 0; s < posed.Parts.Length; s++)
        {
            var part = posed.Parts[s];
            posed.Skin.Pose(_skinning, posed.Maps[s], part.Positions, part.Normals);
            part.Bounds = Aabb.FromPoints(part.Positions);
            part.Version++;
        }
        _lastPosed = posed;
        return posed.Parts;
    }

    private Posed? _lastPosed;

    /// <summary>The material each mesh of the last <see cref="Pose"/> is drawn with (the first of its surface).</summary>
    internal Material PartMaterial(int part) => _lastPosed!.Materials[part];

    internal void Retire(List<MeshData> retired)
    {
        if (_near != null) retired.AddRange(_near.Parts);
        if (_farPosed != null) retired.AddRange(_farPosed.Parts);
    }

    /// <summary>The posed meshes of a level, one per surface, in the root's space (tests and tools).</summary>
    public IReadOnlyList<MeshData> PosedParts(bool far = false)
    {
        if (_skin != null) EnsurePosed(null);
        return (far ? _farPosed : _near)?.Parts ?? [];
    }
}
