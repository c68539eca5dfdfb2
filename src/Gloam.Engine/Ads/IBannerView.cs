namespace Gloam.Engine.Ads;

/// <summary>A banner strip on the screen's edge.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;

    void LoadAd(AdRequest request);
    void Destroy();
}
