/*
 * Checks where interface rects end up and what the draw list holds for them. The tests open a
 * UiRig, build widgets under a canvas or load the gallery scene, step a frame so that layout runs,
 * then read world rects or draw commands. World rects run y up from the canvas's bottom-left,
 * while draw commands run y down from its top, so the two kinds of numbers can't be compared
 * directly. A change made after the build shows in the results only once another step has run.
 */
using System.Numerics;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

public class LayoutAndDrawTests
{
    /// <summary>
    /// Each expected scale is sqrt(width / 1920 * height / 1080). For 2340x1080 the height ratio is
    /// 1, which leaves sqrt(1.21875), about 1.104; turning the window to 1080x2340 gives the same
    /// product and so the same scale.
    /// </summary>
    public static TheoryData<string, float> Scales => new()
    {
        { "1920x1080", 1f },
        { "1280x720", 2f / 3f },
        { "3840x2160", 2f },
        { "2340x1080", MathF.Sqrt(2340f / 1920f) },  // wide phone: geometric blend of width and height
        { "1080x2340", MathF.Sqrt(1080f / 1920f * 2340f / 1080f) },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_canvas_scales_from_the_reference_matching_width_and_height_equally(string window, float expected)
    {
        var wh = window.Split('x');
        using var rig = new UiRig(int.Parse(wh[0]), int.Parse(wh[1]));
        var canvas = rig.Build(_ => { });
        Assert.Equal(expected, canvas.Scale, 4);
        // Even a canvas with no widgets yields a batch, so index 0 exists here.
        Assert.Equal(expected, rig.Engine.Ui.DrawList.Batches[0].Scale, 4);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_rects_inside_their_parent()
    {
        using var rig = new UiRig();
        UiRect panel = null!, corner = null!, stretched = null!, scaled = null!;
        rig.Build(root =>
        {
            // The first vector acts as both anchor and pivot: (0, 1) pins the panel's own top-left
            // corner to a point measured from the canvas's top-left. The panel then spans x 100 to
            // 900 and y 430 to 1030, and the numbers below build on that.
            panel = UiFactory.CreateRect(root, "Panel").Place(new Vector2(0, 1), new Vector2(100, -50), new Vector2(800, 600));
            corner = UiFactory.CreateRect(panel.Transform, "Corner").Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(50, 40));
            stretched = UiFactory.CreateRect(panel.Transform, "Stretched");
            // The insets go left, bottom, right, top: 100 + 20 = 120 and 430 + 30 = 460 for the
            // corner, 800 - 20 - 40 = 740 and 600 - 30 - 50 = 520 for the size.
            stretched.SetStretch(20, 30, 40, 50);
            scaled = UiFactory.CreateRect(panel.Transform, "Scaled");
            // With no anchor given the rect sits at the panel's centre, (500, 730).
            scaled.sizeDelta = new Vector2(100, 100);
            scaled.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        });
        // y up from the canvas's bottom-left: the panel's top-left sits 100 right, 50 down from the top-left
        Assert.Equal(new UiRectF(100, 1080 - 50 - 600, 800, 600), panel.WorldRect);
        Assert.Equal(new UiRectF(900 - 10 - 50, 430 + 10, 50, 40), corner.WorldRect);
        Assert.Equal(new UiRectF(120, 460, 740, 520), stretched.WorldRect);
        Assert.Equal(new UiRectF(500 - 25, 730 - 25, 50, 50), scaled.WorldRect); // scale about the pivot

        // moving the object's local position moves the rect (stick swaps use it)
        corner.Transform.LocalPosition += new Vector3(-100, 0, 0);
        // The layout in this step must keep the moved position and not put the rect back at its
        // anchored place.
        rig.H.Step();
        Assert.Equal(840 - 100, corner.WorldRect.X, 3);
    }

    [Fact]
    public void A_stack_places_active_children_in_order_and_can_grow_to_hold_them()
    {
        using var rig = new UiRig();
        UiRect list = null!;
        var items = new UiRect[4];
        rig.Build(root =>
        {
            // The height of 10 is only a start value; fitContent replaces it.
            list = UiFactory.CreateRect(root, "List").Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 10));
            var stack = list.SceneObject.AddComponent<StackLayout>();
            stack.spacing = 10;
            // The order is left, top, right, bottom: items start at x 100 + 5 and are 400 - 5 - 15
            // = 380 wide, whatever width they ask for.
            stack.padding = new Vector4(5, 20, 15, 30);
            stack.fitContent = true;
            for (int i = 0; i < 4; i++)
            {
                items[i] = UiFactory.CreateRect(list.Transform, "Item " + i);
                items[i].sizeDelta = new Vector2(50, 40 + i * 10);
            }
            items[1].SceneObject.SetActive(false);
        });
        rig.H.Step();
        // The list hangs from its top-left corner, so growing in height leaves its top edge at 980
        // and the items can be measured down from there.
        float top = 1080 - 100;
        Assert.Equal(new UiRectF(105, top - 20 - 40, 380, 40), items[0].WorldRect);
        Assert.Equal(new UiRectF(105, top - 20 - 40 - 10 - 60, 380, 60), items[2].WorldRect); // the hidden one takes no room
        Assert.Equal(top - 20 - 40 - 10 - 60 - 10 - 70, items[3].WorldRect.Y, 3);
        // Three visible items have two gaps between them, which gives 240 in all.
        Assert.Equal(20 + 40 + 10 + 60 + 10 + 70 + 30, list.WorldRect.Height, 3);
    }

    [Fact]
    public void The_gallery_lays_out_localized_draws_clipped_lists_and_follows_the_language()
    {
        using var rig = new UiRig(1280, 720, withContent: true);
        Gallery g = null!;
        rig.H.Build(s => g = Gallery.Build(s));
        rig.H.Step();
        Assert.Empty(rig.H.Log.Errors);
        Assert.Equal("Interface Gallery", g.Title.text);

        var list = rig.Engine.Ui.DrawList;
        Assert.Single(list.Batches);
        // This reference is read again after the locale changes, so the test relies on the engine
        // refilling the same list for each frame.
        var cmds = list.Commands;
        Assert.Contains(cmds, c => c.Kind == UiDrawKind.Text && c.Text == "Continue" && c.Font == "sans");
        // Single fails on a second match, so the alpha test leaves out any fainter copy of the
        // same string.
        var title = cmds.Single(c => c.Kind == UiDrawKind.Text && c.Text == "Interface Gallery" && c.Color.W == 1);
        Assert.Equal("serif", title.Font);
        Assert.Equal(40f, title.Rect.Y, 2); // draw space: y down from the canvas's top
        Assert.Equal(96f, title.Rect.X, 2);
        // everything inside the note's viewport is clipped to it, nothing outside is
        var body = cmds.Single(c => c.Kind == UiDrawKind.Text && c.Text!.StartsWith("The lamps", StringComparison.Ordinal) && c.Color.W == 1);
        Assert.True(body.Clipped);
        // The text has to be taller than its viewport, or the clip would have nothing to cut.
        Assert.True(body.Rect.Height > body.Clip.Height);
        Assert.False(cmds.Single(c => c.Text == "Continue" && c.Color.W == 1).Clipped);
        // every command lies on the canvas
        var size = list.Batches[0].CanvasSize;
        // Clipped commands are left out because their rects may run past the edge; the half unit
        // allows for rounding.
        Assert.All(cmds.Where(c => !c.Clipped), c => Assert.True(c.Rect.X >= 0 && c.Rect.Y >= 0 && c.Rect.XMax <= size.X + 0.5f && c.Rect.YMax <= size.Y + 0.5f, $"{c.Text ?? c.Texture} {c.Rect}"));

        var loc = rig.Engine.Localization;
        loc.SelectedLocale = loc.GetLocale("de");
        rig.H.Step();
        Assert.Equal("Fortsetzen", g.Continue.GetComponentInChildren<Text>()!.text);
        Assert.Contains(cmds, c => c.Text == "Kapitel I: Der Keller");

        // the typewriter message is being revealed
        Assert.False(g.Message.IsDone);
        rig.H.RunSeconds(2);
        Assert.True(g.Message.IsDone);
    }
}
