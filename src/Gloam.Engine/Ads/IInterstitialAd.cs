namespace Gloam.Engine.Ads;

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
