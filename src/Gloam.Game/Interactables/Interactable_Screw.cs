/*
 * Lets the player remove a screw while the inventory holds an item with the screwdriver's name. A
 * successful press plays the sounds, disables the collider and starts two tweens, and Removed then
 * hides the object and fires the hook. A press without the tool shows a message the first time
 * only, and sets the flag that makes the prompt name the missing tool.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>A screw that comes out only with the screwdriver; without it, says so once.</summary>
public class Interactable_Screw : Interactable
{
    public Inventory? inventory;
    public InventoryItem screwdriver = new("Screwdriver");
    public SceneObject? model;
    public BoxCollider? interactCollider;
    public float animationDuration = 1f;
    public float moveEndValue = 45f;
    public float rotateEndValue = -180f;
    public List<SoundClip> interactSounds = new();
    public List<SoundClip> unscrewSounds = new();
    public AudioSource? unscrewEmitter;
    public EventHook onUnscrew = new();
    public LocalizedString noRequiredItemLocalization = new();
    public bool showMessageOnce;

    /// <summary>
    /// Built on first use and then reused, so asking for the prompt repeatedly does not allocate a
    /// new array.
    /// </summary>
    private InventoryItem[]? _needs;

    // what the screws need is told by the first try without it
    protected override Prompt DefaultPrompt
        => !showMessageOnce || (inventory != null && inventory.HasItem(screwdriver.itemName)) ? Prompt.Unscrew
            : Prompt.Needing(_needs ??= [screwdriver]);

    public void InteractWithScrew()
    {
        if (inventory != null && inventory.HasItem(screwdriver.itemName))
        {
            PlayInteractSound(interactSounds, playAtPosition: false);
            PlayUnscrewSound();
            interactCollider?.Enabled = false;
            if (model == null) { Removed(); return; }
            var p = model.Transform.LocalPosition;
            // moveEndValue is an absolute local Y, not a distance: with 45, a screw at Y 2 ends at
            // 45, not 47.
            Tweens.MoveLocal(model.Transform, new Vector3(p.X, moveEndValue, p.Z), animationDuration);
            // Both tweens last animationDuration, so one completion callback is enough; a second
            // would fire onUnscrew twice.
            Tweens.RotateLocal(model.Transform, new Vector3(0f, rotateEndValue, 0f), animationDuration).OnComplete(_onRemoved);
        }
        else if (!showMessageOnce)
        {
            UI_Message.UIMessage?.ShowMessage(noRequiredItemLocalization.GetLocalizedString(), 2.5f);
            showMessageOnce = true;
        }
    }

    private readonly Action _onRemoved;

    public Interactable_Screw() => _onRemoved = Removed;

    private void Removed()
    {
        SceneObject.SetActive(false);
        onUnscrew.Invoke();
    }

    public void PlayUnscrewSound()
    {
        if (unscrewEmitter == null || unscrewSounds.Count == 0) return;
        unscrewEmitter.clip = unscrewSounds[Random.Index(unscrewSounds.Count)];
        unscrewEmitter.Play();
    }
}
