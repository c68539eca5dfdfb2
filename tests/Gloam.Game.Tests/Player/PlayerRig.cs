/*
 * Assembles a scene in a harness with an optional floor, whatever the caller's level callback
 * adds, and a player wired to its crouch, jump, sprint and input components. The constructor does
 * all the building, and afterwards tests hold or release actions, advance the harness and read the
 * exposed components. Ground changes are collected in a list from the moment the build is done.
 * The rig owns the harness, so it must be disposed after use.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>A player with its movement modules on a floor, built in code, driven through the real actions.</summary>
public sealed class PlayerRig : IDisposable
{
    public Harness H { get; }
    /// <summary>
    /// This and the component properties below are filled by BuildPlayer inside the Build callback,
    /// so they are set by the time the constructor returns.
    /// </summary>
    public Player Player { get; private set; } = null!;
    public CharacterController Capsule { get; private set; } = null!;
    public PlayerCrouching Crouch { get; private set; } = null!;
    public PlayerJumping Jump { get; private set; } = null!;
    public PlayerSprinting Sprint { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public ActionDriver Input { get; }
    /// <summary>
    /// Holds one entry per reported change in order of arrival: true for landing, false for leaving
    /// the ground.
    /// </summary>
    public List<bool> GroundEvents { get; } = new();

    public const float SprintMultiplier = 1.6f;

    public PlayerRig(Vector3? start = null, Action<Scene>? level = null, float frameTime = 1f / 60f, bool floor = true)
    {
        H = new Harness(frameTime: frameTime);
        Input = new ActionDriver(H.Engine.Input);
        H.Build(s =>
        {
            // A height of 1 centred at -0.5 puts the floor's top at y = 0, which the default start
            // height of 1.05 is measured from.
            if (floor) Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            level?.Invoke(s);
            BuildPlayer(s, start ?? new Vector3(0, 1.05f, 0));
        });
        // Player exists only once Build has run its callback, so the subscription has to come
        // after it.
        Player.OnGroundStateChange += g => GroundEvents.Add(g);
    }

    public Scene Scene => H.Scene;

    public static SceneObject Box(Scene s, string name, Vector3 position, Vector3 size, Quaternion? rotation = null, string layer = "Default")
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        if (rotation != null) o.Transform.Rotation = rotation.Value;
        // A negative index, as for a layer name that is not found, becomes layer 0.
        o.Layer = Math.Max(0, s.Engine.Project.LayerIndex(layer));
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        return o;
    }

    private void BuildPlayer(Scene s, Vector3 start)
    {
        var p = s.CreateObject("Player");
        p.Tag = "Player";
        p.Layer = s.Engine.Project.LayerIndex("Player");
        p.Transform.Position = start;
        Capsule = p.AddComponent<CharacterController>();
        var cam = s.CreateObject("Camera", p.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        cam.Tag = "MainCamera";
        Camera = cam.Transform;
        var head = s.CreateObject("HeadCheck", p.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1f, 0);

        Player = p.AddComponent<Player>();
        Player.controller = Capsule;
        Player.cameraTransform = Camera;
        Player.moveAction = "Player/Move";
        Player.lookAction = "Player/Look";
        Player.flyUpDownAction = "Dev/FlyUpDown";

        Crouch = p.AddComponent<PlayerCrouching>();
        Crouch.player = Player;
        Crouch.headCheck = head.Transform;
        Crouch.crouchAction = "Player/Crouch";
        // The mask leaves out the layer given to the player object above, so the check for room
        // overhead does not count the player's own capsule.
        Crouch.layerToCheck = LayerMask.Except(s.Engine.Project, "Player");

        Jump = p.AddComponent<PlayerJumping>();
        Jump.player = Player;

        Sprint = p.AddComponent<PlayerSprinting>();
        Sprint.player = Player;
        Sprint.playerCrouching = Crouch;
        Sprint.sprintAction = "Player/Sprint";
        Sprint.speedMultiplier = SprintMultiplier;

        // as the Player prefab routes them
        var routes = p.AddComponent<PlayerInput>();
        routes.defaultMap = "Player";
        // Each route pairs an action name with the method it calls, so jumping and flying are
        // triggered by name instead of through an action field as moving and crouching are.
        routes.methods.AddRange([new("ToggleFlying", "OnToggleFlying"), new("Jump", "OnJump")]);
        var pic = p.AddComponent<PlayerInputController>();
        pic.player = Player;
    }

    public void Move(Vector2 v) => Input.Hold("Player/Move", v);
    public void StopMoving() => Input.Release("Player/Move");

    /// <summary>
    /// The vertical part is dropped, otherwise the -1 a grounded player carries would add to the
    /// walking speed.
    /// </summary>
    public float HorizontalSpeed => new Vector2(Player.velocity.X, Player.velocity.Z).Length();

    /// <summary>Lets the jump module's one-second wait pass with the player standing.</summary>
    public PlayerRig Settle()
    {
        H.RunSeconds(1.1);
        return this;
    }

    public void Dispose() => H.Dispose();
}
