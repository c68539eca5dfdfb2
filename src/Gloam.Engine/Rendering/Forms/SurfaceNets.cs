using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>
/// Turns a distance field into a closed mesh by surface nets (the simplest dual contouring): one vertex per
/// grid cell the surface crosses, at the mean of its edge crossings, and one quad per crossed grid edge.
/// The grid reaches two cells past the field's bounds, so the surface never touches its border and the mesh
/// has no holes. Normals come from the field's gradient; texture coordinates are projected along the
/// normal's main axis (one unit a metre).
/// </summary>
public static class SurfaceNets
{
    private static readonly int[,] Edges =
    {
        { 0, 1 }, { 2, 3 }, { 4, 5 }, { 6, 7 }, // along x
        { 0, 2 }, { 1, 3 }, { 4, 6 }, { 5, 7 }, // along y
        { 0, 4 }, { 1, 5 }, { 2, 6 }, { 3, 7 }, // along z
    };

    /// <summary>Largest grid (in samples) one field may ask for: a recipe with a tiny cell should fail, not fill the memory.</summary>
    public const long MaxSamples = 24_000_000;

    public static void Mesh(Sdf sdf, float cell, FormBuilder into, bool tags = false)
    {
        if (!(cell > 0)) throw new ArgumentException("The cell size must be above zero.", nameof(cell));
        var b = sdf.Bounds;
        // nothing to mesh: an intersection of shapes that never meet
        if (!(b.Max.X > b.Min.X && b.Max.Y > b.Min.Y && b.Max.Z > b.Min.Z)) return;
        var min = b.Min - new Vector3(cell * 2);
        var size = b.Max - b.Min + new Vector3(cell * 4);
        int nx = (int)MathF.Ceiling(size.X / cell) + 1, ny = (int)MathF.Ceiling(size.Y / cell) + 1, nz = (int)MathF.Ceiling(size.Z / cell) + 1;
        if ((long)nx * ny * nz > MaxSamples) throw new ArgumentException($"A {cell} m cell over {size} would need {(long)nx * ny * nz} samples (at most {MaxSamples}).");

        var field = new float[nx * ny * nz];
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    field[(z * ny + y) * nx + x] = sdf.Eval(min + new Vector3(x, y, z) * cell);
        });
        int Idx(int x, int y, int z) => (z * ny + y) * nx + x;

        int cx = nx - 1, cy = ny - 1;
        var cellVertex = new int[cx * cy * (nz - 1)];
        Span<float> corner = stackalloc float[8];
        Span<Vector3> at = stackalloc Vector3[8];
        for (int z = 0; z < nz - 1; z++)
            for (int y = 0; y < ny - 1; y++)
                for (int x = 0; x < nx - 1; x++)
                {
                    int inside = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        int ox = c & 1, oy = (c >> 1) & 1, oz = (c >> 2) & 1;
                        corner[c] = field[Idx(x + ox, y + oy, z + oz)];
                        at[c] = new Vector3(x + ox, y + oy, z + oz);
                        if (corner[c] < 0) inside++;
                    }
                    if (inside == 0 || inside == 8) continue;
                    var sum = Vector3.Zero;
                    int n = 0;
                    for (int e = 0; e < 12; e++)
                    {
                        float a = corner[Edges[e, 0]], c2 = corner[Edges[e, 1]];
                        if (a < 0 == c2 < 0) continue;
                        float t = a / (a - c2);
                        sum += Vector3.Lerp(at[Edges[e, 0]], at[Edges[e, 1]], t);
                        n++;
                    }
                    var p = min + sum / n * cell;
                    var normal = sdf.Normal(p, cell * 0.5f);
                    string? tag = tags ? sdf.Nearest(p).Tag : null;
                    cellVertex[(z * cy + y) * cx + x] = into.Vertex(p, normal, Project(p, normal), tag);
                }

        int Cell(int x, int y, int z) => cellVertex[(z * cy + y) * cx + x];
        for (int z = 1; z < nz - 1; z++)
            for (int y = 1; y < ny - 1; y++)
                for (int x = 0; x < nx - 1; x++)
                {
                    // the edge from (x,y,z) along x is shared by the four cells around it in y and z
                    if (field[Idx(x, y, z)] < 0 == field[Idx(x + 1, y, z)] < 0) continue;
                    into.Quad(Cell(x, y - 1, z - 1), Cell(x, y, z - 1), Cell(x, y, z), Cell(x, y - 1, z));
                }
        for (int z = 1; z < nz - 1; z++)
            for (int y = 0; y < ny - 1; y++)
                for (int x = 1; x < nx - 1; x++)
                {
                    if (field[Idx(x, y, z)] < 0 == field[Idx(x, y + 1, z)] < 0) continue;
                    into.Quad(Cell(x - 1, y, z - 1), Cell(x, y, z - 1), Cell(x, y, z), Cell(x - 1, y, z));
                }
        for (int z = 0; z < nz - 1; z++)
            for (int y = 1; y < ny - 1; y++)
                for (int x = 1; x < nx - 1; x++)
                {
                    if (field[Idx(x, y, z)] < 0 == field[Idx(x, y, z + 1)] < 0) continue;
                    into.Quad(Cell(x - 1, y - 1, z), Cell(x, y - 1, z), Cell(x, y, z), Cell(x - 1, y, z));
                }
    }

    /// <summary>Box projection: the two coordinates across the normal's main axis.</summary>
    public static Vector2 Project(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector2(p.Z, -p.Y);
        if (a.Y >= a.Z) return new Vector2(p.X, p.Z);
        return new Vector2(p.X, -p.Y);
    }
}
