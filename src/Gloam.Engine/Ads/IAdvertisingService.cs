namespace Gloam.Engine.Ads;

/// <summary>
/// An advertising network. Every callback and event reaches the game on the main loop, in a frame after
/// the call that caused it.
/// </summary>
public interface IAdvertisingService
{
    /// <summary>Starts the network; <paramref name="onComplete"/> may never be called if the network never answers.</summary>
    void Initialize(Action<AdInitializationStatus> onComplete);

    /// <summary>Loads one interstitial; the callback receives the advert or an error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
}
