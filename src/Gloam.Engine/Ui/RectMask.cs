using System.Numerics;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Ui;

/// <summary>Clips the descendants' drawing and pointer hits to this object's rect (scroll viewports).</summary>
public sealed class RectMask : Behaviour
{
}
