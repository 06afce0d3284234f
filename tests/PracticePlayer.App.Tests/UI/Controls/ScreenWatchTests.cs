/*
 * Checks how a screen controller announces size changes and how a two-cell grid refits itself to
 * the screen's shape. The controller looks at the size at intervals and calls the listeners in a
 * static list, so the tests advance time past a check and then count the calls. The grid's cell
 * size is checked after the same kind of wait.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Controls;

public class ScreenWatchTests : IDisposable
{
    /// <summary>
    /// The listener list is static and outlives a test. xUnit creates a new instance for each test,
    /// so clearing here and in Dispose keeps one test's listeners out of the next.
    /// </summary>
    public ScreenWatchTests() => UIScreenController.onNotification.Clear();
    public void Dispose() => UIScreenController.onNotification.Clear();

    private static (UIHarness h, UIScreenController ctrl, GridLayout grid) Screen(int w, int hgt)
    {
        var h = new UIHarness(w, hgt);
        var root = Widgets.Canvas(h.Engine, "Root");
        var ctrl = root.AddComponent<UIScreenController>();
        var area = new SceneObject("Area", root);
        area.Rect.Fill();
        var grid = area.AddComponent<GridLayout>(g => { g.Spacing = new Vector2(20, 10); g.Padding = new Padding(10); });
        area.AddComponent<UIGridConstraint>();
        new SceneObject("A", area);
        new SceneObject("B", area);
        return (h, ctrl, grid);
    }

    /// <summary>
    /// Padding is 10 on each side, with gaps of 20 across and 10 down. Landscape 1000×600 gives
    /// (1000 - 20 - 20) / 2 = 480 by 600 - 20 = 580; portrait 600×1000 gives 580 by (1000 - 20 -
    /// 10) / 2 = 485.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 480, 580)]
    [InlineData(600, 1000, 580, 485)]
    [InlineData(800, 800, 780, 385)] // square is laid out as portrait
    public void The_two_cell_grid_fits_side_by_side_in_landscape_and_stacked_in_portrait(int w, int hgt, float cw, float ch)
    {
        var (h, _, grid) = Screen(w, hgt);
        using var _h = h;
        h.Step(3);
        Assert.Equal(new Vector2(cw, ch), grid.CellSize);
        var b = h.Find("Root/Area/B").Rect.WorldRect;
        // World y counts up from the bottom, so the second stacked cell is found by subtracting
        // from the height: 1000 - 10 - 485 - 10 - 485 = 10.
        if (w > hgt) Assert.Equal(10 + cw + 20, b.X);
        else Assert.Equal(hgt - 10 - ch - 10 - ch, b.Y);
    }

    [Fact]
    public void A_resize_is_announced_once_within_two_seconds_and_the_grid_refits()
    {
        var (h, ctrl, grid) = Screen(1000, 600);
        using var _h = h;
        var calls = new List<Vector2>();
        UIScreenController.onNotification.Add((m, c) => calls.Add(c.GetRect().Size));
        h.Advance(0.5);
        Assert.Equal([new Vector2(1000, 600)], calls);
        h.Advance(3);
        Assert.Single(calls); // a check without a change says nothing

        h.UI.SetScreen(600, 1000);
        // Slightly more than the two seconds between checks, so one is sure to fall after the
        // resize.
        h.Advance(2.1);
        Assert.Equal(2, calls.Count);
        Assert.Equal(new Vector2(580, 485), grid.CellSize);

        // Hidden and shown again: the first check announces again.
        ctrl.Owner.SetActive(false);
        ctrl.Owner.SetActive(true);
        h.Advance(0.5);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_failing_listener_makes_the_next_check_announce_again()
    {
        var (h, _, _) = Screen(1000, 600);
        using var _h = h;
        var calls = 0;
        // Throws on the first call only. The size must not count as announced after a failure, so
        // the second check calls again; that call succeeds and the third check is silent.
        UIScreenController.onNotification.Add((m, c) => { calls++; if (calls == 1) throw new InvalidOperationException("boom"); });
        h.Advance(0.5);
        Assert.Equal(1, calls);
        h.Advance(2.1);
        Assert.Equal(2, calls);
        h.Advance(2.1);
        Assert.Equal(2, calls);
    }
}
