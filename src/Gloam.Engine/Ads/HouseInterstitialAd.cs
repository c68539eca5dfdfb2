namespace Gloam.Engine.Ads;

/// <summary>
/// One house interstitial: a full-screen card with a title, a line of text and a close button that appears
/// after a few seconds. The interface draws it from this state and calls <see cref="Close"/> or
/// <see cref="Click"/> on the player's input.
/// </summary>
public sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdNetwork _network;
    private readonly ResponseInfo _response;
    private double _closeButtonAt;
    private bool _used;

    internal HouseInterstitialAd(HouseAdNetwork network, HouseAdTeaser teaser, ResponseInfo response)
    {
        _network = network;
        _response = response;
        Title = teaser.Title;
        Body = teaser.Body;
        // made with the advert (at the request): showing, tapping and closing it in play allocate nothing
        _opened = () => OnAdFullScreenContentOpened?.Invoke();
        _clicked = () => OnAdClicked?.Invoke();
        _closed = () => OnAdFullScreenContentClosed?.Invoke();
        _failed = () =>
        {
            var e = _failure!;
            _failure = null;
            OnAdFullScreenContentFailed?.Invoke(e);
        };
    }

    private readonly Action _opened, _clicked, _closed, _failed;
    private AdError? _failure;

    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public string Title { get; }
    public string Body { get; }
    public bool IsShowing { get; private set; }
    public bool CloseButtonVisible { get; private set; }
    public bool IsDestroyed { get; private set; }

    public bool CanShowAd() => !_used && !IsDestroyed;

    public ResponseInfo GetResponseInfo() => _response;

    public void Show()
    {
        if (_network.Has(HouseAdFaults.ThrowOnShow)) throw new InvalidOperationException("The house ad network failed to show the ad.");
        var n = _network;
        AdError? error = IsDestroyed ? n.ShowDestroyed
            : _used ? n.ShowAlreadyShown
            : n.ShowingAd != null ? n.ShowAnotherShowing
            : n.Has(HouseAdFaults.FailToOpen) ? n.ShowFailedToOpen
            : null;
        _used = true;
        if (error != null)
        {
            // one failure waiting is the usual case and takes the kept call; more wait in order behind it
            if (_failure == null)
            {
                _failure = error;
                _network.Dispatcher.Post(_failed);
            }
            else PostFailure(error);
            return;
        }
        IsShowing = true;
        CloseButtonVisible = false;
        _closeButtonAt = _network.Engine.Time.RealTime + HouseAdNetwork.Clean(_network.Options.CloseButtonDelay);
        _network.Opened(this);
        _network.Dispatcher.Post(_opened);
    }

    // apart from Show, whose every call would otherwise make this closure's captured state
    private void PostFailure(AdError error) => _network.Dispatcher.Post(() => OnAdFullScreenContentFailed?.Invoke(error));

    /// <summary>The player pressed the close button. Ignored while the button is hidden; true if the card closed.</summary>
    public bool Close()
    {
        if (!IsShowing || !CloseButtonVisible) return false;
        Hide();
        return true;
    }

    /// <summary>The player tapped the card.</summary>
    public void Click()
    {
        if (IsShowing) _network.Dispatcher.Post(_clicked);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // destroying a card on screen still closes it, or whoever muted the game for it would wait for ever
        if (IsShowing) Hide();
    }

    internal void Tick(double now)
    {
        if (IsShowing && !CloseButtonVisible && now >= _closeButtonAt - 1e-9) CloseButtonVisible = true;
    }

    private void Hide()
    {
        IsShowing = false;
        CloseButtonVisible = false;
        _network.ClosedCard(this);
        _network.Dispatcher.Post(_closed);
    }
}
