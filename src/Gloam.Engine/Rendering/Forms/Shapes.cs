using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>Forms made directly rather than from a field: rounded boxes, surfaces of revolution, lofts along a path.</summary>
public static class Shapes
{
    /// <summary>Profile corners sharper than this keep a crease (their two faces get normals of their own).</summary>
    public const float CreaseDegrees = 40f;

    /// <summary>
    /// A box of half extents <paramref name="half"/> whose edges and corners are rounded with radius
    /// <paramref name="round"/> (0: a plain box), each face a grid so the rounding bends smoothly.
    /// </summary>
    public static void RoundedBox(FormBuilder b, Vector3 half, float round, int bevelSteps = 3)
    {
        round = Math.Clamp(round, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(round);
        // the axes of the six faces: normal, u, v
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        int steps = round > 0 ? Math.Max(1, bevelSteps) : 0;
        foreach (var (n, u, v) in faces)
        {
            float hu = MathF.Abs(Vector3.Dot(half, u)), hv = MathF.Abs(Vector3.Dot(half, v)), hn = MathF.Abs(Vector3.Dot(half, n));
            var us = Stops(hu, round, steps);
            var vs = Stops(hv, round, steps);
            int start = b.VertexCount;
            foreach (float fv in vs)
                foreach (float fu in us)
                {
                    var p = n * hn + u * fu + v * fv;
                    var core = Vector3.Clamp(p, -inner, inner);
                    var d = p - core;
                    var normal = round > 0 && d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    var q = round > 0 ? core + normal * round : p;
                    b.Vertex(q, normal, new Vector2(Vector3.Dot(q, u), -Vector3.Dot(q, v)));
                }
            int w = us.Length;
            for (int j = 0; j + 1 < vs.Length; j++)
                for (int i = 0; i + 1 < w; i++)
                {
                    int a = start + j * w + i;
                    b.Quad(a, a + 1, a + w + 1, a + w);
                }
        }
    }

    // the grid lines across one face: the bevel's steps at both ends, nothing between
    private static float[] Stops(float h, float round, int steps)
    {
        if (steps == 0 || round <= 0) return [-h, h];
        var s = new List<float>();
        for (int i = 0; i <= steps; i++) s.Add(-h + round * i / steps);
        for (int i = steps; i >= 0; i--)
        {
            float x = h - round * i / steps;
            if (x > s[^1] + 1e-6f) s.Add(x);
        }
        return s.ToArray();
    }

    /// <summary>
    /// A surface of revolution about Y through profile points (radius, height) from bottom to top, closed by
    /// discs where the profile ends off the axis. Corners sharper than <see cref="CreaseDegrees"/> stay creased.
    /// </summary>
    public static void Lathe(FormBuilder b, IReadOnlyList<Vector2> profile, int segments, bool caps = true)
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs two points or more.", nameof(profile));
        segments = Math.Max(3, segments);
        var rows = ProfileRows(profile, closed: false, outward: seg => new Vector2(seg.Y, -seg.X));
        float length = 0;
        var along = new float[rows.Count];
        for (int r = 1; r < rows.Count; r++) along[r] = length += Vector2.Distance(rows[r].P, rows[r - 1].P);
        int stride = segments + 1;
        int start = b.VertexCount;
        for (int r = 0; r < rows.Count; r++)
        {
            var (pt, nrm) = rows[r];
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var n = new Vector3(nrm.X * ca, nrm.Y, nrm.X * sa);
                // a normal pointing along the axis at the axis would fold every triangle there
                b.Vertex(new Vector3(pt.X * ca, pt.Y, pt.X * sa), GMath.NormalizeSafe(n), new Vector2(s / (float)segments * MathF.Max(0.3f, pt.X * 6.28f), along[r]));
            }
        }
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s;
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
        if (!caps) return;
        var first = profile[0];
        var last = profile[^1];
        if (first.X > 1e-4f) Disc(b, first.X, first.Y, up: profile[1].Y < first.Y, segments);
        if (last.X > 1e-4f) Disc(b, last.X, last.Y, up: profile[^2].Y <= last.Y, segments);
    }

    private static void Disc(FormBuilder b, float radius, float y, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Vertex(new Vector3(0, y, 0), n, Vector2.Zero);
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var p = new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
            b.Vertex(p, n, new Vector2(p.X, p.Z));
        }
        for (int s = 0; s < segments; s++) b.Triangle(c, first + s, first + s + 1);
    }

    /// <summary>
    /// Sweeps a closed 2D profile (counter-clockwise, x across, y up) along a path, scaled per path point,
    /// with flat caps at both ends unless the path is a loop. The cross-section is carried along the path
    /// without twisting.
    /// </summary>
    public static void Loft(FormBuilder b, IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, IReadOnlyList<float>? scales = null, bool caps = true, Vector3? up = null)
    {
        if (profile.Count < 3) throw new ArgumentException("A loft profile needs three points or more.", nameof(profile));
        if (path.Count < 2) throw new ArgumentException("A loft path needs two points or more.", nameof(path));
        var rows = ProfileRows(profile, closed: true, outward: seg => new Vector2(seg.Y, -seg.X));
        int count = path.Count;
        var frames = Frames(path, up ?? Vector3.UnitY);
        float S(int i) => scales == null || scales.Count == 0 ? 1f : scales[Math.Min(i, scales.Count - 1)];
        int stride = rows.Count;
        int start = b.VertexCount;
        float along = 0;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) along += Vector3.Distance(path[i], path[i - 1]);
            var (t, x, y) = frames[i];
            float across = 0;
            for (int r = 0; r < rows.Count; r++)
            {
                if (r > 0) across += Vector2.Distance(rows[r].P, rows[r - 1].P);
                var (p2, n2) = rows[r];
                var p = path[i] + (x * p2.X + y * p2.Y) * S(i);
                b.Vertex(p, GMath.NormalizeSafe(x * n2.X + y * n2.Y), new Vector2(across, along));
            }
        }
        for (int i = 0; i + 1 < count; i++)
            for (int r = 0; r < stride; r++)
            {
                int r2 = (r + 1) % stride;
                b.Quad(start + i * stride + r, start + i * stride + r2, start + (i + 1) * stride + r2, start + (i + 1) * stride + r);
            }
        if (!caps) return;
        for (int end = 0; end < 2; end++)
        {
            int i = end == 0 ? 0 : count - 1;
            var (t, x, y) = frames[i];
            var n = end == 0 ? -t : t;
            var centre = Vector2.Zero;
            foreach (var p2 in profile) centre += p2;
            centre /= profile.Count;
            int c = b.Vertex(path[i] + (x * centre.X + y * centre.Y) * S(i), n, centre);
            int first = b.VertexCount;
            foreach (var p2 in profile) b.Vertex(path[i] + (x * p2.X + y * p2.Y) * S(i), n, p2);
            for (int k = 0; k < profile.Count; k++) b.Triangle(c, first + k, first + (k + 1) % profile.Count);
        }
    }

    /// <summary>A circle of the given radius as a loft profile.</summary>
    public static Vector2[] Circle(float radius, int sides)
    {
        sides = Math.Max(3, sides);
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = 2 * MathF.PI * i / sides;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    /// <summary>Tangent and two axes across it at each path point, carried along by parallel transport.</summary>
    private static (Vector3 T, Vector3 X, Vector3 Y)[] Frames(IReadOnlyList<Vector3> path, Vector3 up)
    {
        int n = path.Count;
        var frames = new (Vector3, Vector3, Vector3)[n];
        Vector3 Tangent(int i)
        {
            var a = path[Math.Max(0, i - 1)];
            var c = path[Math.Min(n - 1, i + 1)];
            return GMath.NormalizeSafe(c - a);
        }
        var t0 = Tangent(0);
        var refUp = MathF.Abs(Vector3.Dot(t0, up)) > 0.99f ? (MathF.Abs(t0.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ) : up;
        var x = GMath.NormalizeSafe(Vector3.Cross(refUp, t0));
        var y = Vector3.Cross(t0, x);
        frames[0] = (t0, x, y);
        for (int i = 1; i < n; i++)
        {
            var t = Tangent(i);
            var prev = frames[i - 1].Item1;
            var axis = Vector3.Cross(prev, t);
            if (axis.LengthSquared() > 1e-10f)
            {
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(prev, t), -1f, 1f));
                var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
                x = Vector3.Transform(x, q);
                y = Vector3.Transform(y, q);
            }
            frames[i] = (t, x, y);
        }
        return frames;
    }

    /// <summary>
    /// Points of a 2D profile with outward normals; a corner sharper than the crease angle becomes two
    /// points with one normal each, so faces either side of it stay flat.
    /// </summary>
    private static List<(Vector2 P, Vector2 N)> ProfileRows(IReadOnlyList<Vector2> pts, bool closed, Func<Vector2, Vector2> outward)
    {
        int n = pts.Count;
        Vector2? SegNormal(int i)
        {
            // the segment from point i to i + 1
            if (!closed && (i < 0 || i >= n - 1)) return null;
            var a = pts[(i + n) % n];
            var c = pts[(i + 1) % n];
            var d = c - a;
            return d.LengthSquared() < 1e-14f ? null : Vector2.Normalize(outward(Vector2.Normalize(d)));
        }
        float cosCrease = MathF.Cos(CreaseDegrees * MathF.PI / 180f);
        var rows = new List<(Vector2, Vector2)>();
        for (int i = 0; i < n; i++)
        {
            var before = SegNormal(i - 1);
            var after = SegNormal(i);
            if (before is { } nb && after is { } na)
            {
                if (Vector2.Dot(nb, na) >= cosCrease) rows.Add((pts[i], Vector2.Normalize(nb + na)));
                else { rows.Add((pts[i], nb)); rows.Add((pts[i], na)); }
            }
            else rows.Add((pts[i], before ?? after ?? Vector2.UnitX));
        }
        // a closed profile that starts on a crease: its first point's second normal belongs at the end
        return rows;
    }
}
