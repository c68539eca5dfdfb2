using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>What a control produces: a button (0..1), a signed axis or a 2-vector.</summary>
public enum ControlKind { Button, Axis, Vector2 }
