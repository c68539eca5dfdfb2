using System.Text.Json;

namespace Gloam.Engine.Input;

public sealed partial class InputSystem
{
    public const int SlotsPerDevice = 2;

    private List<BindingSlot>? _slotList;
    private Dictionary<string, BindingSlot>? _slotById;

    public static BindingDevice? DeviceOf(DeviceKind kind) => kind switch
    {
        DeviceKind.Keyboard or DeviceKind.Mouse => BindingDevice.KeyboardMouse,
        DeviceKind.Gamepad => BindingDevice.Gamepad,
        _ => null,
    };

    /// <summary>Every rebindable slot of the maps that are not for development, in file order.</summary>
    public IReadOnlyList<BindingSlot> BindingSlots
    {
        get
        {
            if (_slotList != null) return _slotList;
            var list = new List<BindingSlot>();
            var byId = new Dictionary<string, BindingSlot>(StringComparer.Ordinal);
            foreach (var m in _maps)
            {
                if (m.DevOnly) continue;
                foreach (var a in m.Actions)
                {
                    var counts = new Dictionary<(string?, BindingDevice), int>();
                    foreach (var leaf in a.Leaves)
                    {
                        // by the default: an emptied or stored slot keeps the device kind it was made for
                        if (DeviceOf(InputControl.Parse(leaf.DefaultPath, out _)!.Device) is not { } dev) continue;
                        counts.TryGetValue((leaf.Part, dev), out int n);
                        counts[(leaf.Part, dev)] = n + 1;
                        if (n >= SlotsPerDevice) continue;
                        var s = new BindingSlot(leaf, dev, n);
                        list.Add(s);
                        byId[s.Id] = s;
                    }
                }
            }
            _slotById = byId;
            return _slotList = list;
        }
    }

    public BindingSlot? FindSlot(string id)
    {
        _ = BindingSlots;
        return _slotById!.TryGetValue(id, out var s) ? s : null;
    }

    /// <summary>The slot of an action ("Player/Move"), part (null for none), device kind and rank; null when there is none.</summary>
    public BindingSlot? FindSlot(string actionName, string? part, BindingDevice device, int slot)
    {
        var a = FindAction(actionName);
        if (a == null) return null;
        return FindSlot($"{a.FullName}{(string.IsNullOrEmpty(part) ? "" : "/" + part)}:{device}:{slot}");
    }

    public IEnumerable<BindingSlot> SlotsOf(InputAction action)
    {
        foreach (var s in BindingSlots)
            if (s.Action == action) yield return s;
    }

    /// <summary>The other slots of the same map and device kind that hold the same control.</summary>
    public List<BindingSlot> ConflictsOf(BindingSlot slot)
    {
        var list = new List<BindingSlot>();
        if (!slot.IsBound) return list;
        foreach (var s in BindingSlots)
            if (s != slot && s.Device == slot.Device && s.Action.Map == slot.Action.Map && s.IsBound
                && string.Equals(s.MatchKey, slot.MatchKey, StringComparison.Ordinal))
                list.Add(s);
        return list;
    }

    /// <summary>Whether a control path can go into a slot: the slot's device kind and what it takes.</summary>
    public static bool Fits(BindingSlot slot, string path, out string? problem)
    {
        var c = InputControl.Parse(path, out problem);
        if (c == null) return false;
        if (c.Source == ControlSource.None)
        {
            problem = null;
            return true;
        }
        if (DeviceOf(c.Device) != slot.Device) { problem = $"'{path}' is not a {slot.Device} control"; return false; }
        bool vector = c.Kind == ControlKind.Vector2;
        if (vector != (slot.Accepts == ControlKind.Vector2) || c.Source is ControlSource.MousePosition or ControlSource.MouseScroll)
        {
            problem = $"'{path}' cannot drive {slot.Id}";
            return false;
        }
        problem = null;
        return true;
    }

