/*
 * Tells how to read a UiCommand; PushClip and PopClip work in pairs.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

public enum UiCommandKind { Rect, Texture, Text, PushClip, PopClip }
