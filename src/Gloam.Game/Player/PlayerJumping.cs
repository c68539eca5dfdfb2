/*
 * Hooks into the player's per-move event and turns jump presses into upward velocity. OnJump only
 * records the press; Step, run before each move, decides whether it becomes a jump. AccessRoutine
 * opens the gate that Step checks first.
 */
using Gloam.Engine;

namespace Gloam.Game;

/// <summary>Jumps with a press buffer and a ground grace time; allowed one second after the level starts.</summary>
public class PlayerJumping : Behaviour
{
    public float jumpSpeed = 5f;
    public float jumpPressBufferTime = 0.05f;
    public float jumpGroundGraceTime = 0.2f;
    public int maxJumps = 1;
    public bool tryingToJump;
    public bool haveAccess;
    public float lastJumpPressTime;
    public float lastGroundedTime;
    public int jumps;
    public Player? player;

    private Action? _step;
    private Action<bool>? _ground;

    protected override void OnCreate() => StartRoutine(AccessRoutine());

    private IEnumerator<Wait> AccessRoutine()
    {
        yield return Wait.ForSeconds(1);
        haveAccess = true;
    }

    protected override void OnEnable()
    {
        // Kept in fields so that enabling again reuses the same delegates and OnDisable removes
        // exactly what was added.
        _step ??= Step;
        _ground ??= OnGroundStateChange;
        if (player == null) return;
        player.OnBeforeMove += _step;
        player.OnGroundStateChange += _ground;
    }

    protected override void OnDisable()
    {
        if (player == null) return;
        if (_step != null) player.OnBeforeMove -= _step;
        if (_ground != null) player.OnGroundStateChange -= _ground;
    }

    /// <summary>Called by the player-input component each time the jump action fires.</summary>
    public void OnJump()
    {
        tryingToJump = true;
        lastJumpPressTime = (float)Time.Time;
    }

    public void OnGroundStateChange(bool isGrounded)
    {
        // Stamps the moment of leaving the ground, not of landing; Step measures the grace time
        // from it.
        if (!isGrounded) lastGroundedTime = (float)Time.Time;
    }

    private void Step()
    {
        if (!haveAccess || player == null) return;
        bool grounded = player.IsGrounded;
        // Touching ground restores the full count, so maxJumps limits the jumps between two
        // landings.
        if (grounded) jumps = 0;
        float now = (float)Time.Time;
        bool wasTryingToJump = now - lastJumpPressTime < jumpPressBufferTime;
        // A press made in the air at 10.00 is still honoured on landing at 10.03, since 0.03 is
        // below 0.05; at 10.06 it has expired.
        bool isOrWasTryingToJump = tryingToJump || (wasTryingToJump && grounded);
        bool isOrWasGrounded = grounded || now - lastGroundedTime < jumpGroundGraceTime;
        bool jumpAllowed = jumps < maxJumps;
        if ((jumpAllowed && isOrWasTryingToJump && isOrWasGrounded) || (jumpAllowed && tryingToJump))
        {
            player.velocity.Y += jumpSpeed;
            jumps++;
        }
        tryingToJump = false;
    }
}