    /// <summary>
    /// Puts a control into a slot. Another slot of the same map and device kind that held it takes this slot's
    /// old control instead (a swap), so no action is left without its key and no key does two things; that slot
    /// is returned. False (and nothing changes) when the control does not fit the slot.
    /// </summary>
    public bool RebindSlot(BindingSlot slot, string path, out BindingSlot? swapped)
    {
        swapped = null;
        if (!Fits(slot, path, out var problem))
        {
            Engine.Log.Error($"Rebind {slot.Id}: {problem}");
            return false;
        }
        var control = InputControl.Parse(path, out _)!;
        if (control.Source == ControlSource.None) path = NoneOf(slot.Device);
        string old = slot.Path;
        if (control.Source != ControlSource.None && string.Equals(control.MatchKey, slot.MatchKey, StringComparison.Ordinal)) return true;
        if (control.Source != ControlSource.None)
            foreach (var other in BindingSlots)
                if (other != slot && other.Device == slot.Device && other.Action.Map == slot.Action.Map
                    && string.Equals(other.MatchKey, control.MatchKey, StringComparison.Ordinal))
                {
                    // the old control may not fit where it goes (a stick given to a key's place): that slot empties
                    // a second holder (a conflict from before) is freed rather than given the same key
                    SetLeaf(other.Leaf, swapped == null && Fits(other, old, out _) ? old : NoneOf(slot.Device));
                    swapped ??= other;
                }
        SetLeaf(slot.Leaf, path);
        return true;
    }

    /// <summary>Empties a slot.</summary>
    public void ClearSlot(BindingSlot slot) => SetLeaf(slot.Leaf, NoneOf(slot.Device));

    public static string NoneOf(BindingDevice device) => device == BindingDevice.Gamepad ? "<Gamepad>/none" : "<Keyboard>/none";

    /// <summary>Puts every binding of an action back to its default.</summary>
    public void ResetAction(InputAction action)
    {
        foreach (var leaf in action.Leaves)
            if (leaf.OverridePath != null) Reset(leaf);
    }

    private void SetLeaf(BindingInfo leaf, string path)
    {
        var c = InputControl.Parse(path, out _)!;
        AttachSlot(c);
        leaf.Control = c;
        leaf.OverridePath = string.Equals(c.MatchKey, DefaultKey(leaf), StringComparison.Ordinal) ? null : c.Path;
    }

    /// <summary>The slots that differ from their defaults, as a JSON object of slot id to control path ("{}" for none).</summary>
    public string SaveBindings()
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in BindingSlots)
            if (!s.IsDefault) d[s.Id] = s.Path;
        // read by people too (the store file): "<Keyboard>/j", not "\u003CKeyboard\u003E/j"
        return JsonSerializer.Serialize(d, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// Puts every slot back to its default and applies stored bindings over them. Each entry stands alone: one
    /// that names a slot this build does not have, or a control that cannot go there, keeps that slot's default
    /// and logs a warning; text that is not a JSON object keeps all defaults with one warning. Returns how many
    /// entries were applied.
    /// </summary>
    public int LoadBindings(string text)
    {
        ResetAllBindings();
        if (string.IsNullOrWhiteSpace(text)) return 0;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 }); }
        catch (JsonException ex)
        {
            Engine.Log.Warn($"Stored key bindings unreadable, defaults used: {ex.Message}");
            return 0;
        }
        int applied = 0;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Engine.Log.Warn("Stored key bindings unreadable, defaults used: expected an object of slot to control");
                return 0;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var slot = FindSlot(p.Name);
                string? path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                string? problem = slot == null ? "no such binding" : path == null ? "expected a control path" : null;
                if (problem == null && !Fits(slot!, path!, out problem)) { }
                if (problem != null)
                {
                    Engine.Log.Warn($"Stored key binding '{Printable(p.Name)}' ignored, default kept: {Printable(problem)}");
                    continue;
                }
                SetLeaf(slot!.Leaf, InputControl.Parse(path!, out _)!.Source == ControlSource.None ? NoneOf(slot.Device) : path!);
                applied++;
            }
        }
        return applied;
    }

    // a stored text is the player's file: keep what it says on one line and short
    private static string Printable(string s)
    {
        var t = new string(s.Select(ch => char.IsControl(ch) ? '?' : ch).Take(120).ToArray());
        return s.Length > 120 ? t + "..." : t;
    }
}

