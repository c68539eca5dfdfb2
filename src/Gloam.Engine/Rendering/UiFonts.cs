using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>Fonts by id: 0 the interface font, 1 a monospaced one for debug text (the same font where no second exists).</summary>
public static class UiFonts
{
    public const int Default = 0;
    public const int Mono = 1;
    /// <summary>The serif face of notes and titles (the interface font where no serif exists).</summary>
    public const int Serif = 2;
}
