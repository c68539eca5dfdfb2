using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Input;

/// <summary>One line of an input script: an action held at a value over frames [Start, End).</summary>
public readonly record struct InputScriptEvent(int Start, int End, string Action, Vector2 Value, int Line);
