/*
 * Shows a note's text on the paper and opens it for reading. Creation prints the text at once and
 * subscribes to locale changes, each of which requests the text again and prints it when it
 * arrives. StartRead fetches the text in the current language, hands it to the reading screen and
 * records the note in the journal under the key built at creation.
 */
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game;

/// <summary>A note: its text printed on the paper in the current language, read full screen on a press.</summary>
public class Interactable_Paper : Interactable
{
    public LocalizedString text = new();
    public List<Collider> interactColliders = new();
    public WorldText? textObject;
    public SceneObject? paperObject;
    public List<SoundClip> interactSounds = new();

    private Action<Locale>? _onLocaleChanged;
    private string? _journalItem;

    protected override void OnCreate()
    {
        base.OnCreate();
        _onLocaleChanged = OnLocaleChanged;
        Engine.Localization.SelectedLocaleChanged += _onLocaleChanged;
        if (!text.IsEmpty) _journalItem = Journal.Item(text.tableReference!, text.tableEntryReference!);
        if (textObject != null)
        {
            textObject.text = text.GetLocalizedString();
            textObject.SceneObject.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        // The subscription holds a reference to this note, so leaving it would keep the handler
        // running after destruction.
        if (_onLocaleChanged != null) Engine.Localization.SelectedLocaleChanged -= _onLocaleChanged;
    }

    private void OnLocaleChanged(Locale locale) => UpdateLocalizedText();

    private void UpdateLocalizedText()
    {
        text.GetLocalizedStringAsync(result =>
        {
            // Checked inside the callback because the paper may be destroyed before the text
            // arrives.
            if (textObject != null && !textObject.IsDestroyed) textObject.text = result;
        });
    }

    protected override Prompt DefaultPrompt => Prompt.Read;

    public void StartRead()
    {
        UI_Reading.UIReading?.StartRead(text.GetLocalizedString(), interactColliders, paperObject);
        if (!text.IsEmpty) Journal.Add(Store, _journalItem);
        PlayInteractSound(interactSounds, playAtPosition: false);
    }
}
