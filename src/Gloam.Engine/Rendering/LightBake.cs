using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Light paid once: the lamps that neither move nor flicker are summed per vertex into the level's static
/// geometry, each traced against the colliders for its shadows, when the level first loads. Large faces are
/// split first so a pool of light has vertices to fall on. The result is kept in the data folder under a hash
/// of what it was made from, so the next load of the same level reads it back.
/// </summary>
public static class LightBake
{
    /// <summary>The longest edge a baked triangle keeps: a lamp's pool falls over vertices this far apart.</summary>
    public const float MaxEdge = 0.5f;

    /// <summary>Tells whether something solid lies on the segment between two points.</summary>
    public delegate bool Blocked(Vector3 from, Vector3 to);

    /// <summary>
    /// Splits what lamps reach into a grid, finer near a lamp (edges of <paramref name="maxEdge"/> there, growing
    /// with the distance) and not at all out of every lamp's reach. Rectangles (two triangles on one diagonal, as
    /// boxes are built) split along each side on its own, so a long skirting board gets a row, not a fan; other
    /// triangles split evenly n × n. Stays under <paramref name="maxVertices"/> by splitting coarser.
    /// </summary>
    public static MeshData Tessellate(MeshData m, IReadOnlyList<LightData> lights, float maxEdge = MaxEdge, int maxVertices = StaticBatcher.MaxVertices)
    {
        var parts = Pieces(m);
        var counts = new (int U, int V)[parts.Count];
        for (float scale = 1f; ; scale *= 1.5f)
        {
            long verts = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                var c = counts[i] = Counts(parts[i], lights, maxEdge * scale);
                verts += parts[i].Quad ? (c.U + 1) * (c.V + 1) : (c.U + 1) * (c.U + 2) / 2;
            }
            if (verts <= maxVertices || scale > 64f) return Split(m, parts, counts, (int)Math.Min(verts, int.MaxValue));
        }
    }

    /// <summary>A triangle A B C, or a parallelogram with corner A, B along u, D along v and C opposite A.</summary>
    /// <remarks><paramref name="Facing"/>: the geometric normal of the source triangle as it was wound.</remarks>
    private readonly record struct Piece(int Sub, bool Quad, int A, int B, int C, int D, Vector3 Pa, Vector3 Pb, Vector3 Pc, Vector3 Pd, Vector3 Facing);

    private static List<Piece> Pieces(MeshData m)
    {
        var idx = m.Indices;
        var p = m.Positions;
        int tris = idx.Length / 3;
        var list = new List<Piece>(tris);
        int sub = 0;
        for (int t = 0; t < tris; t++)
        {
            while (sub + 1 < m.SubMeshStarts.Length && t * 3 >= m.SubMeshStarts[sub + 1]) sub++;
            int i0 = idx[t * 3], i1 = idx[t * 3 + 1], i2 = idx[t * 3 + 2];
            bool sameSub = sub + 1 >= m.SubMeshStarts.Length || (t + 1) * 3 < m.SubMeshStarts[sub + 1];
            if (t + 1 < tris && sameSub && TryQuad(p, i0, i1, i2, idx[t * 3 + 3], idx[t * 3 + 4], idx[t * 3 + 5], out var q))
            {
                list.Add(q with { Sub = sub });
                t++;
                continue;
            }
            list.Add(new Piece(sub, false, i0, i1, i2, -1, p[i0], p[i1], p[i2], default, default));
        }
        return list;
    }

    /// <summary>Two triangles sharing an edge whose other corners make a parallelogram: corner o, then u and v sides.</summary>
    private static bool TryQuad(Vector3[] p, int a0, int a1, int a2, int b0, int b1, int b2, out Piece q)
    {
        q = default;
        Span<int> ta = [a0, a1, a2];
        Span<int> tb = [b0, b1, b2];
        int sharedCount = 0, oa = -1;
        foreach (int x in ta)
        {
            bool inB = x == b0 || x == b1 || x == b2;
            if (inB) sharedCount++; else oa = x;
        }
        if (sharedCount != 2 || oa < 0) return false;
        int ob = -1;
        foreach (int x in tb) if (x != a0 && x != a1 && x != a2) ob = x;
        if (ob < 0) return false;
        int s1 = -1, s2 = -1;
        foreach (int x in ta) if (x != oa) { if (s1 < 0) s1 = x; else s2 = x; }
        // a parallelogram: the diagonals share their midpoint
        var e = (p[oa] + p[ob]) - (p[s1] + p[s2]);
        float size = Vector3.Distance(p[oa], p[ob]);
        if (e.LengthSquared() > 1e-8f * MathF.Max(1f, size * size)) return false;
        q = new Piece(0, true, oa, s1, ob, s2, p[oa], p[s1], p[ob], p[s2], Vector3.Cross(p[a1] - p[a0], p[a2] - p[a0]));
        return true;
    }

    private static (int U, int V) Counts(in Piece piece, IReadOnlyList<LightData> lights, float edge)
    {
        var centre = piece.Quad ? (piece.Pa + piece.Pc) * 0.5f : (piece.Pa + piece.Pb + piece.Pc) / 3f;
        float radius = MathF.Max(Vector3.Distance(centre, piece.Pa), MathF.Max(Vector3.Distance(centre, piece.Pb), Vector3.Distance(centre, piece.Pc)));
        float near = float.MaxValue;
        foreach (var l in lights)
        {
            float d = MathF.Max(0f, Vector3.Distance(centre, l.Position) - radius);
            if (d < l.Range) near = MathF.Min(near, d / l.Range);
        }
        if (near == float.MaxValue) return (1, 1);
        // the falloff is steep near the lamp and flat towards the rim of its reach
        float want = edge * (1f + near * 4f);
        int N(float len) => Math.Clamp((int)MathF.Ceiling(len / want - 0.01f), 1, 48);
        if (piece.Quad) return (N(Vector3.Distance(piece.Pa, piece.Pb)), N(Vector3.Distance(piece.Pa, piece.Pd)));
        float longest = MathF.Max(Vector3.Distance(piece.Pa, piece.Pb), MathF.Max(Vector3.Distance(piece.Pb, piece.Pc), Vector3.Distance(piece.Pc, piece.Pa)));
        return (Math.Min(N(longest), 16), 0);
    }

    private static MeshData Split(MeshData m, List<Piece> parts, (int U, int V)[] counts, int vertexCount)
    {
        var pos = new Vector3[vertexCount]; var nrm = new Vector3[vertexCount]; var uv = new Vector2[vertexCount];
        var surf = m.Surface != null ? new Color[vertexCount] : null;
        var outIdx = new List<int>(m.Indices.Length * 4);
        var starts = new int[m.SubMeshCount];
        int v = 0, sub = 0;
        void Put(int ia, int ib, int ic, float wb, float wc)
        {
            float wa = 1f - wb - wc;
            pos[v] = m.Positions[ia] * wa + m.Positions[ib] * wb + m.Positions[ic] * wc;
            nrm[v] = GMath.NormalizeSafe(m.Normals[ia] * wa + m.Normals[ib] * wb + m.Normals[ic] * wc);
            uv[v] = m.Uvs[ia] * wa + m.Uvs[ib] * wb + m.Uvs[ic] * wc;
            surf?[v] = m.Surface![ia];
            v++;
        }
        // keeps the winding of the triangle the piece came from
        void Tri(int p, int q, int r, bool flip)
        {
            if (flip) { outIdx.Add(p); outIdx.Add(r); outIdx.Add(q); }
            else { outIdx.Add(p); outIdx.Add(q); outIdx.Add(r); }
        }
        for (int k = 0; k < parts.Count; k++)
        {
            var pc = parts[k];
            while (sub < pc.Sub) starts[++sub] = outIdx.Count;
            int first = v;
            if (pc.Quad)
            {
                var (nu, nv) = counts[k];
                // corner A, B along u, D along v; the original first triangle ran A, B, C or A, C, B
                for (int j = 0; j <= nv; j++)
                    for (int i = 0; i <= nu; i++)
                        Put(pc.A, pc.B, pc.D, i / (float)nu, j / (float)nv);
                // a cell wound p00, p10, p11 faces along u × v; flipped where the source faced the other way
                bool flip = Vector3.Dot(Vector3.Cross(pc.Pb - pc.Pa, pc.Pd - pc.Pa), pc.Facing) < 0f;
                for (int j = 0; j < nv; j++)
                    for (int i = 0; i < nu; i++)
                    {
                        int p00 = first + j * (nu + 1) + i, p10 = p00 + 1, p01 = p00 + nu + 1, p11 = p01 + 1;
                        Tri(p00, p10, p11, flip);
                        Tri(p00, p11, p01, flip);
                    }
            }
            else
            {
                int n = counts[k].U;
                for (int i = 0; i <= n; i++)
                    for (int j = 0; j <= n - i; j++)
                        Put(pc.A, pc.B, pc.C, j / (float)n, i / (float)n);
                int Row(int i) => first + i * (n + 1) - i * (i - 1) / 2;
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n - i; j++)
                    {
                        int p = Row(i) + j, q = Row(i + 1) + j;
                        Tri(p, p + 1, q, false);
                        if (j + 1 < n - i) Tri(p + 1, q + 1, q, false);
                    }
            }
        }
        while (sub + 1 < starts.Length) starts[++sub] = outIdx.Count;
        return new MeshData(m.Name, pos, nrm, uv, outIdx.ToArray(), starts) { Surface = surf };
    }

    /// <summary>Diffuse light of <paramref name="lights"/> at every vertex, with a ray to each lamp for its shadow.</summary>
    public static Vector3[] Light(MeshData m, IReadOnlyList<LightData> lights, Blocked? blocked)
    {
        var result = new Vector3[m.VertexCount];
        var box = m.Bounds;
        Span<int> reaching = stackalloc int[Math.Min(lights.Count, 256)];
        int nr = 0;
        for (int i = 0; i < lights.Count && nr < reaching.Length; i++)
            if (LightPicker.Reaches(lights[i], box)) reaching[nr++] = i;
        for (int v = 0; v < result.Length; v++)
        {
            var p = m.Positions[v];
            var n = m.Normals[v];
            var sum = Vector3.Zero;
            for (int k = 0; k < nr; k++)
            {
                var l = lights[reaching[k]];
                var toL = l.Position - p;
                float d = toL.Length();
                if (d >= l.Range || d < 1e-4f) continue;
                var dir = toL / d;
                float ndl = Vector3.Dot(n, dir);
                if (ndl <= 0f) continue;
                float a = Attenuation(d, l.Range);
                if (l.Type == LightType.Spot)
                {
                    float c = Vector3.Dot(-dir, l.Direction);
                    float t = Math.Clamp((c - l.CosOuter) / MathF.Max(l.CosInner - l.CosOuter, 1e-4f), 0f, 1f);
                    a *= t * t * (3f - 2f * t);
                }
                if (a <= 0f) continue;
                // from just off the surface to just short of the lamp, which often sits inside its own fitting
                if (blocked != null && d > 0.3f && blocked(p + n * 0.03f, l.Position - dir * 0.25f)) continue;
                sum += l.Color * (a * ndl);
            }
            result[v] = sum;
        }
        return result;
    }

    /// <summary>
    /// Takes one lamp's light back out of a baked mesh, traced as it was baked (the lamp moved, changed or went
    /// out); false when it reached none of the mesh.
    /// </summary>
    public static bool Remove(MeshData m, in LightData lamp, Blocked? blocked)
    {
        if (m.Baked is not { } baked || !LightPicker.Reaches(lamp, m.Bounds)) return false;
        var part = Light(m, [lamp], blocked);
        for (int v = 0; v < baked.Length; v++) baked[v] = Vector3.Max(baked[v] - part[v], Vector3.Zero);
        return true;
    }

    /// <summary>The lit shader's falloff, so a baked lamp matches one drawn per pixel.</summary>
    public static float Attenuation(float d, float range)
    {
        float x = d / range;
        float window = Math.Clamp(1f - x * x * x * x, 0f, 1f);
        return window * window / (1f + 25f * x * x);
    }
}
