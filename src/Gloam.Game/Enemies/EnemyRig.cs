using System.Numerics;
using Gloam.Engine;

namespace Gloam.Game;

/// <summary>
/// The Hollow's skeleton: a gaunt body about 2.1 units tall, jointed so the clips of content/animation/enemy.json
/// can pose it. Joints are empty objects (pivots) under the animator's object; the body's skin hangs from them
/// (<see cref="HollowBody"/>).
/// </summary>
public static class EnemyRig
{
    /// <summary>Joint paths relative to the object the rig is built under (the animator's object), parents first.</summary>
    public static readonly string[] JointPaths =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/UpperArmL", "Hips/Spine/Chest/UpperArmL/ForearmL",
        "Hips/Spine/Chest/UpperArmR", "Hips/Spine/Chest/UpperArmR/ForearmR",
        "Hips/ThighL", "Hips/ThighL/ShinL", "Hips/ThighR", "Hips/ThighR/ShinR",
    ];

    /// <summary>Each joint's place under its parent at rest, in the order of <see cref="JointPaths"/>.</summary>
    public static readonly Vector3[] RestPositions =
    [
        new(0, 1.0f, 0), new(0, 0.08f, 0), new(0, 0.32f, 0), new(0, 0.3f, 0), new(0, 0.13f, 0.02f),
        new(-0.22f, 0.26f, 0), new(0, -0.38f, 0),
        new(0.22f, 0.26f, 0), new(0, -0.38f, 0),
        new(-0.1f, -0.04f, 0), new(0, -0.47f, 0), new(0.1f, -0.04f, 0), new(0, -0.47f, 0),
    ];

    /// <summary>Each joint's matrix in the rig root's space at rest (no joint turned).</summary>
    public static Matrix4x4[] BindPose()
    {
        var m = new Matrix4x4[JointPaths.Length];
        for (int j = 0; j < JointPaths.Length; j++)
        {
            int slash = JointPaths[j].LastIndexOf('/');
            var parent = slash < 0 ? Matrix4x4.Identity : m[Array.IndexOf(JointPaths, JointPaths[j][..slash])];
            m[j] = Matrix4x4.CreateTranslation(RestPositions[j]) * parent;
        }
        return m;
    }

    /// <summary>Creates the joints under <paramref name="parent"/> and returns the hips.</summary>
    public static Transform Build(Scene scene, Transform parent)
    {
        var made = new Transform[JointPaths.Length];
        for (int j = 0; j < JointPaths.Length; j++)
        {
            var path = JointPaths[j];
            int slash = path.LastIndexOf('/');
            var under = slash < 0 ? parent : made[Array.IndexOf(JointPaths, path[..slash])];
            var o = scene.CreateObject(path[(slash + 1)..], under);
            o.Transform.LocalPosition = RestPositions[j];
            made[j] = o.Transform;
        }
        return made[0];
    }
}
