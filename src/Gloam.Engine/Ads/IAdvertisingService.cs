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

/// <summary>A loaded full-screen advert. It can be shown once.</summary>
public interface IInterstitialAd
{
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    bool CanShowAd();
    void Show();
    void Destroy();
    ResponseInfo GetResponseInfo();
}

/// <summary>A banner strip on the screen's edge.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;

    void LoadAd(AdRequest request);
    void Destroy();
}
