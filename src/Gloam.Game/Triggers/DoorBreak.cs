/*
 * Runs two door effects as iterator routines: one breaks a door open when BreakDoor is called, the
 * other tries a door on a timer. BreakRoutine screams, waits, plays the crash, then turns the door
 * frame by frame. TryingBreakDoor_Trigger begins in OnStart with one fixed attempt beside a random
 * chain, in which each run starts the next and leaves its handle in autoOpenRoutine for
 * StopTryingToAutoOpenDoor.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>Breaks a door open on cue: a scream, a pause, a crash with splinters, a fast swing.</summary>
public class BreakDoor_Trigger : Behaviour
{
    public SceneObject? door;
    public float waitToBreakDoor = 1f;
    public float rotationSpeed = 6f;
    public List<SoundClip> breakSounds = new();
    public AudioSource? breakSoundEmitter;
    public AudioSource? screamerSound;
    public ParticleBurst? particleOnBreak;
    public Vector3 targetRotation;

    public void BreakDoor() => StartRoutine(BreakRoutine());

    private IEnumerator<Wait> BreakRoutine()
    {
        screamerSound?.Play();
        yield return Wait.ForSeconds(waitToBreakDoor);
        PlayBreakSound();
        particleOnBreak?.Play();
        // Checked only after the crash, so with no door set the sounds and splinters still play
        // and just the swing is dropped.
        if (door == null) yield break;
        var start = door.Transform.LocalRotation;
        var target = GMath.Euler(targetRotation);
        float t = 0f;
        do
        {
            door.Transform.LocalRotation = Quaternion.Slerp(start, target, GMath.Clamp01(t));
            // t is the share of the swing done, not seconds: at rotationSpeed 6 it grows by 6 a
            // second, so the swing takes about 1/6 s whatever the angle.
            t += Time.DeltaTime * rotationSpeed;
            yield return Wait.NextFrame;
        } while (t < 1f);
        // With steps of 0.3 the loop draws 0, 0.3, 0.6 and 0.9, then leaves at 1.2; without this
        // line the door would stop short of its target.
        door.Transform.LocalRotation = target;
    }

    private void PlayBreakSound()
    {
        if (breakSoundEmitter == null || breakSounds.Count == 0) return;
        breakSoundEmitter.clip = breakSounds[Random.Index(breakSounds.Count)];
        breakSoundEmitter.Play();
    }
}

/// <summary>An unseen enemy tries a door: once after 1.5 s, then at random intervals until stopped.</summary>
public class TryingBreakDoor_Trigger : Behaviour
{
    public Vector2 timeToTryOpenDoor = new(8f, 15f);
    public Interactable_Door? door;
    public List<SoundClip> soundsOnTryingOpen = new();
    public AudioSource? emitterForTryingOpenSounds;
    [NotSceneData] public Routine? autoOpenRoutine;

    protected override void OnStart()
    {
        StartRoutine(PlayFirstDoorEffect());
        StartTryingToAutoOpenDoor();
    }

    public void StopTryingToAutoOpenDoor()
    {
        StopRoutine(autoOpenRoutine);
        autoOpenRoutine = null;
    }

    private IEnumerator<Wait> PlayFirstDoorEffect()
    {
        yield return Wait.ForSeconds(1.5);
        PlayDoorEffects();
    }

    private void StartTryingToAutoOpenDoor() => autoOpenRoutine = StartRoutine(TryingToAutoOpenDoor());

    private IEnumerator<Wait> TryingToAutoOpenDoor()
    {
        yield return Wait.ForSeconds(GetRandomTime());
        PlayDoorEffects();
        // Stores the next run's handle before this run ends, so a later stop reaches the wait then
        // pending.
        StartTryingToAutoOpenDoor();
    }

    private float GetRandomTime() => Random.Range(timeToTryOpenDoor.X, timeToTryOpenDoor.Y);

    private void PlayDoorEffects()
    {
        PlaySounds();
        door?.InteractWithDoor();
    }

    private void PlaySounds()
    {
        if (emitterForTryingOpenSounds == null || soundsOnTryingOpen.Count == 0) return;
        int index = Random.Index(soundsOnTryingOpen.Count);
        float pitch = Random.Range(0.9f, 1.0f);
        emitterForTryingOpenSounds.pitch = pitch;
        emitterForTryingOpenSounds.clip = soundsOnTryingOpen[index];
        emitterForTryingOpenSounds.Play();
    }
}
