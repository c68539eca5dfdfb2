using System.Numerics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Rendering;

public sealed class LightBakeTests
{
    private static LightData Lamp(Vector3 at, float range = 6f) => new()
    {
        Type = LightType.Point,
        Position = at,
        Direction = Vector3.UnitZ,
        Color = new Vector3(1f, 0.8f, 0.6f),
        Range = range,
        CosInner = 1,
        CosOuter = 1,
    };

    /// <summary>A merged-looking box: the cube primitive scaled into a 10 × 0.2 × 4 slab.</summary>
    private static MeshData Slab(Vector3 centre)
    {
        var cube = Primitives.Cube();
        var m = Matrix4x4.CreateScale(10f, 0.2f, 4f) * Matrix4x4.CreateTranslation(centre);
        var pos = cube.Positions.Select(p => Vector3.Transform(p, m)).ToArray();
        var nrm = cube.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, m))).ToArray();
        return new MeshData("slab", pos, nrm, cube.Uvs.ToArray(), cube.Indices.ToArray());
    }

    private static (float Area, Vector3 Facing) Faces(MeshData m, Vector3 normal)
    {
        float area = 0; var facing = Vector3.Zero;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]]; var b = m.Positions[m.Indices[t * 3 + 1]]; var c = m.Positions[m.Indices[t * 3 + 2]];
            var n = m.Normals[m.Indices[t * 3]];
            if (Vector3.Dot(n, normal) < 0.99f) continue;
            var cross = Vector3.Cross(b - a, c - a);
            area += cross.Length() * 0.5f;
            facing += cross;
        }
        return (area, facing);
    }

    [Fact]
    public void Splitting_keeps_the_shape_and_its_winding_and_is_fine_only_near_a_lamp()
    {
        var slab = Slab(new Vector3(0, 0, 0));
        var lamp = Lamp(new Vector3(-4f, 1.5f, 0f));
        var split = LightBake.Tessellate(slab, [lamp]);
        Assert.True(split.TriangleCount > slab.TriangleCount * 20, $"{split.TriangleCount} triangles");
        foreach (var n in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ })
        {
            var (a0, f0) = Faces(slab, n);
            var (a1, f1) = Faces(split, n);
            Assert.Equal(a0, a1, 2);
            // every small triangle still winds the way the face did
            Assert.True(Vector3.Dot(Vector3.Normalize(f0), Vector3.Normalize(f1)) > 0.999f, $"{n}: {f0} vs {f1}");
        }
        // the same slab towards the rim of the lamp's reach splits coarser
        var rim = LightBake.Tessellate(Slab(new Vector3(0, 0, 5f)), [lamp]);
        Assert.True(rim.TriangleCount < split.TriangleCount / 2 && rim.TriangleCount > slab.TriangleCount, $"near {split.TriangleCount} rim {rim.TriangleCount}");

        var outOfReach = LightBake.Tessellate(slab, [Lamp(new Vector3(100, 0, 0))]);
        Assert.Equal(slab.TriangleCount, outOfReach.TriangleCount);
    }

    [Fact]
    public void A_vertex_behind_something_solid_gets_none_of_that_lamps_light()
    {
        var floor = LightBake.Tessellate(Slab(new Vector3(0, -0.1f, 0)), [Lamp(new Vector3(0, 2f, 0))]);
        var lamp = Lamp(new Vector3(0, 2f, 0));
        // a wall stands over x < -1: every ray from there to the lamp is blocked
        var light = LightBake.Light(floor, [lamp], (from, to) => from.X < -1f);
        float Mean(Func<Vector3, bool> where)
        {
            double sum = 0; int n = 0;
            for (int i = 0; i < floor.VertexCount; i++)
                if (floor.Normals[i].Y > 0.9f && where(floor.Positions[i])) { sum += light[i].X; n++; }
            return (float)(sum / Math.Max(1, n));
        }
        float shadowed = Mean(p => p.X < -1.2f && p.X > -2.5f), open = Mean(p => p.X > 1.2f && p.X < 2.5f);
        Assert.True(open > 0.05f, $"open {open}");
        Assert.Equal(0f, shadowed);

        // right under the lamp: its colour times the falloff the shader uses, facing it squarely
        int below = Array.FindIndex(floor.Positions, p => MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Z) < 0.01f && p.Y > -0.01f);
        Assert.True(below >= 0);
        Assert.Equal(LightBake.Attenuation(2f, 6f) * 0.8f, light[below].Y, 3);
    }

    [Fact]
    public void A_dense_static_mesh_near_a_lamp_stays_within_what_one_draw_can_index()
    {
        // a sculpted form of 24k triangles: split for its light it would need more vertices than 16-bit indices reach
        const int n = 110;
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) { pos.Add(new Vector3(x * 0.05f, 0, z * 0.05f)); nrm.Add(Vector3.UnitY); uv.Add(new Vector2(x, z) / n); }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        using var h = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        h.Engine.Rendering.Meshes.Register(new MeshData("dense", pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray()));
        var s = h.NewScene();
        s.CreateObject("cam").AddComponent<Camera>();
        var o = s.CreateObject("Ground");
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = "dense";
        mr.isStatic = true;
        var lamp = s.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(2.75f, 1.5f, 2.75f);
        lamp.AddComponent<Light>();
        h.Step();
        Assert.All(h.Engine.Rendering.StaticBatches, b => Assert.True(b.Mesh.VertexCount <= StaticBatcher.MaxVertices, $"{b.Mesh.VertexCount} vertices"));
    }

    [Fact]
    public void A_warm_load_takes_the_split_geometry_and_light_from_the_cache_and_only_what_it_was_made_for()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            (MeshData Mesh, bool FromCache) Load(float floorZ)
            {
                using var h = new Harness(new EngineOptions { Renderer = new NullRenderer(), DataDir = dir });
                var s = h.NewScene();
                s.CreateObject("cam").AddComponent<Camera>();
                var o = s.CreateObject("Floor");
                o.Transform.LocalScale = new Vector3(8, 0.2f, 8);
                o.Transform.Position = new Vector3(0, -0.1f, floorZ);
                o.AddComponent<MeshRenderer>().isStatic = true;
                s.CreateObject("Lamp").Transform.Position = new Vector3(0, 2, 4);
                s.Objects[^1].AddComponent<Light>();
                h.Step();
                var rs = h.Engine.Rendering;
                Assert.All(rs.LastFrame.Lights, l => Assert.True(l.Baked));
                return (Assert.Single(rs.StaticBatches).Mesh, rs.LastBake.FromCache);
            }
            var cold = Load(4);
            Assert.False(cold.FromCache);
            Assert.True(cold.Mesh.VertexCount > 100, $"{cold.Mesh.VertexCount} vertices: not split");
            Assert.Contains(cold.Mesh.Baked!, c => c.X > 0.05f);
            string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "cache", "light")));

            var warm = Load(4);
            Assert.True(warm.FromCache);
            Assert.Equal(cold.Mesh.Positions, warm.Mesh.Positions);
            Assert.Equal(cold.Mesh.Normals, warm.Mesh.Normals);
            Assert.Equal(cold.Mesh.Uvs, warm.Mesh.Uvs);
            Assert.Equal(cold.Mesh.Indices, warm.Mesh.Indices);
            Assert.Equal(cold.Mesh.SubMeshStarts, warm.Mesh.SubMeshStarts);
            Assert.Equal(cold.Mesh.Baked, warm.Mesh.Baked);

            // the geometry is the file's, not split again: a vertex moved in the file moves in the level
            var bytes = File.ReadAllBytes(file);
            const int firstPosition = 28; // version, batches, kind, then four counts
            BitConverter.TryWriteBytes(bytes.AsSpan(firstPosition), 123f);
            File.WriteAllBytes(file, bytes);
            Assert.Equal(123f, Load(4).Mesh.Positions[0].X);

            // cut short, or an index past the vertices: baked again and kept anew
            File.WriteAllBytes(file, bytes[..^10]);
            Assert.False(Load(4).FromCache);
            int v = cold.Mesh.VertexCount;
            int firstIndex = firstPosition + v * 32 + (cold.Mesh.Surface != null ? v * 16 : 0);
            bytes = File.ReadAllBytes(file);
            BitConverter.TryWriteBytes(bytes.AsSpan(firstIndex), v);
            File.WriteAllBytes(file, bytes);
            var again = Load(4);
            Assert.False(again.FromCache);
            Assert.Equal(cold.Mesh.Indices, again.Mesh.Indices);

            // made for other geometry: not taken
            Assert.False(Load(3).FromCache);
            Assert.True(Load(3).FromCache);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lamp_that_moves_or_goes_out_leaves_only_the_geometry_it_reached(bool goesOut)
    {
        using var h = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        var s = h.NewScene();
        s.CreateObject("cam").AddComponent<Camera>();
        Light Room(string name, float x)
        {
            var o = s.CreateObject(name);
            o.Transform.LocalScale = new Vector3(8, 0.2f, 8);
            o.Transform.Position = new Vector3(x, -0.1f, 4);
            o.AddComponent<MeshRenderer>().isStatic = true;
            var lamp = s.CreateObject(name + "Lamp");
            lamp.Transform.Position = new Vector3(x, 2, 4);
            return lamp.AddComponent<Light>();
        }
        var near = Room("Near", 0);
        Room("Far", 80);
        h.Step();
        var rs = h.Engine.Rendering;
        var batches = rs.StaticBatches.ToArray();
        Assert.Equal(2, batches.Length);
        var nearBatch = batches.Single(b => b.Bounds.Center.X < 40);
        var farBatch = batches.Single(b => b.Bounds.Center.X > 40);
        var nearMesh = nearBatch.Mesh;
        var farLight = farBatch.Mesh.Baked!.ToArray();
        int farVersion = farBatch.BakeVersion, nearVersion = nearBatch.BakeVersion;
        Assert.Contains(nearMesh.Baked!, c => c.X > 0.05f);

        if (goesOut) near.Enabled = false;
        else near.Transform.Position = new Vector3(1, 2, 4);
        h.Step();

        // nothing merged or split again: the lamp's light is taken out where it fell, the other room keeps its bake
        Assert.Same(batches[0], rs.StaticBatches[0]);
        Assert.Same(nearMesh, nearBatch.Mesh);
        Assert.All(nearMesh.Baked!, c => Assert.True(c.X < 1e-3f, $"{c}"));
        Assert.Equal(nearVersion + 1, nearBatch.BakeVersion);
        Assert.Equal(farVersion, farBatch.BakeVersion);
        Assert.Equal(farLight, farBatch.Mesh.Baked);
        if (!goesOut) Assert.Contains(rs.LastFrame.Lights, l => !l.Baked && l.Position.X == 1);
    }
    [Fact]
    public void A_lamp_that_goes_out_once_the_GPU_alone_holds_the_geometry_is_baked_out_anew()
    {
        using var h = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        var s = h.NewScene();
        s.CreateObject("cam").AddComponent<Camera>();
        var floor = s.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(8, 0.2f, 8);
        floor.Transform.Position = new Vector3(0, -0.1f, 4);
        floor.AddComponent<MeshRenderer>().isStatic = true;
        var lampObject = s.CreateObject("Lamp");
        lampObject.Transform.Position = new Vector3(0, 2, 4);
        var lamp = lampObject.AddComponent<Light>();
        h.Step();
        var rs = h.Engine.Rendering;
        // what a backend does once it has uploaded the merged geometry
        foreach (var b in rs.StaticBatches) b.Mesh.DropVertices();

        lamp.Enabled = false;
        h.Step();

        var mesh = Assert.Single(rs.StaticBatches).Mesh;
        Assert.False(mesh.VerticesDropped);
        Assert.True(mesh.Baked == null || mesh.Baked.All(c => c.X < 1e-3f));
    }
}
