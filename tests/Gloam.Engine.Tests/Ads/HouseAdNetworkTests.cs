/*
 * Tests the house ad network on an engine whose frames the test runs itself, so a delay passes
 * only while frames are being run. All but the last test get a harness and a network from Create;
 * the last needs focus and key presses and uses a UiRig. The usual path is to load an ad, act on
 * it, check the state that changes at once, then step a frame and check the events, because
 * callbacks are delivered by the main loop and not inside the call. Some tests change the
 * network's Options midway, after a load that has to succeed.
 */
using Gloam.Engine.Ads;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ads;

public class HouseAdNetworkTests
{
    /// <summary>
    /// The options are configured before the network is installed. The caller owns the harness and
    /// has to dispose it.
    /// </summary>
    private static (Harness h, HouseAdNetwork net) Create(Action<HouseAdOptions>? configure = null)
    {
        var h = new Harness();
        h.NewScene();
        var options = new HouseAdOptions();
        configure?.Invoke(options);
        return (h, HouseAdNetwork.Install(h.Engine, options));
    }

    /// <summary>
    /// Runs frames until the ad arrives, since the answer never comes inside the call. The callback
    /// ignores the error, so a load that fails would never meet the condition: set load faults only
    /// after calling this.
    /// </summary>
    private static HouseInterstitialAd LoadOne(Harness h, HouseAdNetwork net)
    {
        IInterstitialAd? loaded = null;
        net.LoadInterstitial(AdSettings.TestInterstitialUnitId, new AdRequest(), (ad, _) => loaded = ad);
        h.RunUntil(() => loaded != null);
        return (HouseInterstitialAd)loaded!;
    }

    /// <summary>Asks the network from inside a frame, as game code does.</summary>
    private sealed class Requester : Behaviour
    {
        /// <summary>
        /// Assigned by the test after the component is added but before any frame runs, because
        /// OnStart uses it.
        /// </summary>
        public HouseAdNetwork Network = null!;
        /// <summary>
        /// Minus one means that it has not happened yet.
        /// </summary>
        public long RequestFrame = -1, InitFrame = -1, LoadFrame = -1;
        public double RequestRealTime, LoadRealTime;
        public int LoadThread = -1;
        public IInterstitialAd? Ad;
        public AdError? Error;

        /// <summary>
        /// Both requests are made in the same frame, and that frame's number and real time are the
        /// base the test measures the answers from.
        /// </summary>
        protected override void OnStart()
        {
            RequestFrame = Time.FrameCount;
            RequestRealTime = Time.RealTime;
            Network.Initialize(s => { Assert.True(s.IsReady); InitFrame = Time.FrameCount; });
            Network.LoadInterstitial(AdSettings.TestInterstitialUnitId, new AdRequest(), (a, e) =>
            {
                Ad = a; Error = e;
                LoadFrame = Time.FrameCount;
                LoadRealTime = Time.RealTime;
                LoadThread = Environment.CurrentManagedThreadId;
            });
            Assert.Equal(-1, InitFrame); // never inside the call
        }
    }

