/*
 * Scales the player's movement multiplier from the OnBeforeMove event while enabled. The button
 * sets isPressed, by holding or toggling according to the stored setting, and the boost then
 * depends on direction and on PlayerCrouching.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;

namespace Gloam.Game;

/// <summary>Run toggle: boosts speed only when moving forward, never while crouched.</summary>
public class PlayerSprinting : Behaviour
{
    public float speedMultiplier = 1.6f;
    public bool isPressed;
    public InputActionReference? sprintAction;
    public Player? player;
    public PlayerCrouching? playerCrouching;

    private Action? _step;
    private readonly StoredSwitch _hold = new(SettingsHandler.RunHoldKey);

    protected override void OnEnable()
    {
        _step ??= Step;
        player?.OnBeforeMove += _step;
    }

    protected override void OnDisable()
    {
        if (player != null && _step != null) player.OnBeforeMove -= _step;
    }

    private void Step()
    {
        if (player == null) return;
        if (sprintAction != null)
        {
            // the player may choose to run only while the button is held
            bool hold = _hold.IsOn(Store);
            bool next = hold ? sprintAction.IsPressed(this) : sprintAction.Triggered(this) ? !isPressed : isPressed;
            // The run button in the UI is told only when the state changes, not on each step.
            if (next != isPressed)
            {
                isPressed = next;
                UI_Manager.UIManager?.ChangeRunButtonState(isPressed);
            }
        }
        if (!isPressed) return;
        var f = player.Transform.Forward;
        var d = GMath.NormalizeSafe(player.velocity);
        // Sideways or backward movement gives 0 and so no boost. At 45 degrees t is about 0.71,
        // which makes the 1.6 multiplier about 1.42.
        float t = Math.Clamp(Vector3.Dot(f, d), 0f, 1f);
        float m = 1f + (speedMultiplier - 1f) * t;
        if (playerCrouching != null && playerCrouching.IsCrouching) m = 1f;
        player.movementSpeedMultiplier *= m;
    }
}
