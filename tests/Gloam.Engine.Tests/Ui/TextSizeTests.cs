using System.Numerics;
using Gloam.Engine.Testing;
using Gloam.Engine.Ui;

namespace Gloam.Engine.Tests.Ui;

/// <summary>The interface's text scale: every text drawn larger, and shrunk back only as far as its rect needs.</summary>
public class TextSizeTests
{
    // headless widths: half the size per character, lines 1.2 sizes tall; half a unit of slack either way
    [Theory]
    [InlineData("abcd", false, 100, 30, 1.0f, true, 20f, 20f)]       // fits as made
    [InlineData("abcd", false, 100, 60, 1.5f, true, 30f, 30f)]       // fits larger
    [InlineData("abcd", false, 100, 30, 1.5f, true, 24.9f, 25.5f)]     // a line too tall for its row: as tall as the row
    [InlineData("abcdefghijkl", false, 100, 80, 1.5f, true, 16.4f, 16.7f)] // one line too wide, not wrapped: as wide as the rect
    [InlineData("aaaa bbbb cccc dddd", true, 100, 50, 1.5f, true, 20f, 21.1f)] // wrapped to four lines at 30: back to two
    [InlineData("aaaa bbbb cccc dddd", true, 100, 50, 1.5f, false, 30f, 30f)]  // a text whose rect grows to it keeps its size
    public void A_text_is_drawn_at_its_size_times_the_scale_unless_that_leaves_its_rect(string words, bool wrap, float w, float h,
        float scale, bool shrink, float least, float most)
    {
        using var harness = new Harness();
        Text text = null!;
        harness.NewScene().Build(s =>
        {
            var canvas = UiFactory.CreateCanvas(s, "c");
            text = UiFactory.CreateText(canvas.Transform, "t", words, 20f);
            text.wrap = wrap;
            text.shrinkToFit = shrink;
            UiFactory.RectOf(text).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        });
        harness.Engine.Ui.TextScale = scale;
        harness.Step();
        var drawn = harness.Engine.Ui.DrawList.Commands.Single(c => c.Kind == UiDrawKind.Text && c.Color.W > 0.9f && c.Text == words);
        Assert.InRange(drawn.FontSize, least, most);
        Assert.Equal(20f * scale, text.ScaledFontSize);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(9f, 2f)]
    public void A_text_scale_out_of_reason_is_held_to_a_readable_one(float asked, float held)
    {
        using var h = new Harness();
        h.Engine.Ui.TextScale = asked;
        Assert.Equal(held, h.Engine.Ui.TextScale);
    }
}
