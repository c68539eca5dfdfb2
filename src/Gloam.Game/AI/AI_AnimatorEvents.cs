using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Animation;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

/// <summary>Receives the attack animation's hit event and hands it to the enemy.</summary>
public class AI_AnimatorEvents : Behaviour
{
    public AI_Melee? aiMelee;

    public void DamagePlayer() => aiMelee?.DamagePlayer();
}
