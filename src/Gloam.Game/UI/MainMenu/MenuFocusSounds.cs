using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// A soft tick when the focus moves on to another control, or the pointer comes onto one; none for the control a
/// screen opens on (the click that opened it has its own sound).
/// </summary>
public class MenuFocusSounds : Behaviour
{
    public SoundClip[] focusSounds = [];
    /// <summary>Plays the tick; an interface source, so it is heard the same in the menu and over a paused level.</summary>
    public AudioSource? emitter;
    public float volume = 1f;

    private Selectable? _focused, _hovered;

    protected override void OnEnable()
    {
        _focused = Engine.Ui.Selected;
        _hovered = Hovered();
    }

    protected override void OnLateFrame()
    {
        var focused = Engine.Ui.Selected;
        var hovered = Hovered();
        // a focus that left a screen which closed is the screen changing, not the player moving
        bool moved = focused != null && _focused != null && focused != _focused && _focused.IsActiveAndEnabled && Engine.Ui.FocusVisible;
        bool entered = hovered != null && hovered != _hovered && hovered != focused;
        _focused = focused;
        _hovered = hovered;
        if ((moved || entered) && focusSounds.Length > 0 && emitter != null)
            emitter.PlayOneShot(focusSounds[Random.Index(focusSounds.Length)], volume);
    }

    private Selectable? Hovered()
        => Engine.Ui.PointerTarget?.GetComponent<Selectable>() is { } s && s.IsInteractable() ? s : null;
}
