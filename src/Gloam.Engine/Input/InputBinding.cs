using System.Numerics;

namespace Gloam.Engine.Input;

internal enum CompositeKind { None, Axis1D, Vector2D }

/// <summary>A binding of an action: a control or a composite of buttons, then its processors.</summary>
internal sealed class InputBinding
{
    public CompositeKind Composite;
    /// <summary>Plain: one leaf. Axis1D: negative, positive. Vector2D: up, down, left, right.</summary>
    public BindingInfo[][] Parts = [];
    public InputProcessor[] Processors = [];

    /// <summary>
    /// The device the binding read last (a composite's parts share one kind of device); an on-screen stick, which
    /// writes a pad stick's value, counts as touch.
    /// </summary>
    public DeviceKind Device
    {
        get
        {
            DeviceKind? device = null;
            foreach (var part in Parts)
                foreach (var leaf in part)
                {
                    if (leaf.Control.FromScreen) return DeviceKind.Touch;
                    device ??= leaf.Control.Device;
                }
            return device ?? DeviceKind.Keyboard;
        }
    }

    public Vector2 Evaluate(InputState s, bool vectorAction, float dt)
    {
        Vector2 v;
        switch (Composite)
        {
            case CompositeKind.Axis1D:
                v = new(Part(s, 1) - Part(s, 0), 0);
                break;
            case CompositeKind.Vector2D:
                v = new(Part(s, 3) - Part(s, 2), Part(s, 0) - Part(s, 1));
                break;
            default:
                {
                    var c = Parts[0][0].Control;
                    v = c.Read(s);
                    if (!vectorAction) v.Y = 0;
                    break;
                }
        }
        var procs = Processors;
        for (int i = 0; i < procs.Length; i++) v = procs[i].Apply(v, vectorAction, dt);
        return v;
    }

    private float Part(InputState s, int part)
    {
        var leaves = Parts[part];
        float best = 0f;
        for (int i = 0; i < leaves.Length; i++)
        {
            var c = leaves[i].Control;
            float m = c.Magnitude(c.Read(s));
            if (m > best) best = m;
        }
        return best;
    }
}
