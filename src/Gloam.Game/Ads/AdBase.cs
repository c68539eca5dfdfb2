/*
 * Manages one interstitial advert and an optional banner through the engine's advertising service.
 * OnStart requests a load and then initialises the service, whose callback requests another.
 * HandleInterstitialLoaded stores the result in _interstitialAd, and ShowInterstitialAd uses it
 * later if it reports that it can show. The shared handlers switch the ambience off when the
 * advert opens and on again when it closes or fails. Exceptions from service and advert calls are
 * mostly turned into log lines, so that play continues without adverts.
 */
using System.Runtime.CompilerServices;
using Gloam.Engine;
using Gloam.Engine.Ads;

namespace Gloam.Game;

/// <summary>
/// Loads one interstitial when the scene starts and shows it on request, muting the level's ambience while
/// it covers the screen. Also offers a banner for scene data to bind.
/// </summary>
public class AdBase : Behaviour
{
    internal string _adUnitId = "";
    internal IInterstitialAd? _interstitialAd;
    internal IBannerView? bannerView;

    /// <summary>
    /// Both callbacks are created once and reused for every request.
    /// </summary>
    private readonly Action<IInterstitialAd?, AdError?> _onInterstitialLoaded;
    private readonly Action<AdInitializationStatus> _onInitialized;
    private bool _missingServiceLogged;

