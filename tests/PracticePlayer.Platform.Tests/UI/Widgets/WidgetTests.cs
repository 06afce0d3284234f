/*
 * Exercises toggles, a slider and scroll views through the harness, by setting values in code as
 * well as by clicks, drags and wheel turns. The tests compare the widgets' state with the events
 * they raised and, for lists, with the texts drawn. Layout is brought up to date by a step, so
 * sizes, positions and drawn texts are read after one. The sizes are chosen so that the expected
 * numbers can be worked out by hand.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_on_and_listeners_can_all_be_removed()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var col = Widgets.Column(root, "Col");
        col.Rect.Fill();
        var group = col.Owner.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i => Widgets.Toggle(col.Owner, "T" + i, "opt " + i)).ToList();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy the listeners
            // would all log the final value, 3.
            var n = i;
            toggles[i].Group = group;
            toggles[i].OnValueChanged.Add(on => log.Add($"{n}:{on}"));
        }

        h.Click("Root/Col/T1");
        h.Click("Root/Col/T2");
        h.Click("Root/Col/T2"); // no switching off in a group that does not allow it
        // The first click logs one event. The second logs two, the old toggle going off before the
        // new one comes on, and the third click changes nothing and so logs nothing.
        Assert.Equal(["1:True", "1:False", "2:True"], log);
        Assert.Equal([toggles[2]], group.ActiveToggles());
        Assert.True(toggles[2].Checkmark!.Enabled);
        Assert.False(toggles[1].Checkmark!.Enabled);

        toggles[0].Interactable = false;
        h.Click("Root/Col/T0");
        Assert.False(toggles[0].IsOn);

        foreach (var t in toggles) t.OnValueChanged.Clear();
        h.Click("Root/Col/T1");
        // The click still switches the toggle, as the next check shows; the count stays at three
        // because the listeners are gone.
        Assert.Equal(3, log.Count);
        Assert.True(toggles[1].IsOn);
    }

    [Fact]
    public void A_slider_clamps_rounds_to_whole_numbers_and_follows_the_pointer()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var s = Widgets.Slider(root, "S", 0, 10, wholeNumbers: true);
        s.Owner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(216, 28));
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);

        // Rounds to 4, and 42 is then cut to the maximum, 10. The -5 is cut to 0 as well but
        // raises no event, so only two values are seen.
        s.Value = 3.6f;
        s.Value = 42;
        s.SetValueWithoutNotify(-5);
        Assert.Equal([4f, 10f], seen);
        Assert.Equal(0, s.Value);

        // The track is 200 wide (216 less 8 each side); a press at 30 % of it gives 3.
        h.Step();
        h.ClickAt(h.PointIn("Root/S/Track", 0.3f, 0.5f));
        Assert.Equal(3, s.Value);
        // 100 px is half of the 200 px track and so half of the range: 3 + 5 = 8.
        h.DragAt(h.PointIn("Root/S/Track", 0.3f, 0.5f), new Vector2(100, 0));
        Assert.Equal(8, s.Value);
        h.Step();
        // The coloured part must end under the middle of the handle, to three decimals.
        Assert.Equal(s.FillRect!.WorldRect.XMax, s.HandleRect!.WorldRect.Center.X, 3);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_and_drag_within_its_ends_and_clips_its_rows()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var view = Widgets.ScrollView(root, "List");
        view.Owner.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 400));
        for (var i = 0; i < 20; i++)
        {
            var row = Widgets.Button(view.Content!.Owner, "Row" + i, "row " + i);
            row.Sized(height: 50);
        }
        h.Step();
        // 20 rows of 50 make 1000, and the view shows 400 of it, which leaves 600 to scroll. Row 7
        // ends exactly at 400, so row 8 is the first one out of sight.
        Assert.Equal(1000, view.Content!.Height);
        Assert.Equal(600, view.MaxOffset);
        Assert.Contains("row 7", h.DrawnTexts);
        Assert.DoesNotContain("row 8", h.DrawnTexts);

        h.Wheel("Root/List", -2); // two notches toward the user: down the list
        Assert.Equal(2 * Theme.WheelStep, view.Offset);
        // The content's local y is the offset, and a row's local y counts down from the content's top.
        Assert.Equal(view.Offset, view.Content.LocalPosition.Y, 3);
        // The middle of row 3 is three whole rows and half of its own below the top, 175, negative
        // because y points up.
        Assert.Equal(-(3 * 50 + 25), view.Content.Owner.Find("Row3")!.Rect.LocalPosition.Y, 3);
        // Far more notches than the list is long, in both directions, so the offset has to stop at
        // its ends, 0 and 600.
        h.Wheel("Root/List", 50);
        Assert.Equal(0, view.Offset);
        h.Wheel("Root/List", -50);
        Assert.Equal(600, view.Offset);
        Assert.Contains("row 19", h.DrawnTexts);
        Assert.DoesNotContain("row 3", h.DrawnTexts);

        // Dragging the list down by 100 px moves it back toward the top, and no row is clicked.
        var clicked = 0;
        view.Content.Owner.Find("Row15")!.GetComponent<Button>()!.OnClick.Add(() => clicked++);
        h.DragAt(h.CenterOf("Root/List"), new Vector2(0, 100));
        // The content follows the pointer one to one: 600 - 100 = 500.
        Assert.Equal(500, view.Offset);
        Assert.Equal(0, clicked);

        // Shrinking the content pulls the window back inside it.
        for (var i = 10; i < 20; i++) h.Engine.DestroyImmediate(view.Content.Owner.Find("Row" + i));
        h.Step();
        // Ten rows make 500, and 500 - 400 leaves 100 to scroll, so the old offset of 500 is cut
        // to that.
        Assert.Equal(100, view.Offset);
    }

    [Fact]
    public void The_drawing_clips_are_balanced_and_rows_outside_the_viewport_are_not_drawn()
    {
        using var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var view = Widgets.ScrollView(root, "List");
        view.Owner.Rect.Fill();
        for (var i = 0; i < 200; i++) Widgets.Label(view.Content!.Owner, "R" + i, "r" + i).Sized(height: 30);
        h.Step();
        Assert.True(h.Renderer.Balanced);
        // 600 / 30 = 20 labels fit into the window, and the other 180 must not reach the renderer.
        // The list is at its top, so no row is cut in half.
        Assert.Equal(20, h.DrawnTexts.Count(t => t.StartsWith('r')));
    }
}
