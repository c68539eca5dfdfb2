/*
 * Returns constant idle values and does nothing in Poll. It keeps no state, so any number of
 * readers can share Instance without affecting each other.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>No devices: nothing is ever pressed.</summary>
public sealed class NullUiInput : IUiInput
{
    public static readonly NullUiInput Instance = new();
    public void Poll() { }
    public bool PointerPresent => false;
    public Vector2 PointerPosition => default;
    public bool PointerDown => false;
    public float Wheel => 0;
    public Vector2 Navigate => default;
    public bool SubmitPressed => false;
    public bool CancelPressed => false;
}
