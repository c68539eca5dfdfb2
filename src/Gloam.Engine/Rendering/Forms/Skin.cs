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
