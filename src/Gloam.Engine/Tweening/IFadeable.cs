using System.Numerics;

namespace Gloam.Engine.Tweening;

/// <summary>Anything whose opacity can be faded: images and text labels.</summary>
public interface IFadeable
{
    /// <summary>0 is invisible, 1 opaque.</summary>
    float Opacity { get; set; }
}
