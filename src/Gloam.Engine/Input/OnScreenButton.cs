using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>A virtual button: pressed while a finger that went down inside the rectangle stays down.</summary>
public sealed class OnScreenButton : OnScreenControl
{
    private protected override (Vector2, float) OnHeld(Vector2 canvas, bool began) => (Vector2.UnitX, 1f);
}
