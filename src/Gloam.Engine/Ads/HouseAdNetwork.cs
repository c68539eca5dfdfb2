namespace Gloam.Engine.Ads;

/// <summary>
/// A local advertising network that shows the game's own cards. It answers after real-time delays counted
/// on the main loop and delivers every callback from the frame loop, so it behaves like a remote network
/// without threads or a connection.
/// </summary>
public sealed class HouseAdNetwork : IAdvertisingService
{
    public const string NetworkName = "HouseAdNetwork";

    private readonly List<HouseInterstitialAd> _open = new();
    private readonly List<HouseBannerView> _banners = new();
    private int _served;
    private bool _initialized;

    public HouseAdNetwork(Engine engine, HouseAdOptions? options = null)
    {
        Engine = engine;
        Options = options ?? new HouseAdOptions();
        Dispatcher = new MainLoopDispatcher(engine);
        Card = new HouseAdCard(this);
        engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>Creates a house network and registers it as the engine's advertising service.</summary>
    public static HouseAdNetwork Install(Engine engine, HouseAdOptions? options = null)
    {
        var network = new HouseAdNetwork(engine, options);
        engine.SetService<IAdvertisingService>(network);
        return network;
    }

    public Engine Engine { get; }
    public HouseAdOptions Options { get; }
    internal MainLoopDispatcher Dispatcher { get; }

    // the errors a show can meet, made with their text along with the network: a failed show in play allocates nothing
    internal readonly AdError ShowDestroyed = Made(AdErrorCode.Destroyed, "The ad was destroyed.");
    internal readonly AdError ShowAlreadyShown = Made(AdErrorCode.AlreadyShown, "The ad has already been shown.");
    internal readonly AdError ShowAnotherShowing = Made(AdErrorCode.AnotherAdShowing, "Another ad is showing.");
    internal readonly AdError ShowFailedToOpen = Made(AdErrorCode.InternalError, "The ad could not open full screen.");

    private static AdError Made(AdErrorCode code, string message)
    {
        var e = new AdError(code, message, NetworkName);
        _ = e.ToString();
        return e;
    }

    /// <summary>Draws <see cref="ShowingAd"/> full screen.</summary>
    public HouseAdCard Card { get; }

    /// <summary>The card covering the screen, for the interface to draw; null when none is.</summary>
    public HouseInterstitialAd? ShowingAd => _open.Count > 0 ? _open[0] : null;

    /// <summary>Banners created and not destroyed, for the interface to draw.</summary>
    public IReadOnlyList<HouseBannerView> Banners => _banners;

    /// <summary>Calls waiting for their delay or for the next frame.</summary>
    public int PendingCallbacks => Dispatcher.PendingCount;

    internal bool Has(HouseAdFaults fault) => (Options.Faults & fault) != 0;

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Has(HouseAdFaults.ThrowOnInitialize)) throw new InvalidOperationException("The house ad network failed to start.");
        if (Has(HouseAdFaults.NeverAnswer)) return;
        double delay = _initialized ? 0 : Options.InitializeDelay;
        Dispatcher.Post(() =>
        {
            _initialized = true;
            onComplete(new AdInitializationStatus(true, "House ad network ready."));
        }, delay);
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (Has(HouseAdFaults.ThrowOnLoad)) throw new InvalidOperationException("The house ad network failed to take the request.");
        if (Has(HouseAdFaults.NeverAnswer)) return;

        var error = CheckUnit(adUnitId);
        if (error != null) { Dispatcher.Post(() => onLoaded(null, error)); return; }

        double delay = Clean(Options.LoadDelay), timeout = Options.LoadTimeout;
        if (timeout > 0 && delay > timeout)
        {
            var timedOut = new AdError(AdErrorCode.Timeout,
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The ad request timed out after {timeout:0.##} s."), NetworkName);
            Dispatcher.Post(() => onLoaded(null, timedOut), timeout);
            return;
        }
        if (Has(HouseAdFaults.FailLoads))
        {
            var noFill = new AdError(AdErrorCode.NoFill, "No house ad to show.", NetworkName);
            Dispatcher.Post(() => onLoaded(null, noFill), delay);
            return;
        }
        int n = ++_served;
        // made with the request: the answer, a frame in play, only hands it over
        var ad = new HouseInterstitialAd(this, NextTeaser(n), new ResponseInfo($"house-{n}", NetworkName, delay));
        Dispatcher.Post(() => onLoaded(ad, null), delay);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBannerView(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    /// <summary>Null when this network serves <paramref name="adUnitId"/>, otherwise the error to report.</summary>
    internal AdError? CheckUnit(string? adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
            return new AdError(AdErrorCode.InvalidRequest, "No ad unit id was given.", NetworkName);
        if (!Options.UnitIds.Contains(adUnitId))
            return new AdError(AdErrorCode.InvalidRequest,
                $"Unknown ad unit '{adUnitId}'; this network serves: {string.Join(", ", Options.UnitIds)}.", NetworkName);
        return null;
    }

    private static readonly HouseAdTeaser Blank = new("", "");

    internal HouseAdTeaser NextTeaser(int n)
    {
        var t = Options.Teasers;
        return t.Count == 0 ? Blank : t[(n - 1) % t.Count];
    }

    internal static double Clean(double seconds) => double.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    internal void Opened(HouseInterstitialAd ad) => _open.Add(ad);
    internal void ClosedCard(HouseInterstitialAd ad) => _open.Remove(ad);
    internal void Removed(HouseBannerView banner) => _banners.Remove(banner);

    private void OnFrameEnded()
    {
        double now = Engine.Time.RealTime;
        for (int i = 0; i < _open.Count; i++) _open[i].Tick(now);
        Dispatcher.Poll();
        Card.Update();
    }
}
