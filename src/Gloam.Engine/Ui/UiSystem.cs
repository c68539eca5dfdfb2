using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// Runs the interface: reads pointer, keys and gamepad at the start of each frame and delivers pointer,
/// focus and navigation events to the widgets; at the end of the frame lays every canvas out and builds
/// the draw list the renderer paints. Pointer events go to the top-most raycast target under the pointer
/// (highest canvas sort order, then latest in hierarchy order) and from there to the nearest widget on it
/// or its ancestors that takes that kind of event.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private long _canvasSerial;
    private Selectable? _selected;

    public UiSystem(Engine engine) : base(engine) { }

    /// <summary>The devices the interface reads; nothing is pressed until one is set.</summary>
    public IUiInput Input { get; set; } = NullUiInput.Instance;

    /// <summary>What to paint, rebuilt every frame in the late phase.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The widget with the keyboard and gamepad focus.</summary>
    public Selectable? Selected => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>
    /// Whether the focus frame shows: on after keys or gamepad were used (and at start on desktops), off
    /// once the pointer moves or presses.
    /// </summary>
    public bool FocusVisible { get; set; } = true;

    /// <summary>Cancel (Escape, gamepad B) pressed while no open list took it.</summary>
    public readonly EventHook OnCancel = new();

    /// <summary>While set, keyboard and gamepad focus stays inside this object (an open dropdown list).</summary>
    public SceneObject? ModalScope { get; set; }

    /// <summary>
    /// The player's text size: every text is drawn at its size times this (0.5 to 2), and shrunk back where it would
    /// leave its rect (<see cref="Text.shrinkToFit"/>).
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }
    private float _textScale = 1f;

    /// <summary>Window pixels the pointer must travel, pressed, before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatRate { get; set; } = 0.1f;

    /// <summary>The top-most raycast target under the pointer, or null.</summary>
    public SceneObject? PointerTarget { get; private set; }
    /// <summary>True while the pointer is over an interface element (game input can ignore such presses).</summary>
    public bool IsPointerOverUi => PointerTarget != null;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegisterSerial = ++_canvasSerial;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Moves the focus; null clears it.</summary>
    public void SetSelected(Selectable? s)
    {
        if (s is { IsDestroyed: true }) s = null;
        if (ReferenceEquals(s, _selected)) return;
        var old = _selected;
        _selected = s;
        if (old is { IsDestroyed: false }) old.OnDeselect();
        if (s == null) return;
        s.OnSelect();
        // following the focus is for keys and pads; under the pointer a list must not jump
        if (FocusVisible) ScrollToSelected(s);
    }

    private static void ScrollToSelected(Selectable s)
    {
        var scroll = s.Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();
        var r = s.GetComponent<UiRect>();
        if (scroll?.content == null || r == null || !scroll.IsActiveAndEnabled) return;
        if (!IsDescendant(s.Transform, scroll.content.Transform)) return;
        scroll.ScrollIntoView(r.GetWorldRect());
    }

    internal static bool IsDescendant(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private bool InScope(Selectable s)
    {
        var m = ModalScope;
        if (m == null || m.IsDestroyed || !m.ActiveInHierarchy) return true;
        return IsDescendant(s.Transform, m.Transform);
    }

    protected internal override void BeginFrame()
    {
        var input = Input;
        input.Poll();
        if (ModalScope is { } m && (m.IsDestroyed || !m.ActiveInHierarchy)) ModalScope = null;
        ProcessPointer(input);
        ProcessNavigation(input);
    }

    protected internal override void LateFrame() => BuildFrame();

    protected internal override void SceneUnloaded(Scene scene)
    {
        _selected = null;
        ModalScope = null;
        PointerTarget = null;
        _hovered.Clear();
        _pointer.PointerPress = _pointer.PointerDrag = _pointer.PointerEnter = null;
        _pointer.Dragging = false;
        _raycast.Clear();
        _navigables.Clear();
        DrawList.Clear();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].IsDestroyed || _canvases[i].SceneObject.Scene == scene) _canvases.RemoveAt(i);
    }

    // ---- navigation ----

    private MoveDirection _navDir;
    private double _nextRepeat;

    private void ProcessNavigation(IUiInput input)
    {
        var v = input.Navigate;
        var dir = MoveDirection.None;
        if (MathF.Abs(v.X) >= 0.5f || MathF.Abs(v.Y) >= 0.5f)
            dir = MathF.Abs(v.X) > MathF.Abs(v.Y) ? (v.X > 0 ? MoveDirection.Right : MoveDirection.Left)
                                                  : (v.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
        double now = Engine.Time.RealTime;
        if (dir != MoveDirection.None)
        {
            if (dir != _navDir) { Move(dir); _nextRepeat = now + RepeatDelay; }
            else if (now >= _nextRepeat - 1e-6) { Move(dir); _nextRepeat = now + RepeatRate; }
        }
        _navDir = dir;

        if (input.SubmitPressed)
        {
            FocusVisible = true;
            var s = Selected;
            if (s != null && s.IsInteractable() && InScope(s))
            {
                try { s.OnSubmit(); }
                catch (Exception ex) { Engine.Fault(s, "OnSubmit", ex); }
            }
        }
        if (input.CancelPressed)
        {
            var s = Selected;
            bool used = false;
            if (s != null && s.IsActiveAndEnabled)
            {
                try { used = s.OnCancel(); }
                catch (Exception ex) { Engine.Fault(s, "OnCancel", ex); }
            }
            if (!used)
            {
                try { OnCancel.Invoke(); }
                catch (Exception ex) { Engine.Log.Error($"A cancel listener failed: {ex.GetType().Name}: {ex.Message}"); Engine.ReportException(ex); }
            }
        }
    }

    private void Move(MoveDirection dir)
    {
        var s = Selected;
        bool valid = s != null && s.IsActiveAndEnabled && s.IsInteractable() && InScope(s);
        if (!valid)
        {
            FocusVisible = true;
            FirstSelectable()?.Select();
            return;
        }
        if (!FocusVisible)
        {
            // the first key after using the pointer only shows where the focus is
            FocusVisible = true;
            return;
        }
        try { s!.OnMove(dir); }
        catch (Exception ex) { Engine.Fault(s!, "OnMove", ex); }
    }

    /// <summary>The first interactable widget of the top-most canvas that has one (or of the open list).</summary>
    public Selectable? FirstSelectable()
    {
        Selectable? best = null;
        int bestBatch = -1;
        for (int i = 0; i < _navigables.Count; i++)
        {
            var n = _navigables[i];
            if (n.IsDestroyed || !n.IsInteractable() || n.navigation == NavigationMode.None || !InScope(n)) continue;
            if (n.NavBatch > bestBatch) { best = n; bestBatch = n.NavBatch; }
        }
        return best;
    }

    /// <summary>
    /// The widget in a direction from <paramref name="from"/> that is both close and well aligned: the
    /// highest dot(direction, offset) / |offset|² from the edge of <paramref name="from"/> facing that way.
    /// </summary>
    internal Selectable? FindNearest(Selectable from, MoveDirection dir)
    {
        var d = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        if (d == Vector2.Zero) return null;
        var r = from.NavRect;
        var edge = r.Center + d * r.Size * 0.5f;
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < _navigables.Count; i++)
        {
            var s = _navigables[i];
            if (s == from || s.IsDestroyed || !s.IsInteractable() || s.navigation == NavigationMode.None || !InScope(s)) continue;
            var v = s.NavRect.Center - edge;
            float dot = Vector2.Dot(d, v);
            if (dot <= 0) continue;
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
