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

    private static readonly int Speed = Animator.StringToHash("Speed");
    private static readonly int IsAttacking = Animator.StringToHash("IsAttacking");
    private static readonly int Dead = Animator.StringToHash("IsDead");

    protected override void OnCreate() => navMeshAgent = GetComponent<NavAgent>();

    public void SetMovementAnimation()
    {
        if (_animator == null || navMeshAgent == null) return;
        var v = navMeshAgent.velocity;
        float horizontal = new Vector2(v.X, v.Z).Length();
        _animator.SetFloat(Speed, MathF.Min(horizontal, clampSpeed));
    }

    public void SetAttackingAnimation(bool isAttacking) => _animator?.SetBool(IsAttacking, isAttacking);

    public void SetDeadAnimation(bool isDead) => _animator?.SetBool(Dead, isDead);
}

/// <summary>Receives the attack animation's hit event and hands it to the enemy.</summary>
public class AI_AnimatorEvents : Behaviour
{
    public AI_Melee? aiMelee;

    public void DamagePlayer() => aiMelee?.DamagePlayer();
}

/// <summary>Plays the enemy's footsteps when its animations ask for one.</summary>
public class AI_Footsteps : Behaviour
{
    public Gloam.Engine.Audio.AudioSource? footstepsEmitter;
    public List<Gloam.Engine.Audio.SoundClip> footstepsSounds = new();

    public void PlayFootstepSound()
    {
        if (footstepsEmitter == null || footstepsEmitter.IsPlaying || footstepsSounds.Count == 0) return;
        footstepsEmitter.clip = footstepsSounds[Random.Index(footstepsSounds.Count)];
        footstepsEmitter.Play();
    }
}
