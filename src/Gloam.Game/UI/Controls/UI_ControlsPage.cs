using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// The Controls page: its binding buttons, a reset per row and for all, and one line under the title that says
/// what is going on: the prompt while a button listens, which action the new key was taken from, or which
/// action also uses the key of a marked row.
/// </summary>
public class UI_ControlsPage : Behaviour
{
    public Text? statusLabel;
    /// <summary>How long the line names the action a key was taken from.</summary>
    public float noticeSeconds = 5f;

    private readonly List<UI_KeyRebind> _buttons = new();
    private readonly Action<UI_KeyRebind, BindingSlot?> _onRebound;
    private readonly Action<Locale> _onLocale;
    private string _notice = "";
    private double _noticeUntil;
    private Selectable? _shownFor;
    private bool _dirty = true;
    private bool _listening;

    public UI_ControlsPage()
    {
        _onRebound = OnRebound;
        _onLocale = _ => _dirty = true;
    }

    protected override void OnCreate()
    {
        SceneObject.GetComponentsInChildren(_buttons, includeInactive: true);
        foreach (var b in _buttons) b.Rebound += _onRebound;
        Engine.Localization.SelectedLocaleChanged += _onLocale;
    }

    protected override void OnDestroy()
    {
        foreach (var b in _buttons) b.Rebound -= _onRebound;
        Engine.Localization.SelectedLocaleChanged -= _onLocale;
    }

    protected override void OnEnable() => RefreshAll();

    private void OnRebound(UI_KeyRebind button, BindingSlot? swapped)
    {
        if (swapped != null)
        {
            var loc = Engine.Localization;
            _notice = Say("settings.rebind.swapped", "{0} now uses {1}", ActionName(swapped, loc), UI_KeyRebind.SlotName(swapped, loc));
            _noticeUntil = Time.RealTime + noticeSeconds;
        }
        RefreshAll();
    }

    /// <summary>Puts one row back to its defaults, on both devices: "Player/Jump", or "Player/Move/up" for a direction.</summary>
    public void ResetRow(string row)
    {
        int cut = row.LastIndexOf('/');
        var action = Input.FindAction(row);
        string? part = null;
        if (action == null && cut > 0)
        {
            action = Input.FindAction(row[..cut]);
            part = row[(cut + 1)..];
        }
        if (action == null) return;
        foreach (var s in Input.SlotsOf(action))
            if (s.Part == part && !s.IsDefault) Input.ResetBinding(action.FullName, s.Leaf.Index);
        Saved();
    }

    public void ResetAll()
    {
        Input.ResetAllBindings();
        Saved();
    }

    private void Saved()
    {
        ControlBindings.Save(Engine);
        _notice = "";
        RefreshAll();
    }

    public void RefreshAll()
    {
        foreach (var b in _buttons)
            if (!b.IsDestroyed && !b.isListening) b.RefreshLabel();
        _dirty = true;
    }

    protected override void OnFrame()
    {
        bool listening = false;
        foreach (var b in _buttons) listening |= b.isListening;
        // the prompt stands on the same line while a button listens
        if (listening != _listening)
        {
            _listening = listening;
            _dirty = true;
            statusLabel?.SceneObject.SetActive(!listening);
        }
        var selected = Engine.Ui.Selected;
        if (!_dirty && selected == _shownFor && (_notice.Length == 0 || Time.RealTime < _noticeUntil)) return;
        _dirty = false;
        _shownFor = selected;
        if (_notice.Length > 0 && Time.RealTime >= _noticeUntil) _notice = "";
        statusLabel?.text = _notice.Length > 0 ? _notice : ConflictLine(selected);
    }

    /// <summary>The focused row's conflict if it has one, else the first on the page; empty when there is none.</summary>
    private string ConflictLine(Selectable? selected)
    {
        BindingSlot? first = null, focused = null;
        foreach (var b in _buttons)
        {
            if (b.Slot is not { } s || Input.ConflictsOf(s).Count == 0) continue;
            first ??= s;
            if (selected != null && b.button == selected) focused = s;
        }
        var shown = focused ?? first;
        if (shown == null) return "";
        var loc = Engine.Localization;
        var other = Input.ConflictsOf(shown)[0];
        return Say("settings.rebind.conflict", "{0} is also used by {1}", UI_KeyRebind.SlotName(shown, loc), ActionName(other, loc));
    }

    /// <summary>"Jump", "Move forward": the name of a slot's row.</summary>
    public static string ActionName(BindingSlot slot, LocalizationSystem? loc)
    {
        string entry = "settings.action." + slot.Action.Name.ToLowerInvariant() + (slot.Part != null ? "." + slot.Part : "");
        return loc != null && loc.TryGetString(ControlNames.Table, entry, loc.SelectedLocale, out var t) && t.Length > 0
            ? t : slot.Action.Name + (slot.Part != null ? " " + slot.Part : "");
    }

    private string Say(string entry, string english, string a, string b)
    {
        var loc = Engine.Localization;
        var text = loc.TryGetString(ControlNames.Table, entry, loc.SelectedLocale, out var t) && t.Length > 0 ? t : english;
        return loc.Format(text, ControlNames.Table + "/" + entry, a, b);
    }
}
