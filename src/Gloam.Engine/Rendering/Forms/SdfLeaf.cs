using System.Numerics;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>A shape with a tag of its own.</summary>
public abstract class SdfLeaf : Sdf
{
    public string? Tag { get; init; }
    public override (float D, string? Tag) Nearest(Vector3 p) => (Eval(p), Tag);
}
