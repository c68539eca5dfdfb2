/*
 * Drives scroll views by pointer, wheel, keys and scrollbar, and checks the content's offset, its
 * velocity and the normalized position. MakeList gives a vertical list with a fixed content
 * height, MakeStrip a sideways one whose width comes from its StackLayout. The window is
 * 1920x1080, so the canvas scale is 1 and a drag in window pixels equals the same distance in
 * canvas units. Window y runs down, but the content's anchored y grows as the content moves up.
 */
using System.Numerics;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

public class ScrollTests
{
    /// <summary>
    /// Twenty rows 100 apart make 2000 units of content in a 500-unit view, so the offset runs from
    /// 0 at the top to 1500 at the end. Tests below rely on these numbers.
    /// </summary>
    private static ScrollRect MakeList(Transform root, out Button[] items)
    {
        var sr = UiFactory.CreateScrollView(root, "List", vertical: true);
        UiFactory.RectOf(sr).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 500));
        sr.content!.sizeDelta = new Vector2(0, 20 * 100);
        items = new Button[20];
        for (int i = 0; i < 20; i++)
        {
            var b = UiFactory.CreateButton(sr.content.Transform, "Item " + i, "Item " + i);
            var r = UiFactory.RectOf(b);
            // Each row stretches across the content and hangs from its top edge, so row 8 covers
            // 800 to 890 below the top. The negative width in sizeDelta makes a row 40 narrower
            // than the content.
            r.anchorMin = new Vector2(0, 1); r.anchorMax = new Vector2(1, 1); r.pivot = new Vector2(0.5f, 1);
            r.anchoredPosition = new Vector2(0, -i * 100); r.sizeDelta = new Vector2(-40, 90);
            items[i] = b;
        }
        return sr;
    }

    // a sideways strip of cards, like the chapter list
    private static ScrollRect MakeStrip(Transform root, out Button[] items)
    {
        var sr = UiFactory.CreateScrollView(root, "Strip", vertical: false, horizontal: true);
        UiFactory.RectOf(sr).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        var stack = sr.content!.SceneObject.AddComponent<StackLayout>();
        stack.direction = StackDirection.Horizontal;
        stack.spacing = 20;
        // The content's width isn't set by hand here: twelve cards of 280 and eleven gaps of 20
        // need 3580 units, far more than the 600 in view.
        stack.fitContent = true;
        items = new Button[12];
        for (int i = 0; i < 12; i++)
        {
            items[i] = UiFactory.CreateButton(sr.content.Transform, "Card " + i, "Card " + i);
            UiFactory.RectOf(items[i]).sizeDelta = new Vector2(280, 0);
        }
        return sr;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_fling_keeps_moving_after_release_and_slows_to_a_stop(bool sideways)
    {
        using var rig = new UiRig();
        ScrollRect list = null!;
        Button[] items = null!;
        rig.Build(root => list = sideways ? MakeStrip(root, out items) : MakeList(root, out items));
        rig.H.Step();
        int axis = sideways ? 0 : 1;
        // Picks the scrolling axis, so one set of checks serves both directions.
        float Along(Vector2 v) => axis == 0 ? v.X : v.Y;
        int begins = 0, ends = 0, clicks = 0;
        list.onBeginDrag.AddListener(() => begins++);
        list.onEndDrag.AddListener(() => ends++);
        items[1].onClick.AddListener(() => clicks++);
        // The vertical position counts from the bottom and the horizontal one from the left, so an
        // untouched list reads 1 and an untouched strip 0.
        float startNormalized = sideways ? list.HorizontalNormalizedPosition : list.VerticalNormalizedPosition;
        Assert.Equal(sideways ? 0f : 1f, startNormalized, 3);

        // flick by 300 px in 6 frames (1800 px/s) toward the far end, starting on a button
        var from = rig.Pixel(items[1]);
        rig.Drag(from, from + (sideways ? new Vector2(-300, 0) : new Vector2(0, -300)), 6);
        Assert.Equal((1, 1, 0), (begins, ends, clicks)); // a drag is not a click

        // With this sign, positive offsets and speeds mean movement toward the far end on both
        // axes.
        float sign = sideways ? -1 : 1; // content moves left, or up
        float p0 = Along(list.content!.anchoredPosition) * sign;
        float v0 = Along(list.Velocity) * sign;
        // The bound lies well below the hand's 1800 px/s, which leaves room for smoothing and for
        // slowing in the release frame.
        Assert.True(v0 > 800, $"velocity after release {v0}");
        rig.H.RunSeconds(0.25);
        float p1 = Along(list.content.anchoredPosition) * sign;
        float v1 = Along(list.Velocity) * sign;
        Assert.True(p1 > p0 + 50, "keeps moving after release");
        // The lower bound shows that the content still glides, the upper one that it has lost at
        // least a tenth of its speed.
        Assert.InRange(v1, 1, v0 * 0.9f);

        rig.H.RunSeconds(6);
        // Exact zero matters: a speed that only shrinks by a factor each frame would creep on, so
        // it has to be cut off at some point.
        Assert.Equal(Vector2.Zero, list.Velocity);
        var rest = list.content.anchoredPosition;
        rig.H.RunSeconds(0.5);
        Assert.Equal(rest, list.content.anchoredPosition);
        var n = sideways ? list.HorizontalNormalizedPosition : list.VerticalNormalizedPosition;
        Assert.InRange(n, 0f, 1f);
        Assert.NotEqual(startNormalized, n, 2);
        var bar = sideways ? list.horizontalScrollbar! : list.verticalScrollbar!;
        Assert.Equal(n, bar.value, 3);
    }

    [Fact]
    public void Pulled_past_its_end_the_content_stretches_then_springs_back()
    {
        using var rig = new UiRig();
        ScrollRect list = null!;
        rig.Build(root => list = MakeList(root, out _));
        var from = rig.Pixel(list);
        // pull the top down by 400 px: the content follows, but less than the finger
        rig.Drag(from, from + new Vector2(0, 400), 8, release: false);
        // The offset at the top is 0 and goes negative when the content is pulled down, hence the
        // minus.
        float pulled = -list.content!.anchoredPosition.Y;
        Assert.InRange(pulled, 40, 399);
        rig.Input.Release();
        rig.H.RunSeconds(1.5);
        Assert.Equal(0f, list.content.anchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, list.Velocity);
    }

    [Fact]
    public void The_scrollbar_and_the_wheel_drive_the_list_and_the_list_drives_the_scrollbar()
    {
        using var rig = new UiRig();
        ScrollRect list = null!;
        rig.Build(root => list = MakeList(root, out _));
        list.verticalScrollbar!.SetValue(0f);
        rig.H.Step();
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        // The offset is (1 - position) * (2000 - 500), so 0 gives 1500 and the 0.5 used further
        // down gives 750.
        Assert.Equal(1500f, list.content!.anchoredPosition.Y, 1); // 2000 of content in a 500 view
        // The handle's size is the visible share of the content, 500 / 2000.
        Assert.Equal(0.25f, list.verticalScrollbar.size, 3);

        rig.Input.MoveTo(rig.Pixel(list));
        rig.Input.Scroll(2); rig.H.Step(); rig.H.Step();
        // A positive wheel step moves back toward the top, so two steps take twice the sensitivity
        // off the offset.
        Assert.Equal(1500f - 2 * list.scrollSensitivity, list.content.anchoredPosition.Y, 1);
        Assert.True(list.verticalScrollbar.value > 0);

        // a value written straight into the scrollbar moves the list too (snapping code does that)
        list.verticalScrollbar.value = 0.5f;
        rig.H.Step();
        Assert.Equal(0.5f, list.VerticalNormalizedPosition, 3);
        Assert.Equal(750f, list.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Keyboard_focus_inside_a_list_scrolls_it_into_view()
    {
        using var rig = new UiRig();
        ScrollRect list = null!;
        Button[] items = null!;
        rig.Build(root => list = MakeList(root, out items));
        items[0].Select();
        // Only rows 0 to 4 fit in the view at the start, so row 8 can't be seen without at least
        // 390 units of scrolling. Navigate returns to neutral after each press, so eight calls
        // count as eight separate moves.
        for (int i = 0; i < 8; i++) rig.Navigate(new Vector2(0, -1));
        Assert.Same(items[8], rig.Engine.Ui.Selected);
        var view = list.viewport!.GetWorldRect();
        var item = UiFactory.RectOf(items[8]).GetWorldRect();
        Assert.True(item.Y >= view.Y - 0.5f && item.YMax <= view.YMax + 0.5f, $"{item} not inside {view}");
    }

    [Fact]
    public void A_relay_reports_its_pointer_events_without_swallowing_the_lists_drag()
    {
        using var rig = new UiRig();
        ScrollRect list = null!;
        Button[] items = null!;
        rig.Build(root => list = MakeList(root, out items));
        var relay = items[1].SceneObject.AddComponent<EventTrigger>();
        var got = new List<EventTriggerType>();
        foreach (var t in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.PointerExit })
            relay.Add(t, e => got.Add(e.EventType));
        int clicks = 0;
        items[1].onClick.AddListener(() => clicks++);
        rig.Click(items[1]);
        // The exit event needs the pointer to leave the button; the window's corner lies outside
        // the centred list.
        rig.Input.MoveTo(new Vector2(5, 5)); rig.H.Step();
        Assert.Equal([EventTriggerType.PointerEnter, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.PointerExit], got);
        Assert.Equal(1, clicks); // the button on the same object still gets its click

        var from = rig.Pixel(items[1]);
        rig.Drag(from, from - new Vector2(0, 200), 5);
        // The relay listens for the press on this same button, yet the drag must still reach the
        // list. Asking for 100 of the 200 pixels leaves room for a drag threshold.
        Assert.True(list.content!.anchoredPosition.Y > 100);
    }
}
