using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// Input actions and devices. At the start of every frame it reads the devices, follows the control scheme,
/// runs the on-screen controls and scripted feeders, then updates every action and raises their events.
/// </summary>
public sealed partial class InputSystem : EngineSystem
{
    /// <summary>The canvas on-screen controls are laid out in.</summary>
    public const float CanvasWidth = 1920f, CanvasHeight = 1080f;
    /// <summary>How far a stick must move to count as the player picking up the pad.</summary>
    public const float StickActivity = 0.4f;

    private readonly InputState _state = new();
    private List<InputActionMap> _maps = new();
    private InputAction[] _all = [];
    private readonly Dictionary<string, VirtualSlot> _slots = new(StringComparer.Ordinal);
    private VirtualSlot[] _slotArray = [];
    private readonly List<OnScreenControl> _onScreen = new();
    private readonly List<IInputFeeder> _feeders = new();
    private bool _schemeKnown;
    private bool _devMode;

    public InputSystem(Engine engine, IInputDevices? devices) : base(engine)
    {
        Devices = devices ?? NullInputDevices.Instance;
        Actions = new InputActions(this);
        var root = engine.ContentRoot;
        if (root != null)
        {
            var path = Path.Combine(root, "input", "actions.json");
            if (File.Exists(path))
            {
                try { LoadActionsFile(path); }
                catch (ContentException ex) { engine.Log.Error(ex.Message); }
            }
        }
    }

    public IInputDevices Devices { get; }
    public InputActions Actions { get; }
    public IReadOnlyList<InputActionMap> Maps => _maps;

    /// <summary>Where the default bindings came from (null when loaded from a string).</summary>
    public string? ActionsPath { get; private set; }
    /// <summary>Bumped whenever the maps are replaced, so holders of actions can look them up again.</summary>
    public int ActionsVersion { get; private set; }

    // ---------- loading and lookup ----------

