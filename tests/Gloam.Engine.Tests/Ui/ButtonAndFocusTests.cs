/*
 * Checks pointer clicks, focus movement and the focus frame by playing scripted input into a
 * headless interface. Each test makes a UiRig and creates its buttons inside Build, which steps
 * one frame so that the rects are laid out. It then drives the pointer or the navigation
 * direction, and steps at least one frame before asserting. Results are read from onClick
 * listeners, Ui.Selected or the latest draw list.
 */
using System.Numerics;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

public class ButtonAndFocusTests
{
    /// <summary>
    /// The rect is 400 by 90 units around pos, so it reaches 200 to either side and 45 up and down.
    /// Buttons at the same pos cover each other exactly, while rows 200 apart leave a gap of 110.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 pos)
    {
        var b = UiFactory.CreateButton(parent, name, name);
        UiFactory.RectOf(b).Place(new Vector2(0.5f, 0.5f), pos, new Vector2(400, 90));
        return b;
    }

    [Theory]
    [InlineData("enabled", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("object inactive", 0)]
    [InlineData("behaviour disabled", 0)]
    [InlineData("released elsewhere", 0)]
    [InlineData("inside non-interactable group", 0)]
    public void A_click_fires_the_hook_once_and_only_on_a_live_button(string setup, int expected)
    {
        using var rig = new UiRig();
        Button b = null!;
        rig.Build(root => b = MakeButton(root, "B", Vector2.Zero));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // Taken while the button is still live, from the layout Build's frame made, so each setup
        // aims at the same pixel.
        var at = rig.Pixel(b);
        switch (setup)
        {
            case "not interactable": b.interactable = false; break;
            case "object inactive": b.SceneObject.SetActive(false); break;
            case "behaviour disabled": b.Enabled = false; break;
            case "inside non-interactable group": b.SceneObject.AddComponent<CanvasGroup>().interactable = false; break;
        }
        rig.H.Step();
        if (setup == "released elsewhere")
        {
            rig.Input.MoveTo(at); rig.H.Step();
            rig.Input.Press(); rig.H.Step();
            // The button ends 200 units from its centre, so at any canvas scale below 3 a shift of
            // 600 pixels takes the pointer off it before the release. The press alone must not
            // count as a click.
            rig.Input.MoveTo(at + new Vector2(600, 0)); rig.H.Step();
            rig.Input.Release(); rig.H.Step();
        }
        else rig.ClickAt(at);
        rig.H.RunFrames(3);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void The_top_most_target_takes_the_click_by_canvas_order_then_hierarchy()
    {
        using var rig = new UiRig();
        Button low = null!, lateSibling = null!, early = null!, over = null!;
        rig.Build(root =>
        {
            early = MakeButton(root, "Early", Vector2.Zero);
            lateSibling = MakeButton(root, "Late", Vector2.Zero);
            var top = UiFactory.CreateCanvas(root.SceneObject.Scene, "Overlay", sortOrder: 5);
            over = MakeButton(top.Transform, "Over", new Vector2(300, 0));
            low = MakeButton(root, "Low", new Vector2(300, 0)); // later in hierarchy, but on the lower canvas
        });
        var hits = new List<string>();
        foreach (var b in new[] { early, lateSibling, over, low }) { var n = b.Name; b.onClick.AddListener(() => hits.Add(n)); }
        // Early's centre is also Late's, so this click lands on both and must go to the later
        // sibling alone.
        rig.Click(early);
        rig.Click(over);
        // Two clicks, two names: the covered buttons heard nothing. Overlay's sort order of 5
        // beats Low's later place in the hierarchy.
        Assert.Equal(["Late", "Over"], hits);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(0f, 1)]
    public void A_full_screen_fade_blocks_the_pointer_until_it_has_cleared(float opacity, int expected)
    {
        using var rig = new UiRig();
        Button b = null!;
        Image fade = null!;
        rig.Build(root =>
        {
            b = MakeButton(root, "B", Vector2.Zero);
            fade = UiFactory.CreateImage(root, "Fade", new Vector4(0, 0, 0, 1));
            // Stretched over the canvas and created after the button, so it lies on top of it;
            // only its opacity decides whether the click gets through.
            UiFactory.RectOf(fade).SetStretch();
        });
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        fade.Opacity = opacity;
        rig.H.Step();
        rig.Click(b);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Arrows_and_gamepad_move_focus_to_the_nearest_widget_and_submit_clicks_it()
    {
        using var rig = new UiRig();
        Button top = null!, mid = null!, bottom = null!, side = null!;
        rig.Build(root =>
        {
            top = MakeButton(root, "Top", new Vector2(0, 200));
            mid = MakeButton(root, "Mid", new Vector2(0, 0));
            bottom = MakeButton(root, "Bottom", new Vector2(0, -200));
            side = MakeButton(root, "Side", new Vector2(600, 20));
        });
        var ui = rig.Engine.Ui;
        string? clicked = null;
        foreach (var b in new[] { top, mid, bottom, side }) { var n = b.Name; b.onClick.AddListener(() => clicked = n); }

        // nothing focused: the first move focuses the first widget
        rig.Navigate(new Vector2(0, -1));
        // The arrow pointed down, yet the focus lands on Top and not on Mid: this move is spent on
        // giving focus.
        Assert.Same(top, ui.Selected);
        rig.Navigate(new Vector2(0, -1));          // arrow down
        Assert.Same(mid, ui.Selected);
        rig.Navigate(new Vector2(0.9f, 0.1f));     // stick pushed right
        Assert.Same(side, ui.Selected);
        rig.Navigate(new Vector2(-1, 0));          // d-pad left
        Assert.Same(mid, ui.Selected);
        rig.Navigate(new Vector2(0, -0.3f));       // inside the dead zone: stays
        Assert.Same(mid, ui.Selected);
        rig.Navigate(new Vector2(0, -1));
        Assert.Same(bottom, ui.Selected);
        rig.Navigate(new Vector2(0, -1));          // nothing further down
        Assert.Same(bottom, ui.Selected);
        rig.Submit();
        Assert.Equal("Bottom", clicked);

        // held direction repeats after the delay, one step per repeat
        top.Select();
        // Set directly, since the rig's Navigate lets go after one frame. The first step moves Top
        // to Mid at once, 0.3 seconds later nothing more has happened, and by about 0.6 seconds
        // the repeat has reached Bottom.
        rig.Input.Navigate = new Vector2(0, -1);
        rig.H.Step();
        Assert.Same(mid, ui.Selected);
        rig.H.RunSeconds(0.3);
        Assert.Same(mid, ui.Selected);
        rig.H.RunSeconds(0.3);
        Assert.Same(bottom, ui.Selected);
    }

    [Fact]
    public void Focus_skips_disabled_widgets_and_cancel_raises_the_system_hook()
    {
        using var rig = new UiRig();
        Button a = null!, b = null!, c = null!;
        rig.Build(root =>
        {
            a = MakeButton(root, "A", new Vector2(0, 200));
            b = MakeButton(root, "B", new Vector2(0, 0));
            c = MakeButton(root, "C", new Vector2(0, -200));
        });
        b.interactable = false;
        a.Select();
        // B lies between the two at y 0, so the move has to pass over the nearer button and go
        // from 200 to -200.
        rig.Navigate(new Vector2(0, -1));
        Assert.Same(c, rig.Engine.Ui.Selected);
        int cancels = 0;
        rig.Engine.Ui.OnCancel.AddListener(() => cancels++);
        rig.Input.Cancel(); rig.H.Step();
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void The_focus_frame_shows_after_keys_and_hides_once_the_pointer_moves()
    {
        using var rig = new UiRig();
        Button a = null!;
        rig.Build(root => a = MakeButton(root, "A", Vector2.Zero));
        a.Select();
        rig.H.Step();
        // Counts outlined rects in the focus colour in the latest draw list, so it has to be
        // called again after each step.
        int Frames() => rig.Engine.Ui.DrawList.Commands.Count(c => c.Kind == UiDrawKind.Rect && c.OutlineColor == UiStyle.Focus);
        Assert.Equal(1, Frames());
        rig.Input.MoveTo(new Vector2(10, 10)); rig.H.Step();
        rig.Input.MoveTo(new Vector2(20, 10)); rig.H.Step();
        Assert.Equal(0, Frames());
        rig.Navigate(new Vector2(0, 1)); // reveals the focus where it was
        Assert.Same(a, rig.Engine.Ui.Selected);
        Assert.Equal(1, Frames());
    }

    [Fact]
    public void The_first_arrow_moves_the_focus_when_the_pointer_was_only_sitting_over_the_window()
    {
        using var rig = new UiRig();
        rig.Input.MoveTo(new Vector2(700, 400));   // where the pointer happened to be when the window opened
        Button a = null!, b = null!;
        rig.Build(root => { a = MakeButton(root, "A", new Vector2(0, 100)); b = MakeButton(root, "B", new Vector2(0, -100)); });
        a.Select();
        rig.H.Step();
        // If the resting pointer had counted as movement, this arrow would only bring the frame
        // back, as in the test above, and the focus would stay on A.
        rig.Navigate(new Vector2(0, -1));
        Assert.Same(b, rig.Engine.Ui.Selected);
    }
}
