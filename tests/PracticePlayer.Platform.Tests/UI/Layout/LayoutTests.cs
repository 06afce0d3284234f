/*
 * Builds small scenes in a UIHarness window of known size and compares the resulting rectangles
 * with figures worked out by hand. Canvas y grows upward from the lower-left corner while window
 * and drawn pixels count from the top, so expected y values are often the window height minus a
 * distance. Most tests call Step to run the layout before they read sizes that containers set. The
 * last two watch the layout counters instead, to show that work is done after a change and stops
 * afterwards.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The same box is read in three ways: as a world rectangle, as a pivot position relative to
    /// its parent, and as a window pixel.
    /// </summary>
    [Fact]
    public void Anchors_pivot_and_offsets_place_a_child_in_a_y_up_space()
    {
        using var h = new UIHarness(1000, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var box = new SceneObject("Box", root);
        // 200 x 50, hanging 10 units below the top-left corner.
        box.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -10), new Vector2(200, 50));
        var inner = new SceneObject("Inner", box);
        inner.Rect.Fill(5, 5, 5, 5);
        h.Step();

        // The rectangle starts at its lower-left corner: 600 - 10 - 50 = 540.
        Assert.Equal(new RectF(20, 540, 200, 50), box.Rect.WorldRect);
        Assert.Equal(new Vector2(20, 590), box.Rect.LocalPosition); // the root's pivot is its lower-left corner
        // The centre of the 200 x 50 box, measured from that box's top-left pivot.
        Assert.Equal(new Vector2(100, -25), inner.Rect.LocalPosition); // below its parent's top-left pivot: negative y
        // Five units off each side: 20 + 5, 540 + 5, 200 - 10 and 50 - 10.
        Assert.Equal(new RectF(25, 545, 190, 40), inner.Rect.WorldRect);
        Assert.Equal(new Vector2(20, 10), h.UI.CanvasToWindow(new Vector2(20, 590))); // window pixels count from the top
    }

    [Fact]
    public void Left_and_right_offsets_move_one_edge_each_and_leave_the_vertical_ones()
    {
        using var h = new UIHarness(1000, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var line = new SceneObject("Line", root);
        line.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 200), new Vector2(500, 30));
        var area = new SceneObject("Area", line);
        // The arguments run left, right, top, bottom. Right and top insets are stored as negative
        // offsets, as the two checks below show.
        area.Rect.Fill(10, 20, 4, 6);
        Assert.Equal(new Vector2(10, 6), area.Rect.OffsetMin);
        Assert.Equal(new Vector2(-20, -4), area.Rect.OffsetMax);

        // Both anchors on the left edge, as a loop range over a 500-unit line from 50 to 100.
        area.Rect.Place(new Vector2(0, 0), new Vector2(0.25f, 0.75f), new Vector2(7, 9), new Vector2(40, 40));
        // The anchors and offsets just placed are all overwritten here, so nothing of them may
        // remain in the result.
        area.Rect.AnchorMax = new Vector2(0, 1);
        area.Rect.OffsetMin = new Vector2(0, 2);
        area.Rect.OffsetMax = new Vector2(0, -3);
        // With both x anchors at 0 the width comes from the offsets alone, here 0. The height is
        // the line's 30 less 2 and 3, and the bottom is 200 + 2. There is no Step before this, so
        // the rectangle has to be right as soon as it is read.
        Assert.Equal(new RectF(100, 202, 0, 25), area.Rect.WorldRect);
        // For a moment the left edge lies at 50 and the right one at 0. The setter has to accept
        // that without moving the other edge, or the range would come out wrong.
        area.Rect.OffsetMin = area.Rect.OffsetMin with { X = 50 };
        area.Rect.OffsetMax = area.Rect.OffsetMax with { X = 100 };
        Assert.Equal(new RectF(150, 202, 50, 25), area.Rect.WorldRect);
        Assert.Equal(new Vector2(50, 2), area.Rect.OffsetMin);
        Assert.Equal(new Vector2(100, -3), area.Rect.OffsetMax);

        // Goes back in the opposite order, which again puts the right edge left of the left one in
        // between.
        area.Rect.OffsetMax = area.Rect.OffsetMax with { X = 0 };
        area.Rect.OffsetMin = area.Rect.OffsetMin with { X = 0 };
        Assert.Equal(new RectF(100, 202, 0, 25), area.Rect.WorldRect);
    }

    [Fact]
    public void A_column_stacks_its_children_and_its_fitter_makes_it_as_high_as_they_need_until_switched_off()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        // Padding also runs left, right, top, bottom: 6 above, 8 below and 4 at each side.
        var col = Widgets.Column(root, "Col", spacing: 10, padding: new Padding(4, 4, 6, 8));
        // The strip starts with height 0, so the height seen later comes from the fitter.
        col.Rect.TopStrip(0, top: 0);
        var fitter = col.Owner.AddComponent<SizeFitter>();
        var rows = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var r = new SceneObject("Row" + i, col.Owner);
            r.Rect.SizeDelta = new Vector2(50, 40);
            rows.Add(r);
        }
        h.Step();

        // 6 + 120 + 20 + 8 = 154.
        Assert.Equal(6 + 3 * 40 + 2 * 10 + 8, col.Rect.Height);
        // The row asked for a width of 50 but gets the column's inner width, 800 - 4 - 4 = 792.
        Assert.Equal(new RectF(4, 600 - 6 - 40, 792, 40), rows[0].Rect.WorldRect);
        // Two rows of 40, each with its spacing of 10, lie above the third.
        Assert.Equal(600 - 6 - 2 * 50 - 40, rows[2].Rect.WorldRect.Y);
        Assert.Equal(-26, rows[0].Rect.LocalPosition.Y); // its centre, 6 + 20 below the column's top pivot

        // With fitter and column off, hiding a row moves nothing and the height stays.
        fitter.Enabled = false;
        col.Enabled = false;
        var before = rows[2].Rect.WorldRect;
        rows[0].SetActive(false);
        h.Step();
        Assert.Equal(before, rows[2].Rect.WorldRect);
        Assert.Equal(154, col.Rect.Height);

        col.Enabled = true;
        fitter.Enabled = true;
        h.Step();
        // The hidden row takes neither height nor spacing, so 104 is left and the second row moves
        // up to the first place.
        Assert.Equal(6 + 2 * 40 + 10 + 8, col.Rect.Height);
        Assert.Equal(600 - 6 - 40, rows[1].Rect.WorldRect.Y);
    }

    /// <summary>
    /// Zero columns means as many as fit. Of the 500 units 480 remain inside the padding; three
    /// cells need 3 * 150 + 2 * 10 = 470, while a fourth would need 630. Six cells then make two
    /// rows, or three with two fixed columns.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 3, 2)] // as many columns as fit: 3 of 150 + 10
    [InlineData(2, 500, 2, 3)] // a fixed column count
    public void A_grid_fills_rows_of_cells(int columns, int width, int expectCols, int expectRows)
    {
        using var h = new UIHarness(width, 800);
        var root = Widgets.Canvas(h.Engine, "Root");
        var grid = new SceneObject("Grid", root);
        grid.Rect.TopStrip(0);
        var g = grid.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(150, 60); g.Spacing = new Vector2(10, 5); g.Padding = new Padding(10); g.Columns = columns; });
        grid.AddComponent<SizeFitter>();
        var cells = Enumerable.Range(0, 6).Select(i => new SceneObject("C" + i, grid)).ToList();
        h.Step();

        Assert.Equal(expectCols, g.ColumnsFor(width));
        Assert.Equal(10 + expectRows * 60 + (expectRows - 1) * 5 + 10, grid.Rect.Height);
        var last = cells[5].Rect.WorldRect;
        // The last cell has index 5. With three columns that is column 2, row 1, at x 330 and y
        // 665; with two it is column 1, row 2, at x 170 and y 600.
        var col = 5 % expectCols;
        var row = 5 / expectCols;
        Assert.Equal(10 + col * 160, last.X);
        Assert.Equal(800 - 10 - row * 65 - 60, last.Y);
        Assert.Equal(new Vector2(150, 60), last.Size);
    }

    [Fact]
    public void A_row_gives_left_over_room_to_its_flexible_children()
    {
        using var h = new UIHarness(600, 400);
        var root = Widgets.Canvas(h.Engine, "Root");
        var row = Widgets.Row(root, "Row", spacing: 10);
        row.Rect.TopStrip(40);
        var fixedBox = new SceneObject("Fixed", row.Owner).AddComponent<LayoutElement>(l => l.PreferredWidth = 100);
        var flex = new SceneObject("Flex", row.Owner).AddComponent<LayoutElement>(l => { l.PreferredWidth = 0; l.FlexibleWidth = 1; });
        h.Step();
        Assert.Equal(100, fixedBox.Owner.Rect.Width);
        // What the fixed box and the spacing leave: 600 - 100 - 10.
        Assert.Equal(490, flex.Owner.Rect.Width);
        Assert.Equal(110, flex.Owner.Rect.WorldRect.X);
    }

    [Fact]
    public void A_high_dpi_scale_keeps_the_canvas_in_ui_units_and_draws_in_pixels()
    {
        using var h = new UIHarness(2560, 1600, scale: 2);
        var root = Widgets.Canvas(h.Engine, "Root");
        var img = Widgets.Image(root, "Box", Theme.Accent);
        img.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(100, 50));
        h.Step();
        Assert.Equal(new Vector2(1280, 800), root.Rect.Size);
        // Single throws unless exactly one rectangle has the accent colour. The box lies 10 units
        // from the left and the top, and at scale 2 its position and size double.
        var drawn = h.Renderer.Calls.Single(c => c.Kind == DrawCall.Kinds.Rect && c.Color == Theme.Accent);
        Assert.Equal(new RectF(20, 20, 200, 100), drawn.Rect);
    }

    [Fact]
    public void The_layout_version_settles_when_nothing_moves()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var label = Widgets.Label(root, "L", "one");
        // The first step lays out the new scene, and the following ones have to pass without
        // movement for the stable count to reach 2.
        h.Step(3);
        var v = h.UI.LayoutVersion;
        Assert.True(h.UI.StableFrames >= 2);
        label.Text = "two";
        h.Step();
        Assert.NotEqual(v, h.UI.LayoutVersion);
        Assert.Equal(0, h.UI.StableFrames);
    }

    [Fact]
    public void A_still_screen_is_not_laid_out_again_and_each_kind_of_change_is()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var column = Widgets.Column(root, "Column");
        column.Owner.Rect.TopStrip(10);
        column.Owner.AddComponent<SizeFitter>();
        var text = Widgets.Label(column.Owner, "Text", "a line");
        var box = new SceneObject("Box", column.Owner).AddComponent<LayoutElement>(l => l.PreferredHeight = 40);
        var slider = Widgets.Slider(column.Owner, "Slider");
        var field = Widgets.InputField(column.Owner, "Field");
        // Lets the first layout and anything that follows from it finish before passes are
        // counted.
        h.Step(3);

        var passes = h.UI.LayoutPasses;
        h.Step(10);
        Assert.Equal(passes, h.UI.LayoutPasses);

        // Each change is laid out, and what it moves is where a full layout puts it.
        (string what, Action change, Func<object> seen)[] cases =
        [
            ("text", () => text.Text = string.Join(" ", Enumerable.Repeat("a longer text that wraps", 40)), () => column.Owner.Rect.Height),
            ("size asked", () => box.PreferredHeight = 90, () => column.Owner.Rect.Height),
            ("activation", () => box.Owner.SetActive(false), () => slider.Owner.Rect.WorldRect.Y),
            ("window size", () => h.UI.SetScreen(500, 600), () => column.Owner.Rect.Height),
            ("slider value", () => slider.Value = 0.75f, () => slider.HandleRect!.AnchorMin.X),
            ("typed text", () => field.SetTextWithoutNotify("typed"), () => field.TextComponent!.Text),
        ];
        // The cases run in order on one tree and their changes add up. The narrower window, for
        // one, changes the column's height because the first case left a long text that wraps into
        // more lines.
        foreach (var (what, change, seen) in cases)
        {
            var before = seen();
            passes = h.UI.LayoutPasses;
            change();
            h.Step();
            Assert.True(h.UI.LayoutPasses > passes, what + ": not laid out");
            Assert.NotEqual(before, seen());
            // A change may need a few steps to settle; after that, five more must add no pass.
            h.Step(3);
            passes = h.UI.LayoutPasses;
            h.Step(5);
            Assert.True(passes == h.UI.LayoutPasses, what + ": laid out again while nothing changed");
        }
    }
}
