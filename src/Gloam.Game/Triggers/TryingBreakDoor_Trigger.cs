/*
 * Tries a door through delayed calls: a single one at 1.5 s and a chain at random gaps. Each
 * TryToAutoOpenDoor plays the effects and schedules its successor, keeping the handle in
 * autoOpenRoutine so that StopTryingToAutoOpenDoor can cancel the pending call.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>An unseen enemy tries a door: once after 1.5 s, then at random intervals until stopped.</summary>
public class TryingBreakDoor_Trigger : Behaviour
{
    public Vector2 timeToTryOpenDoor = new(8f, 15f);
    public Interactable_Door? door;
    public List<SoundClip> soundsOnTryingOpen = new();
    public AudioSource? emitterForTryingOpenSounds;
    [NotSceneData] public DelayedCall autoOpenRoutine;

    /// <summary>
    /// Made once in the constructor and reused, so that scheduling an attempt creates no new
    /// delegate.
    /// </summary>
    private readonly Action _firstDoorEffect, _tryAgain;

    public TryingBreakDoor_Trigger()
    {
        _firstDoorEffect = PlayDoorEffects;
        _tryAgain = TryToAutoOpenDoor;
    }

    protected override void OnStart()
    {
        After(1.5, _firstDoorEffect);
        // Both timers count from here: with the default 8 to 15 s, the chain's first attempt comes
        // 6.5 to 13.5 s after the single one.
        StartTryingToAutoOpenDoor();
    }

    public void StopTryingToAutoOpenDoor()
    {
        StopRoutine(autoOpenRoutine);
        autoOpenRoutine = default;
    }

    private void StartTryingToAutoOpenDoor() => autoOpenRoutine = After(GetRandomTime(), _tryAgain);

    private void TryToAutoOpenDoor()
    {
        PlayDoorEffects();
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
        // Without an emitter or clips the attempt is silent, but PlayDoorEffects still works the
        // door.
        if (emitterForTryingOpenSounds == null || soundsOnTryingOpen.Count == 0) return;
        int index = Random.Index(soundsOnTryingOpen.Count);
        float pitch = Random.Range(0.9f, 1.0f);
        emitterForTryingOpenSounds.pitch = pitch;
        emitterForTryingOpenSounds.clip = soundsOnTryingOpen[index];
        emitterForTryingOpenSounds.Play();
    }
}
