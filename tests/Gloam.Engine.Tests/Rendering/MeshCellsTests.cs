/*
 * Checks that MeshCells.Sort regroups a mesh's triangles into cells by rewriting its index array
 * in place, and that Select then returns the index ranges of the cells a view or a spot light
 * needs. Sort has to run before Select, and because it changes the mesh, the tests build their own
 * from Scatter. The selection tests walk the triangles by brute force and demand that one with a
 * corner in view or in the beam was drawn. The last two tests cover the widened reach used for
 * shadow maps and the joining of still meshes in StillCasters.
 */
using System.Numerics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public sealed class MeshCellsTests
{
    /// <summary>
    /// Small triangles scattered over a 40 m square (in no order, as merged renderers come), a few long ones
    /// that cross many cells, and one that lies outside the rest at a height.
    /// </summary>
    private static MeshData Scatter(int seed = 3)
    {
        // A fixed seed gives the same mesh on each run, so a triangle number in a failure message
        // can be looked up again.
        var rng = new Random(seed);
        var pos = new List<Vector3>();
        var idx = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            // The indices go in before the positions, because pos.Count is still the number of the
            // first new vertex here.
            idx.Add(pos.Count); idx.Add(pos.Count + 1); idx.Add(pos.Count + 2);
            pos.Add(a); pos.Add(b); pos.Add(c);
        }
        for (int i = 0; i < 3000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 4f, rng.NextSingle() * 40f - 20f);
            Tri(p, p + new Vector3(0.3f, 0, 0), p + new Vector3(0, 0.3f, 0.2f));
        }
        Tri(new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 20));
        Tri(new Vector3(-20, 3, 5), new Vector3(20, 3, 5.5f), new Vector3(0, 0, 5));
        // The rest stays below y = 5, so this triangle at 30 needs a view of its own to be seen.
        Tri(new Vector3(5, 30, 5), new Vector3(6, 30, 5), new Vector3(5, 31, 5));
        // shared vertices as well: a strip along x
        int at = pos.Count;
        for (int i = 0; i <= 20; i++) { pos.Add(new Vector3(i * 2f - 20f, 1, -3)); pos.Add(new Vector3(i * 2f - 20f, 2, -3)); }
        for (int i = 0; i < 20; i++)
        {
            // Each step along the strip has two vertices, so quad i starts at at + 2i. Quad 1 uses
            // at + 2 to at + 5 and shares its first two with quad 0.
            int a = at + i * 2;
            idx.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        // Normals and texture coordinates stay zero; they are there only to match the vertex
        // count.
        return new MeshData("scatter", [.. pos], new Vector3[pos.Count], new Vector2[pos.Count], [.. idx]);
    }

    /// <summary>
    /// Tuples compare by value and in order, so a triangle whose corners were swapped or rotated
    /// counts as a different one.
    /// </summary>
    private static (int, int, int)[] Triangles(int[] idx)
    {
        var t = new (int, int, int)[idx.Length / 3];
        for (int i = 0; i < t.Length; i++) t[i] = (idx[i * 3], idx[i * 3 + 1], idx[i * 3 + 2]);
        return t;
    }

    private static bool Inside(in Aabb box, Vector3 p, float eps = 1e-4f)
        => p.X >= box.Min.X - eps && p.Y >= box.Min.Y - eps && p.Z >= box.Min.Z - eps
        && p.X <= box.Max.X + eps && p.Y <= box.Max.Y + eps && p.Z <= box.Max.Z + eps;

    /// <summary>
    /// The fixture is about 40 m wide, so a cell size of 100 has to give one cell, while 2.5 and 8
    /// have to split it into more than ten.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(8f)]
    [InlineData(100f)]
    public void The_cells_hold_every_triangle_once_each_inside_its_cells_box(float size)
    {
        var mesh = Scatter();
        // Taken before Sort, which overwrites mesh.Indices.
        var before = Triangles(mesh.Indices);
        var cells = MeshCells.Sort(mesh, size);

        // a permutation of whole triangles, winding kept
        var after = Triangles(mesh.Indices);
        // Sorting both lists ignores the order of triangles but still shows one that was lost or
        // doubled.
        Assert.Equal(before.OrderBy(t => t), after.OrderBy(t => t));
        Assert.True(size >= 100f ? cells.Count == 1 : cells.Count > 10, $"{cells.Count} cells");
        // the ranges tile the index list in order, in whole triangles, and each cell's box holds its triangles
        int next = 0;
        for (int c = 0; c < cells.Count; c++)
        {
            Assert.Equal(next, cells.Starts[c]);
            Assert.True(cells.Counts[c] > 0 && cells.Counts[c] % 3 == 0);
            next += cells.Counts[c];
            for (int k = cells.Starts[c]; k < next; k++) Assert.True(Inside(cells.Bounds[c], mesh.Positions[mesh.Indices[k]]), $"index {k} outside cell {c}");
        }
        // Each range began where the last ended, so ending at the array's length proves there is
        // no gap or overlap.
        Assert.Equal(mesh.Indices.Length, next);
        // sorting again changes nothing
        var once = (int[])mesh.Indices.Clone();
        MeshCells.Sort(mesh, size);
        Assert.Equal(once, mesh.Indices);
    }

    /// <summary>
    /// Pairs of eye and target. The view from y = 40 looks almost straight down; the 0.1 in x keeps
    /// it from being parallel to the up vector, which would leave the look-at matrix without a
    /// sideways axis. With the far plane at 30 it ends near y = 10, so it can see only the high
    /// triangle.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Views => new()
    {
        { new Vector3(0, 1.6f, -25), new Vector3(0, 1.6f, 0) },
        { new Vector3(-5, 1.6f, 0), new Vector3(10, 0.5f, 3) },
        { new Vector3(19, 3, 19), new Vector3(-20, 0, 19) },
        { new Vector3(0, 40, 0), new Vector3(0.1f, 0, 0) },
        { new Vector3(5.5f, 30.5f, -2), new Vector3(5.5f, 30.5f, 5) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_view_takes_every_cell_its_box_touches_and_so_every_triangle_it_can_see(Vector3 eye, Vector3 target)
    {
        var mesh = Scatter();
        var cells = MeshCells.Sort(mesh);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(60f * MathF.PI / 180f, 16f / 9f, 0.05f, 30f);
        var frustum = Frustum.FromViewProjection(view * proj);
        // One slot per cell is enough, since joining neighbours can only lower the number of
        // ranges.
        var starts = new int[cells.Count];
        var counts = new int[cells.Count];
        int n = cells.Select(new MeshCells.InView(frustum), starts, counts, out int triangles, out var box);

        // Marks places in the index list, not vertices, because shared vertices belong to several
        // triangles.
        var drawn = new bool[mesh.Indices.Length];
        int sum = 0;
        for (int r = 0; r < n; r++)
        {
            // neighbouring cells come as one range
            if (r > 0) Assert.NotEqual(starts[r - 1] + counts[r - 1], starts[r]);
            for (int k = starts[r]; k < starts[r] + counts[r]; k++) drawn[k] = true;
            sum += counts[r];
        }
        Assert.Equal(sum / 3, triangles);
        // exactly the cells whose box touches the view volume
        for (int c = 0; c < cells.Count; c++)
            Assert.Equal(frustum.Intersects(cells.Bounds[c]), drawn[cells.Starts[c]]);
        // a triangle with a corner in view is drawn, and the box of what is drawn holds it
        int seen = 0;
        // Checked one way only: a cell may bring along triangles that are out of view, but a
        // triangle with a corner in view must not be missing.
        for (int k = 0; k < mesh.Indices.Length; k += 3)
        {
            bool visible = false;
            for (int j = 0; j < 3; j++) visible |= frustum.Intersects(mesh.Positions[mesh.Indices[k + j]], 0f);
            if (!visible) continue;
            seen++;
            Assert.True(drawn[k], $"triangle at {k} is in view but its cell was left out");
            for (int j = 0; j < 3; j++) Assert.True(Inside(box, mesh.Positions[mesh.Indices[k + j]]));
        }
        // Without this the loop above would pass on a view that sees nothing.
        Assert.True(seen > 0, "the view sees some of the fixture");
        Assert.True(triangles < mesh.TriangleCount, "a view of part of the fixture leaves cells out");
    }

    [Fact]
    public void A_spot_light_takes_every_cell_in_its_cone_and_range()
    {
        var mesh = Scatter(5);
        var cells = MeshCells.Sort(mesh);
        var spot = new LightData
        {
            Type = LightType.Spot,
            Position = new Vector3(-10, 1.5f, -10),
            Direction = Vector3.Normalize(new Vector3(1, -0.1f, 1)),
            Range = 14f,
            CosOuter = MathF.Cos(25f * MathF.PI / 180f),
            CosInner = MathF.Cos(15f * MathF.PI / 180f),
        };
        var starts = new int[cells.Count];
        var counts = new int[cells.Count];
        int n = cells.Select(new MeshCells.InReach(spot), starts, counts, out int triangles, out _);
        var drawn = new bool[mesh.Indices.Length];
        for (int r = 0; r < n; r++) for (int k = starts[r]; k < starts[r] + counts[r]; k++) drawn[k] = true;
        int lit = 0;
        for (int k = 0; k < mesh.Indices.Length; k += 3)
        {
            bool reached = false;
            for (int j = 0; j < 3; j++)
            {
                var d = mesh.Positions[mesh.Indices[k + j]] - spot.Position;
                // The cosine falls as the angle grows, so at least CosOuter means within 25
                // degrees of the axis. Both vectors must have unit length for that.
                reached |= d.Length() <= spot.Range && Vector3.Dot(Vector3.Normalize(d), spot.Direction) >= spot.CosOuter;
            }
            if (!reached) continue;
            lit++;
            Assert.True(drawn[k], $"triangle at {k} is in the beam but its cell was left out");
        }
        Assert.True(lit > 0 && triangles < mesh.TriangleCount, $"{lit} triangles lit, {triangles} of {mesh.TriangleCount} drawn");
    }

    [Fact]
    public void The_flashlights_map_keeps_casters_in_the_spill_past_its_cone()
    {
        // a 25 degree cone whose light spills a third further: a caster 30 degrees off the axis is lit, so it casts
        var spot = new LightData { Type = LightType.Spot, Range = 14f, Direction = Vector3.UnitZ, CosOuter = MathF.Cos(25f * MathF.PI / 180f) };
        float a = 30f * MathF.PI / 180f;
        // Eight metres out, at about (4, 0, 6.9), is well inside the range of 14, so only the
        // angle can rule the caster out.
        var at = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 8f;
        var caster = new Aabb(at - new Vector3(0.05f), at + new Vector3(0.05f));
        Assert.False(new MeshCells.InReach(spot).Keep(caster));
        Assert.True(new MeshCells.InReach(ShadowCasters.MapReach(spot)).Keep(caster));
    }

    [Fact]
    public void Still_things_are_joined_for_shadow_maps_again_only_when_the_set_changes()
    {
        var a = Scatter(1);
        var b = Scatter(2);
        var still = new StillCasters();
        Assert.True(still.Refresh([a, b]));
        Assert.Equal(a.TriangleCount + b.TriangleCount, still.Joined.Sum(j => j.Mesh.TriangleCount));
        int version = still.Version;
        // A new list with the same two meshes counts as no change, so the version stays as it was.
        Assert.False(still.Refresh([a, b]));
        Assert.Equal(version, still.Version);
        Assert.True(still.Refresh([a]));
        Assert.Equal(a.TriangleCount, still.Joined.Sum(j => j.Mesh.TriangleCount));
        // Going from one mesh to none is a change too, and it must drop the old joined mesh.
        Assert.True(still.Refresh([]));
        Assert.Empty(still.Joined);
    }
}