    public AdBase()
    {
        _onInterstitialLoaded = HandleInterstitialLoaded;
        _onInitialized = _ => LoadInterstitialAd();
    }

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(_adUnitId)) _adUnitId = AdSettings.InterstitialUnitId(Engine.Project);
    }

    protected override void OnStart()
    {
        RequestInterstitial();
        var ads = Service();
        if (ads == null) return;
        // Initialize calls back into LoadInterstitialAd, which destroys any advert held by then
        // before it asks for a new one.
        try { ads.Initialize(_onInitialized); }
        catch (Exception ex) { Log.Error("Advertising service failed to initialise: " + ex.Message); }
    }

    protected void RequestInterstitial()
    {
        var ads = Service();
        if (ads == null) return;
        Log.Info("Creating interstitial view");
        DestroyHeldInterstitial();
        RequestLoad(ads);
    }

    public void LoadInterstitialAd()
    {
        var ads = Service();
        if (ads == null) return;
        DestroyHeldInterstitial();
        RequestLoad(ads);
    }

    public void ShowInterstitialAd()
    {
        var ad = _interstitialAd;
        // Covers an advert that never loaded, one still loading and one that refuses to show. The
        // request is dropped, not queued.
        if (ad == null || !CanShow(ad))
        {
            Log.Error("Interstitial ad is not ready yet.");
            return;
        }
        Log.Info("Showing interstitial ad.");
        // Attached before Show, so that an advert opening immediately still mutes the ambience.
        RegisterEventHandlers(ad);
        // An exception goes to the same Failed handler as a reported failure, so the ambience is
        // switched on and the error logged either way.
        try { ad.Show(); }
        catch (Exception ex) { InterstitialHandlers.For(Engine).Failed(AdError.FromException(ex)); }
    }

    protected void RegisterEventHandlers(IInterstitialAd? ad)
    {
        if (ad == null) return;
        var h = InterstitialHandlers.For(Engine);
        ad.OnAdClicked += h.Clicked;
        ad.OnAdFullScreenContentOpened += h.Opened;
        ad.OnAdFullScreenContentClosed += h.Closed;
        ad.OnAdFullScreenContentFailed += h.Failed;
    }

    public void LoadAd()
    {
        var ads = Service();
        if (ads == null) return;
        try
        {
            // The banner view is created on the first call and reused until DestroyAd clears it;
            // later calls only load new content into it.
            if (bannerView == null)
            {
                Log.Info("Creating banner view");
                bannerView = ads.CreateBannerView(_adUnitId, AdSize.Banner, AdPosition.Top);
            }
            var request = new AdRequest();
            Log.Info("Loading banner ad.");
            bannerView.LoadAd(request);
        }
        catch (Exception ex) { Log.Error("Banner ad failed to load with error : " + ex.Message); }
    }

    public void DestroyAd()
    {
        if (bannerView == null) return;
        Log.Info("Destroying banner view.");
        var banner = bannerView;
        // Cleared before Destroy, so that even if Destroy throws, the next LoadAd creates a fresh
        // view.
        bannerView = null;
        try { banner.Destroy(); }
        catch (Exception ex) { Log.Error("Banner view failed to destroy: " + ex.Message); }
    }

    private void RequestLoad(IAdvertisingService ads)
    {
        Log.Info("Loading the interstitial ad.");
        try { ads.LoadInterstitial(_adUnitId, new AdRequest(), _onInterstitialLoaded); }
        catch (Exception ex)
        {
            // a network that throws is a failed load: the level goes on without an advert
            HandleInterstitialLoaded(null, AdError.FromException(ex));
        }
    }

    private void HandleInterstitialLoaded(IInterstitialAd? ad, AdError? error)
    {
        // Loading finishes at some later time, possibly after this component is destroyed. Storing
        // the advert then would leave nobody to show or release it.
        if (IsDestroyed)
        {
            // the scene this was loaded for is gone
            ad?.Destroy();
            return;
        }
        // An error counts as failure even if an advert came with it, and _interstitialAd is left
        // unchanged.
        if (ad == null || error != null)
        {
            Log.Error("interstitial ad failed to load an ad with error : ", error?.ToString());
            return;
        }
        // the response's text is made with it: the line costs nothing when the advert arrives in play
        Log.Info("Interstitial ad loaded with response : ", ad.GetResponseInfo()?.ToString());
        _interstitialAd = ad;
    }

    private void DestroyHeldInterstitial()
    {
        var held = _interstitialAd;
        if (held == null) return;
        // Let go before Destroy, so an exception cannot leave a half-destroyed advert ready to be
        // shown.
        _interstitialAd = null;
        try { held.Destroy(); }
        catch (Exception ex) { Log.Error("Interstitial ad failed to destroy: " + ex.Message); }
    }

    private bool CanShow(IInterstitialAd ad)
    {
        // An advert that throws when asked is treated as one that cannot show.
        try { return ad.CanShowAd(); }
        catch (Exception ex)
        {
            Log.Error("Interstitial ad could not tell whether it can show: " + ex.Message);
            return false;
        }
    }

    private IAdvertisingService? Service()
    {
        var ads = Engine.GetService<IAdvertisingService>();
        // Service is asked for on every operation, so the flag limits the missing-service error to
        // one per component.
        if (ads == null && !_missingServiceLogged)
        {
            _missingServiceLogged = true;
            Log.Error("No advertising service is available: adverts are off.");
        }
        return ads;
    }

    /// <summary>
    /// The advert event handlers. They keep no state and know nothing of the AdBase that registered them,
    /// so one set per engine serves every advert.
    /// </summary>
    private sealed class InterstitialHandlers
    {
        /// <summary>
        /// Keys are held weakly, so an entry does not keep its engine alive and goes when the
        /// engine is collected.
        /// </summary>
        private static readonly ConditionalWeakTable<Gloam.Engine.Engine, InterstitialHandlers> PerEngine = new();

        public readonly Action Clicked, Opened, Closed;
        public readonly Action<AdError> Failed;

        /// <summary>
        /// The delegates capture only the log and look up the ambience manager when they run. An
        /// advert therefore keeps no AdBase alive and reaches whichever manager is registered at
        /// that moment.
        /// </summary>
        private InterstitialHandlers(Log log)
        {
            Clicked = () => log.Info("Interstitial ad was clicked.");
            Opened = () =>
            {
                AmbienceManager.AmbienceManagerInstance?.ChangeAmbientState(false);
                log.Info("Interstitial ad full screen content opened.");
            };
            Closed = () =>
            {
                AmbienceManager.AmbienceManagerInstance?.ChangeAmbientState(true);
                log.Info("Interstitial ad full screen content closed.");
            };
            Failed = error =>
            {
                AmbienceManager.AmbienceManagerInstance?.ChangeAmbientState(true);
                log.Error("Interstitial ad failed to open full screen content with error : ", error?.ToString());
            };
        }

        /// <summary>
        /// Creates the set on the first request for an engine and returns the same one afterwards.
        /// </summary>
        public static InterstitialHandlers For(Gloam.Engine.Engine engine) => PerEngine.GetValue(engine, static e => new InterstitialHandlers(e.Log));
    }
}
