/*
 * Follows the failure advert from its load requests to its closing, mostly by reading the log, and
 * checks that a broken network leaves the level running. Each test builds an AdFixture, runs
 * frames until the loads answer, then raises the failure screen through FailLevel. Two
 * interstitial loads are made, one at scene start and one after the network initialises, and
 * several expectations depend on their order. Tests take the log's length as a mark before acting,
 * so that Since returns just the lines the action caused.
 */
using Gloam.Engine;
using Gloam.Engine.Ads;

namespace Gloam.Game.Tests.Ads;

// the behaviours register themselves in class-wide fields: keep these tests from running alongside each other
public class LevelFailedAdTests
{
    private const string Loading = "Loading the interstitial ad.";
    private const string NotReady = "Interstitial ad is not ready yet.";

    [Fact]
    public void Failing_with_a_loaded_advert_shows_it_mutes_the_ambience_while_open_and_shows_it_only_once()
    {
        using var f = new AdFixture();
        f.Harness.Step();
        Assert.Equal(["Creating interstitial view", Loading], f.Log.Texts);
        // The first log line marks the frame of the request. Both answers must carry a later frame
        // number, so a load that answered inside the requesting call would fail here.
        long requestFrame = f.Log.Lines[0].Frame;

        f.WaitForLoads(); // the second load follows initialisation
        Assert.Equal(2, f.Log.Count(Loading));
        var loaded = f.Log.Lines.Where(l => l.Text.StartsWith("Interstitial ad loaded with response : ResponseId: house-", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, loaded.Count);
        Assert.All(loaded, l => Assert.True(l.Frame > requestFrame));
        Assert.NotNull(f.Ad._interstitialAd);

        int mark = f.Log.Lines.Count;
        f.FailLevel();
        // Showing is logged within the FailLevel call itself, with no frame run in between, while
        // the opened line and the muting wait for the step below.
        Assert.Equal(["Showing interstitial ad."], f.Since(mark));
        Assert.True(f.AmbientOn); // opening is reported on a later frame
        var card = f.Network!.ShowingAd!;
        Assert.False(string.IsNullOrEmpty(card.Title));

        f.Harness.Step();
        Assert.False(f.AmbientOn);
        // Line uses Single, so this also fails if either text was logged more than once during the
        // whole run.
        Assert.True(f.Line("Interstitial ad full screen content opened.").Frame > f.Line("Showing interstitial ad.").Frame);

        card.Click();
        f.CloseCard();
        Assert.True(f.AmbientOn);
        Assert.Equal(["Showing interstitial ad.", "Interstitial ad full screen content opened.",
                      "Interstitial ad was clicked.", "Interstitial ad full screen content closed."], f.Since(mark));

        // a second failure in the same attempt finds the advert spent
        mark = f.Log.Lines.Count;
        f.FailLevel();
        // Five seconds is longer than the loads took above, so a fresh request made after the
        // advert was spent would have added lines to the log and broken the next assertion.
        f.Harness.RunSeconds(5);
        Assert.Equal([NotReady], f.Since(mark));
        Assert.Contains(NotReady, f.Log.Errors);
        Assert.Null(f.Network.ShowingAd);
        Assert.Equal(0, f.Harness.Engine.ExceptionCount);
    }

    [Fact]
    public void Failing_before_any_load_has_answered_logs_not_ready_as_an_error_and_shows_nothing()
    {
        using var f = new AdFixture();
        f.Harness.Step();
        // One frame has run, enough to ask for the first load but not for an answer, so no advert
        // is held yet.
        f.FailLevel();
        Assert.Equal(NotReady, f.Log.Lines[^1].Text);
        Assert.Equal(LogLevel.Error, f.Log.Lines[^1].Level);
        // The loads answer after the failure. The card must stay away even then, because a failure
        // that found no advert is not remembered.
        f.WaitForLoads();
        Assert.Null(f.Network!.ShowingAd);
        Assert.True(f.AmbientOn);
    }

    [Fact]
    public void A_failed_load_logs_the_error_text_and_keeps_the_advert_already_held()
    {
        // The delays pull the two loads apart: the first is asked for at the start, the second
        // about 0.25 s later, and each takes 1 s to answer.
        using var f = new AdFixture(o => { o.InitializeDelay = 0.25; o.LoadDelay = 1; });
        f.Harness.Step(); // first load asked for; the second follows initialisation
        // Set between the two requests, so the first load succeeds as house-1 and only the second
        // fails. Moving this line before the step would leave no advert to hold, and moving it
        // past 0.25 s would let the second load succeed.
        f.Network!.Options.Faults = HouseAdFaults.FailLoads;
        f.WaitForLoads();

        Assert.Contains("interstitial ad failed to load an ad with error : NoFill (3) in HouseAdNetwork: No house ad to show.", f.Log.Errors);
        var held = f.Ad._interstitialAd;
        Assert.NotNull(held);
        Assert.True(held!.CanShowAd());
        Assert.Equal("house-1", held.GetResponseInfo().ResponseId);
    }

    [Fact]
    public void The_unit_id_comes_from_the_settings_and_an_unknown_unit_fails_its_loads_clearly()
    {
        using var f = new AdFixture(unitId: "ca-app-pub-0000/1111");
        f.WaitForLoads();
        Assert.Equal("ca-app-pub-0000/1111", f.Ad._adUnitId);
        var failures = f.Log.Errors.Where(e => e.StartsWith("interstitial ad failed to load an ad with error : ", StringComparison.Ordinal)).ToList();
        // Both the load at scene start and the one after initialisation use the configured unit,
        // so the same failure is logged twice.
        Assert.Equal(2, failures.Count);
        Assert.All(failures, e => Assert.Contains("Unknown ad unit 'ca-app-pub-0000/1111'", e, StringComparison.Ordinal));
        Assert.Null(f.Ad._interstitialAd);

        // A second fixture without a unit id shows the fallback. The id is read without waiting
        // for any load.
        using var byDefault = new AdFixture();
        Assert.Equal(AdSettings.TestInterstitialUnitId, byDefault.Ad._adUnitId);
    }

    [Fact]
    public void Destroying_the_advert_removes_its_failure_handler_and_ignores_loads_that_answer_later()
    {
        using var f = new AdFixture();
        f.Harness.Step();
        Assert.Equal(1, f.Menus.OnShowFailedScreen.ListenerCount);

        // Destroyed after the first load was requested but before it answered, which leaves a
        // callback outstanding for WaitForLoads to deliver.
        f.Ad.Destroy();
        f.Harness.Step();
        Assert.Equal(0, f.Menus.OnShowFailedScreen.ListenerCount);

        f.WaitForLoads();
        // The mark comes after the loads have had time to answer, so the empty result speaks for
        // the failure screen alone; the late answers are checked separately against the whole log.
        int mark = f.Log.Lines.Count;
        f.FailLevel();
        Assert.Empty(f.Since(mark));
        Assert.DoesNotContain(f.Log.Texts, t => t.StartsWith("Interstitial ad loaded", StringComparison.Ordinal));
        Assert.Equal(0, f.Harness.Engine.ExceptionCount);
    }

    [Fact]
    public void The_banner_is_created_once_loaded_on_every_call_and_destroying_none_does_nothing()
    {
        using var f = new AdFixture();
        f.Harness.Step();
        int mark = f.Log.Lines.Count;
        f.Ad.DestroyAd();
        Assert.Empty(f.Since(mark));

        // Two calls share one view but send two requests, hence one creating line, two loading
        // lines and a LoadRequests count of 2.
        f.Ad.LoadAd();
        f.Ad.LoadAd();
        Assert.Equal(["Creating banner view", "Loading banner ad.", "Loading banner ad."], f.Since(mark));
        var banner = Assert.Single(f.Network!.Banners);
        Assert.Same(banner, f.Ad.bannerView);
        Assert.Equal(2, banner.LoadRequests);
        Assert.Equal((AdSize.Banner, AdPosition.Top, AdSettings.TestInterstitialUnitId), (banner.Size, banner.Position, banner.AdUnitId));

        mark = f.Log.Lines.Count;
        f.Ad.DestroyAd();
        // The second call finds no view and logs nothing, so the destroying line appears once.
        f.Ad.DestroyAd();
        Assert.Equal(["Destroying banner view."], f.Since(mark));
        Assert.Null(f.Ad.bannerView);
        Assert.True(banner.IsDestroyed);
        Assert.Empty(f.Network.Banners);
    }

    /// <summary>
    /// Each row pairs one way of going wrong with the exact error line it must log. The timeout row
    /// needs a load delay beyond the 10 s limit, and the 12 s run in the test is long enough to
    /// pass that limit. The network that never answers gives no load error, so its evidence is the
    /// not-ready line from failing the level.
    /// </summary>
    public static TheoryData<string, HouseAdFaults, double, bool, string> Misbehaving => new()
    {
        // case, faults, load delay, network installed, an error line that must appear
        { "no network", HouseAdFaults.None, 1, false, "No advertising service is available: adverts are off." },
        { "never answers", HouseAdFaults.NeverAnswer, 1, true, NotReady },
        { "times out", HouseAdFaults.None, 60, true, "interstitial ad failed to load an ad with error : Timeout (4) in HouseAdNetwork: The ad request timed out after 10 s." },
        { "throws on load", HouseAdFaults.ThrowOnLoad, 1, true, "interstitial ad failed to load an ad with error : InternalError (0) in client: InvalidOperationException: The house ad network failed to take the request." },
        { "throws on initialise", HouseAdFaults.ThrowOnInitialize, 1, true, "Advertising service failed to initialise: The house ad network failed to start." },
        { "throws on show", HouseAdFaults.ThrowOnShow, 1, true, "Interstitial ad failed to open full screen content with error : InternalError (0) in client: InvalidOperationException: The house ad network failed to show the ad." },
        { "fails to open", HouseAdFaults.FailToOpen, 1, true, "Interstitial ad failed to open full screen content with error : InternalError (0) in HouseAdNetwork: The ad could not open full screen." },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void A_misbehaving_network_never_stops_the_level_and_leaves_the_ambience_playing(string _, HouseAdFaults faults, double loadDelay, bool installed, string error)
    {
        using var f = new AdFixture(o => { o.Faults = faults; o.LoadDelay = loadDelay; }, installNetwork: installed);
        var clock = f.Harness.Engine.Time;
        f.Harness.RunSeconds(12);
        f.FailLevel();
        f.Harness.Step();
        // Does nothing when no card is up. In the rows where loading works but showing fails, the
        // first failure uses the advert and the second runs into whatever state that left.
        f.CloseCard();
        f.FailLevel();
        f.Harness.RunSeconds(1);

        Assert.Contains(error, f.Log.Errors);
        Assert.True(f.AmbientOn);
        Assert.Null(f.Network?.ShowingAd);
        Assert.Equal(0, f.Harness.Engine.ExceptionCount);
        Assert.True(clock.Time >= 13); // the game clock kept running
        // With no network installed the message must appear exactly once, although the level fails
        // twice and time keeps passing.
        if (!installed) Assert.Single(f.Log.Errors, error);
    }
}
