/*
 * Checks the small components that move or hide objects: the timed animation, the spinner, the
 * tumbling rotation and the one that hides its object. Each test attaches a component under a
 * fresh canvas, steps a known number of frames of known length and compares the result with the
 * time that has passed.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Controls;

public class MotionTests
{
    [Fact]
    public void A_timed_animation_reports_0_at_once_then_rising_values_and_exactly_1_then_done()
    {
        using var h = new UIHarness();
        var host = Widgets.Label(Widgets.Canvas(h.Engine, "Root"), "Host", "");
        var seen = new List<float>();
        var done = 0;
        TimedAnimation.Start(host, 0.5f, seen.Add, () => done++);
        Assert.Equal([0f], seen);
        Assert.NotNull(host.GetComponent<TimedAnimation>());
        // 20 steps of 0.05 s make 1 s, enough for the 0.5 s animation and the 0.2 s after which
        // its component is removed.
        h.Step(20, 0.05);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1, seen.Count(v => v == 1f));
        Assert.Equal(1, done);
        // Compares each value with the next one; equal neighbours are allowed, a step back is not.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Contains(seen, v => v > 0.3f && v < 0.9f);
        // The helper component goes 0.2 s after the end.
        Assert.Null(host.GetComponent<TimedAnimation>());
    }

    [Fact]
    public void A_spinner_turns_clockwise_and_starts_upright_each_time_it_is_shown()
    {
        using var h = new UIHarness();
        var spinner = Templates.Spinner(Widgets.Canvas(h.Engine, "Root"), "Spin");
        h.Step(10, 0.1);
        // One second at 100 degrees a second; clockwise is negative in Rotation.
        Assert.Equal(-100f, spinner.rt!.Rotation, 2);
        spinner.Owner.SetActive(false);
        spinner.Owner.SetActive(true);
        Assert.Equal(0f, spinner.rt.Rotation);
        // On screen the ring's arc starts further clockwise, as its turn grows.
        h.Step(5, 0.1);
        var arc = h.Renderer.Calls.Single(c => c.Kind == DrawCall.Kinds.Arc);
        // Half a second after the restart gives 50 degrees, positive here because the drawn arc
        // counts clockwise.
        Assert.Equal(50f, arc.Start, 1);
    }

    [Fact]
    public void Rotate_tumbles_about_all_three_axes_and_DisableOnStart_hides_its_object()
    {
        using var h = new UIHarness();
        var root = Widgets.Canvas(h.Engine, "Root");
        var o = new SceneObject("Tumble", root);
        o.AddComponent<Rotate>();
        h.Step(4, 0.25);
        Assert.Equal(10f, o.Rect.EulerAngles.X, 2);
        Assert.Equal(11.922f, o.Rect.EulerAngles.Y, 2);
        Assert.Equal(9.512223f, o.Rect.EulerAngles.Z, 2);

        var hidden = new SceneObject("Hidden", root);
        hidden.AddComponent<DisableOnStart>();
        // No frame is stepped first: the object must already be inactive when AddComponent
        // returns.
        Assert.False(hidden.ActiveSelf);
    }
}
