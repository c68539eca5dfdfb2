using System.Numerics;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Ui;

/// <summary>Something painted in an interface rect, and optionally a target for the pointer.</summary>
public abstract class Graphic : Behaviour, IFadeable
{
    public Vector4 color = Vector4.One;
    public float opacity = 1f;
    /// <summary>
    /// Whether the pointer can hit this graphic (and so reach the widgets on it and above it). A graphic
    /// whose opacity is 0 is never hit, whatever its colour's alpha.
    /// </summary>
    public bool raycastTarget = true;

    /// <summary>Colour multiplier set by widgets (state tints); not scene data.</summary>
    [NotSceneData] public Vector4 Tint { get; set; } = Vector4.One;
    /// <summary>Alpha multiplier set by widgets (a toggle's check mark); not scene data.</summary>
    [NotSceneData] public float WidgetAlpha { get; set; } = 1f;

    public float Opacity { get => opacity; set => opacity = value; }

    internal Vector4 FinalColor(Vector4 baseColor, float groupAlpha)
    {
        var c = UiMath.Mul(baseColor, Tint);
        c.W *= Math.Clamp(opacity, 0f, 1f) * WidgetAlpha * groupAlpha;
        return c;
    }

    /// <summary>Adds this graphic's commands; <paramref name="rect"/> is in draw space (y down).</summary>
    internal abstract void Emit(UiDrawList list, in UiRectF rect, float groupAlpha, bool clipped, in UiRectF clip);
}