    [Fact]
    public void Callbacks_run_on_the_main_loop_in_a_later_frame_after_their_real_time_delay_even_with_time_frozen()
    {
        var (h, net) = Create(o => { o.InitializeDelay = 0; o.LoadDelay = 0.5; });
        using var _ = h;
        int mainThread = Environment.CurrentManagedThreadId;
        // With game time standing still, the load can only be answered if its delay is counted in
        // real time.
        h.Engine.Time.TimeScale = 0;
        Requester r = null!;
        h.Scene.Build(s => r = s.CreateObject("requester").AddComponent<Requester>());
        r.Network = net;

        h.RunSeconds(1);

        Assert.Equal(r.RequestFrame + 1, r.InitFrame); // a zero delay still waits for the next frame
        // The delay can only be noticed when a frame runs, so the answer may be up to one frame
        // late: with frames of 0.02 s it falls between 0.5 and 0.52 s. The 1e-6 absorbs rounding.
        Assert.InRange(r.LoadRealTime - r.RequestRealTime, 0.5 - 1e-6, 0.5 + h.FrameTime + 1e-6);
        Assert.True(r.LoadFrame > r.RequestFrame);
        Assert.Equal(mainThread, r.LoadThread);
        Assert.NotNull(r.Ad);
        Assert.Null(r.Error);
        Assert.Contains("HouseAdNetwork", r.Ad!.GetResponseInfo().ToString(), StringComparison.Ordinal);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Each row holds a label, the unit id, the faults, the load delay in seconds, and the expected
    /// code and text. The last row's delay of 60 s is well past the 5 s timeout the test sets.
    /// </summary>
    public static TheoryData<string, string, HouseAdFaults, double, AdErrorCode, string> LoadFailures => new()
    {
        { "unknown unit", "prod-interstitial-7", HouseAdFaults.None, 1, AdErrorCode.InvalidRequest, "Unknown ad unit 'prod-interstitial-7'" },
        { "empty unit", "", HouseAdFaults.None, 1, AdErrorCode.InvalidRequest, "No ad unit id" },
        { "no fill", AdSettings.TestInterstitialUnitId, HouseAdFaults.FailLoads, 1, AdErrorCode.NoFill, "No house ad" },
        { "slower than the timeout", AdSettings.TestInterstitialUnitId, HouseAdFaults.None, 60, AdErrorCode.Timeout, "timed out after 5 s" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void Failed_loads_answer_with_an_error_naming_the_cause(string _, string unit, HouseAdFaults faults, double delay, AdErrorCode code, string text)
    {
        var (h, net) = Create(o => { o.Faults = faults; o.LoadDelay = delay; o.LoadTimeout = 5; });
        using var __ = h;
        int calls = 0;
        IInterstitialAd? ad = null;
        AdError? error = null;
        net.LoadInterstitial(unit, new AdRequest(), (a, e) => { calls++; ad = a; error = e; });
        // Longer than the 60 s delay of the slowest row, so an answer arriving after the timeout
        // had been reported would be counted as a second call.
        h.RunSeconds(70);

        Assert.Equal(1, calls);
        Assert.Null(ad);
        Assert.Equal(code, error!.Code);
        Assert.Contains(text, error.ToString(), StringComparison.Ordinal);
        // A load that timed out must not leave its late answer waiting in the queue.
        if (code == AdErrorCode.Timeout) Assert.Equal(0, net.PendingCallbacks);
    }

    [Fact]
    public void A_network_that_never_answers_keeps_quiet_and_throwing_faults_throw_at_the_call()
    {
        var (h, net) = Create(o => o.Faults = HouseAdFaults.NeverAnswer);
        using var _ = h;
        bool answered = false;
        net.Initialize(_ => answered = true);
        net.LoadInterstitial(AdSettings.TestInterstitialUnitId, new AdRequest(), (_, _) => answered = true);
        h.RunSeconds(60);
        Assert.False(answered);

        // Replaces NeverAnswer on the installed network, which shows that the faults are read at
        // each call. These failures are thrown to the caller and do not go through the callback.
        net.Options.Faults = HouseAdFaults.ThrowOnInitialize | HouseAdFaults.ThrowOnLoad;
        Assert.Throws<InvalidOperationException>(() => net.Initialize(_ => { }));
        Assert.Throws<InvalidOperationException>(() => net.LoadInterstitial(AdSettings.TestInterstitialUnitId, new AdRequest(), (_, _) => { }));
    }

    [Fact]
    public void The_card_shows_once_its_close_button_appears_late_and_closing_reports_on_the_main_loop()
    {
        var (h, net) = Create(o =>
        {
            o.CloseButtonDelay = 3;
            o.Teasers.Add(new("Next", "More to come."));
        });
        using var _ = h;
        var ad = LoadOne(h, net);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);
        ad.OnAdClicked += () => events.Add("clicked");

        Assert.True(ad.CanShowAd());
        // Show changes the state at once, but the opened event waits for the next frame, so the
        // list is still empty below.
        ad.Show();
        Assert.False(ad.CanShowAd());
        Assert.Same(ad, net.ShowingAd);
        Assert.True(ad.IsShowing);
        Assert.Equal(net.Options.Teasers[0].Title, ad.Title);
        Assert.Equal(net.Options.Teasers[0].Body, ad.Body);
        Assert.Empty(events);

        h.Step();
        Assert.Equal(["opened"], events);
        ad.Click();
        // Together with the step above this stays short of the 3 s close delay; the 0.6 s further
        // down takes it past.
        h.RunSeconds(2.5);
        Assert.False(ad.CloseButtonVisible);
        Assert.False(ad.Close()); // no button to press yet
        Assert.True(ad.IsShowing);

        h.RunSeconds(0.6);
        Assert.True(ad.CloseButtonVisible);
        Assert.True(ad.Close());
        // Closing frees the network at once, while the closed event is only added by the next
        // step.
        Assert.Null(net.ShowingAd);
        Assert.Equal(["opened", "clicked"], events);
        h.Step();
        Assert.Equal(["opened", "clicked", "closed"], events);

        ad.Show(); // shown already
        h.Step();
        Assert.Equal("failed AlreadyShown", events[^1]);
        Assert.Null(net.ShowingAd);
    }

    [Fact]
    public void Failed_shows_each_arrive_in_order_and_a_repeated_one_allocates_nothing()
    {
        var (h, net) = Create();
        using var _ = h;
        var ad = LoadOne(h, net);
        var codes = new List<AdErrorCode>();
        ad.OnAdFullScreenContentFailed += e => codes.Add(e.Code);
        // The first call opens the card and the next two fail. Both failures have to be delivered,
        // not merged into one.
        ad.Show();
        ad.Show(); // on screen already
        ad.Show();
        h.Step();
        Assert.Equal([AdErrorCode.AlreadyShown, AdErrorCode.AlreadyShown], codes);
        Assert.Same(ad, net.ShowingAd);

        // Only the call itself is measured, on this thread and after earlier failures have been
        // through the same path. The step that delivers the event stays outside.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ad.Show();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        h.Step();
        Assert.Equal(0, spent);
        // The third failure still arrives, so the call did not save its memory by dropping the
        // event.
        Assert.Equal(3, codes.Count);
    }

    [Fact]
    public void Destroying_a_card_on_screen_closes_it_and_a_card_that_fails_to_open_never_shows()
    {
        var (h, net) = Create();
        using var _ = h;
        var shown = LoadOne(h, net);
        int closed = 0;
        shown.OnAdFullScreenContentClosed += () => closed++;
        shown.Show();
        h.Step();
        // Destroying a card on screen counts as closing it, and the event must come exactly once.
        shown.Destroy();
        h.Step();
        Assert.Equal(1, closed);
        Assert.Null(net.ShowingAd);

        var broken = LoadOne(h, net);
        // Set after the load, so that the ad arrives normally and only its opening fails.
        net.Options.Faults = HouseAdFaults.FailToOpen;
        AdError? failure = null;
        bool opened = false;
        broken.OnAdFullScreenContentOpened += () => opened = true;
        broken.OnAdFullScreenContentFailed += e => failure = e;
        broken.Show();
        h.RunSeconds(5);
        Assert.False(opened);
        Assert.Null(net.ShowingAd);
        Assert.NotNull(failure);
        // The failed opening uses the ad up: it cannot be shown again.
        Assert.False(broken.CanShowAd());
    }

    [Fact]
    public void Banners_load_after_the_delay_and_a_destroyed_banner_hears_nothing_more()
    {
        var (h, net) = Create(o => o.LoadDelay = 1);
        using var _ = h;
        var banner = (HouseBannerView)net.CreateBannerView(AdSettings.TestInterstitialUnitId, AdSize.Banner, AdPosition.Top);
        int loaded = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.LoadAd(new AdRequest());
        h.RunSeconds(1.1);
        Assert.Equal(1, loaded);
        Assert.NotNull(banner.Teaser);
        Assert.Equal(AdPosition.Top, banner.Position);
        Assert.Equal(new AdSize(320, 50), banner.Size);

        // The second load is still pending when the banner is destroyed. Running 2 s passes its 1
        // s delay, so the count staying at 1 shows that the answer was dropped.
        banner.LoadAd(new AdRequest());
        banner.Destroy();
        h.RunSeconds(2);
        Assert.Equal(1, loaded);
        Assert.Empty(net.Banners);
        Assert.Null(banner.Teaser);
    }

    [Fact]
    public async Task The_dispatcher_survives_a_throwing_callback_and_takes_posts_from_other_threads()
    {
        var (h, net) = Create();
        using var _ = h;
        var ran = new List<string>();
        int runThread = -1;
        // Posted first, so the callbacks behind it run only if the dispatcher carries on after an
        // exception.
        net.Dispatcher.Post(() => throw new InvalidOperationException("handler bug"));
        net.Dispatcher.Post(() => ran.Add("after the bug"));
        // Awaited, so the worker's post is in the queue before the step and its place in the order
        // is fixed.
        await Task.Run(() => net.Dispatcher.Post(() => { ran.Add("from a worker"); runThread = Environment.CurrentManagedThreadId; }));
        Assert.Empty(ran);

        // Taken after the await, which may resume on another thread; what matters is the thread
        // that calls Step.
        int loopThread = Environment.CurrentManagedThreadId;
        h.Step();

        Assert.Equal(["after the bug", "from a worker"], ran);
        Assert.Equal(loopThread, runThread);
        // The exception is not lost: it is logged and also kept as the engine's first exception.
        Assert.Contains(h.Log.Errors, e => e.Contains("handler bug", StringComparison.Ordinal));
        Assert.IsType<InvalidOperationException>(h.Engine.FirstException);
    }

    [Fact]
    public void A_card_on_screen_keeps_keys_from_the_screen_under_it_and_gives_the_focus_back_when_closed()
    {
        using var rig = new Ui.UiRig();
        var net = HouseAdNetwork.Install(rig.Engine, new HouseAdOptions());
        int pressed = 0;
        Button under = null!;
        rig.Build(root =>
        {
            under = UiFactory.CreateButton(root, "Try again", "Try again");
            under.onClick.AddListener(() => pressed++);
        });
        // Selected before the card opens, so there is a focus to give back when it closes.
        under.Select();
        LoadOne(rig.H, net).Show();
        rig.H.RunFrames(2);
        Assert.NotNull(net.Card.Canvas);
        // before the close button comes, neither a key nor a move reaches the button under the card
        rig.Submit();
        rig.Navigate(new System.Numerics.Vector2(0, -1));
        rig.Submit();
        Assert.Equal(0, pressed);

        // No close delay is set here, so this wait relies on the default being shorter than it.
        // The close button takes the selection by itself, and the next submit therefore closes the
        // card.
        rig.H.RunSeconds(3.1);
        Assert.Same(net.Card.CloseButton, rig.Engine.Ui.Selected);
        rig.Submit();
        rig.H.Step();
        Assert.Null(net.ShowingAd);
        Assert.Same(under, rig.Engine.Ui.Selected);
        // The same key reaches the button again, and a count of exactly 1 shows that no earlier
        // press was held back and delivered late.
        rig.Submit();
        Assert.Equal(1, pressed);
    }
}
