using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// One binding in the settings: pressing the button listens for the next key, button or stick and puts it
/// there; Escape or the pad's SELECT cancels (B too in the keys' column), and so does waiting <see cref="listenSeconds"/>. With a
/// <see cref="device"/> it is one slot of an action (primary or secondary, keyboard and mouse or pad, a
/// direction of Move); without, the action's binding number <see cref="bindingIndex"/>, keys only. Choices
/// are kept in the settings store.
/// </summary>
public class UI_KeyRebind : Behaviour
{
    public string actionName = "";
    public int bindingIndex;
    /// <summary>"KeyboardMouse" or "Gamepad": the slot's device kind; empty for a keys-only binding by number.</summary>
    public string device = "";
    /// <summary>The composite part ("up" of Move), empty for the action as a whole.</summary>
    public string part = "";
    /// <summary>0 primary, 1 secondary.</summary>
    public int slot;
    /// <summary>Shown while this slot shares its control with another action.</summary>
    public SceneObject? conflictMark;
    public float listenSeconds = 8f;
    public Button? button;
    public Text? keyLabel;
    public string listeningText = "...";
    /// <summary>Says what to do while a key is awaited ("Press a key or button, Esc to cancel").</summary>
    public SceneObject? prompt;
    public bool isListening;

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private const string PadSelect = "<Gamepad>/select", PadB = "<Gamepad>/buttonEast";
    private long _armedFrame;
    private double _listenStarted;
    private bool _swallowClick;
    private NavigationMode _navigation;
    /// <summary>Raised after this button changed a binding (the Controls page redraws its rows and says what moved).</summary>
    public event Action<UI_KeyRebind, BindingSlot?>? Rebound;
    // made with the component, so switching the language renames the key without allocating a handler each time
    private readonly Action<Locale> _onLocaleChanged;

    public UI_KeyRebind() => _onLocaleChanged = _ => { if (!isListening) RefreshLabel(); };

    /// <summary>
    /// About this many capitals fit the key label at its own size; longer names ("MOUSE FORWARD",
    /// "ANALÓGICO ESQUERDO") are set smaller on one line instead of wrapping.
    /// </summary>
    public int fittingCharacters = 12;
    private float _fontSize;

    protected override void OnCreate()
    {
        button?.onClick.AddListener(StartListening);
        Engine.Localization.SelectedLocaleChanged += _onLocaleChanged;
    }

    protected override void OnDestroy()
    {
        button?.onClick.RemoveListener(StartListening);
        Engine.Localization.SelectedLocaleChanged -= _onLocaleChanged;
    }

    protected override void OnStart() => RefreshLabel();

    protected override void OnDisable()
    {
        if (isListening) StopListening();
    }

    /// <summary>The slot this button shows, or null when it shows a binding by number.</summary>
    public BindingSlot? Slot
    {
        get
        {
            // looked up again only when the actions are loaded anew
            if (_slotVersion != Input.ActionsVersion)
            {
                _slotVersion = Input.ActionsVersion;
                _slot = device.Length > 0 && Enum.TryParse<BindingDevice>(device, ignoreCase: true, out var d)
                    ? Input.FindSlot(actionName, part, d, slot) : null;
            }
            return _slot;
        }
    }

    private BindingSlot? _slot;
    private int _slotVersion = -1;

    public bool IsSlotButton => device.Length > 0;

    public void StartListening()
    {
        // Enter or the pad's A pressed again while listening is the key the player chose, not a new start; nor
        // is the release of a left click that was just taken as the choice
        if (isListening) return;
        if (_swallowClick)
        {
            _swallowClick = false;
            return;
        }
        isListening = true;
        // the key that pressed the button must not become the binding
        _armedFrame = Time.FrameCount;
        _listenStarted = Time.RealTime;
        if (button != null)
        {
            // arrows and sticks are choices while listening, not moves of the focus
            _navigation = button.navigation;
            button.navigation = NavigationMode.None;
            Engine.Ui.ModalScope = SceneObject;
        }
        if (keyLabel != null)
        {
            if (_fontSize > 0) keyLabel.fontSize = _fontSize;
            keyLabel.text = listeningText;
        }
        prompt?.SetActive(true);
    }

    private void StopListening()
    {
        isListening = false;
        prompt?.SetActive(false);
        if (button != null)
        {
            button.navigation = _navigation;
            if (Engine.Ui.ModalScope == SceneObject) Engine.Ui.ModalScope = null;
        }
        RefreshLabel();
    }

