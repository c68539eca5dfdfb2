using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// Collects the vertices and triangles of a form; triangles go to the sub-mesh of their material slot, and
/// each vertex may carry a tag (the joint a body part hangs from). Winding follows the normals, as in
/// <see cref="MeshBuilder"/>, so every generator can stay simple.
/// </summary>
public sealed class FormBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _tags = new();
    private readonly List<string> _tagNames = new();
    private readonly List<List<int>> _slots = new();

    public int VertexCount => _p.Count;
    public int Slot { get; set; }
    /// <summary>The tag given to vertices added from now on (null: none).</summary>
    public string? Tag { get; set; }
    /// <summary>Where vertices added from now on are placed (their normals follow).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, string? tag = null)
    {
        var m = Placement;
        _p.Add(Vector3.Transform(p, m));
        _n.Add(GMath.NormalizeSafe(Vector3.TransformNormal(n, m)));
        _uv.Add(uv);
        _tags.Add(TagIndex(tag ?? Tag));
        return _p.Count - 1;
    }

    private int TagIndex(string? tag)
    {
        if (tag == null) return -1;
        int i = _tagNames.IndexOf(tag);
        if (i >= 0) return i;
        _tagNames.Add(tag);
        return _tagNames.Count - 1;
    }

    private List<int> Indices()
    {
        while (_slots.Count <= Slot) _slots.Add(new List<int>());
        return _slots[Slot];
    }

    /// <summary>A triangle facing along its vertices' normals (front faces wind opposite the outward normal, see <see cref="MeshData"/>).</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (face.LengthSquared() < 1e-18f) return;
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) > 0) (b, c) = (c, b);
        var list = Indices();
        list.Add(a); list.Add(b); list.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        // split along the shorter diagonal: fewer slivers
        if (Vector3.DistanceSquared(_p[a], _p[c]) <= Vector3.DistanceSquared(_p[b], _p[d])) { Triangle(a, b, c); Triangle(a, c, d); }
        else { Triangle(a, b, d); Triangle(b, c, d); }
    }

    /// <summary>Adds another form's geometry, placed; its sub-mesh i goes to slot <see cref="Slot"/> + i.</summary>
    public void Add(Form form)
    {
        var mesh = form.Mesh;
        int baseV = _p.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
            Vertex(mesh.Positions[i], mesh.Normals[i], mesh.Uvs[i], form.TagOf(i) ?? Tag);
        bool flip = Placement.GetDeterminant() < 0;
        int slot = Slot;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            Slot = slot + s;
            var list = Indices();
            var (start, count) = mesh.SubMesh(s);
            for (int k = start; k < start + count; k += 3)
            {
                list.Add(baseV + mesh.Indices[k]);
                list.Add(baseV + mesh.Indices[k + (flip ? 2 : 1)]);
                list.Add(baseV + mesh.Indices[k + (flip ? 1 : 2)]);
            }
        }
        Slot = slot;
    }

    public Form Build(string name)
    {
        var indices = new List<int>();
        var starts = new List<int>();
        // every slot up to the last used keeps its place, so slot i is always the renderer's material i
        foreach (var s in _slots)
        {
            starts.Add(indices.Count);
            indices.AddRange(s);
        }
        if (starts.Count == 0) starts.Add(0);
        var mesh = new MeshData(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), indices.ToArray(), starts.ToArray());
        return new Form(mesh, _tagNames.Count == 0 ? null : _tagNames.ToArray(), _tagNames.Count == 0 ? null : _tags.ToArray());
    }
}
