using System.Globalization;

namespace Gloam.Engine.Ads;

/// <summary>Where the advert unit identifiers come from.</summary>
public static class AdSettings
{
    public const string InterstitialUnitIdKey = "interstitialAdUnitId";
    /// <summary>The house network's test unit: what development builds show.</summary>
    public const string TestInterstitialUnitId = "house-test-interstitial";

    /// <summary>The configured interstitial unit, or the test unit when none is configured.</summary>
    public static string InterstitialUnitId(ProjectSettings project) =>
        project.Settings.TryGetValue(InterstitialUnitIdKey, out var id) && !string.IsNullOrWhiteSpace(id) ? id : TestInterstitialUnitId;
}
