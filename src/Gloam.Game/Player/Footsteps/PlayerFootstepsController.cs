/*
 * Times and plays the player's footsteps. Each frame adds to a timer while the player is on the
 * ground and moving, and once the timer reaches an interval that shrinks with speed, a ray cast
 * downward finds the surface. The surface picks an entry from the sound table, crouching picks the
 * clip list and volume, and the listeners are called after the clip starts.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>One footstep per step, faster with speed, by surface and crouch; every step is announced to listeners.</summary>
public class PlayerFootstepsController : Behaviour
{
    public Player? player;
    public PlayerCrouching? playerCrouching;
    public PlayerSprinting? playerSprinting;
    public AudioSource? footstepsEmitter;
    public LayerMask groundLayers = LayerMask.Everything;
    public FootstepSounds? footstepSounds;
    public float sensitivity = 1f;
    public float baseInterval = 2f;
    public float timeSinceLastFootstep;
    [NotSceneData] public List<Action> OnFootstep = new();

    protected override void OnFrame() => TryToFootstep();

    private void TryToFootstep()
    {
        // Leaving the ground only pauses the timer, while slowing to 0.1 or less clears it, so the
        // first step after a stop comes after a full interval.
        if (player == null || !player.IsGroundedFootstep()) return;
        float v = player.PlayerVelocity;
        if (v <= 0.1f)
        {
            timeSinceLastFootstep = 0f;
            return;
        }
        timeSinceLastFootstep += Time.DeltaTime;
        if (timeSinceLastFootstep < GetSpeedInterval()) return;
        PlaySoundDependMaterial();
        // Cleared even when nothing was played, so a silent surface is tried again only after
        // another interval.
        timeSinceLastFootstep = 0f;
    }

    private float GetSpeedInterval()
    {
        float v = player?.PlayerVelocity ?? 0f;
        if (v <= 0f) return baseInterval;
        // At speed 5 the defaults give 2 / 5 = 0.4 seconds; speed 30 would give 0.067 and is held
        // at 0.1. baseInterval must not be under 0.1, as Math.Clamp throws when the minimum
        // exceeds the maximum.
        return Math.Clamp(baseInterval / (v / sensitivity), 0.1f, baseInterval);
    }

    private void PlaySoundDependMaterial()
    {
        if (!Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, 20f, groundLayers.Value, QueryTriggers.UseGlobal))
            return;
        var surface = hit.Collider!.SceneObject.GetComponent<FootstepMaterialSurface>();
        Footstep? entry = null;
        if (footstepSounds != null)
        {
            if (surface != null) entry = Find(surface.materialType);
            // Covers both unmarked ground and a kind missing from the table. A matching entry with
            // empty clip lists is still a match and does not fall back.
            entry ??= Find(MaterialType.Default);
        }
        // a surface without sounds stays silent and unannounced
        if (entry != null) PlayFootstepSound(entry);
    }

    /// <summary>
    /// The first matching entry wins, so later duplicates are not reached. The caller checks
    /// footstepSounds for null.
    /// </summary>
    private Footstep? Find(MaterialType type)
    {
        foreach (var f in footstepSounds!.footsteps)
            if (f != null && f.materialType == type) return f;
        return null;
    }

    private void PlayFootstepSound(Footstep footstep)
    {
        bool crouching = playerCrouching != null && playerCrouching.IsCrouching;
        var clips = crouching ? footstep.crouchingFootsteps : footstep.normalFootsteps;
        // Returns before the listeners are reached, so a step with no clip or no emitter is not
        // announced.
        if (clips.Count == 0 || footstepsEmitter == null) return;
        footstepsEmitter.volume = crouching ? footstep.crouchFootstepsVolume : footstep.normalFootstepsVolume;
        footstepsEmitter.clip = clips[Random.Index(clips.Count)];
        footstepsEmitter.Play();
        for (int i = 0; i < OnFootstep.Count; i++) OnFootstep[i]();
    }
}
