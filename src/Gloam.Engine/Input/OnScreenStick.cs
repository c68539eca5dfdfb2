using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>A virtual stick: a drag that starts inside the rectangle moves the knob and drives a 2-vector.</summary>
public sealed class OnScreenStick : OnScreenControl
{
    /// <summary>Knob travel, canvas units.</summary>
    public float radius = 120f;
    /// <summary>Fraction of the radius that reads as zero.</summary>
    public float deadZone = 0.1f;
    /// <summary>Centre the stick where the finger lands instead of at the rectangle's centre.</summary>
    public bool floating;

    private Vector2 _origin;

    public OnScreenStick() => control = "<Gamepad>/leftStick";

    /// <summary>Centre of the stick base on the canvas.</summary>
    public Vector2 Center => floating && IsPressed ? _origin : new(rect.X + rect.Z * 0.5f, rect.Y + rect.W * 0.5f);
    public float Radius => radius;
    /// <summary>Knob position relative to <see cref="Center"/>, canvas units (+Y down, as drawn).</summary>
    public Vector2 KnobOffset { get; private set; }
    /// <summary>The value driven (+Y up), after the dead zone.</summary>
    public Vector2 Value { get; private set; }

    private protected override (Vector2, float) OnHeld(Vector2 canvas, bool began)
    {
        if (began) _origin = canvas;
        float r = radius > 1e-3f ? radius : 1e-3f;
        var offset = canvas - Center;
        float len = offset.Length();
        if (len > r) { offset *= r / len; len = r; }
        KnobOffset = offset;
        float t = len / r;
        float dz = Math.Clamp(deadZone, 0f, 0.99f);
        if (t <= dz || len < 1e-6f) { Value = Vector2.Zero; return (Vector2.Zero, 0f); }
        float m = Math.Min(1f, (t - dz) / (1f - dz));
        Value = new Vector2(offset.X, -offset.Y) / len * m;
        return (Value, m);
    }

    private protected override void OnReleased()
    {
        KnobOffset = Vector2.Zero;
        Value = Vector2.Zero;
    }
}
