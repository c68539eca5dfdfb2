using System.Numerics;

namespace Gloam.Engine.Animation;

/// <summary>
/// The enemy's body: a gaunt humanoid about 2 units tall made of primitives, jointed so the clips of
/// content/animation/enemy.json can pose it. Joints are empty objects (pivots); each carries a child
/// "&lt;joint&gt;_Mesh" placed and scaled for its primitive, handed to the mesh hook so the renderer can draw it.
/// </summary>
public static class EnemyRig
{
    /// <summary>Joint paths relative to the object the rig is built under (the animator's object).</summary>
    public static readonly string[] JointPaths =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/UpperArmL", "Hips/Spine/Chest/UpperArmL/ForearmL",
        "Hips/Spine/Chest/UpperArmR", "Hips/Spine/Chest/UpperArmR/ForearmR",
        "Hips/ThighL", "Hips/ThighL/ShinL", "Hips/ThighR", "Hips/ThighR/ShinR",
    ];

    /// <summary>
    /// Creates the joints and mesh objects under <paramref name="parent"/> and returns the hips.
    /// <paramref name="mesh"/> is called for every mesh object with a primitive name ("cube", "sphere",
    /// "capsule") and the primitive's size.
    /// </summary>
    public static Transform Build(Scene scene, Transform parent, Action<SceneObject, string, Vector3>? mesh = null)
    {
        Transform Joint(string name, Transform p, Vector3 at)
        {
            var o = scene.CreateObject(name, p);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        void Mesh(Transform joint, string kind, Vector3 offset, Vector3 size)
        {
            var o = scene.CreateObject(joint.Name + "_Mesh", joint);
            o.Transform.LocalPosition = offset;
            o.Transform.LocalScale = size;
            mesh?.Invoke(o, kind, size);
        }

        var hips = Joint("Hips", parent, new Vector3(0, 1.0f, 0));
        Mesh(hips, "cube", new Vector3(0, 0, 0), new Vector3(0.3f, 0.14f, 0.16f));
        var spine = Joint("Spine", hips, new Vector3(0, 0.08f, 0));
        Mesh(spine, "capsule", new Vector3(0, 0.16f, 0), new Vector3(0.2f, 0.3f, 0.13f));
        var chest = Joint("Chest", spine, new Vector3(0, 0.32f, 0));
        Mesh(chest, "cube", new Vector3(0, 0.14f, 0), new Vector3(0.38f, 0.3f, 0.17f));
        var neck = Joint("Neck", chest, new Vector3(0, 0.3f, 0));
        Mesh(neck, "capsule", new Vector3(0, 0.06f, 0), new Vector3(0.07f, 0.14f, 0.07f));
        var head = Joint("Head", neck, new Vector3(0, 0.13f, 0.02f));
        Mesh(head, "sphere", new Vector3(0, 0.12f, 0.02f), new Vector3(0.2f, 0.27f, 0.23f));

        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upper = Joint("UpperArm" + side, chest, new Vector3(0.22f * x, 0.26f, 0));
            Mesh(upper, "capsule", new Vector3(0, -0.19f, 0), new Vector3(0.08f, 0.4f, 0.08f));
            var fore = Joint("Forearm" + side, upper, new Vector3(0, -0.38f, 0));
            // long forearms ending in hooked hands: the arms hang to the knees
            Mesh(fore, "capsule", new Vector3(0, -0.22f, 0), new Vector3(0.065f, 0.44f, 0.065f));
            var thigh = Joint("Thigh" + side, hips, new Vector3(0.1f * x, -0.04f, 0));
            Mesh(thigh, "capsule", new Vector3(0, -0.23f, 0), new Vector3(0.11f, 0.48f, 0.11f));
            var shin = Joint("Shin" + side, thigh, new Vector3(0, -0.47f, 0));
            Mesh(shin, "capsule", new Vector3(0, -0.23f, 0.01f), new Vector3(0.085f, 0.48f, 0.085f));
        }
        return hips;
    }
}
