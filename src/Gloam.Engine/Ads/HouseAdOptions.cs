namespace Gloam.Engine.Ads;

/// <summary>How the house network behaves. Read on every call, so a test may change it between calls.</summary>
public sealed class HouseAdOptions
{
    /// <summary>Real seconds before initialisation reports completion.</summary>
    public double InitializeDelay { get; set; } = 0.25;
    /// <summary>Real seconds a load takes.</summary>
    public double LoadDelay { get; set; } = 1.0;
    /// <summary>A load slower than this fails with a timeout at this point; zero or less waits for ever.</summary>
    public double LoadTimeout { get; set; } = 10.0;
    /// <summary>Real seconds before the card's close button appears.</summary>
    public double CloseButtonDelay { get; set; } = 3.0;
    public HouseAdFaults Faults { get; set; }

    /// <summary>The units this network serves; a load for any other fails.</summary>
    public List<string> UnitIds { get; } = [AdSettings.TestInterstitialUnitId];

    /// <summary>Shown in turn, one per loaded advert (the game gives its own); with none the card is blank.</summary>
    public List<HouseAdTeaser> Teasers { get; } = new();
}
