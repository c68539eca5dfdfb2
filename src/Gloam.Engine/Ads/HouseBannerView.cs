/*
 * Simulates a banner: LoadAd settles a load's outcome at the call, and the network's dispatcher
 * reports it in a later frame through one of the two events. Destroy ends the view for good, and
 * an answer still waiting at that point is dropped.
 */
namespace Gloam.Engine.Ads;

/// <summary>A house banner: a strip with a teaser, drawn by the interface once loaded.</summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork _network;
    private int _loads;

    internal HouseBannerView(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>The teaser shown, once a load has succeeded.</summary>
    public HouseAdTeaser? Teaser { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Loads asked for so far.</summary>
    public int LoadRequests => _loads;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        if (_network.Has(HouseAdFaults.ThrowOnLoad)) throw new InvalidOperationException("The house ad network failed to take the request.");
        // Counted once the request is taken: a call that throws is left out, one that goes
        // unanswered is included.
        _loads++;
        if (_network.Has(HouseAdFaults.NeverAnswer)) return;
        var error = _network.CheckUnit(AdUnitId);
        if (error == null && _network.Has(HouseAdFaults.FailLoads))
            error = new AdError(AdErrorCode.NoFill, "No house ad to show.", HouseAdNetwork.NetworkName);
        var teaser = _network.NextTeaser(_loads);
        // A failure is posted without delay, yet it still arrives at least one frame after the
        // call.
        _network.Dispatcher.Post(() =>
        {
            // Destroy may have run between the request and this answer.
            if (IsDestroyed) return;
            if (error != null) { OnBannerAdLoadFailed?.Invoke(error); return; }
            // Set before the event, so a handler can already read the teaser.
            Teaser = teaser;
            OnBannerAdLoaded?.Invoke();
        }, error == null ? HouseAdNetwork.Clean(_network.Options.LoadDelay) : 0);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Teaser = null;
        _network.Removed(this);
    }
}
