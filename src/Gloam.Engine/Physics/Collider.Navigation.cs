using System.Numerics;
using Gloam.Engine.Navigation;

namespace Gloam.Engine.Physics;

/// <summary>
/// Level geometry handed to the navigation build: every enabled solid collider of the level, except those on
/// the layers the project skips (bodies, volumes, small interactable things) and anything carrying its own
/// navigation obstacle (doors, which block or free paths as they close and open).
/// </summary>
public abstract partial class Collider : INavObstacleSource
{
    void INavObstacleSource.CollectNavGeometry(NavBuildInput input)
    {
        if (isTrigger || !IsActiveAndEnabled || this is CharacterController) return;
        if (SceneObject.GetComponent<NavObstacle>() != null) return;
        var project = Engine.Project;
        foreach (var name in project.NavigationSkippedLayers)
            if (project.LayerIndex(name) == Layer) return;
        AddNavGeometry(input);
    }

    /// <summary>Adds this shape's world-space geometry; the default is its bounding box.</summary>
    private protected virtual void AddNavGeometry(NavBuildInput input)
    {
        var (min, max) = WorldBoundsNow();
        input.AddBox(new NavBox((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity, true, Layer));
    }

    private protected (Vector3 Min, Vector3 Max) WorldBoundsNow()
    {
        Engine.Physics.SyncTransform(SceneObject);
        return Bounds;
    }
}

public sealed partial class BoxCollider
{
    private protected override void AddNavGeometry(NavBuildInput input)
    {
        var t = Transform;
        var s = t.LossyScale;
        var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        input.AddBox(new NavBox(t.TransformPoint(center), half, t.Rotation, true, Layer));
    }
}

public sealed partial class MeshCollider
{
    private protected override void AddNavGeometry(NavBuildInput input)
    {
        var m = Transform.LocalToWorld;
        if (IsWedge)
        {
            var h = size * 0.5f;
            Span<Vector3> w = stackalloc Vector3[6];
            w[0] = new(-h.X, -h.Y, -h.Z); w[1] = new(h.X, -h.Y, -h.Z);
            w[2] = new(-h.X, -h.Y, h.Z); w[3] = new(h.X, -h.Y, h.Z);
            w[4] = new(-h.X, h.Y, h.Z); w[5] = new(h.X, h.Y, h.Z);
            for (int i = 0; i < 6; i++) w[i] = Vector3.Transform(w[i] + center, m);
            // the slope and the back wall: what an agent can stand on or walk into
            input.Triangles.Add(new NavTriangle(w[0], w[4], w[1]));
            input.Triangles.Add(new NavTriangle(w[1], w[4], w[5]));
            input.Triangles.Add(new NavTriangle(w[2], w[3], w[4]));
            input.Triangles.Add(new NavTriangle(w[3], w[5], w[4]));
            return;
        }
        if (vertices == null || indices == null) return;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            input.Triangles.Add(new NavTriangle(Vector3.Transform(vertices[a], m), Vector3.Transform(vertices[b], m), Vector3.Transform(vertices[c], m)));
        }
    }
}
