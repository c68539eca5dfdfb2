/*
 * Checks the smaller menu components one at a time: tutorial pages, the end screen, the frame rate
 * display and lock, platform hiding, focus, control schemes and button sounds. Each test makes its
 * own harness, builds a few objects, acts through button submits, engine settings or frames, and
 * reads the result from the components or the engine. Order matters when a component reads its
 * fields as it is created: such objects are made inactive, filled in, and only then activated.
 * Engine state that is read at that moment, such as a stored flag or IsMobile, is set before the
 * build.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

public class MenuExtrasTests
{
    /// <summary>
    /// currentPageIndex counts from 1 while the pages list counts from 0, so page "2/5" is
    /// pages[1].
    /// </summary>
    [Fact]
    public void Tutorial_pages_count_and_stop_at_both_ends_and_reopen_where_left()
    {
        using var h = new Harness();
        PageSwitcher ps = null!;
        h.Build(s =>
        {
            var view = s.CreateObject("Tutorial");
            ps = view.AddComponent<PageSwitcher>();
            for (int i = 0; i < 5; i++) ps.pages.Add(s.CreateObject("Page" + i, view.Transform));
            ps.nextButton = s.CreateObject("Next", view.Transform).AddComponent<Button>();
            ps.prevButton = s.CreateObject("Prev", view.Transform).AddComponent<Button>();
            ps.pageIndexText = s.CreateObject("Count", view.Transform).AddComponent<Text>();
            ps.pageSwitcherView = view;
            ps.mainMenuObject = s.CreateObject("Main");
        });
        h.Step();
        Assert.Equal("1/5", ps.pageIndexText!.text);
        Assert.False(ps.prevButton!.interactable);
        Assert.True(ps.nextButton!.interactable);
        // Already on the first page, so the call must leave the index at 1.
        ps.PreviousPage();
        Assert.Equal(1, ps.currentPageIndex);
        // Submitting the button, rather than calling NextPage, also checks that the switcher
        // listens to it.
        ps.nextButton.OnSubmit();
        Assert.Equal("2/5", ps.pageIndexText.text);
        Assert.True(ps.pages[1].ActiveSelf);
        Assert.False(ps.pages[0].ActiveSelf);
        // From page 2, three calls reach page 5 and the other three must be ignored.
        for (int i = 0; i < 6; i++) ps.NextPage();
        Assert.Equal("5/5", ps.pageIndexText.text);
        Assert.False(ps.nextButton.interactable);
        Assert.True(ps.prevButton.interactable);

        ps.OpenMainMenu();
        Assert.True(ps.mainMenuObject!.ActiveSelf);
        // Showing the view again must keep page 5 and not start over at page 1.
        ps.pageSwitcherView!.SetActive(true);
        h.Step();
        Assert.Equal("5/5", ps.pageIndexText.text);
        Assert.True(ps.pages[4].ActiveSelf);
    }

    [Fact]
    public void No_pages_reads_one_of_none_with_both_buttons_off()
    {
        using var h = new Harness();
        PageSwitcher ps = null!;
        h.Build(s =>
        {
            ps = s.CreateObject("Tutorial").AddComponent<PageSwitcher>();
            ps.nextButton = s.CreateObject("Next").AddComponent<Button>();
            ps.prevButton = s.CreateObject("Prev").AddComponent<Button>();
            ps.pageIndexText = s.CreateObject("Count").AddComponent<Text>();
        });
        h.Step();
        // The index still starts at 1 with a count of 0, and both ends count as reached, so
        // neither button can be pressed.
        Assert.Equal("1/0", ps.pageIndexText!.text);
        Assert.False(ps.nextButton!.interactable);
        Assert.False(ps.prevButton!.interactable);
    }

    /// <summary>
    /// Records each address instead of starting a browser, and reports success.
    /// </summary>
    private sealed class Launcher : IUrlLauncher
    {
        public readonly List<Uri> Opened = new();
        public bool Open(Uri uri) { Opened.Add(uri); return true; }
    }

    /// <summary>
    /// Only 1 shows the end screen; a missing flag, 0 and 2 all lead straight to the main menu.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void End_game_screen_shows_only_for_flag_one_until_ok_clears_it(int? flag, bool shown)
    {
        using var h = new Harness();
        if (flag is int v) h.Engine.Store.SetInt("ShowEndScreen", v);
        EndGameMenu_Controller c = null!;
        h.Build(s => c = Controller(s));
        Assert.Equal(shown, c.view!.ActiveSelf);
        Assert.Equal(!shown, c.mainMenu!.ActiveSelf);
        // Submitted in every case, even when the end screen is hidden, and the outcome must be the
        // same.
        c.okButton!.OnSubmit();
        Assert.False(c.view.ActiveSelf);
        Assert.True(c.mainMenu.ActiveSelf);
        // The fallback of -1 tells a stored 0 from a missing key, so OK has to write the flag and
        // not merely remove it.
        Assert.Equal(0, h.Engine.Store.GetInt("ShowEndScreen", -1));
    }

    /// <summary>
    /// View and main menu both start active, so the controller itself has to hide one of them.
    /// Activating its object reads the flag, which is why callers store the flag before building.
    /// </summary>
    private static EndGameMenu_Controller Controller(Scene s)
    {
        var o = s.CreateObject("EndGame");
        var view = s.CreateObject("View");
        var main = s.CreateObject("Main");
        var ok = s.CreateObject("Ok").AddComponent<Button>();
        var rate = s.CreateObject("Rate").AddComponent<Button>();
        // fields are set before creation runs, as scene data would
        o.SetActive(false);
        var c = o.AddComponent<EndGameMenu_Controller>();
        c.view = view;
        c.mainMenu = main;
        c.okButton = ok;
        c.rateButton = rate;
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// A file address and a text that is no absolute address must not reach the launcher at all, so
    /// the count stays 0.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/gloam", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("example.org; rm -rf ~", false)]
    public void Rate_opens_only_web_addresses(string url, bool opened)
    {
        using var h = new Harness();
        var launcher = new Launcher();
        h.Engine.App.UrlLauncher = launcher;
        EndGameMenu_Controller c = null!;
        h.Build(s => c = Controller(s));
        // Set after the controller was created, so the address has to be read at the moment of the
        // click.
        c.rateURL = url;
        c.rateButton!.OnSubmit();
        Assert.Equal(opened ? 1 : 0, launcher.Opened.Count);
    }

    [Fact]
    public void Frame_rate_reads_60_at_a_steady_60_and_skips_frozen_frames()
    {
        using var h = new Harness(frameTime: 1f / 60f);
        FPSDisplay d = null!;
        h.Build(s =>
        {
            d = s.CreateObject("Fps").AddComponent<FPSDisplay>();
            d.fpsText = d.SceneObject.AddComponent<Text>();
            d.fpsText.text = "";
        });
        // 29 frames are 0.483 s and 31 are 0.517 s, so the first reading has to appear at about
        // half a second.
        h.RunFrames(29);
        Assert.Equal("", d.fpsText!.text);
        h.RunFrames(2);
        Assert.Equal("FPS: 60.00", d.fpsText.text);
        d.fpsText.text = "";
        // With the time scale at 0 the scaled frame time is 0 too. A rate computed from such
        // frames could become NaN, which would then stay in the running sum, so the sum is checked
        // as well as the text.
        h.Engine.Time.TimeScale = 0f;
        h.RunFrames(120);
        Assert.Equal("", d.fpsText.text);
        Assert.DoesNotContain("NaN", d.accum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.Engine.Time.TimeScale = 1f;
        // Reads exactly 60 again only if the 120 frozen frames left nothing behind in the sum or
        // the count.
        h.RunFrames(31);
        Assert.Equal("FPS: 60.00", d.fpsText.text);
    }

    /// <summary>
    /// The object is hidden only when detection is on and the device is not mobile; with detection
    /// off, or on a mobile device, it stays active.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, true)]
    public void Platform_detect_hides_phone_only_objects_elsewhere(bool _, bool mobile, bool detect, bool active)
    {
        using var h = new Harness();
        h.Engine.App.IsMobile = mobile;
        SceneObject o = null!;
        h.Build(s =>
        {
            o = s.CreateObject("PhoneOnly");
            o.SetActive(false);
            o.AddComponent<PlatformDetect>().detectPlatform = detect;
            o.SetActive(true);
        });
        Assert.Equal(active, o.ActiveSelf);
    }

    /// <summary>
    /// 33 is preset so that any write would show. The first lock is activated with locking off; the
    /// second asks for 45 but stays inactive, so it must not apply its rate either.
    /// </summary>
    [Fact]
    public void Frame_lock_off_leaves_the_rate_alone()
    {
        using var h = new Harness();
        h.Engine.App.TargetFrameRate = 33;
        h.Build(s =>
        {
            var o = s.CreateObject("Lock");
            o.SetActive(false);
            o.AddComponent<FPSLock>().lockFPS = false;
            o.SetActive(true);
            var o2 = s.CreateObject("Lock2");
            o2.SetActive(false);
            o2.AddComponent<FPSLock>().targetFPS = 45;
        });
        Assert.Equal(33, h.Engine.App.TargetFrameRate);
    }

    [Fact]
    public void Auto_selector_focuses_its_button_every_time_the_panel_shows()
    {
        using var h = new Harness();
        SceneObject panel = null!;
        Button target = null!, other = null!;
        h.Build(s =>
        {
            s.CreateObject("Canvas").AddComponent<Canvas>();
            panel = s.CreateObject("Panel");
            target = s.CreateObject("Play", panel.Transform).AddComponent<Button>();
            other = s.CreateObject("Other").AddComponent<Button>();
            panel.AddComponent<ButtonAutoSelector>().buttonToSelect = target;
        });
        h.Step();
        Assert.True(target.IsSelected);
        // Takes the focus away first, so the last check can pass only if showing the panel again
        // selects the target anew.
        other.Select();
        panel.SetActive(false);
        panel.SetActive(true);
        h.Step();
        Assert.True(target.IsSelected);
    }

    [Fact]
    public void Control_scheme_follows_the_input_system()
    {
        using var h = new Harness();
        ControlSchemeDetection d = null!;
        h.Build(s => d = s.CreateObject("Schemes").AddComponent<ControlSchemeDetection>());
        h.Step();
        Assert.Same(d, ControlSchemeDetection.ControlSchemeDetectionInstance);
        // Changed through the input system alone; the component has to pick up the new scheme's
        // name during the next step.
        h.Engine.Input.SetScheme(Gloam.Engine.Input.ControlScheme.Gamepad);
        h.Step();
        Assert.Equal(Gloam.Engine.Input.InputSystem.SchemeName(Gloam.Engine.Input.ControlScheme.Gamepad), d.currentControlScheme);
    }

    [Fact]
    public void Menu_button_clicks_with_a_sound_and_an_empty_list_stays_silent()
    {
        using var h = new Harness();
        MenuButton loud = null!, silent = null!;
        h.Build(s =>
        {
            var a = s.CreateObject("A");
            a.SetActive(false);
            loud = a.AddComponent<MenuButton>();
            loud.button = a.AddComponent<Button>();
            loud.buttonSounds = [new Gloam.Engine.Audio.SoundClip("click", new float[4800], 1, 48000)];
            a.SetActive(true);
            var b = s.CreateObject("B");
            b.SetActive(false);
            silent = b.AddComponent<MenuButton>();
            silent.button = b.AddComponent<Button>();
            b.SetActive(true);
        });
        // The silent button goes first, because a voice still playing from the loud one would
        // spoil the count of 0. The loud clip lasts 4800 / 48000 = 0.1 s and is counted before any
        // frame runs.
        silent.button!.OnSubmit();
        Assert.Equal(0, h.Engine.Audio.ActiveVoiceCount);
        loud.button!.OnSubmit();
        Assert.Equal(1, h.Engine.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Tutorial_text_follows_the_control_scheme()
    {
        using var h = new Harness();
        Gloam.Engine.Localization.LocalizeStringEvent label = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Body");
            o.AddComponent<Text>();
            label = o.AddComponent<Gloam.Engine.Localization.LocalizeStringEvent>();
            // The component replaces {scheme} with the current scheme's name, so the entry becomes
            // tutorial.touch.2.body once touch is set and a frame has run. The test names no table
            // itself; it expects "Tutorial".
            o.AddComponent<TutorialSchemeText>().entryFormat = "tutorial.{scheme}.2.body";
        });
        h.Step();
        Assert.Equal("tutorial.keyboardMouse.2.body", label.stringReference.tableEntryReference);
        h.Engine.Input.SetScheme(Gloam.Engine.Input.ControlScheme.Touch);
        h.Step();
        Assert.Equal("tutorial.touch.2.body", label.stringReference.tableEntryReference);
        Assert.Equal("Tutorial", label.stringReference.tableReference);
    }
}