    /// <summary>Replaces every map with those of a file. Throws <see cref="ContentException"/> on bad data.</summary>
    public void LoadActionsFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException ex) { throw new ContentException($"{Path.GetFileName(path)}: {ex.Message}"); }
        LoadActions(text, Path.GetFileName(path));
        ActionsPath = path;
    }

    /// <summary>Replaces every map with those of a JSON text. Throws <see cref="ContentException"/> on bad data.</summary>
    public void LoadActions(string json, string fileName = "actions.json")
    {
        var maps = ActionsFile.Parse(json, fileName);
        _maps = maps;
        _slots.Clear();
        var all = new List<InputAction>();
        foreach (var m in maps)
        {
            if (m.DevOnly) m.SetEnabledAtLoad(_devMode);
            foreach (var a in m.Actions)
            {
                all.Add(a);
                foreach (var leaf in a.Leaves) AttachSlot(leaf.Control);
            }
        }
        _all = [.. all];
        _slotList = null;
        ActionsPath = null;
        ActionsVersion++;
    }

    /// <summary>Checks an actions file without loading it (for --validate); returns the problem, or null.</summary>
    public static string? ValidateActionsFile(string path)
    {
        try
        {
            ActionsFile.Parse(File.ReadAllText(path), Path.GetFileName(path));
            return null;
        }
        catch (ContentException ex) { return ex.Message; }
        catch (IOException ex) { return $"{Path.GetFileName(path)}: {ex.Message}"; }
    }

    /// <summary>"Map/Action", or a bare action name (the first map that has it).</summary>
    public InputAction? FindAction(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            // spans: drivers look actions up by name every frame
            var mapName = name.AsSpan(0, slash);
            foreach (var m in _maps)
                if (mapName.Equals(m.Name, StringComparison.OrdinalIgnoreCase)) return m.FindAction(name.AsSpan(slash + 1));
            return null;
        }
        foreach (var m in _maps)
        {
            var a = m.FindAction(name);
            if (a != null) return a;
        }
        return null;
    }

    public InputActionMap? FindMap(string name)
    {
        foreach (var m in _maps)
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>Development runs: enables the maps marked "dev" (flying and the like).</summary>
    public bool DevMode
    {
        get => _devMode;
        set
        {
            _devMode = value;
            foreach (var m in _maps)
                if (m.DevOnly) { if (value) m.Enable(); else m.Disable(); }
        }
    }

    // ---------- control scheme ----------

    public ControlScheme CurrentScheme { get; private set; } = ControlScheme.KeyboardMouse;
    public string CurrentSchemeName => SchemeName(CurrentScheme);

    public static string SchemeName(ControlScheme s) => s switch
    {
        ControlScheme.Gamepad => "Gamepad",
        ControlScheme.Touch => "Touch",
        _ => "KeyboardMouse",
    };

    /// <summary>Old scheme, new scheme; raised in the frame of the switch, before actions are updated.</summary>
    public event Action<ControlScheme, ControlScheme>? SchemeChanged;
    /// <summary>Any pad went away (its slot index).</summary>
    public event Action<int>? GamepadDisconnected;
    /// <summary>The pad the player was using went away; the scheme has fallen back to KeyboardMouse.</summary>
    public event Action? CurrentGamepadLost;

    /// <summary>The pad gamepad bindings read, or -1.</summary>
    public int ActiveGamepad => _state.ActivePad;

    public void SetScheme(ControlScheme scheme)
    {
        _schemeKnown = true;
        if (scheme == CurrentScheme) return;
        var old = CurrentScheme;
        CurrentScheme = scheme;
        try { SchemeChanged?.Invoke(old, scheme); }
        catch (Exception ex) { Engine.Log.Error($"Input: a SchemeChanged handler failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    // ---------- pointer, touch, on-screen controls ----------

    /// <summary>Show the on-screen controls whatever the scheme (the executable's --touch).</summary>
    public bool ForceTouchControls { get; set; }
    /// <summary>In a window, the left mouse button may press on-screen controls as a finger would.</summary>
    public bool MouseActsAsTouch { get; set; } = true;
    public bool TouchControlsVisible => ForceTouchControls || CurrentScheme == ControlScheme.Touch;

    public bool MouseLeftPressed => _state.MouseButtons[(int)MouseButton.Left];
    public bool PrimaryTouchPressed => _state.PrimaryTouchDown;
    /// <summary>Mouse left button or primary touch.</summary>
    public bool PointerPressed => _state.PointerDown;
    /// <summary>Pointer (primary touch, else mouse) in canvas coordinates, origin top left, +Y down.</summary>
    public Vector2 PointerPosition => _state.PointerPosition;
    public Vector2 MousePosition => _state.MousePosition;
    public int TouchCount => _state.TouchCount;
    public bool IsKeyDown(Key key) => _state.Keys[(int)key];
    public bool WasKeyPressedThisFrame(Key key) => _state.Keys[(int)key] && !_state.PrevKeys[(int)key];

    /// <summary>Window pixels to canvas coordinates (the canvas is stretched over the window).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels)
    {
        var (sx, sy) = CanvasScale();
        return new(pixels.X * sx, pixels.Y * sy);
    }

    private (float, float) CanvasScale()
    {
        var w = Engine.Window;
        float sx = w.Width > 0 ? CanvasWidth / w.Width : 1f;
        float sy = w.Height > 0 ? CanvasHeight / w.Height : 1f;
        return (sx, sy);
    }

    /// <summary>The enabled on-screen controls, in the order they were enabled (for drawing).</summary>
    public IReadOnlyList<OnScreenControl> OnScreenControls => _onScreen;

    internal void Register(OnScreenControl c) { if (!_onScreen.Contains(c)) _onScreen.Add(c); }
    internal void Unregister(OnScreenControl c) => _onScreen.Remove(c);

    /// <summary>The value slot on-screen controls write into for a control path; null for a bad path.</summary>
    internal VirtualSlot? SlotFor(string path)
    {
        var c = InputControl.Parse(path, out _);
        return c == null ? null : GetSlot(c.MatchKey);
    }

    private VirtualSlot GetSlot(string key)
    {
        if (!_slots.TryGetValue(key, out var slot))
        {
            slot = new VirtualSlot();
            _slots[key] = slot;
            _slotArray = [.. _slots.Values];
        }
        return slot;
    }

    private void AttachSlot(InputControl c)
    {
        c.Slot = GetSlot(c.MatchKey);
        if (c.Source == ControlSource.PadStickDirection) c.StickSlot = GetSlot(c.A == 0 ? "<gamepad>/leftstick" : "<gamepad>/rightstick");
    }

    // ---------- cursor ----------

    /// <summary>Cursor visibility and lock mode of the window (locked keeps it at the centre, for mouse look).</summary>
    public void SetCursor(bool visible, CursorMode mode)
    {
        var w = Engine.Window;
        w.CursorMode = mode;
        w.CursorVisible = visible;
    }

    // ---------- scripted input ----------

    public void AddFeeder(IInputFeeder feeder) { if (!_feeders.Contains(feeder)) _feeders.Add(feeder); }
    public void RemoveFeeder(IInputFeeder feeder) => _feeders.Remove(feeder);

    // ---------- the frame ----------

    protected internal override void BeginFrame()
    {
        var s = _state;
        Devices.Update();
        var (sx, sy) = CanvasScale();
        s.Read(Devices, sx, sy);
        if (!_schemeKnown)
        {
            _schemeKnown = true;
            if (Engine.App.IsMobile) CurrentScheme = ControlScheme.Touch;
        }

        TrackGamepads(s);
        DetectScheme(s);
        UpdatePointer(s);

        var slots = _slotArray;
        for (int i = 0; i < slots.Length; i++) slots[i].Clear();
        var all = _all;
        for (int i = 0; i < all.Length; i++) all[i].ClearFrameInputs();

        bool visible = TouchControlsVisible;
        for (int i = 0; i < _onScreen.Count; i++) ((IOnScreenControl)_onScreen[i]).UpdateControl(this, s, visible);
        UpdateFreeTouch(s);

        for (int i = 0; i < _feeders.Count; i++)
        {
            try { _feeders[i].Feed(this, Engine.Time.FrameCount); }
            catch (Exception ex) { Engine.Log.Error($"Input: a feeder failed: {ex.GetType().Name}: {ex.Message}"); }
        }

        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < all.Length; i++) all[i].Update(s, dt);
        // handlers may disable maps; those not yet raised then stay silent
        var log = Engine.Log;
        for (int i = 0; i < all.Length; i++) all[i].RaiseEvents(log);
    }

    private void TrackGamepads(InputState s)
    {
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            if (!s.PrevPadConnected[p] || s.PadConnected[p]) continue;
            bool wasActive = s.ActivePad == p;
            if (wasActive) s.ActivePad = -1;
            try { GamepadDisconnected?.Invoke(p); }
            catch (Exception ex) { Engine.Log.Error($"Input: a GamepadDisconnected handler failed: {ex.GetType().Name}: {ex.Message}"); }
            if (wasActive && CurrentScheme == ControlScheme.Gamepad)
            {
                SetScheme(ControlScheme.KeyboardMouse);
                try { CurrentGamepadLost?.Invoke(); }
                catch (Exception ex) { Engine.Log.Error($"Input: a CurrentGamepadLost handler failed: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        if (s.ActivePad < 0)
            for (int p = 0; p < InputState.MaxPads; p++)
                if (s.PadConnected[p]) { s.ActivePad = p; break; }
    }

    private void DetectScheme(InputState s)
    {
        ControlScheme? used = null;

        bool keyboardMouse = false;
        for (int k = 1; k < s.Keys.Length && !keyboardMouse; k++) keyboardMouse = s.Keys[k] && !s.PrevKeys[k];
        // touch screens often fake a mouse as well: a finger is not a mouse
        if (s.TouchCount == 0 && s.PrevTouchCount == 0)
        {
            for (int b = 0; b < s.MouseButtons.Length && !keyboardMouse; b++) keyboardMouse = s.MouseButtons[b] && !s.PrevMouseButtons[b];
            if (s.MouseDelta.LengthSquared() >= 1f || s.Wheel != Vector2.Zero) keyboardMouse = true;
        }
        if (keyboardMouse) used = ControlScheme.KeyboardMouse;

        for (int p = 0; p < InputState.MaxPads; p++)
        {
            if (!s.PadConnected[p]) continue;
            if (PadActive(s, p)) { used = ControlScheme.Gamepad; s.ActivePad = p; break; }
        }

        for (int i = 0; i < s.TouchCount; i++)
            if (s.TouchBegan(i)) { used = ControlScheme.Touch; break; }

        if (used is { } u) SetScheme(u);
    }

    // edges only: a stick left tilted or a drifting pad on the desk must not keep claiming the player
    private static bool PadActive(InputState s, int p)
    {
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (s.PadButtons[p, b] && !s.PrevPadButtons[p, b]) return true;
        return Crossed(s, p, GamepadAxis.LeftX, GamepadAxis.LeftY) || Crossed(s, p, GamepadAxis.RightX, GamepadAxis.RightY)
            || (s.PadAxes[p, (int)GamepadAxis.LeftTrigger] > 0.5f && s.PrevPadAxes[p, (int)GamepadAxis.LeftTrigger] <= 0.5f)
            || (s.PadAxes[p, (int)GamepadAxis.RightTrigger] > 0.5f && s.PrevPadAxes[p, (int)GamepadAxis.RightTrigger] <= 0.5f);
    }

    private static bool Crossed(InputState s, int p, GamepadAxis ax, GamepadAxis ay)
    {
        const float sq = StickActivity * StickActivity;
        var now = new Vector2(s.PadAxes[p, (int)ax], s.PadAxes[p, (int)ay]);
        var before = new Vector2(s.PrevPadAxes[p, (int)ax], s.PrevPadAxes[p, (int)ay]);
        return now.LengthSquared() > sq && before.LengthSquared() <= sq;
    }

    private void UpdatePointer(InputState s)
    {
        if (s.TouchCount > 0)
        {
            s.PrimaryTouchDown = true;
            s.PrimaryTouchPosition = s.TouchCanvas[0];
        }
        else s.PrimaryTouchDown = false;
        bool mouseDown = s.MouseButtons[(int)MouseButton.Left];
        s.PointerDown = s.PrimaryTouchDown || mouseDown;
        s.PointerPosition = s.PrimaryTouchDown ? s.PrimaryTouchPosition : ScreenToCanvas(s.MousePosition);
    }

    private static void UpdateFreeTouch(InputState s)
    {
        s.FreeTouchDelta = Vector2.Zero;
        if (s.FreeTouchId != int.MinValue)
        {
            int i = s.FindTouch(s.FreeTouchId);
            if (i < 0) s.FreeTouchId = int.MinValue;
            else if (s.TryPrevTouch(s.FreeTouchId, out var prev))
            {
                var d = s.TouchCanvas[i] - prev;
                s.FreeTouchDelta = new(d.X, -d.Y);
                return;
            }
        }
        if (s.FreeTouchId == int.MinValue)
            for (int i = 0; i < s.TouchCount; i++)
                if (s.TouchBegan(i) && !s.IsCaptured(s.Touches[i].Id)) { s.FreeTouchId = s.Touches[i].Id; break; }
    }
}
