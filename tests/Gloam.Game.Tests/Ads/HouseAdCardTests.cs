/*
 * Brings up a house advert card with scripted input and checks its texts, its delayed close button
 * and what a press on it does. Both tests begin with Shown, which swaps in the scripted input,
 * selects German before the loads answer, then fails the level and steps once so that the card is
 * up. Click plays a pointer press over several frames, and WindowPointOf finds it a pixel to aim
 * at. The test that calls Shown owns the returned fixture and must dispose it.
 */
using System.Numerics;
using Gloam.Engine.Ui;

namespace Gloam.Game.Tests.Ads;

public class HouseAdCardTests
{
    private static (AdFixture F, ScriptedUiInput Ui) Shown()
    {
        var f = new AdFixture(o =>
        {
            o.Teasers.Clear();
            // The title is a localisation key and the body is not, so one card covers both the
            // lookup and the fallback to the text as written.
            o.Teasers.Add(new Gloam.Engine.Ads.HouseAdTeaser("ad.teaser.title", "not a key"));
        });
        var ui = new ScriptedUiInput();
        f.Harness.Engine.Ui.Input = ui;
        var loc = f.Harness.Engine.Localization;
        loc.SelectedLocale = loc.GetLocale("de");
        f.WaitForLoads();
        f.FailLevel();
        f.Harness.Step();
        return (f, ui);
    }

    [Fact]
    public void The_card_covers_the_screen_in_the_current_language_and_offers_its_close_button_only_after_the_delay()
    {
        var (f, ui) = Shown();
        using var _ = f;
        var card = f.Network!.Card;
        Assert.NotNull(card.Canvas);
        Assert.True(card.Canvas!.sortOrder >= 1000);
        f.Harness.Engine.Localization.TryGetString("Game", "ad.teaser.title", f.Harness.Engine.Localization.SelectedLocale, out var title);
        Assert.Equal(title, card.TitleText);
        Assert.Equal("not a key", card.BodyText);
        Assert.False(card.CloseButton!.SceneObject.ActiveSelf);

        // a press before the button shows closes nothing
        ui.Submit();
        f.Harness.Step();
        Assert.NotNull(f.Network.ShowingAd);

        f.Harness.RunUntil(() => card.CloseButton!.SceneObject.ActiveSelf);
        Assert.True(card.CloseButton!.IsSelected);
        ui.Submit();
        f.Harness.RunFrames(2);
        Assert.Null(f.Network.ShowingAd);
        Assert.Null(card.Canvas);
        Assert.True(f.AmbientOn);
    }

    [Fact]
    public void A_pointer_on_the_close_button_closes_the_card_and_one_on_the_backdrop_counts_as_a_click()
    {
        var (f, ui) = Shown();
        using var _ = f;
        var card = f.Network!.Card;
        f.Harness.RunUntil(() => card.CloseButton!.SceneObject.ActiveSelf);

        int mark = f.Log.Lines.Count;
        Click(f, ui, new Vector2(30, 30));
        Assert.Contains("Interstitial ad was clicked.", f.Since(mark));
        Assert.NotNull(f.Network.ShowingAd);

        Click(f, ui, WindowPointOf(f, card.CloseButton!.SceneObject));
        Assert.Null(f.Network.ShowingAd);
        Assert.Contains("Interstitial ad full screen content closed.", f.Since(mark));
    }

    // pointer positions are window pixels: find one the interface resolves to the object
    private static Vector2 WindowPointOf(AdFixture f, Gloam.Engine.SceneObject target)
    {
        // Tries a grid of points 12 pixels apart, so a target narrower than that could be missed.
        for (int y = 0; y < 2200; y += 12)
            for (int x = 0; x < 3900; x += 12)
                if (f.Harness.Engine.Ui.Raycast(new Vector2(x, y)) == target) return new Vector2(x, y);
        throw new Xunit.Sdk.XunitException("the object is not under any window position");
    }

    private static void Click(AdFixture f, ScriptedUiInput ui, Vector2 at)
    {
        // Move, press and release each get their own frame, so the interface sees them as separate
        // changes.
        ui.PointerPosition = at;
        f.Harness.Step();
        ui.PointerDown = true;
        f.Harness.Step();
        ui.PointerDown = false;
        f.Harness.RunFrames(2);
    }
}
