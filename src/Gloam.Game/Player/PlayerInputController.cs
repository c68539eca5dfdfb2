/*
 * Publishes itself as the scene's instance on creation and passes block requests on to the player,
 * doing nothing when none is assigned.
 */
using Gloam.Engine;

namespace Gloam.Game;

/// <summary>The scene's single way for screens to block and unblock the player.</summary>
public class PlayerInputController : Behaviour
{
    public static PlayerInputController PlayerInputControllerInstance { get => SceneInstance<PlayerInputController>.Value!; set => SceneInstance<PlayerInputController>.Value = value; }

    public Player? player;

    protected override void OnCreate() => PlayerInputControllerInstance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this controller, so a newer one stays registered.
        if (PlayerInputControllerInstance == this) PlayerInputControllerInstance = null!;
    }

    public void ChangePlayerBlockState(bool state) => player?.ChangePlayerBlockState(state);
}
