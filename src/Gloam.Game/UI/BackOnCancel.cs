using System.Runtime.CompilerServices;
using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Cancel (Escape, pad B) goes back one step: of the panels carrying one of these, the one shown last presses
/// its back button, as a click would.
/// </summary>
public class BackOnCancel : Behaviour
{
    public Button? button;

    private sealed class Shown
    {
        public readonly List<BackOnCancel> Panels = new();
        public long HandledFrame = -1;
    }

    private static readonly ConditionalWeakTable<UiSystem, Shown> ByInterface = new();
    private long _shownFrame;

    protected override void OnEnable()
    {
        var shown = ByInterface.GetValue(Engine.Ui, ui =>
        {
            var s = new Shown();
            ui.OnCancel.AddListener(() => Back(ui, s));
            return s;
        });
        shown.Panels.Remove(this);
        shown.Panels.Add(this);
        _shownFrame = Time.FrameCount;
    }

    protected override void OnDisable()
    {
        if (ByInterface.TryGetValue(Engine.Ui, out var shown)) shown.Panels.Remove(this);
    }

    /// <summary>True when a cancel press went back a step in this frame (so the same key does not also pause).</summary>
    public static bool WentBackThisFrame(Component c)
        => ByInterface.TryGetValue(c.Engine.Ui, out var shown) && shown.HandledFrame == c.Time.FrameCount;

    private static bool Listening(Scene scene)
    {
        foreach (var r in scene.FindAll<UI_KeyRebind>())
            if (r.isListening) return true;
        return false;
    }

    private static void Back(UiSystem ui, Shown shown)
    {
        long frame = ui.Engine.Time.FrameCount;
        if (shown.HandledFrame == frame) return;
        for (int i = shown.Panels.Count - 1; i >= 0; i--)
        {
            var p = shown.Panels[i];
            if (p.IsDestroyed || !p.IsActiveAndEnabled) { shown.Panels.RemoveAt(i); continue; }
            // the press that opened this panel (Escape opening the pause screen) does not also close it
            if (p._shownFrame == frame) return;
            if (p.button == null || !p.button.IsInteractable()) continue;
            // Escape while a key is being rebound only stops the listening
            if (Listening(p.Scene)) return;
            shown.HandledFrame = frame;
            p.button.OnSubmit();
            return;
        }
    }
}
