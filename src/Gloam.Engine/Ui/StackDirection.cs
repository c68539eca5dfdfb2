/*
 * Chooses StackLayout's axis: Arrange treats values other than Vertical as horizontal.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

public enum StackDirection : byte { Vertical, Horizontal }
