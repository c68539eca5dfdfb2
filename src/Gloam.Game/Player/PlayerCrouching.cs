/*
 * Works inside the player's OnBeforeMove event while enabled. Each step probes for headroom, reads
 * the crouch button, eases the capsule and camera towards the wanted pose, then scales the
 * movement multiplier. OnStart records the upright pose that those steps measure from, and
 * IsCrouching lets PlayerSprinting drop its boost.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>Crouch toggle: lowers the capsule and the camera, slows the player, refuses under low ceilings.</summary>
public class PlayerCrouching : Behaviour
{
    public float crouchHeight = 1f;
    public float crouchTransitionSpeed = 10f;
    public float crouchSpeedMultiplier = 0.5f;
    public LayerMask layerToCheck = LayerMask.Everything;
    public EventHook OnChangeCrouchState = new();
    public Vector3 initialCameraPosition;
    public float currentHeight;
    public float standingHeight;
    [SceneData] private bool isCrouching;
    public Transform? headCheck;
    public Player? player;
    public InputActionReference? crouchAction;

    private Action? _step;
    private readonly StoredSwitch _hold = new(SettingsHandler.CrouchHoldKey);

    public bool IsCrouching => isCrouching;

    protected override void OnEnable()
    {
        _step ??= Step;
        player?.OnBeforeMove += _step;
    }

    protected override void OnDisable()
    {
        if (player != null && _step != null) player.OnBeforeMove -= _step;
    }

    /// <summary>
    /// Has to read the heights before Step changes them, since the upright pose is what standing up
    /// returns to.
    /// </summary>
    protected override void OnStart()
    {
        if (player?.cameraTransform != null) initialCameraPosition = player.cameraTransform.LocalPosition;
        if (player?.controller != null)
        {
            currentHeight = player.controller.height;
            standingHeight = player.controller.height;
        }
    }

    private void Step()
    {
        if (player == null) return;
        // A hit within 2 units above headCheck freezes both the toggle and the height change, so a
        // crouched player stays down until there is room. Without a headCheck nothing blocks.
        bool blocked = headCheck != null
            && Physics.Raycast(headCheck.Position, Vector3.UnitY, out _, 2f, layerToCheck.Value, QueryTriggers.UseGlobal);
        if (!blocked)
        {
            if (crouchAction != null)
            {
                // the player may choose to crouch only while the button is held
                if (_hold.IsOn(Store)) isCrouching = crouchAction.IsPressed(this);
                else if (crouchAction.Triggered(this)) isCrouching = !isCrouching;
            }
            float target = isCrouching ? crouchHeight : standingHeight;
            if (!GMath.Approximately(currentHeight, target))
            {
                // Covers a share of the remaining gap: at 0.02 s and speed 10, a fifth of it. The
                // clamp stops a long frame from overshooting.
                currentHeight += (target - currentHeight) * Math.Clamp(Time.DeltaTime * crouchTransitionSpeed, 0f, 1f);
                // The camera drops by half the height lost: from 2 to 1 it sinks 0.5.
                player.cameraTransform?.LocalPosition = new Vector3(initialCameraPosition.X,
                        initialCameraPosition.Y - (standingHeight - currentHeight) * 0.5f, initialCameraPosition.Z);
                player.controller?.height = currentHeight;
                OnChangeCrouchState.Invoke();
            }
        }
        // Outside the headroom test, so the slowdown also holds under a ceiling.
        if (isCrouching) player.movementSpeedMultiplier *= crouchSpeedMultiplier;
    }
}
