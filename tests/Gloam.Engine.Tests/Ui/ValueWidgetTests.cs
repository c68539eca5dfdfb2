/*
 * Exercises sliders, dropdowns, toggles and the typewriter text through simulated pointer and key
 * input. Most tests attach a listener that collects the reported values and compare that record
 * with the widget's state, so a missing report and a doubled one both fail. The rig's input
 * helpers step a frame for each change of input, while the typewriter is moved on by running the
 * clock. Focus is part of the checks too: keys act on the selected widget, and an open dropdown
 * holds the focus.
 */
using System.Numerics;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

public class ValueWidgetTests
{
    [Fact]
    public void Dragging_a_slider_sets_values_within_its_range_and_reports_each_change()
    {
        // At this size the canvas scale is 2/3, so the 600-unit slider is 400 pixels wide, from x
        // 440 to 840. Drags 400 pixels past either end still stay inside the window.
        using var rig = new UiRig(1280, 720);
        Slider s = null!;
        rig.Build(root =>
        {
            s = UiFactory.CreateSlider(root, "S", 0.1f, 10f, 2f);
            UiFactory.RectOf(s).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 92));
        });
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The second argument is a fraction of the rect, so these two points are the middles of
        // the left and right edges.
        var left = rig.Pixel(s, new Vector2(0, 0.5f));
        var right = rig.Pixel(s, new Vector2(1, 0.5f));

        // from the middle to far past the right end
        rig.Drag(Vector2.Lerp(left, right, 0.5f), right + new Vector2(400, 0), 10);
        // The comparison is exact: overshooting must land on the limit itself, not near it.
        Assert.Equal(10f, s.value);
        Assert.NotEmpty(seen);
        Assert.All(seen, v => Assert.InRange(v, 0.1f, 10f));
        // The last report has to match the final value, or a listener would be left with a stale
        // one.
        Assert.Equal(10f, seen[^1]);

        // then far past the left end
        rig.Drag(right, left - new Vector2(400, 0), 10);
        Assert.Equal(0.1f, s.value);

        // a press on the track jumps there: the middle of the track reads mid-range
        rig.ClickAt(Vector2.Lerp(left, right, 0.5f));
        // The middle of 0.1 to 10 is 5.05; the range allows 0.55 on each side.
        Assert.InRange(s.value, 4.5f, 5.6f);
    }

    [Fact]
    public void Arrow_keys_step_a_focused_slider_and_stop_at_its_ends()
    {
        using var rig = new UiRig();
        Slider s = null!;
        rig.Build(root =>
        {
            s = UiFactory.CreateSlider(root, "S", 0f, 10f, 8f);
            // With whole numbers an arrow key moves the value by 1.
            s.wholeNumbers = true;
        });
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.Select();
        // Starting at 8, the first two presses give 9 and 10 and the other two find the slider at
        // its end.
        for (int i = 0; i < 4; i++) rig.Navigate(new Vector2(1, 0));
        Assert.Equal(10f, s.value);
        Assert.Equal([9f, 10f], seen); // no change at the end, no report
        rig.Navigate(new Vector2(-1, 0));
        Assert.Equal(9f, s.value);
        Assert.Same(s, rig.Engine.Ui.Selected); // left/right adjust; they do not move the focus away
    }

    [Fact]
    public void A_dropdown_picked_with_the_pointer_sets_its_index_once()
    {
        using var rig = new UiRig();
        Dropdown d = null!;
        // The last argument is the starting index, so the caption begins as "60".
        rig.Build(root => d = UiFactory.CreateDropdown(root, "D", ["20", "30", "60", "90", "120", "144"], 2));
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        Assert.Equal("60", d.captionText!.text);

        rig.Click(d);
        Assert.True(d.IsExpanded);
        rig.Click(d.Items[5]);
        Assert.False(d.IsExpanded);
        Assert.Equal(5, d.value);
        Assert.Equal("144", d.captionText.text);
        // One entry shows that the click reported the choice once, and that opening the list
        // reported nothing.
        Assert.Equal([5], seen);

        // clicking outside the open list closes it unchanged
        rig.Click(d);
        Assert.True(d.IsExpanded);
        rig.ClickAt(new Vector2(40, 40));
        Assert.False(d.IsExpanded);
        Assert.Equal([5], seen);
        rig.H.Step();
        // The open list is an object named after the dropdown. Inactive objects are ignored, so
        // the check passes whether the list was destroyed or only hidden; the step before it gives
        // the removal a frame to happen.
        Assert.Null(rig.H.Scene.FindObject("D List", includeInactive: false));
    }

    [Fact]
    public void A_dropdown_picked_with_keys_sets_its_index_and_cancel_leaves_it()
    {
        using var rig = new UiRig();
        Dropdown d = null!;
        Button other = null!;
        rig.Build(root =>
        {
            d = UiFactory.CreateDropdown(root, "D", ["English", "Deutsch", "Français"]);
            other = UiFactory.CreateButton(root, "Other", "Other");
            // This button lies below the dropdown as a possible target for the down key, so the
            // third press below would reach it if the focus could leave the list.
            UiFactory.RectOf(other).anchoredPosition = new Vector2(0, -300);
        });
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        int cancels = 0;
        rig.Engine.Ui.OnCancel.AddListener(() => cancels++);
        d.Select();
        rig.Submit();
        Assert.True(d.IsExpanded);
        // Opening moves the focus from the dropdown to an item, and picking one has to give it
        // back, as checked after the second submit.
        Assert.Same(d.Items[0], rig.Engine.Ui.Selected);
        rig.Navigate(new Vector2(0, -1));
        rig.Navigate(new Vector2(0, -1));
        rig.Navigate(new Vector2(0, -1)); // the focus stays inside the open list
        Assert.Same(d.Items[2], rig.Engine.Ui.Selected);
        rig.Submit();
        Assert.Equal(2, d.value);
        Assert.Equal([2], seen);
        Assert.Same(d, rig.Engine.Ui.Selected);

        rig.Submit();
        // Moves the focus to another item without picking it, so a cancel that wrongly took the
        // focused item would change the value.
        rig.Navigate(new Vector2(0, 1));
        rig.Input.Cancel(); rig.H.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal(0, cancels); // the list took the cancel
    }

    [Fact]
    public void Toggles_flip_on_click_and_submit_and_report_the_new_state()
    {
        using var rig = new UiRig();
        Toggle t = null!;
        rig.Build(root => t = UiFactory.CreateToggle(root, "T", "Vignette"));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        rig.Click(t);
        t.Select();
        rig.Submit();
        // Turns the toggle on for the second time but without a report, so the record must stay at
        // two entries.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        rig.H.Step();
        // The check mark has to follow the state even when it was set silently; the step lets it
        // catch up.
        Assert.Equal(1f, t.graphic!.WidgetAlpha);
    }

    [Fact]
    public void The_typewriter_reveals_progressively_and_shows_everything_after_its_duration()
    {
        using var rig = new UiRig();
        Text text = null!;
        Typewriter tw = null!;
        rig.Build(root =>
        {
            text = UiFactory.CreateText(root, "T", "");
            tw = text.SceneObject.AddComponent<Typewriter>();
        });
        int done = 0;
        tw.onDone.AddListener(() => done++);
        const string line = "The door is locked. I need a key."; // 33 characters: 0.825 s at 40 per second
        tw.Play(line);
        rig.H.RunSeconds(0.4);
        // 0.4 s at 40 per second is 16 characters, with a little room for frame timing.
        Assert.InRange(text.maxVisibleCharacters, 14, 17);
        Assert.False(tw.IsDone);
        // The total is now 0.85 s, just past the 0.825 s the line needs.
        rig.H.RunSeconds(0.45);
        Assert.True(tw.IsDone);
        // -1 means no limit, so a finished line isn't tied to a character count.
        Assert.Equal(-1, text.maxVisibleCharacters);
        Assert.Equal(1, done);

        // assigning the text restarts it; Skip finishes at once
        text.text = "Something moves below.";
        rig.H.Step();
        Assert.False(tw.IsDone);
        tw.Skip();
        Assert.True(tw.IsDone);
        // Skipping counts as finishing, so the event fires for it as well.
        Assert.Equal(2, done);
        rig.H.Step();
        var cmd = rig.Engine.Ui.DrawList.Commands.Last(c => c.Kind == UiDrawKind.Text);
        // The draw command carries the limit too, so the renderer also has to see it lifted.
        Assert.Equal(-1, cmd.VisibleCharacters);

        // a message panel hidden and shown again with the same line types it out again
        text.SceneObject.SetActive(false);
        text.text = "";
        rig.H.Step();
        text.text = "Something moves below.";
        text.SceneObject.SetActive(true);
        rig.H.Step();
        Assert.False(tw.IsDone);
        // One frame at 40 per second is less than one character, so a count near zero shows that
        // typing began again from the start.
        Assert.InRange(text.maxVisibleCharacters, 0, 2);
    }

    [Fact]
    public void Menus_keep_working_while_the_game_clock_is_frozen()
    {
        using var rig = new UiRig();
        Button b = null!;
        Typewriter tw = null!;
        Slider s = null!;
        rig.Build(root =>
        {
            b = UiFactory.CreateButton(root, "Resume", "Resume");
            var t = UiFactory.CreateText(root, "Msg", "");
            UiFactory.RectOf(t).anchoredPosition = new Vector2(0, 300);
            tw = t.SceneObject.AddComponent<Typewriter>();
            s = UiFactory.CreateSlider(root, "S", 0, 1, 0.5f);
            UiFactory.RectOf(s).anchoredPosition = new Vector2(0, -300);
        });
        // Set after the build, so the scene has been laid out once before the clock stops.
        rig.Engine.Time.TimeScale = 0;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        rig.Click(b);
        tw.Play("Paused.");
        // Seven characters need 0.175 s of real time; on the frozen game clock the line would
        // never finish.
        rig.H.RunSeconds(0.5);
        s.Select();
        rig.Navigate(new Vector2(1, 0)); // after pointer use the first key only shows the focus
        Assert.Equal(0.5f, s.value, 4);
        rig.Navigate(new Vector2(1, 0));
        Assert.Equal(1, clicks);
        Assert.True(tw.IsDone);
        // A slider without whole numbers moves by 0.1 here, a tenth of its 0 to 1 range.
        Assert.Equal(0.6f, s.value, 4);
    }
}
