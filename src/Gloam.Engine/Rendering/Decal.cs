using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A mark laid on a surface: grime, a damp patch, scratches or a smear of blood. The object's local XY square
/// (scaled by its transform) is the mark; place it a few millimetres off the surface, facing out along −Z.
/// It darkens and tints what lies under it, lit or not, and all of a frame's marks are one draw.
/// </summary>
public sealed class Decal : Behaviour
{
    public static readonly string[] Kinds = ["grime", "damp", "scratches", "blood"];

    public string kind = "grime";
    public Color color = Color.White;
    public float opacity = 1f;

    /// <summary>Index of <see cref="kind"/> in the decal atlas (unknown kinds draw as grime).</summary>
    public int KindIndex => Math.Max(0, Array.IndexOf(Kinds, kind));

    /// <summary>The four corners in world space, counter-clockwise from the bottom left as seen from the front.</summary>
    public void Corners(Span<Vector3> c)
    {
        var m = Transform.LocalToWorld;
        c[0] = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), m);
        c[1] = Vector3.Transform(new Vector3(0.5f, -0.5f, 0), m);
        c[2] = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), m);
        c[3] = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), m);
    }

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}
