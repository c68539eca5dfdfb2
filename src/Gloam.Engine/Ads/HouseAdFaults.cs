namespace Gloam.Engine.Ads;

/// <summary>Ways the house network can misbehave, to rehearse what a real network does on a bad day.</summary>
[Flags]
public enum HouseAdFaults
{
    None = 0,
    /// <summary>Every load answers with "no fill".</summary>
    FailLoads = 1,
    /// <summary>Loaded adverts fail when asked to show.</summary>
    FailToOpen = 2,
    /// <summary>Initialisation and loads never call back.</summary>
    NeverAnswer = 4,
    ThrowOnInitialize = 8,
    ThrowOnLoad = 16,
    ThrowOnShow = 32,
}
