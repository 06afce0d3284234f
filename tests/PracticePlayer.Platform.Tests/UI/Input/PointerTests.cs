/*
 * Checks how pointer input finds its target and what that target makes of it: clicks, drags,
 * hover, modal panels and overlapping canvases. Each test builds widgets in a UIHarness of 800 by
 * 600 and plays gestures at window positions, which count from the top. Results are read from a
 * list or counter filled by the click actions, from a recording component or from the drawn
 * colours. The last test bypasses the harness and calls the UI's pointer methods itself, to put
 * two clicks into one frame.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

public class PointerTests
{
    /// <summary>Records the gestures that reach its object.</summary>
    private sealed class Recorder : Component, IPointerPressHandler, IPointerReleaseHandler, IDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerPress(PointerEventData e) => Seen.Add("press");
        public void OnPointerRelease(PointerEventData e) => Seen.Add("release");
        /// <summary>
        /// Notes where the press happened, not where the pointer was once the drag was recognised.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => Seen.Add($"begin {e.PressPosition.X},{e.PressPosition.Y}");
        /// <summary>
        /// Delta is the movement of this step alone, not the distance from the press.
        /// </summary>
        public void OnDrag(PointerEventData e) => Seen.Add($"drag {e.Delta.X},{e.Delta.Y}");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }

    /// <summary>
    /// The caller owns the harness and must dispose it, which each user does with "using var _ =
    /// h".
    /// </summary>
    private static (UIHarness h, SceneObject root) Scene()
    {
        var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        return (h, root);
    }

    [Fact]
    public void A_click_goes_to_the_top_most_button_and_not_to_the_one_below()
    {
        var (h, root) = Scene();
        using var _ = h;
        var clicks = new List<string>();
        var below = Widgets.Button(root, "Below", "below", () => clicks.Add("below"));
        below.Owner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var above = Widgets.Button(root, "Above", "above", () => clicks.Add("above"));
        // Below spans x 300 to 500 and this one 400 to 500, so they overlap on the right and the
        // later sibling lies on top.
        above.Owner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(100, 50));

        h.Click("Root/Above");
        // A tenth of the way into Below is x 320, clear of the button above it.
        h.ClickAt(h.PointIn("Root/Below", 0.1f, 0.5f));
        // A press that leaves the button before the release is no click.
        h.Press(h.CenterOf("Root/Above"));
        h.MoveTo(new Vector2(5, 5));
        h.Release(new Vector2(5, 5));
        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void A_shown_modal_panel_takes_the_pointer_from_everything_below_it()
    {
        var (h, root) = Scene();
        using var _ = h;
        var clicks = new List<string>();
        var back = Widgets.Button(root, "Back", "back", () => clicks.Add("back"));
        // Spans x 80 to 180, while the dialog spans 250 to 550. They do not overlap, so a blocked
        // click is due to the modal state and not to being covered.
        back.Owner.Rect.Place(new Vector2(0.1f, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 40));
        var dialog = Widgets.Panel(root, "Dialog", modal: true);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        Widgets.Button(dialog.Owner, "Ok", "OK", () => clicks.Add("ok"));

        h.Click("Root/Back");          // outside the dialog: blocked
        h.Click("Root/Dialog/Ok");
        // Hiding the dialog lifts the block, and the same click now arrives.
        dialog.Owner.SetActive(false);
        h.Click("Root/Back");
        Assert.Equal(["ok", "back"], clicks);
    }

    [Fact]
    public void A_drag_reaches_the_widget_under_the_press_with_its_start_and_steps()
    {
        var (h, root) = Scene();
        using var _ = h;
        // The image needs raycast to be hit by the pointer at all.
        var area = Widgets.Image(root, "Area", Theme.Surface, raycast: true);
        area.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200));
        var rec = area.Owner.AddComponent<Recorder>();
        h.Step();

        // The way is split evenly, 20 and -10 for each step. Both steps arrive in full, so
        // recognising the drag swallows no movement, and the end of the drag comes before the
        // release.
        h.DragAt(new Vector2(100, 100), new Vector2(40, -20), steps: 2);
        // Screen positions count up from the bottom: the press at y 100 of 600 is y 500, and dragging up is positive.
        Assert.Equal(["press", "begin 100,500", "drag 20,10", "drag 20,10", "end", "release"], rec.Seen);

        rec.Seen.Clear();
        h.DragAt(new Vector2(100, 100), new Vector2(3, 0), steps: 1); // under the threshold: no drag
        Assert.Equal(["press", "release"], rec.Seen);
    }

    [Fact]
    public void Hover_and_press_change_a_buttons_look_and_a_disabled_button_fades_and_ignores_clicks()
    {
        var (h, root) = Scene();
        using var _ = h;
        var clicks = 0;
        var b = Widgets.Button(root, "B", "go", () => clicks++);
        var img = b.GetComponent<Image>()!;
        h.Step();
        Assert.Equal(Theme.Control, img.EffectiveColor);
        h.MoveTo(h.CenterOf("Root/B"));
        Assert.True(b.IsHovered);
        Assert.Equal(Theme.Control.Lighten(Theme.HoverLighten), img.EffectiveColor);
        h.Press(h.CenterOf("Root/B"));
        // The pointer still hovers, but the pressed look takes precedence over the hover look.
        Assert.Equal(Theme.Control.Lighten(Theme.PressedLighten), img.EffectiveColor);
        h.Release(h.CenterOf("Root/B"));
        Assert.Equal(1, clicks);

        b.Interactable = false;
        h.Click("Root/B");
        Assert.Equal(1, clicks);
        // The click left the pointer over the button, so hover is refused because the button is
        // disabled.
        Assert.False(b.IsHovered);
        // Drawn faded, its caption too.
        Assert.All(h.Renderer.Calls, c => Assert.True(c.Color.A < 255));
        // A check over all calls also passes on an empty list. Finding the caption proves that
        // something was drawn.
        Assert.Contains(h.Renderer.Calls, c => c.Text == "go");
    }

    [Theory]
    [InlineData(0, 0, "second")] // same order: the later root lies on top
    [InlineData(1, 0, "first")]
    [InlineData(0, 1, "second")]
    public void Canvases_take_the_pointer_by_their_sort_order_then_their_scene_order_and_a_new_order_holds_at_once(
        int firstOrder, int secondOrder, string expected)
    {
        using var h = new UIHarness(800, 600);
        var clicks = new List<string>();
        var first = Widgets.Canvas(h.Engine, "First", firstOrder);
        Widgets.Button(first, "Button", "first", () => clicks.Add("first")).Owner.Rect.Fill();
        var second = Widgets.Canvas(h.Engine, "Second", secondOrder);
        Widgets.Button(second, "Button", "second", () => clicks.Add("second")).Owner.Rect.Fill();

        // The name only supplies the position. Both buttons fill the window, so the click lands on
        // whichever canvas is on top, even if that is the second.
        h.Click("First/Button");
        // Raising the one below between frames puts it on top for the very next click.
        var under = expected == "first" ? second : first;
        // One more than the higher of the two orders. With 1 and 0 the second canvas goes from 0
        // to 2 and passes the first.
        under.GetComponent<Canvas>()!.SortOrder = Math.Max(firstOrder, secondOrder) + 1;
        h.ClickAt(new Vector2(400, 300));
        Assert.Equal([expected, under == first ? "first" : "second"], clicks);
    }

    [Fact]
    public void A_canvas_opened_by_a_click_takes_the_next_click_of_the_same_frame()
    {
        using var h = new UIHarness(800, 600);
        var clicks = new List<string>();
        var root = Widgets.Canvas(h.Engine, "Root");
        Widgets.Button(root, "Open", "open", () =>
        {
            clicks.Add("open");
            var over = Widgets.Canvas(h.Engine, "Over", 1);
            Widgets.Button(over, "Button", "over", () => clicks.Add("over")).Owner.Rect.Fill();
        }).Owner.Rect.Fill();
        // Lays out the first canvas, since the direct pointer calls below are made without a step
        // before them.
        h.Step();

        var p = new Vector2(400, 300);
        // No step lies between the two clicks. The canvas created on the first release must
        // already be laid out and on top when the second press looks for its target.
        h.UI.PointerDown(p);
        h.UI.PointerUp(p);
        h.UI.PointerDown(p);
        h.UI.PointerUp(p);
        h.Step();
        Assert.Equal(["open", "over"], clicks);
        Assert.Equal("Over/Button", h.UI.HitTest(p)?.Path);
    }
}
