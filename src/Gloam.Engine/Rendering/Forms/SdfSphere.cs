/*
 * Subtracts the radius from the distance to the centre: 3 away with radius 2 gives 1.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

public sealed class SdfSphere(Vector3 center, float radius) : SdfLeaf
{
    public override float Eval(Vector3 p) => Vector3.Distance(p, center) - radius;
    public override Aabb Bounds => new(center - new Vector3(radius), center + new Vector3(radius));
}
