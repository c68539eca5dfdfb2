namespace Gloam.Game;

/// <summary>Something worked by holding the interact input, with how far the hold has come (0 to 1).</summary>
public interface IHoldProgress
{
    /// <summary>Null while no hold has started or once it no longer matters.</summary>
    float? HoldProgress { get; }
}
