using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>Button: pressed/released with a press point. Value: one float. Vector2: a 2-vector.</summary>
public enum InputActionType { Button, Value, Vector2 }
