namespace Gloam.Game;

/// <summary>Everything the player acts on by looking at it.</summary>
public interface IInteractable
{
    void Interact();
    void Holding();
    void StoppedHolding();
    void OnHoverEnter();
    void OnHoverExit();
    /// <summary>What the prompt says while this is looked at.</summary>
    Prompt CurrentPrompt => Prompt.Interact;
}
