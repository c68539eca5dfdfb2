using System.Numerics;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Ui;

/// <summary>
/// A screen-space root of interface widgets. Its content is laid out in canvas units: the reference
/// resolution scaled to the window, matching width and height by <see cref="matchWidthOrHeight"/>.
/// Canvases paint in ascending <see cref="sortOrder"/>; later-drawn widgets get the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortOrder;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 scales with the width only, 1 with the height only, in between a geometric blend.</summary>
    public float matchWidthOrHeight = 0.5f;

    internal long RegisterSerial;

    /// <summary>Canvas units to window pixels for a window of the given size.</summary>
    public float ScaleFor(int windowWidth, int windowHeight)
    {
        float rw = MathF.Max(1, referenceResolution.X), rh = MathF.Max(1, referenceResolution.Y);
        float w = MathF.Max(1, windowWidth), h = MathF.Max(1, windowHeight);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float log = (1 - m) * MathF.Log2(w / rw) + m * MathF.Log2(h / rh);
        return MathF.Pow(2, log);
    }

    public float Scale => ScaleFor(Engine.Window.Width, Engine.Window.Height);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = Scale;
            return new Vector2(MathF.Max(1, Engine.Window.Width) / s, MathF.Max(1, Engine.Window.Height) / s);
        }
    }

    protected override void OnEnable() => Engine.Ui.Register(this);
    protected override void OnDisable() => Engine.Ui.Unregister(this);
}
