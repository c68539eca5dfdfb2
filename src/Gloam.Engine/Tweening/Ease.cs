/*
 * Names the easing curves; OutQuad comes first, so it is the default value.
 */
using System.Numerics;

namespace Gloam.Engine.Tweening;

public enum Ease { OutQuad, Linear, InQuad, InOutQuad, OutCubic, InOutSine }
