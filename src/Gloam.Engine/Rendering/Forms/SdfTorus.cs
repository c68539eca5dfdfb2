using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>A ring about Y: major radius R, tube radius r.</summary>
public sealed class SdfTorus(float major, float minor) : SdfLeaf
{
    public override float Eval(Vector3 p)
    {
        float q = new Vector2(p.X, p.Z).Length() - major;
        return new Vector2(q, p.Y).Length() - minor;
    }
    public override Aabb Bounds => new(new Vector3(-major - minor, -minor, -major - minor), new Vector3(major + minor, minor, major + minor));
}
