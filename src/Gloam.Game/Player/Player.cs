/*
 * Drives the player's capsule from input, with one update path for each State. OnFrame does
 * nothing while blocked; otherwise it resets the speed multiplier and runs the path of the current
 * state. Walking goes through ground and slope, gravity, movement, look and the fall limit in that
 * order, and its movement step raises OnBeforeMove so that modules can change speed or velocity.
 * Flying and climbing skip ground, gravity and the hook. The paths share velocity, which persists
 * between frames, and look, from which body yaw and camera pitch are rebuilt.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>
/// The first-person motor: move, look and fly inputs into capsule motion, body yaw and camera pitch.
/// Crouch, jump and sprint are modules that hook <see cref="OnBeforeMove"/>.
/// </summary>
public class Player : Behaviour
{
    public enum State { Walking = 0, Flying = 1, Climbing = 2 }

    public float walkingSpeed = 5f;
    public float climbingSpeed = 2f;
    public float flyingSpeed = 10f;
    public float mass = 1f;
    public float acceleration = 20f;
    public float worldBottomBoundary = -100f;
    public CharacterController? controller;
    public UI_SettingsMenu? uiSettingsMenu;
    public Transform? cameraTransform;
    public bool playerIsBlocked;
    public bool wasGrounded;
    public float movementSpeedMultiplier = 1f;
    [SceneData] private State _state = State.Walking;
    /// <summary>
    /// X is yaw and Y is pitch, in degrees, with positive pitch looking up. UpdateLook overwrites
    /// the rotations from this, so turning the transform directly does not last.
    /// </summary>
    public Vector2 look;
    public Vector3 velocity;
    [NotSceneData] public (Vector3 Position, Quaternion Rotation) initialPositionAndRotation;
    public InputActionReference? moveAction;
    public InputActionReference? lookAction;
    public InputActionReference? flyUpDownAction;
    public float groundCheckDistance = 0.1f;
    public LayerMask groundMask = LayerMask.Everything;

    /// <summary>Sensitivity used when the scene has no settings menu: the stored setting if the menu would take it, else 3.</summary>
    private float _fallbackSensitivity = 3f;
    private float _fallbackPadSensitivity = 3f;
    private int _notPlayerMask;

    private event Action? BeforeMove;
    private event Action<bool>? GroundStateChange;

    public event Action OnBeforeMove
    {
        add => BeforeMove += value;
        remove => BeforeMove -= value;
    }

    public event Action<bool> OnGroundStateChange
    {
        add => GroundStateChange += value;
        remove => GroundStateChange -= value;
    }

    public bool IsGrounded => controller != null && controller.IsGrounded;

    public float Height
    {
        get => controller?.height ?? 0f;
        set { controller?.height = value; }
    }

    public State CurrentState
    {
        get => _state;
        // Momentum is dropped on each assignment, even of the state already set.
        set { _state = value; velocity = Vector3.Zero; }
    }

    public float PlayerVelocity => controller?.Velocity.Length() ?? 0f;

    protected override void OnCreate()
    {
        uiSettingsMenu ??= Scene.FindFirst<UI_SettingsMenu>(includeInactive: true);
        if (uiSettingsMenu == null)
        {
            _fallbackSensitivity = SettingsHandler.SensitivityInRange(Store.GetFloat(SettingsHandler.SensitivityKey, SettingsHandler.DefaultSensitivity));
            _fallbackPadSensitivity = SettingsHandler.StoredPadSensitivity(Store);
        }
        initialPositionAndRotation = (Transform.Position, Transform.Rotation);
        // Seeding yaw from the placed rotation keeps the first UpdateLook from snapping the body
        // to zero; pitch starts level.
        look = new Vector2(GMath.ToEuler(Transform.Rotation).Y, 0f);
        // A bit mask of all layers but the player's, so the slope cast does not hit the player. If
        // the layer index is negative, Max makes it 0 and layer 0 is left out instead.
        _notPlayerMask = LayerMask.Everything.Value & ~(1 << Math.Max(0, Engine.Project.LayerIndex("Player")));
    }

    protected override void OnFrame()
    {
        if (playerIsBlocked) return;
        // Reset before the hook runs, so modules must apply their factor again each frame and
        // factors do not pile up.
        movementSpeedMultiplier = 1f;
        switch (_state)
        {
            case State.Walking:
                UpdateGround();
                UpdateGravity();
                UpdateMovement();
                UpdateLook();
                CheckBounds();
                break;
            case State.Flying:
                UpdateMovementFlying();
                UpdateLook();
                break;
            case State.Climbing:
                UpdateMovementClimbing();
                UpdateLook();
                break;
        }
    }

    private void UpdateGround()
    {
        UpdateSlopeSliding();
        bool grounded = IsGrounded;
        // Listeners hear only changes: true on landing, false on leaving the ground.
        if (grounded != wasGrounded)
        {
            GroundStateChange?.Invoke(grounded);
            wasGrounded = grounded;
        }
    }

    private void UpdateSlopeSliding()
    {
        if (controller == null) return;
        float h = controller.height, r = controller.radius;
        var p = Transform.Position;
        // Centre of the capsule's lower half-sphere, taking the transform as the capsule's middle:
        // height 2 and radius 0.5 give 0.5 below it. The cast sphere is 0.01 thinner than the
        // capsule.
        var origin = new Vector3(p.X, p.Y - (h * 0.5f - r), p.Z);
        if (!Physics.SphereCast(origin, r - 0.01f, -Vector3.UnitY, out var hit, 0.2f, _notPlayerMask, QueryTriggers.Ignore))
            return;
        var n = hit.Normal;
        float a = GMath.Angle(Vector3.UnitY, n);
        if (a > controller.slopeLimit)
        {
            // Pushes along the slope's outward normal, harder as it steepens: at 60 degrees n.Y is
            // 0.5, so half of n.X and n.Z is added. UpdateMovement then pulls this speed toward
            // the input's target.
            velocity.X += n.X * (1f - n.Y);
            velocity.Z += n.Z * (1f - n.Y);
        }
    }

    private void UpdateGravity()
    {
        // A small constant downward speed holds the capsule to the floor and stops fall speed from
        // building up while grounded.
        if (IsGrounded) velocity.Y = -1f;
        else velocity.Y += Physics.Gravity.Y * mass * Time.DeltaTime;
    }

    private void UpdateMovement()
    {
        // Runs after gravity and before Move, so a vertical speed set by a hook is used this frame
        // instead of being overwritten.
        BeforeMove?.Invoke();
        var target = GetMovementInput(walkingSpeed, horizontal: true);
        // The share of the speed gap closed this frame: 20 at 1/60 s gives a third, so 0 goes to
        // about 1.67 of 5. The clamp prevents overshoot on long frames. Y is left to gravity.
        float k = Math.Clamp(acceleration * Time.DeltaTime, 0f, 1f);
        velocity.X += (target.X - velocity.X) * k;
        velocity.Z += (target.Z - velocity.Z) * k;
        controller?.Move(velocity * Time.DeltaTime);
    }

    private Vector3 GetMovementInput(float speed, bool horizontal)
    {
        var m = moveAction?.ReadVector2(this) ?? Vector2.Zero;
        float u = flyUpDownAction?.ReadFloat(this) ?? 0f;
        // Walking uses the body's axes so that looking up or down does not slow it; the other
        // modes follow the camera's pitch.
        var basis = horizontal || cameraTransform == null ? Transform : cameraTransform;
        var d = basis.Forward * m.Y + basis.Right * m.X;
        if (!horizontal) d += Transform.Up * u;
        // Only longer input is shortened, so diagonals are no faster while a half-pushed stick
        // still moves slowly.
        if (d.LengthSquared() > 1f) d = Vector3.Normalize(d);
        return d * (speed * movementSpeedMultiplier);
    }

    private void UpdateLook()
    {
        var action = lookAction?.Resolve(this);
        var v = action?.ReadVector2() ?? Vector2.Zero;
        if (uiSettingsMenu?.InvertLookY == true) v.Y = -v.Y;
        // a pad's stick turns by the pad's sensitivity; the mouse, a finger (an on-screen stick too) and scripts by the mouse's
        float s = action?.ValueDevice == Gloam.Engine.Input.DeviceKind.Gamepad
            ? uiSettingsMenu?.padSensitivitySlider?.value ?? _fallbackPadSensitivity
            : uiSettingsMenu?.sensitivitySlider?.value ?? _fallbackSensitivity;
        // Multiplying by the input's own length makes the response quadratic: at sensitivity 3, an
        // input of 1 turns 3 degrees and an input of 2 turns 12.
        float g = v.Length() * s;
        float yaw = look.X + v.X * g, pitch = look.Y + v.Y * g;
        // a huge input (a broken device, a script) would make the pose NaN, and the body's collider with it
        if (!float.IsFinite(yaw) || !float.IsFinite(pitch)) return;
        look.X = yaw;
        // Stopping short of 90 keeps the camera from tipping over backwards; yaw is left
        // unbounded.
        look.Y = Math.Clamp(pitch, -89f, 89f);
        cameraTransform?.LocalRotation = GMath.Euler(-look.Y, 0f, 0f);
        Transform.LocalRotation = GMath.Euler(0f, look.X, 0f);
    }

    private void CheckBounds()
    {
        if (Transform.Position.Y < worldBottomBoundary)
            Teleport(initialPositionAndRotation.Position, initialPositionAndRotation.Rotation);
    }

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Physics.SyncTransform(SceneObject);
        var e = GMath.ToEuler(rotation);
        // The rotation goes only into look; the transform takes it on at the next UpdateLook.
        look.X = e.Y;
        // Euler angles come back in [0, 360): a start pose rolled a hair below level would read as 359
        // and the pitch clamp would turn that into looking straight up, so take the signed angle
        look.Y = GMath.Wrap180(e.Z);
        velocity = Vector3.Zero;
    }

    private void UpdateMovementFlying()
    {
        var target = GetMovementInput(flyingSpeed, horizontal: false);
        float k = Math.Clamp(acceleration * Time.DeltaTime, 0f, 1f);
        // All three axes ease toward the target, so without input the player slows to a hover.
        velocity += (target - velocity) * k;
        controller?.Move(velocity * Time.DeltaTime);
    }

    private void UpdateMovementClimbing()
    {
        var t = GetMovementInput(climbingSpeed, horizontal: false);
        var n = GMath.NormalizeSafe(t);
        var f = Transform.Forward;
        // Input with a part along the body's forward means climbing; pure strafing, or no input,
        // goes to the other branch.
        if (Vector3.Dot(f, n) != 0f)
        {
            t.X *= 0.5f;
            t.Z *= 0.5f;
            // Beyond 0.2 the vertical speed snaps to full, so a slight upward look climbs at the
            // same rate as a steep one.
            if (MathF.Abs(t.Y) > 0.2f) t.Y = t.Y >= 0f ? climbingSpeed : -climbingSpeed;
        }
        else
        {
            t.Y = 0f;
            t.X *= 3f;
            t.Z *= 3f;
        }
        float k = Math.Clamp(acceleration * Time.DeltaTime, 0f, 1f);
        velocity += (t - velocity) * k;
        controller?.Move(velocity * Time.DeltaTime);
    }

    public bool IsPlayerMoving()
    {
        var m = moveAction?.ReadVector2(this) ?? Vector2.Zero;
        // Tests input, not actual motion: pushing against a wall counts as moving. The squared
        // limit equals a length of 0.00001.
        return m.LengthSquared() >= 1e-10f;
    }

    public bool IsGroundedFootstep()
    {
        if (controller == null) return false;
        float h = controller.height, r = controller.radius;
        var up = Vector3.UnitY;
        var origin = Transform.Position + up * (-h * 0.5f) + up * r;
        return Physics.Raycast(origin, -up, out _, groundCheckDistance, groundMask.Value, QueryTriggers.UseGlobal);
    }

    public void ChangePlayerBlockState(bool state)
    {
        // Must come before the flag is overwritten; only a change from blocked to free is
        // recorded, not a repeated release.
        if (playerIsBlocked && !state) _releasedFrame = Time.FrameCount;
        playerIsBlocked = state;
        controller?.SimpleMove(Vector3.Zero);
    }

    /// <summary>
    /// -1 matches no frame count, so ReleasedThisFrame is false until a first release.
    /// </summary>
    private long _releasedFrame = -1;

    /// <summary>True in the frame a block ended: the press that closed a screen is not also one in the world.</summary>
    public bool ReleasedThisFrame => _releasedFrame == Time.FrameCount;

    /// <summary>Called by the player-input component when the toggle-flying action fires.</summary>
    public void OnToggleFlying()
    {
        // Climbing also switches to flying, and leaving flight leads to walking, not back to
        // climbing.
        CurrentState = _state != State.Flying ? State.Flying : State.Walking;
    }
}
