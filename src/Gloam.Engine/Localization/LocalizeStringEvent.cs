namespace Gloam.Engine.Localization;

/// <summary>
/// Binds a Text on the same object to a localized string: writes it when enabled, on every locale change
/// while enabled, and on <see cref="RefreshString"/>.
/// </summary>
public sealed class LocalizeStringEvent : Behaviour
{
    public LocalizedString stringReference = new();
    /// <summary>Runs with the resolved text after each refresh.</summary>
    public readonly EventHook<string> onUpdateString = new();

    // made with the component (while the scene loads), not when a hidden label is first shown in play
    private readonly Action<Locale> _onChanged;
    private bool _listening;

    public LocalizeStringEvent() => _onChanged = _ => { if (IsActiveAndEnabled) RefreshString(); };

    public Ui.Text? Label => GetComponent<Ui.Text>();

    /// <summary>Resolves the reference for the selected locale now and writes it into the label.</summary>
    public void RefreshString()
    {
        if (stringReference == null || stringReference.IsEmpty) return;
        var text = Engine.Localization.GetString(stringReference);
        var label = Label;
        label?.text = text;
        onUpdateString.Invoke(text);
    }

    public void SetEntry(string table, string entry)
    {
        stringReference ??= new LocalizedString();
        stringReference.tableReference = table;
        stringReference.tableEntryReference = entry;
        if (IsActiveAndEnabled) RefreshString();
    }

    // listening from creation to destroy, not per enable: labels on panels shown and hidden all the time
    // would renew the event's delegate on every toggle
    protected override void OnCreate()
    {
        Engine.Localization.SelectedLocaleChanged += _onChanged;
        _listening = true;
    }

    protected override void OnEnable() => RefreshString();

    protected override void OnDestroy()
    {
        if (_listening) Engine.Localization.SelectedLocaleChanged -= _onChanged;
    }
}
