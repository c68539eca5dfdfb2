/*
 * Tells which UiDrawCommand fields apply; a default command is a Rect.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum UiDrawKind : byte { Rect, Text }
