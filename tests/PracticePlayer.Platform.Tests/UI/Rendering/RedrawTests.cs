/*
 * Compares the harness's count of drawn frames before and after a number of steps to find out when
 * the UI draws. Screen builds a small window with skipping turned on and lets it settle, so a
 * later rise in the count comes from what the test does. One test makes single changes to a still
 * window, one covers a constant mover, a hidden window and a blinking caret, and the last runs
 * without turning skipping on, as the contrast.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

/// <summary>The window draws a frame only when the picture changed, and then in the very frame of the change.</summary>
public class RedrawTests
{
    /// <summary>Changes its colour every frame, as a level meter does while the music plays.</summary>
    private sealed class Meter : Component
    {
        public Image? Bar;
        protected override void OnFrame()
        {
            // The remainder goes up by one with the frame count and falls from 199 to 0, so two
            // frames in a row never get the same colour and the cast to a byte loses nothing.
            var v = (byte)(Engine.Time.FrameCount % 200);
            Bar!.Color = new Color(v, 80, 80);
        }
    }

    private static (UIHarness h, Toggle toggle, Label label, InputField field) Screen()
    {
        var h = new UIHarness(800, 600);
        h.UI.SkipUnchangedFrames = true;
        var root = Widgets.Canvas(h.Engine, "Root");
        var col = Widgets.Column(root, "Col");
        col.Rect.Fill();
        var toggle = Widgets.Toggle(col.Owner, "Toggle", "Loop");
        var label = Widgets.Label(col.Owner, "Label", "Bar 1");
        var field = Widgets.InputField(col.Owner, "Field", "name");
        // Gets the first layout and drawing over with, so that the tests start from a window with
        // nothing left to draw.
        h.Step(5);
        return (h, toggle, label, field);
    }

    [Fact]
    public void A_still_screen_is_drawn_once_and_each_change_in_the_frame_it_happens()
    {
        var (h, toggle, label, field) = Screen();
        using var _ = h;
        // The order matters, as each entry starts from the state the one before it left: the
        // pointer has to be over the toggle before it can leave, and the toggle is hidden only
        // after both.
        var changes = new (string what, Action change)[]
        {
            ("a text", () => label.Text = "Bar 2"),
            ("a toggle switched on", () => toggle.IsOn = true),
            ("the pointer over a control", () => h.UI.PointerMoved(h.CenterOf("Root/Col/Toggle"))),
            ("the pointer gone", () => h.UI.PointerLeft()),
            ("a row hidden, which moves the rows below", () => toggle.Owner.SetActive(false)),
            ("a window resized", () => h.UI.SetScreen(900, 600)),
            ("a picture asked for", () => h.UI.RequestRedraw()),
            ("a control switched off", () => field.Interactable = false),
        };
        Assert.True(h.Renderer.Frames > 0);
        foreach (var (what, change) in changes)
        {
            // Taken before the four still steps, so one number serves both checks: unchanged after
            // those steps, and exactly one higher after the change.
            var before = h.Renderer.Frames;
            h.Step(4);
            Assert.True(before == h.Renderer.Frames, $"a frame was drawn before {what} with nothing changed");
            change();
            h.Step();
            Assert.True(before + 1 == h.Renderer.Frames, $"{what} was not drawn in its frame");
            Assert.True(h.UI.LastFrameDrawn);
        }
        h.Step(4);
        Assert.False(h.UI.LastFrameDrawn);
    }

    [Fact]
    public void What_moves_is_drawn_every_frame_a_blinking_caret_when_it_blinks_and_a_hidden_window_not_at_all()
    {
        var (h, _, label, field) = Screen();
        using var __ = h;
        var meter = Widgets.Image(label.Owner.Parent!, "Meter", Theme.Accent);
        meter.Owner.AddComponent<Meter>(m => m.Bar = meter);
        h.Step();
        var before = h.Renderer.Frames;
        h.Step(10);
        Assert.Equal(before + 10, h.Renderer.Frames);

        h.UI.Hidden = true;
        h.Step(10);
        Assert.Equal(before + 10, h.Renderer.Frames);
        h.UI.Hidden = false;
        // Frames missed while hidden are not made up for: ten hidden steps and one visible step
        // add one frame, not eleven.
        h.Step();
        Assert.Equal(before + 11, h.Renderer.Frames);

        // Without the meter, a focused field redraws only when its caret turns on or off.
        h.Engine.DestroyImmediate(meter.Owner);
        h.UI.SetFocus(field);
        h.Step();
        // Counted afresh after the step that shows the focus, so that frame is not taken for a
        // blink.
        before = h.Renderer.Frames;
        h.Step(60); // two seconds
        var drawn = h.Renderer.Frames - before;
        Assert.InRange(drawn, 2, 8);
    }

    [Fact]
    public void Without_skipping_every_frame_is_drawn()
    {
        using var h = new UIHarness(800, 600);
        Widgets.Label(Widgets.Canvas(h.Engine, "Root"), "Label", "still");
        h.Step(3);
        var before = h.Renderer.Frames;
        h.Step(5);
        Assert.Equal(before + 5, h.Renderer.Frames);
    }
}
