/*
 * Turns the level's boxes and triangles into columns of walkable floor heights. Build finds the
 * horizontal bounds, has each solid rasterised into vertical spans sampled at column centres, then
 * sorts and merges the spans column by column and keeps the walkable tops with enough headroom.
 * Those floors become the grid's cells, stored consecutively by column with an array of column
 * starts. LinkAndErode runs last, because it reads the finished cells to link neighbours and apply
 * the agent radius.
 */
using System.Numerics;

namespace Gloam.Engine.Navigation;

// Building: the level's boxes and triangles rasterised into layered columns of floor cells.
internal sealed partial class NavGrid
{

    /// <summary>
    /// One solid stretch of a column, from Min up to Max in world height. WalkTop speaks only for
    /// the surface at Max.
    /// </summary>
    private struct Span
    {
        public int Col;
        public float Min, Max;
        public bool WalkTop;
    }

    public static NavGrid Build(NavBuildInput input)
    {
        var s = input.Settings;
        // Written as a negated comparison so that NaN is rejected too.
        if (!(s.CellSize > 0.01f)) throw new ArgumentException("Navigation cell size must be above 0.01.");
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var b in input.Boxes)
        {
            // The extent is a Vector2, so its Y component holds the reach along world Z.
            var e = BoxHorizontalExtent(b);
            minX = MathF.Min(minX, b.Center.X - e.X); maxX = MathF.Max(maxX, b.Center.X + e.X);
            minZ = MathF.Min(minZ, b.Center.Z - e.Y); maxZ = MathF.Max(maxZ, b.Center.Z + e.Y);
        }
        foreach (var t in input.Triangles)
        {
            minX = MathF.Min(minX, MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)));
            maxX = MathF.Max(maxX, MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X)));
            minZ = MathF.Min(minZ, MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)));
            maxZ = MathF.Max(maxZ, MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z)));
        }
        float cs = s.CellSize;
        // With no geometry the bounds are still inverted; one cell's extent stands in, giving a 3
        // x 3 grid without floors.
        if (minX > maxX) { minX = minZ = 0; maxX = maxZ = cs; }
        // Pads the geometry with empty columns on each side. For bounds 0 to 1 and a cell of 0.5,
        // the origin is -0.5 and w is 4: columns 1 and 2 cover the geometry, 0 and 3 stay empty.
        float ox = minX - cs, oz = minZ - cs;
        int w = (int)MathF.Ceiling((maxX - ox) / cs) + 1;
        int d = (int)MathF.Ceiling((maxZ - oz) / cs) + 1;
        // Multiplied as long, since w * d could overflow an int and slip under the limit.
        if ((long)w * d > 16_000_000) throw new ArgumentException($"Navigation grid of {w} x {d} cells is too large; use a bigger cell size.");

        var spans = new List<Span>(w * d + input.Boxes.Count * 256 + 1024);
        // Slopes are compared by cosine, where steeper means smaller: 45 degrees gives about
        // 0.707. The small allowance lets a surface exactly at the limit pass despite rounding.
        float cosSlope = MathF.Cos(s.MaxSlope * GMath.Deg2Rad) - 1e-4f;
        foreach (var b in input.Boxes)
        {
            bool walk = b.Walkable && (input.WalkableLayerMask & (1 << (b.Layer & 31))) != 0;
            RasterBox(b, walk, cosSlope, ox, oz, cs, w, d, spans);
        }
        foreach (var t in input.Triangles) RasterTriangle(t, cosSlope, ox, oz, cs, w, d, spans);

        // bucket spans by column (counting sort), then merge each column's overlapping solids
        int cols = w * d;
        // After the running sum, column c owns sorted[count[c]] up to but not including count[c +
        // 1]. Two spans in column 0 and one in column 2 give 0, 2, 2, 3. Filling advances a clone,
        // so these bounds survive for the merge.
        var count = new int[cols + 1];
        foreach (var sp in spans) count[sp.Col + 1]++;
        for (int i = 0; i < cols; i++) count[i + 1] += count[i];
        var sorted = new Span[spans.Count];
        var fill = (int[])count.Clone();
        foreach (var sp in spans) sorted[fill[sp.Col]++] = sp;

        var colStart = new int[cols + 1];
        var ys = new List<float>(cols);
        var cellCol = new List<int>(cols);
        for (int c = 0; c < cols; c++)
        {
            // Recorded before the empty-column skip, so a column without floors gets an empty
            // range instead of a stale start.
            colStart[c] = ys.Count;
            int a = count[c], e = count[c + 1];
            if (a == e) continue;
            // insertion sort by bottom: columns hold few spans
            for (int i = a + 1; i < e; i++)
            {
                var key = sorted[i];
                int j = i - 1;
                while (j >= a && sorted[j].Min > key.Min) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = key;
            }
            // merge in place, then emit the floors with enough headroom
            int m = a;
            // m is the last merged span and never passes i, so writing at ++m cannot overwrite a
            // span still to be read.
            for (int i = a + 1; i < e; i++)
            {
                ref var cur = ref sorted[m];
                var nx = sorted[i];
                if (nx.Min <= cur.Max + 0.01f)
                {
                    // The higher top decides: an unwalkable crate from 1 to 1.5 on a walkable
                    // floor ending at 1 leaves one unwalkable solid ending at 1.5. When tops are
                    // level, one walkable surface is enough; a lower top is buried and ignored.
                    if (nx.Max > cur.Max + 1e-4f) { cur.Max = nx.Max; cur.WalkTop = nx.WalkTop; }
                    else if (nx.Max > cur.Max - 1e-4f) cur.WalkTop |= nx.WalkTop;
                }
                else sorted[++m] = nx;
            }
            for (int i = a; i <= m; i++)
            {
                if (!sorted[i].WalkTop) continue;
                // Unwalkable spans still count as ceilings. For an agent 1.8 high, a floor at 0
                // under a slab starting at 1.5 is dropped, while one starting at 2 keeps it.
                float ceiling = i < m ? sorted[i + 1].Min : float.PositiveInfinity;
                if (ceiling - sorted[i].Max < s.AgentHeight) continue;
                ys.Add(sorted[i].Max);
                cellCol.Add(c);
            }
        }
        colStart[cols] = ys.Count;

        var grid = new NavGrid(s, ox, oz, w, d, colStart, ys.ToArray(), cellCol.ToArray());
        grid.LinkAndErode();
        return grid;
    }

    /// <summary>
    /// Sums how far each rotated half-axis reaches along world X and Z. A box with half-extents of
    /// 1, turned 45 degrees about Y, reaches 0.707 + 0.707 = 1.414 both ways.
    /// </summary>
    private static Vector2 BoxHorizontalExtent(in NavBox b)
    {
        var m = Matrix4x4.CreateFromQuaternion(b.Rotation);
        var h = b.HalfExtents;
        float ex = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z;
        float ez = MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z;
        return new Vector2(ex, ez);
    }

    private static void RasterBox(in NavBox b, bool walk, float cosSlope, float ox, float oz, float cs, int w, int d, List<Span> spans)
    {
        var e = BoxHorizontalExtent(b);
        var inv = Quaternion.Inverse(Quaternion.Normalize(b.Rotation));
        var up = Vector3.Transform(Vector3.UnitY, inv); // vertical ray direction in box space
        var h = b.HalfExtents;
        int x0 = Math.Max(0, (int)MathF.Floor((b.Center.X - e.X - ox) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Floor((b.Center.X + e.X - ox) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((b.Center.Z - e.Y - oz) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Floor((b.Center.Z + e.Y - oz) / cs));
        // Turning about Y leaves up.Y at 1, so the quaternion's own components must be checked as
        // well.
        if (MathF.Abs(up.Y) > 0.999999f && MathF.Abs(b.Rotation.Y) < 1e-6f && MathF.Abs(b.Rotation.X) < 1e-6f && MathF.Abs(b.Rotation.Z) < 1e-6f)
        {
            // unrotated (the common case: floors and walls): every column of the footprint is inside
            float cx0 = b.Center.X - h.X, cx1 = b.Center.X + h.X, cz0 = b.Center.Z - h.Z, cz1 = b.Center.Z + h.Z;
            for (int z = z0; z <= z1; z++)
            {
                float pz = oz + (z + 0.5f) * cs;
                // The index range includes columns the box only partly covers; a column counts
                // only if its centre is inside.
                if (pz < cz0 || pz > cz1) continue;
                for (int x = x0; x <= x1; x++)
                {
                    float px = ox + (x + 0.5f) * cs;
                    if (px < cx0 || px > cx1) continue;
                    spans.Add(new Span { Col = z * w + x, Min = b.Center.Y - h.Y, Max = b.Center.Y + h.Y, WalkTop = walk });
                }
            }
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                // vertical line through the column centre, in box space, starting at the box centre's height
                var o = Vector3.Transform(new Vector3(ox + (x + 0.5f) * cs - b.Center.X, 0, oz + (z + 0.5f) * cs - b.Center.Z), inv);
                // Clips the line against the box's three pairs of faces: tn is the latest entry,
                // tf the earliest exit. As up has unit length, both are world heights relative to
                // the box centre.
                float tn = float.NegativeInfinity, tf = float.PositiveInfinity;
                int exitAxis = 1;
                bool miss = false;
                for (int ax = 0; ax < 3; ax++)
                {
                    float oi = ax == 0 ? o.X : ax == 1 ? o.Y : o.Z;
                    float di = ax == 0 ? up.X : ax == 1 ? up.Y : up.Z;
                    float hi = ax == 0 ? h.X : ax == 1 ? h.Y : h.Z;
                    // A line parallel to this pair of faces never crosses them, and dividing would
                    // blow up; it either runs between them or misses the box.
                    if (MathF.Abs(di) < 1e-6f)
                    {
                        if (MathF.Abs(oi) > hi) { miss = true; break; }
                        continue;
                    }
                    float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                    if (t1 > t2) (t1, t2) = (t2, t1);
                    if (t1 > tn) tn = t1;
                    if (t2 < tf) { tf = t2; exitAxis = ax; }
                }
                if (miss || tn > tf) continue;
                // The line leaves through the face that forms the top here, and this is the cosine
                // of that face's slope. On a box tilted 30 degrees about one horizontal axis, the
                // upper face gives 0.866 and passes a 45 degree limit; the raised side face gives
                // 0.5 and fails.
                float cosTop = MathF.Abs(exitAxis == 0 ? up.X : exitAxis == 1 ? up.Y : up.Z);
                spans.Add(new Span
                {
                    Col = z * w + x,
                    Min = b.Center.Y + tn,
                    Max = b.Center.Y + tf,
                    WalkTop = walk && cosTop >= cosSlope,
                });
            }
    }

    private static void RasterTriangle(in NavTriangle t, float cosSlope, float ox, float oz, float cs, int w, int d, List<Span> spans)
    {
        var n = Vector3.Cross(t.B - t.A, t.C - t.A);
        float len = n.Length();
        if (len < 1e-8f || MathF.Abs(n.Y) < 1e-6f) return; // degenerate or vertical: walls come from boxes
        // Taking the absolute value makes winding irrelevant, so a triangle facing down is judged
        // like one facing up.
        bool walk = t.Walkable && MathF.Abs(n.Y) / len >= cosSlope;
        int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)) - ox) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Floor((MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X)) - ox) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)) - oz) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Floor((MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z)) - oz) / cs));
        // Signed twice-area, negative for one winding. The edge values below share its sign, so
        // the weights come out positive inside either way.
        float area = Edge(t.A.X, t.A.Z, t.B.X, t.B.Z, t.C.X, t.C.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = ox + (x + 0.5f) * cs, pz = oz + (z + 0.5f) * cs;
                float w0 = Edge(t.B.X, t.B.Z, t.C.X, t.C.Z, px, pz) / area;
                float w1 = Edge(t.C.X, t.C.Z, t.A.X, t.A.Z, px, pz) / area;
                float w2 = 1f - w0 - w1;
                // The tolerance keeps a centre lying on an edge shared by two triangles from being
                // missed by both; if both add a span, the merge joins them.
                if (w0 < -1e-5f || w1 < -1e-5f || w2 < -1e-5f) continue;
                float y = w0 * t.A.Y + w1 * t.B.Y + w2 * t.C.Y;
                // A triangle has no thickness, so it gets 0.05 below its surface, which lets it
                // merge with a solid just beneath. At height 1 it fills 0.95 to 1.
                spans.Add(new Span { Col = z * w + x, Min = y - 0.05f, Max = y, WalkTop = walk });
            }
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p in the XZ plane; the sign tells which side of
    /// the line ab p lies on, and zero means on it.
    /// </summary>
    private static float Edge(float ax, float az, float bx, float bz, float px, float pz)
        => (bx - ax) * (pz - az) - (bz - az) * (px - ax);
}
