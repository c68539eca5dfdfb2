using System.Globalization;

namespace Gloam.Engine.Ads;

/// <summary>A banner's size in interface points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static AdSize Banner => new(320, 50);
}
