/*
 * Builds the colliders, walkers and harness that the physics tests share. The helpers add objects
 * to the scene they are given and return the component, so a test can keep it and change it
 * between frames. A Walker drives its controller from OnFrame and logs each move in Trace, while
 * VolumeProbe logs volume callbacks as text.
 */
using System.Numerics;
using Gloam.Engine.Physics;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Physics;

/// <summary>Small scenes built in code.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Size is the full width, not half. Without euler the object's rotation is left alone.
    /// </summary>
    public static BoxCollider Box(Scene s, string name, Vector3 position, Vector3 size, Vector3? euler = null, int layer = 0, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.EulerAngles = e;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(Scene s, float extent = 50f, Vector3? offset = null) =>
        Box(s, "Floor", new Vector3(0, -0.5f, 0) + (offset ?? Vector3.Zero), new Vector3(extent * 2, 1, extent * 2));

    /// <summary>
    /// The sloped face rises toward +Z, and its middle passes through center.
    /// </summary>
    public static MeshCollider Ramp(Scene s, Vector3 center, Vector3 size)
    {
        var o = s.CreateObject("Ramp");
        o.Transform.Position = center;
        var m = o.AddComponent<MeshCollider>();
        m.shape = "ramp";
        m.size = size;
        return m;
    }

    /// <summary>A walker like the player motor: constant horizontal velocity, −1 on the ground, gravity in the air.</summary>
    public static Walker Walker(Scene s, Vector3 feet, Vector3 velocity)
    {
        var o = s.CreateObject("Walker");
        o.Tag = "Player";
        o.Layer = 3;
        // The object's position is the capsule's centre, one unit above the feet.
        o.Transform.Position = feet + new Vector3(0, 1f, 0);
        o.AddComponent<CharacterController>();
        var w = o.AddComponent<Walker>();
        w.velocity = velocity;
        return w;
    }
}

internal sealed class Walker : Behaviour
{
    public Vector3 velocity;
    public float vertical;
    public readonly List<(Vector3 Position, bool Grounded)> Trace = new();

    public CharacterController Controller => GetComponent<CharacterController>()!;
    /// <summary>
    /// Holds only while the capsule is 2 high and centred on the object; tests that resize it work
    /// out the feet themselves.
    /// </summary>
    public float Feet => Transform.Position.Y - 1f;

    protected override void OnFrame()
    {
        var cc = Controller;
        float dt = Time.DeltaTime;
        // Grounded is the result of the previous move. The -1 keeps pressing the capsule down by
        // about 0.017 a frame, so contact is found again.
        vertical = cc.IsGrounded ? -1f : vertical + Physics.Gravity.Y * dt;
        cc.Move(new Vector3(velocity.X, vertical, velocity.Z) * dt);
        Trace.Add((Transform.Position, cc.IsGrounded));
    }
}

/// <summary>Records volume callbacks.</summary>
internal sealed class VolumeProbe : Behaviour
{
    public readonly List<string> Events = new();

    protected override void OnVolumeEnter(Collider other) => Events.Add("enter " + other.Name);
    protected override void OnVolumeExit(Collider other) => Events.Add("exit " + other.Name);
}

internal static class HarnessExtensions
{
    /// <summary>
    /// Sixty frames make one second, which the tests' distances rely on.
    /// </summary>
    public static Harness NewHarness() => new(new EngineOptions(), 1f / 60f);
}
