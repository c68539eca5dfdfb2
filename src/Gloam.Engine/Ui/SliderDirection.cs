/*
 * CreateScrollbar uses BottomToTop for vertical bars and LeftToRight for horizontal ones.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum SliderDirection : byte { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
