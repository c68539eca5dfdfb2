using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// A form bound to a skeleton: each vertex hangs from up to <see cref="Influences"/> joints, weighted by how
/// near it lies to each joint's bone (the segment from the joint to its children). A vertex only weighs the
/// joint its part was tagged with and that joint's parent and children, so an arm hanging beside the thigh
/// never follows the leg. Shared by every body made from the same form.
/// </summary>
public sealed class Skin
{
    public const int Influences = 3;

    private Skin(Form form, string[] joints, Matrix4x4[] inverseBind, int[] bones, float[] weights)
    {
        Form = form;
        Joints = joints;
        InverseBind = inverseBind;
        Bones = bones;
        Weights = weights;
    }

    public Form Form { get; }
    /// <summary>Joint paths under the body's root, in the order of the pose's matrices.</summary>
    public string[] Joints { get; }
    /// <summary>Root-space to joint-space at the bind pose.</summary>
    public Matrix4x4[] InverseBind { get; }
    /// <summary><see cref="Influences"/> joint indices per vertex (−1 for an unused slot).</summary>
    public int[] Bones { get; }
    public float[] Weights { get; }

    /// <summary>
    /// Binds a tagged form to joints whose root-space matrices at rest are <paramref name="bind"/>. Vertices
    /// without a tag, or tagged with a joint not in the list, hang from the first joint.
    /// </summary>
    public static Skin Bind(Form form, string[] joints, Matrix4x4[] bind)
    {
        int n = joints.Length;
        var inverse = new Matrix4x4[n];
        var head = new Vector3[n];
        var tail = new Vector3[n];
        var parent = new int[n];
        for (int j = 0; j < n; j++)
        {
            Matrix4x4.Invert(bind[j], out inverse[j]);
            head[j] = bind[j].Translation;
            int slash = joints[j].LastIndexOf('/');
            parent[j] = slash < 0 ? -1 : Array.IndexOf(joints, joints[j][..slash]);
        }
        var near = new List<int>[n];
        for (int j = 0; j < n; j++)
        {
            near[j] = [j];
            if (parent[j] >= 0) near[j].Add(parent[j]);
            var sum = Vector3.Zero;
            int kids = 0;
            for (int c = 0; c < n; c++)
                if (parent[c] == j) { near[j].Add(c); sum += head[c]; kids++; }
            if (kids > 0) tail[j] = sum / kids;
            else
            {
                // an end joint (head, hand, foot) carries on the way its parent's bone came in
                var from = parent[j] >= 0 ? head[parent[j]] : head[j] - Vector3.UnitY;
                var dir = GMath.NormalizeSafe(head[j] - from);
                tail[j] = head[j] + dir * MathF.Max(0.25f, Vector3.Distance(from, head[j]));
            }
        }

        var mesh = form.Mesh;
        int v = mesh.VertexCount;
        var bones = new int[v * Influences];
        var weights = new float[v * Influences];
        Span<float> w = stackalloc float[Influences];
        Span<int> b = stackalloc int[Influences];
        for (int i = 0; i < v; i++)
        {
            var tag = form.TagOf(i);
            int own = tag == null ? 0 : Array.IndexOf(joints, tag);
            if (own < 0) own = 0;
            w.Clear();
            b.Fill(-1);
            var p = mesh.Positions[i];
            foreach (int j in near[own])
            {
                float d = MathF.Max(0.01f, SegmentDistance(p, head[j], tail[j]));
                // the tagged joint is where the part was modelled: it wins a tie
                float weight = (j == own ? 2f : 1f) / (d * d * d * d);
                for (int k = 0; k < Influences; k++)
                {
                    if (weight <= w[k]) continue;
                    for (int m = Influences - 1; m > k; m--) { w[m] = w[m - 1]; b[m] = b[m - 1]; }
                    w[k] = weight; b[k] = j;
                    break;
                }
            }
            float total = 0;
            for (int k = 0; k < Influences; k++) total += w[k];
            for (int k = 0; k < Influences; k++)
            {
                bones[i * Influences + k] = b[k];
                weights[i * Influences + k] = total > 0 ? w[k] / total : 0;
            }
        }
        return new Skin(form, joints, inverse, bones, weights);
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Each joint's skinning matrix for a pose (root-space matrices of the joints now).</summary>
    public void Prepare(ReadOnlySpan<Matrix4x4> pose, Span<Matrix4x4> skinning)
    {
        for (int j = 0; j < Joints.Length; j++) skinning[j] = InverseBind[j] * pose[j];
    }

    /// <summary>Writes the posed vertices <paramref name="map"/> names (form vertex indices) in order. Nothing is allocated.</summary>
    public void Pose(ReadOnlySpan<Matrix4x4> skinning, ReadOnlySpan<int> map, Vector3[] positions, Vector3[] normals)
    {
        var src = Form.Mesh.Positions;
        var srcN = Form.Mesh.Normals;
        for (int k = 0; k < map.Length; k++)
        {
            int i = map[k];
            int o = i * Influences;
            var m = skinning[Bones[o]] * Weights[o];
            for (int q = 1; q < Influences; q++)
            {
                int bone = Bones[o + q];
                if (bone < 0) break;
                m += skinning[bone] * Weights[o + q];
            }
            positions[k] = Vector3.Transform(src[i], m);
            normals[k] = GMath.NormalizeSafe(Vector3.TransformNormal(srcN[i], m));
        }
    }
}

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