    protected override void OnFrame()
    {
        // the click taken as a choice was released without reaching the button
        if (_swallowClick && !isListening && !Input.PointerPressed) _swallowClick = false;
        if (!isListening || Time.FrameCount == _armedFrame) return;
        if (IsSlotButton)
        {
            ListenForSlot();
            return;
        }
        foreach (var key in Keys)
        {
            if (key >= Key.Count || !Input.WasKeyPressedThisFrame(key)) continue;
            if (key != Key.Escape && Input.Rebind(actionName, bindingIndex, "<Keyboard>/" + key.ToString().ToLowerInvariant()))
                ControlBindings.Save(Engine);
            StopListening();
            return;
        }
    }

    private void ListenForSlot()
    {
        var s = Slot;
        if (s == null || Time.RealTime - _listenStarted > listenSeconds)
        {
            StopListening();
            return;
        }
        // Escape and the pad's SELECT cancel in either column; B too where pad buttons are no choice. B stays a
        // choice in the pad's column (crouch sits there), so SELECT is the pad player's way out there
        var pad = Input.DetectControl(BindingDevice.Gamepad, ControlKind.Button);
        if (Input.WasKeyPressedThisFrame(Key.Escape) || pad == PadSelect
            || (pad == PadB && s.Device != BindingDevice.Gamepad))
        {
            StopListening();
            return;
        }
        var path = Input.DetectControl(s.Device, s.Accepts);
        if (path == null) return;
        if (Input.RebindSlot(s, path, out var swapped)) ControlBindings.Save(Engine);
        _swallowClick = path == "<Mouse>/leftButton";
        StopListening();
        Rebound?.Invoke(this, swapped);
    }

    public void ResetBinding()
    {
        if (IsSlotButton)
        {
            if (Slot is { } s) Input.ResetAction(s.Action);
            ControlBindings.Save(Engine);
            RefreshLabel();
            Rebound?.Invoke(this, null);
            return;
        }
        Input.ResetBinding(actionName, bindingIndex);
        ControlBindings.Save(Engine);
        RefreshLabel();
    }

    public void RefreshLabel()
    {
        if (keyLabel == null) return;
        if (_fontSize <= 0) _fontSize = keyLabel.fontSize;      // the label's own size, before any name shrank it
        conflictMark?.SetActive(Slot is { } cs && Input.ConflictsOf(cs).Count > 0);
        var name = IsSlotButton ? SlotName(Slot, Engine.Localization) : KeyName(Input.FindAction(actionName), bindingIndex, Engine.Localization);
        keyLabel.text = name;
        keyLabel.wrap = false;
        keyLabel.fontSize = _fontSize * MathF.Min(1f, fittingCharacters / (float)Math.Max(1, name.Length));
    }

    /// <summary>What a slot holds as the player reads it; an empty slot shows a dash.</summary>
    public static string SlotName(BindingSlot? slot, LocalizationSystem? localization = null)
    {
        if (slot == null || !slot.IsBound) return "\u2014";
        // a stick's or the d-pad's direction by an arrow: "LEFT STICK DOWN" in words does not fit a slot in every language
        if (ControlPath.TryResolve(slot.Path, out var device, out var control) && device == DeviceKind.Gamepad)
        {
            int slash = control.IndexOf('/');
            string? dir = slash > 0 ? control[(slash + 1)..] : control.StartsWith("Dpad", StringComparison.Ordinal) ? control[4..] : null;
            string? arrow = dir switch { "Up" => "\u2191", "Down" => "\u2193", "Left" => "\u2190", "Right" => "\u2192", _ => null };
            if (arrow != null)
            {
                string what = control.StartsWith("LeftStick", StringComparison.Ordinal) ? "LS"
                    : control.StartsWith("RightStick", StringComparison.Ordinal) ? "RS" : ControlNames.Of("<Gamepad>/dpad", localization);
                return what + " " + arrow;
            }
        }
        return ControlNames.Of(slot.Path, localization);
    }

    /// <summary>"&lt;Keyboard&gt;/leftShift" shows as "LEFT SHIFT" (see <see cref="ControlNames"/>).</summary>
    public static string KeyName(InputAction? action, int index, LocalizationSystem? localization = null)
    {
        if (action == null || (uint)index >= (uint)action.Bindings.Count) return "-";
        return ControlNames.Of(action.Bindings[index].EffectivePath, localization);
    }
}
