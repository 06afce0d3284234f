/*
 * Follows rich text from markup to clicks: parsing into styled runs, laying the runs out in lines,
 * and finding the link under a point. The expected positions are worked out by hand from the
 * headless measurer, where a character is half the text size wide and a line is 1.25 times the
 * size high. Changing those measures would move the numbers in the layout and link tests.
 */
using System.Numerics;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes the text, the size and then only the styles that are set, so an expected string
    /// without a flag also demands that the style is off. A bold run of size 20 reads x|20|b.
    /// </summary>
    private static string Describe(TextRun r) =>
        $"{r.Text}|{r.Size}{(r.Bold ? "|b" : "")}{(r.Underline ? "|u" : "")}{(r.Color is { } c ? "|" + c.ToHex() : "")}{(r.Link is { } l ? "|link:" + l : "")}";

    [Theory]
    [InlineData("plain", "plain|16")]
    [InlineData("a <b>bold</b> word", "a |16 ; bold|16|b ;  word|16")]
    [InlineData("<u>under</u>", "under|16|u")]
    [InlineData("Title<size=24>\nPart</size>", "Title|16 ; \nPart|24")]
    [InlineData("<size=50%>half</size>", "half|8")]
    [InlineData("<color=#ff8000>warm</color> cool", "warm|16|#ff8000 ;  cool|16")]
    [InlineData("<link=\"news-1\">read</link>", "read|16|link:news-1")]
    [InlineData("<b><size=20>x</size>y</b>", "x|20|b ; y|16|b")]
    [InlineData("one<br>two", "one\ntwo|16")]
    [InlineData("1 < 2 and <i>kept</i>", "1 < 2 and <i>kept</i>|16")]
    [InlineData("<size=abc>bad</size>", "<size=abc>bad|16")]
    public void Markup_becomes_styled_runs(string markup, string expected)
    {
        // 16 is the size outside any size tag, so 50% gives 8. Tags that are not understood stay
        // in the text, as the i tags do; for size=abc the opening tag stays while its closing tag
        // disappears.
        var runs = RichText.Parse(markup, 16);
        Assert.Equal(expected, string.Join(" ; ", runs.Select(Describe)));
    }

    [Fact]
    public void Words_wrap_at_the_width_and_lines_align()
    {
        var m = new HeadlessTextMeasurer(); // 8 px a character at size 16
        var runs = RichText.Parse("aaaa bbbb cccc", 16);
        var left = TextLayout.Build(runs, m, 1, 80, wrap: true, TextAlign.Left);
        // The whole text is 14 characters, or 112 px. Two words take 72 of the 80 px and the third
        // no longer fits; the space at the break is in neither the fragments nor the width.
        Assert.Equal(2, left.LineCount);
        Assert.Equal(["aaaa bbbb", "cccc"], left.Fragments.Select(f => f.Text));
        Assert.Equal(72, left.Width);
        Assert.Equal(40, left.Height);

        var right = TextLayout.Build(runs, m, 1, 80, wrap: true, TextAlign.Right);
        // Each line is shifted by its own free space: 80 - 72 = 8 for the first and 80 - 32 = 48
        // for the second, of which centring takes half, 24.
        Assert.Equal(8, right.Fragments[0].X);
        Assert.Equal(48, right.Fragments[1].X);
        var centre = TextLayout.Build(runs, m, 1, 80, wrap: true, TextAlign.Center);
        Assert.Equal(24, centre.Fragments[1].X);

        var unwrapped = TextLayout.Build(runs, m, 1, 80, wrap: false, TextAlign.Left);
        Assert.Equal(1, unwrapped.LineCount);

        // A word longer than the line is broken between characters.
        var longWord = TextLayout.Build(RichText.Parse("abcdefghijkl", 16), m, 1, 40, true, TextAlign.Left);
        // 40 px hold five characters of 8 px, so twelve split into 5, 5 and 2.
        Assert.Equal(["abcde", "fghij", "kl"], longWord.Fragments.Select(f => f.Text));
    }

    [Fact]
    public void The_hit_test_finds_the_link_under_the_pointer()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var label = Widgets.Label(root, "Text", "See <link=\"a\">first</link> or <link=\"b\">second</link>\n<u>no link</u>", 20);
        label.VerticalAlign = VerticalAlign.Top;
        label.RaycastTarget = true;
        // Pinned to the top left corner of the window, so that an offset within the text is also a
        // window coordinate.
        label.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 100));
        var clicked = new List<string>();
        label.LinkClicked.Add(clicked.Add);
        h.Step();

        // 10 px a character at size 20; the first line is 25 px high, from the top of the window.
        Vector2 Screen(float x, float y) => h.UI.WindowToScreen(new Vector2(x, y));
        Assert.Equal("a", label.FindLink(Screen(45, 10)));   // "See " is 40 px, "first" 40–90
        Assert.Null(label.FindLink(Screen(95, 10)));         // " or "
        Assert.Equal("b", label.FindLink(Screen(135, 10)));  // "second" 130–190
        Assert.Null(label.FindLink(Screen(45, 35)));         // second line has no link
        Assert.Null(label.FindLink(Screen(300, 10)));        // past the end of the line

        h.ClickAt(new Vector2(150, 10));
        // This press lands on the plain word before the first link and must add nothing to the
        // list.
        h.ClickAt(new Vector2(20, 10));
        Assert.Equal(["b"], clicked);

        // The underline is drawn under the text of the second line.
        Assert.Contains(h.Renderer.Calls, c => c.Kind == DrawCall.Kinds.Rect && c.Rect.Y > 25 && c.Rect.Width == 70);
    }
}
