/*
 * Checks that a label with wrapping off shortens its text to its box and closes it with the
 * ellipsis mark: the harness steps one frame, the fragments of the layout are joined, and the
 * result is compared with the input.
 */
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

public class LabelEllipsisTests
{
    [Theory]
    [InlineData("When the Saints Go Marching In, arranged for a very large string orchestra", 200, true)]
    [InlineData("Minuet", 200, false)]
    // Not even the mark and one letter fit: the mark alone.
    [InlineData("Étude", 4, true)]
    public void A_line_too_long_for_its_box_ends_with_an_ellipsis_and_fits(string text, float width, bool cut)
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var label = Widgets.Label(root, "Line", text);
        label.Wrap = false;
        label.Ellipsis = true;
        label.Markup = false;
        label.Rect.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(width, 24));
        h.Step();
        var layout = label.GetLayout();
        var shown = string.Concat(layout.Fragments.Select(f => f.Text));
        if (!cut)
        {
            Assert.Equal(text, shown);
            return;
        }
        Assert.EndsWith(Label.EllipsisText, shown);
        // With the last character, the mark, taken off, the rest must be the start of the text;
        // where the mark stands alone the rest is empty, which passes too.
        Assert.StartsWith(shown[..^1].TrimEnd(), text);
        if (width > 20) Assert.True(layout.Width <= width + 0.5f, $"{layout.Width} > {width}");
        // Cut near the edge, not after the first letters.
        if (width > 20) Assert.True(shown.Length > 5);
    }
}
