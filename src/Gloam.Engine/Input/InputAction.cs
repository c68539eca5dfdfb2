using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// A named input of the game ("Player/Jump"), fed by its bindings. Its value and edges are computed once at
/// the start of each frame, before any behaviour runs, so every reader in a frame sees the same thing.
/// </summary>
public sealed class InputAction
{
    public const float PressPoint = 0.5f;
    /// <summary>Release below this, a little under the press point, so a trigger resting near 0.5 does not chatter.</summary>
    public const float ReleasePoint = 0.375f;

    private bool _enabled = true;
    private Vector2 _value;
    private float _magnitude;
    private bool _pressed, _pressedThisFrame, _releasedThisFrame;
    private bool _waitForRelease;
    private bool _hasOverride;
    private Vector2 _override;
    private readonly VirtualSlot _virtual = new();

    internal InputAction(InputActionMap map, string name, InputActionType type)
    {
        Map = map;
        Name = name;
        Type = type;
        FullName = map.Name + "/" + name;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    /// <summary>"Map/Action".</summary>
    public string FullName { get; }
    public InputActionType Type { get; }

    internal readonly List<InputBinding> BindingList = new();
    internal readonly List<BindingInfo> Leaves = new();
    internal InputProcessor[] Processors = [];

    /// <summary>The rebindable paths of this action, in file order (composite parts one by one).</summary>
    public IReadOnlyList<BindingInfo> Bindings => Leaves;

    /// <summary>Raised in the frame the action goes down (the frame <see cref="Triggered"/> is true).</summary>
    public event Action<InputAction>? Performed;
    /// <summary>Raised in the frame the action is released.</summary>
    public event Action<InputAction>? Canceled;

    /// <summary>Enabled itself and its map enabled. A disabled action reads zero and never triggers.</summary>
    public bool IsEnabled => _enabled && Map.IsEnabled;
    public bool EnabledSelf => _enabled;

    public void Enable()
    {
        if (_enabled) return;
        _enabled = true;
        OnBecameEnabled();
    }

    public void Disable()
    {
        if (!_enabled) return;
        _enabled = false;
        ResetState();
    }

    /// <summary>True in exactly the frame the action went down.</summary>
    public bool Triggered => _pressedThisFrame;
    public bool WasPressedThisFrame => _pressedThisFrame;
    public bool WasReleasedThisFrame => _releasedThisFrame;
    /// <summary>Held: actuated past the press point, from the press frame until the release frame (exclusive).</summary>
    public bool IsPressed => _pressed;
    /// <summary>Strength of the current value: |x| for buttons and floats, the length for vectors.</summary>
    public float Magnitude => _magnitude;

    /// <summary>
    /// The device of the binding that gave this frame's value; null when nothing moved it or it came from a
    /// script. An on-screen stick counts as touch, not as the pad stick whose value it writes.
    /// </summary>
    public DeviceKind? ValueDevice { get; private set; }

    public float ReadFloat() => _value.X;
    public Vector2 ReadVector2() => _value;

    /// <summary>Reads the value as float, Vector2 or bool (pressed).</summary>
    public T ReadValue<T>() where T : struct
    {
        if (typeof(T) == typeof(Vector2)) { var v = _value; return System.Runtime.CompilerServices.Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(float)) { float f = _value.X; return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool)) { bool b = _pressed; return System.Runtime.CompilerServices.Unsafe.As<bool, T>(ref b); }
        throw new NotSupportedException($"{FullName}: ReadValue<{typeof(T).Name}> (use float, Vector2 or bool)");
    }

    /// <summary>Replaces what the devices say for this frame only (scripted input).</summary>
    public void SetOverride(Vector2 value)
    {
        _hasOverride = true;
        _override = value;
    }

    public void SetOverride(float value) => SetOverride(new Vector2(value, 0));

    internal void OfferVirtual(Vector2 value, float magnitude) => _virtual.Offer(value, magnitude);

    internal void ClearFrameInputs()
    {
        _hasOverride = false;
        _virtual.Clear();
    }

    internal void OnBecameEnabled()
    {
        ResetState();
        // a key still held from before (Esc that closed the menu) must not fire the action again
        _waitForRelease = true;
    }

    internal void ResetState()
    {
        _value = Vector2.Zero;
        _magnitude = 0f;
        _pressed = _pressedThisFrame = _releasedThisFrame = false;
    }

    private float Mag(Vector2 v) => Type == InputActionType.Vector2 ? v.Length() : MathF.Abs(v.X);

    internal void Update(InputState s, float dt)
    {
        _pressedThisFrame = _releasedThisFrame = false;
        if (!IsEnabled)
        {
            _value = Vector2.Zero;
            _magnitude = 0f;
            _pressed = false;
            ValueDevice = null;
            return;
        }

        bool vector = Type == InputActionType.Vector2;
        Vector2 best = Vector2.Zero;
        float bestMag = 0f;
        DeviceKind? device = null;
        if (_hasOverride)
        {
            best = vector ? _override : new(_override.X, 0);
            bestMag = Mag(best);
        }
        else
        {
            var list = BindingList;
            for (int i = 0; i < list.Count; i++)
            {
                var v = list[i].Evaluate(s, vector, dt);
                float m = Mag(v);
                if (m > bestMag) { best = v; bestMag = m; device = list[i].Device; }
            }
            if (_virtual.Magnitude > bestMag) { best = vector ? _virtual.Value : new(_virtual.Value.X, 0); bestMag = _virtual.Magnitude; device = null; }
            var procs = Processors;
            if (procs.Length > 0)
            {
                for (int i = 0; i < procs.Length; i++) best = procs[i].Apply(best, vector, dt);
                bestMag = Mag(best);
            }
        }
        if (!float.IsFinite(best.X) || !float.IsFinite(best.Y)) { best = Vector2.Zero; bestMag = 0f; }
        ValueDevice = bestMag > 0f ? device : null;

        bool was = _pressed;
        if (_waitForRelease)
        {
            if (bestMag < ReleasePoint) _waitForRelease = false;
            _pressed = false;
        }
        else _pressed = bestMag >= (was ? ReleasePoint : PressPoint);

        if (Type == InputActionType.Button)
        {
            // a button reads its actuation, and nothing while it waits for a release
            _value = _waitForRelease ? Vector2.Zero : new(bestMag, 0);
            _magnitude = _value.X;
        }
        else
        {
            _value = best;
            _magnitude = bestMag;
        }
        _pressedThisFrame = _pressed && !was;
        _releasedThisFrame = was && !_pressed;
    }

    internal void RaiseEvents(Log log)
    {
        if (!IsEnabled) return;
        try
        {
            if (_pressedThisFrame) Performed?.Invoke(this);
            else if (_releasedThisFrame) Canceled?.Invoke(this);
        }
        catch (Exception ex)
        {
            log.Error($"Input action {FullName}: a handler failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    public override string ToString() => FullName;
}
