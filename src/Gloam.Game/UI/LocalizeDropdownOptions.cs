using Gloam.Engine;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Writes the options of the Dropdown on the same object from localized entries, one entry per option in order:
/// when enabled and on every change of language. The chosen index stays; only the words change.
/// </summary>
public sealed class LocalizeDropdownOptions : Behaviour
{
    public string table = "Game";
    public List<string> entries = new();

    private readonly Action<Locale> _onChanged;
    private bool _listening;

    public LocalizeDropdownOptions() => _onChanged = _ => { if (IsActiveAndEnabled) Refresh(); };

    public void Refresh()
    {
        var dropdown = GetComponent<Dropdown>();
        if (dropdown == null || entries.Count == 0) return;
        var options = dropdown.options;
        for (int i = 0; i < entries.Count; i++)
        {
            var text = Engine.Localization.GetString(table, entries[i]);
            if (i < options.Count) options[i] = text;
            else options.Add(text);
        }
        dropdown.RefreshShownValue();
    }

    // from creation to destroy, like the texts' bindings: a hidden settings page changes language too
    protected override void OnCreate()
    {
        Engine.Localization.SelectedLocaleChanged += _onChanged;
        _listening = true;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (_listening) Engine.Localization.SelectedLocaleChanged -= _onChanged;
    }
}
