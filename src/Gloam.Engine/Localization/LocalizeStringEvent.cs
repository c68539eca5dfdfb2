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

    private Action<Locale>? _onChanged;

    public Ui.Text? Label => GetComponent<Ui.Text>();

    /// <summary>Resolves the reference for the selected locale now and writes it into the label.</summary>
    public void RefreshString()
    {
        if (stringReference == null || stringReference.IsEmpty) return;
        var text = Engine.Localization.GetString(stringReference);
        var label = Label;
        if (label != null) label.text = text;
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
        _onChanged = _ => { if (IsActiveAndEnabled) RefreshString(); };
        Engine.Localization.SelectedLocaleChanged += _onChanged;
    }

    protected override void OnEnable() => RefreshString();

    protected override void OnDestroy()
    {
        if (_onChanged != null) Engine.Localization.SelectedLocaleChanged -= _onChanged;
    }
}
