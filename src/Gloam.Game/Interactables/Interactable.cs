using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;

namespace Gloam.Game;

/// <summary>
/// Common base of everything interactive: turns press, hold and end of hold into event hooks, shows the
/// prompt while hovered and an optional message after a press.
/// </summary>
public class Interactable : Behaviour, IInteractable
{
    public AudioSource? soundEmitter;
    public bool showTookMessage;
    public LocalizedString message = new();
    public float timeToShow = 3f;
    public EventHook OnInteract = new();
    public EventHook OnHolding = new();
    public EventHook OnStopHolding = new();

    protected override void OnCreate()
    {
        soundEmitter = GetComponent<AudioSource>();
    }

    public void Interact()
    {
        OnInteract.Invoke();
        if (showTookMessage)
            UI_Message.UIMessage?.ShowMessage(message.GetLocalizedString(), timeToShow);
    }

    public void Holding() => OnHolding.Invoke();

    public void StoppedHolding() => OnStopHolding.Invoke();

    public void OnHoverEnter() => UI_Interact.UIInteract?.Show(this);

    public void OnHoverExit() => UI_Interact.UIInteract?.Hide(this);

    /// <summary>A level can name the action itself ("prompt.pull"); otherwise each kind says what it does.</summary>
    public string promptEntry = "";

    public Prompt CurrentPrompt => promptEntry.Length > 0 ? new Prompt(promptEntry) : DefaultPrompt;

    protected virtual Prompt DefaultPrompt => Prompt.Interact;

    /// <summary>A random clip at a slightly random pitch; at the object's position it outlives the object.</summary>
    protected void PlayInteractSound(IReadOnlyList<SoundClip>? sounds, bool playAtPosition)
    {
        if (soundEmitter == null || sounds == null || sounds.Count == 0) return;
        var clip = sounds[Random.Index(sounds.Count)];
        soundEmitter.pitch = Random.Range(0.95f, 1.06f);
        soundEmitter.clip = clip;
        if (playAtPosition) Audio.PlayClipAtPoint(clip, Transform.Position, soundEmitter.volume);
        else soundEmitter.Play();
    }
}
