/*
 * Passes the agent's horizontal speed and two flags on to the animator. AI_Melee refreshes the
 * speed in its active frames, while the flags are written only when an attack or death changes
 * them.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

/// <summary>Feeds the enemy's animation with its speed and its attack and death flags.</summary>
public class AnimationController : Behaviour
{
    public Animator? _animator;
    public float clampSpeed = 1f;
    public NavAgent? navMeshAgent;

    /// <summary>
    /// Names are hashed once, so the per-frame write needs no string lookup.
    /// </summary>
    private static readonly int Speed = Animator.StringToHash("Speed");
    private static readonly int IsAttacking = Animator.StringToHash("IsAttacking");
    private static readonly int Dead = Animator.StringToHash("IsDead");

    protected override void OnCreate() => navMeshAgent = GetComponent<NavAgent>();

    public void SetMovementAnimation()
    {
        if (_animator == null || navMeshAgent == null) return;
        var v = navMeshAgent.velocity;
        // Vertical motion is ignored: a velocity of (3, 2, 4) gives 5, which the default
        // clampSpeed then caps at 1.
        float horizontal = new Vector2(v.X, v.Z).Length();
        _animator.SetFloat(Speed, MathF.Min(horizontal, clampSpeed));
    }

    public void SetAttackingAnimation(bool isAttacking) => _animator?.SetBool(IsAttacking, isAttacking);

    public void SetDeadAnimation(bool isDead) => _animator?.SetBool(Dead, isDead);
}
