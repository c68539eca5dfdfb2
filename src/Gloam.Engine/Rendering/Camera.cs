using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A perspective view of the scene. The main camera is the enabled one tagged "MainCamera", else the one
/// with the highest <see cref="depth"/>. Post-processing comes from a <see cref="PostProcessProfile"/> on the same object.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float near = 0.05f;
    public float far = 200f;
    public Color clearColor = new(0, 0, 0);
    /// <summary>Priority among cameras without the main tag: highest wins.</summary>
    public float depth;

    /// <summary>Width over height of the view; the render system keeps it in step with the window.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public PostProcessProfile? Profile => SceneObject.GetComponent<PostProcessProfile>() is { Enabled: true } p ? p : null;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);

    /// <summary>World to view (left-handed: the view looks along +Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>View to clip, left-handed, depth 0..1.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float ys = 1f / MathF.Tan(fieldOfView * GMath.Deg2Rad * 0.5f);
            float xs = ys / MathF.Max(Aspect, 1e-4f);
            float q = far / (far - near);
            return new Matrix4x4(xs, 0, 0, 0, 0, ys, 0, 0, 0, 0, q, 1, 0, 0, -q * near, 0);
        }
    }

    /// <summary>
    /// The ray from the camera through a point of its view: (0, 0) bottom left, (1, 1) top right. It starts on
    /// the near plane and has unit length.
    /// </summary>
    public ViewRay ViewportPointToRay(Vector2 viewport)
    {
        float t = MathF.Tan(fieldOfView * GMath.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = Transform.Position + Vector3.Transform(local * near, rot);
        return new ViewRay(origin, dir);
    }

    /// <summary>Viewport position of a world point: x, y in 0..1 across the view, z the distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float t = MathF.Tan(fieldOfView * GMath.Deg2Rad * 0.5f);
        if (MathF.Abs(v.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, v.Z);
        return new Vector3(0.5f + 0.5f * v.X / (v.Z * t * Aspect), 0.5f + 0.5f * v.Y / (v.Z * t), v.Z);
    }
}
