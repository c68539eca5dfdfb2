using System.Numerics;
using Gloam.Engine.Navigation;

namespace Gloam.Engine.Tests.Navigation;

/// <summary>Small levels built from boxes: floors at y = 0, walls 3 high and 0.2 thick.</summary>
internal static class NavLevels
{
    public static NavBuildInput Floor(this NavBuildInput input, float x0, float z0, float x1, float z1, float y = 0f)
        => input.AddBox(NavBox.FromMinMax(new Vector3(x0, y - 0.2f, z0), new Vector3(x1, y, z1)));

    public static NavBuildInput Wall(this NavBuildInput input, float x0, float z0, float x1, float z1)
        => input.AddBox(NavBox.FromMinMax(new Vector3(x0, 0f, z0), new Vector3(x1, 3f, z1)));

    /// <summary>
    /// An L-shaped corridor 2 wide: east along z in [0, 2] from x = 0 to 10, then north along x in [8, 10] to z = 10.
    /// </summary>
    public static NavBuildInput LCorridor(List<NavBox> walls)
    {
        var input = new NavBuildInput().Floor(-1, -1, 11, 11);
        void W(float x0, float z0, float x1, float z1)
        {
            input.Wall(x0, z0, x1, z1);
            walls.Add(input.Boxes[^1]);
        }
        W(-0.2f, -0.2f, 10.2f, 0f);     // south
        W(-0.2f, 0f, 0f, 2f);           // west end
        W(0f, 2f, 8f, 2.2f);            // north of the east leg
        W(10f, 0f, 10.2f, 10.2f);       // east
        W(7.8f, 2f, 8f, 10.2f);         // west of the north leg
        W(8f, 10f, 10f, 10.2f);         // north end
        // fill the inside of the L so nothing walks there
        input.AddBox(NavBox.FromMinMax(new Vector3(-1, 0, 2.2f), new Vector3(7.8f, 3, 11), walkable: false));
        return input;
    }

    /// <summary>Two 6 x 6 rooms side by side (x in [0, 6] and [6.2, 12.2]) joined by a doorway 1.2 wide at z in [2.4, 3.6].</summary>
    public static NavBuildInput TwoRooms(float doorWidth = 1.2f)
    {
        var input = new NavBuildInput().Floor(-1, -1, 13.2f, 7);
        input.Wall(-0.2f, -0.2f, 12.4f, 0f).Wall(-0.2f, 6f, 12.4f, 6.2f);
        input.Wall(-0.2f, 0f, 0f, 6f).Wall(12.2f, 0f, 12.4f, 6f);
        float lo = 3f - doorWidth / 2, hi = 3f + doorWidth / 2;
        input.Wall(6f, 0f, 6.2f, lo).Wall(6f, hi, 6.2f, 6f);
        return input;
    }

    /// <summary>Horizontal distance from a point to a box's footprint (axis-aligned boxes).</summary>
    public static float DistanceToFootprint(in NavBox b, Vector3 p)
    {
        float dx = MathF.Max(0, MathF.Abs(p.X - b.Center.X) - b.HalfExtents.X);
        float dz = MathF.Max(0, MathF.Abs(p.Z - b.Center.Z) - b.HalfExtents.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