public sealed partial class InputSystem
{
    /// <summary>How far a stick or trigger must go, and how far the mouse must move in a frame, to be taken as the player's choice.</summary>
    public const float DetectPoint = 0.6f, DetectMousePixels = 12f;

    private static readonly string[] PadButtonNames =
    [
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "dpad/up", "dpad/down", "dpad/left", "dpad/right",
        "leftShoulder", "rightShoulder", "select", "start", "leftStickPress", "rightStickPress",
    ];
    private static readonly string[] MouseButtonNames = ["leftButton", "rightButton", "middleButton", "backButton", "forwardButton"];
    private static readonly string[] Directions = ["up", "down", "left", "right"];

    /// <summary>
    /// The control of a device kind that the player put into use this frame, as a path a slot of that kind
    /// takes (a key, a button, a trigger, a stick's direction; or for a 2-vector slot a whole stick or the
    /// mouse), or null. Keys count first, Escape among them (the caller decides whether it cancels).
    /// </summary>
    public string? DetectControl(BindingDevice device, ControlKind accepts)
    {
        var s = _state;
        bool vector = accepts == ControlKind.Vector2;
        if (device == BindingDevice.KeyboardMouse)
        {
            if (s.Keys[(int)Key.Escape] && !s.PrevKeys[(int)Key.Escape]) return "<Keyboard>/escape";
            if (vector) return s.MouseDelta.Length() >= DetectMousePixels ? "<Mouse>/delta" : null;
            for (var k = Key.A; k < Key.Count; k++)
                if (s.Keys[(int)k] && !s.PrevKeys[(int)k]) return "<Keyboard>/" + char.ToLowerInvariant(k.ToString()[0]) + k.ToString()[1..];
            for (int b = 0; b < MouseButtonNames.Length && b < s.MouseButtons.Length; b++)
                if (s.MouseButtons[b] && !s.PrevMouseButtons[b]) return "<Mouse>/" + MouseButtonNames[b];
            return null;
        }
        int p = s.ActivePad;
        if (p < 0) return null;
        if (!vector)
        {
            for (int b = 0; b < PadButtonNames.Length; b++)
                if (s.PadButtons[p, b] && !s.PrevPadButtons[p, b]) return "<Gamepad>/" + PadButtonNames[b];
            if (Crossed(s, p, GamepadAxis.LeftTrigger)) return "<Gamepad>/leftTrigger";
            if (Crossed(s, p, GamepadAxis.RightTrigger)) return "<Gamepad>/rightTrigger";
        }
        for (int stick = 0; stick < 2; stick++)
        {
            var ax = stick == 0 ? GamepadAxis.LeftX : GamepadAxis.RightX;
            var now = new System.Numerics.Vector2(s.PadAxes[p, (int)ax], s.PadAxes[p, (int)ax + 1]);
            var before = new System.Numerics.Vector2(s.PrevPadAxes[p, (int)ax], s.PrevPadAxes[p, (int)ax + 1]);
            if (now.Length() < DetectPoint || before.Length() >= DetectPoint) continue;
            string name = stick == 0 ? "leftStick" : "rightStick";
            if (vector) return "<Gamepad>/" + name;
            int dir = MathF.Abs(now.Y) >= MathF.Abs(now.X) ? (now.Y > 0 ? 0 : 1) : (now.X < 0 ? 2 : 3);
            return "<Gamepad>/" + name + "/" + Directions[dir];
        }
        return null;
    }

    private static bool Crossed(InputState s, int p, GamepadAxis a) => s.PadAxes[p, (int)a] >= DetectPoint && s.PrevPadAxes[p, (int)a] < DetectPoint;
}
