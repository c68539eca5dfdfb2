using System.Numerics;

namespace Gloam.Engine.Rendering;

public static class Primitives
{
    public static MeshData Cube()
    {
        var b = new MeshBuilder("Cube");
        b.Box(Vector3.Zero, new Vector3(0.5f));
        return b.Build();
    }

    public static MeshData Quad()
    {
        var b = new MeshBuilder("Quad");
        // faces −Z: readable by a camera looking along +Z
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, -1));
        return b.Build();
    }

    public static MeshData Plane()
    {
        var b = new MeshBuilder("Plane");
        b.Quad(new Vector3(-5f, 0, -5f), new Vector3(10, 0, 0), new Vector3(0, 0, 10), Vector3.UnitY);
        return b.Build();
    }

    public static MeshData Sphere(int rings = 12, int segments = 18)
    {
        var b = new MeshBuilder("Sphere");
        var rows = new List<(Vector2, Vector2)>();
        for (int r = 0; r <= rings; r++) rows.Add(Arc(MathF.PI * r / rings, 0f));
        b.Lathe(rows, segments);
        return b.Build();
    }

    public static MeshData Capsule(int rings = 14, int segments = 18)
    {
        var b = new MeshBuilder("Capsule");
        // two hemispheres of radius 0.5 joined by a 1-high cylinder: 2 high in all
        var rows = new List<(Vector2, Vector2)>();
        int half = rings / 2;
        for (int r = 0; r <= half; r++) rows.Add(Arc(MathF.PI * 0.5f * r / half, -0.5f));
        for (int r = 0; r <= half; r++) rows.Add(Arc(MathF.PI * 0.5f + MathF.PI * 0.5f * r / half, 0.5f));
        b.Lathe(rows, segments);
        return b.Build();
    }

    /// <summary>A hanging lamp: a shade (first sub-mesh) over a bulb (second), so the bulb can glow on its own material.</summary>
    public static MeshData Lamp(int segments = 18)
    {
        var b = new MeshBuilder("Lamp");
        b.Tube(segments, 0.5f, 0f, 0.3f);
        b.Disc(segments, 0.5f, 0.3f, up: true);
        b.NextSubMesh();
        var rows = new List<(Vector2, Vector2)>();
        for (int r = 0; r <= 10; r++)
        {
            var (p, n) = Arc(MathF.PI * r / 10, 0f);
            rows.Add((new Vector2(p.X * 0.5f, p.Y * 0.5f + 0.05f), n));
        }
        b.Lathe(rows, segments);
        return b.Build();
    }

    // a point of a half-circle of radius 0.5 from the bottom pole (phi 0) to the top (phi pi)
    private static (Vector2, Vector2) Arc(float phi, float yOffset)
        => (new Vector2(0.5f * MathF.Sin(phi), -0.5f * MathF.Cos(phi) + yOffset), new Vector2(MathF.Sin(phi), -MathF.Cos(phi)));

    public static MeshData Cylinder(int segments = 20)
    {
        var b = new MeshBuilder("Cylinder");
        b.Tube(segments, 0.5f, -1f, 1f);
        b.Disc(segments, 0.5f, 1f, up: true);
        b.Disc(segments, 0.5f, -1f, up: false);
        return b.Build();
    }
}
